using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// A batch of downloads from one host into one folder, over HTTP/1.1 or HTTP/2 (cleartext HTTP/2 by prior
/// knowledge for an "http://" host), with at most <see cref="MaxInFlight"/> requests at once. A failed
/// request goes back to the end of the queue until its file has had <see cref="MaxAttempts"/> attempts.
/// Each file is checked against the size and MD5 it was added with, written beside its place and renamed
/// there, so a file in the folder is always whole.
/// <para>Transfers run on pool threads; <see cref="Poll"/>, called on the main thread once a frame, hands
/// each file's result to its finish callback once: true when an attempt succeeded, false when the last
/// one failed.</para>
/// </summary>
public sealed class DownloadTask : IDisposable
{
    /// <summary>Requests in flight at most.</summary>
    public const int MaxInFlight = 10;

    /// <summary>Attempts a file gets before it is reported failed.</summary>
    public const int MaxAttempts = 5;

    private static readonly Lazy<HttpClient> s_client = new(() => new HttpClient(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        MaxConnectionsPerServer = MaxInFlight,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        Timeout = TimeSpan.FromSeconds(60),
    });

    private readonly string _host;
    private readonly string _savePath;
    private readonly bool _http2;
    private readonly ConcurrentQueue<(Item item, bool ok)> _done = new();
    private readonly Queue<Item> _queue = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _inFlight;
    private int _maxInFlightSeen;
    private long _downloaded;
    private long _lastSampleBytes;
    private double _lastSampleTime;
    private long _currentSpeed;
    private bool _disposed;

    private sealed class Item(string path, Action? onStart, Action<bool> onFinished, string? md5, long size)
    {
        public readonly string Path = path;
        public readonly Action? OnStart = onStart;
        public readonly Action<bool> OnFinished = onFinished;
        public readonly string? Md5 = md5;
        public readonly long Size = size;
        public int Attempts;
        public string? LastError;
    }

    private DownloadTask(string host, string savePath, bool http2)
    {
        _host = host.EndsWith('/') ? host : host + "/";
        _savePath = savePath;
        _http2 = http2;
    }

    /// <summary>A task fetching <paramref name="host"/> + relative path into <paramref name="savePath"/> + relative path.</summary>
    public static DownloadTask Create(string host, string savePath, bool http2) => new(host, savePath, http2);

    /// <summary>Bytes of file bodies received so far, failed attempts included.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>Bytes per second over the last sample (about a second).</summary>
    public long CurrentSpeed
    {
        get
        {
            double now = _clock.Elapsed.TotalSeconds;
            if (now - _lastSampleTime >= 1)
            {
                long bytes = DownloadedBytes;
                _currentSpeed = (long)((bytes - _lastSampleBytes) / (now - _lastSampleTime));
                _lastSampleBytes = bytes;
                _lastSampleTime = now;
            }
            return _currentSpeed;
        }
    }

    /// <summary>Bytes per second since the task was created.</summary>
    public long TotalSpeed => _clock.Elapsed.TotalSeconds > 0 ? (long)(DownloadedBytes / _clock.Elapsed.TotalSeconds) : 0;

    /// <summary>The most requests that were in flight at one time.</summary>
    public int MaxInFlightSeen => Volatile.Read(ref _maxInFlightSeen);

    /// <summary>Nothing queued, nothing in flight and every result handed over.</summary>
    public bool IsDone => _queue.Count == 0 && Volatile.Read(ref _inFlight) == 0 && _done.IsEmpty;

    /// <summary>Queues a file; a path that would leave the save folder is reported failed at the next <see cref="Poll"/>.</summary>
    public void Add(string relPath, Action? onStart, Action<bool> onFinished, string? md5 = null, long size = -1)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        var item = new Item(relPath, onStart, onFinished, string.IsNullOrEmpty(md5) ? null : md5, size);
        if (ContentPaths.Under(_savePath, relPath) is null)
        {
            Debugger.LogWarning("download refused, its path leaves the save folder: " + relPath);
            item.Attempts = MaxAttempts;
            Interlocked.Increment(ref _inFlight);
            _done.Enqueue((item, false));
            return;
        }
        _queue.Enqueue(item);
    }

    /// <summary>Main thread, once a frame: hands over finished files, re-queues failed attempts and starts requests up to the limit.</summary>
    public void Poll()
    {
        while (_done.TryDequeue(out var result))
        {
            var (item, ok) = result;
            Interlocked.Decrement(ref _inFlight);
            if (ok || item.Attempts >= MaxAttempts || _disposed)
            {
                if (!ok)
                    Debugger.LogWarning("download failed after " + item.Attempts + " attempts: " + item.Path + " " + item.LastError);
                item.OnFinished(ok);
            }
            else
            {
                _queue.Enqueue(item);
            }
        }
        while (!_disposed && _queue.Count > 0 && Volatile.Read(ref _inFlight) < MaxInFlight)
        {
            var item = _queue.Dequeue();
            item.Attempts++;
            int now = Interlocked.Increment(ref _inFlight);
            int seen;
            while (now > (seen = Volatile.Read(ref _maxInFlightSeen)) && Interlocked.CompareExchange(ref _maxInFlightSeen, now, seen) != seen)
            {
            }
            item.OnStart?.Invoke();
            _ = Fetch(item);
        }
    }

    private async Task Fetch(Item item)
    {
        bool ok = false;
        string target = ContentPaths.Under(_savePath, item.Path)!;
        string part = target + ".part";
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, _host + item.Path.Replace(" ", "%20", StringComparison.Ordinal))
            {
                Version = _http2 ? HttpVersion.Version20 : HttpVersion.Version11,
                VersionPolicy = _http2 ? HttpVersionPolicy.RequestVersionExact : HttpVersionPolicy.RequestVersionOrLower,
            };
            using var response = await s_client.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _stop.Token).ConfigureAwait(false);
            if ((int)response.StatusCode >= 300)
            {
                item.LastError = "status " + (int)response.StatusCode;
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            long length = 0;
            await using (var body = await response.Content.ReadAsStreamAsync(_stop.Token).ConfigureAwait(false))
            await using (var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024, true))
            {
                var buffer = new byte[64 * 1024];
                int n;
                while ((n = await body.ReadAsync(buffer, _stop.Token).ConfigureAwait(false)) > 0)
                {
                    md5.AppendData(buffer, 0, n);
                    await file.WriteAsync(buffer.AsMemory(0, n), _stop.Token).ConfigureAwait(false);
                    length += n;
                    Interlocked.Add(ref _downloaded, n);
                }
            }
            if (item.Size >= 0 && length != item.Size)
            {
                item.LastError = "size " + length + " where the list says " + item.Size;
                return;
            }
            if (item.Md5 is { Length: 32 } && !string.Equals(Convert.ToHexStringLower(md5.GetHashAndReset()), item.Md5, StringComparison.OrdinalIgnoreCase))
            {
                item.LastError = "md5 differs from the list";
                return;
            }
            File.Move(part, target, overwrite: true);
            ok = true;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or UnauthorizedAccessException)
        {
            item.LastError = e.Message;
        }
        finally
        {
            if (!ok)
                TryDelete(part);
            _done.Enqueue((item, ok));
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Overwritten by the next attempt.
        }
    }

    /// <summary>Cancels the transfers; files not yet handed over are reported failed by a later <see cref="Poll"/>, if any.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _queue.Clear();
        _stop.Cancel();
    }
}
