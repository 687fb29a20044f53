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

    // The UTF-8 frame of the message being packed, kept per thread and reused.
    [ThreadStatic]
    private static byte[]? t_text;

    /// <summary>The message object {"key","single","array"} framed: a 4-byte big-endian length, then the UTF-8 body.</summary>
    public static byte[] Frame(string key, string? single, IReadOnlyList<string?>? array) => FrameSpan(key, single, array).ToArray();

    /// <summary><see cref="Frame"/> into a buffer of this thread, valid until its next frame.</summary>
    public static ReadOnlySpan<byte> FrameSpan(string key, string? single, IReadOnlyList<string?>? array)
    {
        var w = Begin(key, single);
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
        return t_text.AsSpan(0, End(ref w));
    }

    /// <summary><see cref="FrameSpan(string, string?, IReadOnlyList{string?})"/> of lines held as UTF-8 text.</summary>
    public static ReadOnlySpan<byte> FrameSpan(string key, string? single, Com.Tarsk.Framework.LuaBridge.TextLines array)
    {
        var w = Begin(key, single);
        w.Raw("["u8);
        for (int i = 0; i < array.Count; i++)
        {
            if (i > 0)
                w.Raw(","u8);
            w.String(array[i]);
        }
        w.Raw("]"u8);
        return t_text.AsSpan(0, End(ref w));
    }

    private static Utf8Text Begin(string key, string? single)
    {
        var w = new Utf8Text(t_text ??= new byte[4096]) { Length = 4 };
        w.Raw("{\"key\":"u8);
        w.String(key);
        w.Raw(",\"single\":"u8);
        w.String(single);
        w.Raw(",\"array\":"u8);
        return w;
    }

    // Closes the object, writes the length field and keeps the buffer; answers the frame's length.
    private static int End(ref Utf8Text w)
    {
        w.Raw("}"u8);
        t_text = w.Buffer;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(w.Buffer, w.Length - 4);
        return w.Length;
    }

    // The same escapes as bytes: every byte they stand for is ASCII, so they never split a UTF-8 sequence.
    private static readonly SearchValues<byte> s_escapedBytes = SearchValues.Create("\"\\\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\b\t\n\u000b\f\r\u000e\u000f\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001a\u001b\u001c\u001d\u001e\u001f"u8);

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
                Escape(rest[at]);
                rest = rest[(at + 1)..];
            }
            Raw("\""u8);
        }

        /// <summary>A string given as UTF-8 text, written as the same text given as a string would be.</summary>
        public void String(ReadOnlySpan<byte> utf8)
        {
            Raw("\""u8);
            var rest = utf8;
            while (true)
            {
                int at = rest.IndexOfAny(s_escapedBytes);
                if (at < 0)
                {
                    Raw(rest);
                    break;
                }
                Raw(rest[..at]);
                Escape((char)rest[at]);
                rest = rest[(at + 1)..];
            }
            Raw("\""u8);
        }

        private void Escape(char c)
        {
            switch (c)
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
                    Buffer[Length++] = (byte)"0123456789abcdef"[c >> 4];
                    Buffer[Length++] = (byte)"0123456789abcdef"[c & 0xF];
                    break;
            }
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
