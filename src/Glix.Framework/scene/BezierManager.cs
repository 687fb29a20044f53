using System.Numerics;
using Glix.Engine;

/// <summary>
/// Moves its object's local position along a cubic Bezier curve (first and fourth points the ends, the middle
/// two pulling), easing in quadratically, and calls <see cref="OnFinished"/> when its own timer of
/// <see cref="speed"/> seconds runs out.
/// </summary>
/// <remarks>
/// The completion timer is apart from the move: <see cref="speed"/> is the last non-zero duration given and
/// goes back to 0 after each completion, so a following <see cref="Play"/> with a zero duration completes on
/// its first frame.
/// </remarks>
public class BezierManager : Behaviour
{
    /// <summary>Seconds since the play began.</summary>
    public float t;

    public bool isPlay;

    /// <summary>The duration the completion waits for.</summary>
    public float speed = 1;

    public Callback? m_OnFinished;

    public Callback? OnFinished
    {
        get => m_OnFinished;
        set => m_OnFinished = value;
    }

    /// <summary>Starts the move through the four points over <paramref name="tick"/> seconds.</summary>
    public void Play(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, float tick)
    {
        if (tick != 0)
            speed = tick;
        BezierTween.MoveLocal(Transform, [p1, p2, p3, p4], tick, TweenEase.InQuad);
        isPlay = true;
    }

    /// <summary>Calls the completion callback when this component is active and the callback is set.</summary>
    public void Finished()
    {
        if (IsActiveAndEnabled)
            m_OnFinished?.Invoke();
    }

    protected override void OnUpdate()
    {
        if (!isPlay)
            return;
        t += FrameTime.Delta;
        if (t < speed)
            return;
        t = 0;
        speed = 0;
        isPlay = false;
        Finished();
    }

    protected override void OnDestroy() => m_OnFinished = null;
}

/// <summary>
/// A cubic curve in x and y from <see cref="p0"/> to <see cref="p3"/>, whose first control point is
/// <see cref="p0"/> + <see cref="p1"/> (<see cref="p1"/> is an offset from the start) and whose second is the
/// end point itself. The third point given to the constructor is kept in <see cref="p2"/> and not used.
/// </summary>
public class BezierMove
{
    public Vector3 p0, p1, p2, p3;
    public float ti;
    public Vector3 b0, b1, b3;
    public float Ax, Ay, Bx, By, Cx, Cy;

    public BezierMove(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3)
    {
        p0 = v0;
        p1 = v1;
        p2 = v2;
        p3 = v3;
    }

    /// <summary>The curve's point at <paramref name="t"/> (0..1); z is always 0.</summary>
    public Vector3 GetPointAtTime(float t)
    {
        if (p0 != b0 || p1 != b1 || p3 != b3)
        {
            Coefficients();
            (b0, b1, b3) = (p0, p1, p3);
        }
        float t2 = t * t, t3 = t2 * t;
        return new Vector3(p0.X + Ax * t3 + Bx * t2 + Cx * t, p0.Y + Ay * t3 + By * t2 + Cy * t, 0);
    }

    private void Coefficients()
    {
        Cx = 3 * p1.X;
        Bx = 3 * (p3.X - (p0.X + p1.X)) - Cx;
        Ax = p3.X - p0.X - Cx - Bx;
        Cy = 3 * p1.Y;
        By = 3 * (p3.Y - (p0.Y + p1.Y)) - Cy;
        Ay = p3.Y - p0.Y - Cy - By;
    }
}
