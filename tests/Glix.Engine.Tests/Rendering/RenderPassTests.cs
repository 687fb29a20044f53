/*
 * Draws small scenes through the headless host and checks single pixels against positions and
 * colours worked out by hand. A test places sprites, calls Frame, which steps the host once and
 * reads the screen back, and looks up pixels with At. The base class's camera puts world (x, y) on
 * pixel (x, y), so sprite coordinates double as pixel coordinates until a test changes the camera.
 * Tests about change draw a frame first, alter the scene and draw again, so that state kept from
 * the earlier frame would show. xUnit makes a new instance for each test, so host and camera start
 * fresh.
 */
using System.Numerics;

namespace Glix.Engine.Tests.Rendering;

public sealed class RenderPassTests : RenderScene
{
    [Fact]
    public void A_sprite_lands_on_its_pixels_with_the_bottom_texture_row_at_the_bottom()
    {
        // Rows of a 2×3 texture: red at the bottom, green in the middle, blue on top.
        var tex = new Texture2D(2, 3);
        for (int x = 0; x < 2; x++)
        {
            tex.SetPixel(x, 0, Red);
            tex.SetPixel(x, 1, Green);
            tex.SetPixel(x, 2, Blue);
        }
        // One texel per pixel: columns 10..11, with row 5 red, row 6 green and row 7 blue.
        Sprite("s", tex, 10, 5, 2, 3);

        var px = Frame();

        Assert.Equal(Red, At(px, 10, 5));
        Assert.Equal(Red, At(px, 11, 5));
        Assert.Equal(Green, At(px, 10, 6));
        Assert.Equal(Blue, At(px, 11, 7));
        // Not a pixel more on any side.
        Assert.Equal(Background, At(px, 9, 5));
        Assert.Equal(Background, At(px, 12, 5));
        Assert.Equal(Background, At(px, 10, 4));
        // 5 + 3 = 8 is the first row above the sprite, so a fill that took in its end edge would
        // fail here.
        Assert.Equal(Background, At(px, 10, 8));
    }

    /// <summary>
    /// Each move must bring the 2×2 sprite at (10, 10) over pixels 20..21. The pivot counts in
    /// sizes, not units: -5 × 2 shifts the left edge by +10. Moving the camera 10 to the left
    /// shifts the picture 10 to the right.
    /// </summary>
    public static TheoryData<string, Action<SpriteRenderer, Camera>> Moves => new()
    {
        { "its parent moved", (s, c) => s.Transform.Parent!.Translate(new Vector3(10, 0, 0)) },
        { "the camera moved", (s, c) => c.Transform.Translate(new Vector3(-10, 0, 0)) },
        { "its size changed", (s, c) => s.Size = new Vector2(12, 2) },
        { "its pivot changed", (s, c) => s.Pivot = new Vector2(-5, 0) },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_sprite_drawn_in_an_earlier_frame_lands_where_it_is_now(string what, Action<SpriteRenderer, Camera> move)
    {
        var parent = new SceneObject("parent").Transform;
        var sprite = Sprite("s", Solid(Red), 10, 10, 2, 2, parent);
        // Draws the sprite at its old place first; without this frame the test could not catch a
        // position or size kept from an earlier one.
        Frame();

        move(sprite, MainCamera);
        var px = Frame();

        // Each change puts pixels 20..21 of row 10 under the sprite, and only one change keeps pixel 10.
        Assert.True(At(px, 20, 10) == Red && At(px, 21, 10) == Red, what);
        // With a zero pivot the sprite grows to the right only, so a width of 12 covers 10..21 and
        // pixel 10 stays red.
        Assert.True(At(px, 10, 10) == (what == "its size changed" ? Red : Background), what);
    }

    [Fact]
    public void A_sprite_in_native_pixels_is_its_texture_size_over_pixels_per_unit_around_its_pivot()
    {
        // Built by hand because Sprite would set world units and a zero pivot, while this test
        // relies on the default size mode and pivot.
        var s = new SceneObject("s").AddComponent<SpriteRenderer>();
        s.Texture = Solid(Red, 8, 4);
        s.PixelsPerUnit = 2;
        s.Transform.Position = new Vector3(20, 20, 0);

        var px = Frame();

        // 4 × 2 units centred on (20, 20): pixels 18..21 by 19..20.
        Assert.Equal(Red, At(px, 18, 19));
        Assert.Equal(Red, At(px, 21, 20));
        Assert.Equal(Background, At(px, 17, 19));
        Assert.Equal(Background, At(px, 22, 20));
        Assert.Equal(Background, At(px, 20, 18));
        Assert.Equal(Background, At(px, 20, 21));
    }

    [Fact]
    public void A_quarter_turn_counterclockwise_puts_the_left_half_of_the_texture_at_the_bottom()
    {
        var tex = new Texture2D(2, 1);
        tex.SetPixel(0, 0, Red);
        tex.SetPixel(1, 0, Blue);
        var s = new SceneObject("s").AddComponent<SpriteRenderer>();
        s.Texture = tex;
        // In world units the 2×1 texture is stretched to 20 × 10, so each texel covers a 10 × 10
        // half.
        s.SizeMode = SpriteSizeMode.WorldUnits;
        s.Size = new Vector2(20, 10);
        s.Transform.Position = new Vector3(30, 24, 0);
        // The turn is about the centred default pivot at (30, 24). It takes the left end (-10, 0)
        // to (0, -10), so red fills rows 14..23 and blue 24..33.
        s.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        var px = Frame();

        // Turned, the sprite is 10 wide (25..34) and 20 high (14..33); its left (red) half is now below.
        Assert.Equal(Red, At(px, 30, 16));
        Assert.Equal(Blue, At(px, 30, 31));
        Assert.Equal(Red, At(px, 25, 20));
        Assert.Equal(Background, At(px, 24, 20));
        Assert.Equal(Background, At(px, 35, 20));
        // Unturned, the sprite would span x 20..39 and cover this pixel, so background here shows
        // that the turn took place.
        Assert.Equal(Background, At(px, 36, 24));
    }

    [Fact]
    public void A_half_transparent_sprite_blends_over_what_is_below()
    {
        Sprite("below", Solid(Red), 0, 0, 10, 10);
        var top = Sprite("above", Solid(Blue), 0, 0, 10, 10);
        // The tint's alpha scales that of the opaque blue texel. Both sprites share a queue, so
        // the later one blends over the earlier.
        top.Color = new Color(1, 1, 1, 0.5f);

        var px = Frame();

        // Alpha 0.5 is stored as 128 of 255: blue takes 128, red keeps 127.
        Assert.Equal(new Color32(127, 0, 128, 255), At(px, 5, 5));
    }

    [Theory]
    [InlineData(0, 0, false)]   // same queue: the later object in the hierarchy covers the earlier one
    [InlineData(1, 0, true)]    // the first object's higher queue wins over hierarchy order
    [InlineData(0, -1, true)]   // a lower queue is drawn first, whatever its place
    public void Render_queue_orders_first_and_hierarchy_order_within_a_queue(int firstQueue, int secondQueue, bool firstOnTop)
    {
        // Both sprites cover the same square, so the one pixel checked tells which was drawn last.
        var first = Sprite("first", Solid(Red), 0, 0, 10, 10);
        var second = Sprite("second", Solid(Green), 0, 0, 10, 10);
        first.RenderQueue = firstQueue;
        second.RenderQueue = secondQueue;

        var px = Frame();

        Assert.Equal(firstOnTop ? Red : Green, At(px, 5, 5));
    }

    [Fact]
    public void Moving_an_object_in_the_hierarchy_changes_what_is_on_top()
    {
        var parent = new SceneObject("parent");
        Sprite("a", Solid(Red), 0, 0, 10, 10, parent.Transform);
        var b = Sprite("b", Solid(Green), 0, 0, 10, 10, parent.Transform);
        // A frame is drawn in the old order first, so the move has to change an order that was
        // already used.
        Assert.Equal(Green, At(Frame(), 5, 5));

        // Siblings draw from first to last, so putting b first leaves a on top.
        b.Transform.SetAsFirstSibling();

        Assert.Equal(Red, At(Frame(), 5, 5));
    }

    [Fact]
    public void A_render_queue_changed_after_frames_were_drawn_reorders_the_next_frame()
    {
        var first = Sprite("first", Solid(Red), 0, 0, 10, 10);
        Sprite("second", Solid(Green), 0, 0, 10, 10);
        Assert.Equal(Green, At(Frame(), 5, 5));
        // The same frame again: with nothing changed, the order must hold.
        Assert.Equal(Green, At(Frame(), 5, 5));

        first.RenderQueue = 1;
        Assert.Equal(Red, At(Frame(), 5, 5));

        // Back in a shared queue, the tie falls to hierarchy order again, not to which queue was
        // set last.
        first.RenderQueue = 0;
        Assert.Equal(Green, At(Frame(), 5, 5));
    }

    [Fact]
    public void Renderers_on_one_object_draw_in_the_order_they_were_enabled()
    {
        var red = Sprite("one", Solid(Red), 0, 0, 10, 10);
        // Two renderers on one object have the same place in the hierarchy, so only the order of
        // enabling can separate them.
        var green = red.SceneObject.AddComponent<SpriteRenderer>();
        green.Texture = Solid(Green);
        green.SizeMode = SpriteSizeMode.WorldUnits;
        green.Size = new Vector2(10, 10);
        // The same pivot and size as Sprite gives make the two overlap exactly.
        green.Pivot = Vector2.Zero;
        Assert.Equal(Green, At(Frame(), 5, 5));

        // Enabled again, the red one is now the later and covers the green one.
        red.Enabled = false;
        red.Enabled = true;
        Assert.Equal(Red, At(Frame(), 5, 5));
    }

    [Fact]
    public void A_renderer_that_disables_another_while_drawing_leaves_the_rest_of_the_frame_drawn()
    {
        var log = new StringWriter();
        // The log output is static and outlives the test, so the finally block must set it back
        // even when an assertion fails.
        EngineLog.Output = log;
        try
        {
            // Created before its target, so it comes earlier in the hierarchy and its Draw runs
            // before the target's turn.
            var switcher = new SceneObject("switcher").AddComponent<DisablingRenderer>();
            switcher.Target = Sprite("disabled", Solid(Red), 0, 0, 10, 10);
            Sprite("after", Solid(Green), 20, 0, 10, 10);
            Host.Step();
            // The step above left the target disabled. Enabled again, it is part of the next frame
            // until the switcher's Draw takes it out midway.
            switcher.Target.Enabled = true;

            var px = Frame();

            // The target was disabled before its turn came, so it must leave no pixels, while the
            // sprite after it must still be drawn.
            Assert.Equal(Background, At(px, 5, 5));
            Assert.Equal(Green, At(px, 25, 5));
            Assert.DoesNotContain("[E]", log.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            EngineLog.Output = Console.Out;
        }
    }

    /// <summary>
    /// Draws nothing itself; it changes the set of enabled renderers while the frame is being
    /// drawn.
    /// </summary>
    private sealed class DisablingRenderer : Renderer
    {
        /// <summary>
        /// Must be set before the first step, because Draw uses it without a null check.
        /// </summary>
        public SpriteRenderer Target { get; set; } = null!;

        protected internal override void Draw(RenderContext context) => Target.Enabled = false;
    }

    [Fact]
    public void Disabled_destroyed_and_culled_renderers_are_not_drawn()
    {
        var disabled = Sprite("disabled", Solid(Red), 0, 0, 4, 4);
        disabled.Enabled = false;
        var destroyed = Sprite("destroyed", Solid(Red), 10, 0, 4, 4);
        EngineObject.Destroy(destroyed.SceneObject);
        var culled = Sprite("culled", Solid(Red), 20, 0, 4, 4);
        culled.SceneObject.Layer = 5;
        // Every layer bit but bit 5 is set, so the camera skips just the sprite put on layer 5.
        MainCamera.CullingMask = ~(1 << 5);
        // Gives the destroy a whole step to take effect before the frame that is checked.
        Host.Step();

        var px = Frame();

        Assert.Equal(Background, At(px, 1, 1));
        Assert.Equal(Background, At(px, 11, 1));
        Assert.Equal(Background, At(px, 21, 1));
    }

    [Fact]
    public void A_viewport_rect_confines_the_camera_to_its_part_of_the_screen()
    {
        // The right half of the screen, showing world (0..32, 0..48) at 1:1.
        MainCamera.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        // The viewport is 32 pixels wide and centred on x = 16, so world x lands on pixel x + 32.
        MainCamera.Transform.Position = new Vector3(16, 24, -10);
        Sprite("s", Solid(Red), 0, 0, 4, 4);
        // Reaches from -100 to 200, past both sides of the viewport, so drawing that is not
        // confined would paint pixel (10, 40).
        Sprite("wide", Solid(Green), -100, 40, 300, 2);

        var px = Frame();

        Assert.Equal(Red, At(px, 32, 0));
        Assert.Equal(Red, At(px, 35, 3));
        // The left half is neither cleared nor drawn by this camera: the frame's black shows.
        Assert.Equal(Color32.Black, At(px, 31, 0));
        Assert.Equal(Color32.Black, At(px, 10, 40));
        Assert.Equal(Green, At(px, 40, 40));
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_one_that_does_not_clear_keeps_what_is_below()
    {
        // Centred 100 units further right, this camera shows world x 100..163 on pixels 0..63. The
        // sprite at 110 lands on pixel 10, and neither camera sees the other's sprite.
        var front = MakeCamera("front", Width, Height, Width / 2f + 100, Height / 2f);
        front.Depth = 1;
        front.ClearFlags = CameraClearFlags.Nothing;
        MainCamera.Depth = 0;
        Sprite("seen by main", Solid(Red), 0, 0, 4, 4);
        Sprite("seen by front", Solid(Green), 110, 0, 4, 4);

        var px = Frame();

        Assert.Equal(Red, At(px, 1, 1));
        Assert.Equal(Green, At(px, 11, 1));

        // Swapped, the clearing camera comes last and wipes the other's drawing.
        front.Depth = -1;
        px = Frame();
        Assert.Equal(Red, At(px, 1, 1));
        Assert.Equal(Background, At(px, 11, 1));
    }

    [Fact]
    public void Screen_points_and_world_points_convert_both_ways_through_the_viewport()
    {
        MainCamera.Viewport = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        // This is half the visible height, so 12 units over 24 pixels make 2 pixels per unit.
        MainCamera.OrthographicSize = 6;
        MainCamera.Transform.Position = new Vector3(100, 200, -10);

        // The viewport is pixels 32..63 by 24..47; 12 world units span its 24 pixels of height.
        Assert.Equal(new PixelRect(32, 24, 32, 24), MainCamera.PixelRect);
        // The camera's own position maps to the middle of the viewport, 32 + 16 and 24 + 12. The z
        // is the distance from the camera: 0 - (-10) = 10.
        Assert.Equal(new Vector3(48, 36, 10), MainCamera.WorldToScreenPoint(new Vector3(100, 200, 0)));
        Assert.Equal(new Vector3(52, 38, 10), MainCamera.WorldToScreenPoint(new Vector3(102, 201, 0)));
        // The way back needs that distance as z: 10 in front of z = -10 gives world z = 0.
        Assert.Equal(new Vector3(102, 201, 0), MainCamera.ScreenToWorldPoint(new Vector3(52, 38, 10)));
        Assert.Equal(new Vector3(0.5f, 0.5f, 10), MainCamera.WorldToViewportPoint(new Vector3(100, 200, 0)));
        // (0, 1) is the top left of the viewport. It shows 16 × 12 units, so x = 100 - 8 and y =
        // 200 + 6.
        Assert.Equal(new Vector3(92, 206, 0), MainCamera.ViewportToWorldPoint(new Vector3(0, 1, 10)));
    }
}
