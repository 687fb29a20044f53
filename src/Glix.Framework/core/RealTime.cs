using Glix.Engine;

/// <summary>The engine's unscaled clock, for the scripts.</summary>
public class RealTime : Behaviour
{
    /// <summary>Seconds since start-up, unaffected by the time scale.</summary>
    public static float time => FrameTime.RealTimeSinceStartup;

    /// <summary>Duration of the last frame in seconds, unaffected by the time scale.</summary>
    public static float deltaTime => FrameTime.UnscaledDelta;
}
