/*
 * Follows picture tags such as {#i=red} from a PNG on disk through the provider's matching and its
 * packed atlas to the quads a label draws. The constructor writes the pictures into the game's
 * project folder and creates one font and one panel; Label then builds a label whose text makes
 * the provider match and pack. The provider, the atlas settings and GameConfig are static and
 * outlive a test, so they are reset both before and after each one. Tests compare sprite names,
 * vertex counts, atlas pixels or counters, four vertices standing for one picture.
 */
using System.Numerics;
using Glix.Engine;
using Glix.Tests.Shared;
using Glix.Toolkit;
using UiExt.ImageText;

namespace Glix.Framework.Tests.UI;

/// <summary>
/// Pictures inside label text through the shared provider: PNG files under the editor-mode project's
/// "k9/Icon_image/", labels under the UI root, the atlas they are packed into and the pixels they draw.
/// </summary>
public sealed class ImageTextTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    private readonly UIGame _game = new(screenWidth: 400, screenHeight: 300);
    private readonly LabelFont _font;
    private readonly WidgetPanel _panel;

    public ImageTextTests()
    {
        // An earlier test in the same process may have left matches, an atlas or settings behind,
        // so they go before the first label can reach them.
        CommonImageProvider.Reset();
        UiAtlasMaker.ResetSettings();
        GameConfig.OpenImageFunction = true;
        Picture("red", 20, 20, Red);
        Picture("blue", 10, 30, Blue);
        Picture("Star_2", 12, 12, Red);
        Picture("ré", 4, 4, Red);
        // Files whose names no tag may hold: only the tag's pattern keeps them out.
        Picture("re-d", 4, 4, Red);
        Picture("re d", 4, 4, Red);
        _font = new SceneObject("font").AddComponent<LabelFont>();
        var go = new SceneObject("panel");
        go.Transform.SetParent(_game.Gui, false);
        _panel = go.AddComponent<WidgetPanel>();
    }

    /// <summary>
    /// The static switches return to the values other tests start from, since single tests change
    /// showLog and OpenImageFunction. The provider is reset while the game it worked in still
    /// exists.
    /// </summary>
    public void Dispose()
    {
        CommonImageProvider.showLog = false;
        CommonImageProvider.Reset();
        UiAtlasMaker.ResetSettings();
        GameConfig.OpenImageFunction = true;
        _game.Dispose();
    }

    /// <summary>
    /// Read from the static instance at each use and not kept in a field, so no test holds on to an
    /// instance from before a reset.
    /// </summary>
    private static CommonImageProvider Provider => CommonImageProvider.instance;

    /// <summary>
    /// Must run before a label asks for the name, because the picture is looked up on disk. An
    /// existing file of the same name is overwritten.
    /// </summary>
    private void Picture(string name, int width, int height, Color32 color)
    {
        var t = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        Array.Fill(pixels, color);
        t.SetPixels(pixels);
        string path = Path.Combine(_game.ProjectRoot, "k9", "Icon_image", name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, t.EncodeToPNG());
    }

    private TextLabel Label(string text, int fontSize = 24, bool useImageText = true)
    {
        var go = new SceneObject("label");
        go.Transform.SetParent(_panel.Transform, false);
        var label = go.AddComponent<TextLabel>();
        label.font = _font;
        label.fontSize = fontSize;
        label.overflowMethod = LabelOverflow.ResizeFreely;
        label.useImageText = useImageText;
        // The text is set last, so the font, size and picture switch already apply when the tags
        // are processed. Free resizing lets the printed size follow the text instead of a fixed
        // box.
        label.text = text;
        return label;
    }

    [Theory]
    [InlineData("a{#i=red}b", true, true)]
    [InlineData("a{#i=Star_2}b", true, true)]     // capitals, digits and the underscore
    [InlineData("a{#i=}b", true, false)]          // an empty name
    [InlineData("a{#i=re-d}b", true, false)]      // a hyphen
    [InlineData("a{#i=re d}b", true, false)]      // a blank
    [InlineData("a{#i=ré}b", true, true)]         // a letter outside ASCII is a word character too
    [InlineData("a{#i=missing}b", true, false)]   // no such picture
    [InlineData("a{#i=red}b", false, false)]      // pictures off for the label
    [InlineData("a{#i=red}b", true, false, false)] // pictures off for the whole game
    public void Only_tags_of_word_characters_with_a_picture_become_pictures(string text, bool useImageText, bool picture, bool openImageFunction = true)
    {
        GameConfig.OpenImageFunction = openImageFunction;
        var label = Label(text, useImageText: useImageText);
        // A twin with pictures switched off gives the width of the tag printed as plain
        // characters, whatever the font measures, so no width is written into the test.
        var plain = Label(text, useImageText: false);
        _game.Host.Step();

        Assert.Equal(picture, label.hasEmojis);
        Assert.Equal(picture, label.emojiTexture is { Enabled: true } w && w.geometry.verts.Count == 4);
        // A tag that is no picture prints as the text it is, as wide as the same characters.
        if (!picture)
            Assert.Equal(plain.printedSize.X, label.printedSize.X);
    }

    [Theory]
    [InlineData(36, 30, 30)]   // 1.5 times the pixel size
    [InlineData(24, 20, 20)]   // the pixel size
    public void Pictures_draw_at_the_font_size_over_24_times_their_pixels(int fontSize, float width, float height)
    {
        // The 20 pixel picture at size 36 is 20 * 36 / 24 = 30 units wide. Vertices 0 and 2 are
        // opposite corners of the quad, so their difference gives both sides.
        var label = Label("x{#i=red}", fontSize);
        _game.Host.Step();

        var v = label.emojiTexture!.geometry.verts;
        Assert.Equal(width, v[2].X - v[0].X, 3);
        Assert.Equal(height, v[2].Y - v[0].Y, 3);
    }

    [Fact]
    public void The_tags_of_one_text_are_matched_once_however_often_the_layout_asks()
    {
        // The counter keeps running on the shared provider, so only its difference belongs to this
        // test.
        int before = Provider.MatchRuns;

        var label = Label("{#i=red} and {#i=blue}\nthen {#i=red} again");
        _game.Host.Step(3);

        Assert.Equal(1, Provider.MatchRuns - before);
        // The keys are the character positions where the tags begin: 8 characters of the first tag
        // and 5 of " and " lead to 13, then 9 for the second tag, the line break and "then " lead
        // to 28.
        Assert.Equal([0, 13, 28], Provider.mEmojis.Keys.Order());
        Assert.Equal(12, label.emojiTexture!.geometry.verts.Count);
    }

    [Fact]
    public void Two_labels_with_different_texts_alternating_keep_both_sprites_and_their_own_pixels()
    {
        var first = Label("{#i=red}");
        var second = Label("{#i=blue}");
        first.Transform.LocalPosition = new Vector3(-100, 0, 0);
        second.Transform.LocalPosition = new Vector3(100, 0, 0);
        _game.Host.Step();
        int runs = Provider.MatchRuns;

        for (int i = 0; i < 3; i++)
        {
            first.ProcessText();
            second.ProcessText();
        }
        // The provider keeps the matches of one text at a time, so three rounds over two texts
        // cost 3 * 2 = 6 runs. The difference is taken before the next frame, which might add runs
        // of its own.
        int switches = Provider.MatchRuns - runs;
        _game.Host.Step();

        // Each switch of text matched again, and none packed anything away.
        Assert.Equal(6, switches);
        // Sprites are listed by name and not in the order they were packed: red came first, yet
        // blue leads.
        Assert.Equal(["blue", "red"], Provider.mAtlas!.spriteList.Select(s => s.name));
        Assert.Equal(Red, AtlasPixelUnder(first));
        Assert.Equal(Blue, AtlasPixelUnder(second));
    }

    // The atlas pixel at the middle of a label's first picture quad.
    private static Color32 AtlasPixelUnder(TextLabel label)
    {
        var uvs = label.emojiTexture!.geometry.uvs;
        var tex = Provider.mainTexture!;
        // Corners 0 and 2 are diagonal, so their mean is the middle of the sprite, away from edges
        // where a neighbour or padding could be read.
        var mid = (uvs[0] + uvs[2]) / 2;
        return tex.GetPixel((int)(mid.X * tex.Width), (int)(mid.Y * tex.Height));
    }

    [Fact]
    public void A_picture_shows_in_the_frame_and_goes_when_pictures_are_turned_off()
    {
        var label = Label("{#i=red}", 48);
        _game.Host.Step(2);
        // Counted before the switch is turned off, because both counts read the current screen.
        int shown = RedPixels();

        label.useImageText = false;
        _game.Host.Step(2);

        Assert.True(shown > 0, "no picture pixels on the screen");
        Assert.Equal(0, RedPixels());
    }

    private int RedPixels()
    {
        var (_, _, pixels) = _game.Host.Renderer.ReadScreenPixels();
        // The limits leave room for filtering and blending at the picture's edges, so nearly pure
        // red still counts while white text does not.
        return pixels.Count(p => p.R > 200 && p.G < 50 && p.B < 50);
    }

    [Fact]
    public void A_destroyed_atlas_carrier_is_made_again_and_starts_empty()
    {
        Label("{#i=red}");
        // Keeps the old carrier at hand, both to destroy it and to show later that the provider
        // made a different one.
        var carrier = Provider.mAtlasObject!;

        EngineObject.Destroy(carrier);
        _game.Host.Step();
        var label = Label("{#i=blue}");

        Assert.True(carrier.IsDestroyed);
        Assert.NotSame(carrier, Provider.mAtlasObject);
        Assert.True(Provider.mAtlasObject!.Hidden);
        // Only blue is listed although the first label still asks for red: the new atlas takes
        // nothing over, and a picture returns when a text needing it is processed.
        Assert.Equal(["blue"], Provider.mAtlas!.spriteList.Select(s => s.name));
        Assert.True(label.hasEmojis);
    }

    [Fact]
    public void Past_50_sprites_the_atlas_starts_over_with_the_pictures_of_the_text_at_hand()
    {
        var names = Enumerable.Range(0, 51).Select(i => "p" + i).ToArray();
        foreach (var n in names)
            Picture(n, 2, 2, Blue);
        Label(string.Concat(names.Select(n => "{#i=" + n + "}")));
        // One text may go past 50, and all 51 sprites stay. The limit acts when a later text
        // brings a picture that is not yet packed, here red.
        Assert.Equal(51, Provider.mAtlas!.spriteList.Count);

        var label = Label("{#i=red}{#i=p3}");

        // The picture p3 was already in the full atlas and is packed again, because starting over
        // drops everything the current text does not use.
        Assert.Equal(["p3", "red"], Provider.mAtlas.spriteList.Select(s => s.name));
        Assert.Equal(8, label.emojiTexture!.geometry.verts.Count);
    }

    [Fact]
    public void Lua_reaches_the_shared_provider_and_both_forms_of_ExtractSprite()
    {
        Label("{#i=red}");
        // Set after the label exists, since it is the label's text that causes the atlas to be
        // created.
        _game.Lua.Set("atlas", Provider.mAtlas);

        var values = _game.Lua.DoString("""
            local provider = UiExt.ImageText.CommonImageProvider.instance
            local maker = UiExt.ImageText.UiAtlasMaker
            local byName = maker.ExtractSprite(atlas, 'red')
            local byData = maker.ExtractSprite(atlas:GetSprite('red'), atlas.texture)
            return provider:HasEmojis('{#i=red}'), provider:HasEmojis('{#i=nothing}'), byName.width, byData.tex.Height, maker.ExtractSprite(atlas, 'none') == nil
            """, "chunk")!;

        // Lua numbers may arrive as double or long, so both are brought to long before comparing;
        // booleans pass through unchanged.
        Assert.Equal([true, false, 20L, 20L, true], values.Select(v => v is double d ? (long)d : v is long l ? l : v));
    }

    [Fact]
    public void The_demo_icons_become_pictures_inside_label_text()
    {
        var icons = Directory.GetFiles(Path.Combine(RepoPaths.DemoProject, "k9", CommonImageProvider.k9IamgePath), "*" + CommonImageProvider.fileExtension);
        foreach (var file in icons)
            File.Copy(file, Path.Combine(_game.ProjectRoot, "k9", "Icon_image", Path.GetFileName(file)), overwrite: true);
        // Ordinal order matches the order of the atlas's sprite list, which is compared name by
        // name below.
        var names = icons.Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToArray();

        var label = Label(string.Join(" and ", names.Select(n => "{#i=" + n + "}")));
        _game.Host.Step();

        // With an empty or nearly empty icon folder the comparisons below would pass without
        // testing anything.
        Assert.True(names.Length >= 3, "the demo has too few icons");
        Assert.Equal(names, Provider.mAtlas!.spriteList.Select(s => s.name));
        Assert.Equal(names.Length * 4, label.emojiTexture!.geometry.verts.Count);
        // Each icon is drawn: the middle of its sprite is not transparent.
        var tex = Provider.mainTexture!;
        // Sprite rectangles count y from the top and GetPixel counts from the bottom, hence the
        // flip: in a texture 64 high, row 10 from the top is 64 - 1 - 10 = 53.
        foreach (var s in Provider.mAtlas.spriteList)
            Assert.NotEqual(0, tex.GetPixel(s.x + s.width / 2, tex.Height - 1 - (s.y + s.height / 2)).A);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Diagnostic_lines_go_to_the_log_only_while_asked_for(bool showLog)
    {
        // Set before the first label, because matching and packing, and so their log lines,
        // already happen while the label is being built.
        CommonImageProvider.showLog = showLog;

        Label("{#i=red} {#i=missing}");
        // A second text of the same picture finds nothing to pack.
        Label("again {#i=red}");
        _game.Host.Step();

        Assert.Equal(showLog, _game.LinesWith("[ImageText] : emoji.symbol.Validate exist").Length > 0);
        Assert.Equal(showLog, _game.LinesWith("[ImageText] : loadTexList.Count == 0").Length > 0);
    }
}
