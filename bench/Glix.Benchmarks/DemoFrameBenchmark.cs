using BenchmarkDotNet.Attributes;
using Glix.Engine;
using Glix.Host;
using Glix.Tests.Shared;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Glix.Benchmarks;

/// <summary>
/// A steady headless frame of the demo's first screen (its layer at 750 × 1334, on a host wired as the client
/// wires a headless run), beside a frame of an empty engine. Rows: the frame as a headless run steps it,
/// with nobody reading the screen (the draws are recorded, never rasterized), and the frame followed by a
/// screenshot's read of the screen (every draw rasterized).
/// </summary>
[MemoryDiagnoser]
public class DemoFrameBenchmark
{
    private HeadlessHost _demo = null!;
    private HeadlessHost _empty = null!;
    private DesktopHost _desktop = null!;
    private string _folder = null!;

    // One engine host runs in a process at a time: each row gets the host it steps, in its own process.
    [GlobalSetup(Target = nameof(Empty_engine_frame))]
    public void SetupEmpty()
    {
        _empty = new HeadlessHost();
        _empty.Step(3);
    }

    [GlobalCleanup(Target = nameof(Empty_engine_frame))]
    public void CleanupEmpty() => _empty.Dispose();

    [GlobalSetup(Targets = [nameof(Demo_first_screen_frame), nameof(Demo_first_screen_frame_with_a_screenshot)])]
    public void SetupDemo()
    {
        _folder = Path.Combine(Path.GetTempPath(), "glix-demo-frame-" + Guid.NewGuid().ToString("N"));
        Reachability.Set(NetworkReachability.Wifi);
        // No account service answers here: the first screen asks for nothing until it is clicked.
        TarskConfig.TestServer = "http://127.0.0.1:9";
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Com.Tarsk.Framework.Manager.GameManager).TypeHandle);
        _desktop = DesktopHost.Install(new DesktopHostOptions());
        _demo = new HeadlessHost(new EngineOptions
        {
            ContentPath = RepoPaths.DemoProject,
            PersistentDataPath = Path.Combine(_folder, "data"),
            TemporaryCachePath = Path.Combine(_folder, "cache"),
            IsEditor = true,
            IsDevelopmentBuild = true,
            ScreenWidth = 750,
            ScreenHeight = 1334,
        }, new FixedStepClock(1.0 / 30));
        // Past the start and the layer's opening moves.
        _demo.Step(300);
        if (_demo.Renderer.DrawCalls == 0)
            throw new InvalidOperationException("the demo's first screen drew nothing");
    }

    [GlobalCleanup(Targets = [nameof(Demo_first_screen_frame), nameof(Demo_first_screen_frame_with_a_screenshot)])]
    public void CleanupDemo()
    {
        _demo.Shutdown();
        _demo.Dispose();
        _desktop.Dispose();
        Directory.Delete(_folder, true);
    }

    [Benchmark(Baseline = true)]
    public void Empty_engine_frame() => _empty.Step();

    [Benchmark]
    public void Demo_first_screen_frame() => _demo.Step();

    [Benchmark]
    public int Demo_first_screen_frame_with_a_screenshot()
    {
        _demo.Step();
        return _demo.Renderer.ReadScreenPixels().Pixels.Length;
    }
}
