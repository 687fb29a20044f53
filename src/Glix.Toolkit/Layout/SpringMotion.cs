using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>
/// Springs a panel (a scroll view's) to a local position, easing out over real time; with a panel on the object
/// its clip offset moves back as it goes, so the region stays put. It disables itself on arrival and runs
/// <see cref="onFinished"/>.
/// </summary>
public sealed class SpringMotion : Behaviour
{
    /// <summary>Where it goes, in the parent's space.</summary>
    public Vector3 target { get; set; }

    /// <summary>How fast: the share of the way left covered per second, as a rate.</summary>
    public float strength { get; set; } = 10;

    /// <summary>Runs once on arrival (cleared by <see cref="Begin"/>).</summary>
    [NotSerialized]
    public Action? onFinished { get; set; }

    /// <summary>Starts (or redirects) the spring on <paramref name="go"/>: it gets one when it has none.</summary>
    public static SpringMotion Begin(SceneObject go, Vector3 position, float strength)
    {
        ArgumentNullException.ThrowIfNull(go);
        var spring = go.GetComponent<SpringMotion>() ?? go.AddComponent<SpringMotion>();
        spring.target = position;
        spring.strength = strength;
        spring.onFinished = null;
        spring.Enabled = true;
        return spring;
    }

    protected internal override void OnUpdate()
    {
        float dt = FrameTime.UnscaledDelta;
        var before = Transform.LocalPosition;
        var after = Vector3.Lerp(before, target, 1 - MathF.Exp(-strength * dt));
        bool arrived = (after - target).LengthSquared() < 0.0001f;
        if (arrived)
            after = target;
        var relative = after - before;
        var scroll = GetComponent<ScrollArea>();
        if (scroll is not null)
        {
            scroll.MoveRelative(relative);
        }
        else
        {
            Transform.LocalPosition = after;
            var panel = GetComponent<WidgetPanel>();
            if (panel is not null)
                panel.clipOffset -= new Vector2(relative.X, relative.Y);
        }
        if (arrived)
        {
            Enabled = false;
            var done = onFinished;
            onFinished = null;
            done?.Invoke();
        }
    }
}
