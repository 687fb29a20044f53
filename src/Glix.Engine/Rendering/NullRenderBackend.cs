using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Glix.Engine;

/// <summary>
/// The headless back-end: a software rasterizer into pixel buffers, with no display. It keeps every texture
/// and target with its size and pixels and counts draw calls, so layout sees real sizes and tests read back
/// exactly what a frame drew.
/// </summary>
/// <remarks>
/// It draws as the window back-end does: a texel is taken at each covered pixel's centre (nearest, repeating
/// outside 0..1), multiplied by the tint, and blended as source alpha over one minus source alpha on all
/// four channels (premultiplied quads: source plus the target times one minus source alpha); the screen
/// reads back opaque.
/// </remarks>
public sealed class NullRenderBackend : IRenderBackend
{
    /// <summary>A headless run draws on no device.</summary>
    public string GraphicsDeviceName => "headless";

    private readonly Dictionary<int, PixelSurface> _textures = [];
    private readonly Dictionary<int, PixelSurface> _targets = [];
    private PixelSurface _screen;
    private PixelSurface? _current;
    private PixelRect _viewport;
    private int _nextHandle;
    private int _frameDraws;
    private readonly SpanRasterizer _rasterizer = new();

    public NullRenderBackend(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _screen = new PixelSurface(width, height);
    }

    public int ScreenWidth => _screen.Width;

    public int ScreenHeight => _screen.Height;

    /// <summary>Never: there is no window to close.</summary>
    public bool CloseRequested => false;

    /// <summary>Quads drawn in the last finished frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Quads drawn since creation, in frames or outside them.</summary>
    public long TotalDrawCalls { get; private set; }

    /// <summary>Draws whose pixels were filled since creation.</summary>
    internal long RasterizedDraws { get; private set; }

    /// <summary>Frames finished since creation.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Textures currently held.</summary>
    public int TextureCount => _textures.Count;

    /// <summary>Render targets currently held.</summary>
    public int RenderTargetCount => _targets.Count;

    /// <summary>Changes the screen size, as a resized window would; the screen is blank until the next frame.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _screen.Draws?.Discard(this);
        _screen = new PixelSurface(width, height);
        _screenIsBlack = false;
        _screenToBlack = false;
    }

    /// <summary>The size of a texture held under <paramref name="texture"/>.</summary>
    public bool TryGetTextureSize(int texture, out int width, out int height)
    {
        if (_textures.TryGetValue(texture, out var s))
        {
            (width, height) = (s.Width, s.Height);
            return true;
        }
        (width, height) = (0, 0);
        return false;
    }

    public int CreateTexture(int width, int height)
    {
        int handle = ++_nextHandle;
        _textures[handle] = new PixelSurface(width, height);
        return handle;
    }

    public void UpdateTexture(int texture, int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (!_textures.TryGetValue(texture, out var s))
            throw new ArgumentException($"no texture {texture}", nameof(texture));
        if (pixels.Length < width * height)
            throw new ArgumentException("fewer pixels than width × height", nameof(pixels));
        // Draws recorded before this change still read the old pixels: they keep the old surface.
        if (s.Width != width || s.Height != height || s.Readers > 0)
        {
            Retire(s);
            _textures[texture] = s = TakeSurface(width, height);
            _lastTexture = null;
        }
        pixels[..(width * height)].CopyTo(s.Pixels);
    }

    public void ReleaseTexture(int texture)
    {
        if (_textures.Remove(texture, out var s))
            Retire(s);
        _lastTexture = null;
    }

    public int CreateRenderTarget(int width, int height)
    {
        int handle = ++_nextHandle;
        _targets[handle] = new PixelSurface(width, height);
        return handle;
    }

    public void ReleaseRenderTarget(int target)
    {
        if (_targets.Remove(target, out var s))
            s.Draws?.Discard(this);
    }

    public Color32[] ReadTargetPixels(int target) => (Color32[])RasterizeTarget(target).Pixels.Clone();

    public void ReadTargetPixels(int target, Color32[] into) => RasterizeTarget(target).Pixels.CopyTo(into, 0);

    /// <summary>Rasterizes what was drawn into a render target, without copying its pixels out.</summary>
    internal PixelSurface RasterizeTarget(int target)
    {
        if (!_targets.TryGetValue(target, out var s))
            throw new ArgumentException($"no render target {target}", nameof(target));
        Rasterize(s);
        return s;
    }

    // What the screen's pixels hold: black already, and black still to be filled in before its draws.
    private bool _screenIsBlack;
    private bool _screenToBlack;

    public void BeginFrame()
    {
        _frameDraws = 0;
        // The last frame's screen is gone unread: its draws are dropped, never rasterized.
        _screen.Draws?.Discard(this);
        _screenToBlack = true;
    }

    public void BeginTarget(int target, PixelRect viewport, Color32? clear)
    {
        var surface = target == 0 ? _screen
            : _targets.TryGetValue(target, out var s) ? s : throw new ArgumentException($"no render target {target}", nameof(target));
        _current = surface;
        var whole = new PixelRect(0, 0, surface.Width, surface.Height);
        _viewport = viewport.Intersect(whole);
        if (clear is not { } c)
            return;
        var draws = surface.Draws ??= new RecordedDraws(surface);
        // A clear of the whole surface hides everything drawn into it before.
        if (_viewport == whole)
        {
            draws.Discard(this);
            if (surface == _screen)
                _screenToBlack = false;
        }
        ref var clearing = ref draws.Append(this, null);
        (clearing.Kind, clearing.Box, clearing.Colour) = (DrawKind.Clear, _viewport, c);
    }

    public void DrawQuad(int texture, in Quad corners, Rect uv, Color32 tint, PixelRect? clip, QuadBlend blend = QuadBlend.Alpha)
    {
        var draws = StartDraw(texture, nameof(DrawQuad), out var tex);
        RecordQuad(draws, tex, Area(clip), corners, uv, tint, blend == QuadBlend.Premultiplied);
    }

    // The quad's box is worked out here, once: the replay prefetches it and draws within it.
    private void RecordQuad(RecordedDraws draws, PixelSurface? tex, PixelRect area, in Quad corners, Rect uv, Color32 tint, bool premultiplied)
    {
        ref var d = ref draws.Append(this, tex);
        d.Kind = DrawKind.Quad;
        d.Premultiplied = premultiplied;
        d.Colour = tint;
        SpanRasterizer.QuadBox(corners, area, out d.Box);
        d.Quad = corners;
        d.Uv = uv;
    }

    public void DrawQuads(int texture, ReadOnlySpan<TexturedQuad> quads, PixelRect? clip, QuadBlend blend)
    {
        if (quads.IsEmpty)
            return;
        var draws = StartDraw(texture, nameof(DrawQuads), out var tex);
        var area = Area(clip);
        _frameDraws += quads.Length - 1;
        TotalDrawCalls += quads.Length - 1;
        bool premultiplied = blend == QuadBlend.Premultiplied;
        foreach (ref readonly var q in quads)
            RecordQuad(draws, tex, area, q.Corners, q.Uv, q.Tint, premultiplied);
    }

    public void DrawTriangle(int texture, in Triangle corners, Color32 tint, PixelRect? clip)
    {
        var draws = StartDraw(texture, nameof(DrawTriangle), out var tex);
        ref var d = ref draws.Append(this, tex);
        (d.Kind, d.Colour, d.Box, d.Triangle) = (DrawKind.Triangle, tint, SpanRasterizer.TriangleBox(corners, Area(clip)), corners);
    }

    // Counts a draw into the current target and finds its texture and the draws it joins.
    private RecordedDraws StartDraw(int texture, string operation, out PixelSurface? tex)
    {
        var target = _current ?? throw new InvalidOperationException(operation + " outside BeginTarget/EndTarget");
        _frameDraws++;
        TotalDrawCalls++;
        tex = texture == 0 ? null : FindTexture(texture);
        return target.Draws ??= new RecordedDraws(target);
    }

    // The pixels a draw may touch.
    private PixelRect Area(PixelRect? clip) => clip is { } c ? _viewport.Intersect(c) : _viewport;

    // The texture drawn with last, kept aside: runs of draws with one texture look it up once.
    private int _lastTextureHandle;
    private PixelSurface? _lastTexture;

    private PixelSurface FindTexture(int texture)
    {
        if (texture == _lastTextureHandle && _lastTexture is { } last)
            return last;
        if (!_textures.TryGetValue(texture, out var tex))
            throw new ArgumentException($"no texture {texture}", nameof(texture));
        (_lastTextureHandle, _lastTexture) = (texture, tex);
        return tex;
    }

    public void EndTarget() => _current = null;

    public void EndFrame()
    {
        DrawCalls = _frameDraws;
        FramesRendered++;
    }

    public (int Width, int Height, Color32[] Pixels) ReadScreenPixels()
    {
        Rasterize(_screen);
        var copy = (Color32[])_screen.Pixels.Clone();
        // Alpha is the high byte of each packed pixel: set it on eight pixels at a time.
        var packed = MemoryMarshal.Cast<Color32, uint>(copy.AsSpan());
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var alpha = Vector256.Create(0xFF000000u);
            ref uint start = ref MemoryMarshal.GetReference(packed);
            for (; i <= packed.Length - 8; i += 8)
                (Vector256.LoadUnsafe(ref start, (nuint)i) | alpha).StoreUnsafe(ref start, (nuint)i);
        }
        for (; i < packed.Length; i++)
            packed[i] |= 0xFF000000u;
        return (_screen.Width, _screen.Height, copy);
    }

    /// <summary>Fills in the pixels of every draw recorded into <paramref name="surface"/>, in the order they were made.</summary>
    internal void Rasterize(PixelSurface surface)
    {
        if (surface == _screen && _screenToBlack)
        {
            // A frame in which no camera drew leaves the screen black already: skip the fill, the most
            // expensive step of a frame of few draws.
            if (!_screenIsBlack)
                Array.Fill(_screen.Pixels, Color32.Black);
            _screenIsBlack = true;
            _screenToBlack = false;
        }
        if (surface.Draws is not { Count: > 0 } draws)
            return;
        if (surface == _screen)
            _screenIsBlack = false;
        var span = draws.Span;
        for (int i = 0; i < span.Length; i++)
        {
            // The rows a few draws on are fetched while this one is drawn.
            if (i + PrefetchAhead < span.Length && span[i + PrefetchAhead].Kind != DrawKind.Clear)
                SpanRasterizer.Prefetch(surface, span[i + PrefetchAhead].Box);
            ref readonly var d = ref span[i];
            switch (d.Kind)
            {
                case DrawKind.Clear:
                    SpanRasterizer.Fill(surface, d.Box, d.Colour);
                    break;
                case DrawKind.Quad:
                    RasterizedDraws++;
                    _rasterizer.FillQuadInBox(surface, d.Box, d.Texture, d.Quad, d.Uv, d.Colour, d.Premultiplied);
                    break;
                case DrawKind.Triangle:
                    RasterizedDraws++;
                    _rasterizer.FillTriangleInBox(surface, d.Box, d.Texture, d.Triangle, d.Colour);
                    break;
            }
        }
        draws.Discard(this);
    }

    public void Dispose()
    {
        _screen.Draws?.Discard(this);
        foreach (var target in _targets.Values)
            target.Draws?.Discard(this);
        _textures.Clear();
        _targets.Clear();
        _lastTexture = null;
        _spareSurfaces.Clear();
    }

    // Texture surfaces that no draw reads any more, kept for the next change of a texture of their size, so a
    // texture changed every frame while the last frame's draws still read it costs no new buffer.
    private readonly List<PixelSurface> _spareSurfaces = [];
    private const int SpareSurfaces = 16;
    private const int LargestSpare = 512 * 512;

    // A texture surface leaves its handle: it is kept aside once no recorded draw reads it.
    private void Retire(PixelSurface s)
    {
        s.Retired = true;
        if (s.Readers == 0)
            Spare(s);
    }

    internal void LastReaderGone(PixelSurface s)
    {
        if (s.Retired)
            Spare(s);
    }

    // The newest spares are kept: a texture changed every frame finds the surface it left two frames ago,
    // however many released textures came before it.
    private void Spare(PixelSurface s)
    {
        if (s.Pixels.Length > LargestSpare)
            return;
        if (_spareSurfaces.Count == SpareSurfaces)
            _spareSurfaces.RemoveAt(0);
        _spareSurfaces.Add(s);
    }

    private PixelSurface TakeSurface(int width, int height)
    {
        for (int i = _spareSurfaces.Count - 1; i >= 0; i--)
        {
            var s = _spareSurfaces[i];
            if (s.Width == width && s.Height == height)
            {
                _spareSurfaces.RemoveAt(i);
                s.Retired = false;
                return s;
            }
        }
        return new PixelSurface(width, height);
    }

    // A target holding this many draws unread is rasterized, so a target nobody reads holds bounded memory.
    internal const int MostRecordedDraws = 1 << 16;

    // How many draws ahead of the one being drawn the rows are prefetched.
    private const int PrefetchAhead = 4;
}

internal enum DrawKind : byte
{
    Clear,
    Quad,
    Triangle,
}

/// <summary>One draw into a target, as recorded until the target's pixels are read.</summary>
/// <remarks>A quad's corners and texture rectangle share their place with a triangle's corners: a draw is one or the other.</remarks>
[StructLayout(LayoutKind.Explicit)]
internal struct RecordedDraw
{
    [FieldOffset(0)] public PixelSurface? Texture;
    // The pixels the draw may touch: the clear's area, or the shape's bounds within its clip.
    [FieldOffset(8)] public PixelRect Box;
    [FieldOffset(24)] public Color32 Colour;
    [FieldOffset(28)] public DrawKind Kind;
    [FieldOffset(29)] public bool Premultiplied;
    [FieldOffset(32)] public Quad Quad;
    [FieldOffset(64)] public Rect Uv;
    [FieldOffset(32)] public Triangle Triangle;
}

/// <summary>The draws recorded into one target and not yet rasterized; each holds its texture's surface as a reader.</summary>
internal sealed class RecordedDraws(PixelSurface owner)
{
    private RecordedDraw[] _draws = new RecordedDraw[16];

    public int Count { get; private set; }

    public ReadOnlySpan<RecordedDraw> Span => _draws.AsSpan(0, Count);

    /// <summary>
    /// The place of a new draw reading <paramref name="texture"/>, its other fields left as an earlier draw
    /// wrote them: the caller sets every field its kind uses.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref RecordedDraw Append(NullRenderBackend backend, PixelSurface? texture)
    {
        if (Count == _draws.Length || Count == NullRenderBackend.MostRecordedDraws)
            MakeRoom(backend);
        if (texture is not null)
            texture.Readers++;
        ref var d = ref _draws[Count++];
        d.Texture = texture;
        return ref d;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void MakeRoom(NullRenderBackend backend)
    {
        if (Count == NullRenderBackend.MostRecordedDraws)
            backend.Rasterize(owner);
        if (Count == _draws.Length)
            Array.Resize(ref _draws, Count * 2);
    }

    /// <summary>Drops every recorded draw, letting go of the textures they read.</summary>
    public void Discard(NullRenderBackend backend)
    {
        foreach (ref var d in _draws.AsSpan(0, Count))
            if (d.Texture is { } t)
            {
                d.Texture = null;
                if (--t.Readers == 0)
                    backend.LastReaderGone(t);
            }
        Count = 0;
    }
}

/// <summary>A pixel buffer of the software back-end, bottom row first.</summary>
internal sealed class PixelSurface(int width, int height)
{
    public int Width { get; } = width > 0 && height > 0 ? width : throw new ArgumentOutOfRangeException(nameof(width), "sizes must be positive");

    public int Height { get; } = height;

    public Color32[] Pixels { get; } = new Color32[width * height];

    /// <summary>Draws recorded into this surface (a target or the screen) and not yet rasterized.</summary>
    public RecordedDraws? Draws;

    /// <summary>Recorded draws that read this surface as their texture.</summary>
    public int Readers;

    /// <summary>No longer a texture's current pixels: kept only for the draws that still read it.</summary>
    public bool Retired;
}
