/*
 * Drives the components that sit in or beside a scroll view and checks which children they switch
 * on, how they scale and place them, and where the content comes to rest. View builds a clipped
 * panel with a scroll area; Child, WrapGrid and Card fill it. A test then moves the content, or
 * sets the clip offset directly, and reads the scene objects afterwards. Components that need a
 * frame to start up get a Step before that move. Map cards keep shared state in static members,
 * which is reset around each test.
 */
using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

namespace Glix.Framework.Tests.UI;

/// <summary>The components beside scroll views: wrapping grids and contents, centre scaling, the collider fix, front click and map cards.</summary>
public sealed class WrapTests : IDisposable
{
    private readonly UIGame _game = new();

    /// <summary>
    /// The static members of UIMapContent outlive a test, so they are cleared here as well as in
    /// Dispose: a card must not pick up the scroll view of an earlier scene.
    /// </summary>
    public WrapTests() => UIMapContent.ResetShared();

    public void Dispose()
    {
        // Cleared before the game is disposed, so that no static member goes on pointing into a
        // scene that is gone.
        UIMapContent.ResetShared();
        _game.Dispose();
    }

    // A scroll view's panel at the UI parent's origin, its region centred on it.
    private (ScrollArea View, WidgetPanel Panel) View(ScrollMovement movement, float width, float height)
    {
        var go = new SceneObject("view");
        go.Transform.SetParent(_game.Gui, false);
        var panel = go.AddComponent<WidgetPanel>();
        panel.clipping = PanelClipping.Clip;
        panel.baseClipRegion = new Vector4(0, 0, width, height);
        var view = go.AddComponent<ScrollArea>();
        view.movement = movement;
        return (view, panel);
    }

    private static SceneObject Child(Transform parent, string name, float x, float y = 0)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        return go;
    }

    // Twenty cells 100 apart in a view 500 long; the grid sits 200 from the view's centre, so cell 0 fills its
    // start: a row of cells going right, or (vertical) a column going down.
    private (ScrollArea View, WidgetPanel Panel, UIWrapGrid Wrap, List<SceneObject> Cells) WrapGrid(bool vertical = false)
    {
        var (view, panel) = vertical ? View(ScrollMovement.Vertical, 100, 500) : View(ScrollMovement.Horizontal, 500, 100);
        var grid = new SceneObject("grid");
        grid.Transform.SetParent(view.Transform, false);
        grid.Transform.LocalPosition = vertical ? new Vector3(0, 200, 0) : new Vector3(-200, 0, 0);
        // With hideInactive off, cells that are switched off keep their places in the grid. The
        // wrap switches cells off all the time, and a later Reposition must still put cell 20 at
        // 20 × 100 = 2000.
        var layout = grid.AddComponent<GridLayout>();
        (layout.cellWidth, layout.cellHeight, layout.hideInactive) = (100, 100, false);
        if (vertical)
            layout.maxPerLine = 1;
        // The cells all start at 0 and are spread out by the grid. Two-digit names make text order
        // the same as index order.
        var cells = Enumerable.Range(0, 20).Select(i => Child(grid.Transform, "c" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), 0)).ToList();
        // Only cell 0 gets a collider here, so it is the one cell a pointer can press.
        cells[0].AddComponent<BoxCollider>().Size = new Vector3(90, 90, 0);
        var wrap = grid.AddComponent<UIWrapGrid>();
        // This frame lets the grid lay out its cells and the wrap start before a test moves the
        // content.
        _game.Host.Step();
        return (view, panel, wrap, cells);
    }

    /// <summary>
    /// Gives the indices of the active cells as text, such as "0,1,2", so that a failed comparison
    /// shows which cells were on. Span must keep the same format.
    /// </summary>
    private static string Active(List<SceneObject> cells) =>
        string.Join(",", cells.Select((c, i) => (c, i)).Where(x => x.c.ActiveSelf).Select(x => x.i));

    private static string Span(int first, int last) => string.Join(",", Enumerable.Range(first, last - first + 1));

    /// <summary>
    /// Along the grid the view covers -50 … 450 at rest and shifts by the scrolled distance. Pulled
    /// back by 300 it covers -350 … 150, too little to reach cell 5, so the range must be held at
    /// the content's start. At 1800 it covers 1750 … 2250, and the range is held at the end in the
    /// same way.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0, 5)]        // at the start: the view and a gap beyond it
    [InlineData(false, 700f, 6, 12)]     // in the middle: the span 650 … 1150 widened by the gap
    [InlineData(false, -300f, 0, 5)]     // pulled past the start: the first screenful stays
    [InlineData(false, 1550f, 15, 19)]   // at the end
    [InlineData(false, 1800f, 15, 19)]   // pulled past the end: the last screenful stays
    [InlineData(true, 0f, 0, 5)]         // the same along a column going down, scrolled upwards
    [InlineData(true, 700f, 6, 12)]
    [InlineData(true, -300f, 0, 5)]
    [InlineData(true, 1550f, 15, 19)]
    [InlineData(true, 1800f, 15, 19)]
    public void A_wrapping_grid_keeps_the_cells_near_the_visible_span_active(bool vertical, float scrolled, int first, int last)
    {
        var (view, _, _, cells) = WrapGrid(vertical);

        // Scrolling on moves a row to the left but a column upwards, hence the opposite signs.
        view.MoveRelative(vertical ? new Vector3(0, scrolled, 0) : new Vector3(-scrolled, 0, 0));

        Assert.Equal(Span(first, last), Active(cells));
    }

    [Fact]
    public void A_pressed_cell_keeps_its_state_while_the_content_moves()
    {
        var (view, _, _, cells) = WrapGrid();
        // Cell 0 is at UI x −200, screen x 175.
        _game.Host.Input.PointerDown(175, 667);
        _game.Host.Step();
        Assert.Same(cells[0], UIInputCamera.PressedObject);

        // The pointer is not released, so cell 0 is still pressed while it goes far outside the
        // range 6 to 12. Switching it off would take away the object the press belongs to.
        view.MoveRelative(new Vector3(-700, 0, 0));

        Assert.Equal("0," + Span(6, 12), Active(cells));
    }

    [Fact]
    public void A_reposition_of_the_grid_picks_up_a_new_cell_and_the_clip_moves_stay_subscribed_once()
    {
        var (view, panel, wrap, cells) = WrapGrid();
        cells.Add(Child(wrap.Transform, "c20", 0));
        var grid = wrap.GetComponent<GridLayout>()!;

        // Called twice because the wrap collects its children again after a Reposition. A handler
        // added on each pass would show up as two entries in the invocation list below.
        grid.Reposition();
        grid.Reposition();
        view.MoveRelative(new Vector3(-1550, 0, 0));

        Assert.Equal(21, wrap.mChildren.Count);
        Assert.Equal(2000, cells[20].Transform.LocalPosition.X);
        Assert.Equal(Span(15, 20), Active(cells));
        Assert.Single(panel.onClipMove!.GetInvocationList(), d => ReferenceEquals(d.Target, wrap));
    }

    [Theory]
    // A vertical view with a 600 × 800 region: 500 more height, so x in [−300, 300) and y in [−650, 650).
    [InlineData(0f, 299f, 0f, true)]
    [InlineData(0f, 300f, 0f, false)]     // the right edge is outside
    [InlineData(0f, -300f, 0f, true)]     // the left edge is inside
    [InlineData(0f, 0f, 649f, true)]
    [InlineData(0f, 0f, 650f, false)]
    [InlineData(0f, 0f, -650f, true)]
    [InlineData(0f, 0f, -651f, false)]
    [InlineData(100f, 0f, 749f, true)]    // the region follows the clip offset
    [InlineData(100f, 0f, 750f, false)]
    public void A_simple_wrap_activates_the_children_inside_the_region_widened_along_the_scroll_axis(float offsetY, float x, float y, bool active)
    {
        var (view, panel) = View(ScrollMovement.Vertical, 600, 800);
        var items = new SceneObject("items");
        items.Transform.SetParent(view.Transform, false);
        items.Transform.LocalPosition = new Vector3(50, 0, 0);
        // x is meant in the view's coordinates. The holder sits 50 to the right, so 50 is taken
        // off here; a check made on the child's local position would then fail at the edges.
        var child = Child(items.Transform, "child", x - 50, y);
        // Created as a template makes it: the scroll view set before the object becomes active.
        items.SetActive(false);
        var wrap = items.AddComponent<UISimpleWrapContent>();
        wrap.scrollView = view;
        items.SetActive(true);
        Assert.Same(panel, wrap.panel);

        // The far offset puts the child outside the region and makes the next write a real change
        // even when offsetY is 0. An active child has therefore been switched on by the second
        // move.
        panel.clipOffset = new Vector2(0, 12345);
        panel.clipOffset = new Vector2(0, offsetY);

        Assert.Equal(active, child.ActiveSelf);
    }

    /// <summary>
    /// The scale is 2 - distance / 150 and does not fall below 1: at 75 on either side it is 2 -
    /// 0.5 = 1.5, and at 200 it stays 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(75f, 1.5f)]
    [InlineData(-75f, 1.5f)]
    [InlineData(150f, 1f)]
    [InlineData(200f, 1f)]
    public void Children_scale_down_linearly_with_their_distance_from_the_centre_marker(float x, float scale)
    {
        var (view, _) = View(ScrollMovement.Horizontal, 500, 100);
        var marker = Child(view.Transform, "marker", 0);
        var strip = new SceneObject("strip");
        strip.Transform.SetParent(view.Transform, false);
        var child = Child(strip.Transform, "card", x);
        var scaler = strip.AddComponent<UIScaleOnCenterChild>();
        scaler.uiPanel = view.Transform;
        scaler.center = marker.Transform;

        _game.Host.Step();

        Assert.Equal(new Vector3(scale), child.Transform.LocalScale);
    }

    [Fact]
    public void Centre_scaling_follows_moves_until_the_scroll_view_stops_moving()
    {
        var (view, _) = View(ScrollMovement.Horizontal, 500, 100);
        var marker = Child(view.Transform, "marker", 0);
        var strip = new SceneObject("strip");
        strip.Transform.SetParent(view.Transform, false);
        var card = Child(strip.Transform, "card", 200);
        var scaler = strip.AddComponent<UIScaleOnCenterChild>();
        (scaler.uiPanel, scaler.center) = (view.Transform, marker.Transform);
        _game.Host.Step();

        // The card now lies on the marker, where a rescale would give 2. It keeps the 1 it got at
        // distance 200.
        card.Transform.LocalPosition = Vector3.Zero;
        _game.Host.Step();
        Assert.Equal(Vector3.One, card.Transform.LocalScale);   // nothing moves the content: no rescale

        // The view carries card and marker along together, so their distance stays 0 and the scale
        // becomes 2. The one unit of movement is only the trigger.
        view.MoveRelative(new Vector3(1, 0, 0));
        _game.Host.Step();
        Assert.Equal(new Vector3(2), card.Transform.LocalScale);

        // Raised by hand in place of a scroll that comes to rest. The card is then moved to 75,
        // where a rescale would give 1.5, so the unchanged 2 shows that the scaler has stopped
        // following.
        view.onStoppedMoving!();
        card.Transform.LocalPosition = new Vector3(75, 0, 0);
        _game.Host.Step();
        Assert.Equal(new Vector3(2), card.Transform.LocalScale);
    }

    [Fact]
    public void The_drag_collider_follows_the_clip_offset_in_y_only()
    {
        var (_, panel) = View(ScrollMovement.Vertical, 300, 300);
        var go = new SceneObject("catcher");
        go.AddComponent<BoxCollider>().Center = new Vector3(5, 0, 1);
        go.AddComponent<UIDragScrollViewFixCollider>().clipPanel = panel;
        _game.Host.Step();

        // The offset is set on both axes, so the x that stays at 5 shows that only y is taken
        // over.
        panel.clipOffset = new Vector2(40, 30);
        _game.Host.Step();

        Assert.Equal(new Vector3(5, 30, 1), go.GetComponent<BoxCollider>()!.Center);
    }

    [Fact]
    public void A_click_on_an_item_centres_the_scroll_view_on_it()
    {
        var (view, _) = View(ScrollMovement.Horizontal, 300, 100);
        var content = new SceneObject("content");
        content.Transform.SetParent(view.Transform, false);
        var centre = content.AddComponent<CenterOnChild>();
        Child(content.Transform, "a", 0);
        var b = Child(content.Transform, "b", 400);
        b.AddComponent<UIFrontClick>();
        _game.Host.Step();

        // The message is sent directly because b, at 400, lies outside the view's ±150, where no
        // pointer could reach it.
        b.SendMessage(UIPointerMessages.Click);
        // Gives the movement 60 frames to finish. The view has to go to -400 to bring b to the
        // centre, and this is compared to one decimal place.
        _game.Host.Step(60);

        Assert.Same(b, centre.centeredObject);
        Assert.Equal(-400, view.Transform.LocalPosition.X, 1);
    }

    /// <summary>
    /// UIMapContent is added last, so the scale, sprite and icon are in place when it starts. The
    /// scale given here is the one it reports as CacheScale, and the sprite's width of 200 gives
    /// the half width of 100 used when cards line up.
    /// </summary>
    private UIMapContent Card(Transform parent, string name, float x, float scale = 2)
    {
        var go = Child(parent, name, x);
        go.Transform.LocalScale = new Vector3(scale);
        go.AddComponent<SpriteWidget>().SetDimensions(200, 100);
        Child(go.Transform, "icon", 0).AddComponent<TextureWidget>();
        return go.AddComponent<UIMapContent>();
    }

    /// <summary>
    /// k is 1 - 0.7 × s, where s is the smooth step 3t² - 2t³ and t is the distance over 375, half
    /// the panel's width, held at 1. At 187.5 t is 0.5 and s is 0.75 - 0.25 = 0.5, so k is 0.65. At
    /// -500 t is held at 1, which gives 0.3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]        // at the panel's centre: the cached scale
    [InlineData(187.5f, 0.65f)] // half way: the smooth step gives half of the 0.7 range
    [InlineData(375f, 0.3f)]
    [InlineData(-500f, 0.3f)]
    public void A_map_card_scales_with_its_distance_from_the_panel_centre(float x, float k)
    {
        var (view, _) = View(ScrollMovement.Horizontal, 750, 300);
        var card = Card(view.Transform, "card", x);

        _game.Host.Step();

        Assert.Equal(2 * k, card.Transform.LocalScale.X, 4);
        // The cached scale stays 2 while the local one changes. If the card scaled its current
        // value instead, each pass would shrink the last result again.
        Assert.Equal(new Vector3(2), card.CacheScale);
        Assert.Equal(460, UIMapContent.interval);
        Assert.Same(view, UIMapContent.scrollView);
    }

    [Fact]
    public void A_card_with_a_front_lines_up_behind_it_by_both_half_widths_and_the_gap()
    {
        var (view, _) = View(ScrollMovement.Horizontal, 750, 300);
        // The front is a bare object with no widget, so the 100 in its half width is not measured
        // on it; it supplies only its position and scale. The card ends at -300 + 160 = -140 and
        // takes over y 20.
        var front = Child(view.Transform, "front", -300, 20);
        front.Transform.LocalScale = new Vector3(0.5f);
        var card = Card(view.Transform, "card", 0, scale: 1);
        card.front = front.Transform;

        _game.Host.Step();

        // At x 0 its scale is 1: 1 × 100 + 0.5 × 100 + 10 behind the front card, on its line.
        Assert.Equal(new Vector3(-140, 20, 0), card.Transform.LocalPosition);
    }

    [Fact]
    public void Bringing_a_card_to_the_front_draws_its_sprites_and_textures_over_every_other_card()
    {
        var (view, _) = View(ScrollMovement.Horizontal, 750, 300);
        var a = Card(view.Transform, "a", 0);
        var b = Card(view.Transform, "b", 300);
        _game.Host.Step();
        // b is raised first so that its depth of 0 at the end shows it was lowered again, and not
        // merely never raised. The card to raise is the argument, not the object the method is
        // called on.
        a.CenterOn(b.SceneObject);

        a.CenterOn(a.SceneObject);

        Assert.Equal(100, a.GetComponent<SpriteWidget>()!.depth);
        Assert.Equal(100, a.GetComponentInChildren<TextureWidget>()!.depth);
        Assert.Equal(0, b.GetComponent<SpriteWidget>()!.depth);
        Assert.Equal(0, b.GetComponentInChildren<TextureWidget>()!.depth);
    }

    [Fact]
    public void A_move_asked_for_while_the_last_one_plays_only_clears_the_played_flag()
    {
        var (view, _) = View(ScrollMovement.Horizontal, 750, 300);
        var card = Card(view.Transform, "card", 0);
        var target = Child(view.Transform, "target", 0).Transform;

        card.TweenTo(target, new Vector3(100, 0, 0), 0.5f);
        Assert.True(card.isPlaying);
        // At 1/30 s a frame, 0.5 s takes 15 frames; the sixteenth is one to spare.
        _game.Host.Step(16);
        Assert.Equal((false, true), (card.isPlaying, card.isPlayed));

        card.TweenTo(target, new Vector3(300, 0, 0), 0.5f);
        _game.Host.Step(2);
        // Asked for two frames into the move to 300, so it is dropped and not queued: the target
        // ends at 300, not -300. The flag is set again when the running move ends.
        card.TweenTo(target, new Vector3(-300, 0, 0), 0.5f);
        Assert.False(card.isPlayed);
        _game.Host.Step(16);

        Assert.Equal(new Vector3(300, 0, 0), target.LocalPosition);
        Assert.True(card.isPlayed);
    }

    [Fact]
    public void From_Lua_a_card_move_of_no_duration_lands_and_is_marked_played()
    {
        var (view, _) = View(ScrollMovement.Horizontal, 750, 300);
        var card = Card(view.Transform, "card", 0);
        var target = Child(view.Transform, "target", 0).Transform;
        _game.Lua.Set("card", card);
        _game.Lua.Set("target", target);

        // A duration of 0 leaves no time to interpolate over, yet the target has to land and both
        // flags have to change within the single frame stepped below.
        _game.Lua.DoString("card:TweenTo(target, System.Numerics.Vector3(100, 0, 0), 0)", "move");
        _game.Host.Step();

        Assert.Equal(new Vector3(100, 0, 0), target.LocalPosition);
        Assert.Equal((false, true), (card.isPlaying, card.isPlayed));
    }
}
