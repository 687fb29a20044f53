using System.Numerics;
using System.Text.RegularExpressions;
using Glix.Engine;
using UiExt.ImageText;

namespace Glix.Toolkit.Tests;

/// <summary>
/// A picture provider over an atlas of its own: "&lt;name&gt;" stands for the sprite of that name. It counts how
/// often a text's tags were collected, so a test sees what one layout pass asks.
/// </summary>
internal sealed partial class AnglePictures : ImageProvider
{
    private readonly Dictionary<int, EmojiVO> _tags = [];
    private string? _last;

    public AnglePictures(SpriteAtlas atlas) => Atlas = atlas;

    public SpriteAtlas Atlas { get; }

    public int Collections { get; private set; }

    public override Texture2D? mainTexture => Atlas.texture;

    public override SpriteAtlas? atlas => Atlas;

    public override Dictionary<int, EmojiVO> GetAllEmojis(string? text)
    {
        if (text == _last)
            return _tags;
        _last = text;
        _tags.Clear();
        Collections++;
        foreach (Match m in Tag().Matches(text ?? string.Empty))
            _tags[m.Index] = new EmojiVO { symbol = new FontSymbol { sequence = m.Value, spriteName = m.Groups[1].Value } };
        return _tags;
    }

    public override bool HasEmojis(string? text) => GetAllEmojis(text).Count > 0;

    public override FontSymbol? MatchEmoji(string? text, int offset, int length)
    {
        if (!GetAllEmojis(text).TryGetValue(offset, out var e) || length < e.symbol.sequence.Length)
            return null;
        return e.symbol.Validate(Atlas) ? e.symbol : null;
    }

    [GeneratedRegex("<([a-z]+)>")]
    private static partial Regex Tag();
}

/// <summary>Pictures inside text: the layout's sizes, line heights and quads, and the label's picture widget.</summary>
public sealed class InlinePictureTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions() with { ScreenWidth = 200, ScreenHeight = 120 });
    private readonly SpriteAtlas _atlas;
    private readonly AnglePictures _pictures;

    public InlinePictureTests()
    {
        _atlas = new SceneObject("atlas").AddComponent<SpriteAtlas>();
        _atlas.texture = new Texture2D(64, 64);
        // "tall" is 20 × 30 at the top-left corner of the texture; "pad" is 10 × 10 with trimmed paddings.
        _atlas.spriteList.Add(new AtlasSprite { name = "tall", x = 0, y = 0, width = 20, height = 30 });
        _atlas.spriteList.Add(new AtlasSprite { name = "pad", x = 32, y = 32, width = 10, height = 10, paddingLeft = 2, paddingRight = 4, paddingTop = 3 });
        _atlas.spriteList.Add(new AtlasSprite { name = "small", x = 48, y = 0, width = 8, height = 8 });
        _pictures = new AnglePictures(_atlas);
    }

    public void Dispose() => _host.Dispose();

    private TextLayout Layout(int fontSize, float spacingY = 0) => new()
    {
        font = new FixedFont(),
        fontSize = fontSize,
        spacingY = spacingY,
        hasEmojis = true,
        emojiProvider = _pictures,
    };

    [Theory]
    [InlineData(24, 1.0f, 40)]     // the standard size: the pixel size
    [InlineData(36, 1.5f, 50)]     // half again as large
    [InlineData(30, 1.25f, 45)]
    [InlineData(25, 1.04f, 40.8f)] // 25 / 24 taken to two decimals
    [InlineData(3, 0.12f, 22.4f)]  // 0.125 rounds half to even
    public void Pictures_scale_with_the_font_size_over_24(int fontSize, float scale, float width)
    {
        var layout = Layout(fontSize);

        layout.GetCurrentLineHeightAndEmojiScale("a<tall>b", out _, out float imageScale);

        Assert.Equal(scale, imageScale, 4);
        // Two glyphs of 10 and the picture's 20 pixels at that scale.
        Assert.Equal(width, layout.CalculatePrintedSize("a<tall>b").X, 3);
    }

    [Fact]
    public void With_symbols_off_a_picture_keeps_the_font_scale_and_the_line_height_but_still_takes_its_place()
    {
        var layout = Layout(36);
        layout.symbolsEnabled = false;

        layout.GetCurrentLineHeightAndEmojiScale("a<tall>b", out float lineHeight, out float imageScale);

        Assert.Equal((1f, FixedFont.Line), (imageScale, lineHeight));
        Assert.Equal(new Vector2(40, FixedFont.Line), layout.CalculatePrintedSize("a<tall>b"));
    }

    [Theory]
    [InlineData("a\n<tall>\nb", 0, 90)]    // the 30-pixel picture makes all three lines 30 high
    [InlineData("a\n<tall>\nb", 5, 100)]   // its height plus the spacing, spacing between lines only
    [InlineData("a\n<small>\nb", 0, 60)]   // a picture lower than the line changes nothing
    [InlineData("<small>x<tall>", 0, 20)]  // the first picture by index sets the height, not the tallest
    [InlineData("a\n<none>\nb", 0, 60)]    // a tag without a sprite is plain text
    public void A_taller_picture_makes_every_line_of_its_text_taller(string text, float spacingY, float height)
    {
        var layout = Layout(24, spacingY);

        Assert.Equal(height, layout.CalculatePrintedSize(text).Y, 3);
        layout.regionWidth = 1000;
        layout.WrapText(text, out _);
        Assert.Equal(height, layout.wrappedSize.Y, 3);
    }

    [Theory]
    [InlineData(TextLayout.EmojiAlignment.Top, 0)]
    [InlineData(TextLayout.EmojiAlignment.Center, 3)]
    [InlineData(TextLayout.EmojiAlignment.Bottom, 6)]
    public void Alignment_moves_glyphs_and_pictures_down_by_none_half_or_all_of_the_extra_height(TextLayout.EmojiAlignment alignment, float down)
    {
        // Lines are 30 high for a 24-pixel font: 6 pixels extra.
        var layout = Layout(24);
        layout.emojiAlignment = alignment;
        var glyphs = new WidgetGeometry();
        List<Vector3> verts = [];

        layout.Print("a<tall>\nb", glyphs, null);
        layout.PrintEmojis("a<tall>\nb", verts, [], []);

        // A glyph's box starts 4 below the baseline, which is the ascent (16) below the line's top.
        Assert.Equal(-20 - down, glyphs.verts[0].Y);
        Assert.Equal(-30 - 20 - down, glyphs.verts[4].Y);
        // The picture's lower edge lies where a glyph box of the font size ends.
        Assert.Equal(-24 - down, verts[0].Y);
        Assert.Equal(6 - down, verts[1].Y);
    }

    [Fact]
    public void PrintEmojis_gives_each_picture_a_quad_its_texture_corners_and_white_with_the_tint_alpha()
    {
        var layout = Layout(36);
        layout.tint = new Color32(10, 20, 30, 128);
        var glyphs = new WidgetGeometry();
        List<Vector3> verts = [new(9, 9, 9)];
        List<Vector2> uvs = [];
        List<Color32> cols = [];

        layout.Print("ab<pad>c", glyphs, null);
        layout.PrintEmojis("ab<pad>c", verts, uvs, cols);

        // The text print leaves the tag out: three glyphs only.
        Assert.Equal(12, glyphs.verts.Count);
        // After two glyphs (20), offset by the left padding; everything scaled by 1.5. The top padding moves
        // the picture down, its lower edge 36 below the line's top plus that.
        float x0 = 20 + 2 * 1.5f, x1 = x0 + 15, y0 = -36 - 4.5f, y1 = y0 + 15;
        Assert.Equal([new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0)], verts);
        var uv = _atlas.GetSprite("pad")!.UvRect(64, 64);
        Assert.Equal([new(uv.XMin, uv.YMin), new(uv.XMin, uv.YMax), new(uv.XMax, uv.YMax), new(uv.XMax, uv.YMin)], uvs);
        Assert.Equal(Enumerable.Repeat(new Color32(255, 255, 255, 128), 4), cols);
        // The glyph after the picture moved by its advance: the width and both paddings, scaled.
        Assert.Equal(20 + 16 * 1.5f + 1, glyphs.verts[8].X);
    }

    [Fact]
    public void One_layout_pass_collects_the_tags_of_its_text_once()
    {
        var layout = Layout(24);
        layout.regionWidth = 1000;
        const string text = "a<tall> b<pad> c\nd<small> e<tall>";

        layout.WrapText(text, out var wrapped);
        layout.Print(wrapped, new WidgetGeometry(), null);
        layout.PrintEmojis(wrapped, [], [], []);

        Assert.Equal(text, wrapped);
        Assert.Equal(1, _pictures.Collections);
    }

    private TextLabel Label(string text, bool useImageText = true)
    {
        var panel = Scene.Panel("panel", 0);
        var go = new SceneObject("label");
        go.Transform.SetParent(panel.Transform, false);
        var label = go.AddComponent<TextLabel>();
        label.font = new SceneObject("font").AddComponent<LabelFont>();
        label.fontSize = 24;
        label.overflowMethod = LabelOverflow.ResizeFreely;
        label.useImageText = useImageText;
        label.emojiProvider = _pictures;
        label.text = text;
        return label;
    }

    [Fact]
    public void A_label_with_pictures_draws_them_in_a_child_widget_on_the_provider_texture()
    {
        var label = Label("go <tall> now");
        label.pivot = WidgetPivot.TopLeft;
        _host.Step();

        Assert.True(label.hasEmojis);
        var pictures = label.emojiTexture!;
        Assert.Equal(TextLabel.EmojiWidgetName, pictures.SceneObject.Name);
        Assert.Same(label.Transform, pictures.Transform.Parent);
        Assert.Same(_atlas.texture, pictures.mainTexture);
        Assert.Equal(WidgetPivot.TopLeft, pictures.pivot);
        Assert.False(pictures.fillsOwnGeometry);
        Assert.Equal(4, pictures.geometry.verts.Count);
        // The same quad the label's own print would make, moved to the label's rectangle.
        var own = new WidgetGeometry();
        label.PrintEmojis(own);
        Assert.Equal(own.verts, pictures.geometry.verts);
        // The label's glyphs leave the tag's characters out.
        Assert.Equal(5 * 4, label.geometry.verts.Count);
    }

    [Fact]
    public void Turning_pictures_off_shows_the_tag_as_text_and_hides_the_picture_widget()
    {
        var label = Label("go <tall> now");
        _host.Step();
        int glyphsWithPicture = label.geometry.verts.Count;

        label.useImageText = false;
        _host.Step();

        Assert.False(label.hasEmojis);
        Assert.Null(label.emojiProvider);
        Assert.False(label.emojiTexture!.Enabled);
        // The six characters of the tag now print as glyphs.
        Assert.Equal(glyphsWithPicture + 6 * 4, label.geometry.verts.Count);
    }

    [Fact]
    public void Repacking_the_atlas_lays_a_label_with_pictures_out_again()
    {
        var label = Label("<tall>");
        _host.Step();
        var before = label.emojiTexture!.geometry.uvs.ToArray();

        // The sprite moved in a repacked texture of another size.
        var sprite = _atlas.GetSprite("tall")!;
        (sprite.x, sprite.y) = (40, 20);
        _atlas.texture = new Texture2D(128, 128);
        _host.Step();

        var uv = sprite.UvRect(128, 128);
        Assert.NotEqual(before, label.emojiTexture.geometry.uvs);
        Assert.Equal(new Vector2(uv.XMin, uv.YMin), label.emojiTexture.geometry.uvs[0]);
        Assert.Same(_atlas.texture, label.emojiTexture.mainTexture);
    }

    [Fact]
    public void A_label_without_font_hides_its_pictures_and_shows_them_again_with_one()
    {
        var label = Label("a <tall> b");
        var font = label.font;
        label.font = null;
        _host.Step();
        Assert.False(label.hasEmojis);
        Assert.False(label.emojiTexture!.Enabled);

        // The font comes back: the layout, and the picture widget's refresh with it, happen inside the panel's fill.
        label.font = font;
        label.depth = 5;
        _host.Step();

        var pictures = label.emojiTexture!;
        Assert.True(label.hasEmojis);
        Assert.True(pictures.Enabled);
        Assert.Equal(4, pictures.geometry.verts.Count);
        Assert.Equal(6, pictures.depth);
        Assert.Single(label.panel!.drawCalls, d => ReferenceEquals(d.Texture, _atlas.texture));
    }

    [Fact]
    public void A_label_first_laid_out_inside_the_panel_fill_makes_its_picture_widget_there()
    {
        var label = Label("a <tall> b");
        var font = label.font;
        var bare = new SceneObject("bare");
        bare.Transform.SetParent(label.Transform.Parent, false);
        var late = bare.AddComponent<TextLabel>();
        late.emojiProvider = _pictures;
        late.text = "c <tall>";
        _host.Step();
        Assert.Null(late.emojiTexture);

        late.font = font;
        _host.Step();
        _host.Step();

        Assert.True(late.hasEmojis);
        Assert.Equal(4, late.emojiTexture!.geometry.verts.Count);
        Assert.Contains(late.panel!.drawCalls, d => d.widgets.Contains(late.emojiTexture));
    }

    [Fact]
    public void Disabling_a_label_takes_its_pictures_away_with_its_glyphs()
    {
        var label = Label("a <tall>");
        _host.Step();

        label.Enabled = false;
        _host.Step();
        Assert.False(label.emojiTexture!.Enabled);
        Assert.DoesNotContain(label.Transform.Parent!.SceneObject.GetComponent<WidgetPanel>()!.drawCalls, d => d.widgets.Contains(label.emojiTexture));

        label.Enabled = true;
        _host.Step();
        Assert.True(label.emojiTexture.Enabled);
        Assert.Equal(4, label.emojiTexture.geometry.verts.Count);
    }
}
