using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit.Tests;

/// <summary>Swept fills of sprites and textures: the covered part of the rectangle, and what it draws.</summary>
public sealed class RadialFillTests : IDisposable
{
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions() with { ScreenWidth = 160, ScreenHeight = 120 });
    private readonly WidgetPanel _panel;

    public RadialFillTests()
    {
        Scene.PixelCamera(160, 120);
        _panel = Scene.Panel("panel", 0);
    }

    public void Dispose() => _host.Dispose();

    private TextureWidget Filled(Texture2D texture, FillDirection direction, int origin, bool clockwise, float amount, int width = 40, int height = 20)
    {
        var w = Scene.Box(_panel, texture, new Vector2(80, 60), width, height);
        w.pivot = WidgetPivot.BottomLeft;
        (w.fillDirection, w.fillOrigin, w.fillClockwise, w.fillAmount) = (direction, origin, clockwise, amount);
        _host.Step();
        return w;
    }

    // The filled triangles in the rectangle's own 0..1 measure: (0, 1, 2) and (0, 2, 3) of each quad.
    private static List<(Vector2 A, Vector2 B, Vector2 C)> Triangles(Widget w)
    {
        var v = w.geometry.verts;
        var list = new List<(Vector2, Vector2, Vector2)>();
        Vector2 U(int i) => new(v[i].X / w.width, v[i].Y / w.height);
        for (int i = 0; i + 3 < v.Count; i += 4)
        {
            list.Add((U(i), U(i + 1), U(i + 2)));
            list.Add((U(i), U(i + 2), U(i + 3)));
        }
        return list;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static bool Covers(List<(Vector2 A, Vector2 B, Vector2 C)> triangles, Vector2 p) => triangles.Any(t =>
    {
        float a = Cross(t.B - t.A, p - t.A), b = Cross(t.C - t.B, p - t.B), c = Cross(t.A - t.C, p - t.C);
        return (a >= 0 && b >= 0 && c >= 0) || (a <= 0 && b <= 0 && c <= 0);
    });

    [Theory]
    [InlineData(FillDirection.Radial90, 0, true, 0.5f, 0.5f, 0.2f, 0.8f, 0.8f, 0.2f)]      // round bottom-left from the left edge: the upper-left half
    [InlineData(FillDirection.Radial90, 0, false, 0.5f, 0.5f, 0.8f, 0.2f, 0.2f, 0.8f)]     // from the bottom edge: the lower-right half
    [InlineData(FillDirection.Radial90, 2, true, 0.25f, 0.2071f, 0.95f, 0.3f, 0.2f, 0.2f)] // round top-right from the right edge, 22.5 degrees
    [InlineData(FillDirection.Radial180, 0, false, 0.5f, 0.5f, 0.8f, 0.5f, 0.2f, 0.5f)]    // round the bottom's middle from the right: the right half
    [InlineData(FillDirection.Radial180, 1, true, 0.5f, 0.5f, 0.5f, 0.8f, 0.5f, 0.2f)]     // round the left's middle from the top: the upper half
    [InlineData(FillDirection.Radial360, 0, true, 0.5f, 0.5f, 0.2f, 0.5f, 0.8f, 0.5f)]     // from the bottom clockwise: the left half
    [InlineData(FillDirection.Radial360, 2, false, 0.25f, 0.25f, 0.3f, 0.7f, 0.7f, 0.7f)]  // from the top counter-clockwise: the upper-left quarter
    [InlineData(FillDirection.Radial360, 1, false, 0.75f, 0.75f, 0.2f, 0.2f, 0.8f, 0.2f)]  // from the right, three quarters: all but the lower-right
    [InlineData(FillDirection.Radial360, 3, true, 0.1f, 0.0908f, 0.1f, 0.55f, 0.1f, 0.45f)] // from the left, a sliver upwards
    public void A_sweep_covers_its_share_of_the_rectangle_on_its_side(FillDirection direction, int origin, bool clockwise, float amount,
        float area, float inX, float inY, float outX, float outY)
    {
        var w = Filled(Scene.Solid(Color32.White), direction, origin, clockwise, amount);
        var triangles = Triangles(w);

        float covered = triangles.Sum(t => MathF.Abs(Cross(t.B - t.A, t.C - t.A)) / 2);
        Assert.Equal(area, covered, 3);
        Assert.True(Covers(triangles, new Vector2(inX, inY)), "the swept side is covered");
        Assert.False(Covers(triangles, new Vector2(outX, outY)), "the other side is not");
        // Texture coordinates follow the corners: the whole texture over the whole rectangle.
        for (int i = 0; i < w.geometry.verts.Count; i++)
            Assert.Equal(new Vector2(w.geometry.verts[i].X / 40, w.geometry.verts[i].Y / 20), w.geometry.uvs[i]);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 4)]   // all of it: one plain quad
    public void Nothing_or_all_of_a_sweep_is_no_quad_or_one(float amount, int vertices)
    {
        var w = Filled(Scene.Solid(Color32.White), FillDirection.Radial360, 0, true, amount);

        Assert.Equal(vertices, w.geometry.verts.Count);
    }

    [Theory]
    [InlineData(true, 0.5f)]      // from the bottom clockwise: the left half
    [InlineData(false, 0.5f)]     // counter-clockwise: the right half
    [InlineData(true, 0.375f)]    // 135 degrees: the cut runs through the top-left quarter
    [InlineData(false, 0.625f)]   // 225 degrees: through the top-left quarter from the other side
    public void A_whole_turn_draws_its_swept_part_with_that_part_of_the_texture(bool clockwise, float amount)
    {
        Color32[] quarters = [Green, Blue, new(255, 0, 0, 255), new(255, 255, 0, 255)];   // bottom row first
        var texture = new Texture2D(2, 2);
        texture.SetPixels(quarters);
        texture.Apply();
        Filled(texture, FillDirection.Radial360, 0, clockwise, amount, 40, 40);
        float swept = amount * 360;
        var down = new Vector2(0, -1);
        var end = new Vector2(MathF.Cos((-90 + (clockwise ? -swept : swept)) * MathF.PI / 180), MathF.Sin((-90 + (clockwise ? -swept : swept)) * MathF.PI / 180));

        var (width, _, pixels) = _host.Renderer.ReadScreenPixels();
        int shown = 0;
        for (int y = 60; y < 100; y++)
        {
            for (int x = 80; x < 120; x++)
            {
                var p = new Vector2(x + 0.5f - 100, y + 0.5f - 80);
                // Pixels on a cut line may go either way.
                if (MathF.Abs(Cross(down, p)) < 1 || MathF.Abs(Cross(end, p)) < 1)
                    continue;
                float angle = MathF.Atan2(p.Y, p.X) * 180 / MathF.PI;
                float turned = ((clockwise ? -90 - angle : angle + 90) % 360 + 360) % 360;
                var expected = turned < swept ? quarters[(y >= 80 ? 2 : 0) + (x >= 100 ? 1 : 0)] : Color32.Black;
                Assert.True(expected == pixels[y * width + x], $"pixel ({x}, {y}) is {pixels[y * width + x]}, not {expected}");
                if (expected != Color32.Black)
                    shown++;
            }
        }
        Assert.InRange(shown, 40 * 40 * amount * 0.8f, 40 * 40 * amount);   // less the pixels on the cut lines
        Assert.Equal(Color32.Black, pixels[59 * width + 90]);
        Assert.Equal(Color32.Black, pixels[100 * width + 90]);
    }

    [Fact]
    public void A_sprite_sweeps_its_atlas_sprite_and_keeps_the_axis_fills()
    {
        var atlas = new SceneObject("atlas").AddComponent<SpriteAtlas>();
        atlas.texture = Scene.Solid(Color32.White, 8);
        atlas.spriteList.Add(new AtlasSprite { name = "s", x = 0, y = 0, width = 8, height = 8 });
        var go = new SceneObject("sprite");
        go.Transform.SetParent(_panel.Transform, false);
        var s = go.AddComponent<SpriteWidget>();
        (s.atlas, s.spriteName, s.type) = (atlas, "s", SpriteDrawType.Filled);
        s.SetDimensions(40, 40);
        (s.fillDirection, s.fillOrigin, s.fillAmount) = (FillDirection.Radial90, 0, 0.5f);
        _host.Step();
        float Area() => Triangles(s).Sum(t => MathF.Abs(Cross(t.B - t.A, t.C - t.A)) / 2);

        Assert.Equal(0.5f, Area(), 3);

        s.fillOrigin = 5;                 // 0..3: 5 is corner 1
        Assert.Equal(1, s.fillOrigin);
        s.fillDirection = FillDirection.Horizontal;
        s.fillAmount = 0.25f;
        _host.Step();
        Assert.Equal(4, s.geometry.verts.Count);
        Assert.Equal(0.25f, Area(), 3);
    }
}
