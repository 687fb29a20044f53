using System.Numerics;
using Glix.Engine;
using UiExt.ImageText;

namespace Glix.Toolkit;

/// <summary>What a label does with text that does not fit its rectangle. The numbers are what Lua passes.</summary>
public enum LabelOverflow
{
    /// <summary>The rectangle stays; the lines that do not fit are dropped.</summary>
    ClampContent = 0,

    /// <summary>The rectangle takes the text's size; nothing wraps but at line ends.</summary>
    ResizeFreely = 1,

    /// <summary>The width stays and the text wraps in it; the height takes the lines'.</summary>
    ResizeHeight = 2,
}

/// <summary>
/// A text drawn with a <see cref="LabelFont"/>. Setting <see cref="text"/> lays it out at once (so
/// <see cref="printedSize"/> is current); its glyphs are filled into the panel's draw call with the rest.
/// Symbols of the font (or of <see cref="symbolSource"/>) are drawn by a child picture widget over the atlas.
/// Pictures inside the text (<see cref="useImageText"/>, tags its <see cref="emojiProvider"/> knows) are
/// drawn by another child, <see cref="emojiTexture"/>, from the provider's texture, so the font's texture
/// stays untouched; they count only in a full layout pass.
/// </summary>
public sealed class TextLabel : Widget
{
    /// <summary>The name of the child widget that draws the symbols.</summary>
    public const string SymbolWidgetName = "Symbols";

    /// <summary>The name of the child widget that draws the pictures inside the text.</summary>
    public const string EmojiWidgetName = "Emoji Texture";

    private readonly TextLayout _layout = new();
    private readonly WidgetGeometry _symbolQuads = new();
    private string _text = string.Empty;
    private string _processedText = string.Empty;
    private Vector2 _printedSize;
    private LabelFont? _font;
    private int _fontSize;
    private TextAlignment _alignment;
    private float _spacingX, _spacingY;
    private LabelOverflow _overflow;
    private int _maxLineCount;
    private bool _supportSymbols = true;
    private ISymbolSource? _symbolSource;
    private bool _layoutPending = true;
    private Texture2D? _filledTexture;
    private TextureWidget? _symbolWidget;
    private TextLayout.EmojiAlignment _imageAlignment;
    private bool _openImageText = true;
    private bool _hasEmojis;
    private ImageProvider? _emojiProvider;
    private TextureWidget? _emojiTexture;

    // How many times the text setter accepted a change: what "marked as changed once" is checked by.
    internal int TextChanges;

    /// <summary>
    /// The text. Every two-character "\n" written out (backslash, n) becomes a line break before the new text is
    /// compared with the current one; null counts as empty. An equal text changes nothing; otherwise the label is
    /// marked changed, laid out again and, with <see cref="Widget.autoResizeBoxCollider"/>, its collider resized.
    /// </summary>
    public string text
    {
        get => _text;
        set
        {
            var t = value is null ? string.Empty : value.Replace("\\n", "\n", StringComparison.Ordinal);
            if (string.Equals(t, _text, StringComparison.Ordinal))
                return;
            _text = t;
            TextChanges++;
            MarkAsChanged();
            ProcessText();
            if (autoResizeBoxCollider)
                ResizeCollider();
        }
    }

    /// <summary>The font; null draws nothing.</summary>
    public LabelFont? font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value))
                return;
            _font = value;
            Relayout();
        }
    }

    /// <summary>The size in pixels; 0 takes the font's default size.</summary>
    public int fontSize
    {
        get => _fontSize > 0 ? _fontSize : _font?.defaultSize ?? 16;
        set
        {
            value = Math.Clamp(value, 0, 256);
            if (_fontSize == value)
                return;
            _fontSize = value;
            Relayout();
        }
    }

    public TextAlignment alignment
    {
        get => _alignment;
        set
        {
            if (_alignment == value)
                return;
            _alignment = value;
            Relayout();
        }
    }

    public float spacingX
    {
        get => _spacingX;
        set
        {
            if (_spacingX == value)
                return;
            _spacingX = value;
            Relayout();
        }
    }

    public float spacingY
    {
        get => _spacingY;
        set
        {
            if (_spacingY == value)
                return;
            _spacingY = value;
            Relayout();
        }
    }

    public LabelOverflow overflowMethod
    {
        get => _overflow;
        set
        {
            if (_overflow == value)
                return;
            _overflow = value;
            Relayout();
        }
    }

    /// <summary>The most lines shown; 0 for no limit.</summary>
    public int maxLineCount
    {
        get => _maxLineCount;
        set
        {
            value = Math.Max(0, value);
            if (_maxLineCount == value)
                return;
            _maxLineCount = value;
            Relayout();
        }
    }

    /// <summary>Whether symbols replace their sequences (symbols on or off).</summary>
    public bool symbolsEnabled
    {
        get => _supportSymbols;
        set
        {
            if (_supportSymbols == value)
                return;
            _supportSymbols = value;
            Relayout();
        }
    }

    /// <summary>Where symbols are looked up; null for the font's own. An inline-picture provider plugs in here.</summary>
    [NotSerialized]
    public ISymbolSource? symbolSource
    {
        get => _symbolSource;
        set
        {
            if (ReferenceEquals(_symbolSource, value))
                return;
            _symbolSource = value;
            Relayout();
        }
    }

    /// <summary>Where text and pictures sit in a line a picture made taller; setting it lays the label out at once.</summary>
    public TextLayout.EmojiAlignment emojiAlignment
    {
        get => _imageAlignment;
        set
        {
            _imageAlignment = value;
            MarkAsChanged();
            ProcessText();
        }
    }

    /// <summary>Whether tags of the provider show as pictures; off, they stay plain text.</summary>
    public bool useImageText
    {
        get => _openImageText;
        set
        {
            _openImageText = value;
            Relayout();
        }
    }

    /// <summary>Whether the text, as last fully laid out, holds at least one picture.</summary>
    public bool hasEmojis => _hasEmojis;

    /// <summary>
    /// The provider of the pictures: null while <see cref="useImageText"/> is off; otherwise the label's own
    /// (told that it serves this label) or, without one, the shared provider. Setting it counts only while
    /// <see cref="useImageText"/> is on.
    /// </summary>
    [NotSerialized]
    public ImageProvider? emojiProvider
    {
        get
        {
            if (!_openImageText)
                return null;
            if (_emojiProvider is not null)
            {
                _emojiProvider.label = this;
                return _emojiProvider;
            }
            return ImageProvider.sharedProvider?.Invoke();
        }
        set
        {
            if (!_openImageText)
                return;
            _emojiProvider = value;
            Relayout();
        }
    }

    /// <summary>The child widget that draws the pictures, or null before the first text with pictures.</summary>
    public TextureWidget? emojiTexture => _emojiTexture is { IsDestroyed: false } ? _emojiTexture : null;

    /// <summary>The text as laid out: wrapped, and cut to the lines that fit.</summary>
    public string processedText
    {
        get
        {
            EnsureLayout();
            return _processedText;
        }
    }

    /// <summary>The size of the laid-out text in units.</summary>
    public Vector2 printedSize
    {
        get
        {
            EnsureLayout();
            return _printedSize;
        }
    }

    /// <summary>Whether the last layout fitted the whole text.</summary>
    public bool fitsWhole { get; private set; } = true;

    /// <summary>The layout this label uses, set up for it (for character positions and hit tests).</summary>
    public TextLayout layout
    {
        get
        {
            Setup(width, height);
            return _layout;
        }
    }

    public override Texture2D? mainTexture => _font?.GlyphTexture(fontSize);

    /// <summary>
    /// Lays the text out again. A full pass applies the overflow rule (the rectangle may take the text's size);
    /// a partial pass only re-wraps the text into the current rectangle.
    /// </summary>
    public void ProcessText(bool full = true)
    {
        if (_font is null)
        {
            _layoutPending = false;
            _processedText = string.Empty;
            _printedSize = Vector2.Zero;
            fitsWhole = _text.Length == 0;
            // Nothing is drawn without a font: neither are the pictures of the last text.
            if (full)
            {
                SetHasEmojis(false);
                if (emojiTexture is { } pictures)
                    pictures.Enabled = false;
            }
            return;
        }
        // Pictures count only in a full pass; the provider is asked again about the wrapped text below.
        SetHasEmojis(full && TextHasEmojis(_text));
        if (full && _overflow == LabelOverflow.ResizeFreely)
        {
            Setup(1_000_000, 1_000_000);
            fitsWhole = _layout.WrapText(_text, out _processedText);
            var size = _layout.wrappedSize;
            SetDimensions((int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y));
        }
        else if (full && _overflow == LabelOverflow.ResizeHeight)
        {
            Setup(width, 1_000_000);
            fitsWhole = _layout.WrapText(_text, out _processedText);
            SetDimensions(width, (int)MathF.Ceiling(_layout.wrappedSize.Y));
        }
        else
        {
            Setup(width, height);
            fitsWhole = _layout.WrapText(_text, out _processedText);
        }
        // After the resizes above, which ask for a layout of their own.
        _layoutPending = false;
        _printedSize = _layout.wrappedSize;
        if (_hasEmojis)
            SetHasEmojis(TextHasEmojis(_processedText));
        if (_hasEmojis)
        {
            if (emojiTexture is null)
                AddEmojiTexture();
            else
                RefreshEmojiTexture();
            FillEmojiTexture();
        }
        else if (full && emojiTexture is { } pictures)
        {
            pictures.Enabled = false;
        }
        MarkAsChanged();
    }

    /// <summary>
    /// Adds the child widget that draws the pictures, when there is none: named <see cref="EmojiWidgetName"/>,
    /// on the provider's texture, filled by this label, with the label's pivot, anchored to the label.
    /// </summary>
    public void AddEmojiTexture()
    {
        if (emojiTexture is not null)
            return;
        var go = new SceneObject(EmojiWidgetName) { Layer = SceneObject.Layer };
        go.Transform.SetParent(Transform, false);
        var w = go.AddComponent<TextureWidget>();
        w.texture = emojiProvider?.mainTexture;
        w.SetFillsOwnGeometry(false);
        w.pivot = pivot;
        // Above the glyphs of the label, which share its depth.
        w.depth = depth + 1;
        w.SetAnchor(Transform);
        _emojiTexture = w;
    }

    /// <summary>
    /// Fills <paramref name="geometry"/> with the pictures of the laid-out text, in this label's space (placed by
    /// its pivot as its glyphs are); it is left empty for a label without a font or text.
    /// </summary>
    public void PrintEmojis(WidgetGeometry geometry)
    {
        geometry.Clear();
        if (_font is null || _processedText.Length == 0)
            return;
        Setup(width, height);
        _layout.tint = FinalColor();
        _layout.PrintEmojis(_processedText, geometry.verts, geometry.uvs, geometry.cols);
        Shift(geometry, 0, TextOrigin());
    }

    // Whether the provider finds pictures in the text (with pictures on for this label).
    private bool TextHasEmojis(string text) => _openImageText && emojiProvider is { } p && p.HasEmojis(text);

    private void SetHasEmojis(bool value)
    {
        _hasEmojis = value;
        _layout.hasEmojis = value;
        if (value)
        {
            _layout.emojiProvider = emojiProvider;
            _layout.emojiAlignment = _imageAlignment;
        }
    }

    private void RefreshEmojiTexture()
    {
        var w = _emojiTexture!;
        w.texture = emojiProvider?.mainTexture;
        w.SetFillsOwnGeometry(false);
        w.MarkAsChanged();
        w.Enabled = true;
    }

    private void FillEmojiTexture()
    {
        if (emojiTexture is not { } w)
            return;
        // Anchored with the label's own pivot, the widget shares the label's space, which the quads are in.
        w.pivot = pivot;
        w.depth = depth + 1;
        // The pictures are aligned across the label's own width, as its glyphs are when printed.
        _layout.regionWidth = width;
        PrintEmojis(w.geometry);
        w.MarkAsChanged();
    }

    // Every repack of the picture atlas moves the pictures' texture coordinates.
    internal void PicturesChanged() => Relayout();

    // From the layout's top-left origin to the rectangle: the text block placed by the pivot's row.
    private Vector3 TextOrigin()
    {
        var (x0, y0, _, y1) = Rectangle();
        float free = (y1 - y0) - _printedSize.Y;
        float top = y1 - MathF.Round(free * (1 - pivotOffset.Y));
        return new Vector3(MathF.Round(x0), MathF.Round(top), 0);
    }

    /// <summary>Sizes the rectangle to the printed text.</summary>
    public void MakePixelPerfect()
    {
        var size = printedSize;
        SetDimensions((int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y));
    }

    protected override void OnResize()
    {
        // A new rectangle wraps differently; the size itself came from a full pass or a setter.
        _layoutPending = true;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_hasEmojis && emojiTexture is { } pictures)
            pictures.Enabled = true;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The pictures are part of the label's text: they go and come back with it.
        if (emojiTexture is { } pictures)
            pictures.Enabled = false;
    }

    protected internal override void OnUpdate()
    {
        // The glyph texture is replaced when the atlas grows, which moves every glyph's texture coordinates.
        if (_font is not null && !ReferenceEquals(_filledTexture, mainTexture))
            MarkAsChanged();
    }

    protected override void OnFill(WidgetGeometry geometry)
    {
        EnsureLayout();
        // A layout done here is filled now, not again next frame.
        FillPending = false;
        _symbolQuads.Clear();
        if (_font is null || _processedText.Length == 0)
        {
            _filledTexture = mainTexture;
            UpdateSymbolWidget();
            return;
        }
        Setup(width, height);
        _layout.tint = FinalColor();
        int first = geometry.verts.Count;
        _layout.Print(_processedText, geometry, _symbolQuads);
        _filledTexture = mainTexture;

        var shift = TextOrigin();
        Shift(geometry, first, shift);
        Shift(_symbolQuads, 0, shift);
        UpdateSymbolWidget();
        // The pictures follow the label's colour and rectangle as its glyphs do.
        if (_hasEmojis)
            FillEmojiTexture();
    }

    private static void Shift(WidgetGeometry g, int first, Vector3 by)
    {
        var v = g.verts;
        for (int i = first; i < v.Count; i++)
            v[i] += by;
    }

    private void UpdateSymbolWidget()
    {
        var atlasTexture = _font?.symbolAtlas?.texture;
        if (!_symbolQuads.hasVertices)
        {
            if (_symbolWidget is { IsDestroyed: false } && _symbolWidget.geometry.hasVertices)
            {
                _symbolWidget.geometry.Clear();
                _symbolWidget.MarkAsChanged();
            }
            return;
        }
        if (_symbolWidget is null || _symbolWidget.IsDestroyed)
        {
            var go = new SceneObject(SymbolWidgetName) { Layer = SceneObject.Layer };
            go.Transform.SetParent(Transform, false);
            _symbolWidget = go.AddComponent<TextureWidget>();
            _symbolWidget.SetFillsOwnGeometry(false);
        }
        var w = _symbolWidget;
        w.texture = atlasTexture;
        w.pivot = pivot;
        w.depth = depth + 1;
        w.SetDimensions(width, height);
        var g = w.geometry;
        g.Clear();
        var c = FinalColor();
        for (int i = 0; i < _symbolQuads.verts.Count; i++)
        {
            g.verts.Add(_symbolQuads.verts[i]);
            g.uvs.Add(_symbolQuads.uvs[i]);
            g.cols.Add(new Color32(255, 255, 255, c.A));
        }
        w.MarkAsChanged();
    }

    private void Relayout()
    {
        _layoutPending = true;
        MarkAsChanged();
    }

    private void EnsureLayout()
    {
        if (_layoutPending)
            ProcessText();
    }

    private void Setup(float regionWidth, float regionHeight)
    {
        var l = _layout;
        l.font = _font;
        l.fontSize = fontSize;
        l.spacingX = _spacingX;
        l.spacingY = _spacingY;
        l.regionWidth = regionWidth;
        l.regionHeight = regionHeight;
        l.maxLines = _maxLineCount;
        l.symbolsEnabled = _supportSymbols;
        l.symbolSource = _symbolSource ?? _font;
        l.hasEmojis = _hasEmojis;
        if (_hasEmojis)
        {
            l.emojiProvider = emojiProvider;
            l.emojiAlignment = _imageAlignment;
        }
        l.alignment = _alignment != TextAlignment.Automatic ? _alignment : ((int)pivot % 3) switch
        {
            0 => TextAlignment.Left,
            1 => TextAlignment.Center,
            _ => TextAlignment.Right,
        };
    }
}
