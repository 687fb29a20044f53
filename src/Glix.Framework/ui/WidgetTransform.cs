using System.Numerics;
using System.Runtime.CompilerServices;
using Glix.Engine;
using Glix.Toolkit;

namespace WidgetExt;

/// <summary>
/// A rectangle-transform layout over the toolkit's widgets, panels and roots: anchors as fractions of the
/// parent's rectangle, a size delta, an anchored position and a pivot. Once per frame, when the values, the
/// parent or the screen size changed, it writes the resulting size, pivot and local position into the own
/// object's widget or panel; when that target changes by other hands, it reads the values back.
/// </summary>
/// <remarks>The field and member names are part of the interface: templates and Lua use them.</remarks>
public class WidgetTransform : Behaviour
{
    public static readonly Vector2 vecto2Half = new(0.5f, 0.5f);

    public Vector2 m_AnchorMin = vecto2Half;
    public Vector2 m_AnchorMax = vecto2Half;
    public Vector2 m_SizeDelta = new(100, 100);
    public Vector2 m_AnchoredPosition = Vector2.Zero;
    public Vector2 m_Pivot = vecto2Half;

    private bool _dirty = true;
    private bool _changed;
    private Target? _target;
    private Target? _listenedParent;
    private Target? _listenedTarget;
    private readonly Action _setDirty;
    private readonly Action _setChange;

    public WidgetTransform()
    {
        _setDirty = SetDirty;
        _setChange = SetChange;
    }

    // What every instance of one host shares: the last screen size compared, the frame it was compared in,
    // and the enabled instances. Per host, so one run's instances never reach the next.
    private sealed class Shared
    {
        public Vector2 LastScreenSize;
        public int UpdateFrame;
        public readonly List<WidgetTransform> Enabled = [];
    }

    private static readonly ConditionalWeakTable<EngineHost, Shared> s_shared = [];
    private static Shared? s_detached;

    private static Shared State
    {
        get
        {
            var host = EngineHost.Current;
            return host is null ? s_detached ??= new Shared() : s_shared.GetValue(host, _ => new Shared());
        }
    }

    /// <summary>The screen size (in UI units, truncated) last compared.</summary>
    public static Vector2 lastScreenSize => State.LastScreenSize;

    /// <summary>The enabled instances.</summary>
    public static IReadOnlyList<WidgetTransform> widgetTransforms => State.Enabled;

    /// <summary>Whether the values must be written to the target.</summary>
    public bool isDirty => _dirty;

    public Vector2 anchorMin
    {
        get => m_AnchorMin;
        set
        {
            m_AnchorMin = value;
            _dirty = true;
        }
    }

    public Vector2 anchorMax
    {
        get => m_AnchorMax;
        set
        {
            m_AnchorMax = value;
            _dirty = true;
        }
    }

    public Vector2 sizeDelta
    {
        get => m_SizeDelta;
        set
        {
            m_SizeDelta = value;
            _dirty = true;
        }
    }

    public Vector2 anchoredPosition
    {
        get => m_AnchoredPosition;
        set
        {
            m_AnchoredPosition = value;
            _dirty = true;
        }
    }

    public virtual Vector2 pivot
    {
        get => m_Pivot;
        set
        {
            m_Pivot = value;
            _dirty = true;
        }
    }

    /// <summary>The lower-left corner relative to the anchors' lower-left reference point.</summary>
    public Vector2 offsetMin
    {
        get => m_AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            var d = value - offsetMin;
            m_SizeDelta -= d;
            m_AnchoredPosition += d * (Vector2.One - m_Pivot);
            _dirty = true;
        }
    }

    /// <summary>The upper-right corner relative to the anchors' upper-right reference point.</summary>
    public Vector2 offsetMax
    {
        get => m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            var d = value - offsetMax;
            m_SizeDelta += d;
            m_AnchoredPosition += d * m_Pivot;
            _dirty = true;
        }
    }

    /// <summary>The own rectangle in own space, pivot at the origin: (x, y, width, height).</summary>
    public Rect rect
    {
        get
        {
            var s = CalcSize();
            return new Rect(-m_Pivot.X * s.X, -m_Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The adapter of the own object's widget, panel or root; null when there is none.</summary>
    public Target? target
    {
        get
        {
            if (_target is not null && _target.IsAlive)
                return _target;
            _target = Target.Get(Transform);
            return _target;
        }
    }

    /// <summary>Which rectangle properties the target controls itself (the flags of <see cref="DrivenProperties"/>).</summary>
    public DrivenProperties drivenProperties => target?.drivenProperties ?? DrivenProperties.None;

    public void SetDirty() => _dirty = true;

    public void SetChange() => _changed = true;

    /// <summary>Writes the values into the target now, dirty or not.</summary>
    public void Apply() => Apply(true);

    /// <summary>Writes the values when forced or dirty and the parent is known; without a parent it stays dirty.</summary>
    public void Apply(bool force)
    {
        if (!force && !_dirty)
            return;
        var p = target?.parent;
        if (p is null)
            return;
        Apply(p.size, p.pivot);
    }

    /// <summary>Reads the values back from the target, when the parent is known.</summary>
    public void Capture()
    {
        var t = target;
        var p = t?.parent;
        if (t is null || p is null)
            return;
        var span = m_AnchorMax - m_AnchorMin;
        m_SizeDelta = t.size - p.size * span;
        // The pivot first: the position is the pivot's, so reading it back needs the pivot the target has.
        m_Pivot = t.pivot;
        var local = t.transform.LocalPosition;
        // The exact inverse of CalcPosition, so that writing and reading back leaves every value where it was
        // (with stretched anchors the pivot's place along the span counts).
        var position = new Vector2(local.X, local.Y) - p.size * (m_AnchorMin + m_Pivot * span - p.pivot);
        if (t is UIPanelTarget panel)
            position += panel.panel.clipOffset;
        m_AnchoredPosition = position;
    }

    /// <summary>Fills the first four elements with the own-space corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[]? corners)
    {
        if (corners is null || corners.Length < 4)
        {
            EngineLog.Error("Calling GetLocalCorners with an array that is null or has less than 4 elements.");
            return;
        }
        FillCorners(corners);
    }

    /// <summary>As <see cref="GetLocalCorners"/>, mapped into the world.</summary>
    public void GetWorldCorners(Vector3[]? corners)
    {
        if (corners is null || corners.Length < 4)
        {
            EngineLog.Error("Calling GetWorldCorners with an array that is null or has less than 4 elements.");
            return;
        }
        FillCorners(corners);
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < 4; i++)
            corners[i] = Vector3.Transform(corners[i], m);
    }

    private void FillCorners(Vector3[] corners)
    {
        var r = rect;
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        corners[0] = new Vector3(x0, y0, 0);
        corners[1] = new Vector3(x0, y1, 0);
        corners[2] = new Vector3(x1, y1, 0);
        corners[3] = new Vector3(x1, y0, 0);
    }

    private Vector2 ParentSize() => target?.parent?.size ?? Vector2.Zero;

    private Vector2 CalcSize() => m_SizeDelta + ParentSize() * (m_AnchorMax - m_AnchorMin);

    private Vector2 CalcPosition(Vector2 parentSize, Vector2 parentPivot)
    {
        var size = m_SizeDelta + parentSize * (m_AnchorMax - m_AnchorMin);
        return parentSize * (m_AnchorMin + m_AnchorMax) / 2 - m_SizeDelta * m_Pivot + m_SizeDelta / 2
            - parentSize * parentPivot + (m_Pivot - vecto2Half) * size + m_AnchoredPosition;
    }

    private void Apply(Vector2 parentSize, Vector2 parentPivot)
    {
        _dirty = false;
        var t = target!;
        t.pivot = m_Pivot;
        t.size = m_SizeDelta + parentSize * (m_AnchorMax - m_AnchorMin);
        var p = CalcPosition(parentSize, parentPivot);
        if (t is UIPanelTarget panel)
            p -= panel.panel.clipOffset;
        t.transform.LocalPosition = new Vector3(p, 0);
    }

    protected override void OnEnable()
    {
        var t = target;
        _listenedParent = t?.parent;
        _listenedParent?.AddChangeListener(_setDirty);
        _listenedTarget = t;
        _listenedTarget?.AddChangeListener(_setChange);
        _dirty = true;
        var all = State.Enabled;
        if (!all.Contains(this))
            all.Add(this);
    }

    protected override void OnDisable()
    {
        State.Enabled.Remove(this);
        _listenedParent?.RemoveChangeListener(_setDirty);
        _listenedTarget?.RemoveChangeListener(_setChange);
        _listenedParent = null;
        _listenedTarget = null;
    }

    protected override void OnUpdate()
    {
        var shared = State;
        int frame = FrameTime.FrameCount;
        if (shared.UpdateFrame != frame)
        {
            shared.UpdateFrame = frame;
            float adjustment = target?.root?.pixelSizeAdjustment ?? 1;
            var s = new Vector2((int)(ScreenInfo.Width * adjustment), (int)(ScreenInfo.Height * adjustment));
            if (s != shared.LastScreenSize)
            {
                shared.LastScreenSize = s;
                foreach (var w in shared.Enabled)
                    w._dirty = true;
            }
        }
        Apply(false);
        if (_changed)
        {
            _changed = false;
            Capture();
        }
    }

    /// <summary>The rectangle properties a target can control itself; the values are the engine editor's.</summary>
    [Flags]
    public enum DrivenProperties
    {
        None = 0,
        All = -1,
        AnchorMinX = 0x100,
        AnchorMinY = 0x200,
        AnchorMaxX = 0x400,
        AnchorMaxY = 0x800,
        SizeDeltaX = 0x1000,
        SizeDeltaY = 0x2000,
        PivotX = 0x4000,
        PivotY = 0x8000,
    }

    /// <summary>One interface over the toolkit objects a rectangle can be laid onto.</summary>
    public abstract class Target
    {
        private Target? _parent;

        /// <summary>The adapted toolkit component.</summary>
        public abstract Component component { get; }

        /// <summary>The UI root above the component (or on it).</summary>
        public virtual UIRoot? root => component.SceneObject.GetComponentInParent<UIRoot>();

        /// <summary>The rectangle: (centre x, centre y, width, height).</summary>
        public abstract Vector4 rect { get; }

        public abstract Vector2 size { get; set; }

        public abstract Vector2 pivot { get; set; }

        public virtual DrivenProperties drivenProperties => DrivenProperties.None;

        /// <summary>Tells the component that its parent changed.</summary>
        public abstract void ParentHasChanged();

        public Transform transform => component.Transform;

        /// <summary>Subscribes one parameterless action to the target's own change notice.</summary>
        public abstract void AddChangeListener(Action? act);

        public abstract void RemoveChangeListener(Action? act);

        /// <summary>Whether the adapted component still lives.</summary>
        public bool IsAlive => EngineObject.Exists(component);

        /// <summary>The adapter of the parent object, kept while the component stays under it.</summary>
        public Target? parent
        {
            get
            {
                var up = transform.Parent;
                if (_parent is not null && _parent.IsAlive && up is not null && ReferenceEquals(_parent.transform, up))
                    return _parent;
                // A root adapter found above a plain parent stays valid while that parent is still plain and
                // under the same root: kept, so a frame's layout makes no new adapter.
                if (_parent is UIRootTarget cachedRoot && cachedRoot.IsAlive && up is not null
                    && up.SceneObject.GetComponent<Widget>() is null && up.SceneObject.GetComponent<WidgetPanel>() is null
                    && ReferenceEquals(up.SceneObject.GetComponentInParent<UIRoot>(), cachedRoot.root))
                    return _parent;
                _parent = Get(up);
                return _parent;
            }
        }

        /// <summary>The adapter over the widget on <paramref name="t"/>, else its panel, else the root on or above it.</summary>
        public static Target? Get(Transform? t)
        {
            if (t is null || t.IsDestroyed)
                return null;
            var go = t.SceneObject;
            if (go.GetComponent<Widget>() is { } widget)
                return new UIWidgetTarget(widget);
            if (go.GetComponent<WidgetPanel>() is { } panel)
                return new UIPanelTarget(panel);
            if (go.GetComponentInParent<UIRoot>() is { } root)
                return new UIRootTarget(root);
            return null;
        }
    }

    /// <summary>A widget: its width and height, its nine-way pivot, its dimension-change notice.</summary>
    public sealed class UIWidgetTarget : Target
    {
        public readonly Widget widget;
        private Action? _act;
        private readonly Action _handler;

        public UIWidgetTarget(Widget widget)
        {
            this.widget = widget;
            _handler = () => _act?.Invoke();
        }

        public override Component component => widget;

        public override Vector4 rect
        {
            get
            {
                var c = widget.localCorners;
                return new Vector4((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2, c[2].X - c[0].X, c[2].Y - c[0].Y);
            }
        }

        public override Vector2 size
        {
            get => new(widget.width, widget.height);
            // Halves go to the even neighbour, as the engine rounds.
            set => widget.SetDimensions((int)MathF.Round(value.X, MidpointRounding.ToEven), (int)MathF.Round(value.Y, MidpointRounding.ToEven));
        }

        public override Vector2 pivot
        {
            get => widget.pivotOffset;
            set
            {
                int column = value.X == 0 ? 0 : value.X == 1 ? 2 : 1;
                int row = value.Y == 1 ? 0 : value.Y == 0 ? 2 : 1;
                widget.pivot = (WidgetPivot)(row * 3 + column);
            }
        }

        public override DrivenProperties drivenProperties
        {
            get
            {
                var d = DrivenProperties.PivotX | DrivenProperties.PivotY;
                if (widget is TextLabel label)
                {
                    if (label.overflowMethod == LabelOverflow.ResizeFreely)
                        d |= DrivenProperties.SizeDeltaX | DrivenProperties.SizeDeltaY;
                    else if (label.overflowMethod == LabelOverflow.ResizeHeight)
                        d |= DrivenProperties.SizeDeltaY;
                }
                if (widget.keepAspectRatio == AspectRatioSource.BasedOnWidth)
                    d |= DrivenProperties.AnchorMinY | DrivenProperties.AnchorMaxY | DrivenProperties.SizeDeltaY;
                else if (widget.keepAspectRatio == AspectRatioSource.BasedOnHeight)
                    d |= DrivenProperties.AnchorMinX | DrivenProperties.AnchorMaxX | DrivenProperties.SizeDeltaX;
                return d;
            }
        }

        public override void ParentHasChanged() => widget.MarkAsChanged();

        public override void AddChangeListener(Action? act)
        {
            if (act is null)
                return;
            widget.onChange -= _handler;
            widget.onChange += _handler;
            _act = act;
        }

        public override void RemoveChangeListener(Action? act)
        {
            widget.onChange -= _handler;
            _act = null;
        }
    }

    /// <summary>A panel: its base clip region's size and centre, its clip-move notice.</summary>
    public sealed class UIPanelTarget : Target
    {
        public readonly WidgetPanel panel;
        private Action? _act;
        private readonly ClipMoveHandler _handler;

        public UIPanelTarget(WidgetPanel panel)
        {
            this.panel = panel;
            _handler = _ => _act?.Invoke();
        }

        public override Component component => panel;

        private bool Clips => panel.clipping != PanelClipping.None;

        public override Vector4 rect
        {
            get
            {
                var b = panel.baseClipRegion;
                var o = panel.clipOffset;
                return new Vector4(b.X + o.X, b.Y + o.Y, b.Z, b.W);
            }
        }

        public override Vector2 size
        {
            get
            {
                if (Clips)
                    return new Vector2(panel.baseClipRegion.Z, panel.baseClipRegion.W);
                float adjustment = root?.pixelSizeAdjustment ?? 1;
                return new Vector2(ScreenInfo.Width * adjustment, ScreenInfo.Height * adjustment);
            }
            set
            {
                var b = panel.baseClipRegion;
                panel.baseClipRegion = new Vector4(b.X, b.Y, value.X, value.Y);
            }
        }

        public override Vector2 pivot
        {
            get
            {
                var b = panel.baseClipRegion;
                return new Vector2(0.5f - b.X / b.Z, 0.5f - b.Y / b.W);
            }
            set
            {
                var b = panel.baseClipRegion;
                panel.baseClipRegion = new Vector4((0.5f - value.X) * b.Z, (0.5f - value.Y) * b.W, b.Z, b.W);
            }
        }

        public override DrivenProperties drivenProperties =>
            Clips ? DrivenProperties.PivotX | DrivenProperties.PivotY : DrivenProperties.All;

        public override void ParentHasChanged() => panel.RebuildAllDrawCalls();

        public override void AddChangeListener(Action? act)
        {
            if (act is null)
                return;
            panel.RemoveClipMove(_handler);
            panel.AddClipMove(_handler);
            _act = act;
        }

        public override void RemoveChangeListener(Action? act)
        {
            panel.RemoveClipMove(_handler);
            _act = null;
        }
    }

    /// <summary>A UI root: the screen in UI units, centred; its size and pivot cannot be written.</summary>
    public sealed class UIRootTarget : Target
    {
        private readonly UIRoot _root;
        private readonly Vector2 _pivot = vecto2Half;

        public UIRootTarget(UIRoot root) => _root = root;

        public override Component component => _root;

        public override UIRoot? root => _root;

        public override Vector4 rect
        {
            get
            {
                var s = size;
                return new Vector4(0, 0, s.X, s.Y);
            }
        }

        public override Vector2 size
        {
            get => new(ScreenInfo.Width * _root.pixelSizeAdjustment, ScreenInfo.Height * _root.pixelSizeAdjustment);
            set => throw new InvalidOperationException("set size of uiroot");
        }

        public override Vector2 pivot
        {
            get => _pivot;
            set => throw new InvalidOperationException("set pivot of uiroot");
        }

        public override DrivenProperties drivenProperties => DrivenProperties.All;

        public override void ParentHasChanged()
        {
        }

        public override void AddChangeListener(Action? act)
        {
        }

        public override void RemoveChangeListener(Action? act)
        {
        }
    }
}
