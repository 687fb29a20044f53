using Glix.Engine;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Kestrune.Overseas;

/// <summary>
/// Static UI and service configuration, readable from Lua. The addresses and keys are build settings; the
/// texts are those of the first-start download and of the repair scene (none holds a format placeholder, so
/// formatting one with an error message leaves it unchanged). <c>Com.Tarsk.Framework.Manager.OverseasConfig</c>
/// is a second name for the first-start members and reads these same values.
/// </summary>
/// <remarks>
/// The first-start archive addresses come from the project file's member "firstStart"
/// ({ "release": "...", "debug": "...", "oldPackageVersion": "..." }); a value set here (tests, tools)
/// takes their place.
/// </remarks>
public static class OverseasConfig
{
    /// <summary>The project file's member that holds the first-start settings.</summary>
    public const string FirstStartMember = "firstStart";

    private static string? s_release;
    private static string? s_debug;

    public static readonly Color notificationBgColor = new(199f / 255f, 56f / 255f, 81f / 255f, 1f);

    /// <summary>The first-start download looks for the store expansion files only while this is set.</summary>
    public static bool isSupportObb = true;

    /// <summary>The account service's client id.</summary>
    public const string clientid = "7358";

    /// <summary>The account service's signing key: the project's setting "account"."clientKey", as the account client reads it.</summary>
    public static string clientkey => TarskConfig.clientkey;

    // Build settings: the addresses of the account service and the web pages.
    public const string PublicServer = "https://account.glix.invalid/";
    public const string InternalServer = "https://account-internal.glix.invalid/";
    public const string remoteWebServer = "https://web.glix.invalid/";
    public const string remoteWebServer_IOS = "https://web-ios.glix.invalid/";
    public const string remoteWebServerTest = "https://web-test.glix.invalid/";
    public const string remoteCachePath_Debug = "https://cdn-debug.glix.invalid/cache/";
    public const string appProductName = "Glix";

    /// <summary>The CDN base address of the first-start content archives.</summary>
    public static string remoteDownloadUrl_Release
    {
        get => s_release ?? FromProject("release");
        set => s_release = value;
    }

    /// <summary>The alternate server's base address, picked with the development selector.</summary>
    public static string remoteDownloadUrl_Debug
    {
        get => s_debug ?? FromProject("debug");
        set => s_debug = value;
    }

    /// <summary>The project's cut-off version below which a stored version empties the update folders, or null.</summary>
    public static string? OldPackageVersionFromProject => FromProject("oldPackageVersion") is { Length: > 0 } v ? v : null;

    public const string LaunchFailedBoxContent =
        "The game update data is abnormal. A fix is recommended. After the fix, the update file will be downloaded again. \n Do you want to fix it right now?";

    public const string reloading = "Reloading";
    public const string downloading = "Downloading";
    public const string download_retry = "Download failed, waiting for retry";
    public const string download_finished = "Download finished";
    public const string download_pending = "Download pending";
    public const string download_paused = "Download paused";
    public const string download_failed = "Download failed: ";
    public const string decompress = "Decompressing";
    public const string decompress_failed = "Update failed due to probably not enough phone storage. Please try again after clearing up your phone memory. ";
    public const string decompress_finished = "Decompress finished";
    public const string decompress_failed_and_try_download = "Decompress failed, waiting for redownload";
    public const string download_gave_up = "Download failed. Please check your network and tap OK to try again.";
    public const string install_failed = "Installing the content failed: ";

    public const string network_not_reachable = "网络未连接, 请检查网络后再试";
    public const string web_exception = "无法连接到服务器, 请检查网络连接";
    public const string net_exception = "网络错误, 请检查网络连接";
    public const string check_game_exception = "检测到游戏更新数据异常，建议进行修复，修复后会重新下载更新文件。\n是否进行客户端修复？";

    private static string FromProject(string name) =>
        EngineHost.Current?.Project?.Text(FirstStartMember, name) ?? string.Empty;

    /// <summary>Forgets the addresses set here and sets the expansion-file switch back (tests).</summary>
    internal static void Reset()
    {
        s_release = null;
        s_debug = null;
        isSupportObb = true;
    }
}
