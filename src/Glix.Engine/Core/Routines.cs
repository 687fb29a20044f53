using System.Collections;

namespace Glix.Engine;

/// <summary>An operation that finishes later: asset and scene loads, web requests.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    float Progress { get; }
}

/// <summary>A wait decided by code: the routine resumes in the first frame where <see cref="KeepWaiting"/> is false.</summary>
public abstract class CustomWait
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>
/// What a routine can yield. <c>null</c> and <see cref="NextFrame"/> resume in the routines phase of the next
/// frame; <see cref="Seconds"/> and <see cref="RealSeconds"/> in the first frame whose scaled or real time has
/// reached the end (never in the frame of the yield, so a wait of 0 is one frame); <see cref="EndOfFrame"/>
/// after this frame's render and destroys. A yielded <see cref="IEnumerator"/> runs as a nested routine at
/// once; a yielded <see cref="Routine"/> is waited for; an <see cref="IAsyncOperation"/> or a
/// <see cref="CustomWait"/> is polled in the routines phase of each later frame.
/// </summary>
public sealed class Wait
{
    internal enum WaitKind { NextFrame, Seconds, RealSeconds, EndOfFrame }

    internal WaitKind Kind { get; }

    internal double Duration { get; }

    private Wait(WaitKind kind, double duration)
    {
        Kind = kind;
        Duration = duration;
    }

    public static readonly Wait NextFrame = new(WaitKind.NextFrame, 0);

    public static readonly Wait EndOfFrame = new(WaitKind.EndOfFrame, 0);

    /// <summary>Waits this many seconds of scaled time.</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Waits this many seconds of real time, ignoring the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds);

    /// <summary>Waits until <paramref name="condition"/> is true.</summary>
    public static CustomWait Until(Func<bool> condition) => new UntilWait(condition, true);

    /// <summary>Waits while <paramref name="condition"/> is true.</summary>
    public static CustomWait While(Func<bool> condition) => new UntilWait(condition, false);

    private sealed class UntilWait(Func<bool> condition, bool until) : CustomWait
    {
        public override bool KeepWaiting => condition() != until;
    }
}

/// <summary>A running routine: a handle to stop it or to wait for it.</summary>
public sealed class Routine
{
    // The running enumerator, and below it the ones it nests in (made on the first nesting: most routines never nest).
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    internal long ReadyFrame;
    internal long DueTicks;
    internal bool UsesRealTime;
    internal object? Waiting;
    internal bool AtEndOfFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
    }

    /// <summary>The behaviour it runs on.</summary>
    public Behaviour Owner { get; }

    /// <summary>Finished, stopped, or ended with its object.</summary>
    public bool IsDone { get; private set; }

    internal bool IsInvocation { get; private set; }

    internal Routine AsInvocation()
    {
        IsInvocation = true;
        return this;
    }

    internal void Stop()
    {
        if (IsDone)
            return;
        IsDone = true;
        // Disposing the iterators runs their finally blocks, so a stopped routine lets go of what it held.
        while (_top is not null)
        {
            var top = _top;
            _top = _outer is { Count: > 0 } ? _outer.Pop() : null;
            if (top is IDisposable d)
            {
                try
                {
                    d.Dispose();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        Waiting = null;
        Owner.RemoveRoutine(this);
    }

    /// <summary>
    /// Runs the routine until its next wait; returns the wait it yielded (null when it ended).
    /// Nested enumerators run at once; the end of a nested one resumes its parent in the same call.
    /// </summary>
    internal object? StepUntilWait()
    {
        while (!IsDone)
        {
            var top = _top!;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                Stop();
                return null;
            }
            if (IsDone)
                return null;
            if (!more)
            {
                _top = _outer is { Count: > 0 } ? _outer.Pop() : null;
                if (_top is null)
                {
                    Stop();
                    return null;
                }
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                (_outer ??= new Stack<IEnumerator>()).Push(top);
                _top = nested;
                continue;
            }
            return yielded ?? Wait.NextFrame;
        }
        return null;
    }
}

/// <summary>Keeps the suspended routines and resumes them at their points of the frame.</summary>
internal sealed class RoutineScheduler(IFrameClock clock)
{
    private List<Routine> _waiting = [];
    private List<Routine> _spare = [];
    private List<Routine> _endOfFrame = [];
    private List<Routine> _endOfFrameSpare = [];
    private bool _inEndOfFrame;

    public int Count => _waiting.Count + _endOfFrame.Count;

    /// <summary>Runs the first step at once and files the routine under its wait.</summary>
    public void Begin(Routine r) => Advance(r);

    private void Advance(Routine r)
    {
        var wait = r.StepUntilWait();
        if (r.IsDone || wait is null)
            return;
        File(r, wait);
    }

    private void File(Routine r, object wait)
    {
        r.Waiting = null;
        r.AtEndOfFrame = false;
        r.ReadyFrame = clock.FrameCount + 1;
        switch (wait)
        {
            case Wait w when w.Kind == Wait.WaitKind.EndOfFrame:
                r.AtEndOfFrame = true;
                // Yielded during the end-of-frame phase itself: wait for the next frame's end.
                r.ReadyFrame = _inEndOfFrame ? clock.FrameCount + 1 : clock.FrameCount;
                _endOfFrame.Add(r);
                return;
            case Wait w when w.Kind == Wait.WaitKind.Seconds:
                r.UsesRealTime = false;
                r.DueTicks = clock.ScaledTicks + FrameTicks.FromSeconds(w.Duration);
                r.Waiting = w;
                break;
            case Wait w when w.Kind == Wait.WaitKind.RealSeconds:
                r.UsesRealTime = true;
                r.DueTicks = clock.RealTicks + FrameTicks.FromSeconds(w.Duration);
                r.Waiting = w;
                break;
            case Wait:
                break;
            case Routine or IAsyncOperation or CustomWait:
                r.Waiting = wait;
                break;
            default:
                // Anything else counts as a one-frame wait, as null does.
                break;
        }
        _waiting.Add(r);
    }

    /// <summary>The routines phase: resumes every routine whose wait is over.</summary>
    public void RunFrame()
    {
        if (_waiting.Count == 0)
            return;
        var current = _waiting;
        _waiting = _spare;
        _spare = current;
        foreach (var r in current)
        {
            if (r.IsDone)
                continue;
            if (!IsReady(r))
            {
                _waiting.Add(r);
                continue;
            }
            Advance(r);
        }
        current.Clear();
    }

    private bool IsReady(Routine r)
    {
        if (r.ReadyFrame > clock.FrameCount)
            return false;
        return r.Waiting switch
        {
            null => true,
            Wait => (r.UsesRealTime ? clock.RealTicks : clock.ScaledTicks) >= r.DueTicks,
            Routine other => other.IsDone,
            IAsyncOperation op => op.IsDone,
            CustomWait cw => !SafeKeepWaiting(cw),
            _ => true,
        };
    }

    private static bool SafeKeepWaiting(CustomWait cw)
    {
        try
        {
            return cw.KeepWaiting;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return false;
        }
    }

    /// <summary>The end-of-frame phase: resumes routines that waited for this frame's end.</summary>
    public void RunEndOfFrame()
    {
        if (_endOfFrame.Count == 0)
            return;
        _inEndOfFrame = true;
        // The two lists trade places each frame, as in the routines phase: routines that wait for the next
        // frame's end go to the other one while this one is walked.
        var batch = _endOfFrame;
        _endOfFrame = _endOfFrameSpare;
        _endOfFrameSpare = batch;
        try
        {
            foreach (var r in batch)
            {
                if (r.IsDone)
                    continue;
                if (r.ReadyFrame > clock.FrameCount)
                {
                    _endOfFrame.Add(r);
                    continue;
                }
                Advance(r);
            }
        }
        finally
        {
            batch.Clear();
            _inEndOfFrame = false;
        }
    }
}
