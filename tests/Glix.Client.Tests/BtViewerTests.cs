/*
 * Tests the behaviour-tree viewer and replay from outside: a demo process serves the debugger, and
 * a second client process, or an engine host inside the test process, connects to it. The
 * DebuggedDemo constructor returns only after the demo has logged its port, so a test can use Port
 * at once. The demo's output arrives on reader threads in one locked list, which the tests poll
 * through WaitFor or Output. Each test works in its own temporary folder, deleted only after the
 * test method's `using` has ended the demo.
 */
using System.Diagnostics;
using Glix.Engine;
using StbImageSharp;

namespace Glix.Client.Tests;

/// <summary>The demo as a background process that serves the behaviour-tree debugger on a port of its own.</summary>
public sealed class DebuggedDemo : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled by the process's reader callbacks and read by the test thread, so each access locks
    /// the list itself.
    /// </summary>
    private readonly List<string> _lines = [];

    public DebuggedDemo(string dir)
    {
        // A copy of the demo, so its records go to a folder of this test's own.
        string project = ClientProcess.CopyDemo(Path.Combine(dir, "demo"));
        // Redirecting the streams and changing the environment both need UseShellExecute off.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The frame count is just an upper limit; Dispose normally ends the run long before.
        foreach (var a in new[] { ClientProcess.ClientDll, "--project", project, "--editor", "--headless", "--frames", "20000",
            "--data", Path.Combine(dir, "data"), "--cache", Path.Combine(dir, "cache") })
            psi.ArgumentList.Add(a);
        // Port 0: the debugger binds a free port itself and names it, so no other program can take it first.
        psi.Environment["GLIX_BTDEBUG_PORT"] = "0";
        _process = Process.Start(psi)!;
        // Attached before BeginOutputReadLine, so the first lines are not lost.
        _process.OutputDataReceived += (_, e) =>
        {
            // A null Data marks the end of the stream, not an empty line.
            if (e.Data is not null)
                lock (_lines)
                    _lines.Add(e.Data);
        };
        // Read and dropped: if nobody drained stderr, a full pipe would block the demo.
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        const string Serving = "bt: debugger on 127.0.0.1:";
        // Lines enter the list whole, so once the prefix is seen its port digits are there too.
        WaitFor(Serving);
        string rest = Output[(Output.IndexOf(Serving, StringComparison.Ordinal) + Serving.Length)..];
        Port = int.Parse(new string([.. rest.TakeWhile(char.IsAsciiDigit)]), System.Globalization.CultureInfo.InvariantCulture);
    }

    public int Port { get; }

    public string Output
    {
        get
        {
            // Joins under the lock, so the caller gets a snapshot that later lines don't change.
            lock (_lines)
                return string.Join("\n", _lines);
        }
    }

    /// <summary>
    /// Polls the whole output so far, so text logged before the call counts as well. A demo that
    /// ends early fails the test at once, with its output in the message, instead of using up the
    /// timeout.
    /// </summary>
    public void WaitFor(string text, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            Assert.False(_process.HasExited, $"the demo ended before '{text}':\n{Output}");
            Assert.True(DateTime.UtcNow < deadline, $"the demo did not log '{text}' in {seconds} s:\n{Output}");
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            // Kill doesn't wait for the end. The test's folder is deleted next, so the process
            // must first have stopped writing there.
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }
}

public sealed class BtViewerTests : IDisposable
{
    private readonly string _dir = ClientProcess.TempDir("bt-viewer");

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("--bt-viewer localhost:7788", "literal IP address")]
    [InlineData("--bt-viewer 127.0.0.1", "ADDRESS:PORT")]
    [InlineData("--bt-viewer 127.0.0.1:70000", "ADDRESS:PORT")]
    [InlineData("--bt-replay @main", "AGENT or AGENT@UPDATER")]
    [InlineData("--bt-replay guard", "--project is required")]
    public void Bad_viewer_arguments_are_one_line_and_exit_2(string args, string message)
    {
        var r = ClientProcess.Run(args.Split(' '));
        Assert.Equal(2, r.ExitCode);
        // Assert.Single also proves that stderr holds exactly one line, with no stack trace or
        // usage text after it.
        Assert.Contains(message, Assert.Single(r.ErrLines));
    }

    [Fact]
    public void The_headless_viewer_prints_the_frames_of_the_agent_it_watches()
    {
        using var demo = new DebuggedDemo(_dir);
        var r = ClientProcess.Run(["--bt-viewer", "127.0.0.1:" + demo.Port, "--headless", "--frames", "120"]);

        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        // (?m) lets ^ and $ match at each line, so one matching line anywhere in the output is
        // enough.
        Assert.Matches(@"(?m)^frame \d+ guard/Patrol$", r.StdOut);
        // The state and result words are left open, because they depend on the moment at which the
        // viewer connects.
        Assert.Matches(@"(?m)^3 MoveTo (none|running|finished) (none|running|success) \d+$", r.StdOut);
        Assert.Matches(@"(?m)^1 Sequence ", r.StdOut);
    }

    [Fact]
    public void A_replay_steps_through_the_records_of_a_run()
    {
        string project = ClientProcess.CopyDemo(Path.Combine(_dir, "demo"));
        // All three runs share the project copy and these folders, so the replay finds what the
        // game run recorded.
        string[] folders = ["--data", Path.Combine(_dir, "data"), "--cache", Path.Combine(_dir, "cache")];
        // 40 frames of 0.0333 s make about 1.3 s of game time, whatever the machine's speed.
        var game = ClientProcess.Run(["--project", project, "--editor", "--headless", "--frames", "40", "--fixed-step", "0.0333", .. folders],
            environment: new Dictionary<string, string?> { ["GLIX_BTDEBUG_PORT"] = "0" });
        Assert.True(game.ExitCode == 0, game.StdOut + game.StdErr);

        var r = ClientProcess.Run(["--bt-replay", "thief", "--project", project, "--headless", "--frames", "20", .. folders]);
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        var frames = r.OutLines.Where(l => l.StartsWith("frame ", StringComparison.Ordinal)).ToArray();
        // Only the start is compared: the replay has to begin at the first record and go on in
        // order.
        Assert.Equal(["frame 1 thief/Patrol", "frame 2 thief/Patrol", "frame 3 thief/Patrol"], frames[..3]);

        var none = ClientProcess.Run(["--bt-replay", "nobody", "--project", project, "--headless", "--frames", "3", .. folders]);
        // An unknown agent is a failed run (1), unlike malformed arguments, which exit with 2.
        Assert.Equal(1, none.ExitCode);
        Assert.Contains("no records of agent 'nobody'", none.StdOut + none.StdErr);
    }

    [Fact]
    public void The_window_viewer_shows_the_agents_and_rows_coloured_by_result()
    {
        // A missing tool fails the test rather than skipping it.
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is missing: scripts/setup.sh installs it");
        using var demo = new DebuggedDemo(_dir);
        var shot = Path.Combine(_dir, "viewer.png");
        // -a picks a free display number, so parallel runs don't clash; the virtual screen is
        // larger than the 900x700 window, which therefore fits whole.
        var r = ClientProcess.Run(["--bt-viewer", "127.0.0.1:" + demo.Port, "--frames", "150", "--size", "900x700", "--screenshot", shot],
            wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1024x768x24"]);

        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((900, 700), (img.Width, img.Height));
        // Counts matching pixels in a rectangle whose right and bottom bounds are exclusive. The
        // positions below are tied to the 900x700 size checked above, so a change of the viewer's
        // layout means changing them too.
        int Count(int x0, int x1, int y0, int y1, Func<byte, byte, byte, bool> match)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    // Four bytes per pixel, row by row: (16, 40) in a 900 wide image starts at (40
                    // * 900 + 16) * 4 = 144064.
                    int i = (y * img.Width + x) * 4;
                    if (match(img.Data[i], img.Data[i + 1], img.Data[i + 2]))
                        n++;
                }
            return n;
        }
        // The agent column: three rows, the selected one (guard, the first offered) blue.
        Assert.True(Count(16, 164, 40, 120, (r, g, b) => b > 120 && r < 90) > 1000, "no selected agent row");
        // The node rows: the sequence runs (amber) and at least one leaf is green or amber. Or the screenshot
        // caught the one frame of the demo's 41-frame cycle where the sequence has just succeeded: its row
        // (the first) green, the leaves' rows idle (slate).
        static bool Amber(byte r, byte g, byte b) => r > 180 && g > 120 && b < 60;
        int running = Count(180, 880, 40, 170, Amber);
        // Just the first row, 700 x 20 = 14000 pixels, so the 2000 asked for below leaves room for
        // text and other colours.
        int sequenceSucceeded = Count(180, 880, 42, 62, (r, g, b) => g > 130 && r < 90 && b < 110);
        // The rows below the sequence, 700 x 100 = 70000 pixels; each channel has a range of its
        // own, so amber and green don't count as idle.
        int leavesIdle = Count(180, 880, 68, 168, (r, g, b) => r is > 40 and < 72 && g is > 45 and < 77 && b is > 60 and < 95);
        Assert.True(running > 2000 || (sequenceSucceeded > 2000 && leavesIdle > 8000),
            $"no running row, nor the cycle's end ({running} amber pixels; {sequenceSucceeded} green in the sequence's row, {leavesIdle} idle in the leaves')");
        // Text covers few pixels, so a low count of light ones is enough.
        Assert.True(Count(16, 400, 650, 690, (r, g, b) => r > 150 && g > 150 && b > 150) > 50, "no status line");
    }

}

/// <summary>The viewer's side run in this process (its engine host is process-wide) against a demo process.</summary>
[Collection(InProcessDemo.Name)]
public sealed class BtViewerInProcessTests : IDisposable
{
    private readonly string _dir = ClientProcess.TempDir("bt-viewer");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_breakpoint_set_from_the_viewer_side_pauses_the_agent_in_the_demo()
    {
        // Disposed in reverse order: the host goes first, then the demo it was connected to.
        using var demo = new DebuggedDemo(_dir);
        using var host = new HeadlessHost(HeadlessHost.TempOptions(), new StopwatchClock());
        host.Step();
        host.Step();
        try
        {
            MainThread.Post(() => _ = BehaviorTreeDebugger.StartClient("127.0.0.1", demo.Port));
            // The breakpoint below names an agent, so all three must have arrived first.
            StepUntil(host, () => BehaviorDebuggerClientData.Agents.Count == 3, "the agent list");
            // 3 is the node's id, the same one the demo logs as "node 3 MoveTo".
            MainThread.Post(() => BehaviorDebuggerClientData.SetBreakpointNodes(null, "guard", "Patrol", [3]));
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // Looks in the demo's own log, which proves that the breakpoint crossed the connection
            // and took effect there.
            while (!demo.Output.Contains("bt: guard paused at breakpoint node 3 MoveTo", StringComparison.Ordinal))
            {
                Assert.True(DateTime.UtcNow < deadline, "the demo did not pause:\n" + demo.Output);
                // The viewer side moves only when this loop drives it, so each round posts a
                // client update and steps the host.
                MainThread.Post(BehaviorTreeDebugger.UpdateClient);
                host.Step();
            }
            // The breakpoint was set for guard alone, so thief must not have stopped by now.
            Assert.DoesNotContain("bt: thief paused", demo.Output);

            // An empty list takes the place of [3], which leaves no breakpoint to hold the agent.
            MainThread.Post(() => BehaviorDebuggerClientData.SetBreakpointNodes(null, "guard", "Patrol", []));
            deadline = DateTime.UtcNow.AddSeconds(30);
            while (!demo.Output.Contains("bt: guard resumed", StringComparison.Ordinal))
            {
                Assert.True(DateTime.UtcNow < deadline, "the demo did not resume:\n" + demo.Output);
                MainThread.Post(BehaviorTreeDebugger.UpdateClient);
                host.Step();
            }
        }
        finally
        {
            // The client's state is static and would outlive a failed assertion, so it is stopped
            // in any case, while the host still exists.
            BehaviorTreeDebugger.StopClient();
        }
    }

    /// <summary>
    /// Tests the condition before the first step, so one that already holds returns without
    /// stepping; otherwise it gives up after 30 seconds.
    /// </summary>
    private static void StepUntil(HeadlessHost host, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "not reached: " + what);
            MainThread.Post(BehaviorTreeDebugger.UpdateClient);
            host.Step();
        }
    }
}
