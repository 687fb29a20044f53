using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>
/// One picture of an atlas: its rectangle in texture pixels with y counted from the TOP row (as atlas tools
/// write it), the borders a sliced sprite keeps unstretched, and the transparent padding trimmed off around it.
/// </summary>
public class AtlasSprite
{
    public string name { get; set; } = string.Empty;

    public int x { get; set; }

    /// <summary>The top edge, in rows from the texture's top row.</summary>
    public int y { get; set; }

    public int width { get; set; }

    public int height { get; set; }

    public int borderLeft { get; set; }

    public int borderRight { get; set; }

    public int borderTop { get; set; }

    public int borderBottom { get; set; }

    public int paddingLeft { get; set; }

    public int paddingRight { get; set; }

    public int paddingTop { get; set; }

    public int paddingBottom { get; set; }

    /// <summary>Whether any border is set.</summary>
    public bool hasBorder => (borderLeft | borderRight | borderTop | borderBottom) != 0;

    /// <summary>The rectangle as texture coordinates (0..1, bottom-up) of a texture of the given size.</summary>
    public Rect UvRect(int textureWidth, int textureHeight)
    {
        if (textureWidth <= 0 || textureHeight <= 0)
            return new Rect(0, 0, 1, 1);
        float u0 = (float)x / textureWidth, u1 = (float)(x + width) / textureWidth;
        float v1 = 1 - (float)y / textureHeight, v0 = 1 - (float)(y + height) / textureHeight;
        return new Rect(u0, v0, u1 - u0, v1 - v0);
    }
}

/// <summary>
/// A texture holding many sprites, found by name. Marking it changed (after its texture or sprites changed)
/// rebuilds every sprite widget drawn from it.
/// </summary>
public sealed class SpriteAtlas : Behaviour
{
    private Texture2D? _texture;

    /// <summary>The sprites, in the order the atlas lists them.</summary>
    public List<AtlasSprite> spriteList { get; set; } = [];

    /// <summary>The atlas texture.</summary>
    public Texture2D? texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value))
                return;
            _texture = value;
            if (_material is { IsDestroyed: false } m)
                m.MainTexture = value;
            MarkAsChanged();
        }
    }

    private Material? _material;

    /// <summary>
    /// The atlas's material, or null: its main texture is the atlas texture (setting either keeps the other in
    /// step). Sprite widgets draw with the shader it names either way, chosen by <see cref="premultipliedAlpha"/>.
    /// </summary>
    [NotSerialized]
    public Material? material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value))
                return;
            _material = value;
            if (value is { IsDestroyed: false })
                value.MainTexture = _texture;
        }
    }

    /// <summary>Whether the texture's colours are premultiplied by their alpha.</summary>
    public bool premultipliedAlpha { get; set; }

    /// <summary>The sprite of that name, or null.</summary>
    public AtlasSprite? GetSprite(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        foreach (var s in spriteList)
            if (string.Equals(s.name, name, StringComparison.Ordinal))
                return s;
        return null;
    }

    /// <summary>The names of every sprite.</summary>
    public List<string> GetListOfSprites()
    {
        var names = new List<string>(spriteList.Count);
        foreach (var s in spriteList)
            names.Add(s.name);
        return names;
    }

    /// <summary>
    /// Rebuilds every widget drawn from this atlas: sprite widgets, labels whose font uses it for symbols, and
    /// labels holding pictures of a provider that packs them into it (those are laid out again).
    /// </summary>
    public void MarkAsChanged()
    {
        foreach (var w in ToolkitState.Current.Widgets)
        {
            if (w is SpriteWidget s && ReferenceEquals(s.atlas, this))
                s.MarkAsChanged();
            else if (w is TextLabel l)
            {
                if (l.hasEmojis && l.emojiProvider is { } p && ReferenceEquals(p.atlas, this))
                    l.PicturesChanged();
                else if (l.font is { } f && ReferenceEquals(f.symbolAtlas, this))
                    l.MarkAsChanged();
            }
        }
    }
}
