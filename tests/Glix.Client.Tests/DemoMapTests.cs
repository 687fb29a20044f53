using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Glix.Client.Tests;

/// <summary>
/// The demo's map screen in a real window under Xvfb, on a screen taller than the map's 16:9, so the strip
/// sits letterboxed at the bottom.
/// </summary>
public sealed partial class DemoMapTests : IDisposable
{
    private const int Width = 375;
    private const int Height = 812;

    // Holds the left button in the lower band of the window for a second and a half.
    private const string Hold = """
        xdotool mousemove --window "$wid" 330 740 mousedown 1
        sleep 1.5
        xdotool mouseup 1
        """;

    // A held tap in the sky (mousedown, a short wait, mouseup, in one xdotool command so a slow process start
    // cannot stretch the press past a tap's longest), then a drag from left to right across it in
    // about 0.4 s (several frames even on a loaded machine, and well above a swipe's least speed): the
    // swipe. The drag is one xdotool command, so its pace does not hang on how fast processes start.
    private const string TapThenSwipe = """
        xdotool mousemove --window "$wid" 187 300 mousedown 1 sleep 0.15 mouseup 1
        sleep 0.6
        xdotool mousemove --window "$wid" 60 300 mousedown 1 sleep 0.06 \
          mousemove --window "$wid" 100 300 sleep 0.06 mousemove --window "$wid" 140 300 sleep 0.06 \
          mousemove --window "$wid" 180 300 sleep 0.06 mousemove --window "$wid" 220 300 sleep 0.06 \
          mousemove --window "$wid" 260 300 sleep 0.06 mousemove --window "$wid" 300 300 sleep 0.06 mouseup 1
        """;

    private readonly string _dir = ClientProcess.TempDir("demo-map");

    public void Dispose() => Directory.Delete(_dir, true);

    private string[] Args(string shot, int frames = 330) =>
        ["--project", ClientProcess.DemoProject, "--editor", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--size", $"{Width}x{Height}",
         "--screenshot", shot, "--data", Path.Combine(_dir, "data"), "--cache", Path.Combine(_dir, "cache")];

    private static readonly Dictionary<string, string?> MapAtStart = new() { ["GLIX_DEMO_SCREEN"] = "map" };

    [Fact]
    public void The_map_opens_at_start_letterboxed_at_the_bottom_and_saves_a_capture()
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is missing: scripts/setup.sh installs it");
        var shot = Path.Combine(_dir, "map.png");

        var r = ClientProcess.Run(Args(shot), wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1024x768x24"], environment: MapAtStart);

        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        Assert.Contains("map: ready", r.StdOut);
        Assert.Contains("map: character model loaded", r.StdOut);
        MapPicture.AssertShowsTheMap(shot, Width, Height);
        var capture = Path.Combine(_dir, "data", "captures", "map.png");
        Assert.Contains("map: capture saved " + capture, r.StdOut);
        MapPicture.AssertShowsTheMap(capture, Width, Height);
    }

    [Fact]
    public void Holding_the_button_in_the_lower_band_walks_the_player_and_the_camera_follows()
    {
        var text = RunWithInput(Hold, frames: 330);

        int open = text.IndexOf("map: open for input", StringComparison.Ordinal);
        Assert.True(open >= 0, text);
        var reports = Report().Matches(text[open..]).Select(m => (Player: Parse(m, 1), Camera: Parse(m, 2))).ToList();
        Assert.True(reports.Count >= 2, text);
        // Clicked right of the standing player: both end up further right.
        Assert.True(reports[^1].Player > reports[0].Player + 1, text);
        Assert.True(reports[^1].Camera > reports[0].Camera + 1, text);
        Assert.Contains("map: walk to", text);

        static float Parse(Match m, int group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_tap_and_a_swipe_in_the_window_reach_the_map_through_the_gestures()
    {
        var text = RunWithInput(TapThenSwipe, frames: 480);

        Assert.Contains("map: gestures ready", text);
        Assert.DoesNotContain("no gestures", text);
        int open = text.IndexOf("map: open for input", StringComparison.Ordinal);
        Assert.True(open >= 0, text);
        var tap = Tap().Match(text, open);
        Assert.True(tap.Success, text);
        // Window pixels, y up from the bottom edge: (187, 300 from the top).
        Assert.InRange(Parse(tap, 1), 183, 191);
        Assert.InRange(Parse(tap, 2), Height - 304, Height - 296);
        var swipe = Swipe().Match(text, tap.Index);
        Assert.True(swipe.Success, text);
        Assert.True(Parse(swipe, 1) > 200, text);      // where the drag ended, on the right
        Assert.Single(Tap().Matches(text[open..]));    // the swipe is no tap

        static float Parse(Match m, int group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
    }

    // Runs the demo's map at start in a window under Xvfb with the xdotool actions, once the map takes
    // input; answers what it logged.
    private string RunWithInput(string actions, int frames)
    {
        var r = WindowDriver.Run(_dir, "out", Args(Path.Combine(_dir, "shot.png"), frames), "map: open for input", actions, MapAtStart);
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        return r.StdOut;
    }

    [GeneratedRegex(@"map: player (-?[0-9.]+) camera (-?[0-9.]+)")]
    private static partial Regex Report();

    [GeneratedRegex(@"map: tap (-?[0-9]+),(-?[0-9]+)")]
    private static partial Regex Tap();

    [GeneratedRegex(@"map: swipe to (-?[0-9]+),(-?[0-9]+)")]
    private static partial Regex Swipe();
}

/// <summary>
/// What the map screen looks like on a screen taller than 16:9: a black band at the top, then the strip
/// (sky, hills, and the brown walkway with the player) filling the width down to the bottom edge.
/// </summary>
internal static class MapPicture
{
    public static void AssertShowsTheMap(string pngPath, int width, int height)
    {
        Assert.True(File.Exists(pngPath), "no picture at " + pngPath);
        var img = ImageResult.FromMemory(File.ReadAllBytes(pngPath), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (img.Width, img.Height));
        (byte R, byte G, byte B) At(int x, int yFromTop)
        {
            int i = (yFromTop * img.Width + x) * 4;
            return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
        }

        // The view is 16:9 tall at the full width, at the bottom; above it the letterbox.
        int viewTop = height - (int)Math.Round(width * 16.0 / 9);
        var bar = At(width / 2, viewTop / 2);
        Assert.True(bar.R < 30 && bar.G < 30 && bar.B < 30, $"the band above the map should be black, is {bar}");
        var sky = At(10, viewTop + 20);
        Assert.True(sky.B > 200 && sky.G > 150 && sky.R < 170, $"the top of the strip should be sky, is {sky}");
        var walkway = At(10, height - 10);
        Assert.True(walkway.R is > 90 and < 150 && walkway.G is > 60 and < 110 && walkway.B < 80, $"the bottom should be the walkway, is {walkway}");
    }
}
