using Glix.Tests.Shared;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Glix.Client.Tests;

/// <summary>Runs the built client (glix.dll, copied next to the tests) as its own process.</summary>
internal static class ClientProcess
{
    public static string DemoProject => RepoPaths.DemoProject;

    public static string ClientDll => Path.Combine(AppContext.BaseDirectory, "glix.dll");

    public sealed record Result(int ExitCode, string StdOut, string StdErr, TimeSpan Elapsed)
    {
        public string[] OutLines => StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        public string[] ErrLines => StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>What to do while the client runs: once a line of its output contains <paramref name="WhenOutput"/>, send it <paramref name="Number"/>.</summary>
    public sealed record Signal(int Number, string WhenOutput);

    public const int SigInt = 2;
    public const int SigTerm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// Runs the client with <paramref name="args"/>, under <paramref name="wrapper"/> (such as xvfb-run) when
    /// given; <paramref name="environment"/> sets variables (a null value removes one).
    /// </summary>
    public static Result Run(IEnumerable<string> args, string[]? wrapper = null, int timeoutSeconds = 120,
        IReadOnlyDictionary<string, string?>? environment = null, Signal? signal = null)
    {
        var list = args.ToList();
        var result = RunOnce(list, wrapper, timeoutSeconds, environment, signal);
        // Two X servers started at once for the same display number (test projects run side by side): the
        // one that loses does not start. That is the machine's race, not the client's: run again. A window
        // that fails on a display that did start is the client's, and is not run again.
        for (int attempt = 0; attempt < 3 && wrapper?[0] == "xvfb-run" && LostDisplayRace(result); attempt++)
            result = RunOnce(list, wrapper, timeoutSeconds, environment, signal);
        return result;
    }

    private static bool LostDisplayRace(Result r) =>
        r.ExitCode != 0 && (r.StdOut + r.StdErr) is var text
        && text.Contains("xvfb-run: error", StringComparison.Ordinal);

    private static Result RunOnce(List<string> args, string[]? wrapper, int timeoutSeconds,
        IReadOnlyDictionary<string, string?>? environment, Signal? signal)
    {
        var command = new List<string>();
        // A process started with a signal ignored passes that on (a script's background job ignores SIGINT,
        // so the test run of such a job does too), and the client, as every program, leaves a signal it was
        // started with ignored as it is: the signal a run is sent is set back to its default for the client.
        if (signal is not null)
            command.AddRange(["env", "--default-signal=" + signal.Number.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        if (wrapper is not null)
            command.AddRange(XDisplays.Wrapper(wrapper));
        command.Add("dotnet");
        var psi = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var c in command.Skip(1))
            psi.ArgumentList.Add(c);
        psi.ArgumentList.Add(ClientDll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        ProcessRun.SetEnvironment(psi, environment);
        var watch = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        var stdout = new System.Text.StringBuilder();
        var outDone = new TaskCompletionSource();
        bool sent = false;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                outDone.TrySetResult();
                return;
            }
            lock (stdout)
                stdout.Append(e.Data).Append('\n');
            // env and the dotnet host run the client in their own process, so the process id is the client's.
            if (signal is not null && !sent && e.Data.Contains(signal.WhenOutput, StringComparison.Ordinal))
            {
                sent = true;
                if (Kill(p.Id, signal.Number) != 0)
                    throw new InvalidOperationException($"kill failed: errno {Marshal.GetLastPInvokeError()}");
            }
        };
        p.Start();
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"client did not finish in {timeoutSeconds}s: {string.Join(' ', args)}\n{stdout}");
        }
        outDone.Task.Wait(TimeSpan.FromSeconds(30));
        lock (stdout)
            return new Result(p.ExitCode, stdout.ToString(), stderr.Result, watch.Elapsed);
    }

    /// <summary>
    /// Runs <paramref name="program"/> with <paramref name="args"/> to its end; <paramref name="environment"/>
    /// sets variables (a null value removes one). The exit code and its output (standard output, then standard error); -1 and what was
    /// said when it had to be killed after <paramref name="timeout"/>.
    /// </summary>
    public static (int ExitCode, string Output) RunTool(string program, IEnumerable<string> args, TimeSpan timeout,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo(program);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        ProcessRun.SetEnvironment(psi, environment);
        var (code, stdout, stderr) = ProcessRun.ToEnd(psi, timeout);
        return code is int exit
            ? (exit, stdout + stderr)
            : (-1, $"{program} did not stop within {timeout.TotalSeconds:F0} s\n" + stdout + stderr);
    }

    public static string TempDir(string what)
    {
        var d = Path.Combine(Path.GetTempPath(), "glix-test", what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Copies the demo project to <paramref name="to"/>, so a test can change its scripts.</summary>
    public static string CopyDemo(string to)
    {
        foreach (var file in Directory.EnumerateFiles(DemoProject, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(DemoProject, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }
}
