/*
 * Drives the network manager from both ends and compares what the Lua recorder in NetGame heard.
 * The socket tests connect to a GamePeer on loopback, let it send raw bytes, and step the host,
 * since queued events reach Lua during a step. The dispatch tests skip the socket and put events
 * straight into NetworkManager's queues. Those queues are static, so NetGame clears them when it
 * is built and disposed, and a test must dispose its game to leave nothing for the next one.
 */
using System.Text;
using Com.Tarsk.Framework.Net;
using Com.Tarsk.Framework.Utils;
using Glix.Tests.Shared;

namespace Glix.Framework.Tests.Net;

public sealed class SocketClientTests : IDisposable
{
    private readonly NetGame _game = new();
    private readonly GamePeer _peer = new();

    public void Dispose()
    {
        _game.Dispose();
        _peer.Dispose();
    }

    private static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);

    /// <summary>
    /// Tests that need a key or serial-number mode set it before calling this. The step comes
    /// before Accept because SendConnect alone does not yet open the connection. The recorder keeps
    /// its history, so the 101 stays as entry 0 and later event counts must include it.
    /// </summary>
    private void Connect()
    {
        _game.Manager.SendConnect("127.0.0.1", _peer.Port, null);
        _game.Host.Step();
        _peer.Accept();
        Assert.Equal([NetGame.Rec(101, "connect")], _game.StepUntilEvents(1));
    }

    [Fact]
    public void Merged_split_and_zero_length_frames_reach_Lua_in_order_with_the_overlay_hidden_before_each()
    {
        Connect();
        var big = new byte[9000];
        new Random(7).NextBytes(big);
        var split = PeerFrames.Plain(3, big);

        // Two frames go out in one write and frame 3 is cut into pieces, so the client has to both
        // separate and join what it reads.
        _peer.Send([.. PeerFrames.Plain(1, Ascii("a")), .. PeerFrames.Plain(2, Ascii("bc"))]);
        _peer.SendSplit(split, 1, 4000);
        // The two leading zero bytes are a frame of length 0, which must yield no event and not
        // disturb frame 4. The recorder writes bodies as hex, so the newline byte 10 cannot break
        // the line-separated event list.
        _peer.Send([0, 0, .. PeerFrames.Plain(4, [0, 255, 10, 13])]);

        var events = _game.StepUntilEvents(5);
        Assert.Equal(
            [NetGame.Rec(101, "connect"), NetGame.Rec(1, "a"), NetGame.Rec(2, "bc"), NetGame.Rec(3, big), NetGame.Rec(4, [0, 255, 10, 13])],
            events);
        // One hide for each of the five socket events, the connect included.
        Assert.Equal(5, _game.Hides);
    }

    [Fact]
    public void Serial_number_mode_delivers_the_connect_with_two_arguments_then_messages_with_their_serial_number()
    {
        _game.Manager.TcpWithMsgSN = true;
        _game.Manager.SendConnect("127.0.0.1", _peer.Port, null);
        _game.Host.Step();
        _peer.Accept();
        // 65535 is the largest 16-bit serial number, and it is paired with an empty body to cover
        // both edges in one frame.
        _peer.Send([.. PeerFrames.WithSN(2001, 5, Ascii("x")), .. PeerFrames.WithSN(2002, 65535, [])]);

        var events = _game.StepUntilEvents(3);
        Assert.Equal([NetGame.Rec(101, "connect"), NetGame.Rec(2001, "x", 5), NetGame.Rec(2002, "", 65535)], events);
    }

    [Fact]
    public void Sent_and_received_frames_are_enciphered_with_the_key()
    {
        byte[] key = Ascii("session-key");
        _game.Manager.EncrypterKey = key;
        Connect();

        _game.Manager.SendSocketMsg(10, new LuaStringBuffer(Ascii("ping")));
        _game.Manager.SendSocketMsg(11, new LuaStringBuffer([]));
        _game.Host.Step();
        // The peer deciphers with the same key, so matching text shows that both sides agree on
        // the cipher; the empty body checks that a frame with nothing after its id survives too.
        var got = _peer.ReadPlain(2, key);
        _peer.Send(PeerFrames.Plain(12, Ascii("pong"), key));

        Assert.Equal([(10, "ping"), (11, "")], got.Select(f => (f.Id, Encoding.ASCII.GetString(f.Body))));
        Assert.Equal(NetGame.Rec(12, "pong"), _game.StepUntilEvents(2)[1]);
    }

    /// <summary>
    /// Lengths are little-endian: two bytes in plain mode, so 1, 0 reads as 1, and four in
    /// serial-number mode, so 1, 0, 0, 1 reads as 1 + 2^24 = 16,777,217. The fifth byte is the
    /// start of a body that must not be waited for.
    /// </summary>
    [Theory]
    // a plain length of 1 cannot hold the message id
    [InlineData(false, new byte[] { 1, 0, 9, 9 }, "shorter than its header")]
    // a serial-number frame declaring 16 MiB + 1 is refused, not accumulated
    [InlineData(true, new byte[] { 1, 0, 0, 1, 0 }, "above the limit")]
    public void A_malformed_frame_closes_the_socket_with_event_102_and_its_text(bool withSN, byte[] bytes, string reason)
    {
        _game.Manager.TcpWithMsgSN = withSN;
        Connect();
        _peer.Send(bytes);

        var events = _game.StepUntilEvents(2);
        Assert.StartsWith("102/nil:", events[1], StringComparison.Ordinal);
        // The recorder stored the body as hex, so the part after the prefix is turned back into
        // text before the reason is looked for.
        Assert.Contains(reason, Encoding.UTF8.GetString(Convert.FromHexString(events[1]["102/nil:".Length..])), StringComparison.Ordinal);
        Assert.False(_game.Manager.IsSocketConnected());
        Assert.Equal(0, _game.Manager.Socket.RemainingBytes);
    }

    /// <summary>
    /// Read as a length, "GET " gives 0x20544547, about 542 million, which serial-number mode
    /// refuses. Plain mode takes just "GE", 0x4547 = 17,735, a valid length, so that client keeps
    /// waiting for the rest of a 35-byte request and reports nothing.
    /// </summary>
    private static readonly byte[] HttpRequestLine = Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n");

    /// <summary>
    /// The bytes 0, 0, 0, 1 declare exactly 16 MiB, which is still within the limit, so that client
    /// waits instead of closing. In the last row the cut leaves four bytes of frame 6, its length
    /// and id without any body, so 5 is delivered and 6 is not.
    /// </summary>
    public static TheoryData<string, bool, byte[], bool, string[]> HostilePeers => new()
    {
        // what the peer does, serial-number mode, the bytes it sends, whether it then closes, the ids Lua hears after 101
        { "declares 4 GiB", true, [0xFF, 0xFF, 0xFF, 0xFF, 1, 2, 3], false, ["102"] },
        { "declares 16 MiB, sends 4 bytes of it and goes quiet", true, [0, 0, 0, 1, 1, 2, 3, 4], false, [] },
        { "sends half a frame and closes", false, PeerFrames.Plain(5, new byte[100])[..50], true, ["103"] },
        { "sends an HTTP request to a serial-number client", true, HttpRequestLine, false, ["102"] },
        { "sends an HTTP request to a plain client", false, HttpRequestLine, false, [] },
        { "says nothing at all", false, [], false, [] },
        { "sends a frame, then closes inside the next one", false, [.. PeerFrames.Plain(5, Ascii("ok")), .. PeerFrames.Plain(6, Ascii("cut"))[..4]], true, ["5", "103"] },
    };

    [Theory]
    [MemberData(nameof(HostilePeers))]
    public void A_hostile_peer_costs_no_crash_no_hang_and_no_buffer_sized_by_its_declared_length(string what, bool withSN, byte[] bytes, bool closes, string[] heard)
    {
        _game.Manager.TcpWithMsgSN = withSN;
        Connect();
        // Taken after the connect so that its cost is left out. The counter covers all threads, so
        // buffers allocated by socket I/O off the test thread are included.
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);

        if (bytes.Length > 0)
            _peer.Send(bytes);
        if (closes)
        {
            // The pause gives the client time to take in the bytes before the close follows them.
            Thread.Sleep(30);
            _peer.CloseClient();
        }
        if (heard.Length > 0)
            _game.StepUntilEvents(1 + heard.Length);
        // Twenty more frames give an unexpected extra event time to show up; for peers that should
        // cause no event this is the whole wait.
        _game.Settle(20);

        Assert.Equal(heard, _game.Events.Skip(1).Select(e => e[..e.IndexOf('/', StringComparison.Ordinal)]));
        // The pattern reads as "is 102 or 103", both tied to the last id heard. A peer that merely
        // goes quiet leaves the connection open.
        bool ended = heard.Length > 0 && heard[^1] is "102" or "103";
        Assert.Equal(!ended, _game.Manager.IsSocketConnected());
        Assert.True(_game.Manager.Socket.RemainingBytes <= bytes.Length, what);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        // 4 << 20 is 4 MiB, so a buffer of the declared 16 MiB or 4 GiB would break the bound.
        Assert.True(allocated < 4 << 20, $"{what}: {allocated} bytes allocated");

        // The client is usable afterwards: Lua closes, connects again and is answered.
        _game.Manager.CloseSocket();
        _game.Manager.SendConnect("127.0.0.1", _peer.Port, null);
        _game.Host.Step();
        _peer.Accept();
        _peer.Send(withSN ? PeerFrames.WithSN(9, 1, Ascii("again")) : PeerFrames.Plain(9, Ascii("again")));
        // The count is the first 101, the ids heard, the second 101 and the reply: with "5" and
        // "103" heard, that is 5 events. CloseSocket itself adds none.
        Assert.Equal(NetGame.Rec(9, "again", withSN ? 1 : null), _game.StepUntilEvents(heard.Length + 3)[^1]);
    }

    [Fact]
    public void A_peer_closing_mid_frame_gives_exactly_one_103_and_drops_the_partial_frame()
    {
        Connect();
        _peer.Send(PeerFrames.Plain(5, Ascii("complete")));
        // Five bytes are the length, the id and one byte of the body, so the frame can never be
        // completed.
        _peer.Send(PeerFrames.Plain(6, Ascii("cut short"))[..5]);
        Thread.Sleep(30);
        _peer.CloseClient();

        var events = _game.StepUntilEvents(3);
        // Stepping on after the third event is what would reveal a second 103.
        _game.Settle();
        Assert.Equal([NetGame.Rec(101, "connect"), NetGame.Rec(5, "complete"), NetGame.Rec(103, "bytesRead < 1")], _game.Events);
        Assert.False(_game.Manager.IsSocketConnected());
        Assert.Equal(0, _game.Manager.Socket.RemainingBytes);
    }

    [Fact]
    public void A_refused_connect_posts_no_event_and_a_later_connect_reports_only_its_101()
    {
        _game.Manager.SendConnect("127.0.0.1", LoopbackHttpServer.ClosedPort(), null);
        _game.Host.Step();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // A refused connect shows up in the log and not as an event, so the log is polled instead
        // of the recorder.
        while (_game.LogLines("ConnectServer failed").Length == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "no warning for the refused connect");
            _game.Settle(1);
        }
        _game.Settle();
        Assert.Empty(_game.Events);
        Assert.False(_game.Manager.IsSocketConnected());

        // Connect compares the whole event list with a single 101, so an event left over from the
        // refused attempt would fail here.
        Connect();
        _game.Settle();
        Assert.Equal([NetGame.Rec(101, "connect")], _game.Events);
    }

    [Fact]
    public void Closing_with_no_connection_still_lifts_the_input_block_and_logs()
    {
        int lifted = 0;
        NetworkOverlay.EnableControl = () => lifted++;
        _game.Manager.CloseSocket();
        _game.Host.Step();

        Assert.Equal(1, lifted);
        Assert.Single(_game.LogLines("Close Socket"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Feeding_either_splitter_by_hand_leaves_the_parse_mode_as_it_was(bool withSN)
    {
        _game.Manager.TcpWithMsgSN = withSN;
        // The count stops before the extra zero at the end: a plain frame with one body byte takes
        // 2 + 2 + 1 = 5 bytes. The serial-number frame takes 9, with a 4-byte length and 4 bytes
        // for id and serial number.
        _game.Manager.Socket.OnReceive([.. PeerFrames.Plain(7, Ascii("p")), 0], 5);
        _game.Manager.Socket.OnReceiveWithSN([.. PeerFrames.WithSN(8, 3, Ascii("s")), 0], 9);

        Assert.Equal(withSN, _game.Manager.Socket.WithMsgSN);
        _game.Host.Step();
        // With the mode off, the serial-number message stays queued and is not delivered, although
        // it was parsed.
        Assert.Equal(withSN ? [NetGame.Rec(7, "p"), NetGame.Rec(8, "s", 3)] : [NetGame.Rec(7, "p")], _game.Events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cutting_a_read_into_queued_messages_allocates_nothing_once_warm(bool ciphered)
    {
        byte[]? key = ciphered ? Ascii("k") : null;
        _game.Manager.EncrypterKey = key;
        // 200 frames with ids 2000 to 2199 and bodies of 0 to 39 bytes, so empty bodies and
        // varying sizes are part of the measured path.
        var burst = Enumerable.Range(0, 200).SelectMany(i => PeerFrames.Plain(2000 + i, new byte[i % 40], key)).ToArray();
        // The warm-up lets one-time allocations happen before measuring. It must run the same
        // burst, so that whatever is kept for reuse has grown to the size needed.
        for (int round = 0; round < 3; round++)
        {
            _game.Manager.Socket.OnReceive(burst, burst.Length);
            _game.Host.Step();
        }
        Assert.Equal(600, _game.Events.Length);

        // The per-thread counter fits because OnReceive and Step are called on the test's own
        // thread; work on other threads does not disturb the zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _game.Manager.Socket.OnReceive(burst, burst.Length);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);

        // Handing the 200 messages to Lua costs the frame what handing one costs: nothing per message.
        before = GC.GetAllocatedBytesForCurrentThread();
        _game.Host.Step();
        long delivering = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(NetGame.Rec(2199, new byte[199 % 40]), _game.Events[^1]);
        var one = PeerFrames.Plain(7, [1, 2, 3], key);
        _game.Manager.Socket.OnReceive(one, one.Length);
        before = GC.GetAllocatedBytesForCurrentThread();
        _game.Host.Step();
        long deliveringOne = GC.GetAllocatedBytesForCurrentThread() - before;
        // Both steps carry the same fixed frame cost, so equal totals for 200 messages and for one
        // mean that a further message adds nothing.
        Assert.Equal(deliveringOne, delivering);
    }

    [Fact]
    public void Closing_from_Lua_posts_nothing_and_drops_pending_frames()
    {
        Connect();
        _game.Manager.SendSocketMsg(1, new LuaStringBuffer(Ascii("never sent")));
        // No step runs between sending and closing, so the frame is still pending here. The single
        // event found afterwards is the 101 from Connect.
        _game.Manager.CloseSocket();
        _game.Settle();

        Assert.Single(_game.Events);
        Assert.False(_game.Manager.IsSocketConnected());
        Assert.NotEmpty(_game.LogLines("Close Socket"));
    }

    [Fact]
    public void Sending_before_the_connect_completes_drops_the_frame_with_a_warning()
    {
        _game.Manager.SendConnect("127.0.0.1", _peer.Port, null);
        // No step has run since SendConnect, so there is no connection yet to write to.
        _game.Manager.SendSocketMsg(1, new LuaStringBuffer(Ascii("early")));
        _game.Host.Step();

        Assert.NotEmpty(_game.LogLines("WriteMessage failed because not connected."));
    }

    [Fact]
    public void Connecting_while_connected_replaces_the_old_connection_without_an_event()
    {
        Connect();
        _game.Manager.SendConnect("127.0.0.1", _peer.Port, null);
        _game.Host.Step();
        _peer.Accept();

        var events = _game.StepUntilEvents(2);
        _game.Settle();
        // The two 101s stand side by side: dropping the old connection must not produce a 102 or
        // 103 between them.
        Assert.Equal([NetGame.Rec(101, "connect"), NetGame.Rec(101, "connect")], _game.Events);
        Assert.True(_game.Manager.IsSocketConnected());
    }
}

/// <summary>
/// Uses NetworkManager.AddEvent without any connection, so what Lua hears depends on the queues and
/// the steps alone.
/// </summary>
public sealed class NetworkManagerDispatchTests : IDisposable
{
    private readonly NetGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_thousand_events_queued_before_a_frame_are_all_delivered_in_it_in_order()
    {
        // Even k gives socket ids from 2000 to 2998 and odd k gives HTTP ids from 9001 to 9999, so
        // the two Lua callbacks must alternate in queue order. The body byte wraps at 256, so the
        // id is what tells events apart.
        for (int k = 0; k < 1000; k++)
            NetworkManager.AddEvent(k % 2 == 0 ? 2000 + k : 9000 + k, new LuaStringBuffer([(byte)k]));

        _game.Host.Step();

        var events = _game.Events;
        Assert.Equal(1000, events.Length);
        for (int k = 0; k < 1000; k++)
            Assert.Equal(NetGame.Rec(k % 2 == 0 ? 2000 + k : 9000 + k, [(byte)k]), events[k]);
        // The 500 events with ids from 9000 up do not touch the loading overlay.
        Assert.Equal(500, _game.Hides);
    }

    [Fact]
    public void Plain_events_go_before_serial_number_messages_which_wait_while_the_mode_is_off()
    {
        // Queued first, yet held back: with the mode off a step delivers plain events and leaves
        // this one waiting. Once the mode is on, the 101 queued later still goes ahead of it.
        NetworkManager.AddEvent(2001, 5, new LuaStringBuffer("sn"));
        NetworkManager.AddEvent(103, new LuaStringBuffer("bytesRead < 1"));
        _game.Host.Step();
        Assert.Equal([NetGame.Rec(103, "bytesRead < 1")], _game.Events);

        _game.Manager.TcpWithMsgSN = true;
        NetworkManager.AddEvent(101, new LuaStringBuffer("connect"));
        _game.Host.Step();
        Assert.Equal([NetGame.Rec(103, "bytesRead < 1"), NetGame.Rec(101, "connect"), NetGame.Rec(2001, "sn", 5)], _game.Events);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_events_behind_it_still_arrive_and_Lua_can_post_more()
    {
        // The wrapper keeps the recorder in a local and calls it last, so id 1 fails before being
        // recorded. Id 2 posts 9500 before its own record, yet 9500 is listed after it, which
        // shows that posting queues the event and does not call Lua at once. One step delivers
        // both.
        _game.Lua.DoString("""
            local record = OnSocketCallBack
            function OnSocketCallBack(id, body, sn)
              if id == 1 then error('handler broke') end
              if id == 2 then Com.Tarsk.Framework.Net.NetworkManager.AddEvent(9500, 'posted') end
              record(id, body, sn)
            end
            """, "failing");
        NetworkManager.AddEvent(1, new LuaStringBuffer("x"));
        NetworkManager.AddEvent(2, new LuaStringBuffer("y"));

        _game.Host.Step();

        Assert.Equal([NetGame.Rec(2, "y"), NetGame.Rec(9500, "posted")], _game.Events);
        Assert.NotEmpty(_game.LogLines("handler broke"));
    }

    [Fact]
    public void A_failure_outside_Lua_during_delivery_costs_only_its_own_event()
    {
        int hides = 0;
        // Takes the place of NetGame's counting hook. The hide runs before the Lua call, so the
        // throw on the first event keeps id 1 from reaching Lua, while id 2 passes on the second
        // call.
        NetworkOverlay.HideLoading = () =>
        {
            if (++hides == 1)
                throw new InvalidOperationException("overlay broke");
        };
        NetworkManager.AddEvent(1, new LuaStringBuffer("x"));
        NetworkManager.AddEvent(2, new LuaStringBuffer("y"));
        NetworkManager.AddEvent(9001, new LuaStringBuffer("z"));

        _game.Host.Step();

        Assert.Equal([NetGame.Rec(2, "y"), NetGame.Rec(9001, "z")], _game.Events);
        Assert.NotEmpty(_game.LogLines("overlay broke"));
    }

    [Fact]
    public void Native_http_replies_reach_Lua_through_the_platform_hook()
    {
        // The number after HttpExtData becomes the event id. With code 0 the body is the reply
        // data; with -3 and empty data the code itself is delivered as the body.
        Platform.OnHttpBack("HttpRetCode:0HttpRetData:body textHttpExtData:9001");
        Platform.OnHttpBack("HttpRetCode:-3HttpRetData:HttpExtData:9002");
        _game.Host.Step();

        Assert.Equal([NetGame.Rec(9001, "body text"), NetGame.Rec(9002, "-3")], _game.Events);
    }
}
