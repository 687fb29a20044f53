using System.Globalization;
using System.Text;
using Com.Tarsk.Framework.LuaBridge;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using KeraLua;

namespace Com.Tarsk.Framework.Net;

/// <summary>
/// The networking facade Lua uses, a component of the game manager's object. It owns the game socket client
/// and builds its frames, runs Lua's HTTP requests (native HTTP or a worker), and keeps two inbound queues
/// that socket threads, the HTTP worker and the native reply handler fill. Once a frame, on the main thread,
/// it pumps the socket client and hands every queued event to Lua: ids below 9000 to "OnSocketCallBack",
/// the others to "OnHttpCallBack".
/// </summary>
/// <remarks>
/// The queues are static: events still queued when a manager is destroyed are delivered by the next one.
/// Every add and take holds the queue's lock; Lua is called with no lock held. Plain events of a frame go
/// before its serial-number messages; events posted while a queue is being delivered go out in the same pass.
/// </remarks>
public class NetworkManager : Behaviour
{
    /// <summary>A message of a serial-number frame.</summary>
    public sealed class MsgStructSN(int sn, LuaStringBuffer buffer)
    {
        public readonly int sn = sn;
        public readonly LuaStringBuffer buffer = buffer;
    }

    // Entries keep the bytes only: Lua receives them as a Lua string, so the wrapper is not needed past the queue.
    private static readonly EventQueue sEvents = new();
    private static readonly EventQueue snEvents = new();

    private readonly HttpClient httpClient = new(null, null, false);
    private readonly SocketClient socketClient = new();
    private bool tcpWithMsgSN;
    private byte[]? _encrypterKey;

    public NetworkManager()
    {
        socketClient.Init();
    }

    /// <summary>Serial-number mode: received data is parsed as serial-number frames and their queue is drained.</summary>
    public bool TcpWithMsgSN
    {
        get => tcpWithMsgSN;
        set
        {
            tcpWithMsgSN = value;
            socketClient.WithMsgSN = value;
        }
    }

    /// <summary>The cipher key; a non-null key builds <see cref="EncrypterBox"/>, null turns the cipher off.</summary>
    /// <exception cref="ArgumentOutOfRangeException">An empty key; the previous cipher stays.</exception>
    public byte[]? EncrypterKey
    {
        get => _encrypterKey;
        set
        {
            var box = value is null ? null : Encrypter.Init(value);
            _encrypterKey = value;
            EncrypterBox = box;
        }
    }

    /// <summary>The cipher state built from the key; null: no cipher.</summary>
    public byte[]? EncrypterBox
    {
        get => socketClient.CipherBox;
        private set => socketClient.CipherBox = value;
    }

    /// <summary>The socket client (tests and tools).</summary>
    internal SocketClient Socket => socketClient;

    /// <summary>The synchronous client of the worker path.</summary>
    internal HttpClient Http => httpClient;

    /// <summary>Queues a connect; it starts at the next frame's pump.</summary>
    public void SendConnect(string host, int port, string? ext) => socketClient.Connect(host, port, ext);

    /// <summary>Queues a plain frame.</summary>
    /// <exception cref="OverflowException">The id is outside 0..65535 or the body is longer than 65533 bytes.</exception>
    public void SendSocketMsg(int msgId, LuaStringBuffer? bytes)
    {
        Debugger.Log("SendSocketMsg " + msgId.ToString(CultureInfo.InvariantCulture));
        socketClient.SendMessage(FrameBuilder.Plain(msgId, bytes?.bytes ?? [], EncrypterBox));
    }

    /// <summary>Queues a plain frame; the form Lua calls with a Lua string.</summary>
    /// <exception cref="OverflowException">The id is outside 0..65535 or the body is longer than 65533 bytes.</exception>
    public void SendSocketMsg(int msgId, byte[]? bytes) => SendSocketMsg(msgId, new LuaStringBuffer(bytes ?? []));

    /// <summary>Queues a serial-number frame; the form Lua calls with a Lua string.</summary>
    /// <exception cref="OverflowException">The id or the serial number is outside 0..65535.</exception>
    public void SendSocketMsgWithSN(int msgId, int sn, byte[]? bytes) => SendSocketMsgWithSN(msgId, sn, new LuaStringBuffer(bytes ?? []));

    /// <summary>Queues a serial-number frame.</summary>
    /// <exception cref="OverflowException">The id or the serial number is outside 0..65535.</exception>
    public void SendSocketMsgWithSN(int msgId, int sn, LuaStringBuffer? bytes)
    {
        Debugger.Log(string.Format(CultureInfo.InvariantCulture, "SendSocketMsgWithSN MsgID:{0} SN:{1}", msgId, sn));
        socketClient.SendMessage(FrameBuilder.WithSN(msgId, sn, bytes?.bytes ?? [], EncrypterBox));
    }

    /// <summary>Closes the game socket at once; no event follows.</summary>
    public void CloseSocket() => socketClient.Close();

    /// <summary>Closes the game socket at once; no event follows.</summary>
    public void LogoutSocket() => socketClient.Close();

    /// <summary>The socket client's TCP client exists and reports connected.</summary>
    public bool IsSocketConnected() => socketClient.IsConnected();

    /// <summary>Drops the socket's pending connects and frames; the inbound queues stay.</summary>
    public void ClearSocketEvents() => socketClient.ClearEvents();

    /// <summary>Empties the socket's receive accumulation buffer.</summary>
    public void ClearSocketMemStream() => socketClient.ClearMemStream();

    /// <summary>Queues an event for Lua (any thread).</summary>
    public static void AddEvent(int id, LuaStringBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        sEvents.Add(InboundEvent.Of(id, buffer.bytes, -1));
    }

    /// <summary>Queues an event for Lua; the form Lua calls with a Lua string.</summary>
    public static void AddEvent(int id, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        sEvents.Add(InboundEvent.Of(id, bytes, -1));
    }

    /// <summary>Queues a serial-number message for Lua (any thread).</summary>
    public static void AddEvent(int id, int sn, LuaStringBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        snEvents.Add(InboundEvent.Of(id, buffer.bytes, sn));
    }

    /// <summary>
    /// Cuts one read's frames straight into the inbound queue of the splitter's framing, under that queue's
    /// lock: each body is copied once, into the queue's own buffer, and no array is made per message.
    /// </summary>
    /// <exception cref="FrameException">A malformed frame; the frames before it stay queued.</exception>
    internal static void Receive(FrameSplitter splitter, ReadOnlySpan<byte> data)
    {
        var queue = splitter.WithMsgSN ? snEvents : sEvents;
        lock (queue.Gate)
            splitter.Feed(data, queue);
    }

    /// <summary>Does nothing; kept for scripts that call it.</summary>
    public static void SetDelay(int min, int max)
    {
    }

    /// <summary>
    /// An HTTP POST whose result comes back under <paramref name="key"/>: the body, or "-1" on failure (native
    /// failures: the native code as text). Shows the loading overlay until the result is queued.
    /// </summary>
    public void HttpRequest(int key, string url, string? data)
    {
        NetworkOverlay.ShowLoading?.Invoke(1.0f);
        GC.Collect();
        bool ios = AppRuntime.Platform == RuntimePlatform.IPhonePlayer;
        bool android = AppRuntime.Platform == RuntimePlatform.Android;
        if ((ios && GameConfig.iosNativeHttp) || (android && GameConfig.androidNativeHttp))
        {
            Platform.HttpRequest(url, data ?? string.Empty, key.ToString(CultureInfo.InvariantCulture));
            return;
        }
        byte[]? body = string.IsNullOrEmpty(data) ? null : Encoding.UTF8.GetBytes(data);
        int timeout = GameConfig.httpTimeout;
        MainThread.StartWorker(() => RunHttpRequest(key, url, body, timeout));
    }

    // Each request has a client of its own: requests started before earlier ones end do not share state.
    private static void RunHttpRequest(int key, string url, byte[]? body, int timeoutSeconds)
    {
        string? text = null;
        try
        {
            var client = new HttpClient(url) { PostData = body, TimeoutSeconds = timeoutSeconds };
            text = client.GetString();
        }
        catch (Exception e)
        {
            // The form and the reply can carry tokens and signatures: only the address goes to the log.
            string line = string.Format(CultureInfo.InvariantCulture, "Net Exception! url:{0}, exception:{1}", HttpLog.Address(url), HttpLog.Reason(e));
            MainThread.Post(() => Debugger.LogWarning(line));
        }
        try
        {
            MainThread.NextFrame().Wait();
        }
        catch (AggregateException)
        {
            // The host went away: nothing is left to deliver to.
            return;
        }
        string result = text ?? "-1";
        MainThread.Post(() =>
        {
            AddEvent(key, new LuaStringBuffer(result));
            NetworkOverlay.Hide();
        });
    }

    protected override void OnCreate()
    {
        PlatformHooks.AddNetworkEvent = (id, bytes) => AddEvent(id, new LuaStringBuffer(bytes));
    }

    protected override void OnUpdate()
    {
        socketClient.Update();
        if (!tcpWithMsgSN && sEvents.IsEmpty)
            return;
        var env = ioo.luaMgr?.lua;
        Deliver(sEvents, env);
        if (tcpWithMsgSN)
            Deliver(snEvents, env);
    }

    protected override void OnDestroy()
    {
        var lua = ioo.luaMgr;
        if (lua is not null)
        {
            try
            {
                lua.CallLuaFunction("network.Unload");
            }
            catch (NLua.Exceptions.LuaException e)
            {
                Debugger.LogError(LuaErrors.Text(e));
            }
        }
        Debugger.Log("NetworkManager OnDestroy");
    }

    /// <summary>Every queued event is dropped (tests).</summary>
    internal static void ClearQueues()
    {
        sEvents.Clear();
        snEvents.Clear();
    }

    internal static void PrintBytes(byte[] bytes)
    {
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (byte b in bytes)
            sb.Append(b.ToString(CultureInfo.InvariantCulture));
        Debugger.Log(sb.ToString());
    }

    private static void Deliver(EventQueue queue, LuaEnv? env)
    {
        var calls = new LuaCalls(env);
        try
        {
            while (queue.Take() is { } batch)
            {
                try
                {
                    foreach (var e in batch.Items)
                    {
                        try
                        {
                            if (e.Id < Protocal.HttpBegin)
                            {
                                NetworkOverlay.Hide();
                                calls.Call(SocketCallback, e.Id, batch.Body(e), e.Sn);
                            }
                            else
                            {
                                calls.Call(HttpCallback, e.Id, batch.Body(e), e.Sn);
                            }
                        }
                        catch (Exception ex)
                        {
                            // Whatever fails around one event costs that event only, never the rest of the batch.
                            Debugger.LogError("network event " + e.Id.ToString(CultureInfo.InvariantCulture) + " failed -> " + ex.Message);
                        }
                    }
                }
                finally
                {
                    queue.Release(batch);
                }
            }
        }
        finally
        {
            calls.End();
        }
    }

    private const int SocketCallback = 0;
    private const int HttpCallback = 1;

    /// <summary>
    /// The two Lua entry points of one delivery pass: each is looked up once, on first use in the pass, and
    /// kept on the Lua stack; every event is then one protected call of the kept function with an integer
    /// and the bytes pushed as a Lua string.
    /// </summary>
    private struct LuaCalls(LuaEnv? env)
    {
        private static readonly string[] Names = ["OnSocketCallBack", "OnHttpCallBack"];
        private readonly LuaEnv? _env = env is { IsDisposed: false } ? env : null;
        private int _base = -1;
        private int _slot0;
        private int _slot1;
        private int _top = -1;
        private LuaEnv.ActiveScope? _scope;

        public void Call(int which, int id, ReadOnlySpan<byte> bytes, int sn)
        {
            var e = _env;
            if (e is null || e.IsDisposed)
                return;
            var L = e.State;
            if (_base < 0)
            {
                _base = L.GetTop();
                _scope = e.Enter();
            }
            int slot = which == 0 ? _slot0 : _slot1;
            try
            {
                if (slot == 0)
                {
                    slot = Find(e, L, Names[which]);
                    if (which == 0)
                        _slot0 = slot;
                    else
                        _slot1 = slot;
                }
                // A missing entry point drops the event; it is not an error.
                if (slot < 0)
                    return;
                // A call leaves the stack as it found it, so the top is known: no query per event.
                if (_top < 0)
                    _top = L.GetTop();
                L.PushCopy(slot);
                L.PushInteger(id);
                LuaThunks.PushBytes(L, bytes);
                int n = 2;
                if (sn >= 0)
                {
                    L.PushInteger(sn);
                    n = 3;
                }
                if (L.PCall(n, 0, 0) != LuaStatus.OK)
                    throw e.PopError(_top);
            }
            catch (NLua.Exceptions.LuaException ex)
            {
                // One failing handler must not cost the events behind it.
                Debugger.LogError(LuaErrors.Text(ex));
            }
        }

        private int Find(LuaEnv e, KeraLua.Lua L, string name)
        {
            // A new stack slot: the top recorded for the calls moves with it.
            _top = -1;
            return e.PushPath(name) ? L.GetTop() : -1;
        }

        public readonly void End()
        {
            if (_env is { IsDisposed: false } e && _base >= 0)
                e.State.SetTop(_base);
            _scope?.Dispose();
        }
    }

    /// <summary>
    /// A queue that threads add to and the main thread drains in batches, under one lock. Two batches take
    /// turns: threads fill one while the main thread delivers the other. Socket frames are copied into the
    /// batch's byte buffer; events posted with an array of their own keep that array.
    /// </summary>
    private sealed class EventQueue : IFrameSink
    {
        private const int KeptSize = 1 << 20;

        private readonly object _gate = new();
        private Batch _current = new();
        private Batch? _spare;

        /// <summary>The lock of every add and take; held by <see cref="Receive"/> while frames are cut into the queue.</summary>
        public object Gate => _gate;

        public bool IsEmpty
        {
            get
            {
                lock (_gate)
                    return _current.Items.Count == 0;
            }
        }

        public void Add(InboundEvent e)
        {
            lock (_gate)
                _current.Items.Add(e);
        }

        // Called by the splitter while the caller holds the gate.
        void IFrameSink.OnFrame(int msgId, int sn, ReadOnlySpan<byte> body) => _current.Append(msgId, sn, body);

        /// <summary>Everything queued, in order, or null when nothing is; hand the batch back with <see cref="Release"/>.</summary>
        public Batch? Take()
        {
            lock (_gate)
            {
                if (_current.Items.Count == 0)
                    return null;
                var taken = _current;
                _current = _spare ?? new Batch();
                _spare = null;
                return taken;
            }
        }

        /// <summary>Gives a batch from <see cref="Take"/> back for reuse (the one reader's thread).</summary>
        public void Release(Batch batch)
        {
            batch.Reset(KeptSize);
            lock (_gate)
                _spare ??= batch;
        }

        public void Clear()
        {
            lock (_gate)
                _current.Reset(KeptSize);
        }
    }

    /// <summary>Queued events and the bytes of those that were copied in.</summary>
    private sealed class Batch
    {
        private byte[] _data = new byte[8192];
        private int _used;

        public List<InboundEvent> Items { get; } = [];

        public ReadOnlySpan<byte> Body(in InboundEvent e) => e.Bytes ?? _data.AsSpan(e.Offset, e.Length);

        public void Append(int id, int sn, ReadOnlySpan<byte> body)
        {
            if (_data.Length - _used < body.Length)
                Array.Resize(ref _data, Math.Max(_used + body.Length, _data.Length * 2));
            body.CopyTo(_data.AsSpan(_used));
            Items.Add(new InboundEvent(id, null, _used, body.Length, sn));
            _used += body.Length;
        }

        // A batch that once held a huge frame does not keep its buffer.
        public void Reset(int keptSize)
        {
            Items.Clear();
            _used = 0;
            if (_data.Length > keptSize)
                _data = new byte[8192];
        }
    }
}

/// <summary>
/// One inbound event: its id, its bytes (an array of its own, or, when null, <paramref name="Length"/> bytes
/// at <paramref name="Offset"/> of its batch's buffer) and, for serial-number messages, the serial number (else -1).
/// </summary>
internal readonly record struct InboundEvent(int Id, byte[]? Bytes, int Offset, int Length, int Sn)
{
    public static InboundEvent Of(int id, byte[] bytes, int sn) => new(id, bytes, 0, bytes.Length, sn);
}
