/*
 * Hosts a small Kestrel server whose routes give HTTP client tests fixed answers: echoed requests,
 * various charsets, error statuses, a redirect, a cookie, a dropped connection, uploads and a
 * response held back on demand. The constructor maps the routes, starts the server and blocks
 * until it listens, so Url can be used as soon as the object exists. Two pieces of state link
 * handlers and tests: LastUpload, written by the upload route, and the held task, which
 * ReleaseHeld completes.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Glix.Framework.Tests.Net;

/// <summary>HTTP routes on Kestrel, on a loopback port chosen by the system, for the HTTP clients' tests.</summary>
public sealed class HttpRoutes : IAsyncDisposable
{
    /// <summary>
    /// The letters repeat every 26 bytes and 4096 is not a multiple of 26 (157 * 26 + 14), so a
    /// 4096-byte chunk that is lost, repeated or misplaced changes the content.
    /// </summary>
    public static readonly byte[] Big = Enumerable.Range(0, 10_000).Select(i => (byte)('a' + (i % 26))).ToArray();

    private readonly WebApplication _app;
    /// <summary>
    /// Handlers waiting on this resume on the thread pool, not inside the ReleaseHeld call.
    /// </summary>
    private readonly TaskCompletionSource _held = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// GBK comes from the code pages provider, which must be registered before the constructor asks
    /// for that encoding.
    /// </summary>
    static HttpRoutes() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    public HttpRoutes()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        var gbk = Encoding.GetEncoding("gbk");

        // method, content type, range, referer, cookie, one custom header, then the body
        _app.Map("/echo", async (HttpContext c) =>
        {
            using var reader = new StreamReader(c.Request.Body);
            string body = await reader.ReadToEndAsync();
            var h = c.Request.Headers;
            // The body comes last, so a '|' inside it cannot shift the header fields that tests
            // pick by index.
            await c.Response.WriteAsync($"{c.Request.Method}|{h.ContentType}|{h.Range}|{h.Referer}|{h.Cookie}|{h["X-Test"]}|{h.ContentLength}|{body}");
        });
        _app.Map("/gbk-header", async (HttpContext c) =>
        {
            c.Response.ContentType = "text/plain; charset=gbk";
            await c.Response.Body.WriteAsync(gbk.GetBytes("中文"));
        });
        _app.Map("/gbk-body", async (HttpContext c) =>
        {
            // The header names no charset, which leaves the meta tag in the body as the one hint
            // to GBK.
            c.Response.ContentType = "text/html";
            await c.Response.Body.WriteAsync(gbk.GetBytes("<meta http-equiv=\"Content-Type\" content=\"text/html; charset=gbk\">中文"));
        });
        _app.Map("/unknown-charset", async (HttpContext c) =>
        {
            c.Response.ContentType = "text/plain; charset=no-such-encoding";
            await c.Response.Body.WriteAsync(Encoding.UTF8.GetBytes("é"));
        });
        // a name the runtime knows but cannot decode with
        _app.Map("/utf7-charset", async (HttpContext c) =>
        {
            // The bytes are really UTF-8, so a client that falls back to its UTF-8 default still
            // reads them correctly.
            c.Response.ContentType = "text/plain; charset=utf-7";
            await c.Response.Body.WriteAsync(Encoding.UTF8.GetBytes("é+ok"));
        });
        _app.Map("/urlencoded", () => Results.Text("a+b%20c%E4%B8%AD"));
        _app.Map("/404", () => Results.NotFound());
        _app.Map("/500", () => Results.StatusCode(500));
        _app.Map("/302", (HttpContext c) =>
        {
            c.Response.StatusCode = 302;
            c.Response.Headers.Location = "/echo";
        });
        _app.Map("/cookie", (HttpContext c) =>
        {
            c.Response.Headers.SetCookie = "sid=abc123; Path=/";
            return "set";
        });
        _app.Map("/big", async (HttpContext c) =>
        {
            c.Response.ContentLength = Big.Length;
            await c.Response.Body.WriteAsync(Big);
        });
        _app.Map("/short", () => Results.Text("new"));
        _app.Map("/drop", async (HttpContext c) =>
        {
            // Promises 1000 bytes but sends 7. The flush and the short delay let the headers and
            // that first piece go out before the connection is aborted, so the failure comes in
            // the middle of the body.
            c.Response.ContentLength = 1000;
            await c.Response.WriteAsync("partial");
            await c.Response.Body.FlushAsync();
            await Task.Delay(100);
            c.Abort();
        });
        _app.MapPost("/upload", async (HttpContext c) =>
        {
            var form = await c.Request.ReadFormAsync();
            await Task.Delay(350);
            var parts = form.Files.Select(f => $"{f.Name}={f.FileName}:{f.Length}:{f.ContentType}")
                .Concat(form.Where(kv => kv.Key.Length > 0).Select(kv => $"{kv.Key}={kv.Value}"));
            // Set before the answer is written, so a test that has the response can already read
            // it. Fields with an empty name are left out.
            LastUpload = string.Join(";", parts) + ";auth=" + c.Request.Headers["X-Auth"];
            return Results.Text(LastUpload);
        });
        _app.MapPost("/upload500", () => Results.StatusCode(500));
        _app.Map("/held", async () =>
        {
            await _held.Task;
            return Results.Text("held");
        });
        _app.StartAsync().GetAwaiter().GetResult();
        // Read after the start, because with port 0 the real port is known once the server has
        // bound it.
        Base = _app.Urls.First();
    }

    /// <summary>What the last upload carried: "name=file:length:type" for each file part, "name=value" for fields, then the X-Auth header.</summary>
    public string? LastUpload { get; private set; }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string Base { get; }

    public string Url(string path) => Base + path;

    /// <summary>Lets every request to "/held" answer "held"; until then they wait.</summary>
    public void ReleaseHeld() => _held.TrySetResult();

    public async ValueTask DisposeAsync()
    {
        // Comes before the stop, which waits for running requests; one still waiting on "/held"
        // would hold up the shutdown. Releasing a second time does nothing.
        ReleaseHeld();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
