using StbImageSharp;

namespace Glix.Client.Tests;

/// <summary>Runs samples/demo as a person would, headless and in a real window under Xvfb, and looks at the screenshot.</summary>
public sealed class DemoRunTests : IDisposable
{
    private readonly string _dir = ClientProcess.TempDir("demo-run");

    public void Dispose() => Directory.Delete(_dir, true);

    private string[] Folders => ["--data", Path.Combine(_dir, "data"), "--cache", Path.Combine(_dir, "cache")];

    // The logo shows 2 s and the health notice 2 s; the layer is up from the frame after.
    [Fact]
    public void A_headless_fixed_step_run_exits_0_and_its_screenshot_shows_the_scene()
    {
        var shot = Path.Combine(_dir, "headless.png");
        // No --editor: a project folder that was never built runs in editor mode by itself.
        var r = ClientProcess.Run(["--project", ClientProcess.DemoProject, "--headless", "--frames", "150",
            "--fixed-step", "0.0333", "--screenshot", shot, .. Folders]);

        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        Assert.Contains("glix: the project folder is not a built package, so it runs in editor mode", r.StdOut);
        Assert.Contains("GameManager.InitLua finished!", r.StdOut);
        Assert.Contains("glix: ran 150 frames", r.StdOut);
        Assert.Contains("DemoLayer.OnInit", r.StdOut);
        // The keyed background music opened.
        Assert.Contains("music: playing theme", r.StdOut);
        DemoPicture.AssertShowsTheDemo(shot, 750, 1334);
    }

    [Fact]
    public void A_window_run_under_xvfb_shows_the_picture_and_the_text()
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is missing: scripts/setup.sh installs it");
        var shot = Path.Combine(_dir, "window.png");
        // A window run keeps real time: well past the logo panel's four seconds even when frames come slowly.
        var r = ClientProcess.Run(["--project", ClientProcess.DemoProject, "--editor", "--frames", "240",
            "--size", "375x667", "--screenshot", shot, .. Folders],
            wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1024x768x24"]);

        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        Assert.Contains("music: playing theme", r.StdOut);
        DemoPicture.AssertShowsTheDemo(shot, 375, 667);
    }

    [Fact]
    public void A_window_run_opened_on_the_gallery_shows_the_icons_inside_the_list_lines()
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is missing: scripts/setup.sh installs it");
        var shot = Path.Combine(_dir, "gallery.png");
        var r = ClientProcess.Run(["--project", ClientProcess.DemoProject, "--editor", "--frames", "300",
            "--size", "375x667", "--screenshot", shot, .. Folders],
            wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1024x768x24"],
            environment: new Dictionary<string, string?> { ["GLIX_DEMO_SCREEN"] = "gallery" });

        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        Assert.Contains("LoopScrollView Init ListView count:1000", r.StdOut);
        GalleryPicture.AssertShowsTheListIcons(shot, 375, 667);
    }
}

/// <summary>
/// The widget gallery's list as the demo opens it: line n at world y 290 − 70 (n − 1) shows the icon n left of
/// the middle and the one after it right of the middle (star, heart, coin, gem, leaf, round again).
/// </summary>
internal static class GalleryPicture
{
    private static readonly (string Name, (int R, int G, int B) Color)[] Icons =
    [
        ("star", (255, 210, 40)),
        ("heart", (230, 40, 60)),
        ("coin", (200, 140, 20)),
        ("gem", (40, 120, 230)),
        ("leaf", (60, 170, 70)),
    ];

    public static void AssertShowsTheListIcons(string pngPath, int width, int height)
    {
        Assert.True(File.Exists(pngPath), "no screenshot at " + pngPath);
        var img = ImageResult.FromMemory(File.ReadAllBytes(pngPath), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (img.Width, img.Height));
        double unit = height / 1334.0;

        // Pixels near a colour in a box of world units (y up from the centre; PNG rows count from the top).
        int Like((int R, int G, int B) c, double left, double bottom, double right, double top)
        {
            int n = 0;
            for (int y = (int)(height / 2.0 - top * unit); y < (int)(height / 2.0 - bottom * unit); y++)
                for (int x = (int)(width / 2.0 + left * unit); x < (int)(width / 2.0 + right * unit); x++)
                {
                    int i = (y * img.Width + x) * 4;
                    if (Math.Abs(img.Data[i] - c.R) < 14 && Math.Abs(img.Data[i + 1] - c.G) < 14 && Math.Abs(img.Data[i + 2] - c.B) < 14)
                        n++;
                }
            return n;
        }

        for (int line = 1; line <= 7; line++)
        {
            double y = 290 - 70 * (line - 1);
            var first = Icons[(line - 1) % Icons.Length];
            var second = Icons[line % Icons.Length];
            Assert.True(Like(first.Color, -280, y - 25, 0, y + 25) > 10, $"line {line} should show the {first.Name} left of the middle");
            Assert.True(Like(second.Color, 0, y - 25, 280, y + 25) > 10, $"line {line} should show the {second.Name} right of the middle");
            foreach (var other in Icons.Where(i => i != first && i != second))
                Assert.True(Like(other.Color, -280, y - 25, 280, y + 25) < 4, $"line {line} should show no {other.Name}");
        }
        // Between two lines lies the list's dark ground, with no icon.
        Assert.True(Icons.All(i => Like(i.Color, -280, 290 - 35 - 3, 280, 290 - 35 + 3) == 0), "the gap below line 1 should hold no icon");
    }
}

/// <summary>
/// What the demo's first scene must look like once the logo panel is done: the logo disc above the title
/// line on a dark ground, and the layer's row of buttons along the bottom.
/// </summary>
internal static class DemoPicture
{
    public static void AssertShowsTheDemo(string pngPath, int width, int height)
    {
        var shot = new DemoShot(pngPath, width, height);
        var At = shot.At;

        var corner = At(-360, 650);
        Assert.True(corner.R < 40 && corner.G < 40 && corner.B < 60, $"background should be dark, is {corner}");
        var disc = At(0, 200);
        Assert.True(disc.G > 120 && disc.B > 110 && disc.R < 80, $"logo centre should be teal, is {disc}");
        var ring = At(0, 200 + 180);
        Assert.True(ring.R > 200 && ring.G is > 100 and < 180 && ring.B < 80, $"logo ring should be orange, is {ring}");

        // The title: light pixels in its line, none in the empty band below it.
        int Light(double fromY, double toY) => shot.Count(p => p.R > 180 && p.G > 180 && p.B > 180, -300, fromY, 300, toY);
        Assert.True(Light(-180, -120) > 200 * shot.Unit * shot.Unit, "the title line has too few light pixels");
        Assert.Equal(0, Light(-400, -300));

        // The layer's buttons: green switches at the left, the blue box button in the middle, the orange pop-up one at the right.
        var music = At(-300, -585);
        Assert.True(music.G > 120 && music.R < 100 && music.B < 140, $"the music switch should be green, is {music}");
        var box = At(0, -585);
        Assert.True(box.B > 180 && box.G is > 100 and < 180 && box.R < 100, $"the box button should be blue, is {box}");
        var pop = At(300, -585);
        Assert.True(pop.R > 180 && pop.G is > 80 and < 150 && pop.B < 90, $"the pop-up button should be orange, is {pop}");
        // Above the pop-up button, below its own label: the violet button that opens the widget gallery.
        var gallery = At(300, -530);
        Assert.True(gallery.R > 100 && gallery.B > 160 && gallery.G < 120, $"the gallery button should be violet, is {gallery}");
    }
}
