using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>Which way a scroll bar runs.</summary>
public enum ScrollBarAxis
{
    /// <summary>Left to right: value 0 puts the thumb at the left end.</summary>
    Horizontal,

    /// <summary>Top to bottom: value 0 puts the thumb at the top end, where lists start.</summary>
    Vertical,
}

/// <summary>
/// A scroll bar: a thumb (<see cref="foregroundWidget"/>) <see cref="barSize"/> of the track's length, placed
/// along the track (<see cref="backgroundWidget"/>) by <see cref="value"/> (0..1). The thumb's size and place are
/// written from those two, within the track's rectangle, on the thumb's object (which must not be scaled).
/// Pressing the track (this object's collider) brings the thumb's middle to the pointer; dragging the thumb
/// (its own collider) moves it by as much as the pointer moved. Every change of the value raises
/// <see cref="ChangeNotices"/> with the bar in <see cref="Current"/>; a scroll view linked to the bar moves its
/// content then, and sets the value and size as its content moves.
/// </summary>
public sealed class UIScrollBar : Behaviour
{
    private float _value;
    private float _barSize = 1;
    private float _alpha = 1;
    private Widget? _foreground;
    private Widget? _background;
    private bool _pressed;
    private bool _dragged;
    private float _grabOffset;

    public ScrollBarAxis axis { get; set; } = ScrollBarAxis.Horizontal;

    /// <summary>The bar whose change is being announced, else null.</summary>
    public static UIScrollBar? Current => s_current;

    private static UIScrollBar? s_current;

    /// <summary>Raised after every change of <see cref="value"/>.</summary>
    [NotSerialized]
    public UINoticeList ChangeNotices { get; } = new();

    /// <summary>The press on the track or the thumb ended after a drag.</summary>
    [NotSerialized]
    public Action? onDragFinished { get; set; }

    /// <summary>Whether the track or the thumb is held.</summary>
    public bool isDragging => _pressed;

    /// <summary>The track: its rectangle is the room the thumb moves in.</summary>
    public Widget? backgroundWidget
    {
        get => _background;
        set
        {
            _background = value;
            if (value is not null)
                value.alpha = _alpha;
            UpdateVisuals();
        }
    }

    /// <summary>The thumb. Its object gets a relay for its press and drag notices.</summary>
    public Widget? foregroundWidget
    {
        get => _foreground;
        set
        {
            _foreground = value;
            if (value is not null)
            {
                var relay = value.GetComponent<ScrollBarThumb>() ?? value.SceneObject.AddComponent<ScrollBarThumb>();
                relay.bar = this;
                value.alpha = _alpha;
            }
            UpdateVisuals();
        }
    }

    /// <summary>Where the thumb is, 0..1 along <see cref="axis"/>.</summary>
    public float value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
            if (v == _value)
                return;
            _value = v;
            UpdateVisuals();
            ChangeNotices.RaiseAs(ref s_current, this);
        }
    }

    /// <summary>The thumb's share of the track's length, 0..1.</summary>
    public float barSize
    {
        get => _barSize;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? 1 : value, 0, 1);
            if (v == _barSize)
                return;
            _barSize = v;
            UpdateVisuals();
        }
    }

    /// <summary>The opacity of the track and the thumb; a scroll view that hides its bars sets it.</summary>
    public float alpha
    {
        get => _alpha;
        set
        {
            _alpha = Math.Clamp(value, 0, 1);
            if (_background is not null)
                _background.alpha = _alpha;
            if (_foreground is not null)
                _foreground.alpha = _alpha;
        }
    }

    /// <summary>The UI camera's press notice on the track: the thumb's middle jumps to the pointer.</summary>
    public void OnPress(bool pressed)
    {
        if (pressed)
        {
            Begin();
            _grabOffset = 0;
            if (PointerValue() is { } v)
                value = v;
        }
        else
        {
            End();
        }
    }

    /// <summary>The UI camera's drag notice on the track.</summary>
    public void OnDrag(Vector2 delta) => Follow();

    internal void ThumbPress(bool pressed)
    {
        if (pressed)
        {
            Begin();
            _grabOffset = PointerValue() is { } v ? v - _value : 0;
        }
        else
        {
            End();
        }
    }

    internal void ThumbDrag() => Follow();

    /// <summary>Places the thumb from <see cref="value"/> and <see cref="barSize"/> now.</summary>
    public void UpdateVisuals()
    {
        if (_foreground is null || _background is null || _foreground.IsDestroyed || _background.IsDestroyed)
            return;
        if (!Track(out var min, out var max))
            return;
        var fg = _foreground;
        bool horizontal = axis == ScrollBarAxis.Horizontal;
        float length = horizontal ? max.X - min.X : max.Y - min.Y;
        float cross = horizontal ? max.Y - min.Y : max.X - min.X;
        int thumb = Math.Max(Widget.MinSize, (int)MathF.Round(_barSize * length));
        int across = Math.Max(Widget.MinSize, (int)MathF.Round(cross));
        if (horizontal)
            fg.SetDimensions(thumb, across);
        else
            fg.SetDimensions(across, thumb);
        float free = MathF.Max(0, length - thumb);
        Vector2 lo = horizontal
            ? new Vector2(min.X + _value * free, min.Y)
            : new Vector2(min.X, max.Y - thumb - _value * free);
        var size = new Vector2(fg.width, fg.height);
        var at = lo + fg.pivotOffset * size;
        var p = fg.Transform.LocalPosition;
        fg.Transform.LocalPosition = new Vector3(at, p.Z);
    }

    protected internal override void OnStart() => UpdateVisuals();

    private void Begin()
    {
        _pressed = true;
        _dragged = false;
    }

    private void End()
    {
        if (!_pressed)
            return;
        _pressed = false;
        if (_dragged)
        {
            _dragged = false;
            onDragFinished?.Invoke();
        }
    }

    private void Follow()
    {
        if (!_pressed)
            return;
        _dragged = true;
        if (PointerValue() is { } v)
            value = v - _grabOffset;
    }

    // The track's rectangle in the thumb's parent's space.
    private bool Track(out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        if (_background is null || _foreground is null)
            return false;
        var corners = _background.worldCorners;
        var parent = _foreground.Transform.Parent;
        for (int i = 0; i < 4; i++)
        {
            var c = parent is null ? corners[i] : parent.InverseTransformPoint(corners[i]);
            min = Vector2.Min(min, new Vector2(c.X, c.Y));
            max = Vector2.Max(max, new Vector2(c.X, c.Y));
        }
        return max.X > min.X && max.Y > min.Y;
    }

    // The value that puts the thumb's middle under the pointer; null without a camera or a track.
    private float? PointerValue()
    {
        var cam = (UIInputCamera.LastHitCamera ?? UIInputCamera.All.FirstOrDefault())?.Camera;
        if (cam is null || _foreground is null || !Track(out var min, out var max))
            return null;
        var world = cam.ScreenToWorldPoint(new Vector3(UIInputCamera.PointerPosition, 0));
        var parent = _foreground.Transform.Parent;
        var local = parent is null ? world : parent.InverseTransformPoint(world);
        bool horizontal = axis == ScrollBarAxis.Horizontal;
        float length = horizontal ? max.X - min.X : max.Y - min.Y;
        float thumb = horizontal ? _foreground.width : _foreground.height;
        float free = length - thumb;
        if (free <= 0)
            return 0;
        return horizontal
            ? (local.X - min.X - thumb / 2) / free
            : (max.Y - thumb / 2 - local.Y) / free;
    }
}

/// <summary>Put on a scroll bar's thumb by the bar: passes the thumb's press and drag notices to it.</summary>
public sealed class ScrollBarThumb : Behaviour
{
    /// <summary>The bar this thumb belongs to.</summary>
    public UIScrollBar? bar { get; set; }

    /// <summary>The UI camera's press notice.</summary>
    public void OnPress(bool pressed) => Live()?.ThumbPress(pressed);

    /// <summary>The UI camera's drag notice.</summary>
    public void OnDrag(Vector2 delta) => Live()?.ThumbDrag();

    private UIScrollBar? Live() => bar is { IsDestroyed: false } ? bar : null;
}
