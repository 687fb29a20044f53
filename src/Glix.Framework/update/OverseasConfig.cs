using System.Text.Json.Nodes;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// Build settings of the first-start download: the two content-server base addresses and the texts the
/// progress box and its message box show. The addresses come from the project file's member
/// "firstStart" ({ "release": "...", "debug": "...", "oldPackageVersion": "..." }); a value set here
/// (tests, tools) takes their place.
/// Lua-facing.
/// </summary>
public static class OverseasConfig
{
    public const string Member = "firstStart";

    private static string? s_release;
    private static string? s_debug;

    /// <summary>The CDN base address of the content archives.</summary>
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

    /// <summary>Whether the two store expansion files are looked for before downloading.</summary>
    public static bool isSupportObb = true;

    public static string downloading = "Downloading";
    public static string reloading = "Reloading";
    public static string download_failed = "Download failed: ";
    public static string download_retry = "Download failed, waiting for retry";
    public static string download_gave_up = "Download failed. Please check your network and tap OK to try again.";
    public static string download_pending = "Download pending";
    public static string download_paused = "Download paused";
    public static string download_finished = "Download finished";
    public static string decompress = "Decompressing";
    public static string decompress_finished = "Decompress finished";
    public static string decompress_failed = "Update failed due to probably not enough phone storage. Please try again after clearing up your phone memory. ";
    public static string decompress_failed_and_try_download = "Decompress failed, waiting for redownload";
    public static string install_failed = "Installing the content failed: ";

    /// <summary>The project's cut-off version below which a stored version empties the update folders, or null.</summary>
    public static string? OldPackageVersionFromProject => FromProject("oldPackageVersion") is { Length: > 0 } v ? v : null;

    private static string FromProject(string name) =>
        EngineHost.Current?.Project?.Raw[Member] is JsonObject o && o[name] is JsonValue v && v.TryGetValue(out string? s) ? s ?? string.Empty : string.Empty;

    /// <summary>Forgets the addresses set here (tests).</summary>
    internal static void Reset()
    {
        s_release = null;
        s_debug = null;
    }
}
