using System.Collections;
using System.Globalization;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

public partial class UpdateManager
{
    /// <summary>The file requests of the repair downloads: a resumable one with a no-data time-out, and a plain one in memory.</summary>
    public class FileDownloadHelper
    {
        /// <summary>"Downlaod" is how the text has always been spelled; scripts match it.</summary>
        public const string RetryFailedFormat = "Downlaod file from server fails retry for {0} times";

        /// <summary>What every request reports: 0 while running and after success, else a negative code and its text.</summary>
        public class DownloadRequestBase : IDisposable
        {
            public int retryMaxTimes = 3;
            public string url = string.Empty;
            public int errorCode;
            public string error = string.Empty;
            public CallbackFloat? progressChangeEvent;
            public CallbackInt? downloadRetryEvent;

            public void Dispose() => GC.SuppressFinalize(this);

            protected void Fail(int code, string text)
            {
                errorCode = code;
                error = text;
            }

            protected string RetryFailedText() => string.Format(CultureInfo.InvariantCulture, RetryFailedFormat, retryMaxTimes);
        }

        /// <summary>
        /// Streams the body into target + ".tmp" and renames it to the target when the whole body arrived with a
        /// 2xx status. An attempt with no data for <see cref="timeout"/> seconds of game time is given up; each
        /// retry resumes the ".tmp" with a Range request. Codes: -1 every attempt failed, -2 an HTTP status of 300
        /// or above (416 is a ".tmp" already whole), -3 the ".tmp" could not be written, -5 an empty data block.
        /// </summary>
        public class FileDownloadRequestWithTimeOut : DownloadRequestBase
        {
            public float timeout = 5f;
            public byte[]? buffer;

            public FileDownloadRequestWithTimeOut(string url)
            {
                this.url = url;
            }

            public FileDownloadRequestWithTimeOut(string url, byte[]? buffer, float timeout, int retryTimes)
            {
                this.url = url;
                this.buffer = buffer;
                this.timeout = timeout;
                retryMaxTimes = retryTimes;
            }

            /// <summary>The frame-stepped download to <paramref name="toPath"/>; ends when the outcome is in <see cref="DownloadRequestBase.errorCode"/>.</summary>
            public IEnumerator Download(string toPath)
            {
                int retries = 0;
                while (true)
                {
                    var request = new WebRequest(url, WebRequest.MethodGet);
                    FileRangeDownloadHandler handler;
                    try
                    {
                        handler = new FileRangeDownloadHandler(toPath, request, buffer);
                        handler.Init(retries > 0);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        request.Dispose();
                        Fail(-3, e.Message);
                        yield break;
                    }
                    request.DownloadHandler = handler;
                    request.DisposeDownloadHandlerOnDispose = false;
                    request.SendWebRequest();
                    bool timedOut = false;
                    while (!request.IsDone)
                    {
                        progressChangeEvent?.Invoke(request.DownloadProgress);
                        if (FrameTime.Time - handler.m_last_recivetime > timeout)
                        {
                            timedOut = true;
                            break;
                        }
                        yield return null;
                    }
                    // A refusal of the handler (a status it does not write, a failed write, an empty block) is
                    // final: retrying would meet the same answer. Only the connection is retried.
                    if (!timedOut && handler.ErrorCode != 0)
                    {
                        Fail(handler.ErrorCode, handler.Error);
                        handler.Clean();
                        request.Dispose();
                        yield break;
                    }
                    if (timedOut || request.IsNetworkError)
                    {
                        if (timedOut)
                            request.Abort();
                        retries++;
                        downloadRetryEvent?.Invoke(retries);
                        handler.Clean();
                        request.Dispose();
                        if (retries <= retryMaxTimes)
                            continue;
                        Fail(-1, RetryFailedText());
                        yield break;
                    }
                    handler.Clean();
                    long code = request.ResponseCode;
                    request.Dispose();
                    if (code >= 300 && code != 416)
                        Fail(-2, code.ToString(CultureInfo.InvariantCulture));
                    yield break;
                }
            }

            /// <summary>
            /// The streaming handler of one attempt. The status is judged at the headers: a 2xx body is written
            /// (a 200 to a ranged request restarts the ".tmp" from 0, a 206 must start where the ".tmp" ends),
            /// a 416 leaves the ".tmp" as it is, and any other answer is not written: its ".tmp" is deleted and
            /// the target kept. On completion a written ".tmp" takes the target's name.
            /// </summary>
            public class FileRangeDownloadHandler : DownloadHandlerScript
            {
                public ulong TotalFileSize;
                public long CurrFileSize;
                public int ErrorCode;
                public string Error = string.Empty;
                public string m_path;
                public FileStream? m_fs;
                public WebRequest m_uwr;
                public float m_starttime;
                public float m_last_recivetime;
                private bool _judged;
                private bool _accepted;

                public FileRangeDownloadHandler(string path, WebRequest uwr)
                {
                    m_path = path;
                    m_uwr = uwr;
                    m_starttime = m_last_recivetime = FrameTime.Time;
                }

                public FileRangeDownloadHandler(string path, WebRequest uwr, byte[]? buffer)
                    : base(buffer is { Length: > 0 } ? buffer : new byte[64 * 1024])
                {
                    m_path = path;
                    m_uwr = uwr;
                    m_starttime = m_last_recivetime = FrameTime.Time;
                }

                public string GetTempPath() => m_path + ".tmp";

                /// <summary>Opens the ".tmp": appended to with a Range header when resuming one that exists, else created empty.</summary>
                public void Init(bool useRange)
                {
                    string temp = GetTempPath();
                    if (useRange && File.Exists(temp))
                    {
                        // Not FileMode.Append: a 200 answer must be able to cut the file back to 0.
                        m_fs = new FileStream(temp, FileMode.Open, FileAccess.Write);
                        CurrFileSize = m_fs.Seek(0, SeekOrigin.End);
                        m_uwr.SetRequestHeader("Range", "bytes=" + CurrFileSize.ToString(CultureInfo.InvariantCulture) + "-");
                    }
                    else
                    {
                        string? dir = Path.GetDirectoryName(temp);
                        if (!string.IsNullOrEmpty(dir) && !FileUtils.MakeSureDirExist(dir))
                            throw new IOException("cannot make the folder of " + temp);
                        m_fs = new FileStream(temp, FileMode.Create, FileAccess.Write);
                        CurrFileSize = 0;
                    }
                }

                public void ReceiveContentLengthHeader(ulong length)
                {
                    if (Judge())
                        TotalFileSize = length + (ulong)CurrFileSize;
                }

                public override void ReceiveContentLength(long contentLength) => ReceiveContentLengthHeader((ulong)Math.Max(0, contentLength));

                public override bool ReceiveData(byte[] data, int length)
                {
                    if (m_fs is null)
                    {
                        Debugger.LogWarning("FileRangeDownloadHandler :: ReceiveData - Maybe handler be disposed");
                        return false;
                    }
                    if (data is null || length <= 0)
                    {
                        Clean();
                        ErrorCode = -5;
                        Error = "Received a null/empty buffer";
                        return false;
                    }
                    if (!Judge())
                        return false;
                    m_last_recivetime = FrameTime.Time;
                    // A 416 body is the server's page about the range, not part of the file.
                    if (!_accepted)
                        return true;
                    try
                    {
                        m_fs.Write(data, 0, length);
                        CurrFileSize += length;
                        return true;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
                    {
                        Clean();
                        ErrorCode = -3;
                        Error = e.Message;
                        return false;
                    }
                }

                public override void CompleteContent()
                {
                    Clean();
                    if (!Judge())
                        return;
                    string temp = GetTempPath();
                    if (!File.Exists(temp))
                        return;
                    try
                    {
                        File.Move(temp, m_path, overwrite: true);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        ErrorCode = -3;
                        Error = e.Message;
                    }
                }

                public override float GetProgress() => TotalFileSize == 0 ? 0f : (float)(CurrFileSize / (double)TotalFileSize);

                public void Clean()
                {
                    if (m_fs is null)
                        return;
                    try
                    {
                        m_fs.Dispose();
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Debugger.LogWarning("FileRangeDownloadHandler :: Clean - fail to close file e:{0}", e.Message);
                    }
                    m_fs = null;
                }

                public void ManualDispose() => Clean();

                public float RecivedBlockTime() => FrameTime.Time - m_last_recivetime;

                public float TotalDownloadTime() => FrameTime.Time - m_starttime;

                // Decided once, at the first sight of the response: whether its body goes into the ".tmp".
                private bool Judge()
                {
                    if (_judged)
                        return ErrorCode == 0;
                    _judged = true;
                    long status = m_uwr.ResponseCode;
                    if (status == 416)
                        return true;
                    if (status == 206)
                    {
                        long start = RangeStart(m_uwr.GetResponseHeader("Content-Range"));
                        if (start != CurrFileSize)
                            return Refuse(-2, "206 from byte " + start.ToString(CultureInfo.InvariantCulture) + " for a file held to " + CurrFileSize.ToString(CultureInfo.InvariantCulture));
                        _accepted = true;
                        return true;
                    }
                    if (status is >= 200 and < 300)
                    {
                        // A whole file again: what the ".tmp" held is dropped.
                        if (CurrFileSize > 0 && m_fs is not null)
                        {
                            m_fs.SetLength(0);
                            CurrFileSize = 0;
                        }
                        _accepted = true;
                        return true;
                    }
                    return Refuse(-2, status.ToString(CultureInfo.InvariantCulture));
                }

                private bool Refuse(int code, string text)
                {
                    Clean();
                    ErrorCode = code;
                    Error = text;
                    try
                    {
                        File.Delete(GetTempPath());
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Debugger.LogWarning("FileRangeDownloadHandler :: cannot delete " + GetTempPath() + ": " + e.Message);
                    }
                    return false;
                }

                private static long RangeStart(string? contentRange)
                {
                    // "bytes START-END/TOTAL"
                    if (string.IsNullOrEmpty(contentRange))
                        return -1;
                    int space = contentRange.IndexOf(' ', StringComparison.Ordinal);
                    int dash = contentRange.IndexOf('-', StringComparison.Ordinal);
                    if (space < 0 || dash <= space)
                        return -1;
                    return long.TryParse(contentRange.AsSpan(space + 1, dash - space - 1), NumberStyles.None, CultureInfo.InvariantCulture, out long start) ? start : -1;
                }
            }
        }

        /// <summary>
        /// Takes the whole body in memory and writes it to the target at the end; no time limit, no resume.
        /// Codes: -1 every attempt failed, -2 an HTTP status of 300 or above (nothing written), -3 the write failed.
        /// </summary>
        public class LegacyFileDownloadRequest : DownloadRequestBase
        {
            public LegacyFileDownloadRequest(string url)
            {
                this.url = url;
            }

            public IEnumerator Download(string toPath)
            {
                int retries = 0;
                while (true)
                {
                    var request = WebRequest.Get(url);
                    request.SendWebRequest();
                    while (!request.IsDone)
                    {
                        progressChangeEvent?.Invoke(request.DownloadProgress);
                        yield return null;
                    }
                    byte[]? body = request.DownloadHandler?.Data;
                    if (request.IsNetworkError || body is null)
                    {
                        request.Dispose();
                        retries++;
                        downloadRetryEvent?.Invoke(retries);
                        if (retries <= retryMaxTimes)
                            continue;
                        Fail(-1, RetryFailedText());
                        yield break;
                    }
                    long code = request.ResponseCode;
                    request.Dispose();
                    if (code >= 300)
                    {
                        Fail(-2, code.ToString(CultureInfo.InvariantCulture));
                        yield break;
                    }
                    // Through a temporary file and a rename: the old target stays whole until the new one is.
                    if (!FileUtils.ReplaceFile(toPath, body, out _))
                        Fail(-3, string.Format(CultureInfo.InvariantCulture, "Unable to write to file {0}", toPath));
                    yield break;
                }
            }
        }
    }
}
