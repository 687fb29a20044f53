using System.Numerics;

namespace Glix.Engine.Tests.Rendering;

/// <summary>The software back-end's triangles: coverage, shared edges and per-corner texture coordinates.</summary>
public sealed class TriangleTests
{
    private static readonly Color32 HalfWhite = new(255, 255, 255, 128);

    private static Color32[] Draw(int w, int h, Action<NullRenderBackend> draw)
    {
        using var backend = new NullRenderBackend(w, h);
        backend.BeginFrame();
        backend.BeginTarget(0, new PixelRect(0, 0, w, h), Color32.Black);
        draw(backend);
        backend.EndTarget();
        backend.EndFrame();
        return backend.ReadScreenPixels().Pixels;
    }

    private static Triangle Plain(Vector2 a, Vector2 b, Vector2 c) => new(a, b, c, Vector2.Zero, Vector2.Zero, Vector2.Zero);

    [Theory]
    [InlineData(0f, 0f, 10f, 8f)]          // on pixel edges
    [InlineData(0.5f, 0.5f, 9.5f, 7.5f)]   // through pixel centres: the shared diagonal and the borders are hit exactly
    [InlineData(1.3f, 0.7f, 8.9f, 6.2f)]
    public void Two_halves_of_a_rectangle_blend_every_pixel_exactly_once(float x0, float y0, float x1, float y1)
    {
        var bl = new Vector2(x0, y0);
        var br = new Vector2(x1, y0);
        var tr = new Vector2(x1, y1);
        var tl = new Vector2(x0, y1);

        var halves = Draw(12, 10, b =>
        {
            b.DrawTriangle(0, Plain(bl, br, tr), HalfWhite, null);
            b.DrawTriangle(0, Plain(bl, tl, tr), HalfWhite, null);   // the other winding
        });
        var whole = Draw(12, 10, b => b.DrawQuad(0, new Quad(bl, br, tr, tl), new Rect(0, 0, 1, 1), HalfWhite, null));

        Assert.Equal(whole, halves);
        Assert.Contains(whole, p => p.R == 128);
    }

    [Fact]
    public void Texture_coordinates_are_interpolated_from_the_corners_and_the_clip_holds()
    {
        using var backend = new NullRenderBackend(8, 8);
        int texture = backend.CreateTexture(2, 1);
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        backend.UpdateTexture(texture, 2, 1, [red, blue]);
        backend.BeginFrame();
        backend.BeginTarget(0, new PixelRect(0, 0, 8, 8), Color32.Black);
        // The left half of the texture on the lower-left triangle, mirrored: u runs from 0.5 at x 0 to 0 at x 8.
        backend.DrawTriangle(texture, new Triangle(new(0, 0), new(8, 0), new(0, 8), new(0.5f, 0), new(0, 0), new(0.5f, 0)), Color32.White, null);
        // Clipped to the top row: only its pixels change.
        backend.DrawTriangle(0, Plain(new(0, 0), new(16, 0), new(0, 16)), Color32.White, new PixelRect(0, 7, 8, 1));
        backend.EndTarget();
        backend.EndFrame();
        var px = backend.ReadScreenPixels().Pixels;

        Assert.Equal(red, px[0 * 8 + 1]);
        Assert.Equal(red, px[3 * 8 + 2]);
        Assert.Equal(Color32.Black, px[6 * 8 + 6]);   // outside the triangle
        Assert.Equal(Color32.White, px[7 * 8 + 5]);
        Assert.Equal(Color32.Black, px[6 * 8 + 4]);   // below the clip, outside the first
        Assert.Equal(2, backend.DrawCalls);
    }

    [Fact]
    public void A_flat_or_off_screen_triangle_draws_nothing()
    {
        var px = Draw(6, 6, b =>
        {
            b.DrawTriangle(0, Plain(new(0, 0), new(3, 3), new(6, 6)), Color32.White, null);
            b.DrawTriangle(0, Plain(new(-20, -20), new(-10, -20), new(-10, -10)), Color32.White, null);
        });

        Assert.All(px, p => Assert.Equal(Color32.Black, p));
    }
}
