using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit.Tests;

public sealed class UIRootTests
{
    // The design size 750 × 1334; fitting the width is what a tall-background device asks for, else the height.
    [Theory]
    [InlineData(750, 1334, true, 1334)]     // the design screen itself
    [InlineData(1080, 2340, true, 1625)]    // taller than the design: the width fits, more height shows
    [InlineData(1080, 1920, true, 1333)]    // 16:9, a hair shorter than the design's shape
    [InlineData(1536, 2048, true, 1000)]    // 3:4 tablet: the width fits, less height shows
    [InlineData(750, 1334, false, 1334)]
    [InlineData(1080, 2340, false, 1334)]   // fitting the height: always the design height
    [InlineData(1080, 1920, false, 1334)]
    [InlineData(1536, 2048, false, 1334)]
    public void The_fit_decides_how_many_units_the_screen_height_shows(int screenWidth, int screenHeight, bool fitWidth, int activeHeight)
    {
        using var host = new HeadlessHost(HeadlessHost.TempOptions() with { ScreenWidth = screenWidth, ScreenHeight = screenHeight });
        var root = new SceneObject("root").AddComponent<UIRoot>();
        root.manualWidth = 750;
        root.manualHeight = 1334;
        root.fitWidth = fitWidth;
        root.fitHeight = !fitWidth;
        host.Step();

        Assert.Equal(activeHeight, root.activeHeight);
        Assert.Equal((float)activeHeight / screenHeight, root.pixelSizeAdjustment, 5);
        Assert.Equal(2f / activeHeight, root.Transform.LocalScale.Y, 6);
        // A panel below it reports the screen in UI units as its view.
        var panel = Scene.Panel("panel", 0, root.Transform);
        Assert.Equal(new Vector2(screenWidth, screenHeight) * root.pixelSizeAdjustment, panel.GetViewSize());
    }

    [Theory]
    [InlineData(1080, 2340, 1625)]   // narrower than the design: the width must fit
    [InlineData(1536, 1334, 1334)]   // wider: the height fits
    public void Fitting_both_takes_whichever_fits_the_screen(int screenWidth, int screenHeight, int activeHeight)
    {
        using var host = new HeadlessHost(HeadlessHost.TempOptions() with { ScreenWidth = screenWidth, ScreenHeight = screenHeight });
        var root = new SceneObject("root").AddComponent<UIRoot>();
        (root.manualWidth, root.manualHeight, root.fitWidth, root.fitHeight) = (750, 1334, true, true);

        Assert.Equal(activeHeight, root.activeHeight);
    }

    [Fact]
    public void Every_enabled_root_is_listed()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a").AddComponent<UIRoot>();
        var b = new SceneObject("b").AddComponent<UIRoot>();

        b.SceneObject.SetActive(false);

        Assert.Equal([a], UIRoot.list);
    }
}
