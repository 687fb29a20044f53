using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>How a sprite widget lays its picture over its rectangle.</summary>
public enum SpriteDrawType
{
    /// <summary>The picture stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine pieces: the borders keep their size, the middle and edges stretch.</summary>
    Sliced,

    /// <summary>A part of the picture, <see cref="SpriteWidget.fillAmount"/> of it along <see cref="SpriteWidget.fillDirection"/>.</summary>
    Filled,
}

/// <summary>How a filled sprite or texture grows: along an axis, or swept round a corner, an edge's middle or the centre.</summary>
public enum FillDirection
{
    Horizontal,
    Vertical,

    /// <summary>A quarter turn round the corner <c>fillOrigin</c> names (0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right).</summary>
    Radial90,

    /// <summary>A half turn round the middle of the edge <c>fillOrigin</c> names (0 bottom, 1 left, 2 top, 3 right).</summary>
    Radial180,

    /// <summary>A whole turn round the centre, starting at the side <c>fillOrigin</c> names (0 bottom, 1 right, 2 top, 3 left).</summary>
    Radial360,
}

/// <summary>Draws one sprite of an atlas: simple, sliced or filled.</summary>
public sealed class SpriteWidget : Widget
{
    private SpriteAtlas? _atlas;
    private string? _spriteName;
    private SpriteDrawType _type;
    private FillDirection _fillDirection;
    private float _fillAmount = 1;
    private bool _invert;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private bool _fillCenter = true;

    public SpriteAtlas? atlas
    {
        get => _atlas;
        set
        {
            if (ReferenceEquals(_atlas, value))
                return;
            _atlas = value;
            MarkAsChanged();
        }
    }

    public string? spriteName
    {
        get => _spriteName;
        set
        {
            if (string.Equals(_spriteName, value, StringComparison.Ordinal))
                return;
            _spriteName = value;
            MarkAsChanged();
        }
    }

    public SpriteDrawType type
    {
        get => _type;
        set => Change(ref _type, value);
    }

    public FillDirection fillDirection
    {
        get => _fillDirection;
        set => Change(ref _fillDirection, value);
    }

    /// <summary>How much of a filled sprite shows, 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => Change(ref _fillAmount, Math.Clamp(value, 0, 1));
    }

    /// <summary>Whether a filled sprite grows from the right (or top) instead of the left (or bottom); not for swept fills.</summary>
    public bool invert
    {
        get => _invert;
        set => Change(ref _invert, value);
    }

    /// <summary>Whether a swept fill turns clockwise (else counter-clockwise).</summary>
    public bool fillClockwise
    {
        get => _fillClockwise;
        set => Change(ref _fillClockwise, value);
    }

    /// <summary>Where a swept fill turns round or starts, 0..3 (see <see cref="FillDirection"/>).</summary>
    public int fillOrigin
    {
        get => _fillOrigin;
        set => Change(ref _fillOrigin, value & 3);
    }

    /// <summary>Whether a sliced sprite draws its middle piece.</summary>
    public bool fillCenter
    {
        get => _fillCenter;
        set => Change(ref _fillCenter, value);
    }

    /// <summary>The sprite named <see cref="spriteName"/> in the atlas, or null.</summary>
    public AtlasSprite? sprite => _atlas?.GetSprite(_spriteName);

    public override Texture2D? mainTexture => _atlas?.texture;

    public override bool premultipliedAlpha => _atlas?.premultipliedAlpha ?? false;

    /// <summary>Sizes the widget to the sprite's pixels, padding included.</summary>
    public void MakePixelPerfect()
    {
        var s = sprite;
        if (s is null || _type == SpriteDrawType.Sliced)
            return;
        SetDimensions(s.width + s.paddingLeft + s.paddingRight, s.height + s.paddingTop + s.paddingBottom);
    }

    /// <summary>The rectangle the picture covers: the widget's, less the sprite's padding in proportion.</summary>
    public override Vector4 drawingDimensions
    {
        get
        {
            var (x0, y0, x1, y1) = Rectangle();
            var s = sprite;
            if (s is null || _type == SpriteDrawType.Sliced)
                return new Vector4(x0, y0, x1, y1);
            float fullW = s.width + s.paddingLeft + s.paddingRight, fullH = s.height + s.paddingTop + s.paddingBottom;
            float kx = fullW > 0 ? (x1 - x0) / fullW : 0, ky = fullH > 0 ? (y1 - y0) / fullH : 0;
            return new Vector4(x0 + s.paddingLeft * kx, y0 + s.paddingBottom * ky, x1 - s.paddingRight * kx, y1 - s.paddingTop * ky);
        }
    }

    protected override void OnFill(WidgetGeometry geometry)
    {
        var s = sprite;
        var tex = mainTexture;
        if (s is null || tex is null)
            return;
        var uv = s.UvRect(tex.Width, tex.Height);
        var color = FinalColor();
        switch (_type)
        {
            case SpriteDrawType.Sliced when s.hasBorder:
                FillSliced(geometry, s, uv, color);
                break;
            case SpriteDrawType.Filled:
                if (RadialFill.IsRadial(_fillDirection))
                    RadialFill.Fill(geometry, drawingDimensions, uv, color, _fillDirection, _fillAmount, _fillClockwise, _fillOrigin);
                else
                    FillPart(geometry, drawingDimensions, uv, color, _fillDirection, _fillAmount, _invert);
                break;
            default:
                var d = drawingDimensions;
                geometry.AddQuad(d.X, d.Y, d.Z, d.W, uv.XMin, uv.YMin, uv.XMax, uv.YMax, color);
                break;
        }
    }

    // A part of the rectangle and of the texture rectangle alike, along one axis.
    internal static void FillPart(WidgetGeometry geometry, Vector4 d, Rect uv, Color32 color, FillDirection direction, float amount, bool invert)
    {
        if (amount <= 0)
            return;
        float x0 = d.X, y0 = d.Y, x1 = d.Z, y1 = d.W;
        float u0 = uv.XMin, v0 = uv.YMin, u1 = uv.XMax, v1 = uv.YMax;
        if (direction == FillDirection.Horizontal)
        {
            if (invert)
            {
                x0 = x1 - (x1 - x0) * amount;
                u0 = u1 - (u1 - u0) * amount;
            }
            else
            {
                x1 = x0 + (x1 - x0) * amount;
                u1 = u0 + (u1 - u0) * amount;
            }
        }
        else if (invert)
        {
            y0 = y1 - (y1 - y0) * amount;
            v0 = v1 - (v1 - v0) * amount;
        }
        else
        {
            y1 = y0 + (y1 - y0) * amount;
            v1 = v0 + (v1 - v0) * amount;
        }
        geometry.AddQuad(x0, y0, x1, y1, u0, v0, u1, v1, color);
    }

    private void FillSliced(WidgetGeometry geometry, AtlasSprite s, Rect uv, Color32 color)
    {
        var (x0, y0, x1, y1) = Rectangle();
        float w = x1 - x0, h = y1 - y0;
        float left = s.borderLeft, right = s.borderRight, bottom = s.borderBottom, top = s.borderTop;
        // A rectangle narrower than its borders shares the space between them in their proportion.
        if (left + right > w && left + right > 0)
        {
            float k = w / (left + right);
            left *= k;
            right *= k;
        }
        if (bottom + top > h && bottom + top > 0)
        {
            float k = h / (bottom + top);
            bottom *= k;
            top *= k;
        }
        Span<float> xs = [x0, x0 + left, x1 - right, x1];
        Span<float> ys = [y0, y0 + bottom, y1 - top, y1];
        float du = uv.Width / Math.Max(1, s.width), dv = uv.Height / Math.Max(1, s.height);
        Span<float> us = [uv.XMin, uv.XMin + s.borderLeft * du, uv.XMax - s.borderRight * du, uv.XMax];
        Span<float> vs = [uv.YMin, uv.YMin + s.borderBottom * dv, uv.YMax - s.borderTop * dv, uv.YMax];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !_fillCenter)
                    continue;
                if (xs[col + 1] - xs[col] <= 0 || ys[row + 1] - ys[row] <= 0)
                    continue;
                geometry.AddQuad(xs[col], ys[row], xs[col + 1], ys[row + 1], us[col], vs[row], us[col + 1], vs[row + 1], color);
            }
        }
    }
}
