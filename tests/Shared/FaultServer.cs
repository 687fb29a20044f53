using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Glix.Tests.Shared;

/// <summary>What the server does with a request for a path; scripted per path.</summary>
public enum Fault
{
    None,
    NotFound,
    HtmlPage,
    EmptyBody,
    ResetMidBody,
    Hang,

    /// <summary>Another body of the same length: what a damaged or substituted file looks like.</summary>
    Damaged,

    /// <summary>Status 500 with an error page as its body.</summary>
    ServerError,

    /// <summary>Half of the body (of the range asked for), then nothing until the client gives up.</summary>
    StallMidBody,

    /// <summary>The answer to a range (206 or 200) declares its full length and drops the connection after <see cref="FaultServer.CutAfter"/> bytes of body.</summary>
    CutAfter,

    /// <summary>416 with "Content-Range: bytes */N", N being <see cref="FaultServer.Total416"/> or else the file's length.</summary>
    RangeNotSatisfiable,

    /// <summary>A 200 with the whole file, whatever the "Range" asked.</summary>
    IgnoreRange,

    /// <summary>The requested part with 206 but no "Content-Range" header.</summary>
    NoContentRange,

    /// <summary>A 206 whose part starts at byte 0, whatever start was asked.</summary>
    WrongRangeStart,

    /// <summary>A complete 200 answer that holds only the first half of the file: a truncated file on the server.</summary>
    Truncated,

    /// <summary>404 with an HTML page as its body.</summary>
    NotFoundPage,

    /// <summary>503 with an HTML page as its body.</summary>
    UnavailablePage,

    /// <summary>The answer, ranged as asked, sent <see cref="FaultServer.TrickleBytes"/> at a time with <see cref="FaultServer.TrickleDelay"/> between.</summary>
    Trickle,
}

/// <summary>
/// A static file server on Kestrel, on 127.0.0.1: one HTTP/1.1 port and one cleartext HTTP/2 port. Files are
/// served by path; a path may carry a fault, for every request or for its first N requests. It counts the
/// requests of each path, the most in flight at once, and the protocol of each request.
/// </summary>
public sealed class FaultServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stop = new();
    private int _inFlight;
    private int _maxInFlight;

    public FaultServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, 0, o => o.Protocols = HttpProtocols.Http1);
            k.Listen(IPAddress.Loopback, 0, o => o.Protocols = HttpProtocols.Http2);
        });
        _app = builder.Build();
        _app.Run(Answer);
        _app.StartAsync().GetAwaiter().GetResult();
        var addresses = _app.Urls.ToArray();
        Http1Url = addresses[0].TrimEnd('/');
        Http2Url = addresses[1].TrimEnd('/');
    }

    /// <summary>The HTTP/1.1 base address, without a trailing "/".</summary>
    public string Http1Url { get; }

    /// <summary>The cleartext HTTP/2 base address, without a trailing "/".</summary>
    public string Http2Url { get; }

    /// <summary>Files by request path ("/k9/a.txt").</summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    private readonly ConcurrentDictionary<string, (Fault fault, int times)> _faults = new(StringComparer.Ordinal);

    public ConcurrentDictionary<string, int> Hits { get; } = new(StringComparer.Ordinal);

    public ConcurrentQueue<string> Protocols { get; } = new();

    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    /// <summary>Answer a "Range" request with the whole file and 200, as a server without range support does.</summary>
    public bool IgnoreRange { get; set; }

    /// <summary>The "Range" header of each request, by path ("" when none), in arrival order.</summary>
    public ConcurrentQueue<(string Path, string Range)> Ranges { get; } = new();

    /// <summary>Paths answered with a 302 to the given address.</summary>
    public ConcurrentDictionary<string, string> Redirects { get; } = new(StringComparer.Ordinal);

    /// <summary>Each request that carried a body or was not a GET: method, path, body text and request headers, in arrival order.</summary>
    public ConcurrentQueue<(string Method, string Path, string Body, IReadOnlyDictionary<string, string> Headers)> Sent { get; } = new();

    /// <summary>The request headers of every request, by path, the latest one.</summary>
    public ConcurrentDictionary<string, IReadOnlyDictionary<string, string>> HeadersOf { get; } = new(StringComparer.Ordinal);

    /// <summary>Bytes of body <see cref="Fault.CutAfter"/> sends before it drops the connection.</summary>
    public int CutAfter { get; set; } = 1000;

    /// <summary>How long <see cref="Fault.CutAfter"/> holds the connection open after its bytes, so the client takes them in before the cut.</summary>
    public TimeSpan CutDelay { get; set; }

    /// <summary>The total <see cref="Fault.RangeNotSatisfiable"/> names; the file's length when 0.</summary>
    public long Total416 { get; set; }

    public int TrickleBytes { get; set; } = 1024;

    public TimeSpan TrickleDelay { get; set; } = TimeSpan.FromMilliseconds(20);

    /// <summary>The page that <see cref="Fault.NotFoundPage"/> and <see cref="Fault.UnavailablePage"/> send.</summary>
    public const string ErrorPage = "<html><body>error page</body></html>";

    /// <summary>Delay before each answer, so that requests overlap.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Scripts a fault for the path: for every request, or for the first <paramref name="times"/> ones.</summary>
    public void SetFault(string path, Fault fault, int times = int.MaxValue) => _faults[path] = (fault, times);

    public int HitsOf(string path) => Hits.TryGetValue(path, out int n) ? n : 0;

    private async Task Answer(HttpContext c)
    {
        string path = c.Request.Path.Value ?? "/";
        int hit = Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        Protocols.Enqueue(c.Request.Protocol);
        int now = Interlocked.Increment(ref _inFlight);
        int seen;
        while (now > (seen = Volatile.Read(ref _maxInFlight)) && Interlocked.CompareExchange(ref _maxInFlight, now, seen) != seen)
        {
        }
        try
        {
            var headers = c.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            HeadersOf[path] = headers;
            if (!HttpMethods.IsGet(c.Request.Method) || c.Request.ContentLength > 0)
            {
                using var reader = new StreamReader(c.Request.Body);
                Sent.Enqueue((c.Request.Method, path, await reader.ReadToEndAsync(), headers));
            }
            if (Delay > TimeSpan.Zero)
                await Task.Delay(Delay);
            if (Redirects.TryGetValue(path, out var location))
            {
                c.Response.StatusCode = 302;
                c.Response.Headers.Location = location;
                return;
            }
            var fault = _faults.TryGetValue(path, out var f) && hit <= f.times ? f.fault : Fault.None;
            if (!Files.TryGetValue(path, out var body) && fault == Fault.None)
                fault = Fault.NotFound;
            string range = c.Request.Headers.Range.ToString();
            Ranges.Enqueue((path, range));
            if (body is not null && !IgnoreRange && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
                && long.TryParse(range.AsSpan(6, range.Length - 7), out long from)
                && fault is Fault.None or Fault.ResetMidBody or Fault.StallMidBody or Fault.CutAfter or Fault.NoContentRange or Fault.WrongRangeStart or Fault.Trickle)
            {
                if (from >= body.Length)
                {
                    c.Response.StatusCode = 416;
                    c.Response.Headers.ContentRange = "bytes */" + body.Length;
                    return;
                }
                if (from > 0)
                {
                    c.Response.StatusCode = 206;
                    if (fault == Fault.WrongRangeStart)
                    {
                        c.Response.Headers.ContentRange = $"bytes 0-{body.Length - 1}/{body.Length}";
                    }
                    else
                    {
                        if (fault != Fault.NoContentRange)
                            c.Response.Headers.ContentRange = $"bytes {from}-{body.Length - 1}/{body.Length}";
                        body = body[(int)from..];
                    }
                }
            }
            switch (fault)
            {
                case Fault.CutAfter:
                    c.Response.ContentLength = body!.Length;
                    await c.Response.Body.WriteAsync(body.AsMemory(0, Math.Min(CutAfter, body.Length)));
                    await c.Response.Body.FlushAsync();
                    if (CutDelay > TimeSpan.Zero)
                        await Task.Delay(CutDelay);
                    c.Abort();
                    return;
                case Fault.Truncated:
                    c.Response.ContentLength = body!.Length / 2;
                    await c.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                    return;
                case Fault.RangeNotSatisfiable:
                    c.Response.StatusCode = 416;
                    c.Response.Headers.ContentRange = "bytes */" + (Total416 > 0 ? Total416 : body?.Length ?? 0);
                    return;
                case Fault.NotFoundPage:
                case Fault.UnavailablePage:
                    c.Response.StatusCode = fault == Fault.NotFoundPage ? 404 : 503;
                    c.Response.ContentType = "text/html";
                    await c.Response.WriteAsync(ErrorPage);
                    return;
                case Fault.Trickle:
                    c.Response.ContentLength = body!.Length;
                    for (int at = 0; at < body.Length; at += TrickleBytes)
                    {
                        await c.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(TrickleBytes, body.Length - at)), c.RequestAborted);
                        await c.Response.Body.FlushAsync(c.RequestAborted);
                        await Task.Delay(TrickleDelay, c.RequestAborted);
                    }
                    return;
                case Fault.NotFound:
                    c.Response.StatusCode = 404;
                    return;
                case Fault.HtmlPage:
                    c.Response.ContentType = "text/html";
                    await c.Response.WriteAsync("<html><body>maintenance</body></html>");
                    return;
                case Fault.EmptyBody:
                    c.Response.ContentLength = 0;
                    return;
                case Fault.Hang:
                    await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, c.RequestAborted).Token).ContinueWith(_ => { });
                    return;
                case Fault.ResetMidBody:
                    c.Response.ContentLength = body!.Length;
                    await c.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                    await c.Response.Body.FlushAsync();
                    if (c.Features.Get<IHttpResetFeature>() is { } reset)
                        reset.Reset(2);
                    else
                        c.Abort();
                    return;
                case Fault.ServerError:
                    c.Response.StatusCode = 500;
                    c.Response.ContentType = "text/html";
                    await c.Response.WriteAsync("<html><body>internal error</body></html>");
                    return;
                case Fault.StallMidBody:
                    c.Response.ContentLength = body!.Length;
                    await c.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                    await c.Response.Body.FlushAsync();
                    await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, c.RequestAborted).Token).ContinueWith(_ => { });
                    return;
                case Fault.Damaged:
                    var damaged = (byte[])body!.Clone();
                    if (damaged.Length > 0)
                        damaged[0] ^= 0xFF;
                    c.Response.ContentLength = damaged.Length;
                    await c.Response.Body.WriteAsync(damaged);
                    return;
                default:
                    c.Response.ContentLength = body!.Length;
                    await c.Response.Body.WriteAsync(body);
                    return;
            }
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
