using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>Which ways a scroll view moves.</summary>
public enum ScrollMovement
{
    Horizontal,
    Vertical,
    Unrestricted,

    /// <summary>Along <see cref="ScrollArea.customMovement"/>, each axis scaled by it.</summary>
    Custom,
}

/// <summary>What happens when a drag lets go.</summary>
public enum ScrollDragEffect
{
    /// <summary>It stops where it is.</summary>
    None,

    /// <summary>It glides on and slows down.</summary>
    Momentum,

    /// <summary>It glides on, and springs back inside the bounds when it went past them.</summary>
    MomentumAndSpring,
}

/// <summary>
/// A scroll view: a clipping panel on the same object whose content is dragged. A drag moves the panel and
/// shifts its clip offset back by the same amount, so the region stays on screen while the content moves. Pointer
/// input arrives as the UI camera's "OnPress" (bool) and "OnDrag" (screen delta) notices, on this object or
/// forwarded by a <see cref="ScrollDragRelay"/> on the items.
/// </summary>
public sealed partial class ScrollArea : Behaviour
{
    private Vector3 _momentum;
    private bool _pressed;
    private bool _dragStarted;
    private bool _moving;
    private IScrollContentBounds? _contentBounds;

    public ScrollMovement movement { get; set; } = ScrollMovement.Horizontal;

    public ScrollDragEffect dragEffect { get; set; } = ScrollDragEffect.MomentumAndSpring;

    /// <summary>Whether the content is kept inside the panel's region.</summary>
    public bool restrictWithinPanel { get; set; } = true;

    /// <summary>Whether content that fits the region cannot be dragged.</summary>
    public bool disableDragIfFits { get; set; }

    /// <summary>How much of the drag's speed carries on after it lets go.</summary>
    public float momentumAmount { get; set; } = 35;

    /// <summary>How fast the glide slows down (per second).</summary>
    public float dampenStrength { get; set; } = 9;

    /// <summary>How far one mouse wheel step drags the content, in panel units.</summary>
    public float wheelStep { get; set; } = 100;

    /// <summary>The axes' scale for <see cref="ScrollMovement.Custom"/>.</summary>
    public Vector2 customMovement { get; set; } = new(1, 0);

    /// <summary>The point of the content that <see cref="ResetPosition"/> puts on the same point of the region.</summary>
    public WidgetPivot contentPivot { get; set; } = WidgetPivot.TopLeft;

    /// <summary>The panel on this object.</summary>
    public WidgetPanel? panel => GetComponent<WidgetPanel>();

    /// <summary>The centre-on-child component that centres this view on its children, when one made itself so.</summary>
    [NotSerialized]
    public CenterOnChild? centerOnChild { get; set; }

    /// <summary>Whether a press is held.</summary>
    public bool isDragging => _pressed && _dragStarted;

    /// <summary>The speed left over from the last drag, in units the content still travels.</summary>
    [NotSerialized]
    public Vector3 currentMomentum
    {
        get => _momentum;
        set => _momentum = value;
    }

    /// <summary>The first drag of a press.</summary>
    [NotSerialized]
    public Action? onDragStarted { get; set; }

    /// <summary>The press of a drag ended.</summary>
    [NotSerialized]
    public Action? onDragFinished { get; set; }

    /// <summary>
    /// A press on the view ended, or code told the view so with <c>Press(false)</c>: raised before the content
    /// is restricted within the region and before its glide starts, so the handler sees where the drag left it.
    /// </summary>
    [NotSerialized]
    public Action? onPressEnded { get; set; }

    /// <summary>Each frame the content glides on.</summary>
    [NotSerialized]
    public Action? onMomentumMove { get; set; }

    /// <summary>The glide ended.</summary>
    [NotSerialized]
    public Action? onStoppedMoving { get; set; }

    /// <summary>Whether the content is wider than the region (and so may move horizontally).</summary>
    public bool shouldMoveHorizontally => AllowsX && (!disableDragIfFits || ContentSize().X > ViewSize().X + 0.01f);

    /// <summary>Whether the content is taller than the region.</summary>
    public bool shouldMoveVertically => AllowsY && (!disableDragIfFits || ContentSize().Y > ViewSize().Y + 0.01f);

    private bool AllowsX => movement is ScrollMovement.Horizontal or ScrollMovement.Unrestricted || (movement == ScrollMovement.Custom && customMovement.X != 0);

    private bool AllowsY => movement is ScrollMovement.Vertical or ScrollMovement.Unrestricted || (movement == ScrollMovement.Custom && customMovement.Y != 0);

    /// <summary>The UI camera's press notice.</summary>
    public void OnPress(bool pressed) => Press(pressed);

    /// <summary>The UI camera's drag notice (screen pixels).</summary>
    public void OnDrag(Vector2 delta) => Drag(delta);

    /// <summary>The UI camera's wheel notice.</summary>
    public void OnScroll(float steps) => Scroll(steps);

    /// <summary>
    /// The mouse wheel turned by <paramref name="steps"/> (positive up): taken as a press, a drag of
    /// <see cref="wheelStep"/> per step and a release, so bounds, springs and glides behave as after a drag.
    /// Turning down shows what lies below (or, in a view that only moves sideways, to the right).
    /// </summary>
    public void Scroll(float steps)
    {
        if (steps == 0 || panel is null || _pressed)
            return;
        var along = AllowsY ? new Vector3(0, -steps, 0) : new Vector3(steps, 0, 0);
        Press(true);
        DragBy(Mask(along * wheelStep));
        Press(false);
    }

    /// <summary>A press went down (true) or came up (false).</summary>
    public void Press(bool pressed)
    {
        if (pressed)
        {
            _pressed = true;
            _dragStarted = false;
            _momentum = Vector3.Zero;
            var spring = GetComponent<SpringMotion>();
            if (spring is not null)
                spring.Enabled = false;
            return;
        }
        // A release also arrives from code that moved the content itself (a recycling list after refilling
        // its items): it has no press to end, but restricting and the notice still apply.
        _pressed = false;
        onPressEnded?.Invoke();
        if (restrictWithinPanel && dragEffect != ScrollDragEffect.None)
            RestrictWithinBounds(dragEffect == ScrollDragEffect.None, shouldMoveHorizontally, shouldMoveVertically);
        else if (restrictWithinPanel)
            RestrictWithinBounds(true);
        if (dragEffect == ScrollDragEffect.None)
            _momentum = Vector3.Zero;
        if (_dragStarted)
        {
            _dragStarted = false;
            onDragFinished?.Invoke();
        }
        _moving = _momentum != Vector3.Zero;
    }

    /// <summary>The pointer moved by <paramref name="screenDelta"/> pixels while pressed.</summary>
    public void Drag(Vector2 screenDelta)
    {
        if (!_pressed || panel is null)
            return;
        DragBy(Mask(new Vector3(screenDelta * UIRoot.GetPixelSizeAdjustment(SceneObject), 0)));
    }

    // A drag by an offset in panel units, while pressed.
    private void DragBy(Vector3 offset)
    {
        if (!_dragStarted)
        {
            _dragStarted = true;
            onDragStarted?.Invoke();
        }
        if (dragEffect != ScrollDragEffect.None)
            _momentum = Vector3.Lerp(_momentum, _momentum + offset * (0.01f * momentumAmount), 0.67f);
        // Past the bounds a springing view follows the pointer at half speed, so it feels held back.
        if (restrictWithinPanel && dragEffect == ScrollDragEffect.MomentumAndSpring && ConstrainOffset() != Vector3.Zero)
            offset *= 0.5f;
        MoveRelative(offset);
        if (restrictWithinPanel && dragEffect != ScrollDragEffect.MomentumAndSpring)
            RestrictWithinBounds(true, shouldMoveHorizontally, shouldMoveVertically);
    }

    /// <summary>Moves the content by <paramref name="relative"/> (panel units): the panel one way, its clip offset back.</summary>
    public void MoveRelative(Vector3 relative)
    {
        Transform.LocalPosition += relative;
        var p = panel;
        if (p is not null)
            p.clipOffset -= new Vector2(relative.X, relative.Y);
        UpdateScrollBars();
    }

    /// <summary>
    /// Brings the content back inside the region: at once, or (for a springing view, not instant) by a
    /// <see cref="SpringMotion"/>. Answers whether it had to move.
    /// </summary>
    public bool RestrictWithinBounds(bool instant, bool horizontal = true, bool vertical = true)
    {
        var constraint = ConstrainOffset();
        if (!horizontal)
            constraint.X = 0;
        if (!vertical)
            constraint.Y = 0;
        if (constraint.LengthSquared() <= 0.01f)
            return false;
        _momentum = Vector3.Zero;
        if (!instant && dragEffect == ScrollDragEffect.MomentumAndSpring)
            SpringMotion.Begin(SceneObject, Transform.LocalPosition + constraint, 13);
        else
            MoveRelative(constraint);
        return true;
    }

    /// <summary>Stops any glide and spring, and puts the content's <see cref="contentPivot"/> on the region's.</summary>
    public void ResetPosition()
    {
        _momentum = Vector3.Zero;
        var spring = GetComponent<SpringMotion>();
        if (spring is not null)
            spring.Enabled = false;
        var p = panel;
        if (p is null || !Bounds(out var min, out var max))
            return;
        var po = Widget.PivotOffset(contentPivot);
        var r = p.finalClipRegion;
        var soft = p.clipping == PanelClipping.SoftClip ? p.clipSoftness : Vector2.Zero;
        var viewMin = new Vector2(r.X - r.Z / 2 + soft.X, r.Y - r.W / 2 + soft.Y);
        var viewMax = new Vector2(r.X + r.Z / 2 - soft.X, r.Y + r.W / 2 - soft.Y);
        var content = Vector2.Lerp(min, max, po);
        var view = Vector2.Lerp(viewMin, viewMax, po);
        var move = view - content;
        MoveRelative(Mask(new Vector3(move, 0)));
    }

    /// <summary>The rectangle of every widget the panel draws, in the panel's space; false when it draws none.</summary>
    public bool Bounds(out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        var p = panel;
        if (p is null)
            return false;
        var toPanel = p.Transform.WorldToLocalMatrix;
        bool any = false;
        foreach (var w in p.widgets)
        {
            if (!w.IsActiveAndEnabled)
                continue;
            var corners = w.worldCorners;
            for (int i = 0; i < 4; i++)
            {
                var c = Vector3.Transform(corners[i], toPanel);
                min = Vector2.Min(min, new Vector2(c.X, c.Y));
                max = Vector2.Max(max, new Vector2(c.X, c.Y));
            }
            any = true;
        }
        return any;
    }

    protected internal override void OnLateUpdate()
    {
        LateUpdateScrollBars();
        if (_pressed || !_moving)
            return;
        float dt = FrameTime.UnscaledDelta;
        float keep = MathF.Exp(-dampenStrength * dt);
        var offset = _momentum * (1 - keep);
        _momentum *= keep;
        MoveRelative(offset);
        onMomentumMove?.Invoke();
        if (restrictWithinPanel && ConstrainOffset() != Vector3.Zero)
        {
            if (dragEffect == ScrollDragEffect.MomentumAndSpring)
                RestrictWithinBounds(false, shouldMoveHorizontally, shouldMoveVertically);
            else
                RestrictWithinBounds(true, shouldMoveHorizontally, shouldMoveVertically);
            _momentum = Vector3.Zero;
        }
        if (_momentum.LengthSquared() < 0.0001f)
        {
            _momentum = Vector3.Zero;
            _moving = false;
            onStoppedMoving?.Invoke();
        }
    }

    private Vector3 ConstrainOffset()
    {
        var p = panel;
        if (p is null || !Bounds(out var min, out var max))
            return Vector3.Zero;
        ContentBounds()?.AdjustBounds(ref min, ref max);
        return Mask(p.CalculateConstrainOffset(min, max));
    }

    // The component on this object that adjusts the content bounds; kept once found.
    private IScrollContentBounds? ContentBounds()
    {
        if (_contentBounds is Component { IsDestroyed: false })
            return _contentBounds;
        return _contentBounds = GetComponent<IScrollContentBounds>();
    }

    private Vector3 Mask(Vector3 v) => movement switch
    {
        ScrollMovement.Horizontal => new Vector3(v.X, 0, 0),
        ScrollMovement.Vertical => new Vector3(0, v.Y, 0),
        ScrollMovement.Custom => new Vector3(v.X * customMovement.X, v.Y * customMovement.Y, 0),
        _ => new Vector3(v.X, v.Y, 0),
    };

    private Vector2 ContentSize() => Bounds(out var min, out var max) ? max - min : Vector2.Zero;

    private Vector2 ViewSize() => panel?.GetViewSize() ?? Vector2.Zero;
}

/// <summary>Put on a scroll view's items (the objects with colliders): passes their press and drag notices to the scroll view above.</summary>
public sealed class ScrollDragRelay : Behaviour
{
    /// <summary>The scroll view; found above this object when not set.</summary>
    public ScrollArea? scrollView { get; set; }

    /// <summary>The UI camera's press notice.</summary>
    public void OnPress(bool pressed) => Target()?.Press(pressed);

    /// <summary>The UI camera's drag notice.</summary>
    public void OnDrag(Vector2 delta) => Target()?.Drag(delta);

    /// <summary>The UI camera's wheel notice.</summary>
    public void OnScroll(float steps) => Target()?.Scroll(steps);

    private ScrollArea? Target() => scrollView is { IsDestroyed: false } ? scrollView : scrollView = GetComponentInParent<ScrollArea>();
}
