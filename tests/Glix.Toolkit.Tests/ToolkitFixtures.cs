using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit.Tests;

/// <summary>
/// A font whose every glyph is a solid box of fixed size: each character advances <see cref="Advance"/>
/// pixels, lines are <see cref="Line"/> apart, and "W" is twice as wide, so widths can be worked out by hand.
/// </summary>
internal sealed class FixedFont : IGlyphSource
{
    public const float Advance = 10;
    public const float Line = 20;
    public const float AscentPixels = 16;

    public bool GetGlyph(int codepoint, int size, out GlyphMetrics glyph)
    {
        float advance = codepoint == 'W' ? 2 * Advance : Advance;
        // Spaces advance but draw nothing, as in a real font.
        float w = codepoint == ' ' ? 0 : advance - 2;
        glyph = new GlyphMetrics(1, -4, w, codepoint == ' ' ? 0 : 18, advance, new Rect(0, 0, 1, 1));
        return true;
    }

    public float LineHeight(int size) => Line;

    public float Ascent(int size) => AscentPixels;

    public Texture2D? GlyphTexture(int size) => null;
}

/// <summary>
/// A symbol source that turns every "[x]" into a 30-pixel-wide symbol and records every index it was asked
/// about, so a test can tell which layout paths went through the one lookup.
/// </summary>
internal sealed class BracketSymbols : ISymbolSource
{
    public const float Width = 30;

    public List<int> Asked { get; } = [];

    public TextSymbol? GetSymbol(string text, int index, int length, out bool isImage)
    {
        isImage = false;
        Asked.Add(index);
        if (length >= 3 && text[index] == '[' && text[index + 2] == ']')
            return new TextSymbol(3, Width, 12, Width, new Rect(0, 0, 1, 1));
        return null;
    }
}

/// <summary>Scene helpers: a camera that maps one world unit to one screen pixel, and solid textures.</summary>
internal static class Scene
{
    public static Camera PixelCamera(int width, int height)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = height / 2f;
        camera.Transform.Position = new Vector3(width / 2f, height / 2f, -10);
        camera.BackgroundColor = Color.Black;
        return camera;
    }

    public static Texture2D Solid(Color32 color, int size = 4)
    {
        var t = new Texture2D(size, size);
        var pixels = new Color32[size * size];
        Array.Fill(pixels, color);
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    public static WidgetPanel Panel(string name, int depth, Transform? parent = null)
    {
        var go = new SceneObject(name);
        if (parent is not null)
            go.Transform.SetParent(parent, false);
        var panel = go.AddComponent<WidgetPanel>();
        panel.depth = depth;
        return panel;
    }

    public static TextureWidget Box(WidgetPanel panel, Texture2D texture, Vector2 position, int width, int height, int depth = 0)
    {
        var go = new SceneObject("box");
        go.Transform.SetParent(panel.Transform, false);
        go.Transform.LocalPosition = new Vector3(position, 0);
        var w = go.AddComponent<TextureWidget>();
        w.texture = texture;
        w.SetDimensions(width, height);
        w.depth = depth;
        return w;
    }

    public static Color32 Pixel(HeadlessHost host, int x, int y)
    {
        var (width, _, pixels) = host.Renderer.ReadScreenPixels();
        return pixels[y * width + x];
    }
}
