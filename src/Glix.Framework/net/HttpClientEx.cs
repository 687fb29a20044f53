using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Com.Tarsk.Framework.Net;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using SysHttp = System.Net.Http;

/// <summary>
/// HTTP requests for Lua that do not block: each <see cref="HttpRequest"/> is an independent request whose
/// callback runs once, on the main thread, with (0, body text) on success or (status code, text received so
/// far) on failure; the status is -1 until a response arrived, which includes error statuses (400 and
/// above). Certificates are validated by the platform's rules.
/// </summary>
public class HttpClientEx
{
    /// <summary>The request method.</summary>
    public enum HttpVerb
    {
        GET = 0,
        POST = 1,
        HEAD = 2,
    }

    /// <summary>Cookies and referer carried between requests of one <see cref="RequestInfo"/>.</summary>
    public class HttpClientContext
    {
        public CookieCollection? Cookies { get; set; }

        public string? Referer { get; set; }
    }

    /// <summary>What Lua describes of a request; after it, it holds the response headers (and the context).</summary>
    public class RequestInfo(string url)
    {
        public string Url { get; set; } = url;

        /// <summary>Non-null makes the request a POST.</summary>
        public byte[]? PostData { get; set; }

        /// <summary>Milliseconds, for the request and for each read.</summary>
        public int Timeout { get; set; } = GameConfig.httpTimeout * 1000;

        /// <summary>Carried for the caller.</summary>
        public int MsgID { get; set; }

        public bool KeepContext { get; set; }

        public bool KeepAlive { get; set; }

        public bool AllowAutoRedirect { get; set; }

        public string DefaultLanguage { get; set; } = "zh-CN";

        public Encoding DefaultEncoding { get; set; } = Encoding.UTF8;

        public HttpVerb Verb { get; set; } = HttpVerb.POST;

        public string Accept { get; set; } = "*/*";

        public string ContentType { get; set; } = "application/x-www-form-urlencoded";

        public string UserAgent { get; set; } = Com.Tarsk.Framework.Net.HttpClient.DefaultUserAgent;

        /// <summary>In: extra request headers. Out: the response's headers.</summary>
        public WebHeaderCollection? ResponseHeaders { get; set; }

        public HttpClientContext? Context { get; set; }
    }

    /// <summary>What came back.</summary>
    public class ResponseInfo(RequestInfo request)
    {
        public RequestInfo RequestInfo { get; } = request;

        /// <summary>-1 until a response has been received.</summary>
        public int StatusCode { get; set; } = -1;

        public WebHeaderCollection? Headers { get; set; }
    }

    /// <summary>One request in flight.</summary>
    public class StateObject
    {
        internal StateObject(ResponseInfo response, SysHttp.HttpRequestMessage request, Action<int, string?>? action)
        {
            ResponseInfo = response;
            Request = request;
            Action = action;
        }

        public ResponseInfo ResponseInfo { get; }

        public SysHttp.HttpRequestMessage? Request { get; internal set; }

        public SysHttp.HttpResponseMessage? Response { get; internal set; }

        public Stream? ResponseStream { get; internal set; }

        public MemoryStream? Stream { get; internal set; } = new();

        public byte[] tempBuffer = new byte[4096];

        public Action<int, string?>? Action { get; }

        /// <summary>The body so far, or null once the buffer is gone.</summary>
        public byte[]? GetBytes() => Stream?.ToArray();

        /// <summary>The body so far, decoded with the detected charset and URL-decoded.</summary>
        public string? GetString()
        {
            var bytes = GetBytes();
            return bytes is null ? null : WebUtility.UrlDecode(GetEncoding(bytes).GetString(bytes));
        }

        public Encoding GetEncoding(byte[] bytes) =>
            HttpText.Lookup(GetEncodingFromHeaders() ?? GetEncodingFromBody(bytes), ResponseInfo.RequestInfo.DefaultEncoding);

        public string? GetEncodingFromHeaders() => HttpText.FromContentType(ResponseInfo.Headers?[HttpResponseHeader.ContentType]);

        public string? GetEncodingFromBody(byte[] bytes) => HttpText.FromBody(bytes);
    }

    private static readonly SysHttp.SocketsHttpHandler s_direct = NewHandler(false);
    private static readonly SysHttp.SocketsHttpHandler s_redirecting = NewHandler(true);
    private static readonly SysHttp.HttpMessageInvoker s_directInvoker = new(s_direct, disposeHandler: false);
    private static readonly SysHttp.HttpMessageInvoker s_redirectingInvoker = new(s_redirecting, disposeHandler: false);

    /// <summary>Requests to one host share at most 100 connections.</summary>
    public HttpClientEx()
    {
    }

    /// <summary>Starts the request and returns at once; <paramref name="callback"/> runs once on the main thread.</summary>
    /// <exception cref="UriFormatException">The URL cannot be parsed; no callback follows.</exception>
    public void HttpRequest(RequestInfo info, Action<int, string?>? callback)
    {
        ArgumentNullException.ThrowIfNull(info);
        var state = InitWebRequest(info, callback);
        _ = Task.Run(() => GetResponseAsync(state));
    }

    /// <summary>Closes the body buffer, the response stream and the response, and forgets the request.</summary>
    public static void ClearState(StateObject state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.Stream?.Dispose();
        state.Stream = null;
        state.ResponseStream?.Dispose();
        state.ResponseStream = null;
        state.Response?.Dispose();
        state.Response = null;
        state.Request?.Dispose();
        state.Request = null;
    }

    private static StateObject InitWebRequest(RequestInfo info, Action<int, string?>? callback)
    {
        var uri = new Uri(info.Url, UriKind.Absolute);
        var request = new SysHttp.HttpRequestMessage(SysHttp.HttpMethod.Get, uri);
        request.Headers.ConnectionClose = !info.KeepAlive;
        request.Headers.TryAddWithoutValidation("Accept", info.Accept);
        request.Headers.TryAddWithoutValidation("User-Agent", info.UserAgent);
        request.Headers.TryAddWithoutValidation("Accept-Language", info.DefaultLanguage);
        if (info.ResponseHeaders is { Count: > 0 } extra)
        {
            foreach (string? name in extra.AllKeys)
            {
                if (name is not null)
                    request.Headers.TryAddWithoutValidation(name, extra[name]);
            }
        }
        info.Context ??= new HttpClientContext();
        if (info.Context.Cookies is { Count: > 0 } cookies)
            request.Headers.TryAddWithoutValidation("Cookie", string.Join("; ", cookies.Select(c => c.Name + "=" + c.Value)));
        if (!string.IsNullOrEmpty(info.Context.Referer))
            request.Headers.TryAddWithoutValidation("Referer", info.Context.Referer);
        if (info.Verb == HttpVerb.HEAD)
        {
            request.Method = SysHttp.HttpMethod.Head;
        }
        else if (info.PostData is not null)
        {
            info.Verb = HttpVerb.POST;
            request.Method = SysHttp.HttpMethod.Post;
        }
        else
        {
            info.Verb = HttpVerb.GET;
        }
        // The content type goes with every request; the runtime keeps it among the content's headers, so a
        // request without data carries an empty body.
        request.Content = new SysHttp.ByteArrayContent(request.Method == SysHttp.HttpMethod.Post ? info.PostData ?? [] : []);
        if (MediaTypeHeaderValue.TryParse(info.ContentType, out var contentType))
            request.Content.Headers.ContentType = contentType;
        return new StateObject(new ResponseInfo(info), request, callback);
    }

    private static async Task GetResponseAsync(StateObject state)
    {
        var info = state.ResponseInfo.RequestInfo;
        string step = "GetResponseAsync";
        try
        {
            var timeout = TimeSpan.FromMilliseconds(Math.Max(1, info.Timeout));
            var invoker = info.AllowAutoRedirect ? s_redirectingInvoker : s_directInvoker;
            step = info.PostData is { Length: > 0 } ? "EndRequest" : "EndResponse";
            SysHttp.HttpResponseMessage response;
            using (var cts = new CancellationTokenSource(timeout))
                response = await invoker.SendAsync(state.Request!, cts.Token).ConfigureAwait(false);
            step = "EndResponse";
            state.Response = response;
            var headers = Com.Tarsk.Framework.Net.HttpClient.Headers(response);
            if ((int)response.StatusCode >= 400)
                throw new SysHttp.HttpRequestException("the server answered " + (int)response.StatusCode, null, response.StatusCode);
            state.ResponseInfo.StatusCode = (int)response.StatusCode;
            state.ResponseInfo.Headers = headers;
            info.ResponseHeaders = Com.Tarsk.Framework.Net.HttpClient.Headers(response);
            if (info.KeepContext)
            {
                var jar = new CookieContainer();
                var uri = new Uri(info.Url);
                if (response.Headers.TryGetValues("Set-Cookie", out var setCookies))
                {
                    foreach (string c in setCookies)
                        jar.SetCookies(uri, c);
                }
                info.Context!.Cookies = jar.GetCookies(uri);
                info.Context.Referer = info.Url;
            }
            step = "ReadCallBack";
            state.ResponseStream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            while (true)
            {
                int n;
                using (var cts = new CancellationTokenSource(timeout))
                    n = await state.ResponseStream.ReadAsync(state.tempBuffer, cts.Token).ConfigureAwait(false);
                if (n == 0)
                    break;
                state.Stream!.Write(state.tempBuffer, 0, n);
            }
            string? text = state.GetString();
            ClearState(state);
            Complete(state, 0, text);
        }
        catch (Exception e)
        {
            HandException(e, state, step);
        }
    }

    private static void HandException(Exception e, StateObject state, string step)
    {
        int code = state.ResponseInfo.StatusCode;
        string? text;
        try
        {
            text = state.GetString();
        }
        catch (Exception)
        {
            text = null;
        }
        ClearState(state);
        var info = state.ResponseInfo.RequestInfo;
        // The post data can be a signed form or a password: only its size goes to the log.
        Debugger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Http Exception! {0} url:{1} data:{2}, method:{3} exception:{4}",
            DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), HttpLog.Address(info.Url),
            info.PostData is null ? "none" : info.PostData.Length.ToString(CultureInfo.InvariantCulture) + " bytes", step, HttpLog.Reason(e)));
        Complete(state, code, text);
    }

    private static void Complete(StateObject state, int code, string? text)
    {
        var action = state.Action;
        if (action is null)
            return;
        MainThread.Post(() => action(code, text));
    }

    private static SysHttp.SocketsHttpHandler NewHandler(bool redirect) => new()
    {
        AllowAutoRedirect = redirect,
        UseCookies = false,
        MaxConnectionsPerServer = 100,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    };
}
