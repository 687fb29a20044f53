using System.Numerics;
using BenchmarkDotNet.Attributes;
using Glix.Engine;

namespace Glix.Benchmarks;

/// <summary>
/// A steady headless frame of sprites (16 × 16 screen pixels each, opaque, spread over a 1280 × 720 screen),
/// beside drawing the very quads that frame draws with a plain loop into a back-end that draws nothing (the
/// calls alone). Goal: the render pass into that back-end, the engine's own work per sprite (reading the
/// renderers in order, transforms, quads), costs at most 20 ns a sprite, at most 20x the plain loop (see
/// the Ratio column), and nothing is allocated (the Allocated column); the two sprite counts show that the
/// cost grows linearly.
/// </summary>
/// <remarks>
/// The other rows: the whole frame and the render pass into the headless back-end, which records the quads
/// and rasterizes nothing as long as nobody reads the screen; the same with the screen read back (what a
/// screenshot costs: every quad rasterized and the screen copied); the plain loop into the headless
/// back-end; and the drawing order as a steady frame finds it (the sort keys are read again only when one may have changed).
/// </remarks>
[MemoryDiagnoser]
public class SpriteFrameBenchmark
{
    private const int ScreenWidth = 1280;
    private const int ScreenHeight = 720;
    private const int SpritePixels = 16;

    private HeadlessHost _host = null!;
    private NullRenderBackend _backend = null!;
    private readonly DiscardingBackend _discard = new(ScreenWidth, ScreenHeight);
    private DrawnQuad[] _quads = [];
    private PixelRect _viewport;
    private Color32 _clear;

    [Params(1_000, 10_000)]
    public int Sprites { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(HeadlessHost.TempOptions() with { ScreenWidth = ScreenWidth, ScreenHeight = ScreenHeight });
        _backend = _host.Renderer;
        // One world unit is one screen pixel, world (0, 0) at the bottom-left corner.
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = ScreenHeight / 2f;
        camera.Transform.Position = new Vector3(ScreenWidth / 2f, ScreenHeight / 2f, -10);
        camera.BackgroundColor = new Color(0.1f, 0.2f, 0.3f, 1);

        var texture = new Texture2D(SpritePixels, SpritePixels);
        var pixels = new Color32[SpritePixels * SpritePixels];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32((byte)(i * 7), (byte)(i * 13), 200, 255);
        texture.SetPixels(pixels);
        texture.Apply();

        var random = new Random(7);
        for (int i = 0; i < Sprites; i++)
        {
            var sprite = new SceneObject("sprite" + i).AddComponent<SpriteRenderer>();
            sprite.Texture = texture;
            sprite.PixelsPerUnit = 1;
            sprite.Transform.Position = new Vector3(
                random.Next(SpritePixels, ScreenWidth - SpritePixels), random.Next(SpritePixels, ScreenHeight - SpritePixels), 0);
        }
        _host.Step(3);

        var recorder = new RecordingBackend(_backend);
        RenderPass.Render(recorder);
        _quads = [.. recorder.Quads];
        (_viewport, _clear) = (recorder.Viewport, recorder.Clear);
        if (_quads.Length != Sprites)
            throw new InvalidOperationException($"the frame drew {_quads.Length} quads for {Sprites} sprites");
        // Textures for the empty back-end are made in setup, not in the first measured pass.
        RenderPass.Render(_discard);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void PlainQuadLoop() => DrawQuads(_backend);

    [Benchmark]
    public void EngineFrame() => _host.Step();

    [Benchmark]
    public void RenderPassOnly() => RenderPass.Render(_backend);

    [Benchmark]
    public int RenderPass_and_the_screen_read_back()
    {
        RenderPass.Render(_backend);
        return _backend.ReadScreenPixels().Pixels.Length;
    }

    [Benchmark]
    public void RenderPass_into_a_backend_that_draws_nothing() => RenderPass.Render(_discard);

    [Benchmark(Baseline = true)]
    public void PlainQuadLoop_into_a_backend_that_draws_nothing() => DrawQuads(_discard);

    [Benchmark]
    public int DrawingOrder() => RenderRegistry.Current.SortedRenderers().Length;

    private void DrawQuads(IRenderBackend backend)
    {
        backend.BeginFrame();
        backend.BeginTarget(0, _viewport, _clear);
        foreach (ref readonly var q in _quads.AsSpan())
            backend.DrawQuad(q.Texture, q.Corners, q.Uv, q.Tint, q.Clip);
        backend.EndTarget();
        backend.EndFrame();
    }

    private readonly record struct DrawnQuad(int Texture, Quad Corners, Rect Uv, Color32 Tint, PixelRect? Clip);

    /// <summary>Passes every call on to the real back-end and keeps the quads of the screen's target.</summary>
    private sealed class RecordingBackend(NullRenderBackend inner) : IRenderBackend
    {
        public List<DrawnQuad> Quads { get; } = [];

        public PixelRect Viewport { get; private set; }

        public Color32 Clear { get; private set; }

        public int ScreenWidth => inner.ScreenWidth;

        public int ScreenHeight => inner.ScreenHeight;

        public bool CloseRequested => false;

        public int CreateTexture(int width, int height) => inner.CreateTexture(width, height);

        public void UpdateTexture(int texture, int width, int height, ReadOnlySpan<Color32> pixels) =>
            inner.UpdateTexture(texture, width, height, pixels);

        public void ReleaseTexture(int texture) => inner.ReleaseTexture(texture);

        public int CreateRenderTarget(int width, int height) => inner.CreateRenderTarget(width, height);

        public void ReleaseRenderTarget(int target) => inner.ReleaseRenderTarget(target);

        public Color32[] ReadTargetPixels(int target) => inner.ReadTargetPixels(target);

        public void BeginFrame() => inner.BeginFrame();

        public void BeginTarget(int target, PixelRect viewport, Color32? clear)
        {
            (Viewport, Clear) = (viewport, clear ?? default);
            inner.BeginTarget(target, viewport, clear);
        }

        public void DrawQuad(int texture, in Quad corners, Rect uv, Color32 tint, PixelRect? clip, QuadBlend blend = QuadBlend.Alpha)
        {
            Quads.Add(new DrawnQuad(texture, corners, uv, tint, clip));
            inner.DrawQuad(texture, corners, uv, tint, clip, blend);
        }

        public void DrawTriangle(int texture, in Triangle corners, Color32 tint, PixelRect? clip) =>
            inner.DrawTriangle(texture, corners, tint, clip);

        public void EndTarget() => inner.EndTarget();

        public void EndFrame() => inner.EndFrame();

        public (int Width, int Height, Color32[] Pixels) ReadScreenPixels() => inner.ReadScreenPixels();

        public void Dispose()
        {
        }
    }

    /// <summary>A back-end that takes every call and draws nothing: what is left is the caller's own work.</summary>
    private sealed class DiscardingBackend(int width, int height) : IRenderBackend
    {
        private int _nextHandle;

        public long Quads { get; private set; }

        public int ScreenWidth => width;

        public int ScreenHeight => height;

        public bool CloseRequested => false;

        public int CreateTexture(int w, int h) => ++_nextHandle;

        public void UpdateTexture(int texture, int w, int h, ReadOnlySpan<Color32> pixels)
        {
        }

        public void ReleaseTexture(int texture)
        {
        }

        public int CreateRenderTarget(int w, int h) => ++_nextHandle;

        public void ReleaseRenderTarget(int target)
        {
        }

        public Color32[] ReadTargetPixels(int target) => [];

        public void BeginFrame()
        {
        }

        public void BeginTarget(int target, PixelRect viewport, Color32? clear)
        {
        }

        public void DrawQuad(int texture, in Quad corners, Rect uv, Color32 tint, PixelRect? clip, QuadBlend blend = QuadBlend.Alpha) => Quads++;

        public void DrawTriangle(int texture, in Triangle corners, Color32 tint, PixelRect? clip) => Quads++;

        public void EndTarget()
        {
        }

        public void EndFrame()
        {
        }

        public (int Width, int Height, Color32[] Pixels) ReadScreenPixels() => (width, height, []);

        public void Dispose()
        {
        }
    }
}
