using System.Globalization;
using Glix.Tests.Shared;

namespace Glix.Client.Tests;

/// <summary>
/// Window runs on X servers started just for them, several at once: an X server whose last client leaves
/// resets and refuses connections meanwhile, so the client's look for a display must not be that last
/// client before the window library connects (the library crashes the process when it cannot).
/// </summary>
public sealed class WindowStartTests : IDisposable
{
    private readonly string _dir = ClientProcess.TempDir("window-start");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public async Task Window_runs_on_fresh_displays_each_open_their_window()
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is missing: scripts/setup.sh installs it");
        var runs = Enumerable.Range(0, 12).Select(i => Task.Run(() => ClientProcess.Run(
            ["--project", ClientProcess.DemoProject, "--editor", "--frames", "20", "--size", "300x534",
             "--data", Path.Combine(_dir, i.ToString(CultureInfo.InvariantCulture), "data"),
             "--cache", Path.Combine(_dir, i.ToString(CultureInfo.InvariantCulture), "cache")],
            wrapper: ["xvfb-run", "-a", "-s", "-screen 0 640x480x24"]))).ToArray();
        var all = await Task.WhenAll(runs);
        foreach (var r in all)
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdErr}\n{string.Join("\n", r.OutLines.TakeLast(5))}");
    }
}
