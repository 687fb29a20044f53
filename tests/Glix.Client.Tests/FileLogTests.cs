namespace Glix.Client.Tests;

/// <summary>The per-launch file log keeps the lines of the frame in which the process dies.</summary>
public sealed class FileLogTests : IDisposable
{
    private readonly SmallGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_line_logged_just_before_the_process_is_killed_is_in_the_file_log()
    {
        // In its second Update, Lua logs a line and has the shell send SIGKILL to the client at once:
        // no frame end, no shutdown, no flush after the fact.
        SmallGame.Write(_game.Project, "Lua/sys/Start.lua", """
            GameManager = {}
            function GameManager.Start() end
            function GameManager.OnInitOK() ioo.gameManager.isLaunchSuccess = true end
            function g_StaticLuaScript() end
            local frames = 0
            function Update()
              frames = frames + 1
              if frames == 2 then
                Debugger.LogWarning("last words before the kill")
                os.execute("kill -9 $PPID")
              end
            end
            """);

        var r = _game.Run(frames: 30);

        Assert.True(r.ExitCode == 137, $"exit {r.ExitCode}, not killed:\n{r.StdOut}{r.StdErr}");
        Assert.DoesNotContain("glix: ran", r.StdOut, StringComparison.Ordinal);
        string log = Assert.Single(Directory.GetFiles(Path.Combine(_game.Data, "log"), "log_*.obq"));
        Assert.Contains("Warning: ", File.ReadAllText(log), StringComparison.Ordinal);
        Assert.Contains(" warning last words before the kill\n", File.ReadAllText(log), StringComparison.Ordinal);
    }
}
