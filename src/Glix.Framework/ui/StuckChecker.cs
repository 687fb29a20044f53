using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Utils;

/// <summary>
/// Frees a player who keeps tapping an overlay that stays up: once enough taps came and enough real time
/// passed since it was enabled, it deactivates or destroys its object, or ends the Lua guide.
/// </summary>
public class StuckChecker : Behaviour
{
    /// <summary>What the checker does once it acts.</summary>
    public enum StuckHandle
    {
        Disable = 0,
        Destroy = 1,
        EndGuide = 2,
    }

    /// <summary>Seconds of real time since enable before it may act.</summary>
    public float limitTime = 5;

    /// <summary>Taps since enable before it may act.</summary>
    public int limitTaps = 5;

    public StuckHandle stuckHandle = StuckHandle.Disable;

    /// <summary>Real time at enable.</summary>
    public float startTime = -1;

    /// <summary>Taps counted since enable.</summary>
    public int tapTimes;

    private bool _held;

    protected override void OnEnable()
    {
        startTime = RealTime.time;
        tapTimes = 0;
        _held = InputState.GetMouseButton(0);
    }

    protected override void OnUpdate()
    {
        bool held = InputState.GetMouseButton(0);
        bool released = _held && !held;
        _held = held;
        if (!released)
            return;
        tapTimes++;
        if (tapTimes < limitTaps || RealTime.time - startTime < limitTime)
            return;
        Debugger.LogWarning("StuckChecker Object:{0}, Handle:{1}", SceneObject.Name, stuckHandle.ToString());
        switch (stuckHandle)
        {
            case StuckHandle.Disable:
                SceneObject.SetActive(false);
                break;
            case StuckHandle.Destroy:
                EngineObject.Destroy(SceneObject);
                break;
            case StuckHandle.EndGuide:
                ioo.luaMgr?.CallLuaFunction("GuideSystem.ForceEndGuide");
                break;
        }
    }
}
