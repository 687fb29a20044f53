/*
 * Pins down how WidgetTransform turns anchors, size delta, pivot and anchored position into a
 * size, pivot and local position, and how outside changes travel back into those values. The
 * constructor builds the root, panel and parent chain, and Child hangs a laid-out sprite under the
 * parent. Tests of the layout itself then step the host, because results are written during a
 * frame and not when a property is set. Tests of the targets, offsets and driven flags need no
 * step, as those act at once.
 */
using System.Numerics;
using Glix.Engine;
using Glix.Framework.Tests.Support;
using Glix.Toolkit;
using WidgetExt;

namespace Glix.Framework.Tests.UI;

/// <summary>
/// The rectangle layout over widgets, panels and roots, stepped on the headless host's 1/30 s clock: a UI root
/// (750x1334 units on the 750x1334 screen), a panel under it, a 1000x600 parent widget and a child laid out in it.
/// </summary>
public sealed class WidgetTransformTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is up before the first
    /// SceneObject is made. xUnit builds a new instance for each test case, so no scene carries
    /// over to the next.
    /// </summary>
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions());
    private readonly UIRoot _root;
    private readonly SpriteWidget _parent;

    public WidgetTransformTests()
    {
        var root = new SceneObject("root");
        _root = root.AddComponent<UIRoot>();
        _root.manualWidth = 750;
        _root.manualHeight = 1334;
        var panel = new SceneObject("panel");
        panel.Transform.SetParent(root.Transform, false);
        panel.AddComponent<WidgetPanel>();
        var parent = new SceneObject("parent");
        parent.Transform.SetParent(panel.Transform, false);
        _parent = parent.AddComponent<SpriteWidget>();
        // The parent is centred on its origin, so its edges lie at x ±500 and y ±300; the expected
        // positions of its children are worked from these.
        _parent.SetDimensions(1000, 600);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Nothing is laid out when this returns: the values are only stored, and the widget shows them
    /// after the next Step. The sprite is added before the layout so that there is a widget to bind
    /// to; an object with neither widget nor panel gets the root as its target instead.
    /// </summary>
    private (WidgetTransform Layout, SpriteWidget Widget) Child(Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 pivot, Vector2 position)
    {
        var go = new SceneObject("child");
        go.Transform.SetParent(_parent.Transform, false);
        var widget = go.AddComponent<SpriteWidget>();
        var layout = go.AddComponent<WidgetTransform>();
        layout.anchorMin = anchorMin;
        layout.anchorMax = anchorMax;
        layout.sizeDelta = sizeDelta;
        layout.pivot = pivot;
        layout.anchoredPosition = position;
        return (layout, widget);
    }

    /// <summary>
    /// Size is the anchored share of the parent plus sizeDelta; position is the point at the
    /// pivot's place along that share plus the anchored position. Second row: corner (-500, 300)
    /// plus (10, -10) gives (-490, 290). Third row: width 1000 - 100 = 900, height 0 + 40, and
    /// pivot x 1 picks the right edge, 500 - 5 = 495.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, int, int, Vector2, WidgetPivot> Layouts => new()
    {
        // Stretched over the parent with a 10-unit margin all round.
        { new(0, 0), new(1, 1), new(-20, -20), new(0.5f, 0.5f), Vector2.Zero, 980, 580, Vector2.Zero, WidgetPivot.Center },
        // Pinned to the top-left corner by its own top-left corner, 10 in and 10 down.
        { new(0, 1), new(0, 1), new(100, 50), new(0, 1), new(10, -10), 100, 50, new(-490, 290), WidgetPivot.TopLeft },
        // Stretched along x with the pivot off centre: the pivot's place along the span counts.
        { new(0, 0.5f), new(1, 0.5f), new(-100, 40), new(1, 0), new(-5, 3), 900, 40, new(495, 3), WidgetPivot.BottomRight },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_next_frame_writes_size_pivot_and_position_and_the_values_survive_the_read_back(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 pivot, Vector2 position,
        int width, int height, Vector2 local, WidgetPivot widgetPivot)
    {
        var (layout, widget) = Child(anchorMin, anchorMax, sizeDelta, pivot, position);

        _host.Step();

        Assert.Equal((width, height), (widget.width, widget.height));
        Assert.Equal(widgetPivot, widget.pivot);
        Assert.Equal(new Vector3(local, 0), widget.Transform.LocalPosition);
        Assert.False(layout.isDirty);
        // Writing the size raised the widget's change notice, so the values were read back: they must be unchanged.
        _host.Step();
        // The read-back is the inverse of the layout, 980 - 1000 = -20 in the first row. If the
        // two disagreed, the stored values could drift from frame to frame.
        Assert.Equal((sizeDelta, position, pivot), (layout.sizeDelta, layout.anchoredPosition, layout.pivot));
    }

    [Fact]
    public void Writing_offsetMin_moves_the_lower_left_corner_and_keeps_the_upper_right()
    {
        var (layout, _) = Child(Vector2.Zero, Vector2.One, new(-20, -20), new(0.5f, 0.5f), Vector2.Zero);
        // offsetMin is position - sizeDelta × pivot, 0 + 20 × 0.5 = 10; offsetMax is position +
        // sizeDelta × (1 - pivot), 0 - 20 × 0.5 = -10.
        Assert.Equal((new Vector2(10, 10), new Vector2(-10, -10)), (layout.offsetMin, layout.offsetMax));

        layout.offsetMin = new Vector2(5, 5);

        // The size takes up the change, -10 - 5 = -15, and the position follows from the new size:
        // 5 + (-15 × 0.5) = -2.5. No frame is stepped, since the offsets only rewrite the stored
        // values.
        Assert.Equal(new Vector2(-15, -15), layout.sizeDelta);
        Assert.Equal(new Vector2(-2.5f, -2.5f), layout.anchoredPosition);
        Assert.Equal(new Vector2(-10, -10), layout.offsetMax);

        layout.offsetMax = new Vector2(-4, -6);

        Assert.Equal(new Vector2(5, 5), layout.offsetMin);
        Assert.Equal(new Vector2(-9, -11), layout.sizeDelta);
    }

    [Theory]
    [InlineData(10.5f, 11.5f, 10, 12)]   // halves go to the even neighbour
    [InlineData(99.4f, 0.6f, 99, 2)]     // and the toolkit's smallest size still holds
    public void A_widget_target_rounds_the_size(float x, float y, int width, int height)
    {
        // The setter writes to the widget at once. 0.6 rounds to 1 and is then raised to 2, and
        // reading the size gives the widget's whole numbers, not the value asked for.
        var target = new WidgetTransform.UIWidgetTarget(_parent) { size = new Vector2(x, y) };

        Assert.Equal((width, height), (_parent.width, _parent.height));
        Assert.Equal(new Vector2(width, height), target.size);
    }

    /// <summary>
    /// Each axis is judged alone: 0 or 1 picks an edge and other values the middle. So (0.3, 1) is
    /// middle and top, which gives Top.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1f, WidgetPivot.Top)]
    [InlineData(0f, 0f, WidgetPivot.BottomLeft)]
    [InlineData(1f, 0.5f, WidgetPivot.Right)]
    [InlineData(0.99f, 0.01f, WidgetPivot.Center)]   // only exact 0 and 1 leave the centre
    public void A_widget_target_turns_a_pivot_into_the_nearest_of_nine(float x, float y, WidgetPivot expected)
    {
        new WidgetTransform.UIWidgetTarget(_parent).pivot = new Vector2(x, y);

        Assert.Equal(expected, _parent.pivot);
    }

    [Fact]
    public void A_panel_target_reports_its_clip_size_only_while_it_clips_and_keeps_the_centre_when_resized()
    {
        var panel = _parent.Transform.Parent!.SceneObject.GetComponent<WidgetPanel>()!;
        var target = WidgetTransform.Target.Get(panel.Transform)!;
        Assert.IsType<WidgetTransform.UIPanelTarget>(target);

        // While the panel does not clip, its own region does not count: the target falls back on
        // the screen size and reports all properties as driven.
        Assert.Equal(new Vector2(750, 1334), target.size);   // the screen in UI units
        Assert.Equal(WidgetTransform.DrivenProperties.All, target.drivenProperties);

        panel.clipping = PanelClipping.SoftClip;
        // The region holds centre x, centre y, width and height. Setting the size replaces only
        // the last two, so the centre stays at (50, -20).
        panel.baseClipRegion = new Vector4(50, -20, 400, 200);
        target.size = new Vector2(300, 100);

        Assert.Equal(new Vector4(50, -20, 300, 100), panel.baseClipRegion);
        Assert.Equal(new Vector2(300, 100), target.size);
        // Setting the pivot does move the centre, to size × (0.5 - pivot) from the panel's origin:
        // 300 × 0.5 = 150 and 100 × -0.5 = -50. The earlier centre plays no part, and the origin
        // becomes the region's top-left corner.
        target.pivot = new Vector2(0, 1);
        Assert.Equal(new Vector4(150, -50, 300, 100), panel.baseClipRegion);
        Assert.Equal(new Vector2(0, 1), target.pivot);
    }

    [Fact]
    public void A_panel_laid_out_by_the_layout_takes_its_clip_offset_out_of_the_position()
    {
        var go = new SceneObject("clip");
        go.Transform.SetParent(_parent.Transform, false);
        var panel = go.AddComponent<WidgetPanel>();
        panel.clipping = PanelClipping.Clip;
        panel.clipOffset = new Vector2(30, -40);
        var layout = go.AddComponent<WidgetTransform>();
        layout.anchorMin = layout.anchorMax = new Vector2(1, 1);
        layout.sizeDelta = new Vector2(200, 100);

        _host.Step();

        Assert.Equal(new Vector4(0, 0, 200, 100), panel.baseClipRegion);
        // The anchor is the parent's top-right corner (500, 300). The clip offset shifts the
        // visible region within the panel, so it is subtracted to bring the region, not the
        // panel's origin, onto that corner: (470, 340).
        Assert.Equal(new Vector3(500 - 30, 300 + 40, 0), go.Transform.LocalPosition);
        _host.Step();
        // The read-back has to add the clip offset again; otherwise the anchored position would
        // come back as (-30, 40).
        Assert.Equal((Vector2.Zero, new Vector2(200, 100)), (layout.anchoredPosition, layout.sizeDelta));
    }

    [Fact]
    public void A_screen_size_change_marks_every_enabled_layout_dirty_in_that_frame_and_an_unchanged_size_none()
    {
        var (a, _) = Child(Vector2.Zero, Vector2.One, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero);
        var (b, wb) = Child(Vector2.Zero, Vector2.One, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero);
        // Two frames, so that both layouts are applied and the read-back they cause is over before
        // the move by hand.
        _host.Step(2);
        Assert.False(a.isDirty || b.isDirty);
        // Moved by hand: an unchanged screen must not put it back.
        wb.Transform.LocalPosition = new Vector3(7, 7, 0);
        _host.Step();
        Assert.Equal(new Vector3(7, 7, 0), wb.Transform.LocalPosition);

        _host.Renderer.Resize(1334, 750);
        _host.Step();

        Assert.Equal(new Vector3(0, 0, 0), wb.Transform.LocalPosition);
        // The screen size is kept once on the type, in UI units cut to whole numbers, so the
        // expected value is cast and not rounded.
        Assert.Equal(new Vector2((int)(1334 * _root.pixelSizeAdjustment), (int)(750 * _root.pixelSizeAdjustment)), WidgetTransform.lastScreenSize);
    }

    [Fact]
    public void The_parent_changing_size_relays_out_the_child_and_a_disabled_layout_is_left_alone()
    {
        var (layout, widget) = Child(Vector2.Zero, Vector2.One, new(-20, -20), new(0.5f, 0.5f), Vector2.Zero);
        _host.Step();

        _parent.SetDimensions(500, 300);
        _host.Step();
        Assert.Equal((480, 280), (widget.width, widget.height));

        // Disabling takes the layout out of the shared list. Had it stayed active, the new parent
        // size would have given 780 × 380.
        layout.Enabled = false;
        _parent.SetDimensions(800, 400);
        _host.Step(2);
        Assert.Equal((480, 280), (widget.width, widget.height));
        Assert.DoesNotContain(layout, WidgetTransform.widgetTransforms);
    }

    [Fact]
    public void A_widget_resized_by_other_hands_is_read_back_as_a_new_size_delta()
    {
        var (layout, widget) = Child(Vector2.Zero, Vector2.One, new(-20, -20), new(0.5f, 0.5f), Vector2.Zero);
        _host.Step();

        widget.SetDimensions(900, 500);
        _host.Step();

        // The parent is still 1000 × 600, so the size set from outside becomes 900 - 1000 and 500
        // - 600. The layout adopts it instead of putting 980 × 580 back.
        Assert.Equal(new Vector2(-100, -100), layout.sizeDelta);
        Assert.Equal((900, 500), (widget.width, widget.height));
    }

    [Fact]
    public void A_widget_under_a_plain_object_is_laid_out_in_the_screen_of_the_root_above()
    {
        var holder = new SceneObject("holder");
        holder.Transform.SetParent(_root.Transform, false);
        var go = new SceneObject("full");
        go.Transform.SetParent(holder.Transform, false);
        var widget = go.AddComponent<SpriteWidget>();
        var layout = go.AddComponent<WidgetTransform>();
        layout.anchorMin = Vector2.Zero;
        // Stretched along the bottom edge of the 750 × 1334 root: the width is 750 - 50 = 700, the
        // height 0 + 80, and with the pivot at the bottom y is -1334 / 2 = -667.
        layout.anchorMax = new Vector2(1, 0);
        layout.sizeDelta = new Vector2(-50, 80);
        layout.pivot = new Vector2(0.5f, 0);

        _host.Step();

        Assert.IsType<WidgetTransform.UIRootTarget>(layout.target!.parent);
        Assert.Equal((700, 80), (widget.width, widget.height));
        Assert.Equal(new Vector3(0, -667, 0), go.Transform.LocalPosition);
        // Later frames keep the parent's adapter rather than making one per frame.
        var parent = layout.target.parent;
        _host.Step();
        Assert.Same(parent, layout.target.parent);
    }

    [Fact]
    public void A_layout_whose_target_is_the_root_has_no_parent_to_lay_out_in_and_the_root_refuses_writes()
    {
        var plain = new SceneObject("plain");
        plain.Transform.SetParent(_root.Transform, false);
        // With no widget or panel on the object, the layout's own target is the root adapter. That
        // has no parent rectangle to measure against, so neither the frame nor a direct Apply
        // writes anything, and the layout stays dirty.
        var layout = plain.AddComponent<WidgetTransform>();
        var target = Assert.IsType<WidgetTransform.UIRootTarget>(layout.target);
        Assert.Null(target.parent);

        _host.Step();
        layout.Apply();

        Assert.True(layout.isDirty);
        Assert.Equal(Vector3.Zero, plain.Transform.LocalPosition);
        Assert.Equal("set pivot of uiroot", Assert.Throws<InvalidOperationException>(() => target.pivot = Vector2.One).Message);
        Assert.Equal("set size of uiroot", Assert.Throws<InvalidOperationException>(() => target.size = Vector2.One).Message);
        Assert.Equal(new Vector2(750, 1334), target.size);
    }

    [Fact]
    public void Corners_are_filled_in_order_and_a_short_array_is_refused_with_a_logged_error()
    {
        var (layout, _) = Child(new(0, 1), new(0, 1), new(100, 50), new(0, 1), new(10, -10));
        _host.Step();
        var corners = new Vector3[4];

        layout.GetLocalCorners(corners);
        // Corners run clockwise from the bottom left and are relative to the pivot. The pivot is
        // the top-left corner here, so that one is (0, 0) and the widget reaches 100 right and 50
        // down; index 2 is the top right.
        Assert.Equal([new(0, -50, 0), new(0, 0, 0), new(100, 0, 0), new(100, -50, 0)], corners);
        layout.GetWorldCorners(corners);
        var expected = layout.Transform.TransformPoint(new Vector3(100, 0, 0));
        Assert.Equal(expected, corners[2]);

        using var log = new LogCapture();
        var shortArray = new Vector3[3];
        layout.GetLocalCorners(shortArray);
        layout.GetWorldCorners(null);
        // The array still holds its initial zeros, so the length is checked before the first
        // write.
        Assert.All(shortArray, c => Assert.Equal(Vector3.Zero, c));
        Assert.Single(log.Lines, l => l.Contains("Calling GetLocalCorners with an array that is null or has less than 4 elements."));
        Assert.Single(log.Lines, l => l.Contains("Calling GetWorldCorners with an array that is null or has less than 4 elements."));
    }

    [Theory]
    [InlineData(LabelOverflow.ClampContent, AspectRatioSource.Free, 0xC000)]
    [InlineData(LabelOverflow.ResizeFreely, AspectRatioSource.Free, 0xF000)]
    [InlineData(LabelOverflow.ResizeHeight, AspectRatioSource.Free, 0xE000)]
    [InlineData(LabelOverflow.ClampContent, AspectRatioSource.BasedOnWidth, 0xEA00)]
    [InlineData(LabelOverflow.ClampContent, AspectRatioSource.BasedOnHeight, 0xD500)]
    public void A_label_reports_what_it_controls_itself(LabelOverflow overflow, AspectRatioSource aspect, int flags)
    {
        var go = new SceneObject("label");
        go.Transform.SetParent(_parent.Transform, false);
        var label = go.AddComponent<TextLabel>();
        label.overflowMethod = overflow;
        label.keepAspectRatio = aspect;
        var layout = go.AddComponent<WidgetTransform>();

        // Compares raw bits, so renumbering the enum breaks this test. The rows share 0xC000 and
        // the others add to it, for example 0xC000 + 0x2000 = 0xE000 for ResizeHeight.
        Assert.Equal(flags, (int)layout.drivenProperties);
    }
}
