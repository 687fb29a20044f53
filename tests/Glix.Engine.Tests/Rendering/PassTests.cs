/*
 * Checks image copies through shader programs, pooled render targets, the OnRenderImage hook and
 * per-renderer colour overrides by reading back exact pixels. Copy tests build a source with
 * Filled, run Graphics.Blit with a material from Program and read the target. Hook tests put a
 * nested behaviour on a camera, which receives the camera's picture and must write the destination
 * itself. The scene, camera, sprites and frame stepping come from the RenderScene base. Expected
 * colours are small products worked out by hand, so inputs are chosen to make rounding and
 * blending visible.
 */
using System.Numerics;

namespace Glix.Engine.Tests.Rendering;

/// <summary>Copies through material passes, temporary targets, the post-process moment and property-block tints.</summary>
public sealed class PassTests : RenderScene
{
    /// <summary>
    /// Colours are written to a texture and then moved by a plain Blit, so tests using this helper
    /// also depend on that copy being exact.
    /// </summary>
    private static RenderTexture Filled(int w, int h, Func<int, int, Color32> color)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, color(x, y));
        t.Apply();
        var rt = new RenderTexture(w, h);
        Graphics.Blit(t, rt);
        return rt;
    }

    /// <summary>
    /// The name must be one that Shader.Find knows, since its nullable result is used unchecked.
    /// </summary>
    private static Material Program(string program) => new(Shader.Find(program)!);

    [Fact]
    public void A_plain_copy_keeps_every_channel_exactly_and_scales_to_the_destination()
    {
        // An alpha of 128 exposes blending: a copy that blended would change these values instead
        // of keeping them.
        var half = new Color32(200, 100, 50, 128);
        var source = Filled(4, 2, (x, y) => x < 2 ? half : new Color32((byte)(x * 60), (byte)(y * 90), 7, 255));
        var same = new RenderTexture(4, 2);
        Graphics.Blit(source, same);
        Assert.Equal(source.ReadPixels(), same.ReadPixels());

        // Twice the size: each source pixel becomes a 2 × 2 block, the half-transparent one not blended.
        var big = new RenderTexture(8, 4);
        Graphics.Blit(source, big);
        var p = big.ReadPixels();
        // Pixels (0, 0) and (1, 1) of the larger target both come from source pixel (0, 0).
        Assert.Equal(half, p[0]);
        Assert.Equal(half, p[1 * 8 + 1]);
        // The far corner (7, 3) comes from source pixel (3, 1), whose colour is 3 × 60 = 180 and 1
        // × 90 = 90.
        Assert.Equal(new Color32(180, 90, 7, 255), p[3 * 8 + 7]);
    }

    [Fact]
    public void The_particle_program_multiplies_texels_by_the_tint()
    {
        var source = Filled(2, 2, (_, _) => new Color32(255, 200, 100, 255));
        var m = Program(Shader.ParticlesAlphaBlendedName);
        // Every channel gets a different case: 255 × 0.5 rounds up to 128, 200 × 1 stays, and 100
        // × 0 vanishes.
        m.SetColor("_TintColor", new Color(0.5f, 1, 0, 1));
        var rt = new RenderTexture(2, 2);
        Graphics.Blit(source, rt, m);
        Assert.All(rt.ReadPixels(), c => Assert.Equal(new Color32(128, 200, 0, 255), c));
    }

    [Theory]
    [InlineData(1, 0, 1)]   // vertical pass: the bright row spreads up and down, not sideways
    [InlineData(2, 1, 0)]   // horizontal pass: the bright column spreads sideways
    public void Blur_passes_spread_along_their_own_axis_by_the_parameter(int pass, int dx, int dy)
    {
        // One white pixel in the middle of a black 9 × 9 picture.
        var source = Filled(9, 9, (x, y) => x == 4 && y == 4 ? Color32.White : Color32.Black);
        var m = Program(PassPrograms.Blur3);
        // The taps lie at the pixel itself and 2 pixels to either side of it.
        m.SetVector("_Parameter", new Vector4(2, -2, 0, 0));
        var rt = new RenderTexture(9, 9);
        Graphics.Blit(source, rt, m, pass);
        var p = rt.ReadPixels();

        // The white pixel is one of three taps, so about a third of 255, or 85, remains.
        Assert.True(p[4 * 9 + 4].R is > 70 and < 100, $"centre {p[4 * 9 + 4]}");
        // Taps two pixels apart: the light reaches ±2 along the axis and not ±1.
        Assert.True(p[(4 + 2 * dy) * 9 + 4 + 2 * dx].R > 50);
        Assert.Equal(0, p[(4 + dy) * 9 + 4 + dx].R);
        // Here dx and dy are swapped to look along the other axis: for pass 1 this is pixel (6,
        // 4), beside the centre, which must stay black.
        Assert.Equal(0, p[(4 + 2 * dx) * 9 + 4 + 2 * dy].R);
    }

    [Fact]
    public void Old_film_at_full_effect_tones_by_the_sepia_colour_and_at_none_keeps_the_picture()
    {
        var grey = new Color32(100, 100, 100, 255);
        var source = Filled(4, 4, (_, _) => grey);
        var m = Program(PassPrograms.OldFilm);
        // Grey has one value in all channels, so the full effect is simply 100 × (1, 0.5, 0) =
        // (100, 50, 0).
        m.SetColor("_SepiaColor", new Color(1, 0.5f, 0, 1));
        // The vignette is turned off so that the tone alone decides the pixels.
        m.SetFloat("_VignetteAmount", 0);
        m.SetFloat("_EffectAmount", 1);
        var rt = new RenderTexture(4, 4);
        Graphics.Blit(source, rt, m);
        Assert.Equal(new Color32(100, 50, 0, 255), rt.ReadPixels()[5]);

        m.SetFloat("_EffectAmount", 0);
        Graphics.Blit(source, rt, m);
        Assert.All(rt.ReadPixels(), c => Assert.Equal(grey, c));
    }

    [Fact]
    public void A_shader_naming_no_program_is_unsupported_and_copies_nothing_while_one_naming_a_program_in_its_source_runs_it()
    {
        var unknown = new Shader("Custom/Mystery", "Pass { magic }");
        // The program is found from the quoted name inside the source text, not from the shader's
        // own name.
        var named = new Shader("Hidden/Blur", "// three passes\n\"blur3\"\n");
        Assert.False(unknown.IsSupported);
        Assert.Equal(PassPrograms.Blur3, named.Program);
        Assert.True(Shader.Find(PassPrograms.BlurSize)!.IsSupported);

        var source = Filled(2, 2, (_, _) => Red);
        var rt = new RenderTexture(2, 2);
        using var log = new StringWriter();
        // The log output is shared by the whole engine, so it is put back in the finally block
        // even if a copy throws; otherwise later tests would write to a disposed writer.
        var previous = EngineLog.Output;
        EngineLog.Output = log;
        try
        {
            Graphics.Blit(source, rt, new Material(unknown));
            // A second copy with a new material on the same shader checks that the complaint is
            // logged once for the shader, not once per copy or material.
            Graphics.Blit(source, rt, new Material(unknown));
        }
        finally
        {
            EngineLog.Output = previous;
        }
        // The target is new and the source is all red, so any red pixel would mean the copy had
        // run.
        Assert.DoesNotContain(rt.ReadPixels(), c => c == Red);
        Assert.Single(log.ToString().Split('\n'), l => l.Contains("Custom/Mystery", StringComparison.Ordinal));
    }

    [Fact]
    public void Temporary_targets_are_reused_by_size_and_dropped_after_lying_idle()
    {
        var a = RenderTexture.GetTemporary(32, 16);
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(32, 16);
        Assert.Same(a, b);
        var other = RenderTexture.GetTemporary(16, 16);
        Assert.NotSame(a, other);
        // Since b is the same object as a, this returns a to the pool. Both targets must be
        // released for their idle time to count.
        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(other);

        // One frame beyond the limit is enough to have the pooled target destroyed, so the next
        // request for that size must get a new object.
        Host.Step(TemporaryTargets.IdleFrames + 1);
        Assert.True(a.IsDestroyed);
        Assert.NotSame(a, RenderTexture.GetTemporary(32, 16));
    }

    /// <summary>
    /// Removes red and keeps green and blue, whatever the class name suggests: the tint (0, 1, 1,
    /// 1) turns (200, 150, 100) into (0, 150, 100). It records its calls and the source size for
    /// the tests. The destination may be null and is handed to Blit as it is.
    /// </summary>
    private sealed class Invert : Behaviour
    {
        public int Calls;
        public (int, int) SourceSize;

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Calls++;
            SourceSize = (source.Width, source.Height);
            var m = new Material(Shader.Find(Shader.ParticlesAlphaBlendedName)!);
            m.SetColor("_TintColor", new Color(0, 1, 1, 1));
            Graphics.Blit(source, destination, m);
        }
    }

    [Fact]
    public void A_post_process_behaviour_gets_the_cameras_picture_and_fills_only_its_viewport()
    {
        Sprite("s", Solid(new Color32(200, 150, 100, 255)), 0, 0, Width, Height);
        MainCamera.Viewport = new Rect(0, 0, 0.5f, 1);
        var fx = MainCamera.SceneObject.AddComponent<Invert>();

        var screen = Frame();

        Assert.Equal(1, fx.Calls);
        // The behaviour is given a full-size picture even though the viewport is half as wide;
        // only the final write is confined to the viewport.
        Assert.Equal((Width, Height), fx.SourceSize);
        Assert.Equal(new Color32(0, 150, 100, 255), At(screen, 5, 5));
        // Right of the viewport the screen stays as the frame began.
        Assert.Equal(new Color32(0, 0, 0, 255), At(screen, Width - 2, 5));

        // With the behaviour disabled the camera's picture reaches the screen directly, red
        // included.
        fx.Enabled = false;
        Assert.Equal(new Color32(200, 150, 100, 255), At(Frame(), 5, 5));
    }

    [Fact]
    public void A_sprite_with_an_image_program_draws_its_texture_as_the_program_makes_it_again_after_a_change()
    {
        // A texture black on its left half and white on its right: a hard edge in the middle.
        var t = new Texture2D(16, 4);
        for (int x = 0; x < 16; x++)
            for (int y = 0; y < 4; y++)
                t.SetPixel(x, y, x < 8 ? Color32.Black : Color32.White);
        t.Apply();
        var s = Sprite("s", t, 0, 0, 16, 4);
        var m = Program(PassPrograms.BlurSize);
        s.SharedMaterial = m;

        // The blur size has not been set yet, so pixel 7, the last black one, shows no light from
        // its white neighbour.
        Assert.Equal(0, At(Frame(), 7, 1).R);
        // The sprite has already been drawn with the old value, so a changed pixel proves the
        // picture is made anew when the material changes. Pixel 7 then averages pixels 6, 7 and 8:
        // (0 + 0 + 255) / 3 = 85.
        m.SetFloat("_blurSizeXY", 0.1f);
        // One pixel apart taps: the pixel left of the edge gets a third of the light.
        Assert.Equal(85, At(Frame(), 7, 1).R);
        // Well inside the white half all taps read white, so the blur must not darken it.
        Assert.Equal(255, At(Frame(), 12, 1).R);
    }

    /// <summary>
    /// An image effect written to allocate nothing once warm: it keeps one material in a field and
    /// borrows its half-size target from the pool. The frame counter makes _RandomValue alternate
    /// between 1 and 0, so the material changes from frame to frame.
    /// </summary>
    private sealed class Film : Behaviour
    {
        public readonly Material Material = new(Shader.Find(PassPrograms.OldFilm)!);
        public int Frames;

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Frames++;
            Material.SetFloat("_EffectAmount", 0.5f);
            Material.SetFloat("_RandomValue", Frames % 2);
            var half = RenderTexture.GetTemporary(source.Width / 2, source.Height / 2);
            Graphics.Blit(source, half, Material);
            Graphics.Blit(half, destination);
            // Released only after the second copy has read it. Returning it within the call lets
            // the next frame reuse the same target; keeping it would force a new one each frame.
            RenderTexture.ReleaseTemporary(half);
        }
    }

    [Fact]
    public void Steady_frames_with_an_image_effect_and_tinted_renderers_allocate_nothing()
    {
        var fx = MainCamera.SceneObject.AddComponent<Film>();
        var block = new MaterialPropertyBlock();
        for (int i = 0; i < 20; i++)
        {
            var s = Sprite("s" + i, Solid(Red), i * 3, i * 2, 4, 4);
            block.SetColor("_Color", new Color(0.5f, 1, 1, 1));
            // The renderer copies the block's values, so one block can serve all twenty sprites.
            s.SetPropertyBlock(block);
        }
        // These frames let one-time allocations, such as the pooled target and first-use caches,
        // happen before measuring starts.
        Host.Step(30);
        // The counter covers the current thread only, and the difference is taken before the
        // asserts so that their own allocations stay out of it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            block.SetColor("_Color", new Color(i / 60f, 1, 1, 1));
            Host.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 30 warm-up frames plus 60 measured ones; this shows the effect really ran during the
        // measurement.
        Assert.Equal(90, fx.Frames);
    }

    [Fact]
    public void A_camera_rendered_on_request_runs_its_post_process_into_its_target()
    {
        var off = MakeCamera("off", 8, 8);
        // A disabled camera is left out of normal frames, so the single call counted below comes
        // from Render alone.
        off.Enabled = false;
        off.TargetTexture = new RenderTexture(8, 8);
        // Nothing is placed in view, so the background colour is the whole picture the effect
        // receives.
        off.BackgroundColor = new Color32(200, 150, 100, 255);
        var fx = off.SceneObject.AddComponent<Invert>();
        off.Render();
        Assert.Equal(1, fx.Calls);
        Assert.All(off.TargetTexture.ReadPixels(), c => Assert.Equal(new Color32(0, 150, 100, 255), c));
    }

    [Fact]
    public void A_property_blocks_colour_tints_the_renderer_and_clearing_it_restores_the_colour()
    {
        var s = Sprite("s", Solid(new Color32(200, 200, 200, 255)), 0, 0, 4, 4);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(0.5f, 0, 1, 1));
        s.SetPropertyBlock(block);
        block.SetColor("_Color", Color.White);   // the renderer kept its own copy

        // The tint still has its first values: 200 × (0.5, 0, 1) = (100, 0, 200).
        Assert.Equal(new Color32(100, 0, 200, 255), At(Frame(), 1, 1));
        // A block of other properties replaces the renderer's, colour included.
        var other = new MaterialPropertyBlock();
        other.SetVector("_Offset", Vector4.One);
        // Setting a block replaces the previous one whole rather than merging, so the earlier
        // _Color is gone although this block doesn't mention it.
        s.SetPropertyBlock(other);
        Assert.Equal(new Color32(200, 200, 200, 255), At(Frame(), 1, 1));
        s.SetPropertyBlock(block);
        // Passing null takes the block away, leaving the sprite's own colour.
        s.SetPropertyBlock(null);
        Assert.Equal(new Color32(200, 200, 200, 255), At(Frame(), 1, 1));
    }
}
