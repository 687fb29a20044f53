using System.Globalization;
using Glix.Engine;

namespace Com.Quillorbs.Download;

/// <summary>A context over the engine's web requests (HTTP/1.1). It keeps references to its requests, owning none.</summary>
public sealed class Http1 : IContext
{
    public readonly List<Http1Request> requests = [];

    public IRequest? Get(string url) => Keep(new Http1Request(WebRequest.Get(url)));

    public IRequest? Post(string url, string postData) => Keep(new Http1Request(WebRequest.Post(url, postData)));

    private Http1Request Keep(Http1Request request)
    {
        requests.Add(request);
        return request;
    }

    /// <summary>No request it made is still alive and unfinished.</summary>
    public bool isDone
    {
        get
        {
            foreach (var r in requests)
            {
                if (r.webRequest is { IsDone: false })
                    return false;
            }
            return true;
        }
    }

    /// <summary>Forgets the requests; disposing them is their owners' part.</summary>
    public void Dispose() => requests.Clear();
}

/// <summary>
/// One engine web request. Of the option numbers it honours two, so the batch task configures both
/// contexts alike: <see cref="CURLOpt.CURLOPT_RESUME_FROM"/> (or its large form) asks for the rest of a
/// file with a "Range" header, and <see cref="CURLOpt.CURLOPT_LOW_SPEED_TIME"/> is the request's stall
/// time-out. Every other option does nothing.
/// </summary>
public sealed class Http1Request : CustomWait, IRequest
{
    public WebRequest? webRequest;
    public WebRequestOperation? opt;

    public Http1Request(WebRequest request)
    {
        webRequest = request;
        request.DisposeDownloadHandlerOnDispose = true;
    }

    public override bool KeepWaiting => !isDone;

    public ulong downloadedBytes => (ulong)Math.Max(0, webRequest?.DownloadedBytes ?? 0);

    public float downloadProgress => webRequest?.DownloadProgress ?? 0f;

    public bool isError => webRequest is null || webRequest.IsNetworkError || webRequest.IsHttpError;

    public string? error => webRequest?.Error;

    public bool isDone => webRequest is null || webRequest.IsDone;

    public long responseCode => webRequest?.ResponseCode ?? 0;

    public IRequest SetOpt(int key, long value)
    {
        if (webRequest is null || opt is not null)
            return this;
        if (key is CURLOpt.CURLOPT_RESUME_FROM or CURLOpt.CURLOPT_RESUME_FROM_LARGE && value > 0)
            webRequest.SetRequestHeader("Range", "bytes=" + value.ToString(CultureInfo.InvariantCulture) + "-");
        else if (key == CURLOpt.CURLOPT_LOW_SPEED_TIME && value >= 0)
            webRequest.StallTimeout = (int)Math.Min(value, int.MaxValue);
        return this;
    }

    public IRequest SetOpt(int key, string value) => this;

    /// <summary>The body goes to the file through the engine's file handler; with append, after its content.</summary>
    public IRequest SetOutput(string path, bool append)
    {
        if (webRequest is not null && opt is null)
        {
            var old = webRequest.DownloadHandler;
            webRequest.DownloadHandler = new DownloadHandlerFile(path, append);
            old?.Dispose();
        }
        return this;
    }

    public object Send()
    {
        if (webRequest is not null && opt is null)
            opt = webRequest.SendWebRequest();
        return this;
    }

    public void Dispose()
    {
        webRequest?.Dispose();
        webRequest = null;
    }
}
