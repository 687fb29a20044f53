using System.Collections.Frozen;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Glix.Engine.Raylib;

/// <summary>
/// The window back-end: one desktop window, drawn with OpenGL through the raylib library; also the window's
/// keyboard and pointer. It draws what <see cref="NullRenderBackend"/> draws: nearest texels, tint, source-alpha
/// (or premultiplied) blending, pixel-centre coverage.
/// </summary>
/// <remarks>
/// The engine's pixels count rows from the bottom and the library's from the top; this class converts, and
/// nothing else does. Textures are uploaded bottom row first, which is also the order OpenGL keeps rows in,
/// so texture coordinates and scissor rectangles pass unchanged and only vertex and pointer y are flipped.
/// Frame pacing belongs to the host: vsync is off and the library's own frame limit is 0. Every call must
/// come from the thread that created the window.
/// </remarks>
public sealed class RaylibRenderBackend : IRenderBackend, IInputBackend
{
    public string GraphicsDeviceName => "OpenGL window (raylib)";

    private static readonly FrozenDictionary<Key, KeyboardKey> s_keys = BuildKeyMap();
    private static readonly (Key Key, KeyboardKey Raylib)[] s_keyList = [.. s_keys.Select(p => (p.Key, p.Value))];
    private readonly Dictionary<int, RlTexture> _textures = [];
    private readonly Dictionary<int, RenderTexture2D> _targets = [];
    private int _nextHandle;
    private int _currentTarget = -1;
    private int _currentHeight;
    private PixelRect _viewport;
    private PixelRect _scissor;
    private QuadBlend _blend;
    private readonly InputSnapshot _inputA = new();
    private readonly InputSnapshot _inputB = new();
    private InputSnapshot _input = InputSnapshot.Empty;
    // The desktop's second touch, one array per kept snapshot so a refill never touches the one answered last.
    private readonly TouchPoint[] _secondA = new TouchPoint[1];
    private readonly TouchPoint[] _secondB = new TouchPoint[1];
    private Vector2 _pressPoint;
    // Button state changes seen but not yet answered: a click inside one frame is answered as a press at this
    // poll and its release at the next.
    private readonly PointerButtonReplay _owedEdges = new();
    private bool _disposed;

    /// <summary>
    /// Opens the window; it stays until <see cref="Dispose"/>. Without a display it throws an
    /// <see cref="InvalidOperationException"/> whose message is the one line to show, before the library is asked.
    /// </summary>
    public RaylibRenderBackend(int width, int height, string title)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // The library's window call crashes the process when there is no display, so look first, and hold
        // the look's connection until the window is open (a display whose last client leaves resets).
        using var display = NativeDevices.ConnectDisplay(out var problem);
        if (problem is not null)
            throw new InvalidOperationException($"cannot open a window: {problem}; {NativeDevices.NoWindowAdvice}");
        // The engine log is what a run prints; the library's start-up chatter would drown it.
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(0);
        RL.InitWindow(width, height, title ?? "Glix");
        if (!RL.IsWindowReady())
            throw new InvalidOperationException($"cannot open a window: the display did not give one; {NativeDevices.NoWindowAdvice}");
        RL.SetTargetFPS(0);
        // Escape belongs to the game (it closes dialogs), not to the window.
        RL.SetExitKey(KeyboardKey.Null);
        // Mirrored sprites turn their quads round; the software back-end draws both faces, so this one does too.
        Rlgl.DisableBackfaceCulling();
        WindowPointerEvents.Hook();
        if (!WindowPointerEvents.Hooked)
            EngineLog.Warning($"window: clicks shorter than a frame are not seen ({WindowPointerEvents.Problem})");
    }

    public int ScreenWidth => RL.GetScreenWidth();

    public int ScreenHeight => RL.GetScreenHeight();

    public bool CloseRequested => RL.WindowShouldClose();

    public unsafe int CreateTexture(int width, int height)
    {
        var blank = new Color32[width * height];
        uint id;
        fixed (Color32* p = blank)
            id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
            throw new InvalidOperationException($"the window could not make a {width}×{height} texture");
        int handle = ++_nextHandle;
        _textures[handle] = new RlTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return handle;
    }

    public unsafe void UpdateTexture(int texture, int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (!_textures.TryGetValue(texture, out var t))
            throw new ArgumentException($"no texture {texture}", nameof(texture));
        if (pixels.Length < width * height)
            throw new ArgumentException("fewer pixels than width × height", nameof(pixels));
        fixed (Color32* p = pixels)
        {
            if (t.Width == width && t.Height == height)
            {
                Rlgl.UpdateTexture(t.Id, 0, 0, width, height, PixelFormat.UncompressedR8G8B8A8, p);
                return;
            }
            Rlgl.UnloadTexture(t.Id);
            uint id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            _textures[texture] = t with { Id = id, Width = width, Height = height };
        }
    }

    public void ReleaseTexture(int texture)
    {
        if (_textures.Remove(texture, out var t))
            Rlgl.UnloadTexture(t.Id);
    }

    public int CreateRenderTarget(int width, int height)
    {
        var rt = RL.LoadRenderTexture(width, height);
        if (rt.Id == 0)
            throw new InvalidOperationException($"the window could not make a {width}×{height} render target");
        int handle = ++_nextHandle;
        _targets[handle] = rt;
        // A new target starts transparent black, like the software one.
        RL.BeginTextureMode(rt);
        RL.ClearBackground(new RlColor(0, 0, 0, 0));
        RL.EndTextureMode();
        return handle;
    }

    public void ReleaseRenderTarget(int target)
    {
        if (_targets.Remove(target, out var rt))
            RL.UnloadRenderTexture(rt);
    }

    public unsafe Color32[] ReadTargetPixels(int target)
    {
        if (!_targets.TryGetValue(target, out var rt))
            throw new ArgumentException($"no render target {target}", nameof(target));
        Rlgl.DrawRenderBatchActive();
        // A texture read returns OpenGL's row order: bottom row first, as the engine wants.
        var image = RL.LoadImageFromTexture(rt.Texture);
        try
        {
            return CopyColors(image, flip: false);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void BeginFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(RlColor.Black);
    }

    public void BeginTarget(int target, PixelRect viewport, Color32? clear)
    {
        int width, height;
        if (target == 0)
        {
            (width, height) = (RL.GetScreenWidth(), RL.GetScreenHeight());
        }
        else
        {
            if (!_targets.TryGetValue(target, out var rt))
                throw new ArgumentException($"no render target {target}", nameof(target));
            RL.BeginTextureMode(rt);
            (width, height) = (rt.Texture.Width, rt.Texture.Height);
        }
        _currentTarget = target;
        _currentHeight = height;
        _viewport = viewport.Intersect(new PixelRect(0, 0, width, height));
        if (clear is { } c && !_viewport.IsEmpty)
        {
            SetScissor(_viewport);
            RL.ClearBackground(new RlColor(c.R, c.G, c.B, c.A));
        }
        SetScissor(_viewport);
    }

    public void DrawQuad(int texture, in Quad corners, Rect uv, Color32 tint, PixelRect? clip, QuadBlend blend = QuadBlend.Alpha)
    {
        if (!Prepare("DrawQuad", texture, clip, blend, out uint id))
            return;

        float u0 = uv.X, v0 = uv.Y, u1 = uv.X + uv.Width, v1 = uv.Y + uv.Height;
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Vertex(corners.TopLeft, u0, v1);
        Vertex(corners.BottomLeft, u0, v0);
        Vertex(corners.BottomRight, u1, v0);
        Vertex(corners.TopRight, u1, v1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The texture id to draw with, the scissor box and the blend mode set for it; false when the clip leaves
    /// nothing to draw.
    /// </summary>
    private bool Prepare(string what, int texture, PixelRect? clip, QuadBlend blend, out uint id)
    {
        if (_currentTarget < 0)
            throw new InvalidOperationException(what + " outside BeginTarget/EndTarget");
        if (texture == 0)
            id = Rlgl.GetTextureIdDefault();
        else if (_textures.TryGetValue(texture, out var t))
            id = t.Id;
        else
            throw new ArgumentException($"no texture {texture}", nameof(texture));

        var area = clip is { } cr ? _viewport.Intersect(cr) : _viewport;
        if (area.IsEmpty)
            return false;
        // A new scissor box flushes the batch, so quads under one clip (most of them) share a draw call.
        if (area != _scissor)
            SetScissor(area);
        // A new blend mode flushes the batch too; premultiplied quads are few.
        if (blend != _blend)
            SetBlend(blend);
        return true;
    }

    public void DrawTriangle(int texture, in Triangle corners, Color32 tint, PixelRect? clip)
    {
        // Triangles blend as straight alpha, whatever the quad before them used.
        if (!Prepare("DrawTriangle", texture, clip, QuadBlend.Alpha, out uint id))
            return;

        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Vertex(corners.A, corners.UvA.X, corners.UvA.Y);
        Vertex(corners.B, corners.UvB.X, corners.UvB.Y);
        Vertex(corners.C, corners.UvC.X, corners.UvC.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void EndTarget()
    {
        Rlgl.DrawRenderBatchActive();
        if (_blend != QuadBlend.Alpha)
            SetBlend(QuadBlend.Alpha);
        Rlgl.DisableScissorTest();
        if (_currentTarget > 0)
            RL.EndTextureMode();
        _currentTarget = -1;
    }

    public void EndFrame() => RL.EndDrawing();

    public unsafe (int Width, int Height, Color32[] Pixels) ReadScreenPixels()
    {
        Rlgl.DrawRenderBatchActive();
        // The library hands the screen back top row first and opaque.
        var image = RL.LoadImageFromScreen();
        try
        {
            return (image.Width, image.Height, CopyColors(image, flip: true));
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// The keyboard and pointer now. While they are as they were at the last poll, the last snapshot is
    /// answered again; otherwise the other of two kept snapshots is refilled (see
    /// <see cref="InputSnapshot.Refill"/>), so polling allocates nothing but a new set of held keys when
    /// a key went down or up. The button answers every press and release the window delivered, one change per
    /// poll: a click whose press and release both came since the last poll is down now and up at the next.
    /// </summary>
    public InputSnapshot Poll()
    {
        var last = _input;
        bool keysChanged = false;
        foreach (var (key, rk) in s_keyList)
            if (RL.IsKeyDown(rk) != last.KeysHeld.Contains(key))
            {
                keysChanged = true;
                break;
            }
        var mouse = RL.GetMousePosition();
        var pointer = new Vector2(mouse.X, RL.GetScreenHeight() - mouse.Y);
        bool held = PointerHeld(last.PointerHeld, ref pointer);
        float wheel = WindowPointerEvents.Hooked ? WindowPointerEvents.TakeWheel() : RL.GetMouseWheelMove();
        if (held && !last.PointerHeld)
            _pressPoint = pointer;
        if (!keysChanged && pointer == last.PointerPosition && held == last.PointerHeld && wheel == 0 && last.ScrollSteps == 0)
            return last;
        var keys = last.KeysHeld;
        if (keysChanged)
        {
            var now = new HashSet<Key>();
            foreach (var (key, rk) in s_keyList)
                if (RL.IsKeyDown(rk))
                    now.Add(key);
            keys = now.ToFrozenSet();
        }
        var next = ReferenceEquals(last, _inputA) ? _inputB : _inputA;
        var slot = ReferenceEquals(next, _inputA) ? _secondA : _secondB;
        IReadOnlyList<TouchPoint> touches = [];
        if (DesktopTouch.SecondTouch(keys, held, pointer, _pressPoint, out var second))
        {
            slot[0] = new TouchPoint(DesktopTouch.SecondFingerId, second);
            touches = slot;
        }
        next.Refill(keys, pointer, held, wheel, touches);
        return _input = next;
    }

    // The button as this poll answers it: one owed change at a time, from the presses and releases delivered
    // since the last poll, each at the place it happened.
    private bool PointerHeld(bool answered, ref Vector2 pointer)
    {
        bool now = RL.IsMouseButtonDown(MouseButton.Left);
        if (WindowPointerEvents.Hooked)
            WindowPointerEvents.TakeButtonEdges(_owedEdges);
        return _owedEdges.Answer(answered, now, ref pointer);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var t in _textures.Values)
            Rlgl.UnloadTexture(t.Id);
        foreach (var rt in _targets.Values)
            RL.UnloadRenderTexture(rt);
        _textures.Clear();
        _targets.Clear();
        RL.CloseWindow();
    }

    private void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, _currentHeight - p.Y);
    }

    private void SetBlend(QuadBlend blend)
    {
        _blend = blend;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(blend == QuadBlend.Premultiplied ? BlendMode.AlphaPremultiply : BlendMode.Alpha);
    }

    // OpenGL's scissor box counts from the bottom-left of the bound framebuffer, as the engine does.
    private void SetScissor(PixelRect r)
    {
        _scissor = r;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(r.X, r.Y, Math.Max(0, r.Width), Math.Max(0, r.Height));
    }

    private static unsafe Color32[] CopyColors(Image image, bool flip)
    {
        int w = image.Width, h = image.Height;
        var result = new Color32[w * h];
        var colors = RL.LoadImageColors(image);
        try
        {
            for (int y = 0; y < h; y++)
            {
                int src = (flip ? h - 1 - y : y) * w;
                for (int x = 0; x < w; x++)
                {
                    var c = colors[src + x];
                    result[y * w + x] = new Color32(c.R, c.G, c.B, c.A);
                }
            }
        }
        finally
        {
            RL.UnloadImageColors(colors);
        }
        return result;
    }

    private static FrozenDictionary<Key, KeyboardKey> BuildKeyMap()
    {
        var map = new Dictionary<Key, KeyboardKey>();
        for (int i = 0; i < 26; i++)
            map[Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++)
            map[Key.Digit0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++)
            map[Key.F1 + i] = KeyboardKey.F1 + i;
        map[Key.Escape] = KeyboardKey.Escape;
        map[Key.Enter] = KeyboardKey.Enter;
        map[Key.Space] = KeyboardKey.Space;
        map[Key.Backspace] = KeyboardKey.Backspace;
        map[Key.Tab] = KeyboardKey.Tab;
        map[Key.UpArrow] = KeyboardKey.Up;
        map[Key.DownArrow] = KeyboardKey.Down;
        map[Key.LeftArrow] = KeyboardKey.Left;
        map[Key.RightArrow] = KeyboardKey.Right;
        map[Key.LeftShift] = KeyboardKey.LeftShift;
        map[Key.RightShift] = KeyboardKey.RightShift;
        map[Key.LeftControl] = KeyboardKey.LeftControl;
        map[Key.LeftAlt] = KeyboardKey.LeftAlt;
        return map.ToFrozenDictionary();
    }
}
