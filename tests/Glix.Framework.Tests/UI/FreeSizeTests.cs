/*
 * Checks the arithmetic of UIFreeSizeGrid and UIFreeSizePanel inside a UIGame, and when each of
 * them lays out again. The Grid and Panel helpers assemble an object while it is inactive,
 * activate it and step one frame, so a test starts from a finished first layout. It then changes
 * children, edges, size or the enabled state and compares positions, which Region converts to the
 * UI parent's space for panels. Expected numbers are in design units, where a 16:9 screen is 750
 * wide and 1334 high around the origin.
 */
using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

namespace Glix.Framework.Tests.UI;

/// <summary>Children spread across a widget, and a clipped panel fitted between edge rectangles and the virtual screen.</summary>
public sealed class FreeSizeTests
{
    private static (UIFreeSizeGrid Grid, List<Transform> Children) Grid(UIGame game, int children, UIFreeSizeGrid.EDirect direct, WidgetPivot pivot, int width = 400, int height = 100)
    {
        var go = new SceneObject("grid");
        go.Transform.SetParent(game.Gui, false);
        // Inactive while it is put together, so the grid first wakes with its children, pivot,
        // size and direction in place.
        go.SetActive(false);
        var widget = go.AddComponent<TextureWidget>();
        widget.pivot = pivot;
        widget.SetDimensions(width, height);
        var list = new List<Transform>();
        for (int i = 0; i < children; i++)
        {
            var child = new SceneObject("c" + i).Transform;
            child.SetParent(go.Transform, false);
            // The odd depth of 3 is there to be checked later: spreading may change one axis only.
            child.LocalPosition = new Vector3(0, 0, 3);
            list.Add(child);
        }
        var grid = go.AddComponent<UIFreeSizeGrid>();
        grid.direct = direct;
        go.SetActive(true);
        game.Host.Step();
        return (grid, list);
    }

    [Theory]
    [InlineData(3, UIFreeSizeGrid.EDirect.Horizontal, WidgetPivot.Center, "-100,0,100")]
    [InlineData(1, UIFreeSizeGrid.EDirect.Horizontal, WidgetPivot.Center, "0")]
    [InlineData(3, UIFreeSizeGrid.EDirect.Horizontal, WidgetPivot.BottomLeft, "100,200,300")]   // the rectangle, not the object's position, is spread over
    [InlineData(3, UIFreeSizeGrid.EDirect.Vertical, WidgetPivot.Center, "-100,0,100")]          // the first child nearest the bottom
    public void Children_are_spread_evenly_across_the_widget(int n, UIFreeSizeGrid.EDirect direct, WidgetPivot pivot, string along)
    {
        // The gap is the widget's length over the number of children plus one: 400 / 4 = 100, so
        // three children stand at -200 + 100, 0 and 100. With the pivot at the bottom left the
        // rectangle runs from 0 to 400, giving 100, 200 and 300.
        using var game = new UIGame();
        var (_, children) = Grid(game, n, direct, pivot, 400, 400);

        var positions = children.Select(c => direct == UIFreeSizeGrid.EDirect.Vertical ? c.LocalPosition.Y : c.LocalPosition.X);

        Assert.Equal(along, string.Join(",", positions.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // The other axis and depth stay as they were.
        Assert.All(children, c => Assert.Equal((0f, 3f), (direct == UIFreeSizeGrid.EDirect.Vertical ? c.LocalPosition.X : c.LocalPosition.Y, c.LocalPosition.Z)));
    }

    [Fact]
    public void Adding_or_removing_a_child_or_resizing_the_widget_spreads_them_again_at_once()
    {
        using var game = new UIGame();
        var (grid, children) = Grid(game, 3, UIFreeSizeGrid.EDirect.Horizontal, WidgetPivot.Center);

        var added = new SceneObject("c3").Transform;
        added.SetParent(grid.Transform, false);
        // No frame has run since the child was added. Four children in 400 units have gaps of 80,
        // so the first is at -200 + 80 = -120; at width 800 the gap doubles to 160.
        Assert.Equal([-120f, -40f, 40f, 120f], children.Append(added).Select(c => MathF.Round(c.LocalPosition.X, 3)));

        grid.GetComponent<TextureWidget>()!.SetDimensions(800, 100);
        Assert.Equal([-240f, -80f, 80f, 240f], children.Append(added).Select(c => MathF.Round(c.LocalPosition.X, 3)));

        EngineObject.Destroy(children[0].SceneObject);
        // Unlike adding and resizing, destruction is checked after a frame. The three children
        // left in 800 units get gaps of 200.
        game.Host.Step();
        Assert.Equal([-200f, 0f, 200f], children.Skip(1).Append(added).Select(c => MathF.Round(c.LocalPosition.X, 3)));
    }

    [Fact]
    public void Lua_spreads_the_children_again_by_the_grid_s_own_OnUpdate()
    {
        using var game = new UIGame();
        var (grid, children) = Grid(game, 2, UIFreeSizeGrid.EDirect.Horizontal, WidgetPivot.Center, 300);
        // Moved out of place so that the call has something to put right: two children in 300
        // units have gaps of 100 and belong at -50 and 50.
        children[0].LocalPosition = new Vector3(999, 0, 3);
        game.Lua.Set("grid", grid);

        game.Lua.DoString("grid:OnUpdate()", "grid");

        Assert.Equal(-50, children[0].LocalPosition.X, 3);
        Assert.Equal(50, children[1].LocalPosition.X, 3);
    }

    // A panel 300 × 400 at (0, 100) under the UI parent; the UI parent's space is the UI root's design units.
    private static (UIFreeSizePanel Fit, WidgetPanel Panel) Panel(UIGame game, Action<UIFreeSizePanel>? setup = null)
    {
        var go = new SceneObject("fit");
        go.Transform.SetParent(game.Gui, false);
        go.Transform.LocalPosition = new Vector3(0, 100, 0);
        go.SetActive(false);
        var panel = go.AddComponent<WidgetPanel>();
        panel.clipping = PanelClipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 300, 400);
        var fit = go.AddComponent<UIFreeSizePanel>();
        // The setup runs before activation, so edges and switches set there already count in the
        // first fitting.
        setup?.Invoke(fit);
        go.SetActive(true);
        game.Host.Step();
        return (fit, panel);
    }

    // The region's top and bottom and its width, in the UI parent's space.
    private static (float Top, float Bottom, float Width, float CentreX) Region(WidgetPanel panel)
    {
        // In the clip region X and Y are the centre, Z the width and W the height. Adding the
        // panel's local position gives the parent's space only while the panel sits directly under
        // that parent, unscaled.
        var r = panel.finalClipRegion;
        var p = panel.Transform.LocalPosition;
        return (p.Y + r.Y + r.W / 2, p.Y + r.Y - r.W / 2, r.Z, p.X + r.X);
    }

    /// <summary>
    /// The tests treat the position as the bar's centre: 100 high at y 617 means edges at 667 and
    /// 567.
    /// </summary>
    private static TextureWidget Bar(UIGame game, float x, float y, int width, int height)
    {
        var go = new SceneObject("bar");
        go.Transform.SetParent(game.Gui, false);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var w = go.AddComponent<TextureWidget>();
        w.SetDimensions(width, height);
        return w;
    }

    [Theory]
    [InlineData(1080, 2340, 1625.8125f)]   // taller than 16:9: the virtual screen grows to 750 × 1334 × 1.21875
    [InlineData(1080, 1920, 1334f)]        // 16:9: the design size
    public void Without_edges_the_region_spans_the_virtual_screen_height(int screenWidth, int screenHeight, float height)
    {
        using var game = new UIGame(screenWidth: screenWidth, screenHeight: screenHeight);
        // 2340 / 1080 divided by 16 / 9 is 1.21875, and 1334 times that is 1625.8125, so the
        // region ends at plus and minus 812.90625. The panel's own offset of 100 has to be
        // cancelled out for both ends to be equally far from 0.
        var (_, panel) = Panel(game);

        var (top, bottom, width, _) = Region(panel);

        Assert.Equal(height / 2, top, 2);
        Assert.Equal(-height / 2, bottom, 2);
        Assert.Equal(300, width);
    }

    [Fact]
    public void A_header_at_the_top_ends_the_region_at_its_bottom_edge_and_a_footer_begins_it_at_its_top_edge()
    {
        using var game = new UIGame(screenWidth: 1080, screenHeight: 1920);
        var header = Bar(game, 0, 617, 750, 100);
        var (fit, panel) = Panel(game, f => f.upper = header);

        // Only the header is set, so the lower end stays at the screen's bottom edge, -1334 / 2 =
        // -667.
        Assert.Equal((567f, -667f), (Region(panel).Top, Region(panel).Bottom));

        fit.lower = Bar(game, 0, -617, 750, 100);
        // The footer is assigned after the first fitting, so the test asks for a new one instead
        // of waiting for a frame.
        fit.Resize();

        Assert.Equal((567f, -567f), (Region(panel).Top, Region(panel).Bottom));
        // The first fitting and the explicit one together leave exactly one log line for the
        // object named "fit".
        Assert.Single(game.LinesWith("Resize: fit"));
    }

    [Theory]
    [InlineData(true, 650f)]    // from the side bar's right edge (−275) to the screen's right edge (375)
    [InlineData(false, 300f)]   // without horizontal control the width never changes
    public void A_side_bar_narrows_the_region_only_under_horizontal_control_and_never_moves_its_centre(bool horizontal, float width)
    {
        using var game = new UIGame(screenWidth: 1080, screenHeight: 1920);
        var bar = Bar(game, -325, 0, 100, 1334);
        var (_, panel) = Panel(game, f =>
        {
            f.controlHorizontal = horizontal;
            f.left = bar;
        });

        Assert.Equal(width, Region(panel).Width, 3);
        // The free space from -275 to 375 has its middle at 50, yet the centre stays at 0: only
        // the width is taken from the edges.
        Assert.Equal(0, Region(panel).CentreX);
    }

    [Fact]
    public void After_its_first_fitting_a_loop_scroll_view_on_the_panel_starts_from_the_fitted_position()
    {
        using var scene = new LoopListScene();
        var list = scene.List(l => l.SceneObject.AddComponent<UIFreeSizePanel>());
        scene.Host.Step(2);
        // Captured before scrolling, because this is the position the list must take as its start.
        // The check for a non-zero Y makes sure the fitting really moved the panel, otherwise the
        // comparison would prove nothing.
        var fitted = scene.Panel.Transform.LocalPosition;
        Assert.NotEqual(0, fitted.Y);

        list.Init(LoopListScene.Entries(100));
        scene.View.MoveRelative(new Vector3(0, 250, 0));

        Assert.Equal(fitted, list.initPos);
        Assert.Equal("e2,e3,e4,e5,e6,e7,e8,e9,e10,e11,e12,e13,e14,e15,e16", LoopListScene.Names(list));
    }

    // Each frame's fitting stops with the component and comes back with it, however often it is toggled.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_disabled_grid_or_panel_stops_fitting_each_frame_and_a_re_enabled_one_fits_again(bool grid)
    {
        using var game = new UIGame(screenWidth: 1080, screenHeight: 1920);
        Behaviour component;
        // Both are delegates so that they are evaluated anew at each check; the panel's target
        // moves down by 100 in every round, along with its header.
        Func<float> measure, fitted;
        Action disturb;
        if (grid)
        {
            var (g, children) = Grid(game, 2, UIFreeSizeGrid.EDirect.Horizontal, WidgetPivot.Center, 300);
            // Fitting in each frame has to be requested for the grid, while the panel below does
            // it with its default setting.
            g.update = UpdateCondition.OnUpdate;
            component = g;
            measure = () => children[0].LocalPosition.X;
            fitted = () => -50;
            disturb = () => children[0].LocalPosition = new Vector3(999, 0, 3);
        }
        else
        {
            var header = Bar(game, 0, 617, 750, 100);
            var (fit, panel) = Panel(game, f => f.upper = header);
            component = fit;
            measure = () => Region(panel).Top;
            fitted = () => header.Transform.LocalPosition.Y - 50;
            disturb = () => header.Transform.LocalPosition -= new Vector3(0, 100, 0);
        }
        game.Host.Step();

        for (int round = 0; round < 3; round++)
        {
            // Disabling comes first, so the disturbance cannot be corrected before it is measured.
            component.Enabled = false;
            disturb();
            float before = measure();
            // Guards the test itself: if the disturbance left the layout already fitted, the
            // unchanged value after two frames would say nothing about the component being off.
            Assert.NotEqual(fitted(), before, 3);
            game.Host.Step(2);
            Assert.Equal(before, measure(), 3);

            component.Enabled = true;
            game.Host.Step();
            Assert.Equal(fitted(), measure(), 3);
        }
    }
}
