/*
 * Pins the bytes and JSON of two message types, BehaviorDebuggerMessage and StringNetMsg, the text
 * form of BreakPointData and the cursor arithmetic of RingBuffer. Packed frames go through Body,
 * which checks the length prefix and hands back the JSON for comparison. Unpack is tried on
 * reordered, partial, broken and absent input. A CsCheck property then feeds the same damaged
 * bodies to ReadAsObject and ReadInPlace and demands equal results, so a change to one reader has
 * to be matched in the other.
 */
using CsCheck;
using System.Text;
using System.Text.Json;

namespace Glix.Framework.Tests.BtDebug;

public class MessageTests
{
    /// <summary>
    /// The four leading bytes hold the body's length, highest byte first, and do not count
    /// themselves: a 48-byte frame carries 0, 0, 0, 0x2C, which is 44. A null frame fails the
    /// assertion here rather than at the indexing.
    /// </summary>
    private static string Body(byte[]? frame)
    {
        Assert.NotNull(frame);
        int length = (frame[0] << 24) | (frame[1] << 16) | (frame[2] << 8) | frame[3];
        Assert.Equal(frame.Length - 4, length);
        return Encoding.UTF8.GetString(frame, 4, length);
    }

    [Fact]
    public void Heartbeats_have_their_exact_frames()
    {
        var debugger = BehaviorDebuggerMessage.Pack("heartbeat", "");
        Assert.Equal(48, debugger!.Length);
        Assert.Equal(new byte[] { 0, 0, 0, 0x2C }, debugger[..4]);
        Assert.Equal("{\"key\":\"heartbeat\",\"single\":\"\",\"array\":null}", Body(debugger));

        // The two heartbeats differ in how an absent array is written: [] is two bytes shorter
        // than null, so this body is 42 bytes (0x2A) against 44.
        var scripts = StringNetMsg.Pack("heartbeat", "");
        Assert.Equal(46, scripts!.Length);
        Assert.Equal(new byte[] { 0, 0, 0, 0x2A }, scripts[..4]);
        Assert.Equal("{\"key\":\"heartbeat\",\"single\":\"\",\"array\":[]}", Body(scripts));
    }

    /// <summary>
    /// A null third value means Pack must give no frame. The two types part on empty values: with
    /// three arguments the debugger form refuses an empty single or array, while StringNetMsg keeps
    /// both and turns nulls into "" and []. Both refuse an empty key and a lone empty array.
    /// </summary>
    public static TheoryData<string, byte[]?, string?> DebuggerPacks => new()
    {
        { "key and absent single", BehaviorDebuggerMessage.Pack("k", (string?)null), "{\"key\":\"k\",\"single\":null,\"array\":null}" },
        { "empty array", BehaviorDebuggerMessage.Pack("k", new List<string>()), null },
        { "absent array", BehaviorDebuggerMessage.Pack("k", (List<string>?)null), null },
        { "array", BehaviorDebuggerMessage.Pack("framedata", ["a", "b"]), "{\"key\":\"framedata\",\"single\":null,\"array\":[\"a\",\"b\"]}" },
        { "three values, empty single", BehaviorDebuggerMessage.Pack("k", "", ["a"]), null },
        { "three values, empty array", BehaviorDebuggerMessage.Pack("k", "s", []), null },
        { "three values", BehaviorDebuggerMessage.Pack("local_params", "m/a/b", ["x"]), "{\"key\":\"local_params\",\"single\":\"m/a/b\",\"array\":[\"x\"]}" },
        { "no key", BehaviorDebuggerMessage.Pack(new BehaviorDebuggerMessage("", "s", null)), null },
        { "raw UTF-8, escapes", BehaviorDebuggerMessage.Pack("k", "é😀\"\\\n\u0001/<"), "{\"key\":\"k\",\"single\":\"é😀\\\"\\\\\\n\\u0001/<\",\"array\":null}" },
        { "scripts: nulls filled", StringNetMsg.Pack(new StringNetMsg("k", null, null)), "{\"key\":\"k\",\"single\":\"\",\"array\":[]}" },
        { "scripts: empty single and array kept", StringNetMsg.Pack("k", "", []), "{\"key\":\"k\",\"single\":\"\",\"array\":[]}" },
        { "scripts: empty key", StringNetMsg.Pack("", "s", ["a"]), null },
        { "scripts: empty array alone", StringNetMsg.Pack("k", new List<string>()), null },
    };

    [Theory]
    [MemberData(nameof(DebuggerPacks))]
    public void Pack_writes_the_compact_ordered_body_or_nothing(string _, byte[]? frame, string? body)
    {
        if (body is null)
            Assert.Null(frame);
        else
            Assert.Equal(body, Body(frame));
    }

    [Fact]
    public void The_body_bytes_are_UTF8_without_escaping_other_characters()
    {
        var frame = BehaviorDebuggerMessage.Pack("k", "é😀")!;
        var expected = Encoding.UTF8.GetBytes("{\"key\":\"k\",\"single\":\"é😀\",\"array\":null}");
        Assert.Equal(expected, frame[4..]);
    }

    /// <summary>
    /// The expected array is joined with "|", which keeps null (absent) apart from an empty list,
    /// whose join would be "". The JSON literal null is valid input that gives no message, and an
    /// unknown member such as "extra" is skipped along with its nested values.
    /// </summary>
    [Theory]
    [InlineData("null", null, null, null, false)]
    [InlineData("{\"key\":\"k\"}", "k", null, null, true)]
    [InlineData("{\"key\":\"k\",\"single\":null,\"array\":null}", "k", null, null, true)]
    [InlineData("{\"array\":[\"a\",\"é\"],\"extra\":{\"x\":[1,2]},\"key\":\"k\",\"single\":\"s\"}", "k", "s", "a|é", true)]
    public void Unpack_reads_members_in_any_order_and_leaves_missing_ones_absent(string json, string? key, string? single, string? array, bool message)
    {
        var msg = BehaviorDebuggerMessage.Unpack(Encoding.UTF8.GetBytes(json));
        if (!message)
        {
            Assert.Null(msg);
            return;
        }
        Assert.NotNull(msg);
        Assert.Equal(key, msg.key);
        Assert.Equal(single, msg.single);
        Assert.Equal(array, msg.array is null ? null : string.Join("|", msg.array));
    }

    /// <summary>
    /// The rows are text that is no JSON, a root of the wrong kind, a value of the wrong type and
    /// an object cut short. ThrowsAny also accepts types derived from JsonException, which the
    /// platform's reader may throw.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"key\":5}")]
    [InlineData("{\"key\":\"k\"")]
    public void Unpack_of_a_body_that_is_not_a_message_throws_a_JSON_failure(string text)
    {
        Assert.ThrowsAny<JsonException>(() => BehaviorDebuggerMessage.Unpack(Encoding.UTF8.GetBytes(text)));
        Assert.ThrowsAny<JsonException>(() => StringNetMsg.Unpack(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// Null and zero-length input count as no message, unlike a non-empty malformed body, which
    /// throws.
    /// </summary>
    [Fact]
    public void Unpack_of_nothing_is_null()
    {
        Assert.Null(BehaviorDebuggerMessage.Unpack(null));
        Assert.Null(BehaviorDebuggerMessage.Unpack([]));
    }

    // What a reader made of a body: the message's three values as text (an absent array as no lines, which
    // is what the viewer makes of it), "null", or the failure's type.
    private static string ReadAsObject(byte[] body)
    {
        try
        {
            return BehaviorDebuggerMessage.Unpack(body) is { } msg
                ? $"{msg.key}|{msg.single ?? "<null>"}|{string.Join("\u0001", msg.array ?? [])}"
                : "null";
        }
        catch (Exception e)
        {
            // The type's name alone is returned, so the two readers must fail alike but may word
            // their messages differently.
            return e.GetType().Name;
        }
    }

    /// <summary>
    /// Builds the same text as ReadAsObject so the two can be compared as strings. Key, lines and
    /// single are all read inside the try, so a failure that shows up only when a value is fetched
    /// still counts as a failure of the body.
    /// </summary>
    private static string ReadInPlace(byte[] body)
    {
        try
        {
            var view = MessageView.Read(body);
            if (view.IsNull)
                return "null";
            var lines = view.Lines();
            var texts = new List<string>();
            for (int i = 0; i < lines.Count; i++)
                texts.Add(lines[i].ToString());
            return $"{view.Key}|{view.Single(new TextCache()) ?? "<null>"}|{string.Join("\u0001", texts)}";
        }
        catch (Exception e)
        {
            return e.GetType().Name;
        }
    }

    [Fact]
    public void A_body_read_in_place_gives_what_the_object_reader_gives_and_fails_where_it_fails()
    {
        // Half the choices favour characters that need escaping or take several bytes. 😀 is two
        // chars in a C# string and they are drawn one by one, so unpaired surrogates occur too.
        var text = Gen.OneOf(Gen.String, Gen.String[Gen.Char["\"\\\n\u0001aé😀/:="], 0, 12]);
        var message = Gen.Select(Gen.Int[0, 3].Select(k => new[] { "framedata", "agent_params", "heartbeat", "other" }[k]), text.Null(), text.Array[0, 6].Null());
        var body = Gen.Select(message, Gen.Int[0, 3], Gen.Int, Gen.Byte, (m, damage, at, with) =>
        {
            // The key is one of four non-empty names, so a frame is expected here. The prefix is
            // dropped because both readers take the body alone.
            var bytes = BehaviorDebuggerMessage.Pack(new BehaviorDebuggerMessage(m.Item1, m.Item2, m.Item3?.ToList()))![4..];
            // The cast keeps the index in range for negative numbers: with a 44-byte body, -1
            // becomes 4294967295 and gives 3, where a plain remainder would give -1.
            int i = (int)((uint)at % bytes.Length);
            // The cases are an intact body, one cut off at i, one with the byte at i replaced, and
            // one with a whole object inserted at i.
            return damage switch
            {
                0 => bytes,
                1 => bytes[..i],
                2 => [.. bytes[..i], with, .. bytes[(i + 1)..]],
                _ => [.. bytes[..i], .. "{\"array\":null,\"single\":\"s\",\"x\":[1,{}]}"u8.ToArray(), .. bytes[i..]],
            };
        });
        body.Sample(bytes =>
        {
            // A cut at 0 leaves an empty body, which is not compared.
            if (bytes.Length > 0)
                Assert.Equal(ReadAsObject(bytes), ReadInPlace(bytes));
        }, iter: 3000);
    }

    [Fact]
    public void Breakpoints_round_trip_as_their_compact_text()
    {
        var fresh = new BreakPointData();
        Assert.Equal("{\"moduleName\":null,\"agentName\":null,\"behaviorName\":null,\"nodes\":[]}", fresh.ToJson());
        var data = new BreakPointData { moduleName = "m", agentName = "guard", behaviorName = "Patrol", nodes = [3, 12] };
        Assert.Equal("{\"moduleName\":\"m\",\"agentName\":\"guard\",\"behaviorName\":\"Patrol\",\"nodes\":[3,12]}", data.ToJson());
        var back = BreakPointData.FromJson(data.ToJson())!;
        Assert.Equal(("m", "guard", "Patrol"), (back.moduleName, back.agentName, back.behaviorName));
        Assert.Equal([3, 12], back.nodes);
        // A missing "nodes" must read back as an empty list, not null; Assert.Empty fails on null.
        Assert.Empty(BreakPointData.FromJson("{\"moduleName\":\"m\"}")!.nodes);
    }
}

public class RingBufferTests
{
    [Fact]
    public void A_write_past_the_end_wraps_to_the_start_and_reads_back_in_order()
    {
        var ring = new RingBuffer<byte>(8);
        // Starting at 6 of 8, the values 1 and 2 fill slots 6 and 7 and 3, 4, 5 go to slots 0 to
        // 2, which leaves End at 3.
        ring.SetEmptyAt(6);
        ring.Write([1, 2, 3, 4, 5]);
        Assert.Equal(3, ring.End);
        Assert.Equal(5, ring.DataLength);
        var read = new byte[5];
        Assert.True(ring.Read(read, 0, 5));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, read);
        Assert.Equal(0, ring.DataLength);
    }

    [Fact]
    public void Writing_exactly_to_the_end_continues_at_the_start()
    {
        var ring = new RingBuffer<byte>(8);
        ring.Write(new byte[8]);
        // End rests at the capacity, 8, and not at 0. The wrap happens with the next write, whose
        // three bytes then end at 3.
        Assert.Equal(8, ring.End);
        Assert.True(ring.Read(new byte[8], 0, 8));
        ring.Write([9, 9, 9]);
        Assert.Equal(3, ring.End);
    }

    [Fact]
    public void Zero_counts_change_nothing_and_a_full_ring_refuses_one_more()
    {
        var ring = new RingBuffer<byte>(4);
        Assert.True(ring.CanWrite(0));
        ring.Write([], 0, 0);
        Assert.True(ring.Read([], 0, 0));
        Assert.Equal(0, ring.End);

        ring.Write([1, 2, 3, 4]);
        Assert.False(ring.CanWrite(1));
        Assert.True(ring.CanWrite(0));
        // A refused write throws before it stores anything, so DataLength is still 4 afterwards.
        var e = Assert.Throws<InvalidOperationException>(() => ring.Write([5]));
        Assert.Equal("ring buff write failed, buf will be overfull->1, 4, 4", e.Message);
        Assert.Equal(4, ring.DataLength);
    }

    [Fact]
    public void A_read_of_more_than_is_held_moves_nothing()
    {
        var ring = new RingBuffer<byte>(4);
        ring.Write([1, 2, 3]);
        var arr = new byte[4];
        // The failed read neither copies nor consumes: the next one still finds all three bytes,
        // and arr[0] remains 0 because that read starts at offset 1.
        Assert.False(ring.Read(arr, 0, 4));
        Assert.True(ring.Read(arr, 1, 3));
        Assert.Equal(new byte[] { 0, 1, 2, 3 }, arr);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_capacity_below_one_is_refused(int capacity)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new RingBuffer<byte>(capacity));
        // Only the start is compared, since ArgumentOutOfRangeException can append the parameter's
        // name to its message.
        Assert.StartsWith("ring buffer capacity is invalid->" + capacity, e.Message);
    }
}
