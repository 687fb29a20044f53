/*
 * Checks what panels put on screen: how widgets are grouped into draw calls, which covers which,
 * and where clipping cuts them off. A test builds panels and widgets with the Scene helpers, steps
 * the host so that the panels rebuild and render, then reads draw calls, geometry, fill counters
 * or single pixels. The pixel camera makes one world unit one pixel, so expected pixels follow
 * from positions and sizes by plain arithmetic. Changes made after a step show up after the next
 * one.
 */
using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit.Tests;

/// <summary>Panels drawing their widgets: batching by texture in depth order, render queues, clipping, as pixels.</summary>
public sealed class PanelDrawingTests : IDisposable
{
    /// <summary>
    /// Opaque full-strength colours, so that pixels can be compared exactly; black is the empty
    /// background.
    /// </summary>
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    /// <summary>
    /// Created by a field initializer and so before the constructor adds the camera, which needs a
    /// running host. The test framework builds a new instance for each test case, so no scene
    /// carries over.
    /// </summary>
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions() with { ScreenWidth = 160, ScreenHeight = 120 });

    public PanelDrawingTests() => Scene.PixelCamera(160, 120);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Neighbours_in_depth_on_one_texture_share_a_draw_call_and_depth_decides_what_covers()
    {
        // Grouping goes by texture, so the boxes of one colour have to share one texture object.
        var red = Scene.Solid(Red);
        var blue = Scene.Solid(Blue);
        var panel = Scene.Panel("panel", 0);
        // Created out of depth order: drawing follows depth, not creation.
        var top = Scene.Box(panel, red, new Vector2(40, 40), 20, 20, depth: 3);
        Scene.Box(panel, red, new Vector2(100, 40), 20, 20, depth: 1);
        Scene.Box(panel, blue, new Vector2(40, 40), 40, 40, depth: 2);
        Scene.Box(panel, blue, new Vector2(100, 80), 20, 20, depth: 2);

        _host.Step();

        // Depths 1 (red), 2, 2 (blue), 3 (red): three runs, the two blues in one.
        Assert.Equal(3, panel.drawCalls.Count);
        Assert.Equal([1, 2, 1], panel.drawCalls.Select(d => d.widgets.Count));
        // Queue numbers start at 3000 and go up by one per draw call, which is what keeps the runs
        // in depth order on screen.
        Assert.Equal([3000, 3001, 3002], panel.drawCalls.Select(d => d.RenderQueue));
        Assert.Equal(Red, Scene.Pixel(_host, 40, 40));      // depth 3 over the blue of depth 2
        // The blue box spans 20 to 60 and the red one on it 30 to 50, so 55, 55 is blue that the
        // red leaves uncovered.
        Assert.Equal(Blue, Scene.Pixel(_host, 55, 55));     // the blue around it
        Assert.Equal(Red, Scene.Pixel(_host, 100, 40));

        // Lowering the top one's depth below the blue regroups: the reds at 0 and 1 now share one call.
        top.depth = 0;
        _host.Step();
        Assert.Equal(2, panel.drawCalls.Count);
        // The red box at the same place now has depth 0 and lies under the blue of depth 2.
        Assert.Equal(Blue, Scene.Pixel(_host, 40, 40));
    }

    [Fact]
    public void Panels_draw_by_their_depth_and_their_queues_follow_on()
    {
        // The names tell nothing about the order; the depths do. "upper" starts with the smaller
        // depth and is covered until its depth is raised to 9.
        var lower = Scene.Panel("lower", 5);
        var upper = Scene.Panel("upper", 2);
        Scene.Box(lower, Scene.Solid(Red), new Vector2(80, 60), 40, 40);
        Scene.Box(upper, Scene.Solid(Blue), new Vector2(80, 60), 20, 20);

        _host.Step();

        // Depth 2 is drawn first; the panel of depth 5 covers it.
        Assert.Equal(3000, upper.drawCalls[0].RenderQueue);
        // The numbering runs on from panel to panel: the first panel uses one queue, so the second
        // starts at 3001.
        Assert.Equal(3001, lower.drawCalls[0].RenderQueue);
        Assert.Equal(Red, Scene.Pixel(_host, 80, 60));

        upper.depth = 9;
        _host.Step();
        Assert.Equal(Blue, Scene.Pixel(_host, 80, 60));
    }

    [Theory]
    [InlineData(PanelClipping.Clip)]
    [InlineData(PanelClipping.SoftClip)]   // a hard edge on screen as well
    public void A_clipping_panel_shows_its_widgets_only_inside_its_region(PanelClipping clipping)
    {
        var panel = Scene.Panel("panel", 0);
        panel.Transform.Position = new Vector3(80, 60, 0);
        panel.clipping = clipping;
        // The region is centre x, centre y, width and height relative to the panel. With the panel
        // at 80, 60 it covers x 60 to 100 and y 50 to 70, and the probes below lie one or two
        // pixels either side of those edges.
        panel.baseClipRegion = new Vector4(0, 0, 40, 20);
        // Much larger than the region, so a black pixel near an edge can come from clipping alone.
        Scene.Box(panel, Scene.Solid(Red), Vector2.Zero, 100, 100);

        _host.Step();

        Assert.Equal(Red, Scene.Pixel(_host, 61, 51));
        Assert.Equal(Red, Scene.Pixel(_host, 98, 68));
        Assert.Equal(Color32.Black, Scene.Pixel(_host, 59, 60));
        Assert.Equal(Color32.Black, Scene.Pixel(_host, 80, 71));
        Assert.Equal(1, panel.clipCount);
    }

    [Fact]
    public void Moving_the_panel_and_its_clip_offset_back_keeps_the_region_on_screen_and_moves_the_content()
    {
        var panel = Scene.Panel("panel", 0);
        panel.Transform.Position = new Vector3(80, 60, 0);
        panel.clipping = PanelClipping.Clip;
        panel.baseClipRegion = new Vector4(0, 0, 40, 40);
        // The box spans -20 to 0 in the panel, which is 60 to 80 on screen: the left half of the
        // region.
        Scene.Box(panel, Scene.Solid(Red), new Vector2(-10, 0), 20, 40);
        int moves = 0;
        panel.onClipMove = _ => moves++;
        _host.Step();
        Assert.Equal(Red, Scene.Pixel(_host, 62, 60));

        // What a scroll view does for a drag of 15 to the right.
        panel.Transform.Position += new Vector3(15, 0, 0);
        // The region's centre on screen is the panel's x plus the offset: 80 + 0 before, 95 - 15 =
        // 80 after. Moving the panel without this would drag the window along with the content.
        panel.clipOffset -= new Vector2(15, 0);
        _host.Step();

        // One assignment to the offset gives one notice; the step that follows adds none.
        Assert.Equal(1, moves);
        Assert.Equal(new Vector4(-15, 0, 40, 40), panel.finalClipRegion);
        // The box now spans 75 to 95, so 62 is empty although it is still inside the region, and
        // 90 is covered.
        Assert.Equal(Color32.Black, Scene.Pixel(_host, 62, 60));   // the content moved right ...
        Assert.Equal(Red, Scene.Pixel(_host, 90, 60));
        Assert.Equal(Color32.Black, Scene.Pixel(_host, 101, 60));  // ... and the region stayed where it was
    }

    [Fact]
    public void Nested_clipping_panels_clip_to_their_overlap()
    {
        var outer = Scene.Panel("outer", 0);
        outer.Transform.Position = new Vector3(80, 60, 0);
        outer.clipping = PanelClipping.Clip;
        outer.baseClipRegion = new Vector4(0, 0, 60, 60);
        var inner = Scene.Panel("inner", 1, outer.Transform);
        inner.clipping = PanelClipping.Clip;
        // On screen the outer region spans x 50 to 110 and the inner one 70 to 130, so the overlap
        // is 70 to 110. The box covers far more than that, so the probes at 69, 108 and 111 test
        // the clipping and nothing else.
        inner.baseClipRegion = new Vector4(20, 0, 60, 20);
        Scene.Box(inner, Scene.Solid(Blue), Vector2.Zero, 150, 150);

        _host.Step();

        // Counts the panel's own clipping and that of the clipping panel above it.
        Assert.Equal(2, inner.clipCount);
        Assert.Equal(Blue, Scene.Pixel(_host, 108, 60));
        Assert.Equal(Color32.Black, Scene.Pixel(_host, 111, 60));  // past the outer region
        Assert.Equal(Color32.Black, Scene.Pixel(_host, 69, 60));   // left of the inner region
    }

    [Fact]
    public void Only_changed_widgets_are_filled_again()
    {
        var panel = Scene.Panel("panel", 0);
        var texture = Scene.Solid(Color32.White);
        var still = Scene.Box(panel, texture, new Vector2(20, 20), 10, 10);
        var moving = Scene.Box(panel, texture, new Vector2(60, 20), 10, 10);
        var recoloured = Scene.Box(panel, texture, new Vector2(100, 20), 10, 10);
        _host.Step();
        // The counters after the first draw are the baseline; the test looks at how much each one
        // grows, not at its absolute value.
        var fills = (still.FillCount, moving.FillCount, recoloured.FillCount);

        moving.Transform.LocalPosition += new Vector3(5, 0, 0);
        recoloured.color = Color.Blue;
        _host.Step();
        // A second step without changes: a widget that went on refilling itself would show up as
        // one fill too many.
        _host.Step();

        Assert.Equal(fills.Item1, still.FillCount);
        Assert.Equal(fills.Item2, moving.FillCount);     // moved, carried over, not filled
        Assert.Equal(fills.Item3 + 1, recoloured.FillCount);
        // The moved box now spans 60 to 70. Before the move it ended at 65, so a white pixel at 68
        // proves that the new position was drawn.
        Assert.Equal(Color32.White, Scene.Pixel(_host, 68, 20));
        Assert.Equal(Blue, Scene.Pixel(_host, 100, 20));
    }

    [Fact]
    public void Marking_an_atlas_changed_rebuilds_every_sprite_drawn_from_it()
    {
        var texture = Scene.Solid(Red, 8);
        var atlasObject = new SceneObject("atlas");
        var atlas = atlasObject.AddComponent<SpriteAtlas>();
        atlas.texture = texture;
        atlas.spriteList.Add(new AtlasSprite { name = "dot", x = 0, y = 0, width = 8, height = 8 });
        var panel = Scene.Panel("panel", 0);
        var sprites = new List<SpriteWidget>();
        for (int i = 0; i < 2; i++)
        {
            var go = new SceneObject("s" + i);
            go.Transform.SetParent(panel.Transform, false);
            go.Transform.LocalPosition = new Vector3(30 + 60 * i, 60, 0);
            var s = go.AddComponent<SpriteWidget>();
            s.atlas = atlas;
            s.spriteName = "dot";
            s.SetDimensions(20, 20);
            sprites.Add(s);
        }
        _host.Step();
        Assert.Equal(Red, Scene.Pixel(_host, 30, 60));

        // 64 pixels for the 8 × 8 texture. The texture object stays the same while its content
        // turns blue.
        texture.SetPixels(Enumerable.Repeat(Blue, 64).ToArray());
        texture.Apply();
        atlas.spriteList[0].width = 4;   // the sprite now covers the left half only
        atlas.MarkAsChanged();
        _host.Step();

        // The right edge of the sprite's rectangle moves from 8/8 = 1 to 4/8 = 0.5 of the texture,
        // and both sprites have to pick that up.
        Assert.All(sprites, s => Assert.Equal(0.5f, s.geometry.uvs[2].X));
        // The centre of the second sprite, at 30 + 60 · 1.
        Assert.Equal(Blue, Scene.Pixel(_host, 90, 60));
    }

    [Fact]
    public void A_sliced_sprite_keeps_its_borders_and_a_filled_one_shows_its_part()
    {
        var atlas = new SceneObject("atlas").AddComponent<SpriteAtlas>();
        atlas.texture = Scene.Solid(Red, 16);
        atlas.spriteList.Add(new AtlasSprite { name = "frame", width = 16, height = 16, borderLeft = 4, borderRight = 4, borderTop = 4, borderBottom = 4 });
        var panel = Scene.Panel("panel", 0);
        var sliced = new SceneObject("sliced").AddComponent<SpriteWidget>();
        sliced.Transform.SetParent(panel.Transform, false);
        sliced.atlas = atlas;
        sliced.spriteName = "frame";
        sliced.type = SpriteDrawType.Sliced;
        // Centred on the panel's origin, so its corner lies at -50, -20 and the inner corner of
        // the first piece at -50 + 4, -20 + 4. The border of 4 out of 16 texture pixels gives the
        // 0.25 in the texture coordinates.
        sliced.SetDimensions(100, 40);
        var filled = new SceneObject("filled").AddComponent<SpriteWidget>();
        filled.Transform.SetParent(panel.Transform, false);
        filled.Transform.LocalPosition = new Vector3(80, 80, 0);
        filled.atlas = atlas;
        filled.spriteName = "frame";
        filled.type = SpriteDrawType.Filled;
        // The fill direction is left at its default, which here fills from the left edge.
        filled.fillAmount = 0.25f;
        filled.SetDimensions(40, 20);

        _host.Step();

        // Nine pieces; the bottom-left corner piece is 4 × 4 units and a quarter of the texture each way.
        Assert.Equal(36, sliced.geometry.verts.Count);
        Assert.Equal(new Vector3(-46, -16, 0), sliced.geometry.verts[2]);
        Assert.Equal(new Vector2(0.25f, 0.25f), sliced.geometry.uvs[2]);
        // A quarter of 40 from the left edge at 60: 60..70.
        Assert.Equal(Red, Scene.Pixel(_host, 69, 80));
        Assert.Equal(Color32.Black, Scene.Pixel(_host, 71, 80));
    }

    [Fact]
    public void A_subtree_moved_under_another_panel_is_drawn_by_that_panel()
    {
        var first = Scene.Panel("first", 0);
        var second = Scene.Panel("second", 1);
        // Half alpha tells the panels apart on screen: white over black comes out near 127 here,
        // and would be 255 under the first panel.
        second.alpha = 0.5f;
        var group = new SceneObject("group");
        group.Transform.SetParent(first.Transform, false);
        var box = Scene.Box(first, Scene.Solid(Color32.White), new Vector2(80, 60), 10, 10);
        box.Transform.SetParent(group.Transform, false);
        _host.Step();
        Assert.Same(first, box.panel);

        // The box's own parent stays the same: only its grandparent moves.
        group.Transform.SetParent(second.Transform, false);
        _host.Step();

        Assert.Same(second, box.panel);
        // The old panel has to give the widget up; otherwise the box would be drawn twice.
        Assert.Empty(first.drawCalls);
        // Drawn with the new panel's alpha: half of white over black.
        Assert.InRange(Scene.Pixel(_host, 80, 60).R, 126, 129);
    }

    [Fact]
    public void Hit_depth_orders_widgets_by_panel_then_widget_depth()
    {
        var low = Scene.Panel("low", 1);
        var high = Scene.Panel("high", 2);
        var texture = Scene.Solid(Color32.White);
        // The largest widget depth sits on the lower panel: if widget depth counted before panel
        // depth, a would come last instead of first.
        var a = Scene.Box(low, texture, Vector2.Zero, 10, 10, depth: 50);
        var b = Scene.Box(high, texture, Vector2.Zero, 10, 10, depth: 0);
        var c = Scene.Box(high, texture, Vector2.Zero, 10, 10, depth: 3);
        _host.Step();

        IUIDepth[] order = [a, b, c];
        Assert.Equal([a, b, c], order.OrderBy(d => d.RaycastDepth));
    }

    [Fact]
    public void A_copy_of_a_drawn_panel_draws_its_own_widgets_with_its_own_draw_calls()
    {
        var panel = Scene.Panel("panel", 0);
        int notices = 0;
        panel.onClipMove = _ => notices++;
        var box = Scene.Box(panel, Scene.Solid(Red), new Vector2(20, 20), 10, 10);
        var follower = Scene.Box(panel, Scene.Solid(Blue), Vector2.Zero, 4, 4);
        // Anchored to the box, the small widget leaves its own position and lies over the box,
        // which makes the spot blue instead of red.
        follower.SetAnchor(box.Transform);
        // The original is drawn before it is copied, so its object already carries draw calls that
        // the copy takes along. That is the state under test.
        _host.Step();

        var copy = EngineObject.Instantiate(panel.SceneObject);
        copy.Transform.Position = new Vector3(100, 60, 0);
        _host.Step();

        var copied = copy.GetComponent<WidgetPanel>()!;
        // Two textures, two draw calls, both the copy's own: the copied ones of the original are gone.
        var live = copy.GetComponents<WidgetDrawCall>().Where(d => d.Enabled && !d.IsDestroyed).ToList();
        Assert.Equal(2, live.Count);
        Assert.All(live, d => Assert.Same(copied, d.Panel));
        // The copy stands at 100, 60 and its box at 20, 20 inside it, hence 120, 80. A follower
        // still tied to the original's box would have left this pixel red.
        Assert.Equal(Blue, Scene.Pixel(_host, 120, 80));
        // The copy's follower follows the copy's box; the notice handlers stay with the original.
        Assert.Equal(copy.Transform.Find("box")!, copy.GetComponentsInChildren<TextureWidget>()[1].anchorTarget);
        // Moving the copy's clip offset would call the original's handler if the copy had taken it
        // over.
        copied.clipOffset = Vector2.One;
        Assert.Equal(0, notices);
    }
}
