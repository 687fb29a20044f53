/*
 * Covers PNG encoding and loading, and the rules for reading and writing texture pixels. Encoded
 * files are decoded once by StbImageSharp, so that a mistake shared by the engine's own encoder
 * and loader cannot cancel itself out, and once by the engine for the full round trip. Pattern
 * supplies the picture for both. The other tests pin down failed loads, missing alpha,
 * out-of-range coordinates and float conversion.
 */
using StbImageSharp;

namespace Glix.Engine.Tests.Rendering;

public sealed class TextureTests
{
    /// <summary>
    /// The fixed seed gives the same pixels on each call, so a failure can be repeated. Alpha is
    /// random too, so a lost or premultiplied alpha would show.
    /// </summary>
    private static Color32[] Pattern(int w, int h)
    {
        var pixels = new Color32[w * h];
        var random = new Random(7);
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
        return pixels;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]     // rows shorter than a filter's look-back
    [InlineData(37, 19)]   // odd sizes, every filter gets chosen somewhere
    public void A_png_decodes_to_the_same_pixels_with_the_bottom_row_last(int w, int h)
    {
        var pixels = Pattern(w, h);

        var png = PngCodec.Encode(w, h, pixels);
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((w, h), (image.Width, image.Height));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The decoder starts with the top row, the engine with the bottom one. For 3 by 2,
                // pixel (1, 0) is at ((2 - 1 - 0) * 3 + 1) * 4 = 16.
                int i = ((h - 1 - y) * w + x) * 4;
                Assert.Equal(pixels[y * w + x], new Color32(image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]));
            }
    }

    /// <summary>
    /// At four bytes a pixel the raw picture is 1,048,576 bytes, so the limit cannot be met without
    /// real compression.
    /// </summary>
    [Fact]
    public void A_flat_picture_compresses_to_a_small_file()
    {
        var pixels = new Color32[512 * 512];
        Array.Fill(pixels, new Color32(1, 2, 3, 255));

        Assert.True(PngCodec.Encode(512, 512, pixels).Length < 4096);
    }

    [Fact]
    public void Loading_a_texture_from_its_own_png_gives_back_its_size_and_pixels()
    {
        var source = new Texture2D(5, 3);
        source.SetPixels(Pattern(5, 3));

        var loaded = new Texture2D(1, 1);
        Assert.True(loaded.LoadImage(source.EncodeToPNG()));

        Assert.Equal((5, 3), (loaded.Width, loaded.Height));
        Assert.Equal(source.GetPixels32(), loaded.GetPixels32());
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]   // a PNG signature and nothing after
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void Bytes_that_are_no_picture_leave_the_texture_as_it_was(byte[] data)
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(1, 1, new Color32(9, 9, 9, 9));

        Assert.False(t.LoadImage(data));

        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.Equal(new Color32(9, 9, 9, 9), t.GetPixel(1, 1));
    }

    /// <summary>
    /// Writes once through SetPixel and once through the block overload, since both paths have to
    /// force alpha to 255.
    /// </summary>
    [Fact]
    public void A_texture_without_alpha_stores_every_pixel_opaque()
    {
        var t = new Texture2D(2, 1, TextureFormat.RGB24);
        t.SetPixel(0, 0, new Color32(10, 20, 30, 0));
        t.SetPixels(1, 0, 1, 1, [new Color32(1, 2, 3, 4)]);

        Assert.Equal(new Color32(10, 20, 30, 255), t.GetPixel(0, 0));
        Assert.Equal(new Color32(1, 2, 3, 255), t.GetPixel(1, 0));
    }

    /// <summary>
    /// Reading (9, -3) clamps to (1, 0). The value 7 marks the stray writes: all pixels are
    /// searched for it, because an unchecked x of 2 in row 0 could spill into the next row. A block
    /// that reaches past the edge, here 1 + 2 &gt; 2, throws instead of being cut.
    /// </summary>
    [Fact]
    public void Pixel_access_outside_the_texture_is_clamped_on_read_and_ignored_on_write()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(1, 0, new Color32(5, 5, 5, 5));
        t.SetPixel(2, 0, new Color32(7, 7, 7, 7));
        t.SetPixel(-1, 0, new Color32(7, 7, 7, 7));

        Assert.Equal(new Color32(5, 5, 5, 5), t.GetPixel(9, -3));
        Assert.DoesNotContain(t.GetPixels32(), p => p.R == 7);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixels(1, 1, 2, 1, new Color32[2]));
    }

    /// <summary>
    /// 0.5 * 255 is 127.5 and rounds up to 128. 1.5 gives 382, which would wrap to 126 in a byte if
    /// it were not clamped.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 128)]
    [InlineData(1.5f, 255)]    // clamped, not wrapped
    [InlineData(-1f, 0)]
    public void Float_colours_round_to_bytes_within_range(float value, byte expected)
    {
        Color32 c = new Color(value, value, value, value);

        Assert.Equal(new Color32(expected, expected, expected, expected), c);
    }
}
