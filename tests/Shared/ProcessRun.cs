using System.Diagnostics;

namespace Glix.Tests.Shared;

/// <summary>Runs a process to its end, reading what it prints.</summary>
public static class ProcessRun
{
    /// <summary>
    /// Starts <paramref name="psi"/> (its output redirected here) and waits for it; a process still running
    /// after <paramref name="timeout"/> is killed with its children, and has no exit code.
    /// </summary>
    public static (int? ExitCode, string StdOut, string StdErr) ToEnd(ProcessStartInfo psi, TimeSpan timeout)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (null, stdout.Result, stderr.Result);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Sets the variables of <paramref name="environment"/> for <paramref name="psi"/>; a null value removes one.</summary>
    public static void SetEnvironment(ProcessStartInfo psi, IReadOnlyDictionary<string, string?>? environment)
    {
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                psi.Environment.Remove(name);
            else
                psi.Environment[name] = value;
        }
    }
}
