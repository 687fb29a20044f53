using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

/// <summary>Called once per tick of the timer component.</summary>
public interface TimerBehaviour
{
    void TimerUpdate();
}

/// <summary>One entry of the timer component: its target, its tick count and its stop and delete marks.</summary>
public class TimerInfo(string className, EngineObject target)
{
    public long tick;
    public bool stop;
    public bool delete;
    public EngineObject target = target;
    public string className = className;
}

/// <summary>
/// Calls <see cref="TimerBehaviour.TimerUpdate"/> on its entries every <see cref="Interval"/> seconds of
/// scaled game time, from its start until it is stopped or destroyed.
/// </summary>
public class TimerManager : Behaviour
{
    private float interval;
    private readonly List<TimerInfo> objects = [];

    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    protected override void OnStart() => StartTimer(Const.TimerInterval);

    /// <summary>Runs the entries at once and then every <paramref name="value"/> seconds.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        InvokeRepeating(RunTick, 0, interval);
    }

    public void StopTimer() => CancelInvoke();

    public void AddTimerEvent(TimerInfo info)
    {
        if (!objects.Contains(info))
            objects.Add(info);
    }

    /// <summary>Marks the entry; it is removed at the end of the next run.</summary>
    public void RemoveTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info))
            info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info))
            info.stop = true;
    }

    /// <summary>Withdraws a removal not yet carried out; it clears the delete mark, not the stop mark.</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info))
            info.delete = false;
    }

    /// <summary>
    /// One tick: every entry neither stopped nor deleted is called and counted, then the deleted ones are
    /// removed. An entry whose target is gone or is no <see cref="TimerBehaviour"/> throws there: the later
    /// entries are not called and nothing is removed in that run.
    /// </summary>
    public void Run()
    {
        if (objects.Count == 0)
            return;
        foreach (var info in objects.ToArray())
        {
            if (info.delete || info.stop)
                continue;
            if (!EngineObject.Exists(info.target) || info.target is not TimerBehaviour timer)
                throw new InvalidOperationException("timer entry " + info.className + " has no live TimerBehaviour target");
            timer.TimerUpdate();
            info.tick++;
        }
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].delete)
                objects.RemoveAt(i);
        }
    }

    // A failed run must not end the repetition: the next tick runs again.
    private void RunTick()
    {
        try
        {
            Run();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
