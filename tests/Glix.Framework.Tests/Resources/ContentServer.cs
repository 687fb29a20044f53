using System.Collections.Concurrent;
using Glix.Tests.Shared;

namespace Glix.Framework.Tests.Resources;

/// <summary>
/// A static file server over the shared loopback server: GET of a path it holds answers 200 with the bytes,
/// any other path 404. It keeps every request line's path as sent (escapes included).
/// </summary>
public sealed class ContentServer : IDisposable
{
    private readonly LoopbackHttpServer _server;

    public ContentServer() => _server = new LoopbackHttpServer(Answer);

    /// <summary>The base address, without a trailing "/".</summary>
    public string Url => _server.Url("");

    /// <summary>Files by path as the request line spells it ("/a%20b.png").</summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    public ConcurrentQueue<string> Requests { get; } = new();

    public void Dispose() => _server.Dispose();

    private Task Answer(LoopbackHttpServer.Exchange x)
    {
        string path = x.Request.Path;
        Requests.Enqueue(path);
        return Files.TryGetValue(path, out var body)
            ? x.Respond(200, body, ("Connection", "close"))
            : x.Respond(404, [], ("Connection", "close"));
    }
}
