/*
 * Runs particle effects in a headless engine and checks them by particle count and by the pixels
 * they leave on a 64 × 64 screen. A test creates its host first, then the camera if pixels matter,
 * then the effect, and steps the host or the effect itself. Many tests use quarter-second frames,
 * which binary floating point holds exactly, so births and deaths fall on predictable frames. The
 * others use the default step of 1/30 s.
 */
using System.Numerics;

namespace Glix.Engine.Tests.Rendering;

public sealed class ParticleTests
{
    private const int Size = 64;
    private static readonly Color32 Spark = new(255, 200, 0, 255);

    /// <summary>
    /// The caller owns the host and disposes it with using, so one test's scene is gone before the
    /// next host is made.
    /// </summary>
    private static HeadlessHost Host(double step = 1.0 / 30) =>
        new(HeadlessHost.TempOptions() with { ScreenWidth = Size, ScreenHeight = Size }, step);

    // One world unit is one pixel, world (x, y) on pixel (x, y).
    private static void Camera()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        // This is half the view's height: 32 units either side of y = 32 show world 0 to 64 on 64
        // pixels.
        camera.OrthographicSize = Size / 2f;
        camera.Transform.Position = new Vector3(Size / 2f, Size / 2f, -10);
    }

    /// <summary>
    /// Puts the effect at the screen's centre, (32, 32). The setup callback runs last, before any
    /// step, so it can override the texture or transform set here.
    /// </summary>
    private static ParticleSystem Effect(Action<ParticleSystem> setup)
    {
        var ps = new SceneObject("effect").AddComponent<ParticleSystem>();
        ps.Transform.Position = new Vector3(Size / 2f, Size / 2f, 0);
        ps.Texture = Solid(Spark);
        setup(ps);
        return ps;
    }

    private static Texture2D Solid(Color32 c)
    {
        var t = new Texture2D(1, 1);
        t.SetPixel(0, 0, c);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Plays one effect in a host of its own and returns the final picture, so two runs share no
    /// scene and can differ only through the arguments.
    /// </summary>
    private static Color32[] RunSeeded(uint seed, bool autoSeed)
    {
        using var host = Host();
        Camera();
        var ps = Effect(p =>
        {
            p.EmissionRate = 40;
            p.StartSpeed = 30;
            p.StartSize = 2;
            p.StartLifetime = 1;
            p.ConeAngle = 90;
            p.UseAutoRandomSeed = autoSeed;
            p.RandomSeed = seed;
            p.StartColor = Spark;
            // The end colour differs from the start colour and is half transparent, so particle
            // age and blending also affect the compared pixels.
            p.EndColor = new Color(1, 0, 0, 0.5f);
        });
        // 25 frames are about 0.83 s, which at 40 per second gives about 33 particles, none yet
        // past its one-second life.
        host.Step(25);
        // Without this guard two empty pictures would compare equal and the seed test would prove
        // nothing.
        Assert.True(ps.ParticleCount > 10, $"{ps.ParticleCount} particles");
        return host.Renderer.ReadScreenPixels().Pixels;
    }

    [Fact]
    public void A_seeded_effect_draws_the_same_pixels_every_run_and_another_seed_draws_others()
    {
        var first = RunSeeded(7, autoSeed: false);
        var again = RunSeeded(7, autoSeed: false);
        var other = RunSeeded(8, autoSeed: false);

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Theory]
    [InlineData(1f, 1f, 16)]     // 4 × 4 pixels
    [InlineData(2f, 2f, 64)]     // the transform's scale scales the particle
    [InlineData(0.5f, 0.5f, 4)]
    [InlineData(2f, 1f, 32)]     // and each axis on its own
    public void Particles_are_drawn_scaled_by_their_transform(float sx, float sy, int pixels)
    {
        using var host = Host();
        Camera();
        Effect(p =>
        {
            p.EmissionRate = 30;
            // With no speed the particles stay stacked on the origin, so those emitted over three
            // frames cover the same pixels as one.
            p.StartSpeed = 0;
            p.StartSize = 4;
            p.Transform.LocalScale = new Vector3(sx, sy, 1);
        });

        host.Step(3);

        // The area is (4 × sx) × (4 × sy): scale (2, 1) gives 8 × 4 = 32 pixels.
        Assert.Equal(pixels, host.Renderer.ReadScreenPixels().Pixels.Count(c => c == Spark));
    }

    [Fact]
    public void Particles_are_emitted_at_the_rate_live_their_lifetime_and_stop_coming_when_stopped()
    {
        // Quarter-second frames: every time sums exactly, so a particle lives exactly four frames.
        using var host = Host(step: 0.25);
        Camera();
        var ps = Effect(p =>
        {
            // Four per second over a quarter-second frame is one birth a frame.
            p.EmissionRate = 4;
            p.StartLifetime = 1;
        });

        var counts = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            counts.Add(ps.ParticleCount);
        }
        // Stop ends the births only; the four living particles play out their lifetimes.
        ps.Stop();
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            counts.Add(ps.ParticleCount);
        }

        // The count climbs to 4, holds while each birth is matched by a death, then loses one a
        // frame after Stop.
        Assert.Equal([1, 2, 3, 4, 4, 4, 3, 2, 1, 0], counts);
    }

    [Fact]
    public void Emission_waits_while_every_particle_is_alive_and_owes_nothing_after()
    {
        using var host = Host(step: 0.25);
        Camera();
        var ps = Effect(p =>
        {
            // Two births fall due each frame, so the cap of 3 is reached in the second frame and
            // later births are refused.
            p.EmissionRate = 8;
            p.StartLifetime = 1;
            p.MaxParticles = 3;
        });

        host.Step(4);
        Assert.Equal(3, ps.ParticleCount);
        ps.Clear();
        host.Step();
        // Clear removes the particles but emission goes on, so one frame adds its usual 2. Had the
        // refused births been saved up, the count would jump to the cap of 3.
        Assert.Equal(2, ps.ParticleCount);
    }

    [Fact]
    public void Particles_move_with_the_frame_clock_and_not_while_the_time_scale_is_zero()
    {
        using var host = Host(step: 0.25);
        Camera();
        var ps = Effect(p =>
        {
            p.EmissionRate = 4;
            p.StartSpeed = 8;
            // A zero cone angle sends the particle straight up, which makes its landing pixel
            // predictable.
            p.ConeAngle = 0;
            p.StartSize = 2;
        });
        host.Step();
        host.Clock.TimeScale = 0;
        host.Step(3);
        // One particle came from the first frame; the three frames at time scale zero emit nothing
        // more.
        Assert.Equal(1, ps.ParticleCount);

        host.Clock.TimeScale = 1;
        host.Step();
        // The first particle flew 2 units up in its one scaled step: its pixels are above the origin.
        var px = host.Renderer.ReadScreenPixels().Pixels;
        // Rows count upwards, so this is pixel (32, 34). The moved particle, 2 units wide and
        // centred on y = 34, covers rows 33 and 34; one newly born at the origin covers rows 31
        // and 32 and can't colour it.
        Assert.Equal(Spark, px[(Size / 2 + 2) * Size + Size / 2]);
    }

    [Fact]
    public void A_template_carries_an_effect_with_its_settings_and_each_copy_runs_its_own_particles()
    {
        using var host = Host(step: 0.25);
        Camera();
        // Start and end colours are equal so that age doesn't change the tint, and the size of 6
        // at (32, 32) covers the pixel read at the end.
        var template = new Template("sparks", ObjectTree.Parse("""
            { "glixTree": 1, "objects": [ { "name": "Sparks", "position": [32, 32, 0], "components": [
              { "type": "Glix.Engine.ParticleSystem", "fields": {
                "EmissionRate": 4, "StartLifetime": 1, "StartSpeed": 0, "StartSize": 6, "MaxParticles": 2,
                "StartColor": [1, 0.5, 0, 1], "EndColor": [1, 0.5, 0, 1], "UseAutoRandomSeed": false, "RandomSeed": 9 } } ] } ] }
            """, "sparks.template"));

        var first = template.Instantiate().GetComponent<ParticleSystem>()!;
        host.Step(3);
        // The copy is taken from an effect already running with 2 particles, to show that settings
        // are carried over and living particles are not.
        var second = EngineObject.Instantiate(first.SceneObject).GetComponent<ParticleSystem>()!;
        host.Step();

        Assert.Equal((4f, 6f, 2, 9u), (second.EmissionRate, second.StartSize, second.MaxParticles, second.RandomSeed));
        // The first is held at its cap of 2, while the copy has had one frame and so one birth.
        Assert.Equal((2, 1), (first.ParticleCount, second.ParticleCount));
        // White texels (no texture) tinted by the start colour.
        Assert.Equal(new Color32(255, 128, 0, 255), host.Renderer.ReadScreenPixels().Pixels[32 * Size + 32]);
    }

    [Fact]
    public void Simulating_by_hand_steps_the_effect_and_its_children_and_a_restart_starts_over()
    {
        using var host = Host(step: 0.25);
        // The ten-second lifetime outlasts the 1.75 s simulated, so counts come from births alone.
        var parent = Effect(p => (p.EmissionRate, p.StartLifetime) = (4, 10));
        var child = new SceneObject("child").AddComponent<ParticleSystem>();
        child.Transform.SetParent(parent.Transform, false);
        (child.EmissionRate, child.StartLifetime) = (4, 10);

        // The host is never stepped in this test, so only these Simulate calls move time. One
        // second at 4 per second gives the parent 4, and the child is left alone.
        parent.Simulate(1, withChildren: false);
        Assert.Equal((4, 0), (parent.ParticleCount, child.ParticleCount));
        parent.Simulate(0.5f, withChildren: true);
        Assert.Equal((6, 2), (parent.ParticleCount, child.ParticleCount));
        parent.Simulate(0.25f, withChildren: true, restart: true);
        // The restart reaches the child too: without it the counts would have grown to 7 and 3,
        // but both hold just the one birth of this quarter second.
        Assert.Equal((1, 1), (parent.ParticleCount, child.ParticleCount));
    }
}
