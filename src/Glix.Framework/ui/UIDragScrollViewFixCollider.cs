using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>Keeps a drag-catching box collider over a moving clip region: its centre's y follows the panel's clip offset.</summary>
public class UIDragScrollViewFixCollider : Behaviour
{
    public WidgetPanel? clipPanel;

    public BoxCollider? boxCollider;

    protected override void OnStart() => boxCollider = GetComponent<BoxCollider>();

    protected override void OnUpdate()
    {
        if (boxCollider is not { IsDestroyed: false } box || clipPanel is not { IsDestroyed: false } panel)
            return;
        float y = panel.clipOffset.Y;
        if (box.Center.Y != y)
            box.Center = new Vector3(box.Center.X, y, box.Center.Z);
    }
}
