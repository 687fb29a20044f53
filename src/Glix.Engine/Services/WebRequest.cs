using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Glix.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No complete response: the host was not reached, the connection broke, the time-out passed, or the request was aborted.</summary>
    ConnectionError,

    /// <summary>The response arrived with a status of 400 or above; its body was delivered.</summary>
    ProtocolError,

    /// <summary>The download handler refused or failed to take the data.</summary>
    DataProcessingError,
}

/// <summary>The running send of a <see cref="WebRequest"/>: routines can yield it to wait until the request is done.</summary>
public sealed class WebRequestOperation : IAsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public bool IsDone => Request.IsDone;

    public float Progress => Request.DownloadProgress;
}

/// <summary>
/// An HTTP request: GET, POST, HEAD or any method, with headers (a "Range" among them), an upload body, a
/// download handler, a time-out for the whole request, a stall time-out (no byte for a while), and abort.
/// <para>The transfer runs on the runtime's HTTP client (one shared handler, the platform's standard
/// validation of server certificates, no redirect across schemes) and streams the body to the download
/// handler. The state is published on the main thread: <see cref="IsDone"/>, <see cref="Result"/> and
/// <see cref="Error"/> change at the main-thread queue point of the threading helper, after every call of a
/// script handler that the transfer produced, so code that sees the request done has seen its whole body.
/// <see cref="ResponseCode"/>, the response headers and the byte counts move as the transfer goes.</para>
/// <para>A request therefore completes only where the main-thread queue runs: in the host's frame loop
/// (a routine can yield the <see cref="WebRequestOperation"/>). Time-outs are measured on
/// <see cref="TimeProvider"/>, from the send.</para>
/// <para>Downloads of any size take <see cref="StallTimeout"/>: a slow link that keeps sending is never cut,
/// a silent one is. <see cref="Timeout"/> bounds the whole request, which suits small answers only.</para>
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";
    public const string MethodHead = "HEAD";
    public const string MethodPut = "PUT";
    public const string MethodDelete = "DELETE";

    private const int ChunkSize = 64 * 1024;

    // Blocks waiting for the main thread; beyond this the transfer waits, so a slow frame cannot pile up a body in memory.
    private const int MaxBlocksInFlight = 16;

    private static readonly Lazy<HttpClient> s_client = new(CreateClient);
    private static TimeProvider s_timeProvider = TimeProvider.System;
    private static volatile bool s_useHttp10;

    private readonly object _lock = new();
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly CancellationTokenSource _abort = new();
    private string _url;
    private string _method;
    private int _timeout;
    private int _stallTimeout;
    private DownloadHandler? _download;
    private UploadHandler? _upload;
    private WebRequestOperation? _operation;
    private bool _finished;
    private bool _bodyComplete;
    private bool _disposed;
    private WebRequestResult _result = WebRequestResult.InProgress;
    private string? _error;
    private string? _statusLine;
    private long _responseCode;
    private Dictionary<string, string>? _responseHeaders;
    private long _contentLength = -1;
    private long _downloaded;
    private long _uploaded;
    private long _uploadTotal = -1;
    private bool _headersReceived;

    public WebRequest(string url, string method = MethodGet)
        : this(url, method, null, null)
    {
    }

    public WebRequest(string url, string method, DownloadHandler? downloadHandler, UploadHandler? uploadHandler)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        _url = url;
        _method = method;
        _download = downloadHandler;
        _upload = uploadHandler;
    }

    /// <summary>The clock of the time-outs; tests set a fake one. Read when a request is sent.</summary>
    public static TimeProvider TimeProvider
    {
        get => Volatile.Read(ref s_timeProvider);
        set => Volatile.Write(ref s_timeProvider, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Send requests as HTTP/1.0 with "Connection: close" (no keep-alive); off by default (HTTP/1.1, connections reused).</summary>
    public static bool UseHttp10
    {
        get => s_useHttp10;
        set => s_useHttp10 = value;
    }

    /// <summary>GET, the body kept in memory.</summary>
    public static WebRequest Get(string url) => new(url, MethodGet, new DownloadHandlerBuffer(), null);

    /// <summary>HEAD: status and headers only.</summary>
    public static WebRequest Head(string url) => new(url, MethodHead, null, null);

    /// <summary>POST of a text, percent-encoded as UTF-8 and sent as "application/x-www-form-urlencoded"; the answer kept in memory.</summary>
    public static WebRequest Post(string url, string postData)
    {
        byte[] body = Encoding.ASCII.GetBytes(WebUtility.UrlEncode(postData ?? string.Empty));
        return new(url, MethodPost, new DownloadHandlerBuffer(), new UploadHandlerRaw(body, WebForm.MediaType));
    }

    /// <summary>POST of form fields, url-encoded; the answer kept in memory.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new(url, MethodPost, new DownloadHandlerBuffer(), new UploadHandlerRaw(form.Encode(), WebForm.MediaType));
    }

    /// <summary>POST of a multipart form; the answer kept in memory.</summary>
    public static WebRequest Post(string url, MultipartForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new(url, MethodPost, new DownloadHandlerBuffer(), new UploadHandlerRaw(form.Encode(), form.ContentType));
    }

    public string Url
    {
        get => _url;
        set
        {
            ThrowIfSent();
            _url = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    public string Method
    {
        get => _method;
        set
        {
            ThrowIfSent();
            ArgumentException.ThrowIfNullOrEmpty(value);
            _method = value;
        }
    }

    /// <summary>Seconds the whole request may take, from the send to the end of the body; 0 (the default) means no limit.</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeout = value;
        }
    }

    /// <summary>
    /// Seconds the request may go without receiving a byte: from the send to the response head, then between
    /// two blocks of the body. Expiry ends it as a connection error "Request stalled". 0 (the default) means
    /// no limit. Time spent waiting for the main thread to take a script handler's blocks does not count.
    /// </summary>
    public int StallTimeout
    {
        get => _stallTimeout;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _stallTimeout = value;
        }
    }

    public DownloadHandler? DownloadHandler
    {
        get => _download;
        set
        {
            ThrowIfSent();
            _download = value;
        }
    }

    public UploadHandler? UploadHandler
    {
        get => _upload;
        set
        {
            ThrowIfSent();
            _upload = value;
        }
    }

    /// <summary>Disposing the request disposes its download handler (the default).</summary>
    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>Disposing the request disposes its upload handler (the default).</summary>
    public bool DisposeUploadHandlerOnDispose { get; set; } = true;

    /// <summary>The request has ended: success, error status, failure or abort. Changes on the main thread only (but see <see cref="Abort"/>).</summary>
    public bool IsDone
    {
        get
        {
            lock (_lock)
                return _finished;
        }
    }

    public WebRequestResult Result
    {
        get
        {
            lock (_lock)
                return _result;
        }
    }

    /// <summary>The request ended without a complete, usable response: <see cref="WebRequestResult.ConnectionError"/> or <see cref="WebRequestResult.DataProcessingError"/>.</summary>
    public bool IsNetworkError => Result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError;

    /// <summary>The response status is 400 or above; true as soon as the status is known.</summary>
    public bool IsHttpError => ResponseCode >= 400;

    /// <summary>The response status, 0 until the response head has arrived.</summary>
    public long ResponseCode => Interlocked.Read(ref _responseCode);

    /// <summary>What went wrong, or null: the failure's description, or the status line ("HTTP/1.1 404 Not Found") for a status of 400 or above.</summary>
    public string? Error
    {
        get
        {
            lock (_lock)
                return _error ?? (_responseCode >= 400 ? _statusLine : null);
        }
    }

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>Bytes of the upload body sent so far.</summary>
    public long UploadedBytes => Interlocked.Read(ref _uploaded);

    /// <summary>From 0 to 1; the download handler's own progress while the body arrives, 1 once it is complete.</summary>
    public float DownloadProgress
    {
        get
        {
            lock (_lock)
            {
                if (_bodyComplete)
                    return 1f;
                if (_operation is null)
                    return 0f;
            }
            if (_download is { } handler)
                return handler.GetProgress();
            long length = Interlocked.Read(ref _contentLength);
            return length > 0 ? Math.Min(1f, (float)DownloadedBytes / length) : 0f;
        }
    }

    /// <summary>From 0 to 1: the share of the upload body sent; 1 once the response has started (and at once with no body).</summary>
    public float UploadProgress
    {
        get
        {
            lock (_lock)
            {
                if (_headersReceived || _bodyComplete)
                    return 1f;
            }
            long total = Interlocked.Read(ref _uploadTotal);
            if (total < 0)
                return 0f;
            return total == 0 ? 1f : Math.Min(1f, (float)UploadedBytes / total);
        }
    }

    /// <summary>
    /// Sets a request header, replacing one of the same name. "Content-Type" applies to the upload body.
    /// Throws on a name that is not an HTTP token, a value holding a line break or NUL (which would let text
    /// forge headers), and on the headers the transport owns ("Content-Length", "Transfer-Encoding").
    /// </summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (!name.All(IsTokenChar))
            throw new ArgumentException($"\"{name}\" is not a header name", nameof(name));
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException($"the value of {name} holds a line break or NUL", nameof(value));
        if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)
            || name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"{name} is set by the transport", nameof(name));
        lock (_lock)
        {
            _headers.RemoveAll(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
            _headers.Add(new(name, value));
        }
    }

    public string? GetRequestHeader(string name)
    {
        lock (_lock)
            return _headers.FirstOrDefault(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;
    }

    /// <summary>A response header (several values joined by ", "), or null when absent or not yet received. Names ignore case.</summary>
    public string? GetResponseHeader(string name)
    {
        lock (_lock)
            return _responseHeaders is not null && _responseHeaders.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>Every response header, or null before the response head has arrived.</summary>
    public IReadOnlyDictionary<string, string>? GetResponseHeaders()
    {
        lock (_lock)
            return _responseHeaders is null ? null : new Dictionary<string, string>(_responseHeaders, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Starts the transfer and returns at once. A URL that is not absolute http or https, like any failure to
    /// reach the server, is reported by the request's state (a connection error), not thrown. Once only.
    /// </summary>
    public WebRequestOperation SendWebRequest()
    {
        KeyValuePair<string, string>[] headers;
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_operation is not null)
                throw new InvalidOperationException("the request was already sent");
            _download?.Attach();
            _operation = new WebRequestOperation(this);
            headers = _headers.ToArray();
        }
        Interlocked.Exchange(ref _uploadTotal, _upload?.Data.LongLength ?? 0);

        if (!Uri.TryCreate(_url, UriKind.Absolute, out var uri))
        {
            FailLater("Malformed URL");
            return _operation;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            FailLater($"Unsupported protocol: {uri.Scheme}");
            return _operation;
        }

        var timeProvider = TimeProvider;
        var timeoutSource = _timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(_timeout), timeProvider) : null;
        var stall = _stallTimeout > 0 ? new StallWatch(TimeSpan.FromSeconds(_stallTimeout), timeProvider) : null;
        var transfer = new Transfer(uri, _method, headers, _upload, _download, UseHttp10, timeoutSource, stall);
        // Started here rather than queued to the pool: the request goes out at once, and the transfer moves
        // to the pool at its first wait for the network. It never throws; every failure becomes its state.
        _ = RunAsync(transfer);
        return _operation;
    }

    /// <summary>
    /// Ends a running request at once: it is done, with a connection error "Request aborted"; a file handler's
    /// file is closed; no handler call follows. Nothing happens before the send or after the end.
    /// </summary>
    public void Abort()
    {
        lock (_lock)
        {
            if (_operation is null || _finished)
                return;
            _finished = true;
            _result = WebRequestResult.ConnectionError;
            _error = "Request aborted";
        }
        Stop();
    }

    /// <summary>Aborts a running request and disposes the handlers as the two flags say.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed)
                return;
            _disposed = true;
        }
        Abort();
        if (DisposeDownloadHandlerOnDispose)
            _download?.Dispose();
        if (DisposeUploadHandlerOnDispose)
            _upload?.Dispose();
    }

    private void ThrowIfSent()
    {
        lock (_lock)
        {
            if (_operation is not null)
                throw new InvalidOperationException("the request was already sent");
        }
    }

    private static bool IsTokenChar(char c) =>
        c is > ' ' and < '\u007f' && "()<>@,;:\\\"/[]?={}".IndexOf(c) < 0;

    private static HttpClient CreateClient()
    {
        // Certificates get the platform's standard validation: no custom callback is ever installed here.
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        // Time-outs are the request's own, on its TimeProvider.
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private void Stop()
    {
        try
        {
            _abort.Cancel();
        }
        catch (AggregateException e)
        {
            EngineLog.Exception(e);
        }
        _download?.End();
    }

    /// <summary>Main thread: ends the request unless it already ended (an abort wins over a late completion).</summary>
    private bool Finish(WebRequestResult result, string? error, bool bodyComplete)
    {
        lock (_lock)
        {
            if (_finished)
                return false;
            _finished = true;
            _result = result;
            _error = error;
            _bodyComplete = bodyComplete;
            return true;
        }
    }

    private bool Ended
    {
        get
        {
            lock (_lock)
                return _finished;
        }
    }

    private void FailLater(string error)
    {
        _download?.End();
        MainThread.Post(() => Finish(WebRequestResult.ConnectionError, error, false));
    }

    private sealed record Transfer(
        Uri Uri,
        string Method,
        KeyValuePair<string, string>[] Headers,
        UploadHandler? Upload,
        DownloadHandler? Download,
        bool Http10,
        CancellationTokenSource? Timeout,
        StallWatch? Stall);

    /// <summary>Cancels when it is not fed for its span; each byte that arrives feeds it.</summary>
    private sealed class StallWatch(TimeSpan span, TimeProvider clock) : IDisposable
    {
        public CancellationTokenSource Source { get; } = new(span, clock);

        public bool Expired => Source.IsCancellationRequested;

        public void Feed()
        {
            try
            {
                Source.CancelAfter(span);
            }
            catch (ObjectDisposedException)
            {
            }
        }

        public void Dispose() => Source.Dispose();
    }

    /// <summary>A failure of the download handler, told apart from failures of the connection.</summary>
    private sealed class HandlerFailure(Exception inner) : Exception(inner.Message, inner);

    private async Task RunAsync(Transfer t)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, t.Timeout?.Token ?? default, t.Stall?.Source.Token ?? default);
        var token = linked.Token;
        var script = t.Download as DownloadHandlerScript;
        // Not disposed: deliveries still queued after the transfer ended release it.
        var window = new SemaphoreSlim(MaxBlocksInFlight);
        try
        {
            using var message = BuildMessage(t);
            using var response = await s_client.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            t.Stall?.Feed();
            bool hasBody = !t.Method.Equals(MethodHead, StringComparison.OrdinalIgnoreCase);
            long status = (long)response.StatusCode;
            long? length = hasBody ? response.Content.Headers.ContentLength : null;
            bool rangeRequested = t.Headers.Any(h => h.Key.Equals("Range", StringComparison.OrdinalIgnoreCase));
            ReceiveHead(response, status, length);

            if (t.Download is { } d)
            {
                if (length is { } l)
                    d.SetExpected(l);
                if (script is null)
                    Guard(() => d.Begin(status, hasBody, rangeRequested));
                else if (length is { } declared)
                    await PostToScript(window, token, () => script.ReceiveContentLength(declared), t.Stall).ConfigureAwait(false);
            }

            int chunk = script?.Buffer is { } shared ? shared.Length : ChunkSize;
            // Every block is copied out before the next read, so the buffer goes back to the pool after the body.
            byte[] buffer = ArrayPool<byte>.Shared.Rent(chunk);
            try
            {
                using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
                {
                    int n;
                    while ((n = await body.ReadAsync(buffer.AsMemory(0, chunk), token).ConfigureAwait(false)) > 0)
                    {
                        t.Stall?.Feed();
                        if (script is not null)
                        {
                            Interlocked.Add(ref _downloaded, n);
                            byte[] block = buffer.AsSpan(0, n).ToArray();
                            await PostToScript(window, token, () => DeliverBlock(script, block), t.Stall).ConfigureAwait(false);
                        }
                        else if (t.Download is { } d2)
                        {
                            try
                            {
                                d2.Write(buffer.AsSpan(0, n));
                            }
                            catch (Exception e)
                            {
                                throw new HandlerFailure(e);
                            }
                            d2.AddReceived(n);
                            Interlocked.Add(ref _downloaded, n);
                        }
                        else
                        {
                            Interlocked.Add(ref _downloaded, n);
                        }
                    }
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            t.Download?.End();
            var result = status >= 400 ? WebRequestResult.ProtocolError : WebRequestResult.Success;
            MainThread.Post(() =>
            {
                if (Ended)
                    return;
                if (script is not null && !CallScript(script.CompleteContent))
                    return;
                Finish(result, null, bodyComplete: true);
            });
        }
        catch (HandlerFailure e)
        {
            t.Download?.End();
            MainThread.Post(() => Finish(WebRequestResult.DataProcessingError, e.Message, false));
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            // Aborted, or stopped by the script handler: the state was set where that happened.
            t.Download?.End();
        }
        catch (OperationCanceledException) when (t.Timeout?.IsCancellationRequested == true)
        {
            t.Download?.End();
            MainThread.Post(() => Finish(WebRequestResult.ConnectionError, "Request timeout", false));
        }
        catch (OperationCanceledException) when (t.Stall?.Expired == true)
        {
            t.Download?.End();
            string text = "Request stalled: no data for " + _stallTimeout + " s";
            MainThread.Post(() => Finish(WebRequestResult.ConnectionError, text, false));
        }
        catch (Exception e)
        {
            t.Download?.End();
            string text = e.Message;
            MainThread.Post(() => Finish(WebRequestResult.ConnectionError, text, false));
        }
        finally
        {
            t.Timeout?.Dispose();
            t.Stall?.Dispose();
        }
    }

    private static void Guard(Action handlerCall)
    {
        try
        {
            handlerCall();
        }
        catch (Exception e)
        {
            throw new HandlerFailure(e);
        }
    }

    private HttpRequestMessage BuildMessage(Transfer t)
    {
        var message = new HttpRequestMessage(new HttpMethod(t.Method), t.Uri);
        if (t.Http10)
        {
            message.Version = HttpVersion.Version10;
            message.VersionPolicy = HttpVersionPolicy.RequestVersionExact;
            message.Headers.ConnectionClose = true;
        }
        else
        {
            message.Version = HttpVersion.Version11;
            message.VersionPolicy = HttpVersionPolicy.RequestVersionOrLower;
        }
        if (t.Upload is { } upload)
        {
            message.Content = new UploadContent(upload.Data, this);
            if (!string.IsNullOrEmpty(upload.ContentType))
                message.Content.Headers.TryAddWithoutValidation("Content-Type", upload.ContentType);
        }
        foreach (var (name, value) in t.Headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
                continue;
            if (message.Content is null)
                continue; // a content header with no content to describe
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private void ReceiveHead(HttpResponseMessage response, long status, long? length)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers.Concat(response.Content.Headers))
            headers[h.Key] = string.Join(", ", h.Value);
        lock (_lock)
        {
            _responseHeaders = headers;
            _statusLine = $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd();
            _headersReceived = true;
            Interlocked.Exchange(ref _responseCode, status);
            Interlocked.Exchange(ref _contentLength, length ?? -1);
        }
    }

    private async Task PostToScript(SemaphoreSlim window, CancellationToken token, Action call, StallWatch? stall)
    {
        if (!window.Wait(0))
        {
            // Waiting for the main thread to take blocks is no stall of the server.
            await window.WaitAsync(token).ConfigureAwait(false);
            stall?.Feed();
        }
        MainThread.Post(() =>
        {
            window.Release();
            if (!Ended)
                CallScript(call);
        });
    }

    private void DeliverBlock(DownloadHandlerScript script, byte[] block)
    {
        byte[] data = block;
        if (script.Buffer is { } shared)
        {
            // Blocks are read no larger than the shared buffer; it is filled right before the call, on the main thread.
            block.CopyTo(shared, 0);
            data = shared;
        }
        script.AddReceived(block.Length);
        bool more = false;
        if (CallScript(() => more = script.ReceiveData(data, block.Length)) && !more)
            StopByHandler("The download handler refused the data");
    }

    /// <summary>Main thread: calls the script handler; a throw ends the request. Answers whether the request goes on.</summary>
    private bool CallScript(Action call)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            StopByHandler(e.Message);
            return false;
        }
    }

    private void StopByHandler(string error)
    {
        if (Finish(WebRequestResult.DataProcessingError, error, false))
            Stop();
    }

    /// <summary>The upload body, written in blocks so the request can report how much was sent.</summary>
    private sealed class UploadContent(byte[] data, WebRequest owner) : HttpContent
    {
        private const int BlockSize = 16 * 1024;

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            await SerializeToStreamAsync(stream, context, CancellationToken.None).ConfigureAwait(false);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            for (int offset = 0; offset < data.Length; offset += BlockSize)
            {
                int n = Math.Min(BlockSize, data.Length - offset);
                await stream.WriteAsync(data.AsMemory(offset, n), cancellationToken).ConfigureAwait(false);
                Interlocked.Add(ref owner._uploaded, n);
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            length = data.LongLength;
            return true;
        }
    }
}
