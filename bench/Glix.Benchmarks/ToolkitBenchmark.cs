using System.Numerics;
using BenchmarkDotNet.Attributes;
using Glix.Engine;
using Glix.Toolkit;

namespace Glix.Benchmarks;

/// <summary>
/// A headless frame of 500 toolkit widgets (16 × 16 pixels, one texture) in 20 panels, 50 of them moving every
/// frame, beside the same 500 sprites as engine sprite renderers with the same 50 moving. Goal: the widget frame
/// costs at most 1.5x the sprite frame (the Ratio column) and both allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class WidgetFrameBenchmark
{
    private const int ScreenWidth = 1280;
    private const int ScreenHeight = 720;
    private const int Items = 500;
    private const int Panels = 20;
    private const int Moving = 50;

    private HeadlessHost _host = null!;
    private readonly List<Transform> _widgetMovers = [];
    private readonly List<Transform> _spriteMovers = [];
    private SceneObject _widgetRoot = null!;
    private SceneObject _spriteRoot = null!;
    private int _frame;

    // Each benchmark runs in its own process: each builds both scenes and keeps only its own active.
    [GlobalSetup(Target = nameof(SpriteFrame))]
    public void SetupSprites() => Setup(sprites: true);

    [GlobalSetup(Target = nameof(WidgetFrame))]
    public void SetupWidgets() => Setup(sprites: false);

    private void Setup(bool sprites)
    {
        _host = new HeadlessHost(HeadlessHost.TempOptions() with { ScreenWidth = ScreenWidth, ScreenHeight = ScreenHeight });
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = ScreenHeight / 2f;
        camera.Transform.Position = new Vector3(ScreenWidth / 2f, ScreenHeight / 2f, -10);

        var texture = new Texture2D(16, 16);
        var pixels = new Color32[256];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32((byte)(i * 7), (byte)(i * 13), 200, 255);
        texture.SetPixels(pixels);
        texture.Apply();

        var random = new Random(7);
        _widgetRoot = new SceneObject("widgets");
        _spriteRoot = new SceneObject("sprites");
        var panels = new WidgetPanel[Panels];
        for (int p = 0; p < Panels; p++)
        {
            var go = new SceneObject("panel" + p);
            go.Transform.SetParent(_widgetRoot.Transform, false);
            panels[p] = go.AddComponent<WidgetPanel>();
            panels[p].depth = p;
        }
        for (int i = 0; i < Items; i++)
        {
            var position = new Vector3(random.Next(16, ScreenWidth - 16), random.Next(16, ScreenHeight - 16), 0);
            var w = new SceneObject("w" + i);
            w.Transform.SetParent(panels[i % Panels].Transform, false);
            w.Transform.LocalPosition = position;
            var widget = w.AddComponent<TextureWidget>();
            widget.texture = texture;
            widget.SetDimensions(16, 16);
            var s = new SceneObject("s" + i);
            s.Transform.SetParent(_spriteRoot.Transform, false);
            s.Transform.LocalPosition = position;
            var sprite = s.AddComponent<SpriteRenderer>();
            sprite.Texture = texture;
            sprite.PixelsPerUnit = 1;
            sprite.RenderQueue = 3000 + i % Panels;
            if (i % (Items / Moving) == 0)
            {
                _widgetMovers.Add(w.Transform);
                _spriteMovers.Add(s.Transform);
            }
        }
        (sprites ? _widgetRoot : _spriteRoot).SetActive(false);
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void SpriteFrame()
    {
        Move(_spriteMovers);
        _host.Step();
    }

    [Benchmark]
    public void WidgetFrame()
    {
        Move(_widgetMovers);
        _host.Step();
    }

    private void Move(List<Transform> movers)
    {
        float dx = (_frame++ & 1) == 0 ? 1 : -1;
        foreach (var t in movers)
            t.LocalPosition += new Vector3(dx, 0, 0);
    }
}

/// <summary>
/// Full processing of a 2,000-character label wrapped at 400 pixels (wrap, print, the quads into its geometry,
/// carried into its panel's space) beside a plain loop over the engine's glyph atlas that makes the same glyph
/// quads (the same vertex, texture-coordinate and colour lists) from the already wrapped text. Goal: at most
/// 2x the plain loop. The wrap and print rows show where the label's time goes.
/// </summary>
[MemoryDiagnoser]
public class LabelProcessingBenchmark
{
    private const int FontSize = 18;

    private HeadlessHost _host = null!;
    private TextLabel _label = null!;
    private string _wrapped = string.Empty;
    private readonly WidgetGeometry _quads = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var words = new[] { "lorem", "ipsum", "dolor", "sit", "amet", "consectetur", "adipiscing", "elit", "sed", "do" };
        var text = new System.Text.StringBuilder();
        for (int i = 0; text.Length < 2000; i++)
            text.Append(words[i % words.Length]).Append(' ');
        var font = new SceneObject("font").AddComponent<LabelFont>();
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        var go = new SceneObject("label");
        go.Transform.SetParent(panel.Transform, false);
        _label = go.AddComponent<TextLabel>();
        _label.font = font;
        _label.fontSize = FontSize;
        _label.overflowMethod = LabelOverflow.ResizeHeight;
        // Left-aligned, as the plain loop lays its lines.
        _label.alignment = TextAlignment.Left;
        _label.width = 400;
        _label.text = text.ToString(0, 2000);
        _host.Step(2);
        _wrapped = _label.processedText;
        if (_label.geometry.verts.Count == 0)
            throw new InvalidOperationException("the label drew nothing");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainGlyphLoop()
    {
        var font = Font.Default;
        var atlas = font.Atlas(FontSize);
        float lineHeight = font.LineHeight(FontSize);
        float ascent = MathF.Round(font.Ascent(FontSize));
        _quads.Clear();
        float pen = 0, top = 0;
        foreach (char c in _wrapped)
        {
            if (c == '\n')
            {
                pen = 0;
                top -= lineHeight;
                continue;
            }
            var g = atlas.Get(c);
            if (g.Width > 0 && g.Height > 0)
            {
                float x = MathF.Round(pen) + g.OffsetX, y = top - ascent + g.OffsetTop - g.Height;
                var uv = atlas.UvOf(g);
                _quads.AddQuad(x, y, x + g.Width, y + g.Height, uv.XMin, uv.YMin, uv.XMax, uv.YMax, Color32.White);
            }
            pen += g.Advance;
        }
        return _quads.verts.Count;
    }

    [Benchmark]
    public int WrapOnly()
    {
        var layout = _label.layout;
        layout.regionHeight = 1_000_000;
        layout.WrapText(_label.text, out var wrapped);
        return wrapped.Length;
    }

    [Benchmark]
    public int PrintOnly()
    {
        _quads.Clear();
        _label.layout.Print(_wrapped, _quads, null);
        return _quads.verts.Count;
    }

    [Benchmark]
    public int FullLabelProcessing()
    {
        _label.ProcessText();
        _label.UpdateGeometry(Matrix4x4.Identity);
        return _label.geometry.verts.Count;
    }
}
