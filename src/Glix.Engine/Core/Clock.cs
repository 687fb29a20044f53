using System.Diagnostics;

namespace Glix.Engine;

/// <summary>
/// Engine time is counted in integer ticks of 1/15,120,000 s. The number divides evenly by the usual frame
/// rates (24, 25, 30, 50, 60, 120, 144) and by 1000, so thirty steps of 1/30 s make exactly one second and
/// a one-second wait resumes on frame 30, not 31.
/// </summary>
public static class FrameTicks
{
    public const long PerSecond = 15_120_000;

    public static long FromSeconds(double seconds) => (long)Math.Round(seconds * PerSecond);

    public static double ToSeconds(long ticks) => ticks / (double)PerSecond;
}

/// <summary>Frame time. The window host reads a stopwatch; the headless host adds a fixed step per frame.</summary>
public interface IFrameClock
{
    /// <summary>Frames begun so far; 0 before the first frame.</summary>
    long FrameCount { get; }

    long ScaledTicks { get; }

    long UnscaledTicks { get; }

    /// <summary>Real time since start-up, in ticks.</summary>
    long RealTicks { get; }

    long DeltaTicks { get; }

    long UnscaledDeltaTicks { get; }

    double TimeScale { get; set; }

    /// <summary>The frame rate the host paces to; -1 for as fast as possible.</summary>
    int TargetFrameRate { get; set; }

    /// <summary>Begins a frame: counts it and moves every clock on.</summary>
    void BeginFrame();
}

/// <summary>
/// A clock that moves by a fixed step per frame and never reads the wall clock. Every clock, real time
/// included, advances by the step, so time-outs measured on real time behave in tests as in runs.
/// </summary>
public sealed class FixedStepClock : IFrameClock
{
    private long _scaledTicks;
    private long _frames;

    public FixedStepClock(double stepSeconds)
    {
        if (!(stepSeconds > 0))
            throw new ArgumentOutOfRangeException(nameof(stepSeconds), "the step must be positive");
        StepTicks = FrameTicks.FromSeconds(stepSeconds);
    }

    /// <summary>A clock of <paramref name="fps"/> steps per second.</summary>
    public static FixedStepClock FromFps(int fps) => new(1.0 / fps);

    public long StepTicks { get; set; }

    public long FrameCount => _frames;

    public long ScaledTicks => _scaledTicks;

    public long UnscaledTicks { get; private set; }

    public long RealTicks => UnscaledTicks;

    public long DeltaTicks { get; private set; }

    public long UnscaledDeltaTicks { get; private set; }

    public double TimeScale { get; set; } = 1.0;

    public int TargetFrameRate { get; set; } = -1;

    public void BeginFrame()
    {
        _frames++;
        UnscaledDeltaTicks = StepTicks;
        UnscaledTicks += StepTicks;
        DeltaTicks = (long)Math.Round(StepTicks * TimeScale);
        _scaledTicks += DeltaTicks;
    }

    /// <summary>Moves real and unscaled time on without a frame (a test stands in for a stall).</summary>
    public void AdvanceReal(double seconds) => UnscaledTicks += FrameTicks.FromSeconds(seconds);
}

/// <summary>A clock that measures the wall clock between frames (window runs).</summary>
public sealed class StopwatchClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private long _lastReal;

    public long FrameCount { get; private set; }

    public long ScaledTicks { get; private set; }

    public long UnscaledTicks { get; private set; }

    public long RealTicks => FrameTicks.FromSeconds(_watch.Elapsed.TotalSeconds);

    public long DeltaTicks { get; private set; }

    public long UnscaledDeltaTicks { get; private set; }

    public double TimeScale { get; set; } = 1.0;

    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The longest step one frame may take, so a stall does not fire every timer at once.</summary>
    public double MaxStepSeconds { get; set; } = 1.0 / 3;

    public void BeginFrame()
    {
        long now = RealTicks;
        long step = FrameCount == 0 ? FrameTicks.FromSeconds(1.0 / 60) : now - _lastReal;
        step = Math.Min(step, FrameTicks.FromSeconds(MaxStepSeconds));
        _lastReal = now;
        FrameCount++;
        UnscaledDeltaTicks = step;
        UnscaledTicks += step;
        DeltaTicks = (long)Math.Round(step * TimeScale);
        ScaledTicks += DeltaTicks;
    }
}

/// <summary>The current host's clock, in seconds.</summary>
public static class FrameTime
{
    private static IFrameClock Clock => World.Current.Clock;

    /// <summary>Scaled seconds of this frame.</summary>
    public static float Delta => (float)FrameTicks.ToSeconds(Clock.DeltaTicks);

    public static float UnscaledDelta => (float)FrameTicks.ToSeconds(Clock.UnscaledDeltaTicks);

    /// <summary>Scaled seconds since start-up, at the start of this frame.</summary>
    public static float Time => (float)FrameTicks.ToSeconds(Clock.ScaledTicks);

    public static double TimeAsDouble => FrameTicks.ToSeconds(Clock.ScaledTicks);

    public static float UnscaledTime => (float)FrameTicks.ToSeconds(Clock.UnscaledTicks);

    /// <summary>Real seconds since start-up (in a fixed-step run it moves by the step per frame).</summary>
    public static float RealTimeSinceStartup => (float)FrameTicks.ToSeconds(Clock.RealTicks);

    public static double RealTimeSinceStartupAsDouble => FrameTicks.ToSeconds(Clock.RealTicks);

    public static float Scale
    {
        get => (float)Clock.TimeScale;
        set => Clock.TimeScale = Math.Max(0, value);
    }

    public static int FrameCount => (int)Clock.FrameCount;

    public static int TargetFrameRate
    {
        get => Clock.TargetFrameRate;
        set => Clock.TargetFrameRate = value;
    }
}
