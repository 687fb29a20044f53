using System.Numerics;
using System.Text;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Glix.Engine;

/// <summary>Where a block of text sits against its anchor point, and how its lines align.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A TrueType font. Glyphs are rasterized on first use into one atlas texture per pixel size (white, with
/// coverage as alpha), and text is drawn as quads of that atlas, so every back-end shows the same letters.
/// The default font is DejaVu Sans, read from the system's fonts-dejavu-core package.
/// </summary>
/// <remarks>Font files come from the game's own content: the rasterizer does not defend against hostile files.</remarks>
public sealed class Font : EngineObject
{
    /// <summary>Where the default font is read from (Debian's fonts-dejavu-core).</summary>
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static Font? s_default;
    private static bool s_defaultMissingLogged;
    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly Dictionary<int, GlyphAtlas> _atlases = [];
    private readonly int _ascent;
    private readonly int _descent;
    private readonly int _lineGap;

    private Font(string name, StbTrueType.stbtt_fontinfo info) : base(name)
    {
        _info = info;
        unsafe
        {
            int ascent, descent, lineGap;
            stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
            (_ascent, _descent, _lineGap) = (ascent, descent, lineGap);
        }
    }

    /// <summary>The default font, loaded on first use; throws when fonts-dejavu-core is not installed.</summary>
    public static Font Default
    {
        get
        {
            if (s_default is { IsDestroyed: false })
                return s_default;
            if (!File.Exists(DefaultFontPath))
                throw new FileNotFoundException($"the default font {DefaultFontPath} is missing: install the fonts-dejavu-core package", DefaultFontPath);
            return s_default = FromTtf(File.ReadAllBytes(DefaultFontPath), "DejaVuSans");
        }
    }

    /// <summary>The default font, or null (and one warning for the whole run) when it is not installed.</summary>
    internal static Font? DefaultOrNull()
    {
        if (s_default is { IsDestroyed: false } || File.Exists(DefaultFontPath))
            return Default;
        if (!s_defaultMissingLogged)
        {
            s_defaultMissingLogged = true;
            EngineLog.Warning($"the default font {DefaultFontPath} is missing (install fonts-dejavu-core): text without a font is not drawn");
        }
        return null;
    }

    /// <summary>A font from the bytes of a TrueType file (the first face of a collection).</summary>
    public static Font FromTtf(byte[] ttf, string name = "Font")
    {
        ArgumentNullException.ThrowIfNull(ttf);
        // The smallest TrueType file is a header and a table directory; anything shorter is not one.
        if (ttf.Length < 12)
            throw new InvalidDataException($"{name}: not a TrueType font ({ttf.Length} bytes)");
        var info = CreateFont(ttf, 0) ?? throw new InvalidDataException($"{name}: not a TrueType font");
        return new Font(name, info);
    }

    /// <summary>Distance between two baselines, in pixels, at <paramref name="pixelSize"/>.</summary>
    public float LineHeight(int pixelSize) => (_ascent - _descent + _lineGap) * Scale(pixelSize);

    /// <summary>Height above the baseline of the tallest glyphs, in pixels.</summary>
    public float Ascent(int pixelSize) => _ascent * Scale(pixelSize);

    /// <summary>Width of the longest line and height of all lines, in pixels.</summary>
    public Vector2 Measure(string text, int pixelSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Layout(text, pixelSize, TextAnchor.LowerLeft, null);
    }

    internal GlyphAtlas Atlas(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (!_atlases.TryGetValue(pixelSize, out var atlas))
            _atlases[pixelSize] = atlas = new GlyphAtlas(this, pixelSize);
        return atlas;
    }

    /// <summary>
    /// Lays out <paramref name="text"/> in pixels with the anchor at (0, 0), y up; adds a quad per visible glyph
    /// to <paramref name="quads"/> when given. Returns the block's size. Lines end at "\n" or "\r\n".
    /// </summary>
    /// <remarks>It allocates nothing of its own, so a label whose text changes every frame costs no garbage here.</remarks>
    internal Vector2 Layout(string text, int pixelSize, TextAnchor anchor, List<GlyphQuad>? quads)
    {
        var atlas = Atlas(pixelSize);
        float scale = atlas.Scale;
        float lineHeight = LineHeight(atlas.PixelSize);
        int lineCount = 0;
        float blockWidth = 0;
        for (int at = 0; NextLine(text, ref at, out var line);)
        {
            lineCount++;
            blockWidth = MathF.Max(blockWidth, LineWidth(line, atlas, null, 0, 0));
        }
        float blockHeight = lineCount * lineHeight;
        if (quads is null)
            return new Vector2(blockWidth, blockHeight);

        int column = (int)anchor % 3, row = (int)anchor / 3;
        float left = -blockWidth * column / 2f;
        float top = row switch { 0 => 0, 1 => blockHeight / 2f, _ => blockHeight };
        // A second pass over the lines measures each again rather than keeping the widths in an array.
        int i = 0;
        for (int at = 0; NextLine(text, ref at, out var line); i++)
        {
            float x = left + (blockWidth - LineWidth(line, atlas, null, 0, 0)) * column / 2f;
            float baseline = MathF.Round(top - _ascent * scale - i * lineHeight);
            LineWidth(line, atlas, quads, MathF.Round(x), baseline);
        }
        return new Vector2(blockWidth, blockHeight);
    }

    // The line that starts at `at`, without its "\n" or "\r\n"; `at` moves past the end. A text has one
    // line more than it has line ends, so "" is one empty line and "a\n" is "a" and "".
    private static bool NextLine(string text, ref int at, out ReadOnlySpan<char> line)
    {
        if (at > text.Length)
        {
            line = default;
            return false;
        }
        int end = text.IndexOf('\n', at);
        if (end < 0)
        {
            line = text.AsSpan(at);
            at = text.Length + 1;
            return true;
        }
        line = text.AsSpan(at, end - at);
        if (line.Length > 0 && line[^1] == '\r')
            line = line[..^1];
        at = end + 1;
        return true;
    }

    private float LineWidth(ReadOnlySpan<char> line, GlyphAtlas atlas, List<GlyphQuad>? quads, float x, float baseline)
    {
        float pen = 0;
        int previous = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            var g = atlas.Get(rune.Value);
            if (previous != 0)
                pen += atlas.Kerning(previous, g.Index);
            if (quads is not null && g.Width > 0 && g.Height > 0)
                quads.Add(new GlyphQuad(x + MathF.Round(pen) + g.OffsetX, baseline + g.OffsetTop - g.Height, g.Width, g.Height, atlas.UvOf(g)));
            pen += g.Advance;
            previous = g.Index;
        }
        return pen;
    }

    private float Scale(int pixelSize) => stbtt_ScaleForPixelHeight(_info, Math.Clamp(pixelSize, 1, 512));

    internal StbTrueType.stbtt_fontinfo Info => _info;
}

/// <summary>One glyph of a laid-out text: a quad in pixels and its rectangle of the atlas.</summary>
internal readonly record struct GlyphQuad(float X, float Y, float Width, float Height, Rect Uv);

/// <summary>A glyph in an atlas: its place (bottom-left, in atlas pixels), its offsets from the pen and baseline.</summary>
internal readonly record struct Glyph(int Index, int X, int Y, int Width, int Height, int OffsetX, int OffsetTop, float Advance);

/// <summary>The glyphs of one font at one pixel size, packed in rows into one texture that grows upwards.</summary>
internal sealed class GlyphAtlas
{
    private const int MaxHeight = 4096;
    private const int Padding = 1;
    private readonly Font _font;
    private readonly Dictionary<int, Glyph> _byCodepoint = [];
    private readonly Dictionary<(int, int), float> _kerning = [];
    private int _penX = Padding;
    private int _rowY = Padding;
    private int _rowHeight;
    private bool _dirty;

    public GlyphAtlas(Font font, int pixelSize)
    {
        _font = font;
        PixelSize = pixelSize;
        Scale = stbtt_ScaleForPixelHeight(font.Info, pixelSize);
        int side = Math.Clamp((int)BitOperations.RoundUpToPowerOf2((uint)(pixelSize * 12)), 128, 2048);
        Texture = new Texture2D(side, side) { Name = $"{font.Name} {pixelSize}px atlas" };
    }

    public int PixelSize { get; }

    public float Scale { get; }

    public Texture2D Texture { get; private set; }

    public Glyph Get(int codepoint)
    {
        if (_byCodepoint.TryGetValue(codepoint, out var g))
            return g;
        g = Rasterize(codepoint);
        _byCodepoint[codepoint] = g;
        return g;
    }

    public float Kerning(int previousGlyph, int glyph)
    {
        if (_kerning.TryGetValue((previousGlyph, glyph), out var k))
            return k;
        k = stbtt_GetGlyphKernAdvance(_font.Info, previousGlyph, glyph) * Scale;
        _kerning[(previousGlyph, glyph)] = k;
        return k;
    }

    public Rect UvOf(Glyph g) =>
        new((float)g.X / Texture.Width, (float)g.Y / Texture.Height, (float)g.Width / Texture.Width, (float)g.Height / Texture.Height);

    /// <summary>The atlas texture with every glyph rasterized so far uploaded.</summary>
    public Texture2D Upload()
    {
        if (_dirty)
        {
            _dirty = false;
            Texture.Apply();
        }
        return Texture;
    }

    private unsafe Glyph Rasterize(int codepoint)
    {
        var info = _font.Info;
        int index = stbtt_FindGlyphIndex(info, codepoint);
        int advance, lsb, x0, y0, x1, y1;
        stbtt_GetGlyphHMetrics(info, index, &advance, &lsb);
        stbtt_GetGlyphBitmapBox(info, index, Scale, Scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        var glyph = new Glyph(index, 0, 0, 0, 0, x0, -y0, advance * Scale);
        if (w <= 0 || h <= 0)
            return glyph;
        if (!Reserve(w, h, out int ax, out int ay))
            return glyph with { Width = 0, Height = 0 };

        var coverage = new byte[w * h];
        fixed (byte* p = coverage)
            stbtt_MakeGlyphBitmap(info, p, w, h, w, Scale, Scale, index);
        // The rasterizer writes the top row first; the atlas keeps the bottom row first like every texture.
        var block = new Color32[w * h];
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
                block[(h - 1 - row) * w + col] = new Color32(255, 255, 255, coverage[row * w + col]);
        Texture.SetPixels(ax, ay, w, h, block);
        _dirty = true;
        return glyph with { X = ax, Y = ay, Width = w, Height = h };
    }

    private bool Reserve(int w, int h, out int x, out int y)
    {
        x = y = 0;
        int width = Texture.Width;
        if (w + 2 * Padding > width)
            return false;
        if (_penX + w + Padding > width)
        {
            _rowY += _rowHeight + Padding;
            _penX = Padding;
            _rowHeight = 0;
        }
        while (_rowY + h + Padding > Texture.Height)
            if (!Grow())
                return false;
        x = _penX;
        y = _rowY;
        _penX += w + Padding;
        _rowHeight = Math.Max(_rowHeight, h);
        return true;
    }

    // Doubling the height keeps every packed glyph where it is, since rows are counted from the bottom.
    private bool Grow()
    {
        if (Texture.Height >= MaxHeight)
            return false;
        var old = Texture;
        var bigger = new Texture2D(old.Width, Math.Min(MaxHeight, old.Height * 2)) { Name = old.Name };
        bigger.SetPixels(0, 0, old.Width, old.Height, old.GetPixels32());
        Texture = bigger;
        EngineObject.Destroy(old);
        _dirty = true;
        return true;
    }
}
