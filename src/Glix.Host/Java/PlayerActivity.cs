using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Glix.Engine;

namespace Glix.Host.Java;

/// <summary>The player class; its static field "currentActivity" holds the one <see cref="DesktopActivity"/>.</summary>
public sealed class PlayerClass : JavaClass
{
    private readonly JavaObject _activity;

    public PlayerClass(DesktopActivity activity) : base(JavaBridge.PlayerClassName) =>
        _activity = new JavaObject(JavaBridge.PlayerClassName, activity);

    public override object? GetStatic(string field) =>
        field == JavaBridge.CurrentActivityField ? _activity : base.GetStatic(field);
}

/// <summary>
/// The current activity of the desktop: every method the framework calls on it, answered from this
/// machine. App identity from the game project, device and system names and memory from the OS, a device
/// id kept in the persistent data folder, the folders of the run, the window's clipboard and safe area,
/// files of the installed package, HTTP through the runtime's client. What only a phone offers (store
/// pages, app icons, real-name checks, channel accounts) is answered as a phone without that service
/// answers, and logged.
/// </summary>
public sealed class DesktopActivity : JavaInstance
{
    private readonly DesktopHostOptions _options;
    private readonly DesktopStore _store;

    public DesktopActivity(DesktopHostOptions options, DesktopStore store, NativeHttp http) : base(JavaBridge.PlayerClassName)
    {
        _options = options;
        _store = store;
        Http = http;

        Method("getUUID", a => DeviceId.Get());
        Method("getIMEI", a => Unavailable("getIMEI", "telephony", string.Empty));
        Method("getAndroidID", a => Unavailable("getAndroidID", "a system device id", string.Empty));
        Method("getMacAddress", a => MacAddress());
        Method("getSysVersion", a => Environment.OSVersion.Version.Major);
        Method("getDeviceName", a => Environment.MachineName);
        Method("getDeviceType", a => RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant());
        Method("getPackageName", a => AppRuntime.Identifier);
        Method("getAppVersion", a => AppRuntime.Version);
        Method("getAppBuild", a => EngineHost.Current?.Project?.Build ?? 1);
        // A desktop has no external storage: the framework falls back to the internal folders.
        Method("getExternalTempPath", a => string.Empty);
        Method("getTempPath", a => AppRuntime.TemporaryCachePath);
        Method("getExternalPersistentPath", a => string.Empty);
        Method("getPersistentPath", a => AppRuntime.PersistentDataPath);
        Method("isAppInstalled", a => Unavailable("isAppInstalled " + a.Expect(1).Text(0), "other apps", false));
        Method("isApkDebugable", a => _options.Debuggable ?? AppRuntime.IsDevelopmentBuild);
        Method("getAvailableMemory", a => Memory.AvailableMegabytes());
        Method("getTotalMemory", a => Memory.TotalMegabytes());
        Method("clipBoardGet", a => Clipboard.GetText());
        Method("clipBoardSet", a => Clipboard.SetText(a.Expect(1).Text(0) ?? string.Empty));
        Method("GetCurrentAppIconName", a => Unavailable("GetCurrentAppIconName", "alternate app icons", string.Empty));
        Method("LoadDataFromAppGroup", a => Unavailable("LoadDataFromAppGroup", "app groups", string.Empty));
        Method("getSafeArea", a => SafeAreaJson());

        Method("updateApp", a => Unavailable("updateApp", "an app store page", (object?)null));
        Method("launchAppDetail", a => Unavailable("launchAppDetail", "an app store page", (object?)null));
        Method("login", a => Unavailable("login", "a channel account", (object?)null));
        Method("logout", a => Unavailable("logout", "a channel account", (object?)null));
        Method("switchAccount", a => Unavailable("switchAccount", "a channel account", (object?)null));
        Method("openUserCenter", a => Unavailable("openUserCenter", "a channel account", (object?)null));
        Method("doRealName", a => Unavailable("doRealName", "a real-name check", (object?)null));
        Method("checkUpdate", a => Unavailable("checkUpdate", "an app store update check", (object?)null));
        Method("getInAppPurchaseDataList", a => Unavailable("getInAppPurchaseDataList", "a store receipt list", (object?)null));
        Method("SetUserDefaultsData", a => Unavailable("SetUserDefaultsData", "app groups", (object?)null));
        // The texts can carry account data: only their length is logged.
        Method("setUserInfo", a => AdapterMessages.Log("setUserInfo: " + Length(a.Expect(1).Text(0))));
        Method("setSdkUserInfo", a => AdapterMessages.Log("setSdkUserInfo: " + Length(a.Expect(1).Text(0))));
        Method("setResLoaded", a => AdapterMessages.Log("setResLoaded"));
        Method("removeSplash", a => AdapterMessages.Log("removeSplash"));
        Method("setSettingVisible", a => AdapterMessages.Log("setSettingVisible " + (a.Expect(1).Bool(0) ? "true" : "false")));
        Method("finishPay", a => AdapterMessages.Log("finishPay: " + (_store.Finish(a.Expect(1).Text(0) ?? string.Empty) ? "done" : "found no such purchase")));
        Method("doCheckSignature", a => _store.Verify(a.Expect(2).Text(0), a.Text(1)));
        Method("changeAppIconWithIconName", a => ChangeIcon(a.Expect(1).Text(0) ?? string.Empty));
        Method("quit", a => AppRuntime.Quit());

        Method("setHttpTimeout", a => Http.TimeoutSeconds = a.Expect(1).Int(0));
        Method("setHttpCallback", a => Http.SetCallback(a.Expect(2).Text(0) ?? string.Empty, a.Text(1) ?? string.Empty));
        Method("httpRequest", a => Http.Request(a.Expect(3).Text(0) ?? string.Empty, a.Text(1), a.Text(2)));
        Method("readFile", a => ReadFile(a.Expect(2).Text(0) ?? string.Empty, a.Text(1) ?? string.Empty));
    }

    public NativeHttp Http { get; }

    /// <summary>The device id of this machine, kept in the persistent data folder.</summary>
    public DeviceId DeviceId { get; } = new();

    /// <summary>
    /// Reads a file of the installed package and answers its text under <paramref name="key"/> on a later
    /// frame: a package's streaming file ("assets/" + path) or, for a project folder, the file at its root.
    /// A missing file answers the empty text.
    /// </summary>
    private void ReadFile(string path, string key)
    {
        var content = EngineHost.Current?.Content;
        string relative = path.Replace('\\', '/').TrimStart('/');
        byte[]? bytes = content?.ReadBytes("assets/" + relative) ?? content?.ReadBytes(relative);
        if (bytes is null)
            AdapterMessages.Log("readFile: " + relative + " is not in the package");
        AdapterMessages.SendCallback(AdapterMessages.PlatformAdapter, key, bytes is null ? string.Empty : Utf8Text.Decode(bytes));
    }

    private static object? ChangeIcon(string iconName)
    {
        AdapterMessages.Log("changeAppIconWithIconName: alternate app icons are not available on the desktop");
        AdapterMessages.SendCallback(AdapterMessages.PlatformAdapter, "OnChangeIconBack",
            AdapterMessages.Json(("iconName", iconName), ("success", false), ("msg", "alternate app icons are not supported")));
        return null;
    }

    /// <summary>The window's safe area in pixels, y up from the bottom edge, with the screen size.</summary>
    internal static string SafeAreaJson()
    {
        var area = ScreenInfo.SafeArea;
        return AdapterMessages.Json(
            ("x", area.X), ("y", area.Y), ("width", area.Width), ("height", area.Height),
            ("screenWidth", ScreenInfo.Width), ("screenHeight", ScreenInfo.Height));
    }

    private static string MacAddress()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback || nic.OperationalStatus != OperationalStatus.Up)
                    continue;
                byte[] mac = nic.GetPhysicalAddress().GetAddressBytes();
                if (mac.Length == 6)
                    return string.Join(':', mac.Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
            }
        }
        catch (NetworkInformationException)
        {
        }
        return string.Empty;
    }

    private static T Unavailable<T>(string method, string service, T answer)
    {
        AdapterMessages.Log(method + ": " + service + " is not available on the desktop");
        return answer;
    }

    private static string Length(string? text) => (text?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " characters";
}

/// <summary>A device id made once per persistent data folder and kept in its file "glix-device-id".</summary>
public sealed class DeviceId
{
    public const string FileName = "glix-device-id";

    private readonly object _lock = new();

    public string Get()
    {
        string path = Path.Combine(AppRuntime.PersistentDataPath, FileName);
        lock (_lock)
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } kept)
                return kept;
            string id = Guid.NewGuid().ToString();
            Directory.CreateDirectory(AppRuntime.PersistentDataPath);
            string temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
            return id;
        }
    }
}

/// <summary>Memory of the machine in megabytes, from the OS.</summary>
internal static class Memory
{
    public static float AvailableMegabytes() => MemInfo("MemAvailable:") ?? Megabytes(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes - GC.GetGCMemoryInfo().MemoryLoadBytes);

    public static float TotalMegabytes() => MemInfo("MemTotal:") ?? Megabytes(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes);

    private static float Megabytes(long bytes) => bytes / (1024f * 1024f);

    // Linux reports kilobytes in /proc/meminfo; other systems answer through the runtime's view.
    private static float? MemInfo(string field)
    {
        const string file = "/proc/meminfo";
        if (!File.Exists(file))
            return null;
        foreach (var line in File.ReadLines(file))
        {
            if (!line.StartsWith(field, StringComparison.Ordinal))
                continue;
            var parts = line[field.Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb))
                return kb / 1024f;
        }
        return null;
    }
}
