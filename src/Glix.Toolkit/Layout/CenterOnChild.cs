using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>
/// Put on a scroll view's content parent: the child nearest the centre point is sprung to it, in the first frame
/// after the component starts working and in the frame after each drag of the scroll view has finished, never
/// while <see cref="drag"/> is set. The centre point is <see cref="PanelCenter"/>'s position when set, else the
/// middle of the panel's region. <see cref="CenterOn"/> centres a given child.
/// </summary>
public sealed class CenterOnChild : Behaviour
{
    private ScrollArea? _scrollView;
    // The scroll view's bars when it was found: a drag of either finishing counts as the view's.
    private UIScrollBar? _horizontalBar, _verticalBar;

    /// <summary>The spring's strength.</summary>
    public float springStrength { get; set; } = 8;

    /// <summary>The point to centre on; the middle of the panel's region when unset.</summary>
    public Transform? PanelCenter { get; set; }

    /// <summary>A drag is under way (set by <see cref="OnDargStart"/>): no recentering until it finishes.</summary>
    public bool drag { get; set; }

    /// <summary>Set once the component recentred after it started or after the last drag finished.</summary>
    public bool once { get; set; }

    /// <summary>Runs when the spring arrives.</summary>
    [NotSerialized]
    public Action? onFinished { get; set; }

    /// <summary>Runs with the child chosen, as the spring starts.</summary>
    [NotSerialized]
    public Action<SceneObject>? onCenter { get; set; }

    /// <summary>The child centred last.</summary>
    public SceneObject? centeredObject { get; private set; }

    /// <summary>The scroll view found by <see cref="Init"/>.</summary>
    public ScrollArea? scrollView => _scrollView is { IsDestroyed: false } ? _scrollView : null;

    /// <summary>
    /// Finds the scroll view on this object or above it, becomes its centre-on-child component and listens for its
    /// drags finishing, and for those of its horizontal and vertical scroll bars. Without one it logs a warning and
    /// wires nothing.
    /// </summary>
    public void Init()
    {
        var sv = GetComponentInParent<ScrollArea>();
        if (sv is null)
        {
            EngineLog.Warning(nameof(CenterOnChild) + " requires " + nameof(ScrollArea) + " on a parent object in order to work");
            return;
        }
        Unhook();
        _scrollView = sv;
        sv.centerOnChild = this;
        sv.onDragFinished += OnDragFinished;
        _horizontalBar = sv.horizontalScrollBar;
        _verticalBar = sv.verticalScrollBar;
        if (_horizontalBar is { IsDestroyed: false } h)
            h.onDragFinished += OnDragFinished;
        // One bar may serve both axes: it is listened to once.
        if (_verticalBar is { IsDestroyed: false } v && !ReferenceEquals(v, _horizontalBar))
            v.onDragFinished += OnDragFinished;
    }

    // Spelling kept: templates and Lua call it by this name.
    /// <summary>A drag began: recentering waits until it has finished.</summary>
    public void OnDargStart() => drag = true;

    /// <summary>Centres the child nearest the centre point.</summary>
    public void Recenter()
    {
        var sv = ScrollView();
        var panel = sv?.panel;
        if (sv is null || panel is null)
            return;
        var centre = CentreWorld(panel);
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

    /// <summary>Springs the scroll view so that <paramref name="child"/> sits at the centre point.</summary>
    public void CenterOn(Transform child)
    {
        ArgumentNullException.ThrowIfNull(child);
        var sv = ScrollView();
        var panel = sv?.panel;
        if (sv is null || panel is null)
            return;
        var toPanel = panel.Transform.WorldToLocalMatrix;
        var childInPanel = Vector3.Transform(child.Position, toPanel);
        var centreInPanel = Vector3.Transform(CentreWorld(panel), toPanel);
        var offset = childInPanel - centreInPanel;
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
        if (scrollView is null)
            Init();
    }

    protected internal override void OnUpdate()
    {
        if (drag || once)
            return;
        once = true;
        Recenter();
    }

    protected internal override void OnDestroy()
    {
        if (_scrollView is { IsDestroyed: false } && ReferenceEquals(_scrollView.centerOnChild, this))
            _scrollView.centerOnChild = null;
        Unhook();
    }

    // Stops listening to the scroll view and the bars found last.
    private void Unhook()
    {
        if (_scrollView is { IsDestroyed: false } sv)
            sv.onDragFinished -= OnDragFinished;
        if (_horizontalBar is { IsDestroyed: false } h)
            h.onDragFinished -= OnDragFinished;
        if (_verticalBar is { IsDestroyed: false } v)
            v.onDragFinished -= OnDragFinished;
        _horizontalBar = _verticalBar = null;
    }

    // Clears the flags only: the next frame's step recentres.
    private void OnDragFinished()
    {
        drag = false;
        once = false;
    }

    private ScrollArea? ScrollView()
    {
        if (scrollView is null)
            Init();
        return scrollView;
    }

    private Vector3 CentreWorld(WidgetPanel panel)
    {
        if (PanelCenter is { IsDestroyed: false } marker)
            return marker.Position;
        var r = panel.finalClipRegion;
        return panel.Transform.TransformPoint(new Vector3(r.X, r.Y, 0));
    }
}
