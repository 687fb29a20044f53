using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>A glyph's metrics in pixels: its quad relative to the pen on the baseline, its advance and its texture rectangle.</summary>
public readonly record struct GlyphMetrics(float OffsetX, float Bottom, float Width, float Height, float Advance, Rect Uv);

/// <summary>Where the text layout takes its glyphs from: a font at a pixel size.</summary>
public interface IGlyphSource
{
    /// <summary>The glyph for a code point at <paramref name="size"/>; false when the font has none.</summary>
    bool GetGlyph(int codepoint, int size, out GlyphMetrics glyph);

    /// <summary>Distance between baselines at <paramref name="size"/>.</summary>
    float LineHeight(int size);

    /// <summary>Height of the tallest glyphs above the baseline at <paramref name="size"/>.</summary>
    float Ascent(int size);

    /// <summary>The texture the glyphs of <paramref name="size"/> sample (it may change when glyphs are added).</summary>
    Texture2D? GlyphTexture(int size);
}

/// <summary>A run of characters drawn as a picture of an atlas instead of as glyphs ("symbols", such as emoticons).</summary>
public sealed class FontSymbol
{
    /// <summary>The characters it replaces, such as ":)".</summary>
    public string sequence { get; set; } = string.Empty;

    /// <summary>The sprite of the font's symbol atlas it shows.</summary>
    public string spriteName { get; set; } = string.Empty;

    /// <summary>The sprite's width in pixels, as of the last <see cref="Validate"/>.</summary>
    public int width { get; private set; }

    /// <summary>The sprite's height in pixels, as of the last <see cref="Validate"/>.</summary>
    public int height { get; private set; }

    /// <summary>Pixels from the pen to the sprite's left edge: the padding trimmed off its left.</summary>
    public int offsetX { get; private set; }

    /// <summary>Pixels from the line's top down to the sprite's top edge: the padding trimmed off its top.</summary>
    public int offsetY { get; private set; }

    /// <summary>How far the pen moves: the sprite's width with its trimmed paddings.</summary>
    public int advance { get; private set; }

    /// <summary>The sprite's rectangle as texture coordinates (0..1, bottom-up) of the atlas texture.</summary>
    public Rect uvRect { get; private set; }

    /// <summary>
    /// Takes the metrics of the sprite named <see cref="spriteName"/> from <paramref name="atlas"/>; false, and the
    /// metrics cleared, when the atlas, its texture or the sprite is missing. Asked again after the atlas changed,
    /// it answers the new rectangle.
    /// </summary>
    public bool Validate(SpriteAtlas? atlas)
    {
        var sprite = atlas is null ? null : atlas.GetSprite(spriteName);
        var tex = atlas?.texture;
        if (sprite is null || !EngineObject.Exists(tex))
        {
            (width, height, offsetX, offsetY, advance, uvRect) = (0, 0, 0, 0, 0, default);
            return false;
        }
        width = sprite.width;
        height = sprite.height;
        offsetX = sprite.paddingLeft;
        offsetY = sprite.paddingTop;
        advance = sprite.width + sprite.paddingLeft + sprite.paddingRight;
        uvRect = sprite.UvRect(tex!.Width, tex.Height);
        return true;
    }
}

/// <summary>
/// What a symbol lookup found: its length in characters, its size and advance in pixels, its picture, and
/// where its quad sits from the pen (right) and from the line's top (down).
/// </summary>
public readonly record struct TextSymbol(int Length, float Width, float Height, float Advance, Rect Uv, float OffsetX = 0, float OffsetY = 0);

/// <summary>Looks up the symbol that starts at an index of a text; the one seam every layout path asks.</summary>
public interface ISymbolSource
{
    /// <summary>
    /// The symbol that starts at <paramref name="index"/> of <paramref name="text"/> within its first
    /// <paramref name="length"/> characters, or null. <paramref name="isImage"/> says whether it is an inline
    /// picture (drawn by a picture widget) rather than a sprite of the font's atlas.
    /// </summary>
    TextSymbol? GetSymbol(string text, int index, int length, out bool isImage);
}

/// <summary>
/// The toolkit's font: the component on a font's template that labels use. Glyphs come from a TrueType font
/// (the default DejaVu Sans when none is set) through the engine's glyph atlas; symbols are sprites of
/// <see cref="symbolAtlas"/>, and only those whose sprite the atlas holds count.
/// </summary>
public sealed class LabelFont : Behaviour, IGlyphSource, ISymbolSource
{
    private const int AsciiCache = 128;
    private Font? _font;
    private readonly GlyphMetrics[] _ascii = new GlyphMetrics[AsciiCache];
    private readonly bool[] _asciiFound = new bool[AsciiCache];
    private readonly bool[] _asciiKnown = new bool[AsciiCache];
    private Texture2D? _asciiTexture;
    private GlyphAtlas? _lastAtlas;
    private Font? _lastAtlasFont;
    private int _lastAtlasSize;

    /// <summary>The TrueType font; null for the engine's default font.</summary>
    public Font? dynamicFont
    {
        get => _font;
        set => _font = value;
    }

    /// <summary>The size labels get when they name none.</summary>
    public int defaultSize { get; set; } = 20;

    /// <summary>The symbols, longest sequences first wins among those that match.</summary>
    public List<FontSymbol> symbols { get; set; } = [];

    /// <summary>The atlas the symbols' sprites come from.</summary>
    public SpriteAtlas? symbolAtlas { get; set; }

    /// <summary>Whether any symbol can match: there are symbols and an atlas with a texture.</summary>
    public bool hasSymbols => symbols.Count > 0 && symbolAtlas is not null && Exists(symbolAtlas.texture);

    /// <summary>The line height at <see cref="defaultSize"/>.</summary>
    public float lineHeight => LineHeight(defaultSize);

    /// <summary>The engine font used: <see cref="dynamicFont"/> or the default one (null when that is not installed).</summary>
    public Font? engineFont => Exists(_font) ? _font : Font.DefaultOrNull();

    /// <inheritdoc/>
    public bool GetGlyph(int codepoint, int size, out GlyphMetrics glyph)
    {
        var font = engineFont;
        if (font is null)
        {
            glyph = default;
            return false;
        }
        var atlas = AtlasFor(font, size);
        if ((uint)codepoint < AsciiCache)
        {
            // Texture coordinates change when the atlas texture is replaced by a taller one.
            if (!ReferenceEquals(_asciiTexture, atlas.Texture))
            {
                Array.Clear(_asciiKnown);
                _asciiTexture = atlas.Texture;
            }
            if (_asciiKnown[codepoint])
            {
                glyph = _ascii[codepoint];
                return _asciiFound[codepoint];
            }
            bool found = Lookup(atlas, codepoint, out glyph);
            // Rasterizing this glyph may itself have replaced the texture: cache only against the current one.
            if (ReferenceEquals(_asciiTexture, atlas.Texture))
            {
                _ascii[codepoint] = glyph;
                _asciiFound[codepoint] = found;
                _asciiKnown[codepoint] = true;
            }
            return found;
        }
        return Lookup(atlas, codepoint, out glyph);
    }

    private static bool Lookup(GlyphAtlas atlas, int codepoint, out GlyphMetrics glyph)
    {
        var g = atlas.Get(codepoint);
        // The rasterizer answers glyph 0 (the missing-glyph box) for code points the font lacks.
        glyph = new GlyphMetrics(g.OffsetX, g.OffsetTop - g.Height, g.Width, g.Height, g.Advance, g.Width > 0 ? atlas.UvOf(g) : default);
        return g.Index != 0 || codepoint == ' ';
    }

    /// <inheritdoc/>
    public float LineHeight(int size) => engineFont?.LineHeight(size) ?? size;

    /// <inheritdoc/>
    public float Ascent(int size) => engineFont?.Ascent(size) ?? size;

    /// <inheritdoc/>
    public Texture2D? GlyphTexture(int size)
    {
        var font = engineFont;
        return font is null ? null : AtlasFor(font, size).Upload();
    }

    // Layout asks for the same size glyph after glyph: the last atlas is kept to skip the font's table.
    private GlyphAtlas AtlasFor(Font font, int size)
    {
        if (_lastAtlas is not null && ReferenceEquals(_lastAtlasFont, font) && _lastAtlasSize == size)
            return _lastAtlas;
        _lastAtlas = font.Atlas(size);
        _asciiTexture = null;
        (_lastAtlasFont, _lastAtlasSize) = (font, size);
        return _lastAtlas;
    }

    /// <summary>The symbol whose sequence starts at <paramref name="index"/> (the longest that matches), when its sprite exists.</summary>
    public TextSymbol? GetSymbol(string text, int index, int length, out bool isImage)
    {
        isImage = false;
        var atlas = symbolAtlas;
        if (symbols.Count == 0 || atlas is null || !Exists(atlas.texture))
            return null;
        FontSymbol? best = null;
        AtlasSprite? bestSprite = null;
        int end = Math.Min(text.Length, index + length);
        foreach (var s in symbols)
        {
            int n = s.sequence.Length;
            if (n == 0 || index + n > end || (best is not null && n <= best.sequence.Length))
                continue;
            if (string.CompareOrdinal(text, index, s.sequence, 0, n) != 0)
                continue;
            var sprite = atlas.GetSprite(s.spriteName);
            if (sprite is null)
                continue;
            (best, bestSprite) = (s, sprite);
        }
        if (best is null)
            return null;
        var tex = atlas.texture!;
        return new TextSymbol(best.sequence.Length, bestSprite!.width, bestSprite.height, bestSprite.width, bestSprite.UvRect(tex.Width, tex.Height));
    }
}
