using System.Numerics;
using Glix.Engine;

/// <summary>
/// The one-touch swipe detector's component. While enabled it samples the single touch every
/// <see cref="interval"/> seconds; when the finger lifts (or a second one comes) after a move faster than
/// <see cref="sensitive"/> pixels per second over the last sample, it sends "OnSwipe" with the
/// <see cref="EDirection"/> to its own object (the paging component there receives it) and then calls
/// <see cref="onSwipe"/>.
/// </summary>
public class Swipe : Behaviour
{
    /// <summary>Which way a swipe went (screen y grows upwards).</summary>
    public enum EDirection
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
    }

    public delegate void SwipeCallback(EDirection direction);

    /// <summary>The least speed that counts as a swipe, in pixels per second.</summary>
    public float sensitive = 50;

    /// <summary>The sampling period in seconds.</summary>
    public float interval = 0.05f;

    public SwipeCallback? onSwipe;
    public bool hasValidMove;
    public bool hasPrevTouch;
    public Vector2 lastPos;
    public Vector2 deltaPos;
    public float elapsedTime;

    protected override void OnEnable()
    {
        hasPrevTouch = false;
        elapsedTime = 0;
    }

    protected override void OnUpdate()
    {
        elapsedTime += FrameTime.Delta;
        if (elapsedTime < interval)
            return;
        CollectTouchPos(elapsedTime);
        elapsedTime = 0;
    }

    /// <summary>One sample; the argument is not used (the speed is taken over <see cref="interval"/>).</summary>
    public void CollectTouchPos(float deltaTime)
    {
        int held = 0;
        Vector2 position = default;
        for (int i = 0; i < InputState.TouchCount; i++)
        {
            var t = InputState.GetTouch(i);
            // A finger lifted since the last frame is reported once more, but it is no longer on the screen.
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                continue;
            held++;
            position = t.Position;
        }
        if (held == 1)
        {
            if (hasPrevTouch)
            {
                deltaPos = position - lastPos;
                hasValidMove = true;
            }
            lastPos = position;
            hasPrevTouch = true;
            return;
        }
        if (!hasValidMove)
            return;
        float speed = deltaPos.Length() / interval;
        if (speed > sensitive)
        {
            var direction = Direction(deltaPos);
            SendMessage("OnSwipe", direction);
            onSwipe?.Invoke(direction);
        }
        hasValidMove = false;
        hasPrevTouch = false;
    }

    /// <summary>The way a move went: sideways only when it is more sideways than up or down.</summary>
    public static EDirection Direction(Vector2 delta)
    {
        if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            return delta.X > 0 ? EDirection.Right : EDirection.Left;
        return delta.Y > 0 ? EDirection.Up : EDirection.Down;
    }
}
