namespace Glix.Engine.Tests.Rendering;

/// <summary>
/// The headless back-end rasterizes a target's draws only when its pixels are read: a run that never reads
/// the screen draws no pixel, and what a read sees is what the draws made at the moment they were made.
/// </summary>
public sealed class DeferredDrawTests : RenderScene
{
    [Fact]
    public void Frames_nobody_reads_are_not_rasterized_and_a_read_rasterizes_only_the_last_frame()
    {
        for (int i = 0; i < 20; i++)
            Sprite("s" + i, Solid(Red), i, i, 4, 4);
        Host.Step(5);
        Assert.Equal(0, Host.Renderer.RasterizedDraws);

        var pixels = Host.Renderer.ReadScreenPixels().Pixels;

        Assert.Equal(20, Host.Renderer.RasterizedDraws);
        Assert.Equal(Red, At(pixels, 21, 21));
        Assert.Equal(Background, At(pixels, 30, 2));
        // A second read of the same frame draws nothing again.
        Host.Renderer.ReadScreenPixels();
        Assert.Equal(20, Host.Renderer.RasterizedDraws);
    }

    [Fact]
    public void A_texture_changed_after_a_draw_leaves_that_draw_as_it_was_on_the_screen_and_in_a_target()
    {
        var backend = new NullRenderBackend(4, 1);
        int texture = backend.CreateTexture(1, 1);
        int target = backend.CreateRenderTarget(4, 1);
        backend.UpdateTexture(texture, 1, 1, [Red]);
        var whole = new PixelRect(0, 0, 4, 1);
        backend.BeginFrame();
        foreach (int t in new[] { 0, target })
        {
            backend.BeginTarget(t, whole, Background);
            backend.DrawQuad(texture, Quad.FromRect(0, 0, 2, 1), new Rect(0, 0, 1, 1), Color32.White, null);
            backend.EndTarget();
        }
        backend.EndFrame();
        // Changed twice, the second time at another size, before anything was read.
        backend.UpdateTexture(texture, 1, 1, [Green]);
        backend.BeginTarget(target, whole, null);
        backend.DrawQuad(texture, Quad.FromRect(2, 0, 1, 1), new Rect(0, 0, 1, 1), Color32.White, null);
        backend.EndTarget();
        backend.UpdateTexture(texture, 2, 1, [Blue, Blue]);

        Assert.Equal([Red, Red, Background, Background], backend.ReadScreenPixels().Pixels);
        Assert.Equal([Red, Red, Green, Background], backend.ReadTargetPixels(target));
        // Drawn now, the texture shows its latest pixels.
        backend.BeginFrame();
        backend.BeginTarget(0, whole, Background);
        backend.DrawQuad(texture, Quad.FromRect(0, 0, 4, 1), new Rect(0, 0, 1, 1), Color32.White, null);
        backend.EndTarget();
        backend.EndFrame();
        Assert.All(backend.ReadScreenPixels().Pixels, p => Assert.Equal(Blue, p));
    }

    [Fact]
    public void A_target_keeps_what_earlier_unread_frames_drew_into_it()
    {
        var rt = new RenderTexture(8, 1);
        var off = MakeCamera("off", 8, 1, 104, 0.5f);
        off.TargetTexture = rt;
        off.ClearFlags = CameraClearFlags.Nothing;
        var sprite = Sprite("s", Solid(Red), 100, 0, 1, 1);
        for (int x = 0; x < 4; x++)
        {
            sprite.Transform.Position = new System.Numerics.Vector3(100 + 2 * x, 0, 0);
            Host.Step();
        }

        var pixels = rt.ReadPixels();

        for (int x = 0; x < 8; x++)
            Assert.Equal(x % 2 == 0 ? Red : default, pixels[x]);
    }

    [Fact]
    public void A_texture_changed_every_frame_takes_no_new_memory_after_many_textures_were_released()
    {
        using var backend = new NullRenderBackend(8, 8);
        int ticking = backend.CreateTexture(3, 2);
        var pixels = new Color32[6];
        var whole = new PixelRect(0, 0, 8, 8);
        for (int i = 0; i < 4; i++)
            Frame(i, release: false);
        // Released between the texture's change and the frame that lets go of its old pixels, as the
        // engine's sweep of collected textures does at the start of a frame.
        Frame(4, release: true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
            Frame(i, release: false);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        void Frame(int n, bool release)
        {
            pixels.AsSpan().Fill(new Color32((byte)n, 0, 0, 255));
            backend.UpdateTexture(ticking, 3, 2, pixels);
            for (int i = 1; release && i <= 40; i++)
                backend.ReleaseTexture(backend.CreateTexture(i, 1));
            backend.BeginFrame();
            backend.BeginTarget(0, whole, Color32.Black);
            backend.DrawQuad(ticking, Quad.FromRect(0, 0, 3, 2), new Rect(0, 0, 1, 1), Color32.White, null);
            backend.EndTarget();
            backend.EndFrame();
        }
    }
}
