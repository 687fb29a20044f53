using BenchmarkDotNet.Attributes;
using Glix.Engine;

namespace Glix.Benchmarks;

/// <summary>
/// One engine frame over 10,000 active behaviours, beside a plain loop that calls a virtual method on the
/// same objects. Goal: the frame costs at most 2x the plain loop (see the Ratio column).
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private const int Count = 10_000;
    private HeadlessHost _host = null!;
    // Typed as the base class so the plain loop makes a real virtual call, as the engine does; through the
    // sealed type the JIT would inline the body and measure no call at all.
    private Behaviour[] _tickers = null!;

    public sealed class Ticker : Behaviour
    {
        public long Ticks;

        protected internal override void OnUpdate() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _tickers = new Behaviour[Count];
        for (int i = 0; i < Count; i++)
            _tickers[i] = new SceneObject("t" + i).AddComponent<Ticker>();
        _host.Step(2); // past the starts
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        var t = _tickers;
        for (int i = 0; i < t.Length; i++)
            t[i].OnUpdate();
    }

    [Benchmark]
    public void EngineFrame() => _host.Step();
}
