using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>How a tween eases from its start to its end; 0 is the plain straight line.</summary>
public enum TweenMethod
{
    Linear = 0,
    EaseIn = 1,
    EaseOut = 2,
    EaseInOut = 3,
    BounceIn = 4,
    BounceOut = 5,
}

/// <summary>What a tween does at its end.</summary>
public enum TweenStyle
{
    /// <summary>Stops (disables itself) and raises its finished notices.</summary>
    Once = 0,

    /// <summary>Starts over from the beginning.</summary>
    Loop = 1,

    /// <summary>Turns around and plays back.</summary>
    PingPong = 2,
}

/// <summary>
/// Base of the tweens: a factor that runs from 0 to 1 (forward) or from 1 to 0 (reverse) over
/// <see cref="duration"/> seconds after a <see cref="delay"/>, eased by <see cref="method"/> or, when set,
/// mapped through <see cref="Curve"/>, and applied to a value by the subclass. An enabled tween plays;
/// one that finishes in <see cref="TweenStyle.Once"/> disables itself and then raises <see cref="Finished"/>
/// with itself in <see cref="Current"/>.
/// </summary>
/// <remarks>
/// Each frame step the factor moves by the frame time (real time unless <see cref="ignoreTimeScale"/> is
/// off) over the duration. The delay counts from the first step after a reset; playing again without a
/// reset continues from the factor where it stands.
/// </remarks>
public abstract class UITween : Behaviour
{
    private float _factor;
    private float _direction = 1;
    private bool _started;
    private long _startTicks;

    public TweenMethod method;

    public TweenStyle style;

    /// <summary>Seconds from start to end; 0 or less jumps to the end at the first step.</summary>
    public float duration = 1;

    /// <summary>Seconds to wait, after a reset, before the factor starts moving.</summary>
    public float delay;

    /// <summary>Tweens with the same group on one object tree are played and reset together by the group helpers.</summary>
    public int group;

    /// <summary>Whether the tween runs on real time rather than scaled time.</summary>
    public bool ignoreTimeScale = true;

    /// <summary>When set, maps the eased factor (0..1) to the value applied, so the tween can overshoot or wait.</summary>
    [NotSerialized]
    public FloatCurve? Curve { get; set; }

    /// <summary>The tween whose finished notices are being raised, else null.</summary>
    public static UITween? Current => s_current;

    private static UITween? s_current;

    /// <summary>Raised when a <see cref="TweenStyle.Once"/> play reaches its end, forward or reverse.</summary>
    [NotSerialized]
    public UINoticeList Finished { get; } = new();

    /// <summary>Where the tween stands, 0 (beginning) to 1 (end).</summary>
    public float Factor => _factor;

    /// <summary>1 while playing forward, -1 in reverse.</summary>
    public int Direction => _direction > 0 ? 1 : -1;

    /// <summary>Enabled on an active object, so it moves at each frame step.</summary>
    public bool IsPlaying => IsActiveAndEnabled;

    /// <summary>Replaces the finished notices with <paramref name="notice"/>.</summary>
    public void SetOnFinished(UINotice? notice) => Finished.Set(notice);

    /// <summary>Adds a finished notice (once).</summary>
    public void AddOnFinished(UINotice? notice) => Finished.Add(notice);

    /// <summary>Adds a finished notice for the next end only.</summary>
    public void AddOnFinishedOnce(UINotice? notice) => Finished.AddOneShot(notice);

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    /// <summary>Plays towards the end (forward) or the beginning (reverse) from where the tween stands.</summary>
    public void Play(bool forward)
    {
        _direction = forward ? 1 : -1;
        Enabled = true;
    }

    /// <summary>Turns the direction around and plays.</summary>
    public void Toggle() => Play(_direction < 0);

    /// <summary>
    /// Puts the tween at the beginning of its current direction (factor 0 forward, 1 in reverse), applies
    /// that value and restarts its delay.
    /// </summary>
    public void ResetToBeginning()
    {
        _started = false;
        _factor = _direction > 0 ? 0 : 1;
        Sample(_factor, false);
    }

    /// <summary>Applies the value at <paramref name="factor"/> (0..1) without moving the tween.</summary>
    public void Sample(float factor, bool isFinished)
    {
        float f = Math.Clamp(factor, 0, 1);
        float eased = Ease(method, f);
        Apply(Curve is null ? eased : Curve.Evaluate(eased), isFinished);
    }

    /// <summary>Every tween in <paramref name="root"/> and below (inactive ones included) with the group <paramref name="group"/>.</summary>
    public static UITween[] InGroup(SceneObject root, int group)
    {
        ArgumentNullException.ThrowIfNull(root);
        return [.. root.GetComponentsInChildren<UITween>(true).Where(t => t.group == group)];
    }

    /// <summary>Resets every tween of the group to its beginning.</summary>
    public static void ResetGroup(SceneObject root, int group)
    {
        foreach (var t in InGroup(root, group))
            t.ResetToBeginning();
    }

    /// <summary>Plays every tween of the group forward or in reverse.</summary>
    public static void PlayGroup(SceneObject root, int group, bool forward)
    {
        foreach (var t in InGroup(root, group))
            t.Play(forward);
    }

    /// <summary>Applies the value for the (eased, curved) factor <paramref name="value"/>.</summary>
    protected abstract void Apply(float value, bool isFinished);

    /// <summary>
    /// The static starts: the tween of type <typeparamref name="T"/> on <paramref name="go"/> (added when it has
    /// none, else reused with its settings and notices), reset to play forward once over
    /// <paramref name="seconds"/>. <paramref name="setup"/> sets its start and end before the first value is
    /// applied. A duration of 0 or less reaches the end at the first frame step, as any tween ends at a step:
    /// the caller has the tween back first, so a finished notice set after this call still hears the end.
    /// </summary>
    protected static T Begin<T>(SceneObject go, float seconds, Action<T> setup) where T : UITween, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        var tween = go.GetComponent<T>() ?? go.AddComponent<T>();
        tween.style = TweenStyle.Once;
        tween.duration = seconds;
        tween._direction = 1;
        tween._factor = 0;
        tween._started = false;
        setup(tween);
        tween.Enabled = true;
        return tween;
    }

    protected internal override void OnUpdate()
    {
        var clock = EngineHost.Current?.Clock;
        if (clock is null)
            return;
        // In clock ticks: seconds as floats would put the end of a 0.3 s delay a hair after the third step.
        long now = ignoreTimeScale ? clock.UnscaledTicks : clock.ScaledTicks;
        if (!_started)
        {
            _started = true;
            _startTicks = now + FrameTicks.FromSeconds(delay);
        }
        if (now < _startTicks)
            return;
        float delta = ignoreTimeScale ? FrameTime.UnscaledDelta : FrameTime.Delta;
        _factor += duration > 0 ? _direction * delta / duration : _direction * float.PositiveInfinity;

        switch (style)
        {
            case TweenStyle.Loop when _factor > 1 || _factor < 0:
                _factor = duration > 0 ? _factor - MathF.Floor(_factor) : (_direction > 0 ? 1 : 0);
                break;
            case TweenStyle.PingPong when _factor > 1 || _factor < 0:
                _factor = _factor > 1 ? MathF.Max(0, 2 - _factor) : MathF.Min(1, -_factor);
                _direction = -_direction;
                break;
        }

        if (style == TweenStyle.Once && (_direction > 0 ? _factor >= 1 : _factor <= 0))
        {
            _factor = _direction > 0 ? 1 : 0;
            Sample(_factor, true);
            Enabled = false;
            RaiseFinished();
            return;
        }
        Sample(_factor, false);
    }

    private void RaiseFinished()
    {
        Finished.RaiseAs(ref s_current, this);
    }

    private static float Ease(TweenMethod method, float f) => method switch
    {
        TweenMethod.EaseIn => f * f,
        TweenMethod.EaseOut => 1 - (1 - f) * (1 - f),
        TweenMethod.EaseInOut => f * f * (3 - 2 * f),
        TweenMethod.BounceIn => 1 - Bounce(1 - f),
        TweenMethod.BounceOut => Bounce(f),
        _ => f,
    };

    // The usual four-arc bounce: falls, then three shrinking bounces, landing on 1.
    private static float Bounce(float f)
    {
        const float n = 7.5625f, d = 2.75f;
        if (f < 1 / d)
            return n * f * f;
        if (f < 2 / d)
            return n * (f -= 1.5f / d) * f + 0.75f;
        if (f < 2.5f / d)
            return n * (f -= 2.25f / d) * f + 0.9375f;
        return n * (f -= 2.625f / d) * f + 0.984375f;
    }
}
