using System.Globalization;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// Writes a download's body to the final name followed by ".temp", appending to what an earlier attempt
/// left, and renames it to the final name when the whole body arrived with a status below 300. A 200 reply
/// to a ranged request carries the whole file: the ".temp" file is emptied and the body written from 0.
/// A 416 reply completes a ".temp" file that already holds the expected length and deletes any other.
/// </summary>
public sealed class WebDownloadHandler : DownloadHandlerScript
{
    public delegate void CallbackFileSize(string path, int size);

    public delegate void CallbackProgress(string path, float progress);

    public delegate void CallbackError(string path, int errCode, string msg);

    public delegate void CallbackFile(string path);

    public const int BufferSize = 204800;

    private FileStream? fileStream;
    private readonly string savePath;
    private readonly string filePath;
    private int contentLength;
    private int downedLength;
    private bool _lengthKnown;
    private bool _firstData = true;
    private CallbackFileSize? fileSizeCallback;
    private CallbackProgress? progressCallback;
    private CallbackError? errorCallback;
    private CallbackFile? pauseCallback;
    private CallbackFile? completeCallback;

    public WebDownloadHandler(string dataPath, string file)
        : base(new byte[BufferSize])
    {
        savePath = dataPath.Replace('\\', '/');
        filePath = file.Replace('\\', '/');
        string full = ContentPaths.Under(savePath, filePath) ?? throw new IOException("path leaves its folder: " + filePath);
        if (!FileUtils.MakeSureDirExist(Path.GetDirectoryName(full)!))
            throw new IOException("Create Directory Failed!");
        fileStream = new FileStream(TempFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        downedLength = (int)fileStream.Length;
        fileStream.Seek(0, SeekOrigin.End);
    }

    public WebRequest? WebRequest { get; set; }

    public string SavePath => savePath;

    public string FilePath => filePath;

    public int ContentLength
    {
        get => contentLength;
        set => contentLength = value;
    }

    public int DownedLength => downedLength;

    /// <summary>The handler has told the manager how the download ended (error, pause or completion).</summary>
    internal bool Reported { get; private set; }

    private string FinalFile => savePath + filePath;

    private string TempFile => FinalFile + ".temp";

    public void RegisteReceiveTotalLengthBack(CallbackFileSize cb) => fileSizeCallback = cb;

    public void RegisteProgressBack(CallbackProgress cb) => progressCallback = cb;

    public void RegisteErrorBack(CallbackError cb) => errorCallback = cb;

    public void RegistePauseBack(CallbackFile cb) => pauseCallback = cb;

    public void RegisteCompleteBack(CallbackFile cb) => completeCallback = cb;

    private long Status => WebRequest?.ResponseCode ?? 0;

    // A 200 to a ranged request is the whole file again: what the ".temp" file holds is dropped.
    private void RestartIfWhole()
    {
        if (!_firstData)
            return;
        _firstData = false;
        if (Status == 200 && downedLength > 0 && fileStream is not null)
        {
            fileStream.SetLength(0);
            downedLength = 0;
        }
    }

    public override void ReceiveContentLength(long contentLength)
    {
        if (Status == 200 && downedLength > 0)
            RestartIfWhole();
        else
            _firstData = false;
        if (Status >= 300)
            return;
        _lengthKnown = true;
        this.contentLength = (int)(downedLength + contentLength);
        fileSizeCallback?.Invoke(filePath, this.contentLength);
    }

    public override bool ReceiveData(byte[] data, int dataLength)
    {
        if (fileStream is null)
            return false;
        string? message = null;
        if (WebRequest is { IsNetworkError: true } r)
            message = string.Format(CultureInfo.InvariantCulture, "Receive Data Error!!! {0}, filePath:{1}", r.Error, filePath);
        else if (data is null || dataLength <= 0)
            message = string.Format(CultureInfo.InvariantCulture, "Receive Data Null!!! filePath:{0}", filePath);
        else if (Status >= 300)
            message = string.Format(CultureInfo.InvariantCulture, "responseCode:{0}, filePath:{1}", Status, filePath);
        if (message is not null)
        {
            Fail(message);
            return false;
        }
        RestartIfWhole();
        try
        {
            fileStream.Write(data!, 0, dataLength);
            downedLength += dataLength;
        }
        catch (IOException e)
        {
            Debugger.LogWarning(e.ToString());
            Close();
            Reported = true;
            errorCallback?.Invoke(filePath, DownloadManager.ErrIo, e.Message);
            return false;
        }
        if (contentLength < downedLength)
            contentLength = downedLength;
        progressCallback?.Invoke(filePath, contentLength > 0 ? (float)downedLength / contentLength : 0);
        return true;
    }

    private void Fail(string message)
    {
        Debugger.LogWarning(message);
        Close();
        if (Status == 416)
        {
            if (contentLength == downedLength && downedLength > 0 && File.Exists(TempFile))
            {
                CompleteContent();
                return;
            }
            FileUtils.DeleteFile(TempFile);
        }
        Reported = true;
        errorCallback?.Invoke(filePath, (int)Status, WebRequest?.Error ?? message);
    }

    public override void CompleteContent()
    {
        if (Reported)
            return;
        if (fileStream is not null && Status >= 300)
        {
            // An error reply without a body reaches no data call.
            Fail(string.Format(CultureInfo.InvariantCulture, "responseCode:{0}, filePath:{1}", Status, filePath));
            return;
        }
        Close();
        if (_lengthKnown && downedLength != contentLength)
        {
            Reported = true;
            errorCallback?.Invoke(filePath, (int)Status, string.Format(CultureInfo.InvariantCulture, "body ended at {0} of {1} bytes", downedLength, contentLength));
            return;
        }
        progressCallback?.Invoke(filePath, 1);
        if (!File.Exists(TempFile))
        {
            Reported = true;
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "WTF!!! Downloaded temp file not exist!!! {0}", filePath));
            pauseCallback?.Invoke(filePath);
            return;
        }
        try
        {
            FileUtils.DeleteFile(FinalFile);
            File.Move(TempFile, FinalFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The whole body stays in the ".temp" file, so a later start completes it without a transfer.
            Debugger.LogWarning(string.Format(CultureInfo.InvariantCulture, "the download could not be renamed to its final name: {0}, filePath:{1}", e.Message, filePath));
            Reported = true;
            errorCallback?.Invoke(filePath, DownloadManager.ErrIo, e.Message);
            return;
        }
        // Marked only now: the manager ends a request that is done but unreported, so no outcome is lost.
        Reported = true;
        completeCallback?.Invoke(filePath);
    }

    /// <summary>Closes the ".temp" file; further data ends the request.</summary>
    public void Close()
    {
        var s = fileStream;
        fileStream = null;
        s?.Dispose();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            Close();
    }

    protected override byte[]? GetData() => null;
}
