using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// A parallax background: a drag of more than 20 pixels slides every layer to its left or right place (each
/// by its rate), and at rest the layers follow the device's tilt along x. A phone without the sensor, and the
/// desktop, report no tilt.
/// </summary>
public class UIMoveScene : Behaviour
{
    /// <summary>Where the layers rest. The lower-case name is part of the interface (Lua reads it).</summary>
#pragma warning disable CS8981
    public enum location
#pragma warning restore CS8981
    {
        mid = 0,
        left = 1,
        right = 2,
    }

    private long _countdownTicks;
    // The countdown as this component last wrote it.
    private float _countdownKept;

    /// <summary>The layer objects, each with a position tween.</summary>
    public SceneObject[] layers = [];

    /// <summary>How far each layer moves: nearer layers more.</summary>
    public float[] layerRates = [];

    public float leftMax;

    public float rightMax;

    /// <summary>Drag shift to the left for rate 1.</summary>
    public float tweenleft;

    /// <summary>Drag shift to the right for rate 1.</summary>
    public float tweenright;

    /// <summary>Tilt shift for tilt 1 and rate 1.</summary>
    public float range = 100;

    /// <summary>Seconds during which tilt is ignored after a drag.</summary>
    public float tweentime = 0.5f;

    /// <summary>Tilt is sampled every this many frames.</summary>
    public int accFrameCount = 5;

    [NotSerialized]
    public Vector3[] poss = [];

    [NotSerialized]
    public Vector3[] lposs = [];

    [NotSerialized]
    public Vector3[] rposs = [];

    [NotSerialized]
    public float countdown;

    [NotSerialized]
    public location loc = location.mid;

    [NotSerialized]
    public int layerCount;

    [NotSerialized]
    public PositionTween?[] layersTP = [];

    [NotSerialized]
    public float lastPos;

    /// <summary>Tweens <paramref name="tp"/>'s object from where it stands to <paramref name="to"/>, unless it is there.</summary>
    public void PlayTween(PositionTween? tp, Vector3 to)
    {
        if (tp is null || !EngineObject.Exists(tp))
            return;
        var at = tp.Transform.LocalPosition;
        if (at == to)
            return;
        tp.from = at;
        tp.to = to;
        tp.ResetToBeginning();
        tp.PlayForward();
    }

    /// <summary>The drag notice of the UI camera on this object.</summary>
    public void OnDrag(Vector2 delta)
    {
        if (delta.X > 20)
            MoveAll(rposs, location.right);
        else if (delta.X < -20)
            MoveAll(lposs, location.left);
    }

    protected override void OnStart()
    {
        loc = location.mid;
        layerCount = layers.Length;
        poss = new Vector3[layerCount];
        lposs = new Vector3[layerCount];
        rposs = new Vector3[layerCount];
        layersTP = new PositionTween?[layerCount];
        for (int i = 0; i < layerCount; i++)
        {
            var layer = layers[i];
            float rate = Rate(i);
            poss[i] = layer is null ? Vector3.Zero : layer.Transform.LocalPosition;
            lposs[i] = poss[i] + new Vector3(-tweenleft * rate, 0, 0);
            rposs[i] = poss[i] + new Vector3(tweenright * rate, 0, 0);
            layersTP[i] = layer?.GetComponent<PositionTween>();
        }
    }

    protected override void OnUpdate()
    {
        // Lua may write the countdown: a value other than the one last kept here starts a hold of that length.
        if (countdown != _countdownKept)
            SetCountdown(countdown);
        if (_countdownTicks > 0)
        {
            // In clock ticks, so half a second is exactly fifteen frames of 1/30 s.
            _countdownTicks -= EngineHost.Current?.Clock.DeltaTicks ?? 0;
            countdown = _countdownKept = (float)FrameTicks.ToSeconds(Math.Max(0, _countdownTicks));
            return;
        }
        if (FrameTime.FrameCount % Math.Max(1, accFrameCount) != 0)
            return;
        // Clamped before the comparison with the last value applied: compared raw, a tilt past the bound
        // would restart the tweens at every sample and the layers would never settle.
        // Clamped by hand: a leftMax of 0 and a rightMax below it must not throw as Math.Clamp would.
        float a = MathF.Min(MathF.Max(InputState.Acceleration.X, -leftMax), rightMax);
        if (MathF.Abs(lastPos - a) < 0.001f)
            return;
        var bases = loc switch
        {
            location.right => rposs,
            location.left => lposs,
            _ => poss,
        };
        for (int i = 0; i < layerCount; i++)
        {
            var b = bases[i];
            PlayTween(layersTP[i], new Vector3(b.X - a * range * Rate(i), b.Y, b.Z));
        }
        lastPos = a;
    }

    private void MoveAll(Vector3[] targets, location where)
    {
        for (int i = 0; i < layerCount; i++)
            PlayTween(layersTP[i], targets[i]);
        loc = where;
        SetCountdown(tweentime);
    }

    private void SetCountdown(float seconds)
    {
        countdown = _countdownKept = seconds;
        _countdownTicks = FrameTicks.FromSeconds(Math.Max(0, seconds));
    }

    private float Rate(int i) => i < layerRates.Length ? layerRates[i] : 0;
}
