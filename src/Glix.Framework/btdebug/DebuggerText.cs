using System.Text;
using Com.Tarsk.Framework.LuaBridge;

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
    private LineBuffer<char> buffer = new(1024, 16);

    public int Count => buffer.Count;

    public ReadOnlySpan<char> this[int index] => buffer[index];

    public void Clear() => buffer.Clear();

    /// <summary>Adds a line of valid UTF-8 text.</summary>
    public void Add(ReadOnlySpan<byte> utf8) => buffer.End(Encoding.UTF8.GetChars(utf8, buffer.Reserve(utf8.Length)));

    public void Add(string? text)
    {
        text ??= string.Empty;
        text.CopyTo(buffer.Reserve(text.Length));
        buffer.End(text.Length);
    }

    public void Fill(List<string>? lines)
    {
        Clear();
        if (lines is null)
            return;
        foreach (var line in lines)
            Add(line);
    }
}
