/*
 * Runs the atlas maker on small generated textures and reads the resulting atlas back pixel by
 * pixel. The maker's settings are static, so they are reset both before and after each test, and a
 * test changes only those it is about. Most tests go through AddOrUpdate, which packs the whole
 * atlas again for each texture, while others call the single stages: creating entries, extracting,
 * packing and updating. Textures count rows from the bottom but sprites count them from the top,
 * and PixelAt converts between the two.
 */
using Glix.Engine;
using Glix.Toolkit;
using UiExt.ImageText;

namespace Glix.Framework.Tests.UI;

/// <summary>The run-time atlas maker: trimming, packing order and padding, replacing, emptying, pixel orientation and a pack that does not fit.</summary>
public sealed class AtlasMakerTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);

    /// <summary>
    /// Created by the field initializer, and so before the constructor body makes the atlas object.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly SpriteAtlas _atlas;

    public AtlasMakerTests()
    {
        UiAtlasMaker.ResetSettings();
        _atlas = new SceneObject("atlas").AddComponent<SpriteAtlas>();
    }

    public void Dispose()
    {
        UiAtlasMaker.ResetSettings();
        _host.Dispose();
    }

    /// <summary>
    /// Opaque colours leave nothing to trim, so the packed sprite keeps the given size; the name
    /// becomes the sprite's name.
    /// </summary>
    private static Texture2D Solid(string name, int width, int height, Color32 color)
    {
        var t = new Texture2D(width, height) { Name = name };
        var pixels = new Color32[width * height];
        Array.Fill(pixels, color);
        t.SetPixels(pixels);
        return t;
    }

    // A texture whose visible pixels fill the box from (x, y), rows counted from the bottom.
    private static Texture2D Boxed(int size, int x, int y, int w, int h)
    {
        // A new texture is fully transparent, so only the pixels set below count as visible.
        var t = new Texture2D(size, size) { Name = "boxed" };
        for (int row = y; row < y + h; row++)
            for (int col = x; col < x + w; col++)
                t.SetPixel(col, row, Red);
        return t;
    }

    /// <summary>
    /// The right and top paddings are what the box leaves over: in the first row 32 - 4 - 24 = 4
    /// and 32 - 2 - 28 = 2.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 24, 28, 4, 2, 4, 2)]   // columns 4..27, rows 2..29 of 32
    [InlineData(0, 0, 32, 32, 0, 0, 0, 0)]   // nothing to trim: the texture itself
    [InlineData(31, 0, 1, 1, 31, 0, 0, 31)]  // one pixel in the bottom-right corner
    public void Trimming_cuts_the_transparent_border_into_paddings(int x, int y, int w, int h, int left, int bottom, int right, int top)
    {
        var source = Boxed(32, x, y, w, h);

        var entry = Assert.Single(UiAtlasMaker.CreateSprites([source]));

        Assert.Equal((w, h), (entry.tex!.Width, entry.tex.Height));
        Assert.Equal((left, bottom, right, top), (entry.paddingLeft, entry.paddingBottom, entry.paddingRight, entry.paddingTop));
        // An entry has a texture of its own only when something was cut off; otherwise it uses the
        // source, which must not be released as temporary.
        Assert.Equal(w < 32 || h < 32, entry.temporaryTexture);
        // The box's corner has moved to the origin, so the trimmed copy starts with a visible
        // pixel.
        Assert.Equal(Red, entry.tex.GetPixel(0, 0));
    }

    [Fact]
    public void A_fully_transparent_texture_adds_nothing_when_trimming()
    {
        Assert.Empty(UiAtlasMaker.CreateSprites([new Texture2D(8, 8) { Name = "clear" }]));

        // The same through the whole path: with no entry to pack, the atlas gets neither a sprite
        // nor a texture.
        UiAtlasMaker.AddOrUpdate(_atlas, new Texture2D(8, 8) { Name = "clear" });

        Assert.Empty(_atlas.spriteList);
        Assert.Null(_atlas.texture);
    }

    [Fact]
    public void Premultiplying_scales_colours_by_alpha_in_the_copy_and_leaves_the_source()
    {
        // With trimming off, premultiplying is the only reason left for making a copy.
        UiAtlasMaker.atlasTrimming = false;
        UiAtlasMaker.atlasPMA = true;
        var source = Solid("half", 2, 2, new Color32(200, 100, 50, 128));

        var entry = Assert.Single(UiAtlasMaker.CreateSprites([source]));

        Assert.True(entry.temporaryTexture);
        // Each channel is scaled by 128/255: 200 gives 100.4, 100 gives 50.2 and 50 gives 25.1,
        // stored as 100, 50 and 25. Alpha itself is unchanged.
        Assert.Equal(new Color32(100, 50, 25, 128), entry.tex!.GetPixel(1, 1));
        Assert.Equal(new Color32(200, 100, 50, 128), source.GetPixel(1, 1));
    }

    [Fact]
    public void Entries_are_packed_largest_area_first_and_equal_areas_keep_their_order()
    {
        var entries = UiAtlasMaker.CreateSprites([Solid("a", 10, 10, Red), Solid("big", 20, 20, Blue), Solid("c", 10, 10, Green)]);

        // Packing sorts the given list in place, which is why the order can be read from the same
        // list afterwards.
        Assert.True(UiAtlasMaker.PackTextures(new Texture2D(1, 1), entries));

        Assert.Equal(["big", "a", "c"], entries.Select(e => e.name));
        // The sizes follow their names through the sort: 20 x 20 = 400 first, then the two of 10 x
        // 10 in the order they were given.
        Assert.Equal([400, 100, 100], entries.Select(e => e.width * e.height));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(2, true)]   // the engine's packing keeps the padding too
    public void Packed_sprites_keep_the_padding_between_them_and_hold_their_own_pixels(int padding, bool engine)
    {
        UiAtlasMaker.atlasPadding = padding;
        UiAtlasMaker.enginePacking = engine;
        Color32[] colors = [Red, Blue, Green, Red, Blue];

        // Each addition packs the earlier sprites again, so by the end s0 has been cut out and
        // placed anew several times. The widths run from 6 to 10.
        for (int i = 0; i < colors.Length; i++)
            UiAtlasMaker.AddOrUpdate(_atlas, Solid("s" + i, 6 + i, 5, colors[i]));

        var tex = _atlas.texture!;
        var sprites = _atlas.spriteList;
        Assert.Equal(["s0", "s1", "s2", "s3", "s4"], sprites.Select(s => s.name));
        foreach (var a in sprites)
        {
            // The digit after the "s" is the index into colors, so a sprite holding another one's
            // pixels is noticed.
            Assert.Equal(colors[int.Parse(a.name[1..], System.Globalization.CultureInfo.InvariantCulture)], PixelAt(tex, a, 0, 0));
            foreach (var b in sprites.Where(b => b != a))
            {
                // A gap on one axis is enough. With padding 2, a sprite at x = 0 that is 6 wide
                // needs its neighbour to start at 8 or later, unless the two are apart vertically.
                bool apartX = a.x + a.width + padding <= b.x || b.x + b.width + padding <= a.x;
                bool apartY = a.y + a.height + padding <= b.y || b.y + b.height + padding <= a.y;
                Assert.True(apartX || apartY, $"{a.name} and {b.name} are closer than {padding} pixels");
            }
        }
    }

    // A pixel of a sprite counted from its top-left corner (sprites count rows from the texture's top).
    private static Color32 PixelAt(Texture2D tex, AtlasSprite s, int column, int rowFromTop) =>
        tex.GetPixel(s.x + column, tex.Height - 1 - (s.y + rowFromTop));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_top_row_stays_on_top_through_repacks_and_extraction(bool engine)
    {
        UiAtlasMaker.enginePacking = engine;
        // Three different rows make a vertical flip visible, which a solid texture would hide.
        var striped = new Texture2D(4, 3) { Name = "striped" };
        for (int x = 0; x < 4; x++)
        {
            striped.SetPixel(x, 2, Red);   // top row
            striped.SetPixel(x, 1, Green);
            striped.SetPixel(x, 0, Blue);  // bottom row
        }
        UiAtlasMaker.AddOrUpdate(_atlas, striped);
        // Two more additions: the striped sprite is cut out of the atlas and packed again each time.
        UiAtlasMaker.AddOrUpdate(_atlas, Solid("big", 16, 16, Green));
        UiAtlasMaker.AddOrUpdate(_atlas, Solid("other", 5, 7, Blue));

        var sprite = _atlas.GetSprite("striped")!;
        Assert.Equal((4, 3), (sprite.width, sprite.height));
        Assert.Equal([Red, Green, Blue], Enumerable.Range(0, 3).Select(r => PixelAt(_atlas.texture!, sprite, 3, r)));
        // The sprite's texture coordinates show the same rows.
        var uv = sprite.UvRect(_atlas.texture!.Width, _atlas.texture.Height);
        // YMax is the upper edge just past the sprite, so one is subtracted to land in its top
        // row.
        Assert.Equal(Red, _atlas.texture.GetPixel((int)(uv.XMin * _atlas.texture.Width), (int)(uv.YMax * _atlas.texture.Height) - 1));
        var cut = UiAtlasMaker.ExtractSprite(_atlas, "striped")!;
        // The cut-out is a plain texture with rows from the bottom, so the row r from the top is 2
        // - r in this sprite of height 3.
        Assert.Equal([Red, Green, Blue], Enumerable.Range(0, 3).Select(r => cut.tex!.GetPixel(0, 2 - r)));
    }

    [Fact]
    public void Adding_a_texture_of_a_sprite_name_replaces_its_pixels_and_keeps_its_borders()
    {
        UiAtlasMaker.AddOrUpdate(_atlas, Solid("frame", 8, 8, Red));
        UiAtlasMaker.AddOrUpdate(_atlas, Solid("other", 4, 4, Green));
        var frame = _atlas.GetSprite("frame")!;
        (frame.borderLeft, frame.borderRight, frame.borderTop, frame.borderBottom) = (1, 2, 3, 4);

        UiAtlasMaker.AddOrUpdate(_atlas, Solid("frame", 10, 6, Blue));

        Assert.Equal(["frame", "other"], _atlas.spriteList.Select(s => s.name));
        // Fetched again, so the checks look at the sprite the atlas holds after the pack.
        frame = _atlas.GetSprite("frame")!;
        Assert.Equal((10, 6), (frame.width, frame.height));
        Assert.Equal((1, 2, 3, 4), (frame.borderLeft, frame.borderRight, frame.borderTop, frame.borderBottom));
        Assert.Equal(Blue, PixelAt(_atlas.texture!, frame, 5, 3));
        // The neighbour was repacked around the new size and must still show its own pixels.
        Assert.Equal(Green, PixelAt(_atlas.texture!, _atlas.GetSprite("other")!, 2, 2));
    }

    [Fact]
    public void An_empty_list_leaves_the_atlas_without_texture_and_sprites()
    {
        UiAtlasMaker.AddOrUpdate(_atlas, Solid("a", 4, 4, Red));
        var old = _atlas.texture!;

        UiAtlasMaker.UpdateAtlas(_atlas, []);
        // The old texture's destruction is checked only after a frame has run.
        _host.Step();

        Assert.Null(_atlas.texture);
        Assert.Empty(_atlas.spriteList);
        Assert.True(old.IsDestroyed);
        // The material itself stays with the atlas but must no longer point to the destroyed
        // texture.
        Assert.Null(_atlas.material!.MainTexture);
    }

    [Theory]
    [InlineData(false, Shader.TransparentColoredName)]
    [InlineData(true, Shader.PremultipliedColoredName)]
    public void The_first_pack_gives_the_atlas_a_material_of_the_premultiplied_or_plain_shader_that_later_packs_keep(bool pma, string shader)
    {
        UiAtlasMaker.atlasPMA = pma;
        UiAtlasMaker.AddOrUpdate(_atlas, Solid("a", 4, 4, Red));
        var material = _atlas.material!;

        Assert.Equal(shader, material.Shader!.Name);
        Assert.Same(_atlas.texture, material.MainTexture);

        // The setting read again: a later pack neither replaces the material nor changes its shader.
        UiAtlasMaker.atlasPMA = !pma;
        UiAtlasMaker.AddOrUpdate(_atlas, Solid("b", 4, 4, Blue));
        Assert.Same(material, _atlas.material);
        Assert.Equal(shader, material.Shader!.Name);
        // The kept material has to follow the atlas to its current texture, or it would go on
        // drawing an old one.
        Assert.Same(_atlas.texture, material.MainTexture);
        // Both sprites are present, which proves that the second pack took place and was not
        // simply refused.
        Assert.Equal(2, _atlas.spriteList.Count);
    }

    [Fact]
    public void A_pack_past_the_largest_size_keeps_the_old_texture_and_sprites_and_releases_the_cut_outs()
    {
        // Limits the atlas to 2048, so the texture of width 2049 below is too large by a single
        // pixel.
        UiAtlasMaker.allow4096 = false;
        UiAtlasMaker.AddOrUpdate(_atlas, Solid("a", 4, 4, Red));
        var texture = _atlas.texture!;
        var sprite = _atlas.GetSprite("a")!;
        // Copied as numbers, because the sprite is an object that a pack could change in place.
        var (x, y, w, h) = (sprite.x, sprite.y, sprite.width, sprite.height);
        var entries = UiAtlasMaker.CreateSprites([Solid("wide", 2049, 2, Blue)]);
        // Adds the atlas's present sprites to the list as cut-out textures, so that "a" is packed
        // together with "wide".
        UiAtlasMaker.ExtractSprites(_atlas, entries);
        var cutOut = entries.Single(e => e.name == "a").tex!;

        UiAtlasMaker.UpdateAtlas(_atlas, entries);
        _host.Step();

        Assert.Same(texture, _atlas.texture);
        Assert.False(texture.IsDestroyed);
        Assert.Equal(Red, PixelAt(texture, sprite, 1, 1));
        Assert.Equal(["a"], _atlas.spriteList.Select(s => s.name));
        Assert.Equal((x, y, w, h), (sprite.x, sprite.y, sprite.width, sprite.height));
        // The cut-out was made only for this pack, so it has to be released even though the pack
        // failed.
        Assert.True(cutOut.IsDestroyed);
    }
}
