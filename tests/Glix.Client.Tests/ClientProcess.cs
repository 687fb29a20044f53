using Glix.Tests.Shared;
using System.Diagnostics;

namespace Glix.Client.Tests;

/// <summary>Runs the built client (glix.dll, copied next to the tests) as its own process.</summary>
internal static class ClientProcess
{
    public static string DemoProject => RepoPaths.DemoProject;

    public static string ClientDll => Path.Combine(AppContext.BaseDirectory, "glix.dll");


    public sealed record Result(int ExitCode, string StdOut, string StdErr, TimeSpan Elapsed);

    /// <summary>Runs the client with <paramref name="args"/>, under <paramref name="wrapper"/> (such as xvfb-run) when given.</summary>
    public static Result Run(IEnumerable<string> args, string[]? wrapper = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo(wrapper?[0] ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var w in wrapper?.Skip(1) ?? [])
            psi.ArgumentList.Add(w);
        if (wrapper is not null)
            psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(ClientDll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"client did not finish in {timeoutSeconds}s: {string.Join(' ', args)}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result, watch.Elapsed);
    }

    public static string TempDir(string what)
    {
        var d = Path.Combine(Path.GetTempPath(), "glix-test", what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
