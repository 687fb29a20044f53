using System.Text;

/// <summary>
/// The compact JSON text the debugger's messages travel as: members in a fixed order, nulls written, and
/// only the quote, the backslash and control characters escaped, every other character written as its
/// UTF-8 bytes. The runtime's serializer escapes more than that, so the peers' exact bytes come from here.
/// </summary>
internal static class DebuggerJson
{
    public static void WriteString(StringBuilder sb, string? value)
    {
        if (value is null)
        {
            sb.Append("null");
            return;
        }
        sb.Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20)
                        sb.Append("\\u").Append(((int)c).ToString("x4"));
                    else
                        sb.Append(c);
                    break;
            }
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
        var sb = new StringBuilder(32 + (single?.Length ?? 0));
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
