using System.Numerics;

namespace Glix.Engine;

/// <summary>How a tween's progress is bent over its time.</summary>
public enum TweenEase
{
    Linear,

    /// <summary>Quadratic ease-in: progress = t².</summary>
    InQuad,
}

/// <summary>
/// Moves its object's local position along a cubic Bezier curve: from the first point to the fourth, pulled
/// by the second and third, over <see cref="Duration"/> seconds of scaled time with an <see cref="Ease"/>.
/// It removes itself when done (the object is left at the fourth point) or when <see cref="Kill"/> is called.
/// </summary>
public sealed class BezierTween : Behaviour
{
    private Vector3 _p0, _p1, _p2, _p3;
    private float _elapsed;

    public float Duration { get; private set; }

    public TweenEase Ease { get; private set; }

    /// <summary>Whether it is still moving its object.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Called once when the move reaches its end (not when killed).</summary>
    public Action? Completed { get; set; }

    /// <summary>
    /// Starts moving <paramref name="target"/>'s local position along the curve through <paramref name="points"/>
    /// (four points: start, two pulls, end). A tween already moving the object is replaced.
    /// </summary>
    public static BezierTween MoveLocal(Transform target, ReadOnlySpan<Vector3> points, float seconds, TweenEase ease = TweenEase.InQuad)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (points.Length != 4)
            throw new ArgumentException($"a cubic Bezier move takes 4 points, not {points.Length}", nameof(points));
        // One whose destruction is pending (killed or finished this frame) would vanish with the new move.
        var tween = target.GetComponent<BezierTween>() is { IsDestroyPending: false, IsDestroyed: false } running
            ? running
            : target.SceneObject.AddComponent<BezierTween>();
        (tween._p0, tween._p1, tween._p2, tween._p3) = (points[0], points[1], points[2], points[3]);
        tween.Duration = Math.Max(0, seconds);
        tween.Ease = ease;
        tween._elapsed = 0;
        tween.IsPlaying = true;
        tween.Enabled = true;
        target.LocalPosition = points[0];
        return tween;
    }

    /// <summary>The curve's point at progress <paramref name="t"/> (0..1, eased already).</summary>
    public static Vector3 Point(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>Stops the move where it is, without <see cref="Completed"/>.</summary>
    public void Kill()
    {
        IsPlaying = false;
        Destroy(this);
    }

    protected internal override void OnUpdate()
    {
        if (!IsPlaying)
            return;
        _elapsed += FrameTime.Delta;
        float t = Duration <= 0 ? 1 : Math.Min(1, _elapsed / Duration);
        float eased = Ease == TweenEase.InQuad ? t * t : t;
        Transform.LocalPosition = Point(_p0, _p1, _p2, _p3, eased);
        if (t < 1)
            return;
        IsPlaying = false;
        Destroy(this);
        Completed?.Invoke();
    }
}
