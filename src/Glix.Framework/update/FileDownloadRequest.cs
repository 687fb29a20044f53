using System.Collections;
using System.Globalization;
using Com.Tarsk.Framework.Manager;
using Glix.Engine;

namespace libplugins;

/// <summary>
/// One file download for Lua: the file at the save path is the resume state (each try asks for the range
/// from its current length), a try fails when its progress stalls for longer than the time-out, failed tries
/// are repeated up to the number of tries, and the result callback runs once at the end. A ranged answer is
/// written only when it continues the file (a 206 starting at its length, or a 200 that replaces it); an
/// error page is never written; a 416 counts as complete only when the server's total equals the file's
/// length. Runs on the persistent routine runner, so it survives scene loads. Main thread only. Lua-facing.
/// </summary>
public class FileDownloadRequest
{
    public delegate void ProgressCall(float p);

    public delegate void ResultCall(bool succ);

    /// <summary>The response code a stalled try leaves.</summary>
    public const int ProgressTimeoutCode = -998;

    private readonly string url;
    private readonly string savePath;
    private readonly int timeout;
    private readonly int retryNum;
    private int connectionTimeout;
    private readonly ProgressCall? progressCall;
    private readonly ResultCall? resultCall;
    private int errNum;
    private WebRequest? request;
    private bool cancel;
    private int responseCode;
    private string? error;
    private bool isNetworkError;
    private bool isHttpError;

    public FileDownloadRequest(string url, string savePath, int timeout, int retryNum, ProgressCall? progressCall, ResultCall? resultCall)
    {
        this.url = url;
        this.savePath = savePath;
        this.timeout = timeout;
        this.retryNum = retryNum;
        this.progressCall = progressCall;
        this.resultCall = resultCall;
    }

    public int ResponseCode => responseCode;

    public string? Error => error;

    public bool IsNetworkError => isNetworkError;

    public bool IsHttpError => isHttpError;

    /// <summary>Failed tries so far, over the object's life.</summary>
    public int ErrorCount => errNum;

    /// <summary>Seconds each web request may take as a whole, for the tries that start afterwards; 0 is no limit.</summary>
    public void SetConnectionTimeout(int v) => connectionTimeout = v;

    public void Start() => StartDownload();

    /// <summary>Ends the try in progress without a callback; every later try of this object ends the same way.</summary>
    public void Cancel() => cancel = true;

    /// <summary>Disposes of the request in progress; its routine ends at its next step without a callback.</summary>
    public void Stop() => DisposeRequest();

    public void CallProgress(float p) => progressCall?.Invoke(p);

    public void CallResult(bool succ) => resultCall?.Invoke(succ);

    public void StartDownload() => libplugins.RoutineRunner.CreateRoutine(Download());

    private IEnumerator Download()
    {
        long offset = File.Exists(savePath) ? new FileInfo(savePath).Length : 0;
        var handler = new GameContentDownloader.CustomDownloadHandlerFile(savePath);
        if (handler.error is { } openError)
        {
            handler.Dispose();
            responseCode = 0;
            error = openError.Message;
            isNetworkError = true;
            isHttpError = false;
            ProcessError();
            yield break;
        }
        offset = handler.Offset;
        var own = new WebRequest(url, WebRequest.MethodGet, handler, null) { Timeout = connectionTimeout };
        handler.Request = own;
        own.SetRequestHeader("Range", string.Format(CultureInfo.InvariantCulture, "bytes={0}-", offset));
        request = own;
        own.SendWebRequest();
        float lastTime = FrameTime.RealTimeSinceStartup;
        float lastProgress = 0;
        while (!own.IsDone)
        {
            if (!ReferenceEquals(request, own))
                yield break;
            if (cancel)
            {
                DisposeRequest();
                yield break;
            }
            float p = own.DownloadProgress;
            if (p != lastProgress)
            {
                lastTime = FrameTime.RealTimeSinceStartup;
                lastProgress = p;
                CallProgress(p);
            }
            else if (FrameTime.RealTimeSinceStartup - lastTime > timeout)
            {
                responseCode = ProgressTimeoutCode;
                error = "progress timeout";
                ProcessError();
                yield break;
            }
            yield return null;
        }
        if (!ReferenceEquals(request, own))
            yield break;

        isNetworkError = own.IsNetworkError;
        isHttpError = own.IsHttpError;
        responseCode = (int)own.ResponseCode;
        error = own.Error;
        string? range = own.GetResponseHeader("Content-Range");
        long total = responseCode == 206 ? ContentRange.Total(range) : 0;
        handler.Close();
        DisposeRequest();
        long held = File.Exists(savePath) ? new FileInfo(savePath).Length : 0;

        if (responseCode == 416)
        {
            // Complete only when the server's size is the file's; otherwise the file is of another version and starts over.
            long size = ContentRange.Total(range);
            if (size > 0 && size == held)
            {
                ProcessSucc();
                yield break;
            }
            error = string.Format(CultureInfo.InvariantCulture, "range not satisfiable: the file holds {0} bytes, the server has {1}", held, size);
            TryDelete();
            ProcessError();
            yield break;
        }
        if (handler.RangeMismatch)
        {
            error = "the ranged answer does not continue the file";
            TryDelete();
            ProcessError();
            yield break;
        }
        if (!isNetworkError && !isHttpError && total > 0 && held != total)
        {
            error = string.Format(CultureInfo.InvariantCulture, "the file ended at {0} of {1} bytes", held, total);
            ProcessError();
            yield break;
        }
        if (!isNetworkError && !isHttpError)
            ProcessSucc();
        else
            ProcessError();
    }

    private void TryDelete()
    {
        try
        {
            File.Delete(savePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("FileDownloadRequest: " + e.Message);
        }
    }

    private void DisposeRequest()
    {
        var r = request;
        request = null;
        r?.Dispose();
    }

    public void ProcessSucc()
    {
        DisposeRequest();
        CallResult(true);
    }

    public void ProcessError()
    {
        DisposeRequest();
        if (retryNum > 0)
        {
            errNum++;
            if (errNum < retryNum)
            {
                StartDownload();
                return;
            }
        }
        CallResult(false);
    }

    public void ProcessCancel() => DisposeRequest();
}
