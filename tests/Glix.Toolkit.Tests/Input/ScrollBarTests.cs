/*
 * Builds a clipped scroll view above a horizontal bar and checks that moving either one updates
 * the other. The constructor creates the panel, the content and the bar, links them and steps one
 * frame, so each test starts with the content at its left end and the bar at 0. Tests then move
 * the content through the view, write the bar's value, or press and drag on the bar with the
 * pointer. Expected numbers follow from a 100-wide region over 230-wide content: the value is the
 * distance scrolled divided by 130. The vertical and template tests build views and bars of their
 * own.
 */
using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit.Tests.Input;

/// <summary>
/// Scroll bars linked to a scroll view: the content's place sets the bar, the bar (set, pressed or dragged)
/// moves the content, and the bars show as the visibility says.
/// </summary>
public sealed class ScrollBarTests : PointerScene
{
    // Content 230 wide (eight 20-wide items 30 apart from -50) in a region 100 wide centred on x 100:
    // the thumb is 100/230 of the track and 130 units are to spare.
    private const float Spare = 130;

    private readonly ScrollArea _view;
    private readonly WidgetPanel _panel;
    private readonly UIScrollBar _bar;
    private readonly TextureWidget _thumb;

    public ScrollBarTests()
    {
        var texture = Scene.Solid(Color32.White);
        var go = new SceneObject("scroll");
        go.Transform.Position = new Vector3(100, 70, 0);
        _panel = go.AddComponent<WidgetPanel>();
        _panel.clipping = PanelClipping.Clip;
        _panel.baseClipRegion = new Vector4(0, 0, 100, 40);
        _view = go.AddComponent<ScrollArea>();
        // With no drag effect and no restriction the content stays exactly where a test puts it,
        // even past its ends, which the overshoot rows need.
        _view.dragEffect = ScrollDragEffect.None;
        _view.restrictWithinPanel = false;
        // Centres run from -40 to 170, so the edges run from -50 to 180; the left edge sits on the
        // region's left edge, which is value 0.
        for (int i = 0; i < 8; i++)
            Scene.Box(_panel, texture, new Vector2(-40 + 30 * i, 0), 20, 20);
        (_bar, _thumb) = Bar("hbar", new Vector2(100, 20), 100, 10, ScrollBarAxis.Horizontal, texture);
        _view.horizontalScrollBar = _bar;
        // Runs a frame with the link in place, so value, size and thumb are settled before a test
        // reads them.
        Host.Step();
    }

    // A track 'length' long centred on 'at', with the bar and a collider on it, and a thumb with a collider under it.
    private static (UIScrollBar, TextureWidget) Bar(string name, Vector2 at, int length, int thickness, ScrollBarAxis axis, Texture2D texture)
    {
        var panel = Scene.Panel(name + "Panel", 1);
        // Length runs along the axis: 100 × 10 for the horizontal bar, 6 × 40 for the vertical
        // one.
        var track = Scene.Box(panel, texture, at, axis == ScrollBarAxis.Horizontal ? length : thickness, axis == ScrollBarAxis.Horizontal ? thickness : length);
        track.Transform.Position = new Vector3(at, 0);
        track.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(track.width, track.height, 0);
        var bar = track.SceneObject.AddComponent<UIScrollBar>();
        bar.axis = axis;
        var thumbObject = new SceneObject("thumb");
        // Passing false keeps the local position, so the thumb starts at the track's centre and
        // its local coordinates are measured from there.
        thumbObject.Transform.SetParent(track.Transform, false);
        // No size is given here; autoResizeBoxCollider below makes the collider follow the thumb's
        // width and height, so the pointer can grab what is drawn.
        thumbObject.AddComponent<BoxCollider>();
        var thumb = thumbObject.AddComponent<TextureWidget>();
        thumb.texture = texture;
        thumb.depth = 1;
        thumb.autoResizeBoxCollider = true;
        bar.backgroundWidget = track;
        bar.foregroundWidget = thumb;
        return (bar, thumb);
    }

    /// <summary>
    /// Left edge of the thumb relative to the track's middle: -50 is the track's left end.
    /// </summary>
    private float ThumbLeft => _thumb.Transform.LocalPosition.X - _thumb.width / 2f;

    [Theory]
    [InlineData(0f, 0f, 100f / 230)]
    [InlineData(-65f, 0.5f, 100f / 230)]
    [InlineData(-130f, 1f, 100f / 230)]
    [InlineData(-200f, 1f, 100f / 300)]   // pulled 70 past the right end: the thumb shrinks against it
    [InlineData(20f, 0f, 100f / 250)]     // 20 past the left end
    public void Where_the_content_is_sets_the_bars_value_and_size_and_places_the_thumb(float move, float value, float size)
    {
        // Scrolling by 65 of the 130 spare units gives 0.5. Past an end the value is held at 0 or
        // 1 and the overshoot is added to the content's length: at -200 it is 200 - 130 = 70, so
        // the size is 100 / (230 + 70).
        _view.MoveRelative(new Vector3(move, 0, 0));

        Assert.Equal(value, _bar.value, 3);
        Assert.Equal(size, _bar.barSize, 3);
        Assert.Equal((int)MathF.Round(size * 100), _thumb.width);
        Assert.Equal(10, _thumb.height);
        // The thumb travels only the track length it does not cover. At size 100/230 it is 43
        // wide, leaving 57, so value 0.5 puts its left edge at -50 + 28.5 = -21.5.
        Assert.Equal(-50 + value * (100 - _thumb.width), ThumbLeft, 3);
        Assert.Equal(new Vector3(_thumb.width, 10, 0), _thumb.GetComponent<BoxCollider>()!.Size);
    }

    [Fact]
    public void Setting_the_bar_moves_the_content_and_the_clip_offset_back_without_echoing()
    {
        int notices = 0;
        _bar.ChangeNotices.Add(() => notices++);

        // No frame is stepped afterwards, so the setter has to move the content before it returns.
        _bar.value = 0.5f;

        Assert.Equal(100 - Spare / 2, _view.Transform.Position.X, 3);
        // The clip offset moves opposite to the content, 65 right against 65 left, which keeps the
        // visible region in place on screen.
        Assert.Equal(Spare / 2, _panel.clipOffset.X, 3);
        Assert.Equal(0.5f, _bar.value, 3);
        // One write gives one notice: the content's move must not write back to the bar as a
        // second change.
        Assert.Equal(1, notices);
    }

    [Fact]
    public void Pressing_the_track_brings_the_thumb_there_and_dragging_the_thumb_takes_the_content_along()
    {
        var finished = 0;
        _bar.onDragFinished = () => finished++;

        Tap(149, 20);                        // the track's right end: the thumb's middle cannot go further than its end
        Assert.Equal(1f, _bar.value, 3);
        Assert.Equal(100 - Spare, _view.Transform.Position.X, 3);
        // A tap on the track changes the value but does not count as a finished drag.
        Assert.Equal(0, finished);

        float thumbMiddle = _thumb.Transform.Position.X;
        // The thumb is 43 wide, so 57 pixels of travel cover the whole range from 0 to 1.
        float free = 100 - _thumb.width;
        Down(thumbMiddle - 2, 20);           // grabbed off its middle: it does not jump
        Assert.Equal(1f, _bar.value, 3);
        // Moving back by half the free travel, 28.5 pixels, halves the value whatever the grab
        // offset. Each pixel here moves the content by about 2.3 units.
        Move(thumbMiddle - 2 - free / 2, 20);
        Up();

        Assert.Equal(0.5f, _bar.value, 2);
        Assert.Equal(100 - Spare / 2, _view.Transform.Position.X, 1);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_drag_of_the_bar_finishing_lets_the_views_centre_on_child_component_recentre_and_never_while_it_is_held()
    {
        var content = new SceneObject("content");
        content.Transform.SetParent(_view.Transform, false);
        new SceneObject("page").Transform.SetParent(content.Transform, false);
        var centre = content.AddComponent<CenterOnChild>();
        int centred = 0;
        centre.onCenter = _ => centred++;
        Host.Step(30);
        Assert.Equal(1, centred);            // the first frame it works in

        // The component is told directly that a drag began. Pressing and moving the thumb must
        // then leave the count at 1, and only the release may clear drag and centre again.
        centre.OnDargStart();
        float thumbMiddle = _thumb.Transform.Position.X;
        Down(thumbMiddle, 20);
        Move(thumbMiddle + 20, 20);
        Assert.Equal(1, centred);
        Up();

        Assert.False(centre.drag);
        Assert.Equal(2, centred);
        // Thirty further frames show that the release recentres once and not on each frame.
        Host.Step(30);
        Assert.Equal(2, centred);
    }

    [Fact]
    public void A_bar_that_outlives_its_view_moves_freely_and_lets_go_of_it()
    {
        EngineObject.Destroy(_view.SceneObject);
        // The frame lets the destruction take effect; the error count is read after it, so only
        // errors from the writes below can fail the test.
        Host.Step();
        int errors = EngineLog.ErrorCount;

        _bar.value = 0.5f;
        // The second write shows that the bar still takes values after the first one made without
        // its view.
        _bar.value = 0.7f;

        Assert.Equal(0.7f, _bar.value);
        // The test adds no handler of its own, so an empty list means the view's link is gone from
        // the bar.
        Assert.Equal(0, _bar.ChangeNotices.Count);
        Assert.Equal(errors, EngineLog.ErrorCount);
    }

    [Fact]
    public void Dragging_the_content_moves_the_thumb()
    {
        _view.Press(true);
        // Dragging left by 130 / 4 = 32.5 units scrolls a quarter of the spare length, so the
        // value rises to 0.25.
        _view.Drag(new Vector2(-Spare / 4, 0));
        _view.Press(false);

        Assert.Equal(0.25f, _bar.value, 3);
    }

    [Theory]
    [InlineData(ScrollBarVisibility.Always, 8, 1f, 1f)]
    [InlineData(ScrollBarVisibility.Always, 2, 1f, 1f)]           // the content fits: still shown
    [InlineData(ScrollBarVisibility.OnlyIfNeeded, 8, 1f, 1f)]
    [InlineData(ScrollBarVisibility.OnlyIfNeeded, 2, 0f, 0f)]
    [InlineData(ScrollBarVisibility.WhenDragging, 8, 0f, 1f)]     // hidden at rest, shown while held
    [InlineData(ScrollBarVisibility.WhenDragging, 2, 0f, 0f)]     // held, but nothing to scroll
    public void The_bars_show_as_the_visibility_says(ScrollBarVisibility visibility, int items, float atRest, float whileHeld)
    {
        // Items are switched off from the right, found by the position the constructor gave them.
        // With two left the content spans -50 to 0, only 50 wide, and fits the 100-wide region.
        for (int i = items; i < 8; i++)
            _panel.widgets.First(w => w.Transform.LocalPosition.X == -40 + 30 * i).SceneObject.SetActive(false);
        _view.showScrollBars = visibility;
        // Five frames, 0.5 s, give the alpha time to settle before it is read; the same wait
        // follows each press and release.
        Host.Step(5);
        Assert.Equal(atRest, _bar.alpha, 3);
        Assert.Equal(atRest, _thumb.alpha, 3);

        // The view's content is held here, not the bar, as WhenDragging must react to that too.
        _view.Press(true);
        Host.Step(5);
        Assert.Equal(whileHeld, _bar.alpha, 3);
        _view.Press(false);
        Host.Step(5);
        Assert.Equal(atRest, _bar.alpha, 3);
    }

    [Fact]
    public void A_vertical_bar_counts_from_the_top()
    {
        var texture = Scene.Solid(Color32.White);
        var go = new SceneObject("list");
        go.Transform.Position = new Vector3(30, 50, 0);
        var panel = go.AddComponent<WidgetPanel>();
        panel.clipping = PanelClipping.Clip;
        panel.baseClipRegion = new Vector4(0, 0, 20, 40);
        var view = go.AddComponent<ScrollArea>();
        (view.movement, view.dragEffect, view.restrictWithinPanel) = (ScrollMovement.Vertical, ScrollDragEffect.None, false);
        for (int i = 0; i < 4; i++)
            Scene.Box(panel, texture, new Vector2(0, 10 - 20 * i), 20, 20);   // from y 20 (the region's top) down to -60
        var (bar, _) = Bar("vbar", new Vector2(60, 50), 40, 6, ScrollBarAxis.Vertical, texture);
        view.verticalScrollBar = bar;
        Host.Step();
        Assert.Equal(0f, bar.value, 3);
        // The content is 80 high, from 20 down to -60, in a region 40 high: 40 / 80 = 0.5, with 40
        // units to spare.
        Assert.Equal(0.5f, bar.barSize, 3);

        bar.value = 1;

        // The content's bottom (-60) is on the region's bottom (-20): it moved up by 40.
        Assert.Equal(90, view.Transform.Position.Y, 3);
        Assert.Equal(-40, panel.clipOffset.Y, 3);
    }

    [Fact]
    public void A_template_links_its_bar_by_reference_and_each_copy_drives_its_own_content()
    {
        // References are paths from the template's root name. Items a and b stand at the ends the
        // eight items have elsewhere, so the content is again 230 wide with 130 to spare.
        var template = new Template("List", ObjectTree.Parse("""
            { "glixTree": 1, "objects": [ { "name": "List", "children": [
              { "name": "scroll", "components": [
                { "type": "Glix.Toolkit.WidgetPanel", "fields": { "clipping": 3, "baseClipRegion": [0, 0, 100, 40] } },
                { "type": "Glix.Toolkit.ScrollArea", "fields": { "dragEffect": 0, "restrictWithinPanel": false,
                  "horizontalScrollBar": { "ref": "List/bar", "component": "UIScrollBar" } } } ],
                "children": [
                  { "name": "a", "position": [-40, 0, 0], "components": [ { "type": "Glix.Toolkit.TextureWidget", "fields": { "width": 20, "height": 20 } } ] },
                  { "name": "b", "position": [170, 0, 0], "components": [ { "type": "Glix.Toolkit.TextureWidget", "fields": { "width": 20, "height": 20 } } ] } ] },
              { "name": "bar", "position": [0, -50, 0], "components": [
                { "type": "Glix.Toolkit.WidgetPanel", "fields": { "depth": 1 } },
                { "type": "Glix.Toolkit.TextureWidget", "fields": { "width": 100, "height": 10 } },
                { "type": "Glix.Toolkit.UIScrollBar", "fields": {
                  "backgroundWidget": { "ref": "List/bar", "component": "TextureWidget" },
                  "foregroundWidget": { "ref": "List/bar/thumb", "component": "TextureWidget" } } } ],
                "children": [ { "name": "thumb", "components": [ { "type": "Glix.Toolkit.TextureWidget" } ] } ] } ] } ] }
            """));
        var first = template.Instantiate();
        var second = template.Instantiate();
        Host.Step();
        UIScrollBar BarOf(SceneObject list) => list.Transform.Find("bar")!.SceneObject.GetComponent<UIScrollBar>()!;
        ScrollArea ViewOf(SceneObject list) => list.Transform.Find("scroll")!.SceneObject.GetComponent<ScrollArea>()!;
        // The reference must resolve inside the copy itself; if copies shared one bar, writing the
        // second's value would move the first's content.
        Assert.Same(BarOf(first), ViewOf(first).horizontalScrollBar);
        Assert.Equal(100f / 230, BarOf(second).barSize, 3);

        BarOf(second).value = 1;

        Assert.Equal(-Spare, ViewOf(second).Transform.LocalPosition.X, 3);
        Assert.Equal(0, ViewOf(first).Transform.LocalPosition.X);
        Assert.Equal(0, BarOf(first).value);
        // The template gives the thumb only a TextureWidget, so its ScrollBarThumb is added at run
        // time and must sit on the foreground widget's object.
        Assert.Equal(BarOf(second).foregroundWidget, BarOf(second).GetComponentInChildren<ScrollBarThumb>()!.GetComponent<TextureWidget>());

        // A copy of a live one is linked to its own bar as well.
        var third = EngineObject.Instantiate(first);
        // The new copy needs a frame, as the template copies did, before its bar is used.
        Host.Step();
        BarOf(third).value = 0.5f;
        Assert.Same(BarOf(third), ViewOf(third).horizontalScrollBar);
        Assert.Equal(-Spare / 2, ViewOf(third).Transform.LocalPosition.X, 3);
        Assert.Equal(0, ViewOf(first).Transform.LocalPosition.X);
        // The source already had a live thumb component, so the copy's thumb must point at the
        // copy's bar and not at the one it was copied from.
        Assert.Same(BarOf(third), BarOf(third).foregroundWidget!.GetComponent<ScrollBarThumb>()!.bar);
    }
}
