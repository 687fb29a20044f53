using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>
/// Put on a scroll view's content parent: when a drag of the scroll view ends, the child nearest the region's
/// centre is sprung to it. <see cref="CenterOn"/> centres a given child.
/// </summary>
public sealed class CenterOnChild : Behaviour
{
    private ScrollArea? _scrollView;

    /// <summary>The spring's strength.</summary>
    public float springStrength { get; set; } = 8;

    /// <summary>Runs when the spring arrives.</summary>
    [NotSerialized]
    public Action? onFinished { get; set; }

    /// <summary>Runs with the child chosen, as the spring starts.</summary>
    [NotSerialized]
    public Action<SceneObject>? onCenter { get; set; }

    /// <summary>The child centred last.</summary>
    public SceneObject? centeredObject { get; private set; }

    /// <summary>Centres the child nearest the region's centre.</summary>
    public void Recenter()
    {
        var sv = ScrollView();
        var panel = sv?.panel;
        if (sv is null || panel is null)
            return;
        var centre = RegionCentreWorld(panel);
        Transform? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var t = Transform.GetChild(i);
            if (!t.SceneObject.ActiveInHierarchy)
                continue;
            float d = (t.Position - centre).LengthSquared();
            if (d < best)
                (best, nearest) = (d, t);
        }
        if (nearest is not null)
            CenterOn(nearest);
    }

    /// <summary>Springs the scroll view so that <paramref name="child"/> sits at the region's centre.</summary>
    public void CenterOn(Transform child)
    {
        ArgumentNullException.ThrowIfNull(child);
        var sv = ScrollView();
        var panel = sv?.panel;
        if (sv is null || panel is null)
            return;
        var toPanel = panel.Transform.WorldToLocalMatrix;
        var childInPanel = Vector3.Transform(child.Position, toPanel);
        var region = panel.finalClipRegion;
        var offset = childInPanel - new Vector3(region.X, region.Y, childInPanel.Z);
        if (!sv.shouldMoveHorizontally)
            offset.X = 0;
        if (!sv.shouldMoveVertically)
            offset.Y = 0;
        offset.Z = 0;
        sv.currentMomentum = Vector3.Zero;
        centeredObject = child.SceneObject;
        var spring = SpringMotion.Begin(sv.SceneObject, sv.Transform.LocalPosition - offset, springStrength);
        spring.onFinished = onFinished;
        onCenter?.Invoke(child.SceneObject);
    }

    protected internal override void OnStart()
    {
        var sv = ScrollView();
        if (sv is not null)
            sv.onDragFinished += Recenter;
    }

    protected internal override void OnDestroy()
    {
        if (_scrollView is { IsDestroyed: false })
            _scrollView.onDragFinished -= Recenter;
    }

    private ScrollArea? ScrollView() => _scrollView is { IsDestroyed: false } ? _scrollView : _scrollView = GetComponentInParent<ScrollArea>();

    private static Vector3 RegionCentreWorld(WidgetPanel panel)
    {
        var r = panel.finalClipRegion;
        return panel.Transform.TransformPoint(new Vector3(r.X, r.Y, 0));
    }
}
