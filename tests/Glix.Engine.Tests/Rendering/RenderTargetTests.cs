/*
 * Checks cameras that draw into a RenderTexture and the ways pixels come back: from a target, from
 * the screen into a texture, and as a PNG. Tests build scenes with the base class's helpers, step
 * the host and only then read. Where a second camera must not see the main camera's sprites, it is
 * centred beyond world x 100. Pixel arrays and rectangles count rows from the bottom, the PNG from
 * the top.
 */
namespace Glix.Engine.Tests.Rendering;

public sealed class RenderTargetTests : RenderScene
{
    // Renders another camera from inside its own draw, as a renderer that shows a live picture may.
    private sealed class CameraInTheDraw : Renderer
    {
        public Camera Inner = null!;

        /// <summary>
        /// Starts a second camera's pass while the outer one is still under way; Inner must be set
        /// before the first frame.
        /// </summary>
        protected internal override void Draw(RenderContext context) => Inner.Render();
    }

    [Fact]
    public void A_camera_rendered_from_inside_a_draw_leaves_the_quads_drawn_before_it_on_the_screen()
    {
        var rt = new RenderTexture(8, 8);
        // Shows world x 100..107, away from the red sprite, so its target holds nothing but the
        // green clear colour.
        var inner = MakeCamera("inner", 8, 8, 104, 4);
        inner.TargetTexture = rt;
        // Disabled, so that the nested draw is what renders it.
        inner.Enabled = false;
        inner.BackgroundColor = Green;
        Sprite("before", Solid(Red), 2, 2, 3, 3);
        var nested = new SceneObject("nested").AddComponent<CameraInTheDraw>();
        nested.Inner = inner;
        // On a layer the inner camera leaves out, so it does not draw itself again.
        nested.SceneObject.Layer = 5;
        inner.CullingMask = ~(1 << 5);
        // The higher queue makes it draw after the red sprite, whose quad is then already
        // submitted when the inner pass begins.
        nested.RenderQueue = 1;

        var screen = Frame();

        Assert.Equal(Red, At(screen, 3, 3));
        // Green in the target proves that the inner camera did render.
        Assert.Equal(Green, rt.ReadPixels()[0]);
    }

    [Fact]
    public void A_camera_with_a_target_draws_into_it_and_not_onto_the_screen()
    {
        var rt = new RenderTexture(16, 8);
        var off = MakeCamera("off", 16, 8, 108, 4);
        off.TargetTexture = rt;
        off.BackgroundColor = Green;
        Sprite("s", Solid(Red), 100, 0, 2, 3);

        var screen = Frame();
        var pixels = rt.ReadPixels();

        // World x 100..115 maps to the target's columns 0..15, bottom row first.
        Assert.Equal(Red, pixels[0]);
        // Row 2, column 1 is the sprite's top right pixel; row 3 and column 2, checked next, are
        // the first ones outside it.
        Assert.Equal(Red, pixels[2 * 16 + 1]);
        Assert.Equal(Green, pixels[3 * 16]);
        Assert.Equal(Green, pixels[2]);
        // Green is used only as this camera's clear colour, so one green pixel on the screen would
        // mean it drew there.
        Assert.DoesNotContain(screen, p => p == Green);
    }

    [Fact]
    public void A_disabled_camera_rendered_on_request_fills_its_target_for_reading_into_a_texture()
    {
        var rt = new RenderTexture(8, 8);
        var off = MakeCamera("off", 8, 8);
        off.TargetTexture = rt;
        off.Enabled = false;
        Sprite("s", Solid(Blue), 2, 4, 1, 2);
        Host.Step();
        Assert.DoesNotContain(rt.ReadPixels(), p => p == Blue);

        // Renders at once, without a host step.
        off.Render();
        // Selects what ReadPixels copies from; with null it is the screen. As it is static, it is
        // set back after the copy.
        RenderTexture.Active = rt;
        var copy = new Texture2D(4, 4, TextureFormat.RGB24);
        // The rectangle starts at (1, 3), so the sprite's pixels (2, 4) and (2, 5) arrive at (1,
        // 1) and (1, 2).
        copy.ReadPixels(new Rect(1, 3, 4, 4), 0, 0);
        RenderTexture.Active = null;

        Assert.Equal(Blue, copy.GetPixel(1, 1));
        Assert.Equal(Blue, copy.GetPixel(1, 2));
        Assert.Equal(Background, copy.GetPixel(1, 0));
        Assert.Equal(Background, copy.GetPixel(0, 1));
        Assert.Equal(Background, copy.GetPixel(1, 3));
    }

    [Fact]
    public void Reading_the_screen_into_a_texture_takes_the_rectangle_counted_from_the_bottom_left()
    {
        Sprite("s", Solid(Red), 3, 2, 1, 1);
        Host.Step();

        var copy = new Texture2D(3, 3);
        // Starting at (2, 1), the copy has screen pixel (3, 2) at (1, 1).
        copy.ReadPixels(new Rect(2, 1, 3, 3), 0, 0);

        Assert.Equal(Red, copy.GetPixel(1, 1));
        Assert.Equal(Background, copy.GetPixel(0, 1));
        Assert.Equal(Background, copy.GetPixel(1, 0));
    }

    [Fact]
    public void Destroying_textures_and_targets_gives_their_back_end_copies_back()
    {
        var tex = Solid(Red, 4, 4);
        var rt = new RenderTexture(4, 4);
        MakeCamera("off", 4, 4).TargetTexture = rt;
        Sprite("s", tex, 0, 0, 4, 4);
        Host.Step();
        // Counted after a step has drawn with both, and compared by difference, so whatever else
        // the renderer holds does not matter.
        int textures = Host.Renderer.TextureCount, targets = Host.Renderer.RenderTargetCount;
        Assert.True(Host.Renderer.TryGetTextureSize(tex.Prepare(Host.Renderer), out int w, out int h));
        Assert.Equal((4, 4), (w, h));

        EngineObject.Destroy(tex);
        EngineObject.Destroy(rt);
        Host.Step(2);

        Assert.Equal(textures - 1, Host.Renderer.TextureCount);
        Assert.Equal(targets - 1, Host.Renderer.RenderTargetCount);
    }

    [Fact]
    public void A_frame_counts_its_draw_calls()
    {
        Sprite("a", Solid(Red), 0, 0, 2, 2);
        Sprite("b", Solid(Red), 4, 0, 2, 2);
        var hidden = Sprite("c", Solid(Red), 8, 0, 2, 2);
        hidden.SceneObject.SetActive(false);

        Host.Step();

        // Each visible sprite has its own texture and takes one call; the inactive one and the
        // clear add none.
        Assert.Equal(2, Host.Renderer.DrawCalls);
    }

    [Fact]
    public void A_screenshot_is_a_png_of_the_last_frame_with_the_top_row_first()
    {
        Sprite("top-left", Solid(Red), 0, Height - 1, 1, 1);
        Host.Step();

        var png = Screenshot.Capture(Host.Renderer);

        var image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        // The first four bytes are the top left pixel. With the bottom row first, they would be
        // background.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, image.Data[..4]);
        Assert.Equal(new byte[] { Background.R, Background.G, Background.B, 255 }, image.Data[^4..]);
    }
}
