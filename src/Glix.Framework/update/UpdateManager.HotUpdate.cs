using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Com.Quillorbs.Download;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// The hot update's download and install: every file of the pending list is downloaded into the staging
/// folder, checked against its list entry (size and MD5), and then the staging folder is installed into the
/// update folder with the server's signature and list, and every file recorded.
/// </summary>
public partial class UpdateManager
{
    /// <summary>Where a file of a concurrent run is.</summary>
    public enum FileUpdateState
    {
        WaitingToDownload = 0,
        Downloading = 1,
        Downloaded = 2,
    }

    /// <summary>The shared state of a concurrent run, one per run.</summary>
    public sealed class ConcurrentDownloadOperation
    {
        public const int CONCURRENT_WORKER_NUMBER = 3;

        public int totalFileCount;
        public int currentDownloadedCount;
        public long downloadedSize;
        public float operationStartTime;
        public List<Routine> workers = [];

        // Insertion order is the pick order.
        public List<string> order = [];

        // Files are picked in order and never go back to waiting, so no file before this index waits.
        internal int nextPick;
        public Dictionary<string, FileUpdateState> downloadCheckMap = new(StringComparer.Ordinal);
        internal bool installing;
        internal bool ended;

        // What each worker has in flight: the bytes kept from an earlier attempt of its file and its request.
        internal readonly (long Kept, WebRequest? Request)[] inFlight = new (long, WebRequest?)[CONCURRENT_WORKER_NUMBER];
        internal float lastProgressTime;

        /// <summary>Bytes of completed files and of the files in flight; a failed attempt's bytes leave the sum with it.</summary>
        internal long DownloadingSize()
        {
            long sum = downloadedSize;
            foreach (var (kept, request) in inFlight)
            {
                if (request is null)
                    continue;
                sum += request.DownloadedBytes + (request.ResponseCode == 206 ? kept : 0);
            }
            return sum;
        }

        /// <summary>The first file still waiting, in pick order; null when none waits.</summary>
        internal string? NextWaiting()
        {
            for (; nextPick < order.Count; nextPick++)
            {
                if (downloadCheckMap.TryGetValue(order[nextPick], out var s) && s == FileUpdateState.WaitingToDownload)
                    return order[nextPick++];
            }
            return null;
        }

        /// <summary>Stops every worker but <paramref name="self"/> and drops the workers and the state map.</summary>
        public void RequireTermination(Routine? self)
        {
            ended = true;
            var gm = ioo.gameManager;
            foreach (var w in workers)
            {
                if (!ReferenceEquals(w, self))
                    gm?.StopRoutine(w);
            }
            workers.Clear();
            downloadCheckMap.Clear();
            order.Clear();
            nextPick = 0;
        }
    }

    /// <summary>Attempts a file gets in one concurrent worker: the first and three immediate retries.</summary>
    public const int MaxFileAttempts = 4;

    /// <summary>
    /// Seconds a file request of either mode may go without receiving a byte; expiry counts as a network error
    /// and the next attempt resumes from the bytes received where the server answers ranges. A slow link
    /// that keeps sending is never cut.
    /// </summary>
    public int fileRequestTimeout = 60;

    /// <summary>Real seconds between two progress reports made while files are in flight.</summary>
    public const float ProgressInterval = 0.3f;

    public CallbackIntFloat? progressFunc;
    public int localRecordThreshold = 500;
    public int lastRecordedFileCount;
    public ConcurrentDownloadOperation? overallOp;
    public Routine? speedTimer;
    public float speedMBps;
    public float speedUpdateIntervalSec = 1.0f;
    public long lastRecordedFileSize;

    /// <summary>
    /// Whether the single mode's batch task asks for HTTP/2 (cleartext HTTP/2 to an "http://" base). A server
    /// that refuses HTTP/2 is asked over HTTP/1.1 from its first refusal on.
    /// </summary>
    public bool useHttp2ForBatch = true;

    private int _runId;

    private static bool UseConcurrent => ioo.gameManager is not { } gm || gm.useConcurrentHotUpdate;

    /// <summary>Starts a run over the pending list; <paramref name="func"/> receives progress (0 to 99) and the end code exactly once.</summary>
    public void BeginHotUpdate(CallbackIntFloat func)
    {
        ArgumentNullException.ThrowIfNull(func);
        progressFunc = func;
        lastRecordedFileCount = 0;
        lastRecordedFileSize = 0;
        isUpdating = true;
        int run = ++_runId;
        if (!BundleUtils.isHotUpdate)
        {
            EndCallback(100, 0);
            return;
        }
        var gm = ioo.gameManager;
        if (gm is null)
        {
            Debugger.LogError("BeginHotUpdate: no game manager to run the download on");
            EndCallback(-1, 0);
            return;
        }
        WarnOnCleartext();
        if (UseConcurrent)
        {
            Debugger.Log("HotUpdate Start using concurrent download, coroutine number: " + ConcurrentDownloadOperation.CONCURRENT_WORKER_NUMBER.ToString(CultureInfo.InvariantCulture), true);
            var op = new ConcurrentDownloadOperation
            {
                totalFileCount = updateFilelist.Count,
                operationStartTime = RealTime,
            };
            Debugger.Log("UpdateManager HotUpdate Count: " + op.totalFileCount.ToString(CultureInfo.InvariantCulture), true);
            foreach (DictionaryEntry e in updateFilelist)
            {
                string path = e.Key.ToString()!;
                op.order.Add(path);
                op.downloadCheckMap[path] = FileUpdateState.WaitingToDownload;
            }
            overallOp = op;
            speedTimer = gm.StartRoutine(UpdateDownloadSpeed());
            for (int i = 0; i < ConcurrentDownloadOperation.CONCURRENT_WORKER_NUMBER; i++)
            {
                var worker = new Worker(this, op, op.workers.Count, run);
                worker.routine = gm.StartRoutine(worker.Run());
                op.workers.Add(worker.routine);
            }
        }
        else
        {
            Debugger.Log("HotUpdate Start using single coroutine download", true);
            gm.StartRoutine(HotUpdate(run));
        }
    }

    // A distribution build fetching content over cleartext is allowed: every file's digest is checked
    // against the list before it is installed. It says so once per run.
    private void WarnOnCleartext()
    {
        if (updateUri is not null && updateUri.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !AppRuntime.IsDevelopmentBuild && !AppRuntime.IsEditor)
            Debugger.LogWarning("hot update over http:// in a distribution build: " + updateUri + "; each file is checked against its list digest");
    }

    /// <summary>Whether a run with this id is still the one running.</summary>
    private bool Running(int run) => isUpdating && run == _runId;

    private sealed class Worker(UpdateManager um, ConcurrentDownloadOperation op, int index, int run)
    {
        public Routine? routine;
        private string? _retryPath;
        private int _retryCount;

        // The retry path's ".part" file holds what an interrupted attempt received: the next one asks for the rest.
        private bool _resume;

        /// <summary>The worker's loop; stopped from outside (its host object destroyed), it ends the run as failed.</summary>
        public IEnumerator Run()
        {
            var body = Loop();
            bool finished = false;
            try
            {
                while (body.MoveNext())
                    yield return body.Current;
                finished = true;
            }
            finally
            {
                (body as IDisposable)?.Dispose();
                if (!finished && !op.ended && um.Running(run))
                    um.Fatal(op, routine, -1, string.Format(CultureInfo.InvariantCulture, "coroutine:{0} stopped before the run ended", index));
            }
        }

        private IEnumerator Loop()
        {
            while (true)
            {
                if (!um.Running(run) || op.installing)
                    yield break;
                if (op.currentDownloadedCount >= op.totalFileCount)
                {
                    um.Complete(op, routine, index);
                    yield break;
                }
                string? path;
                if (_retryPath is not null)
                {
                    path = _retryPath;
                    _retryCount++;
                }
                else
                {
                    path = op.NextWaiting();
                    if (path is null)
                        yield break;
                    op.downloadCheckMap[path] = FileUpdateState.Downloading;
                }
                object? entry = um.updateFilelist[path];
                string url = um.updateUri + path.Replace(" ", "%20", StringComparison.Ordinal);
                string? target = ContentPaths.Under(um.tempPath, path);
                if (target is null)
                {
                    Debugger.LogWarning("update file refused, its path leaves the staging folder: " + path);
                    um.Fatal(op, routine, -3, null);
                    yield break;
                }
                // The body goes to a ".part" file beside its place, hashed as it is written on the transfer's
                // thread, and is renamed into place once it matches its list entry.
                string part = target + DownloadTask.PartSuffix;
                long kept = _resume && _retryPath == path && File.Exists(part) ? new FileInfo(part).Length : 0;
                _resume = false;
                var handler = new DownloadHandlerFile(part, append: kept > 0, HashAlgorithmName.MD5);
                var request = new WebRequest(url, WebRequest.MethodGet, handler, null) { StallTimeout = um.fileRequestTimeout };
                if (kept > 0)
                    request.SetRequestHeader("Range", "bytes=" + kept.ToString(CultureInfo.InvariantCulture) + "-");
                op.inFlight[index] = (kept, request);
                // Waited on frame by frame rather than as an operation, so progress can count its bytes.
                request.SendWebRequest();
                while (!request.IsDone && request.Error is null)
                {
                    um.ReportProgressInFlight(op);
                    yield return null;
                }
                op.inFlight[index] = default;
                if (!um.Running(run))
                {
                    request.Dispose();
                    yield break;
                }
                long status = request.ResponseCode;
                bool written = handler.Digest is not null;
                if (request.Result == WebRequestResult.DataProcessingError)
                {
                    Debugger.LogWarning("update file " + path + " cannot be written: " + request.Error);
                    request.Dispose();
                    um.Fatal(op, routine, -3, null);
                    yield break;
                }
                string? failure = request.IsNetworkError ? request.Error ?? "network error"
                    : kept > 0 && status == 416 ? "range not satisfiable"
                    : status >= 300 ? null
                    : !written ? "bytes null"
                    : kept > 0 && status == 206 && ContentRange.Start(request.GetResponseHeader("Content-Range")) != kept ? "the ranged answer does not continue the file"
                    : null;
                if (failure is null && status >= 300)
                {
                    request.Dispose();
                    DownloadTask.TryDelete(part);
                    um.Fatal(op, routine, -2, string.Format(CultureInfo.InvariantCulture, "coroutine:{0}  update file:{1} responseCode:{2}", index, path, status));
                    yield break;
                }
                // A body that is not the listed file (cut short, damaged or substituted) is a failed attempt.
                // What the file holds: the kept bytes when the server continued them, and this answer's body.
                long length = written ? (status == 206 ? kept : 0) + request.DownloadedBytes : 0;
                failure ??= MismatchWithEntry(length, Convert.ToHexStringLower(handler.Digest!), entry);
                request.Dispose();
                if (failure is not null)
                {
                    // Bytes cut short by the network are continued by the next attempt; anything else starts over.
                    _resume = request.IsNetworkError && written && status is 200 or 206
                        && !(TryLong(EntryAt(entry, 1), out long listed) && length >= listed);
                    if (!_resume)
                        DownloadTask.TryDelete(part);
                    _retryPath = path;
                    if (_retryCount >= MaxFileAttempts - 1)
                    {
                        um.Fatal(op, routine, -1, string.Format(CultureInfo.InvariantCulture, "coroutine:{0}  update file:{1}  error:{2}  url:{3}", index, path, failure, url));
                        yield break;
                    }
                    continue;
                }
                if (!RenameInto(part, target))
                {
                    um.Fatal(op, routine, -3, null);
                    yield break;
                }
                um.updateFilelist.Remove(path);
                um.tmpFilelist[path] = CopyEntry(entry);
                if (TryLong(EntryAt(entry, 1), out long size))
                    op.downloadedSize += size;
                if (index == 0)
                    um.ReportConcurrentProgress(op);
                op.downloadCheckMap[path] = FileUpdateState.Downloaded;
                op.currentDownloadedCount++;
                if (_retryPath == path)
                {
                    _retryPath = null;
                    _retryCount = 0;
                }
            }
        }

    }

    /// <summary>Reports progress from the bytes in flight, at most every <see cref="ProgressInterval"/> seconds.</summary>
    private void ReportProgressInFlight(ConcurrentDownloadOperation op)
    {
        if (RealTime - op.lastProgressTime <= ProgressInterval)
            return;
        op.lastProgressTime = RealTime;
        ReportProgress(op.DownloadingSize());
    }

    private void ReportProgress(long downloaded)
    {
        long m = Math.Min(downloaded, updateFileSize);
        int progress = updateFileSize > 0 ? (int)Math.Min(99, m * 100 / updateFileSize) : 0;
        progressFunc?.Invoke(progress, ConvertToMBSize(m), speedMBps);
    }

    /// <summary>Why a body of <paramref name="length"/> bytes with that MD5 is not the file its list entry names, or null when both match.</summary>
    internal static string? MismatchWithEntry(long length, string bodyMd5, object? entry)
    {
        if (TryLong(EntryAt(entry, 1), out long size) && size != length)
            return string.Format(CultureInfo.InvariantCulture, "size {0} where the list says {1}", length, size);
        string md5 = Text(EntryAt(entry, 0));
        if (md5.Length == 32 && !string.Equals(bodyMd5, md5, StringComparison.OrdinalIgnoreCase))
            return "md5 differs from the list";
        return null;
    }

    private static bool RenameInto(string part, string target)
    {
        try
        {
            File.Move(part, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning("update file " + target + " cannot be written: " + e.Message);
            return false;
        }
    }

    private void ReportConcurrentProgress(ConcurrentDownloadOperation op)
    {
        op.lastProgressTime = RealTime;
        ReportProgress(op.DownloadingSize());
        if (op.currentDownloadedCount > lastRecordedFileCount + localRecordThreshold)
        {
            Debugger.LogWarning("Writing to local temp list, current file count: " + op.currentDownloadedCount.ToString(CultureInfo.InvariantCulture));
            lastRecordedFileCount = op.currentDownloadedCount;
            SaveTempFilelist();
        }
    }

    private void Fatal(ConcurrentDownloadOperation op, Routine? self, int code, string? warning)
    {
        op.RequireTermination(self);
        if (warning is not null)
            Debugger.LogWarning(warning);
        SaveTempFilelist();
        overallOp = null;
        EndCallback(code, 0);
    }

    private void Complete(ConcurrentDownloadOperation op, Routine? self, int index)
    {
        if (op.installing || !ReferenceEquals(overallOp, op))
            return;
        op.installing = true;
        float seconds = RealTime - op.operationStartTime;
        Debugger.Log("UpdateManager HotUpdate download finished! at coroutine: " + index.ToString(CultureInfo.InvariantCulture), true);
        Debugger.Log(string.Format(CultureInfo.InvariantCulture, "Time Consumed: {0}", seconds));
        Debugger.Log(string.Format(CultureInfo.InvariantCulture, "Average Speed: {0}", seconds > 0 ? ConvertToMBSize(op.downloadedSize) / seconds : 0));
        op.RequireTermination(self);
        bool installed = Install();
        if (installed)
            Util.SetInt(OverWriteInstallKey, 0, false);
        // Cleared before the report: a run the report starts sets its own operation.
        overallOp = null;
        EndCallback(installed ? 100 : -4, updateFileSize);
    }

    private IEnumerator UpdateDownloadSpeed()
    {
        if (overallOp is null)
        {
            speedMBps = 0;
            yield break;
        }
        while (overallOp is { } op && op.downloadedSize < updateFileSize)
        {
            yield return Wait.RealSeconds(speedUpdateIntervalSec);
            if (overallOp is null)
                yield break;
            speedMBps = ConvertToMBSize((int)((overallOp.downloadedSize - lastRecordedFileSize) / speedUpdateIntervalSec));
            lastRecordedFileSize = overallOp.downloadedSize;
        }
    }

    // ---- Single mode ----

    private IEnumerator HotUpdate(int run)
    {
        Debugger.Log("UpdateManager HotUpdate count: " + updateFilelist.Count.ToString(CultureInfo.InvariantCulture), true);
        var task = DownloadTask.Create(updateUri ?? string.Empty, tempPath, useHttp2ForBatch);
        task.stallTimeout = fileRequestTimeout;
        int succeeded = 0, failed = 0, lastSaved = 0;
        foreach (DictionaryEntry e in updateFilelist.Cast<DictionaryEntry>().ToList())
        {
            string path = e.Key.ToString()!;
            object? entry = e.Value;
            // A file fails the run only when it is given up; an attempt that a later one repairs does not.
            bool queued = task.Add(path, null, (info, ok) =>
            {
                if (ok)
                {
                    updateFilelist.Remove(path);
                    tmpFilelist[path] = CopyEntry(entry);
                    succeeded++;
                }
                else if (info.gaveUp)
                {
                    failed++;
                }
            }, Text(EntryAt(entry, 0)), TryLong(EntryAt(entry, 1), out long size) ? size : -1);
            if (!queued)
                failed++;
        }
        float lastReport = RealTime;
        try
        {
            while (true)
            {
                if (!Running(run))
                    yield break;
                if (task.isDone)
                {
                    task.Dispose();
                    if (failed == 0)
                    {
                        Debugger.Log("UpdateManager HotUpdate download finished!", true);
                        EndCallback(Install() ? 100 : -4, updateFileSize);
                    }
                    else
                    {
                        SaveTempFilelist();
                        EndCallback(-1, 0);
                    }
                    yield break;
                }
                if (RealTime - lastReport > ProgressInterval)
                {
                    lastReport = RealTime;
                    long downloaded = (long)task.downloadedBytes;
                    speedMBps = ConvertToMBSize((long)task.currentSpeed);
                    EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "{0}/{1} {2} {3}", CS(downloaded), CS(updateFileSize), CS(task.currentSpeed), CS(task.totalSpeed)));
                    int progress = updateFileSize > 0 ? (int)Math.Min(99, downloaded * 100 / updateFileSize) : 0;
                    progressFunc?.Invoke(progress, ConvertToMBSize(downloaded), speedMBps);
                }
                if (succeeded > lastSaved + localRecordThreshold)
                {
                    Debugger.LogWarning("Writing to local temp list, current file count: " + succeeded.ToString(CultureInfo.InvariantCulture));
                    lastSaved = succeeded;
                    SaveTempFilelist();
                }
                yield return null;
            }
        }
        finally
        {
            // A routine stopped with its host object ends the run as failed, so a restart finds no run set.
            task.Dispose();
            if (Running(run))
                EndCallback(-1, 0);
        }
    }

    // ---- Install ----

    /// <summary>
    /// Installs the staging folder into the update folder. Everything the install writes is staged first
    /// (the staged list, the server's list and signature) and then marked complete with one file; from that
    /// mark on a start finishes the install before it reads any list (<see cref="FinishStagedInstall"/>), so
    /// a process killed at any moment starts again on the content it had or on the whole update.
    /// </summary>
    internal bool Install()
    {
        if (svrFilesignBytes is null || svrFilelistBytes is null)
        {
            Debugger.LogWarning("UpdateManager install: no server signature or file list held");
            return false;
        }
        if (!SaveTempFileList())
            return false;
        string journal = InstallJournalPath;
        FileUtils.DeleteFile(journal + JournalReady);
        if (!FileUtils.ReplaceFile(journal + ListName, svrFilelistBytes, out string? error)
            || !FileUtils.ReplaceFile(journal + SignName, svrFilesignBytes, out error)
            || !FileUtils.ReplaceFile(journal + JournalReady, [1], out error))
        {
            Debugger.LogWarning("UpdateManager install: the install could not be staged: " + error);
            return false;
        }
        return ApplyStagedInstall(svrFilelistBytes, svrFilesignBytes);
    }

    /// <summary>
    /// Finishes an install that a process began and did not live to end: runs at start, before the lists
    /// are read. Nothing happens when no staged install is marked complete.
    /// </summary>
    internal void FinishStagedInstall()
    {
        string journal = InstallJournalPath;
        if (!File.Exists(journal + JournalReady))
            return;
        // The staged list goes only after the records were saved, or with a wiped staging folder: either
        // way there is nothing left to finish, and writing the signature would claim files that are not there.
        if (!File.Exists(GetTempFileListPath()))
        {
            FileUtils.DeleteDirectory(journal);
            return;
        }
        byte[]? list = FileUtils.ReadBytes(journal + ListName);
        byte[]? sign = FileUtils.ReadBytes(journal + SignName);
        if (list is null || sign is null)
        {
            Debugger.LogWarning("UpdateManager install: a staged install lacks its lists and is dropped");
            FileUtils.DeleteDirectory(journal);
            return;
        }
        Debugger.Log("UpdateManager install: finishing the install a stopped process began", true);
        LoadTempFileList(out tmpFilelist);
        LoadUpdatedFileList(out updatedFilelist);
        LoadUpdatedByTimeFileList(GetUpdatedByTimeFileListPath(), out updatedBytimeFileList);
        if (!ApplyStagedInstall(list, sign))
            Debugger.LogWarning("UpdateManager install: the staged install could not be finished; the next start tries again");
        tmpFilelist = [];
    }

    /// <summary>The folder beside the staging folder that holds a staged install's lists and its mark.</summary>
    private string InstallJournalPath => TrimSlash(tempPath) + ".install/";

    private const string JournalReady = "ready";

    // Each step can run again after a kill: a file already moved is no longer staged, records and lists are
    // written whole. The mark goes last, with the staging folder.
    private bool ApplyStagedInstall(byte[] list, byte[] sign)
    {
        string update = BundleUtils.UpdateDataPath;
        string temp = tempPath;
        DeleteParts(temp);
        Debugger.Log("useRenameMoveDir:" + (useRenameMoveDir ? "True" : "False"));
        if (Directory.Exists(temp) && !MoveStaged(temp, update))
            return false;
        foreach (DictionaryEntry e in tmpFilelist)
        {
            string path = e.Key.ToString()!;
            updatedFilelist[path] = CopyEntry(e.Value);
            FileExistCache.Remove(path);
            if (e.Value is IList values)
            {
                var timed = new ArrayList(values) { GetDateTime() };
                updatedBytimeFileList[path] = timed;
            }
        }
        if (!FileUtils.ReplaceFile(update + ListName, list, out string? error)
            || !FileUtils.ReplaceFile(update + SignName, sign, out error))
        {
            Debugger.LogWarning("UpdateManager install: " + error);
            return false;
        }
        updatedFilelist[ListName] = CopyEntry(defaultUpdatedFileInfo);
        updatedFilelist[SignName] = CopyEntry(defaultUpdatedFileInfo);
        FileExistCache.Remove(SignName);
        FileExistCache.Remove(ListName);
        // The by-time list only informs; a failed save of it does not fail the install.
        SaveUpdatedByTimeFileList(GetUpdatedByTimeFileListPath(), false, updatedBytimeFileList);
        if (!SaveUpdatedFileList(GetUpdatedFileListPath(), false, updatedFilelist))
            return false;
        FileUtils.ClearDirectory(temp);
        FileUtils.DeleteDirectory(InstallJournalPath);
        Platform.SkipBackupDir(update);
        Debugger.Log("UpdateManager HotUpdate finished!", true);
        return true;
    }

    // Renames the staged subfolders into a nearly empty update folder, else moves file by file.
    private bool MoveStaged(string temp, string update)
    {
        bool rename = useRenameMoveDir && (!Directory.Exists(update)
            || (Directory.EnumerateFileSystemEntries(update).Count() <= 2 && Util.GetInt("UseResLoadFailedCount", false) <= 2));
        bool moved = false;
        if (rename)
        {
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "rename directory {0} -> {1}", temp, update));
            if (!FileUtils.MoveFiles(TrimSlash(temp), TrimSlash(update), NotStagedList, null))
                return false;
            moved = true;
            foreach (var dir in Directory.GetDirectories(TrimSlash(temp)))
            {
                try
                {
                    string dest = Path.Combine(update, Path.GetFileName(dir));
                    if (Directory.Exists(dest))
                    {
                        moved = false;
                        break;
                    }
                    Directory.Move(dir, dest);
                    FileUtils.NoteChange(dest);
                }
                catch (Exception e)
                {
                    Debugger.LogError(e.ToString());
                    moved = false;
                    break;
                }
            }
        }
        if (!moved)
        {
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "move directory{0} - {1}", temp, update));
            if (!FileUtils.MoveDirectory(TrimSlash(temp), TrimSlash(update), NotStagedList, null))
                return false;
        }
        return true;
    }

    // What interrupted downloads left behind is never installed.
    private static void DeleteParts(string temp)
    {
        if (!Directory.Exists(temp))
            return;
        foreach (var part in Directory.EnumerateFiles(temp, "*" + DownloadTask.PartSuffix, SearchOption.AllDirectories))
            DownloadTask.TryDelete(part);
    }

    private static bool NotStagedList(string path) => !path.EndsWith("filelist_tmp_v1.txt", StringComparison.Ordinal);

    private static string TrimSlash(string dir) => dir.EndsWith('/') ? dir[..^1] : dir;

    /// <summary>Ends the run: clears the running flag, stops the speed sampler, forgets the update on success and reports.</summary>
    public void EndCallback(int code, long size)
    {
        isUpdating = false;
        if (speedTimer is not null)
        {
            ioo.gameManager?.StopRoutine(speedTimer);
            speedTimer = null;
        }
        if (code == 100)
            ClearUpdateTemp();
        progressFunc?.Invoke(code, ConvertToMBSize(size), speedMBps);
    }

    /// <summary>A byte count as text: "1.5K", "500B", "1M".</summary>
    public static string CS(float size)
    {
        string[] units = ["B", "K", "M", "G"];
        int unit = 0;
        while (size >= 1024 && unit < 3)
        {
            size /= 1024;
            unit++;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:0.##}{1}", size, units[unit]);
    }

    /// <summary>The folder <see cref="TestDownload"/> writes into: "test/" under the persistent data folder.</summary>
    public static string TestDownloadFolder => BundleUtils.PersistentDataPath + "test/";

    /// <summary>
    /// Development download test: fetches the URL (spaces sent as "%20") on the game manager's object and
    /// writes the body to <see cref="TestDownloadFolder"/> under the URL's file name, replacing an older file
    /// of that name. A failed request, a status of 300 or above, no body or a URL without a file name logs a
    /// warning and writes nothing. Touches no list and reports nothing.
    /// </summary>
    public static void TestDownload(string url)
    {
        var gm = ioo.gameManager;
        if (gm is null || string.IsNullOrEmpty(url))
        {
            Debugger.LogWarning("TestDownload " + url + ": no game manager to run the request on, or no URL");
            return;
        }
        gm.StartRoutine(TestDownloadAsync(url.Replace(" ", "%20", StringComparison.Ordinal)));
    }

    private static IEnumerator TestDownloadAsync(string url)
    {
        var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        while (!request.IsDone && request.Error is null)
            yield return null;
        byte[]? body = request.DownloadHandler?.Data;
        string? error = request.IsNetworkError ? request.Error
            : body is null ? "bytes null"
            : request.ResponseCode >= 300 ? "http responseCode:" + request.ResponseCode.ToString(CultureInfo.InvariantCulture)
            : null;
        request.Dispose();
        string name = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Path.GetFileName(Uri.UnescapeDataString(uri.AbsolutePath)) : "";
        if (error is null && (name.Length == 0 || name is "." or ".."))
            error = "the URL names no file";
        if (error is not null)
        {
            Debugger.LogWarning(string.Format(CultureInfo.InvariantCulture, "update file:{0}  error:{1}", url, error));
            yield break;
        }
        string folder = TestDownloadFolder;
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(folder + name, body!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning(string.Format(CultureInfo.InvariantCulture, "update file:{0}  error:{1}", url, e.Message));
        }
    }
}
