namespace Glix.Engine;

/// <summary>
/// Draws a text at its object's transform: <see cref="PixelSize"/> font pixels make one line, and
/// <see cref="PixelsPerUnit"/> of them one world unit. Lines are separated by "\n"; the block sits against
/// the object's position as <see cref="Alignment"/> says.
/// </summary>
public sealed class TextRenderer : Renderer
{
    private readonly List<GlyphQuad> _quads = [];
    private (string Text, Font Font, int Size, TextAnchor Anchor, int AtlasHeight)? _laidOut;

    public string Text { get; set; } = string.Empty;

    /// <summary>The font; null for <see cref="Font.Default"/>.</summary>
    public Font? Font { get; set; }

    /// <summary>Font size in pixels (the height of a line's glyphs, ascent to descent).</summary>
    public int PixelSize { get; set; } = 16;

    public Color Color { get; set; } = Color.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public float PixelsPerUnit { get; set; } = 100;

    protected internal override void Draw(RenderContext context)
    {
        if (string.IsNullOrEmpty(Text) || PixelsPerUnit <= 0)
            return;
        var font = Exists(Font) ? Font! : Font.DefaultOrNull();
        if (font is null)
            return;
        var atlas = font.Atlas(PixelSize);
        // The atlas may grow while the text is laid out, which moves every glyph's texture coordinates.
        var key = (Text, font, PixelSize, Alignment, atlas.Texture.Height);
        if (_laidOut != key)
        {
            _quads.Clear();
            font.Layout(Text, PixelSize, Alignment, _quads);
            _laidOut = (Text, font, PixelSize, Alignment, atlas.Texture.Height);
        }
        var texture = atlas.Upload();
        var matrix = Transform.LocalToWorldMatrix;
        float k = 1f / PixelsPerUnit;
        Color32 tint = Color;
        foreach (var q in _quads)
            context.DrawTexture(texture, matrix, new Rect(q.X * k, q.Y * k, q.Width * k, q.Height * k), q.Uv, tint);
    }
}
