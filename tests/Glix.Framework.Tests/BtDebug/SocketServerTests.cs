/*
 * Runs the socket server and client over real loopback connections, with BtLoop stepping the frame
 * thread. The server creates a ProbeConnection for each accepted peer, and the probe records
 * callbacks and write sizes and can delay or fail writes. SocketServerTests joins raw peers, then
 * pumps the server's Update until a condition holds; removals of closed connections wait for such
 * an update unless Stop is called. SplitterFuzzTests needs no sockets and feeds randomly cut
 * streams and random bytes straight to MessageSplitter.
 */
using System.Net;
using CsCheck;

namespace Glix.Framework.Tests.BtDebug;

/// <summary>A connection that records what reaches it, on which thread, and every write it makes.</summary>
public sealed class ProbeConnection : SimpleSocketClient
{
    /// <summary>
    /// The server constructs its connections itself, so this static list is how tests reach them,
    /// in order of creation. It outlives a test instance and has to be cleared before the next one.
    /// </summary>
    public static readonly List<ProbeConnection> Made = [];

    public ProbeConnection()
    {
        SetName("probe");
        Made.Add(this);
    }

    public List<byte> Received { get; } = [];
    /// <summary>
    /// Holds the size of each attempted write, failed ones included, so it shows how queued frames
    /// were grouped.
    /// </summary>
    public List<int> Writes { get; } = [];
    public List<Thread> Threads { get; } = [];
    public int Connects { get; private set; }
    public int Disconnects { get; private set; }
    public int Updates { get; private set; }

    /// <summary>Writes to fail, from the next one on.</summary>
    public int FailWrites { get; set; }

    /// <summary>While set, the next write waits for it: a write in flight, for the frames queued meanwhile.</summary>
    public TaskCompletionSource? Gate { get; set; }

    protected override void OnConnected()
    {
        Connects++;
        Threads.Add(Thread.CurrentThread);
    }

    protected override bool OnRecvData(byte[] data, int len)
    {
        Threads.Add(Thread.CurrentThread);
        // Only the first len bytes belong to this read. Copying them into one list lets tests
        // compare content regardless of how the stream was cut into reads.
        Received.AddRange(data.AsSpan(0, len));
        return true;
    }

    protected override void OnUpdate() => Updates++;

    protected override void OnDisconnected() => Disconnects++;

    public override async Task<bool> Send(byte[] data, int offset, int count)
    {
        // Recorded before the gate and the failure check, so a write that is held up or fails is
        // counted too.
        Writes.Add(count);
        if (Gate is { } gate)
        {
            // Cleared before the wait so that just one write is held. A test must therefore keep
            // its own reference to the source in order to release it.
            Gate = null;
            await gate.Task;
        }
        if (FailWrites > 0)
        {
            // A failing write returns false without reaching the socket and uses up one of the
            // planned failures.
            FailWrites--;
            return false;
        }
        return await base.Send(data, offset, count);
    }
}

public sealed class SocketServerTests : IDisposable
{
    private readonly BtLoop _loop = new();
    /// <summary>
    /// Port 0 lets the system pick a free port, which Join reads back from _server.Port.
    /// </summary>
    private readonly SimpleSocketServer<ProbeConnection> _server = new(IPAddress.Loopback, 0);
    private readonly List<string> _notices = [];
    private readonly List<RawPeer> _peers = [];

    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with its own server and an
    /// empty list of probes. The notice callbacks are registered before Start so that the first
    /// connection is not missed.
    /// </summary>
    public SocketServerTests()
    {
        ProbeConnection.Made.Clear();
        _server.RegOnAddClient(id => _notices.Add("add " + id));
        _server.RegOnDeleteClient(id => _notices.Add("del " + id));
        _loop.OnMainThread(() => Assert.True(_server.Start()));
    }

    /// <summary>
    /// A test may have stopped the server already, so Stop has to tolerate a second call. The loop
    /// goes last, after the server and peers that were driven through it.
    /// </summary>
    public void Dispose()
    {
        _server.Stop();
        foreach (var peer in _peers)
            peer.Dispose();
        _loop.Dispose();
    }

    /// <summary>
    /// Waits for the client count to rise above its value beforehand. It steps the loop without
    /// calling Update, so a closed connection is not removed meanwhile, which would upset the
    /// count.
    /// </summary>
    private RawPeer Join()
    {
        int before = _server.Clients.Count;
        var peer = RawPeer.Connecting(_server.Port);
        _peers.Add(peer);
        _loop.StepUntil(() => _server.Clients.Count > before, "accept");
        return peer;
    }

    /// <summary>
    /// Runs Update once per step before testing the condition. Tests that wait for removals need
    /// this rather than plain stepping.
    /// </summary>
    private void Pump(Func<bool> until, string what) =>
        _loop.StepUntil(() =>
        {
            _loop.OnMainThread(_server.Update);
            return until();
        }, what);

    [Fact]
    public void Ids_count_on_after_closes_and_each_removal_is_told_once()
    {
        var a = Join();
        var b = Join();
        Join();
        a.Close();
        b.Close();
        Pump(() => _server.Clients.Count == 1, "two removals");
        Join();
        // One further update after the removals: a repeated "del" would bring the notices to 7
        // instead of 6. The new connection gets id 4, although 1 and 2 are free again.
        _loop.OnMainThread(_server.Update);
        // The two closes are seen as their reads end, in either order.
        Assert.True(_notices.Count == 6, string.Join(", ", _notices));
        Assert.Equal(["add 1", "add 2", "add 3", "del 1", "del 2", "add 4"], [.. _notices[..3], .. _notices[3..5].Order(StringComparer.Ordinal), .. _notices[5..]]);
        Assert.Equal([3, 4], _server.Clients.Keys.Order());
        Assert.Equal(1, ProbeConnection.Made[0].Disconnects);
    }

    [Fact]
    public void Stop_closes_every_connection_and_tells_each_id()
    {
        Join();
        Join();
        // Drops the "add" notices, so the comparison below sees just what Stop itself reports,
        // without an Update.
        _notices.Clear();
        Assert.True(_server.Stop());
        Assert.Equal(["del 1", "del 2"], _notices);
        Assert.Empty(_server.Clients);
        Assert.All(ProbeConnection.Made, c => Assert.Equal(1, c.Disconnects));
        _server.SendToAllClient([1]);
        Assert.All(ProbeConnection.Made, c => Assert.Empty(c.Writes));
    }

    [Fact]
    public void Sending_to_an_unknown_id_names_it_and_a_closed_connection_is_skipped()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => _server.SendToClient(5, [1]));
        Assert.Equal("simple socker server send to client failed, can not find client by fd->5", e.Message);
        Join();
        var connection = _server.Clients[1];
        // No update runs after this close, so the connection is still listed under id 1. Sending
        // to it is then silently skipped, whereas an id that is not listed throws.
        connection.Close(false);
        _server.SendToClient(1, [1, 2]);
        Assert.Empty(connection.Writes);
    }

    [Fact]
    public void Accepts_reads_and_delays_resume_on_the_frame_thread()
    {
        var frameThread = Thread.CurrentThread;
        var peer = Join();
        peer.Send([1, 2, 3]);
        var connection = _server.Clients[1];
        Pump(() => connection.Received.Count == 3, "bytes");
        Assert.All(connection.Threads, t => Assert.Same(frameThread, t));

        Thread? delayed = null;
        // The task is discarded because the clock drives it: the delay runs on DebuggerClock.Time,
        // and Advance moves that by the full second without real waiting. If the method had not
        // resumed by then, delayed would still be null and the assertion would fail.
        _loop.OnMainThread(() => _ = ResumeAfterDelay());
        _loop.Advance(TimeSpan.FromSeconds(1));
        Assert.Same(frameThread, delayed);

        async Task ResumeAfterDelay()
        {
            await Task.Delay(TimeSpan.FromSeconds(1), DebuggerClock.Time);
            delayed = Thread.CurrentThread;
        }
    }

    [Fact]
    public void Frames_queued_while_a_write_is_in_flight_leave_together_in_queue_order()
    {
        var peer = Join();
        var connection = _server.Clients[1];
        // The local keeps the source reachable, since the probe sets Gate to null when the first
        // write begins to wait.
        var gate = connection.Gate = new TaskCompletionSource();
        var frames = Enumerable.Range(0, 10).Select(i => Enumerable.Repeat((byte)i, 100).ToArray()).ToArray();
        _loop.OnMainThread(() =>
        {
            foreach (var frame in frames)
                Assert.True(connection.Send(frame));
        });
        _loop.OnMainThread(gate.SetResult);
        Pump(() => peer.Received().Length >= 1000, "1000 bytes");
        // The first frame went out alone and was held at the gate; the nine queued behind it left
        // as a single write of 900 bytes.
        Assert.Equal([100, 900], connection.Writes);
        Assert.Equal(frames.SelectMany(f => f), peer.Received());
    }

    [Fact]
    public void Frames_queued_while_connecting_leave_in_one_write_at_the_first_update()
    {
        // A loopback connect can complete on a pool thread before the sends that follow it: then the frames
        // were not sent while connecting, and the case is set up again (the race is the machine's timing).
        for (int attempt = 1; ; attempt++)
        {
            // Declared inside the loop, so each attempt has its own listener, disposed on continue
            // as well as on return.
            using var peer = RawPeer.Listening();
            var client = new ProbeConnection();
            client.SetRecvCacheSize(1024);
            client.CreateTcpClient(System.Net.Sockets.AddressFamily.InterNetwork, 1000, 2000, true);
            bool? ok = null;
            bool queuedWhileConnecting = false;
            _loop.OnMainThread(() =>
            {
                client.Connect("127.0.0.1", peer.Port, r => ok = r);
                for (int i = 0; i < 10; i++)
                    Assert.True(client.Send(Enumerable.Repeat((byte)i, 100).ToArray()));
                // Read after the last send: if the client is still connecting now, it was
                // connecting during all ten sends.
                queuedWhileConnecting = client.CurrentState == SimpleSocketClient.State.Connecting;
            });
            peer.Accept();
            _loop.StepUntil(() => ok == true, "connect");
            // Attempts one to nine are repeated when the connect won the race. The tenth falls
            // through to the assertion, which reports why the case could not be set up.
            if (!queuedWhileConnecting && attempt < 10)
            {
                client.Close(true);
                continue;
            }
            Assert.True(queuedWhileConnecting, "every connect completed before the frames were queued");
            // Completing the connect must not flush the queue by itself; the single write of 1000
            // bytes comes with the Update below.
            Assert.Empty(client.Writes);
            _loop.OnMainThread(client.Update);
            _loop.StepUntil(() => peer.Received().Length >= 1000, "1000 bytes");
            Assert.Equal([1000], client.Writes);
            client.Close(true);
            return;
        }
    }

    [Fact]
    public void A_write_stops_growing_once_past_the_bound()
    {
        var peer = Join();
        var connection = _server.Clients[1];
        var gate = connection.Gate = new TaskCompletionSource();
        // Two such frames together always pass the bound, also when it is odd: a bound of 1001
        // gives 501 and a sum of 1002. The second half is still taken because the first alone is
        // within the bound, so a write can exceed it by part of a frame, and the last 7 bytes go
        // separately.
        int half = SimpleSocketClient.CoalesceBound / 2 + 1;
        _loop.OnMainThread(() =>
        {
            connection.Send(new byte[10]);
            connection.Send(new byte[half]);
            connection.Send(new byte[half]);
            connection.Send(new byte[7]);
        });
        _loop.OnMainThread(gate.SetResult);
        Pump(() => peer.Received().Length >= 10 + 2 * half + 7, "all bytes");
        Assert.Equal([10, 2 * half, 7], connection.Writes);
    }

    [Fact]
    public void Three_failed_writes_in_a_row_close_with_one_error_line_and_a_success_resets_the_count()
    {
        Join();
        var connection = _server.Clients[1];
        connection.FailWrites = 2;
        _loop.OnMainThread(() => connection.Send([1]));
        // A single Send leads to three writes: after each failure the frame is tried again, and
        // the third attempt goes through, leaving the connection open.
        Pump(() => connection.Writes.Count == 3, "two failures and a success");
        Assert.False(connection.IsClosed());

        connection.FailWrites = 3;
        _loop.OnMainThread(() => connection.Send([2]));
        Pump(() => connection.IsClosed(), "close after three failures");
        // Three failures must produce one line in the log, not one per attempt.
        Assert.Single(_loop.LinesWith("send failed many times and will close"));
    }

    [Fact]
    public void A_viewer_closing_its_end_is_removed_at_the_next_update()
    {
        var peer = Join();
        peer.Close();
        // The connection reads the close in the pump; the pump that finds it closed removes it.
        Pump(() => _server.Clients[1].IsClosed(), "close seen");
        // Closing and removal take separate updates: the pump has seen the close, yet id 1 is
        // still listed and unannounced until the next Update.
        Assert.DoesNotContain("del 1", _notices);
        _loop.OnMainThread(_server.Update);
        Assert.Contains("del 1", _notices);
        Assert.Empty(_server.Clients);
    }
}

public class SplitterFuzzTests
{
    /// <summary>
    /// Lengths from 0 to 300 meet capacities from 16 to 512, so some bodies are empty or too large;
    /// the test filters those out before framing.
    /// </summary>
    private static readonly Gen<List<byte[]>> Bodies = Gen.Byte.Array[0, 300].List[1, 30];

    [Fact]
    public void Random_messages_cut_at_random_points_arrive_equal_and_in_order()
    {
        Gen.Select(Bodies, Gen.Int[1, 97].Array[1, 20], Gen.Int[16, 512]).Sample((bodies, cuts, capacity) =>
        {
            var nonEmpty = bodies.Where(b => b.Length > 0 && b.Length <= capacity).ToList();
            var stream = nonEmpty.SelectMany(RawPeer.Frame).ToArray();
            var splitter = new MessageSplitter(capacity, "header", "body");
            int at = 0, i = 0;
            while (at < stream.Length)
            {
                // The cuts are reused in a cycle and the last is trimmed to what remains: cuts of
                // 3 and 50 split 60 bytes into 3, 50, 3 and 4. Pieces under four bytes can split a
                // length header as well as a body.
                int n = Math.Min(cuts[i++ % cuts.Length], stream.Length - at);
                var chunk = stream.AsSpan(at, n).ToArray();
                Assert.True(splitter.Take(chunk, n));
                at += n;
            }
            // Bodies is read once, after the last piece, so the splitter has to keep earlier
            // bodies intact across later Take calls.
            Assert.Equal(nonEmpty, splitter.Bodies.Select(b => b.Span.ToArray()).ToList());
        }, iter: 300);
    }

    [Fact]
    public void Random_bytes_never_throw_out_of_the_splitter_or_the_message_reader()
    {
        Gen.Byte.Array[1, 2000].Sample(bytes =>
        {
            var splitter = new MessageSplitter(256, "header", "body");
            // The result is ignored because random bytes may be refused; what matters is that
            // nothing is thrown.
            splitter.Take(bytes, bytes.Length);
            foreach (var body in splitter.Bodies)
            {
                try
                {
                    // JsonException is the one failure allowed for a body that is not a message;
                    // another exception type would escape and fail the sample.
                    StringNetMsg.Unpack(body.Span);
                }
                catch (System.Text.Json.JsonException)
                {
                    // what the pumps catch and log
                }
            }
        }, iter: 500);
    }
}
