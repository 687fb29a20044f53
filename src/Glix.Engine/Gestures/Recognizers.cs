using System.Numerics;

namespace Glix.Engine.Gestures;

/// <summary>
/// Taps with one finger: each press shorter than <see cref="MaxPressSeconds"/>, the next one down within
/// <see cref="MaxGapSeconds"/> of the last release and within <see cref="MaxDistancePixels"/> of the first
/// press. Ends when <see cref="NumberOfTapsRequired"/> taps are made; fails on a long press, a slow or far
/// next tap, or a second finger. The focus is where the first tap came down.
/// </summary>
public sealed class TapGestureRecognizer : GestureRecognizer
{
    private int _taps;
    private bool _down;
    private double _downAt, _upAt;
    private Vector2 _first;
    private bool _tracking;

    public int NumberOfTapsRequired { get; set; } = 1;

    public double MaxPressSeconds { get; set; } = 0.5;

    public double MaxGapSeconds { get; set; } = 0.35;

    public float MaxDistancePixels { get; set; } = 20;

    public override void Reset()
    {
        base.Reset();
        _taps = 0;
        _down = false;
        _tracking = false;
    }

    protected override void Process(IReadOnlyList<Touch> touches, IReadOnlyList<Touch> lifted, double now)
    {
        if (touches.Count > 1)
        {
            Fail();
            return;
        }
        if (!_down && touches.Count == 1 && touches[0].Phase == TouchPhase.Began)
        {
            var p = touches[0].Position;
            if (!_tracking)
            {
                _tracking = true;
                _first = p;
            }
            else if (now - _upAt > MaxGapSeconds || Vector2.Distance(p, _first) > MaxDistancePixels)
            {
                // Too late or too far for the next tap: this press starts over as a first tap.
                Reset();
                _tracking = true;
                _first = p;
            }
            _down = true;
            _downAt = now;
            FocusX = _first.X;
            FocusY = _first.Y;
            return;
        }
        if (_down)
        {
            if (touches.Count == 1 && Vector2.Distance(touches[0].Position, _first) > MaxDistancePixels)
            {
                Fail();
                return;
            }
            if (touches.Count == 0 && lifted.Count > 0)
            {
                _down = false;
                // A slow frame can hide the whole slide: the finger is seen again only where it was lifted.
                if (now - _downAt > MaxPressSeconds || Vector2.Distance(lifted[0].Position, _first) > MaxDistancePixels)
                {
                    Fail();
                    return;
                }
                _upAt = now;
                _taps++;
                if (_taps >= NumberOfTapsRequired)
                {
                    _tracking = false;
                    SetState(GestureRecognizerState.Ended);
                }
                return;
            }
            if (now - _downAt > MaxPressSeconds)
                Fail();
            return;
        }
        if (_tracking && now - _upAt > MaxGapSeconds)
            Fail();
    }

    private void Fail()
    {
        bool was = _tracking || _down;
        _tracking = false;
        _down = false;
        _taps = 0;
        if (was)
            SetState(GestureRecognizerState.Failed);
    }
}

/// <summary>
/// A quick one-finger stroke: at least <see cref="MinimumDistancePixels"/> long at
/// <see cref="MinimumSpeedPixelsPerSecond"/> or faster from press to release, and (unless the direction is
/// any) along <see cref="Direction"/> with the main axis at least <see cref="DirectionThreshold"/> times the
/// other. Ends at the release, the focus then being where the finger lifted; otherwise fails.
/// </summary>
public sealed class SwipeGestureRecognizer : GestureRecognizer
{
    private bool _down;
    private Vector2 _start, _last;
    private double _startAt;

    public SwipeGestureRecognizerDirection Direction { get; set; } = SwipeGestureRecognizerDirection.Any;

    public float DirectionThreshold { get; set; } = 1.0f;

    public float MinimumSpeedPixelsPerSecond { get; set; } = 200;

    public float MinimumDistancePixels { get; set; } = 10;

    /// <summary>The way the last recognised swipe went.</summary>
    public SwipeGestureRecognizerDirection EndDirection { get; private set; }

    public override void Reset()
    {
        base.Reset();
        _down = false;
    }

    protected override void Process(IReadOnlyList<Touch> touches, IReadOnlyList<Touch> lifted, double now)
    {
        if (touches.Count > 1)
        {
            if (_down)
            {
                _down = false;
                SetState(GestureRecognizerState.Failed);
            }
            return;
        }
        if (touches.Count == 1)
        {
            if (!_down && touches[0].Phase == TouchPhase.Began)
            {
                _down = true;
                _start = _last = touches[0].Position;
                _startAt = now;
            }
            else if (_down)
                _last = touches[0].Position;
            return;
        }
        if (!_down || lifted.Count == 0)
            return;
        _down = false;
        _last = lifted[0].Position;
        var d = _last - _start;
        double seconds = Math.Max(now - _startAt, 1e-6);
        float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y);
        var dir = ax >= ay ? (d.X >= 0 ? SwipeGestureRecognizerDirection.Right : SwipeGestureRecognizerDirection.Left)
            : d.Y >= 0 ? SwipeGestureRecognizerDirection.Up : SwipeGestureRecognizerDirection.Down;
        float major = MathF.Max(ax, ay), minor = MathF.Min(ax, ay);
        bool ok = d.Length() >= MinimumDistancePixels && d.Length() / seconds >= MinimumSpeedPixelsPerSecond
            && (minor == 0 || major / minor >= DirectionThreshold)
            && (Direction == SwipeGestureRecognizerDirection.Any || Direction == dir);
        FocusX = _last.X;
        FocusY = _last.Y;
        if (ok && MayBegin())
        {
            EndDirection = dir;
            SetState(GestureRecognizerState.Ended);
        }
        else
            SetState(GestureRecognizerState.Failed);
    }
}

/// <summary>Which way a swipe must go; <see cref="Any"/> takes every way.</summary>
public enum SwipeGestureRecognizerDirection
{
    Any,
    Left,
    Right,
    Up,
    Down,
}

/// <summary>
/// The base of the continuous gestures: begins once enough touches are down and they move, executes on
/// every further frame in which they move, ends when fewer than the minimum remain.
/// </summary>
public abstract class ContinuousGestureRecognizer : GestureRecognizer
{
    private bool _tracking;
    private int _count;

    public override void Reset()
    {
        base.Reset();
        _tracking = false;
    }

    protected override void Process(IReadOnlyList<Touch> touches, IReadOnlyList<Touch> lifted, double now)
    {
        int n = Math.Min(touches.Count, MaximumNumberOfTouchesToTrack);
        if (touches.Count < MinimumNumberOfTouchesToTrack)
        {
            if (State is GestureRecognizerState.Began or GestureRecognizerState.Executing)
                SetState(GestureRecognizerState.Ended);
            else if (_tracking)
                Reset();
            _tracking = false;
            return;
        }
        var focus = Centre(touches, n);
        if (!_tracking || n != _count || AnyBegan(touches, n))
        {
            // The first frame, or a finger added or lifted: measure afresh so the jump is not a movement.
            _tracking = true;
            _count = n;
            Measure(touches, n, fresh: true);
            FocusX = focus.X;
            FocusY = focus.Y;
            DeltaX = DeltaY = 0;
            return;
        }
        bool moved = Measure(touches, n, fresh: false);
        DeltaX = focus.X - FocusX;
        DeltaY = focus.Y - FocusY;
        FocusX = focus.X;
        FocusY = focus.Y;
        if (!moved)
            return;
        if (State == GestureRecognizerState.Possible)
        {
            if (MayBegin())
                SetState(GestureRecognizerState.Began);
        }
        else if (State is GestureRecognizerState.Began or GestureRecognizerState.Executing)
            SetState(GestureRecognizerState.Executing);
    }

    private static bool AnyBegan(IReadOnlyList<Touch> touches, int n)
    {
        for (int i = 0; i < n; i++)
            if (touches[i].Phase == TouchPhase.Began)
                return true;
        return false;
    }

    /// <summary>Takes this frame's measure of the gesture; answers whether it changed.</summary>
    protected abstract bool Measure(IReadOnlyList<Touch> touches, int count, bool fresh);
}

/// <summary>Two or more fingers moving together; <see cref="GestureRecognizer.DeltaX"/>/Y is the focus's movement.</summary>
public sealed class PanGestureRecognizer : ContinuousGestureRecognizer
{
    public PanGestureRecognizer()
    {
        MinimumNumberOfTouchesToTrack = 1;
        MaximumNumberOfTouchesToTrack = 10;
    }

    private Vector2 _focus;

    protected override bool Measure(IReadOnlyList<Touch> touches, int count, bool fresh)
    {
        var focus = Centre(touches, count);
        bool changed = !fresh && focus != _focus;
        _focus = focus;
        return changed;
    }
}

/// <summary>Two fingers apart or together: <see cref="ScaleMultiplier"/> is this update's distance over the last.</summary>
public sealed class ScaleGestureRecognizer : ContinuousGestureRecognizer
{
    private float _distance;

    public ScaleGestureRecognizer()
    {
        MinimumNumberOfTouchesToTrack = MaximumNumberOfTouchesToTrack = 2;
    }

    public float ScaleMultiplier { get; private set; } = 1;

    protected override bool Measure(IReadOnlyList<Touch> touches, int count, bool fresh)
    {
        float d = Vector2.Distance(touches[0].Position, touches[1].Position);
        ScaleMultiplier = fresh || _distance == 0 ? 1 : d / _distance;
        bool changed = !fresh && d != _distance;
        _distance = d;
        return changed;
    }
}

/// <summary>Two fingers turning: <see cref="RotationRadiansDelta"/> is this update's turn, counter-clockwise positive.</summary>
public sealed class RotateGestureRecognizer : ContinuousGestureRecognizer
{
    private double _angle;

    public RotateGestureRecognizer()
    {
        MinimumNumberOfTouchesToTrack = MaximumNumberOfTouchesToTrack = 2;
    }

    public float RotationRadiansDelta { get; private set; }

    protected override bool Measure(IReadOnlyList<Touch> touches, int count, bool fresh)
    {
        var v = touches[1].Position - touches[0].Position;
        // In doubles: the difference of two nearly equal angles keeps its digits.
        double a = Math.Atan2(v.Y, v.X);
        double delta = a - _angle;
        // The shorter way round, so crossing the negative x axis is not a full turn.
        if (delta > Math.PI)
            delta -= 2 * Math.PI;
        else if (delta < -Math.PI)
            delta += 2 * Math.PI;
        RotationRadiansDelta = fresh ? 0 : (float)delta;
        _angle = a;
        return !fresh && delta != 0;
    }
}
