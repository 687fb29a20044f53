using System.Runtime.InteropServices;
using System.Text;
using Com.Tarsk.Framework;
using Glix.Engine;

namespace Com.Quillorbs.Download;

/// <summary>
/// The entry points of the transfer library "libhttp2", by their library names. Each call goes to the
/// library registered under <see cref="dllName"/>; a missing library fails as loading a missing shared
/// library does. Handles are pointer-sized, 0 for none.
/// </summary>
public static class LibHttp2
{
    public const string dllName = "libhttp2";

    private static IHttp2Library Lib => NativeLibraries.Get<IHttp2Library>(dllName);

    /// <summary>The library registered now.</summary>
    internal static IHttp2Library Library => Lib;

    public static IntPtr http2_init() => Lib.http2_init();

    public static int http2_setoptL(IntPtr context, int key, long value) => Lib.http2_setoptL(context, key, value);

    public static int http2_setoptS(IntPtr context, int key, IntPtr value) => Lib.http2_setoptS(context, key, value);

    public static int http2_request_count(IntPtr context) => Lib.http2_request_count(context);

    public static void http2_release(IntPtr context, int wait_for_thread_exit) => Lib.http2_release(context, wait_for_thread_exit);

    public static IntPtr http2_create_request(string url) => Lib.http2_create_request(url);

    public static void http2_request_release(IntPtr request) => Lib.http2_request_release(request);

    public static void http2_request_abort(IntPtr request) => Lib.http2_request_abort(request);

    public static int http2_request_set_output_file(IntPtr request, string path, int append) => Lib.http2_request_set_output_file(request, path, append);

    public static IntPtr http2_request_create_output_buffer(IntPtr request) => Lib.http2_request_create_output_buffer(request);

    public static IntPtr http2_request_create_reasponse_header_buffer(IntPtr request) => Lib.http2_request_create_reasponse_header_buffer(request);

    public static int http2_request_setoptL(IntPtr request, int key, long value) => Lib.http2_request_setoptL(request, key, value);

    public static int http2_request_setoptS(IntPtr request, int key, IntPtr value) => Lib.http2_request_setoptS(request, key, value);

    public static long http2_request_get_infoL(IntPtr request, int key) => Lib.http2_request_get_infoL(request, key);

    public static IntPtr http2_request_get_infoS(IntPtr request, int key) => Lib.http2_request_get_infoS(request, key);

    public static int http2_request_is_done(IntPtr request) => Lib.http2_request_is_done(request);

    public static int http2_request_result(IntPtr request) => Lib.http2_request_result(request);

    public static IntPtr http2_request_strerror(IntPtr request) => Lib.http2_request_strerror(request);

    public static int http2_request_set_header(IntPtr request, string headers) => Lib.http2_request_set_header(request, headers);

    public static int http2_request_start(IntPtr request, IntPtr context) => Lib.http2_request_start(request, context);
}

/// <summary>Makes requests; owns what it needs to run them.</summary>
public interface IContext : IDisposable
{
    IRequest? Get(string url);

    IRequest? Post(string url, string postData);

    /// <summary>No request it made is still running.</summary>
    bool isDone { get; }
}

/// <summary>One transfer.</summary>
public interface IRequest : IDisposable
{
    ulong downloadedBytes { get; }

    float downloadProgress { get; }

    bool isError { get; }

    string? error { get; }

    bool isDone { get; }

    /// <summary>The response status, 0 while none arrived (or none ever did).</summary>
    long responseCode { get; }

    IRequest SetOpt(int key, long value);

    IRequest SetOpt(int key, string value);

    /// <summary>The response body goes to <paramref name="path"/>, appended or replacing the file.</summary>
    IRequest SetOutput(string path, bool append);

    /// <summary>Starts the transfer; the answer is a wait that holds a routine until the request is done.</summary>
    object Send();
}

/// <summary>
/// A context of the transfer library: its requests run on the library's threads and are polled. A server
/// found to speak only HTTP/1.1 (<see cref="TryFallBack"/>) gets HTTP/1.1 requests from every context of
/// the process from then on.
/// </summary>
public sealed class Http2 : IContext
{
    public const string dllName = LibHttp2.dllName;

    // libcurl's result for a failure of the HTTP/2 layer, and its value of CURLOPT_HTTP_VERSION for HTTP/1.1.
    private const int ResultHttp2 = 16;
    private const long HttpVersion11 = 2;

    private static readonly HashSet<string> s_http1Only = new(StringComparer.OrdinalIgnoreCase);

    public IntPtr context;

    // The library the context was made by: its handles mean nothing to another one.
    private readonly IHttp2Library _lib;

    public Http2()
    {
        _lib = LibHttp2.Library;
        context = _lib.http2_init();
    }

    public IRequest? Get(string url) => Make(url);

    public IRequest? Post(string url, string postData) => Make(url)?.Post(Encoding.UTF8.GetBytes(postData ?? ""));

    private Request? Make(string url)
    {
        var handle = _lib.http2_create_request(url);
        if (handle == IntPtr.Zero)
            return null;
        var request = new Request(handle, context, _lib) { server = ServerOf(url) };
        if (IsHttp1Only(request.server))
            request.SetOpt(CURLOpt.CURLOPT_HTTP_VERSION, HttpVersion11);
        return request;
    }

    private static string ServerOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Scheme + "://" + uri.Authority : url;

    private static bool IsHttp1Only(string server)
    {
        lock (s_http1Only)
            return s_http1Only.Contains(server);
    }

    /// <summary>
    /// When <paramref name="failed"/> is an HTTP/2 request that found no HTTP/2 on its server (the library's
    /// HTTP/2 failure before any response), marks the server as one of HTTP/1.1, saying so once, and answers
    /// true: the request is worth making again, and the next one goes over HTTP/1.1.
    /// </summary>
    public static bool TryFallBack(IRequest failed)
    {
        if (failed is not Request r || r.handle == IntPtr.Zero || r.server is null || r.responseCode != 0 || r.result != ResultHttp2)
            return false;
        bool first;
        lock (s_http1Only)
            first = s_http1Only.Add(r.server);
        if (first)
            Debugger.LogWarning("HTTP/2 refused by " + r.server + " (" + r.error + "): falling back to HTTP/1.1 for this server");
        return !r.http1;
    }

    public bool isDone => context == IntPtr.Zero || _lib.http2_request_count(context) == 0;

    /// <summary>Stops the context's transfers and returns once its threads have ended.</summary>
    public void Dispose()
    {
        if (context == IntPtr.Zero)
            return;
        _lib.http2_release(context, 1);
        context = IntPtr.Zero;
    }

    /// <summary>One request of the library. A routine that yields it stays suspended until it is done.</summary>
    public sealed class Request : CustomWait, IRequest
    {
        public IntPtr handle;
        public IntPtr context;
        public readonly List<IntPtr> strings = [];
        public readonly Dictionary<string, string> headers = new(StringComparer.Ordinal);

        // The scheme and authority asked, and whether the request was made for HTTP/1.1.
        internal string? server;
        internal bool http1;

        // The library that made the handle, looked up once rather than at every call of a frame's polling.
        private readonly IHttp2Library _lib;

        public Request(IntPtr handle, IntPtr context)
            : this(handle, context, LibHttp2.Library)
        {
        }

        internal Request(IntPtr handle, IntPtr context, IHttp2Library lib)
        {
            _lib = lib;
            this.handle = handle;
            this.context = context;
            SetOpt(CURLOpt.CURLOPT_SSL_VERIFYPEER, 1L);
            SetOpt(CURLOpt.CURLOPT_CONNECTTIMEOUT, 5L);
            SetOpt(CURLOpt.CURLOPT_DNS_CACHE_TIMEOUT, 7L);
            SetOpt(CURLOpt.CURLOPT_HAPPY_EYEBALLS_TIMEOUT_MS, 9L);
            SetOpt(CURLOpt.CURLOPT_ACCEPTTIMEOUT_MS, 12L);
            SetOpt(CURLOpt.CURLOPT_FOLLOWLOCATION, 1L);
            SetOpt(CURLOpt.CURLOPT_PIPEWAIT, 0L);
        }

        public override bool KeepWaiting => !isDone;

        /// <summary>Makes the request a POST of <paramref name="bytes"/>; the library keeps its own copy.</summary>
        public Request Post(byte[] bytes)
        {
            var buffer = Marshal.AllocHGlobal(Math.Max(bytes.Length, 1));
            try
            {
                Marshal.Copy(bytes, 0, buffer, bytes.Length);
                SetOpt(CURLOpt.CURLOPT_POST, 1L);
                SetOpt(CURLOpt.CURLOPT_POSTFIELDSIZE, (long)bytes.Length);
                SetOpt(CURLOpt.CURLOPT_COPYPOSTFIELDS, buffer);
            }
            finally
            {
                Marshal.FreeHGlobal(buffer);
            }
            return this;
        }

        public IRequest SetOpt(int key, long value)
        {
            if (key == CURLOpt.CURLOPT_HTTP_VERSION)
                http1 = value == HttpVersion11;
            _lib.http2_request_setoptL(handle, key, value);
            return this;
        }

        public IRequest SetOpt(int key, IntPtr value)
        {
            _lib.http2_request_setoptS(handle, key, value);
            return this;
        }

        /// <summary>Passes a NUL-terminated UTF-16 copy of the text, kept until the request is disposed.</summary>
        public IRequest SetOpt(int key, string value)
        {
            var copy = Marshal.StringToHGlobalUni(value);
            strings.Add(copy);
            return SetOpt(key, copy);
        }

        public IRequest SetOutput(string path, bool append)
        {
            _lib.http2_request_set_output_file(handle, path, append ? 1 : 0);
            return this;
        }

        public void SetRequestHeader(string name, string value) => headers[name] = value;

        public string? GetRequestHeader(string name) => headers.TryGetValue(name, out var v) ? v : null;

        public object Send()
        {
            var text = new StringBuilder();
            foreach (var (name, value) in headers)
                text.Append(name).Append(": ").Append(value).Append('\n');
            if (text.Length > 0)
                _lib.http2_request_set_header(handle, text.ToString());
            _lib.http2_request_start(handle, context);
            return this;
        }

        public void Abort() => _lib.http2_request_abort(handle);

        public long GetInfo(int key) => _lib.http2_request_get_infoL(handle, key);

        public string? GetstringInfo(int key)
        {
            var text = _lib.http2_request_get_infoS(handle, key);
            return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
        }

        public int result => _lib.http2_request_result(handle);

        public string? error
        {
            get
            {
                var text = _lib.http2_request_strerror(handle);
                return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
            }
        }

        public bool isDone => handle == IntPtr.Zero || _lib.http2_request_is_done(handle) != 0;

        public ulong downloadedBytes => (ulong)Math.Max(0, GetInfo(CURLOpt.CURLINFO_SIZE_DOWNLOAD_T));

        public float downloadProgress => Ratio(GetInfo(CURLOpt.CURLINFO_SIZE_DOWNLOAD_T), GetInfo(CURLOpt.CURLINFO_CONTENT_LENGTH_DOWNLOAD_T));

        public ulong uploadedBytes => (ulong)Math.Max(0, GetInfo(CURLOpt.CURLINFO_SIZE_UPLOAD_T));

        public float uploadProgress => Ratio(GetInfo(CURLOpt.CURLINFO_SIZE_UPLOAD_T), GetInfo(CURLOpt.CURLINFO_CONTENT_LENGTH_UPLOAD_T));

        private static float Ratio(long part, long whole) => whole <= 0 ? 0f : (float)part / whole;

        public long responseCode => GetInfo(CURLOpt.CURLINFO_RESPONSE_CODE);

        /// <summary>Set: follow at most that many redirects. Get: the redirects followed.</summary>
        public int redirectLimit
        {
            get => (int)GetInfo(CURLOpt.CURLINFO_REDIRECT_COUNT);
            set
            {
                SetOpt(CURLOpt.CURLOPT_FOLLOWLOCATION, 1L);
                SetOpt(CURLOpt.CURLOPT_MAXREDIRS, (long)value);
            }
        }

        public bool isNetworkError => responseCode == 0 && result != 0;

        // 206 is the answer to a resumed transfer (CURLOPT_RESUME_FROM).
        public bool isHttpError => responseCode is not (200 or 206);

        public bool isError => result != 0 || isHttpError;

        public void Dispose()
        {
            foreach (var copy in strings)
                Marshal.FreeHGlobal(copy);
            strings.Clear();
            if (handle != IntPtr.Zero)
            {
                _lib.http2_request_release(handle);
                handle = IntPtr.Zero;
            }
        }
    }
}
