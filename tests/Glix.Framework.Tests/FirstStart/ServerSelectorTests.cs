/*
 * Exercises the start of the game download against the fixture's HTTP server, with a selector
 * panel built by hand. Each test sets the server addresses and the stored choice before the
 * downloader becomes active, then steps the host. The outcome is read from two places: the
 * preference left behind, and the path of the first request the server saw, whose prefix tells
 * which address was used.
 */
using Com.Tarsk.Framework.Manager;
using Glix.Engine;

namespace Glix.Framework.Tests.FirstStart;

/// <summary>The development server selector of the first-start scene: which server, and when the download starts.</summary>
public sealed class ServerSelectorTests
{
    /// <summary>
    /// The root stays inactive while the downloader is added and its three fields are filled.
    /// Activating it last means the component becomes active with panel, toggle and button already
    /// in place.
    /// </summary>
    private static (GameContentDownloader Gcd, SceneObject Panel, Toggle Toggle, ConfirmButton Confirm) Scene(FirstStartFixture f)
    {
        _ = f.Host;
        var go = new SceneObject("GameContentDownloader");
        go.SetActive(false);
        var panel = new SceneObject("CdnSelect");
        panel.Transform.SetParent(go.Transform, false);
        var toggle = new SceneObject("UseCdn").AddComponent<Toggle>();
        toggle.SceneObject.Transform.SetParent(panel.Transform, false);
        var confirm = new SceneObject("Confirm").AddComponent<ConfirmButton>();
        confirm.SceneObject.Transform.SetParent(panel.Transform, false);
        var gcd = go.AddComponent<GameContentDownloader>();
        gcd.cdnSelectPanel = panel;
        gcd.cdnSelectCDNToggle = toggle;
        gcd.cdnSelectConfirm = confirm;
        go.SetActive(true);
        return (gcd, panel, toggle, confirm);
    }

    [Theory]
    [InlineData(1, true)]   // only 1 means the CDN
    [InlineData(0, false)]
    [InlineData(7, false)]
    public void A_development_build_waits_for_the_confirm_and_the_toggle_starts_from_the_stored_choice(int stored, bool cdn)
    {
        using var f = new FirstStartFixture(development: true);
        OverseasConfig.remoteDownloadUrl_Release = f.Server.Http1Url + "/cdn";
        OverseasConfig.remoteDownloadUrl_Debug = f.Server.Http1Url + "/alt";
        _ = f.Host;
        Preferences.SetInt(GameContentDownloader.CdnPreferenceKey, stored);
        var (gcd, panel, toggle, confirm) = Scene(f);

        // Thirty steps without a click: an empty request list afterwards shows that the download
        // is really held back, not just slow by a frame.
        f.Host.Step(30);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(cdn, toggle.isOn);
        Assert.Equal(cdn, gcd.isCdn);
        Assert.Empty(f.Server.Ranges);

        // Flipping the toggle must store the new choice at once, before the confirm. With 7
        // stored, the toggle starts off, the flip stores 1, and the first request goes to
        // "/cdn/zipfile/"; with 1 stored, the flip stores 0 and the request goes to
        // "/alt/zipfile/".
        toggle.isOn = !cdn;
        Assert.Equal(!cdn ? 1 : 0, Preferences.GetInt(GameContentDownloader.CdnPreferenceKey));
        confirm.Click();
        f.Res.StepUntilIo(() => !f.Server.Ranges.IsEmpty, "the first request");

        Assert.False(panel.ActiveSelf);
        Assert.StartsWith(!cdn ? "/cdn/zipfile/" : "/alt/zipfile/", f.Server.Ranges.First().Path);
    }

    [Fact]
    public void A_release_build_hides_the_selector_uses_the_cdn_and_stores_the_choice()
    {
        using var f = new FirstStartFixture();
        // This address ends in a slash, unlike the one in the other test; the exact path expected
        // below has a single slash there, so joining must not double it.
        OverseasConfig.remoteDownloadUrl_Release = f.Server.Http1Url + "/cdn/";
        _ = f.Host;
        // A stored 0 would select the other server in a development build. Here it must be
        // overridden and replaced by 1.
        Preferences.SetInt(GameContentDownloader.CdnPreferenceKey, 0);
        var (_, panel, _, _) = Scene(f);

        f.Res.StepUntilIo(() => !f.Server.Ranges.IsEmpty, "the first request");

        Assert.False(panel.ActiveSelf);
        Assert.Equal(1, Preferences.GetInt(GameContentDownloader.CdnPreferenceKey));
        Assert.Equal("/cdn/zipfile/" + FirstStartFixture.Version + "/android.zip", f.Server.Ranges.First().Path);
    }
}
