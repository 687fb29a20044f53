using System.Collections;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// The downloadable-content registry: the packages the player has enabled ("main" always), the per-package
/// file tables of the "packagelist" text, and the merged table of the enabled packages' files that the
/// update manager takes its source list from. The update manager makes one per start and saves the enabled
/// set each frame when it changed. Lua calls every operation.
/// </summary>
/// <remarks>
/// "packagelist" is a text-asset bundle of UTF-8 JSON: package name -> {relative path -> [md5, size, flag]}.
/// Keys that begin with "." are not files: they stay in the package's own table and are skipped everywhere
/// else. "dlc_list.txt" in the update folder holds the enabled names, one a line. Main thread only.
/// <para>
/// Applying a package unpacks only the entries its file table lists, into the package's temporary folder;
/// each file's size and MD5 are checked against the table there, and only then are the files moved into the
/// update folder and recorded, so damaged content never replaces an installed file. An entry whose name is
/// rooted or climbs out of the destination folder refuses the whole archive. The handle ends at 0 on
/// success, or at status 0 with one of the negative codes below.
/// </para>
/// </remarks>
public class PackageManager
{
    public const string DLC_LIST_FILE_NAME = "dlc_list.txt";

    /// <summary>A file the package's table lists is not in the archive.</summary>
    public const int ErrorMissingFile = -1;

    /// <summary>An archive entry's name is rooted or climbs out of the destination folder.</summary>
    public const int ErrorUnsafeEntry = -2;

    /// <summary>An unpacked file's size or MD5 differs from the package's table.</summary>
    public const int ErrorDamagedFile = -3;

    /// <summary>The archive cannot be opened or read as a zip archive.</summary>
    public const int ErrorUnreadableArchive = -4;

    /// <summary>The archive path is empty or names no file.</summary>
    public const int ErrorNoArchive = -5;

    /// <summary>A file could not be written or moved into place.</summary>
    public const int ErrorWriteFailed = -6;

    /// <summary>The package's temporary folder could not be emptied before unpacking.</summary>
    public const int ErrorStagingFolder = -7;

    private const int CopyBufferSize = 2048;

    /// <summary>Deletes a folder with everything in it; tests put a failing one in its place.</summary>
    internal static Action<string> DeleteFolder { get; set; } = path => FileUtils.DeleteDirectory(path);

    private static string? s_tmpDir;

    /// <summary>Milliseconds of unpacking after which the unpacking routine waits for the next frame.</summary>
    public static int UNZIP_MAX_TIME_IN_FRAME = 150;

    /// <summary>Lua's signature for <see cref="ForeachDownloadableContent"/>: a relative path and its file entry.</summary>
    public delegate void FileEntryAction(string relPath, object? entry);

    /// <summary>The root of the per-package temporary folders (package name appended); Lua may change it.</summary>
    public static string tmpDir
    {
        get => s_tmpDir ?? BundleUtils.UpdateDataPath + "tmp/package/";
        set => s_tmpDir = value;
    }

    /// <summary>The package every content has.</summary>
    public const string MainPackage = "main";

    /// <summary>Enabled package names, trimmed and lower-cased; "*" enables every package.</summary>
    public HashSet<string> dlcConfig = [];

    /// <summary>Package name (as written in the list) -> relative path -> file entry.</summary>
    public Dictionary<string, Hashtable> packageFileList = new(StringComparer.Ordinal);

    /// <summary>The enabled set changed since it was last saved.</summary>
    public bool dirty;

    /// <summary>
    /// Starts with "main" and the names of "dlc_list.txt"; an unreadable or damaged list leaves "main" alone,
    /// and a torn last line (every name is written with its line end) is skipped, each with one warning.
    /// </summary>
    public PackageManager()
    {
        dlcConfig.Add(MainPackage);
        string file = BundleUtils.UpdateDataPath + DLC_LIST_FILE_NAME;
        if (!File.Exists(file) && !Directory.Exists(file))
            return;
        string? problem = null;
        try
        {
            // Strict UTF-8: bytes of no text are a damaged list, not names.
            string text = File.ReadAllText(file, new UTF8Encoding(false, throwOnInvalidBytes: true));
            if (text.Length == 0)
                problem = "the list is empty";
            var lines = text.Split('\n');
            // The text after the last line end is a name whose write was cut short.
            if (lines[^1].Length > 0)
                problem = "its last line is torn: " + lines[^1];
            foreach (var line in lines.SkipLast(1))
            {
                string name = line.Trim().ToLowerInvariant();
                if (name.Length > 0)
                    dlcConfig.Add(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            dlcConfig.Clear();
            dlcConfig.Add(MainPackage);
            problem = e.Message;
        }
        if (problem is not null)
        {
            // "filed" is how the line has always read; log readers match it.
            EngineLog.Warning("open dlc list filed: " + file + ": " + problem);
        }
    }

    /// <summary>The merged file table of the enabled packages, from the installed package's list or from the one path resolution finds.</summary>
    public Hashtable LoadFileList(bool fromPackage)
    {
        string? text = fromPackage ? FileUtils.TryReadAssetTextInPack("packagelist") : FileUtils.TryReadAssetText("packagelist");
        string where = "packagelist " + (fromPackage ? BundleUtils.RealPathInPackage("packagelist") : BundleUtils.RealPath("packagelist"));
        // A list that cannot be read gives no files, with one warning: the game still starts on what it has.
        if (text is null)
            Debugger.LogWarning(where + " is no readable list bundle: read as an empty list");
        return ParseFileList(text is null ? null : BundleUtils.DecodeJsonObject(text, where));
    }

    /// <summary>Rebuilds <see cref="packageFileList"/> from a decoded list and answers the union of the enabled packages' files.</summary>
    public Hashtable ParseFileList(Hashtable? list)
    {
        packageFileList.Clear();
        var merged = new Hashtable();
        if (list is null)
            return merged;
        foreach (DictionaryEntry package in list)
        {
            string name = package.Key.ToString()!;
            bool enabled = HaveDownloadableContent(name);
            var files = new Hashtable();
            packageFileList[name] = files;
            if (package.Value is not Hashtable entries)
                continue;
            foreach (DictionaryEntry file in entries)
            {
                files[file.Key] = file.Value;
                if (enabled && !file.Key.ToString()!.StartsWith('.'))
                    merged[file.Key] = file.Value;
            }
        }
        return merged;
    }

    public bool HaveDownloadableContent(string key) => dlcConfig.Contains("*") || dlcConfig.Contains(key.Trim().ToLowerInvariant());

    public void AddDownloadableContent(string key) => dirty |= dlcConfig.Add(key.Trim().ToLowerInvariant());

    public void RemoveDownloadableContent(string key) => dirty |= dlcConfig.Remove(key.Trim().ToLowerInvariant());

    /// <summary>
    /// Writes "dlc_list.txt" anew when the enabled set changed, through a temporary file and a rename, so a
    /// crash during the write leaves the old list; a failure waits for the next change.
    /// </summary>
    public void SaveDownloadableContent()
    {
        if (!dirty)
            return;
        dirty = false;
        var text = new StringBuilder();
        foreach (var name in dlcConfig)
            text.Append(name).Append('\n');
        if (!FileUtils.ReplaceFile(BundleUtils.UpdateDataPath + DLC_LIST_FILE_NAME, new UTF8Encoding(false).GetBytes(text.ToString()), out var error))
            EngineLog.Warning("save dlc list filed: " + error);
    }

    /// <summary>The file entry of <paramref name="subKey"/> in the package named by the trimmed, lower-cased key, or nothing.</summary>
    public object? GetDownloadableContentInfo(string key, string subKey) =>
        packageFileList.TryGetValue(key.Trim().ToLowerInvariant(), out var files) ? files[subKey] : null;

    /// <summary>Calls <paramref name="action"/> for each file of the package named exactly so; false when no such package is known.</summary>
    public bool ForeachDownloadableContent(string packageName, FileEntryAction action)
    {
        if (!packageFileList.TryGetValue(packageName, out var files))
            return false;
        foreach (var (path, entry) in Files(files))
            action(path, entry);
        return true;
    }

    /// <summary>Every package name of the last parsed list except "main".</summary>
    public string[] GetAllPackagesName() => [.. packageFileList.Keys.Where(k => k != MainPackage)];

    /// <summary>
    /// Verifies the archive against the package's table, unpacks its listed files, checks them, installs and
    /// records them and enables the package, over several frames on the game manager. Nothing when there is
    /// no game manager or no package of exactly that name; the handle at <see cref="ErrorNoArchive"/> when the
    /// archive is missing. The archive itself is left where it is.
    /// </summary>
    public ProgressInfo? ApplyDownloadableContent(string packageName, string zipArchive)
    {
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "start ApplyDownloadableContent {0}", packageName));
        var gm = ioo.gameManager;
        if (gm is null || !packageFileList.TryGetValue(packageName, out var files))
            return null;
        var handle = new ProgressInfo(0);
        if (string.IsNullOrEmpty(zipArchive) || !File.Exists(zipArchive))
        {
            handle.Set(0, ErrorNoArchive);
            return handle;
        }
        gm.StartRoutine(Apply(packageName, files, zipArchive, handle));
        return handle;
    }

    private IEnumerator Apply(string packageName, Hashtable files, string zipArchive, ProgressInfo handle)
    {
        string staging = tmpDir + packageName + "/";
        handle.Set(1, 0);
        var names = EntryNames(zipArchive, out int error);
        if (names is null)
        {
            Fail(handle, staging, error);
            yield break;
        }
        handle.SetTotal(names.Count);
        var present = new HashSet<string>(names, StringComparer.Ordinal);
        foreach (var (path, _) in Files(files))
        {
            if (!present.Contains(path))
            {
                EngineLog.Error("ApplyDownloadableContent " + packageName + ": the archive has no " + path);
                Fail(handle, staging, ErrorMissingFile);
                yield break;
            }
            handle.value[0]++;
        }
        yield return null;

        handle.Set(2, 0);
        if (!TryDeleteStaging(packageName, staging, installed: false))
        {
            Fail(handle, staging, ErrorStagingFolder);
            yield break;
        }
        var run = new UnzipRun(zipArchive, staging, handle, sliced: true, listed: p => files.ContainsKey(p) && !p.StartsWith('.'));
        yield return run.Body();
        if (run.Error != 0)
        {
            Fail(handle, staging, run.Error);
            yield break;
        }
        yield return null;

        handle.SetTotal(0);
        handle.Set(3, 0);
        int installed = Install(packageName, files, staging);
        // The files are installed and recorded by now: a leftover temporary folder is only a warning.
        TryDeleteStaging(packageName, staging, installed: true);
        if (installed != 0)
        {
            handle.Set(0, installed);
            yield break;
        }
        yield return null;

        AddDownloadableContent(packageName);
        handle.Set(0, 0);
    }

    // Checks every staged file before the first one moves, so a damaged archive installs nothing.
    private static int Install(string packageName, Hashtable files, string staging)
    {
        var listed = Files(files).ToList();
        foreach (var (path, entry) in listed)
        {
            if (!Matches(staging + path, entry))
            {
                EngineLog.Error("ApplyDownloadableContent " + packageName + ": damaged file " + path);
                return ErrorDamagedFile;
            }
        }
        foreach (var (path, entry) in listed)
        {
            string target = BundleUtils.UpdateDataPath + path;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(staging + path, target, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("ApplyDownloadableContent " + packageName + ": cannot install " + path + ": " + e.Message);
                return ErrorWriteFailed;
            }
            UpdateManager.Instance.RecordUpdatedFile(path, entry);
        }
        return 0;
    }

    private static bool Matches(string file, object? entry)
    {
        if (entry is not IList { Count: >= 2 } values || values[0] is not string md5)
            return false;
        try
        {
            long size = Convert.ToInt64(values[1], CultureInfo.InvariantCulture);
            var info = new FileInfo(file);
            if (!info.Exists || info.Length != size)
                return false;
            using var stream = info.OpenRead();
            return string.Equals(MD5Helper.GetMd5Hash(stream), md5, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // The handle ends first: a temporary folder that cannot be emptied must not leave Lua polling for ever.
    private static void Fail(ProgressInfo handle, string staging, int code)
    {
        handle.SetTotal(0);
        handle.Set(0, code);
        try
        {
            FileUtils.ClearDirectory(staging);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("cannot empty the package's temporary folder " + staging + ": " + e.Message);
        }
    }

    private static bool TryDeleteStaging(string packageName, string staging, bool installed)
    {
        try
        {
            DeleteFolder(staging);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string line = "ApplyDownloadableContent " + packageName + ": cannot delete the temporary folder " + staging + ": " + e.Message;
            if (installed)
                EngineLog.Warning(line);
            else
                EngineLog.Error(line);
            return false;
        }
    }

    private static IEnumerable<(string Path, object? Entry)> Files(Hashtable files)
    {
        foreach (DictionaryEntry e in files)
        {
            string path = e.Key.ToString()!;
            if (!path.StartsWith('.'))
                yield return (path, e.Value);
        }
    }

    /// <summary>
    /// Unpacks the archive into <paramref name="outPath"/> over several frames on the game manager, then calls
    /// <paramref name="onFinished"/>. The handle's progress counts the entries unpacked; a refused or
    /// unreadable archive sets it to a negative code before <paramref name="onFinished"/> runs.
    /// </summary>
    public static ProgressInfo? DecompressFile(string zipArchive, string outPath, Callback? onFinished)
    {
        var gm = ioo.gameManager;
        if (gm is null)
            return null;
        var handle = new ProgressInfo(0);
        gm.StartRoutine(Decompress(zipArchive, outPath, handle, onFinished));
        return handle;
    }

    private static IEnumerator Decompress(string zipArchive, string outPath, ProgressInfo handle, Callback? onFinished)
    {
        var run = new UnzipRun(zipArchive, outPath, handle, sliced: true, listed: null);
        yield return run.Body();
        if (run.Error != 0)
            handle.Set(0, run.Error);
        onFinished?.Invoke();
    }

    /// <summary>Unpacks in one go and answers the names of the file entries written, in archive order; a refused archive writes nothing, and the failure is logged.</summary>
    public static string[] UnZippImmediate(string zipArchive, string destDirPath)
    {
        var run = new UnzipRun(zipArchive, destDirPath, new ProgressInfo(0), sliced: false, listed: null);
        var body = run.Body();
        while (body.MoveNext())
        {
        }
        return [.. run.Written];
    }

    /// <summary>The unpacking routine: every entry of the archive under <paramref name="destDirPath"/>, which ends with a separator.</summary>
    public static IEnumerator UnZipp(string zipArchive, string destDirPath, ProgressInfo handle) =>
        new UnzipRun(zipArchive, destDirPath, handle, sliced: true, listed: null).Body();

    /// <summary>-1 for nothing or for an object that is not a handle; otherwise the handle's progress integer.</summary>
    public static int GetProgress(object? handle) => handle is ProgressInfo info ? info.ToInteger() : -1;

    /// <summary>The names of every entry, folders included; nothing (and why) when the archive is unreadable or an entry unsafe.</summary>
    private static List<string>? EntryNames(string zipArchive, out int error)
    {
        try
        {
            using var zip = ZipFile.OpenRead(zipArchive);
            var names = zip.Entries.Select(e => e.FullName).ToList();
            error = names.Any(n => !IsSafeEntryName(n)) ? ErrorUnsafeEntry : 0;
            if (error != 0)
                EngineLog.Error("refused archive " + zipArchive + ": an entry lands outside its folder");
            return error == 0 ? names : null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("unreadable archive " + zipArchive + ": " + e.Message);
            error = ErrorUnreadableArchive;
            return null;
        }
    }

    /// <summary>Whether an entry name stays inside the folder it is unpacked into: not rooted, no drive, no ".." segment.</summary>
    public static bool IsSafeEntryName(string name)
    {
        if (name.Length == 0 || name[0] is '/' or '\\' || name.Contains(':') || Path.IsPathRooted(name))
            return false;
        return !name.Split('/', '\\').Any(segment => segment == "..");
    }

    private sealed class UnzipRun(string zipArchive, string destDirPath, ProgressInfo handle, bool sliced, Func<string, bool>? listed)
    {
        public int Error { get; private set; }

        public List<string> Written { get; } = [];

        public IEnumerator Body()
        {
            if (EntryNames(zipArchive, out int error) is null)
            {
                Error = error;
                yield break;
            }
            ZipArchive? zip = Open();
            if (zip is null)
                yield break;
            try
            {
                Directory.CreateDirectory(destDirPath);
                var buffer = new byte[CopyBufferSize];
                double resumed = FrameTime.RealTimeSinceStartupAsDouble;
                foreach (var entry in zip.Entries)
                {
                    string name = entry.FullName;
                    bool folder = name.EndsWith('/') || name.EndsWith('\\');
                    if (listed is null || (!folder && listed(name)))
                    {
                        if (!Unpack(entry, destDirPath + name, folder, buffer))
                            yield break;
                        if (!folder)
                            Written.Add(name);
                        if (!folder && sliced && (FrameTime.RealTimeSinceStartupAsDouble - resumed) * 1000 > UNZIP_MAX_TIME_IN_FRAME)
                        {
                            handle.value[0]++;
                            yield return null;
                            resumed = FrameTime.RealTimeSinceStartupAsDouble;
                            continue;
                        }
                    }
                    handle.value[0]++;
                }
            }
            finally
            {
                zip.Dispose();
            }
        }

        private ZipArchive? Open()
        {
            try
            {
                return ZipFile.OpenRead(zipArchive);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("unreadable archive " + zipArchive + ": " + e.Message);
                Error = ErrorUnreadableArchive;
                return null;
            }
        }

        private bool Unpack(ZipArchiveEntry entry, string target, bool folder, byte[] buffer)
        {
            try
            {
                Directory.CreateDirectory(folder ? target : Path.GetDirectoryName(target)!);
                if (folder)
                    return true;
                using var input = entry.Open();
                using var output = new FileStream(target, FileMode.Create, FileAccess.Write);
                int n;
                while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                    output.Write(buffer, 0, n);
                return true;
            }
            catch (InvalidDataException e)
            {
                EngineLog.Error("unreadable archive " + zipArchive + ": " + e.Message);
                Error = ErrorUnreadableArchive;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("cannot write " + target + ": " + e.Message);
                Error = ErrorWriteFailed;
            }
            return false;
        }
    }

    /// <summary>
    /// The progress handle Lua polls. <see cref="value"/> is one shared cell, so the running routine and the
    /// handle see the same number.
    /// </summary>
    public sealed class ProgressInfo
    {
        /// <summary>1 verifying, 2 unpacking, 3 recording, 0 finished or failed.</summary>
        public int status;

        /// <summary>What <see cref="value"/> counts up to; 0 or less shows the value itself.</summary>
        public int total;

        /// <summary>The one-element progress cell.</summary>
        public int[] value = [0];

        public ProgressInfo(int total) => this.total = total;

        public void Set(int status, int value)
        {
            this.status = status;
            this.value[0] = value;
        }

        public void SetTotal(int total) => this.total = total;

        /// <summary>status x 1000 + the value as a percentage of the total, or the value itself without a total.</summary>
        public int ToInteger() => status * 1000 + (total >= 1 ? value[0] * 100 / total : value[0]);
    }
}
