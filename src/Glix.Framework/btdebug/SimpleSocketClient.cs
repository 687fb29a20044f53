using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Glix.Engine;

/// <summary>
/// The base of every TCP connection of the behaviour-tree debugger and of the scripts' string-message
/// client: the TCP client, a connection state, a queue of outgoing frames that leave coalesced into large
/// writes, and a receive step that hands received bytes to the subclass. It knows no message format.
/// <para>Receiving is part of the per-frame pump: <see cref="Update"/> reads what the socket holds without
/// blocking and offers it to the subclass before its own step, so bytes written by a peer before the pump
/// are handled in that pump, with no thread between the socket and the frame. Every asynchronous step
/// (connect, write, semaphore wait, delay) resumes through the synchronization context that was current
/// when it started; the owners start and pump their connections on the main thread, where the engine's
/// context is current for the whole frame. Without a context they resume on pool threads; the queue and
/// the two one-slot semaphores keep that safe.</para>
/// </summary>
public abstract class SimpleSocketClient
{
    public enum State
    {
        Closed = 0,
        Connecting = 1,
        Connected = 2,
    }

    /// <summary>Consecutive failed writes that close the connection.</summary>
    public const int MaxSendErrorNum = 3;

    /// <summary>Frames are joined into one write while the write is below this many bytes.</summary>
    internal const int CoalesceBound = 1048576;

    /// <summary>Offers of refused received bytes, 10 ms apart, before the connection gives up.</summary>
    internal const int MaxRecvWaits = 501;

    protected int id;
    protected TcpClient? client;
    protected State state = State.Closed;
    protected string name = string.Empty;
    protected byte[]? recvCache;
    private readonly SemaphoreSlim lockSend = new(1, 1);
    private readonly SemaphoreSlim lockTrySend = new(1, 1);
    private int currentSendErrorNum;
    private AddressFamily addressFamily = AddressFamily.InterNetwork;
    private int sendTimeout = 1000;
    private int recvTimeout = 2000;
    private bool noDelay = true;
    private ConcurrentQueue<Outgoing> sendQueue = new();
    private Outgoing? currentTrySend;
    private readonly List<Outgoing> coalesced = [];
    private bool receiving;
    // Received bytes the subclass refused, offered again by a later pump.
    private int refusedLength;
    private int refusedWaits;
    private long refusedAt;

    /// <summary>A queued frame: the first <see cref="Length"/> bytes of <see cref="Buffer"/>, a pooled array when <see cref="Pooled"/>.</summary>
    private readonly record struct Outgoing(byte[] Buffer, int Length, bool Pooled)
    {
        public void Release()
        {
            if (Pooled)
                ArrayPool<byte>.Shared.Return(Buffer);
        }
    }

    public string Name => name;

    public int ID => id;

    /// <summary>The connection state (the TCP client's own flag is <see cref="IsConnected"/>).</summary>
    public State CurrentState => state;

    public void SetName(string name) => this.name = name;

    public void SetRecvCacheSize(int size) => recvCache = new byte[size];

    /// <summary>Called when the connection is up, before the receive loop starts.</summary>
    protected abstract void OnConnected();

    /// <summary>
    /// <paramref name="len"/> received bytes at the start of <paramref name="data"/>; answers whether the
    /// subclass took them. A refusal is offered again 10 ms later, up to 501 times, then the link closes.
    /// </summary>
    protected abstract bool OnRecvData(byte[] data, int len);

    /// <summary>The subclass's per-frame step, from <see cref="Update"/> while not closed.</summary>
    protected abstract void OnUpdate();

    /// <summary>A connected client was closed.</summary>
    protected abstract void OnDisconnected();

    public void CreateTcpClient(AddressFamily addressFamily, int sendTimeout, int recvTimeout, bool noDelay)
    {
        this.addressFamily = addressFamily;
        this.sendTimeout = sendTimeout;
        this.recvTimeout = recvTimeout;
        this.noDelay = noDelay;
        client = new TcpClient(addressFamily)
        {
            SendTimeout = sendTimeout,
            ReceiveTimeout = recvTimeout,
            NoDelay = noDelay,
        };
    }

    /// <summary>Adopts an accepted socket with its id; none of the stored options are applied to it.</summary>
    public void SetTcpClient(int id, TcpClient client, bool connected)
    {
        this.id = id;
        this.client = client;
        if (!connected)
            return;
        state = State.Connected;
        OnConnected();
        StartRecv();
    }

    public async Task<bool> Connect(IPAddress address, int port)
    {
        var tcp = client;
        if (tcp is null)
            return false;
        try
        {
            state = State.Connecting;
            await tcp.ConnectAsync(address, port);
            if (state != State.Connecting || !ReferenceEquals(tcp, client))
                return false;
            state = State.Connected;
            OnConnected();
            StartRecv();
            return true;
        }
        catch (Exception e)
        {
            if (!ReferenceEquals(tcp, client))
                return false;
            Close(false);
            EngineLog.Error($"simple socket client '{name}' connect exception->{e}");
            return false;
        }
    }

    /// <summary>Connects to a literal IPv4 or IPv6 address; false for anything else (no name lookup).</summary>
    public Task<bool> Connect(string ip, int port)
    {
        if (!TryParseLiteral(ip, out var address))
            return Task.FromResult(false);
        return Connect(address, port);
    }

    /// <summary>Starts <see cref="Connect(string, int)"/> without waiting; <paramref name="callback"/> gets the result.</summary>
    public void Connect(string ip, int port, Action<bool>? callback)
    {
        _ = ConnectAndReport(ip, port, callback);
    }

    public void Reconnect(string ip, int port, Action<bool>? callback)
    {
        Close(false);
        CreateTcpClient(addressFamily, sendTimeout, recvTimeout, noDelay);
        Connect(ip, port, callback);
    }

    private async Task ConnectAndReport(string ip, int port, Action<bool>? callback)
    {
        bool result = await Connect(ip, port);
        if (callback is null)
            return;
        try
        {
            callback(result);
        }
        catch (Exception e)
        {
            EngineLog.Error($"simple socket client '{name}' connect callback exception->{e}");
        }
    }

    /// <summary>Whether <paramref name="ip"/> is a literal IPv4 (four dotted parts) or IPv6 address.</summary>
    public static bool TryParseLiteral(string? ip, out IPAddress address)
    {
        address = IPAddress.None;
        if (string.IsNullOrEmpty(ip) || !IPAddress.TryParse(ip, out var parsed))
            return false;
        // IPAddress.TryParse also takes shorthand such as "1" or "127.1"; only the literal forms count here.
        if (parsed.AddressFamily == AddressFamily.InterNetwork && ip.Count(c => c == '.') != 3)
            return false;
        address = parsed;
        return true;
    }

    /// <summary>A TCP client exists and reports itself connected (its last transfer succeeded).</summary>
    public bool IsConnected() => client is { } c && c.Connected;

    public bool IsConnecting() => client is not null && state == State.Connecting;

    public bool IsClosed() => client is null || state == State.Closed;

    public void Close(bool clearSendQueue)
    {
        var was = state;
        state = State.Closed;
        var tcp = client;
        client = null;
        tcp?.Dispose();
        if (clearSendQueue)
            sendQueue = new ConcurrentQueue<Outgoing>();
        if (was == State.Connected)
            OnDisconnected();
    }

    /// <summary>Queues one packed frame; false when closed. Frames queued while connecting leave once connected.</summary>
    public bool Send(byte[]? data)
    {
        if (data is null || data.Length == 0)
            throw new ArgumentException($"simple socket client '{name}' send failed, data is invalid", nameof(data));
        if (state == State.Closed)
            return false;
        return Queue(new Outgoing(data, data.Length, false));
    }

    /// <summary>
    /// Queues a copy of one packed frame, in a pooled array handed back once written; false when closed.
    /// It leaves at the next <see cref="Update"/>, with every frame queued before it, in one write: the
    /// debugger's pass queues a frame's messages and the pump that follows sends them.
    /// </summary>
    internal bool Send(ReadOnlySpan<byte> frame)
    {
        if (frame.IsEmpty)
            throw new ArgumentException($"simple socket client '{name}' send failed, data is invalid", nameof(frame));
        if (state == State.Closed)
            return false;
        var copy = ArrayPool<byte>.Shared.Rent(frame.Length);
        frame.CopyTo(copy);
        return Queue(new Outgoing(copy, frame.Length, true), now: false);
    }

    private bool Queue(Outgoing frame, bool now = true)
    {
        var queue = sendQueue;
        queue.Enqueue(frame);
        if (queue.Count > 100)
            EngineLog.Info($"simple socket client '{name}' send queue is large, {frame.Length}");
        if (now)
            _ = TrySend();
        return true;
    }

    /// <summary>One write on the stream; false when not connected or when the write failed.</summary>
    public virtual async Task<bool> Send(byte[] data, int offset, int count)
    {
        if (state != State.Connected)
            return false;
        await lockSend.WaitAsync();
        try
        {
            var stream = client?.GetStream();
            if (state != State.Connected || stream is null)
            {
                EngineLog.Error($"simple socket client '{name}' send failed, socket is not connected");
                return false;
            }
            await stream.WriteAsync(data.AsMemory(offset, count));
            return true;
        }
        catch (Exception e)
        {
            if (state != State.Closed)
                EngineLog.Error($"simple socket client '{name}' send exception->{e}");
            return false;
        }
        finally
        {
            lockSend.Release();
        }
    }

    /// <summary>The per-frame pump: takes what the socket has received, starts a send attempt when frames wait, then the subclass's step.</summary>
    public void Update()
    {
        if (state == State.Closed)
            return;
        Receive();
        if (state == State.Closed)
            return;
        if (!sendQueue.IsEmpty)
            _ = TrySend();
        OnUpdate();
    }

    private async Task TrySend()
    {
        if (state != State.Connected)
            return;
        await lockTrySend.WaitAsync();
        Outgoing? taken = null;
        try
        {
            if (state == State.Connected)
            {
                taken = currentTrySend;
                if (taken is null && sendQueue.TryDequeue(out var next))
                    taken = next;
                if (taken is { } first)
                    currentTrySend = taken = Coalesce(first);
            }
        }
        finally
        {
            if (taken is null)
                lockTrySend.Release();
        }
        if (taken is not { } buffer)
            return;

        bool sent = await Send(buffer.Buffer, 0, buffer.Length);
        if (sent)
        {
            currentSendErrorNum = 0;
            currentTrySend = null;
            buffer.Release();
            lockTrySend.Release();
            if (!sendQueue.IsEmpty)
                _ = TrySend();
            return;
        }

        currentSendErrorNum++;
        if (currentSendErrorNum >= MaxSendErrorNum)
        {
            EngineLog.Error($"simple socket client '{name}' send failed many times and will close");
            Close(false);
            lockTrySend.Release();
            return;
        }
        lockTrySend.Release();
        _ = TrySend();
    }

    /// <summary>Joins queued frames behind <paramref name="first"/>, whole and in order, while the total is below the bound.</summary>
    private Outgoing Coalesce(Outgoing first)
    {
        if (first.Length >= CoalesceBound || sendQueue.IsEmpty)
            return first;
        int total = first.Length;
        coalesced.Clear();
        while (total < CoalesceBound && sendQueue.TryDequeue(out var next))
        {
            coalesced.Add(next);
            total += next.Length;
        }
        if (coalesced.Count == 0)
            return first;
        var joined = ArrayPool<byte>.Shared.Rent(total);
        first.Buffer.AsSpan(0, first.Length).CopyTo(joined);
        int at = first.Length;
        first.Release();
        foreach (var frame in coalesced)
        {
            frame.Buffer.AsSpan(0, frame.Length).CopyTo(joined.AsSpan(at));
            at += frame.Length;
            frame.Release();
        }
        coalesced.Clear();
        return new Outgoing(joined, total, true);
    }

    private void StartRecv()
    {
        if (recvCache is null)
            throw new InvalidOperationException($"in recv func, client '{name}' recv cache is null");
        receiving = true;
        refusedLength = 0;
    }

    // At most this many bytes are taken in one pump, so a peer that never stops sending cannot hold the frame.
    private const int ReceiveBudget = 4 * CoalesceBound;

    /// <summary>
    /// Offers the subclass what the socket holds, read only once the socket is readable, so a read never
    /// waits (the stream's writes need a blocking socket). Bytes it refuses are offered
    /// again by the first pump at least 10 ms later, and nothing more is read until it takes them; a refusal
    /// after 501 such waits fails the connection. A read of 0 bytes (the peer closed) closes with the send
    /// queue cleared; any failure is logged and closes without clearing it.
    /// </summary>
    private void Receive()
    {
        if (!receiving || state != State.Connected || client is not { } tcp)
            return;
        var buffer = recvCache!;
        try
        {
            if (refusedLength > 0 && !OfferRefused(buffer))
                return;
            var socket = tcp.Client;
            int taken = 0;
            while (taken < ReceiveBudget && state == State.Connected && ReferenceEquals(client, tcp))
            {
                // A read is made only when it cannot wait: the socket is readable, with bytes held or, with
                // none, for the peer's close or a failure.
                if (!socket.Poll(0, SelectMode.SelectRead))
                    return;
                int n = socket.Receive(buffer, 0, buffer.Length, SocketFlags.None, out var error);
                if (error != SocketError.Success)
                    throw new SocketException((int)error);
                if (n <= 0)
                {
                    Close(true);
                    return;
                }
                taken += n;
                if (!OnRecvData(buffer, n))
                {
                    refusedLength = n;
                    refusedWaits = 0;
                    refusedAt = DebuggerClock.Time.GetTimestamp();
                    return;
                }
                // A read that did not fill the buffer took all the socket held: the rest is for the next pump.
                if (n < buffer.Length)
                    return;
            }
        }
        catch (Exception e)
        {
            if (!ReferenceEquals(client, tcp))
                return;
            if (state != State.Closed)
                EngineLog.Error($"simple socket client '{name}' on recv exception->{e}");
            Close(false);
        }
    }

    // Whether the refused bytes were taken now; throws once they were refused after the last wait.
    private bool OfferRefused(byte[] buffer)
    {
        if (DebuggerClock.Time.GetElapsedTime(refusedAt) < TimeSpan.FromMilliseconds(10))
            return false;
        refusedWaits++;
        if (OnRecvData(buffer, refusedLength))
        {
            refusedLength = 0;
            return true;
        }
        if (refusedWaits >= MaxRecvWaits)
            throw new InvalidOperationException("exe OnRecvData failed too many times");
        refusedAt = DebuggerClock.Time.GetTimestamp();
        return false;
    }

    /// <summary>Bytes waiting in the send queue (tests).</summary>
    internal int QueuedFrames => sendQueue.Count;
}
