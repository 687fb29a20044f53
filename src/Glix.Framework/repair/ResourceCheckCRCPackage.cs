using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Manager.ResourceCheck.Util;

namespace Manager.ResourceCheck;

/// <summary>
/// The repair check: which update-folder files are damaged or missing, judged against the server's CRC list
/// and package list and the local lists. It runs on a worker thread, writes the failed files to
/// "ResourceCheckFailedFile.txt" (path → {"fileSrvCrc", "fileSize", "fileMd5", "fileFlag"}) for the repair
/// downloads, and hands its JSON result to the finish callback on the main thread: {"errCode": 0,
/// "fileSavePath", "errorFileCounts", "errorFileTotalSize"} or {"errCode", "errMsg"}. Every call ends in
/// exactly one result when a finish callback is given.
/// </summary>
/// <remarks>
/// A path from the lists that is rooted or has a ".." segment is not examined and never listed as failed:
/// the repair downloads would otherwise write outside the update folder.
/// </remarks>
public static class ResourceCheckCRCPackage
{
    /// <summary>Progress of a check: (entries examined, entries in the CRC list).</summary>
    public delegate void CallbackIntFloat(int ret1, float ret2);

    public const string FailedFileName = "ResourceCheckFailedFile.txt";

    private static string? s_updateDataPath;

    /// <summary>The folder whose content is examined; the update folder unless set.</summary>
    public static string updateDataPath
    {
        get => s_updateDataPath ??= BundleUtils.UpdateDataPath;
        set => s_updateDataPath = value;
    }

    internal static void Reset() => s_updateDataPath = null;

    // ---- Entry operations (main thread) ----

    /// <summary>The first check: the saved CRC list and server package list against the update folder and the local lists.</summary>
    public static void CheckCRCAndPackageList(string crcJsonPath, string packageListPath, string fileSavePath, CallbackIntFloat? progress, CallbackString? finish)
    {
        Debugger.Log("ResourceCheckCRCPackage crcJsonPath:" + crcJsonPath);
        Debugger.Log("ResourceCheckCRCPackage packageListPath:" + packageListPath);
        Debugger.Log("ResourceCheckCRCPackage fileSavePath:" + fileSavePath);
        try
        {
            Hashtable localUpdate = GetLocalUpdateList() ?? [];
            Hashtable localPackage = GetLocalPackageList() ?? [];
            MainThread.StartWorker(() => FirstCheck(crcJsonPath, packageListPath, fileSavePath, localUpdate, localPackage, progress, finish));
        }
        catch (Exception e)
        {
            Debugger.Log("ResourceCheckCRCPackage CheckCRCAndPackageList Exception:" + e.Message);
            DispatchToMainThread(ResourceErrorCode.CodeExceptionError, e.ToString(), finish);
        }
    }

    /// <summary>The re-check: only the records of a saved "ResourceCheckFailedFile.txt", which it replaces with those that still fail.</summary>
    public static void ReCheckCRCAndPackageList(string fileSavePath, CallbackIntFloat? progress, CallbackString? finish)
    {
        string path = fileSavePath + FailedFileName;
        // Two blanks before "Path:": the line is read by log tools as it has always been written.
        Debugger.Log("ResourceCheckCRCPackage resourceCheckFailedFile  Path:" + path);
        try
        {
            MainThread.StartWorker(() =>
            {
                try
                {
                    if (!File.Exists(path))
                    {
                        DispatchToMainThread(ResourceErrorCode.CodeFileNoExistError, ResourceUtil.GetRelativePath(path), finish);
                        return;
                    }
                    string? text = FileUtils.Read(path);
                    if (string.IsNullOrEmpty(text))
                    {
                        DispatchToMainThread(ResourceErrorCode.CodeReadFileError, ResourceUtil.GetRelativePath(path), finish);
                        return;
                    }
                    StartCheck(DecodeObject(text) ?? [], null, null, null, fileSavePath, progress, finish, true);
                }
                catch (Exception e)
                {
                    Log("ResourceCheckCRCPackage StartCheck Exception:" + e.Message);
                    DispatchToMainThread(ResourceErrorCode.CodeExceptionError, e.ToString(), finish);
                }
            });
        }
        catch (Exception e)
        {
            Debugger.Log("ResourceCheckCRCPackage ReCheckCRCAndPackageList Exception:" + e.Message);
            DispatchToMainThread(ResourceErrorCode.CodeExceptionError, e.ToString(), finish);
        }
    }

    private static void FirstCheck(string crcJsonPath, string packageListPath, string fileSavePath, Hashtable localUpdate, Hashtable localPackage,
        CallbackIntFloat? progress, CallbackString? finish)
    {
        try
        {
            if (!TryReadInput(crcJsonPath, finish, out string crcText))
                return;
            Hashtable crcs = DecodeObject(crcText) ?? [];
            if (!TryReadInput(packageListPath, finish, out string packageText))
                return;
            var serverFiles = ParsePackageFileList(DecodeObject(packageText) ?? []);
            if (serverFiles is null)
            {
                DispatchToMainThread(ResourceErrorCode.CodeParsePackageFileListError, ResourceUtil.GetRelativePath(packageListPath), finish);
                return;
            }
            StartCheck(crcs, serverFiles, localUpdate, localPackage, fileSavePath, progress, finish, false);
        }
        catch (Exception e)
        {
            Log("ResourceCheckCRCPackage StartCheck Exception:" + e.Message);
            DispatchToMainThread(ResourceErrorCode.CodeExceptionError, e.ToString(), finish);
        }
    }

    private static bool TryReadInput(string path, CallbackString? finish, out string text)
    {
        text = string.Empty;
        if (!File.Exists(path))
        {
            DispatchToMainThread(ResourceErrorCode.CodeFileNoExistError, ResourceUtil.GetRelativePath(path), finish);
            return false;
        }
        string? read = FileUtils.Read(path);
        if (string.IsNullOrEmpty(read))
        {
            DispatchToMainThread(ResourceErrorCode.CodeReadFileError, ResourceUtil.GetRelativePath(path), finish);
            return false;
        }
        text = read;
        return true;
    }

    // ---- The check (worker thread) ----

    /// <summary>
    /// Examines every CRC entry and writes the failed ones. In the first check a missing file fails when it
    /// is recorded as installed, or when the copy the local package list describes is not the server's (their
    /// md5 texts differ); a missing on-demand file (flag 1) never fails. In re-check mode
    /// (<paramref name="useCrcJsonDataOnly"/>) the entries are saved records and any missing file fails.
    /// </summary>
    public static void StartCheck(Hashtable? crcJsonList, Hashtable? packageList, Hashtable? localUpdateList, Hashtable? localPackageList,
        string fileSavePath, CallbackIntFloat? progress, CallbackString? finish, bool useCrcJsonDataOnly)
    {
        try
        {
            long started = ResourceUtil.GetTimeStamp();
            var entries = crcJsonList ?? [];
            int count = entries.Count;
            var failed = new List<(string Path, string Crc, long Size, string Md5, int Flag)>();
            long failedSize = 0;
            string folder = updateDataPath;
            int examined = 0;
            foreach (DictionaryEntry e in entries)
            {
                string path = ResourceUtil.Text(e.Key);
                var record = useCrcJsonDataOnly ? e.Value as Hashtable ?? throw new InvalidDataException("record of " + path + " is not an object") : null;
                string expected = useCrcJsonDataOnly ? ResourceUtil.Text(Member(record!, "fileSrvCrc")) : ResourceUtil.Text(e.Value);
                string srvMd5 = string.Empty;
                long size = 0;
                int flag = 0;
                if (!useCrcJsonDataOnly && packageList?[path] is IList { Count: >= 3 } srv)
                {
                    srvMd5 = ResourceUtil.Text(srv[0]);
                    size = long.Parse(ResourceUtil.Text(srv[1]), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                    flag = int.Parse(ResourceUtil.Text(srv[2]), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                }
                bool isFailed = false;
                if (!ContentPaths.IsSafeRelative(path))
                {
                    Log("ResourceCheckCRCPackage refused path outside the update folder: " + path);
                }
                else
                {
                    string file = folder + path;
                    // No CRC: the file is missing, or unreadable (which fails it like a damaged one).
                    string? crc = Com.Tarsk.Framework.Utils.Util.GetFileCrc32(file);
                    if (crc is not null)
                        isFailed = expected != crc;
                    else if (File.Exists(file))
                        isFailed = true;
                    else if (useCrcJsonDataOnly)
                        isFailed = true;
                    else if (flag == 1)
                        isFailed = false;
                    else if (localUpdateList is not null && localUpdateList.ContainsKey(path))
                        isFailed = true;
                    else
                        isFailed = srvMd5 != LocalMd5(localPackageList, path);
                }
                Interlocked.Increment(ref examined);
                if (progress is not null)
                    MainThread.Post(() => progress(Volatile.Read(ref examined), count));
                if (!isFailed)
                    continue;
                string md5 = srvMd5;
                if (useCrcJsonDataOnly)
                {
                    size = long.Parse(ResourceUtil.Text(Member(record!, "fileSize")), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                    md5 = ResourceUtil.Text(Member(record!, "fileMd5"));
                    flag = int.Parse(ResourceUtil.Text(Member(record!, "fileFlag")), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                }
                failed.Add((path, expected, size, md5, flag));
                failedSize += size;
            }
            Log("ResourceCheckCRCPackage total error file count=" + failed.Count.ToString(CultureInfo.InvariantCulture)
                + ", errorFileTotalSize" + failedSize.ToString(CultureInfo.InvariantCulture));
            Log("ResourceCheckCRCPackage cost:" + (ResourceUtil.GetTimeStamp() - started).ToString(CultureInfo.InvariantCulture));

            string savePath = fileSavePath + FailedFileName;
            // Through a temporary file and a rename: a re-check that dies part-way keeps the earlier record whole.
            if (!FileUtils.MakeSureDirExist(fileSavePath) || !FileUtils.ReplaceFile(savePath, EncodeFailed(failed), out _))
            {
                DispatchToMainThread(ResourceErrorCode.CodeWriteFileError, ResourceUtil.GetRelativePath(savePath), finish);
                return;
            }
            if (finish is null)
                return;
            string result = ResourceUtil.Json(("errCode", 0), ("fileSavePath", savePath), ("errorFileCounts", failed.Count), ("errorFileTotalSize", failedSize));
            MainThread.Post(() => finish(result));
        }
        catch (Exception e)
        {
            Log("ResourceCheckCRCPackage StartCheck Exception:" + e.Message);
            DispatchToMainThread(ResourceErrorCode.CodeExceptionError, e.ToString(), finish);
        }
    }

    private static object Member(Hashtable record, string name) =>
        record.ContainsKey(name) ? record[name] ?? string.Empty : throw new KeyNotFoundException("the record has no " + name);

    private static string LocalMd5(Hashtable? localPackageList, string path) =>
        localPackageList?[path] is IList { Count: >= 3 } local ? ResourceUtil.Text(local[0]) : string.Empty;

    private static byte[] EncodeFailed(List<(string Path, string Crc, long Size, string Md5, int Flag)> failed)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            foreach (var f in failed)
            {
                json.WriteStartObject(f.Path);
                json.WriteString("fileSrvCrc", f.Crc);
                json.WriteNumber("fileSize", f.Size);
                json.WriteString("fileMd5", f.Md5);
                json.WriteNumber("fileFlag", f.Flag);
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // ---- Package lists ----

    /// <summary>
    /// The flat file list of a package list (package → path → [md5, size, flag]): path → [md5, size (64-bit),
    /// flag (32-bit)], taken from every package; names beginning with "." are left out; a name listed by
    /// several packages keeps the last one visited. Null when a package is not an object or a file entry is
    /// not an array.
    /// </summary>
    public static Hashtable? ParsePackageFileList(Hashtable? packageList)
    {
        var result = new Hashtable();
        try
        {
            foreach (DictionaryEntry package in packageList ?? [])
            {
                if (package.Value is not IDictionary files)
                    throw new InvalidDataException("package " + package.Key + " is not an object");
                foreach (DictionaryEntry file in files)
                {
                    string name = ResourceUtil.Text(file.Key);
                    if (name.StartsWith('.'))
                        continue;
                    if (file.Value is not IList info)
                        throw new InvalidDataException("entry " + name + " of package " + package.Key + " is not an array");
                    if (info.Count >= 3)
                    {
                        long size = long.TryParse(ResourceUtil.Text(info[1]), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long s) ? s : 0;
                        int flag = int.TryParse(ResourceUtil.Text(info[2]), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int f) ? f : 0;
                        result[name] = new ArrayList { ResourceUtil.Text(info[0]), size, flag };
                    }
                    else
                    {
                        result[name] = new ArrayList { null, 0L, 0 };
                    }
                }
            }
            return result;
        }
        catch (Exception e)
        {
            Log("ParsePackageFileList exception:" + e.Message);
            return null;
        }
    }

    /// <summary>The installed list, or null when its file does not exist or cannot be read.</summary>
    public static Hashtable? GetLocalUpdateList()
    {
        try
        {
            var um = UpdateManager.Instance;
            string path = um.GetUpdatedFileListPath();
            Debugger.Log("localUpdatedFilesPath:" + path);
            if (File.Exists(path))
            {
                um.LoadUpdatedFileList(out var table);
                return table;
            }
            Debugger.Log("localUpdatedFilesPath is not Exist:" + path);
            return null;
        }
        catch (Exception e)
        {
            Debugger.Log("GetLocalUpdateList exception:" + e.Message);
            return null;
        }
    }

    /// <summary>The text of the "packagelist" bundle path resolution finds (the update folder's, else the package's), or null.</summary>
    public static string? GetLocalPackageListStr()
    {
        string path = ResourceUtil.RealPath("packagelist");
        Debugger.Log("localPackagePath:" + path);
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle is null)
            return null;
        try
        {
            return (bundle.LoadAsset("packagelist") as TextAsset)?.Text;
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>The flat file list of the local package list, or null.</summary>
    public static Hashtable? GetLocalPackageList()
    {
        try
        {
            string? text = GetLocalPackageListStr();
            if (string.IsNullOrEmpty(text))
                return null;
            return ParsePackageFileList(DecodeObject(text) ?? []);
        }
        catch (Exception e)
        {
            Debugger.Log("GetLocalPackageList exception:" + e.Message);
            return null;
        }
    }

    // ---- Results and logs ----

    /// <summary>Queues {"errCode": code, "errMsg": msg} for <paramref name="callback"/> on the main thread; nothing without a callback.</summary>
    public static void DispatchToMainThread(ResourceErrorCode code, string? msg, CallbackString? callback)
    {
        if (callback is null)
            return;
        string text = ResourceUtil.Json(("errCode", code), ("errMsg", msg ?? string.Empty));
        MainThread.Post(() => callback(text));
    }

    /// <summary>An information line, written from the main thread in order; an empty text is dropped.</summary>
    public static void Log(string? msg)
    {
        if (string.IsNullOrEmpty(msg))
            return;
        MainThread.Post(() => Debugger.Log(msg));
    }

    // Text that is not a JSON object (or does not parse) reads as nothing; the callers take that as empty.
    internal static Hashtable? DecodeObject(string text)
    {
        try
        {
            return MiniJSON.jsonDecode(text) as Hashtable;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}
