using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Web;
using Glix.Engine;
using Kestrune.Overseas.Platform;
using Kestrune.SDKLibrary.Core;

namespace Com.Tarsk.Framework.Utils;

/// <summary>
/// The bridge between the framework (and the scripts) and the native side of the host application: the
/// current activity, the plugin dispatcher through the platform plugin handle, the background-music and
/// widget wrappers, the cipher library "mylib" and the audio library "ogg-wrap". Main thread, except
/// <see cref="GetLocalIp"/>, which serialises its callers, and the readers of streamed clips.
/// </summary>
/// <remarks>
/// Activity calls raise the Java side's failure to the caller, except <see cref="IMEI"/> and
/// <see cref="AndroidID"/>, which answer the empty text. Calls through the plugin handle are skipped while
/// <see cref="Init"/> has not run.
/// </remarks>
public static partial class Platform
{
    /// <summary>Kinds of local address, used as bits.</summary>
    [Flags]
    public enum LocalAddrType
    {
        IPv4 = 1,
        IPv6 = 2,
        All = 3,
    }

    /// <summary>A listing of the shared app-group folder (only the other phone build has one).</summary>
    public class Files
    {
        public string[]? files;
    }

    public const string PlaybackServiceWrapClass = "com.quillorbs.androidplugin.PlaybackServiceWrap";

    public const string SmallWidgetApiWrapClass = "com.quillorbs.androidplugin.SmallWidgetApiWrap";

    /// <summary>The platform plugin handle, made by <see cref="Init"/>.</summary>
    public static PlatformPluginHandle? handle;

    /// <summary>The addresses of the last local-address query; also the lock of those queries.</summary>
    public static readonly List<string> IpList = [];

    // ---- Device and application queries ----

    public static string UUID => Activity<string>("getUUID") ?? string.Empty;

    public static string IMEI => ActivityOrEmpty("getIMEI");

    public static string AndroidID => ActivityOrEmpty("getAndroidID");

    public static string MacAddress => Activity<string>("getMacAddress") ?? string.Empty;

    public static string SysVersion => Activity<int>("getSysVersion").ToString(CultureInfo.InvariantCulture);

    public static string DeviceName => Activity<string>("getDeviceName") ?? string.Empty;

    public static string DeviceType => Activity<string>("getDeviceType") ?? string.Empty;

    /// <summary>The package name.</summary>
    public static string AppDisplayName => Activity<string>("getPackageName") ?? string.Empty;

    /// <summary>The version name.</summary>
    public static string AppVersion => Activity<string>("getAppVersion") ?? string.Empty;

    /// <summary>The version code.</summary>
    public static string AppBuild => Activity<int>("getAppBuild").ToString(CultureInfo.InvariantCulture);

    public static string TempPath => FirstNotEmpty("getExternalTempPath", "getTempPath");

    public static string PersistentPath => FirstNotEmpty("getExternalPersistentPath", "getPersistentPath");

    public static bool IsAppInstalled(string appid) => Activity<bool>("isAppInstalled", appid);

    /// <summary>Whether the installed package is a debuggable build; the game manager then forces logging on.</summary>
    public static bool IsAppDebugable
    {
        get
        {
            EngineLog.Info("===isApkDebugable");
            return Activity<bool>("isApkDebugable");
        }
    }

    public static float getAvailableMemory() => Activity<float>("getAvailableMemory");

    public static float getTotalMemory() => Activity<float>("getTotalMemory");

    public static string ClipBoardGet() => Activity<string>("clipBoardGet") ?? string.Empty;

    public static string GetCurrentAppIconName() => Activity<string>("GetCurrentAppIconName") ?? string.Empty;

    public static string LoadDataFromAppGroup(string key) => Activity<string>("LoadDataFromAppGroup", key) ?? string.Empty;

    // ---- Commands to the activity ----

    /// <summary>An address starting with "http" opens in the system's URL handler; anything else asks the activity.</summary>
    public static void UpdateApp(string? url)
    {
        if (url is not null && url.StartsWith("http", StringComparison.Ordinal))
        {
            Device.OpenUrl(url);
            return;
        }
        Command("updateApp");
    }

    public static void LaunchAppDetail(string appid, string marketid) => Command("launchAppDetail", appid, marketid);

    public static void Login() => Command("login");

    public static void Logout() => Command("logout");

    public static void SwitchAccount() => Command("switchAccount");

    public static void DoRealName() => Command("doRealName");

    public static void setUserInfo(string info) => Command("setUserInfo", info);

    public static void setSdkUserInfo(string info) => Command("setSdkUserInfo", info);

    public static void checkUpdate() => Command("checkUpdate");

    /// <summary>Sent by the launch watchdog when the launch was not confirmed.</summary>
    public static void setResLoaded() => Command("setResLoaded");

    public static void FinishTransaction(string transactionId) => Command("finishPay", transactionId);

    public static void setSettingVisible(bool visible) => Command("setSettingVisible", visible);

    public static void openUserCenter() => Command("openUserCenter");

    public static void quit() => Command("quit");

    /// <summary>The native splash screen may go.</summary>
    public static void removeSplash() => Command("removeSplash");

    public static void ClipBoardSet(string text) => Command("clipBoardSet", text);

    /// <summary>The outcome arrives under "OnChangeIconBack".</summary>
    public static void ChangeAppIconWithIconName(string appiconName) => Command("changeAppIconWithIconName", appiconName);

    public static void getInAppPurchaseDataList() => Command("getInAppPurchaseDataList");

    public static void SetUserDefaultsData(string key, string jsonString) => Command("SetUserDefaultsData", key, jsonString);

    /// <summary>Whether the store's signature over the purchase data holds.</summary>
    public static bool doCheckSignature(string inAppPurchaseData, string inAppSignature) =>
        Activity<bool>("doCheckSignature", inAppPurchaseData, inAppSignature);

    // ---- Store payments through the plugin handle; results arrive under "OnPayBack" ----

    public static void Pay(int rechargeType, string productID, string orderID, string orderInfo, string accountId) =>
        handle?.Pay(rechargeType, productID, orderID, orderInfo, accountId);

    public static void Onestore_Pay(int rechargeType, string productID, string orderID, string orderInfo, string accountId) =>
        handle?.Onestore_Pay(rechargeType, productID, orderID, orderInfo, accountId);

    /// <summary>The answer arrives under "OnQueryBack".</summary>
    public static void GoogleQueryInventory() => handle?.GoogleQueryInventory();

    public static void GoogleConsume(string receiptDetail) => handle?.GoogleConsume(receiptDetail);

    public static void Onestore_FinishTransaction(string transactionId) => handle?.Onestore_FinishTransaction(transactionId);

    // ---- Home-screen widgets ----

    public static void UpdateAllWidget() => Widget("updateAllWidget");

    public static void UpdateAllWidgetByWidgetType(int widgetType) => Widget("updateAllWidgetByWidgetType", widgetType);

    public static void UpdateWidgetByTypeAndFunc(int widgetType, int function) => Widget("updateWidgetByTypeAndFunc", widgetType, function);

    public static void UpdateWidgetById(int widgetId) => Widget("updateWidgetById", widgetId);

    public static void UpdateWidgetByIdAndType(int widgetId, int widgetType) => Widget("updateWidgetByIdAndType", widgetId, widgetType);

    public static void UpdateAllAlarmWidget() => Widget("updateAllAlarmWidget");

    public static string GetAllWidgetIdList() => WidgetText("getAllWidgetIdList");

    public static string GetAllWidgetIdListByType(int widgetType) => WidgetText("getAllWidgetIdListByType", widgetType);

    public static string GetAllWidgetIdListByTypeAndFunc(int widgetType, int function) =>
        WidgetText("getAllWidgetIdListByTypeAndFunc", widgetType, function);

    public static string GetAllWidgetIdListByAlarmTypeAndFunc(int widgetType, int function, int alarmId) =>
        WidgetText("getAllWidgetIdListByAlarmTypeAndFunc", widgetType, function, alarmId);

    // ---- Answered without the Java side ----

    /// <summary>The engine's device identifier.</summary>
    public static string IDFA => Device.UniqueIdentifier;

    /// <summary>Stores a text in the platform's secure credential store under the raw key, at once.</summary>
    public static void KeyChainSet(string key, string value) => CredentialStore.Current.Set(key, value ?? string.Empty);

    /// <summary>The text stored under the key, or the empty text.</summary>
    public static string KeyChainGet(string key) => CredentialStore.Current.Get(key) ?? string.Empty;

    public static void KeyChainDelete(string key) => CredentialStore.Current.Delete(key);

    public static string SysVersionName => string.Format(CultureInfo.InvariantCulture, "Android API Level {0}", SysVersion);

    public static string AppFullVersion => string.Format(CultureInfo.InvariantCulture, "{0}({1})", AppVersion, AppBuild);

    /// <summary>The address to connect to and its family after "&amp;&amp;"; this build always connects over IPv4.</summary>
    public static string GetIPv6(string host, string port) => host + "&&ipv4";

    /// <summary>"ios" or "android" by device; "atd" on any other device; in the editor by the machine it runs on.</summary>
    public static string GetPlatform()
    {
        if (AppRuntime.IsEditor)
            return OperatingSystem.IsMacOS() ? "ios" : "android";
        return AppRuntime.Platform switch
        {
            RuntimePlatform.IPhonePlayer => "ios",
            RuntimePlatform.Android => "android",
            _ => "atd",
        };
    }

    /// <summary>The parameters of the social-login requests, in this order.</summary>
    public static Dictionary<string, string> GetPlatformParams() => new()
    {
        ["platform"] = "1",
        ["clientversion"] = AppVersion,
        ["systemsoftware"] = GetPlatform(),
        ["systemhardware"] = DeviceType,
    };

    /// <summary>URL encoding of the UTF-8 text, a blank as "+".</summary>
    public static string UrlEncode(string agrs) => HttpUtility.UrlEncode(agrs ?? string.Empty);

    public static string getLocalIpv4() => GetLocalIp(LocalAddrType.IPv4) is { Length: > 0 } a ? a : string.Empty;

    public static string getLocalIpv6() => GetLocalIp(LocalAddrType.IPv6) is { Length: > 0 } a ? a : string.Empty;

    public static void Vibrate() => Device.Vibrate();

    public static bool CanChanegeAppIcon() => true;

    /// <summary>Nothing is excluded from device backup on this build.</summary>
    public static int SkipBackup(string path) => 0;

    public static int SkipBackupDir(string dir) => 0;

    public static void SetLastTransaction(string transactionId) => Debugger.LogError("SetLastTransaction not implement on Android");

    public static void CreateLocalNotification(params object?[]? args)
    {
    }

    public static void CancelLocalNotification(params object?[]? args)
    {
    }

    public static void Log(params object?[]? args)
    {
    }

    public static void ClearIconBadgeNumber()
    {
    }

    public static void ScoreApp(params object?[]? args)
    {
    }

    public static void InitStore(params object?[]? args)
    {
    }

    public static void showSplash()
    {
    }

    public static void RemoveUserPrivacyKey(params object?[]? args)
    {
    }

    public static void ForceExitApp()
    {
    }

    public static void PushToSystemConfig(params object?[]? args)
    {
    }

    public static void ReloadAllTimelines()
    {
    }

    public static void ReloadTimelines(params object?[]? args)
    {
    }

    public static int FormatGroupPath(string groupIdentifier, string relativePath, out string? result)
    {
        result = null;
        return 0;
    }

    public static int CopyFile(string srcFullPath, string destFullPath, out string error)
    {
        error = "not impl";
        return 0;
    }

    public static int WriteFile(string fullPath, string text, out string error)
    {
        error = "not impl";
        return -100;
    }

    public static int WriteFile(string fullPath, byte[] bytes, out string error)
    {
        error = "not impl";
        return -100;
    }

    public static int DeleteFile(string path, out string error)
    {
        error = "not impl";
        return -100;
    }

    public static int ReadFile(string fullPath, out byte[]? data, out string error)
    {
        data = null;
        error = "not impl";
        return -100;
    }

    public static int ListDir(string dir, out Files? files, out string error)
    {
        files = null;
        error = "not impl";
        return -100;
    }

    public static bool FileExist(string fullPath, bool isDir) => false;

    // ---- Local addresses ----

    /// <summary>The first local address of the kind, or the empty text.</summary>
    public static string GetLocalIp(LocalAddrType addrType)
    {
        lock (IpList)
        {
            IpList.Clear();
            GetLocalIpList(IpList, addrType);
            return IpList.Count > 0 ? IpList[0] : string.Empty;
        }
    }

    /// <summary>
    /// Adds the unicast addresses of the interfaces that are not loopback and have a gateway; else those of
    /// the host's own name; else the loopback address of each asked kind, IPv4 first.
    /// </summary>
    public static void GetLocalIpList(List<string> targetList, LocalAddrType addrType)
    {
        int before = targetList.Count;
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                    continue;
                var props = nic.GetIPProperties();
                if (props.GatewayAddresses.Count == 0)
                    continue;
                foreach (var unicast in props.UnicastAddresses)
                    AddMatching(targetList, unicast.Address, addrType);
            }
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or SocketException)
        {
            // A failing walk keeps what it found.
        }
        if (targetList.Count == before)
        {
            foreach (var address in Dns.GetHostAddresses(Dns.GetHostName()))
                AddMatching(targetList, address, addrType);
        }
        if (targetList.Count == before)
        {
            if ((addrType & LocalAddrType.IPv4) != 0)
                targetList.Add("127.0.0.1");
            if ((addrType & LocalAddrType.IPv6) != 0)
                targetList.Add("::1");
        }
    }

    private static void AddMatching(List<string> target, IPAddress address, LocalAddrType addrType)
    {
        if (((addrType & LocalAddrType.IPv4) != 0 && address.AddressFamily == AddressFamily.InterNetwork)
            || ((addrType & LocalAddrType.IPv6) != 0 && address.AddressFamily == AddressFamily.InterNetworkV6))
            target.Add(address.ToString());
    }

    // ---- Call helpers ----

    private static T? Activity<T>(string method, params object?[] args) => PCurrentActivityCall.CallMethod<T>(method, args);

    private static void Command(string method, params object?[] args) => PCurrentActivityCall.CallMethod(method, args);

    private static string ActivityOrEmpty(string method)
    {
        try
        {
            return Activity<string>(method) ?? string.Empty;
        }
        catch (Exception)
        {
            // These two identifiers are optional on the Java side: any failure reads as "none".
            return string.Empty;
        }
    }

    private static string FirstNotEmpty(string first, string second) =>
        Activity<string>(first) is { Length: > 0 } a ? a : Activity<string>(second) ?? string.Empty;

    private static void Widget(string method, params object?[] args) => JavaBridge.CallOnClass(SmallWidgetApiWrapClass, method, args);

    private static string WidgetText(string method, params object?[] args) =>
        JavaBridge.CallOnClass<string>(SmallWidgetApiWrapClass, method, args) ?? string.Empty;
}
