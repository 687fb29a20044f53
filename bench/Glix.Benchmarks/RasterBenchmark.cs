using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Glix.Engine;

namespace Glix.Benchmarks;

/// <summary>
/// The headless back-end rasterizing sprites of 16 × 16 pixels, each drawn at its texture's size at a random
/// whole-pixel place of a 1280 × 720 target, beside a plain <c>Span&lt;uint&gt;.Fill</c> of as many pixels
/// (what writing that many pixels costs at least). Goals (the Ratio column): opaque sprites at most 3x the
/// fill, alpha-blended ones (a texture fading from opaque to clear) at most 6x.
/// </summary>
/// <remarks>
/// A measured run records the draws into the target and rasterizes them as a read of the target would,
/// without copying the target out. A second reference copies each sprite's texture rows to its place with
/// <c>Span.CopyTo</c>: the same scattered writes with no rasterizing, which is as near as a sprite draw can
/// come to the fill when the sprites are spread over a target larger than the caches. A third row records
/// the same draws and drops them unrasterized: the share of a measured run spent recording.
/// </remarks>
public class RasterBenchmark
{
    private const int TargetWidth = 1280;
    private const int TargetHeight = 720;
    private const int SpritePixels = 16;

    private NullRenderBackend _backend = null!;
    private int _target;
    private PixelSurface _targetSurface = null!;
    private int _texture;
    private Quad[] _quads = [];
    private uint[] _floor = [];
    private Color32[] _texels = [];

    [Params(1_000, 10_000)]
    public int Sprites { get; set; }

    [Params(false, true)]
    public bool Blended { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _backend = new NullRenderBackend(TargetWidth, TargetHeight);
        _target = _backend.CreateRenderTarget(TargetWidth, TargetHeight);
        _targetSurface = _backend.RasterizeTarget(_target);
        _texture = _backend.CreateTexture(SpritePixels, SpritePixels);
        var pixels = new Color32[SpritePixels * SpritePixels];
        for (int y = 0; y < SpritePixels; y++)
            for (int x = 0; x < SpritePixels; x++)
            {
                int i = y * SpritePixels + x;
                // Blended: alpha falls from 255 at the left edge to 0 at the right, every step in between.
                byte a = Blended ? (byte)(255 - x * 17) : (byte)255;
                pixels[i] = new Color32((byte)(i * 7), (byte)(i * 13), 200, a);
            }
        _backend.UpdateTexture(_texture, SpritePixels, SpritePixels, pixels);
        _texels = pixels;
        var random = new Random(7);
        _quads = new Quad[Sprites];
        for (int i = 0; i < Sprites; i++)
            _quads[i] = Quad.FromRect(random.Next(0, TargetWidth - SpritePixels), random.Next(0, TargetHeight - SpritePixels), SpritePixels, SpritePixels);
        _floor = new uint[Sprites * SpritePixels * SpritePixels];
    }

    [GlobalCleanup]
    public void Cleanup() => _backend.Dispose();

    [Benchmark(Baseline = true)]
    public void SpanFill_of_as_many_pixels() => _floor.AsSpan().Fill(0xFF336699u);

    [Benchmark]
    public void Sprite_rows_copied_to_their_places()
    {
        var target = _backend.RasterizeTarget(_target).Pixels;
        var texels = _texels;
        foreach (ref readonly var q in _quads.AsSpan())
        {
            int x = (int)q.BottomLeft.X, y = (int)q.BottomLeft.Y;
            for (int row = 0; row < SpritePixels; row++)
                texels.AsSpan(row * SpritePixels, SpritePixels).CopyTo(target.AsSpan((y + row) * TargetWidth + x, SpritePixels));
        }
    }

    [Benchmark]
    public void Sprites_recorded_not_rasterized()
    {
        RecordSprites();
        _targetSurface.Draws?.Discard(_backend);
    }

    [Benchmark]
    public void Rasterize_sprites()
    {
        RecordSprites();
        _backend.RasterizeTarget(_target);
    }

    private void RecordSprites()
    {
        var whole = new PixelRect(0, 0, TargetWidth, TargetHeight);
        _backend.BeginTarget(_target, whole, null);
        var uv = new Rect(0, 0, 1, 1);
        foreach (ref readonly var q in _quads.AsSpan())
            _backend.DrawQuad(_texture, q, uv, Color32.White, null);
        _backend.EndTarget();
    }
}
