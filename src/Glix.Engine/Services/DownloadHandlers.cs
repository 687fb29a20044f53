using System.Security.Cryptography;
using System.Text;

namespace Glix.Engine;

/// <summary>
/// Where the body of a <see cref="WebRequest"/> goes. One handler serves one request. The engine's own
/// handlers (<see cref="DownloadHandlerBuffer"/>, <see cref="DownloadHandlerFile"/>) take the data on the
/// transfer's thread; a <see cref="DownloadHandlerScript"/> is called on the main thread.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private long _expected = -1;
    private long _received;
    private int _attached;

    private protected DownloadHandler()
    {
    }

    /// <summary>The body received so far, when the handler keeps it in memory; else null.</summary>
    public byte[]? Data => GetData();

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped), when the handler keeps it; else null.</summary>
    public string? Text => GetText();

    /// <summary>Whether <see cref="Dispose()"/> was called.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Progress of the body from 0 to 1: bytes received over the declared length, 0 while no length is known.
    /// The request asks for it while the transfer runs and answers 1 itself once the body is complete.
    /// </summary>
    public virtual float GetProgress()
    {
        long expected = Interlocked.Read(ref _expected);
        return expected > 0 ? Math.Min(1f, (float)Interlocked.Read(ref _received) / expected) : 0f;
    }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    protected virtual byte[]? GetData() => null;

    protected virtual string? GetText()
    {
        byte[]? data = GetData();
        return data is null ? null : Utf8Text.Decode(data);
    }

    /// <summary>Script handlers are called on the main thread; the engine's own take the data where it arrives.</summary>
    internal virtual bool CalledOnMainThread => false;

    internal void Attach()
    {
        if (Interlocked.Exchange(ref _attached, 1) != 0)
            throw new InvalidOperationException("this download handler already served a request");
        ObjectDisposedException.ThrowIf(IsDisposed, this);
    }

    internal void SetExpected(long length) => Interlocked.Exchange(ref _expected, length);

    internal void AddReceived(long count) => Interlocked.Add(ref _received, count);

    /// <summary>Transfer thread: the response head has arrived. <paramref name="hasBody"/> is false for HEAD.</summary>
    internal virtual void Begin(long status, bool hasBody, bool rangeRequested)
    {
    }

    /// <summary>Transfer thread: the next block of the body.</summary>
    internal virtual void Write(ReadOnlySpan<byte> data)
    {
    }

    /// <summary>Transfer thread, or the thread that aborted: the transfer is over, complete or not. Called once or more.</summary>
    internal virtual void End()
    {
    }
}

/// <summary>Keeps the body in memory: <see cref="DownloadHandler.Data"/> and <see cref="DownloadHandler.Text"/>; kept for error statuses too.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private readonly object _lock = new();
    private readonly MemoryStream _body = new();

    protected override byte[]? GetData()
    {
        lock (_lock)
            return _body.ToArray();
    }

    internal override void Write(ReadOnlySpan<byte> data)
    {
        lock (_lock)
            _body.Write(data);
    }
}

/// <summary>
/// Writes the body to a file, creating missing folders. The file is opened when a successful response
/// (status 200 to 299) starts and closed when the transfer ends, whether complete, failed or aborted (the
/// part received stays). A response with any other status, and a HEAD request, leave the file as it was:
/// an error page must never become part of a download. With <c>append</c> the body goes after the file's
/// current content, which is how a ranged request resumes; when the request asked for a "Range" but the
/// server sent the whole body (status 200), the file is replaced instead, so a resumed file is never doubled.
/// With a digest asked, the handler hashes the file as it writes it (what it appends to included), on the
/// transfer's thread, so the caller can check the file without reading it again.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private readonly object _lock = new();
    private readonly HashAlgorithmName? _digestName;
    private FileStream? _stream;
    private IncrementalHash? _hash;
    private bool _ended;

    public DownloadHandlerFile(string path, bool append = false)
        : this(path, append, null)
    {
    }

    public DownloadHandlerFile(string path, bool append, HashAlgorithmName? digest)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        Append = append;
        _digestName = digest;
    }

    public string FilePath { get; }

    public bool Append { get; }

    /// <summary>The digest of the whole file as written, once the transfer ended; null when none was asked or nothing was written.</summary>
    public byte[]? Digest { get; private set; }

    internal override void Begin(long status, bool hasBody, bool rangeRequested)
    {
        if (!hasBody || status < 200 || status >= 300)
            return;
        bool append = Append && !(rangeRequested && status == 200);
        lock (_lock)
        {
            if (_ended)
                return;
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            if (_digestName is { } name)
            {
                _hash = IncrementalHash.CreateHash(name);
                if (append && File.Exists(FilePath))
                {
                    using var held = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                    var block = new byte[64 * 1024];
                    int n;
                    while ((n = held.Read(block, 0, block.Length)) > 0)
                        _hash.AppendData(block, 0, n);
                }
            }
            _stream = new FileStream(FilePath, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read);
        }
    }

    internal override void Write(ReadOnlySpan<byte> data)
    {
        lock (_lock)
        {
            _stream?.Write(data);
            _hash?.AppendData(data);
        }
    }

    internal override void End()
    {
        lock (_lock)
        {
            _ended = true;
            var s = _stream;
            _stream = null;
            s?.Dispose();
            if (_hash is { } hash)
            {
                _hash = null;
                Digest = hash.GetHashAndReset();
                hash.Dispose();
            }
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            End();
    }
}

/// <summary>
/// A download handler written by the game: the engine calls <see cref="ReceiveContentLength"/>,
/// <see cref="ReceiveData"/> and <see cref="CompleteContent"/> on the main thread, at the main-thread queue
/// point of the threading helper, in the order the transfer produced them.
/// <para>The contract of the calls:</para>
/// <list type="bullet">
/// <item><see cref="ReceiveContentLength"/> at most once, before any data, when the response declares its
/// length (for a ranged reply that is the length of the part sent, not of the whole file); never for HEAD.</item>
/// <item><see cref="ReceiveData"/> once per block, in order; the request's status, response headers and
/// <see cref="WebRequest.ResponseCode"/> are already set. The body of every status is delivered, error
/// statuses included (a 404 page arrives like any body). With a buffer given to the constructor every block
/// arrives in that buffer (no larger than it), so several handlers may share one.</item>
/// <item><see cref="CompleteContent"/> once, after the last block, when the whole body has arrived, whatever
/// the status (HEAD: with no data before it). The request becomes done right after it returns.</item>
/// <item>After a connection error, a time-out, <see cref="WebRequest.Abort"/> or a disposal of the request,
/// no call follows, <see cref="CompleteContent"/> included; blocks already received but not yet delivered
/// are dropped.</item>
/// <item><see cref="ReceiveData"/> answering false, or any of the calls throwing, ends the request at once
/// with <see cref="WebRequestResult.DataProcessingError"/> (the exception's message as the error, the
/// exception logged); no call follows.</item>
/// </list>
/// </summary>
public abstract class DownloadHandlerScript : DownloadHandler
{
    protected DownloadHandlerScript()
    {
    }

    /// <summary>Blocks are delivered through <paramref name="preallocatedBuffer"/>, at most its length each.</summary>
    protected DownloadHandlerScript(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0)
            throw new ArgumentException("the buffer must not be empty", nameof(preallocatedBuffer));
        Buffer = preallocatedBuffer;
    }

    /// <summary>The buffer blocks arrive in, or null: then each block arrives in an array of its own.</summary>
    protected internal byte[]? Buffer { get; }

    /// <summary>The response declared the length of its body.</summary>
    public virtual void ReceiveContentLength(long contentLength)
    {
    }

    /// <summary>The next <paramref name="dataLength"/> bytes of the body, at the start of <paramref name="data"/>. Answer false to end the request.</summary>
    public virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>The whole body has arrived.</summary>
    public virtual void CompleteContent()
    {
    }

    internal override bool CalledOnMainThread => true;
}
