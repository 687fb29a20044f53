/*
 * Checks how a text label stores, lays out and draws its text. The constructor sets up a pixel
 * camera, a font and a panel on a small headless screen, and Label() adds a label to that panel
 * with the overflow rule under test. Setting the text lays it out at once, so sizes and processed
 * text can be read straight away; geometry, draw calls and pixels are checked after a host step.
 */
using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit.Tests;

/// <summary>The label: its text setter, its overflow rules and its symbols, on the default font.</summary>
public sealed class LabelTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the host exists by the time the
    /// camera, font and panel are created in it.
    /// </summary>
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions() with { ScreenWidth = 160, ScreenHeight = 120 });
    private readonly LabelFont _font;
    private readonly WidgetPanel _panel;

    public LabelTests()
    {
        Scene.PixelCamera(160, 120);
        _font = new SceneObject("font").AddComponent<LabelFont>();
        _panel = Scene.Panel("panel", 0);
    }

    public void Dispose() => _host.Dispose();

    private TextLabel Label(LabelOverflow overflow = LabelOverflow.ResizeFreely)
    {
        var go = new SceneObject("label");
        go.Transform.SetParent(_panel.Transform, false);
        // The middle of the 160 × 120 screen, so the drawn text falls inside the picture that the
        // pixel checks read.
        go.Transform.LocalPosition = new Vector3(80, 60, 0);
        var label = go.AddComponent<TextLabel>();
        // Font and size are set before a test assigns its text, because the text setter measures
        // with them immediately.
        label.font = _font;
        label.fontSize = 16;
        label.overflowMethod = overflow;
        return label;
    }

    [Theory]
    [InlineData("one\\ntwo", "one\ntwo")]       // written-out break: two lines
    [InlineData("a\\tb\\\\c", "a\\tb\\\\c")]    // a backslash before anything but n stays
    [InlineData("\\n\\n", "\n\n")]               // every occurrence
    [InlineData(null, "")]                       // null counts as empty
    public void The_setter_turns_written_out_line_breaks_into_real_ones(string? value, string stored)
    {
        var label = Label();

        label.text = value!;

        Assert.Equal(stored, label.text);
    }

    [Fact]
    public void The_same_text_written_out_or_with_a_real_break_changes_the_label_once()
    {
        var label = Label();
        label.text = "one\\ntwo";
        _host.Step();
        // Counters taken after the first layout and fill serve as the baseline: the assignments
        // below must leave them as they are.
        int changes = label.TextChanges, fills = label.FillCount;
        float height = label.printedSize.Y;

        // Both spellings become the same stored string, and the setter compares in that form, so
        // neither assignment counts as a change.
        label.text = "one\ntwo";
        label.text = "one\\ntwo";
        _host.Step();

        Assert.Equal(changes, label.TextChanges);
        Assert.Equal(fills, label.FillCount);
        // Two lines, laid out at once by the setter.
        Assert.Equal(2 * _font.LineHeight(16), height, 3);
    }

    [Fact]
    public void Clearing_a_label_that_held_text_empties_its_geometry()
    {
        var label = Label();
        label.text = "abc";
        _host.Step();
        // Makes sure there was geometry to clear; without it the check after clearing would pass
        // for a label that never drew.
        Assert.True(label.geometry.hasVertices);

        label.text = null!;
        _host.Step();

        Assert.False(label.geometry.hasVertices);
        Assert.Empty(_panel.drawCalls);
    }

    [Fact]
    public void A_label_with_an_automatic_collider_resizes_it_when_its_text_changes()
    {
        var label = Label();
        label.autoResizeBoxCollider = true;
        var calls = new List<Vector3>();
        // The resizer is static and shared by all widgets, so it is put back in the finally block
        // even when the setter throws; otherwise later tests would call this one.
        var previous = Widget.ColliderResizer;
        Widget.ColliderResizer = (go, center, size) =>
        {
            calls.Add(size);
            return true;
        };
        try
        {
            label.text = "a longer text";
        }
        finally
        {
            Widget.ColliderResizer = previous;
        }

        Assert.NotEmpty(calls);
        // The setter may resize more than once on its way; what counts is that the last call
        // carries the label's final size. No step runs in between, so the calls come from the
        // setter itself.
        Assert.Equal(new Vector3(label.width, label.height, 0), calls[^1]);
    }

    [Fact]
    public void Overflow_rules_size_the_rectangle_or_the_text()
    {
        var free = Label(LabelOverflow.ResizeFreely);
        free.text = "abc def ghi";
        // The size of the text on one line; the two labels below get half this width to force a
        // wrap. The label's own width is rounded up, so a printed width of 60.2 would give 61.
        var size = free.printedSize;
        Assert.Equal((int)MathF.Ceiling(size.X), free.width);
        Assert.DoesNotContain('\n', free.processedText);

        var byHeight = Label(LabelOverflow.ResizeHeight);
        byHeight.width = (int)(size.X / 2);
        byHeight.text = "abc def ghi";
        Assert.Equal((int)(size.X / 2), byHeight.width);
        Assert.True(byHeight.processedText.Split('\n').Length >= 2);
        Assert.Equal((int)MathF.Ceiling(byHeight.printedSize.Y), byHeight.height);

        var clamped = Label(LabelOverflow.ClampContent);
        // One and a half line heights have room for one whole line. The wrapped rest does not fit,
        // so it is cut off and fitsWhole turns false.
        clamped.SetDimensions((int)(size.X / 2), (int)(_font.LineHeight(16) * 1.5f));
        clamped.text = "abc def ghi";
        Assert.Single(clamped.processedText.Split('\n'));
        Assert.False(clamped.fitsWhole);
    }

    [Fact]
    public void A_label_draws_its_text_and_its_font_symbols_from_the_atlas()
    {
        var atlas = new SceneObject("atlas").AddComponent<SpriteAtlas>();
        atlas.texture = Scene.Solid(new Color32(0, 255, 0, 255), 8);
        atlas.spriteList.Add(new AtlasSprite { name = "smile", width = 8, height = 8 });
        _font.symbolAtlas = atlas;
        _font.symbols.Add(new FontSymbol { sequence = ":)", spriteName = "smile" });
        _font.symbols.Add(new FontSymbol { sequence = ":(", spriteName = "missing" });
        var label = Label();

        label.text = "Hi :) :(";
        _host.Step();

        // Symbols are drawn by a child widget with the atlas texture, apart from the glyphs, which
        // come from the font. One quad of 4 vertices is one symbol.
        var symbols = label.Transform.Find(TextLabel.SymbolWidgetName)!.SceneObject.GetComponent<TextureWidget>()!;
        // Only the symbol whose sprite exists: ":(" stays two glyphs.
        Assert.Equal(4, symbols.geometry.verts.Count);
        var (width, _, pixels) = _host.Renderer.ReadScreenPixels();
        Assert.Contains(pixels, p => p == new Color32(0, 255, 0, 255));
        // The glyphs are near white. The limit of 200 instead of an exact colour leaves room for
        // smoothed edges.
        Assert.Contains(pixels, p => p.R > 200 && p.G > 200 && p.B > 200);

        label.symbolsEnabled = false;
        _host.Step();
        // Switching symbols off empties the child's geometry; the widget fetched before is still
        // there to be asked.
        Assert.False(symbols.geometry.hasVertices);
    }
}
