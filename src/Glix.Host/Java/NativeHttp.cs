using System.Globalization;
using System.Text;
using Glix.Engine;

namespace Glix.Host.Java;

/// <summary>
/// The native HTTP of the desktop activity: each request is a POST through the runtime's HTTP client with
/// the standard certificate validation, under the time-out last set, answered later by an engine message
/// "HttpRetCode:" code "HttpRetData:" body "HttpExtData:" extra to the object and method last named
/// (the platform adapter's "OnHttpBack" until then).
/// </summary>
/// <remarks>
/// Codes: 0 for a 2xx answer with its body; the HTTP status for any other answer (a redirect included, which
/// is not followed), with its body; -1 when no
/// answer came (connection failure, time-out), with an empty body. Bodies are read as UTF-8.
/// </remarks>
public sealed class NativeHttp : IDisposable
{
    private readonly HttpClient _client;
    private readonly TimeProvider _time;
    private readonly object _lock = new();
    private readonly List<Task> _running = [];
    private int _timeoutSeconds = 5;
    private string _target = AdapterMessages.PlatformAdapter;
    private string _method = "OnHttpBack";

    public NativeHttp(HttpMessageHandler? handler, TimeProvider time)
    {
        // A redirect is answered as its status, never followed: a 307 or 308 would post the form (passwords,
        // tokens) again to wherever the redirect points. A handler given by the caller (tests) is used as it is.
        _client = handler is null
            ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false })
            : new HttpClient(handler, disposeHandler: false);
        // The per-request time-out below rules; the client's own would cut long ones short.
        _client.Timeout = Timeout.InfiniteTimeSpan;
        _time = time;
    }

    public int TimeoutSeconds
    {
        get
        {
            lock (_lock)
                return _timeoutSeconds;
        }
        set
        {
            lock (_lock)
                _timeoutSeconds = value;
        }
    }

    /// <summary>Where replies go: a scene object and its method.</summary>
    public (string Object, string Method) Target
    {
        get
        {
            lock (_lock)
                return (_target, _method);
        }
    }

    public void SetCallback(string objectName, string method)
    {
        lock (_lock)
        {
            _target = objectName;
            _method = method;
        }
    }

    /// <summary>The requests still on their way (tests wait for them).</summary>
    public Task WhenIdle()
    {
        lock (_lock)
            return Task.WhenAll(_running.ToArray());
    }

    public void Request(string url, string? postData, string? extData)
    {
        int timeout;
        string target, method;
        lock (_lock)
        {
            timeout = _timeoutSeconds;
            target = _target;
            method = _method;
        }
        Task task = null!;
        task = Task.Run(async () =>
        {
            try
            {
                string reply = await Exchange(url, postData ?? string.Empty, extData ?? string.Empty, timeout).ConfigureAwait(false);
                ObjectMessages.Send(target, method, reply);
            }
            finally
            {
                lock (_lock)
                    _running.Remove(task);
            }
        });
        lock (_lock)
        {
            if (!task.IsCompleted)
                _running.Add(task);
        }
    }

    private async Task<string> Exchange(string url, string postData, string extData, int timeoutSeconds)
    {
        int code;
        string body;
        using var timeout = timeoutSeconds > 0
            ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds), _time)
            : new CancellationTokenSource();
        try
        {
            using var content = new StringContent(postData, Encoding.UTF8, "application/x-www-form-urlencoded");
            using var response = await _client.PostAsync(url, content, timeout.Token).ConfigureAwait(false);
            body = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            code = response.IsSuccessStatusCode ? 0 : (int)response.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or UriFormatException)
        {
            // The address is not logged: it can carry a signed query.
            EngineLog.Warning("[java] native http request failed: " + (e is OperationCanceledException ? "timed out" : e.GetType().Name));
            code = -1;
            body = string.Empty;
        }
        return "HttpRetCode:" + code.ToString(CultureInfo.InvariantCulture) + "HttpRetData:" + body + "HttpExtData:" + extData;
    }

    public void Dispose() => _client.Dispose();
}
