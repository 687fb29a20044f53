using System.Numerics;
using System.Reflection;
using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>Which point of a widget's rectangle sits at its object's position.</summary>
public enum WidgetPivot
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>Which side a widget that keeps its aspect ratio follows when the other is set.</summary>
public enum AspectRatioSource
{
    /// <summary>Width and height are independent.</summary>
    Free,

    /// <summary>The height follows the width.</summary>
    BasedOnWidth,

    /// <summary>The width follows the height.</summary>
    BasedOnHeight,
}

/// <summary>
/// Base of everything the toolkit draws: a rectangle of <see cref="width"/> × <see cref="height"/> units around
/// its object's position as <see cref="pivot"/> says, a <see cref="depth"/> inside its panel, a colour, and the
/// geometry it fills for its panel's draw calls. The geometry is filled again only after
/// <see cref="MarkAsChanged"/> (every setter that changes the picture calls it); a widget that only moves is
/// carried into its panel's space without refilling.
/// </summary>
public abstract class Widget : Behaviour, IUIDepth, IUIAlpha
{
    private int _width = 100;
    private int _height = 100;
    private int _depth;
    private WidgetPivot _pivot = WidgetPivot.Center;
    private Color _color = Color.White;
    private AspectRatioSource _keepAspectRatio;
    private float _aspectRatio = 1;
    private readonly Vector3[] _localCorners = new Vector3[4];
    private readonly Vector3[] _worldCorners = new Vector3[4];
    private bool _registered;

    // Set when the geometry must be filled again; cleared by the panel's update.
    internal bool FillPending = true;

    // How many times the geometry was filled: what "only changed widgets are rebuilt" is checked by.
    internal int FillCount;

    // The widget-to-panel matrix the panel-space vertices were made with.
    internal Matrix4x4 PanelMatrix;
    internal bool HasPanelMatrix;
    internal Transform? KnownParent;
    internal WidgetPanel? PanelRef;

    /// <summary>The minimum width and height.</summary>
    public const int MinSize = 2;

    /// <summary>
    /// Resizes the box collider of an object to a widget's rectangle: (object, centre, size); answers whether the
    /// object had one. The default looks for the engine's box collider by name and sets its size and centre.
    /// </summary>
    public static Func<SceneObject, Vector3, Vector3, bool> ColliderResizer { get; set; } = DefaultColliderResizer;

    /// <summary>Width in units; at least <see cref="MinSize"/>. With <see cref="AspectRatioSource.BasedOnWidth"/> the height follows.</summary>
    public int width
    {
        get => _width;
        set => SetDimensions(value, _keepAspectRatio == AspectRatioSource.BasedOnWidth ? RoundToInt(value / _aspectRatio) : _height, false);
    }

    /// <summary>Height in units; at least <see cref="MinSize"/>. With <see cref="AspectRatioSource.BasedOnHeight"/> the width follows.</summary>
    public int height
    {
        get => _height;
        set => SetDimensions(_keepAspectRatio == AspectRatioSource.BasedOnHeight ? RoundToInt(value * _aspectRatio) : _width, value, false);
    }

    /// <summary>Draw order inside the panel: higher depths cover lower ones.</summary>
    public int depth
    {
        get => _depth;
        set
        {
            if (_depth == value)
                return;
            _depth = value;
            PanelRef?.OrderChanged();
        }
    }

    /// <summary>The point of the rectangle at the object's position.</summary>
    public WidgetPivot pivot
    {
        get => _pivot;
        set
        {
            if (_pivot == value)
                return;
            _pivot = value;
            MarkAsChanged();
        }
    }

    /// <summary>The pivot as a fraction of the rectangle: (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 pivotOffset => PivotOffset(_pivot);

    /// <summary>The tint; its alpha times the panels' alpha is the widget's opacity.</summary>
    public Color color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            MarkAsChanged();
        }
    }

    /// <inheritdoc/>
    public float alpha
    {
        get => _color.A;
        set => color = new Color(_color.R, _color.G, _color.B, Math.Clamp(value, 0, 1));
    }

    /// <summary>Whether one side follows the other by <see cref="aspectRatio"/>.</summary>
    public AspectRatioSource keepAspectRatio
    {
        get => _keepAspectRatio;
        set
        {
            _keepAspectRatio = value;
            if (value == AspectRatioSource.BasedOnWidth)
                height = _height;
            else if (value == AspectRatioSource.BasedOnHeight)
                width = _width;
        }
    }

    /// <summary>Width ÷ height kept when <see cref="keepAspectRatio"/> is on; taken from the current size when set to 0 or less.</summary>
    public float aspectRatio
    {
        get => _aspectRatio;
        set => _aspectRatio = value > 0 ? value : (float)_width / _height;
    }

    /// <summary>Whether the box collider on this object follows the widget's rectangle.</summary>
    public bool autoResizeBoxCollider { get; set; }

    /// <summary>
    /// The transform this widget is anchored to: each frame the widget takes the rectangle of the widget on that
    /// object (or, when it has none, its position). Null: not anchored.
    /// </summary>
    [Serialized]
    public Transform? anchorTarget { get; private set; }

    /// <summary>The dimension-change notice: runs after the width or height changed.</summary>
    [NotSerialized]
    public Action? onChange { get; set; }

    /// <summary>The corners in the widget's own space: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right. The array is reused.</summary>
    public Vector3[] localCorners
    {
        get
        {
            var (x0, y0, x1, y1) = Rectangle();
            _localCorners[0] = new Vector3(x0, y0, 0);
            _localCorners[1] = new Vector3(x0, y1, 0);
            _localCorners[2] = new Vector3(x1, y1, 0);
            _localCorners[3] = new Vector3(x1, y0, 0);
            return _localCorners;
        }
    }

    /// <summary>The corners in the world, in the order of <see cref="localCorners"/>. The array is reused.</summary>
    public Vector3[] worldCorners
    {
        get
        {
            var local = localCorners;
            var m = Transform.LocalToWorldMatrix;
            for (int i = 0; i < 4; i++)
                _worldCorners[i] = Vector3.Transform(local[i], m);
            return _worldCorners;
        }
    }

    /// <summary>The rectangle the geometry covers, in the widget's space: (left, bottom, right, top).</summary>
    public virtual Vector4 drawingDimensions
    {
        get
        {
            var (x0, y0, x1, y1) = Rectangle();
            return new Vector4(x0, y0, x1, y1);
        }
    }

    /// <summary>What this widget filled last.</summary>
    public WidgetGeometry geometry { get; } = new();

    /// <summary>The panel that draws this widget, or null before it found one.</summary>
    public WidgetPanel? panel => PanelRef;

    /// <summary>The draw call this widget is drawn in (null until its panel built them).</summary>
    public WidgetDrawCall? drawCall { get; internal set; }

    /// <summary>The texture the geometry samples; widgets on one texture next to each other in depth share a draw call.</summary>
    public virtual Texture2D? mainTexture => null;

    private Material? _material;
    private Shader? _shader;

    /// <summary>
    /// The material the widget is drawn with, or null: its draw call makes one from <see cref="shader"/>. The
    /// draw call draws a copy of it, refreshed from it whenever the draw call is refilled; widgets next to each
    /// other in depth share a draw call only when they share texture, material and shader.
    /// </summary>
    public Material? material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value))
                return;
            _material = value;
            PanelRef?.OrderChanged();
            MarkAsChanged();
        }
    }

    /// <summary>
    /// The shader: the material's when there is one; else the one set; else "Unlit/Premultiplied Colored" for a
    /// premultiplied texture and "Unlit/Transparent Colored" otherwise. Setting it matters only without a material.
    /// </summary>
    public Shader? shader
    {
        get => _material is { } m ? m.Shader : _shader ?? UITools.FindShader(premultipliedAlpha ? Shader.PremultipliedColoredName : Shader.TransparentColoredName);
        set
        {
            if (ReferenceEquals(_shader, value))
                return;
            _shader = value;
            if (_material is null)
            {
                PanelRef?.OrderChanged();
                MarkAsChanged();
            }
        }
    }

    // The shader set on the widget itself (null: none), which with the material decides the draw call.
    internal Shader? ShaderSet => _shader;

    /// <summary>Takes the widget out of its panel; it finds its panel again at the next update, in a rebuilt draw call.</summary>
    public void RemoveFromPanel() => PanelRef?.RemoveWidget(this);

    /// <summary>Whether the texture holds premultiplied colour: the tint is premultiplied to match.</summary>
    public virtual bool premultipliedAlpha => false;

    /// <summary>Whether this widget fills geometry of its own; one filled by another component answers false.</summary>
    public virtual bool fillsOwnGeometry => true;

    /// <inheritdoc/>
    public int RaycastDepth => (PanelRef?.depth ?? 0) * 1000 + _depth;

    /// <summary>Asks for the geometry to be filled again before the next frame is drawn.</summary>
    public virtual void MarkAsChanged()
    {
        FillPending = true;
    }

    /// <summary>Same as <see cref="MarkAsChanged"/>: the widget is dirty and is rebuilt.</summary>
    public void SetDirty() => MarkAsChanged();

    /// <summary>Sets width and height at once (one notice), keeping neither aspect.</summary>
    public void SetDimensions(int w, int h) => SetDimensions(w, h, false);

    /// <summary>Anchors the widget to <paramref name="target"/> (null lets go).</summary>
    public void SetAnchor(Transform? target)
    {
        anchorTarget = target;
        if (target is not null)
            UpdateAnchor();
    }

    /// <summary>Fits the box collider on this object to the rectangle, when it has one.</summary>
    public void ResizeCollider()
    {
        var (x0, y0, x1, y1) = Rectangle();
        ColliderResizer(SceneObject, new Vector3((x0 + x1) / 2, (y0 + y1) / 2, 0), new Vector3(x1 - x0, y1 - y0, 0));
    }

    /// <summary>The pivot's fraction of the rectangle for each pivot.</summary>
    public static Vector2 PivotOffset(WidgetPivot pivot)
    {
        int column = (int)pivot % 3, row = (int)pivot / 3;
        return new Vector2(column / 2f, 1 - row / 2f);
    }

    /// <summary>Sets a field that shapes the geometry and marks the widget changed, when the value differs.</summary>
    protected void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        MarkAsChanged();
    }

    /// <summary>Fills <paramref name="geometry"/> (already emptied) in the widget's space.</summary>
    protected abstract void OnFill(WidgetGeometry geometry);

    /// <summary>Runs after the width or height changed, before the notice.</summary>
    protected virtual void OnResize()
    {
    }

    /// <summary>The colour the geometry is filled with: the tint, its alpha times the panels', premultiplied when the texture is.</summary>
    protected Color32 FinalColor()
    {
        float a = _color.A * (PanelRef?.finalAlpha ?? 1);
        var c = new Color(_color.R, _color.G, _color.B, a);
        if (premultipliedAlpha)
            c = new Color(c.R * a, c.G * a, c.B * a, a);
        return c;
    }

    /// <summary>The rectangle (left, bottom, right, top) in the widget's space.</summary>
    protected (float X0, float Y0, float X1, float Y1) Rectangle()
    {
        var p = PivotOffset(_pivot);
        float x0 = -p.X * _width, y0 = -p.Y * _height;
        return (x0, y0, x0 + _width, y0 + _height);
    }

    protected internal override void OnEnable()
    {
        ToolkitState.Current.AddWidget(this, ref _registered);
        FillPending = true;
        HasPanelMatrix = false;
    }

    protected internal override void OnDisable()
    {
        ToolkitState.Current.RemoveWidget(this, ref _registered);
        PanelRef?.RemoveWidget(this);
    }

    protected internal override void OnDestroy()
    {
        ToolkitState.Current.RemoveWidget(this, ref _registered);
        PanelRef?.RemoveWidget(this);
    }

    internal void SetDimensions(int w, int h, bool quiet)
    {
        w = Math.Max(MinSize, w);
        h = Math.Max(MinSize, h);
        if (w == _width && h == _height)
            return;
        _width = w;
        _height = h;
        MarkAsChanged();
        if (autoResizeBoxCollider)
            ResizeCollider();
        OnResize();
        if (!quiet)
            onChange?.Invoke();
    }

    // Fills the geometry when asked to and carries it into the panel's space when it or the widget moved;
    // answers whether the panel-space vertices changed.
    internal bool UpdateGeometry(in Matrix4x4 panelWorldToLocal) => UpdateGeometry(panelWorldToLocal, null);

    internal bool UpdateGeometry(in Matrix4x4 panelWorldToLocal, Transform? panelTransform)
    {
        if (anchorTarget is not null)
            UpdateAnchor();
        var m = ToPanel(panelWorldToLocal, panelTransform);
        if (FillPending)
        {
            FillPending = false;
            FillCount++;
            if (fillsOwnGeometry)
            {
                geometry.Clear();
                OnFill(geometry);
            }
            geometry.ApplyTransform(m);
            PanelMatrix = m;
            HasPanelMatrix = true;
            return true;
        }
        if (HasPanelMatrix && PanelMatrix == m)
            return false;
        geometry.ApplyTransform(m);
        PanelMatrix = m;
        HasPanelMatrix = true;
        return true;
    }

    // Widget to panel space: the local matrices up to the panel, or through the world when the panel is not above.
    private Matrix4x4 ToPanel(in Matrix4x4 panelWorldToLocal, Transform? panelTransform)
    {
        var t = Transform;
        if (panelTransform is null)
            return t.LocalToWorldMatrix * panelWorldToLocal;
        var m = LocalMatrix(t);
        for (t = t.Parent; t is not null && !ReferenceEquals(t, panelTransform); t = t.Parent)
            m *= LocalMatrix(t);
        return t is null ? Transform.LocalToWorldMatrix * panelWorldToLocal : m;
    }

    private static Matrix4x4 LocalMatrix(Transform t)
    {
        var s = t.LocalScale;
        var p = t.LocalPosition;
        var r = t.LocalRotation;
        if (r.IsIdentity)
            return new Matrix4x4(s.X, 0, 0, 0, 0, s.Y, 0, 0, 0, 0, s.Z, 0, p.X, p.Y, p.Z, 1);
        var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r);
        m.Translation = p;
        return m;
    }

    private void UpdateAnchor()
    {
        var target = anchorTarget!;
        if (target.IsDestroyed)
        {
            anchorTarget = null;
            return;
        }
        var other = target.SceneObject.GetComponent<Widget>();
        if (other is null || ReferenceEquals(other, this))
        {
            Transform.Position = target.Position;
            return;
        }
        // Take the other widget's rectangle: its size, and the position that puts our pivot on its rectangle.
        SetDimensions(other._width, other._height, false);
        var (ox0, oy0, ox1, oy1) = other.Rectangle();
        var p = PivotOffset(_pivot);
        var local = new Vector3(ox0 + (ox1 - ox0) * p.X, oy0 + (oy1 - oy0) * p.Y, 0);
        Transform.Position = target.TransformPoint(local);
    }

    private static int RoundToInt(float v) => (int)MathF.Round(v);

    private static bool DefaultColliderResizer(SceneObject go, Vector3 center, Vector3 size)
    {
        var collider = go.GetComponent<BoxCollider>();
        if (collider is null)
            return false;
        collider.Size = size;
        collider.Center = center;
        return true;
    }
}
