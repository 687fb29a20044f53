using System.Collections.Concurrent;
using System.Text;
using SharedServer = Glix.Tests.Shared.LoopbackHttpServer;

namespace Glix.Framework.Tests.Support;

/// <summary>
/// The shared loopback server set to answer every request with an empty 200 and keep what it received
/// (method, path, content type, body text).
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly SharedServer _server;
    private readonly SemaphoreSlim _arrived = new(0);

    public LoopbackHttpServer() => _server = new SharedServer(Answer);

    public string Url => _server.Url("/log");

    public ConcurrentQueue<(string Method, string Path, string? ContentType, string Body)> Requests { get; } = new();

    /// <summary>Waits, at most ten seconds, until <paramref name="count"/> requests have arrived in all.</summary>
    public void WaitFor(int count)
    {
        while (Requests.Count < count)
            Assert.True(_arrived.Wait(TimeSpan.FromSeconds(30)), $"{Requests.Count} of {count} requests arrived");
    }

    public void Dispose()
    {
        _server.Dispose();
        _arrived.Dispose();
    }

    private async Task Answer(SharedServer.Exchange x)
    {
        await x.Respond(200, [], ("Connection", "close"));
        // Counted once answered, so a sender waited for has seen its reply too.
        var r = x.Request;
        Requests.Enqueue((r.Method, r.Path, r.Header("Content-Type"), Encoding.UTF8.GetString(r.Body)));
        _arrived.Release();
    }
}
