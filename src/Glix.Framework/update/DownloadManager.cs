using System.Collections;
using System.Globalization;
using Com.Quillorbs.Download;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// The on-demand download manager, a component of the game manager's object. It fetches single content files
/// during play, at most <see cref="DownloadingMaxCount"/> at once, each resumed from its ".temp" file with a
/// "Range" request. An on-demand resource of the file list goes to the update folder and is recorded as
/// installed; any other path goes to the download folder and its progress is kept in "downloadedfiles.data".
/// Path resolution asks <see cref="Exist"/> whether a file of the download folder is complete. Lua-facing.
/// </summary>
/// <remarks>
/// Every start ends in exactly one of the caller's error or completion callbacks, also when the request
/// fails before any data arrives, is stopped by a second start of the same path, or (for an on-demand
/// resource) is paused on mobile data; a path that waits again after a pause ends later. A slot freed by
/// a completion or a failure goes to the next waiting path.
/// <para>The host object's pause, quit and end also save the update manager's pending installed-file
/// records, so that a recorded download is not lost when the process dies before the next batched save.</para>
/// </remarks>
public class DownloadManager : Behaviour
{
    /// <summary>What a Lua table implements to follow one download.</summary>
    public interface DownloadDelegate
    {
        void OnFileSize(string path, int size);

        void OnProgress(string path, float progress);

        void OnError(string path, int errCode, string msg);

        void OnFile(string path);
    }

    /// <summary>One requested path, owned by the map that holds it.</summary>
    public sealed class DownloadStatus
    {
        public int size;
        public WebDownloadHandler.CallbackFileSize? cbSize;
        public WebDownloadHandler.CallbackProgress? cbProgress;
        public WebDownloadHandler.CallbackError? cbError;
        public WebDownloadHandler.CallbackFile? cbComplete;
        public WebRequest? request;
        public WebDownloadHandler? handler;
        public float progress;
        public bool isDynDownPath;
    }

    public const int ErrDuplicate = -1;
    public const int ErrPaused = -2;
    public const int ErrIo = -3;
    public const int ErrOther = -4;
    public const int ErrNoBaseUrl = -404;

    public int downloadingMaxCount = 5;
    public Dictionary<string, DownloadStatus> downloadingList = new(StringComparer.Ordinal);
    public OrderedDictionary<string, DownloadStatus> waitingList = new(StringComparer.Ordinal);
    public Dictionary<string, DownloadStatus> tempList = new(StringComparer.Ordinal);
    public string? updateUri;
    public string downloadedRecordFileName = "downloadedfiles.data";

    /// <summary>The download folder, set by <see cref="Init"/>.</summary>
    public string? dataPath;

    public Hashtable downloadDependency = [];
    public float updatedFileSaveTime = 5;
    public FloatRecorder? recorder;

    // One delegate for the life of the manager, so the observer's set holds it once however often it is registered.
    private NetworkObserver.CallbackNetStatus? _netStatusObserver;

    public int DownloadingMaxCount
    {
        get => downloadingMaxCount;
        set => downloadingMaxCount = value;
    }

    public string? UpdateUri
    {
        get => updateUri;
        set => updateUri = value is null || value.EndsWith('/') ? value : value + "/";
    }

    /// <summary>Start-up step: takes the download folder, reads the progress record and the size list.</summary>
    public void Init()
    {
        dataPath = BundleUtils.DownloadDataPath;
        recorder?.Dispose();
        recorder = new FloatRecorder(Path.Combine(dataPath, downloadedRecordFileName));
        try
        {
            recorder.Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("download record unreadable, downloads start from an empty record: " + e.Message);
        }
        downloadDependency = [];
        if (ioo.gameManager is null || !BundleUtils.isHotUpdate)
            return;
        string list = BundleUtils.UpdateDataPath + "downloadlist.txt";
        if (!File.Exists(list))
        {
            Debugger.LogWarning("downloadlist.txt not exists, path:" + list);
            return;
        }
        if (MiniJSON.jsonDecode(FileUtils.ReadAssetText("downloadlist.txt")) is Hashtable sizes)
            downloadDependency = sizes;
    }

    public int GetSizeByDependency(string path)
    {
        object? v = downloadDependency[path.ToLowerInvariant()];
        return v switch
        {
            double d => (int)d,
            long l => (int)l,
            int i => i,
            string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) => n,
            _ => 0,
        };
    }

    /// <summary>The download of the path is complete and its file is in the download folder.</summary>
    public bool Exist(string path) =>
        GetDownloadProgress(path) >= 1 && FileExistCache.Exist(path, FileExistCache.Location.Download, out _, out bool inDownload) && inDownload;

    /// <summary>The running progress of the path, else the recorded one, 0 to 1; 0 when unrecorded.</summary>
    public float GetDownloadProgress(string path)
    {
        if (string.IsNullOrEmpty(path))
            return 0;
        string key = path.ToLowerInvariant();
        if (downloadingList.TryGetValue(key, out var s))
            return s.progress;
        try
        {
            return recorder?.GetStatus(key) ?? 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    public long GetDownloadedSize(string path)
    {
        try
        {
            string file = (dataPath ?? BundleUtils.DownloadDataPath) + path.ToLowerInvariant();
            if (File.Exists(file))
                return new FileInfo(file).Length;
            if (File.Exists(file + ".temp"))
                return new FileInfo(file + ".temp").Length;
        }
        catch (Exception e)
        {
            EngineLog.Warning(e.ToString());
        }
        return 0;
    }

    public bool IsDownloading(string path) => downloadingList.ContainsKey(path);

    public bool IsWaiting(string path) => waitingList.ContainsKey(path);

    public void StartDownload(string path, int size, DownloadDelegate dlg) =>
        StartDownload(path, size, dlg.OnFileSize, dlg.OnProgress, dlg.OnError, dlg.OnFile);

    public void StartDownload(string path, int size, WebDownloadHandler.CallbackFileSize? cbSize, WebDownloadHandler.CallbackProgress? cbProgress,
        WebDownloadHandler.CallbackError? cbError, WebDownloadHandler.CallbackFile? cbComplete)
    {
        path = path.ToLowerInvariant();
        FileExistCache.Remove(path);
        if (!ContentPaths.IsSafeRelative(path))
        {
            Debugger.LogWarning("StartDownload refused, the path leaves its folder: " + path);
            cbError?.Invoke(path, ErrOther, "path leaves its folder");
            return;
        }
        bool dyn = IsDynDownPath(path);
        string target = (dyn ? BundleUtils.UpdateDataPath : dataPath ?? BundleUtils.DownloadDataPath) + path;
        if (File.Exists(target) && new FileInfo(target).Length == size)
        {
            Debugger.Log("StartDownload -> AddToUpdatedFileList " + path, true);
            RecordDownloadProgress(path, 1, dyn);
            if (dyn)
                UpdateManager.Instance.RecordUpdatedFile(path);
            cbProgress?.Invoke(path, 1);
            cbComplete?.Invoke(path);
            return;
        }
        if (downloadingList.ContainsKey(path) || waitingList.ContainsKey(path))
        {
            Debugger.Log("Duplicate Download!!! " + path);
            if (!dyn)
            {
                var earlier = downloadingList.TryGetValue(path, out var r) ? r : waitingList[path];
                StopDownload(path);
                earlier.cbError?.Invoke(path, ErrDuplicate, "Duplicate Download!!!");
            }
            // An on-demand resource keeps its running download; the second caller hears why it got nothing.
            cbError?.Invoke(path, ErrDuplicate, "Duplicate Download!!!");
            return;
        }
        var status = new DownloadStatus
        {
            size = size,
            cbSize = cbSize,
            cbProgress = cbProgress,
            cbError = cbError,
            cbComplete = cbComplete,
            isDynDownPath = dyn,
        };
        if (downloadingList.Count >= downloadingMaxCount)
        {
            waitingList.TryAdd(path, status);
            return;
        }
        int result = AddDownloadFileSafe(path, status, out string? message);
        if (result != 0)
            OnError(path, status, result, message ?? string.Empty);
        else
            NetworkObserver.Instance.RegisterStatusObserver(_netStatusObserver ??= OnObservedStatus);
    }

    // The observer keeps its observers for its own life, which can outlast this manager's.
    private void OnObservedStatus(int status)
    {
        if (EngineObject.Exists(this))
            OnNetStatusChanged((NetworkReachability)status);
    }

    private bool IsDynDownPath(string path) => BundleUtils.isEditorModel
        ? path.StartsWith("k9/", StringComparison.Ordinal) || path.StartsWith("common/audios/music", StringComparison.Ordinal)
        : UpdateManager.Instance.IsDynRes(path);

    private int AddDownloadFileSafe(string path, DownloadStatus status, out string? message)
    {
        message = null;
        try
        {
            AddDownloadFile(path, status);
            return 0;
        }
        catch (IOException e)
        {
            Debugger.LogWarning(e.ToString());
            message = e.Message;
            return ErrIo;
        }
        catch (Exception e)
        {
            Debugger.LogWarning(e.ToString());
            message = e.Message;
            return ErrOther;
        }
    }

    private void AddDownloadFile(string path, DownloadStatus status)
    {
        string? baseUrl = status.isDynDownPath ? UpdateManager.Instance.UpdateUri : updateUri;
        string folder = status.isDynDownPath ? BundleUtils.UpdateDataPath : dataPath ?? BundleUtils.DownloadDataPath;
        waitingList.Remove(path);
        if (baseUrl is null)
        {
            OnError(path, status, ErrNoBaseUrl, "baseUpdateUrl == null");
            return;
        }
        var handler = new WebDownloadHandler(folder, path)
        {
            ContentLength = status.size,
        };
        handler.RegisteReceiveTotalLengthBack(OnFileSizeCallback);
        handler.RegisteErrorBack(OnErrorCallback);
        handler.RegisteProgressBack(OnProgressCallback);
        handler.RegistePauseBack(OnPauseCallback);
        handler.RegisteCompleteBack(OnCompleteCallback);
        Debugger.Log("AddDownloadFile updateUrl:" + baseUrl + path + ", dst path:" + folder);
        var request = new WebRequest(baseUrl + path, WebRequest.MethodGet, handler, null)
        {
            DisposeDownloadHandlerOnDispose = true,
        };
        handler.WebRequest = request;
        status.request = request;
        status.handler = handler;
        downloadingList[path] = status;
        request.SetRequestHeader("Range", "bytes=" + handler.DownedLength.ToString(CultureInfo.InvariantCulture) + "-");
        request.SendWebRequest();
    }

    /// <summary>Each frame: a request that ended without the handler hearing of it (refused, reset before any data) ends its download with an error.</summary>
    protected override void OnUpdate()
    {
        List<string>? ended = null;
        foreach (var (path, s) in downloadingList)
        {
            if (s.request is { IsDone: true } r && r.Result != WebRequestResult.Success && !s.handler!.Reported)
                (ended ??= []).Add(path);
        }
        if (ended is null)
            return;
        foreach (var path in ended)
        {
            if (!downloadingList.TryGetValue(path, out var s))
                continue;
            s.handler!.Close();
            OnError(path, s, (int)s.request!.ResponseCode, s.request.Error ?? "request failed");
        }
        AutoAddDownloadFile();
    }

    private void RecordDownloadProgress(string path, float progress, bool dyn)
    {
        if (downloadingList.TryGetValue(path, out var s))
            s.progress = progress;
        if (progress >= 1)
            FileExistCache.Remove(path);
        if (dyn || recorder is null)
            return;
        try
        {
            if (progress >= 1 || FrameTime.RealTimeSinceStartup - recorder.LastModifyTime(path) >= updatedFileSaveTime || !recorder.Contains(path))
                recorder.SetStatus(path, Math.Min(progress, 1));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The record only spares a later check of the file; the download itself goes on.
            Debugger.LogWarning("download record not written: " + path + ": " + e.Message);
        }
    }

    public void StopDownload(string path)
    {
        path = path.ToLowerInvariant();
        if (downloadingList.Remove(path, out var s))
        {
            s.handler?.Close();
            DisposeLater(s.request);
        }
        else
        {
            waitingList.Remove(path);
        }
    }

    public void DeleteDownload(string path)
    {
        path = path.ToLowerInvariant();
        StopDownload(path);
        FileExistCache.Remove(path);
        recorder?.SetStatus(path, 0);
        string file = (dataPath ?? BundleUtils.DownloadDataPath) + path;
        FileUtils.DeleteFile(file + ".temp");
        FileUtils.DeleteFile(file);
        ioo.bundleManager?.RemoveBundleDependency(path);
    }

    public void Clear()
    {
        foreach (var s in downloadingList.Values)
        {
            s.handler?.Close();
            DisposeLater(s.request);
        }
        downloadingList.Clear();
        waitingList.Clear();
    }

    public void DeleteDownloadRecordWithoutSave(string path)
    {
        path = path.ToLowerInvariant();
        FileExistCache.Remove(path);
        recorder?.SetStatus(path, 0);
    }

    public bool SaveDownloadedRecord() => true;

    internal void UpdateDownloadRecordWithoutSave(string path, float progress, bool updateDownloadingProgress)
    {
        path = path.ToLowerInvariant();
        if (updateDownloadingProgress && downloadingList.TryGetValue(path, out var s))
            s.progress = progress;
        recorder?.SetStatus(path, progress);
    }

    private void DisposeLater(WebRequest? request)
    {
        if (request is null)
            return;
        DelayCall(() =>
        {
            request.Abort();
            request.Dispose();
        });
    }

    private void DelayCall(Action action)
    {
        if (IsDestroyed)
            return;
        StartRoutine(NextFrame(action));
    }

    private static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }

    private void OnError(string path, DownloadStatus status, int code, string message)
    {
        StopDownload(path);
        status.cbError?.Invoke(path, code, message);
    }

    private void AutoAddDownloadFile()
    {
        tempList.Clear();
        foreach (var (path, s) in waitingList)
        {
            if (downloadingList.Count + tempList.Count >= downloadingMaxCount)
                break;
            tempList[path] = s;
        }
        foreach (var (path, s) in tempList)
        {
            int result = AddDownloadFileSafe(path, s, out string? message);
            if (result != 0)
            {
                OnError(path, s, result, message ?? string.Empty);
                break;
            }
        }
        tempList.Clear();
    }

    // ---- Handler callbacks ----

    private bool Running(string path, string what, out DownloadStatus status)
    {
        if (downloadingList.TryGetValue(path, out status!))
            return true;
        Debugger.LogWarning(what + " invalid: " + path);
        return false;
    }

    private void OnFileSizeCallback(string path, int size)
    {
        if (!Running(path, "OnFileSizeCallback", out var s))
            return;
        s.size = size;
        s.cbSize?.Invoke(path, size);
    }

    private void OnProgressCallback(string path, float p)
    {
        if (!Running(path, "OnProgressCallback", out var s))
            return;
        Debugger.Log("OnProgressCallback -> AddToUpdatedFileList " + path + ", progress:" + p.ToString(CultureInfo.InvariantCulture), true);
        float scaled = 0.99f * Math.Clamp(p, 0, 1);
        RecordDownloadProgress(path, scaled, s.isDynDownPath);
        s.cbProgress?.Invoke(path, scaled);
    }

    private void OnErrorCallback(string path, int code, string msg)
    {
        if (!Running(path, "OnErrorCallback", out var s))
            return;
        OnError(path, s, code, msg);
        // The freed slot goes to a waiting path, as after a completion: otherwise downloads that all fail
        // would leave the waiting ones without an outcome.
        AutoAddDownloadFile();
    }

    private void OnPauseCallback(string path)
    {
        if (!Running(path, "OnPauseCallback", out var s))
            return;
        StopDownload(path);
        if (!s.isDynDownPath)
        {
            s.request = null;
            s.handler = null;
            waitingList.TryAdd(path, s);
        }
        else
        {
            s.cbError?.Invoke(path, ErrPaused, "download paused");
        }
    }

    private void OnCompleteCallback(string path)
    {
        if (!Running(path, "OnCompleteCallback", out var s))
            return;
        DisposeLater(s.request);
        downloadingList.Remove(path);
        Debugger.Log("OnCompleteCallback -> AddToUpdatedFileList " + path, true);
        RecordDownloadProgress(path, 1, s.isDynDownPath);
        if (s.isDynDownPath)
            UpdateManager.Instance.RecordUpdatedFile(path);
        ioo.bundleManager?.AddBundleDependency(path);
        s.cbComplete?.Invoke(path);
        AutoAddDownloadFile();
        if (downloadingList.Count == 0 && waitingList.Count == 0)
            Platform.SkipBackupDir(dataPath ?? BundleUtils.DownloadDataPath);
    }

    /// <summary>
    /// Told by the reachability observer, with which every started download registers: mobile data pauses
    /// every running download; back on a local network the failed ones restart and waiting ones are promoted.
    /// </summary>
    internal void OnNetStatusChanged(NetworkReachability state)
    {
        Debugger.Log("OnNetStatusChanged " + state);
        if (state == NetworkReachability.MobileData)
        {
            foreach (var path in downloadingList.Keys.ToList())
                OnPauseCallback(path);
        }
        else if (state == NetworkReachability.Wifi)
        {
            tempList.Clear();
            var missing = new List<string>();
            foreach (var (path, s) in downloadingList)
            {
                if (s.request is null)
                {
                    Debugger.LogError(string.Format(CultureInfo.InvariantCulture, "Downloadmgr OnNetStatusChanged request is null : {0}", path));
                    missing.Add(path);
                }
                else if (s.request.IsDone && s.request.IsNetworkError)
                {
                    tempList[path] = s;
                }
            }
            foreach (var path in missing)
                downloadingList.Remove(path);
            var restart = tempList.ToList();
            tempList.Clear();
            foreach (var (path, _) in restart)
                StopDownload(path);
            DelayCall(() =>
            {
                foreach (var (path, s) in restart)
                {
                    int result = AddDownloadFileSafe(path, s, out string? message);
                    if (result != 0)
                        OnError(path, s, result, message ?? string.Empty);
                }
                AutoAddDownloadFile();
            });
        }
    }

    protected override void OnPause(bool paused)
    {
        if (paused)
            UpdateManager.Instance.SavePendingRecords();
    }

    protected override void OnQuit() => UpdateManager.Instance.SavePendingRecords();

    protected override void OnDestroy()
    {
        UpdateManager.Instance.SavePendingRecords();
        Platform.SkipBackupDir(dataPath ?? BundleUtils.DownloadDataPath);
        Clear();
        recorder?.Dispose();
    }
}
