using System.Buffers;
using System.Text;

/// <summary>
/// The compact JSON text the debugger's messages travel as: members in a fixed order, nulls written, and
/// only the quote, the backslash and control characters escaped, every other character written as its
/// UTF-8 bytes. The runtime's serializer escapes more than that, so the peers' exact bytes come from here.
/// </summary>
internal static class DebuggerJson
{
    // The characters a string must escape: the quote, the backslash and the control characters.
    private static readonly SearchValues<char> s_escaped = SearchValues.Create("\"\\\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\b\t\n\u000b\f\r\u000e\u000f\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001a\u001b\u001c\u001d\u001e\u001f");

    public static void WriteString(StringBuilder sb, string? value)
    {
        if (value is null)
        {
            sb.Append("null");
            return;
        }
        sb.Append('"');
        var rest = value.AsSpan();
        while (true)
        {
            int at = rest.IndexOfAny(s_escaped);
            if (at < 0)
            {
                sb.Append(rest);
                break;
            }
            sb.Append(rest[..at]);
            char c = rest[at];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)); break;
            }
            rest = rest[(at + 1)..];
        }
        sb.Append('"');
    }

    public static void WriteStringArray(StringBuilder sb, IReadOnlyList<string?>? values)
    {
        if (values is null)
        {
            sb.Append("null");
            return;
        }
        sb.Append('[');
        for (int i = 0; i < values.Count; i++)
        {
            if (i > 0)
                sb.Append(',');
            WriteString(sb, values[i]);
        }
        sb.Append(']');
    }

    /// <summary>The message object {"key","single","array"} framed: a 4-byte big-endian length, then the UTF-8 body.</summary>
    public static byte[] Frame(string key, string? single, IReadOnlyList<string?>? array)
    {
        int size = 40 + (single?.Length ?? 0);
        if (array is not null)
            for (int i = 0; i < array.Count; i++)
                size += (array[i]?.Length ?? 4) + 3;
        var sb = new StringBuilder(size);
        sb.Append("{\"key\":");
        WriteString(sb, key);
        sb.Append(",\"single\":");
        WriteString(sb, single);
        sb.Append(",\"array\":");
        WriteStringArray(sb, array);
        sb.Append('}');
        string text = sb.ToString();
        int length = Encoding.UTF8.GetByteCount(text);
        var frame = new byte[4 + length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame, length);
        Encoding.UTF8.GetBytes(text, 0, text.Length, frame, 4);
        return frame;
    }
}
