using System.Collections;
using Com.Tarsk.Framework.Manager;
using Glix.Engine;

namespace Com.Tarsk.Framework.Utils;

/// <summary>
/// The folders and path rules every loader shares: where the update folder, the download folder, the
/// picture cache and the temporary folders are, where the installed package's files are, which of those
/// places a relative bundle path is read from (<see cref="RealPath"/>), and how a logical resource name
/// becomes a bundle path (<see cref="ResPath"/>). Lua reads every property and calls every operation.
/// </summary>
/// <remarks>
/// The folders are derived from the engine's persistent data folder on every use, except
/// <see cref="TempCachePath"/>, which is fixed on first use for the process. Main thread only.
/// <para>Editor model: our game projects keep their assets at the project root under the paths the bundles
/// are named by, so the editor model reads from the project folder itself; a path written in lower case
/// (as the bundle manager writes every path) finds its file whatever the file's letter case.</para>
/// </remarks>
public static class BundleUtils
{
    /// <summary>The device folder in front of most resource names, and the prefixes that do without it.</summary>
    private const string CommonPrefix = "common/";
    private const string LuaPrefix = "Lua/";
    private const string RigFolder = "Rig2D/";

    /// <summary>Backing field of <see cref="TempCachePath"/>; set on first use.</summary>
    public static string? tempPath;

    public static string PersistentDataPath => AppRuntime.PersistentDataPath + "/";

    /// <summary>The update folder: hot-updated files, package files, on-demand resources, record files.</summary>
    public static string UpdateDataPath => AppRuntime.PersistentDataPath + "/update/";

    /// <summary>The download folder: on-demand downloads that are not hot-update resources.</summary>
    public static string DownloadDataPath => AppRuntime.PersistentDataPath + "/download/";

    /// <summary>Cached web pictures and the first-start content work folders.</summary>
    public static string UpdateCachePath => AppRuntime.PersistentDataPath + "/cache/";

    /// <summary>The base of the temporary folder (no trailing separator).</summary>
    public static string UpdateTempPath => AppRuntime.PersistentDataPath + "/temp";

    /// <summary>The temporary folder of staged downloads, fixed on first use.</summary>
    public static string TempCachePath => tempPath ??= UpdateTempPath + "/";

    /// <summary>
    /// The installed package's streaming files. On Android that is the package followed by "!assets/" (the
    /// engine's streaming folder: read through the in-package reader), or the "assets/" folder of a package folder.
    /// </summary>
    public static string StreamingDataPath => AppRuntime.Platform switch
    {
        RuntimePlatform.IPhonePlayer => Joined(AppRuntime.DataPath, "/Raw/"),
        RuntimePlatform.Android => Joined(AppRuntime.StreamingAssetsPath, "/"),
        _ => isEditorModel ? "StreamingAssets/" : Joined(AppRuntime.DataPath, "/StreamingAssets/"),
    };

    // The folder texts are asked for on every bundle load; the joined form is kept while its folder stays.
    private static (string Folder, string Suffix, string Joined) s_joined = (string.Empty, string.Empty, string.Empty);

    private static string Joined(string folder, string suffix)
    {
        var last = s_joined;
        if (ReferenceEquals(last.Folder, folder) && ReferenceEquals(last.Suffix, suffix))
            return last.Joined;
        string joined = folder + suffix;
        s_joined = (folder, suffix, joined);
        return joined;
    }

    /// <summary>Files are read from the project instead of bundles: the game manager's local debug in the editor.</summary>
    public static bool isEditorModel => GameManager() is { } gm && gm.IsLocalDebug;

    /// <summary>Hot update is on: forced by the game manager, or on outside the editor.</summary>
    public static bool isHotUpdate => GameManager() is { } gm && gm.IsHotUpdate;

    private static GameManager? GameManager() => CoreHooks.FindGameManager();

    /// <summary>
    /// The file a relative bundle path is read from: the update folder while the update manager lists it as
    /// installed, else the download folder while the download manager holds it complete, else the package.
    /// The path keeps the letter case the caller gave.
    /// </summary>
    public static string RealPath(string path)
    {
        PackagePath kept = default;
        return RealPathCached(path, ref kept);
    }

    /// <summary>
    /// <see cref="RealPath(string)"/> for a caller that resolves the same path again and again: the package's
    /// form of the path is kept in <paramref name="kept"/> and made again only when the package folder changes.
    /// </summary>
    internal static string RealPathCached(string path, ref PackagePath kept)
    {
        if (isEditorModel)
            return EditorPath(path);
        if (UpdateManager.Instance.Exist(path))
            return UpdateDataPath + path;
        var downloads = ioo.downloadManager;
        if (downloads is not null && downloads.Exist(path))
            return DownloadDataPath + path;
        string folder = StreamingDataPath;
        if (!ReferenceEquals(kept.Folder, folder))
            kept = new PackagePath(folder, folder + path);
        return kept.Full;
    }

    /// <summary>A relative path's full path inside the package, with the package folder it was made from.</summary>
    internal readonly record struct PackagePath(string Folder, string Full);

    /// <summary>The file of a relative bundle path inside the installed package (the project in the editor model).</summary>
    public static string RealPathInPackage(string path) => isEditorModel ? EditorPath(path) : StreamingDataPath + path;

    /// <summary>
    /// A logical resource name as a bundle path: trimmed; the device folder (<paramref name="tag"/>, by default
    /// the device tag "k9") in front unless the name begins with "common/" or "Lua/" (letter case counts);
    /// "Rig2D/" after that prefix for the character-model folders "Moc/", "Mtn/" and "Tex/".
    /// </summary>
    public static string ResPath(string name, string? tag = null)
    {
        string trimmed = name.Trim();
        string prefix = trimmed.StartsWith(CommonPrefix, StringComparison.Ordinal) || trimmed.StartsWith(LuaPrefix, StringComparison.Ordinal)
            ? string.Empty
            : (tag ?? Util.GetDevice()) + "/";
        if (trimmed.StartsWith("Moc/", StringComparison.Ordinal) || trimmed.StartsWith("Mtn/", StringComparison.Ordinal)
            || trimmed.StartsWith("Tex/", StringComparison.Ordinal))
            prefix += RigFolder;
        return prefix.Length == 0 ? trimmed : prefix + trimmed;
    }

    /// <summary>
    /// Whether the content has a bundle for the path: in the editor model a project file; otherwise an
    /// installed or downloaded file, or a bundle of the package's manifest.
    /// </summary>
    public static bool IsAssetExists(string path)
    {
        if (isEditorModel)
            return File.Exists(EditorPath(path));
        if (UpdateManager.Instance.Exist(path))
            return true;
        var downloads = ioo.downloadManager;
        if (downloads is not null && downloads.Exist(path))
            return true;
        return ioo.bundleManager?.ContainsResource(path) ?? false;
    }

    /// <summary>
    /// Reads a JSON object file into <paramref name="table"/>: the decoded object when the file has text, or
    /// nothing when that text is not a JSON object; a missing or empty file empties an existing table.
    /// </summary>
    /// <remarks>Text that does not parse counts as text that is no JSON object; either is one warning naming the file.</remarks>
    public static void LoadFile2Table(string path, ref Hashtable? table)
    {
        string? text = FileUtils.ReadStateFile(path);
        if (!string.IsNullOrEmpty(text))
        {
            table = DecodeJsonObject(text, path);
            return;
        }
        table?.Clear();
    }

    /// <summary>
    /// The JSON object a list's text holds, or nothing, with one warning naming <paramref name="file"/>, when the
    /// text does not parse (the platform engine throws; a torn or foreign file must not stop the reader) or
    /// holds another kind of value.
    /// </summary>
    internal static Hashtable? DecodeJsonObject(string text, string file)
    {
        object? value;
        try
        {
            value = MiniJSON.jsonDecode(text);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            Debugger.LogWarning(file + " does not parse as JSON (" + e.Message + "): read as an empty list");
            return null;
        }
        if (value is Hashtable table)
            return table;
        Debugger.LogWarning(file + (value is null ? " does not parse as JSON" : " holds JSON that is no object") + ": read as an empty list");
        return null;
    }

    /// <summary>
    /// Whether a full path names a file: a path into the package archive (package + "!assets/" + relative
    /// path) is asked of the in-package reader, any other path of the file system.
    /// </summary>
    public static bool FileExists(string fullPath)
    {
        if (PackageFiles.TrySplit(fullPath, out var package, out var relative))
            return PackageContent.OpenShared(package)?.Exists(PackageContent.AssetsFolder + relative) ?? false;
        return File.Exists(fullPath);
    }

    /// <summary>
    /// The project file of a bundle path in the editor model: the engine data folder (the project) and the
    /// path, each component matched ignoring case when no file of that exact name exists.
    /// </summary>
    internal static string EditorPath(string path)
    {
        string root = AppRuntime.DataPath;
        string exact = root + "/" + path;
        if (File.Exists(exact) || !Directory.Exists(root))
            return exact;
        string dir = root;
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            bool last = i == parts.Length - 1;
            string? match = null;
            try
            {
                var candidates = last ? Directory.EnumerateFiles(dir) : Directory.EnumerateDirectories(dir);
                match = candidates.FirstOrDefault(c => string.Equals(Path.GetFileName(c), parts[i], StringComparison.OrdinalIgnoreCase));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder finds nothing, like a missing one.
            }
            if (match is null)
                return exact;
            dir = match;
        }
        return dir.Replace('\\', '/');
    }

    /// <summary>Forgets the fixed temporary folder (tests that change the persistent folder).</summary>
    internal static void Reset() => tempPath = null;
}
