using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// Switches the children of a toolkit grid inside a scrolling panel on and off: those near the visible span stay
/// active, and so do the first and the last screenful whenever the view is pulled past either end. It re-reads its
/// children whenever the grid repositions.
/// </summary>
public class UIWrapGrid : Behaviour
{
    public Transform? mTrans;

    public WidgetPanel? mPanel;

    public ScrollArea? mScroll;

    public bool mHorizontal;

    /// <summary>The children, sorted by name.</summary>
    public List<Transform> mChildren = [];

    public GridLayout? mGrid;

    /// <summary>How far beyond the span a child still counts as near.</summary>
    public float extraGap = 100;

    private WidgetPanel? _subscribed;

    /// <summary>Finds the panel, scroll view and grid, listens to the panel's clip moves once, re-reads the children and wraps.</summary>
    public void InitGrid()
    {
        mTrans = Transform;
        mPanel = GetComponentInParent<WidgetPanel>();
        mScroll = mPanel?.GetComponent<ScrollArea>();
        if (mScroll is not null)
        {
            var panel = mScroll.GetComponent<WidgetPanel>();
            if (panel is not null && !ReferenceEquals(panel, _subscribed))
            {
                _subscribed?.RemoveClipMove(OnMove);
                panel.AddClipMove(OnMove);
                _subscribed = panel;
            }
        }
        mChildren.Clear();
        for (int i = 0; i < mTrans.ChildCount; i++)
            mChildren.Add(mTrans.GetChild(i));
        mChildren.Sort(static (a, b) => string.CompareOrdinal(a.SceneObject.Name, b.SceneObject.Name));
        if (mScroll is null)
            return;
        if (mScroll.movement is ScrollMovement.Horizontal or ScrollMovement.Vertical)
            mHorizontal = mScroll.movement == ScrollMovement.Horizontal;
        mGrid = GetComponent<GridLayout>();
        if (mGrid is not null)
        {
            mGrid.onReposition -= InitGrid;
            mGrid.onReposition += InitGrid;
        }
        WrapContent();
    }

    /// <summary>Activates the children near the visible span (and the end screenfuls), deactivates the others; a pressed child keeps its state.</summary>
    public void WrapContent()
    {
        if (mTrans is null || mPanel is not { IsDestroyed: false } panel)
            return;
        var r = panel.finalClipRegion;
        var corner0 = mTrans.InverseTransformPoint(panel.Transform.TransformPoint(new Vector3(r.X - r.Z / 2, r.Y - r.W / 2, 0)));
        var corner2 = mTrans.InverseTransformPoint(panel.Transform.TransformPoint(new Vector3(r.X + r.Z / 2, r.Y + r.W / 2, 0)));
        var c = (corner0 + corner2) / 2;
        float n = mTrans.ChildCount;
        if (mGrid is { maxPerLine: > 0 } g)
            n = MathF.Ceiling(n / g.maxPerLine);
        var view = panel.GetViewSize();
        var offset = panel.clipOffset;
        var local = mTrans.LocalPosition;
        float cellWidth = mGrid?.cellWidth ?? 0, cellHeight = mGrid?.cellHeight ?? 0;
        float lo, hi;
        if (mHorizontal)
        {
            lo = MathF.Min(c.X + corner0.X - offset.X + local.X, cellWidth * n - view.X);
            hi = MathF.Max(c.X + corner2.X - offset.X + local.X, view.X);
        }
        else
        {
            lo = MathF.Min(c.Y + corner0.Y - offset.Y + local.Y, -view.Y);
            hi = MathF.Max(c.Y + corner2.Y - offset.Y + local.Y, -(cellHeight * n) + view.Y);
        }
        foreach (var child in mChildren)
        {
            if (child.IsDestroyed || UIInputCamera.IsPressed(child.SceneObject))
                continue;
            float q = mHorizontal ? child.LocalPosition.X : child.LocalPosition.Y;
            bool active = lo - extraGap < q && q < hi + extraGap;
            if (active != child.SceneObject.ActiveSelf)
                child.SceneObject.SetActive(active);
        }
    }

    /// <summary>The panel's clip-move notice.</summary>
    public virtual void OnMove(WidgetPanel panel) => WrapContent();

    protected override void OnStart() => InitGrid();

    protected override void OnDestroy()
    {
        if (_subscribed is { IsDestroyed: false })
            _subscribed.RemoveClipMove(OnMove);
        if (mGrid is { IsDestroyed: false })
            mGrid.onReposition -= InitGrid;
    }
}
