using System.Numerics;
using BenchmarkDotNet.Attributes;
using Glix.Engine;

namespace Glix.Benchmarks;

/// <summary>
/// A headless frame of a phone-sized screen (375 × 812) whose camera runs an image effect, beside the same
/// frame without it: what a post-process costs, as the pass programs work pixel by pixel in managed code.
/// Rows: the plain frame (baseline); the frame through a copy with no material; through the old film; and
/// the three-pass blur of a 1024 × 512 target at a quarter of its size, as the render-once blur runs it.
/// Each should allocate nothing once warm (the Allocated column).
/// </summary>
[MemoryDiagnoser]
public class ImageEffectBenchmark
{
    private HeadlessHost _host = null!;
    private Effect _effect = null!;
    private RenderTexture _big = null!;
    private RenderTexture _result = null!;
    private Material _blur = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(HeadlessHost.TempOptions() with { ScreenWidth = 375, ScreenHeight = 812 });
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = 406;
        camera.Transform.Position = new Vector3(187.5f, 406, -10);
        var texture = new Texture2D(16, 16);
        for (int i = 0; i < 256; i++)
            texture.SetPixel(i % 16, i / 16, new Color32((byte)(i * 7), (byte)(i * 3), 120, 255));
        texture.Apply();
        for (int i = 0; i < 200; i++)
        {
            var s = new SceneObject("s" + i).AddComponent<SpriteRenderer>();
            s.Texture = texture;
            s.PixelsPerUnit = 0.25f;
            s.Transform.Position = new Vector3(i * 37 % 375, i * 53 % 812, 0);
        }
        _effect = camera.SceneObject.AddComponent<Effect>();
        _effect.Enabled = false;
        _big = new RenderTexture(1024, 512);
        _result = new RenderTexture(256, 128);
        _blur = new Material(Shader.Find(PassPrograms.Blur3)!);
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainFrame()
    {
        _effect.Enabled = false;
        _host.Step();
    }

    [Benchmark]
    public void FrameThroughACopy()
    {
        _effect.Material = null;
        _effect.Enabled = true;
        _host.Step();
    }

    [Benchmark]
    public void FrameThroughTheOldFilm()
    {
        _effect.Material = _effect.Film;
        _effect.Enabled = true;
        _host.Step();
    }

    [Benchmark]
    public void ThreePassBlurAtAQuarter()
    {
        var rt = RenderTexture.GetTemporary(256, 128);
        Graphics.Blit(_big, rt, _blur, 0);
        for (int i = 0; i < 2; i++)
        {
            _blur.SetVector("_Parameter", new Vector4(2.5f + i, -2.5f - i, 0, 0));
            var v = RenderTexture.GetTemporary(256, 128);
            Graphics.Blit(rt, v, _blur, 1);
            RenderTexture.ReleaseTemporary(rt);
            var h = RenderTexture.GetTemporary(256, 128);
            Graphics.Blit(v, h, _blur, 2);
            RenderTexture.ReleaseTemporary(v);
            rt = h;
        }
        Graphics.Blit(rt, _result);
        RenderTexture.ReleaseTemporary(rt);
    }

    private sealed class Effect : Behaviour
    {
        public readonly Material Film = new(Shader.Find(PassPrograms.OldFilm)!);
        public Material? Material;

        public Effect()
        {
            Film.SetFloat("_EffectAmount", 1);
            Film.SetFloat("_VignetteAmount", 1);
            Film.SetColor("_SepiaColor", new Color(1, 0.8f, 0.6f, 1));
        }

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination) =>
            Graphics.Blit(source, destination, Material);
    }
}
