using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Com.Tarsk.Framework.Utils;
using SysHttp = System.Net.Http;

namespace Com.Tarsk.Framework.Net;

/// <summary>The request method of <see cref="HttpClient"/>.</summary>
public enum HttpVerb
{
    GET = 0,
    POST = 1,
    HEAD = 2,
}

/// <summary>What <see cref="HttpClient.SaveAsFile(string, FileExistsAction)"/> does with an existing file.</summary>
public enum FileExistsAction
{
    /// <summary>Replace the file's content (the file is truncated first).</summary>
    Overwrite = 0,
    Append = 1,
    Cancel = 2,
}

/// <summary>Cookies and referer carried from one request to the next.</summary>
public class HttpClientContext
{
    public CookieCollection? Cookies { get; set; }

    public string? Referer { get; set; }
}

/// <summary>Download progress: body bytes read so far, and the declared length (-1: none declared).</summary>
public class StatusUpdateEventArgs(int got, int total) : EventArgs
{
    public int BytesGot { get; } = got;

    public int BytesTotal { get; } = total;
}

/// <summary>A file record for uploads.</summary>
public class HttpUploadingFile
{
    /// <summary>Reads the whole file; it must exist.</summary>
    public HttpUploadingFile(string fileName, string fieldName)
    {
        FileName = fileName;
        FieldName = fieldName;
        Data = File.ReadAllBytes(fileName);
    }

    public HttpUploadingFile(byte[] data, string fileName, string fieldName)
    {
        Data = data;
        FileName = fileName;
        FieldName = fieldName;
    }

    public string FileName { get; set; }

    public string FieldName { get; set; }

    public byte[] Data { get; set; }
}

/// <summary>
/// One blocking HTTP request at a time, answering the whole body as bytes, text or a file. Redirects are
/// not followed and connections are not kept alive; certificates are validated by the platform's rules.
/// Transport failures, time-outs and HTTP error statuses (400 and above) reach the caller as exceptions,
/// after the response has been closed.
/// </summary>
public class HttpClient
{
    /// <summary>The declared default user agent; servers of the game expect it.</summary>
    public const string DefaultUserAgent = "Mozilla/4.0 (compatible; MSIE 6.0; Windows NT 5.2; SV1; .NET CLR 1.1.4322; .NET CLR 2.0.50727)";

    private const int ChunkSize = 4096;

    private bool keepContext;
    private HttpClientContext context;
    private WebHeaderCollection? responseHeaders;

    public HttpClient()
        : this(null, null, false)
    {
    }

    public HttpClient(string? url)
        : this(url, null, false)
    {
    }

    public HttpClient(string? url, HttpClientContext? context)
        : this(url, context, false)
    {
    }

    public HttpClient(string? url, HttpClientContext? context, bool keepContext)
    {
        Url = url;
        this.context = context ?? new HttpClientContext();
        this.keepContext = keepContext;
    }

    /// <summary>Progress of <see cref="GetBytes"/>, raised after every chunk on the calling thread.</summary>
    public event EventHandler<StatusUpdateEventArgs>? StatusUpdate;

    public bool KeepContext
    {
        get => keepContext;
        set => keepContext = value;
    }

    public string DefaultLanguage { get; set; } = "zh-CN";

    public Encoding DefaultEncoding { get; set; } = Encoding.UTF8;

    public string Accept { get; set; } = "*/*";

    public string UserAgent { get; set; } = DefaultUserAgent;

    public HttpVerb Verb { get; set; } = HttpVerb.POST;

    public HttpClientContext Context
    {
        get => context;
        set => context = value ?? new HttpClientContext();
    }

    public string? Url { get; set; }

    /// <summary>Headers of the last response.</summary>
    public WebHeaderCollection? ResponseHeaders => responseHeaders;

    /// <summary>First byte of a range request; 0: no range.</summary>
    public int StartPoint { get; set; }

    /// <summary>Last byte of a range request; 0: to the end.</summary>
    public int EndPoint { get; set; }

    public byte[]? PostData { get; set; }

    /// <summary>The last request built.</summary>
    public SysHttp.HttpRequestMessage? Request { get; private set; }

    /// <summary>Time-out of the request and of each read, in seconds; the configured HTTP time-out by default.</summary>
    public int TimeoutSeconds { get; set; } = GameConfig.httpTimeout;

    /// <summary>Prepares a new GET: no post data, no response headers, no range. Context, URL and headers stay.</summary>
    public void Reset()
    {
        Verb = HttpVerb.GET;
        PostData = null;
        responseHeaders = null;
        StartPoint = 0;
        EndPoint = 0;
    }

    /// <summary>Builds the request for <see cref="Url"/> (with the body for POST).</summary>
    public SysHttp.HttpRequestMessage CreateRequest()
    {
        var request = new SysHttp.HttpRequestMessage(SysHttp.HttpMethod.Get, Url);
        request.Headers.ConnectionClose = true;
        request.Headers.TryAddWithoutValidation("Accept-Language", DefaultLanguage);
        request.Headers.TryAddWithoutValidation("Accept", Accept);
        request.Headers.TryAddWithoutValidation("User-Agent", UserAgent);
        if (!string.IsNullOrEmpty(context.Referer))
            request.Headers.TryAddWithoutValidation("Referer", context.Referer);
        if (Verb == HttpVerb.HEAD)
        {
            request.Method = SysHttp.HttpMethod.Head;
            return request;
        }
        if (PostData is { Length: > 0 })
            Verb = HttpVerb.POST;
        if (Verb == HttpVerb.POST)
        {
            request.Method = SysHttp.HttpMethod.Post;
            request.Content = new SysHttp.ByteArrayContent(PostData ?? []);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        }
        if (StartPoint != 0)
            request.Headers.Range = new RangeHeaderValue(StartPoint, EndPoint == 0 ? null : EndPoint);
        return request;
    }

    /// <summary>Sends the request and waits for the response's headers; stores them (and, with <see cref="KeepContext"/>, cookies and referer).</summary>
    public SysHttp.HttpResponseMessage GetResponse(SysHttp.HttpRequestMessage request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var cookies = new CookieContainer();
        if (context.Cookies is { } kept && request.RequestUri is { } uri)
        {
            foreach (Cookie c in kept)
                cookies.Add(uri, new Cookie(c.Name, c.Value));
        }
        var handler = new SysHttp.SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = true,
            CookieContainer = cookies,
            ConnectTimeout = Timeout,
        };
        var invoker = new SysHttp.HttpMessageInvoker(handler, disposeHandler: true);
        using var cts = new CancellationTokenSource(Timeout);
        SysHttp.HttpResponseMessage response;
        try
        {
            response = invoker.Send(request, cts.Token);
        }
        catch (OperationCanceledException e)
        {
            invoker.Dispose();
            throw new TimeoutException("http request timed out -> " + HttpLog.Address(Url), e);
        }
        catch
        {
            invoker.Dispose();
            throw;
        }
        // The response owns the connection from here; the invoker goes when the response is disposed.
        response.RequestMessage ??= request;
        s_owners.AddOrUpdate(response, invoker);
        responseHeaders = Headers(response);
        if (keepContext && request.RequestUri is { } requestUri)
        {
            context.Cookies = cookies.GetCookies(requestUri);
            context.Referer = Url;
        }
        if ((int)response.StatusCode >= 400)
        {
            int status = (int)response.StatusCode;
            Close(response);
            throw new SysHttp.HttpRequestException("the server answered " + status, null, (HttpStatusCode)status);
        }
        return response;
    }

    /// <summary>The whole response body.</summary>
    public byte[] GetBytes()
    {
        var request = CreateRequest();
        Request = request;
        var response = GetResponse(request);
        try
        {
            int total = response.Content.Headers.ContentLength is long n ? (int)n : -1;
            using var stream = response.Content.ReadAsStream();
            using var body = new MemoryStream();
            var chunk = new byte[ChunkSize];
            while (true)
            {
                int read = ReadChunk(stream, chunk);
                if (read == 0)
                    break;
                body.Write(chunk, 0, read);
                OnStatusUpdate(new StatusUpdateEventArgs((int)body.Length, total));
            }
            return body.ToArray();
        }
        finally
        {
            Close(response);
        }
    }

    /// <summary>The body decoded with the detected charset (<see cref="DefaultEncoding"/> otherwise), then URL-decoded.</summary>
    public string GetString()
    {
        byte[] bytes = GetBytes();
        return HttpText.Decode(bytes, responseHeaders?[HttpResponseHeader.ContentType], DefaultEncoding);
    }

    /// <summary>The body decoded with <paramref name="encoding"/>; no URL-decoding.</summary>
    public string GetString(Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(encoding);
        return encoding.GetString(GetBytes());
    }

    /// <summary>The charset named by the last response's Content-Type header, or null.</summary>
    public string? GetEncodingFromHeaders() => HttpText.FromContentType(responseHeaders?[HttpResponseHeader.ContentType]);

    /// <summary>The charset a body names, or null.</summary>
    public string? GetEncodingFromBody(byte[] bytes) => HttpText.FromBody(bytes);

    /// <summary>Saves the body, replacing the file.</summary>
    public void SaveAsFile(string fileName) => SaveAsFile(fileName, FileExistsAction.Overwrite);

    /// <summary>Saves the body; false when there is none, or with <see cref="FileExistsAction.Cancel"/> on an existing file.</summary>
    public bool SaveAsFile(string fileName, FileExistsAction action)
    {
        byte[] bytes = GetBytes();
        if (bytes.Length == 0)
            return false;
        switch (action)
        {
            case FileExistsAction.Append:
                using (var f = new FileStream(fileName, FileMode.Append, FileAccess.Write))
                    f.Write(bytes);
                return true;
            case FileExistsAction.Cancel:
                if (File.Exists(fileName))
                    return false;
                using (var f = new FileStream(fileName, FileMode.CreateNew, FileAccess.Write))
                    f.Write(bytes);
                return true;
            default:
                // Truncated first: a shorter body must not leave the old file's tail behind it.
                using (var f = new FileStream(fileName, FileMode.Create, FileAccess.Write))
                    f.Write(bytes);
                return true;
        }
    }

    /// <summary>Raises <see cref="StatusUpdate"/>.</summary>
    public void OnStatusUpdate(StatusUpdateEventArgs args) => StatusUpdate?.Invoke(this, args);

    private TimeSpan Timeout => TimeSpan.FromSeconds(Math.Max(1, TimeoutSeconds));

    // Fills the chunk unless the body ends first, so progress comes in whole chunks whatever the network does.
    private int ReadChunk(Stream stream, byte[] chunk)
    {
        int filled = 0;
        while (filled < chunk.Length)
        {
            using var cts = new CancellationTokenSource(Timeout);
            int n;
            try
            {
                n = stream.ReadAsync(chunk.AsMemory(filled), cts.Token).AsTask().GetAwaiter().GetResult();
            }
            catch (OperationCanceledException e)
            {
                throw new TimeoutException("http read timed out -> " + HttpLog.Address(Url), e);
            }
            if (n == 0)
                break;
            filled += n;
        }
        return filled;
    }

    internal static WebHeaderCollection Headers(SysHttp.HttpResponseMessage response)
    {
        var headers = new WebHeaderCollection();
        foreach (var h in response.Headers)
            headers.Add(h.Key, string.Join(", ", h.Value));
        foreach (var h in response.Content.Headers)
            headers.Add(h.Key, string.Join(", ", h.Value));
        return headers;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SysHttp.HttpResponseMessage, SysHttp.HttpMessageInvoker> s_owners = new();

    private static void Close(SysHttp.HttpResponseMessage response)
    {
        response.Dispose();
        if (s_owners.TryGetValue(response, out var invoker))
        {
            s_owners.Remove(response);
            invoker.Dispose();
        }
    }
}
