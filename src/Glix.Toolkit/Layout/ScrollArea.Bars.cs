using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>When a scroll view shows its scroll bars.</summary>
public enum ScrollBarVisibility
{
    Always,

    /// <summary>Only a bar whose axis has more content than the region.</summary>
    OnlyIfNeeded,

    /// <summary>As <see cref="OnlyIfNeeded"/>, and only while the content is held or still moving; they fade in and out.</summary>
    WhenDragging,
}

// The scroll view's bars: the content's place sets their value and size as it moves, and a bar the user moves
// moves the content.
public sealed partial class ScrollArea
{
    private const float BarFadePerSecond = 6;

    private UIScrollBar? _horizontalBar;
    private UIScrollBar? _verticalBar;
    private UINotice? _barHandler;
    private bool _settingBars;

    /// <summary>The bar of the horizontal axis: its value 0 is the content's left end.</summary>
    public UIScrollBar? horizontalScrollBar
    {
        get => _horizontalBar;
        set => LinkBar(ref _horizontalBar, value);
    }

    /// <summary>The bar of the vertical axis: its value 0 is the content's top.</summary>
    public UIScrollBar? verticalScrollBar
    {
        get => _verticalBar;
        set => LinkBar(ref _verticalBar, value);
    }

    public ScrollBarVisibility showScrollBars { get; set; } = ScrollBarVisibility.OnlyIfNeeded;

    /// <summary>
    /// Moves the content so that the region shows the part <paramref name="x"/> of the way from its left end and
    /// <paramref name="y"/> of the way down from its top (each 0..1; an axis whose content fits stays). Stops
    /// any glide and spring.
    /// </summary>
    public void SetDragAmount(float x, float y)
    {
        var p = panel;
        if (p is null || !Bounds(out var min, out var max))
            return;
        _momentum = Vector3.Zero;
        _moving = false;
        var spring = GetComponent<SpringMotion>();
        if (spring is not null)
            spring.Enabled = false;
        View(p, out var viewMin, out var viewMax);
        var shift = Vector2.Zero;
        float spareX = max.X - min.X - (viewMax.X - viewMin.X);
        if (spareX > 0.01f && AllowsX)
            shift.X = viewMin.X - (min.X + Math.Clamp(x, 0, 1) * spareX);
        float spareY = max.Y - min.Y - (viewMax.Y - viewMin.Y);
        if (spareY > 0.01f && AllowsY)
            shift.Y = viewMax.Y - (max.Y - Math.Clamp(y, 0, 1) * spareY);
        // The region moves against the content: moving the content by the shift brings the region there.
        if (shift != Vector2.Zero)
            MoveRelative(new Vector3(shift, 0));
    }

    /// <summary>Sets the bars' value and size from where the content is now.</summary>
    public void UpdateScrollBars()
    {
        if (_horizontalBar is null && _verticalBar is null)
            return;
        var p = panel;
        if (p is null)
            return;
        bool any = Bounds(out var min, out var max);
        View(p, out var viewMin, out var viewMax);
        _settingBars = true;
        try
        {
            if (_horizontalBar is { IsDestroyed: false } h)
                SetBar(h, any, min.X, max.X, viewMin.X, viewMax.X, fromTop: false);
            if (_verticalBar is { IsDestroyed: false } v)
                SetBar(v, any, min.Y, max.Y, viewMin.Y, viewMax.Y, fromTop: true);
        }
        finally
        {
            _settingBars = false;
        }
    }

    private void LinkBar(ref UIScrollBar? field, UIScrollBar? bar)
    {
        if (ReferenceEquals(field, bar))
            return;
        _barHandler ??= OnBarChanged;
        field?.ChangeNotices.Remove(_barHandler);
        field = bar;
        bar?.ChangeNotices.Add(_barHandler);
        UpdateScrollBars();
    }

    private void OnBarChanged()
    {
        if (IsDestroyed)
        {
            // A bar that outlives its view lets go of it.
            UIScrollBar.Current?.ChangeNotices.Remove(_barHandler);
            return;
        }
        if (_settingBars)
            return;
        // Only the bar that moved says where to go; the other axis keeps its place.
        var moved = UIScrollBar.Current;
        Bounds(out var min, out var max);
        var p = panel;
        if (p is null)
            return;
        View(p, out var viewMin, out var viewMax);
        float x = ReferenceEquals(moved, _horizontalBar) ? moved!.value : Share(min.X, max.X, viewMin.X, viewMax.X, fromTop: false);
        float y = ReferenceEquals(moved, _verticalBar) ? moved!.value : Share(min.Y, max.Y, viewMin.Y, viewMax.Y, fromTop: true);
        SetDragAmount(x, y);
    }

    // Each frame: content may have grown or shrunk, and the bars fade as the visibility says.
    private void LateUpdateScrollBars()
    {
        if (_horizontalBar is null && _verticalBar is null)
            return;
        UpdateScrollBars();
        var p = panel;
        if (p is null)
            return;
        bool any = Bounds(out var min, out var max);
        View(p, out var viewMin, out var viewMax);
        bool held = _pressed || _moving || GetComponent<SpringMotion>() is { Enabled: true }
            || _horizontalBar is { isDragging: true } || _verticalBar is { isDragging: true };
        float step = BarFadePerSecond * FrameTime.UnscaledDelta;
        if (_horizontalBar is { IsDestroyed: false } h)
            FadeBar(h, any && max.X - min.X > viewMax.X - viewMin.X + 0.01f, held, step);
        if (_verticalBar is { IsDestroyed: false } v)
            FadeBar(v, any && max.Y - min.Y > viewMax.Y - viewMin.Y + 0.01f, held, step);
    }

    private void FadeBar(UIScrollBar bar, bool needed, bool held, float step)
    {
        switch (showScrollBars)
        {
            case ScrollBarVisibility.Always:
                bar.alpha = 1;
                break;
            case ScrollBarVisibility.OnlyIfNeeded:
                bar.alpha = needed ? 1 : 0;
                break;
            default:
                float target = needed && held ? 1 : 0;
                bar.alpha = target > bar.alpha ? MathF.Min(target, bar.alpha + step) : MathF.Max(target, bar.alpha - step);
                break;
        }
    }

    // The region in the panel's space, less a soft edge.
    private static void View(WidgetPanel p, out Vector2 min, out Vector2 max)
    {
        var r = p.finalClipRegion;
        var soft = p.clipping == PanelClipping.SoftClip ? p.clipSoftness : Vector2.Zero;
        min = new Vector2(r.X - r.Z / 2 + soft.X, r.Y - r.W / 2 + soft.Y);
        max = new Vector2(r.X + r.Z / 2 - soft.X, r.Y + r.W / 2 - soft.Y);
    }

    // Past either end the content counts as reaching the region's edge, so the bar shrinks as it is pulled.
    private static void SetBar(UIScrollBar bar, bool any, float contentMin, float contentMax, float viewMin, float viewMax, bool fromTop)
    {
        float lo = any ? MathF.Min(contentMin, viewMin) : viewMin, hi = any ? MathF.Max(contentMax, viewMax) : viewMax;
        float total = hi - lo, view = viewMax - viewMin;
        if (total <= view + 0.01f)
        {
            bar.barSize = 1;
            bar.value = 0;
            return;
        }
        bar.barSize = view / total;
        bar.value = fromTop ? (hi - viewMax) / (total - view) : (viewMin - lo) / (total - view);
    }

    private static float Share(float contentMin, float contentMax, float viewMin, float viewMax, bool fromTop)
    {
        float spare = contentMax - contentMin - (viewMax - viewMin);
        if (spare <= 0.01f)
            return 0;
        return Math.Clamp(fromTop ? (contentMax - viewMax) / spare : (viewMin - contentMin) / spare, 0, 1);
    }
}
