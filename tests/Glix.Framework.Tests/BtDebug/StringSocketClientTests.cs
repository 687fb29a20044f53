/*
 * Drives a string socket client over a real loopback connection and checks what its script
 * callbacks hear, what bytes reach the peer and when the link closes. A raw peer plays the server
 * and sends exact bytes in chosen write sizes, while a test loop supplies the main thread, the
 * clock and the captured log lines. Callbacks append short strings to one shared event list, which
 * the tests compare with the expected sequence. Most tests connect first, which also clears the
 * list, then send bytes and pump the client's update until a condition holds.
 */
using CsCheck;
using System.Text;

namespace Glix.Framework.Tests.BtDebug;

public sealed class StringSocketClientTests : IDisposable
{
    private readonly BtLoop _loop = new();
    private readonly RawPeer _peer = RawPeer.Listening();
    private readonly List<string> _events = [];
    /// <summary>
    /// Not readonly, because tests that need other buffer sizes put a new client here before they
    /// connect. Dispose closes whichever client is held at the end.
    /// </summary>
    private StringSocketClient _client;

    public StringSocketClientTests() => _client = NewClient(1024, 1024);

    /// <summary>
    /// Builds a client whose callbacks write to _events. A message becomes "key|single|items", so
    /// key a, single 1 and items x and y give "a|1|x,y". An empty array leaves the last part blank,
    /// while a null one prints "null", which keeps the two apart in the assertions.
    /// </summary>
    private StringSocketClient NewClient(int cache, int recv)
    {
        var client = new StringSocketClient("scripts", cache, recv, 1000, 2000, true);
        client.SetOnEvent(
            () => _events.Add("connected"),
            (key, single, array) => _events.Add($"{key}|{single}|{(array is null ? "null" : string.Join(",", array))}"),
            () => _events.Add("disconnected"));
        return client;
    }

    public void Dispose()
    {
        _client.Close(true);
        _peer.Dispose();
        _loop.Dispose();
    }

    /// <summary>
    /// Connects and waits for the answer. The nullable result tells "no answer yet" from "refused",
    /// so the loop can wait on null and the assertion can still catch a false. The list is cleared
    /// at the end so that each test counts only the events that follow its connect.
    /// </summary>
    private void Connect()
    {
        bool? result = null;
        _loop.OnMainThread(() => _client.Connect("127.0.0.1", _peer.Port, ok => result = ok));
        _peer.Accept();
        _loop.StepUntil(() => result is not null, "connect callback");
        Assert.True(result);
        Assert.Equal(["connected"], _events);
        _events.Clear();
    }

    /// <summary>
    /// Runs the client's update on the main thread at each loop step and only then tests the
    /// condition, so a condition sees the events which that same update delivered. Messages need
    /// this pumping, but the connect callback arrives from stepping the loop alone.
    /// </summary>
    private void Pump(Func<bool> until, string what) =>
        _loop.StepUntil(() =>
        {
            _loop.OnMainThread(_client.Update);
            return until();
        }, what);

    private static readonly byte[] TwoMessages = [.. RawPeer.Message("a", "1", "x", "y"), .. RawPeer.Message("b", "2")];

    /// <summary>
    /// Name, stream and write sizes for one expected result: both messages, in order. The length
    /// field is four bytes, high byte first, so a first write of 4 carries no body, and a first
    /// write of the first message's length plus 2 splits the second length field in half. A length
    /// of zero, or a negative one such as FFFFFFF0 (-16), is skipped without closing the link, and
    /// the next length is read right after it.
    /// </summary>
    public static TheoryData<string, byte[], int[]> Streams => new()
    {
        { "two messages in one write", TwoMessages, [] },
        { "one byte per write", TwoMessages, [1] },
        { "a length field alone, then the rest", TwoMessages, [4, 10_000] },
        { "cut inside the second length field", TwoMessages, [RawPeer.Message("a", "1", "x", "y").Length + 2, 10_000] },
        { "an empty length, then a message", [0, 0, 0, 0, .. TwoMessages], [] },
        { "a negative length, then a message", [0xFF, 0xFF, 0xFF, 0xF0, .. TwoMessages], [] },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Messages_arrive_whole_and_in_order_however_the_stream_is_cut(string _, byte[] stream, int[] writes)
    {
        Connect();
        _peer.Send(stream, writes);
        Pump(() => _events.Count >= 2, "two messages");
        Assert.Equal(["a|1|x,y", "b|2|"], _events);
    }

    /// <summary>
    /// With a 64-byte cache and a 4096-byte receive size, one read can bring far more than the
    /// cache holds. The stream is over 640 bytes, so the client has to empty its cache many times
    /// within it, and a lost or repeated part would break the numbered sequence m00 to m19.
    /// </summary>
    [Fact]
    public void A_read_larger_than_the_free_room_is_taken_in_parts()
    {
        _client = NewClient(cache: 64, recv: 4096);
        Connect();
        var stream = Enumerable.Range(0, 20).SelectMany(i => RawPeer.Message("k", "m" + i.ToString("00"))).ToArray();
        Assert.True(stream.Length > 64 * 10);
        _peer.Send(stream);
        Pump(() => _events.Count >= 20, "twenty messages");
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"k|m{i:00}|"), _events);
        Assert.False(_client.IsClosed());
    }

    /// <summary>
    /// The frame declares 100 bytes against a cache of 64, so it could never be completed. The
    /// client has to give up on the length alone, with one disconnect event and one log line.
    /// </summary>
    [Fact]
    public void A_declared_length_above_the_buffer_closes_the_link_with_one_error_line()
    {
        _client = NewClient(cache: 64, recv: 1024);
        Connect();
        _peer.Send(RawPeer.Frame(new string('x', 100)));
        Pump(() => _client.IsClosed(), "close");
        Assert.Equal(["disconnected"], _events);
        Assert.Single(_loop.LinesWith("exceeds its buffer of 64"));
    }

    /// <summary>
    /// The first ten bytes hold the length field and six bytes of the body. The update after the
    /// close checks that the disconnect event is not raised a second time.
    /// </summary>
    [Fact]
    public void A_peer_closing_mid_message_disconnects_once_and_delivers_nothing()
    {
        Connect();
        _peer.Send(RawPeer.Message("a", "1")[..10]);
        _loop.Settle();
        _peer.Close();
        Pump(() => _client.IsClosed(), "close");
        _loop.Settle();
        _loop.OnMainThread(_client.Update);
        Assert.Equal(["disconnected"], _events);
    }

    /// <summary>
    /// The two bad bodies take different paths: "not json" fails to parse, while "null" is valid
    /// JSON that yields no message object, so each has its own log line. Both have correct lengths,
    /// which is why the stream stays aligned and the third message can still be read.
    /// </summary>
    [Fact]
    public void A_body_that_is_not_a_message_is_logged_and_dropped_and_later_ones_arrive()
    {
        Connect();
        _peer.Send([.. RawPeer.Frame("not json"), .. RawPeer.Frame("null"), .. RawPeer.Message("b", "2")]);
        Pump(() => _events.Count >= 1, "the good message");
        Assert.Equal(["b|2|"], _events);
        Assert.Single(_loop.LinesWith("dropped a message that is not JSON"));
        Assert.Single(_loop.LinesWith("string socket client process msg unpack msg null"));
        Assert.False(_client.IsClosed());
    }

    private static readonly byte[] Later = RawPeer.Message("b", "2");

    /// <summary>
    /// A wrong length and a wrong body end differently. Bodies that cannot be used cost only their
    /// own frame, so the later message still arrives, but an oversized length closes the link. The
    /// HTTP request falls in the second group because its first four bytes, "GET ", read as a
    /// length of 1,195,725,856.
    /// </summary>
    public static TheoryData<string, byte[], bool, string[], bool> HostilePeers => new()
    {
        // what the peer does, the bytes it sends, whether it then closes, what the script hears, whether the client ends closed
        { "declares 2 GiB", [0x7F, 0xFF, 0xFF, 0xFF, 1, 2, 3], false, ["disconnected"], true },
        { "puts bytes that are not UTF-8 inside a string", [.. RawPeer.Frame([.. "{\"key\":\"a"u8, 0xFF, 0xFE, .. "\",\"single\":\"\",\"array\":[]}"u8]), .. Later], false, ["b|2|"], false },
        { "sends JSON of another shape", [.. RawPeer.Frame("{\"key\":5}"), .. RawPeer.Frame("[1,2]"), .. RawPeer.Frame("{\"key\":\"a\",\"array\":[[\"x\"]]}"), .. Later], false, ["b|2|"], false },
        { "sends an HTTP request", "GET / HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"u8.ToArray(), false, ["disconnected"], true },
        { "sends half a message and closes", RawPeer.Message("a", "1")[..10], true, ["disconnected"], true },
        { "says nothing at all", [], false, [], false },
    };

    [Theory]
    [MemberData(nameof(HostilePeers))]
    public void A_hostile_peer_never_throws_into_the_frame_nor_makes_the_client_buffer_what_it_declares(string what, byte[] bytes, bool closes, string[] heard, bool closed)
    {
        Connect();
        // Counts allocations of the whole process across its threads, so the limit checked below
        // leaves generous room for the test's own work. It would still be passed at once if the
        // client reserved the declared 2 GiB.
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        if (bytes.Length > 0)
            _peer.Send(bytes);
        if (closes)
        {
            _loop.Settle();
            _peer.Close();
        }
        // A peer that should cause no event gives nothing to wait for, so the ten frames below do
        // the checking there. For the other cases those frames catch an extra event or a late
        // exception.
        if (heard.Length > 0)
            Pump(() => _events.Count >= heard.Length, what);
        for (int k = 0; k < 10; k++)
        {
            _loop.Settle(1);
            _loop.OnMainThread(_client.Update);
        }

        Assert.Equal(heard, _events);
        Assert.Equal(closed, _client.IsClosed());
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        // The shift binds before the comparison, so the limit is 4 * 1,048,576 = 4,194,304 bytes.
        Assert.True(allocated < 4 << 20, $"{what}: {allocated} bytes allocated");
    }

    /// <summary>
    /// An empty key gives -1 even though the client is also unconnected, so the key is checked
    /// first; a valid key without a connection gives -2. A null single and a null list are accepted
    /// and leave as the same bytes as an empty single with no items.
    /// </summary>
    [Fact]
    public void Send_answers_its_codes_and_queued_messages_leave_as_frames()
    {
        Assert.Equal(-1, _client.Send("", "s", ["a"]));
        Assert.Equal(-2, _client.Send("k", "s", ["a"]));
        Connect();
        Assert.Equal(0, _client.Send("k", null, (List<string>?)null));
        Assert.Equal(0, _client.Send("k2", "é", ["a", "b"]));
        var expected = Concat(StringNetMsg.Pack("k", "")!, StringNetMsg.Pack("k2", "é", ["a", "b"])!);
        Pump(() => _peer.Received().Length >= expected.Length, "two frames at the peer");
        Assert.Equal(expected, _peer.Received());
    }

    /// <summary>
    /// The clock stops at 4.9 s with nothing sent, and the last 0.1 s brings the first heartbeat at
    /// exactly 5 s. The peer's own heartbeat is then read by an update without adding an event, and
    /// the second one leaves five seconds later.
    /// </summary>
    [Fact]
    public void Heartbeats_go_every_five_seconds_and_never_reach_the_script()
    {
        Connect();
        var heartbeat = StringNetMsg.Pack("heartbeat", "")!;
        _loop.Advance(TimeSpan.FromSeconds(4.9));
        _loop.OnMainThread(_client.Update);
        _loop.Settle(3);
        Assert.Empty(_peer.Received());
        _loop.Advance(TimeSpan.FromSeconds(0.1));
        Pump(() => _peer.Received().Length >= heartbeat.Length, "first heartbeat");
        Assert.Equal(heartbeat, _peer.Received());

        _peer.Send(heartbeat);
        _loop.Settle();
        _loop.OnMainThread(_client.Update);
        _loop.Advance(TimeSpan.FromSeconds(5));
        Pump(() => _peer.Received().Length >= 2 * heartbeat.Length, "answer to the peer's heartbeat");
        Assert.Equal(Concat(heartbeat, heartbeat), _peer.Received());
        Assert.Empty(_events);
    }

    /// <summary>
    /// The client is still open 25 s after the connect and closed at 25.1 s. The 20 s therefore run
    /// from the first heartbeat at 5 s, and a silence of exactly 20 s is still allowed.
    /// </summary>
    [Fact]
    public void Twenty_seconds_without_a_heartbeat_close_the_client_once()
    {
        Connect();
        _loop.Advance(TimeSpan.FromSeconds(5));
        _loop.OnMainThread(_client.Update);
        Pump(() => _peer.Received().Length > 0, "first heartbeat");
        _loop.Advance(TimeSpan.FromSeconds(20));
        _loop.OnMainThread(_client.Update);
        Assert.False(_client.IsClosed());
        _loop.Advance(TimeSpan.FromSeconds(0.1));
        _loop.OnMainThread(_client.Update);
        Assert.True(_client.IsClosed());
        _loop.OnMainThread(_client.Update);
        Assert.Equal(["disconnected"], _events);
        _loop.StepUntil(() => _peer.SawClose(), "close at the peer");
    }

    [Fact]
    public void A_failing_script_callback_is_logged_and_the_pump_goes_on()
    {
        // Replaces the recording callbacks and leaves connect and disconnect null, which the
        // client must accept. The Connect helper cannot be used here, because it expects a
        // "connected" entry that is no longer written.
        _client.SetOnEvent(null, (key, _, _) =>
        {
            if (key == "a")
                throw new InvalidOperationException("script failure");
            _events.Add(key!);
        }, null);
        bool? ok = null;
        _loop.OnMainThread(() => _client.Connect("127.0.0.1", _peer.Port, r => ok = r));
        _peer.Accept();
        _loop.StepUntil(() => ok is not null, "connect");
        _peer.Send(TwoMessages);
        Pump(() => _events.Count >= 1, "second message");
        Assert.Equal(["b"], _events);
        Assert.Single(_loop.LinesWith("script failure"));
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("127.1")]
    [InlineData("")]
    public void Connect_takes_only_literal_addresses(string ip)
    {
        bool? result = null;
        _loop.OnMainThread(() => _client.Connect(ip, _peer.Port, ok => result = ok));
        _loop.StepUntil(() => result is not null, "connect callback");
        Assert.False(result);
        Assert.False(_peer.Pending);
    }

    /// <summary>
    /// The longest message has a 41-character key, a 40-character single and four items of 40, 241
    /// characters before the JSON around them, which fits the 512-byte cache. The 97-byte receive
    /// size makes long ones span several reads.
    /// </summary>
    [Fact]
    public void Random_messages_through_a_socket_with_random_write_sizes_arrive_equal_and_in_order()
    {
        _client = NewClient(cache: 512, recv: 97);
        Connect();
        var text = Gen.String[Gen.Char.AlphaNumeric, 0, 40];
        var messages = Gen.Select(text, text, text.List[0, 4]).List[1, 12];
        // One connection serves all 25 samples, so bytes left over from one batch would spoil the
        // next. The samples share the client, the peer and the event list and must therefore run
        // on a single thread.
        Gen.Select(messages, Gen.Int[1, 300].Array[1, 8]).Sample((batch, writes) =>
        {
            _events.Clear();
            // The "k" in front keeps the key from being empty, which Send refuses, and from ever
            // equalling "heartbeat", which would not reach the callback.
            var stream = batch.SelectMany(m => StringNetMsg.Pack(new StringNetMsg("k" + m.Item1, m.Item2, m.Item3))!).ToArray();
            _peer.Send(stream, writes);
            Pump(() => _events.Count >= batch.Count, $"{batch.Count} messages");
            Assert.Equal(batch.Select(m => $"k{m.Item1}|{m.Item2}|{string.Join(",", m.Item3)}"), _events);
        }, iter: 25, threads: 1);
        Assert.False(_client.IsClosed());
    }

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
