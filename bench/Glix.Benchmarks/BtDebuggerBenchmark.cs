using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Glix.Engine;

namespace Glix.Benchmarks;

/// <summary>
/// Behaviour-tree debugger frames from the game to the viewer on one frame loop: per frame the game
/// opens it, adds an agent's status (three behaviours of 20 node lines) and parameters, and streams and
/// records it (<c>UpdateServer</c>, records to a temp folder); the viewer pumps (<c>UpdateClient</c>) until
/// it has parsed the frame. Beside a raw loopback TCP pair carrying the same packed bytes, one write per
/// frame, read back by a length-prefixed reader in the same loop. Goal: at least 50% of the raw rate, i.e.
/// a Ratio of at most 2.
/// </summary>
[MemoryDiagnoser]
public class BtDebuggerBenchmark
{
    public const int Frames = 100;

    private HeadlessHost _host = null!;
    private string _root = null!;
    private List<string> _status = null!;
    private readonly List<string> _params = ["Int32=hp=12", "Single=speed=1.5", "Boolean=alert=false", "Vector2=pos={\"x\":1,\"y\":2}"];
    private ulong _frame;
    private TcpClient _rawWriter = null!;
    private TcpClient _rawReader = null!;
    private byte[] _packed = null!;
    private readonly byte[] _readBuffer = new byte[65536];
    private TransportEnd _sendEnd = null!;
    private TransportEnd _readEnd = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "glix-bench-bt-" + Guid.NewGuid().ToString("N"));
        BehaviorDebuggerRecorder.ResetRoot(_root);
        // A fixed-step clock never sleeps to pace frames, so the loop runs as fast as the sockets do.
        _host = new HeadlessHost(HeadlessHost.TempOptions());
        _host.Step();
        _status = [];
        for (int b = 0; b < 3; b++)
        {
            _status.AddRange(["behavior:B" + b, "module:nil", "agent:a", "frame:1"]);
            for (int n = 1; n <= 20; n++)
                _status.Add($"{n}-Node{n}:running:success:{n}");
        }
        _packed = BehaviorDebuggerMessage.Pack(BehaviorDebuggerMessage.FrameData, _status)!;

        InFrame(() => BehaviorTreeDebugger.StartServer(0));
        InFrame(() => BehaviorDebuggerServerData.SetAgents(["a"]));
        int port = BehaviorTreeDebugger.GetServer()!.Port;
        InFrame(() => _ = BehaviorTreeDebugger.StartClient("127.0.0.1", port));
        Pump(() => BehaviorDebuggerClientData.Agents.Count > 0);
        InFrame(() => BehaviorDebuggerClientData.SetSelectAgent("a"));
        Pump(() => BehaviorDebuggerServerData.GetSelectAgent() is ["a"]);
        DebuggerFrames();

        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _rawWriter = new TcpClient { NoDelay = true };
        _rawWriter.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        _rawReader = listener.AcceptTcpClient();
        _rawReader.NoDelay = true;

        _readEnd = new TransportEnd();
        _readEnd.SetRecvCacheSize(1048576);
        _readEnd.CreateTcpClient(AddressFamily.InterNetwork, 1000, 2000, true);
        var connecting = _readEnd.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        var accepted = listener.AcceptTcpClient();
        accepted.NoDelay = true;
        connecting.GetAwaiter().GetResult();
        _sendEnd = new TransportEnd();
        _sendEnd.SetRecvCacheSize(1024);
        _sendEnd.SetTcpClient(1, accepted, true);
        listener.Stop();
    }

    /// <summary>A bare connection that cuts what it receives into bodies, as the debugger's connections do.</summary>
    private sealed class TransportEnd : SimpleSocketClient
    {
        public readonly MessageSplitter Splitter = new(2097152, "header", "body");

        protected override void OnConnected()
        {
        }

        protected override bool OnRecvData(byte[] data, int len) => Splitter.Take(data, len);

        protected override void OnUpdate()
        {
        }

        protected override void OnDisconnected()
        {
        }
    }

    private void InFrame(Action work)
    {
        MainThread.Post(work);
        _host.Step();
    }

    private void Pump(Func<bool> until)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!until())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the debugger session did not come up");
            InFrame(() =>
            {
                BehaviorTreeDebugger.UpdateServer();
                BehaviorTreeDebugger.UpdateClient();
            });
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        InFrame(BehaviorTreeDebugger.StopClient);
        InFrame(BehaviorTreeDebugger.StopServer);
        _host.Dispose();
        _rawWriter.Dispose();
        _rawReader.Dispose();
        _sendEnd.Close(true);
        _readEnd.Close(true);
        BehaviorDebuggerRecorder.ResetRoot(null);
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public int RawLoopbackFrames()
    {
        var writer = _rawWriter.GetStream();
        var reader = _rawReader.GetStream();
        int bodies = 0;
        for (int f = 0; f < Frames; f++)
        {
            writer.Write(_packed);
            int have = 0;
            int need = 4;
            bool body = false;
            while (true)
            {
                int n = reader.Read(_readBuffer, have, need - have);
                have += n;
                if (have < need)
                    continue;
                if (body)
                    break;
                need = 4 + BinaryPrimitives.ReadInt32BigEndian(_readBuffer);
                body = true;
            }
            bodies++;
        }
        return bodies;
    }

    // Breakdown: the parts of a debugger frame that the raw pair does not do.

    /// <summary>Packing the frame's status message alone, into the reused buffer the streaming pass packs into.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public int PackOnly()
    {
        int bytes = 0;
        for (int f = 0; f < Frames; f++)
            bytes += DebuggerJson.FrameSpan(BehaviorDebuggerMessage.FrameData, null, _status).Length;
        return bytes;
    }

    /// <summary>
    /// The packed frame through the debugger's connection classes alone: queued on the game's end, written
    /// by its pump, read by the viewer end's pump and cut into a body, nothing packed or parsed.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public int TransportOnly()
    {
        int bodies = 0;
        for (int f = 0; f < Frames; f++)
        {
            _sendEnd.Send(_packed.AsSpan());
            _sendEnd.Update();
            MessageBody body;
            while (!_readEnd.Splitter.Bodies.TryDequeue(out body))
                _readEnd.Update();
            body.Return();
            bodies++;
        }
        return bodies;
    }

    /// <summary>The two engine frames a debugger frame takes in this loop (one pumps the game, one the viewer), with nothing in them.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public int EmptyFrames()
    {
        for (int f = 0; f < Frames; f++)
        {
            InFrame(s_nothing);
            InFrame(s_nothing);
        }
        return Frames;
    }

    private static readonly Action s_nothing = () => { };

    /// <summary>Writing the frame's record (status and parameter lines appended to the agent's file) alone, with the kept recorder the server's passes use.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public int RecordOnly()
    {
        for (int f = 0; f < Frames; f++)
        {
            var recorder = BehaviorDebuggerRecorder.Kept(true, "bench");
            recorder.SetFrame((ulong)f);
            recorder.Write("a", BehaviorDebuggerDefine.PrefixStatus);
            recorder.Write("a", _status);
            recorder.Write("a", BehaviorDebuggerDefine.PrefixAgentParams);
            recorder.Write("a", _params);
            recorder.Flush();
        }
        return Frames;
    }

    /// <summary>The viewer's parse of a received body alone, as its connection parses one: read in place, node lines into recycled entries.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public int ParseOnly()
    {
        var body = _packed.AsSpan(4);
        for (int f = 0; f < Frames; f++)
        {
            var view = MessageView.Read(body);
            BehaviorDebuggerClientData.OnMessage(in view);
            BehaviorDebuggerClientData.GetFrameDebugData(out _);
        }
        // The queue keeps its last frame to be shown again: drain until the same frame comes back.
        BehaviorDebuggerFrameData? previous = null;
        while (BehaviorDebuggerClientData.GetFrameDebugData(out var frame) && !ReferenceEquals(frame, previous))
            previous = frame;
        return Frames;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int DebuggerFrames()
    {
        int parsed = 0;
        BehaviorDebuggerClientData.GetFrameDebugData(out var last);
        for (int f = 0; f < Frames; f++)
        {
            ulong frame = ++_frame;
            BehaviorDebuggerServerData.StartFrame("main", frame);
            BehaviorDebuggerServerData.AddStatusData("main", "a", _status);
            BehaviorDebuggerServerData.AddAgentParamsData("main", "a", "", "a", _params);
            // Opening the next frame finishes this one; the pump streams and records it.
            BehaviorDebuggerServerData.StartFrame("main", frame + 1);
            _frame++;
            InFrame(BehaviorTreeDebugger.UpdateServer);
            while (true)
            {
                InFrame(BehaviorTreeDebugger.UpdateClient);
                if (BehaviorDebuggerClientData.GetFrameDebugData(out var got) && !ReferenceEquals(got, last))
                {
                    last = got;
                    break;
                }
            }
            // Take the frame, so the queue holds one and the next call sees the next.
            while (BehaviorDebuggerClientData.GetFrameDebugData(out var more) && !ReferenceEquals(more, last))
                last = more;
            // The agent's parameters too, as a viewer's window takes them every frame.
            BehaviorDebuggerClientData.GetAgentParamsData("", "a", out _);
            parsed++;
        }
        return parsed;
    }
}
