using System.Numerics;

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
        _screen = new PixelSurface(width, height);
        _screenIsBlack = false;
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
        if (s.Width != width || s.Height != height)
            _textures[texture] = s = new PixelSurface(width, height);
        pixels[..(width * height)].CopyTo(s.Pixels);
    }

    public void ReleaseTexture(int texture) => _textures.Remove(texture);

    public int CreateRenderTarget(int width, int height)
    {
        int handle = ++_nextHandle;
        _targets[handle] = new PixelSurface(width, height);
        return handle;
    }

    public void ReleaseRenderTarget(int target) => _targets.Remove(target);

    public Color32[] ReadTargetPixels(int target) =>
        _targets.TryGetValue(target, out var s) ? (Color32[])s.Pixels.Clone() : throw new ArgumentException($"no render target {target}", nameof(target));

    public void ReadTargetPixels(int target, Color32[] into)
    {
        if (!_targets.TryGetValue(target, out var s))
            throw new ArgumentException($"no render target {target}", nameof(target));
        s.Pixels.CopyTo(into, 0);
    }

    private bool _screenIsBlack;

    public void BeginFrame()
    {
        _frameDraws = 0;
        // A frame in which no camera drew leaves the screen black already: skip the fill, which would
        // otherwise be the most expensive step of a headless frame.
        if (!_screenIsBlack)
        {
            Array.Fill(_screen.Pixels, Color32.Black);
            _screenIsBlack = true;
        }
    }

    public void BeginTarget(int target, PixelRect viewport, Color32? clear)
    {
        if (target == 0)
            _screenIsBlack = false;
        var surface = target == 0 ? _screen
            : _targets.TryGetValue(target, out var s) ? s : throw new ArgumentException($"no render target {target}", nameof(target));
        _current = surface;
        _viewport = viewport.Intersect(new PixelRect(0, 0, surface.Width, surface.Height));
        if (clear is { } c)
            for (int y = _viewport.Y; y < _viewport.YMax; y++)
                surface.Pixels.AsSpan(y * surface.Width + _viewport.X, _viewport.Width).Fill(c);
    }

    public void DrawQuad(int texture, in Quad corners, Rect uv, Color32 tint, PixelRect? clip, QuadBlend blend = QuadBlend.Alpha)
    {
        var (target, tex, area) = StartDraw(texture, clip, nameof(DrawQuad));
        _rasterizer.FillQuad(target, area, tex, corners, uv, tint, blend == QuadBlend.Premultiplied);
    }

    public void DrawTriangle(int texture, in Triangle corners, Color32 tint, PixelRect? clip)
    {
        var (target, tex, area) = StartDraw(texture, clip, nameof(DrawTriangle));
        _rasterizer.FillTriangle(target, area, tex, corners, tint);
    }

    // Counts a draw into the current target and finds its texture and the pixels it may touch.
    private (PixelSurface Target, PixelSurface? Texture, PixelRect Area) StartDraw(int texture, PixelRect? clip, string operation)
    {
        var target = _current ?? throw new InvalidOperationException(operation + " outside BeginTarget/EndTarget");
        _frameDraws++;
        TotalDrawCalls++;
        PixelSurface? tex = null;
        if (texture != 0 && !_textures.TryGetValue(texture, out tex))
            throw new ArgumentException($"no texture {texture}", nameof(texture));
        return (target, tex, clip is { } cr ? _viewport.Intersect(cr) : _viewport);
    }

    public void EndTarget() => _current = null;

    public void EndFrame()
    {
        DrawCalls = _frameDraws;
        FramesRendered++;
    }

    public (int Width, int Height, Color32[] Pixels) ReadScreenPixels()
    {
        var copy = (Color32[])_screen.Pixels.Clone();
        for (int i = 0; i < copy.Length; i++)
            copy[i].A = 255;
        return (_screen.Width, _screen.Height, copy);
    }

    public void Dispose()
    {
        _textures.Clear();
        _targets.Clear();
    }
}

/// <summary>A pixel buffer of the software back-end, bottom row first.</summary>
internal sealed class PixelSurface(int width, int height)
{
    public int Width { get; } = width > 0 && height > 0 ? width : throw new ArgumentOutOfRangeException(nameof(width), "sizes must be positive");

    public int Height { get; } = height;

    public Color32[] Pixels { get; } = new Color32[width * height];
}
