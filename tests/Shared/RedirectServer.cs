using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Glix.Tests.Shared;

/// <summary>
/// Kestrel on a loopback port: a POST to <see cref="From"/> is answered with the given redirect status to
/// <see cref="To"/>, which keeps every body it is sent. A client that follows the redirect shows up there.
/// </summary>
public sealed class RedirectServer : IDisposable
{
    public const string From = "/login";

    public const string To = "/elsewhere";

    private readonly WebApplication _app;

    public RedirectServer(int status)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.MapPost(From, (HttpContext c) =>
        {
            c.Response.StatusCode = status;
            c.Response.Headers.Location = To;
        });
        _app.MapPost(To, async (HttpContext c) =>
        {
            using var reader = new StreamReader(c.Request.Body);
            Arrived.Enqueue(await reader.ReadToEndAsync());
            await c.Response.WriteAsync("{\"ret\":0}");
        });
        _app.StartAsync().GetAwaiter().GetResult();
        Url = _app.Urls.First().TrimEnd('/');
    }

    /// <summary>The base address, without a trailing "/".</summary>
    public string Url { get; }

    /// <summary>The bodies that reached <see cref="To"/>.</summary>
    public ConcurrentQueue<string> Arrived { get; } = new();

    public void Dispose() => _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
