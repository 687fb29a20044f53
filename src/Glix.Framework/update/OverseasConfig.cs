using Config = Kestrune.Overseas.OverseasConfig;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// The first-start download's name for the overseas configuration: every member reads (and the settable
/// ones write) the values of <see cref="Kestrune.Overseas.OverseasConfig"/>, so Lua sees one set of values
/// under either name. Lua-facing.
/// </summary>
public static class OverseasConfig
{
    /// <summary>The CDN base address of the content archives.</summary>
    public static string remoteDownloadUrl_Release
    {
        get => Config.remoteDownloadUrl_Release;
        set => Config.remoteDownloadUrl_Release = value;
    }

    /// <summary>The alternate server's base address, picked with the development selector.</summary>
    public static string remoteDownloadUrl_Debug
    {
        get => Config.remoteDownloadUrl_Debug;
        set => Config.remoteDownloadUrl_Debug = value;
    }

    /// <summary>Whether the two store expansion files are looked for before downloading.</summary>
    public static bool isSupportObb
    {
        get => Config.isSupportObb;
        set => Config.isSupportObb = value;
    }

    public static string clientid => Config.clientid;
    public static string clientkey => Config.clientkey;

    public static string downloading => Config.downloading;
    public static string reloading => Config.reloading;
    public static string download_failed => Config.download_failed;
    public static string download_retry => Config.download_retry;
    public static string download_gave_up => Config.download_gave_up;
    public static string download_pending => Config.download_pending;
    public static string download_paused => Config.download_paused;
    public static string download_finished => Config.download_finished;
    public static string decompress => Config.decompress;
    public static string decompress_finished => Config.decompress_finished;
    public static string decompress_failed => Config.decompress_failed;
    public static string decompress_failed_and_try_download => Config.decompress_failed_and_try_download;
    public static string install_failed => Config.install_failed;

    public static string network_not_reachable => Config.network_not_reachable;
    public static string web_exception => Config.web_exception;
    public static string net_exception => Config.net_exception;
    public static string check_game_exception => Config.check_game_exception;

    /// <summary>The project's cut-off version below which a stored version empties the update folders, or null.</summary>
    public static string? OldPackageVersionFromProject => Config.OldPackageVersionFromProject;

    /// <summary>Forgets the addresses set here (tests).</summary>
    internal static void Reset() => Config.Reset();
}
