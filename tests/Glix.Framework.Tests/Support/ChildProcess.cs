using System.Diagnostics;
using Com.Tarsk.Framework;
using Glix.Engine;
using Glix.Framework.Tests.NativeBridge;
using Glix.Tests.Shared;

namespace Glix.Framework.Tests.Support;

/// <summary>Runs this test assembly as a child process under one of the commands of its entry point.</summary>
public static class ChildProcess
{
    /// <summary>The child's exit code and everything it printed; -1 and "timed out" when it had to be killed.</summary>
    public static (int ExitCode, string Output) Run(string command, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Glix.Framework.Tests.dll"));
        psi.ArgumentList.Add(command);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        var (code, stdout, stderr) = ProcessRun.ToEnd(psi, timeout);
        return code is int exit ? (exit, stdout + stderr) : (-1, "timed out\n" + stdout + stderr);
    }
}

/// <summary>
/// The client inside a child process: a headless player over the package folder ROOT/pkg with its data in
/// ROOT/data and its cache in ROOT/cache, a Java side that answers the application's version, and the
/// engine log on standard output.
/// </summary>
public sealed class ChildClient : IDisposable
{
    private readonly FakeJavaSide _java = new();

    public ChildClient(string root, RuntimePlatform platform, string appVersion, int appBuild)
    {
        Output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        EngineLog.Output = Output;
        JavaBridge.Current = _java;
        _java.AnswerActivity("getAppVersion", _ => appVersion);
        _java.AnswerActivity("getAppBuild", _ => appBuild);
        Host = new HeadlessHost(new EngineOptions
        {
            ContentPath = Path.Combine(root, "pkg"),
            PersistentDataPath = Path.Combine(root, "data"),
            TemporaryCachePath = Path.Combine(root, "cache"),
            Platform = platform,
            LoadFirstScene = false,
        });
    }

    public TextWriter Output { get; }

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        _java.Dispose();
    }
}
