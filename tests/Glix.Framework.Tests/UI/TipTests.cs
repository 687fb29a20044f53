/*
 * Drives floating tips through UI.PopMsg and inspects the tip panel that the message template puts
 * under the message root. The first message is shown at once; later ones wait in cachedMsgs until
 * the running upward move ends, which lets the next tip out. The last test builds a lone tip by
 * hand to set its fade against its move. xUnit creates the class anew for each test case, so tips,
 * pool and panel state do not carry over.
 */
using Com.Tarsk.Framework.Manager;
using Glix.Engine;
using Glix.Toolkit;

namespace Glix.Framework.Tests.UI;

/// <summary>Floating tips: background width, stacking, pooling and the tip panel's activity.</summary>
public sealed class TipTests : IDisposable
{
    private readonly UIGame _game = new();

    public void Dispose() => _game.Dispose();

    private Transform Panel => _game.UI.MsgRoot!.Find("MsgPanel")!;

    private MsgTips Tips => Panel.SceneObject.GetComponent<MsgTips>()!;

    /// <summary>
    /// With the margin of 84, the first label gives 300 + 84 = 384, below the minimum of 466; the
    /// second gives 400 + 84 = 484, above it.
    /// </summary>
    [Theory]
    [InlineData(0, 466)]   // a 300-pixel label: the minimum wins
    [InlineData(1, 484)]   // a 400-pixel label: label width + 84
    public void The_background_is_the_label_width_plus_the_margin_but_never_below_the_minimum(int type, int width)
    {
        _game.UI.PopMsg("hello", type, null);

        var tip = Tips.activeTips![0];
        Assert.Equal(width, tip.sprBg!.width);
        Assert.True(tip.tipObjs[type].SceneObject.ActiveSelf);
        // The template has exactly two types, so 1 - type is the index of the other one, which
        // must be hidden.
        Assert.False(tip.tipObjs[1 - type].SceneObject.ActiveSelf);
        Assert.Equal("hello", tip.tipObjs[type].Find("lblMsg")!.SceneObject.GetComponent<TextLabel>()!.text);
    }

    [Fact]
    public void An_icon_goes_to_the_types_texture()
    {
        var icon = new Texture2D(4, 4);

        _game.UI.PopMsg("with icon", 1, icon);

        var tex = Tips.activeTips![0].tipObjs[1].Find("texIcon")!.SceneObject.GetComponent<TextureWidget>()!;
        Assert.Same(icon, tex.texture);
    }

    [Fact]
    public void Tips_popped_in_one_frame_come_up_one_per_step_and_pool_copies_are_named_by_count()
    {
        _game.UI.PopMsg("a", 0, null);
        _game.UI.PopMsg("b", 0, null);
        _game.UI.PopMsg("c", 0, null);
        Assert.Single(Tips.activeTips!);
        Assert.Equal(2, Tips.cachedMsgs!.Count);

        // A move of 0.2 s is 6 steps at 30 a second; the seventh makes sure it has ended. All 14
        // steps together stay within the 1 s fade, so no tip has left the list when three are
        // counted.
        _game.Host.Step(7);                          // the first step (0.2 s) is done
        Assert.Equal(2, Tips.activeTips!.Count);
        Assert.Equal("tip1", Tips.activeTips[1].SceneObject.Name);
        _game.Host.Step(7);
        Assert.Equal(3, Tips.activeTips.Count);
        Assert.Equal("tip2", Tips.activeTips[2].SceneObject.Name);
        // The oldest tip has been lifted three steps of its 60-pixel background.
        Assert.Equal(180, Tips.activeTips[0].Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_panel_goes_out_with_the_last_tip_and_comes_back_with_the_next()
    {
        _game.UI.PopMsg("a", 0, null);
        Assert.True(Panel.SceneObject.ActiveSelf);

        // The fade lasts 1 s, or 30 steps; two more leave room for the panel to switch itself off.
        _game.Host.Step(32);
        Assert.False(Panel.SceneObject.ActiveSelf);
        Assert.Empty(Tips.activeTips!);

        _game.UI.PopMsg("b", 0, null);
        Assert.True(Panel.SceneObject.ActiveSelf);
        Assert.Single(Tips.activeTips!);
    }

    [Fact]
    public void A_tip_that_fades_during_a_move_still_releases_the_waiting_message()
    {
        var tip = new SceneObject("tip").AddComponent<MsgTip>();
        var fade = tip.SceneObject.AddComponent<AlphaTween>();
        // The fade of 0.1 s ends within the 5 steps below (about 0.17 s), while the 5 s move has
        // barely begun. The move's callback must run all the same, exactly once, or messages
        // waiting for it would stay queued.
        fade.duration = 0.1f;
        var move = tip.SceneObject.AddComponent<PositionTween>();
        move.duration = 5;
        int moved = 0, gone = 0;
        tip.alphaTween = fade;
        tip.posTween = move;
        tip.PopMsg("x", 0, null, () => gone++);
        tip.MoveUp(() => moved++);

        _game.Host.Step(5);

        Assert.Equal(1, moved);
        Assert.Equal(1, gone);
        Assert.False(tip.SceneObject.ActiveSelf);
    }
}
