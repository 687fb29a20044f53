using Com.Tarsk.Framework.Utils;

namespace Glix.Framework.Tests.UI;

/// <summary>How the UI manager fits the UI roots to the screen, and the scaling the scripts read from it.</summary>
public sealed class FitTests
{
    [Theory]
    [InlineData(750, 1334, true, false, 1334)]     // the design ratio: fit the height
    [InlineData(1080, 2340, true, true, 1625)]     // taller, with the tall-screen background: fit the width
    [InlineData(1080, 2340, false, false, 1334)]   // the same screen without it: the height
    [InlineData(1080, 1920, true, false, 1334)]    // exactly 16:9 is not taller
    [InlineData(1536, 2048, true, false, 1334)]    // wider (a tablet): the height
    public void The_roots_fit_the_width_only_on_a_taller_screen_with_the_tall_background(
        int width, int height, bool iPadBg, bool fitWidth, int activeHeight)
    {
        using var game = new UIGame(screenWidth: width, screenHeight: height, iPadBg: iPadBg);

        var root = game.UI.UIRoot!;
        Assert.Equal(fitWidth, root.fitWidth);
        Assert.Equal(!fitWidth, root.fitHeight);
        Assert.Equal(activeHeight, root.activeHeight);
        Assert.Equal((float)activeHeight / height, Util.GetScaling(), 5);
    }
}
