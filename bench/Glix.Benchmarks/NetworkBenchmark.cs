using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Com.Tarsk.Framework.Net;
using Com.Tarsk.Framework.LuaBridge;
using Glix.Engine;

namespace Glix.Benchmarks;

/// <summary>A loopback peer that answers every read with the same burst of plain frames.</summary>
internal sealed class BurstServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public BurstServer(byte[] burst)
    {
        _listener.Start();
        _ = Serve(burst);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private async Task Serve(byte[] burst)
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                client.NoDelay = true;
                _ = Task.Run(async () =>
                {
                    var stream = client.GetStream();
                    var buffer = new byte[256];
                    try
                    {
                        while (await stream.ReadAsync(buffer, _stop.Token) > 0)
                            await stream.WriteAsync(burst, _stop.Token);
                    }
                    catch (Exception)
                    {
                    }
                    client.Dispose();
                });
            }
        }
        catch (Exception)
        {
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>
/// Messages per second delivered to Lua: a burst of 10,000 plain frames (32-byte bodies) read by the socket
/// client, queued, and handed to a Lua "OnSocketCallBack" that counts them, frame by frame of the host;
/// beside raw loopback TCP reads of the same burst in C# that cut the frames and make the one call a
/// delivery must make, a protected call of a Lua function of the same body with the id and the body pushed
/// from the read buffer. Goal: at most 1.5x (Ratio).
/// </summary>
[MemoryDiagnoser]
public class SocketDeliveryBenchmark
{
    public const int Messages = 10_000;

    private BurstServer _server = null!;
    private LuaBench _bench = null!;
    private NetworkManager _manager = null!;
    private TcpClient _raw = null!;
    private byte[] _burst = null!;
    private readonly byte[] _readBuffer = new byte[65536];
    private long _target;
    private readonly byte[] _body = new byte[32];

    [GlobalSetup]
    public void Setup()
    {
        var frames = new List<byte>();
        var body = new byte[32];
        for (int k = 0; k < Messages; k++)
            frames.AddRange(FrameBuilder.Plain(2000 + (k % 100), body, null));
        _burst = [.. frames];
        _server = new BurstServer(_burst);
        _bench = new LuaBench("""
            count = 0 function OnSocketCallBack(id, body) count = count + 1 end function Count() return count end
            raw = 0 function OnRawMessage(id, body) raw = raw + 1 end
            """);
        _manager = SceneObject.Find("GameManager")!.AddComponent<NetworkManager>();
        _manager.SendConnect("127.0.0.1", _server.Port, null);
        while (!_manager.IsSocketConnected())
        {
            _bench.Host.Step();
            Thread.Sleep(1);
        }
        _bench.Host.Step(5);
        _raw = new TcpClient { NoDelay = true };
        _raw.Connect(IPAddress.Loopback, _server.Port);
        _target = Count();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _manager.CloseSocket();
        _raw.Dispose();
        _bench.Dispose();
        _server.Dispose();
    }

    private long Count() => Convert.ToInt64(_bench.Lua.CallLuaFunction("Count")![0]);

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public int RawLoopbackReads()
    {
        var L = _bench.Lua.lua!.State;
        int top = L.GetTop();
        L.GetGlobal("OnRawMessage");
        int fn = L.GetTop();
        var stream = _raw.GetStream();
        stream.WriteByte(1);
        int frames = 0, have = 0;
        long left = _burst.Length;
        while (left > 0)
        {
            int n = stream.Read(_readBuffer, have, _readBuffer.Length - have);
            left -= n;
            have += n;
            int pos = 0;
            while (have - pos >= 2)
            {
                int len = _readBuffer[pos] | (_readBuffer[pos + 1] << 8);
                if (have - pos - 2 < len)
                    break;
                L.PushCopy(fn);
                L.PushInteger(_readBuffer[pos + 2] | (_readBuffer[pos + 3] << 8));
                LuaThunks.PushBytes(L, _readBuffer.AsSpan(pos + 4, len - 2));
                L.PCall(2, 0, 0);
                pos += 2 + len;
                frames++;
            }
            have -= pos;
            Buffer.BlockCopy(_readBuffer, pos, _readBuffer, 0, have);
        }
        L.SetTop(top);
        return frames;
    }

    // The main-thread half alone: 10,000 queued events handed to Lua in one frame.
    [Benchmark(OperationsPerInvoke = Messages)]
    public long QueuedToLua()
    {
        for (int k = 0; k < Messages; k++)
            NetworkManager.AddEvent(2000, _body);
        _target += Messages;
        _bench.Host.Step();
        return _target;
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public long DeliveredToLua()
    {
        _target += Messages;
        _manager.SendSocketMsg(1, [1]);
        long got;
        do
        {
            _bench.Host.Step();
            got = Count();
        }
        while (got < _target);
        return got;
    }
}

/// <summary>
/// The frame splitter over 100 MiB of mixed plain and serial-number-sized frames, fed in 8192-byte reads as
/// the socket does, each body copied out by the sink as the inbound queue copies it, beside a plain copy of
/// the same bytes in the same reads. Goal: at most 1.3x (Ratio) and nothing allocated per message.
/// </summary>
[MemoryDiagnoser]
public class FrameSplitterBenchmark
{
    private const int Size = 100 * 1024 * 1024;
    private byte[] _stream = null!;
    private byte[] _copy = null!;
    private readonly CountingSink _sink = new();
    private readonly FrameSplitter _splitter = new();

    // Copies every body out, as the client's inbound queue does: the one copy a message must cost.
    private sealed class CountingSink : IFrameSink
    {
        private readonly byte[] _kept = new byte[1 << 16];
        public long Frames;

        public void OnFrame(int msgId, int sn, ReadOnlySpan<byte> body)
        {
            body.CopyTo(_kept);
            Frames++;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1);
        _stream = new byte[Size];
        int pos = 0;
        while (true)
        {
            // Mostly small messages, now and then one of several kilobytes.
            int length = random.Next(20) == 0 ? random.Next(2000, 20000) : random.Next(0, 256);
            if (pos + 4 + length > Size)
                break;
            _stream[pos] = (byte)(length + 2);
            _stream[pos + 1] = (byte)((length + 2) >> 8);
            random.NextBytes(_stream.AsSpan(pos + 2, length + 2));
            pos += 4 + length;
        }
        Array.Resize(ref _stream, pos);
        _copy = new byte[_stream.Length];
    }

    [Benchmark(Baseline = true)]
    public int PlainCopy()
    {
        for (int pos = 0; pos < _stream.Length; pos += 8192)
        {
            int n = Math.Min(8192, _stream.Length - pos);
            Buffer.BlockCopy(_stream, pos, _copy, pos, n);
        }
        return _copy[^1];
    }

    [Benchmark]
    public long Split()
    {
        _splitter.Clear();
        for (int pos = 0; pos < _stream.Length; pos += 8192)
            _splitter.Feed(_stream.AsSpan(pos, Math.Min(8192, _stream.Length - pos)), _sink);
        return _sink.Frames;
    }
}
