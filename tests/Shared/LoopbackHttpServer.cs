using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Glix.Tests.Shared;

/// <summary>A request as the server read it off the wire.</summary>
public sealed record ReceivedRequest(string Method, string Path, string Version, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>
/// A small HTTP/1.1 server on a loopback port chosen by the system. Each request goes to
/// <see cref="Handler"/>, which writes the raw response (and may stall, send part of a body, or close), so
/// tests see exactly what went over the wire in both directions. Test projects compile this one file in
/// and wrap it where they want a narrower shape.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<ReceivedRequest> _requests = new();
    private readonly List<TcpClient> _clients = [];
    private readonly TaskCompletionSource _stopping = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LoopbackHttpServer(Func<Exchange, Task> handler)
    {
        Handler = handler;
        _listener.Start();
        _ = AcceptLoop();
    }

    public Func<Exchange, Task> Handler { get; set; }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    public IReadOnlyList<ReceivedRequest> Requests => _requests.ToArray();

    /// <summary>Completes once the first request has been read.</summary>
    public TaskCompletionSource<ReceivedRequest> FirstRequest { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completed when the server stops; handlers that stall wait for it.</summary>
    public Task Stopping => _stopping.Task;

    /// <summary>A port on which nothing listens.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        _stopping.TrySetResult();
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
            foreach (var c in _clients)
                c.Dispose();
    }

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
            lock (_clients)
                _clients.Add(client);
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            while (!_stop.IsCancellationRequested)
            {
                var request = await ReadRequest(stream);
                if (request is null)
                    return;
                _requests.Enqueue(request);
                FirstRequest.TrySetResult(request);
                var exchange = new Exchange(request, stream, this);
                await Handler(exchange);
                await stream.FlushAsync();
                bool close = exchange.Closed || request.Version == "HTTP/1.0"
                    || string.Equals(request.Header("Connection"), "close", StringComparison.OrdinalIgnoreCase);
                if (close)
                    return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away: nothing more to serve.
        }
        finally
        {
            client.Dispose();
        }
    }

    private async Task<ReceivedRequest?> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0)
                return null;
            head.Add(one[0]);
        }
        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        string[] start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1).Where(l => l.Length > 0))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        byte[] body = [];
        if (headers.TryGetValue("Content-Length", out var lengthText) && int.Parse(lengthText) is > 0 and var length)
        {
            body = new byte[length];
            await stream.ReadExactlyAsync(body, _stop.Token);
        }
        return new ReceivedRequest(start[0], start[1], start[2], headers, body);
    }

    /// <summary>One request and the connection to answer it on.</summary>
    public sealed class Exchange(ReceivedRequest request, NetworkStream stream, LoopbackHttpServer server)
    {
        public ReceivedRequest Request { get; } = request;

        public NetworkStream Stream { get; } = stream;

        public bool Closed { get; private set; }

        public Task Stopping => server.Stopping;

        /// <summary>
        /// Writes a status line and headers; Content-Length is added when <paramref name="contentLength"/> is
        /// given. A "Connection: close" header ends the connection once the handler returns.
        /// </summary>
        public async Task WriteHead(int status, long? contentLength, params (string Name, string Value)[] headers)
        {
            var sb = new StringBuilder($"HTTP/1.1 {status} {Reason(status)}\r\n");
            if (contentLength is { } l)
                sb.Append($"Content-Length: {l}\r\n");
            foreach (var (n, v) in headers)
            {
                sb.Append($"{n}: {v}\r\n");
                if (n.Equals("Connection", StringComparison.OrdinalIgnoreCase) && v.Equals("close", StringComparison.OrdinalIgnoreCase))
                    Closed = true;
            }
            sb.Append("\r\n");
            await Stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()));
            await Stream.FlushAsync();
        }

        public async Task WriteBody(byte[] data)
        {
            await Stream.WriteAsync(data);
            await Stream.FlushAsync();
        }

        public async Task Respond(int status, byte[] body, params (string Name, string Value)[] headers)
        {
            await WriteHead(status, body.Length, headers);
            if (Request.Method != "HEAD")
                await WriteBody(body);
        }

        public Task Respond(int status, string body, params (string Name, string Value)[] headers) =>
            Respond(status, Encoding.UTF8.GetBytes(body), headers);

        /// <summary>Ends the connection without finishing the response.</summary>
        public void Close()
        {
            Closed = true;
            Stream.Socket.Shutdown(SocketShutdown.Both);
        }

        /// <summary>Completes when the client has closed its side (a read answers no bytes or fails).</summary>
        public async Task ClientGone()
        {
            var buffer = new byte[256];
            try
            {
                while (await Stream.ReadAsync(buffer) > 0)
                {
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
            }
            Closed = true;
        }

        private static string Reason(int status) => status switch
        {
            200 => "OK",
            206 => "Partial Content",
            404 => "Not Found",
            416 => "Range Not Satisfiable",
            500 => "Internal Server Error",
            _ => "Status",
        };
    }
}
