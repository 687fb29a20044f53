/*
 * Checks a widget's geometry, anchoring and alpha on a 160 × 120 headless host. The constructor
 * sets up a pixel camera and one panel, and most tests put their boxes on that panel. Tests of
 * pivot, aspect and size read the result straight after setting a property. Those of anchoring,
 * alpha and the automatic panel step the host before they read the result.
 */
using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit.Tests;

/// <summary>A widget's rectangle: pivot and corners, sizes that keep their aspect, the dimension notice, anchoring, alpha.</summary>
public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions() with { ScreenWidth = 160, ScreenHeight = 120 });
    private readonly WidgetPanel _panel;

    public WidgetTests()
    {
        Scene.PixelCamera(160, 120);
        _panel = Scene.Panel("panel", 0);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The offsets are the pivot's share of the 40 × 20 size, negated: Center takes half of each,
    /// (-20, -10), and TopRight all of it, (-40, -20).
    /// </summary>
    [Theory]
    [InlineData(WidgetPivot.BottomLeft, 0, 0)]
    [InlineData(WidgetPivot.Center, -20, -10)]
    [InlineData(WidgetPivot.TopRight, -40, -20)]
    [InlineData(WidgetPivot.Top, -20, -20)]
    [InlineData(WidgetPivot.Left, 0, -10)]
    public void The_pivot_places_the_rectangle_and_corner_0_is_bottom_left_and_2_top_right(WidgetPivot pivot, float left, float bottom)
    {
        var w = Scene.Box(_panel, Scene.Solid(Color32.White), new Vector2(100, 50), 40, 20);
        w.pivot = pivot;

        var local = w.localCorners;
        Assert.Equal(new Vector3(left, bottom, 0), local[0]);
        Assert.Equal(new Vector3(left + 40, bottom + 20, 0), local[2]);
        // The world corner is the position (100, 50) plus the local offset, so changing the pivot
        // shifts the rectangle and leaves the position where it was.
        Assert.Equal(new Vector3(100 + left, 50 + bottom, 0), w.worldCorners[0]);
    }

    [Theory]
    [InlineData(AspectRatioSource.Free, 80, 20)]
    [InlineData(AspectRatioSource.BasedOnWidth, 80, 40)]    // 2:1 kept: the height follows
    public void Keeping_the_aspect_ratio_makes_the_other_side_follow(AspectRatioSource keep, int width, int height)
    {
        var w = Scene.Box(_panel, Scene.Solid(Color32.White), Vector2.Zero, 40, 20);
        w.aspectRatio = 0;   // from the current size: 2
        w.keepAspectRatio = keep;

        // With the ratio 2 taken from 40 × 20, a width of 80 asks for a height of 80 / 2 = 40;
        // Free leaves it at 20.
        w.width = 80;

        Assert.Equal((width, height), (w.width, w.height));
    }

    [Fact]
    public void The_height_leads_when_the_ratio_is_based_on_it()
    {
        var w = Scene.Box(_panel, Scene.Solid(Color32.White), Vector2.Zero, 40, 20);
        w.aspectRatio = 2;
        w.keepAspectRatio = AspectRatioSource.BasedOnHeight;

        // Here the width follows: 30 × 2 = 60.
        w.height = 30;

        Assert.Equal(60, w.width);
    }

    [Fact]
    public void The_dimension_notice_runs_once_per_change_and_sizes_stay_at_least_two()
    {
        var w = Scene.Box(_panel, Scene.Solid(Color32.White), Vector2.Zero, 40, 20);
        int notices = 0;
        w.onChange = () => notices++;

        // The first call changes the size and gives notice one; the second repeats it and stays
        // silent. The width of -5 is raised to MinSize, which still differs from 50, so it gives
        // notice two.
        w.SetDimensions(50, 30);
        w.SetDimensions(50, 30);
        w.width = -5;

        Assert.Equal(2, notices);
        Assert.Equal(Widget.MinSize, w.width);
    }

    [Fact]
    public void An_anchored_widget_takes_its_targets_rectangle_as_it_moves_and_resizes()
    {
        var texture = Scene.Solid(Color32.White);
        var target = Scene.Box(_panel, texture, new Vector2(40, 40), 30, 10);
        var follower = Scene.Box(_panel, texture, Vector2.Zero, 4, 4);
        follower.pivot = WidgetPivot.BottomLeft;
        follower.SetAnchor(target.Transform);
        // Lets the anchor settle on the target's first rectangle, so the checks after the second
        // step prove that it follows later changes too.
        _host.Step();

        target.Transform.LocalPosition = new Vector3(100, 80, 0);
        target.SetDimensions(20, 40);
        _host.Step();

        Assert.Equal((20, 40), (follower.width, follower.height));
        // Opposite corners are compared rather than positions, since a position depends on the
        // pivot and the rectangle does not.
        Assert.Equal(target.worldCorners[0], follower.worldCorners[0]);
        Assert.Equal(target.worldCorners[2], follower.worldCorners[2]);
    }

    [Fact]
    public void Widget_and_panel_alpha_multiply_into_the_drawn_colour()
    {
        var w = Scene.Box(_panel, Scene.Solid(Color32.White), new Vector2(80, 60), 20, 20);
        IUIAlpha widgetAlpha = w, panelAlpha = _panel;

        widgetAlpha.alpha = 0.5f;
        panelAlpha.alpha = 0.5f;
        _host.Step();

        // 0.5 × 0.5 × 255 = 63.75, so either rounding passes. The pixel, white blended over black,
        // gets a little more room.
        Assert.InRange(w.geometry.cols[0].A, 63, 64);
        Assert.InRange(Scene.Pixel(_host, 80, 60).R, 62, 66);
    }

    [Fact]
    public void A_widget_with_no_panel_above_gets_one_on_its_top_object()
    {
        // The widget sits one level below the top, so a panel added to the widget's own object
        // would fail the check.
        var top = new SceneObject("top");
        var go = new SceneObject("w");
        go.Transform.SetParent(top.Transform, false);
        go.Transform.LocalPosition = new Vector3(80, 60, 0);
        var w = go.AddComponent<TextureWidget>();
        w.texture = Scene.Solid(Color32.White);

        _host.Step();

        Assert.Same(top.GetComponent<WidgetPanel>(), w.panel);
        Assert.Equal(Color32.White, Scene.Pixel(_host, 80, 60));
    }
}
