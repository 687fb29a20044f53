namespace Glix.Engine;

/// <summary>A scene load that finishes at the start of a later frame.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }

    public bool IsDone { get; internal set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Set when the scene could not be read; the previous scene stays.</summary>
    public string? Error { get; internal set; }
}

/// <summary>
/// The scenes of the build list and their loading. A load asked for during frame N takes effect at the
/// start of frame N+1: the objects that do not survive scene loads are destroyed, the scene's tree is built
/// (every "created" moment of it runs then), and its "starts" run in the starts phase of that frame.
/// </summary>
public static class Scenes
{
    /// <summary>Raised after a scene was built, with its name.</summary>
    public static event Action<string>? SceneLoaded;

    /// <summary>Scene names in build order.</summary>
    public static IReadOnlyList<string> BuildList =>
        EngineHost.Current?.Project?.Scenes.Select(GameProject.SceneName).ToArray() ?? [];

    /// <summary>The name of the scene loaded last; empty before the first.</summary>
    public static string ActiveSceneName { get; internal set; } = string.Empty;

    public static int ActiveSceneIndex => BuildList.ToList().IndexOf(ActiveSceneName);

    public static void Load(string name) => Queue(name);

    public static void Load(int index) => Queue(NameAt(index));

    public static SceneLoadOperation LoadAsync(string name) => Queue(name);

    public static SceneLoadOperation LoadAsync(int index) => Queue(NameAt(index));

    private static string NameAt(int index)
    {
        var list = BuildList;
        if (index < 0 || index >= list.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"scene index {index} is not in the build list ({list.Count} scenes)");
        return list[index];
    }

    private static SceneLoadOperation Queue(string name)
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("no engine is running");
        var op = new SceneLoadOperation(name);
        host.PendingSceneLoads.Add(op);
        return op;
    }

    /// <summary>Applies the loads asked for before this frame; the last one wins.</summary>
    internal static void ApplyPending(EngineHost host)
    {
        if (host.PendingSceneLoads.Count == 0)
            return;
        var ops = host.PendingSceneLoads.ToArray();
        host.PendingSceneLoads.Clear();
        var last = ops[^1];
        foreach (var op in ops)
            if (op != last)
                op.IsDone = true;
        LoadNow(host, last);
    }

    private static void LoadNow(EngineHost host, SceneLoadOperation op)
    {
        var path = host.Project?.Scenes.FirstOrDefault(p => GameProject.SceneName(p) == op.SceneName);
        var bytes = path is null ? null : host.Content.ReadBytes(path) ?? InstalledScene(host, path);
        if (bytes is null)
        {
            op.Error = $"scene {op.SceneName} is not in the build list or cannot be read";
            op.IsDone = true;
            EngineLog.Error(op.Error);
            return;
        }
        ObjectTree tree;
        try
        {
            tree = ObjectTree.Parse(Utf8Text.Decode(bytes), path!);
        }
        catch (ObjectTreeException e)
        {
            op.Error = e.Message;
            op.IsDone = true;
            EngineLog.Error(e.Message);
            return;
        }
        host.World.DestroySceneObjects();
        try
        {
            ObjectTreeBuilder.Build(tree.Roots, null, host.Assets, path!);
        }
        catch (ObjectTreeException e)
        {
            op.Error = e.Message;
            EngineLog.Error(e.Message);
        }
        ActiveSceneName = op.SceneName;
        op.IsDone = true;
        try
        {
            SceneLoaded?.Invoke(op.SceneName);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    // A small package's other scenes arrive with its content, into the installed folder.
    private static byte[]? InstalledScene(EngineHost host, string path) =>
        host.Assets is PackageAssetResolver && path.StartsWith(PackageContent.AssetsFolder, StringComparison.Ordinal)
            ? PackageAssetResolver.InstalledFile(host.InstalledFolder, path[PackageContent.AssetsFolder.Length..])
            : null;

    internal static void Reset()
    {
        ActiveSceneName = string.Empty;
        SceneLoaded = null;
    }
}
