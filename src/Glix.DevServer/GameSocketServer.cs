/*
 * Runs a loopback TCP server that echoes framed messages and sends numbered pushes, along with the
 * codec for those frames. Start launches the accept loop, which gives each client its own Serve
 * task; Serve decodes and echoes what it reads while a Push task writes to the same stream, so
 * both send through Write under one semaphore per connection. One cancellation source ends the
 * accept loop and, through linked tokens, the connections. DevFrames holds the bytes of an
 * unfinished frame between reads, so an instance that reads belongs to a single connection.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Glix.DevServer;

/// <summary>What the game socket server speaks: framing and cipher, as the client is configured.</summary>
public sealed record GameSocketOptions(int Port, bool WithMsgSN, byte[]? Key, TimeSpan PushInterval);

/// <summary>
/// The game server's socket protocol for development, on the loopback interface: every received message is
/// echoed back with its id (and serial number), and every connection gets a numbered push message
/// ("push N", id <see cref="PushId"/>) each interval. Connects and closes are logged.
/// </summary>
public sealed class GameSocketServer : IAsyncDisposable
{
    /// <summary>The message id of pushed messages.</summary>
    public const int PushId = 2;

    private readonly GameSocketOptions _options;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly TextWriter _log;
    private Task? _accepting;
    private int _nextConnection;

    public GameSocketServer(GameSocketOptions options, TextWriter log)
    {
        _options = options;
        _log = log;
        _listener = new TcpListener(IPAddress.Loopback, options.Port);
    }

    /// <summary>
    /// With a configured port of 0 the real number is known only once Start has bound the listener;
    /// before that this returns 0.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Start()
    {
        _listener.Start();
        _accepting = AcceptLoop();
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first ends a pending accept, and the accept loop is awaited before _stop is
        // disposed because the loop still reads its token.
        await _stop.CancelAsync();
        _listener.Stop();
        if (_accepting is not null)
            await _accepting.ConfigureAwait(false);
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            int id = Interlocked.Increment(ref _nextConnection);
            _ = Serve(client, id);
        }
    }

    private async Task Serve(TcpClient client, int id)
    {
        string peer = client.Client.RemoteEndPoint?.ToString() ?? "?";
        Log($"connection {id} from {peer}");
        client.NoDelay = true;
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        var writeLock = new SemaphoreSlim(1, 1);
        var stream = client.GetStream();
        var pushing = Push(stream, writeLock, stop.Token);
        string reason = "closed by the client";
        try
        {
            var codec = new DevFrames(_options.WithMsgSN, _options.Key);
            var buffer = new byte[8192];
            while (true)
            {
                int n = await stream.ReadAsync(buffer, stop.Token).ConfigureAwait(false);
                if (n == 0)
                    break;
                // One read can complete no frame or several. In plain mode sn arrives as -1 and
                // Build leaves it out of the echo.
                foreach (var (msgId, sn, body) in codec.Read(buffer.AsSpan(0, n)))
                    await Write(stream, writeLock, codec.Build(msgId, sn, body), stop.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            reason = "server stopping";
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidDataException)
        {
            reason = e.Message;
        }
        // Push loops until it is cancelled or a write fails, so it must be stopped and awaited
        // before the stream and semaphore it uses are disposed.
        await stop.CancelAsync();
        try
        {
            await pushing.ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
        }
        client.Dispose();
        writeLock.Dispose();
        Log($"connection {id} closed: {reason}");
    }

    private async Task Push(NetworkStream stream, SemaphoreSlim writeLock, CancellationToken token)
    {
        var codec = new DevFrames(_options.WithMsgSN, _options.Key);
        for (int n = 1; ; n++)
        {
            await Task.Delay(_options.PushInterval, token).ConfigureAwait(false);
            // The serial number keeps 16 bits while the text keeps the full count: push 65537
            // carries serial number 1.
            byte[] frame = codec.Build(PushId, n & 0xFFFF, Encoding.UTF8.GetBytes("push " + n));
            await Write(stream, writeLock, frame, token).ConfigureAwait(false);
        }
    }

    private static async Task Write(NetworkStream stream, SemaphoreSlim writeLock, byte[] frame, CancellationToken token)
    {
        // The wait sits outside the try so that a cancelled wait does not release a permit it
        // never took. Without the lock, an echo and a push could mix their bytes on the stream.
        await writeLock.WaitAsync(token).ConfigureAwait(false);
        try
        {
            await stream.WriteAsync(frame, token).ConfigureAwait(false);
        }
        finally
        {
            writeLock.Release();
        }
    }

    private void Log(string line)
    {
        lock (_log)
            _log.WriteLine("devserver: " + line);
    }
}

/// <summary>The server's frame codec: little-endian lengths, RC4 restarted on every payload.</summary>
public sealed class DevFrames(bool withMsgSN, byte[]? key)
{
    /// <summary>Frames longer than this end the connection.</summary>
    public const int MaxFrame = 16 * 1024 * 1024;

    private readonly List<byte> _pending = [];
    /// <summary>
    /// An empty key counts as no cipher, which also keeps Schedule from dividing by a zero key
    /// length.
    /// </summary>
    private readonly byte[]? _box = key is { Length: > 0 } ? Schedule(key) : null;

    public byte[] Build(int msgId, int sn, byte[] body)
    {
        // h is the size of both the length prefix and the payload header. With serial numbers, a
        // 3-byte body gives a 7-byte payload and an 11-byte frame whose prefix is 07 00 00 00; the
        // prefix counts the header and stays unencrypted.
        int h = withMsgSN ? 4 : 2;
        var payload = new byte[h + body.Length];
        payload[0] = (byte)msgId;
        payload[1] = (byte)(msgId >> 8);
        if (withMsgSN)
        {
            payload[2] = (byte)sn;
            payload[3] = (byte)(sn >> 8);
        }
        body.CopyTo(payload, h);
        Cipher(payload);
        var frame = new byte[h + payload.Length];
        long len = payload.Length;
        for (int k = 0; k < h; k++)
            frame[k] = (byte)(len >> (8 * k));
        payload.CopyTo(frame, h);
        return frame;
    }

    public List<(int MsgId, int Sn, byte[] Body)> Read(ReadOnlySpan<byte> data)
    {
        _pending.AddRange(data.ToArray());
        int h = withMsgSN ? 4 : 2;
        var frames = new List<(int, int, byte[])>();
        // With h or fewer bytes waiting the loop ends, and they stay in _pending for the next
        // call.
        while (_pending.Count > h)
        {
            long len = 0;
            for (int k = 0; k < h; k++)
                len |= (long)_pending[k] << (8 * k);
            if (len == 0)
            {
                _pending.RemoveRange(0, h);
                continue;
            }
            // A payload shorter than its header could not be indexed below. Holding the length in
            // a long keeps a 4-byte prefix from turning negative.
            if (len < h || len > MaxFrame)
                throw new InvalidDataException("bad frame length " + len);
            if (_pending.Count - h < len)
                break;
            var payload = _pending.GetRange(h, (int)len).ToArray();
            _pending.RemoveRange(0, h + (int)len);
            Cipher(payload);
            int msgId = payload[0] | (payload[1] << 8);
            int sn = withMsgSN ? payload[2] | (payload[3] << 8) : -1;
            frames.Add((msgId, sn, payload[h..]));
        }
        return frames;
    }

    /// <summary>
    /// XORs in place, so the same call encrypts and decrypts. The clone leaves _box untouched,
    /// which restarts the key stream for each payload and lets frames be decoded independently.
    /// </summary>
    private void Cipher(byte[] data)
    {
        if (_box is null)
            return;
        var s = (byte[])_box.Clone();
        int i = 0, j = 0;
        for (int k = 0; k < data.Length; k++)
        {
            i = (i + 1) & 0xFF;
            j = (j + s[i]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
            data[k] ^= s[(s[i] + s[j]) & 0xFF];
        }
    }

    private static byte[] Schedule(byte[] key)
    {
        var s = new byte[256];
        for (int k = 0; k < 256; k++)
            s[k] = (byte)k;
        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
        }
        return s;
    }
}
