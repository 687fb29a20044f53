using System.Text;
using System.Collections;
using System.Globalization;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

// The file lists, their record files and the queries of path resolution.
//
// Record files are LineContents files whose records join their fields with "|||":
// "updatedfiles_v1.txt" and "filelist_tmp_v1.txt" hold path, md5, size, flag; "updatedfilebytime.txt"
// holds path, md5, size, flag, time. Sizes and flags are 32-bit signed decimal integers there; a record
// that breaks that is skipped on reading. The legacy JSON forms ("updatedfiles.txt", "filelist_tmp.txt")
// are read only while the current file does not exist and are never written.
public partial class UpdateManager
{
    private const string Separator = "|||";

    public string GetUpdatedFileListPath() => BundleUtils.UpdateDataPath + updatedFilelistName;

    /// <summary>The name of the installed-file list in the update folder.</summary>
    public const string InstalledListFileName = "updatedfiles_v1.txt";

    /// <summary>
    /// The text of an installed-file list that records every file as installed (flag 0), as the hot update
    /// writes it: what a content archive carries so that its unpacked files resolve to the update folder.
    /// </summary>
    public static string InstalledListText(IEnumerable<(string Path, string Md5, long Size)> files)
    {
        var text = new StringBuilder();
        foreach (var (path, md5, size) in files)
            text.Append(path).Append(Separator).Append(md5).Append(Separator).Append(size.ToString(CultureInfo.InvariantCulture))
                .Append(Separator).Append('0').Append(LineContents.SUFFIX).Append('\n');
        return text.ToString();
    }

    public string GetLegacyUpdatedFileListPath() => BundleUtils.UpdateDataPath + legacyUpdatedFilelistName;

    public string GetUpdatedByTimeFileListPath() => BundleUtils.UpdateDataPath + updatedFileListByTimeName;

    public string GetTempFileListPath() => tempPath + tempFilelistName;

    public string GetLegacyTempFileListPath() => tempPath + legacyTempFilelistName;

    /// <summary>The local date and time as the running locale writes it: the by-time list's time text (never parsed).</summary>
    public static string GetDateTime() => CoreHooks.Clock.GetLocalNow().DateTime.ToString(CultureInfo.CurrentCulture);

    // ---- Loading and saving ----

    /// <summary>The installed list: "updatedfiles_v1.txt", or the legacy JSON list while that file does not exist.</summary>
    public bool LoadUpdatedFileList(out Hashtable table)
    {
        // A folder in place of the current file is a damaged current file, read as empty: the legacy list is older.
        if (File.Exists(GetUpdatedFileListPath()) || Directory.Exists(GetUpdatedFileListPath()))
            return LoadUpdatedFileList(GetUpdatedFileListPath(), out table);
        return LoadLegacyList(GetLegacyUpdatedFileListPath(), out table);
    }

    /// <summary>A list of 4-field records; false when the file does not exist. Malformed records are skipped with a warning.</summary>
    public bool LoadUpdatedFileList(string path, out Hashtable table) =>
        LoadRecords(path, 4, out table, "update manager load updated file list and analysis");

    /// <summary>Saves a list as 4-field records; a missing or empty table deletes the file in replace mode.</summary>
    public bool SaveUpdatedFileList(string path, bool append, Hashtable? table) =>
        SaveRecords(path, append, table, 2, "update manager save updated file list");

    /// <summary>The by-time list from "updatedfilebytime.txt" (there is no legacy form).</summary>
    public bool LoadUpdatedByTimeFileList(out Hashtable table) => LoadUpdatedByTimeFileList(GetUpdatedByTimeFileListPath(), out table);

    public bool LoadUpdatedByTimeFileList(string path, out Hashtable table) =>
        LoadRecords(path, 5, out table, "update manager load updated by time file list and analysis");

    public bool SaveUpdatedByTimeFileList(string path, bool append, Hashtable? table) =>
        SaveRecords(path, append, table, 3, "update manager save updated by time file list");

    /// <summary>The staged list: "filelist_tmp_v1.txt", or the legacy JSON list while that file does not exist.</summary>
    public bool LoadTempFileList(out Hashtable table)
    {
        if (File.Exists(GetTempFileListPath()) || Directory.Exists(GetTempFileListPath()))
            return LoadUpdatedFileList(GetTempFileListPath(), out table);
        return LoadLegacyList(GetLegacyTempFileListPath(), out table);
    }

    /// <summary>Saves the staged list in replace mode.</summary>
    public bool SaveTempFileList() => SaveUpdatedFileList(GetTempFileListPath(), false, tmpFilelist);

    /// <summary>Saves the staged list when it has entries; an empty staged list never deletes its file here.</summary>
    internal void SaveTempFilelist()
    {
        if (tmpFilelist.Count > 0)
            SaveTempFileList();
    }

    private static bool LoadLegacyList(string path, out Hashtable table)
    {
        table = [];
        if (File.Exists(path) && new FileInfo(path).Length == 0)
        {
            // Created and never written: a full disk or a crash at the wrong moment.
            Debugger.LogWarning(path + " is empty: read as an empty list");
        }
        else if (File.Exists(path) || Directory.Exists(path))
        {
            Hashtable? loaded = table;
            BundleUtils.LoadFile2Table(path, ref loaded);
            // Text that is no JSON object leaves no table: an empty list.
            table = loaded ?? [];
        }
        return true;
    }

    private static bool LoadRecords(string path, int fields, out Hashtable table, string warning)
    {
        table = [];
        var file = new LineContents(path, true);
        if (!file.Read())
            return false;
        foreach (var record in file.Contents())
        {
            var parts = record.Split(Separator);
            if (parts.Length != fields)
            {
                Debugger.LogWarning(warning + " line failed->{0}", record);
                continue;
            }
            if (!int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int size))
            {
                Debugger.LogWarning(warning + " size failed->{0}, {1}", parts[2], record);
                continue;
            }
            if (!int.TryParse(parts[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int flag))
            {
                Debugger.LogWarning(warning + " flag failed->{0}, {1}", parts[3], record);
                continue;
            }
            var entry = new ArrayList { parts[1], (long)size, flag };
            if (fields == 5)
                entry.Add(parts[4]);
            table[parts[0]] = entry;
        }
        return true;
    }

    private static bool SaveRecords(string path, bool append, Hashtable? table, int moreThan, string what)
    {
        try
        {
            if (table is null || table.Count == 0)
            {
                if (!append && File.Exists(path))
                    File.Delete(path);
                return true;
            }
            var file = new LineContents(path, append);
            foreach (DictionaryEntry e in table)
            {
                // Legacy lists may hold a JSON object or a bare text as an entry: no record can be made of it.
                if (e.Value is not IList list || list.Count <= moreThan)
                {
                    Debugger.LogWarning(what + " and array list is invalid->{0}", e.Key);
                    continue;
                }
                var record = string.Join(Separator, Enumerable.Range(0, moreThan + 1).Select(i => Text(list[i])).Prepend(e.Key.ToString()));
                file.Add(record);
            }
            return file.Flush();
        }
        catch (Exception ex)
        {
            if (LineContents.IsNewFailure(path, ex))
                Debugger.LogError(what + " exception->{0}, {1}", path, ex);
            return false;
        }
    }

    // Numbers are written in their plain decimal form; legacy lists hold doubles.
    private static string Text(object? value) => value switch
    {
        null => string.Empty,
        double d when d == Math.Floor(d) && Math.Abs(d) < 1e18 => ((long)d).ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    // ---- Recording ----

    /// <summary>Records a file installed outside the hot update with its source entry; a path the source list lacks changes nothing.</summary>
    public void RecordUpdatedFile(string relPath)
    {
        if (!srcFileList.ContainsKey(relPath))
        {
            Debugger.LogWarning("file not exists in filelist, relative path:" + relPath);
            return;
        }
        Record(relPath, srcFileList[relPath]);
        Debugger.Log("RecordUpdatedFile ++dynUpdatedCacheCount:" + dynUpdatedCacheCount.ToString(CultureInfo.InvariantCulture) + ", path:" + relPath);
    }

    /// <summary>Records a file installed outside the hot update with the given entry (package application).</summary>
    public void RecordUpdatedFile(string relPath, object? infos) => Record(relPath, infos);

    private void Record(string relPath, object? entry)
    {
        if (dynUpdatedCacheCount <= 0)
            dynFirstUpdatedTime = RealTime;
        updatedFilelist[relPath] = CopyEntry(entry);
        FileExistCache.Remove(relPath);
        var timed = new ArrayList();
        if (entry is IList values)
            timed.AddRange(values);
        else if (entry is not null)
            timed.Add(entry);
        timed.Add(GetDateTime());
        updatedBytimeFileList[relPath] = timed;
        dynUpdatedCacheCount++;
    }

    /// <summary>Forgets an installed file; the cache entry goes even when the installed list lacks it.</summary>
    public void RemoveUpdatedFile(string relPath)
    {
        if (dynUpdatedCacheCount <= 0)
            dynFirstUpdatedTime = RealTime;
        FileExistCache.Remove(relPath);
        if (updatedFilelist.ContainsKey(relPath))
        {
            updatedFilelist.Remove(relPath);
            dynUpdatedCacheCount++;
        }
        updatedBytimeFileList.Remove(relPath);
    }

    /// <summary>The first wait after a failed save of the record files; each further failure doubles it.</summary>
    internal const float SaveRetryFirstDelay = 1;

    /// <summary>The longest wait between two tries of a save that keeps failing.</summary>
    internal const float SaveRetryMaxDelay = 16;

    private float _saveRetryDelay;
    private float _saveRetryAt;

    /// <summary>
    /// The batched save, once per frame: with <see cref="dynCacheMaxCount"/> changes pending, or any pending
    /// for <see cref="dynCacheMaxTime"/> seconds, both record files are rewritten. A failed save stays pending
    /// and is tried again after a wait of one second, doubled after each further failure up to
    /// <see cref="SaveRetryMaxDelay"/>: a full disk must not cost a write and a log line every frame.
    /// </summary>
    internal void CheckRecordUpdatedToFile()
    {
        if (_saveRetryDelay > 0 && RealTime < _saveRetryAt)
            return;
        if (dynUpdatedCacheCount >= dynCacheMaxCount || (dynUpdatedCacheCount > 0 && dynUpdatedCacheTime >= dynCacheMaxTime))
            SaveRecordsNow();
        else
            dynUpdatedCacheTime = RealTime - dynFirstUpdatedTime;
    }

    /// <summary>Saves pending record changes now (pause, quit and the end of the host object); nothing when none are pending.</summary>
    /// <remarks>A pause or a quit may be the last chance, so it tries even while a failed save waits for its retry.</remarks>
    public void SavePendingRecords()
    {
        if (dynUpdatedCacheCount <= 0)
            return;
        SaveRecordsNow();
    }

    private void SaveRecordsNow()
    {
        int pending = dynUpdatedCacheCount;
        dynUpdatedCacheCount = 0;
        dynUpdatedCacheTime = 0;
        if (SaveRecordFiles())
        {
            _saveRetryDelay = 0;
            return;
        }
        dynUpdatedCacheCount = Math.Max(pending, dynCacheMaxCount);
        _saveRetryDelay = _saveRetryDelay <= 0 ? SaveRetryFirstDelay : Math.Min(_saveRetryDelay * 2, SaveRetryMaxDelay);
        _saveRetryAt = RealTime + _saveRetryDelay;
    }

    private bool SaveRecordFiles()
    {
        double start = FrameTime.RealTimeSinceStartupAsDouble;
        bool installed = SaveUpdatedFileList(GetUpdatedFileListPath(), false, updatedFilelist);
        bool byTime = SaveUpdatedByTimeFileList(GetUpdatedByTimeFileListPath(), false, updatedBytimeFileList);
        // A failure was logged where it happened, once per distinct failure; a retry adds no line of its own.
        if (!installed || !byTime)
            return false;
        // "duraion" is how the line has always read.
        Debugger.Log("RecordUpdatedFile record duraion:" + (FrameTime.RealTimeSinceStartupAsDouble - start).ToString("0.0", CultureInfo.InvariantCulture) + "s");
        return true;
    }

    // ---- Clearing ----

    /// <summary>Empties the installed and by-time lists in memory; the record files follow at the next save.</summary>
    public void ClearUpdatedList()
    {
        updatedFilelist.Clear();
        updatedBytimeFileList.Clear();
        FileExistCache.Clear();
    }

    /// <summary>Forgets a download run: the pending list and its size, the held server bytes, the staged list in memory.</summary>
    public void ClearUpdateTemp()
    {
        updateFilelist.Clear();
        updateFileSize = 0;
        svrFilesignBytes = null;
        svrFilelistBytes = null;
        tmpFilelist.Clear();
    }

    /// <summary>Forgets every installed on-demand resource (their files stay) and rewrites both record files at once.</summary>
    public void ClearDynUpdateRes()
    {
        var dynamic = new List<string>();
        foreach (DictionaryEntry e in updatedFilelist)
        {
            var src = srcFileList[e.Key];
            if (EntryCount(src) >= 3 && TryInt(EntryAt(src, 2), out int flag) && flag > 0)
                dynamic.Add(e.Key.ToString()!);
        }
        foreach (var path in dynamic)
        {
            Debugger.Log("remove dyn res file path:" + path);
            updatedFilelist.Remove(path);
            updatedBytimeFileList.Remove(path);
            FileExistCache.Remove(path);
        }
        dynUpdatedCacheCount = dynCacheMaxCount;
        CheckRecordUpdatedToFile();
    }

    // ---- Queries ----

    /// <summary>
    /// Whether path resolution takes the path from the update folder: the installed list holds it, and an
    /// on-demand resource's file is also found there.
    /// </summary>
    public bool Exist(string path)
    {
        if (string.IsNullOrEmpty(path) || !updatedFilelist.ContainsKey(path))
            return false;
        return !IsDynRes(path) || InUpdateFolder(path);
    }

    /// <summary>The installed list holds the path and its file is found in the update folder, on-demand or not.</summary>
    public bool ExistEx(string path) => !string.IsNullOrEmpty(path) && updatedFilelist.ContainsKey(path) && InUpdateFolder(path);

    /// <summary>The source entry is a full entry with flag 1.</summary>
    public bool IsDynRes(string relPath)
    {
        if (string.IsNullOrEmpty(relPath) || srcFileList[relPath] is not IList entry || entry.Count <= 2)
            return false;
        return TryInt(entry[2], out int flag) && flag == (int)ResType.DynRes;
    }

    public ResType ExistsInPackage(string relPath)
    {
        if (string.IsNullOrEmpty(relPath) || !srcFileList.ContainsKey(relPath))
            return ResType.Null_Or_ManualDownloadedRes;
        var entry = srcFileList[relPath];
        if (EntryCount(entry) <= 2)
            return ResType.Origin_Or_Mvp;
        var flag = EntryAt(entry, 2);
        Debugger.Log("ExistsInPackage dyn_flag:" + Text(flag) + ", relPath:" + relPath);
        return TryInt(flag, out int f) && f == (int)ResType.DynRes ? ResType.DynRes : ResType.Origin_Or_Mvp;
    }

    /// <summary>Whether the installed copy matches the current file list (md5 texts compared).</summary>
    public bool CheckFileIsLastest(string relPath)
    {
        if (string.IsNullOrEmpty(relPath) || !srcFileList.ContainsKey(relPath))
            return false;
        if (IsDynRes(relPath) && !InUpdateFolder(relPath))
            return false;
        if (!updatedFilelist.ContainsKey(relPath))
            return false;
        string installed = Text(EntryAt(updatedFilelist[relPath], 0));
        string current = Text(EntryAt(srcFileList[relPath], 0));
        Debugger.Log("CheckFileIsLastest md5 old:" + installed + ", new:" + current, true);
        return installed == current;
    }

    public long GetDynResSize(string relPath)
    {
        if (string.IsNullOrEmpty(relPath) || !srcFileList.ContainsKey(relPath))
            return 0;
        var entry = srcFileList[relPath];
        return EntryCount(entry) > 1 && TryLong(EntryAt(entry, 1), out long size) ? size : 0;
    }

    private static bool InUpdateFolder(string path) =>
        FileExistCache.Exist(path, FileExistCache.Location.Update, out bool inUpdate, out _) && inUpdate;

    // ---- Entries ----

    /// <summary>Values in an entry: a list's count, 1 for a bare md5 text, 0 for nothing.</summary>
    private static int EntryCount(object? entry) => entry switch
    {
        null => 0,
        string => 1,
        ICollection c => c.Count,
        _ => 1,
    };

    private static object? EntryAt(object? entry, int index) => entry switch
    {
        IList list => index < list.Count ? list[index] : null,
        _ => index == 0 ? entry : null,
    };

    /// <summary>Each list holds its own copy: a later change of an entry in one list leaves the others as they are.</summary>
    private static object? CopyEntry(object? entry) => entry is ArrayList a ? a.Clone() : entry is IList l ? new ArrayList(l) : entry;

    private static bool TryInt(object? value, out int result)
    {
        if (TryLong(value, out long l) && l is >= int.MinValue and <= int.MaxValue)
        {
            result = (int)l;
            return true;
        }
        result = 0;
        return false;
    }

    private static bool TryLong(object? value, out long result)
    {
        switch (value)
        {
            case int i:
                result = i;
                return true;
            case long l:
                result = l;
                return true;
            case double d when d == Math.Floor(d) && Math.Abs(d) < 9e18:
                result = (long)d;
                return true;
            case string s:
                return long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result);
            default:
                result = 0;
                return false;
        }
    }
}
