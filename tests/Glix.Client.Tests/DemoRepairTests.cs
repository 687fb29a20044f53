using Glix.Tests.Shared;
using StbImageSharp;

namespace Glix.Client.Tests;

/// <summary>
/// The demo's repair, run on the demo built as a package: a file damaged in the update folder is found by the
/// repair scene, mended from the development server's repair service (serving the published demo) and the
/// game starts again. An editor run reads the project folder, so its repair has nothing to mend.
/// </summary>
public sealed class DemoRepairTests : IDisposable
{
    internal const string RepairKey = "GlixDemoRk42";
    // A template the game loads only when the gallery opens, so the damage shows only to the repair.
    private const string Damaged = "k9/prefabs/ui/gallerylayer.prefab";

    private readonly string _dir = ClientProcess.TempDir("demo-repair");
    private readonly string _published;
    private readonly string _package;
    private readonly DevServerProcess _server;

    public DemoRepairTests()
    {
        _published = Path.Combine(_dir, "published");
        Publish(_published);
        _package = Path.Combine(_dir, "package");
        ContentTool("build", ClientProcess.DemoProject, _package, "--folder");
        _server = new DevServerProcess("--port", "0", "--http-port", "0", "--repair-dir", _published, "--repair-key", RepairKey);
    }

    // A first start of the package (which empties the update folder of a data folder it never ran with), then
    // one installed file damaged on the disk.
    private void Damage()
    {
        var first = ClientProcess.Run(["--project", _package, "--headless", "--frames", "5", "--data", Path.Combine(_dir, "data"), "--cache", Path.Combine(_dir, "data-cache")]);
        Assert.True(first.ExitCode == 0, first.StdOut + first.StdErr);
        string update = Path.Combine(_dir, "data", "update");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(update, Damaged))!);
        File.WriteAllText(Path.Combine(update, Damaged), "damaged on the disk");
        File.WriteAllText(Path.Combine(update, "updatedfiles_v1.txt"), Damaged + "|||x|||19|||0\u2690@v@\n");
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>Publishes the demo into <paramref name="to"/>, as the repair service serves it.</summary>
    internal static void Publish(string to) => ContentTool("publish", ClientProcess.DemoProject, to);

    private static void ContentTool(params string[] args)
    {
        string tool = Path.Combine(RepoPaths.Root, "src", "Glix.Content", "bin", "Release", "net10.0", "Glix.Content.dll");
        Assert.True(File.Exists(tool), "the content tool is not built: " + tool);
        var (code, output) = ClientProcess.RunTool("dotnet", [tool, .. args], TimeSpan.FromSeconds(60));
        Assert.True(code == 0, args[0] + " failed: " + output);
    }

    private ClientProcess.Result RunRepair(int frames, string hold, string? shot, string[]? wrapper = null, string size = "750x1334", bool editor = false)
    {
        string data = editor ? "data-editor" : "data";
        string[] project = editor ? ["--project", ClientProcess.DemoProject, "--editor"] : ["--project", _package];
        string[] args = [.. project, "--frames", frames.ToString(), "--size", size,
            "--data", Path.Combine(_dir, data), "--cache", Path.Combine(_dir, data + "-cache")];
        if (wrapper is null)
            args = [.. args, "--headless"];
        if (shot is not null)
            args = [.. args, "--screenshot", shot];
        return ClientProcess.Run(args, wrapper, environment: new Dictionary<string, string?>
        {
            ["GLIX_DEMO_REPAIR"] = "1",
            ["GLIX_DEMO_REPAIR_HOLD"] = hold,
            ["GLIX_DEVSERVER_HTTP"] = _server.HttpBase,
        });
    }

    [Fact]
    public void A_damaged_file_is_found_repaired_from_the_development_server_and_the_game_starts_again()
    {
        Damage();
        var r = RunRepair(600, "1", null);

        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        Assert.Contains("repair: Damaged files: ", r.StdOut);
        Assert.True(r.StdOut.Contains("repair: Damaged files left: 0", StringComparison.Ordinal), string.Join("\n", r.OutLines.Where(l => l.Contains("repair", StringComparison.Ordinal))));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_published, Damaged)), File.ReadAllBytes(Path.Combine(_dir, "data", "update", Damaged)));
        // The start scene ran twice: before the repair and after it.
        Assert.Equal(2, r.OutLines.Count(l => l.Contains("Launcher Start", StringComparison.Ordinal)));
        Assert.Contains("DemoLayer.OnInit", r.StdOut[r.StdOut.LastIndexOf("Launcher Start", StringComparison.Ordinal)..]);
    }

    [Fact]
    public void An_editor_run_has_nothing_to_repair_and_copies_nothing()
    {
        var r = RunRepair(400, "1", null, editor: true);

        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        Assert.Contains("repair: Nothing to repair", r.StdOut);
        Assert.DoesNotContain("repair: Damaged files", r.StdOut);
        string update = Path.Combine(_dir, "data-editor", "update");
        Assert.Empty(Directory.Exists(update) ? Directory.GetFiles(update, "*", SearchOption.AllDirectories) : []);
        // The game still starts again afterwards.
        Assert.Equal(2, r.OutLines.Count(l => l.Contains("Launcher Start", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_window_run_shows_the_repair_screen_with_its_progress()
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is missing: scripts/setup.sh installs it");
        string shot = Path.Combine(_dir, "repair.png");
        Damage();

        // Frames to spare for a loaded machine; the finished screen is held long past the last one.
        var r = RunRepair(600, "120", shot, ["xvfb-run", "-a", "-s", "-screen 0 1024x768x24"], "375x667");

        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        Assert.True(r.StdOut.Contains("repair: Repair finished repaired ", StringComparison.Ordinal), r.StdOut[Math.Max(0, r.StdOut.Length - 3000)..]);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((375, 667), (img.Width, img.Height));
        (byte R, byte G, byte B) At(int x, int y)
        {
            int i = (y * img.Width + x) * 4;
            return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
        }
        // The repair scene's dark red ground, not the game's blue one.
        var ground = At(10, 10);
        Assert.True(ground.R > ground.B && ground.R < 60, $"the repair ground should be dark red, is {ground}");
        // Text on the title, status and progress lines (world y 300, 100 and 20 of a 1334-high screen).
        int Light(int worldY)
        {
            int y = (int)Math.Round(667 / 2.0 - worldY * 667 / 1334.0), n = 0;
            for (int dy = -8; dy <= 8; dy++)
                for (int x = 0; x < img.Width; x++)
                    if (At(x, y + dy).G > 180)
                        n++;
            return n;
        }
        Assert.True(Light(300) > 50, "no title text");
        Assert.True(Light(100) > 20, "no status text");
        Assert.True(Light(20) > 20, "no progress text");
        Assert.True(Light(-300) == 0, "text where none belongs");
    }
}
