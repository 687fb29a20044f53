using System.Collections;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// The in-game CRC check: the installed content files against the server's CRC list, on a worker thread,
/// with the damaged ones written to "CheckFailedFile.txt" and kept for the two repair steps.
/// </summary>
public partial class UpdateManager
{
    /// <summary>What the finish callback reports when there is no CRC list to check against.</summary>
    public const int CrcListMissing = -1;

    private const string CrcSignName = "crc_json_sign";
    internal const string CrcListName = "crc_json";
    private const string CrcTextName = "crc_json.txt";
    public const string CheckFailedFileName = "CheckFailedFile.txt";

    /// <summary>The damaged files of the last check, by path, with their source entries.</summary>
    public Hashtable getNeedUpdateFile = [];

    /// <summary>
    /// Fetches the CRC list when it changed, then checks every installed content file on a worker thread.
    /// Progress reports (examined, total, 0); finish reports (damaged count, their MB, 0), or
    /// (<see cref="CrcListMissing"/>, 0, 0) with nothing written when no CRC list was ever stored.
    /// The returned handle stops the check through <see cref="StopCheckFunc"/>.
    /// </summary>
    public object CheckUpdateResource(CallbackIntFloat? checkResourceFunc, CallbackIntFloat? fileCheckFinishCb)
    {
        var stop = new int[1];
        string folder = BundleUtils.UpdateDataPath;
        getNeedUpdateFile = [];
        var bad = getNeedUpdateFile;
        DownLoadCrcJson(() =>
        {
            string textPath = folder + CrcTextName;
            if (!File.Exists(textPath))
            {
                Debugger.LogWarning("CheckUpdateResource: no " + CrcTextName + " in the update folder, nothing to check against");
                fileCheckFinishCb?.Invoke(CrcListMissing, 0, 0);
                return;
            }
            var crcs = BundleUtils.DecodeJsonObject(FileUtils.Read(textPath) ?? string.Empty, textPath) ?? [];
            // The lists are copied here, so the worker reads a fixed picture whatever the main thread does meanwhile.
            var source = srcFileList.Cast<DictionaryEntry>().Select(e => (Path: e.Key.ToString()!, Entry: CopyEntry(e.Value))).ToList();
            var installed = new HashSet<string>(updatedFilelist.Keys.Cast<object>().Select(k => k.ToString()!), StringComparer.Ordinal);
            int total = source.Count;
            int examined = 0;
            MainThread.StartWorker(() =>
            {
                long badSize = 0;
                var found = new List<(string, object?)>();
                foreach (var (path, entry) in source)
                {
                    string crc = crcs[path] is { } c ? Text(c) : "_";
                    if (installed.Contains(path) && EntryCount(entry) > 2 && crc != Util.GetFileCrc32(folder + path))
                    {
                        found.Add((path, entry));
                        if (TryLong(EntryAt(entry, 1), out long size))
                            badSize += size;
                    }
                    Interlocked.Increment(ref examined);
                    MainThread.Post(() => checkResourceFunc?.Invoke(Volatile.Read(ref examined), total, 0));
                    // Seen after each entry: a stop ends the check without a result, but an empty list
                    // has no entry after which to see it and always reports.
                    if (Volatile.Read(ref stop[0]) != 0)
                        return;
                }
                MainThread.Post(() =>
                {
                    foreach (var (path, entry) in found)
                        bad[path] = entry;
                    FileUtils.ReplaceFile(folder + CheckFailedFileName, System.Text.Encoding.UTF8.GetBytes(MiniJSON.jsonEncode(bad) ?? "{}"), out _);
                    fileCheckFinishCb?.Invoke(found.Count, ConvertToMBSize(badSize), 0);
                });
            });
        });
        return stop;
    }

    /// <summary>Asks a running check to stop after the file it is checking.</summary>
    public void StopCheckFunc(object? handle)
    {
        if (handle is int[] { Length: > 0 } stop)
            Volatile.Write(ref stop[0], 1);
    }

    /// <summary>
    /// Empties the source md5 of every damaged file and forgets the installed signature, so the next update
    /// check compares the server's whole list and downloads those files again.
    /// </summary>
    public void StartClearSrcFileMd5()
    {
        if (getNeedUpdateFile.Count == 0)
            return;
        foreach (DictionaryEntry e in getNeedUpdateFile)
        {
            if (srcFileList[e.Key] is IList entry && entry.Count > 2)
                entry[0] = string.Empty;
        }
        if (ForgetInstalledSign())
            SaveUpdatedFileList(GetUpdatedFileListPath(), false, updatedFilelist);
    }

    /// <summary>
    /// Forgets the installed records of every damaged file and the installed signature, and saves the
    /// installed list at once.
    /// </summary>
    public void StartClearUpdatedFileMd5()
    {
        if (getNeedUpdateFile.Count == 0)
            return;
        foreach (DictionaryEntry e in getNeedUpdateFile)
        {
            string path = e.Key.ToString()!;
            if (updatedFilelist.ContainsKey(path))
            {
                updatedFilelist.Remove(path);
                FileExistCache.Remove(path);
            }
        }
        ForgetInstalledSign();
        SaveUpdatedFileList(GetUpdatedFileListPath(), false, updatedFilelist);
    }

    // An installed signature equal to the server's makes the update check answer "nothing new" without
    // reading the list, so a repaired file would never be fetched again. True when a record was dropped.
    private bool ForgetInstalledSign()
    {
        try
        {
            FileUtils.DeleteFile(BundleUtils.UpdateDataPath + SignName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning("the installed signature could not be deleted: " + e.Message);
        }
        FileExistCache.Remove(SignName);
        if (!updatedFilelist.ContainsKey(SignName))
            return false;
        updatedFilelist.Remove(SignName);
        return true;
    }

    /// <summary>
    /// Brings the update folder's CRC list up to date with the server's and calls <paramref name="cb"/>,
    /// whatever the outcome. The list and its text are written before the signature, each through a
    /// temporary file and a rename: a process stopped part-way leaves an old signature, so the next fetch
    /// downloads the list again.
    /// </summary>
    public void DownLoadCrcJson(Callback cb)
    {
        string folder = BundleUtils.UpdateDataPath;
        bool started = WWWLoadBytes(updateUri + CrcSignName, CheckRequestTimeout, sign =>
        {
            if (sign is null)
            {
                EngineLog.Error("DownLoad Error");
                cb();
                return;
            }
            if (!AssetBundle.HasSignature(sign))
            {
                Debugger.Log("crc_json_sign non exist!");
                cb();
                return;
            }
            var signRead = ReadBundleText(sign, CrcSignName, out string? svrSign);
            if (signRead != BundleText.Ok)
            {
                if (signRead == BundleText.Empty)
                    Debugger.Log("ResourceCheck svrFilesign null", true);
                cb();
                return;
            }
            if (svrSign == FileUtils.TryReadAssetText(CrcSignName))
            {
                Debugger.Log("ResourceCheck crc_json_sign equal!", true);
                cb();
                return;
            }
            Debugger.Log("CheckResource svrFilelistUrl: " + updateUri + CrcListName, true);
            bool listStarted = WWWLoadBytes(updateUri + CrcListName, CheckRequestTimeout, list =>
            {
                if (list is null)
                {
                    Debugger.Log("UpdateManager crc_json bytes is null", true);
                    cb();
                    return;
                }
                if (!AssetBundle.HasSignature(list))
                {
                    Debugger.Log("crc_json non exist!");
                    cb();
                    return;
                }
                var read = ReadBundleText(list, CrcListName, out string? text);
                if (read == BundleText.Unloadable)
                {
                    Debugger.Log("UpdateManager crc_json bytes error!  len:" + list.Length, true);
                    cb();
                    return;
                }
                if (read == BundleText.Empty)
                {
                    Debugger.Log("CheckResource svrFilelistStr null", true);
                    cb();
                    return;
                }
                ContentSignature.FetchSignature(updateUri + CrcListName, CheckRequestTimeout, signature =>
                {
                    if (ContentSignature.Trust(CrcListName, list, signature, ContentSignature.CrcListRefused))
                        StoreCrcList(folder, sign, list, text!);
                    cb();
                });
            });
            if (!listStarted)
                cb();
        });
        if (!started)
            cb();
    }

    private void StoreCrcList(string folder, byte[] sign, byte[] list, string text)
    {
        if (FileUtils.ReplaceFile(folder + CrcListName, list, out string? error)
            && FileUtils.ReplaceFile(folder + CrcTextName, System.Text.Encoding.UTF8.GetBytes(text), out error)
            && FileUtils.ReplaceFile(folder + CrcSignName, sign, out error))
        {
            updatedFilelist[CrcSignName] = CopyEntry(defaultUpdatedFileInfo);
            updatedFilelist[CrcListName] = CopyEntry(defaultUpdatedFileInfo);
            FileExistCache.Remove(CrcSignName);
            FileExistCache.Remove(CrcListName);
        }
        else
        {
            Debugger.LogWarning("CRC list not stored: " + error);
        }
    }
}
