using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// Activates the children of its object that lie inside the panel's clip region widened by <see cref="distance"/>
/// along the scroll view's axis, and deactivates the others, on every clip move.
/// </summary>
public class UISimpleWrapContent : Behaviour
{
    public ScrollArea? scrollView;

    /// <summary>How much the region grows along the scrolling axis (half on each side).</summary>
    public float distance = 500;

    /// <summary>The panel whose clip moves drive it; the scroll view's when unset.</summary>
    public WidgetPanel? panel;

    /// <summary>Switches every child by whether it lies in the widened region.</summary>
    public void WrapContent()
    {
        if (panel is not { IsDestroyed: false } p)
            return;
        var r = p.finalClipRegion;
        float w = r.Z, h = r.W;
        bool vertical = scrollView is { } sv && (sv.movement is ScrollMovement.Vertical or ScrollMovement.Unrestricted
            || (sv.movement == ScrollMovement.Custom && sv.customMovement.Y != 0));
        if (vertical)
            h += distance;
        else
            w += distance;
        float x0 = r.X - w / 2, x1 = r.X + w / 2, y0 = r.Y - h / 2, y1 = r.Y + h / 2;
        var own = Transform.LocalPosition;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            var q = own + child.LocalPosition;
            child.SceneObject.SetActive(q.X >= x0 && q.X < x1 && q.Y >= y0 && q.Y < y1);
        }
    }

    /// <summary>The panel's clip-move notice.</summary>
    public void OnMove(WidgetPanel moved) => WrapContent();

    protected override void OnCreate()
    {
        if (panel is not { IsDestroyed: false } && scrollView is { IsDestroyed: false })
            panel = scrollView.panel;
        panel?.SetClipMove(OnMove);
    }
}
