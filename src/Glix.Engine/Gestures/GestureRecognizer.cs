using System.Numerics;

namespace Glix.Engine.Gestures;

/// <summary>Where a recognizer is with its gesture; the values are flags so callers can test several at once.</summary>
[Flags]
public enum GestureRecognizerState
{
    Possible = 1,
    Began = 2,
    Executing = 4,
    Ended = 8,

    /// <summary>Recognised, waiting for the recognizers it requires to fail.</summary>
    EndPending = 16,
    Failed = 32,
}

/// <summary>
/// One kind of gesture, stepped by a <see cref="GestureHost"/> over the touches of each frame on the
/// unscaled clock. Every change of <see cref="State"/> is reported through <see cref="StateUpdated"/>, and
/// so is every further update while executing. A recognizer that required others to fail waits in
/// <see cref="GestureRecognizerState.EndPending"/> until each of them has failed or been removed from the
/// host, and fails itself when one of them ends. A recognizer may begin only while no other recognizer of
/// the host executes, unless the two were allowed to run together. An ended or failed recognizer stays so
/// until a new touch comes down.
/// </summary>
public abstract class GestureRecognizer
{
    private readonly List<GestureRecognizer> _requiredToFail = [];
    private readonly HashSet<GestureRecognizer> _simultaneous = [];

    public GestureRecognizerState State { get; private set; } = GestureRecognizerState.Possible;

    /// <summary>Called on every state change and on every update while executing.</summary>
    public Action<GestureRecognizer>? StateUpdated { get; set; }

    /// <summary>The centre of the tracked touches (or where the gesture ended), in screen pixels.</summary>
    public float FocusX { get; protected set; }

    public float FocusY { get; protected set; }

    /// <summary>How far the focus moved in the last update, in pixels.</summary>
    public float DeltaX { get; protected set; }

    public float DeltaY { get; protected set; }

    public int MinimumNumberOfTouchesToTrack { get; set; } = 1;

    public int MaximumNumberOfTouchesToTrack { get; set; } = 1;

    /// <summary>The host this recognizer was added to, or null once removed.</summary>
    public GestureHost? Host { get; internal set; }

    /// <summary>Whether the recognizer was removed from its host: it then counts as failed for those that require it to fail.</summary>
    public bool Removed { get; internal set; }

    public IReadOnlyList<GestureRecognizer> RequiredToFail => _requiredToFail;

    /// <summary>This recognizer ends only after <paramref name="other"/> fails (or is removed).</summary>
    public void AddRequiredGestureRecognizerToFail(GestureRecognizer other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!ReferenceEquals(other, this) && !_requiredToFail.Contains(other))
            _requiredToFail.Add(other);
    }

    /// <summary>Lets this recognizer and <paramref name="other"/> execute at the same time (both ways).</summary>
    public void AllowSimultaneousExecution(GestureRecognizer other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this))
            return;
        _simultaneous.Add(other);
        other._simultaneous.Add(this);
    }

    public bool CanExecuteWith(GestureRecognizer other) => _simultaneous.Contains(other);

    /// <summary>One frame: the active touches (down or moved) and the unscaled time in seconds.</summary>
    internal void Step(IReadOnlyList<Touch> touches, IReadOnlyList<Touch> lifted, double now)
    {
        // Waiting for others to fail: the touches now belong to them.
        if (State == GestureRecognizerState.EndPending)
            return;
        if (State is GestureRecognizerState.Ended or GestureRecognizerState.Failed)
        {
            if (!HasNewTouch(touches))
                return;
            Reset();
        }
        Process(touches, lifted, now);
    }

    private static bool HasNewTouch(IReadOnlyList<Touch> touches)
    {
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Began)
                return true;
        return false;
    }

    /// <summary>The recognizer's own rules for one frame.</summary>
    protected abstract void Process(IReadOnlyList<Touch> touches, IReadOnlyList<Touch> lifted, double now);

    /// <summary>Forgets the gesture in progress and goes back to possible, without a report.</summary>
    public virtual void Reset() => State = GestureRecognizerState.Possible;

    /// <summary>Whether the host lets this recognizer begin now.</summary>
    protected bool MayBegin() => Host is null || Host.MayBegin(this);

    /// <summary>Moves to <paramref name="state"/> and reports it (an executing update reports each time).</summary>
    protected void SetState(GestureRecognizerState state)
    {
        if (state == GestureRecognizerState.Ended && !RequiredHaveFailed())
            state = GestureRecognizerState.EndPending;
        if (state == State && state != GestureRecognizerState.Executing)
            return;
        State = state;
        StateUpdated?.Invoke(this);
    }

    private bool RequiredHaveFailed()
    {
        foreach (var r in _requiredToFail)
            if (!r.Removed && r.State != GestureRecognizerState.Failed)
                return false;
        return true;
    }

    /// <summary>Settles a pending end: true when the state changed.</summary>
    internal bool ResolvePending()
    {
        if (State != GestureRecognizerState.EndPending)
            return false;
        if (RequiredChainEnded(this, 0))
        {
            State = GestureRecognizerState.Failed;
            StateUpdated?.Invoke(this);
            return true;
        }
        if (!RequiredHaveFailed())
            return false;
        State = GestureRecognizerState.Ended;
        StateUpdated?.Invoke(this);
        return true;
    }

    // A recognizer this one waits on, or one that recognizer waits on, ended: the touches made that longer
    // gesture (a triple tap fails the single tap that waited on the double tap, which waited on the triple).
    private static bool RequiredChainEnded(GestureRecognizer r, int depth)
    {
        if (depth > 8)
            return false;
        foreach (var q in r._requiredToFail)
        {
            if (q.Removed)
                continue;
            if (q.State == GestureRecognizerState.Ended || RequiredChainEnded(q, depth + 1))
                return true;
        }
        return false;
    }

    protected static Vector2 Centre(IReadOnlyList<Touch> touches, int count)
    {
        var sum = Vector2.Zero;
        for (int i = 0; i < count; i++)
            sum += touches[i].Position;
        return sum / count;
    }
}
