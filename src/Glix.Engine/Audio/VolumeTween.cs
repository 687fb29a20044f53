namespace Glix.Engine;

/// <summary>
/// Moves the volume of the <see cref="AudioSource"/> on its object from where it was to a target over a
/// duration, in equal steps of unscaled frame time, so a fade keeps going while the game's time scale is 0.
/// One tween per object: <see cref="Begin"/> retargets the one already there. It disables itself at the end.
/// </summary>
public sealed class VolumeTween : Behaviour
{
    private long _durationTicks;
    private long _elapsedTicks;

    /// <summary>The volume the fade started at.</summary>
    public float From { get; private set; }

    /// <summary>The volume the fade ends at.</summary>
    public float To { get; private set; }

    /// <summary>Seconds the fade lasts.</summary>
    public float Duration => (float)FrameTicks.ToSeconds(_durationTicks);

    /// <summary>
    /// Fades the audio source on <paramref name="target"/> to <paramref name="volume"/> over
    /// <paramref name="duration"/> seconds, starting from its current volume; a duration of 0 or less sets
    /// the volume at once. The first step comes with the next frame. Answers the tween, or null when
    /// <paramref name="target"/> is gone.
    /// </summary>
    public static VolumeTween? Begin(SceneObject? target, float duration, float volume)
    {
        if (!Exists(target))
            return null;
        var tween = target!.GetComponent<VolumeTween>() ?? target.AddComponent<VolumeTween>();
        var source = target.GetComponent<AudioSource>();
        tween.From = source?.Volume ?? 1;
        tween.To = Math.Clamp(volume, 0, 1);
        tween._durationTicks = duration > 0 ? FrameTicks.FromSeconds(duration) : 0;
        tween._elapsedTicks = 0;
        if (tween._durationTicks == 0)
        {
            if (source is not null)
                source.Volume = tween.To;
            tween.Enabled = false;
            return tween;
        }
        tween.Enabled = true;
        return tween;
    }

    protected internal override void OnUpdate()
    {
        _elapsedTicks = Math.Min(_durationTicks, _elapsedTicks + World.Current.Clock.UnscaledDeltaTicks);
        var source = GetComponent<AudioSource>();
        if (source is not null)
        {
            float t = _durationTicks == 0 ? 1f : (float)((double)_elapsedTicks / _durationTicks);
            // The end value exactly, not From + (To - From) * 1, which can miss by a rounding step.
            source.Volume = t >= 1f ? To : From + (To - From) * t;
        }
        if (_elapsedTicks >= _durationTicks)
            Enabled = false;
    }
}
