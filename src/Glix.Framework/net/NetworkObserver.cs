using System.Collections;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

/// <summary>
/// Watches the device's network reachability and tells registered observers when it moves to wifi (2) or
/// to mobile data (1); a loss (0) is recorded but not reported, so the return is. It lives on a scene object
/// of its own, made on first use of <see cref="Instance"/>, and polls once a second of game time.
/// </summary>
public class NetworkObserver : Behaviour
{
    /// <summary>Takes the new reachability: 0 not reachable, 1 mobile data, 2 local-area network.</summary>
    public delegate void CallbackNetStatus(int status);

    private static NetworkObserver? _instance;
    private static readonly object _lock = new();

    // Ordered, so observers are called in registration order; equality is the delegate's (target and method).
    private List<CallbackNetStatus> statusChangeObservers = [];

    /// <summary>The last state seen.</summary>
    public NetworkReachability reachability;

    /// <summary>The single observer; a new one (with no observers) once the old one's object is gone.</summary>
    public static NetworkObserver Instance
    {
        get
        {
            var current = _instance;
            if (EngineObject.Exists(current))
                return current!;
            lock (_lock)
            {
                if (!EngineObject.Exists(_instance))
                {
                    var go = new SceneObject("NetworkObserver");
                    _instance = go.AddComponent<NetworkObserver>();
                    _instance.Init();
                }
                return _instance!;
            }
        }
    }

    /// <summary>Records the current reachability and starts with no observers.</summary>
    public void Init()
    {
        reachability = Reachability.Current;
        statusChangeObservers = [];
    }

    /// <summary>Adds <paramref name="cb"/> unless the same observer is registered.</summary>
    public void RegisterStatusObserver(CallbackNetStatus cb)
    {
        if (cb is not null && !statusChangeObservers.Contains(cb))
            statusChangeObservers.Add(cb);
    }

    /// <summary>Removes <paramref name="cb"/> when registered.</summary>
    public void UnRegisterStatusObserver(CallbackNetStatus cb)
    {
        if (cb is not null)
            statusChangeObservers.Remove(cb);
    }

    /// <summary>How many observers are registered (tests).</summary>
    internal int ObserverCount => statusChangeObservers.Count;

    protected override void OnStart() => StartRoutine(CheckNetwork());

    /// <summary>The polling routine: once a second, report a change to wifi or mobile data.</summary>
    public IEnumerator CheckNetwork()
    {
        while (true)
        {
            yield return Wait.Seconds(1);
            var now = Reachability.Current;
            if (now == reachability)
                continue;
            reachability = now;
            switch (now)
            {
                case NetworkReachability.Wifi:
                    Debugger.Log("network wifi");
                    Notify(2);
                    break;
                case NetworkReachability.MobileData:
                    Debugger.Log("network mobile data");
                    Notify(1);
                    break;
                default:
                    Debugger.Log("network invalid");
                    break;
            }
        }
    }

    // A failing observer is logged and the others are still told.
    private void Notify(int status)
    {
        foreach (var cb in statusChangeObservers.ToArray())
        {
            try
            {
                cb(status);
            }
            catch (Exception e)
            {
                Debugger.LogError("network observer failed -> " + e.Message);
            }
        }
    }
}
