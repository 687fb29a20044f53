using StbImageSharp;

namespace Glix.Client.Tests;

/// <summary>
/// The mouse as a player uses it, in a real window under Xvfb driven by xdotool: clicks whose press and
/// release reach the window inside one frame (a touchpad tap, <c>xdotool click</c>), and wheel steps over a
/// scrolling list.
/// </summary>
public sealed class DemoPointerTests : IDisposable
{
    private const int Width = 375;
    private const int Height = 667;

    private readonly string _dir = ClientProcess.TempDir("demo-pointer");

    public void Dispose() => Directory.Delete(_dir, true);

    private ClientProcess.Result Run(string name, string ready, string steps, int frames, IReadOnlyDictionary<string, string?>? environment = null)
    {
        string[] args =
        [
            "--project", ClientProcess.DemoProject, "--editor", "--frames", frames.ToString(), "--size", $"{Width}x{Height}",
            "--screenshot", Path.Combine(_dir, name + ".png"),
            "--data", Path.Combine(_dir, name, "data"), "--cache", Path.Combine(_dir, name, "cache"),
        ];
        var r = WindowDriver.Run(_dir, name, args, ready, steps, environment);
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        return r;
    }

    [Fact]
    public void Clicks_shorter_than_a_frame_reach_a_button_and_a_line_of_the_first_screen()
    {
        // The layer's "Music on" button (-300, -610), then the "Music:" line of the first screen (0, -450); the
        // second click once the first is heard, so that a slow frame cannot take both in at once.
        var r = Run("clicks", "DemoLayer.OnInit",
            """
            xdotool mousemove --window "$wid" 37 638 click 1; wait_for "settings: music off"; sleep 0.6
            xdotool mousemove --window "$wid" 187 558 click 1; wait_for "settings: music on"
            """,
            frames: 330);

        var switches = r.OutLines.Where(l => l.Contains("settings: music", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("settings:", StringComparison.Ordinal))..]).ToList();
        Assert.True(switches.SequenceEqual(["settings: music off", "settings: music on"]), r.StdOut);
    }

    [Fact]
    public void Wheel_steps_over_the_gallery_list_scroll_it_as_a_drag_would()
    {
        var gallery = new Dictionary<string, string?> { ["GLIX_DEMO_SCREEN"] = "gallery" };
        const string Over = """xdotool mousemove --window "$wid" 187 290; sleep 0.3""";
        Run("still", "GalleryLayer.OnInit", Over, frames: 300, gallery);
        Run("wheel", "GalleryLayer.OnInit", Over + "; xdotool click 5 click 5 click 5; sleep 0.3", frames: 300, gallery);

        // The list's box (world x -280..280, y 60..620 at half a pixel a unit): its lines moved up.
        var still = Image("still");
        var wheel = Image("wheel");
        int differing = 0;
        for (int y = 170; y < 445; y++)
            for (int x = 50; x < 325; x++)
            {
                int i = (y * Width + x) * 4;
                if (Math.Abs(still.Data[i] - wheel.Data[i]) + Math.Abs(still.Data[i + 1] - wheel.Data[i + 1]) + Math.Abs(still.Data[i + 2] - wheel.Data[i + 2]) > 60)
                    differing++;
            }
        Assert.True(differing > 2000, $"only {differing} pixels of the list changed after three wheel steps");
    }

    private ImageResult Image(string name) =>
        ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_dir, name + ".png")), ColorComponents.RedGreenBlueAlpha);
}
