/*
 * Checks a start-up panel by stepping a headless game frame by frame and reading the panel's
 * public state. Make builds the game, optionally puts a health picture on disk, and attaches the
 * panel to the manager object with a 750 by 1334 background. The tests then step the host and look
 * at the phase flags, the fitted background size and the reference count that the bundle layer
 * holds for the picture.
 */
using Com.Tarsk.Framework.Manager;
using Glix.Engine;
using Glix.Toolkit;

namespace Glix.Framework.Tests.UI;

/// <summary>The logo panel: phase timing on the fixed clock and the background's fitting.</summary>
public sealed class StartPanelTests
{
    private static (UIGame Game, StartPanel Panel) Make(int width = 750, int height = 1334, bool iPadBg = true, bool withPicture = true)
    {
        var game = new UIGame(screenWidth: width, screenHeight: height, iPadBg: iPadBg);
        if (withPicture)
        {
            // The picture must be on disk before the panel asks for it; without the file the
            // background texture stays null, which is the withPicture = false case.
            string file = Path.Combine(game.ProjectRoot, "k9", "Imgs", "login", "back_login_health.png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, new Texture2D(2, 2).EncodeToPNG());
        }
        var bg = new SceneObject("bg").AddComponent<TextureWidget>();
        bg.SetDimensions(750, 1334);
        var panel = game.Manager.AddComponent<StartPanel>();
        panel.texBg = bg;
        return (game, panel);
    }

    [Theory]
    [InlineData(true)]    // the health picture arrives
    [InlineData(false)]   // missing: the background stays empty, the timing is the same
    public void The_logo_shows_two_seconds_then_the_health_notice_two_more_then_the_end_is_told(bool withPicture)
    {
        var (game, panel) = Make(withPicture: withPicture);
        using var _ = game;
        var gm = game.Manager.GetComponent<GameManager>()!;

        // Two seconds are 60 steps here, so the flag is still down after step 60 and flips on step
        // 61; the second phase ends likewise on step 121.
        game.Host.Step(60);
        Assert.False(panel.isShowHealth);
        game.Host.Step(1);
        Assert.True(panel.isShowHealth);
        Assert.Equal(withPicture, panel.texBg!.texture is not null);
        game.Host.Step(59);
        Assert.False(gm.LogoShowEnd);
        game.Host.Step(1);
        Assert.True(gm.LogoShowEnd);
    }

    /// <summary>
    /// The third row's factor is the screen ratio over 16:9: (2340 / 1080) / (16 / 9) = 1.21875,
    /// and 1334 * 1.21875 = 1625.8, rounded to 1626. The second row gives 750 / 0.75 = 1000.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, true, 750, 1334)]      // 16:9 (within two pixels): unchanged
    [InlineData(1536, 2048, true, 1000, 1334)]    // wider: the width divided by the screen scale 0.75
    [InlineData(1080, 2340, true, 750, 1626)]     // taller: the height multiplied by 1.21875
    [InlineData(1536, 2048, false, 750, 1334)]    // without the tall-screen background: unchanged
    public void The_background_is_fitted_to_the_screens_ratio(int width, int height, bool iPadBg, int bgWidth, int bgHeight)
    {
        var (game, panel) = Make(width, height, iPadBg);
        using var _ = game;

        game.Host.Step();

        Assert.Equal(bgWidth, panel.texBg!.width);
        Assert.Equal(bgHeight, panel.texBg.height);
    }

    [Fact]
    public void Destroying_the_panel_releases_the_health_picture()
    {
        var (game, panel) = Make();
        using var _ = game;
        var bundles = game.Manager.GetComponent<BundleManager>()!;
        // One step past the 61st, on which the picture appears, so its reference is already
        // counted.
        game.Host.Step(62);
        Assert.True(bundles.assetRef.GetValueOrDefault("k9/imgs/login/back_login_health.png") > 0);

        EngineObject.Destroy(panel);
        game.Host.Step();

        // Passes both when the entry is removed and when its count has dropped to zero.
        Assert.False(bundles.assetRef.GetValueOrDefault("k9/imgs/login/back_login_health.png") > 0);
    }
}
