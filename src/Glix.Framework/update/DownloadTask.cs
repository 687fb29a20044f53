using System.Globalization;
using System.Security.Cryptography;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Glix.Engine;

namespace Com.Quillorbs.Download;

/// <summary>
/// A batch of downloads from one server folder (<see cref="host"/>) into one local folder
/// (<see cref="savePath"/>), as a component on an object of its own ("DownloadTask_" and a number) that
/// advances once a frame on the main thread. At most <see cref="maxRequest"/> attempts run at once, over
/// <see cref="Http2"/> or <see cref="Http1"/>; every attempt's start and end reach the caller, and a failed
/// attempt goes back to the head of the queue.
/// <para>What keeps a batch sound: a file gets at most <see cref="MaxAttempts"/> attempts; the body goes to
/// the file's place + ".part" and is renamed into place only once its size and MD5 match those it was added
/// with, so a file in the folder is always whole; a request silent for <see cref="stallTimeout"/> seconds
/// fails, and the next attempt asks for the rest of what arrived; an HTTP/2 request to a server that speaks
/// only HTTP/1.1 makes the context use HTTP/1.1 for that server from then on.</para>
/// <para><see cref="downloadedBytes"/> counts whole files that arrived and the bytes of attempts in flight,
/// never those of failed attempts.</para>
/// </summary>
public sealed class DownloadTask : Behaviour, IDisposable
{
    /// <summary>Attempts running at once in one task, the same for every task.</summary>
    public static int maxRequest = 10;

    /// <summary>Numbers the tasks' objects: the first is "DownloadTask_1".</summary>
    public static int nextID;

    /// <summary>Attempts a file gets; after the last failed one it leaves the batch.</summary>
    public const int MaxAttempts = 5;

    public const string PartSuffix = ".part";

    public string host = "";
    public string savePath = "";
    public bool useHttp2 = true;

    /// <summary>Seconds an attempt may go without receiving a byte before it fails.</summary>
    public int stallTimeout = 60;

    private IContext? _context;
    public readonly List<RequestInfo> pendingRequest = [];
    public readonly List<RequestInfo> workingRequest = [];

    // Attempts whose transfer ended well and whose file is being checked and renamed on the pool, so the
    // main thread never hashes a file; each is reported once its check is done.
    private readonly List<(RequestInfo Info, Task<bool> Check)> _checking = [];
    public ulong finishedBytes;
    public ulong downloadingBytes;
    public ulong currentStatSize;
    public float currentStartTime;
    public ulong totalStartSize;
    public float totalStartTime;
    public float pass;

    /// <summary>One queued path and its current attempt.</summary>
    public sealed class RequestInfo
    {
        public string path = "";
        public IRequest? req;
        public float startTime;
        public Action<RequestInfo>? onStart;

        // The spelling is the interface's.
        public Action<RequestInfo, bool>? onFinsihed;

        /// <summary>The MD5 (32 hex digits) and size the file must have; none and -1 for no check.</summary>
        public string? md5;
        public long size = -1;

        /// <summary>Attempts started so far.</summary>
        public int attempts;

        /// <summary>Set before the finish call of the path's last attempt when it failed: no attempt follows.</summary>
        public bool gaveUp;

        /// <summary>Why the last attempt failed.</summary>
        public string? error;

        /// <summary>Bytes of the ".part" file that the current attempt continues.</summary>
        public long resumeFrom;

        // The last attempt was cut short by the network: the next one asks for the rest.
        internal bool resume;

        // Bytes the attempt received, counted while its file is checked.
        internal ulong received;
    }

    public ulong currentSpeed { get; set; }

    public ulong totalSpeed { get; set; }

    /// <summary>Nothing queued, nothing running and no file being checked.</summary>
    public bool isDone => pendingRequest.Count == 0 && workingRequest.Count == 0 && _checking.Count == 0;

    public ulong downloadedBytes => finishedBytes + downloadingBytes;

    /// <summary>The context, made on first use: <see cref="Http2"/> when <see cref="useHttp2"/>, else <see cref="Http1"/>.</summary>
    public IContext context => _context ??= useHttp2 ? new Http2() : new Http1();

    private static float Now => FrameTime.RealTimeSinceStartup;

    /// <summary>A task on a new object "DownloadTask_" + the next number; it survives scene loads and lives until <see cref="Dispose"/>.</summary>
    public static DownloadTask Create(string host, string savePath, bool useHttp2)
    {
        nextID++;
        var obj = new SceneObject("DownloadTask_" + nextID.ToString(CultureInfo.InvariantCulture));
        SceneObject.SurviveSceneLoads(obj);
        var task = obj.AddComponent<DownloadTask>();
        task.useHttp2 = useHttp2;
        task.host = host ?? "";
        task.savePath = savePath ?? "";
        return task;
    }

    protected override void OnCreate() => ResetRecord();

    /// <summary>
    /// Queues <paramref name="path"/> at the tail. False, and nothing queued, when the host or the save path is
    /// empty or the path would leave the save folder.
    /// </summary>
    public bool Add(string path, Action<RequestInfo>? onStart, Action<RequestInfo, bool>? onFinsihed, string? md5 = null, long size = -1)
    {
        if (string.IsNullOrEmpty(host) || string.IsNullOrEmpty(savePath))
            return false;
        if (ContentPaths.Under(savePath, path) is null)
        {
            Debugger.LogWarning("download refused, its path leaves the save folder: " + path);
            return false;
        }
        pendingRequest.Add(new RequestInfo
        {
            path = path,
            onStart = onStart,
            onFinsihed = onFinsihed,
            md5 = md5 is { Length: 32 } ? md5 : null,
            size = size,
        });
        return true;
    }

    /// <summary>Starts both speed windows anew from the bytes counted now.</summary>
    public void ResetRecord()
    {
        currentStatSize = totalStartSize = downloadedBytes;
        currentStartTime = totalStartTime = Now;
    }

    /// <summary>Bytes per second: <paramref name="size"/> over the real seconds since <paramref name="startTime"/>, truncated.</summary>
    public static ulong calcSpeed(ulong size, float startTime)
    {
        float seconds = Now - startTime;
        return seconds > 0 ? (ulong)(size / seconds) : 0;
    }

    protected override void OnUpdate()
    {
        _ = context;
        Begin();
        var finished = Collect();
        foreach (var info in finished)
            Finish(info);
        Checked();
        foreach (var (info, _) in _checking)
            downloadingBytes += info.received;
        Speed();
    }

    private void Begin()
    {
        while (workingRequest.Count < maxRequest && pendingRequest.Count > 0)
        {
            var info = pendingRequest[0];
            pendingRequest.RemoveAt(0);
            var req = context.Get(host + info.path.Replace(" ", "%20", StringComparison.Ordinal));
            if (req is null)
            {
                // The transport cannot make this URL: the path leaves the batch, and says so.
                info.gaveUp = true;
                info.error = "no request for " + host + info.path;
                Debugger.LogWarning("download dropped: " + info.error);
                info.onFinsihed?.Invoke(info, false);
                continue;
            }
            info.req = req;
            info.startTime = Now;
            info.attempts++;
            info.onStart?.Invoke(info);
            string part = PartOf(info);
            info.resumeFrom = info.resume && File.Exists(part) ? new FileInfo(part).Length : 0;
            req.SetOpt(CURLOpt.CURLOPT_LOW_SPEED_LIMIT, 1L);
            req.SetOpt(CURLOpt.CURLOPT_LOW_SPEED_TIME, (long)stallTimeout);
            if (info.resumeFrom > 0)
                req.SetOpt(CURLOpt.CURLOPT_RESUME_FROM_LARGE, info.resumeFrom);
            req.SetOutput(part, info.resumeFrom > 0);
            req.Send();
            workingRequest.Add(info);
        }
    }

    private List<RequestInfo> Collect()
    {
        var finished = new List<RequestInfo>();
        downloadingBytes = 0;
        foreach (var info in workingRequest)
        {
            var req = info.req!;
            if (req.isDone)
                finished.Add(info);
            else
                downloadingBytes += Received(info);
        }
        return finished;
    }

    private static ulong Received(RequestInfo info)
    {
        var req = info.req!;
        return req.downloadedBytes + (info.resumeFrom > 0 && req.responseCode == 206 ? (ulong)info.resumeFrom : 0);
    }

    private void Finish(RequestInfo info)
    {
        workingRequest.Remove(info);
        var req = info.req!;
        bool answered = !req.isError;
        long status = req.responseCode;
        info.error = answered ? null : req.error ?? "status " + status.ToString(CultureInfo.InvariantCulture);
        info.received = answered ? Received(info) : 0;
        bool fallback = !answered && Http2.TryFallBack(req);
        req.Dispose();
        info.req = null;
        string part = PartOf(info);
        if (answered)
        {
            string target = ContentPaths.Under(savePath, info.path)!;
            _checking.Add((info, Task.Run(() => Verify(info, part, target))));
            return;
        }
        Report(info, false, cut: status is 200 or 206, fallback);
    }

    private void Checked()
    {
        for (int i = 0; i < _checking.Count;)
        {
            var (info, check) = _checking[i];
            if (!check.IsCompleted)
            {
                i++;
                continue;
            }
            _checking.RemoveAt(i);
            bool ok = check.Result;
            if (ok)
                finishedBytes += (ulong)info.size;
            Report(info, ok, cut: false, fallback: false);
        }
    }

    /// <summary>Ends an attempt: a failed one is continued, started again or given up; either way the caller hears of it.</summary>
    private void Report(RequestInfo info, bool ok, bool cut, bool fallback)
    {
        string part = PartOf(info);
        info.resume = false;
        info.received = 0;
        if (!ok)
        {
            // A body that began as a success and was cut short by the network is continued; anything else
            // (an error status, a damaged body) starts again from byte 0.
            cut = cut && File.Exists(part) && (info.size < 0 || new FileInfo(part).Length < info.size);
            info.resume = cut;
            if (!cut)
                TryDelete(part);
            // The attempt that found a server of HTTP/1.1 only is not the file's fault.
            if (fallback)
                info.attempts--;
            info.gaveUp = info.attempts >= MaxAttempts;
            if (info.gaveUp)
                Debugger.LogWarning("download failed after " + info.attempts.ToString(CultureInfo.InvariantCulture) + " attempts: " + info.path + " " + info.error);
        }
        info.onFinsihed?.Invoke(info, ok);
        if (!ok && !info.gaveUp)
            pendingRequest.Insert(0, info);
    }

    /// <summary>Checks the ".part" file against the size and MD5 it was added with, then renames it into place.</summary>
    private static bool Verify(RequestInfo info, string part, string target)
    {
        try
        {
            long length = new FileInfo(part).Length;
            if (info.size >= 0 && length != info.size)
            {
                info.error = "size " + length.ToString(CultureInfo.InvariantCulture) + " where the list says " + info.size.ToString(CultureInfo.InvariantCulture);
                TryDelete(part);
                return false;
            }
            if (info.md5 is not null)
            {
                string md5;
                using (var file = File.OpenRead(part))
                    md5 = Convert.ToHexStringLower(MD5.HashData(file));
                if (!string.Equals(md5, info.md5, StringComparison.OrdinalIgnoreCase))
                {
                    info.error = "md5 differs from the list";
                    TryDelete(part);
                    return false;
                }
            }
            info.size = length;
            File.Move(part, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            info.error = e.Message;
            TryDelete(part);
            return false;
        }
    }

    private void Speed()
    {
        if (_context is null || _context.isDone)
            return;
        float now = Now;
        ulong bytes = downloadedBytes;
        if (currentStartTime > 0 && now > currentStartTime)
            currentSpeed = bytes >= currentStatSize ? (ulong)((bytes - currentStatSize) / (now - currentStartTime)) : 0;
        if (totalStartTime > 0 && now > totalStartTime)
            totalSpeed = bytes >= totalStartSize ? (ulong)((bytes - totalStartSize) / (now - totalStartTime)) : 0;
        pass += FrameTime.UnscaledDelta;
        if (pass > 0.5f)
        {
            pass = 0;
            currentStatSize = bytes;
            currentStartTime = now;
        }
    }

    private string PartOf(RequestInfo info) => ContentPaths.Under(savePath, info.path)! + PartSuffix;

    /// <summary>Deletes a file an attempt left, quietly: the next attempt writes it anew.</summary>
    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Replaced by the next attempt, which writes it anew.
        }
    }

    private void Cleanup()
    {
        // A check still running may rename its file into place; it never reports.
        Task.WaitAll([.. _checking.Select(c => c.Check)]);
        _checking.Clear();
        foreach (var info in workingRequest)
        {
            info.req?.Dispose();
            info.req = null;
        }
        workingRequest.Clear();
        _context?.Dispose();
        _context = null;
    }

    protected override void OnDestroy() => Cleanup();

    /// <summary>Stops the running attempts (the queue stays as it was), releases the context and destroys the task's object.</summary>
    public void Dispose()
    {
        Cleanup();
        if (!IsDestroyed)
            EngineObject.Destroy(SceneObject);
    }
}
