/*
 * Checks the overlays that UIManager shows over the game by running a simulated game, UIGame,
 * whose frames pass when a test steps its host or taps. A test calls a show, hide or destroy
 * method, steps past any delay or pending destruction, then reads which layers are active. The
 * stuck checker tests add taps, which use up frames too. xUnit builds a new instance for each test
 * case, so no overlay, count or recorded call carries over.
 */
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Toolkit;

namespace Glix.Framework.Tests.UI;

/// <summary>The UI roots, the message root and its overlays, and the stuck checker.</summary>
public sealed class OverlayTests : IDisposable
{
    /// <summary>
    /// The Lua chunk gives the game a GuideSystem whose ForceEndGuide records its own name, so the
    /// EndGuide case can read the call back through Calls.
    /// </summary>
    private readonly UIGame _game = new("GuideSystem = { ForceEndGuide = function() rec('ForceEndGuide') end }");

    public void Dispose() => _game.Dispose();

    private UIManager UI => _game.UI;

    [Fact]
    public void Every_root_gets_the_design_size_and_only_the_tagged_one_is_the_UI_root()
    {
        // This root is not the game's own: it must get the design size as well, yet the second
        // manager must not pick it as its UIRoot.
        var other = new SceneObject("Other").AddComponent<UIRoot>();
        var second = _game.Manager.AddComponent<UIManager>();

        Assert.Same(_game.Root, second.UIRoot);
        foreach (var root in new[] { _game.Root, other })
        {
            Assert.Equal(750, root.manualWidth);
            Assert.Equal(1334, root.manualHeight);
        }
        Assert.Same(_game.Camera, UI.UICamera);
        Assert.Same(_game.Gui, UI.UIParent);
        // The scaling the scripts read is the UI root's.
        Assert.Equal(_game.Root.pixelSizeAdjustment, Util.GetScaling());
    }

    [Fact]
    public void Loading_without_delay_shows_the_spinner_at_once_and_with_one_second_after_it()
    {
        UI.ShowLoading(0);
        var spinner = UI.LoadingLayer!.Transform.Find("Spinner")!.SceneObject;
        Assert.True(UI.LoadingLayer.ActiveSelf);
        Assert.True(spinner.ActiveSelf);
        UI.HideLoading();

        UI.ShowLoading(1);
        Assert.True(UI.LoadingLayer.ActiveSelf);
        Assert.False(spinner.ActiveSelf);
        // One second is 30 frames: 29 leave the spinner hidden and two more pass the limit, which
        // keeps the test clear of rounding on frame 30.
        _game.Host.Step(29);
        Assert.False(spinner.ActiveSelf);
        _game.Host.Step(2);
        Assert.True(spinner.ActiveSelf);
    }

    [Fact]
    public void The_native_loading_answer_hides_the_overlay()
    {
        UI.ShowLoading(0);

        // Building the game must already have set this static hook, or the call would throw on
        // null.
        PlatformHooks.HideLoading!();

        Assert.False(UI.LoadingLayer!.ActiveSelf);
    }

    // The overlays' cached children go with the root at once, so a call later in the frame finds the new root.
    [Fact]
    public void An_overlay_shown_in_the_frame_the_message_root_was_destroyed_stays_shown()
    {
        UI.ShowLoading(0);
        UI.HideLoading();

        // No frame passes between the destruction and the next show, so a cached layer of the old
        // root would be shown and then vanish in the step.
        UI.DestroyMsgRoot();
        UI.ShowLoading(0);
        _game.Host.Step();

        Assert.True(UI.LoadingLayer!.ActiveSelf);
        var root = _game.Root.Transform;
        Assert.Single(Enumerable.Range(0, root.ChildCount), i => root.GetChild(i).SceneObject.Name == "Msg");
    }

    [Fact]
    public void After_the_message_root_was_destroyed_the_overlays_come_from_a_new_one()
    {
        UI.ShowLoading(0);
        var first = UI.LoadingLayer!;

        UI.DestroyMsgRoot();
        _game.Host.Step();
        UI.ShowLoading(0);

        Assert.False(EngineObject.Exists(first));
        Assert.NotSame(first, UI.LoadingLayer);
        Assert.True(UI.LoadingLayer!.ActiveSelf);
        Assert.Equal("Msg", UI.MsgRoot!.Name);
        Assert.Same(_game.Root.Transform, UI.MsgRoot.Parent);
    }

    [Fact]
    public void Control_and_manual_overlays_follow_their_calls()
    {
        UI.DisableControl();
        // IsControlEnable answers true after DisableControl and false after EnableControl: read it
        // as whether the blocking is on.
        Assert.True(UI.IsControlEnable());
        UI.EnableControl();
        Assert.False(UI.IsControlEnable());
        UI.ManualDisableControl();
        Assert.True(UI.ManualDisableLayer!.ActiveSelf);
        UI.EnableManualDisableLayerStuck(false);
        Assert.False(UI.ManualDisableLayer.GetComponent<StuckChecker>()!.Enabled);
        UI.ManualEnableControl();
        Assert.False(UI.ManualDisableLayer.ActiveSelf);
    }

    private void Tap() => _game.Tap(10, 10);

    [Theory]
    [InlineData(StuckChecker.StuckHandle.Disable)]
    [InlineData(StuckChecker.StuckHandle.Destroy)]
    [InlineData(StuckChecker.StuckHandle.EndGuide)]
    public void The_stuck_checker_acts_on_the_first_tap_after_both_limits(StuckChecker.StuckHandle handle)
    {
        var layer = UI.ManualDisableLayer!;
        var checker = layer.GetComponent<StuckChecker>()!;
        checker.stuckHandle = handle;
        UI.ManualDisableControl();
        _game.Host.Step();

        for (int i = 0; i < 5; i++)
            Tap();                                    // five taps in 10 frames: the time limit holds it back
        Assert.True(layer.ActiveSelf);
        Assert.Empty(_game.LinesWith("StuckChecker"));
        // 150 frames are 5 seconds, enough to pass the time limit; the sixth tap then finds both
        // limits met.
        _game.Host.Step(150);
        Tap();

        Assert.Single(_game.LinesWith($"StuckChecker Object:ManualDisablePanel, Handle:{handle}"));
        switch (handle)
        {
            case StuckChecker.StuckHandle.Disable:
                Assert.False(layer.ActiveSelf);
                break;
            case StuckChecker.StuckHandle.Destroy:
                Assert.False(EngineObject.Exists(layer));
                break;
            default:
                Assert.True(layer.ActiveSelf);
                Assert.Equal("ForceEndGuide", _game.Calls());
                Tap();                                // the count is not reset: it acts again
                // Calls empties the record when read, so one name here means one new call since
                // the check above, not the same call seen twice.
                Assert.Equal("ForceEndGuide", _game.Calls());
                break;
        }
    }

    [Fact]
    public void A_new_enable_starts_a_fresh_count()
    {
        var layer = UI.ManualDisableLayer!;
        UI.ManualDisableControl();
        _game.Host.Step(160);
        for (int i = 0; i < 4; i++)
            Tap();
        // Four taps are counted before the layer is turned off and on; if the count survived, the
        // tap below would be the fifth, and tapTimes would not be 1.
        UI.ManualEnableControl();
        UI.ManualDisableControl();
        _game.Host.Step(160);

        Tap();

        Assert.True(layer.ActiveSelf);
        Assert.Equal(1, layer.GetComponent<StuckChecker>()!.tapTimes);
    }
}
