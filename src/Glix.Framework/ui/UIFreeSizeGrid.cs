using System.Collections;
using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// Spreads the children of a widget evenly across its width (or height): child i of n sits at (i + 1) ÷ (n + 1) of
/// the way from the left (or bottom) edge. It spreads again whenever the widget's size or its set of children
/// changes, and once when it starts or every frame as <see cref="update"/> says.
/// </summary>
public class UIFreeSizeGrid : Behaviour
{
    /// <summary>The axis the children are spread along.</summary>
    public enum EDirect
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>The rectangle to fill; the widget on this object when unset.</summary>
    public Widget? mWidget;

    public UpdateCondition update = UpdateCondition.OnStart;

    public EDirect direct = EDirect.Horizontal;

    private Widget? _subscribed;

    // The name is the one Lua calls; the engine's frame step runs through a routine instead (see OnEnable).
    /// <summary>Spreads the children now.</summary>
    public new void OnUpdate()
    {
        if (mWidget is not { IsDestroyed: false } widget)
            return;
        var corners = widget.localCorners;
        Vector3 min = corners[0], max = corners[2];
        int n = Transform.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var child = Transform.GetChild(i);
            float t = (i + 1) / (float)(n + 1);
            var p = child.LocalPosition;
            child.LocalPosition = direct == EDirect.Vertical
                ? new Vector3(p.X, min.Y + t * (max.Y - min.Y), p.Z)
                : new Vector3(min.X + t * (max.X - min.X), p.Y, p.Z);
        }
    }

    protected override void OnCreate()
    {
        if (mWidget is not { IsDestroyed: false })
            mWidget = GetComponent<Widget>();
        if (mWidget is not null)
        {
            _subscribed = mWidget;
            mWidget.onChange += OnUpdate;
        }
    }

    private Routine? _eachFrame;

    // The frame step lives as long as the component is enabled: a routine outlives Enabled = false by itself.
    protected override void OnEnable() => _eachFrame = StartRoutine(EachFrame());

    protected override void OnDisable()
    {
        StopRoutine(_eachFrame);
        _eachFrame = null;
    }

    protected override void OnStart()
    {
        if (update == UpdateCondition.OnStart)
            OnUpdate();
    }

    protected override void OnTransformChildrenChanged() => OnUpdate();

    protected override void OnDestroy()
    {
        if (_subscribed is not null)
            _subscribed.onChange -= OnUpdate;
        _subscribed = null;
    }

    private IEnumerator EachFrame()
    {
        while (true)
        {
            if (update == UpdateCondition.OnUpdate)
                OnUpdate();
            yield return null;
        }
    }
}
