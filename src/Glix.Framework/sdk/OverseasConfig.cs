using Glix.Engine;

namespace Kestrune.Overseas;

/// <summary>
/// Static UI and service configuration, readable from Lua. The addresses are build settings; the texts are
/// those of the first-start download and of the repair scene (none holds a format placeholder, so
/// formatting one with an error message leaves it unchanged).
/// </summary>
public static class OverseasConfig
{
    public static readonly Color notificationBgColor = new(199f / 255f, 56f / 255f, 81f / 255f, 1f);

    /// <summary>The first-start download looks for the store expansion files only while this is set.</summary>
    public static readonly bool isSupportObb = true;

    /// <summary>The account service's client id.</summary>
    public const string clientid = "7358";

    // Build settings: the addresses of the account service, the web pages and the content servers.
    public const string PublicServer = "https://account.glix.invalid/";
    public const string InternalServer = "https://account-internal.glix.invalid/";
    public const string remoteWebServer = "https://web.glix.invalid/";
    public const string remoteWebServer_IOS = "https://web-ios.glix.invalid/";
    public const string remoteWebServerTest = "https://web-test.glix.invalid/";
    public const string remoteDownloadUrl_Debug = "https://cdn-debug.glix.invalid/";
    public const string remoteDownloadUrl_Release = "https://cdn.glix.invalid/";
    public const string remoteCachePath_Debug = "https://cdn-debug.glix.invalid/cache/";
    public const string appProductName = "Glix";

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

    public const string network_not_reachable = "网络未连接, 请检查网络后再试";
    public const string web_exception = "无法连接到服务器, 请检查网络连接";
    public const string net_exception = "网络错误, 请检查网络连接";
    public const string check_game_exception = "检测到游戏更新数据异常，建议进行修复，修复后会重新下载更新文件。\n是否进行客户端修复？";
}
