using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>
/// The toolkit's per-host lists: enabled widgets and panels, and the frame they were last brought up to date.
/// The first panel to run its late update in a frame updates them all, so that render queues can be handed
/// out across panels in one pass.
/// </summary>
internal sealed class ToolkitState
{
    /// <summary>The render queue of the first draw call; the rest follow by panel depth, then widget depth.</summary>
    public const int FirstRenderQueue = 3000;

    public readonly List<Widget> Widgets = [];
    public readonly List<WidgetPanel> Panels = [];
    public readonly List<UIRoot> Roots = [];
    private long _updatedFrame = -1;
    private long _hierarchyVersion = -1;
    private bool _panelsChanged;
    private bool _panelOrderDirty = true;

    public static ToolkitState Current => HostLocal<ToolkitState>.Get(static () => new ToolkitState());

    public void AddWidget(Widget w, ref bool registered)
    {
        if (registered)
            return;
        registered = true;
        Widgets.Add(w);
    }

    public void RemoveWidget(Widget w, ref bool registered)
    {
        if (!registered)
            return;
        registered = false;
        Widgets.Remove(w);
    }

    public void AddPanel(WidgetPanel p, ref bool registered)
    {
        if (registered)
            return;
        registered = true;
        Panels.Add(p);
        _panelOrderDirty = true;
        _panelsChanged = true;
    }

    public void RemovePanel(WidgetPanel p, ref bool registered)
    {
        if (!registered)
            return;
        registered = false;
        Panels.Remove(p);
        _panelOrderDirty = true;
        _panelsChanged = true;
    }

    public void PanelOrderChanged() => _panelOrderDirty = true;

    /// <summary>Brings every widget and panel up to date, once per frame.</summary>
    public void UpdateOncePerFrame()
    {
        long frame = EngineHost.Current?.Clock.FrameCount ?? 0;
        if (frame == _updatedFrame)
            return;
        _updatedFrame = frame;
        UpdateNow();
    }

    /// <summary>Brings every widget and panel up to date now.</summary>
    public void UpdateNow()
    {
        var panels = Panels;
        for (int i = 0; i < panels.Count; i++)
            panels[i].BeginUpdate();

        // After any change of the hierarchy or of the panels, every widget looks for its panel again.
        long version = World.Current.HierarchyVersion;
        bool resolveAll = version != _hierarchyVersion || _panelsChanged;
        _hierarchyVersion = version;
        _panelsChanged = false;
        var widgets = Widgets;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            var panel = ResolvePanel(w, resolveAll);
            if (panel is null)
                continue;
            if (w.UpdateGeometry(panel.CachedWorldToLocal, panel.Transform))
            {
                var dc = w.drawCall;
                if (dc is null || !w.geometry.hasVertices || !dc.Accepts(w) || !ReferenceEquals(dc.Panel, panel))
                    panel.OrderChanged();
                else
                    dc.Dirty = true;
            }
        }

        if (_panelOrderDirty)
        {
            _panelOrderDirty = false;
            SortByDepth(panels);
        }
        int queue = FirstRenderQueue;
        for (int i = 0; i < panels.Count; i++)
            queue = panels[i].UpdateDrawCalls(queue);
    }

    internal static WidgetPanel? ResolvePanel(Widget w, bool force)
    {
        var parent = w.Transform.Parent;
        var panel = w.PanelRef;
        if (!force && panel is not null && ReferenceEquals(w.KnownParent, parent) && panel.IsActiveAndEnabled)
            return panel;
        w.KnownParent = parent;
        var found = w.GetComponentInParent<WidgetPanel>();
        while (found is not null && !found.IsActiveAndEnabled)
            found = found.Transform.Parent?.SceneObject.GetComponentInParent<WidgetPanel>();
        // A widget with no panel above it gets one on its top object, so that it is drawn at all.
        found ??= w.Transform.Root.SceneObject.AddComponent<WidgetPanel>();
        if (!ReferenceEquals(found, panel))
        {
            panel?.RemoveWidget(w);
            found.AddWidget(w);
        }
        return found;
    }

    // Insertion sort: stable (equal depths keep the order they were enabled in) and allocation-free.
    private static void SortByDepth(List<WidgetPanel> panels)
    {
        for (int i = 1; i < panels.Count; i++)
        {
            var p = panels[i];
            int j = i - 1;
            while (j >= 0 && panels[j].depth > p.depth)
            {
                panels[j + 1] = panels[j];
                j--;
            }
            panels[j + 1] = p;
        }
    }
}
