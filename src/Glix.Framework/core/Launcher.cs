using System.Collections;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// The first half of start-up, on the object "GameManager" of the scene "start": it starts the native
/// bridge, asks for "config.cfg" and waits for the answer, at most a little over 2 seconds of real time,
/// before it hands over to <see cref="GameManager.Init"/>.
/// </summary>
public class Launcher : Behaviour
{
    /// <summary>How long the wait for the configuration lasts, in seconds of real time.</summary>
    public const double ConfigTimeout = 2.0;

    /// <summary>The real time (seconds since start-up) at which the wait began.</summary>
    public float startTime;

    protected override void OnStart()
    {
        // The Java side's call answers go to this object; it must exist before the bridge starts.
        Kestrune.SDKLibrary.Core.PlatformComponent.EnsureSceneObject();
        Platform.Init();
        Debugger.Log("Launcher Start");
        GameConfig.Load();
        Debugger.Log("Launcher CoroutineStart");
        StartRoutine(CoroutineStart());
    }

    /// <summary>
    /// Tests at once, then once a frame, whether the configuration has arrived; on time-out the built-in
    /// values stand (an answer that comes later is still applied). Then the game manager initialises.
    /// </summary>
    public IEnumerator CoroutineStart()
    {
        startTime = FrameTime.RealTimeSinceStartup;
        long start = RealTicks();
        // Measured in the clock's integer ticks: float seconds would move the limit by a frame.
        long limit = FrameTicks.FromSeconds(ConfigTimeout);
        while (!GameConfig.LoadFinished)
        {
            if (RealTicks() - start > limit)
            {
                Debugger.LogError("PlatformAdapter Load Config Timeout!");
                break;
            }
            yield return null;
        }
        // The engine is always in play mode, so the editor's extra wait never applies.
        Debugger.Log("Launcher CoroutineStart Successful");
        var gm = ioo.gameManager;
        if (gm is null)
            yield break;
        if (!gm.isDistVer)
            GameConfig.ResetSandBoxRecharge();
        gm.Init();
    }

    private static long RealTicks() => EngineHost.Current?.Clock.RealTicks ?? 0;
}
