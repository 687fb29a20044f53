/*
 * Runs the demo for five headless frames in a child process and judges SDK start-up by its log
 * alone, with data and cache in a temporary folder.
 */
namespace Glix.Client.Tests;

/// <summary>Which platform SDKs an Android-reporting run registers and starts, as its log shows.</summary>
public sealed class BuiltInSdkTests : IDisposable
{
    private readonly string _dir = ClientProcess.TempDir("builtin-sdks");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_demo_starts_game_services_with_its_web_client_id_and_has_no_Game_Center()
    {
        var r = ClientProcess.Run(["--project", ClientProcess.DemoProject, "--headless", "--frames", "5",
            "--data", Path.Combine(_dir, "data"), "--cache", Path.Combine(_dir, "cache")]);

        // Checked first: a run that died early would also lack the lines that must be absent
        // below.
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        Assert.Contains("init sdk GamePlayer successful", r.StdOut);
        Assert.Contains("[java] GamePlayerDynamic.gamePlayerInit: recorded", r.StdOut);
        Assert.DoesNotContain("sdk GameCenter", r.StdOut);
        Assert.DoesNotContain("SetConfig Failure", r.StdOut);
    }
}
