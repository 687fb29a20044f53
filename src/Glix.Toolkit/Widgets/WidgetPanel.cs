using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>How a panel limits what its widgets show.</summary>
public enum PanelClipping
{
    /// <summary>Nothing is clipped; the view is the whole screen.</summary>
    None,

    /// <summary>Clipped to the region. The edge is hard on screen; the softness is kept for the code that reads it.</summary>
    SoftClip,

    /// <summary>Nothing is clipped, but the region bounds what a scroll view may show.</summary>
    ConstrainButDontClip,

    /// <summary>Clipped to the region with a hard edge.</summary>
    Clip,
}

/// <summary>The clip-move notice: the panel's clip offset or region moved.</summary>
public delegate void ClipMoveHandler(WidgetPanel panel);

/// <summary>
/// Collects the widgets below it (down to the next panel) and draws them: ordered by depth, each run of
/// neighbours on one texture, material and shader is one draw call, an engine renderer on this object. Panels are drawn by their own
/// depth; every draw call takes its own render queue from 3000 up in that order, so panel and widget depths
/// decide what covers what. With clipping, the widgets show only inside <see cref="finalClipRegion"/> (and inside
/// every clipping panel above).
/// </summary>
public sealed class WidgetPanel : Behaviour, IUIAlpha
{
    private readonly List<Widget> _widgets = [];
    private readonly List<WidgetDrawCall> _drawCalls = [];
    private int _depth;
    private float _alpha = 1;
    private float _lastFinalAlpha = -1;
    private Vector4 _baseClipRegion = new(0, 0, 300, 200);
    private Vector2 _clipOffset;
    private PanelClipping _clipping;
    private bool _orderDirty = true;
    private bool _registered;
    private Transform? _knownParent;
    private long _knownVersion = -1;
    private WidgetPanel? _parentPanel;

    internal Matrix4x4 CachedWorldToLocal = Matrix4x4.Identity;

    /// <summary>Draw order among panels: higher depths are drawn later, over lower ones.</summary>
    public int depth
    {
        get => _depth;
        set
        {
            if (_depth == value)
                return;
            _depth = value;
            ToolkitState.Current.PanelOrderChanged();
        }
    }

    /// <inheritdoc/>
    public float alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0, 1);
    }

    /// <summary>This panel's alpha times every panel's above it.</summary>
    public float finalAlpha => _alpha * (ParentPanel()?.finalAlpha ?? 1);

    /// <summary>How the panel clips.</summary>
    public PanelClipping clipping
    {
        get => _clipping;
        set
        {
            if (_clipping == value)
                return;
            _clipping = value;
            onClipMove?.Invoke(this);
        }
    }

    /// <summary>Whether widgets are cut at the region (<see cref="PanelClipping.SoftClip"/> or <see cref="PanelClipping.Clip"/>).</summary>
    public bool hasClipping => _clipping is PanelClipping.SoftClip or PanelClipping.Clip;

    /// <summary>Whether the region bounds content (any clipping but <see cref="PanelClipping.None"/>).</summary>
    public bool hasCumulativeClipping => _clipping != PanelClipping.None;

    /// <summary>The region before the offset, in the panel's space: (centre x, centre y, width, height).</summary>
    public Vector4 baseClipRegion
    {
        get => _baseClipRegion;
        set
        {
            if (_baseClipRegion == value)
                return;
            _baseClipRegion = value;
            onClipMove?.Invoke(this);
        }
    }

    /// <summary>Moves the region: a scroll view moves the panel one way and the offset back the other.</summary>
    public Vector2 clipOffset
    {
        get => _clipOffset;
        set
        {
            if (_clipOffset == value)
                return;
            _clipOffset = value;
            onClipMove?.Invoke(this);
        }
    }

    /// <summary>The width of the soft edge on each side; kept for layout, the drawn edge is hard.</summary>
    public Vector2 clipSoftness { get; set; } = new(4, 4);

    /// <summary>
    /// The region in the panel's space, offset included: (centre x, centre y, width, height). Without
    /// clipping it is the view: the screen in UI units, centred on the panel.
    /// </summary>
    public Vector4 finalClipRegion
    {
        get
        {
            if (_clipping == PanelClipping.None)
            {
                var size = GetViewSize();
                return new Vector4(_clipOffset.X, _clipOffset.Y, size.X, size.Y);
            }
            return new Vector4(_baseClipRegion.X + _clipOffset.X, _baseClipRegion.Y + _clipOffset.Y, _baseClipRegion.Z, _baseClipRegion.W);
        }
    }

    /// <summary>What the draw calls clip to: (centre x, centre y, half width, half height) of <see cref="finalClipRegion"/>.</summary>
    public Vector4 drawCallClipRange
    {
        get
        {
            var r = finalClipRegion;
            return new Vector4(r.X, r.Y, r.Z / 2, r.W / 2);
        }
    }

    /// <summary>How many panels, this one and those above it, clip.</summary>
    public int clipCount
    {
        get
        {
            int n = 0;
            for (var p = this; p is not null; p = p.ParentPanel())
                if (p.hasClipping)
                    n++;
            return n;
        }
    }

    /// <summary>The clip-move notice. Assigning replaces every handler (the set form); see <see cref="AddClipMove"/>.</summary>
    [NotSerialized]
    public ClipMoveHandler? onClipMove { get; set; }

    /// <summary>The widgets this panel draws, in drawing order (after the last update).</summary>
    public IReadOnlyList<Widget> widgets => _widgets;

    /// <summary>The draw calls, in drawing order.</summary>
    public IReadOnlyList<WidgetDrawCall> drawCalls => _drawCalls;

    /// <summary>Every enabled panel, in drawing order after the last update.</summary>
    public static IReadOnlyList<WidgetPanel> list => ToolkitState.Current.Panels;

    /// <summary>The set form of the clip-move notice: <paramref name="handler"/> becomes the only one.</summary>
    public void SetClipMove(ClipMoveHandler? handler) => onClipMove = handler;

    /// <summary>The add form of the clip-move notice: <paramref name="handler"/> runs after the others.</summary>
    public void AddClipMove(ClipMoveHandler handler) => onClipMove += handler;

    /// <summary>Removes a handler of the clip-move notice.</summary>
    public void RemoveClipMove(ClipMoveHandler handler) => onClipMove -= handler;

    /// <summary>The size of the view: the region's size when it bounds content, else the screen in UI units.</summary>
    public Vector2 GetViewSize()
    {
        if (_clipping != PanelClipping.None)
            return new Vector2(_baseClipRegion.Z, _baseClipRegion.W);
        float adjustment = UIRoot.GetPixelSizeAdjustment(SceneObject);
        return new Vector2(ScreenInfo.Width * adjustment, ScreenInfo.Height * adjustment);
    }

    /// <summary>Brings every widget and panel up to date now, without waiting for the frame's late update.</summary>
    public void Refresh() => ToolkitState.Current.UpdateNow();

    /// <summary>Fills every widget of this panel again and rebuilds its draw calls.</summary>
    public void RebuildAllDrawCalls()
    {
        foreach (var w in _widgets)
            w.MarkAsChanged();
        _orderDirty = true;
    }

    /// <summary>Marks every widget of every panel as changed.</summary>
    public static void RebuildAll()
    {
        foreach (var w in ToolkitState.Current.Widgets)
            w.MarkAsChanged();
    }

    /// <summary>
    /// The offset that brings the rectangle (min, max) in the panel's space inside the region, or zero when it
    /// fits; a rectangle larger than the region is aligned to its top-left.
    /// </summary>
    public Vector3 CalculateConstrainOffset(Vector2 min, Vector2 max)
    {
        var r = finalClipRegion;
        float hx = r.Z / 2, hy = r.W / 2;
        if (_clipping == PanelClipping.SoftClip)
        {
            hx -= clipSoftness.X;
            hy -= clipSoftness.Y;
        }
        var regionMin = new Vector2(r.X - hx, r.Y - hy);
        var regionMax = new Vector2(r.X + hx, r.Y + hy);
        return new Vector3(ConstrainAxis(min.X, max.X, regionMin.X, regionMax.X, true), ConstrainAxis(min.Y, max.Y, regionMin.Y, regionMax.Y, false), 0);
    }

    /// <summary>Whether a point in the world lies inside the region.</summary>
    public bool IsVisible(Vector3 world)
    {
        if (_clipping == PanelClipping.None)
            return true;
        var local = Transform.InverseTransformPoint(world);
        var r = finalClipRegion;
        return MathF.Abs(local.X - r.X) <= r.Z / 2 && MathF.Abs(local.Y - r.Y) <= r.W / 2;
    }

    // The offset for one axis; `leftOrBottomFirst` says which edge wins when the content is larger.
    private static float ConstrainAxis(float contentMin, float contentMax, float viewMin, float viewMax, bool horizontal)
    {
        float contentSize = contentMax - contentMin, viewSize = viewMax - viewMin;
        if (contentSize > viewSize)
        {
            // Larger than the view: it may move, but no gap may open at either edge; the top and left edges win.
            if (horizontal)
            {
                if (contentMin > viewMin)
                    return viewMin - contentMin;
                if (contentMax < viewMax)
                    return viewMax - contentMax;
                return 0;
            }
            if (contentMax < viewMax)
                return viewMax - contentMax;
            if (contentMin > viewMin)
                return viewMin - contentMin;
            return 0;
        }
        if (contentMin < viewMin)
            return viewMin - contentMin;
        if (contentMax > viewMax)
            return viewMax - contentMax;
        return 0;
    }

    protected internal override void OnCreate()
    {
        // A copy of a drawn panel carries copies of its draw calls, which no panel fills: they go.
        foreach (var dc in GetComponents<WidgetDrawCall>())
        {
            if (_drawCalls.Contains(dc))
                continue;
            dc.Enabled = false;
            Destroy(dc);
        }
    }

    protected internal override void OnEnable()
    {
        ToolkitState.Current.AddPanel(this, ref _registered);
        foreach (var dc in _drawCalls)
            dc.Enabled = true;
        _lastFinalAlpha = -1;
    }

    protected internal override void OnDisable()
    {
        ToolkitState.Current.RemovePanel(this, ref _registered);
        foreach (var dc in _drawCalls)
            if (!dc.IsDestroyed)
                dc.Enabled = false;
        ReleaseWidgets();
    }

    protected internal override void OnDestroy()
    {
        ToolkitState.Current.RemovePanel(this, ref _registered);
        foreach (var dc in _drawCalls)
            Destroy(dc);
        _drawCalls.Clear();
        ReleaseWidgets();
    }

    protected internal override void OnLateUpdate() => ToolkitState.Current.UpdateOncePerFrame();

    internal void OrderChanged() => _orderDirty = true;

    internal void AddWidget(Widget w)
    {
        w.PanelRef = this;
        w.drawCall = null;
        w.MarkAsChanged();
        _widgets.Add(w);
        _orderDirty = true;
    }

    internal void RemoveWidget(Widget w)
    {
        if (!ReferenceEquals(w.PanelRef, this))
            return;
        w.PanelRef = null;
        w.drawCall = null;
        w.KnownParent = null;
        _widgets.Remove(w);
        _orderDirty = true;
    }

    // Caches this frame's world-to-panel matrix; a changed opacity refills the widgets' colours.
    internal void BeginUpdate()
    {
        CachedWorldToLocal = Transform.WorldToLocalMatrix;
        float a = finalAlpha;
        if (a != _lastFinalAlpha)
        {
            _lastFinalAlpha = a;
            foreach (var w in _widgets)
                w.MarkAsChanged();
        }
    }

    // Regroups the widgets into draw calls when the order changed, refills the draw calls whose widgets
    // changed, and numbers their render queues from `queue`; answers the next free queue.
    internal int UpdateDrawCalls(int queue)
    {
        if (_orderDirty)
        {
            _orderDirty = false;
            SortWidgets();
            Regroup();
        }
        for (int i = 0; i < _drawCalls.Count; i++)
        {
            var dc = _drawCalls[i];
            if (dc.Dirty)
                dc.Fill();
            if (dc.RenderQueue != queue)
                dc.RenderQueue = queue;
            queue++;
        }
        return queue;
    }

    private void SortWidgets()
    {
        var list = _widgets;
        for (int i = 1; i < list.Count; i++)
        {
            var w = list[i];
            int j = i - 1;
            while (j >= 0 && Compare(list[j], w) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = w;
        }

        static int Compare(Widget a, Widget b) =>
            a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.Transform.HierarchyOrder.CompareTo(b.Transform.HierarchyOrder);
    }

    private void Regroup()
    {
        int used = 0;
        WidgetDrawCall? current = null;
        foreach (var w in _widgets)
        {
            w.drawCall = null;
            if (!w.geometry.hasVertices)
                continue;
            if (current is null || !current.Accepts(w))
            {
                if (used == _drawCalls.Count)
                    _drawCalls.Add(SceneObject.AddComponent<WidgetDrawCall>());
                current = _drawCalls[used++];
                current.Begin(this, w);
            }
            current.Members.Add(w);
            w.drawCall = current;
        }
        for (int i = _drawCalls.Count - 1; i >= used; i--)
        {
            // Destruction takes effect at the end of the frame: disabled, it is not drawn in this one.
            _drawCalls[i].Enabled = false;
            Destroy(_drawCalls[i]);
            _drawCalls.RemoveAt(i);
        }
    }

    private void ReleaseWidgets()
    {
        for (int i = _widgets.Count - 1; i >= 0; i--)
        {
            var w = _widgets[i];
            w.PanelRef = null;
            w.drawCall = null;
            w.KnownParent = null;
        }
        _widgets.Clear();
        _orderDirty = true;
    }

    private WidgetPanel? ParentPanel()
    {
        var parent = Transform.Parent;
        long version = World.Current.HierarchyVersion;
        if (!ReferenceEquals(parent, _knownParent) || version != _knownVersion)
        {
            _knownParent = parent;
            _knownVersion = version;
            _parentPanel = parent?.SceneObject.GetComponentInParent<WidgetPanel>();
        }
        return _parentPanel is { IsDestroyed: false } ? _parentPanel : null;
    }
}
