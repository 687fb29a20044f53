using RL = Raylib_cs.Raylib;

namespace Glix.Engine.Raylib;

/// <summary>
/// A host with a real window and the sound card. Frames follow the given clock: a
/// <see cref="StopwatchClock"/> is paced to the target frame rate, a <see cref="FixedStepClock"/> steps
/// without waiting. Without a sound device the silent device plays instead, as one log line says.
/// </summary>
public sealed class RaylibWindowHost : EngineHost
{
    public RaylibWindowHost(EngineOptions options, IFrameClock clock, string title)
        : this(options, clock, new RaylibRenderBackend(options.ScreenWidth, options.ScreenHeight, title))
    {
    }

    private RaylibWindowHost(EngineOptions options, IFrameClock clock, RaylibRenderBackend window)
        : base(options, new EngineBackends
        {
            Clock = clock,
            Renderer = window,
            Input = window,
            Audio = AudioDevices.OpenOrSilent(new RaylibAudioDevice()),
        })
    {
    }

    /// <summary>
    /// Opens the window at <paramref name="designWidth"/> x <paramref name="designHeight"/> scaled down to fit
    /// 90% of the monitor, keeping the aspect.
    /// </summary>
    public static RaylibWindowHost Fitted(EngineOptions options, IFrameClock clock, string title, int designWidth, int designHeight)
    {
        var window = new RaylibRenderBackend(designWidth, designHeight, title);
        int monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0)
        {
            double scale = Math.Min(1.0, Math.Min(0.9 * mh / designHeight, 0.9 * mw / designWidth));
            int w = Math.Max(1, (int)Math.Round(designWidth * scale)), h = Math.Max(1, (int)Math.Round(designHeight * scale));
            if (w != designWidth || h != designHeight)
                RL.SetWindowSize(w, h);
        }
        return new RaylibWindowHost(options with { ScreenWidth = window.ScreenWidth, ScreenHeight = window.ScreenHeight }, clock, window);
    }
}
