using System.Numerics;
using Glix.Engine;
using UiExt.ImageText;

namespace Glix.Toolkit;

/// <summary>How lines sit across a label's width. The numbers are what Lua passes.</summary>
public enum TextAlignment
{
    /// <summary>From the pivot: left for left pivots, centred for the middle column, right for right pivots.</summary>
    Automatic = 0,
    Left = 1,
    Center = 2,
    Right = 3,
}

/// <summary>
/// Static text layout: measures, wraps and prints a text for a font at a size within a region, and places its
/// characters. Positions are in pixels with (0, 0) at the region's top-left corner and y up, so lines go down
/// into negative y. Every path (measure, wrap, print, character positions) asks <see cref="GetSymbol"/> at each
/// index before it takes a glyph, so a symbol source sees every lookup; only a text that nothing could match
/// (no picture provider, and symbols off, no symbol source or a font without symbols) goes by glyphs alone.
/// One layout is reused by its owner; only wrapping makes a string, and only when it changed the text.
/// </summary>
/// <remarks>
/// Pictures inside the text (<see cref="hasEmojis"/> with an <see cref="emojiProvider"/>) are looked up before
/// the font's symbols. A picture takes its place and advance like a symbol, sized by the image scale (the
/// font size over <see cref="standardFontSize"/>), and only <see cref="PrintEmojis"/> makes its quad. The line
/// height and image scale are worked out once per text, before it is measured, wrapped or printed: a picture
/// taller than a line makes every line of that text taller, and <see cref="emojiAlignment"/> says where the
/// text sits in the taller line.
/// </remarks>
public sealed class TextLayout
{
    /// <summary>Where text and pictures sit in a line made taller by a picture. The numbers are what Lua passes.</summary>
    public enum EmojiAlignment
    {
        Top = 0,
        Center = 1,
        Bottom = 2,
    }

    /// <summary>The font size at which pictures show at their pixel size.</summary>
    public const float standardFontSize = 24;

    // Glyphs are rasterized at the font size itself, so the font scale of the formulas is always 1.
    private const float FontScale = 1;

    // The wrapped text is written here before it becomes a string; kept between calls.
    private char[] _buffer = new char[256];

    // Worked out once per text by Prepare: the distance between line tops, the pictures' scale and how far
    // glyphs and pictures move down in a taller line.
    private float _step;
    private float _imageScale = FontScale;
    private float _shift;

    // Also per text: no picture provider and no symbol source that could match, so the passes take glyphs
    // without asking GetSymbol at every character (it would answer null everywhere).
    private bool _plain;

    // One line's glyphs, taken once by Print for both the line's width and its quads. Shared by the layouts of
    // a thread (a print does not call another), so a label costs no room for them and they stay in the cache.
    [ThreadStatic]
    private static GlyphMetrics[]? s_lineGlyphs;
    [ThreadStatic]
    private static bool[]? s_lineFound;

    /// <summary>The glyphs.</summary>
    public IGlyphSource? font { get; set; }

    /// <summary>The size in pixels.</summary>
    public int fontSize { get; set; } = 16;

    /// <summary>Extra pixels between characters.</summary>
    public float spacingX { get; set; }

    /// <summary>Extra pixels between lines.</summary>
    public float spacingY { get; set; }

    /// <summary>The region's width: wrapping breaks lines longer than it, alignment works across it.</summary>
    public float regionWidth { get; set; } = 1_000_000;

    /// <summary>The region's height: wrapping keeps the lines that fit in it.</summary>
    public float regionHeight { get; set; } = 1_000_000;

    /// <summary>The most lines wrapping keeps; 0 for no limit.</summary>
    public int maxLines { get; set; }

    /// <summary>How lines sit across the region (<see cref="TextAlignment.Automatic"/> counts as left).</summary>
    public TextAlignment alignment { get; set; } = TextAlignment.Left;

    /// <summary>Whether symbols replace their sequences.</summary>
    public bool symbolsEnabled { get; set; } = true;

    /// <summary>Where symbols are looked up; null for none.</summary>
    [NotSerialized]
    public ISymbolSource? symbolSource { get; set; }

    /// <summary>Whether the text holds pictures: only then is <see cref="emojiProvider"/> asked.</summary>
    public bool hasEmojis { get; set; }

    /// <summary>Where pictures are looked up; null for none.</summary>
    [NotSerialized]
    public ImageProvider? emojiProvider { get; set; }

    /// <summary>Where text and pictures sit in a line that a picture made taller.</summary>
    public EmojiAlignment emojiAlignment { get; set; }

    /// <summary>The colour every glyph quad is filled with.</summary>
    public Color32 tint { get; set; } = Color32.White;

    /// <summary>The size of the text the last <see cref="WrapText"/> made, as <see cref="CalculatePrintedSize"/> would measure it.</summary>
    public Vector2 wrappedSize { get; private set; }

    /// <summary>Distance from one line's top to the next one's, spacing included.</summary>
    public float lineStep => LineHeight + spacingY;

    private float LineHeight => font?.LineHeight(fontSize) ?? fontSize;

    /// <summary>
    /// The one symbol lookup of every path: the symbol at <paramref name="index"/>, searched within
    /// <paramref name="length"/> characters, or null when symbols are off or none starts there.
    /// </summary>
    /// <remarks>
    /// The picture provider comes first, whether symbols are on or off; a picture answers
    /// <paramref name="isImage"/> and is sized by the current image scale.
    /// </remarks>
    public TextSymbol? GetSymbol(string text, int index, int length, out bool isImage)
    {
        isImage = false;
        if (GetEmojiSymbol(text, index) is { } e)
        {
            isImage = true;
            float s = _imageScale;
            return new TextSymbol(e.sequence.Length, e.width * s, e.height * s, e.advance * s, e.uvRect, e.offsetX * s, e.offsetY * s);
        }
        // A font without symbols answers null everywhere: asking it at every character is skipped.
        if (!symbolsEnabled || symbolSource is null || symbolSource is LabelFont { hasSymbols: false })
            return null;
        return symbolSource.GetSymbol(text, index, length, out isImage);
    }

    /// <summary>The validated symbol of the picture whose tag starts at <paramref name="index"/>, or null.</summary>
    public FontSymbol? GetEmojiSymbol(string text, int index) =>
        hasEmojis && emojiProvider is { } provider ? provider.MatchEmoji(text, index) : null;

    /// <summary>
    /// The distance between line tops and the pictures' scale for <paramref name="text"/>: the line step and the
    /// font scale, unless the text has pictures and symbols are on. Then the first tag (by index) that has a
    /// picture sets the image scale, the font size over <see cref="standardFontSize"/> (to two decimals, halves
    /// to even), and the line step grows to the picture's scaled height plus the line spacing when that is more.
    /// </summary>
    public void GetCurrentLineHeightAndEmojiScale(string? text, out float lineHeight, out float imageScale)
    {
        lineHeight = lineStep;
        imageScale = FontScale;
        if (!hasEmojis || emojiProvider is not { } provider || !symbolsEnabled || string.IsNullOrEmpty(text))
            return;
        int first = int.MaxValue;
        FontSymbol? symbol = null;
        foreach (var index in provider.GetAllEmojis(text).Keys)
        {
            if (index >= first)
                continue;
            if (GetEmojiSymbol(text, index) is { } s)
                (first, symbol) = (index, s);
        }
        if (symbol is null)
            return;
        imageScale = FontScale + ((float)Math.Round((double)fontSize / standardFontSize, 2, MidpointRounding.ToEven) - 1);
        float h = imageScale * symbol.height + spacingY * FontScale;
        if (h > lineHeight)
            lineHeight = h;
    }

    // Works out the per-text values every path uses, before the first symbol lookup of a pass.
    private void Prepare(string text)
    {
        _plain = !(hasEmojis && emojiProvider is not null)
            && (!symbolsEnabled || symbolSource is null || symbolSource is LabelFont { hasSymbols: false });
        // The scale of step 1 first: the lookups inside the line height's own pass see the font scale.
        _imageScale = FontScale;
        GetCurrentLineHeightAndEmojiScale(text, out _step, out _imageScale);
        _shift = 0;
        if (_step > lineStep)
        {
            float extra = MathF.Max(0, _step - spacingY * FontScale - fontSize * FontScale);
            _shift = emojiAlignment switch
            {
                EmojiAlignment.Center => extra / 2,
                EmojiAlignment.Bottom => extra,
                _ => 0,
            };
        }
    }

    // The height a line's box takes: the step without the spacing below it.
    private float LineBox => _step - spacingY;

    /// <summary>The size of the text unwrapped: the widest line, and every line's height with spacing.</summary>
    public Vector2 CalculatePrintedSize(string? text)
    {
        if (string.IsNullOrEmpty(text) || font is null)
            return Vector2.Zero;
        Prepare(text);
        float widest = 0;
        int lines = 0;
        for (int start = 0; start <= text.Length; lines++)
        {
            int end = LineEnd(text, start);
            widest = MathF.Max(widest, LineWidth(text, start, end));
            start = end + 1;
        }
        return new Vector2(widest, lines * _step - spacingY);
    }

    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than the region (at the last space, or inside a word
    /// that is longer than a line) and keeps as many lines as fit its height and <see cref="maxLines"/>.
    /// Answers whether all of it fit.
    /// </summary>
    public bool WrapText(string? text, out string finalText)
    {
        if (string.IsNullOrEmpty(text) || font is null)
        {
            finalText = string.Empty;
            wrappedSize = Vector2.Zero;
            return true;
        }
        Prepare(text);
        int limit = maxLines > 0 ? maxLines : int.MaxValue;
        float step = _step;
        if (step > 0 && regionHeight < 1_000_000)
            limit = Math.Min(limit, Math.Max(1, (int)((regionHeight + spacingY) / step + 0.001f)));

        var sb = new CharBuffer(_buffer, text.Length + 8);
        int lines = 1;
        float pen = 0;
        int lineChars = 0;
        int lastSpaceSource = -1, lastSpaceBuilder = -1;
        float widest = 0, penBeforeSpace = 0, penAfterSpace = 0;
        bool fits = true;
        for (int i = 0; i < text.Length;)
        {
            char c = text[i];
            if (c == '\n')
            {
                if (lines == limit)
                {
                    fits = false;
                    break;
                }
                sb.Append('\n');
                lines++;
                widest = MathF.Max(widest, pen);
                (pen, lineChars, lastSpaceSource, lastSpaceBuilder) = (0, 0, -1, -1);
                i++;
                continue;
            }
            int n = Step(text, i, text.Length, out float advance);
            float width = lineChars == 0 ? advance : pen + spacingX + advance;
            if (width > regionWidth && lineChars > 0)
            {
                if (lines == limit)
                {
                    fits = false;
                    break;
                }
                lines++;
                if (c == ' ')
                {
                    // The space that overflows is the break itself.
                    widest = MathF.Max(widest, pen);
                    sb.Append('\n');
                    (pen, lineChars, lastSpaceSource, lastSpaceBuilder) = (0, 0, -1, -1);
                    i++;
                    continue;
                }
                if (lastSpaceBuilder >= 0)
                {
                    // Break at the last space: what followed it starts the new line.
                    sb[lastSpaceBuilder] = '\n';
                    widest = MathF.Max(widest, penBeforeSpace);
                    lineChars = i - lastSpaceSource - 1;
                    pen = lineChars == 0 ? 0 : pen - penAfterSpace - spacingX;
                    width = lineChars == 0 ? advance : pen + spacingX + advance;
                }
                else
                {
                    widest = MathF.Max(widest, pen);
                    sb.Append('\n');
                    lineChars = 0;
                    width = advance;
                }
                (lastSpaceSource, lastSpaceBuilder) = (-1, -1);
            }
            if (c == ' ')
                (lastSpaceSource, lastSpaceBuilder, penBeforeSpace, penAfterSpace) = (i, sb.Length, pen, width);
            sb.Append(text[i]);
            if (n == 2)
                sb.Append(text[i + 1]);
            else if (n > 2)
                sb.Append(text, i + 1, n - 1);
            pen = width;
            lineChars += n;
            i += n;
        }
        widest = MathF.Max(widest, pen);
        _buffer = sb.Chars;
        // Most texts fit as they are: then the text itself, without a copy.
        finalText = sb.Length == text.Length && text.AsSpan().SequenceEqual(sb.Chars.AsSpan(0, sb.Length)) ? text : sb.ToString();
        wrappedSize = new Vector2(widest, lines * _step - spacingY);
        return fits;
    }

    /// <summary>
    /// Adds a quad per visible glyph to the glyph lists and one per symbol to the symbol lists (either pair may be
    /// null to leave those out). Lines are aligned across <see cref="regionWidth"/>.
    /// </summary>
    public void Print(string? text, WidgetGeometry? glyphs, WidgetGeometry? symbolQuads)
    {
        if (string.IsNullOrEmpty(text) || font is null)
            return;
        Prepare(text);
        float ascent = MathF.Round(font.Ascent(fontSize));
        float lineHeight = LineHeight;
        if (_plain)
        {
            PrintPlain(text, glyphs, ascent);
            return;
        }
        float top = 0;
        for (int start = 0; start <= text.Length;)
        {
            int end = LineEnd(text, start);
            float pen = LineStart(text, start, end);
            float baseline = top - _shift - ascent;
            for (int i = start; i < end;)
            {
                var symbol = GetSymbol(text, i, end - i, out bool isImage);
                if (symbol is { } s)
                {
                    // A picture's quad is made by PrintEmojis, into the picture widget.
                    if (symbolQuads is not null && !isImage)
                    {
                        float y0 = top - _shift - (lineHeight + s.Height) / 2;
                        symbolQuads.AddQuad(pen, y0, pen + s.Width, y0 + s.Height, s.Uv.XMin, s.Uv.YMin, s.Uv.XMax, s.Uv.YMax, Color32.White);
                    }
                    pen += s.Advance + spacingX;
                    i += Math.Max(1, s.Length);
                    continue;
                }
                int n = CodePoint(text, i, end, out int cp);
                if (font.GetGlyph(cp, fontSize, out var g))
                {
                    if (glyphs is not null && g.Width > 0 && g.Height > 0)
                    {
                        float x0 = MathF.Round(pen) + g.OffsetX, y0 = baseline + g.Bottom;
                        glyphs.AddQuad(x0, y0, x0 + g.Width, y0 + g.Height, g.Uv.XMin, g.Uv.YMin, g.Uv.XMax, g.Uv.YMax, tint);
                    }
                    pen += g.Advance + spacingX;
                }
                i += n;
            }
            top -= _step;
            start = end + 1;
        }
    }

    // Print for a text of glyphs only: each line's glyphs are taken once, for its width (as LineWidth sums it)
    // and for its quads (as Print places them), so the result is Print's to the bit.
    private void PrintPlain(string text, WidgetGeometry? glyphs, float ascent)
    {
        var source = font!;
        var lineGlyphs = s_lineGlyphs ??= new GlyphMetrics[64];
        var lineFound = s_lineFound ??= new bool[64];
        float top = 0;
        for (int start = 0; start <= text.Length;)
        {
            int end = LineEnd(text, start);
            int count = 0;
            float width = 0;
            bool first = true;
            for (int i = start; i < end; count++)
            {
                if (count == lineGlyphs.Length)
                {
                    Array.Resize(ref lineGlyphs, count * 2);
                    Array.Resize(ref lineFound, count * 2);
                    (s_lineGlyphs, s_lineFound) = (lineGlyphs, lineFound);
                }
                i += CodePoint(text, i, end, out int cp);
                bool found = source.GetGlyph(cp, fontSize, out lineGlyphs[count]);
                lineFound[count] = found;
                float advance = found ? lineGlyphs[count].Advance : 0;
                width += first ? advance : spacingX + advance;
                first = false;
            }
            float pen = LineStartForWidth(width);
            if (alignment is not (TextAlignment.Left or TextAlignment.Automatic) && regionWidth < 1_000_000)
                RefetchIfAtlasGrew(text, start, end, lineGlyphs, lineFound, count);
            float baseline = top - _shift - ascent;
            for (int k = 0; k < count; k++)
            {
                if (!lineFound[k])
                    continue;
                ref readonly var g = ref lineGlyphs[k];
                if (glyphs is not null && g.Width > 0 && g.Height > 0)
                {
                    float x0 = MathF.Round(pen) + g.OffsetX, y0 = baseline + g.Bottom;
                    glyphs.AddQuad(x0, y0, x0 + g.Width, y0 + g.Height, g.Uv.XMin, g.Uv.YMin, g.Uv.XMax, g.Uv.YMax, tint);
                }
                pen += g.Advance + spacingX;
            }
            top -= _step;
            start = end + 1;
        }
    }

    // A glyph seen for the first time may have grown the glyph texture, which moves every texture coordinate.
    // An aligned line is measured before it is printed, so its quads take the coordinates of after the
    // measuring: when the line's first drawn glyph answers otherwise now, the line's glyphs are taken again.
    private void RefetchIfAtlasGrew(string text, int start, int end, GlyphMetrics[] lineGlyphs, bool[] lineFound, int count)
    {
        int k = 0;
        int i = start;
        for (; k < count; k++)
        {
            if (lineFound[k] && lineGlyphs[k].Height > 0)
                break;
            i += CodePoint(text, i, end, out _);
        }
        if (k == count)
            return;
        CodePoint(text, i, end, out int probe);
        if (font!.GetGlyph(probe, fontSize, out var now) && now == lineGlyphs[k])
            return;
        i = start;
        for (k = 0; k < count; k++)
        {
            i += CodePoint(text, i, end, out int cp);
            lineFound[k] = font.GetGlyph(cp, fontSize, out lineGlyphs[k]);
        }
    }

    /// <summary>
    /// Adds a quad per picture of <paramref name="text"/> (lower-left, upper-left, upper-right, lower-right), its
    /// texture rectangle's corners in the same order and white with the tint's alpha, after clearing the three
    /// lists. Pictures sit where <see cref="Print"/> leaves their room: lines aligned alike, the lower edge where
    /// a glyph box of the font size ends.
    /// </summary>
    public void PrintEmojis(string? text, List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
        if (string.IsNullOrEmpty(text))
            return;
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        if (font is null)
            return;
        Prepare(text);
        var color = new Color32(255, 255, 255, tint.A);
        float top = 0;
        for (int start = 0; start <= text.Length;)
        {
            int end = LineEnd(text, start);
            float pen = LineStart(text, start, end);
            for (int i = start; i < end;)
            {
                int n = Step(text, i, end, out float advance, out var symbol, out bool isImage);
                if (isImage)
                {
                    var s = symbol!.Value;
                    float x0 = pen + s.OffsetX, x1 = x0 + s.Width;
                    float y0 = top - s.OffsetY - fontSize * FontScale - _shift, y1 = y0 + s.Height;
                    verts.Add(new Vector3(x0, y0, 0));
                    verts.Add(new Vector3(x0, y1, 0));
                    verts.Add(new Vector3(x1, y1, 0));
                    verts.Add(new Vector3(x1, y0, 0));
                    uvs.Add(new Vector2(s.Uv.XMin, s.Uv.YMin));
                    uvs.Add(new Vector2(s.Uv.XMin, s.Uv.YMax));
                    uvs.Add(new Vector2(s.Uv.XMax, s.Uv.YMax));
                    uvs.Add(new Vector2(s.Uv.XMax, s.Uv.YMin));
                    for (int k = 0; k < 4; k++)
                        cols.Add(color);
                }
                pen += advance + spacingX;
                i += n;
            }
            top -= _step;
            start = end + 1;
        }
    }

    /// <summary>
    /// Places every character: for each, two points (its left edge at the line's top, its right edge at the
    /// line's bottom) in <paramref name="verts"/> and its index in <paramref name="indices"/>; a symbol counts
    /// once, at its first index.
    /// </summary>
    public void PrintCharacterPositions(string? text, List<Vector3> verts, List<int> indices)
    {
        if (string.IsNullOrEmpty(text) || font is null)
            return;
        Prepare(text);
        float lineHeight = LineBox;
        float top = 0;
        for (int start = 0; start <= text.Length;)
        {
            int end = LineEnd(text, start);
            float pen = LineStart(text, start, end);
            for (int i = start; i < end;)
            {
                int n = Step(text, i, end, out float advance);
                verts.Add(new Vector3(pen, top, 0));
                verts.Add(new Vector3(pen + advance, top - lineHeight, 0));
                indices.Add(i);
                pen += advance + spacingX;
                i += n;
            }
            top -= _step;
            start = end + 1;
        }
    }

    /// <summary>The index of the character nearest to <paramref name="position"/> (layout space), or -1 for an empty text.</summary>
    public int GetCharacterIndexAt(string? text, Vector2 position)
    {
        if (string.IsNullOrEmpty(text) || font is null)
            return -1;
        Prepare(text);
        float lineHeight = LineBox;
        float top = 0;
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int start = 0; start <= text.Length;)
        {
            int end = LineEnd(text, start);
            float pen = LineStart(text, start, end);
            bool onLine = position.Y <= top && position.Y > top - lineHeight - spacingY;
            for (int i = start; i < end;)
            {
                int n = Step(text, i, end, out float advance);
                float d = MathF.Abs(position.X - (pen + advance / 2)) + (onLine ? 0 : 1_000_000);
                if (d < bestDistance)
                    (bestDistance, best) = (d, i);
                pen += advance + spacingX;
                i += n;
            }
            top -= _step;
            start = end + 1;
        }
        return best;
    }

    // The x where a line starts for the alignment.
    private float LineStart(string text, int start, int end)
    {
        if (alignment is TextAlignment.Left or TextAlignment.Automatic || regionWidth >= 1_000_000)
            return 0;
        return LineStartForWidth(LineWidth(text, start, end));
    }

    // The x where a line of that width starts for the alignment.
    private float LineStartForWidth(float width)
    {
        if (alignment is TextAlignment.Left or TextAlignment.Automatic || regionWidth >= 1_000_000)
            return 0;
        float free = regionWidth - width;
        return MathF.Round(alignment == TextAlignment.Center ? free / 2 : free);
    }

    // The width of text[start..end) on one line: advances plus spacing between characters.
    private float LineWidth(string text, int start, int end)
    {
        float pen = 0;
        bool first = true;
        for (int i = start; i < end;)
        {
            i += Step(text, i, end, out float advance);
            pen += first ? advance : spacingX + advance;
            first = false;
        }
        return pen;
    }

    // One layout element at i (a symbol, or one code point): how many characters it takes and its advance.
    private int Step(string text, int i, int end, out float advance) => Step(text, i, end, out advance, out _, out _);

    private int Step(string text, int i, int end, out float advance, out TextSymbol? symbol, out bool isImage)
    {
        if (_plain)
        {
            (symbol, isImage) = (null, false);
        }
        else
        {
            symbol = GetSymbol(text, i, end - i, out isImage);
        }
        if (symbol is { } s)
        {
            advance = s.Advance;
            return Math.Max(1, s.Length);
        }
        int n = CodePoint(text, i, end, out int cp);
        advance = font!.GetGlyph(cp, fontSize, out var g) ? g.Advance : 0;
        return n;
    }

    private static int CodePoint(string text, int i, int end, out int codepoint)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
        {
            codepoint = char.ConvertToUtf32(c, text[i + 1]);
            return 2;
        }
        codepoint = c;
        return 1;
    }

    private static int LineEnd(string text, int start)
    {
        int end = start < text.Length ? text.IndexOf('\n', start) : -1;
        return end < 0 ? text.Length : end;
    }
}

/// <summary>A growable run of characters over a reused array: what wrapping writes before it makes the string.</summary>
internal struct CharBuffer
{
    public char[] Chars;
    public int Length;

    public CharBuffer(char[] chars, int capacity)
    {
        Chars = chars.Length >= capacity ? chars : new char[Math.Max(capacity, chars.Length * 2)];
        Length = 0;
    }

    public char this[int index]
    {
        readonly get => Chars[index];
        set => Chars[index] = value;
    }

    public void Append(char c)
    {
        if (Length == Chars.Length)
            Array.Resize(ref Chars, Chars.Length * 2);
        Chars[Length++] = c;
    }

    public void Append(string s, int start, int count)
    {
        for (int i = 0; i < count; i++)
            Append(s[start + i]);
    }

    public override readonly string ToString() => new(Chars, 0, Length);
}
