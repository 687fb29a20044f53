using System.Collections.Concurrent;
using System.Globalization;
using Glix.Engine;

namespace Glix.Host.Java;

/// <summary>
/// "com.mobiledownloading.BackgroundDownloadService": downloads on worker threads with the runtime's HTTP
/// client (standard certificate validation). Each download has an id, a state (the bridge's values:
/// pending 1, running 2, paused 4, successful 8, failed 16), a progress and a byte count. The body goes to
/// the save path; a failed download deletes what it wrote. Notifications are log lines.
/// </summary>
public sealed class BackgroundDownloadService : JavaClass, IDisposable
{
    public const string ClassName = "com.mobiledownloading.BackgroundDownloadService";

    public const int Pending = 1;
    public const int Running = 2;
    public const int Paused = 4;
    public const int Successful = 8;
    public const int Failed = 16;

    private readonly HttpClient _client;
    private readonly ConcurrentDictionary<long, Job> _jobs = new();
    private long _nextId;
    private string[]? _notification;

    public BackgroundDownloadService(HttpMessageHandler? handler = null) : base(ClassName)
    {
        _client = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _client.Timeout = Timeout.InfiniteTimeSpan;
        Static("download", a => Start(a.Expect(5).Text(1) ?? string.Empty, a.Text(2) ?? string.Empty, a.Text(3)));
        Static("getDownloadOperation", a => Find(a.Expect(2).Text(1)));
        Static("getDownloadState", a => JobOf(a.Expect(2).Long(1))?.State ?? Failed);
        Static("getDownloadProgress", a => JobOf(a.Expect(2).Long(1))?.Progress ?? 0f);
        Static("getDownloadedBytes", a => JobOf(a.Expect(2).Long(1))?.Received ?? 0L);
        Static("cancelDownload", a => Cancel(a.Expect(2).Long(1)));
        Static("startNotification", a =>
        {
            a.Expect(5);
            _notification = [a.Text(1) ?? "", a.Text(2) ?? "", a.Text(3) ?? "", a.Text(4) ?? ""];
        });
        Static("stopNotification", a => _notification = null);
    }

    /// <summary>Every download started, by id.</summary>
    public IReadOnlyDictionary<long, Job> Jobs => _jobs;

    private Job? JobOf(long id) => _jobs.GetValueOrDefault(id);

    private long Find(string? url)
    {
        foreach (var (id, job) in _jobs.OrderByDescending(j => j.Key))
        {
            if (job.Url == url)
                return id;
        }
        return -1L;
    }

    private long Start(string url, string savePath, string? title)
    {
        long id = Interlocked.Increment(ref _nextId);
        var job = new Job(url, savePath, title ?? string.Empty);
        _jobs[id] = job;
        AdapterMessages.Log("download " + id.ToString(CultureInfo.InvariantCulture) + " queued: " + url);
        _ = Task.Run(() => RunAsync(job));
        return id;
    }

    private void Cancel(long id)
    {
        if (_jobs.TryRemove(id, out var job))
            job.Abort.Cancel();
    }

    private async Task RunAsync(Job job)
    {
        try
        {
            job.State = Running;
            using var response = await _client.GetAsync(job.Url, HttpCompletionOption.ResponseHeadersRead, job.Abort.Token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            long? length = response.Content.Headers.ContentLength;
            string? dir = Path.GetDirectoryName(Path.GetFullPath(job.SavePath));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            await using (var file = new FileStream(job.SavePath, FileMode.Create, FileAccess.Write, FileShare.Read))
            await using (var body = await response.Content.ReadAsStreamAsync(job.Abort.Token).ConfigureAwait(false))
            {
                byte[] buffer = new byte[81920];
                int n;
                while ((n = await body.ReadAsync(buffer, job.Abort.Token).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(buffer.AsMemory(0, n), job.Abort.Token).ConfigureAwait(false);
                    job.Add(n, length);
                }
            }
            if (length is { } l && job.Received != l)
                throw new IOException("the body ended early");
            job.Progress = 1;
            job.State = Successful;
            Notify(job, success: true);
        }
        catch (Exception e)
        {
            try
            {
                File.Delete(job.SavePath);
            }
            catch (Exception de) when (de is IOException or UnauthorizedAccessException)
            {
                AdapterMessages.Log("download: " + de.Message);
            }
            job.State = Failed;
            AdapterMessages.Log("download failed: " + job.Url + ": " + e.Message);
            if (!job.Abort.IsCancellationRequested)
                Notify(job, success: false);
        }
    }

    private void Notify(Job job, bool success)
    {
        if (_notification is not { } n)
            return;
        AdapterMessages.Log("notification: " + (success ? n[0] + " / " + n[2] : n[1] + " / " + n[3]) + " (" + job.Title + ")");
    }

    public void Dispose()
    {
        foreach (var job in _jobs.Values)
            job.Abort.Cancel();
        _client.Dispose();
    }

    /// <summary>One download; its fields change on the worker and are read on the main thread.</summary>
    public sealed class Job(string url, string savePath, string title)
    {
        private int _state = Pending;
        private long _received;
        private float _progress;

        public string Url { get; } = url;

        public string SavePath { get; } = savePath;

        public string Title { get; } = title;

        public CancellationTokenSource Abort { get; } = new();

        public int State
        {
            get => Volatile.Read(ref _state);
            set => Volatile.Write(ref _state, value);
        }

        public long Received => Interlocked.Read(ref _received);

        public float Progress
        {
            get => Volatile.Read(ref _progress);
            set => Volatile.Write(ref _progress, value);
        }

        internal void Add(int n, long? length)
        {
            long r = Interlocked.Add(ref _received, n);
            if (length is > 0)
                Progress = (float)r / length.Value;
        }
    }
}
