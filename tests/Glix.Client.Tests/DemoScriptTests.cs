using System.Net;
using System.Net.Sockets;
using Glix.Tests.Shared;

namespace Glix.Client.Tests;

/// <summary>
/// scripts/demo.sh with a port it needs held by another program: it stops before starting anything, with
/// one line naming the port and a non-zero exit, rather than letting the client talk to that program.
/// </summary>
public sealed class DemoScriptTests
{
    [Theory]
    [InlineData("GLIX_DEVSERVER_PORT", 0, false)]    // the development server's socket port
    [InlineData("GLIX_DEVSERVER_PORT", -1, false)]   // its HTTP page, on the port after it
    [InlineData("GLIX_CONTENT_PORT", 0, true)]       // the content server of --update
    public void A_taken_port_stops_the_script_with_one_line_naming_it(string variable, int offset, bool update)
    {
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        int taken = ((IPEndPoint)other.LocalEndpoint).Port;
        var work = ClientProcess.TempDir("demo-script");
        try
        {
            var r = RunScript(update ? ["--update"] : [], new Dictionary<string, string?>
            {
                [variable] = (taken + offset).ToString(),
                ["GLIX_DEMO_UPDATE_DIR"] = work,
                ["GLIX_DEMO_ACCOUNTS"] = Path.Combine(work, "accounts.json"),
            });

            Assert.True(r.ExitCode != 0, r.Output);
            var said = r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("demo:", StringComparison.Ordinal)).ToList();
            Assert.True(said.Count == 1, r.Output);
            Assert.Contains($"port {taken} ", said[0] + " ");
            Assert.Contains("taken", said[0]);
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    private static (int ExitCode, string Output) RunScript(string[] args, IReadOnlyDictionary<string, string?> environment) =>
        // No display: were the script to go on, the client would run under its own virtual one.
        ClientProcess.RunTool("bash", [Path.Combine(RepoPaths.Root, "scripts", "demo.sh"), .. args], TimeSpan.FromSeconds(90),
            new Dictionary<string, string?>(environment) { ["DISPLAY"] = null });
}
