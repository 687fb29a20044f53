/*
 * Starts and follows file downloads run by a Java background service. A caller passes a URL or a
 * parameter object to the static facade, whose shared downloader forwards it over the Java bridge
 * and wraps the numeric id that comes back in an operation object. A waiting routine then polls
 * that operation, which asks the service for its state through a frame-based cache. No result is
 * pushed back to C#, so completion and failure are seen by polling. An id of -1 stands for no
 * download, both in lookups by URL and when a null operation is converted to a number.
 */
using Glix.Engine;

namespace MobileDownloadPlugin;

/// <summary>The state of a background download, one bit per state.</summary>
public enum DownloadState
{
    /// <summary>
    /// The service's integer is cast straight to this enum, so these numbers must stay equal to the
    /// ones the Java side returns.
    /// </summary>
    Pending = 1,
    Running = 2,
    Paused = 4,
    Successful = 8,
    Failed = 16,
}

/// <summary>What to download, where to, and the notification's texts. The four handlers only travel with it.</summary>
public class DownloadParameter
{
    public delegate void DownloadSuccessHandler();

    public delegate void DownloadFailHandler(int errCode, string errMsg);

    public delegate void DownloadPausedHandler();

    public delegate void DownloadRunningHandler(int currentSize, int totalSize, int statusCode);

    public const string DEFAULT_TITLE = "Download Task";
    public const string DEFAULT_DESCRIPTION = "Downloading...";
    /// <summary>
    /// Never assigned, so it is false: a parameter built from a URL alone does not ask for an
    /// existing file to be deleted.
    /// </summary>
    public readonly bool DEFAULT_DELETE_OPTION;

    /// <summary>
    /// Read from the runtime again for each instance, before the constructor body runs.
    /// </summary>
    public readonly string DEFAULT_SAVE_PATH = AppRuntime.PersistentDataPath;

    private readonly string? _url;
    private readonly string? _savePath;
    private readonly bool _deleteExistingFile;
    private readonly string? _title;
    private readonly string? _description;
    public readonly DownloadSuccessHandler? _callback_success;
    public readonly DownloadFailHandler? _callback_fail;
    public readonly DownloadPausedHandler? _callback_paused;
    public readonly DownloadRunningHandler? _callback_running;

    public DownloadParameter(string? pUrl)
    {
        // An empty URL is logged and not thrown. The object still comes into being, with null Url,
        // SavePath, Title, Description and handlers and with deletion off, so a caller has to
        // check Url to notice.
        if (string.IsNullOrEmpty(pUrl))
        {
            EngineLog.Error("[xrdebug] url must be provided for downloading");
            return;
        }
        _url = pUrl;
        _savePath = DEFAULT_SAVE_PATH;
        _deleteExistingFile = DEFAULT_DELETE_OPTION;
        _title = DEFAULT_TITLE;
        _description = DEFAULT_DESCRIPTION;
    }

    public DownloadParameter(string? pUrl, string? pSavePath, bool pDeleteExisting, string? pTitle, string? pDescription,
        DownloadSuccessHandler? pSuccessCb, DownloadFailHandler? pFailCb, DownloadPausedHandler? pPauseCb, DownloadRunningHandler? pRunningCb)
    {
        if (string.IsNullOrEmpty(pUrl))
        {
            EngineLog.Error("[xrdebug] url must be provided for downloading");
            return;
        }
        _url = pUrl;
        _savePath = pSavePath;
        _deleteExistingFile = pDeleteExisting;
        _title = pTitle;
        _description = pDescription;
        _callback_success = pSuccessCb;
        _callback_fail = pFailCb;
        _callback_paused = pPauseCb;
        _callback_running = pRunningCb;
    }

    public string? Url => _url;

    public string? SavePath => _savePath;

    public bool DeleteExistingFile => _deleteExistingFile;

    public string? Title => _title;

    public string? Description => _description;
}

/// <summary>
/// A handle of one background download that a routine can wait on: it goes on waiting while
/// <see cref="keepWaiting"/> is true. A negative id is not a valid download and never completes.
/// </summary>
public abstract class DownloadOperation : CustomWait
{
    protected long id;
    protected DownloadParameter config;

    protected DownloadOperation(DownloadParameter config) => this.config = config;

    protected DownloadOperation(string url) => config = new DownloadParameter(url);

    public long ID => id;

    public DownloadParameter Config => config;

    /// <summary>
    /// Override this one to change how long a routine waits; the property the engine's wait type
    /// declares just forwards to it.
    /// </summary>
    public virtual bool keepWaiting => !IsDone();

    public override bool KeepWaiting => keepWaiting;

    public abstract DownloadState GetState();

    public abstract float GetProgress();

    public abstract long GetDownloadedBytes();

    /// <summary>
    /// The pattern covers both end states before the id test applies, so Successful with id 7 is
    /// done, while Successful or Failed with id -1 is not.
    /// </summary>
    public virtual bool IsDone() => GetState() is DownloadState.Successful or DownloadState.Failed && id >= 0;

    /// <summary>
    /// Looks at the state alone and ignores the id, so a handle with a negative id can report an
    /// error while IsDone stays false.
    /// </summary>
    public virtual string? GetError() => GetState() == DownloadState.Failed ? "Download Failed" : null;

    /// <summary>
    /// Lets an operation be passed where an id is expected; a null operation becomes -1 instead of
    /// throwing.
    /// </summary>
    public static implicit operator long(DownloadOperation operation) => operation?.id ?? MobileDownloading.DOWNLOAD_ERROR_ID;
}

/// <summary>
/// A value read from the service at most once in six consecutive frames: a read within 5 frames of the
/// last call answers the cached value.
/// </summary>
public sealed class CacheValue<T>
{
    public const int GET_VALUE_FRAME_INTERVAL = 5;

    private readonly Func<T> getMethod;
    private int lastCachingFrame;
    private T? cachedValue;

    public CacheValue(Func<T> getMethod) =>
        this.getMethod = getMethod ?? throw new ArgumentException("CacheValue get method is invalid", nameof(getMethod));

    public T? Value()
    {
        int frame = FrameTime.FrameCount;
        // After a fetch at frame 100, reads in frames 100 to 105 give the stored value and frame
        // 106 fetches again.
        if (frame - lastCachingFrame <= GET_VALUE_FRAME_INTERVAL)
            return cachedValue;
        // The frame is recorded after the fetch returns, so if the getter throws, the old value
        // and frame stay and the next read tries again.
        cachedValue = getMethod();
        lastCachingFrame = frame;
        return cachedValue;
    }

    /// <summary>
    /// Reading through this conversion has the same effect as Value(), so it may call the getter.
    /// </summary>
    public static implicit operator T?(CacheValue<T> value) => value.Value();
}

/// <summary>A download of the background service; state and progress come through five-frame caches.</summary>
public sealed class AndroidDownloadOperation : DownloadOperation
{
    private readonly CacheValue<DownloadState> status;
    private readonly CacheValue<float> progress;
    private readonly AndroidDownloader mDownloader;
    private readonly long mRefID;

    public AndroidDownloadOperation(AndroidDownloader downloader, long id, DownloadParameter parameter)
        : base(parameter)
    {
        this.id = id;
        mRefID = id;
        mDownloader = downloader;
        // The lambdas run at the first uncached read, not here, so building an operation makes no
        // Java call.
        status = new CacheValue<DownloadState>(() => mDownloader.GetState(mRefID));
        progress = new CacheValue<float>(() => mDownloader.GetProgress(mRefID));
    }

    public override DownloadState GetState() => status.Value();

    /// <summary>
    /// Returns -1 for a negative id, without asking the service, or once the cached state is
    /// Failed. Callers must handle that value before showing a percentage.
    /// </summary>
    public override float GetProgress() => id < 0 || GetError() is not null ? -1 : progress.Value();

    /// <summary>
    /// Not cached: each call crosses the Java bridge, unlike state and progress.
    /// </summary>
    public override long GetDownloadedBytes() => mDownloader.GetDownloadedBytes(mRefID);
}

/// <summary>What a background-download service offers.</summary>
public interface IDownloader
{
    DownloadOperation? Download(string url);

    DownloadOperation? Download(DownloadParameter downloadParams);

    DownloadOperation? GetDownloadProcess(string url);

    void Cancel(DownloadOperation currentDownload);

    void Cancel(long refID);

    void StartListenNotification(string successTitle, string failTitle, string successDesc, string failDesc);

    void StopListenNotification();
}

/// <summary>The bridge to the Java service <see cref="DOWNLOADER_CLASS_NAME"/>; every call passes the current activity first.</summary>
public sealed class AndroidDownloader : IDownloader
{
    public const string DOWNLOADER_CLASS_NAME = "com.mobiledownloading.BackgroundDownloadService";

    private JavaObject? context;

    /// <summary>
    /// Fetched on first use and kept for the life of this downloader. When there is no activity the
    /// field stays null, so the next call looks again.
    /// </summary>
    private JavaObject Context => context ??= JavaBridge.GetStaticField<JavaObject>(JavaBridge.PlayerClassName, JavaBridge.CurrentActivityField)
        ?? throw new JavaException("java.lang.NullPointerException: no current activity");

    /// <summary>
    /// The activity is put in front of the given arguments, so "getDownloadState" with id 7 is sent
    /// as (activity, 7). Argument order has to match the Java method.
    /// </summary>
    private T? Call<T>(string method, params object?[] args) => JavaBridge.CallOnClass<T>(DOWNLOADER_CLASS_NAME, method, [Context, .. args]);

    private void Call(string method, params object?[] args) => JavaBridge.CallOnClass(DOWNLOADER_CLASS_NAME, method, [Context, .. args]);

    public DownloadOperation? Download(string url) => Download(new DownloadParameter(url));

    public DownloadOperation? Download(DownloadParameter downloadParams)
    {
        try
        {
            // Runs before the service is asked, so the old file is gone even if the start then
            // fails. A null path or a folder counts as no file and is left alone.
            if (downloadParams.DeleteExistingFile && File.Exists(downloadParams.SavePath))
                File.Delete(downloadParams.SavePath);
            EngineLog.Info("-----------Begin downlaod in native code-----------");
            EngineLog.Info("Download to " + downloadParams.SavePath);
            long id = Call<long>("download", downloadParams.Url, downloadParams.SavePath, downloadParams.Title, downloadParams.Description);
            // The id is not checked here: a negative one still yields an operation, one that never
            // completes. Null means an exception was caught and logged.
            return new AndroidDownloadOperation(this, id, downloadParams);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return null;
        }
    }

    public DownloadOperation? GetDownloadProcess(string url)
    {
        long id = Call<long>("getDownloadOperation", url);
        // Each lookup builds a new handle with its own caches. Its Config holds the URL and
        // default values, not the path or texts the download was started with. Exceptions from the
        // bridge reach the caller, as this method does not catch them.
        return id == MobileDownloading.DOWNLOAD_ERROR_ID ? null : new AndroidDownloadOperation(this, id, new DownloadParameter(url));
    }

    public DownloadState GetState(long id) => (DownloadState)Call<int>("getDownloadState", id);

    public float GetProgress(long id) => Call<float>("getDownloadProgress", id);

    public long GetDownloadedBytes(long id) => Call<long>("getDownloadedBytes", id);

    public void Cancel(DownloadOperation currentDownload) => Call("cancelDownload", currentDownload.ID);

    public void Cancel(long refID) => Call("cancelDownload", refID);

    public void StartListenNotification(string successTitle, string failTitle, string successDesc, string failDesc) =>
        Call("startNotification", successTitle, failTitle, successDesc, failDesc);

    public void StopListenNotification() => Call("stopNotification");
}

/// <summary>The static facade Lua and the first-start worker use: one shared <see cref="IDownloader"/>.</summary>
public static class MobileDownloading
{
    public const long DOWNLOAD_ERROR_ID = -1;

    private static IDownloader? downloader;

    /// <summary>
    /// Created on first use; after Reset the next access builds a new downloader, which looks up
    /// the activity afresh.
    /// </summary>
    public static IDownloader Downloader => downloader ??= new AndroidDownloader();

    public static DownloadOperation? StartDownload(string url) => StartDownload(new DownloadParameter(url));

    /// <summary>
    /// A null result means the start threw; a non-null one can still carry a negative id, so check
    /// ID before waiting on it.
    /// </summary>
    public static DownloadOperation? StartDownload(DownloadParameter downloadParams) => Downloader.Download(downloadParams);

    public static void StartOrContinueDownload()
    {
    }

    public static void CancelDownload(DownloadOperation currentDownload) => Downloader.Cancel(currentDownload);

    public static DownloadOperation? GetCurrentDownloadStatus(string url) => Downloader.GetDownloadProcess(url);

    /// <summary>Forgets the shared downloader (tests).</summary>
    internal static void Reset() => downloader = null;
}
