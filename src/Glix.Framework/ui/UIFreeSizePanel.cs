using System.Collections;
using System.Numerics;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// Fits a clipped panel into the space that edge rectangles (a header above, a footer below, side bars) leave of
/// the virtual screen, so a scrolling area grows on tall screens and shrinks on wide ones. One frame after it
/// starts it resets the scroll view on its object and records the fitted position as the start of a loop scroll
/// view there.
/// </summary>
public class UIFreeSizePanel : Behaviour
{
    /// <summary>The panel to fit; the one on this object.</summary>
    public WidgetPanel? mPanel;

    public bool controlVertical = true;

    /// <summary>The rectangle (a widget or a panel) bounding the area from above.</summary>
    public Behaviour? upper;

    /// <summary>Where on <see cref="upper"/>, from its bottom (0) to its top (1), the area ends.</summary>
    public float upperPivot;

    public Behaviour? lower;

    /// <summary>Where on <see cref="lower"/>, from its bottom (0) to its top (1), the area begins.</summary>
    public float lowerPivot = 1;

    public bool controlHorizontal;

    public Behaviour? left;

    /// <summary>Where on <see cref="left"/>, from its left (0) to its right (1), the area begins.</summary>
    public float leftPivot = 1;

    public Behaviour? right;

    public float rightPivot;

    public UpdateCondition update = UpdateCondition.OnUpdate;

    /// <summary>Logs the object's name and fits again; Lua calls it after it changed the edge rectangles.</summary>
    public void Resize()
    {
        EngineLog.Info("Resize: " + SceneObject.Name);
        OnUpdate();
    }

    // The name is the one Lua calls; the engine's frame step runs through a routine instead (see OnEnable).
    /// <summary>Fits the panel now.</summary>
    public new void OnUpdate()
    {
        if (mPanel is not { IsDestroyed: false } panel)
            return;
        var device = Util.GetDeviceSize();
        float s = Util.GetScreenScale();
        var size = Util.IsHighHWRate() ? new Vector2(device.X, device.Y * s) : new Vector2(device.X / s, device.Y);
        var root = GetComponentInParent<UIRoot>();
        var centre = root?.Transform.Position ?? Vector3.Zero;
        var scale = root?.Transform.LossyScale ?? Vector3.One;
        float halfW = size.X * scale.X / 2, halfH = size.Y * scale.Y / 2;
        float top = centre.Y + halfH, bottom = centre.Y - halfH, leftEdge = centre.X - halfW, rightEdge = centre.X + halfW;
        if (WorldCorners(upper) is { } u)
            top = u.Min.Y + upperPivot * (u.Max.Y - u.Min.Y);
        if (WorldCorners(lower) is { } lo)
            bottom = lo.Min.Y + lowerPivot * (lo.Max.Y - lo.Min.Y);
        if (WorldCorners(left) is { } le)
            leftEdge = le.Min.X + leftPivot * (le.Max.X - le.Min.X);
        if (WorldCorners(right) is { } ri)
            rightEdge = ri.Min.X + rightPivot * (ri.Max.X - ri.Min.X);

        var parent = Transform.Parent;
        var topRight = new Vector3(rightEdge, top, centre.Z);
        var bottomLeft = new Vector3(leftEdge, bottom, centre.Z);
        if (parent is not null)
        {
            topRight = parent.InverseTransformPoint(topRight);
            bottomLeft = parent.InverseTransformPoint(bottomLeft);
        }
        float xr = topRight.X, yt = topRight.Y, xl = bottomLeft.X, yb = bottomLeft.Y;

        var clip = panel.baseClipRegion;
        var offset = panel.clipOffset;
        var p = Transform.LocalPosition;
        float width = controlHorizontal ? xr - xl : clip.Z;
        if (controlVertical)
        {
            float b0 = p.Y + clip.Y + offset.Y - clip.W / 2;
            float t0 = p.Y + clip.Y + offset.Y + clip.W / 2;
            float dy = yt - t0;
            Transform.LocalPosition = p + new Vector3(0, dy, 0);
            panel.clipOffset = new Vector2(offset.X, offset.Y + (yb - b0) / 2);
            panel.baseClipRegion = new Vector4(clip.X, clip.Y - dy / 2, width, yt - yb);
        }
        else
        {
            panel.baseClipRegion = new Vector4(clip.X, clip.Y, width, clip.W);
        }
    }

    protected override void OnCreate() => mPanel = GetComponent<WidgetPanel>();

    private Routine? _eachFrame;

    // The frame step lives as long as the component is enabled: a routine outlives Enabled = false by itself.
    protected override void OnEnable() => _eachFrame = StartRoutine(EachFrame());

    protected override void OnDisable()
    {
        StopRoutine(_eachFrame);
        _eachFrame = null;
    }

    protected override void OnStart() => StartRoutine(AfterFirstFrame());

    private IEnumerator AfterFirstFrame()
    {
        yield return null;
        if (update == UpdateCondition.OnStart)
            OnUpdate();
        GetComponent<ScrollArea>()?.ResetPosition();
        GetComponent<UILoopScrollView>()?.SetStartPosition();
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

    // The world rectangle of a widget, or of a panel's region; null when unset.
    private static (Vector3 Min, Vector3 Max)? WorldCorners(Behaviour? rect)
    {
        switch (rect)
        {
            case Widget { IsDestroyed: false } w:
            {
                var c = w.worldCorners;
                return (c[0], c[2]);
            }
            case WidgetPanel { IsDestroyed: false } p:
            {
                var r = p.finalClipRegion;
                var min = p.Transform.TransformPoint(new Vector3(r.X - r.Z / 2, r.Y - r.W / 2, 0));
                var max = p.Transform.TransformPoint(new Vector3(r.X + r.Z / 2, r.Y + r.W / 2, 0));
                return (min, max);
            }
            default:
                return null;
        }
    }
}
