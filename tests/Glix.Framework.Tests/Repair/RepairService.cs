using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Glix.Framework.Tests.Repair;

/// <summary>
/// The repair service on Kestrel, on 127.0.0.1: a signed form POST is answered {"ret": 0, ...} when its "sig"
/// is MD5(key + "timestamp") and its "clientkey" is the key, else {"ret": 7, "msg": "bad signature"}. Paths
/// script other answers: "/slow" never answers, "/page" answers a text that is no JSON, "/busy" answers
/// {"ret": 5} without "msg", "/broken" answers 500. Written apart from the client's code.
/// </summary>
public sealed class RepairService : IDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stop = new();

    public RepairService(string key)
    {
        Key = key;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(Answer);
        _app.StartAsync().GetAwaiter().GetResult();
        Url = _app.Urls.First().TrimEnd('/');
    }

    public string Key { get; }

    public string Url { get; }

    /// <summary>Each request's path, protocol and form fields in the order sent.</summary>
    public ConcurrentQueue<(string Path, string Protocol, List<KeyValuePair<string, string>> Form)> Requests { get; } = new();

    private async Task Answer(HttpContext c)
    {
        string path = c.Request.Path.Value ?? "/";
        using var reader = new StreamReader(c.Request.Body, Encoding.UTF8);
        string body = await reader.ReadToEndAsync();
        var form = body.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .Select(p => KeyValuePair.Create(Uri.UnescapeDataString(p[0]), Uri.UnescapeDataString(p.Length > 1 ? p[1] : "")))
            .ToList();
        Requests.Enqueue((path, c.Request.Protocol, form));
        c.Response.ContentType = "application/json";
        switch (path)
        {
            case "/slow":
                await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, c.RequestAborted).Token).ContinueWith(_ => { });
                return;
            case "/page":
                await c.Response.WriteAsync("<html>maintenance</html>");
                return;
            case "/busy":
                await c.Response.WriteAsync("{\"ret\":5}");
                return;
            case "/broken":
                c.Response.StatusCode = 500;
                await c.Response.WriteAsync("{\"ret\":0}");
                return;
        }
        string Field(string name) => form.FirstOrDefault(f => f.Key == name).Value ?? "";
        string expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(Key + Field("timestamp"))));
        if (Field("sig") != expected || Field("clientkey") != Key)
        {
            await c.Response.WriteAsync("{\"ret\":7,\"msg\":\"bad signature\"}");
            return;
        }
        await c.Response.WriteAsync("{\"ret\":0,\"cdn\":\"http://127.0.0.1/x/\",\"client\":\"" + Field("clientid") + "\"}");
    }

    public void Dispose()
    {
        _stop.Cancel();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        _app.StopAsync(cts.Token).GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
