using System.Numerics;

namespace Glix.Engine.Tests.Rendering;

/// <summary>
/// A headless host whose screen is <see cref="Width"/> × <see cref="Height"/> pixels and a camera that makes
/// one world unit one screen pixel with world (x, y) on pixel (x, y), so a test places sprites in pixels.
/// </summary>
public abstract class RenderScene : IDisposable
{
    protected const int Width = 64;
    protected const int Height = 48;

    protected static readonly Color32 Red = new(255, 0, 0, 255);
    protected static readonly Color32 Green = new(0, 255, 0, 255);
    protected static readonly Color32 Blue = new(0, 0, 255, 255);
    protected static readonly Color32 Background = new(10, 20, 30, 255);

    protected RenderScene()
    {
        Host = new HeadlessHost(HeadlessHost.TempOptions() with { ScreenWidth = Width, ScreenHeight = Height });
        MainCamera = MakeCamera("camera", Width, Height);
    }

    protected HeadlessHost Host { get; }

    protected Camera MainCamera { get; }

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A camera whose viewport of <paramref name="w"/> × <paramref name="h"/> pixels shows world pixels 1:1, centred on (cx, cy).</summary>
    protected static Camera MakeCamera(string name, int w, int h, float? cx = null, float? cy = null)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.OrthographicSize = h / 2f;
        camera.BackgroundColor = Background;
        camera.Transform.Position = new Vector3(cx ?? w / 2f, cy ?? h / 2f, -10);
        return camera;
    }

    protected static Texture2D Solid(Color32 color, int w = 1, int h = 1)
    {
        var t = new Texture2D(w, h);
        var pixels = new Color32[w * h];
        Array.Fill(pixels, color);
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    /// <summary>A sprite whose bottom-left corner is at world (x, y), <paramref name="w"/> × <paramref name="h"/> units.</summary>
    protected static SpriteRenderer Sprite(string name, Texture2D texture, float x, float y, float w, float h, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null)
            o.Transform.SetParent(parent, false);
        var s = o.AddComponent<SpriteRenderer>();
        s.Texture = texture;
        s.SizeMode = SpriteSizeMode.WorldUnits;
        s.Size = new Vector2(w, h);
        s.Pivot = Vector2.Zero;
        o.Transform.Position = new Vector3(x, y, 0);
        return s;
    }

    protected Color32[] Frame()
    {
        Host.Step();
        return Host.Renderer.ReadScreenPixels().Pixels;
    }

    protected static Color32 At(Color32[] pixels, int x, int y, int width = Width) => pixels[y * width + x];
}
