using System.Collections;
using System.Globalization;
using System.Text;
using Glix.Engine;
using Kestrune.Overseas.Platform;
using Kestrune.SDKLibrary.Core;

namespace Com.Tarsk.Framework.Utils;

public static partial class Platform
{
    /// <summary>Marks of the native HTTP reply "HttpRetCode:" code "HttpRetData:" body "HttpExtData:" extra.</summary>
    public const string HttpRetCodeMark = "HttpRetCode:";
    public const string HttpRetDataMark = "HttpRetData:";
    public const string HttpExtDataMark = "HttpExtData:";

    /// <summary>The extra data of the account client's requests begins with this tag.</summary>
    public const string AccountClientTag = "zerodedu";

    /// <summary>The last safe-area description from the native side, passed on unparsed; or nothing.</summary>
    public static string? safeAreaJson;

    // Every caller waiting on a path, in the order they asked; one read is on its way per path.
    private static readonly Dictionary<string, List<Action<string?>>> s_pendingReads = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts the bridge: prepares the derivation text, makes the plugin handle, registers the listeners
    /// and tells the native side the HTTP time-out (the built-in one: "config.cfg" has not been read yet).
    /// It also makes itself the way the configuration and the HTTP time-out reach the native side.
    /// </summary>
    public static void Init()
    {
        IosPlatformInit();
        s_pendingReads.Clear();
        handle = new PlatformPluginHandle();
        handle.AddListener(PlatformHandleKeys.HttpCallback, OnHttpBack);
        handle.AddListener(PlatformHandleKeys.NotchCallback, OnNotchBack);
        handle.AddListener(PlatformHandleKeys.PermissionsCallback, OnPermissionsBack);
        handle.AddListener(PlatformHandleKeys.SafeAreaChangedCallback, OnSafeAreaChangedBack);
        handle.AddListener(PlatformHandleKeys.PayCallback, OnRecharge);
        handle.AddListener(PlatformHandleKeys.QueryCallback, OnQueryInventoryBack);
        handle.AddListener(PlatformHandleKeys.ChangeIconCallback, OnChangeIconBack);
        handle.AddListener(PlatformHandleKeys.LogCallback, OnLogBack);
        CoreHooks.ReadPackageFile = ReadFile;
        CoreHooks.SetNativeHttpTimeout = SetHttpTimeout;
        SetHttpTimeout(GameConfig.httpTimeout);
    }

    /// <summary>Ends message delivery: the adapter object is destroyed. The handle is kept.</summary>
    public static void Destroy() => handle?.DeInit();

    /// <summary>Once per frame, from the game manager.</summary>
    public static void Update() => OnSafeAreaRefresh();

    /// <summary>The stored safe area, or the activity's answer (not cached) when none is stored.</summary>
    public static string GetSafeArea() =>
        string.IsNullOrEmpty(safeAreaJson) ? PCurrentActivityCall.CallMethod<string>("getSafeArea") ?? string.Empty : safeAreaJson;

    public static void SetHttpTimeout(int seconds) => PCurrentActivityCall.CallMethod("setHttpTimeout", (object)seconds);

    /// <summary>Names the scene object and method the native side sends its HTTP replies to.</summary>
    public static void SetHttpCallback(string cbObj, string cbMethod) => PCurrentActivityCall.CallMethod("setHttpCallback", cbObj, cbMethod);

    /// <summary>Asks the native side to POST <paramref name="postData"/> to <paramref name="url"/>; the reply comes back with <paramref name="extData"/> unchanged.</summary>
    public static void HttpRequest(string url, string postData, string extData) =>
        PCurrentActivityCall.CallMethod("httpRequest", url, postData, extData);

    /// <summary>
    /// Asks the native side for the text of a file of the installed package; <paramref name="cb"/> gets it
    /// on the main thread on a later frame. Callers that ask for a path already on its way wait for the same
    /// answer, and each gets it.
    /// </summary>
    public static void ReadFile(string path, Action<string?> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        var h = handle;
        if (h is null)
            return;
        string key = PlatformHandleKeys.ReadFileCallback + "." + path;
        if (s_pendingReads.TryGetValue(key, out var waiting) && h.HasListener(key))
        {
            waiting.Add(cb);
            return;
        }
        s_pendingReads[key] = [cb];
        h.AddListener(key, text => OnReadFileBack(h, key, path, text));
        try
        {
            h.ReadFile(path, key);
        }
        catch
        {
            // No answer will come: the next caller must ask again rather than wait for it.
            h.RemoveListener(key);
            s_pendingReads.Remove(key);
            throw;
        }
    }

    private static void OnReadFileBack(PlatformPluginHandle h, string key, string path, string? text)
    {
        // The file can hold SDK secrets (config.cfg does): its text stays out of the log.
        Debugger.Log("ReadFile Callback " + path + " length " + (text?.Length ?? 0).ToString(CultureInfo.InvariantCulture));
        h.RemoveListener(key);
        if (!s_pendingReads.Remove(key, out var callers))
            return;
        foreach (var cb in callers)
            cb(text);
    }

    /// <summary>
    /// A native HTTP reply. It is split as: code = after "HttpRetCode:" up to the first "HttpRetData:",
    /// extra = after the last "HttpExtData:", body = what lies between, so a body holding a marker is kept
    /// whole. A code that is not a number is a failure (payload "-1"). Replies of the account client go to
    /// it; the others are queued for the scripts under the event id the extra data holds. Lines about a bad
    /// reply show its code and the body's length only: the account and repair clients' tags carry signed
    /// forms, and bodies can carry tokens.
    /// </summary>
    public static void OnHttpBack(string? ret)
    {
        PlatformHooks.HideLoading?.Invoke();
        if (!TrySplitHttpReply(ret, out string codeText, out string body, out string extra))
        {
            Debugger.LogError("native http reply dropped: markers missing, length " + (ret?.Length ?? 0).ToString(CultureInfo.InvariantCulture));
            return;
        }
        bool codeOk = int.TryParse(codeText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int code);
        if (!codeOk)
        {
            Debugger.LogError("retCode error! " + Shown(codeText, body));
            code = -1;
        }
        if (extra.StartsWith(AccountClientTag, StringComparison.Ordinal))
        {
            PlatformHooks.AccountClientBack?.Invoke(code, body, extra);
            return;
        }
        if (!int.TryParse(extra, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int key))
        {
            Debugger.LogError("msgId error! " + Shown(codeText, body));
            return;
        }
        string payload = !codeOk ? "-1" : code == 0 ? body : codeText;
        PlatformHooks.AddNetworkEvent?.Invoke(key, Encoding.UTF8.GetBytes(payload));
    }

    /// <summary>Splits a native HTTP reply; false when a marker is missing or out of order.</summary>
    public static bool TrySplitHttpReply(string? ret, out string code, out string body, out string extra)
    {
        code = body = extra = string.Empty;
        if (string.IsNullOrEmpty(ret))
            return false;
        int codeMark = ret.IndexOf(HttpRetCodeMark, StringComparison.Ordinal);
        int dataMark = ret.IndexOf(HttpRetDataMark, StringComparison.Ordinal);
        int extMark = ret.LastIndexOf(HttpExtDataMark, StringComparison.Ordinal);
        if (codeMark < 0 || dataMark < codeMark + HttpRetCodeMark.Length || extMark < dataMark + HttpRetDataMark.Length)
            return false;
        int codeStart = codeMark + HttpRetCodeMark.Length;
        int bodyStart = dataMark + HttpRetDataMark.Length;
        code = ret[codeStart..dataMark];
        body = ret[bodyStart..extMark];
        extra = ret[(extMark + HttpExtDataMark.Length)..];
        return true;
    }

    // What an error line shows of a reply: its code and the body's length. Error lines go on to the crash
    // reporter, and an account reply's body can hold a token or a generated password.
    private static string Shown(string codeText, string body) =>
        "HttpRetCode:" + codeText + " HttpRetData:(" + body.Length.ToString(CultureInfo.InvariantCulture) + " characters)";

    /// <summary>
    /// A log line of the Java side, {"msg", "level", "anyway"}: level "0" information (written when forced
    /// or "anyway" is "1"), "1" warning, "2" error, the text unchanged (braces stay). Anything else is dropped.
    /// </summary>
    public static void OnLogBack(string? ret)
    {
        if (PlatformComponent.DecodeObject(ret) is not Hashtable line)
            return;
        string msg = line["msg"] is { } m ? PlatformComponent.Text(m) : string.Empty;
        if (msg.Length == 0)
            return;
        string level = line["level"] is { } l ? PlatformComponent.Text(l) : "0";
        bool anyway = line["anyway"] is { } a && PlatformComponent.Text(a) == "1";
        switch (level)
        {
            case "0":
                Debugger.Log(msg, anyway);
                break;
            case "1":
                Debugger.LogWarning(msg);
                break;
            case "2":
                Debugger.LogError(msg);
                break;
        }
    }

    public static void OnNotchBack(string? text) => PlatformHooks.SdkEvent?.Invoke("OnNotchBack", text);

    public static void OnPermissionsBack(string? text) => PlatformHooks.SdkEvent?.Invoke("OnPermissionsBack", text);

    public static void OnSafeAreaChangedBack(string? text)
    {
        safeAreaJson = text;
        PlatformHooks.SdkEvent?.Invoke("OnSafeAreaChangedBack", text);
    }

    /// <summary>A purchase result; the SDK layer builds its payment record from the JSON.</summary>
    public static void OnRecharge(string? text) => PlatformHooks.SdkEvent?.Invoke("OnRecharge", text);

    public static void OnQueryInventoryBack(string? text) => PlatformHooks.SdkEvent?.Invoke("OnQueryInventoryBack", text);

    public static void OnChangeIconBack(string? text) => PlatformHooks.SdkEvent?.Invoke("OnChangeIconBack", text);

    /// <summary>
    /// While the device is held upright and the screen does not follow, the safe area is fetched anew and
    /// broadcast, every frame until the screen turns. Landscape, flat and unknown positions change nothing.
    /// </summary>
    public static void OnSafeAreaRefresh()
    {
        ScreenOrientation expected;
        switch (Device.Orientation)
        {
            case DeviceOrientation.Portrait:
                expected = ScreenOrientation.Portrait;
                break;
            case DeviceOrientation.PortraitUpsideDown:
                expected = ScreenOrientation.PortraitUpsideDown;
                break;
            default:
                return;
        }
        if (ScreenInfo.Orientation == expected)
            return;
        safeAreaJson = null;
        string area = GetSafeArea();
        handle?.Broadcast(PlatformHandleKeys.SafeAreaChangedCallback, area);
    }
}
