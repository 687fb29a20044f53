using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Net;

/// <summary>
/// The one TCP connection to the game server. Lua's connect, send and close requests are queued and carried
/// out by <see cref="Update"/> on the main thread; connect, read and write complete on pool threads; what
/// happens on the connection reaches Lua only as inbound events of <see cref="NetworkManager"/>: 101 on
/// connect, 102 when an open connection failed (a read error, a malformed frame) and 103 when the peer
/// closed it. A connect that fails posts nothing (a warning line only): Lua notices the missing 101.
/// <see cref="Close"/> itself posts nothing.
/// </summary>
public class SocketClient
{
    /// <summary>What a queued request does.</summary>
    public enum NetActionType
    {
        Connect = 0,
        Message = 1,
        Logout = 2,
    }

    /// <summary>Why a connection ended; the event id is 102 plus the value.</summary>
    public enum DisType
    {
        Exception = 0,
        Disconnect = 1,
    }

    /// <summary>Size of one read.</summary>
    public const int MAX_READ = 8192;

    private readonly object lockObj = new();
    private readonly Queue<(NetActionType Type, byte[]? Frame)> _events = new();
    private readonly FrameSplitter _splitter = new();
    private Connection? _current;
    private int _isConnected;
    private string host = string.Empty;
    private int port;

    /// <summary>Parse received data as serial-number frames.</summary>
    public bool WithMsgSN
    {
        get => _splitter.WithMsgSN;
        set
        {
            lock (lockObj)
                _splitter.WithMsgSN = value;
        }
    }

    /// <summary>The cipher state received payloads are deciphered with (set by the network manager); null: none.</summary>
    public byte[]? CipherBox
    {
        get => _splitter.CipherBox;
        set => _splitter.CipherBox = value;
    }

    /// <summary>Unread bytes kept for the next read.</summary>
    public long RemainingBytes
    {
        get
        {
            lock (lockObj)
                return _splitter.RemainingBytes;
        }
    }

    /// <summary>Kept for callers that initialise after construction; the accumulation buffer exists from the start.</summary>
    public void Init()
    {
    }

    /// <summary>Queues a connect to <paramref name="host"/>:<paramref name="port"/>; <paramref name="ext"/> is not used.</summary>
    public void Connect(string host, int port, string? ext)
    {
        this.host = host ?? string.Empty;
        this.port = port;
        Enqueue(NetActionType.Connect, null);
    }

    /// <summary>Queues a finished frame for writing.</summary>
    public void SendMessage(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Enqueue(NetActionType.Message, buffer);
    }

    /// <summary>Closes at once.</summary>
    public void Logout() => Close();

    /// <summary>The TCP client exists and reports connected.</summary>
    public bool IsConnected()
    {
        var c = Volatile.Read(ref _current);
        return c is not null && c.Client.Connected;
    }

    /// <summary>Drops every pending request.</summary>
    public void ClearEvents()
    {
        lock (_events)
            _events.Clear();
    }

    /// <summary>Empties the receive accumulation buffer.</summary>
    public void ClearMemStream()
    {
        lock (lockObj)
            _splitter.Clear();
    }

    /// <summary>Carries out the pending requests in order (main thread, once a frame).</summary>
    public void Update()
    {
        while (true)
        {
            (NetActionType Type, byte[]? Frame) action;
            lock (_events)
            {
                if (!_events.TryDequeue(out action))
                    return;
            }
            switch (action.Type)
            {
                case NetActionType.Connect:
                    ConnectServer();
                    break;
                case NetActionType.Message:
                    WriteMessage(action.Frame!);
                    break;
                case NetActionType.Logout:
                    Close();
                    break;
            }
        }
    }

    /// <summary>
    /// Closes the connection from any state and any thread; no event follows. Even with no connection it
    /// drops the pending requests, lifts the input block (unless the game is quitting) and logs.
    /// </summary>
    public void Close()
    {
        lock (lockObj)
            CloseLocked();
        AfterClose();
    }

    /// <summary>The plain-frame splitter, for callers that feed bytes themselves; the parse mode stays as it was.</summary>
    public void OnReceive(byte[] bytes, int length) => FeedAs(false, bytes, length);

    /// <summary>The serial-number-frame splitter, for callers that feed bytes themselves; the parse mode stays as it was.</summary>
    public void OnReceiveWithSN(byte[] bytes, int length) => FeedAs(true, bytes, length);

    private void FeedAs(bool withSN, byte[] bytes, int length)
    {
        lock (lockObj)
        {
            bool mode = _splitter.WithMsgSN;
            _splitter.WithMsgSN = withSN;
            try
            {
                FeedLocked(bytes.AsSpan(0, length));
            }
            finally
            {
                _splitter.WithMsgSN = mode;
            }
        }
    }

    private void FeedLocked(ReadOnlySpan<byte> data) => NetworkManager.Receive(_splitter, data);

    /// <summary>Posts a plain-frame message.</summary>
    public void OnReceivedMessage(int msgId, byte[] body) => NetworkManager.AddEvent(msgId, new LuaStringBuffer(body));

    /// <summary>Posts a serial-number-frame message.</summary>
    public void OnReceivedMessage(int msgId, int sn, byte[] body) => NetworkManager.AddEvent(msgId, sn, new LuaStringBuffer(body));

    internal static void PrintBytes(byte[] bytes)
    {
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (byte b in bytes)
            sb.Append(b.ToString(CultureInfo.InvariantCulture));
        Debugger.LogWarning(sb.ToString());
    }

    private void Enqueue(NetActionType type, byte[]? frame)
    {
        lock (_events)
            _events.Enqueue((type, frame));
    }

    private void ConnectServer()
    {
        Debugger.Log("ConnectServer");
        // One connection at a time: a connect while connected replaces the old connection, silently.
        lock (lockObj)
            CloseLocked();
        var family = AddressFamily.InterNetwork;
        try
        {
            string[] parts = (Platform.GetIPv6(host, port.ToString(CultureInfo.InvariantCulture)) ?? string.Empty)
                .Split("&&", StringSplitOptions.None);
            if (parts.Length >= 2 && parts[1] == "ipv6")
                family = AddressFamily.InterNetworkV6;
            if (parts.Length >= 1 && parts[0].Length > 0)
                host = parts[0];
        }
        catch (Exception e)
        {
            Debugger.LogError("GetIPv6 error:" + e.Message);
        }
        Connection c;
        Task connecting;
        try
        {
            var client = new TcpClient(family)
            {
                SendTimeout = GameConfig.tcpSendTimeout * 1000,
                ReceiveTimeout = GameConfig.tcpReceiveTimeout * 1000,
                NoDelay = true,
            };
            c = new Connection(client);
            lock (lockObj)
                _current = c;
            connecting = client.ConnectAsync(host, port);
        }
        catch (Exception e)
        {
            Close();
            Debugger.LogWarning(e.Message);
            return;
        }
        // The completion is always observed, so a failed connect is released and logged (it posts no event).
        _ = connecting.ContinueWith(t => OnConnect(c, t), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void OnConnect(Connection c, Task connecting)
    {
        if (connecting.Exception is { } failure)
        {
            var reason = failure.InnerException ?? failure;
            lock (lockObj)
            {
                if (!ReferenceEquals(_current, c))
                    return;
                CloseLocked();
            }
            Debugger.LogWarning("ConnectServer failed -> " + reason.Message);
            return;
        }
        try
        {
            lock (lockObj)
            {
                if (!ReferenceEquals(_current, c) || !c.Client.Connected)
                    return;
                c.Stream = c.Client.GetStream();
                Interlocked.Exchange(ref _isConnected, 1);
                // Posted under the lock, so 101 is queued before any message the read loop cuts.
                NetworkManager.AddEvent(Protocal.Connect, new LuaStringBuffer("connect"));
            }
            _ = Task.Run(() => ReadLoop(c));
            _ = Task.Run(() => WriteLoop(c));
        }
        catch (Exception e)
        {
            Debugger.LogError("OnConnect Exception: " + e.Message);
        }
    }

    private void WriteMessage(byte[] frame)
    {
        try
        {
            lock (lockObj)
            {
                var c = _current;
                if (c?.Stream is null || !c.Client.Connected)
                {
                    Debugger.LogWarning("WriteMessage failed because not connected.");
                    return;
                }
                c.Outgoing.Writer.TryWrite(frame);
            }
        }
        catch (Exception e)
        {
            Debugger.LogError("WriteMessage Exception: " + e.Message);
        }
    }

    // Frames are written one after another in the order queued: overlapping writes could interleave.
    private async Task WriteLoop(Connection c)
    {
        var reader = c.Outgoing.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var frame))
                {
                    var stream = c.Stream;
                    if (stream is null)
                        return;
                    await stream.WriteAsync(frame).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e)
        {
            // The read side reports the broken connection.
            if (ReferenceEquals(Volatile.Read(ref _current), c))
                Debugger.LogError("OnWrite exception--->>>" + e.Message);
        }
    }

    private async Task ReadLoop(Connection c)
    {
        var buffer = c.Buffer;
        try
        {
            while (true)
            {
                var stream = c.Stream;
                if (stream is null)
                    return;
                int count = await stream.ReadAsync(buffer.AsMemory(0, MAX_READ)).ConfigureAwait(false);
                if (Volatile.Read(ref _isConnected) == 0 || !ReferenceEquals(Volatile.Read(ref _current), c))
                    return;
                if (count <= 0)
                {
                    OnDisconnected(c, DisType.Disconnect, "bytesRead < 1");
                    return;
                }
                lock (lockObj)
                {
                    if (!ReferenceEquals(_current, c))
                        return;
                    FeedLocked(buffer.AsSpan(0, count));
                }
            }
        }
        catch (Exception e)
        {
            if (ReferenceEquals(Volatile.Read(ref _current), c))
                OnDisconnected(c, DisType.Exception, e.Message);
        }
    }

    private void OnDisconnected(Connection c, DisType type, string reason)
    {
        lock (lockObj)
        {
            // Only the connection that is still current reports; a replaced or closed one ends quietly.
            if (!ReferenceEquals(_current, c))
                return;
            CloseLocked();
        }
        Debugger.LogWarning("OnDisconnected > " + reason + " type:>" + type.ToString());
        AfterClose();
        NetworkManager.AddEvent(Protocal.Exception + (int)type, new LuaStringBuffer(reason));
    }

    private void CloseLocked()
    {
        Interlocked.Exchange(ref _isConnected, 0);
        _splitter.Clear();
        var c = _current;
        _current = null;
        if (c is null)
            return;
        c.Outgoing.Writer.TryComplete();
        var stream = c.Stream;
        c.Stream = null;
        try
        {
            stream?.Dispose();
            c.Client.Dispose();
        }
        catch (Exception e)
        {
            Debugger.LogWarning("socket close failed -> " + e.Message);
        }
    }

    // What every close does once the connection is released: pending requests go, the input block lifts.
    private void AfterClose()
    {
        ClearEvents();
        MainThread.Post(LiftInputBlock);
        Debugger.Log("Close Socket");
    }

    private static void LiftInputBlock()
    {
        var gm = GameManager.instance;
        if (gm is not null && !gm.appWillQuit)
            NetworkOverlay.EnableControl?.Invoke();
    }

    private sealed class Connection(TcpClient client)
    {
        public TcpClient Client { get; } = client;
        public volatile NetworkStream? Stream;
        public byte[] Buffer { get; } = new byte[MAX_READ];
        public Channel<byte[]> Outgoing { get; } = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    }
}
