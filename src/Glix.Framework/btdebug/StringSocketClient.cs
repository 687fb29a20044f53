using System.Net.Sockets;
using System.Text.Json;

/// <summary>
/// A message of the scripts' string-message client: the debugger's {key, single, array} frame, except that
/// the single and the array are never null on the wire (an absent single is "", an absent array []).
/// </summary>
public class StringNetMsg
{
    public const string Heartbeat = "heartbeat";
    public const string FrameData = "framedata";
    public const string ListAgent = "list_agent";
    public const string SelectAgent = "select_agent";
    public const string BreakPoint = "break_point";
    public const string SelectModule = "select_module";
    public const string LocalParams = "local_params";
    public const string AgentParams = "agent_params";
    public const string ModuleParams = "module_params";
    public const string GlobalParams = "global_params";
    public const string RequestLastParams = "request_last_params";

    /// <summary>The empty list that stands in for an absent array.</summary>
    public static readonly List<string> defaultArray = [];

    public string? key;
    public string? single;
    public List<string>? array;

    public StringNetMsg()
    {
    }

    public StringNetMsg(string? key, string? single, List<string>? array)
    {
        this.key = key;
        this.single = single;
        this.array = array;
    }

    /// <summary>The frame of <paramref name="msg"/>; null for an empty key. Fills the message's absent single and array.</summary>
    public static byte[]? Pack(StringNetMsg? msg)
    {
        if (msg is null || string.IsNullOrEmpty(msg.key))
            return null;
        msg.single ??= string.Empty;
        msg.array ??= defaultArray;
        return DebuggerJson.Frame(msg.key, msg.single, msg.array);
    }

    /// <summary>The frame of (key, "", array); null for an absent or empty array.</summary>
    public static byte[]? Pack(string? key, List<string>? array)
    {
        if (array is null || array.Count == 0)
            return null;
        return Pack(new StringNetMsg(key, string.Empty, array));
    }

    /// <summary>The frame of (key, single, []); null only for an empty key.</summary>
    public static byte[]? Pack(string? key, string? single) => Pack(new StringNetMsg(key, single, null));

    /// <summary>The frame of the three values; an empty single or array is sent as such. Null only for an empty key.</summary>
    public static byte[]? Pack(string? key, string? single, List<string>? array) => Pack(new StringNetMsg(key, single, array));

    /// <summary>As <see cref="BehaviorDebuggerMessage.Unpack(byte[])"/>: null for no bytes or the JSON text null.</summary>
    public static StringNetMsg? Unpack(byte[]? bytes) => bytes is null ? null : Unpack(bytes.AsSpan());

    /// <summary><see cref="Unpack(byte[])"/> of bytes in a buffer (the client's pooled bodies).</summary>
    internal static StringNetMsg? Unpack(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
            return null;
        var fields = DebuggerMessageReader.Read(bytes);
        return fields is null ? null : new StringNetMsg(fields.Value.Key, fields.Value.Single, fields.Value.Array);
    }
}

/// <summary>
/// A TCP client for scripts that speaks the debugger's message frame: a heartbeat every 5 seconds, a fixed
/// 20-second time-out while connected, and three Lua callbacks. Lua creates it, sets the callbacks,
/// connects, sends and calls <see cref="SimpleSocketClient.Update"/> once per frame; the callbacks then
/// run inside that call, on the main thread.
/// </summary>
public class StringSocketClient : SimpleSocketClient
{
    public delegate void OnSocketConnected();

    public delegate void OnSocketMessage(string? key, string? single, List<string>? array);

    public delegate void OnSocketDisconnected();

    /// <summary>Seconds without a heartbeat after which a connected client closes.</summary>
    internal const double HeartbeatTimeoutSeconds = 20.0;

    /// <summary>Delay before a heartbeat goes out, after connecting or after one arrived.</summary>
    internal static readonly TimeSpan HeartbeatDelay = TimeSpan.FromMilliseconds(5000);

    private readonly MessageSplitter splitter;
    private long prevHeartbeatTime;
    private OnSocketConnected? onSocketConnected;
    private OnSocketMessage? onSocketMessage;
    private OnSocketDisconnected? onSocketDisconnected;
    private byte[]? heartBeatData;

    public StringSocketClient(string name, int cacheBufSize, int recvBufSize, int sendTimeout, int recvTimeout, bool noDelay)
    {
        prevHeartbeatTime = DebuggerClock.Time.GetTimestamp();
        splitter = new MessageSplitter(cacheBufSize,
            "string socket client on recv data failed, read header from cache failed",
            "string socket client on recv data failed, read msg from cache failed->");
        SetRecvCacheSize(recvBufSize);
        CreateTcpClient(AddressFamily.InterNetwork, sendTimeout, recvTimeout, noDelay);
        SetName(name);
    }

    /// <summary>Replaces all three callbacks; any may be null.</summary>
    public void SetOnEvent(OnSocketConnected? onSocketConnected, OnSocketMessage? onSocketMessage, OnSocketDisconnected? onSocketDisconnected)
    {
        this.onSocketConnected = onSocketConnected;
        this.onSocketMessage = onSocketMessage;
        this.onSocketDisconnected = onSocketDisconnected;
    }

    /// <summary>Queues one message: 0 when queued, -1 for an empty key, -2 when not connected, -3 when refused.</summary>
    public int Send(string? key, string? single, List<string>? array)
    {
        var data = StringNetMsg.Pack(key, single, array);
        if (data is null)
            return -1;
        if (!IsConnected())
            return -2;
        return Send(data) ? 0 : -3;
    }

    /// <summary><see cref="Send(string?, string?, List{string}?)"/> for scripts, which pass the array as a Lua sequence.</summary>
    public int Send(string? key, string? single, NLua.LuaTable? array) => Send(key, single, LuaLists.Strings(array));

    protected override void OnConnected()
    {
        prevHeartbeatTime = DebuggerClock.Time.GetTimestamp();
        _ = SendHeartBeat();
        Call(() => onSocketConnected?.Invoke(), "connected");
    }

    protected override bool OnRecvData(byte[] data, int len)
    {
        if (!splitter.Take(data, len))
        {
            Debugger.LogError($"string socket client '{name}' message of {splitter.Oversize} bytes exceeds its buffer of {splitter.Cache.Capacity}, closing");
            Close(false);
        }
        return true;
    }

    protected override void OnUpdate()
    {
        while (splitter.Bodies.TryDequeue(out var body))
        {
            StringNetMsg? msg;
            try
            {
                msg = StringNetMsg.Unpack(body.Span);
            }
            catch (JsonException e)
            {
                // A peer's malformed body is its fault, not the script's: log it, drop it, keep the link.
                Debugger.LogError($"string socket client '{name}' dropped a message that is not JSON of the message shape: {e.Message}");
                continue;
            }
            finally
            {
                body.Return();
            }
            if (msg is null)
            {
                Debugger.LogError("string socket client process msg unpack msg null");
                continue;
            }
            if (msg.key == StringNetMsg.Heartbeat)
            {
                prevHeartbeatTime = DebuggerClock.Time.GetTimestamp();
                _ = SendHeartBeat();
                continue;
            }
            Call(() => onSocketMessage?.Invoke(msg.key, msg.single, msg.array), "message");
            if (IsClosed())
                return;
        }
        if (IsConnected() && DebuggerClock.SecondsSince(prevHeartbeatTime) > HeartbeatTimeoutSeconds)
        {
            Debugger.Log("string socket client heartbeat timeout and will close");
            Close(true);
        }
    }

    protected override void OnDisconnected() => Call(() => onSocketDisconnected?.Invoke(), "disconnected");

    private async Task SendHeartBeat()
    {
        await Task.Delay(HeartbeatDelay, DebuggerClock.Time);
        heartBeatData ??= StringNetMsg.Pack(StringNetMsg.Heartbeat, string.Empty);
        prevHeartbeatTime = DebuggerClock.Time.GetTimestamp();
        if (!IsClosed())
            Send(heartBeatData);
    }

    /// <summary>Runs a script callback; a failure in it is logged and never leaves the pump.</summary>
    private void Call(Action callback, string what)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Debugger.LogError($"string socket client '{name}' {what} callback failed: {e.Message}");
        }
    }
}
