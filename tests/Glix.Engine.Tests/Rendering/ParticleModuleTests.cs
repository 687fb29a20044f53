/*
 * Checks four controls of a particle effect by stepping a small headless engine and reading
 * particle counts, played time, positions and velocities; no pixels are compared. xUnit builds a
 * new instance of the class for each test case, so a case starts with its own host and clock.
 * Tests get their systems from Effect, change the setting under test, then advance either the
 * whole engine with _host.Step or one system with Simulate. Positions and Velocity read the
 * outcome from a snapshot.
 */
using System.Numerics;

namespace Glix.Engine.Tests.Rendering;

/// <summary>The particle effect's emission switch, simulation speed, force module and child systems.</summary>
public sealed class ParticleModuleTests : IDisposable
{
    /// <summary>
    /// Created before the test body runs, so the host is there when Effect adds its objects.
    /// </summary>
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions() with { ScreenWidth = 32, ScreenHeight = 32 });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The lifetime of 100 seconds outlasts these tests, so counts don't fall through ageing, and
    /// zero start speed leaves a force as the source of movement. The fixed seed makes random picks
    /// repeatable.
    /// </summary>
    private static ParticleSystem Effect(string name = "fx", Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null)
            o.Transform.SetParent(parent, false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.EmissionRate = 30;
        ps.StartLifetime = 100;
        ps.StartSpeed = 0;
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = 3;
        return ps;
    }

    [Fact]
    public void Emission_off_keeps_the_effect_playing_and_its_particles_alive_but_adds_none()
    {
        var ps = Effect();
        _host.Step(30);
        int count = ps.ParticleCount;
        // Thirty frames of 1/30 s at 30 per second make about 30 particles; the range allows for
        // two not yet due.
        Assert.InRange(count, 28, 30);

        ps.EmissionEnabled = false;
        _host.Step(30);
        Assert.True(ps.IsPlaying);
        Assert.Equal(count, ps.ParticleCount);

        ps.EmissionEnabled = true;
        _host.Step(30);
        // The second spent switched off is not made up: that would add about 60 here instead of
        // 30.
        Assert.InRange(ps.ParticleCount, count + 28, count + 30);
    }

    [Theory]
    [InlineData(1f, 1f, 30)]
    [InlineData(2f, 1f, 60)]   // twice the speed: twice the seconds played
    [InlineData(1f, 0.5f, 15)] // the engine's step is the scaled one
    [InlineData(0f, 1f, 0)]
    public void The_engines_step_is_the_scaled_frame_time_times_the_simulation_speed(float speed, double timeScale, int frames)
    {
        var ps = Effect();
        ps.SimulationSpeed = speed;
        _host.Clock.TimeScale = timeScale;
        _host.Step(30);
        // With speed 2 and time scale 1, 30 frames play 60 / 30 = 2 seconds; with time scale 0.5
        // they play 15 / 30 = 0.5.
        Assert.Equal(frames / 30f, ps.Time, 3);
    }

    [Fact]
    public void A_constant_force_accelerates_particles_and_a_randomised_range_is_picked_again_every_step()
    {
        var steady = Effect("steady");
        steady.ForceOverLifetime.Enabled = true;
        steady.ForceOverLifetime.X = 10;
        // A cap of one lets Assert.Single hold although the rate would emit about 30 in this
        // second.
        steady.MaxParticles = 1;
        steady.Simulate(1f / 30);
        // The call above brings the particle into being; these 30 steps are the second it is
        // pushed. Adding force to velocity before each move gives 10 × (1 + … + 30) / 900, about
        // 5.17.
        for (int i = 0; i < 30; i++)
            steady.Simulate(1f / 30);
        var forced = Assert.Single(Positions(steady));
        // One second under 10 units/s²: about 5 units (stepwise, a little more).
        Assert.InRange(forced.X, 5f, 5.3f);
        Assert.Equal(0, forced.Y);

        var random = Effect("random");
        random.MaxParticles = 1;
        random.ForceOverLifetime.Enabled = true;
        random.ForceOverLifetime.Y = new ParticleRange(-1, 1);
        random.ForceOverLifetime.Randomized = true;
        random.Simulate(1f / 30);
        var velocities = new HashSet<float>();
        for (int i = 0; i < 10; i++)
        {
            random.Simulate(1f / 30);
            velocities.Add(Velocity(random).Y);
        }
        // Each step adds a fresh pick, so no two steps leave the same velocity.
        Assert.Equal(10, velocities.Count);
    }

    [Fact]
    public void Simulating_with_children_advances_the_effects_below_and_adds_to_the_engines_step()
    {
        var parent = Effect("parent");
        var child = Effect("child", parent.Transform);
        Assert.Equal([child], parent.ChildSystems);
        _host.Step(1);
        parent.Simulate(0.5f, withChildren: true);
        // The engine's frame had already played 1/30 s on both systems, so the manual half second
        // lands on top: about 0.5333.
        Assert.Equal(1f / 30 + 0.5f, child.Time, 4);
        Assert.Equal(1f / 30 + 0.5f, parent.Time, 4);
    }

    private static Vector2[] Positions(ParticleSystem ps) => [.. ps.Snapshot().Select(p => p.Position)];

    /// <summary>
    /// Single throws unless exactly one particle is alive, so callers set MaxParticles to 1 and
    /// simulate once first.
    /// </summary>
    private static Vector2 Velocity(ParticleSystem ps) => ps.Snapshot().Single().Velocity;
}
