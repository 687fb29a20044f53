/*
 * Checks text rendering by drawing black text on white and collecting the coordinates of the dark
 * pixels. Text builds the renderer, the inherited Frame draws it, and Dark turns the picture into
 * a list that can be compared with a measured box or with another frame's list. The font tests
 * keep one renderer and swap its font or text between frames, so a difference can only come from
 * what was swapped.
 */
using System.Numerics;

namespace Glix.Engine.Tests.Rendering;

public sealed class TextTests : RenderScene
{
    /// <summary>
    /// With one pixel per unit, a glyph pixel is as large as a screen pixel, so measured sizes can
    /// be compared with pixel coordinates directly.
    /// </summary>
    private TextRenderer Text(string text, float x, float y, TextAnchor anchor)
    {
        MainCamera.BackgroundColor = Color.White;
        var t = new SceneObject("text").AddComponent<TextRenderer>();
        t.Text = text;
        t.PixelSize = 16;
        t.PixelsPerUnit = 1;
        t.Color = Color.Black;
        t.Alignment = anchor;
        t.Transform.Position = new Vector3(x, y, 0);
        return t;
    }

    /// <summary>
    /// Scans row by row from y 0, so equal pictures give equal lists without sorting. Reading red
    /// alone is enough because the text and its background are both grey tones.
    /// </summary>
    private static List<(int X, int Y)> Dark(Color32[] px)
    {
        var list = new List<(int, int)>();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (At(px, x, y).R < 128)
                    list.Add((x, y));
        return list;
    }

    /// <summary>
    /// boxX and boxY give the box's lower-left corner relative to the anchor, in box sizes: -1 for
    /// UpperLeft at y 40 puts the bottom at 40 minus the height. Pixels are tested at their
    /// centres, hence the added 0.5.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 2f, 40f, 0f, -1f)]    // the block hangs below and right of its anchor
    [InlineData(TextAnchor.LowerLeft, 2f, 4f, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 32f, 24f, -0.5f, -0.5f)]
    public void Text_draws_dark_pixels_inside_its_box_and_nowhere_else(TextAnchor anchor, float x, float y, float boxX, float boxY)
    {
        Text("Hg", x, y, anchor);
        var size = Font.Default.Measure("Hg", 16);

        var dark = Dark(Frame());

        float left = x + boxX * size.X, bottom = y + boxY * size.Y;
        Assert.True(dark.Count > 20, $"only {dark.Count} dark pixels");
        Assert.All(dark, p =>
        {
            Assert.InRange(p.X + 0.5f, left, left + size.X);
            Assert.InRange(p.Y + 0.5f, bottom, bottom + size.Y);
        });
    }

    [Fact]
    public void A_second_line_is_the_first_one_again_one_line_height_lower()
    {
        var t = Text("I", 10, 46, TextAnchor.UpperLeft);
        var one = Dark(Frame());
        t.Text = "I\nI";
        var two = Dark(Frame());

        // Baselines are whole pixels: each line's is rounded on its own.
        float a = Font.Default.Ascent(16), line = Font.Default.LineHeight(16);
        // Rounding the line height alone could be a pixel off. For instance, an ascent of 14.8 and
        // a line of 18.6 give 31 - 13 = 18, not 19.
        int shift = (int)(MathF.Round(46 - a) - MathF.Round(46 - a - line));
        var expected = one.Concat(one.Select(p => (p.X, p.Y - shift))).OrderBy(p => p).ToList();
        Assert.Equal(expected, two.OrderBy(p => p).ToList());
    }

    [Fact]
    public void Measuring_grows_with_the_text_and_the_size()
    {
        var font = Font.Default;

        Assert.True(font.Measure("WW", 16).X > font.Measure("W", 16).X);
        Assert.True(font.Measure("W", 32).X > font.Measure("W", 16).X);
        Assert.Equal(2 * font.LineHeight(16), font.Measure("a\nb", 16).Y);
        Assert.Equal(0, font.Measure("", 16).X);
    }

    [Fact]
    public void Text_in_a_font_from_bytes_draws_like_the_default_font()
    {
        var font = Font.FromTtf(File.ReadAllBytes(Font.DefaultFontPath), "copy");
        var a = Text("Ab", 2, 40, TextAnchor.UpperLeft);
        var expected = Dark(Frame());

        a.Font = font;
        var actual = Dark(Frame());

        Assert.Equal(expected, actual);
        Assert.Throws<InvalidDataException>(() => Font.FromTtf(new byte[64], "zeros"));
    }

    /// <summary>
    /// Both fonts come from the same bytes but fill separate atlases. The 1247 characters from 0x21
    /// to 0x4FF force one of them to grow after H was placed, and H must still be found there. The
    /// height check keeps the test from passing without any growth.
    /// </summary>
    [Fact]
    public void Growing_the_atlas_keeps_earlier_glyphs_drawable()
    {
        var fresh = Font.FromTtf(File.ReadAllBytes(Font.DefaultFontPath), "fresh");
        var grown = Font.FromTtf(File.ReadAllBytes(Font.DefaultFontPath), "grown");
        var t = Text("H", 4, 44, TextAnchor.UpperLeft);
        t.PixelSize = 40;
        t.Font = fresh;
        var expected = Dark(Frame());

        t.Font = grown;
        Frame();
        int height = grown.Atlas(40).Texture.Height;
        t.Text = new string(Enumerable.Range(0x21, 0x500 - 0x21).Select(i => (char)i).ToArray());
        Frame();
        Assert.True(grown.Atlas(40).Texture.Height > height, "the atlas did not grow");
        t.Text = "H";

        Assert.Equal(expected, Dark(Frame()));
    }
}
