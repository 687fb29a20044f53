using System.Collections;
using System.Globalization;
using System.Text;
using Com.Tarsk.Framework.LuaBridge;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// The root component of the framework on the scene object "GameManager": it holds the build flags,
/// creates every manager component on its own object, creates and starts the Lua host, forwards each
/// frame, pause, quit and destruction to Lua and to the managers, runs delayed calls for everyone and
/// keeps the per-launch file log.
/// </summary>
/// <remarks>
/// <para>A Lua error raised in a frame, late-frame, pause, quit or destroy call is logged and the moment
/// goes on: the managers still tick, quitting still closes the socket and clears the bundles, destruction
/// still shuts the native bridge down, closes the file log and destroys the Lua host.</para>
/// <para>The file log is "log_yyyyMMdd_HHmmss_fff.obq" (local time) under <see cref="LogRoot"/>: UTF-8, opened
/// for appending, flushed after every entry so nothing is lost when the process dies. Each line becomes
/// "Type: message", a line feed and the writer's line end: a line logged on the main thread inside the call
/// that logged it (the lines of the frame in which the game dies are the ones that explain it), a line from
/// another thread when the engine delivers it on the main thread.</para>
/// </remarks>
public partial class GameManager : Behaviour
{
    /// <summary>Distribution channels.</summary>
    public enum CHANNEL_TYPE
    {
        IOS_MAIN = 97,
        ANDROID_MAIN = 98,
        ANDROID_HARDCORE = 99,
        ANDROID_OTHER = 100,
        ANDROID_OTHER_BACKUP = 101,
    }

    /// <summary>Part of <see cref="IsLocalDebug"/>.</summary>
    public bool localDebug = true;

    /// <summary>Part of <see cref="IsHotUpdate"/>.</summary>
    public bool hotUpdate = true;

    /// <summary>The hot update downloads files concurrently.</summary>
    public bool useConcurrentHotUpdate = true;

    public bool isOpenSelectAccountFunc;

    /// <summary>Part of <see cref="IsLuaLocalDebug"/>.</summary>
    public bool luaLocalDebug = true;

    public bool localIncrement;

    /// <summary>Information lines are written even when the caller does not insist.</summary>
    public bool forceLog;

    /// <summary>Forces <see cref="IsHotUpdate"/> on and <see cref="IsLocalDebug"/> off.</summary>
    public bool forceUpdate;

    public int editorPlatform = 2;

    public CHANNEL_TYPE editorChannelType = CHANNEL_TYPE.IOS_MAIN;

    /// <summary>Distribution build: no sandbox payment switch, old log files are deleted at start.</summary>
    public bool isDistVer;

    /// <summary>The file log was set up.</summary>
    public bool isInitLog;

    public string ServerEntry = string.Empty;

    /// <summary>When set, the UI camera's viewport is left alone.</summary>
    public bool iPadBg = true;

    /// <summary>Set when the application quits; the accessors then answer no Lua host.</summary>
    public bool appWillQuit;

    /// <summary>Lua hosts this component has created.</summary>
    public int luaIndex;

    /// <summary>A time in seconds kept for Lua; <see cref="SysTime"/> in milliseconds.</summary>
    public double sysTime;

    /// <summary>Set by the logo panel when the logo sequence is over.</summary>
    public bool LogoShowEnd { get; set; }

    /// <summary>Set by Lua once the game has launched; read by the launch watchdog.</summary>
    public bool isLaunchSuccess;

    public string logSavePath = string.Empty;

    public string logFilename = string.Empty;

    public TextWriter? logFileWriter;

    public bool _logToFile = true;

    /// <summary>A quit request is being handled.</summary>
    public bool PressedQuit { get; set; }

    /// <summary>The first game manager created; cleared when that one is destroyed.</summary>
    public static GameManager? instance;

    // The exact millisecond value last written through SysTime, while sysTime still holds what it made.
    private long _sysTimeMs;
    private double _sysTimeOfMs = double.NaN;

    /// <summary>The folder of the file logs.</summary>
    public static string LogRoot => AppRuntime.PersistentDataPath + "/log";

    /// <summary>Lua files come from the project folder (editor runs only).</summary>
    public bool IsLocalDebug => !forceUpdate && localDebug && AppRuntime.IsEditor;

    public bool IsLuaLocalDebug => luaLocalDebug && AppRuntime.IsEditor;

    public bool IsHotUpdate => forceUpdate || (hotUpdate && !AppRuntime.IsEditor);

    public int editorChannelID
    {
        get => (int)editorChannelType;
        set => editorChannelType = (CHANNEL_TYPE)value;
    }

    public bool AppWillQuit => appWillQuit;

    /// <summary>The Lua host, or nothing.</summary>
    public LuaScriptMgr? LuaMgr => LuaScriptMgr.Instance;

    /// <summary>
    /// <see cref="sysTime"/> in milliseconds, truncated toward zero. A value written here reads back
    /// exactly (the division by 1000 and the product would otherwise lose a millisecond now and then).
    /// </summary>
    public long SysTime
    {
        get => sysTime == _sysTimeOfMs ? _sysTimeMs : (long)(sysTime * 1000);
        set
        {
            sysTime = value / 1000.0;
            _sysTimeMs = value;
            _sysTimeOfMs = sysTime;
        }
    }

    public string PlatformName => "Android";

    /// <summary>Switching on stores the switch and opens a new file; switching off closes the file.</summary>
    public bool LogToFile
    {
        get => _logToFile;
        set
        {
            _logToFile = value;
            if (value)
                StartWriteLog(string.Empty);
            else
                StopWriteLog();
        }
    }

    // ---- Engine moments ----

    protected override void OnCreate()
    {
        ioo.WireCoreHooks();
        if (!Exists(instance))
            instance = this;
        Debugger.Log("GameManager.Awake", true);
        LogoShowEnd = false;
        bool debuggable;
        try
        {
            debuggable = Platform.IsAppDebugable;
        }
        catch (JavaException e)
        {
            // A host without the query is an ordinary release build.
            Debugger.LogWarning("isApkDebugable: " + e.Message);
            debuggable = false;
        }
        if (debuggable)
            forceLog = true;
    }

    protected override void OnStart()
    {
        initLog();
        // Its only effect: the threading helper's first use from the main thread.
        MainThread.StartWorker(() => { });
        DelayCall(TestLaunchSuccess, 30);
    }

    protected override void OnUpdate()
    {
        var lua = LuaMgr;
        if (lua is not null)
            Guard(lua, static l => l.Update());
        UpdateManager.Instance.Update();
        ioo.sdkManager.Update();
        Platform.Update();
    }

    protected override void OnLateUpdate()
    {
        var lua = LuaMgr;
        if (lua is not null)
            Guard(lua, static l => l.LateUpdate());
    }

    protected override void OnPause(bool paused)
    {
        Debugger.Log("OnApplicationPause " + (paused ? "True" : "False"));
        SetFPS(paused);
        var lua = LuaMgr;
        if (lua is not null)
            Guard(() => lua.CallLuaFunction("GameManager.OnApplicationPause", paused));
    }

    protected override void OnQuit()
    {
        Debugger.Log("OnApplicationQuit");
        appWillQuit = true;
        var lua = LuaMgr;
        if (lua is not null)
            Guard(() => lua.CallLuaFunction("GameManager.OnApplicationQuit"));
        StopAllRoutines();
        ioo.networkManager?.CloseSocket();
        ioo.bundleManager?.Clear();
        // Writes the count of an error that kept coming up to the end.
        ioo.sdkManager.quit();
    }

    protected override void OnDestroy()
    {
        var lua = LuaMgr;
        if (lua is not null)
            Guard(() => lua.CallLuaFunction("GameManager.OnDestroy"));
        Platform.Destroy();
        StopWriteLog();
        if (ReferenceEquals(instance, this))
            instance = null;
        LuaMgr?.Destroy();
    }

    // A Lua error of one moment is logged and the moment's own steps go on.
    private static void Guard(Action call) => Guard(call, static c => c());

    // With the state passed through, a frame's calls take no new delegate.
    private static void Guard<T>(T state, Action<T> call)
    {
        try
        {
            call(state);
        }
        catch (NLua.Exceptions.LuaException e)
        {
            Debugger.LogError(LuaErrors.Text(e));
        }
    }

    // ---- Start-up ----

    /// <summary>
    /// The second half of start-up: managers, screen fit and the Lua host, in one synchronous pass. An
    /// error anywhere in it is logged and the remaining steps are skipped; what was created stays.
    /// </summary>
    public void Init()
    {
        try
        {
            initLog();
            Debugger.Log("GameManager.Init", true);
            appWillQuit = false;
            ScreenInfo.SleepTimeout = ScreenInfo.SleepNever;
            SetFPS(false);
            UpdateManager.Instance.Init(() =>
            {
                Debugger.Log("UpdateManager Init callback", true);
                InitManagers();
                AdaptAspectRatio();
                InitLua("GameManager.OnInitOK");
            });
        }
        catch (Exception e)
        {
            Debugger.LogError(LuaErrors.Text(e));
        }
    }

    /// <summary>Adds each manager to this object (replacing any already there) and initialises it before the next.</summary>
    public void InitManagers()
    {
        var go = SceneObject;
        Util.Add<BundleManager>(go)!.Init();
        Util.Add<DownloadManager>(go)!.Init();
        Util.Add<ResManager>(go)!.Init();
        Util.Add<UIManager>(go);
        Util.Add<MusicManager>(go)!.Init();
        Util.Add<VideoManager>(go);
        Util.Add<Net.NetworkManager>(go);
        ioo.sdkManager.Init();
        var agent = FindAutomationAgent();
        if (agent is not null)
            go.AddComponent(agent);
        SceneObject.SurviveSceneLoads(go);
        Debugger.Log("InitManagers finished ");
    }

    /// <summary>The automation agent's component type, by name in the game's main code module and then anywhere; normally none.</summary>
    private static Type? FindAutomationAgent()
    {
        const string name = "AutomationAgent";
        Type? t = null;
        if (System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name is { } main)
            t = Type.GetType(name + ", " + main, false);
        t ??= Type.GetType(name, false) ?? TypeFinder.FindComponentType(name);
        return t is not null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract ? t : null;
    }

    /// <summary>Fits the UI camera to the screen (unless <see cref="iPadBg"/>) and logs the sizes.</summary>
    public void AdaptAspectRatio()
    {
        var ui = ioo.uiManager;
        if (!iPadBg)
        {
            var camera = ui?.UICamera?.Camera;
            if (camera is not null)
                camera.Viewport = Util.GetCameraViewport();
        }
        Debugger.Log(string.Format(CultureInfo.InvariantCulture, "version:{0} ManualSize:{1}x{2}, ScreenSize:{3}x{4}, scale:{5}",
            Platform.AppFullVersion, ui?.ManualWidth ?? 0, ui?.ManualHeight ?? 0, ScreenInfo.Width, ScreenInfo.Height, Util.GetScaling()), true);
    }

    /// <summary>
    /// Creates and starts the Lua host when there is none, then enters Lua: "GameManager.Start", every
    /// file that "g_StaticLuaScript" lists (each at most once per host) and last <paramref name="startLua"/>.
    /// </summary>
    public void InitLua(string startLua)
    {
        var host = LuaMgr;
        if (host is null)
        {
            host = LuaScriptMgr.CreateInstance()!;
            host.Start();
            luaIndex += 1;
            host.name = luaIndex.ToString(CultureInfo.InvariantCulture);
        }
        Debugger.Log("GameManager.InitLua " + startLua, true);
        host.CallLuaFunction("GameManager.Start");
        var files = host.CallLuaFunction("g_StaticLuaScript");
        if (files is not null)
        {
            foreach (var value in files)
            {
                string file = (Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty).Trim();
                if (file.Length > 0)
                    host.DoFile(file);
            }
        }
        host.CallLuaFunction(startLua);
        Debugger.Log("GameManager.InitLua finished!", true);
    }

    /// <summary>Target 1 frame per second while paused, else <see cref="Const.GameFrameRate"/>.</summary>
    public void SetFPS(bool isPause) => FrameTime.TargetFrameRate = isPause ? 1 : Const.GameFrameRate;

    /// <summary>Calls <paramref name="func"/> on the next frame (delay exactly 0) or after delay seconds of scaled time.</summary>
    public void DelayCall(Callback? func, float delay)
    {
        if (func is null)
            return;
        StartRoutine(DelayCallRoutine(func, delay));
    }

    private static IEnumerator DelayCallRoutine(Callback func, float delay)
    {
        yield return delay == 0 ? null : Wait.Seconds(delay);
        func();
    }

    /// <summary>Stops every routine on this component: delayed calls, the watchdog's check, log uploads and the others'.</summary>
    public void CancelAllCall() => StopAllRoutines();

    /// <summary>Enters Lua again on the existing host with "GameManager.OnReload"; the launch is unconfirmed until Lua says so.</summary>
    public void Reload()
    {
        isLaunchSuccess = false;
        InitLua("GameManager.OnReload");
    }

    /// <summary>Quits once: the SDK manager's quit step, then the application.</summary>
    public void QuitApp()
    {
        if (PressedQuit)
            return;
        PressedQuit = true;
        ioo.sdkManager.quit();
        AppRuntime.Quit();
    }

    public void ConnectRemoteDebugger(string ip, int port) => LuaMgr?.ConnectRemoteDebugger(ip, port);

    public void trackEvent(string eventName, string paramStr, string paramValueStr)
    {
    }

    public void trackPurchaseEvent(string eventName, double revenue, string productID, string currency)
    {
    }

    public void RegisterNotifications()
    {
    }

    /// <summary>The launch watchdog's check, armed when this component starts.</summary>
    public partial void TestLaunchSuccess();

    /// <summary>A development routine: after one frame it registers a bundle path and loads it. Nothing starts it.</summary>
    public IEnumerator Test()
    {
        yield return null;
        const string path = "common/Audios/bedtimestory/1.ogg";
        var bundles = ioo.bundleManager;
        bundles?.AddBundleDependency(path);
        bundles?.LoadAsset(path);
    }

    /// <summary>One-time set-up of the file log; a distribution build first clears the old files.</summary>
    public void initLog()
    {
        if (isInitLog)
            return;
        if (isDistVer)
            FileUtils.ClearDirectory(LogRoot);
        if (_logToFile)
            StartWriteLog(string.Empty);
        isInitLog = true;
    }

    /// <summary>Opens a log file (a generated name when the given one is blank); false when it cannot.</summary>
    public bool StartWriteLog(string? logFileName)
    {
        if (!_logToFile)
            return false;
        if (logFileWriter is not null)
            StopWriteLog();
        string root = LogRoot;
        if (!FileUtils.MakeSureDirExist(root))
            return false;
        if (string.IsNullOrWhiteSpace(logFileName))
            logFileName = "log" + CoreHooks.Clock.GetLocalNow().ToString("_yyyyMMdd_HHmmss_fff", CultureInfo.InvariantCulture) + ".obq";
        string path = Path.Combine(root, logFileName);
        try
        {
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            logFileWriter = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log that cannot be opened must not stop the start-up it would have recorded.
            Debugger.LogWarning(e.ToString());
            return false;
        }
        logSavePath = path;
        EngineLog.LineLoggedAtOnce += HandleFileLog;
        return true;
    }

    public void StopWriteLog()
    {
        logSavePath = string.Empty;
        if (logFileWriter is null)
            return;
        EngineLog.LineLoggedAtOnce -= HandleFileLog;
        logFileWriter.Flush();
        logFileWriter.Dispose();
        logFileWriter = null;
    }

    /// <summary>Writes one entry for a line of the engine log; stacks are not written.</summary>
    public void HandleFileLog(string logString, string stackTrace, LogType type)
    {
        logFileWriter?.WriteLine(TypeName(type) + ": " + logString + "\n");
    }

    private static string TypeName(LogType type) => type switch
    {
        LogType.Info => "Log",
        _ => type.ToString(),
    };
}
