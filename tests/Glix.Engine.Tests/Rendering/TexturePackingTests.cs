/*
 * Packs small single-shade textures into an atlas and checks the returned rectangles against the
 * atlas pixels. The rectangles come back in input order as fractions of the atlas, so Pixels
 * converts them with the atlas's size after packing. One test covers placement and padding, the
 * other covers inputs that cannot be placed.
 */
namespace Glix.Engine.Tests.Rendering;

/// <summary>Packing several textures into one: rectangles, pixels, padding, the largest size and missing inputs.</summary>
public sealed class TexturePackingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own host
    /// and disposes of it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Texture2D Solid(int width, int height, byte shade)
    {
        var t = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        Array.Fill(pixels, new Color32(shade, 0, 0, 255));
        t.SetPixels(pixels);
        return t;
    }

    /// <summary>
    /// Rounds instead of truncating, because a fraction times the size may land just under the
    /// whole number and lose a pixel.
    /// </summary>
    private static PixelRect Pixels(Rect r, Texture2D atlas) =>
        new((int)MathF.Round(r.XMin * atlas.Width), (int)MathF.Round(r.YMin * atlas.Height),
            (int)MathF.Round(r.Width * atlas.Width), (int)MathF.Round(r.Height * atlas.Height));

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Every_texture_gets_its_own_padded_rectangle_holding_its_pixels(int padding)
    {
        Texture2D[] textures = [Solid(10, 6, 10), Solid(3, 12, 20), Solid(7, 7, 30), Solid(1, 1, 40)];
        var atlas = new Texture2D(1, 1);

        var rects = TexturePacking.PackTextures(atlas, textures, padding, 64);

        var placed = rects.Select(r => Pixels(r, atlas)).ToArray();
        for (int i = 0; i < textures.Length; i++)
        {
            Assert.Equal((textures[i].Width, textures[i].Height), (placed[i].Width, placed[i].Height));
            Assert.Equal(textures[i].GetPixel(0, 0), atlas.GetPixel(placed[i].X, placed[i].Y));
            Assert.Equal(textures[i].GetPixel(0, 0), atlas.GetPixel(placed[i].XMax - 1, placed[i].YMax - 1));
            for (int j = i + 1; j < textures.Length; j++)
            {
                var (a, b) = (placed[i], placed[j]);
                // One separated axis is enough. With padding 2, a rectangle ending at 10 allows
                // the next to start at 12 but not at 11.
                bool apart = a.XMax + padding <= b.X || b.XMax + padding <= a.X || a.YMax + padding <= b.Y || b.YMax + padding <= a.Y;
                Assert.True(apart, $"textures {i} and {j} are closer than {padding} pixels");
            }
        }
        Assert.True(atlas.Width <= 64 && atlas.Height <= 64);
    }

    /// <summary>
    /// Skipped inputs keep their place in the result, so indices still match. Two 20-pixel squares
    /// need 40 pixels along one axis, more than the 32 allowed, so the earlier one wins.
    /// </summary>
    [Fact]
    public void What_does_not_fit_the_largest_size_is_left_out_with_an_empty_rectangle()
    {
        var atlas = new Texture2D(1, 1);

        var rects = TexturePacking.PackTextures(atlas, [Solid(20, 20, 1), Solid(40, 8, 2), null, Solid(20, 20, 3)], 0, 32);

        Assert.Equal((32, 32), (atlas.Width, atlas.Height));
        Assert.Equal(20, Pixels(rects[0], atlas).Width);
        Assert.True(Pixels(rects[1], atlas).IsEmpty);   // wider than the largest size
        Assert.True(Pixels(rects[2], atlas).IsEmpty);   // no texture
        Assert.True(Pixels(rects[3], atlas).IsEmpty);   // no room left beside the first
    }
}
