using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Glix.Host.Tests;

/// <summary>
/// A small HTTP/1.1 server on a loopback port of its own: it reads one request per connection (headers
/// and a body by Content-Length) and answers what <see cref="Respond"/> gives, or holds the connection
/// open without an answer when that gives null.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = [];

    public LoopbackHttpServer(Func<string, string, (int Status, string Body)?> respond)
    {
        Respond = respond;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public Func<string, string, (int Status, string Body)?> Respond { get; }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    public int RequestCount
    {
        get
        {
            lock (Requests)
                return Requests.Count;
        }
    }

    /// <summary>The requests seen: the request line and the body.</summary>
    public List<(string RequestLine, string Body)> Requests { get; } = [];

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        var stream = client.GetStream();
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0)
                return;
            head.Append((char)one[0]);
        }
        string[] lines = head.ToString().Split("\r\n");
        int length = lines.Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(p => int.Parse(p[1].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
        var body = new byte[length];
        int read = 0;
        while (read < length)
            read += await stream.ReadAsync(body.AsMemory(read));
        string text = Encoding.UTF8.GetString(body);
        lock (Requests)
            Requests.Add((lines[0], text));
        var answer = Respond(lines[0], text);
        if (answer is null)
        {
            lock (_held)
                _held.Add(client);
            return;
        }
        byte[] payload = Encoding.UTF8.GetBytes(answer.Value.Body);
        string response = $"HTTP/1.1 {answer.Value.Status} X\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(response));
        await stream.WriteAsync(payload);
        client.Dispose();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
            foreach (var c in _held)
                c.Dispose();
        _stop.Dispose();
    }
}
