using System.Collections;
using System.Globalization;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Toolkit;
using Manager.ResourceCheck;

/// <summary>
/// The repair scene's host, on its object "ResourceCheck": it starts the scene's own Lua state, forwards the
/// frame to it, takes the scene's native HTTP replies, guards the launch with a 30-second watchdog and
/// offers Lua the repair operations (signed requests, single-file and batch downloads, the CRC checks,
/// delayed calls, a confirm box, the return to "start"). Every routine of the scene runs on this component,
/// so <see cref="ResourceCheckCancelAllCall"/> and its destruction end them all. When it is destroyed the
/// native HTTP replies go back to the platform adapter, so the game's own requests are answered again.
/// Main thread only.
/// </summary>
public class ResourceCheck : Behaviour
{
    public const string ObjectName = "ResourceCheck";
    public const string LaunchFailedCountKey = "UserResourceCheckScenesLoadFailed";
    public const float WatchdogSeconds = 30f;
    public const string StartScene = "start";

    private static ResourceCheck? s_instance;

    public ResourceLuaManager? luaManager;
    public SceneObject? rootGo;
    public bool isResCheckSceneLaunchSuccess;
    public SceneObject? MessageBoxConfirmTemplate;

    /// <summary>The host of the scene, looked up again while the cached one is missing or destroyed.</summary>
    public static ResourceCheck? Instance
    {
        get
        {
            if (!EngineObject.Exists(s_instance))
                s_instance = SceneObject.Find(ObjectName)?.GetComponent<ResourceCheck>();
            return s_instance;
        }
    }

    protected override void OnCreate()
    {
        ResourceCheckDelayCall(TestLaunchSuccess, WatchdogSeconds);
        InitNativeHttpCallback();
        Debugger.Log("==Platform removeSplash:");
        try
        {
            Platform.removeSplash();
        }
        catch (Exception e)
        {
            Debugger.Log("removeSplash Exception:" + e.Message);
        }
    }

    protected override void OnStart()
    {
        try
        {
            luaManager = ResourceLuaManager.Instance;
            luaManager.Start(rootGo);
        }
        catch (Exception e)
        {
            // The scene goes on without its script; the watchdog offers the repair box later.
            Debugger.LogError("ResourceCheck Lua start failed: " + e.Message);
        }
    }

    protected override void OnUpdate() => Forward(static m => m.Update());

    protected override void OnLateUpdate() => Forward(static m => m.LateUpdate());

    /// <summary>The physics-step forward; the engine layer has no physics step, so nothing calls it yet.</summary>
    public void FixedUpdate() => Forward(static m => m.FixedUpdate());

    private void Forward(Action<ResourceLuaManager> call)
    {
        if (luaManager?.mLuaEnv is null)
            return;
        try
        {
            call(luaManager);
        }
        catch (Exception e)
        {
            Debugger.LogError(e.Message);
        }
    }

    protected override void OnDestroy()
    {
        try
        {
            luaManager?.Destory();
        }
        catch (Exception e)
        {
            Debugger.LogError("ResourceCheck Lua destroy: " + e.Message);
        }
        luaManager = null;
        // The game's replies go to the platform adapter again.
        Platform.SetHttpCallback(Platform.handle?.AdapterObj ?? "PlatformAdapter", "OnHttpBack");
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    /// <summary>Native HTTP replies now come to this object's <see cref="OnHttpBack"/>.</summary>
    public void InitNativeHttpCallback()
    {
        Platform.SetHttpCallback(ObjectName, nameof(OnHttpBack));
        Platform.SetHttpTimeout(GameConfig.httpTimeout);
    }

    /// <summary>A native reply "HttpRetCode:" code "HttpRetData:" body "HttpExtData:" tag; the repair client's go to it, others are dropped.</summary>
    public void OnHttpBack(string? ret)
    {
        ret ??= string.Empty;
        int ext = ret.LastIndexOf(Platform.HttpExtDataMark, StringComparison.Ordinal);
        string shown = ext < 0 ? ret : ret[..ext];
        Debugger.Log("OnHttpBack:" + shown);
        // Split as the platform bridge splits: the tag after the last marker, so a body that holds a marker stays whole.
        if (!Platform.TrySplitHttpReply(ret, out string codeText, out string body, out string tag))
            return;
        if (!int.TryParse(codeText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int code))
        {
            Debugger.LogError("retCode error! " + shown);
            code = 0;
        }
        if (tag.StartsWith(HttpCenter.HTTP_NATIVE_PREFIX, StringComparison.Ordinal))
            HttpCenter.OnNativeCallback(code, body, tag);
    }

    // ---- Operations for Lua ----

    /// <summary>A signed POST; <paramref name="param"/> is a JSON object of plain values, which all travel as texts.</summary>
    /// <exception cref="FormatException">The parameters are not such an object; nothing is sent.</exception>
    public void HttpRequest(string url, string? param, CallbackString? onSuccess, CallbackIntString? onError)
    {
        Debugger.Log("==HttpRequest:" + url);
        var table = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        if (!string.IsNullOrEmpty(param))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(param);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
                throw new FormatException("the request parameters are not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                table[p.Name] = p.Value.ValueKind switch
                {
                    System.Text.Json.JsonValueKind.String => p.Value.GetString() ?? string.Empty,
                    System.Text.Json.JsonValueKind.Number or System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False => p.Value.GetRawText(),
                    _ => throw new FormatException("the request parameter " + p.Name + " is not a text, number or flag"),
                };
            }
        }
        ResourceNetworkCenter.HttpRequest(url, table, onSuccess, onError);
    }

    public void DownloadSingleFile(string url, string assertLoadName, string fileSavePath, CallbackString? cb, int timeOut)
    {
        Debugger.Log("==DownloadSingleFile:" + url);
        ResourceNetworkCenter.DownloadSingleFile(url, assertLoadName, fileSavePath, cb, timeOut);
    }

    public void DownloadFiles(string url, string? savePath, long totalSize, string? downloadListStr, FileDownloadCenter.CallbackIntDouble? callback)
    {
        Debugger.Log("==DownloadFiles:" + url + " " + savePath + " " + totalSize.ToString(CultureInfo.InvariantCulture));
        var list = ResourceCheckCRCPackage.DecodeObject(downloadListStr ?? string.Empty);
        ResourceNetworkCenter.DownloadFiles(url, savePath, totalSize, list, callback);
    }

    public void FilesDownloadPoolSetTimeOut(int timeOut)
    {
        Debugger.Log("==FilesDownloadPoolSetTimeOut:" + timeOut.ToString(CultureInfo.InvariantCulture));
        ResourceNetworkCenter.FilesDownloadPoolSetTimeOut(timeOut);
    }

    public void FilesDownloadPoolAllocDownloadBuffer(int size)
    {
        Debugger.Log("==FilesDownloadPoolAllocDownloadBuffer:" + size.ToString(CultureInfo.InvariantCulture));
        ResourceNetworkCenter.FilesDownloadPoolAllocDownloadBuffer(size);
    }

    public void CheckCRCAndPackageList(string crcJsonPath, string packageListPath, string fileSavePath,
        ResourceCheckCRCPackage.CallbackIntFloat? progress, CallbackString? finish) =>
        ResourceCheckCRCPackage.CheckCRCAndPackageList(crcJsonPath, packageListPath, fileSavePath, progress, finish);

    public void ReCheckCRCAndPackageList(string fileSavePath, ResourceCheckCRCPackage.CallbackIntFloat? progress, CallbackString? finish) =>
        ResourceCheckCRCPackage.ReCheckCRCAndPackageList(fileSavePath, progress, finish);

    /// <summary>The file's CRC text, or nothing when it does not exist.</summary>
    public string? GetFileCrc(string fullpath) => File.Exists(fullpath) ? Com.Tarsk.Framework.Utils.Util.GetFileCrc32(fullpath) : null;

    public string GetPlatform() => AppRuntime.Platform switch
    {
        RuntimePlatform.Android => "android",
        RuntimePlatform.IPhonePlayer => "ios",
        // The desktop editor plays the Android content.
        RuntimePlatform.LinuxEditor => "android",
        _ => string.Empty,
    };

    /// <summary>Calls <paramref name="func"/> once after <paramref name="delay"/> seconds of game time (the next frame for 0).</summary>
    public Routine? ResourceCheckDelayCall(Callback? func, float delay)
    {
        if (func is null)
            return null;
        return StartRoutine(DelayCall(func, delay));
    }

    private static IEnumerator DelayCall(Callback func, float delay)
    {
        if (delay == 0)
            yield return null;
        else
            yield return Wait.Seconds(delay);
        func();
    }

    /// <summary>Stops every routine of the scene: delayed calls, the watchdog, downloads and a pending return to "start".</summary>
    public void ResourceCheckCancelAllCall() => StopAllRoutines();

    /// <summary>Shows the scene's confirm box with two buttons; the callbacks decide what follows a click.</summary>
    public void CreateMessageBox(string? titleStr, string? contentStr, Callback? confirm, Callback? cancel)
    {
        var box = MessageBoxConfirmTemplate;
        if (!EngineObject.Exists(box))
            return;
        box!.SetActive(true);
        var t = box.Transform;
        SetLabel(t.Find("goContent/component/MsgBoxTitle/lblTitle"), titleStr);
        SetLabel(t.Find("goContent/component/ContentText/lblContent"), contentStr);
        t.Find("goContent/component/ConfirmCancelSingle")?.SceneObject.SetActive(false);
        t.Find("goContent/component/ConfirmCancel")?.SceneObject.SetActive(true);
        Bind(t.Find("goContent/component/ConfirmCancel/btnCancel"), cancel);
        Bind(t.Find("goContent/component/ConfirmCancel/btnConfirm"), confirm);
    }

    private static void SetLabel(Transform? at, string? text)
    {
        var label = at?.SceneObject.GetComponent<TextLabel>();
        if (label is not null)
            label.text = text ?? string.Empty;
    }

    private static void Bind(Transform? at, Callback? action)
    {
        if (at is null)
            return;
        at.SceneObject.SetActive(true);
        UIListener.Get(at.SceneObject).onClick = _ => action?.Invoke();
    }

    /// <summary>Starts the return to "start": two frame ends, the scene load, then this object goes.</summary>
    public void JumpToStartScene() => StartRoutine(LoadStart());

    private IEnumerator LoadStart()
    {
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        var load = Scenes.LoadAsync(StartScene);
        while (!load.IsDone)
            yield return null;
        Destroy(SceneObject);
    }

    /// <summary>The watchdog: a launch Lua did not confirm raises the failure count and offers to clear the downloaded data.</summary>
    public void TestLaunchSuccess()
    {
        if (isResCheckSceneLaunchSuccess)
        {
            Debugger.Log("Launch Success");
            Com.Tarsk.Framework.Utils.Util.SetInt(LaunchFailedCountKey, 0, false);
            return;
        }
        isResCheckSceneLaunchSuccess = true;
        int count = Com.Tarsk.Framework.Utils.Util.GetInt(LaunchFailedCountKey, false);
        Com.Tarsk.Framework.Utils.Util.SetInt(LaunchFailedCountKey, count + 1, false);
        EngineLog.Info("UserResourceCheckScenesLoadFailed count:" + count.ToString(CultureInfo.InvariantCulture));
        CreateMessageBox(string.Empty, Kestrune.Overseas.OverseasConfig.check_game_exception, () =>
        {
            FileUtils.ClearDirectory(AppRuntime.PersistentDataPath + "/update/");
            FileUtils.ClearDirectory(AppRuntime.TemporaryCachePath + "/update/");
            FileUtils.ClearDirectory(AppRuntime.PersistentDataPath + "/temp/");
            JumpToStartScene();
        }, AppRuntime.Quit);
    }
}
