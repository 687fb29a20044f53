namespace Glix.Engine.Character2D;

/// <summary>
/// A point that follows a target with bounded speed and acceleration, so a face turned towards a dragged
/// finger eases in and slows down before it arrives instead of jumping. Coordinates are view units (-1..1).
/// </summary>
public sealed class Rig2DTargetPoint
{
    /// <summary>View units per second at full speed.</summary>
    public const float MaxSpeed = 40f / 7.5f;

    /// <summary>Seconds from rest to full speed.</summary>
    public const float TimeToMaxSpeed = 0.15f;

    private float _targetX;
    private float _targetY;
    private float _vx;
    private float _vy;
    private long _lastTime = -1;

    public float X { get; private set; }

    public float Y { get; private set; }

    public void SetPoint(float x, float y)
    {
        _targetX = x;
        _targetY = y;
    }

    /// <summary>Moves the point by the time since the last update (the first update only starts the clock).</summary>
    public void Update() => Update(Rig2DKit.TimeMSec);

    internal void Update(long nowMSec)
    {
        if (_lastTime < 0)
        {
            _lastTime = nowMSec;
            return;
        }
        // A long pause (a frozen model) must not turn into one huge step.
        float dt = Math.Clamp((nowMSec - _lastTime) / 1000f, 0, 0.1f);
        _lastTime = nowMSec;
        if (dt <= 0)
            return;
        float dx = _targetX - X, dy = _targetY - Y;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        if (d < 1e-5f)
        {
            X = _targetX;
            Y = _targetY;
            _vx = _vy = 0;
            return;
        }
        const float accel = MaxSpeed / TimeToMaxSpeed;
        // The fastest speed from which the point can still stop at the target.
        float speed = MathF.Min(MaxSpeed, MathF.Sqrt(2 * accel * d));
        float wantX = speed * dx / d - _vx, wantY = speed * dy / d - _vy;
        float change = MathF.Sqrt(wantX * wantX + wantY * wantY);
        float limit = accel * dt;
        if (change > limit)
        {
            wantX *= limit / change;
            wantY *= limit / change;
        }
        _vx += wantX;
        _vy += wantY;
        float stepX = _vx * dt, stepY = _vy * dt;
        if (stepX * stepX + stepY * stepY >= d * d)
        {
            X = _targetX;
            Y = _targetY;
            _vx = _vy = 0;
            return;
        }
        X += stepX;
        Y += stepY;
    }
}

/// <summary>
/// Smooths the device's acceleration and measures shaking: every update adds a fifth of how far the raw
/// value moved since the last one, and the measure decays by a fifth, so it tends to the size of the swings:
/// a single jolt stays small, while swings of 1.5 g or more kept up for a few updates pass 1.5.
/// </summary>
public sealed class Rig2DAccel
{
    private const float Smoothing = 0.3f;
    private const float ShakeDecay = 0.8f;
    private const float ShakeGain = 1 - ShakeDecay;

    private float _curX, _curY, _curZ;
    private float _lastX, _lastY, _lastZ;
    private bool _started;

    public float AccelX { get; private set; }

    public float AccelY { get; private set; }

    public float AccelZ { get; private set; }

    public float Shake { get; private set; }

    /// <summary>Feeds the latest raw reading.</summary>
    public void SetCurAccel(float x, float y, float z)
    {
        _curX = x;
        _curY = y;
        _curZ = z;
    }

    public void Update()
    {
        if (!_started)
        {
            (_lastX, _lastY, _lastZ) = (_curX, _curY, _curZ);
            (AccelX, AccelY, AccelZ) = (_curX, _curY, _curZ);
            _started = true;
            return;
        }
        float dx = _curX - _lastX, dy = _curY - _lastY, dz = _curZ - _lastZ;
        Shake = Shake * ShakeDecay + ShakeGain * MathF.Sqrt(dx * dx + dy * dy + dz * dz);
        (_lastX, _lastY, _lastZ) = (_curX, _curY, _curZ);
        AccelX += (_curX - AccelX) * Smoothing;
        AccelY += (_curY - AccelY) * Smoothing;
        AccelZ += (_curZ - AccelZ) * Smoothing;
    }

    public void ResetShake() => Shake = 0;
}
