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
    private LineBuffer<byte> _lines = new(64, 4);

    public int Count => _lines.Count;

    public ReadOnlySpan<byte> this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
            return _lines[index];
        }
    }

    public void Clear() => _lines.Clear();

    /// <summary>Adds a line of UTF-8 bytes. Bytes that are not UTF-8 are read as text reads them (each bad sequence a replacement character).</summary>
    public void Add(ReadOnlySpan<byte> utf8)
    {
        if (!System.Text.Unicode.Utf8.IsValid(utf8))
        {
            Add(Encoding.UTF8.GetString(utf8));
            return;
        }
        utf8.CopyTo(_lines.Reserve(utf8.Length));
        _lines.End(utf8.Length);
    }

    public void Add(string text)
    {
        int n = Encoding.UTF8.GetBytes(text, _lines.Reserve(Encoding.UTF8.GetMaxByteCount(text.Length)));
        _lines.End(n);
    }

    /// <summary>Adds the text a formatted value writes into at most <paramref name="max"/> bytes.</summary>
    internal void Add<T>(T value, string? format, int max) where T : IUtf8SpanFormattable
    {
        value.TryFormat(_lines.Reserve(max), out int n, format, System.Globalization.CultureInfo.InvariantCulture);
        _lines.End(n);
    }

    public void CopyFrom(TextLines other) => _lines.CopyFrom(in other._lines);

    /// <summary>The lines as strings, in order.</summary>
    public List<string> ToList()
    {
        var list = new List<string>(Count);
        for (int i = 0; i < Count; i++)
            list.Add(Encoding.UTF8.GetString(this[i]));
        return list;
    }
}

/// <summary>
/// Lines held end to end in one reused buffer of characters or bytes, with the end of each line: a line is
/// written into <see cref="Reserve"/> and closed by <see cref="End"/> with what was written. Cleared, it keeps
/// its buffers, so filling it again with lines of the same sizes allocates nothing. A mutable struct: keep
/// it in a field, never a copy.
/// </summary>
internal struct LineBuffer<T>(int capacity, int lines) where T : unmanaged
{
    private T[] _items = new T[capacity];
    private int[] _ends = new int[lines];
    private int _length;

    public int Count { get; private set; }

    /// <summary>The line at the index, which the caller has checked is below <see cref="Count"/>.</summary>
    public readonly ReadOnlySpan<T> this[int index]
    {
        get
        {
            int start = index == 0 ? 0 : _ends[index - 1];
            return _items.AsSpan(start, _ends[index] - start);
        }
    }

    public void Clear()
    {
        Count = 0;
        _length = 0;
    }

    /// <summary>Room for a next line of at most <paramref name="max"/> items.</summary>
    public Span<T> Reserve(int max)
    {
        if (_items.Length - _length < max)
            Array.Resize(ref _items, Math.Max(_length + max, _items.Length * 2));
        if (Count == _ends.Length)
            Array.Resize(ref _ends, _ends.Length * 2);
        return _items.AsSpan(_length, max);
    }

    /// <summary>Closes the line begun by <see cref="Reserve"/> after <paramref name="written"/> items.</summary>
    public void End(int written)
    {
        _length += written;
        _ends[Count++] = _length;
    }

    public void CopyFrom(in LineBuffer<T> other)
    {
        Clear();
        if (_items.Length < other._length)
            _items = new T[other._length];
        if (_ends.Length < other.Count)
            _ends = new int[other.Count];
        other._items.AsSpan(0, other._length).CopyTo(_items);
        other._ends.AsSpan(0, other.Count).CopyTo(_ends);
        _length = other._length;
        Count = other.Count;
    }
}
