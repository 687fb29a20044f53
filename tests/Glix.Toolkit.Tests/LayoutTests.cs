using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit.Tests;

/// <summary>Grids, scroll views driven by the UI camera's notices, springs and centring on a child.</summary>
public sealed class LayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions() with { ScreenWidth = 160, ScreenHeight = 120 });

    public LayoutTests() => Scene.PixelCamera(160, 120);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(GridArrangement.Horizontal, WidgetPivot.TopLeft, 3, 20f, -10f)]    // item 4: second column of the second row
    [InlineData(GridArrangement.Vertical, WidgetPivot.TopLeft, 3, 20f, -10f)]      // item 4: second column, second row down
    [InlineData(GridArrangement.Horizontal, WidgetPivot.Center, 3, 0f, -5f)]      // the 3 × 2 block centred: item 4 is the middle of the lower row
    [InlineData(GridArrangement.Horizontal, WidgetPivot.TopLeft, 0, 80f, 0f)]     // no limit: one line
    public void A_grid_places_items_line_by_line(GridArrangement arrangement, WidgetPivot pivot, int perLine, float x, float y)
    {
        var grid = new SceneObject("grid").AddComponent<GridLayout>();
        (grid.arrangement, grid.pivot, grid.maxPerLine, grid.cellWidth, grid.cellHeight) = (arrangement, pivot, perLine, 20, 10);
        var items = new List<Transform>();
        for (int i = 0; i < 6; i++)
        {
            var t = new SceneObject("item" + i).Transform;
            t.SetParent(grid.Transform, false);
            items.Add(t);
        }
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(grid.Transform, false);
        hidden.SetActive(false);
        int notices = 0;
        grid.onReposition = () => notices++;
        grid.AddOnReposition(() => notices += 10);

        _host.Step();

        Assert.Equal(new Vector3(x, y, 0), items[4].LocalPosition);
        Assert.Equal(11, notices);
    }

    [Fact]
    public void Grid_sorting_and_reposition_on_request()
    {
        var grid = new SceneObject("grid").AddComponent<GridLayout>();
        (grid.sorting, grid.cellWidth) = (GridSorting.Alphabetic, 10);
        var b = new SceneObject("b").Transform;
        var a = new SceneObject("a").Transform;
        b.SetParent(grid.Transform, false);
        a.SetParent(grid.Transform, false);
        _host.Step();
        Assert.Equal(0, a.LocalPosition.X);
        Assert.Equal(10, b.LocalPosition.X);

        var c = new SceneObject("0").Transform;
        c.SetParent(grid.Transform, false);
        grid.repositionNow = true;
        _host.Step();
        Assert.Equal(10, a.LocalPosition.X);
    }

    private (ScrollArea View, WidgetPanel Panel) ScrollView(int items, ScrollDragEffect effect)
    {
        var go = new SceneObject("scroll");
        go.Transform.Position = new Vector3(80, 60, 0);
        var panel = go.AddComponent<WidgetPanel>();
        panel.clipping = PanelClipping.Clip;
        panel.baseClipRegion = new Vector4(0, 0, 100, 40);
        var view = go.AddComponent<ScrollArea>();
        view.dragEffect = effect;
        var texture = Scene.Solid(Color32.White);
        for (int i = 0; i < items; i++)
            Scene.Box(panel, texture, new Vector2(-40 + 30 * i, 0), 20, 20);
        _host.Step();
        return (view, panel);
    }

    [Fact]
    public void A_drag_moves_the_panel_and_shifts_its_clip_offset_back()
    {
        var (view, panel) = ScrollView(8, ScrollDragEffect.None);
        var started = 0;
        var finished = 0;
        view.onDragStarted = () => started++;
        view.onDragFinished = () => finished++;

        view.SceneObject.SendMessage(UIPointerMessages.Press, true);
        view.SceneObject.SendMessage(UIPointerMessages.Drag, new Vector2(-30, 12));
        view.SceneObject.SendMessage(UIPointerMessages.Drag, new Vector2(-20, 0));

        // Horizontal only: the vertical part is dropped.
        Assert.Equal(new Vector3(30, 60, 0), view.Transform.Position);
        Assert.Equal(new Vector2(50, 0), panel.clipOffset);
        Assert.Equal(1, started);
        view.SceneObject.SendMessage(UIPointerMessages.Press, false);
        Assert.Equal(1, finished);
        // Without momentum it stays where the drag left it.
        _host.Step(10);
        Assert.Equal(new Vector3(30, 60, 0), view.Transform.Position);
    }

    [Theory]
    [InlineData(-1f, -100f)]   // down: what lies to the right comes in, as a drag to the left would bring it
    [InlineData(1f, 100f)]     // up at the start: out past the bounds, and sprung home after
    public void A_wheel_step_drags_the_content_one_step_and_lets_go(float steps, float firstMove)
    {
        var (view, _) = ScrollView(12, ScrollDragEffect.MomentumAndSpring);
        int started = 0, finished = 0;
        view.onDragStarted = () => started++;
        view.onDragFinished = () => finished++;

        view.SceneObject.SendMessage(UIPointerMessages.Scroll, steps);

        float moved = view.Transform.Position.X - 80;
        Assert.Equal(firstMove, moved, 2);
        Assert.Equal((1, 1), (started, finished));
        _host.Step(90);
        // Let go inside the bounds, it glides on a little the same way; outside them it springs back.
        if (firstMove > 0)
            Assert.Equal(80, view.Transform.Position.X, 2);
        else
            Assert.True(view.Transform.Position.X - 80 < firstMove, $"at {view.Transform.Position.X}");
    }

    [Fact]
    public void A_drag_past_the_bounds_springs_back_inside_them()
    {
        var (view, panel) = ScrollView(8, ScrollDragEffect.MomentumAndSpring);
        int stopped = 0;
        view.onStoppedMoving = () => stopped++;

        // Dragging right pulls the first item away from the region's left edge: past the bounds.
        view.Press(true);
        view.Drag(new Vector2(40, 0));
        view.Drag(new Vector2(40, 0));
        // The second drag starts past the bounds: it moves half as far.
        Assert.Equal(80 + 40 + 20, view.Transform.Position.X);
        view.Press(false);
        _host.Step(90);

        // Back with the content's left edge (the first item's, -50) on the region's (-50).
        Assert.Equal(80, view.Transform.Position.X, 2);
        Assert.Equal(0, panel.clipOffset.X, 2);
        Assert.False(view.GetComponent<SpringMotion>()!.Enabled);
    }

    [Theory]
    [InlineData(true)]     // the pointer's release after a drag past the bounds
    [InlineData(false)]    // code that moved the content tells the view the press ended
    public void The_press_ended_notice_comes_before_the_restriction_which_then_springs_the_content_back(bool dragged)
    {
        var (view, panel) = ScrollView(8, ScrollDragEffect.MomentumAndSpring);
        var seen = new List<string>();
        view.onPressEnded = () => seen.Add(FormattableString.Invariant($"ended at {view.Transform.Position.X}, spring {view.GetComponent<SpringMotion>()?.Enabled == true}"));
        view.onDragFinished = () => seen.Add("drag finished");
        if (dragged)
        {
            view.Press(true);
            view.Drag(new Vector2(40, 0));
        }
        else
        {
            view.MoveRelative(new Vector3(40, 0, 0));
        }

        view.Press(false);

        Assert.Equal(dragged ? ["ended at 120, spring False", "drag finished"] : ["ended at 120, spring False"], seen);
        Assert.True(view.GetComponent<SpringMotion>()!.Enabled);
        _host.Step(90);
        Assert.Equal(80, view.Transform.Position.X, 2);
        Assert.Equal(0, panel.clipOffset.X, 2);
    }

    [Fact]
    public void Momentum_carries_a_released_drag_on_and_then_stops()
    {
        var (view, _) = ScrollView(12, ScrollDragEffect.Momentum);
        int stopped = 0, glides = 0;
        view.onStoppedMoving = () => stopped++;
        view.onMomentumMove = () => glides++;

        view.Press(true);
        for (int i = 0; i < 5; i++)
            view.Drag(new Vector2(-10, 0));
        float released = view.Transform.Position.X;
        view.Press(false);
        _host.Step(120);

        Assert.True(view.Transform.Position.X < released, "it glided on in the drag's direction");
        Assert.True(glides > 0);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void Reset_puts_the_content_pivot_on_the_region_and_a_relay_forwards_item_notices()
    {
        var (view, panel) = ScrollView(8, ScrollDragEffect.None);
        var item = panel.widgets[3];
        var relay = item.SceneObject.AddComponent<ScrollDragRelay>();
        item.SceneObject.SendMessage(UIPointerMessages.Press, true);
        item.SceneObject.SendMessage(UIPointerMessages.Drag, new Vector2(-70, 0));
        item.SceneObject.SendMessage(UIPointerMessages.Press, false);
        Assert.Equal(10, view.Transform.Position.X);

        view.contentPivot = WidgetPivot.Left;
        view.ResetPosition();

        Assert.Equal(80, view.Transform.Position.X, 3);
        Assert.Equal(0, panel.clipOffset.X, 3);
        Assert.Same(view, relay.scrollView);
    }

    [Fact]
    public void Centring_on_a_child_springs_it_to_the_region_centre_after_a_drag()
    {
        var (view, panel, centre) = Pages();
        SceneObject? centred = null;
        centre.onCenter = go => centred = go;
        _host.Step();

        view.Press(true);
        view.Drag(new Vector2(-130, 0));
        view.Press(false);
        _host.Step(90);

        // 130 to the left: page 1 is nearest the centre, then springs onto it.
        Assert.Equal("page1", centred!.Name);
        Assert.Equal(80 - 100, view.Transform.Position.X, 2);
        Assert.Equal(100, panel.clipOffset.X, 2);
    }

    private (ScrollArea View, WidgetPanel Panel, CenterOnChild Centre) Pages()
    {
        var (view, panel) = ScrollView(0, ScrollDragEffect.None);
        var content = new SceneObject("content");
        content.Transform.SetParent(view.Transform, false);
        var texture = Scene.Solid(Color32.White);
        for (int i = 0; i < 6; i++)
        {
            var go = new SceneObject("page" + i);
            go.Transform.SetParent(content.Transform, false);
            go.Transform.LocalPosition = new Vector3(100 * i, 0, 0);
            var w = go.AddComponent<TextureWidget>();
            w.texture = texture;
            w.SetDimensions(90, 30);
        }
        return (view, panel, content.AddComponent<CenterOnChild>());
    }

    [Fact]
    public void A_centre_marker_left_of_the_middle_takes_the_nearest_child_to_the_marker_not_to_the_middle()
    {
        var (view, _, centre) = Pages();
        // The marker stays on screen, 45 left of the region's middle (world x 80).
        var marker = new SceneObject("marker");
        marker.Transform.Position = new Vector3(35, 60, 0);
        centre.PanelCenter = marker.Transform;
        // With the content 170 to the left page 1 (x 10) is nearest the marker and page 2 (x 110) the middle.
        view.MoveRelative(new Vector3(-170, 0, 0));

        _host.Step(90);

        Assert.Equal("page1", centre.centeredObject!.Name);
        var page1 = centre.Transform.GetChild(1);
        Assert.Equal(marker.Transform.Position.X, page1.Position.X, 2);
    }

    [Fact]
    public void After_a_marked_drag_it_recentres_once_in_the_frame_after_the_drag_finished_and_never_during_it()
    {
        var (view, _, centre) = Pages();
        var centred = new List<string>();
        centre.onCenter = go => centred.Add(go.Name);
        _host.Step();
        Assert.Equal(["page0"], centred);   // the first frame it works in

        centre.OnDargStart();
        centre.once = false;
        view.Press(true);
        view.Drag(new Vector2(-130, 0));
        _host.Step(3);
        Assert.Equal(["page0"], centred);   // held: nothing while drag is set

        view.Press(false);
        Assert.Equal(["page0"], centred);   // the finished notice itself does not recentre
        _host.Step();
        Assert.Equal(["page0", "page1"], centred);
        _host.Step(30);
        Assert.Equal(["page0", "page1"], centred);
        Assert.Same(centre, view.centerOnChild);
    }

    [Fact]
    public void Without_a_scroll_view_above_it_warns_and_wires_nothing()
    {
        var lines = new List<string>();
        void Take(string message, string stack, LogType type) => lines.Add(message);
        EngineLog.LineLoggedAtOnce += Take;
        try
        {
            var centre = new SceneObject("alone").AddComponent<CenterOnChild>();
            _host.Step();
            Assert.Null(centre.scrollView);
        }
        finally
        {
            EngineLog.LineLoggedAtOnce -= Take;
        }
        Assert.Contains(lines, l => l.Contains("CenterOnChild requires ScrollArea on a parent object in order to work", StringComparison.Ordinal));
    }

    /// <summary>Says the content reaches 200 further to the right than the widgets do.</summary>
    private sealed class WiderContent : Behaviour, IScrollContentBounds
    {
        public int Calls;

        public bool AdjustBounds(ref Vector2 min, ref Vector2 max)
        {
            Calls++;
            max.X += 200;
            return true;
        }
    }

    [Fact]
    public void The_restriction_keeps_content_that_a_bounds_component_says_lies_beyond_the_widgets()
    {
        var (view, panel) = ScrollView(3, ScrollDragEffect.None);
        var wider = view.SceneObject.AddComponent<WiderContent>();

        // Three 20-wide boxes from -50 to 10 in a 100-wide region: alone they would be pulled back to the left edge.
        view.Press(true);
        view.Drag(new Vector2(-150, 0));
        view.Press(false);

        Assert.True(wider.Calls > 0);
        Assert.Equal(80 - 150, view.Transform.Position.X, 3);
        Assert.Equal(150, panel.clipOffset.X, 3);
    }
}
