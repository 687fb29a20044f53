using Glix.Engine;

/// <summary>
/// Keeps a particle effect moving while the game's time is scaled: each frame with a time scale other than 1
/// it advances the effect (and the effects below it) by the unscaled frame time, on top of the engine's own
/// scaled step.
/// </summary>
public class ParticleSystemUnTimeScale : Behaviour
{
    public ParticleSystem? particle;

    protected override void OnUpdate()
    {
        if (!Exists(particle) || FrameTime.Scale == 1)
            return;
        particle!.Simulate(FrameTime.UnscaledDelta, true, false);
    }
}
