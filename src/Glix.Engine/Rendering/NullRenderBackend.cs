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
        Rasterize(target, area, tex, corners, uv, tint, blend == QuadBlend.Premultiplied);
    }

    public void DrawTriangle(int texture, in Triangle corners, Color32 tint, PixelRect? clip)
    {
        var (target, tex, area) = StartDraw(texture, clip, nameof(DrawTriangle));
        RasterizeTriangle(target, area, tex, corners, tint);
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

    // Inverse mapping: each pixel centre in the quad's bounds is taken back to the quad's (s, t) in 0..1.
    private static void Rasterize(PixelSurface target, PixelRect area, PixelSurface? tex, in Quad q, Rect uv, Color32 tint, bool premultiplied)
    {
        Vector2 o = q.BottomLeft, e1 = q.BottomRight - o, e2 = q.TopLeft - o;
        float det = e1.X * e2.Y - e1.Y * e2.X;
        if (!float.IsFinite(det) || MathF.Abs(det) < 1e-6f || area.IsEmpty)
            return;
        float minX = Min4(q.BottomLeft.X, q.BottomRight.X, q.TopRight.X, q.TopLeft.X);
        float maxX = Max4(q.BottomLeft.X, q.BottomRight.X, q.TopRight.X, q.TopLeft.X);
        float minY = Min4(q.BottomLeft.Y, q.BottomRight.Y, q.TopRight.Y, q.TopLeft.Y);
        float maxY = Max4(q.BottomLeft.Y, q.BottomRight.Y, q.TopRight.Y, q.TopLeft.Y);
        var box = PixelRect.FromBounds(minX, minY, maxX, maxY).Intersect(area);
        if (box.IsEmpty)
            return;

        float inv = 1f / det;
        int tw = tex?.Width ?? 1, th = tex?.Height ?? 1;
        bool plainTint = tint == Color32.White;
        for (int y = box.Y; y < box.YMax; y++)
        {
            float dy = y + 0.5f - o.Y;
            int row = y * target.Width;
            for (int x = box.X; x < box.XMax; x++)
            {
                float dx = x + 0.5f - o.X;
                float s = (dx * e2.Y - dy * e2.X) * inv;
                float t = (e1.X * dy - e1.Y * dx) * inv;
                if (s < 0 || s >= 1 || t < 0 || t >= 1)
                    continue;
                Color32 texel = Color32.White;
                if (tex is not null)
                {
                    int tx = Wrap((int)MathF.Floor((uv.X + s * uv.Width) * tw), tw);
                    int ty = Wrap((int)MathF.Floor((uv.Y + t * uv.Height) * th), th);
                    texel = tex.Pixels[ty * tw + tx];
                }
                ref var dst = ref target.Pixels[row + x];
                if (plainTint && texel.A == 255)
                {
                    dst = texel;
                    continue;
                }
                if (premultiplied)
                    BlendPremultiplied(ref dst, texel, tint);
                else
                    Blend(ref dst, texel, tint);
            }
        }
    }

    // Pixel centres inside the triangle, by edge functions. A centre exactly on an edge belongs to the triangle
    // only for a bottom or left edge, so two triangles sharing an edge (the halves of a quad) cover each pixel once,
    // and a rectangle's halves cover what the quad rule covers (its left and bottom border, not its right and top).
    private static void RasterizeTriangle(PixelSurface target, PixelRect area, PixelSurface? tex, in Triangle tri, Color32 tint)
    {
        Vector2 a = tri.A, b = tri.B, c = tri.C;
        Vector2 uvA = tri.UvA, uvB = tri.UvB, uvC = tri.UvC;
        float twiceArea = Cross(b - a, c - a);
        if (!float.IsFinite(twiceArea) || MathF.Abs(twiceArea) < 1e-6f || area.IsEmpty)
            return;
        // Counter-clockwise (y up), so the inside is left of every edge.
        if (twiceArea < 0)
        {
            (b, c) = (c, b);
            (uvB, uvC) = (uvC, uvB);
            twiceArea = -twiceArea;
        }
        var box = PixelRect.FromBounds(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Y, MathF.Min(b.Y, c.Y)),
            MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y))).Intersect(area);
        if (box.IsEmpty)
            return;
        bool takeBC = IsBottomLeft(b, c), takeCA = IsBottomLeft(c, a), takeAB = IsBottomLeft(a, b);
        float inv = 1f / twiceArea;
        int tw = tex?.Width ?? 1, th = tex?.Height ?? 1;
        bool plainTint = tint == Color32.White;
        for (int y = box.Y; y < box.YMax; y++)
        {
            int row = y * target.Width;
            for (int x = box.X; x < box.XMax; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float wa = Cross(c - b, p - b), wb = Cross(a - c, p - c), wc = Cross(b - a, p - a);
                if (wa < 0 || wb < 0 || wc < 0 || (wa == 0 && !takeBC) || (wb == 0 && !takeCA) || (wc == 0 && !takeAB))
                    continue;
                Color32 texel = Color32.White;
                if (tex is not null)
                {
                    var uv = (uvA * wa + uvB * wb + uvC * wc) * inv;
                    int tx = Wrap((int)MathF.Floor(uv.X * tw), tw);
                    int ty = Wrap((int)MathF.Floor(uv.Y * th), th);
                    texel = tex.Pixels[ty * tw + tx];
                }
                ref var dst = ref target.Pixels[row + x];
                if (plainTint && texel.A == 255)
                {
                    dst = texel;
                    continue;
                }
                Blend(ref dst, texel, tint);
            }
        }
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    // For a counter-clockwise triangle with y up: a bottom edge is level and runs left to right, a left edge runs down.
    private static bool IsBottomLeft(Vector2 from, Vector2 to) => (from.Y == to.Y && to.X > from.X) || to.Y < from.Y;

    private static void Blend(ref Color32 dst, Color32 texel, Color32 tint)
    {
        float r = texel.R * tint.R / 255f, g = texel.G * tint.G / 255f, b = texel.B * tint.B / 255f;
        float a = texel.A * tint.A / 255f;
        float sa = a / 255f, da = 1f - sa;
        dst = new Color32(
            ToByte(r * sa + dst.R * da),
            ToByte(g * sa + dst.G * da),
            ToByte(b * sa + dst.B * da),
            ToByte(a * sa + dst.A * da));
    }

    private static void BlendPremultiplied(ref Color32 dst, Color32 texel, Color32 tint)
    {
        float r = texel.R * tint.R / 255f, g = texel.G * tint.G / 255f, b = texel.B * tint.B / 255f;
        float a = texel.A * tint.A / 255f;
        float da = 1f - a / 255f;
        dst = new Color32(ToByte(r + dst.R * da), ToByte(g + dst.G * da), ToByte(b + dst.B * da), ToByte(a + dst.A * da));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    private static int Wrap(int i, int n) => (uint)i < (uint)n ? i : ((i % n) + n) % n;

    private static float Min4(float a, float b, float c, float d) => MathF.Min(MathF.Min(a, b), MathF.Min(c, d));

    private static float Max4(float a, float b, float c, float d) => MathF.Max(MathF.Max(a, b), MathF.Max(c, d));
}

/// <summary>A pixel buffer of the software back-end, bottom row first.</summary>
internal sealed class PixelSurface(int width, int height)
{
    public int Width { get; } = width > 0 && height > 0 ? width : throw new ArgumentOutOfRangeException(nameof(width), "sizes must be positive");

    public int Height { get; } = height;

    public Color32[] Pixels { get; } = new Color32[width * height];
}
