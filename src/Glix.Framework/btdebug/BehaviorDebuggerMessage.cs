using System.Text;
using System.Text.Json;

/// <summary>
/// One message between a running game and the behaviour-tree viewer: a key, one text value and a list of
/// texts. On the stream it is a 4-byte big-endian body length followed by the compact UTF-8 JSON object
/// {"key","single","array"}, members in that order, an absent value written as null.
/// </summary>
public class BehaviorDebuggerMessage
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

    public string? key;
    public string? single;
    public List<string>? array;

    public BehaviorDebuggerMessage()
    {
    }

    public BehaviorDebuggerMessage(string? key, string? single, List<string>? array)
    {
        this.key = key;
        this.single = single;
        this.array = array;
    }

    /// <summary>The frame of <paramref name="msg"/>, or null when it has no key (nothing to send).</summary>
    public static byte[]? Pack(BehaviorDebuggerMessage? msg)
    {
        if (msg is null || string.IsNullOrEmpty(msg.key))
            return null;
        return DebuggerJson.Frame(msg.key, msg.single, msg.array);
    }

    /// <summary>The frame of (key, single) with no array; an absent single is written as null, an empty one as "".</summary>
    public static byte[]? Pack(string? key, string? single) => Pack(new BehaviorDebuggerMessage(key, single, null));

    /// <summary>The frame of (key, array) with no single; null for an absent or empty list.</summary>
    public static byte[]? Pack(string? key, List<string>? array)
    {
        if (array is null || array.Count == 0)
            return null;
        return Pack(new BehaviorDebuggerMessage(key, null, array));
    }

    /// <summary>The frame of all three values; null when the single is absent or empty or the list absent or empty.</summary>
    public static byte[]? Pack(string? key, string? single, List<string>? array)
    {
        if (string.IsNullOrEmpty(single) || array is null || array.Count == 0)
            return null;
        return Pack(new BehaviorDebuggerMessage(key, single, array));
    }

    /// <summary>
    /// The message a body holds; null for no bytes or the JSON text null. Missing members stay absent and
    /// unknown ones are ignored. A body that is not JSON of this shape throws <see cref="JsonException"/>.
    /// </summary>
    public static BehaviorDebuggerMessage? Unpack(byte[]? bytes) => bytes is null ? null : Unpack(bytes.AsSpan());

    /// <summary><see cref="Unpack(byte[])"/> of bytes in a buffer (the pooled bodies of the connections).</summary>
    internal static BehaviorDebuggerMessage? Unpack(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
            return null;
        var fields = DebuggerMessageReader.Read(bytes);
        return fields is null ? null : new BehaviorDebuggerMessage(fields.Value.Key, fields.Value.Single, fields.Value.Array);
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(key).Append(' ').Append(single ?? "null");
        if (array is not null)
            sb.Append(" [").Append(array.Count).Append(']');
        return sb.ToString();
    }
}

/// <summary>Reads the {"key","single","array"} object shared by the debugger's and the scripts' messages.</summary>
internal static class DebuggerMessageReader
{
    public readonly record struct Fields(string? Key, string? Single, List<string>? Array);

    public static Fields? Read(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return ReadObject(bytes);
        }
        catch (InvalidOperationException e)
        {
            throw NotText(e);
        }
    }

    // The reader's text getters throw InvalidOperationException for bytes that are not UTF-8: to a caller
    // it is one more body that is not a message.
    internal static JsonException NotText(InvalidOperationException e) => new("message body is not UTF-8 text: " + e.Message, e);

    private static Fields? ReadObject(ReadOnlySpan<byte> bytes)
    {
        var reader = new Utf8JsonReader(bytes);
        if (!reader.Read())
            throw new JsonException("empty message body");
        if (reader.TokenType == JsonTokenType.Null)
            return null;
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"message body is a JSON {reader.TokenType}, not an object");
        string? key = null, single = null;
        List<string>? array = null;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString()!;
            reader.Read();
            switch (name)
            {
                case "key":
                    key = ReadText(ref reader, name);
                    break;
                case "single":
                    single = ReadText(ref reader, name);
                    break;
                case "array":
                    array = ReadArray(ref reader);
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
        return new Fields(key, single, array);
    }

    private static string? ReadText(ref Utf8JsonReader reader, string name) => reader.TokenType switch
    {
        JsonTokenType.Null => null,
        JsonTokenType.String => reader.GetString(),
        _ => throw new JsonException($"message member \"{name}\" is a JSON {reader.TokenType}, not a string"),
    };

    private static List<string>? ReadArray(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return null;
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException($"message member \"array\" is a JSON {reader.TokenType}, not an array");
        var list = new List<string>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            list.Add(ReadText(ref reader, "array")!);
        return list;
    }
}

/// <summary>
/// A message read in place from its body: the key (the key constants themselves when it is one of them),
/// and where its single and its array begin, so a receiver reads them from the body without a message
/// object or a string per line. Reading checks the whole body as <see cref="DebuggerMessageReader"/> does
/// and fails the same way, with <see cref="JsonException"/>.
/// </summary>
internal readonly ref struct MessageView
{
    private static readonly string[] s_keys =
    [
        BehaviorDebuggerMessage.Heartbeat, BehaviorDebuggerMessage.FrameData, BehaviorDebuggerMessage.ListAgent,
        BehaviorDebuggerMessage.SelectAgent, BehaviorDebuggerMessage.BreakPoint, BehaviorDebuggerMessage.SelectModule,
        BehaviorDebuggerMessage.LocalParams, BehaviorDebuggerMessage.AgentParams, BehaviorDebuggerMessage.ModuleParams,
        BehaviorDebuggerMessage.GlobalParams, BehaviorDebuggerMessage.RequestLastParams,
    ];

    [ThreadStatic]
    private static byte[]? t_unescaped;

    [ThreadStatic]
    private static LineText? t_lines;

    private readonly ReadOnlySpan<byte> body;
    // Where the value of "single" and of "array" begins in the body; -1 when the member is missing.
    private readonly int singleAt;
    private readonly int arrayAt;

    private MessageView(ReadOnlySpan<byte> body, bool isNull, string? key, int singleAt, int arrayAt)
    {
        this.body = body;
        IsNull = isNull;
        Key = key;
        this.singleAt = singleAt;
        this.arrayAt = arrayAt;
    }

    /// <summary>The body is the JSON text null: no message.</summary>
    public bool IsNull { get; }

    public string? Key { get; }

    public static MessageView Read(ReadOnlySpan<byte> body)
    {
        try
        {
            return ReadObject(body);
        }
        catch (InvalidOperationException e)
        {
            throw DebuggerMessageReader.NotText(e);
        }
    }

    private static MessageView ReadObject(ReadOnlySpan<byte> body)
    {
        var reader = new Utf8JsonReader(body);
        if (!reader.Read())
            throw new JsonException("empty message body");
        if (reader.TokenType == JsonTokenType.Null)
            return new MessageView(body, true, null, -1, -1);
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"message body is a JSON {reader.TokenType}, not an object");
        string? key = null;
        int singleAt = -1, arrayAt = -1, linesOf = -1;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.ValueTextEquals("key"u8))
            {
                reader.Read();
                key = Text(ref reader, "key") ? KeyOf(ref reader) : null;
            }
            else if (reader.ValueTextEquals("single"u8))
            {
                reader.Read();
                singleAt = (int)reader.TokenStartIndex;
                Text(ref reader, "single");
            }
            else if (reader.ValueTextEquals("array"u8))
            {
                reader.Read();
                arrayAt = (int)reader.TokenStartIndex;
                if (reader.TokenType == JsonTokenType.Null)
                    continue;
                if (reader.TokenType != JsonTokenType.StartArray)
                    throw new JsonException($"message member \"array\" is a JSON {reader.TokenType}, not an array");
                // The lines are taken as they are checked, so a receiver reads them without a second pass.
                var lines = t_lines ??= new LineText();
                lines.Clear();
                linesOf = arrayAt;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (!Text(ref reader, "array"))
                        throw new JsonException("message member \"array\" holds a null line");
                    lines.Add(Unescaped(ref reader));
                }
            }
            else
            {
                _ = reader.GetString();
                reader.Read();
                reader.Skip();
            }
        }
        // A later "array" member replaces an earlier one, as with any repeated member.
        if (linesOf != arrayAt)
            t_lines?.Clear();
        return new MessageView(body, false, key, singleAt, arrayAt);
    }

    // Checks a text member: a string of valid UTF-8 (true), or null (false); any other token fails.
    private static bool Text(ref Utf8JsonReader reader, string name)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return false;
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException($"message member \"{name}\" is a JSON {reader.TokenType}, not a string");
        if (!System.Text.Unicode.Utf8.IsValid(Unescaped(ref reader)))
            throw new JsonException($"message member \"{name}\" is not UTF-8 text");
        return true;
    }

    // The string token's text as UTF-8, unescaped into a buffer of this thread when it holds escapes.
    private static ReadOnlySpan<byte> Unescaped(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped)
            return reader.ValueSpan;
        var buffer = t_unescaped ??= new byte[256];
        if (buffer.Length < reader.ValueSpan.Length)
            t_unescaped = buffer = new byte[Math.Max(reader.ValueSpan.Length, buffer.Length * 2)];
        int n = reader.CopyString(buffer);
        return buffer.AsSpan(0, n);
    }

    private static string KeyOf(ref Utf8JsonReader reader)
    {
        foreach (var known in s_keys)
            if (reader.ValueTextEquals(known))
                return known;
        return reader.GetString()!;
    }

    /// <summary>The single, as a string of <paramref name="cache"/>; null when missing or null.</summary>
    public string? Single(TextCache cache)
    {
        if (singleAt < 0)
            return null;
        var reader = new Utf8JsonReader(body[singleAt..]);
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null)
            return null;
        var utf8 = Unescaped(ref reader);
        Span<char> chars = utf8.Length <= 256 ? stackalloc char[utf8.Length] : new char[utf8.Length];
        return cache.Get(chars[..System.Text.Encoding.UTF8.GetChars(utf8, chars)]);
    }

    /// <summary>The array's texts, in a buffer of this thread valid until its next read; empty when the array is missing or null.</summary>
    public LineText Lines()
    {
        var lines = t_lines ??= new LineText();
        if (arrayAt < 0 || body[arrayAt] == (byte)'n')
            lines.Clear();
        return lines;
    }

    /// <summary>The message as an object, for receivers that keep its texts.</summary>
    public BehaviorDebuggerMessage? ToMessage() => BehaviorDebuggerMessage.Unpack(body);
}
