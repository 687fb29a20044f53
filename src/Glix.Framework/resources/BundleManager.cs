using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// The asset-bundle loader, a component of the game manager's object. An asset is addressed by the
/// lower-cased relative path of its bundle, whose main asset is named like the path's file name. The
/// manager reads the bundle manifest once, opens bundles on demand together with the bundles they depend
/// on, keeps one record per opened path, counts references per path and unloads a bundle when its count
/// falls to zero. Lua calls every public operation.
/// </summary>
/// <remarks>
/// <para>A load request adds one reference to the path and one to every dependency for each route by which
/// the manifest's direct-dependency graph reaches it (a bundle reached along two routes gains two); a release
/// subtracts the same set. Counts are not clamped at zero. A route never enters a bundle it already passed
/// through, so a cyclic manifest cannot recurse without end.</para>
/// <para>A path that failed to open keeps a record without a bundle: its loads answer nothing at once
/// until its references are released to zero, after which a new load tries the file again.</para>
/// <para>An asynchronous load finishes when the path and all its dependencies are load-finished; a
/// dependency that could not be read at all makes it finish too, with nothing for its callbacks.</para>
/// <para>Main thread only: loads, the routines (which stop with the component) and every callback.</para>
/// </remarks>
public class BundleManager : Behaviour
{
    /// <summary>The record of one opened path.</summary>
    public sealed class BundleAsset
    {
        /// <summary>The opened bundle; nothing once closed or when opening failed.</summary>
        public AssetBundle? bundle;

        /// <summary>The main asset; nothing before it is loaded or when there is none.</summary>
        public EngineObject? asset;
    }

    /// <summary>The preference key (a plain key) that collects paths whose bundle failed to open.</summary>
    public const string LoadBundleFailedKey = "ListenLoadBundleFailed";

    public AssetBundleManifest? bundleManifest;

    /// <summary>
    /// Every bundle path the manifest lists, plus paths added at run time: only these get dependency handling.
    /// Change it through <see cref="AddBundleDependency"/> and <see cref="RemoveBundleDependency"/> (or by
    /// setting a new map): loads keep what they took from it until then.
    /// </summary>
    public Dictionary<string, bool> bundleDependency = new(StringComparer.Ordinal);

    /// <summary>Paths whose load is under way, with the callbacks to answer, in the order queued.</summary>
    public Dictionary<string, List<CallbackAsset>> loadingList = new(StringComparer.Ordinal);

    /// <summary>The record of each opened path. This map, <see cref="loadingList"/> and <see cref="assetRef"/> are the manager's to write; read them freely.</summary>
    public Dictionary<string, BundleAsset> loadedList = new(StringComparer.Ordinal);

    /// <summary>The reference count of each counted path.</summary>
    public Dictionary<string, int> assetRef = new(StringComparer.Ordinal);

    /// <summary>The derived key of the encrypted bundles that are not Lua bundles; in memory only.</summary>
    public byte[]? bundleVer;

    /// <summary>The derived key of the encrypted Lua bundles; in memory only.</summary>
    public byte[]? luaVer;

    private enum LoadState { Finished, Pending, Failed }

    /// <summary>
    /// One path as the load path sees it, made on its first use and kept: its main asset name, its package
    /// path, its direct dependencies as nodes (taken from the manifest and the dependency map, and taken
    /// again when either changes), and the path's entries in <see cref="loadingList"/>, <see cref="loadedList"/>
    /// and <see cref="assetRef"/>, which the manager writes in both places. Walks go from node to node.
    /// </summary>
    private sealed class PathNode(string path)
    {
        public readonly string Path = path;
        public readonly string MainAsset = System.IO.Path.GetFileName(path);
        public BundleUtils.PackagePath PackagePath;

        // The dependencies as the manifest names them (counts and load states) and lower-cased (loads):
        // the same array when the names are lower-case already. Valid while Stamp is the manager's.
        public PathNode[] Dependencies = [];
        public PathNode[] LoadDependencies = [];
        public int Stamp = -1;

        // The walk that has this node on its route (0: none).
        public int Route;

        public List<CallbackAsset>? Queue;
        public BundleAsset? Record;
        public bool Counted;
        public int Count;

        // The node's own load steps, reused by its next load once they ended.
        public LoadSteps? Steps;
    }

    private readonly Dictionary<string, PathNode> _nodes = new(StringComparer.Ordinal);

    // Dependencies of the nodes were taken from this manifest and this map; a change of either, or of the
    // map's content through this manager, moves the stamp on.
    private AssetBundleManifest? _stampManifest;
    private Dictionary<string, bool>? _stampMap;
    private int _stamp;
    private int _lastWalk;

    // Spare callback queues: a finished load gives its queue back.
    private readonly Stack<List<CallbackAsset>> _spareQueues = new();

    // ---- Lifecycle ----

    /// <summary>Initialises the in-package reader, derives the two keys and reads the manifest.</summary>
    public void Init()
    {
        Debugger.Log("Bundle Manager Init");
        PackageFiles.Init();
        bundleVer = DeriveKey(PlatformBuildSettings.BundleKey, "bundleKey");
        luaVer = DeriveKey(PlatformBuildSettings.LuaKey, "luaKey");
        InitBundleDependency();
    }

    // A project without key texts ships plain bundles; its containers then fail to open, each one logged.
    private static byte[]? DeriveKey(string? keyText, string setting)
    {
        if (string.IsNullOrEmpty(keyText))
        {
            Debugger.LogWarning("the game project sets no " + PlatformBuildSettings.Member + "." + setting + ": encrypted bundles will not open");
            return null;
        }
        var text = Encoding.UTF8.GetBytes(keyText);
        try
        {
            return Platform.GetDllVersion(text, text.Length);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            Debugger.LogError(e.Message);
            return null;
        }
    }

    /// <summary>Reads the manifest: from the update folder, falling back to the package, then to the remote development loader.</summary>
    public void InitBundleDependency()
    {
        if (BundleUtils.isEditorModel)
            return;
        if (bundleManifest is not null)
        {
            AssetBundle.UnloadAsset(bundleManifest);
            bundleManifest = null;
        }
        string path = BundleUtils.RealPath(AssetBundleManifest.BundleName);
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle is null && Directory.Exists(BundleUtils.UpdateDataPath))
        {
            Debugger.LogError("Loading Asset Bundle Error: " + path);
            foreach (var entry in Directory.EnumerateFileSystemEntries(BundleUtils.UpdateDataPath))
                EngineLog.Error("subFileName:" + entry);
            UpdateManager.Instance.IgnoreUpdateFiles();
            // Without the signatures the next update check finds a difference and fetches the lists again.
            FileUtils.DeleteFile(BundleUtils.UpdateDataPath + "packagesign");
            FileUtils.DeleteFile(BundleUtils.UpdateDataPath + "filesign");
            path = BundleUtils.RealPath(AssetBundleManifest.BundleName);
            if (BundleUtils.FileExists(path))
                bundle = AssetBundle.LoadFromFile(path);
        }
        RemoteLoader.enable = bundle is null;
        if (bundle is null && RemoteLoader.GetCachedFilePath(AssetBundleManifest.BundleName, false) is { Length: > 0 } remote)
            bundle = AssetBundle.LoadFromFile(remote);
        if (bundle is null)
        {
            // Every later load needs the manifest; without one each bundle is opened on its own, without dependencies.
            Debugger.LogError("no bundle manifest could be opened: bundles load without their dependencies");
        }
        else
        {
            bundleManifest = bundle.LoadAsset(AssetBundleManifest.AssetName) as AssetBundleManifest;
            bundle.Unload(false);
        }
        var names = bundleManifest?.GetAllAssetBundles() ?? [];
        bundleDependency = new Dictionary<string, bool>(names.Length, StringComparer.Ordinal);
        foreach (var name in names)
            bundleDependency[name] = true;
    }

    /// <summary>
    /// Releases everything: the manifest, every routine, queued callbacks (dropped without being called),
    /// every count and every record with its bundle and loaded objects. Loads need <see cref="Init"/> again.
    /// </summary>
    public void Clear() => Release(unloadObjects: true);

    protected override void OnDestroy() => Release(unloadObjects: false);

    private void Release(bool unloadObjects)
    {
        if (bundleManifest is not null)
        {
            AssetBundle.UnloadAsset(bundleManifest);
            bundleManifest = null;
        }
        StopAllRoutines();
        loadingList.Clear();
        assetRef.Clear();
        foreach (var record in loadedList.Values)
        {
            if (unloadObjects)
                UnloadBundleAsset(record);
            else if (EngineObject.Exists(record.bundle))
                record.bundle!.Unload(false);
        }
        loadedList.Clear();
        foreach (var node in _nodes.Values)
        {
            node.Queue = null;
            node.Record = null;
            node.Counted = false;
            node.Count = 0;
        }
    }

    // ---- Loading and releasing ----

    /// <summary>Loads the path's main asset now, with its dependencies; nothing while the path loads asynchronously.</summary>
    public EngineObject? LoadAsset(string path) => LoadNow(NodeOf(path.ToLowerInvariant()));

    private EngineObject? LoadNow(PathNode node)
    {
        if (node.Record is { } loaded && node.Queue is null)
        {
            RefAssets(node, true);
            return loaded.asset;
        }
        if (node.Queue is not null)
        {
            Debugger.LogWarning("LoadAsset {0} isloading!!!", node.Path);
            return null;
        }
        StartLoading(node, RentQueue());
        if (!BundleUtils.isEditorModel)
        {
            var deps = LoadDependenciesOf(node);
            for (int i = 0; i < deps.Length; i++)
                LoadNow(deps[i]);
        }
        var bundle = LoadAssetBundle(node);
        if (EngineObject.Exists(bundle) && node.Record is { } opened)
            opened.asset = bundle!.LoadAsset(node.MainAsset);
        FinishLoading(node, failed: false);
        if (node.Record is not { } record)
            return null;
        RefAssets(node, false);
        return record.asset;
    }

    /// <summary>
    /// Loads the path's main asset over the next frames; the callback (when given) receives it, or nothing.
    /// A path already loaded answers inside this call; one under way queues the callback.
    /// </summary>
    public void LoadAssetAsync(string path, CallbackAsset? callback) => LoadLater(NodeOf(path.ToLowerInvariant()), callback);

    private void LoadLater(PathNode node, CallbackAsset? callback)
    {
        if (node.Queue is { } queue)
        {
            RefAssets(node, true);
            if (callback is not null)
                queue.Add(callback);
            return;
        }
        if (node.Record is { } loaded)
        {
            RefAssets(node, true);
            callback?.Invoke(loaded.asset);
            return;
        }
        var newQueue = RentQueue();
        if (callback is not null)
            newQueue.Add(callback);
        StartLoading(node, newQueue);
        if (!BundleUtils.isEditorModel)
        {
            var deps = LoadDependenciesOf(node);
            for (int i = 0; i < deps.Length; i++)
                LoadLater(deps[i], null);
        }
        StartRoutine(StepsFor(node));
        RefAssets(node, false);
    }

    /// <summary>
    /// The asynchronous load of one path: opens the bundle now, waits a frame, loads the main asset
    /// asynchronously, then waits until the path and its dependencies are load-finished.
    /// </summary>
    public IEnumerator LoadAsync(string path, Action<bool> completion) => new LoadSteps(this, NodeOf(path), completion);

    // The node's steps, reused once they ended (a stopped routine ends them too); steps under way are never shared.
    private LoadSteps StepsFor(PathNode node)
    {
        if (node.Steps is { Running: false } steps)
        {
            steps.Restart();
            return steps;
        }
        return node.Steps = new LoadSteps(this, node, null);
    }

    /// <summary>
    /// The steps of one asynchronous load as a routine body: open the bundle and wait a frame; load the main
    /// asset asynchronously and wait for it; then finish, or wait for the dependencies in a second routine.
    /// Without a completion the steps finish the path's loading themselves.
    /// </summary>
    private sealed class LoadSteps(BundleManager manager, PathNode node, Action<bool>? completion) : IEnumerator
    {
        private int _step;
        private AssetBundle? _bundle;
        private AssetBundleRequest? _request;

        public bool Running => _step is > 0 and < 3;

        public object? Current { get; private set; }

        public void Restart()
        {
            _step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    _bundle = manager.LoadAssetBundle(node);
                    Current = null;
                    return true;
                case 1:
                    if (EngineObject.Exists(_bundle))
                    {
                        _step = 2;
                        _request = _bundle!.LoadAssetAsync(node.MainAsset);
                        Current = _request;
                        return true;
                    }
                    break;
                case 2:
                    if (node.Record is { } record)
                        record.asset = _request!.Asset;
                    else
                        Debugger.LogError("{0}, LoadAssetAsync, {1}", node.Path, "the record went while the asset loaded");
                    break;
                default:
                    return false;
            }
            End();
            manager.Finish(node, completion);
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        // Stopped with the component: nothing more runs, and the steps are free for the node's next load.
        public void Dispose() => End();

        private void End()
        {
            _step = 3;
            _bundle = null;
            _request = null;
            Current = null;
        }
    }

    // The last step of a load: the first check is made at once; only a load still waiting for its
    // dependencies needs a routine for the later checks.
    private void Finish(PathNode node, Action<bool>? completion)
    {
        if (node.Record is not null)
        {
            var state = StateOf(node, 0);
            if (state == LoadState.Pending)
                StartRoutine(WaitForDependencies(node, completion));
            else
                Complete(node, completion, state == LoadState.Failed);
        }
        else
        {
            Debugger.LogError("{0}, OnLoadFinished, {1}", node.Path, "the bundle file could not be read");
            FinishLoading(node, failed: true);
        }
    }

    /// <summary>Calls the completion once the path and its dependencies are load-finished (checked at once, then each frame).</summary>
    public IEnumerator OnLoadFinished(string path, EngineObject? asset, Action<bool> completion) => WaitForDependencies(NodeOf(path), completion);

    private IEnumerator WaitForDependencies(PathNode node, Action<bool>? completion)
    {
        LoadState state;
        while ((state = StateOf(node, 0)) == LoadState.Pending)
            yield return null;
        Complete(node, completion, state == LoadState.Failed);
    }

    private void Complete(PathNode node, Action<bool>? completion, bool failed)
    {
        if (completion is null)
            FinishLoading(node, failed);
        else
            completion(failed);
    }

    /// <summary>Releases one reference of the path, whatever its letter case.</summary>
    public void UnLoadAsset(string path) => UnrefAssets(NodeOf(path.ToLowerInvariant()), 0);

    /// <summary>Closes the path's bundle but keeps its record, main asset and count.</summary>
    public void UnloadAssetBundle(string path)
    {
        if (loadedList.TryGetValue(path.ToLowerInvariant(), out var record) && EngineObject.Exists(record.bundle))
        {
            record.bundle!.Unload(false);
            record.bundle = null;
        }
    }

    /// <summary>A routine that closes <paramref name="bundle"/>, without its objects, at the end of the frame.</summary>
    public IEnumerator UnloadAssetBundle(AssetBundle? bundle)
    {
        if (bundle is null)
            yield break;
        yield return Wait.EndOfFrame;
        bundle.Unload(false);
    }

    /// <summary>Unloads every counted path whose count is zero or below and that is not loading.</summary>
    public void UnloadUnusedAssets()
    {
        foreach (var (path, count) in assetRef.ToArray())
            if (count <= 0 && !loadingList.ContainsKey(path))
            {
                Uncount(NodeOf(path));
                UnloadAsset(path);
            }
    }

    // ---- Queries ----

    public bool IsAssetBundleLoaded(string path) =>
        loadedList.TryGetValue(path.ToLowerInvariant(), out var r) && EngineObject.Exists(r.bundle);

    public AssetBundle? GetAssetBundle(string path) =>
        loadedList.TryGetValue(path.ToLowerInvariant(), out var r) && EngineObject.Exists(r.bundle) ? r.bundle : null;

    public EngineObject? GetAsset(string path) =>
        loadedList.TryGetValue(path.ToLowerInvariant(), out var r) ? r.asset : null;

    public bool isLoading(string path) => loadingList.ContainsKey(path.ToLowerInvariant());

    /// <summary>The path, exactly as passed, has a record and no load under way.</summary>
    public bool isLoadedAsset(string path) => IsLoaded(path);

    /// <summary>The path, exactly as passed, has a record, and so has each of its dependencies, recursively.</summary>
    public bool isAssetLoadFinished(string path) => _nodes.TryGetValue(path, out var node) && StateOf(node, 0) == LoadState.Finished;

    public int loadedAssetCount => loadedList.Count;

    public HashSet<string> GetLoadedAssetsPath() => [.. loadedList.Keys];

    /// <summary>Logs the paths whose bundle is open.</summary>
    public void printLoadedAssetBundle()
    {
        var open = loadedList.Where(p => EngineObject.Exists(p.Value.bundle)).Select(p => p.Key).ToList();
        var text = new StringBuilder();
        text.Append("---------- LoadedAssetBundle count:").Append(open.Count).Append('\n');
        foreach (var p in open)
            text.Append(p).Append('\n');
        Debugger.Log(text.ToString());
    }

    /// <summary>Whether the content has a bundle for the path: not for an on-demand resource, else a manifest bundle.</summary>
    public bool ContainsResource(string path)
    {
        if (BundleUtils.isEditorModel)
            return true;
        path = path.ToLowerInvariant();
        if (UpdateManager.Instance.ExistsInPackage(path) == UpdateManager.ResType.DynRes)
            return false;
        return bundleDependency.ContainsKey(path);
    }

    public void AddBundleDependency(string path)
    {
        bundleDependency[path.ToLowerInvariant()] = true;
        _stamp++;
    }

    public void RemoveBundleDependency(string path)
    {
        if (bundleDependency.Remove(path.ToLowerInvariant()))
            _stamp++;
    }

    /// <summary>Appends the path to the preference "ListenLoadBundleFailed" (set without a save; failures are swallowed).</summary>
    public static void RecordLoadBundleFailed(string path)
    {
        try
        {
            string value = Preferences.HasKey(LoadBundleFailedKey)
                ? Preferences.GetString(LoadBundleFailedKey, string.Empty) + ";" + path
                : path;
            Preferences.SetString(LoadBundleFailedKey, value);
        }
        catch (Exception)
        {
            // A failure record that cannot be written must not turn a failed load into a crash.
        }
    }

    // ---- Inside ----

    private bool IsLoaded(string path) => loadedList.ContainsKey(path) && !loadingList.ContainsKey(path);

    private PathNode NodeOf(string path)
    {
        ref var node = ref CollectionsMarshal.GetValueRefOrAddDefault(_nodes, path, out _);
        return node ??= new PathNode(path);
    }

    /// <summary>The node's direct dependencies as the manifest names them; none when the path gets no dependency handling.</summary>
    private PathNode[] DependenciesOf(PathNode node)
    {
        if (!ReferenceEquals(_stampManifest, bundleManifest) || !ReferenceEquals(_stampMap, bundleDependency))
        {
            _stampManifest = bundleManifest;
            _stampMap = bundleDependency;
            _stamp++;
        }
        if (node.Stamp != _stamp)
            TakeDependencies(node);
        return node.Dependencies;
    }

    /// <summary>The same dependencies lower-cased, as the loads name them.</summary>
    private PathNode[] LoadDependenciesOf(PathNode node)
    {
        DependenciesOf(node);
        return node.LoadDependencies;
    }

    private void TakeDependencies(PathNode node)
    {
        node.Stamp = _stamp;
        node.Dependencies = node.LoadDependencies = [];
        if (!bundleDependency.ContainsKey(node.Path) || bundleManifest?.DirectDependencies(node.Path) is not { Count: > 0 } names)
            return;
        var exact = new PathNode[names.Count];
        var lower = exact;
        for (int i = 0; i < names.Count; i++)
        {
            exact[i] = NodeOf(names[i]);
            string lowered = names[i].ToLowerInvariant();
            if (!ReferenceEquals(lowered, names[i]) && !lowered.Equals(names[i], StringComparison.Ordinal))
            {
                if (ReferenceEquals(lower, exact))
                    lower = (PathNode[])exact.Clone();
                lower[i] = NodeOf(lowered);
            }
        }
        node.Dependencies = exact;
        node.LoadDependencies = lower;
    }

    // A walk's route: a node on it is not entered again, so a cyclic manifest cannot recurse without end.
    // A walk started while another runs (from an unload) has a route of its own.
    private int NextWalk() => _lastWalk = _lastWalk == int.MaxValue ? 1 : _lastWalk + 1;

    private static bool Enter(PathNode node, int walk, out int outer)
    {
        outer = node.Route;
        if (outer == walk)
            return false;
        node.Route = walk;
        return true;
    }

    private List<CallbackAsset> RentQueue() => _spareQueues.TryPop(out var q) ? q : [];

    private void StartLoading(PathNode node, List<CallbackAsset> queue)
    {
        loadingList[node.Path] = queue;
        node.Queue = queue;
    }

    private void SetRecord(PathNode node, BundleAsset record)
    {
        loadedList[node.Path] = record;
        node.Record = record;
    }

    private void SetCount(PathNode node, int count)
    {
        CollectionsMarshal.GetValueRefOrAddDefault(assetRef, node.Path, out _) = count;
        node.Count = count;
        node.Counted = true;
    }

    private void Uncount(PathNode node)
    {
        assetRef.Remove(node.Path);
        node.Counted = false;
        node.Count = 0;
    }

    /// <summary>Removes the loading entry and answers its callbacks in order: with the record's asset, or nothing.</summary>
    private void FinishLoading(PathNode node, bool failed)
    {
        if (node.Queue is not { } queue)
            return;
        loadingList.Remove(node.Path);
        node.Queue = null;
        var asset = !failed && node.Record is { } record ? record.asset : null;
        for (int i = 0; i < queue.Count; i++)
            queue[i](asset);
        queue.Clear();
        _spareQueues.Push(queue);
    }

    private LoadState StateOf(PathNode node, int walk)
    {
        if (node.Record is null)
            return node.Queue is not null ? LoadState.Pending : LoadState.Failed;
        var deps = DependenciesOf(node);
        if (deps.Length == 0)
            return LoadState.Finished;
        if (walk == 0)
            walk = NextWalk();
        if (!Enter(node, walk, out int outer))
            return LoadState.Finished;
        var state = LoadState.Finished;
        for (int i = 0; i < deps.Length; i++)
        {
            var s = StateOf(deps[i], walk);
            if (s == LoadState.Pending)
            {
                state = LoadState.Pending;
                break;
            }
            if (s == LoadState.Failed)
                state = LoadState.Failed;
        }
        node.Route = outer;
        return state;
    }

    /// <summary>Adds one reference to the path; with dependencies, first one to each counted dependency along each route.</summary>
    private void RefAssets(PathNode node, bool recursive)
    {
        if (recursive)
            RefDependencies(node, NextWalk());
        SetCount(node, node.Counted ? node.Count + 1 : 1);
    }

    private void RefDependencies(PathNode node, int walk)
    {
        var deps = DependenciesOf(node);
        if (deps.Length == 0 || !Enter(node, walk, out int outer))
            return;
        for (int i = 0; i < deps.Length; i++)
        {
            var dep = deps[i];
            if (!dep.Counted)
                continue;
            RefDependencies(dep, walk);
            if (dep.Counted)
                SetCount(dep, dep.Count + 1);
        }
        node.Route = outer;
    }

    /// <summary>Releases one reference of each counted dependency along each route, then of the path, unloading what falls to zero.</summary>
    private void UnrefAssets(PathNode node, int walk)
    {
        var deps = DependenciesOf(node);
        if (deps.Length > 0)
        {
            if (walk == 0)
                walk = NextWalk();
            if (Enter(node, walk, out int outer))
            {
                for (int i = 0; i < deps.Length; i++)
                    if (deps[i].Counted)
                        UnrefAssets(deps[i], walk);
                node.Route = outer;
            }
        }
        if (!node.Counted)
            return;
        SetCount(node, node.Count - 1);
        if (node.Count > 0 || node.Queue is not null)
            return;
        Uncount(node);
        UnloadAsset(node.Path);
    }

    /// <summary>A path with a count above zero, or under load, stays; any other loses its count and record.</summary>
    public void CheckUnloadAsset(string path)
    {
        var node = NodeOf(path);
        if ((node.Counted && node.Count > 0) || node.Queue is not null)
            return;
        Uncount(node);
        UnloadAsset(path);
    }

    /// <summary>Empties and removes the path's record.</summary>
    public virtual void UnloadAsset(string path)
    {
        if (!loadedList.Remove(path, out var record))
            return;
        if (_nodes.TryGetValue(path, out var node))
            node.Record = null;
        UnloadBundleAsset(record);
    }

    /// <summary>
    /// Empties a record: an open bundle goes with every object loaded from it; an asset left by a closed
    /// bundle is unloaded alone (not in the editor model, whose assets belong to the project's resolver).
    /// </summary>
    public void UnloadBundleAsset(BundleAsset record)
    {
        if (EngineObject.Exists(record.bundle))
            record.bundle!.Unload(true);
        else if (record.asset is not null && !BundleUtils.isEditorModel && record.asset is not (Glix.Engine.SceneObject or Glix.Engine.Component))
            AssetBundle.UnloadAsset(record.asset);
        record.bundle = null;
        record.asset = null;
    }

    /// <summary>
    /// Opens the path's bundle (the path already lower-cased) and stores its record: an existing record answers
    /// at once; a failed open stores a record without a bundle and is noted in "ListenLoadBundleFailed".
    /// In the editor model the record takes the asset straight from the project file.
    /// </summary>
    public AssetBundle? LoadAssetBundle(string path) => LoadAssetBundle(NodeOf(path));

    private AssetBundle? LoadAssetBundle(PathNode node)
    {
        if (node.Record is { } existing)
            return existing.bundle;
        string path = node.Path;
        if (BundleUtils.isEditorModel)
        {
            SetRecord(node, new BundleAsset { asset = EditorAsset(path) });
            return null;
        }
        string full = BundleUtils.RealPathCached(path, ref node.PackagePath);
        if (RemoteLoader.enable && !BundleUtils.FileExists(full))
        {
            EngineLog.Error(full + " not exists!");
            if (RemoteLoader.GetCachedFilePath(path, true) is { Length: > 0 } remote)
                full = remote;
        }
        AssetBundle? bundle;
        try
        {
            if (EncryptedBundle.IsCandidate(path))
            {
                var file = ReadCandidate(path, full);
                if (file is null)
                    return null;
                bundle = EncryptedBundle.IsContainer(file) ? OpenContainer(node, file) : AssetBundle.LoadFromFile(full);
            }
            else
            {
                bundle = AssetBundle.LoadFromFile(full);
            }
        }
        catch (Exception e)
        {
            Debugger.LogError(e.Message);
            RecordLoadBundleFailed(path);
            return null;
        }
        if (bundle is null)
            Debugger.LogError("Loading Asset Bundle Error: {0}", full);
        SetRecord(node, new BundleAsset { bundle = bundle });
        if (bundle is null)
            RecordLoadBundleFailed(path);
        return bundle;
    }

    // The whole file of a possible container; inside the package (on Android) through the in-package reader.
    private static byte[]? ReadCandidate(string path, string full)
    {
        try
        {
            byte[]? bytes = AppRuntime.Platform == RuntimePlatform.Android && full.StartsWith(BundleUtils.StreamingDataPath, StringComparison.Ordinal)
                ? PackageFiles.Read(path)
                : File.ReadAllBytes(full);
            return bytes is { Length: > 0 } ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debugger.LogError(e.Message);
            return null;
        }
    }

    private AssetBundle? OpenContainer(PathNode node, byte[] file)
    {
        string path = node.Path;
        if (!EncryptedBundle.BelongsTo(file, node.MainAsset))
        {
            Debugger.LogError("LoadAssetBundle encrypt incorrect! " + path);
            return null;
        }
        var key = EncryptedBundle.UsesLuaKey(path) ? luaVer : bundleVer;
        if (key is null)
        {
            Debugger.LogError("no key for the encrypted bundle " + path);
            return null;
        }
        return EncryptedBundle.OpenBody(file, key);
    }

    private static EngineObject? EditorAsset(string path)
    {
        string full = BundleUtils.EditorPath(path);
        string root = AppRuntime.DataPath + "/";
        if (!File.Exists(full) || !full.StartsWith(root, StringComparison.Ordinal))
        {
            // Bundles the content tool makes (the lists) have no project file: not an error in the editor.
            Debugger.LogWarning("Loading Asset Bundle Error: {0}", full);
            return null;
        }
        return EngineHost.Current?.Assets.Resolve(full[root.Length..], typeof(EngineObject)) as EngineObject;
    }
}
