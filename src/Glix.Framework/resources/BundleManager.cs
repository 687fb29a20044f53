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

    /// <summary>Every bundle path the manifest lists, plus paths added at run time: only these get dependency handling.</summary>
    public Dictionary<string, bool> bundleDependency = new(StringComparer.Ordinal);

    /// <summary>Paths whose load is under way, with the callbacks to answer, in the order queued.</summary>
    public Dictionary<string, List<CallbackAsset>> loadingList = new(StringComparer.Ordinal);

    public Dictionary<string, BundleAsset> loadedList = new(StringComparer.Ordinal);

    public Dictionary<string, int> assetRef = new(StringComparer.Ordinal);

    /// <summary>The derived key of the encrypted bundles that are not Lua bundles; in memory only.</summary>
    public byte[]? bundleVer;

    /// <summary>The derived key of the encrypted Lua bundles; in memory only.</summary>
    public byte[]? luaVer;

    private enum LoadState { Finished, Pending, Failed }

    // Spare buffers for the load path, so that a load allocates none of its own: queues of callbacks
    // (a finished load gives its queue back), one route set for the dependency walks (a walk that starts
    // while another runs, from a callback, takes a new one), and the main asset name of each path.
    private readonly Stack<List<CallbackAsset>> _spareQueues = new();
    private HashSet<string>? _spareRoute;
    private readonly Dictionary<string, string> _mainAssetNames = new(StringComparer.Ordinal);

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
    }

    // ---- Loading and releasing ----

    /// <summary>Loads the path's main asset now, with its dependencies; nothing while the path loads asynchronously.</summary>
    public EngineObject? LoadAsset(string path)
    {
        path = path.ToLowerInvariant();
        if (IsLoaded(path))
        {
            RefAssets(path, true);
            return loadedList[path].asset;
        }
        if (loadingList.ContainsKey(path))
        {
            Debugger.LogWarning("LoadAsset {0} isloading!!!", path);
            return null;
        }
        loadingList[path] = RentQueue();
        if (!BundleUtils.isEditorModel && bundleDependency.ContainsKey(path))
        {
            var deps = Dependencies(path);
            for (int i = 0; i < deps.Count; i++)
                LoadAsset(deps[i]);
        }
        var bundle = LoadAssetBundle(path);
        if (EngineObject.Exists(bundle) && loadedList.TryGetValue(path, out var opened))
            opened.asset = bundle!.LoadAsset(MainAssetName(path));
        FinishLoading(path, failed: false);
        if (!loadedList.TryGetValue(path, out var record))
            return null;
        RefAssets(path, false);
        return record.asset;
    }

    /// <summary>
    /// Loads the path's main asset over the next frames; the callback (when given) receives it, or nothing.
    /// A path already loaded answers inside this call; one under way queues the callback.
    /// </summary>
    public void LoadAssetAsync(string path, CallbackAsset? callback)
    {
        path = path.ToLowerInvariant();
        if (loadingList.TryGetValue(path, out var queue))
        {
            RefAssets(path, true);
            if (callback is not null)
                queue.Add(callback);
            return;
        }
        if (loadedList.TryGetValue(path, out var loaded))
        {
            RefAssets(path, true);
            callback?.Invoke(loaded.asset);
            return;
        }
        var newQueue = RentQueue();
        if (callback is not null)
            newQueue.Add(callback);
        loadingList[path] = newQueue;
        if (!BundleUtils.isEditorModel && bundleDependency.ContainsKey(path))
        {
            var deps = Dependencies(path);
            for (int i = 0; i < deps.Count; i++)
                LoadAssetAsync(deps[i], null);
        }
        StartRoutine(LoadRoutine(path, null));
        RefAssets(path, false);
    }

    /// <summary>
    /// The asynchronous load of one path: opens the bundle now, waits a frame, loads the main asset
    /// asynchronously, then waits until the path and its dependencies are load-finished.
    /// </summary>
    public IEnumerator LoadAsync(string path, Action<bool> completion) => LoadRoutine(path, completion);

    // Without a completion the routine finishes the path's loading itself (no delegate per load).
    private IEnumerator LoadRoutine(string path, Action<bool>? completion)
    {
        var bundle = LoadAssetBundle(path);
        yield return null;
        if (EngineObject.Exists(bundle))
        {
            var request = bundle!.LoadAssetAsync(MainAssetName(path));
            yield return request;
            if (loadedList.TryGetValue(path, out var record))
                record.asset = request.Asset;
            else
                Debugger.LogError("{0}, LoadAssetAsync, {1}", path, "the record went while the asset loaded");
        }
        if (loadedList.TryGetValue(path, out var done))
        {
            // The first check is made at once; only a load still waiting for its dependencies needs the routine.
            var state = StateOf(path, null);
            if (state == LoadState.Pending)
                StartRoutine(WaitForDependencies(path, completion));
            else
                Complete(path, completion, state == LoadState.Failed);
        }
        else
        {
            Debugger.LogError("{0}, OnLoadFinished, {1}", path, "the bundle file could not be read");
            FinishLoading(path, failed: true);
        }
    }

    /// <summary>Calls the completion once the path and its dependencies are load-finished (checked at once, then each frame).</summary>
    public IEnumerator OnLoadFinished(string path, EngineObject? asset, Action<bool> completion) => WaitForDependencies(path, completion);

    private IEnumerator WaitForDependencies(string path, Action<bool>? completion)
    {
        LoadState state;
        while ((state = StateOf(path, null)) == LoadState.Pending)
            yield return null;
        Complete(path, completion, state == LoadState.Failed);
    }

    private void Complete(string path, Action<bool>? completion, bool failed)
    {
        if (completion is null)
            FinishLoading(path, failed);
        else
            completion(failed);
    }

    /// <summary>Releases one reference of the path, whatever its letter case.</summary>
    public void UnLoadAsset(string path) => UnrefAssets(path.ToLowerInvariant(), null);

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
                assetRef.Remove(path);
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
    public bool isAssetLoadFinished(string path) => StateOf(path, null) == LoadState.Finished;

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

    public void AddBundleDependency(string path) => bundleDependency[path.ToLowerInvariant()] = true;

    public void RemoveBundleDependency(string path) => bundleDependency.Remove(path.ToLowerInvariant());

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

    private string MainAssetName(string path)
    {
        if (!_mainAssetNames.TryGetValue(path, out var name))
            _mainAssetNames[path] = name = Path.GetFileName(path);
        return name;
    }

    private IReadOnlyList<string> Dependencies(string path) => bundleManifest?.DirectDependencies(path) ?? [];

    private List<CallbackAsset> RentQueue() => _spareQueues.TryPop(out var q) ? q : [];

    private HashSet<string> RentRoute()
    {
        var route = _spareRoute ?? new HashSet<string>(StringComparer.Ordinal);
        _spareRoute = null;
        return route;
    }

    private void ReturnRoute(HashSet<string> route)
    {
        route.Clear();
        _spareRoute = route;
    }

    /// <summary>Removes the loading entry and answers its callbacks in order: with the record's asset, or nothing.</summary>
    private void FinishLoading(string path, bool failed)
    {
        if (!loadingList.Remove(path, out var queue))
            return;
        var asset = !failed && loadedList.TryGetValue(path, out var record) ? record.asset : null;
        for (int i = 0; i < queue.Count; i++)
            queue[i](asset);
        queue.Clear();
        _spareQueues.Push(queue);
    }

    private LoadState StateOf(string path, HashSet<string>? route)
    {
        if (!loadedList.ContainsKey(path))
            return loadingList.ContainsKey(path) ? LoadState.Pending : LoadState.Failed;
        if (!bundleDependency.ContainsKey(path))
            return LoadState.Finished;
        var deps = Dependencies(path);
        if (deps.Count == 0)
            return LoadState.Finished;
        bool own = route is null;
        route ??= RentRoute();
        var state = route.Add(path) ? DependenciesState(path, deps, route) : LoadState.Finished;
        if (own)
            ReturnRoute(route);
        return state;
    }

    private LoadState DependenciesState(string path, IReadOnlyList<string> deps, HashSet<string> route)
    {
        var state = LoadState.Finished;
        for (int i = 0; i < deps.Count; i++)
        {
            var s = StateOf(deps[i], route);
            if (s == LoadState.Pending)
            {
                state = LoadState.Pending;
                break;
            }
            if (s == LoadState.Failed)
                state = LoadState.Failed;
        }
        route.Remove(path);
        return state;
    }

    /// <summary>Adds one reference to the path; with dependencies, first one to each counted dependency along each route.</summary>
    private void RefAssets(string path, bool recursive)
    {
        if (recursive)
            RefDependencies(path, null);
        CollectionsMarshal.GetValueRefOrAddDefault(assetRef, path, out _)++;
    }

    private void RefDependencies(string path, HashSet<string>? route)
    {
        if (!bundleDependency.ContainsKey(path))
            return;
        var deps = Dependencies(path);
        if (deps.Count == 0)
            return;
        bool own = route is null;
        route ??= RentRoute();
        if (route.Add(path))
        {
            for (int i = 0; i < deps.Count; i++)
                if (assetRef.ContainsKey(deps[i]))
                {
                    RefDependencies(deps[i], route);
                    ref int count = ref CollectionsMarshal.GetValueRefOrNullRef(assetRef, deps[i]);
                    if (!Unsafe.IsNullRef(ref count))
                        count++;
                }
            route.Remove(path);
        }
        if (own)
            ReturnRoute(route);
    }

    /// <summary>Releases one reference of each counted dependency along each route, then of the path, unloading what falls to zero.</summary>
    private void UnrefAssets(string path, HashSet<string>? route)
    {
        if (bundleDependency.ContainsKey(path) && Dependencies(path) is { Count: > 0 } deps)
        {
            bool own = route is null;
            route ??= RentRoute();
            if (route.Add(path))
            {
                for (int i = 0; i < deps.Count; i++)
                    if (assetRef.ContainsKey(deps[i]))
                        UnrefAssets(deps[i], route);
                route.Remove(path);
            }
            if (own)
                ReturnRoute(route);
        }
        ref int count = ref CollectionsMarshal.GetValueRefOrNullRef(assetRef, path);
        if (Unsafe.IsNullRef(ref count))
            return;
        if (--count > 0 || loadingList.ContainsKey(path))
            return;
        assetRef.Remove(path);
        UnloadAsset(path);
    }

    /// <summary>A path with a count above zero, or under load, stays; any other loses its count and record.</summary>
    public void CheckUnloadAsset(string path)
    {
        if ((assetRef.TryGetValue(path, out int count) && count > 0) || loadingList.ContainsKey(path))
            return;
        assetRef.Remove(path);
        UnloadAsset(path);
    }

    /// <summary>Empties and removes the path's record.</summary>
    public virtual void UnloadAsset(string path)
    {
        if (loadedList.Remove(path, out var record))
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
    public AssetBundle? LoadAssetBundle(string path)
    {
        if (loadedList.TryGetValue(path, out var existing))
            return existing.bundle;
        if (BundleUtils.isEditorModel)
        {
            loadedList[path] = new BundleAsset { asset = EditorAsset(path) };
            return null;
        }
        string full = BundleUtils.RealPath(path);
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
                bundle = EncryptedBundle.IsContainer(file) ? OpenContainer(path, file) : AssetBundle.LoadFromFile(full);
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
        loadedList[path] = new BundleAsset { bundle = bundle };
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

    private AssetBundle? OpenContainer(string path, byte[] file)
    {
        if (!EncryptedBundle.BelongsTo(file, MainAssetName(path)))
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
