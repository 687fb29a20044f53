using Com.Tarsk.Framework.Manager;
using Glix.Engine;

namespace Com.Tarsk.Framework;

/// <summary>
/// The points where the core helpers reach subsystems that are built on top of them: the global accessors,
/// the native platform bridge, the bundle layer, the Lua host and the UI root. Each is set
/// once at start-up by the subsystem that owns it (tests set fakes); while one is unset the helper that
/// needs it behaves as documented on the hook.
/// </summary>
public static class CoreHooks
{
    /// <summary>Local time for log lines, log file names and <c>Util.GetTime</c>.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// The game manager as the global accessors find it (<c>ioo.gameManager</c>), or nothing. Until the
    /// accessors are wired: the first game manager created, while it exists.
    /// </summary>
    public static Func<GameManager?> FindGameManager { get; set; } = DefaultFindGameManager;

    /// <summary>
    /// Asks the native side to read a file of the installed package and to answer its text later, on the
    /// main thread (<c>Platform.ReadFile</c>). Unset: the configuration is not read and the built-in values stand.
    /// </summary>
    public static Action<string, Action<string?>>? ReadPackageFile { get; set; }

    /// <summary>Tells the native HTTP side its time-out in seconds (<c>Platform.SetHttpTimeout</c>). Unset: nothing is told.</summary>
    public static Action<int>? SetNativeHttpTimeout { get; set; }

    /// <summary>Resolves a relative bundle path to the file to read (<c>BundleUtils.RealPath</c>). Unset: the path as given.</summary>
    public static Func<string, string>? BundleRealPath { get; set; }

    /// <summary>Resolves a relative bundle path inside the installed package (<c>BundleUtils.RealPathInPackage</c>). Unset: the path as given.</summary>
    public static Func<string, string>? BundleRealPathInPackage { get; set; }

    /// <summary>Reads text assets out of bundle files. Unset: every bundle counts as one that cannot be opened.</summary>
    public static IBundleTextSource? BundleText { get; set; }

    /// <summary>The text asset of a name among the engine's built-in resources, or nothing. Unset: nothing.</summary>
    public static Func<string, string?>? BuiltinResourceText { get; set; }

    /// <summary>The current Lua host as the accessors answer it (<c>ioo.luaMgr</c>), or nothing. Unset: no host.</summary>
    public static Func<ILuaScriptHost?>? LuaMgr { get; set; }

    /// <summary>The game manager's Lua host (<c>GameManager.LuaMgr</c>), or nothing. Unset: no host.</summary>
    public static Func<ILuaScriptHost?>? GameManagerLuaMgr { get; set; }

    /// <summary>Reloads Lua on the current game manager (<c>GameManager.Reload</c>). Unset: nothing happens.</summary>
    public static Action? ReloadGameManager { get; set; }

    /// <summary>The UI root's pixel-size adjustment (<c>UIManager.UIRoot</c>). Unset: 1, no adjustment.</summary>
    public static Func<float>? UIRootPixelSizeAdjustment { get; set; }

    private static GameManager? DefaultFindGameManager()
    {
        var gm = GameManager.instance;
        return EngineObject.Exists(gm) ? gm : null;
    }

    /// <summary>Puts every hook back to its unset state (tests).</summary>
    internal static void Reset()
    {
        Clock = TimeProvider.System;
        FindGameManager = DefaultFindGameManager;
        ReadPackageFile = null;
        SetNativeHttpTimeout = null;
        BundleRealPath = null;
        BundleRealPathInPackage = null;
        BundleText = null;
        BuiltinResourceText = null;
        LuaMgr = null;
        GameManagerLuaMgr = null;
        ReloadGameManager = null;
        UIRootPixelSizeAdjustment = null;
    }
}

/// <summary>Reads a text asset out of a bundle file, as the engine's asset bundles do.</summary>
public interface IBundleTextSource
{
    /// <summary>
    /// Opens <paramref name="bundleFile"/> as an asset bundle, takes the text of its text asset
    /// <paramref name="assetName"/> and unloads the bundle with everything loaded from it. Answers false
    /// when the bundle cannot be opened; <paramref name="text"/> is null when it holds no such asset.
    /// </summary>
    bool TryReadText(string bundleFile, string assetName, out string? text);
}

/// <summary>What the core helpers need of a Lua host.</summary>
public interface ILuaScriptHost
{
    /// <summary>
    /// Runs a Lua file by name (<c>LuaScriptMgr.DoFile</c>) and answers its first result, which must be a
    /// table; nothing when there is no result or the file ran before. A first result that is not a table throws.
    /// </summary>
    object? DoFileForTable(string name);

    /// <summary>Runs a chunk of Lua text under a chunk name (<c>LuaScriptMgr.DoString</c>).</summary>
    void DoString(string chunk, string chunkName);
}
