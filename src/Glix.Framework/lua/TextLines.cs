using System.Text;

namespace Com.Tarsk.Framework.LuaBridge;

/// <summary>
/// Lines of text held as UTF-8 in one buffer that is reused when cleared, so filling it again with lines
/// of the same sizes allocates nothing. A parameter of this type takes a Lua sequence of texts through the
/// compiled call, without a table object or a string per line; the lines it hands a method are the
/// caller's only until the method returns.
/// </summary>
public sealed class TextLines
{
    private byte[] _bytes = new byte[64];
    private int[] _ends = new int[4];
    private int _length;

    public int Count { get; private set; }

    public ReadOnlySpan<byte> this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
            int start = index == 0 ? 0 : _ends[index - 1];
            return _bytes.AsSpan(start, _ends[index] - start);
        }
    }

    public void Clear()
    {
        Count = 0;
        _length = 0;
    }

    /// <summary>Adds a line of UTF-8 bytes. Bytes that are not UTF-8 are read as text reads them (each bad sequence a replacement character).</summary>
    public void Add(ReadOnlySpan<byte> utf8)
    {
        if (!System.Text.Unicode.Utf8.IsValid(utf8))
        {
            Add(Encoding.UTF8.GetString(utf8));
            return;
        }
        utf8.CopyTo(Reserve(utf8.Length));
        End(utf8.Length);
    }

    public void Add(string text)
    {
        int n = Encoding.UTF8.GetBytes(text, Reserve(Encoding.UTF8.GetMaxByteCount(text.Length)));
        End(n);
    }

    /// <summary>Adds the text a formatted value writes into at most <paramref name="max"/> bytes.</summary>
    internal void Add<T>(T value, string? format, int max) where T : IUtf8SpanFormattable
    {
        value.TryFormat(Reserve(max), out int n, format, System.Globalization.CultureInfo.InvariantCulture);
        End(n);
    }

    public void CopyFrom(TextLines other)
    {
        Clear();
        if (_bytes.Length < other._length)
            _bytes = new byte[other._length];
        if (_ends.Length < other.Count)
            _ends = new int[other.Count];
        other._bytes.AsSpan(0, other._length).CopyTo(_bytes);
        other._ends.AsSpan(0, other.Count).CopyTo(_ends);
        _length = other._length;
        Count = other.Count;
    }

    /// <summary>The lines as strings, in order.</summary>
    public List<string> ToList()
    {
        var list = new List<string>(Count);
        for (int i = 0; i < Count; i++)
            list.Add(Encoding.UTF8.GetString(this[i]));
        return list;
    }

    private Span<byte> Reserve(int max)
    {
        if (_bytes.Length - _length < max)
            Array.Resize(ref _bytes, Math.Max(_length + max, _bytes.Length * 2));
        if (Count == _ends.Length)
            Array.Resize(ref _ends, _ends.Length * 2);
        return _bytes.AsSpan(_length, max);
    }

    private void End(int written)
    {
        _length += written;
        _ends[Count++] = _length;
    }
}
