namespace Glix.Client.Tests;

/// <summary>
/// The key R restarts the demo through the repair scene; the game-server connection of the run before is
/// closed each time, so the development server holds one connection however often the game restarts.
/// </summary>
public sealed class DemoRestartTests : IDisposable
{
    private readonly string _dir = ClientProcess.TempDir("demo-restart");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Two_restarts_leave_one_connection_at_the_game_server()
    {
        var published = Path.Combine(_dir, "published");
        DemoRepairTests.Publish(published);
        using var server = new DevServerProcess("--port", "0", "--http-port", "0", "--repair-dir", published, "--repair-key", DemoRepairTests.RepairKey);
        // R twice, each time held until the game has taken it (a key pressed and let go inside one slow frame
        // is never seen) and then until the game is connected again; then the connections established to
        // the server's port, as the machine's socket table lists them.
        string steps = """
            for round in 2 3; do
              xdotool keydown --window "$wid" r; wait_for "settings: repair" $((round - 1)); xdotool keyup --window "$wid" r
              wait_for "net: connected" $round
            done
            sleep 1
            port=$(printf '%04X' "$GLIX_DEVSERVER_PORT")
            echo "probe: established $(awk -v p=":$port" '$4 == "01" && substr($2, length($2) - 4) == p' /proc/net/tcp /proc/net/tcp6 | wc -l)" >> "$out"
            kill -TERM $pid
            """;
        string[] args = ["--project", ClientProcess.DemoProject, "--editor", "--size", "375x667",
            "--data", Path.Combine(_dir, "data"), "--cache", Path.Combine(_dir, "cache")];

        var r = WindowDriver.Run(_dir, "restart", args, "net: connected", steps, new Dictionary<string, string?>
        {
            ["GLIX_DEVSERVER"] = "127.0.0.1:" + server.SocketPort,
            ["GLIX_DEVSERVER_PORT"] = server.SocketPort.ToString(),
            ["GLIX_DEVSERVER_HTTP"] = server.HttpBase,
        });

        Assert.True(r.ExitCode == 143, r.StdOut + r.StdErr);
        Assert.Equal(3, r.OutLines.Count(l => l.Contains("net: connected", StringComparison.Ordinal)));
        Assert.Equal("probe: established 1", r.OutLines.Single(l => l.StartsWith("probe:", StringComparison.Ordinal)));
    }
}
