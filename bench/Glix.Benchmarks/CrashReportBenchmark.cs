using BenchmarkDotNet.Attributes;
using Glix.Engine;
using Kestrune.SDKLibrary;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.Plugin;
using Kestrune.SDKLibrary.SDK;

namespace Glix.Benchmarks;

/// <summary>A crash reporter that hands every report to the Firebase plugin, as the game's reporter does.</summary>
internal sealed class PluginCrashReporter : ICrashReporter
{
    private FirebasePluginHandle? _handle;

    public SDKType Type => SDKType.Firebase;

    public void Init() => _handle = new FirebasePluginHandle();

    public void DeInit() => _handle?.DeInit();

    public void ReportException(string exceptionString) => _handle?.FirebaseCrash(exceptionString);
}

/// <summary>
/// Error lines per second through <c>Debugger.LogError</c>, delivered once a frame: with the SDK manager
/// inited, each line is also reported through the Firebase handle to the desktop host's plugin dispatcher
/// (two more log lines per report); without, the line only goes to the log. Goal: at most 3x the time.
/// </summary>
[MemoryDiagnoser]
public class CrashReportBenchmark
{
    private const int Lines = 1000;
    private string _dir = null!;
    private HeadlessHost _host = null!;
    private Glix.Host.DesktopHost _desktop = null!;
    private SDKManager? _manager;
    private TextWriter _previousLog = null!;

    [Params(false, true)]
    public bool Reporting { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "glix-bench", "crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _previousLog = EngineLog.Output;
        EngineLog.Output = TextWriter.Null;
        _desktop = Glix.Host.DesktopHost.Install();
        _host = new HeadlessHost(HeadlessHost.TempOptions(_dir) with { LoadFirstScene = false });
        SDKLoader.Reset();
        SDKLoader.Register(new PluginCrashReporter());
        if (Reporting)
        {
            _manager = new SDKManager();
            _manager.Init();
        }
    }

    [Benchmark]
    public int ErrorLines()
    {
        for (int i = 0; i < Lines; i++)
            Debugger.LogError("bench failure {0}", i);
        _host.Step();
        return Lines;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _manager?.DeInit();
        SDKLoader.Reset();
        _host.Dispose();
        _desktop.Dispose();
        EngineLog.Output = _previousLog;
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
