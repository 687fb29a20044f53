/*
 * Draws scenes on a headless host and reads single pixels back to check that whatever a renderer
 * keeps between frames never outlives a change. Each test first draws a few steady frames so that
 * there is something to reuse, then makes its change and draws exactly one more frame, because a
 * picture that is right only a frame later counts as stale. The large theory takes its cases from
 * Changes and applies them to a Stack, while the remaining tests cover a destroyed texture and
 * sprites seen by two cameras. Scene helpers such as Sprite, Frame and At come from the base class
 * RenderScene.
 */
using System.Numerics;

namespace Glix.Engine.Tests.Rendering;

/// <summary>
/// Frames drawn while nothing changes reuse what the earlier frames worked out; every change to what a
/// sprite draws shows in the very next frame.
/// </summary>
public sealed class SpriteRecordTests : RenderScene
{
    /// <summary>
    /// A green sprite below, then a white one at the same place on a chain of three objects, drawn after
    /// it: pixel (11, 11) shows white until a change says otherwise.
    /// </summary>
    public sealed class Stack
    {
        /// <summary>
        /// Covers the same pixels as Top, so its green appears as soon as Top moves away, shrinks,
        /// is hidden or is drawn earlier.
        /// </summary>
        public required SpriteRenderer Below { get; init; }

        public required SpriteRenderer Top { get; init; }

        public required Transform Grandparent { get; init; }

        /// <summary>
        /// Stands between Grandparent and Top, so a change to Grandparent has to pass through a
        /// transform that was not itself touched.
        /// </summary>
        public required Transform Parent { get; init; }

        public required Camera Camera { get; init; }
    }

    /// <summary>
    /// A row holds a name, a step run before the steady frames, the change itself and the colour
    /// then expected at (11, 11). A sprite's position is its lower-left corner here, so 4 by 4
    /// units at (10, 10) cover pixels 10 to 13. Shrinking Top to 1 by 1 leaves it only pixel 10 and
    /// uncovers green. In the same way a 1 by 1 texture at 0.25 pixels per unit is 4 units wide,
    /// and at 1 pixel per unit only 1. Rows that expect blue change what Top draws, not where it
    /// lies.
    /// </summary>
    public static TheoryData<string, Action<Stack>, Action<Stack>, Color32> Changes => new()
    {
        { "the grandparent moved", _ => { }, s => s.Grandparent.Translate(new Vector3(20, 0, 0)), Green },
        { "the parent turned half a turn", _ => { }, s => s.Parent.LocalEulerAngles = new Vector3(0, 0, 180), Green },
        { "the parent was flipped", _ => { }, s => s.Parent.LocalScale = new Vector3(-1, 1, 1), Green },
        { "it moved under another parent", _ => { }, s => s.Top.Transform.SetParent(s.Below.Transform, false), Green },
        { "the colour changed", _ => { }, s => s.Top.Color = Color.Blue, Blue },
        { "the texture changed", _ => { }, s => s.Top.Texture = Solid(Blue), Blue },
        { "the texture's pixels changed", _ => { }, s => Repaint(s.Top.Texture!, Blue), Blue },
        { "the texture was destroyed", _ => { }, s => EngineObject.DestroyImmediate(s.Top.Texture), Green },
        { "the texture took another size", s => (s.Top.Texture, s.Top.SizeMode, s.Top.PixelsPerUnit) = (Solid(Color32.White, 4, 4), SpriteSizeMode.NativePixels, 1),
            s => { s.Top.Texture!.Reinitialize(1, 1); Repaint(s.Top.Texture, Color32.White); }, Green },
        { "the size changed", _ => { }, s => s.Top.Size = new Vector2(1, 1), Green },
        { "the pivot changed", _ => { }, s => s.Top.Pivot = new Vector2(1, 1), Green },
        { "the pixels per unit changed", s => (s.Top.SizeMode, s.Top.PixelsPerUnit) = (SpriteSizeMode.NativePixels, 0.25f), s => s.Top.PixelsPerUnit = 1, Green },
        { "the size mode changed", _ => { }, s => s.Top.SizeMode = SpriteSizeMode.NativePixels, Green },
        { "the renderer was disabled", _ => { }, s => s.Top.Enabled = false, Green },
        { "the grandparent was deactivated", _ => { }, s => s.Grandparent.SceneObject.SetActive(false), Green },
        { "its layer left the camera's mask", s => s.Camera.CullingMask = ~(1 << 3), s => s.Top.SceneObject.Layer = 3, Green },
        { "its layer came into the camera's mask", s => (s.Camera.CullingMask, s.Top.SceneObject.Layer) = (~(1 << 3), 3), s => s.Top.SceneObject.Layer = 0, Color32.White },
        { "the camera's mask left its layer", s => s.Top.SceneObject.Layer = 3, s => s.Camera.CullingMask = ~(1 << 3), Green },
        { "its render queue went below", _ => { }, s => s.Top.RenderQueue = -1, Green },
        { "its root went before the other", _ => { }, s => s.Grandparent.SetAsFirstSibling(), Green },
        { "the other moved after it", _ => { }, s => s.Below.Transform.SetParent(s.Top.Transform, true), Green },
        { "its material's queue went below", s => (s.Below.RenderQueue, s.Top.SharedMaterial) = (5, new Material(Shader.Find(Shader.TransparentColoredName)!) { RenderQueue = 6 }),
            s => s.Top.SharedMaterial!.RenderQueue = 4, Green },
        { "it took a material", s => s.Below.RenderQueue = 5, s => s.Top.SharedMaterial = new Material(Shader.Find(Shader.TransparentColoredName)!) { RenderQueue = 4 }, Green },
        { "a property block tinted it", _ => { }, s => s.Top.SetPropertyBlock(Tint(Color.Blue)), Blue },
        { "a behaviour now colours it before each draw", _ => { }, s => s.Top.SceneObject.AddComponent<Recolour>(), Blue },
        { "an earlier renderer's draw changed it", s => s.Below.SceneObject.AddComponent<ChangingRenderer>().Target = s.Top,
            s => s.Below.SceneObject.GetComponent<ChangingRenderer>()!.Armed = true, Blue },
    };

    /// <summary>
    /// The preparation must come before the first frame, since otherwise the steady frames would
    /// record a different starting state. The third frame is compared with the first to show that
    /// reuse alone alters nothing, and the row's name goes into the message because many cases
    /// share this body.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_steady_frames_shows_in_the_next_frame(string what, Action<Stack> prepare, Action<Stack> change, Color32 expected)
    {
        // Below is created before the chain that carries Top, and with equal render queues this
        // order puts Top above it. The row that makes Grandparent the first sibling relies on it.
        var below = Sprite("below", Solid(Green), 10, 10, 4, 4);
        var grandparent = new SceneObject("grandparent").Transform;
        var parent = new SceneObject("parent").Transform;
        parent.SetParent(grandparent, false);
        var top = Sprite("top", Solid(Color32.White), 10, 10, 4, 4, parent);
        var stack = new Stack { Below = below, Top = top, Grandparent = grandparent, Parent = parent, Camera = MainCamera };
        prepare(stack);
        var before = Frame();
        Frame();
        Assert.True(At(Frame(), 11, 11) == At(before, 11, 11), what);

        change(stack);

        // One frame only: a second one could hide a record that is refreshed too late.
        var after = At(Frame(), 11, 11);
        Assert.True(after == expected, $"{what}: {after}");
    }

    /// <summary>
    /// Two differently textured sprites cost two draw calls. The count has to fall to one, which
    /// shows that the quad is skipped and not merely drawn without a visible trace.
    /// </summary>
    [Fact]
    public void A_sprite_whose_texture_was_destroyed_after_steady_frames_draws_no_quad()
    {
        Sprite("other", Solid(Green), 0, 0, 4, 4);
        var sprite = Sprite("s", Solid(Red), 10, 10, 4, 4);
        Frame();
        Frame();
        Assert.Equal(2, Host.Renderer.DrawCalls);

        EngineObject.DestroyImmediate(sprite.Texture);
        var px = Frame();

        Assert.Equal(1, Host.Renderer.DrawCalls);
        Assert.Equal(Background, At(px, 11, 11));
    }

    /// <summary>
    /// The sprite ends at world 8 to 10 by 10 to 12. The zoomed camera has its centre (8, 12) at
    /// pixel (48, 24) and draws two pixels per unit, so the lower edge lies at 24 + (10 - 12) * 2 =
    /// 20 and the left edge at 48. A screen position kept for one camera and used for the other
    /// would miss these pixels. The neighbours 7 and 47 are checked as well, to catch a sprite that
    /// is too wide or has not moved.
    /// </summary>
    [Fact]
    public void A_sprite_seen_by_two_cameras_with_different_mappings_lands_right_in_each()
    {
        // The second camera shows the same world twice as large in the right half of the screen.
        MainCamera.Viewport = new Rect(0, 0, 0.5f, 1);
        MainCamera.Transform.Position = new Vector3(Width / 4f, Height / 2f, -10);
        var zoomed = MakeCamera("zoomed", Width / 2, Height, 8, 12);
        zoomed.OrthographicSize = Height / 4f;
        zoomed.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        zoomed.Depth = 1;
        var sprite = Sprite("s", Solid(Red), 6, 10, 2, 2);
        Frame();
        Frame();

        sprite.Transform.Translate(new Vector3(2, 0, 0));
        var px = Frame();

        // Main camera: world (8, 10) is pixel (8, 10). Zoomed: world (8, 12) at its centre, pixel (48, 24).
        Assert.Equal(Red, At(px, 8, 10));
        Assert.Equal(Background, At(px, 7, 10));
        Assert.Equal(Red, At(px, 48, 20));
        Assert.Equal(Background, At(px, 47, 20));
    }

    /// <summary>
    /// The main camera skips this sprite in each frame, and that must not mark its changes as
    /// handled before the overlay draws it. Pixel 34 would be covered if the overlay still used the
    /// old place, since world 32 to 34 fills its pixels 32 to 35, and also if the main camera drew
    /// the sprite at its new place.
    /// </summary>
    [Fact]
    public void A_sprite_one_camera_culls_by_layer_and_another_draws_keeps_up_with_its_changes()
    {
        // The second camera draws only layer 5, over the right half; the main camera draws every other layer.
        MainCamera.CullingMask = ~(1 << 5);
        var overlay = MakeCamera("overlay", Width, Height);
        (overlay.CullingMask, overlay.Depth, overlay.ClearFlags) = (1 << 5, 1, CameraClearFlags.Nothing);
        overlay.OrthographicSize = Height / 4f;
        var sprite = Sprite("s", Solid(Color32.White), 32, 24, 2, 2);
        sprite.SceneObject.Layer = 5;
        Frame();
        Frame();

        sprite.Color = Color.Blue;
        sprite.Transform.Translate(new Vector3(2, 0, 0));
        var px = Frame();

        // The overlay shows twice the size around the centre: world (34, 24) lands on pixel (36, 24).
        Assert.Equal(Blue, At(px, 36, 24));
        Assert.Equal(Background, At(px, 34, 24));
    }

    /// <summary>
    /// Changes the contents while the texture object stays the same, so a record that only compares
    /// texture references would miss it. The array is sized from the current width and height, so
    /// after Reinitialize it fits the new size.
    /// </summary>
    private static void Repaint(Texture2D texture, Color32 color)
    {
        var pixels = new Color32[texture.Width * texture.Height];
        Array.Fill(pixels, color);
        texture.SetPixels(pixels);
        texture.Apply();
    }

    private static MaterialPropertyBlock Tint(Color color)
    {
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", color);
        return block;
    }

    /// <summary>
    /// Sets the colour from inside the frame, just before the draw, so a sprite with this behaviour
    /// cannot be judged by its state at the start of the frame.
    /// </summary>
    private sealed class Recolour : Behaviour
    {
        protected internal override void OnWillRenderObject(Camera camera) => GetComponent<SpriteRenderer>()!.Color = Color.Blue;
    }

    // Draws nothing; once armed, its draw turns the target blue in the middle of the frame.
    private sealed class ChangingRenderer : Renderer
    {
        /// <summary>
        /// Must be set before Armed, because an armed draw uses it without a null check; the row
        /// sets it in its preparation and arms only in its change.
        /// </summary>
        public SpriteRenderer Target { get; set; } = null!;

        public bool Armed { get; set; }

        protected internal override void Draw(RenderContext context)
        {
            if (Armed)
                Target.Color = Color.Blue;
        }
    }
}
