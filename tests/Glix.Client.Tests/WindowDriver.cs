namespace Glix.Client.Tests;

/// <summary>
/// Runs the client in a real window under Xvfb and drives it with xdotool: the client starts in the
/// background, and once a line of its output contains the ready text, the steps (shell commands, with the
/// window's id in <c>$wid</c>, the client's process in <c>$pid</c>, its output file in <c>$out</c> and
/// <c>wait_for TEXT [N]</c> to wait for the N-th line holding TEXT) run against it; the run ends with
/// the client's own exit code.
/// </summary>
internal static class WindowDriver
{
    private const string Script = """
        out=$1; ready=$2; steps=$3; shift 3
        # Appending, so that lines the steps add to the file are kept.
        : > "$out"; "$@" >> "$out" 2>&1 &
        pid=$!
        # Waits until the output holds the text at least N times (default once), for 90 s at most and no
        # longer than the client runs: a client that ended without the line fails its test at once.
        wait_for() { local n=0; until [ "$(grep -c -- "$1" "$out")" -ge "${2:-1}" ] || [ $n -ge 900 ] || ! kill -0 $pid 2>/dev/null; do sleep 0.1; n=$((n+1)); done; }
        wait_for "$ready"
        sleep 0.5
        wid=$(xdotool search --name "^Glix" | head -1)
        eval "$steps"
        wait $pid
        """;

    /// <summary>The run's result, with the client's whole output as its standard output.</summary>
    public static ClientProcess.Result Run(string dir, string name, IEnumerable<string> args, string ready, string steps,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is missing: scripts/setup.sh installs it");
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is missing: scripts/setup.sh installs it");
        var script = Path.Combine(dir, "drive.sh");
        File.WriteAllText(script, Script);
        var output = Path.Combine(dir, name + ".txt");
        var r = ClientProcess.Run(args, wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1024x768x24", "bash", script, output, ready, steps],
            environment: environment);
        var text = File.Exists(output) ? File.ReadAllText(output) : string.Empty;
        return r with { StdOut = text };
    }
}
