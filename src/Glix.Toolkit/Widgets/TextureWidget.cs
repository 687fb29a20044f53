using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>
/// Draws a whole texture (or its <see cref="uvRect"/>), optionally only <see cref="fillAmount"/> of it. With
/// <see cref="fillsOwnGeometry"/> off it fills nothing itself: another component (a label placing pictures
/// inline) writes its <see cref="Widget.geometry"/> and marks it changed.
/// </summary>
public sealed class TextureWidget : Widget
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);
    private float _fillAmount = 1;
    private FillDirection _fillDirection;
    private bool _invert;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private bool _fillsOwnGeometry = true;

    /// <summary>The texture drawn.</summary>
    public override Texture2D? mainTexture => _texture;

    /// <summary>Sets the texture drawn.</summary>
    public Texture2D? texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value))
                return;
            _texture = value;
            MarkAsChanged();
        }
    }

    /// <summary>The part of the texture drawn, in texture coordinates (0..1, bottom-up).</summary>
    public Rect uvRect
    {
        get => _uvRect;
        set => Change(ref _uvRect, value);
    }

    /// <summary>How much shows, 0..1, along <see cref="fillDirection"/>.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => Change(ref _fillAmount, Math.Clamp(value, 0, 1));
    }

    public FillDirection fillDirection
    {
        get => _fillDirection;
        set => Change(ref _fillDirection, value);
    }

    /// <summary>Whether the fill grows from the right (or top).</summary>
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

    /// <summary>Whether this widget fills its own geometry ("fill own geometry"); off, another component fills it.</summary>
    public override bool fillsOwnGeometry => _fillsOwnGeometry;

    /// <summary>Turns filling its own geometry on or off.</summary>
    public void SetFillsOwnGeometry(bool value)
    {
        if (_fillsOwnGeometry == value)
            return;
        _fillsOwnGeometry = value;
        if (!value)
            geometry.Clear();
        MarkAsChanged();
    }

    /// <summary>Sizes the widget to the texture's pixels.</summary>
    public void MakePixelPerfect()
    {
        if (Exists(_texture))
            SetDimensions((int)(_texture!.Width * _uvRect.Width), (int)(_texture.Height * _uvRect.Height));
    }

    protected override void OnFill(WidgetGeometry geometry)
    {
        if (!Exists(_texture))
            return;
        if (RadialFill.IsRadial(_fillDirection))
            RadialFill.Fill(geometry, drawingDimensions, _uvRect, FinalColor(), _fillDirection, _fillAmount, _fillClockwise, _fillOrigin);
        else
            SpriteWidget.FillPart(geometry, drawingDimensions, _uvRect, FinalColor(), _fillDirection, _fillAmount, _invert);
    }
}
