using System.Text;

/// <summary>
/// Strings by their text, so a text that comes back frame after frame is the same string and costs no
/// allocation once seen. Bounded: past <see cref="Limit"/> texts it starts again empty.
/// </summary>
internal sealed class TextCache
{
    internal const int Limit = 4096;

    private readonly HashSet<string> texts = new(StringComparer.Ordinal);
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> bySpan;

    public TextCache() => bySpan = texts.GetAlternateLookup<ReadOnlySpan<char>>();

    public string Get(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty)
            return string.Empty;
        if (bySpan.TryGetValue(text, out var known))
            return known;
        if (texts.Count >= Limit)
            texts.Clear();
        var made = text.ToString();
        texts.Add(made);
        return made;
    }

    public void Clear() => texts.Clear();
}

/// <summary>Lines of text in one reused character buffer: the lines of a received message, read in place.</summary>
internal sealed class LineText
{
    private char[] chars = new char[1024];
    private int[] ends = new int[16];
    private int length;

    public int Count { get; private set; }

    public ReadOnlySpan<char> this[int index]
    {
        get
        {
            int start = index == 0 ? 0 : ends[index - 1];
            return chars.AsSpan(start, ends[index] - start);
        }
    }

    public void Clear()
    {
        Count = 0;
        length = 0;
    }

    /// <summary>Adds a line of valid UTF-8 text.</summary>
    public void Add(ReadOnlySpan<byte> utf8) => End(Encoding.UTF8.GetChars(utf8, Reserve(utf8.Length)));

    public void Add(string? text)
    {
        text ??= string.Empty;
        text.CopyTo(Reserve(text.Length));
        End(text.Length);
    }

    public void Fill(List<string>? lines)
    {
        Clear();
        if (lines is null)
            return;
        foreach (var line in lines)
            Add(line);
    }

    private Span<char> Reserve(int max)
    {
        if (chars.Length - length < max)
            Array.Resize(ref chars, Math.Max(length + max, chars.Length * 2));
        if (Count == ends.Length)
            Array.Resize(ref ends, ends.Length * 2);
        return chars.AsSpan(length, max);
    }

    private void End(int written)
    {
        length += written;
        ends[Count++] = length;
    }
}
