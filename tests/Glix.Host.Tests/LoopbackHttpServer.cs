using System.Text;
using Glix.Tests.Shared;
using SharedServer = Glix.Tests.Shared.LoopbackHttpServer;

namespace Glix.Host.Tests;

/// <summary>
/// The shared loopback server in the shape these tests want: each request is answered with what
/// <see cref="Respond"/> gives for its request line and body text, or held open without an answer when
/// that gives null.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly SharedServer _server;

    public LoopbackHttpServer(Func<string, string, (int Status, string Body)?> respond)
    {
        Respond = respond;
        _server = new SharedServer(Answer);
    }

    public Func<string, string, (int Status, string Body)?> Respond { get; }

    public string Url => _server.Url();

    public int RequestCount => _server.Requests.Count;

    /// <summary>The requests seen: the request line and the body.</summary>
    public IReadOnlyList<(string RequestLine, string Body)> Requests =>
        [.. _server.Requests.Select(r => (RequestLine(r), Encoding.UTF8.GetString(r.Body)))];

    public void Dispose() => _server.Dispose();

    private static string RequestLine(ReceivedRequest r) => $"{r.Method} {r.Path} {r.Version}";

    private async Task Answer(SharedServer.Exchange x)
    {
        var answer = Respond(RequestLine(x.Request), Encoding.UTF8.GetString(x.Request.Body));
        if (answer is null)
        {
            await x.Stopping;
            return;
        }
        await x.Respond(answer.Value.Status, answer.Value.Body, ("Content-Type", "text/plain; charset=utf-8"), ("Connection", "close"));
    }
}
