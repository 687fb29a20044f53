using System.Numerics;

namespace Glix.Engine;

/// <summary>How a sprite's size is given.</summary>
public enum SpriteSizeMode
{
    /// <summary>The texture's size in pixels divided by <see cref="SpriteRenderer.PixelsPerUnit"/>.</summary>
    NativePixels,

    /// <summary><see cref="SpriteRenderer.Size"/>, in world units (before the object's scale).</summary>
    WorldUnits,
}

/// <summary>Draws a texture as a rectangle on its object's transform, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Texture2D? Texture
    {
        get => _texture;
        set => Changed(ref _texture, value);
    }

    private Texture2D? _texture;
    private CachedQuad _quad;

    public Color Color
    {
        get => _color;
        set
        {
            _tint = value;
            Changed(ref _color, value);
        }
    }

    private Color _color = Color.White;
    // The colour as the quad's tint, converted when set rather than every frame.
    private Color32 _tint = Color32.White;

    public SpriteSizeMode SizeMode
    {
        get => _sizeMode;
        set => Changed(ref _sizeMode, value);
    }

    private SpriteSizeMode _sizeMode = SpriteSizeMode.NativePixels;

    /// <summary>Width and height in local units, used with <see cref="SpriteSizeMode.WorldUnits"/>.</summary>
    public Vector2 Size
    {
        get => _size;
        set => Changed(ref _size, value);
    }

    private Vector2 _size = Vector2.One;

    /// <summary>Texture pixels per world unit, used with <see cref="SpriteSizeMode.NativePixels"/>.</summary>
    public float PixelsPerUnit
    {
        get => _pixelsPerUnit;
        set => Changed(ref _pixelsPerUnit, value);
    }

    private float _pixelsPerUnit = 100;

    /// <summary>The point of the sprite at the object's position: (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Changed(ref _pivot, value);
    }

    private Vector2 _pivot = new(0.5f, 0.5f);

    /// <summary>The sprite's rectangle in local units, pivot at the origin.</summary>
    public Rect LocalBounds
    {
        get
        {
            var size = SizeMode == SpriteSizeMode.WorldUnits || !Exists(Texture) || PixelsPerUnit <= 0
                ? (SizeMode == SpriteSizeMode.WorldUnits ? Size : Vector2.Zero)
                : new Vector2(Texture!.Width, Texture.Height) / PixelsPerUnit;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    // Every property the drawing reads marks what the last frame drew as stale when set.
    private void Changed<T>(ref T field, T value)
    {
        field = value;
        DrawChanged();
    }

    protected internal override void Draw(RenderContext context)
    {
        if (DrawsSomething(out var texture, out var bounds))
            context.DrawTexture(texture, Transform, bounds, new Rect(0, 0, 1, 1), _tint, ref _quad);
    }

    // The texture and rectangle a draw covers, false when it covers nothing: no texture or an empty rectangle.
    private bool DrawsSomething(out Texture2D texture, out Rect bounds)
    {
        texture = Texture!;
        bounds = default;
        if (!Exists(texture))
            return false;
        bounds = LocalBounds;
        return bounds.Width != 0 && bounds.Height != 0;
    }

    /// <summary>
    /// Writes what <see cref="Draw"/> hands the context, for the context's camera, into <paramref name="record"/>:
    /// false when it draws nothing. For a sprite drawn without material, property-block tint or clip.
    /// </summary>
    internal bool Record(RenderContext context, ref SpriteDraw record)
    {
        if (!DrawsSomething(out var texture, out var bounds))
            return false;
        record.Drawn = new TexturedQuad(context.QuadOf(Transform, bounds, ref _quad), new Rect(0, 0, 1, 1), _tint);
        (record.Texture, record.TextureWidth, record.TextureHeight) = (texture, texture.Width, texture.Height);
        (record.Layer, record.Position) = (SceneObject.Layer, Transform.Position);
        return true;
    }
}
