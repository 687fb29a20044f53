using System.Collections;
using System.Text.Json;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Net;
using Com.Tarsk.Framework.Scene;
using Glix.Engine;
using Kestrune.SDKLibrary;

namespace Com.Tarsk.Framework.Utils;

/// <summary>
/// The static directory through which the framework and Lua reach the managers: it finds the persistent
/// object "GameManager" and its components on first use and caches them, makes the SDK manager on first
/// use, answers the current Lua host, and offers the three restart paths. Main thread only.
/// </summary>
/// <remarks>
/// A cached engine object that has been destroyed, or whose destruction is pending, counts as empty, so
/// the next use looks it up again; a component about to be destroyed is never answered.
/// </remarks>
// The lower-case name is part of the interface: Lua and every subsystem reach the managers through it.
#pragma warning disable CS8981
public static class ioo
#pragma warning restore CS8981
{
    /// <summary>The name of the host object.</summary>
    public const string ManagerObjectName = "GameManager";

    /// <summary>The scene every restart loads; the repair scene.</summary>
    public const string StartScene = "start";
    public const string ResourceCheckScene = "resourceCheck";

    /// <summary>The repair client's id in the resource-check record.</summary>
    public const string ResourceCheckClientId = "1001";

    /// <summary>The app-scoped preference key of the resource-check record.</summary>
    public const string ResourceCheckDataKey = "resource_check_data";

    private static SceneObject? m_manager;
    private static GameManager? m_gameManager;
    private static SDKManager? m_sdkManager;
    private static BundleManager? m_bundleManager;
    private static DownloadManager? m_downloadManager;
    private static ResManager? m_resManager;
    private static UIManager? m_uiManager;
    private static TimerManager? m_timerManager;
    private static MusicManager? m_musicManager;
    private static NetworkManager? m_networkManager;
    private static SceneManager? m_sceneManager;
    private static VideoManager? m_videoManager;

    static ioo() => WireCoreHooks();

    /// <summary>Makes the accessors the way the core helpers reach the Lua host and the reload.</summary>
    public static void WireCoreHooks()
    {
        // The logging gate asks the accessor, as every other part does. Off the main thread the scene must not
        // be searched: a worker sees the cached game manager, or the first one while none is cached.
        CoreHooks.FindGameManager = () => MainThread.IsMainThread ? gameManager
            : Live(m_gameManager) ? m_gameManager : Live(GameManager.instance) ? GameManager.instance : null;
        CoreHooks.LuaMgr = () => luaMgr;
        CoreHooks.GameManagerLuaMgr = () => gameManager?.LuaMgr;
        CoreHooks.ReloadGameManager = () => gameManager?.Reload();
        CoreHooks.UIRootPixelSizeAdjustment = () => uiManager?.UIRoot?.pixelSizeAdjustment ?? 1f;
        PlatformHooks.HideLoading = () => uiManager?.HideLoading();
        // Native answers go to the event handle of the manager answered at that moment, so a restarted one gets them.
        PlatformHooks.SdkEvent = static (name, text) => sdkManager.eventHandle.Dispatch(name, text);
        // Networking shows the loading overlay around requests and lifts the input block when the socket closes.
        Com.Tarsk.Framework.Net.NetworkOverlay.ShowLoading = delay => uiManager?.ShowLoading(delay);
        Com.Tarsk.Framework.Net.NetworkOverlay.HideLoading = () => uiManager?.HideLoading();
        Com.Tarsk.Framework.Net.NetworkOverlay.EnableControl = () => uiManager?.EnableControl();
    }

    private static bool Live(EngineObject? o) => EngineObject.Exists(o) && !o!.IsDestroyPending;

    /// <summary>The host object; searched by name among the active objects while none is cached.</summary>
    public static SceneObject? manager
    {
        get
        {
            if (!Live(m_manager))
                m_manager = SceneObject.Find(ManagerObjectName);
            return Live(m_manager) ? m_manager : null;
        }
    }

    private static T? Component<T>(ref T? cache) where T : Component
    {
        if (!Live(cache))
        {
            cache = null;
            var go = manager;
            // The first live component usually answers; the list is made only when that one is on its way out,
            // so asking for a manager the object lacks (every socket event asks for the UI manager) costs no allocation.
            var first = go?.GetComponent<T>();
            if (first is not null)
                cache = !first.IsDestroyPending ? first : go!.GetComponents<T>().FirstOrDefault(c => !c.IsDestroyPending);
        }
        return cache;
    }

    public static GameManager? gameManager => Component(ref m_gameManager);

    public static BundleManager? bundleManager => Component(ref m_bundleManager);

    public static ResManager? resManager => Component(ref m_resManager);

    public static UIManager? uiManager => Component(ref m_uiManager);

    public static TimerManager? timerManager => Component(ref m_timerManager);

    public static MusicManager? musicManager => Component(ref m_musicManager);

    public static NetworkManager? networkManager => Component(ref m_networkManager);

    public static VideoManager? videoManager => Component(ref m_videoManager);

    /// <summary>
    /// The host object's download manager; without a host object a new object "DownloadManager" carrying
    /// one (not kept across scene loads).
    /// </summary>
    public static DownloadManager? downloadManager
    {
        get
        {
            if (Live(m_downloadManager))
                return m_downloadManager;
            var go = manager;
            m_downloadManager = go is not null
                ? go.GetComponents<DownloadManager>().FirstOrDefault(c => !c.IsDestroyPending)
                : new SceneObject("DownloadManager").AddComponent<DownloadManager>();
            return m_downloadManager;
        }
    }

    /// <summary>The side-view scene manager on the object "SceneRoot", or nothing.</summary>
    public static SceneManager? sceneManager
    {
        get
        {
            if (!Live(m_sceneManager))
                m_sceneManager = SceneObject.Find("SceneRoot")?.GetComponent<SceneManager>();
            return Live(m_sceneManager) ? m_sceneManager : null;
        }
    }

    /// <summary>The SDK manager, made on first use; never nothing.</summary>
    public static SDKManager sdkManager => m_sdkManager ??= new SDKManager();

    /// <summary>The Lua host; nothing without a game manager or while the application quits.</summary>
    public static LuaScriptMgr? luaMgr
    {
        get
        {
            var gm = gameManager;
            return gm is null || gm.appWillQuit ? null : gm.LuaMgr;
        }
    }

    /// <summary>Reloads the scene "start": the game manager goes, and a new one runs the whole start-up.</summary>
    public static void Restart() => BeginRestart("restart", LoadScene);

    /// <summary>Loads the first scene of the build (index 0) the same way.</summary>
    public static void RestartFirst() => BeginRestart("restart", LoadFirstScene);

    private static void BeginRestart(string objectName, Func<SceneObject, IEnumerator> finish)
    {
        var gm = gameManager;
        if (gm is not null)
            EngineObject.Destroy(gm.SceneObject);
        ClearCaches();
        sdkManager.DeInit();
        m_sdkManager = null;
        RunFinish(objectName, finish);
    }

    /// <summary>
    /// Stores the resource-check record, closes every UI layer, drops the SDK manager without
    /// de-initialising it, tears the game down and loads "resourceCheck".
    /// </summary>
    public static void StartResourceCheck()
    {
        StoreResourceCheckData();
        var ui = uiManager;
        if (ui is not null)
        {
            for (var top = ui.Top; top is not null; top = ui.Top)
            {
                ui.DestroyLayer(top.Name);
                // A top layer not registered under its own name stays: stop rather than loop on it.
                if (ReferenceEquals(ui.Top, top))
                    break;
            }
        }
        if (Live(m_gameManager))
            EngineObject.Destroy(m_gameManager!.SceneObject);
        ClearCaches();
        m_sdkManager = null;
        RunFinish("startResourceCheck", LoadResourceCheckScene);
    }

    /// <summary>The resource-check record as stored: members in this order, no blanks.</summary>
    public static string ResourceCheckData()
    {
        var record = new ResourceCheckRecord
        {
            isDistVer = !Live(m_gameManager) || m_gameManager!.isDistVer,
            clientId = ResourceCheckClientId,
            // The signing key is never written to the preference store: the repair client has its own.
            clientKey = string.Empty,
            platformType = GameConfig.PlatformType.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        return JsonSerializer.Serialize(record);
    }

    private static void StoreResourceCheckData() => Util.SetString(ResourceCheckDataKey, ResourceCheckData(), false);

    private sealed class ResourceCheckRecord
    {
        public bool isDistVer { get; init; }
        public string clientId { get; init; } = string.Empty;
        public string clientKey { get; init; } = string.Empty;
        public string platformType { get; init; } = string.Empty;
    }

    private static void ClearCaches()
    {
        m_manager = null;
        m_gameManager = null;
        m_bundleManager = null;
        m_downloadManager = null;
        m_resManager = null;
        m_uiManager = null;
        m_timerManager = null;
        m_musicManager = null;
        m_networkManager = null;
        m_sceneManager = null;
        m_videoManager = null;
    }

    private static void RunFinish(string objectName, Func<SceneObject, IEnumerator> finish)
    {
        var go = new SceneObject(objectName);
        go.AddComponent<LifecycleCallback>().StartRoutine(finish(go));
    }

    /// <summary>Finishes <see cref="Restart"/>: two frame ends, the Lua host's end, one more frame end, then "start".</summary>
    public static IEnumerator LoadScene(SceneObject go) => Finish(go, () => Scenes.Load(StartScene), guardDestroy: false);

    /// <summary>Finishes <see cref="RestartFirst"/> with the first scene of the build.</summary>
    public static IEnumerator LoadFirstScene(SceneObject go) => Finish(go, () => Scenes.Load(0), guardDestroy: false);

    /// <summary>Finishes <see cref="StartResourceCheck"/> with "resourceCheck"; a failing host destruction is logged.</summary>
    public static IEnumerator LoadResourceCheckScene(SceneObject go) => Finish(go, () => Scenes.Load(ResourceCheckScene), guardDestroy: true);

    private static IEnumerator Finish(SceneObject go, Action load, bool guardDestroy)
    {
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        var host = LuaScriptMgr.Instance;
        if (host is not null)
        {
            if (guardDestroy)
            {
                try
                {
                    host.Destroy();
                }
                catch (Exception e)
                {
                    Debugger.Log("LuaScriptMgr Destroy Exception:" + e.Message);
                }
            }
            else
            {
                host.Destroy();
            }
        }
        yield return Wait.EndOfFrame;
        load();
        if (EngineObject.Exists(go))
            EngineObject.Destroy(go);
    }

    /// <summary>Forgets every cache (tests).</summary>
    internal static void Reset()
    {
        ClearCaches();
        m_sdkManager = null;
    }
}
