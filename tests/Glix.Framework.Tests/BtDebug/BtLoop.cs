using System.Net;
using System.Net.Sockets;
using Glix.Engine;
using Glix.Framework.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Glix.Framework.Tests.BtDebug;

/// <summary>
/// A headless frame loop for the debugger's sockets: the debugger's clock is a fake one moved by hand, and
/// each step lets real loopback I/O happen between frames. Log lines are captured.
/// </summary>
public sealed class BtLoop : IDisposable
{
    private readonly LogCapture _log = new();

    public BtLoop()
    {
        DebuggerClock.Time = Time;
        Host = new HeadlessHost(HeadlessHost.TempOptions());
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public FakeTimeProvider Time { get; } = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));

    public string Log => _log.Text;

    public string[] LinesWith(string text) => _log.Lines.Where(l => l.Contains(text, StringComparison.Ordinal)).ToArray();

    /// <summary>Steps frames, with a short real pause between them for socket I/O, until the condition holds (30 s at most).</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"not reached in 30 s: {what}\n{Log}");
            Thread.Sleep(2);
            Host.Step();
        }
    }

    /// <summary>Steps a few frames with real pauses, for checks that something does not happen.</summary>
    public void Settle(int frames = 10)
    {
        for (int i = 0; i < frames; i++)
        {
            Thread.Sleep(3);
            Host.Step();
        }
    }

    /// <summary>Runs <paramref name="work"/> inside the next frame, as a game's script or pump would run.</summary>
    public void OnMainThread(Action work)
    {
        Exception? failure = null;
        MainThread.Post(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        Host.Step();
        if (failure is not null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }

    /// <summary>Moves the fake clock, then runs the frame that carries out what became due.</summary>
    public void Advance(TimeSpan by)
    {
        Time.Advance(by);
        Host.Step();
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        DebuggerClock.Reset();
        _log.Dispose();
    }
}

/// <summary>
/// The other end of a connection, written apart from the production code: its own length-prefixed frames,
/// plain blocking socket calls, and the chunking of its writes chosen by the test.
/// </summary>
public sealed class RawPeer : IDisposable
{
    private readonly TcpListener? _listener;
    private TcpClient? _client;
    private readonly List<byte> _received = [];

    private RawPeer(TcpListener? listener, TcpClient? client)
    {
        _listener = listener;
        _client = client;
    }

    /// <summary>A peer that listens on a free loopback port, for clients that connect.</summary>
    public static RawPeer Listening()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new RawPeer(listener, null);
    }

    /// <summary>A peer that connects to a server on loopback.</summary>
    public static RawPeer Connecting(int port)
    {
        var client = new TcpClient();
        client.Connect(IPAddress.Loopback, port);
        return new RawPeer(null, client);
    }

    public int Port => ((IPEndPoint)_listener!.LocalEndpoint).Port;

    public bool Accepted => _client is not null;

    public void Accept()
    {
        _client = _listener!.AcceptTcpClient();
        _client.NoDelay = true;
    }

    /// <summary>Whether a connection is waiting to be accepted.</summary>
    public bool Pending => _listener!.Pending();

    public static byte[] Frame(string json)
    {
        var body = System.Text.Encoding.UTF8.GetBytes(json);
        return Frame(body);
    }

    public static byte[] Frame(byte[] body) =>
        [(byte)(body.Length >> 24), (byte)(body.Length >> 16), (byte)(body.Length >> 8), (byte)body.Length, .. body];

    public static byte[] Message(string key, string single, params string[] array) =>
        Frame($"{{\"key\":\"{key}\",\"single\":\"{single}\",\"array\":[{string.Join(",", array.Select(a => "\"" + a + "\""))}]}}");

    /// <summary>Writes <paramref name="bytes"/> in writes of the given sizes (the last size repeats), each flushed at once.</summary>
    public void Send(byte[] bytes, params int[] chunks)
    {
        var stream = _client!.GetStream();
        int at = 0, i = 0;
        while (at < bytes.Length)
        {
            int size = chunks.Length == 0 ? bytes.Length : chunks[Math.Min(i++, chunks.Length - 1)];
            size = Math.Min(size, bytes.Length - at);
            stream.Write(bytes, at, size);
            stream.Flush();
            at += size;
            if (chunks.Length > 0)
                Thread.Sleep(1);
        }
    }

    /// <summary>Reads what has arrived so far, without blocking, and answers all bytes received since the start.</summary>
    public byte[] Received()
    {
        var socket = _client!.Client;
        var buffer = new byte[65536];
        while (socket.Available > 0)
        {
            int n = socket.Receive(buffer);
            _received.AddRange(buffer.AsSpan(0, n));
        }
        return [.. _received];
    }

    /// <summary>Whether the other side closed the connection (a read of 0 bytes).</summary>
    public bool SawClose()
    {
        var socket = _client!.Client;
        if (!socket.Poll(0, SelectMode.SelectRead))
            return false;
        if (socket.Available > 0)
        {
            Received();
            return false;
        }
        return true;
    }

    public void Close() => _client?.Close();

    public void Dispose()
    {
        _client?.Dispose();
        _listener?.Stop();
    }
}
