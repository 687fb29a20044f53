using System.Collections;
using System.Globalization;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Manager.ResourceCheck.Util;

namespace Manager.ResourceCheck;

/// <summary>
/// The repair run: three frame-stepped workers on the repair host download the failed files into a save
/// folder, each file checked against its listed size, CRC and md5 before it counts; after the last one the
/// save folder is copied into the update folder, the failed-file record merged into the installed list
/// (restored from a backup when saving fails), "packagesign" deleted and "packagelist" copied in. Lua gets
/// (progress 0..99, bytes, speed) per finished file and one final call: 100, or a negative code.
/// </summary>
/// <remarks>
/// Final codes: 100 done; -1 a request gave up (or a file kept failing its digest check); -2 an HTTP status
/// of 300 or above; -3 a file could not be written (or its path leaves the save folder); -4 copying into the
/// update folder failed; -5 an empty data block, or the merge failed; -6 deleting "packagesign" failed; -7
/// copying "packagelist" failed. Main thread only.
/// </remarks>
public class FileDownloadCenter
{
    /// <summary>Progress of a run: (progress or final code, downloaded bytes, speed in bytes per second).</summary>
    public delegate void CallbackIntDouble(int progress, double downloadSize, double speed);

    public const string PackageSignName = "packagesign";
    public const string PackageListName = "packagelist";
    public const string BackupName = "updatedfilesback.txt";

    private static FileDownloadCenter? s_instance;

    public FilesDownloadPool? pool;
    public string mUrl = string.Empty;
    public string mSavePath = string.Empty;
    public Routine? mSpeedTimer;
    public float mSpeedMBps;
    public float mSpeedUpdateIntervalSec = 1f;
    public long mLastRecordedFileSize;
    public long mUpdateFileSize;
    public CallbackIntDouble? mUpdateProgressCallback;
    public Hashtable? mDownloadList;
    public int timeout;
    public int timeoutRetryNumber = 5;
    public byte[]? downloadBuffer;

    public static FileDownloadCenter Instance => s_instance ??= new FileDownloadCenter();

    internal static void Reset() => s_instance = null;

    /// <summary>The repair temporary folder (the temp cache folder already ends with a separator; the doubled one is harmless).</summary>
    public static string mSaveTempPath => BundleUtils.TempCachePath + "/ResourceCheck/";

    public void AllocDownloadBuffer(int size) => downloadBuffer = size > 0 ? new byte[size] : null;

    public void ClearUpdateTemp() => mUpdateFileSize = 0;

    /// <summary>Starts a run over <paramref name="downloadList"/> (path → failed-file record) from <paramref name="url"/> + path.</summary>
    /// <exception cref="ArgumentNullException">No list: nothing starts.</exception>
    /// <exception cref="InvalidOperationException">There is no repair host to run the workers on.</exception>
    public void DownloadFiles(string url, string? savePath, long totalSize, Hashtable? downloadList, CallbackIntDouble? callback)
    {
        ArgumentNullException.ThrowIfNull(downloadList);
        var host = global::ResourceCheck.Instance ?? throw new InvalidOperationException("no ResourceCheck object runs the repair downloads");
        mUrl = url ?? string.Empty;
        mUpdateProgressCallback = callback;
        mUpdateFileSize = totalSize;
        mDownloadList = downloadList;
        mSavePath = string.IsNullOrEmpty(savePath) ? mSaveTempPath : savePath;
        mLastRecordedFileSize = 0;
        mSpeedMBps = 0;
        FileUtils.MakeSureDirExist(mSavePath);
        var run = new FilesDownloadPool(downloadList);
        pool = run;
        if (run.totalFileCount == 0)
        {
            // Nothing to repair: the update folder is left alone and the run is done.
            EndCallback(100, 0);
            return;
        }
        mSpeedTimer = host.StartRoutine(SpeedRoutine(run));
        for (int i = 0; i < FilesDownloadPool.CONCURRENT_WORKER_NUMBER; i++)
        {
            var worker = host.StartRoutine(DownloadFile(run));
            run.workers.Add(worker);
        }
    }

    /// <summary>One worker: takes the first waiting file, downloads and checks it, and goes on until none is left.</summary>
    public IEnumerator DownloadFile(FilesDownloadPool run)
    {
        int index = run.workers.Count;
        while (true)
        {
            if (!ReferenceEquals(run, pool))
                yield break;
            if (run.currentDownloadedCount >= run.totalFileCount)
            {
                Finish(run, index);
                yield break;
            }
            string? path = null;
            foreach (var (p, state) in run.downloadCheckMap)
            {
                if (state == FilesDownloadState.WaitingToDownload)
                {
                    path = p;
                    break;
                }
            }
            if (path is null)
                yield break;
            run.downloadCheckMap[path] = FilesDownloadState.Downloading;
            var record = mDownloadList?[path] as Hashtable;

            int code = 0;
            string error = string.Empty;
            string? target = ContentPaths.Under(mSavePath, path);
            if (target is null)
            {
                code = -3;
                error = "the path leaves the save folder";
            }
            else
            {
                string fileUrl = mUrl + path.Replace(" ", "%20", StringComparison.Ordinal);
                bool timed = timeout >= 1;
                int digestRetries = timed ? timeoutRetryNumber : 3;
                for (int attempt = 0; ; attempt++)
                {
                    UpdateManager.FileDownloadHelper.DownloadRequestBase request;
                    IEnumerator body;
                    if (timed)
                    {
                        var r = new UpdateManager.FileDownloadHelper.FileDownloadRequestWithTimeOut(fileUrl, downloadBuffer, timeout, timeoutRetryNumber);
                        request = r;
                        body = r.Download(target);
                    }
                    else
                    {
                        var r = new UpdateManager.FileDownloadHelper.LegacyFileDownloadRequest(fileUrl);
                        request = r;
                        body = r.Download(target);
                    }
                    // Stepped inline: stopping this worker stops its download too.
                    while (body.MoveNext())
                        yield return body.Current;
                    code = request.errorCode;
                    error = request.error;
                    if (code != 0)
                        break;
                    string? mismatch = DigestMismatch(target, record);
                    if (mismatch is null)
                        break;
                    // A damaged download is a failed attempt: it is removed and fetched again.
                    Debugger.LogWarning("Resouce check download file:{0} refused: {1}", path, mismatch);
                    TryDelete(target);
                    if (attempt >= digestRetries)
                    {
                        code = -1;
                        error = mismatch;
                        break;
                    }
                }
                if (code != 0)
                    Debugger.LogError(timed ? "UpdateManager download file:{0} error:{1}" : "Resouce check download file:{0} error:{1}", path, error);
            }
            if (!ReferenceEquals(run, pool))
                yield break;
            if (code != 0)
            {
                run.RequireTermination(index < run.workers.Count ? run.workers[index] : null);
                EndCallback(code, 0);
                yield break;
            }
            long size = RecordSize(record);
            run.downloadedSize += size;
            run.downloadCheckMap[path] = FilesDownloadState.Downloaded;
            run.currentDownloadedCount++;
            if (mUpdateFileSize != 0 && mUpdateProgressCallback is { } cb)
            {
                long done = Math.Min(run.downloadedSize, mUpdateFileSize);
                int progress = (int)Math.Min(99, done * 100 / mUpdateFileSize);
                cb(progress, done, mSpeedMBps);
            }
        }
    }

    // Null when the file is what the record says; otherwise why not. Empty members are not checked.
    internal static string? DigestMismatch(string file, Hashtable? record)
    {
        if (record is null)
            return null;
        var info = new FileInfo(file);
        if (!info.Exists)
            return "no file arrived";
        long size = RecordSize(record);
        if (size > 0 && info.Length != size)
            return "size " + info.Length.ToString(CultureInfo.InvariantCulture) + " where the list has " + size.ToString(CultureInfo.InvariantCulture);
        string crc = ResourceUtil.Text(record["fileSrvCrc"]);
        if (crc.Length > 0 && !string.Equals(Com.Tarsk.Framework.Utils.Util.GetFileCrc32(file), crc, StringComparison.OrdinalIgnoreCase))
            return "CRC differs from the list's " + crc;
        string md5 = ResourceUtil.Text(record["fileMd5"]);
        if (md5.Length > 0)
        {
            using var stream = File.OpenRead(file);
            if (!string.Equals(MD5Helper.GetMd5Hash(stream), md5, StringComparison.OrdinalIgnoreCase))
                return "md5 differs from the list's " + md5;
        }
        return null;
    }

    private static long RecordSize(Hashtable? record) =>
        record is not null && record.ContainsKey("fileSize")
        && long.TryParse(ResourceUtil.Text(record["fileSize"]), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long size) ? size : 0;

    private void Finish(FilesDownloadPool run, int index)
    {
        double seconds = Math.Max(0.001, FrameTime.RealTimeSinceStartup - run.operationStartTime);
        Debugger.Log("Resouce check download finished! at coroutine: " + index.ToString(CultureInfo.InvariantCulture), true);
        Debugger.Log(string.Format(CultureInfo.InvariantCulture, "Time Consumed: {0}", seconds));
        Debugger.Log(string.Format(CultureInfo.InvariantCulture, "Average Speed: {0}", ResourceUtil.ConvertToMBSize(run.downloadedSize) / seconds));
        run.RequireTermination(index < run.workers.Count ? run.workers[index] : null);
        string dataPath = BundleUtils.UpdateDataPath;
        Debugger.Log(string.Format(CultureInfo.InvariantCulture, "rename directory: {0} -> {1}", mSavePath, dataPath));
        if (!MoveDownloadFiles(mSavePath, dataPath))
        {
            EndCallback(-4, mUpdateFileSize);
            return;
        }
        if (!UpdateFileList())
        {
            EndCallback(-5, mUpdateFileSize);
            return;
        }
        if (!DeletePackageSign())
        {
            EndCallback(-6, mUpdateFileSize);
            return;
        }
        if (!CopyFile(PackageListName))
        {
            EndCallback(-7, mUpdateFileSize);
            return;
        }
        FileUtils.ClearDirectory(mSavePath);
        Debugger.Log("Resource Check finished !", true);
        EndCallback(100, mUpdateFileSize);
    }

    /// <summary>Stops the speed routine and makes the final call; 100 also forgets the announced total.</summary>
    public void EndCallback(int progress, long completedSize)
    {
        if (mSpeedTimer is not null)
        {
            global::ResourceCheck.Instance?.StopRoutine(mSpeedTimer);
            mSpeedTimer = null;
        }
        if (progress == 100)
            mUpdateFileSize = 0;
        mUpdateProgressCallback?.Invoke(progress, completedSize, mSpeedMBps);
    }

    private IEnumerator SpeedRoutine(FilesDownloadPool? run)
    {
        if (run is null)
        {
            mSpeedMBps = 0;
            yield break;
        }
        while (run.downloadedSize < mUpdateFileSize)
        {
            yield return Wait.Seconds(mSpeedUpdateIntervalSec);
            mSpeedMBps = MathF.Truncate((run.downloadedSize - mLastRecordedFileSize) / mSpeedUpdateIntervalSec);
            mLastRecordedFileSize = run.downloadedSize;
        }
    }

    /// <summary>Copies every file below <paramref name="tempPath"/> to the same relative place below <paramref name="dataPath"/>.</summary>
    public bool MoveDownloadFiles(string tempPath, string dataPath)
    {
        if (!FileUtils.MakeSureDirExist(dataPath))
            return false;
        string[] files;
        try
        {
            files = Directory.GetFiles(tempPath, "*.*", SearchOption.AllDirectories);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.Log("moveDownloadFiles cannot list " + tempPath + ": " + e.Message);
            return false;
        }
        foreach (string file in files)
        {
            string source = file.Replace('\\', '/');
            string target = Path.Combine(dataPath, Path.GetRelativePath(tempPath, file)).Replace('\\', '/');
            if (!FileUtils.CopyFile(source, target, true))
            {
                Debugger.Log(string.Format(CultureInfo.InvariantCulture, "moveDownloadFiles,from:{0}, to:{1}, error!!", source, target));
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Merges the failed-file record into "updatedfiles_v1.txt": each listed path takes the record's md5,
    /// size and flag. A backup of the list is taken first and written back when saving fails; a missing
    /// list is made from the record alone.
    /// </summary>
    public bool UpdateFileList()
    {
        string recordPath = mSaveTempPath + ResourceCheckCRCPackage.FailedFileName;
        var um = UpdateManager.Instance;
        string list = um.GetUpdatedFileListPath();
        string backup = mSaveTempPath + BackupName;
        try
        {
            Hashtable installed;
            bool hadList = File.Exists(list);
            if (hadList)
            {
                if (!FileUtils.CopyFile(list, backup, true))
                    return false;
                um.LoadUpdatedFileList(out installed);
            }
            else
            {
                // A game that never installed an update has no list yet. The repaired files are in the update
                // folder already: without records path resolution would never use them, so the list is made.
                Debugger.Log("Can not find the updatedFiles file,why??:" + list);
                installed = [];
            }
            string? text = FileUtils.Read(recordPath);
            if (string.IsNullOrEmpty(text) || ResourceCheckCRCPackage.DecodeObject(text) is not { Count: > 0 } record || installed is null)
                return false;
            foreach (DictionaryEntry e in record)
            {
                string path = ResourceUtil.Text(e.Key);
                if (e.Value is not Hashtable value || !ContentPaths.IsSafeRelative(path))
                {
                    Debugger.Log("updatedFiles find error of file:" + path);
                    continue;
                }
                long size = long.Parse(ResourceUtil.Text(value["fileSize"] ?? throw new KeyNotFoundException("fileSize of " + path)), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                string md5 = ResourceUtil.Text(value["fileMd5"]);
                int flag = int.Parse(ResourceUtil.Text(value["fileFlag"] ?? throw new KeyNotFoundException("fileFlag of " + path)), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                installed[path] = new ArrayList { md5, size, flag };
                FileExistCache.Remove(path);
            }
            if (um.SaveUpdatedFileList(list, false, installed))
                return true;
            if (hadList)
                FileUtils.CopyFile(backup, list, true);
            return false;
        }
        catch (Exception e)
        {
            EngineLog.Info("UpdateFileList exception:" + e.Message);
            return false;
        }
    }

    /// <summary>Deletes the update folder's "packagesign", so the next update check fetches the server's lists again.</summary>
    public bool DeletePackageSign()
    {
        try
        {
            string path = BundleUtils.UpdateDataPath + PackageSignName;
            if (File.Exists(path))
                File.Delete(path);
            FileExistCache.Remove(PackageSignName);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Info("RemoveFiles exception:" + e.Message);
            return false;
        }
    }

    /// <summary>Copies a file of the repair temporary folder into the update folder, replacing it.</summary>
    public bool CopyFile(string fileName)
    {
        string from = mSaveTempPath + fileName;
        string to = BundleUtils.UpdateDataPath + fileName;
        try
        {
            if (!FileUtils.CopyFile(from, to, true))
            {
                Debugger.Log(string.Format(CultureInfo.InvariantCulture, "moveDownloadFiles,from:{0}, to:{1}, error!!", from, to));
                return false;
            }
            FileExistCache.Remove(fileName);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Info("RemoveFiles exception:" + e.Message);
            return false;
        }
    }

    /// <summary>
    /// One GET of <paramref name="url"/> as a frame-stepped routine: the body to <paramref name="cb"/>, or
    /// nothing after a network error, an empty answer or a status of 300 or above. No retry.
    /// </summary>
    public static IEnumerator StartDownloadSingle(string? url, CallbackBytes? cb, int timeOut)
    {
        if (string.IsNullOrEmpty(url))
        {
            cb?.Invoke(null);
            yield break;
        }
        var request = WebRequest.Get(url);
        if (timeOut > 0)
            request.Timeout = timeOut;
        request.SendWebRequest();
        while (!request.IsDone && string.IsNullOrEmpty(request.Error))
            yield return null;
        byte[]? result = null;
        byte[]? data = request.DownloadHandler?.Data;
        if (request.IsNetworkError)
            Debugger.Log(string.Format(CultureInfo.InvariantCulture, "BytesDownloadWorker url : {0} ,error : {1}", url, request.Error));
        else if (data is null || data.Length == 0)
            Debugger.Log(string.Format(CultureInfo.InvariantCulture, "BytesDownloadWorker url : {0} ,data is null.", url));
        else if (request.ResponseCode >= 300)
            Debugger.Log(string.Format(CultureInfo.InvariantCulture, "BytesDownloadWorker url : {0} ,error code: {1}", url, request.ResponseCode));
        else
            result = data;
        request.Dispose();
        Debugger.Log("====StartDownloadSingle>" + url);
        cb?.Invoke(result);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning("cannot delete " + path + ": " + e.Message);
        }
    }
}
