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

    // The UTF-8 text of the message being framed, kept per thread and reused: only the frame itself is allocated.
    [ThreadStatic]
    private static byte[]? t_text;

    /// <summary>The message object {"key","single","array"} framed: a 4-byte big-endian length, then the UTF-8 body.</summary>
    public static byte[] Frame(string key, string? single, IReadOnlyList<string?>? array)
    {
        var w = new Utf8Text(t_text ??= new byte[4096]);
        w.Raw("{\"key\":"u8);
        w.String(key);
        w.Raw(",\"single\":"u8);
        w.String(single);
        w.Raw(",\"array\":"u8);
        if (array is null)
        {
            w.Raw("null"u8);
        }
        else
        {
            w.Raw("["u8);
            for (int i = 0; i < array.Count; i++)
            {
                if (i > 0)
                    w.Raw(","u8);
                w.String(array[i]);
            }
            w.Raw("]"u8);
        }
        w.Raw("}"u8);
        t_text = w.Buffer;
        var frame = new byte[4 + w.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame, w.Length);
        w.Buffer.AsSpan(0, w.Length).CopyTo(frame.AsSpan(4));
        return frame;
    }

    /// <summary>UTF-8 JSON text written into a growing buffer, with the escapes of <see cref="WriteString"/>.</summary>
    private ref struct Utf8Text(byte[] buffer)
    {
        public byte[] Buffer = buffer;
        public int Length;

        public void Raw(ReadOnlySpan<byte> bytes)
        {
            Ensure(bytes.Length);
            bytes.CopyTo(Buffer.AsSpan(Length));
            Length += bytes.Length;
        }

        public void String(string? value)
        {
            if (value is null)
            {
                Raw("null"u8);
                return;
            }
            Raw("\""u8);
            var rest = value.AsSpan();
            while (true)
            {
                int at = rest.IndexOfAny(s_escaped);
                if (at < 0)
                {
                    Text(rest);
                    break;
                }
                Text(rest[..at]);
                switch (rest[at])
                {
                    case '"': Raw("\\\""u8); break;
                    case '\\': Raw("\\\\"u8); break;
                    case '\b': Raw("\\b"u8); break;
                    case '\f': Raw("\\f"u8); break;
                    case '\n': Raw("\\n"u8); break;
                    case '\r': Raw("\\r"u8); break;
                    case '\t': Raw("\\t"u8); break;
                    default:
                        Raw("\\u00"u8);
                        Ensure(2);
                        Buffer[Length++] = (byte)"0123456789abcdef"[rest[at] >> 4];
                        Buffer[Length++] = (byte)"0123456789abcdef"[rest[at] & 0xF];
                        break;
                }
                rest = rest[(at + 1)..];
            }
            Raw("\""u8);
        }

        // Pairs never straddle two runs (the escaped characters are all below U+0020 or ASCII), so a run is
        // encoded as the whole string would be, a lone surrogate included.
        private void Text(ReadOnlySpan<char> text)
        {
            Ensure(Encoding.UTF8.GetMaxByteCount(text.Length));
            Length += Encoding.UTF8.GetBytes(text, Buffer.AsSpan(Length));
        }

        private void Ensure(int count)
        {
            if (Buffer.Length - Length < count)
                Array.Resize(ref Buffer, Math.Max(Length + count, Buffer.Length * 2));
        }
    }
}
