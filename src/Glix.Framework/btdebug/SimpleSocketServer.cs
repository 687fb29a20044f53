using System.Net;
using System.Net.Sockets;

/// <summary>
/// Listens on one address and port, makes one <typeparamref name="T"/> per accepted client, numbers the
/// connections from 1 for the life of the server, pumps them once per frame and tells its owner when one
/// is added and when a closed one is removed. The accept loop resumes through the synchronization context
/// of the thread that called <see cref="Start"/>, so connections are added on the main thread.
/// </summary>
public class SimpleSocketServer<T> where T : SimpleSocketClient, new()
{
    public enum State
    {
        InActive = 0,
        Active = 1,
    }

    public delegate void OnClient(int id);

    private readonly TcpListener? listener;
    private State state = State.InActive;
    private int clientRecvCacheSize = 1024;
    private readonly Dictionary<int, T> clients = [];
    private readonly List<int> needDel = [];
    private int clientID;
    private OnClient? onAddClient;
    private OnClient? onDeleteClient;

    public SimpleSocketServer(IPAddress address, int port)
    {
        listener = new TcpListener(address, port);
    }

    public SimpleSocketServer(string address, int port)
        : this(IPAddress.Parse(address), port)
    {
    }

    public State CurrentState => state;

    /// <summary>The port the listener is bound to (useful after asking for port 0); 0 before <see cref="Start"/>.</summary>
    public int Port => state == State.Active && listener?.LocalEndpoint is IPEndPoint ep ? ep.Port : 0;

    /// <summary>The live connections by id.</summary>
    public IReadOnlyDictionary<int, T> Clients => clients;

    public void RegOnAddClient(OnClient handler) => Change(ref onAddClient, handler, add: true);

    public void UnregOnAddClient(OnClient handler) => Change(ref onAddClient, handler, add: false);

    public void RegOnDeleteClient(OnClient handler) => Change(ref onDeleteClient, handler, add: true);

    public void UnregOnDeleteClient(OnClient handler) => Change(ref onDeleteClient, handler, add: false);

    private static void Change(ref OnClient? field, OnClient handler, bool add)
    {
        OnClient? seen = Volatile.Read(ref field);
        while (true)
        {
            var next = add ? (OnClient)Delegate.Combine(seen, handler) : (OnClient?)Delegate.Remove(seen, handler);
            var was = Interlocked.CompareExchange(ref field, next, seen);
            if (ReferenceEquals(was, seen))
                return;
            seen = was;
        }
    }

    public void SetClientRecvCacheSize(int size) => clientRecvCacheSize = size;

    /// <summary>Starts listening and accepting; false without a listener. A port already taken throws.</summary>
    public bool Start()
    {
        if (listener is null)
            return false;
        listener.Start();
        state = State.Active;
        _ = AcceptLoop(listener);
        return true;
    }

    /// <summary>Stops listening, closes every connection and tells the delete handlers each of their ids.</summary>
    public bool Stop()
    {
        if (listener is null)
            return false;
        state = State.InActive;
        listener.Stop();
        var ids = new List<int>(clients.Keys);
        foreach (var id in ids)
            clients[id].Close(true);
        foreach (var id in ids)
            onDeleteClient?.Invoke(id);
        clients.Clear();
        return true;
    }

    public void SendToClient(T connection, byte[] data)
    {
        if (!connection.IsClosed())
            connection.Send(data);
    }

    /// <summary>Queues a copy of a frame packed into a reused buffer; a closed connection is skipped.</summary>
    internal void SendToClient(T connection, ReadOnlySpan<byte> data)
    {
        if (!connection.IsClosed())
            connection.Send(data);
    }

    internal void SendToAllClient(ReadOnlySpan<byte> data)
    {
        foreach (var connection in clients.Values)
            SendToClient(connection, data);
    }

    public void SendToClient(int id, byte[] data)
    {
        if (!clients.TryGetValue(id, out var connection))
            throw new KeyNotFoundException("simple socker server send to client failed, can not find client by fd->" + id);
        SendToClient(connection, data);
    }

    public void SendToAllClient(byte[] data)
    {
        foreach (var connection in clients.Values)
            SendToClient(connection, data);
    }

    /// <summary>The per-frame pump: pumps every open connection, then removes the closed ones and tells the owner.</summary>
    public void Update()
    {
        needDel.Clear();
        foreach (var (id, connection) in clients)
        {
            if (connection.IsClosed())
                needDel.Add(id);
            else
                connection.Update();
        }
        foreach (var id in needDel)
        {
            onDeleteClient?.Invoke(id);
            clients.Remove(id);
        }
    }

    private async Task AcceptLoop(TcpListener listening)
    {
        while (state == State.Active)
        {
            TcpClient accepted;
            try
            {
                accepted = await listening.AcceptTcpClientAsync();
            }
            catch (Exception)
            {
                // The listener was stopped; the loop ends without a report.
                return;
            }
            if (state != State.Active)
            {
                accepted.Dispose();
                return;
            }
            try
            {
                var connection = new T();
                connection.SetRecvCacheSize(clientRecvCacheSize);
                int id = Interlocked.Increment(ref clientID);
                accepted.NoDelay = true;
                connection.SetTcpClient(id, accepted, true);
                clients[id] = connection;
                onAddClient?.Invoke(id);
            }
            catch (Exception e)
            {
                // One connection's failure to start must not stop the server accepting the next.
                Glix.Engine.EngineLog.Exception(e);
            }
        }
    }
}
