using Com.Tarsk.Framework.Manager;
using Glix.Engine;

namespace Com.Tarsk.Framework.Utils;

/// <summary>
/// Forwards the lifecycle moments of its object to callbacks set by whoever adds it. The disable and
/// destroy callbacks run only while the game manager has a Lua host (they usually reach into Lua).
/// </summary>
public class LifecycleCallback : Behaviour
{
    public Callback? onAwake;
    public Callback? onStart;
    public Callback? onEnable;
    public Callback? onDisable;
    public Callback? onDestroy;
    public Callback? onApplicationQuit;

    // No moment sets it: the start moment only forwards.
    private readonly bool _isStarted = false;

    public bool IsStarted => _isStarted;

    public void Call(Callback? action) => action?.Invoke();

    private static bool LuaAlive => EngineObject.Exists(GameManager.instance) && GameManager.instance!.LuaMgr is not null;

    protected override void OnCreate() => Call(onAwake);

    protected override void OnStart() => Call(onStart);

    protected override void OnEnable() => Call(onEnable);

    protected override void OnDisable()
    {
        if (LuaAlive)
            Call(onDisable);
    }

    protected override void OnDestroy()
    {
        if (LuaAlive)
            Call(onDestroy);
        onAwake = null;
        onStart = null;
        onEnable = null;
        onDisable = null;
        onDestroy = null;
        onApplicationQuit = null;
    }

    protected override void OnQuit() => Call(onApplicationQuit);
}
