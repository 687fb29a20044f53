using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>Slides a background to <see cref="pos"/> and back to where it was, with the toolkit's position tween.</summary>
public class BGEnterAnim : Behaviour
{
    private const float SlideSeconds = 0.7f;

    /// <summary>The entered local position.</summary>
    public Vector3 pos;

    /// <summary>Seconds before a slide starts.</summary>
    public float delay;

    /// <summary>The local position before entering.</summary>
    public Vector3 cachePos;

    /// <summary>Remembers the position and slides to <see cref="pos"/>; <paramref name="callback"/>, when set, runs once, when this slide ends.</summary>
    public void EnterAnim(UINotice? callback)
    {
        cachePos = Transform.LocalPosition;
        Slide(pos, callback);
    }

    /// <summary>Slides back to the remembered position.</summary>
    public void ExitAnim(UINotice? callback) => Slide(cachePos, callback);

    private void Slide(Vector3 target, UINotice? callback)
    {
        var curve = GetComponent<PositionTween>()?.Curve;
        var tween = PositionTween.Begin(SceneObject, SlideSeconds, target);
        tween.Curve = curve;
        tween.delay = delay;
        // Once: the tween is reused by every slide, and a notice kept on it would run again at the end of
        // each later slide (the enter callback at the exit).
        if (callback is not null)
            tween.AddOnFinishedOnce(callback);
    }
}
