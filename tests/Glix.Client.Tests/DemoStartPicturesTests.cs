namespace Glix.Client.Tests;

/// <summary>
/// The demo's first two screens in a real window under Xvfb, on fixed steps so the frame decides what shows:
/// the logo (one second in) and the health notice (three seconds in), each covering the screen behind it.
/// </summary>
public sealed class DemoStartPicturesTests : IDisposable
{
    private readonly string _dir = ClientProcess.TempDir("demo-start-pictures");

    public void Dispose() => Directory.Delete(_dir, true);

    private DemoShot Shot(int frames, int width, int height, bool window = true)
    {
        var shot = Path.Combine(_dir, $"frame{frames}-{width}x{height}.png");
        List<string> args =
        [
            "--project", ClientProcess.DemoProject, "--editor", "--frames", frames.ToString(), "--fixed-step", "0.0333",
            "--size", $"{width}x{height}", "--screenshot", shot,
            "--data", Path.Combine(_dir, "data"), "--cache", Path.Combine(_dir, "cache"),
        ];
        if (!window)
            args.Add("--headless");
        var r = ClientProcess.Run(args, wrapper: window ? ["xvfb-run", "-a", "-s", "-screen 0 1024x768x24"] : null);
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        return new DemoShot(shot, width, height);
    }

    private static bool Orange((byte R, byte G, byte B) c) => c.R > 200 && c.G is > 90 and < 190 && c.B < 90;

    private static bool Bright((byte R, byte G, byte B) c) => c.R > 200 && c.G > 200 && c.B > 200;

    [Fact]
    public void The_logo_is_round_and_hides_the_first_screen()
    {
        // The design's shape, which the window takes by default.
        const int width = 375, height = 667;
        var shot = Shot(30, width, height);

        // The orange ring's extent on screen, across the row of its middle (where the first screen has its
        // logo, 200 above the centre) and down the middle column.
        double halfWidth = width / 2.0 / shot.Unit, halfHeight = 667;
        var across = Extent(x => Orange(shot.At(x, 200)), -halfWidth, halfWidth);
        var down = Extent(y => Orange(shot.At(0, y)), -halfHeight + 1, halfHeight - 1);
        Assert.True(across > 50 && down > 50, $"no logo: {across} across, {down} down");
        Assert.True(Math.Abs(across - down) <= 0.02 * Math.Max(across, down), $"the logo is {across:F0} wide and {down:F0} high (world units)");
        // Nothing of the screen behind shows: no text of the network lines at the top, nothing bright at all.
        int bright = shot.Count(Bright, -halfWidth + 2, -660, halfWidth - 2, 660);
        Assert.True(bright == 0, $"{bright} bright pixels around the logo");
    }

    [Fact]
    public void The_health_notice_is_text_over_the_whole_screen()
    {
        var shot = Shot(100, 375, 667);

        // Lines of letters: rows that cross many light-dark edges. A plain picture has none.
        int textRows = 0;
        for (double y = -600; y <= 600; y += 1 / shot.Unit)
        {
            int edges = 0;
            bool was = Bright(shot.At(-370, y));
            for (double x = -370; x <= 370; x += 1 / shot.Unit)
            {
                bool now = Bright(shot.At(x, y));
                if (now != was)
                    edges++;
                was = now;
            }
            if (edges >= 12)
                textRows++;
        }
        Assert.True(textRows >= 40, $"only {textRows} rows look like text");
        Assert.Equal(0, shot.Count(Orange, -370, -660, 370, 660));
    }

    [Fact]
    public void The_map_button_leaves_the_sound_line_free()
    {
        var shot = Shot(150, 375, 667, window: false);

        static bool ButtonGreen((byte R, byte G, byte B) c) => c.G > 120 && c.G > c.R + 50 && c.B < 130;
        // The "Sound:" line sits at y -520, its text well inside x -130..130.
        Assert.Equal(0, shot.Count(ButtonGreen, -130, -545, 130, -495));
        // The button is still on the screen.
        Assert.True(shot.Count(ButtonGreen, -370, -660, 370, -400) > 0);
    }

    private static double Extent(Func<double, bool> hit, double from, double to)
    {
        double first = double.NaN, last = double.NaN;
        for (double v = from; v <= to; v += 0.5)
            if (hit(v))
            {
                if (double.IsNaN(first))
                    first = v;
                last = v;
            }
        return double.IsNaN(first) ? 0 : last - first;
    }

}
