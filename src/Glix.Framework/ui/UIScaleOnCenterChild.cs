using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// Scales the children of a horizontal strip by their distance to a centre marker while the content is dragged or
/// moves: <see cref="scale"/> at the marker, falling linearly to <see cref="remoteScale"/> at <see cref="scaleDist"/>
/// and beyond.
/// </summary>
public class UIScaleOnCenterChild : Behaviour
{
    public Transform? uiPanel;

    /// <summary>The centre marker.</summary>
    public Transform? center;

    public float scaleDist = 150;

    public float remoteScale = 1;

    public float scale = 2;

    /// <summary>The marker's position in <see cref="uiPanel"/>'s space, taken when it starts.</summary>
    public Vector3 centerPos;

    public bool isDragOrMoving;

    /// <summary>Scales every child of this object by its distance to the marker.</summary>
    public void ScaleContent()
    {
        if (center is not { IsDestroyed: false } marker)
            return;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            float a = MathF.Abs(marker.InverseTransformPoint(child.Position).X - centerPos.X);
            float s = a < scaleDist ? scale + a * (remoteScale - scale) / scaleDist : remoteScale;
            child.LocalScale = new Vector3(s, s, s);
        }
    }

    protected override void OnStart()
    {
        if (uiPanel is { IsDestroyed: false } && center is { IsDestroyed: false })
            centerPos = uiPanel.InverseTransformPoint(center.Position);
        var sv = GetComponentInParent<ScrollArea>();
        if (sv is not null)
        {
            sv.onDragStarted = () => isDragOrMoving = true;
            sv.onStoppedMoving = () => isDragOrMoving = false;
        }
        GetComponentInParent<WidgetPanel>()?.AddClipMove(_ => isDragOrMoving = true);
        ScaleContent();
    }

    protected override void OnUpdate()
    {
        if (isDragOrMoving)
            ScaleContent();
    }
}
