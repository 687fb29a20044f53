using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Glix.Engine;

/// <summary>
/// The two ends of the behaviour-tree debugger. The game listens on loopback (<see cref="StartServer"/>,
/// <see cref="UpdateServer"/> once per frame) and the viewer connects (<see cref="StartClient"/>,
/// <see cref="UpdateClient"/> once per frame). Scripts reach it by name; nothing in the framework calls it.
/// </summary>
public static class BehaviorTreeDebugger
{
    private static SimpleSocketServer<BehaviorTreeDebuggerServerClient>? server;
    private static BehaviorTreeDebuggerClient? client;
    private static int clientCacheSize = 2097152;
    private static int serverClientCacheSize = 1024;
    private static int heartBeatTimeout = 20;
    private static int heartBeatWaitSendTime = 2000;

    /// <summary>Ring capacity of a viewer connection made from now on.</summary>
    public static int ClientCacheSize => clientCacheSize;

    /// <summary>Ring capacity of a game-side connection accepted from now on.</summary>
    public static int ServerClientCacheSize => serverClientCacheSize;

    public static int HeartBeatTimeout => heartBeatTimeout;

    public static int HeartBeatWaitSendTime => heartBeatWaitSendTime;

    public static void SetHeartBeatTimeout(int seconds) => heartBeatTimeout = seconds;

    public static void SetHeartBeatWaitSendTime(int milliseconds) => heartBeatWaitSendTime = milliseconds;

    public static void SetClientCacheSize(int bytes) => clientCacheSize = bytes;

    public static void SetServerClientCacheSize(int bytes) => serverClientCacheSize = bytes;

    /// <summary>
    /// Listens on 127.0.0.1:<paramref name="port"/> for viewers and deletes the old records. Does nothing
    /// when a server runs, and in a distribution build, where the port would hand game state to, and take
    /// breakpoints from, any local process. A port that is taken throws, and no server is kept.
    /// </summary>
    public static void StartServer(int port)
    {
        if (server is not null)
            return;
        if (CoreHooksDist())
        {
            EngineLog.Warning("behavior tree debugger server is not started in a distribution build");
            return;
        }
        var made = new SimpleSocketServer<BehaviorTreeDebuggerServerClient>(IPAddress.Loopback, port);
        made.RegOnAddClient(BehaviorDebuggerServerData.OnAddClient);
        made.RegOnDeleteClient(BehaviorDebuggerServerData.OnDeleteClient);
        try
        {
            made.Start();
        }
        catch
        {
            // A port that is taken leaves no half-started server behind, so a later start can succeed.
            made.Stop();
            throw;
        }
        server = made;
        BehaviorDebuggerRecorder.CleanRecords(true);
        BehaviorDebuggerRecorder.CleanRecords(false);
    }

    private static bool CoreHooksDist() => Com.Tarsk.Framework.CoreHooks.FindGameManager()?.isDistVer ?? false;

    public static SimpleSocketServer<BehaviorTreeDebuggerServerClient>? GetServer() => server;

    public static void StopServer()
    {
        if (server is null)
            return;
        server.Stop();
        server = null;
        BehaviorDebuggerRecorder.CloseKept();
    }

    /// <summary>Connects the viewer to a literal address, replacing an earlier viewer connection; a host name does nothing.</summary>
    public static async Task StartClient(string ip, int port)
    {
        if (!SimpleSocketClient.TryParseLiteral(ip, out var address))
            return;
        StopClient();
        var made = new BehaviorTreeDebuggerClient();
        client = made;
        await made.Connect(address, port);
    }

    public static BehaviorTreeDebuggerClient? GetClient() => client;

    public static void StopClient()
    {
        if (client is null)
            return;
        client.Close(true);
        client = null;
    }

    public static bool IsClientConnected() => client is not null && client.IsConnected();

    public static bool IsClientConnecting() => client is not null && client.IsConnecting();

    public static bool IsClientClosed() => client is null || client.IsClosed();

    /// <summary>The viewer's per-frame pump.</summary>
    public static void UpdateClient()
    {
        client?.Update();
        BehaviorDebuggerClientData.Update();
    }

    /// <summary>The game's per-frame pump: streams and records the finished frames, then pumps the viewers' connections.</summary>
    public static void UpdateServer()
    {
        if (server is null)
            return;
        BehaviorDebuggerServerData.Update();
        server.Update();
    }

    /// <summary>Stops both ends and puts every setting back (tests).</summary>
    internal static void Reset()
    {
        StopServer();
        StopClient();
        clientCacheSize = 2097152;
        serverClientCacheSize = 1024;
        heartBeatTimeout = 20;
        heartBeatWaitSendTime = 2000;
    }
}

/// <summary>
/// What both debugger connections share: received bytes cut into messages, heartbeats answered after
/// <see cref="BehaviorTreeDebugger.HeartBeatWaitSendTime"/>, and a link without a heartbeat for longer
/// than <see cref="BehaviorTreeDebugger.HeartBeatTimeout"/> closed. A body that fails to unpack or to be
/// handled is logged with the connection's name and dropped: a peer cannot throw into the frame.
/// </summary>
public abstract class BehaviorTreeDebuggerConnection : SimpleSocketClient
{
    private readonly MessageSplitter splitter;
    private readonly string side;
    protected long prevHeartbeatTime;
    private byte[]? heartBeatData;

    protected BehaviorTreeDebuggerConnection(int cacheSize, string side)
    {
        this.side = side;
        prevHeartbeatTime = DebuggerClock.Time.GetTimestamp();
        splitter = new MessageSplitter(cacheSize,
            $"behavior tree debugger {side} on recv data failed, read header from cache failed",
            $"behavior tree debugger {side} on recv data failed, read msg from cache failed->");
    }

    /// <summary>Hands a message that is not a heartbeat to this side's data; false when its key is not handled.</summary>
    protected abstract bool Handle(BehaviorDebuggerMessage msg);

    /// <summary>Hands a message read in place from its body; by default as a message object.</summary>
    private protected virtual bool Handle(in MessageView msg) => Handle(msg.ToMessage()!);

    protected override bool OnRecvData(byte[] data, int len)
    {
        if (!splitter.Take(data, len))
        {
            EngineLog.Error($"{name}: a message of {splitter.Oversize} bytes exceeds the receive buffer of {splitter.Cache.Capacity} bytes; closing");
            Close(false);
        }
        return true;
    }

    protected override void OnUpdate()
    {
        while (splitter.Bodies.TryDequeue(out var body))
        {
            try
            {
                ProcessMsg(body.Span);
            }
            catch (Exception e)
            {
                EngineLog.Error($"{name}: dropped a message it could not read: {e.Message}");
            }
            finally
            {
                body.Return();
            }
            if (IsClosed())
                return;
        }
        if (DebuggerClock.SecondsSince(prevHeartbeatTime) > BehaviorTreeDebugger.HeartBeatTimeout)
        {
            EngineLog.Info($"behavior tree debgugger {side} heartbeat timeout and will close");
            Close(true);
        }
    }

    private void ProcessMsg(ReadOnlySpan<byte> body)
    {
        // An empty body, like the JSON text null, unpacks to no message.
        var msg = body.IsEmpty ? default : MessageView.Read(body);
        if (body.IsEmpty || msg.IsNull)
        {
            EngineLog.Error($"behavior debug {(side == "client" ? "client" : "server client")} process msg unpack msg null");
            return;
        }
        if (msg.Key == BehaviorDebuggerMessage.Heartbeat)
        {
            prevHeartbeatTime = DebuggerClock.Time.GetTimestamp();
            _ = SendHeartBeat();
            return;
        }
        if (!Handle(in msg))
            EngineLog.Info("msg is not support->" + msg.Key);
    }

    protected async Task SendHeartBeat()
    {
        await Task.Delay(TimeSpan.FromMilliseconds(BehaviorTreeDebugger.HeartBeatWaitSendTime), DebuggerClock.Time);
        heartBeatData ??= BehaviorDebuggerMessage.Pack(BehaviorDebuggerMessage.Heartbeat, string.Empty);
        prevHeartbeatTime = DebuggerClock.Time.GetTimestamp();
        if (!IsClosed())
            Send(heartBeatData);
    }
}

/// <summary>The viewer's connection to a game.</summary>
public class BehaviorTreeDebuggerClient : BehaviorTreeDebuggerConnection
{
    public BehaviorTreeDebuggerClient()
        : base(BehaviorTreeDebugger.ClientCacheSize, "client")
    {
        SetName("debugger client");
        SetRecvCacheSize(1048576);
        CreateTcpClient(AddressFamily.InterNetwork, 1000, 2000, true);
    }

    protected override void OnConnected()
    {
        prevHeartbeatTime = DebuggerClock.Time.GetTimestamp();
        _ = SendHeartBeat();
        BehaviorDebuggerClientData.FirstSend();
    }

    protected override bool Handle(BehaviorDebuggerMessage msg) => BehaviorDebuggerClientData.OnMessage(msg);

    private protected override bool Handle(in MessageView msg) => BehaviorDebuggerClientData.OnMessage(in msg);

    protected override void OnDisconnected() => BehaviorDebuggerClientData.Clear();
}

/// <summary>The game's connection to one viewer, made by the server for every accepted viewer.</summary>
public class BehaviorTreeDebuggerServerClient : BehaviorTreeDebuggerConnection
{
    public BehaviorTreeDebuggerServerClient()
        : base(BehaviorTreeDebugger.ServerClientCacheSize, "server client")
    {
        SetName("debugger server client");
    }

    protected override void OnConnected() => prevHeartbeatTime = DebuggerClock.Time.GetTimestamp();

    protected override bool Handle(BehaviorDebuggerMessage msg) => BehaviorDebuggerServerData.OnMessage(ID, msg);

    protected override void OnDisconnected()
    {
    }
}
