using System.Collections;
using System.Globalization;
using System.IO.Compression;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using MobileDownloadPlugin;

namespace Com.Tarsk.Framework.Manager;

public partial class GameContentDownloader
{
    /// <summary>One step of the first start (a download or an unpacking), run as a routine and polled each frame.</summary>
    public interface Worker
    {
        /// <summary>The last run failed.</summary>
        bool haveError { get; }

        /// <summary>Text for the progress label.</summary>
        string GetMessage();

        /// <summary>0 to 1; a negative value hides the progress bar.</summary>
        float GetProgress();

        /// <summary>Does the work; the caller waits for the routine's end.</summary>
        IEnumerator Start();
    }

    /// <summary>
    /// Appends a download's body to a partial file, on the main thread. It writes only the body of a good
    /// answer: a 206 whose "Content-Range" starts exactly at the bytes the file held when the request began,
    /// or a 200, which is the whole file again and so empties the file first. The body of any other status
    /// (an error page) is never written. A 206 for another start refuses the data and sets
    /// <see cref="RangeMismatch"/>.
    /// </summary>
    public sealed class CustomDownloadHandlerFile : DownloadHandlerScript
    {
        // Blocks of this size keep the number of main-thread deliveries low for archives of hundreds of megabytes.
        private const int BlockSize = 256 * 1024;

        private FileStream? _stream;
        private bool _decided;
        private bool _writes;

        public CustomDownloadHandlerFile(string path)
            : base(new byte[BlockSize])
        {
            try
            {
                string? dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir))
                    Directory.CreateDirectory(dir);
                // Opened for writing at the end rather than in append mode, which could not empty the file for a 200.
                _stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
                Offset = _stream.Seek(0, SeekOrigin.End);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e;
            }
        }

        /// <summary>The failure that stopped the handler: the file could not be opened or written.</summary>
        public Exception? error { get; set; }

        /// <summary>The request whose status and headers decide what is written; set before the send.</summary>
        public WebRequest? Request { get; set; }

        /// <summary>Bytes of the file before this answer's body: the length it had, or 0 once a 200 emptied it.</summary>
        public long Offset { get; private set; }

        /// <summary>The server answered the range with a part that starts elsewhere.</summary>
        public bool RangeMismatch { get; private set; }

        /// <summary>Bytes of this answer's body written to the file.</summary>
        public long Written { get; private set; }

        public override bool ReceiveData(byte[] data, int dataLength)
        {
            if (!Decide())
                return false;
            if (!_writes || _stream is null)
                return true;
            try
            {
                _stream.Write(data, 0, dataLength);
                Written += dataLength;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e;
                throw;
            }
            return true;
        }

        public override void CompleteContent() => Decide();

        private bool Decide()
        {
            if (_decided)
                return !RangeMismatch;
            _decided = true;
            long status = Request?.ResponseCode ?? 0;
            if (status == 200)
            {
                _writes = true;
                if (Offset > 0 && _stream is not null)
                {
                    _stream.SetLength(0);
                    Offset = 0;
                }
            }
            else if (status == 206)
            {
                if (ContentRange.Start(Request?.GetResponseHeader("Content-Range")) != Offset)
                {
                    RangeMismatch = true;
                    return false;
                }
                _writes = true;
            }
            return true;
        }

        public void Close()
        {
            var s = _stream;
            _stream = null;
            s?.Dispose();
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                Close();
        }
    }

    /// <summary>
    /// Fetches one archive with the engine's web request into S + ".tmp", resuming it with a "Range" request
    /// while the sidecar S + ".url" names the same address, and renames it to S once the whole archive is in.
    /// </summary>
    public sealed class DownloadWorker : Worker
    {
        /// <summary>A failed transfer keeps its partial file only above this many bytes (40 MiB; tests lower it).</summary>
        public const long DefaultKeepPartialAbove = 0x2800000;

        internal static long KeepPartialAbove { get; set; } = DefaultKeepPartialAbove;

        private WebRequest? request;
        private CustomDownloadHandlerFile? handler;
        private readonly string url;
        private readonly string savePath;
        private string errorString = string.Empty;
        private long totalBytes;
        private long downloadedBytes;
        private long localContentLength;

        public DownloadWorker(string url, string savePath)
        {
            this.url = url;
            this.savePath = savePath;
        }

        /// <summary>The last failure is worth another attempt.</summary>
        public bool needRetry { get; set; }

        /// <summary>The request of the last attempt was sent (false when the archive was already complete).</summary>
        public bool Requested { get; private set; }

        public bool haveError => request is { } r ? r.IsHttpError || r.IsNetworkError : errorString.Length > 0;

        /// <summary>Error text of the last finished transfer.</summary>
        public string ErrorString => errorString;

        public string GetMessage()
        {
            if (needRetry)
                return OverseasConfig.download_retry;
            if (request is not { } r)
                return errorString;
            if (r.IsHttpError || r.IsNetworkError)
                return r.Error ?? string.Empty;
            ReadTotal(r);
            downloadedBytes = (handler?.Offset ?? localContentLength) + r.DownloadedBytes;
            if (totalBytes <= 0)
                return OverseasConfig.downloading;
            return OverseasConfig.downloading + string.Format(CultureInfo.InvariantCulture, " ({0:###.00}M/{1:###.00}M)",
                UpdateManager.ConvertToMBSize(downloadedBytes), UpdateManager.ConvertToMBSize(totalBytes));
        }

        public float GetProgress()
        {
            if (request is null)
                return -1;
            return totalBytes > 0 ? (float)downloadedBytes / totalBytes : 0;
        }

        private void ReadTotal(WebRequest r)
        {
            if (totalBytes == 0 && ContentRange.Total(r.GetResponseHeader("Content-Range")) is > 0 and var t)
                totalBytes = t;
        }

        public IEnumerator Start()
        {
            string sidecar = savePath + ".url";
            string partial = savePath + ".tmp";
            bool restartedAfter416 = false;
            while (true)
            {
                needRetry = false;
                localContentLength = 0;
                totalBytes = 0;
                downloadedBytes = 0;
                errorString = string.Empty;
                if (File.Exists(sidecar) && FileUtils.Read(sidecar) == url)
                {
                    if (File.Exists(partial))
                        localContentLength = new FileInfo(partial).Length;
                    else if (File.Exists(savePath))
                        yield break;
                }
                else
                {
                    FileUtils.DeleteFile(partial);
                }
                FileUtils.DeleteFile(savePath);
                FileUtils.Write(sidecar, url, FileMode.Create);
                EngineLog.Info("!!!! localContentLength " + localContentLength.ToString(CultureInfo.InvariantCulture));

                handler = new CustomDownloadHandlerFile(partial);
                if (handler.error is { } openError)
                {
                    errorString = OverseasConfig.download_failed + openError.Message;
                    handler.Dispose();
                    handler = null;
                    yield break;
                }
                localContentLength = handler.Offset;
                request = new WebRequest(url, WebRequest.MethodGet, handler, null);
                handler.Request = request;
                request.SetRequestHeader("Range", "bytes=" + localContentLength.ToString(CultureInfo.InvariantCulture) + "-");
                Requested = true;
                yield return request.SendWebRequest();

                long code = request.ResponseCode;
                ReadTotal(request);
                string? rangeHeader = request.GetResponseHeader("Content-Range");
                errorString = request.Error ?? string.Empty;
                var h = handler;
                h.Close();
                request.Dispose();
                request = null;
                handler = null;
                long held = File.Exists(partial) ? new FileInfo(partial).Length : 0;

                if (errorString.Length == 0)
                {
                    if (totalBytes > 0 && held != totalBytes)
                    {
                        errorString = string.Format(CultureInfo.InvariantCulture, "the archive ended at {0} of {1} bytes", held, totalBytes);
                        Fail(partial, held);
                        yield break;
                    }
                    if (!FileUtils.MoveFile(partial, savePath))
                        errorString = OverseasConfig.download_failed + "the archive could not be renamed";
                    yield break;
                }

                EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "!!!! {0} {1}", url, errorString));
                if (h.error is { } writeError)
                {
                    errorString = OverseasConfig.download_failed + writeError.Message;
                    yield break;
                }
                if (code == 416)
                {
                    // The start lies at or past the end: the partial file is whole only when it holds the size the server names.
                    long total = ContentRange.Total(rangeHeader);
                    if (total > 0 && held == total)
                    {
                        errorString = string.Empty;
                        if (!FileUtils.MoveFile(partial, savePath))
                            errorString = OverseasConfig.download_failed + "the archive could not be renamed";
                        yield break;
                    }
                    FileUtils.DeleteFile(partial);
                    if (!restartedAfter416)
                    {
                        restartedAfter416 = true;
                        continue;
                    }
                    needRetry = true;
                    yield break;
                }
                if (h.RangeMismatch)
                {
                    // The part sent does not continue the file: what the file holds cannot be trusted to resume.
                    FileUtils.DeleteFile(partial);
                    needRetry = true;
                    yield break;
                }
                Fail(partial, held);
                yield break;
            }
        }

        private void Fail(string partial, long held)
        {
            downloadedBytes = held;
            if (held <= KeepPartialAbove)
                FileUtils.DeleteFile(partial);
            needRetry = true;
        }
    }

    /// <summary>Fetches one archive through the background-download service into S + ".part", then renames it to S.</summary>
    public sealed class DownloadWorker2 : Worker
    {
        private readonly string url;
        private readonly string savePath;
        private DownloadOperation? opt;

        public DownloadWorker2(string url, string savePath)
        {
            this.url = url;
            this.savePath = savePath;
        }

        public bool haveError => opt is not null && opt.GetState() == DownloadState.Failed;

        public string GetMessage()
        {
            if (opt is null)
                return string.Empty;
            string percent = string.Format(CultureInfo.InvariantCulture, " {0:###.00}%", opt.GetProgress() * 100);
            return opt.GetState() switch
            {
                DownloadState.Pending => OverseasConfig.download_pending + percent,
                DownloadState.Running => OverseasConfig.downloading + percent,
                DownloadState.Paused => OverseasConfig.download_paused + percent,
                DownloadState.Successful => OverseasConfig.download_finished,
                DownloadState.Failed => opt.GetError() ?? string.Empty,
                _ => "unknown status",
            };
        }

        public float GetProgress() => opt?.GetProgress() ?? -1;

        public IEnumerator Start()
        {
            EngineLog.Info("Start download " + url);
            string sidecar = savePath + ".url";
            string part = savePath + ".part";
            if (File.Exists(sidecar) && FileUtils.Read(sidecar) == url && File.Exists(savePath))
                yield break;
            FileUtils.MakeSureDirExist(Path.GetDirectoryName(part)!);
            FileUtils.DeleteFile(savePath);
            FileUtils.Write(sidecar, url, FileMode.Create);
            var running = MobileDownloading.GetCurrentDownloadStatus(url);
            if (running is not null && running.GetState() == DownloadState.Failed)
            {
                EngineLog.Info("CancelDownload on prev failed: " + url);
                MobileDownloading.CancelDownload(running);
                running = null;
            }
            opt = running;
            if (opt is null)
            {
                MobileDownloading.Downloader.StartListenNotification("success", "failed", "download success", "download failed");
                opt = MobileDownloading.StartDownload(new DownloadParameter(url, part, false, "Glix Download", "Download Game Content", null, null, null, null));
            }
            // The service could not start a download: nothing to wait for; the message stays empty and no error is claimed.
            if (opt is null || opt.ID < 0)
                yield break;
            yield return opt;
            if (opt.GetState() == DownloadState.Failed)
            {
                EngineLog.Info("CancelDownload on failed: " + url);
                MobileDownloading.CancelDownload(opt);
            }
            else
            {
                FileUtils.MoveFile(part, savePath);
            }
        }
    }

    /// <summary>
    /// Unzips one archive into a folder on a thread of its own. The status fields are shared with that thread
    /// and read and written only under the worker's lock. An entry whose name is rooted or has a ".." segment
    /// refuses the whole archive before any file is written.
    /// </summary>
    public sealed class UncompressWorker : Worker
    {
        private const int CopyBufferSize = 64 * 1024;

        private readonly string file;
        private readonly string location;
        private readonly Lock _lock = new();
        private bool _isFinished;
        private bool _haveError;
        private string _message = string.Empty;
        private int _finishedFile;
        private int _totalCount;
        private Thread? unzipThread;

        public UncompressWorker(string file, string location)
        {
            this.file = file;
            this.location = location.EndsWith('/') ? location : location + "/";
        }

        /// <summary>The archive was found damaged and deleted: it should be downloaded again. Read after the thread ended.</summary>
        public bool canRestart { get; set; }

        public bool isFinished
        {
            get => Get(ref _isFinished);
            set => Set(ref _isFinished, value);
        }

        public bool haveError
        {
            get => Get(ref _haveError);
            set => Set(ref _haveError, value);
        }

        public string message
        {
            get => Get(ref _message);
            set => Set(ref _message, value);
        }

        public int finishedFile
        {
            get => Get(ref _finishedFile);
            set => Set(ref _finishedFile, value);
        }

        public int totalCount
        {
            get => Get(ref _totalCount);
            set => Set(ref _totalCount, value);
        }

        public T Get<T>(ref T field)
        {
            lock (_lock)
                return field;
        }

        public void Set<T>(ref T field, T value)
        {
            lock (_lock)
                field = value;
        }

        public string GetMessage()
        {
            if (haveError)
                return message;
            int total = totalCount;
            if (total <= 0)
                return message;
            return string.Format(CultureInfo.InvariantCulture, "{0} {1}/{2}", message, finishedFile + 1, total);
        }

        public float GetProgress()
        {
            int total = totalCount;
            return total > 0 ? (float)finishedFile / total : 0;
        }

        public IEnumerator Start()
        {
            unzipThread?.Join();
            isFinished = false;
            haveError = false;
            totalCount = 0;
            finishedFile = 0;
            message = OverseasConfig.decompress;
            EngineLog.Info("Decompress start");
            unzipThread = new Thread(UnzipThread) { IsBackground = true, Name = "unzip " + Path.GetFileName(file) };
            unzipThread.Start();
            while (!isFinished && !haveError)
                yield return null;
            unzipThread.Join();
        }

        public void UnzipThread()
        {
            message = OverseasConfig.decompress;
            try
            {
                using (var zip = ZipFile.OpenRead(file))
                {
                    foreach (var entry in zip.Entries)
                    {
                        if (ContentPaths.Under(location, entry.FullName) is null)
                            throw new InvalidDataException("archive entry leaves the target folder: " + entry.FullName);
                    }
                    totalCount = zip.Entries.Count;
                    byte[] buffer = new byte[CopyBufferSize];
                    foreach (var entry in zip.Entries)
                    {
                        string target = location + entry.FullName.Replace('\\', '/');
                        bool isFolder = target.EndsWith('/');
                        string dir = isFolder ? target : Path.GetDirectoryName(target)!;
                        Directory.CreateDirectory(dir);
                        if (!isFolder)
                        {
                            using var input = entry.Open();
                            using var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1);
                            int n;
                            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                                output.Write(buffer, 0, n);
                        }
                        finishedFile = finishedFile + 1;
                    }
                }
                message = OverseasConfig.decompress_finished;
            }
            catch (Exception e)
            {
                haveError = true;
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Decompress failed: {0} {1}", Path.GetFileName(file), e.Message));
                if (e is IOException or UnauthorizedAccessException)
                {
                    message = OverseasConfig.decompress_failed;
                    canRestart = false;
                }
                else
                {
                    try
                    {
                        File.Delete(file);
                    }
                    catch (Exception de) when (de is IOException or UnauthorizedAccessException)
                    {
                        EngineLog.Warning("the damaged archive could not be deleted: " + de.Message);
                    }
                    canRestart = true;
                    message = OverseasConfig.decompress_failed_and_try_download;
                }
            }
            finally
            {
                isFinished = true;
            }
        }
    }
}

/// <summary>The parts of a "Content-Range" value ("bytes 1000-4999/5000", or "bytes */5000" on a 416).</summary>
internal static class ContentRange
{
    /// <summary>The first byte of the part, or -1 when the value is missing or does not name one.</summary>
    public static long Start(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return -1;
        int blank = value.IndexOf(' ');
        int dash = value.IndexOf('-', blank + 1);
        if (blank < 0 || dash < 0)
            return -1;
        return long.TryParse(value.AsSpan(blank + 1, dash - blank - 1), NumberStyles.None, CultureInfo.InvariantCulture, out long s) ? s : -1;
    }

    /// <summary>The whole size after the "/", or 0 when the value is missing or the size unknown ("*").</summary>
    public static long Total(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return 0;
        int blank = value.IndexOf(' ');
        int slash = value.IndexOf('/', blank + 1);
        if (blank < 0 || slash < 0)
            return 0;
        return long.TryParse(value.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long t) ? t : 0;
    }
}
