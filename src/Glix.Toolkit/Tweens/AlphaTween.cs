using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>Fades the <see cref="IUIAlpha"/> on its object (a widget or panel) from <see cref="from"/> to <see cref="to"/>.</summary>
public sealed class AlphaTween : UITween
{
    private IUIAlpha? _target;

    public float from = 1;

    public float to = 1;

    /// <summary>The opacity of the object, or 1 when it has nothing that fades.</summary>
    public float Value
    {
        get => Target?.alpha ?? 1;
        set
        {
            if (Target is { } t)
                t.alpha = value;
        }
    }

    private IUIAlpha? Target
    {
        get
        {
            if (_target is null || _target is EngineObject { IsDestroyed: true })
                _target = GetComponent<IUIAlpha>();
            return _target;
        }
    }

    /// <summary>Fades <paramref name="go"/> from its present opacity to <paramref name="alpha"/> over <paramref name="seconds"/>.</summary>
    public static AlphaTween Begin(SceneObject go, float seconds, float alpha) => Begin<AlphaTween>(go, seconds, t =>
    {
        t.from = t.Value;
        t.to = alpha;
    });

    protected override void Apply(float value, bool isFinished) => Value = from + (to - from) * value;
}
