/*
 * Answers a C-style transfer API, made of integer handles, option numbers and result codes, with
 * .NET's HTTP stack. A caller creates a context and a request, configures the request, starts it
 * on the context, polls until it is done, then reads infos, error text and buffers before
 * releasing it. The outer class maps handles to objects and checks arguments; Context owns the
 * connection pools and tracks running transfers; Request holds the options, runs the redirect and
 * body loops and keeps the answers. Options freeze at the start. The caller's thread and the
 * transfer's thread meet in Request, through its gate lock, interlocked counters and a volatile
 * done flag.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Glix.Engine;

namespace Glix.Host.Native;

/// <summary>
/// The transfer library "libhttp2" on <see cref="HttpClient"/>. A context owns one connection pool; its
/// transfers run on pool threads. Options and infos use libcurl's numbers; the results are libcurl's
/// result codes. What the library does with the options:
/// <list type="bullet">
/// <item>Protocol (<c>HTTP_VERSION</c> 84): by default HTTP/2 wherever it can be had: by prior knowledge
/// (cleartext HTTP/2) for an "http://" URL, negotiated for "https://". 1 asks HTTP/1.0, 2 HTTP/1.1, 3 and 4
/// HTTP/2 over TLS and HTTP/1.1 in clear, 5 HTTP/2 only (prior knowledge in clear).</item>
/// <item>Method and body: <c>POST</c> 47, <c>HTTPGET</c> 80, <c>NOBODY</c> 44, <c>CUSTOMREQUEST</c> 10036,
/// <c>POSTFIELDS</c> 10015 and <c>COPYPOSTFIELDS</c> 10165 (both copied at the call; <c>POSTFIELDSIZE</c> 60
/// or 30120 set before gives the length, else the bytes up to a NUL).</item>
/// <item>Redirects: <c>FOLLOWLOCATION</c> 52, <c>MAXREDIRS</c> 68 (-1, the default, for no limit).</item>
/// <item>Time limits: <c>CONNECTTIMEOUT</c> 78 / 156 (ms) per connection, <c>TIMEOUT</c> 13 / 155 (ms) for
/// the whole transfer (result 28); <c>LOW_SPEED_LIMIT</c> 19 and <c>LOW_SPEED_TIME</c> 20: fewer than the
/// limit's bytes within that many seconds, the response head included, ends the transfer (result 28).</item>
/// <item>Headers: <c>USERAGENT</c> 10018, <c>REFERER</c> 10016, <c>RANGE</c> 10007, <c>RESUME_FROM</c> 21 /
/// 30116, and <see cref="IHttp2Library.http2_request_set_header"/>.</item>
/// <item>Checks: <c>FAILONERROR</c> 45 (a status of 400 or above ends with result 22 and writes no body),
/// <c>MAXFILESIZE</c> 114 / 30117 (result 63), <c>SSL_VERIFYPEER</c> 64 (0 accepts any certificate).</item>
/// </list>
/// Every other option of a fitting type is accepted and has no effect (connection tuning that the runtime's
/// pool decides itself). A text option passes as a NUL-terminated UTF-16 text. Like libcurl, the body of
/// any final response is written, error pages included; a body shorter than its announced length ends
/// with result 18. A length the server did not announce reads as 0. A resumed transfer (a range asked and
/// output appended) that the server answers with the whole file (200) replaces the output file. A server
/// that refuses HTTP/2 (HTTP_1_1_REQUIRED, or no HTTP/2 on its end of a cleartext connection) ends the
/// transfer with result 16 and no response code.
/// </summary>
public sealed class Libhttp2 : IHttp2Library, IDisposable
{
    public const string LibraryName = "libhttp2";

    // Option type bases and the numbers honoured (libcurl's numbering).
    private const int TypeObject = 10000;
    private const int TypeFunction = 20000;
    private const int TypeOffT = 30000;
    private const int TypeBlob = 40000;
    private const int OptTimeout = 13;
    private const int OptLowSpeedLimit = 19;
    private const int OptLowSpeedTime = 20;
    private const int OptResumeFrom = 21;
    private const int OptNoBody = 44;
    private const int OptFailOnError = 45;
    private const int OptPost = 47;
    private const int OptFollowLocation = 52;
    private const int OptPostFieldSize = 60;
    private const int OptSslVerifyPeer = 64;
    private const int OptMaxRedirs = 68;
    private const int OptConnectTimeout = 78;
    private const int OptHttpGet = 80;
    private const int OptHttpVersion = 84;
    private const int OptMaxFileSize = 114;
    private const int OptTimeoutMs = 155;
    private const int OptConnectTimeoutMs = 156;
    private const int OptRange = 10007;
    private const int OptPostFields = 10015;
    private const int OptReferer = 10016;
    private const int OptUserAgent = 10018;
    private const int OptCustomRequest = 10036;
    private const int OptCopyPostFields = 10165;
    private const int OptResumeFromLarge = 30116;
    private const int OptMaxFileSizeLarge = 30117;
    private const int OptPostFieldSizeLarge = 30120;

    // Info type bases and the infos answered.
    private const int InfoString = 0x100000;
    /// <summary>
    /// Picks the type digit out of an info number: 0x100012 &amp; 0xf00000 gives 0x100000, so that
    /// number asks for a text.
    /// </summary>
    private const int InfoTypeMask = 0xf00000;
    private const int InfoEffectiveUrl = InfoString + 1;
    private const int InfoContentType = InfoString + 18;
    private const int InfoRedirectUrl = InfoString + 31;
    private const int InfoPrimaryIp = InfoString + 32;
    private const int InfoScheme = InfoString + 49;
    private const int InfoEffectiveMethod = InfoString + 58;
    private const int InfoResponseCode = 0x200000 + 2;
    private const int InfoRedirectCount = 0x200000 + 20;
    private const int InfoPrimaryPort = 0x200000 + 40;
    private const int InfoHttpVersion = 0x200000 + 46;
    private const int InfoSizeUpload = 0x600000 + 7;
    private const int InfoSizeDownload = 0x600000 + 8;
    private const int InfoSpeedDownload = 0x600000 + 9;
    private const int InfoSpeedUpload = 0x600000 + 10;
    private const int InfoLengthDownload = 0x600000 + 15;
    private const int InfoLengthUpload = 0x600000 + 16;
    private const int InfoTotalTime = 0x600000 + 50;

    // Results (libcurl's codes).
    internal const int Ok = 0;
    internal const int UnsupportedProtocol = 1;
    internal const int UrlMalformat = 3;
    internal const int CouldNotResolve = 6;
    internal const int CouldNotConnect = 7;
    internal const int Http2Error = 16;
    internal const int PartialFile = 18;
    internal const int HttpReturnedError = 22;
    internal const int WriteError = 23;
    internal const int TimedOut = 28;
    internal const int BadFunctionArgument = 43;
    internal const int Aborted = 42;
    internal const int TooManyRedirects = 47;
    internal const int GotNothing = 52;
    internal const int RecvError = 56;
    internal const int FileSizeExceeded = 63;
    /// <summary>
    /// Stands for "not finished yet": Result reports it until the done flag is set, so a poller can
    /// tell a running or unstarted request from a final code.
    /// </summary>
    internal const int Again = 81;

    /// <summary>
    /// A handle is a key into one of these two maps, not a pointer. A stale or invented handle
    /// therefore misses the lookup and gets an error or neutral answer instead of touching freed
    /// memory.
    /// </summary>
    private readonly ConcurrentDictionary<IntPtr, Context> _contexts = new();
    private readonly ConcurrentDictionary<IntPtr, Request> _requests = new();
    private long _nextHandle;

    /// <summary>
    /// Contexts and requests draw from one counter, so a handle of one kind is not found in the map
    /// of the other. The first handle is 1, which leaves zero free to mean failure.
    /// </summary>
    private IntPtr NextHandle() => (IntPtr)Interlocked.Increment(ref _nextHandle);

    public IntPtr http2_init()
    {
        var handle = NextHandle();
        _contexts[handle] = new Context();
        return handle;
    }

    /// <summary>
    /// Context options are accepted and dropped; the only thing checked is that the handle is
    /// known. Options that change a transfer are set on the request.
    /// </summary>
    public int http2_setoptL(IntPtr context, int key, long value) => _contexts.ContainsKey(context) ? Ok : BadFunctionArgument;

    public int http2_setoptS(IntPtr context, int key, IntPtr value) => _contexts.ContainsKey(context) ? Ok : BadFunctionArgument;

    public int http2_request_count(IntPtr context) => _contexts.TryGetValue(context, out var c) ? c.Running : 0;

    /// <summary>
    /// The handle is removed before the context is stopped, so a second release finds nothing and
    /// returns, and a start that looks the handle up afterwards is refused.
    /// </summary>
    public void http2_release(IntPtr context, int wait_for_thread_exit)
    {
        if (!_contexts.TryRemove(context, out var c))
            return;
        c.Release(wait_for_thread_exit != 0);
    }

    /// <summary>
    /// Answers zero for a relative or malformed URL and for a scheme other than http or https.
    /// Nothing is stored in that case, so there is nothing to release.
    /// </summary>
    public IntPtr http2_create_request(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return IntPtr.Zero;
        var handle = NextHandle();
        _requests[handle] = new Request(uri);
        return handle;
    }

    /// <summary>
    /// May be called while the transfer still runs: the handle stops working at once, while the
    /// running task keeps its own reference to the request object and ends through cancellation.
    /// </summary>
    public void http2_request_release(IntPtr request)
    {
        if (_requests.TryRemove(request, out var r))
            r.Release();
    }

    /// <summary>
    /// Only signals the transfer; the caller still polls for the end, which then reads as result
    /// 42. An abort before the start is remembered, because the token stays cancelled and the later
    /// run stops on it.
    /// </summary>
    public void http2_request_abort(IntPtr request)
    {
        if (_requests.TryGetValue(request, out var r))
            r.Abort();
    }

    public int http2_request_set_output_file(IntPtr request, string path, int append)
    {
        if (!_requests.TryGetValue(request, out var r) || string.IsNullOrEmpty(path))
            return BadFunctionArgument;
        // A file and a memory buffer exclude each other and the later call wins: this one drops
        // the buffer, and CreateBodyBuffer drops the path. Append is on for exactly 1; any other
        // number replaces the file.
        return r.Configure(() =>
        {
            r.OutputPath = path;
            r.Append = append == 1;
            r.BodyBuffer = IntPtr.Zero;
        });
    }

    public IntPtr http2_request_create_output_buffer(IntPtr request) =>
        _requests.TryGetValue(request, out var r) ? r.CreateBodyBuffer() : IntPtr.Zero;

    public IntPtr http2_request_create_reasponse_header_buffer(IntPtr request) =>
        _requests.TryGetValue(request, out var r) ? r.CreateHeaderBuffer() : IntPtr.Zero;

    /// <summary>
    /// Takes the number ranges, below 10000 and 30000 to 39999. A text option such as 10018 passed
    /// here is refused with result 43 instead of being stored where nothing would read it.
    /// </summary>
    public int http2_request_setoptL(IntPtr request, int key, long value)
    {
        if (!_requests.TryGetValue(request, out var r))
            return BadFunctionArgument;
        if (key >= TypeObject && key < TypeOffT || key >= TypeBlob)
            return BadFunctionArgument;
        return r.Configure(() => r.Numbers[key] = value);
    }

    /// <summary>
    /// Takes the pointer ranges, 10000 to 29999 and 40000 upward. Numbers such as 21 or 30116
    /// belong to http2_request_setoptL and are refused here.
    /// </summary>
    public int http2_request_setoptS(IntPtr request, int key, IntPtr value)
    {
        if (!_requests.TryGetValue(request, out var r))
            return BadFunctionArgument;
        if (key < TypeObject || key >= TypeOffT && key < TypeBlob)
            return BadFunctionArgument;
        // The bytes are copied now, so the caller may free its memory after the call. The size is
        // read at this moment too, which is why the size option has to come first: set afterwards,
        // it no longer changes the body.
        if (key is OptPostFields or OptCopyPostFields)
            return r.Configure(() => r.Body = CopyBytes(value, r.PostFieldSize));
        // Callback and blob options succeed without being kept; the empty action still makes a
        // call after the start fail like any other late option.
        if (key >= TypeFunction && key < TypeOffT || key >= TypeBlob)
            return r.Configure(() => { });
        // A null pointer stores null, which Text reads the same way as an option that was not set,
        // so passing null clears an earlier value.
        return r.Configure(() => r.Texts[key] = value == IntPtr.Zero ? null : Marshal.PtrToStringUni(value));
    }

    public long http2_request_get_infoL(IntPtr request, int key) =>
        _requests.TryGetValue(request, out var r) ? r.InfoNumber(key) : 0;

    public IntPtr http2_request_get_infoS(IntPtr request, int key) =>
        _requests.TryGetValue(request, out var r) ? r.InfoText(key) : IntPtr.Zero;

    /// <summary>
    /// An unknown handle reads as not done here, while http2_request_result answers 43 for it. A
    /// loop that polls only this method would wait forever on a released request.
    /// </summary>
    public int http2_request_is_done(IntPtr request) => _requests.TryGetValue(request, out var r) && r.IsDone ? 1 : 0;

    public int http2_request_result(IntPtr request) => _requests.TryGetValue(request, out var r) ? r.Result : BadFunctionArgument;

    public IntPtr http2_request_strerror(IntPtr request) => _requests.TryGetValue(request, out var r) ? r.ErrorText() : IntPtr.Zero;

    /// <summary>
    /// Takes one "Name: value" per line, ended by LF or CRLF, and skips empty lines. Repeated calls
    /// add to the list rather than replace it.
    /// </summary>
    public int http2_request_set_header(IntPtr request, string headers)
    {
        if (!_requests.TryGetValue(request, out var r))
            return BadFunctionArgument;
        // Lines are gathered first and added in one step at the end, so a malformed line refuses
        // the whole call and leaves the request's headers as they were.
        var lines = new List<(string, string)>();
        foreach (var raw in (headers ?? "").Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Length == 0)
                continue;
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            // Refuses a line without a colon (-1) and a line with an empty name (0).
            if (colon <= 0)
                return BadFunctionArgument;
            lines.Add((line[..colon].Trim(), line[(colon + 1)..].Trim()));
        }
        return r.Configure(() => r.Headers.AddRange(lines));
    }

    public int http2_request_start(IntPtr request, IntPtr context)
    {
        if (!_requests.TryGetValue(request, out var r) || !_contexts.TryGetValue(context, out var c))
            return BadFunctionArgument;
        // Fails when the context was released meanwhile, or when the request was already started
        // or released. A request runs at most once; another try needs a new request.
        return c.Start(r) ? Ok : BadFunctionArgument;
    }

    /// <summary>Releases every context and request still held.</summary>
    public void Dispose()
    {
        // Contexts go first and are waited for, so the transfers have ended by the time the
        // requests below free their native buffers.
        foreach (var handle in _contexts.Keys)
            http2_release(handle, 1);
        foreach (var handle in _requests.Keys)
            http2_request_release(handle);
    }

    private static byte[] CopyBytes(IntPtr value, long size)
    {
        // A null pointer gives an empty array, not null. Body is then set, so the request still
        // counts as a POST, with zero bytes, unless HTTPGET was set.
        if (value == IntPtr.Zero)
            return [];
        // A negative size means none was given: the text is measured up to its first zero byte.
        // With an explicit size, zero bytes inside the data are kept, so binary bodies need the
        // size option.
        if (size < 0)
        {
            unsafe
            {
                size = new ReadOnlySpan<byte>((void*)value, int.MaxValue).IndexOf((byte)0);
            }
        }
        var bytes = new byte[size];
        Marshal.Copy(value, bytes, 0, (int)size);
        return bytes;
    }

    /// <summary>One connection pool and the transfers running on it.</summary>
    private sealed class Context
    {
        /// <summary>
        /// Cancelled once, by Release; each transfer started on this context links its own token to
        /// it.
        /// </summary>
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Maps a running request to a task that completes when its transfer has ended, whatever
        /// the outcome. Release waits on these tasks.
        /// </summary>
        private readonly ConcurrentDictionary<Request, Task> _running = new();
        /// <summary>
        /// Certificate checking is a setting of the handler, not of a single message, so verifying
        /// and non-verifying requests need separate pools. Lazy creation means a pool that no
        /// request asks for is not built.
        /// </summary>
        private readonly Lazy<HttpMessageInvoker> _verifying;
        private readonly Lazy<HttpMessageInvoker> _trusting;
        /// <summary>
        /// Read and written under the lock on this context, so that Start and Release see one order
        /// of events.
        /// </summary>
        private bool _released;

        // Kept beside the map: a frame polls it, and counting the map would take all of its locks.
        private int _runningCount;

        public Context()
        {
            _verifying = new(() => new HttpMessageInvoker(MakeHandler(verify: true)));
            _trusting = new(() => new HttpMessageInvoker(MakeHandler(verify: false)));
        }

        public int Running => Volatile.Read(ref _runningCount);

        public HttpMessageInvoker Client(bool verify) => verify ? _verifying.Value : _trusting.Value;

        public bool Start(Request r)
        {
            // Shares its lock with Release: a transfer is either registered before Release takes
            // its list of tasks, and so is cancelled and waited for, or it is refused.
            lock (this)
            {
                // The released flag is tested first, so a refusal by a dead context does not mark
                // the request as started; it can still be started on another one.
                if (_released || !r.MarkStarted())
                    return false;
                // The entry is made before the work is queued. Were the task returned by Task.Run
                // stored instead, a very short transfer could finish and remove its entry before
                // it was added, leaving a dead entry behind.
                var done = new TaskCompletionSource();
                _running[r] = done.Task;
                Interlocked.Increment(ref _runningCount);
                _ = Task.Run(async () =>
                {
                    try
                    {
                        await r.Run(this, _stop.Token).ConfigureAwait(false);
                    }
                    finally
                    {
                        // The entry and the count go before the completion signal, so once a
                        // waiting Release returns, Running no longer includes these transfers.
                        _running.TryRemove(r, out _);
                        Interlocked.Decrement(ref _runningCount);
                        done.TrySetResult();
                    }
                });
                return true;
            }
        }

        /// <summary>
        /// The order matters: refuse new starts, cancel the running transfers, optionally wait for
        /// them, then dispose the pools. Without waiting, transfers may still be unwinding when
        /// this returns.
        /// </summary>
        public void Release(bool wait)
        {
            Task[] tasks;
            lock (this)
            {
                _released = true;
                tasks = _running.Values.ToArray();
            }
            _stop.Cancel();
            if (wait)
                Task.WaitAll(tasks);
            // Reading Value on an unused Lazy would build a handler just to dispose it, so
            // IsValueCreated is asked first.
            if (_verifying.IsValueCreated)
                _verifying.Value.Dispose();
            if (_trusting.IsValueCreated)
                _trusting.Value.Dispose();
        }

        private static SocketsHttpHandler MakeHandler(bool verify)
        {
            // The handler's conveniences are off because Request does that work itself: it follows
            // redirects to count and limit them, and it compares received bytes with
            // Content-Length, which automatic decompression would upset. Cookies are not carried
            // between transfers of the context.
            var handler = new SocketsHttpHandler
            {
                AllowAutoRedirect = false,
                AutomaticDecompression = DecompressionMethods.None,
                UseCookies = false,
                EnableMultipleHttp2Connections = true,
                PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
                ConnectCallback = ConnectAsync,
            };
            if (!verify)
                handler.SslOptions.RemoteCertificateValidationCallback = (_, _, _, _) => true;
            return handler;
        }

        // The connect time-out is a request option, so connections are made here with the time-out of the
        // request that asked for one.
        private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
        {
            context.InitialRequestMessage.Options.TryGetValue(Request.ConnectTimeoutKey, out var timeout);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
            // A request without the option yields a zero time span here and gets 300 seconds. The
            // limit covers name lookup and the TCP connect; a transfer that reuses a pooled
            // connection does not come through here.
            limit.CancelAfter(timeout > TimeSpan.Zero ? timeout : TimeSpan.FromSeconds(300));
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(context.DnsEndPoint, limit.Token).ConfigureAwait(false);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                socket.Dispose();
                // The caller's token is not cancelled, so the limit above must have run out. A
                // separate exception type lets Classify report 28 instead of a general connection
                // failure.
                throw new ConnectTimeoutException();
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }
    }

    private sealed class ConnectTimeoutException() : IOException("connection timed out");

    /// <summary>One transfer: its options before the start, its state while it runs, its answers after.</summary>
    private sealed class Request(Uri uri)
    {
        /// <summary>
        /// Carries the connect time-out from Build to ConnectAsync, which sees the request message
        /// but not the Request object.
        /// </summary>
        public static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutKey = new("libhttp2.connect-timeout");

        /// <summary>
        /// Guards the option maps, the started and released flags and the native blocks. Number and
        /// Text take it again inside Configure; that works because a C# lock may be re-entered by
        /// the thread that holds it.
        /// </summary>
        private readonly object _gate = new();
        private readonly CancellationTokenSource _abort = new();
        /// <summary>
        /// Native copies of the texts handed out, by info number. They belong to this object and
        /// are freed when the same info is asked again or on release.
        /// </summary>
        private readonly Dictionary<int, IntPtr> _infoTexts = new();
        private readonly Stopwatch _clock = new();
        private readonly Uri _uri = uri;
        private IntPtr _errorText;
        private IntPtr _headerBuffer;
        /// <summary>
        /// Written last in Finish. A reader that sees true also sees the result and error written
        /// before it.
        /// </summary>
        private volatile bool _done;
        private bool _started;
        private bool _released;
        private long _downloaded;
        private long _uploaded;
        private string? _error;
        private int _result = Again;

        public readonly Dictionary<int, long> Numbers = new();
        public readonly Dictionary<int, string?> Texts = new();
        public readonly List<(string Name, string Value)> Headers = [];
        public string? OutputPath;
        public bool Append;
        public IntPtr BodyBuffer;
        public byte[]? Body;

        // Answers of a finished transfer.
        private int _status;
        private int _redirects;
        private long _length;
        private long _uploadLength;
        /// <summary>
        /// Null until the transfer begins; Effective then falls back to the URL the request was
        /// created with, so the URL infos have an answer before the start.
        /// </summary>
        private Uri? _effectiveSet;

        private Uri Effective { get => _effectiveSet ?? _uri; set => _effectiveSet = value; }
        private string? _redirectUrl;
        private string? _contentType;
        private string _method = "GET";
        private Version _version = HttpVersion.Version11;
        private string _responseHeaders = "";
        private byte[]? _memoryBody;

        public bool IsDone => _done;

        public int Result => _done ? Volatile.Read(ref _result) : Again;

        /// <summary>
        /// The 64-bit option wins over the plain one; -1 says neither was set and makes CopyBytes
        /// look for the terminating zero.
        /// </summary>
        public long PostFieldSize => Number(OptPostFieldSizeLarge, Number(OptPostFieldSize, -1));

        private long Number(int key, long fallback)
        {
            lock (_gate)
                return Numbers.TryGetValue(key, out long v) ? v : fallback;
        }

        private string? Text(int key)
        {
            lock (_gate)
                return Texts.TryGetValue(key, out var v) ? v : null;
        }

        /// <summary>Applies an option unless the request has started.</summary>
        public int Configure(Action apply)
        {
            lock (_gate)
            {
                if (_started || _released)
                    return BadFunctionArgument;
                apply();
                return Ok;
            }
        }

        /// <summary>
        /// Flips the flag once. From then on Configure and the buffer creators refuse, so the
        /// transfer can read Headers and Body without the lock.
        /// </summary>
        public bool MarkStarted()
        {
            lock (_gate)
            {
                if (_started || _released)
                    return false;
                _started = true;
                return true;
            }
        }

        /// <summary>
        /// Repeated calls answer the same block. It exists, empty, before the start, and the
        /// transfer fills it in place, so the caller can hold the pointer and read it once the
        /// request is done.
        /// </summary>
        public IntPtr CreateBodyBuffer()
        {
            lock (_gate)
            {
                if (_started || _released)
                    return IntPtr.Zero;
                if (BodyBuffer == IntPtr.Zero)
                    BodyBuffer = NewBlock();
                OutputPath = null;
                return BodyBuffer;
            }
        }

        public IntPtr CreateHeaderBuffer()
        {
            lock (_gate)
            {
                if (_started || _released)
                    return IntPtr.Zero;
                if (_headerBuffer == IntPtr.Zero)
                    _headerBuffer = NewBlock();
                return _headerBuffer;
            }
        }

        private static IntPtr NewBlock()
        {
            // The layout the caller reads: a data pointer at offset 0 and a 64-bit length at
            // offset 8, 16 bytes in all. A null pointer with length 0 means not filled.
            var block = Marshal.AllocHGlobal(16);
            Marshal.WriteIntPtr(block, 0, IntPtr.Zero);
            Marshal.WriteInt64(block, 8, 0);
            return block;
        }

        private static void FillBlock(IntPtr block, byte[] bytes)
        {
            // At least one byte is allocated, so an empty body still has a non-null pointer beside
            // length 0 and can be told from a block that was not filled.
            var data = Marshal.AllocHGlobal(Math.Max(bytes.Length, 1));
            Marshal.Copy(bytes, 0, data, bytes.Length);
            Marshal.WriteIntPtr(block, 0, data);
            Marshal.WriteInt64(block, 8, bytes.Length);
        }

        private static void FreeBlock(IntPtr block)
        {
            if (block == IntPtr.Zero)
                return;
            // Frees the data before the block, because the data's address is stored inside the
            // block. An unfilled block has none.
            var data = Marshal.ReadIntPtr(block, 0);
            if (data != IntPtr.Zero)
                Marshal.FreeHGlobal(data);
            Marshal.FreeHGlobal(block);
        }

        public void Abort() => _abort.Cancel();

        /// <summary>
        /// Ends the life of the pointers this request handed out: info texts, error text and both
        /// buffers. The caller must be finished with them. The fields are reset to zero, so nothing
        /// is freed twice.
        /// </summary>
        public void Release()
        {
            lock (_gate)
            {
                // Set under the gate, together with the frees below. A transfer that reaches its
                // end later takes the same gate, sees the flag and leaves the blocks alone.
                _released = true;
                _abort.Cancel();
                foreach (var p in _infoTexts.Values)
                    Marshal.FreeCoTaskMem(p);
                _infoTexts.Clear();
                if (_errorText != IntPtr.Zero)
                    Marshal.FreeCoTaskMem(_errorText);
                _errorText = IntPtr.Zero;
                // A running transfer fills the blocks only under the gate and not once released.
                FreeBlock(BodyBuffer);
                FreeBlock(_headerBuffer);
                BodyBuffer = IntPtr.Zero;
                _headerBuffer = IntPtr.Zero;
            }
        }

        /// <summary>
        /// Can be asked during the transfer for progress; the clock is still running then, so
        /// speeds are averages up to now. For example, 3,000,000 bytes after 1.5 seconds read as
        /// 2,000,000 bytes a second. Unknown numbers answer 0.
        /// </summary>
        public long InfoNumber(int key)
        {
            bool done = _done;
            double seconds = _clock.Elapsed.TotalSeconds;
            return key switch
            {
                InfoSizeDownload => Interlocked.Read(ref _downloaded),
                InfoSizeUpload => Interlocked.Read(ref _uploaded),
                InfoLengthDownload => Interlocked.Read(ref _length),
                InfoLengthUpload => Interlocked.Read(ref _uploadLength),
                InfoResponseCode => Volatile.Read(ref _status),
                InfoRedirectCount => Volatile.Read(ref _redirects),
                InfoSpeedDownload => seconds > 0 ? (long)(Interlocked.Read(ref _downloaded) / seconds) : 0,
                InfoSpeedUpload => seconds > 0 ? (long)(Interlocked.Read(ref _uploaded) / seconds) : 0,
                InfoTotalTime => (long)_clock.Elapsed.TotalMicroseconds,
                InfoPrimaryPort => done || _status != 0 ? Effective.Port : 0,
                InfoHttpVersion => _status == 0 ? 0 : _version.Major == 2 ? 3 : _version.Minor == 0 ? 1 : 2,
                _ => 0,
            };
        }

        public IntPtr InfoText(int key)
        {
            // Only the text type is answered, so a number info asked through this method gives a
            // null pointer rather than a number misread as an address.
            if ((key & InfoTypeMask) != InfoString)
                return IntPtr.Zero;
            string? text = key switch
            {
                InfoEffectiveUrl => Effective.AbsoluteUri,
                InfoContentType => _contentType,
                InfoRedirectUrl => _redirectUrl,
                InfoPrimaryIp => _status != 0 ? Effective.Host.Trim('[', ']') : null,
                InfoScheme => Effective.Scheme.ToUpperInvariant(),
                InfoEffectiveMethod => _method,
                _ => null,
            };
            if (text is null)
                return IntPtr.Zero;
            lock (_gate)
            {
                if (_released)
                    return IntPtr.Zero;
                // Asking the same info again frees the previous copy. A caller that needs the
                // older text must copy it before the next call with that key.
                if (_infoTexts.Remove(key, out var old))
                    Marshal.FreeCoTaskMem(old);
                // Texts go out as UTF-8, although text options come in as UTF-16; code on the
                // calling side has to handle both.
                var copy = Marshal.StringToCoTaskMemUTF8(text);
                _infoTexts[key] = copy;
                return copy;
            }
        }

        public IntPtr ErrorText()
        {
            // No text while the request is unfinished or when it succeeded. The text is converted
            // on the first call and the same pointer is answered until release.
            if (!_done || _result == Ok)
                return IntPtr.Zero;
            lock (_gate)
            {
                if (_released)
                    return IntPtr.Zero;
                if (_errorText == IntPtr.Zero)
                    _errorText = Marshal.StringToCoTaskMemUTF8(_error ?? "failed");
                return _errorText;
            }
        }

        private void Finish(int result, string? error)
        {
            // Stopping the clock freezes the total time and the average speeds at their final
            // values.
            _clock.Stop();
            _error = error;
            Volatile.Write(ref _result, result);
            // Must stay last: pollers treat this flag as leave to read the result, the error and
            // the buffers.
            _done = true;
        }

        /// <summary>
        /// Exceptions do not leave this method; each way out ends in Finish, so a poller gets a
        /// final code. Three causes can cancel the work: the caller's abort, the context's stop and
        /// the time limits. Separate token sources let the filters below tell them apart.
        /// </summary>
        public async Task Run(Context context, CancellationToken stop)
        {
            _clock.Start();
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(stop, _abort.Token);
            // The millisecond option wins over the one in seconds: 30 in option 13 gives 30000,
            // but 500 in option 155 gives 500 whatever option 13 says. Zero means no overall
            // limit.
            long timeoutMs = Number(OptTimeoutMs, Number(OptTimeout, 0) * 1000);
            if (timeoutMs > 0)
                linked.CancelAfter(TimeSpan.FromMilliseconds(timeoutMs));
            long slowBytes = Number(OptLowSpeedLimit, 0), slowSeconds = Number(OptLowSpeedTime, 0);
            using var slow = new CancellationTokenSource();
            // Both numbers must be set; with one of them missing the slow watch stays off and
            // FeedSlowWatch returns at once.
            if (slowBytes > 0 && slowSeconds > 0)
            {
                _slow = (slow, TimeSpan.FromSeconds(slowSeconds), slowBytes);
                slow.CancelAfter(_slow.Value.Span);
            }
            using var either = CancellationTokenSource.CreateLinkedTokenSource(linked.Token, slow.Token);
            try
            {
                var (result, error) = await Transfer(context, either.Token).ConfigureAwait(false);
                Finish(result, error);
            }
            catch (OperationCanceledException) when (_abort.IsCancellationRequested || stop.IsCancellationRequested)
            {
                // Tested first, so a transfer that was aborted while a time limit also ran out
                // reports 42, not 28.
                Finish(Aborted, "transfer stopped");
            }
            catch (OperationCanceledException) when (slow.IsCancellationRequested)
            {
                Finish(TimedOut, "operation too slow: less than " + slowBytes + " bytes/sec transferred the last " + slowSeconds + " seconds");
            }
            catch (OperationCanceledException)
            {
                // Neither an abort, the context's stop nor the slow watch was the cause, which
                // leaves the overall limit.
                Finish(TimedOut, "transfer timed out after " + timeoutMs + " ms");
            }
            catch (Exception e)
            {
                Finish(Classify(e), e.Message);
            }
        }

        // Fewer than the low-speed limit's bytes since the watch was last fed, for its span: the transfer is too slow.
        private (CancellationTokenSource Source, TimeSpan Span, long Bytes)? _slow;
        /// <summary>
        /// The byte count at which the watch was last rearmed; the next rearm needs the full limit
        /// on top of it.
        /// </summary>
        private long _slowMark;

        private void FeedSlowWatch(long received, bool head = false)
        {
            // With a limit of 1000 bytes in 10 seconds and the mark at 0, a total of 400 leaves
            // the timer running, and 1100 moves the mark to 1100 and grants another 10 seconds.
            // The arrival of a response head rearms it regardless of bytes.
            if (_slow is not { } w || !head && received - _slowMark < w.Bytes)
                return;
            _slowMark = received;
            try
            {
                w.Source.CancelAfter(w.Span);
            }
            catch (ObjectDisposedException)
            {
            }
        }

        private static int Classify(Exception e)
        {
            // Walks from the outermost exception inward and stops at the first match. A connect
            // time-out arrives wrapped: the connection error case accepts only a socket error or
            // no inner exception, so the walk goes on to ConnectTimeoutException and answers 28
            // rather than 7.
            for (var x = e; x is not null; x = x.InnerException)
            {
                if (x is ConnectTimeoutException)
                    return TimedOut;
                // HTTP_1_1_REQUIRED (0xd), or frames that are no HTTP/2 at all from a server of HTTP/1.1.
                if (x is HttpProtocolException { ErrorCode: 0xd })
                    return Http2Error;
                if (x is HttpRequestException { HttpRequestError: HttpRequestError.HttpProtocolError } && x.InnerException is not HttpProtocolException)
                    return Http2Error;
                if (x is HttpRequestException h)
                {
                    switch (h.HttpRequestError)
                    {
                        case HttpRequestError.NameResolutionError:
                            return CouldNotResolve;
                        case HttpRequestError.ConnectionError when h.InnerException is SocketException or null:
                            return CouldNotConnect;
                        case HttpRequestError.VersionNegotiationError:
                            return Http2Error;
                        case HttpRequestError.ResponseEnded:
                            return GotNothing;
                    }
                }
                if (x is SocketException)
                    return CouldNotConnect;
            }
            // Reached when nothing in the chain matched.
            return RecvError;
        }

        /// <summary>
        /// Chosen anew for every hop, since a redirect can move between http and https and the
        /// default differs for the two.
        /// </summary>
        private HttpVersionPolicy VersionFor(Uri target, out Version version)
        {
            long asked = Number(OptHttpVersion, 0);
            bool secure = target.Scheme == Uri.UriSchemeHttps;
            switch (asked)
            {
                case 1:
                    version = HttpVersion.Version10;
                    return HttpVersionPolicy.RequestVersionExact;
                case 2:
                    version = HttpVersion.Version11;
                    return HttpVersionPolicy.RequestVersionExact;
                case 3 or 4:
                    // In clear there is no TLS handshake to negotiate HTTP/2 in, so these two
                    // values ask for HTTP/1.1 there.
                    version = secure ? HttpVersion.Version20 : HttpVersion.Version11;
                    return HttpVersionPolicy.RequestVersionOrLower;
                case 5:
                    version = HttpVersion.Version20;
                    return HttpVersionPolicy.RequestVersionExact;
                default:
                    version = HttpVersion.Version20;
                    // Over TLS the server may settle on a lower version. In clear the version must
                    // be exact: allowed to go lower, the client would speak HTTP/1.1 instead of
                    // opening with HTTP/2.
                    return secure ? HttpVersionPolicy.RequestVersionOrLower : HttpVersionPolicy.RequestVersionExact;
            }
        }

        /// <summary>
        /// Makes a fresh message for each hop, because an HttpRequestMessage cannot be sent twice.
        /// </summary>
        private HttpRequestMessage Build(Uri target, HttpMethod method, byte[]? body)
        {
            var policy = VersionFor(target, out var version);
            var message = new HttpRequestMessage(method, target) { Version = version, VersionPolicy = policy };
            long connectMs = Number(OptConnectTimeoutMs, Number(OptConnectTimeout, 0) * 1000);
            if (connectMs > 0)
                message.Options.Set(ConnectTimeoutKey, TimeSpan.FromMilliseconds(connectMs));
            if (Text(OptUserAgent) is { Length: > 0 } agent)
                message.Headers.TryAddWithoutValidation("User-Agent", agent);
            if (Text(OptReferer) is { Length: > 0 } referer)
                message.Headers.TryAddWithoutValidation("Referer", referer);
            long resume = Number(OptResumeFromLarge, Number(OptResumeFrom, 0));
            // An explicit range wins over a resume offset. A range text "0-99" is sent as
            // "bytes=0-99", and a resume offset of 500 as "bytes=500-", which asks for the rest of
            // the file.
            if (Text(OptRange) is { Length: > 0 } range)
                message.Headers.TryAddWithoutValidation("Range", "bytes=" + range);
            else if (resume > 0)
                message.Headers.TryAddWithoutValidation("Range", "bytes=" + resume + "-");
            foreach (var (name, value) in Headers)
            {
                // These two describe the body, and .NET keeps them on the content. Content-Type is
                // picked up below; the length comes from the byte array itself.
                if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase) || name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                    continue;
                // The caller's headers replace those made from options, such as User-Agent or
                // Range. Of two lines with the same name the later one is sent.
                message.Headers.Remove(name);
                message.Headers.TryAddWithoutValidation(name, value);
            }
            if (body is not null)
            {
                message.Content = new ByteArrayContent(body);
                // The last Content-Type given wins. With none, LastOrDefault yields an empty tuple
                // whose value is null, and the form type is used.
                var type = Headers.LastOrDefault(h => h.Name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)).Value;
                message.Content.Headers.TryAddWithoutValidation("Content-Type", type ?? "application/x-www-form-urlencoded");
            }
            return message;
        }

        private HttpMethod MethodOf(out byte[]? body)
        {
            body = null;
            // Setting a body is enough to make a POST, unless HTTPGET was set to a non-zero
            // number. An explicit POST option wins over HTTPGET.
            bool post = Number(OptPost, 0) != 0 || Body is not null && Number(OptHttpGet, 0) == 0;
            string? custom = Text(OptCustomRequest);
            HttpMethod method = Number(OptNoBody, 0) != 0 ? HttpMethod.Head : post ? HttpMethod.Post : HttpMethod.Get;
            if (method == HttpMethod.Post)
                body = Body ?? [];
            // A custom method changes the verb but not the body: a body together with the custom
            // method "PUT" sends PUT with those bytes.
            return string.IsNullOrEmpty(custom) ? method : new HttpMethod(custom);
        }

        /// <summary>
        /// Sends the request and follows redirects until a final response, then hands it to
        /// ReadBody. Failures it recognises come back as a code with a text; the others surface as
        /// exceptions that Run turns into codes.
        /// </summary>
        private async Task<(int, string?)> Transfer(Context context, CancellationToken token)
        {
            var method = MethodOf(out byte[]? body);
            bool follow = Number(OptFollowLocation, 0) != 0;
            long maxRedirs = Number(OptMaxRedirs, -1);
            var client = context.Client(Number(OptSslVerifyPeer, 1) != 0);
            var target = _uri;
            while (true)
            {
                // Updated on each hop, so the URL, scheme and method infos describe the latest
                // request sent.
                Effective = target;
                _method = method.Method;
                using var message = Build(target, method, body);
                if (body is not null)
                {
                    Interlocked.Exchange(ref _uploadLength, body.Length);
                }
                using var response = await client.SendAsync(message, token).ConfigureAwait(false);
                // Connecting and waiting for the head also count against the slow watch; the
                // head's arrival starts a new span for the body.
                FeedSlowWatch(Interlocked.Read(ref _downloaded), head: true);
                if (body is not null)
                    Interlocked.Exchange(ref _uploaded, body.Length);
                int status = (int)response.StatusCode;
                _version = response.Version;
                var location = response.Headers.Location;
                if (status is 301 or 302 or 303 or 307 or 308 && location is not null)
                {
                    // A relative Location is resolved against the current hop, not the first URL:
                    // at path "/a/b", "c" leads to "/a/c".
                    var next = location.IsAbsoluteUri ? location : new Uri(target, location);
                    if (!follow)
                    {
                        // Not following is no error: the target is kept for the redirect info and
                        // the 3xx response goes on below as the final one, body included.
                        _redirectUrl = next.AbsoluteUri;
                    }
                    else
                    {
                        // Tested before counting. With a limit of 2, two redirects are followed
                        // and the third ends with 47 while the count stays 2; a limit of 0 refuses
                        // the first.
                        if (maxRedirs >= 0 && _redirects >= maxRedirs)
                        {
                            Volatile.Write(ref _status, status);
                            return (TooManyRedirects, "more than " + maxRedirs + " redirects");
                        }
                        Interlocked.Increment(ref _redirects);
                        if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                            return (UnsupportedProtocol, "redirect to an unsupported protocol: " + next.Scheme);
                        // A POST goes on as a GET without its body after 301, 302 and 303. After
                        // 307 and 308 the same method and body are sent again, as they are for
                        // other methods that carry a body.
                        if (status is 301 or 302 or 303 && method == HttpMethod.Post)
                        {
                            method = HttpMethod.Get;
                            body = null;
                        }
                        target = next;
                        continue;
                    }
                }
                Volatile.Write(ref _status, status);
                _contentType = response.Content.Headers.ContentType?.ToString();
                // An unannounced length becomes 0, which turns off the early size check here and
                // the short-body check in ReadBody. The size limit is still enforced block by
                // block in Pump.
                long announced = response.Content.Headers.ContentLength ?? 0;
                Interlocked.Exchange(ref _length, announced);
                // Called for the final response only, so headers of followed redirects do not
                // reach the header buffer.
                KeepHeaders(response);
                if (status >= 400 && Number(OptFailOnError, 0) != 0)
                    return (HttpReturnedError, "the requested URL returned error: " + status);
                long limit = Number(OptMaxFileSizeLarge, Number(OptMaxFileSize, 0));
                if (limit > 0 && announced > limit)
                    return (FileSizeExceeded, "the file is larger than " + limit + " bytes");
                // Looks at the message rather than the options, so a Range header set by the
                // caller counts too. Status 200 to such a request means the server ignored the
                // range and is sending the whole file.
                bool ranged = message.Headers.Contains("Range");
                return await ReadBody(response, method == HttpMethod.Head, announced, limit, ranged && status == 200, token).ConfigureAwait(false);
            }
        }

        private void KeepHeaders(HttpResponseMessage response)
        {
            var text = new StringBuilder();
            // Builds a header block in wire form: "HTTP/1.1 200" or "HTTP/2 200" without a reason
            // phrase, one line per value, then an empty line.
            text.Append("HTTP/").Append(response.Version.Major);
            if (response.Version.Major < 2)
                text.Append('.').Append(response.Version.Minor);
            text.Append(' ').Append((int)response.StatusCode).Append("\r\n");
            foreach (var h in response.Headers.Concat(response.Content.Headers))
                foreach (var v in h.Value)
                    text.Append(h.Key).Append(": ").Append(v).Append("\r\n");
            _responseHeaders = text.Append("\r\n").ToString();
        }

        /// <summary>Copies the body to the sink; a failure's result and text, or null when the body ended.</summary>
        private async Task<(int, string?)?> Pump(Stream source, Stream? sink, long announced, long limit, CancellationToken token)
        {
            byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
            try
            {
                while (true)
                {
                    int n;
                    try
                    {
                        n = await source.ReadAsync(buffer, token).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is IOException or HttpRequestException && !token.IsCancellationRequested)
                    {
                        // Bytes still owed make it a partial file: 1000 announced and 600 received
                        // gives 18 with 400 remaining. With nothing owed, or no length announced,
                        // it is 56.
                        long got = Interlocked.Read(ref _downloaded);
                        return announced > got ? (PartialFile, "transfer closed with " + (announced - got) + " bytes remaining to read")
                            : (RecvError, "failure when receiving data: " + e.Message);
                    }
                    if (n == 0)
                        return null;
                    FeedSlowWatch(Interlocked.Read(ref _downloaded) + n);
                    // Checked before the write, so the output does not grow past the limit: with a
                    // limit of 100 and 90 received, a block of 20 ends the transfer and none of it
                    // is written.
                    if (limit > 0 && Interlocked.Read(ref _downloaded) + n > limit)
                        return (FileSizeExceeded, "the file is larger than " + limit + " bytes");
                    if (sink is not null)
                    {
                        try
                        {
                            // Written synchronously on the transfer's thread: a pool hop per block costs more
                            // than a write into the page cache.
                            sink.Write(buffer, 0, n);
                        }
                        catch (IOException e)
                        {
                            return (WriteError, "failure writing output: " + e.Message);
                        }
                    }
                    // Counted after the write, so a progress reading does not include bytes that
                    // have yet to reach the sink.
                    Interlocked.Add(ref _downloaded, n);
                }
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        /// <summary>
        /// Chooses the sink, pumps the body into it and publishes the buffers. The native blocks
        /// are filled only on the way to success; a failed transfer leaves them empty, though bytes
        /// already written to a file stay there.
        /// </summary>
        private async Task<(int, string?)> ReadBody(HttpResponseMessage response, bool head, long announced, long limit, bool wholeForRange, CancellationToken token)
        {
            string? path;
            bool append;
            bool toMemory;
            lock (_gate)
            {
                path = OutputPath;
                // The whole file for a range asked: appended, it would double what the file held.
                append = Append && !wholeForRange;
                toMemory = BodyBuffer != IntPtr.Zero;
            }
            Stream? sink = null;
            var memory = toMemory ? new MemoryStream() : null;
            try
            {
                if (path is not null && !head)
                {
                    try
                    {
                        // The full path is taken first so that a bare file name also has a folder.
                        // Missing folders are created.
                        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
                        if (!string.IsNullOrEmpty(folder))
                            Directory.CreateDirectory(folder);
                        // Append creates a missing file, and Create empties an existing one. The
                        // buffer size 0 turns off the stream's own buffering, since Pump already
                        // writes in large blocks.
                        sink = new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, 0, useAsync: false);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                    {
                        return (WriteError, "cannot write " + path + ": " + e.Message);
                    }
                }
                // With neither a file nor a buffer set the sink stays null: the body is still read
                // and counted, then dropped.
                sink ??= memory;
                if (!head)
                {
                    await using var source = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                    if (await Pump(source, sink, announced, limit, token).ConfigureAwait(false) is { } failure)
                        return failure;
                }
                // Catches a body that ended early without an exception. HEAD is left out because
                // its response announces a length that no body follows.
                if (announced > 0 && !head && Interlocked.Read(ref _downloaded) < announced)
                    return (PartialFile, "transfer closed with " + (announced - Interlocked.Read(ref _downloaded)) + " bytes remaining to read");
                if (sink is not null && sink != memory)
                    sink.Flush();
                _memoryBody = memory?.ToArray();
                // Runs before Finish sets the done flag, so a caller that sees the request done
                // finds its blocks filled. The gate keeps Release from freeing them halfway
                // through.
                lock (_gate)
                {
                    if (!_released)
                    {
                        if (BodyBuffer != IntPtr.Zero && _memoryBody is not null)
                            FillBlock(BodyBuffer, _memoryBody);
                        if (_headerBuffer != IntPtr.Zero)
                            FillBlock(_headerBuffer, Encoding.UTF8.GetBytes(_responseHeaders));
                    }
                }
                return (Ok, null);
            }
            finally
            {
                // The file is closed on failures and cancellation as well, before the request
                // reads as done, so the caller can then open or delete it.
                if (sink is not null && sink != memory)
                    sink.Dispose();
            }
        }
    }
}
