using Glix.Engine;

namespace Glix.Framework.Tests.UI;

/// <summary>Animation events forwarded to Lua's "broadcastMsgTo" with the layer they concern.</summary>
public sealed class AnimationEventTests : IDisposable
{
    private readonly UIGame _game = new("""
        function broadcastMsgTo(panel, fn, param, obj)
          rec(panel.Name .. ':' .. fn .. ':' .. tostring(param) .. ':' .. obj.Name)
        end
        """);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void An_event_on_an_object_outside_every_layer_goes_to_the_root_layer_a_frame_later()
    {
        _game.Open(_game.Layer("Main"));
        _game.Host.Step();
        _game.Calls();
        var loose = new SceneObject("fx").AddComponent<UIAnimationEvent>();

        loose.OnAnimationEvent("hit");
        Assert.Equal(string.Empty, _game.Calls());
        _game.Host.Step();

        Assert.Equal("Main:OnAnimationEvent:hit:fx", _game.Calls());
    }

    [Fact]
    public void An_event_inside_a_layer_goes_to_that_layer_under_its_own_function_name()
    {
        _game.Open(_game.Layer("Main"));
        var pop = _game.Open(_game.Layer("Pop"), isPop: true);
        _game.Host.Step();
        _game.Calls();
        var child = new SceneObject("star");
        child.Transform.SetParent(pop.Transform, false);
        var e = child.AddComponent<UIAnimationEvent>();
        e.callback = "OnStar";

        e.OnAnimationEvent("3");
        _game.Host.Step();

        Assert.Equal("Pop:OnStar:3:star", _game.Calls());
        Assert.Same(pop, e.panel);
    }

    [Fact]
    public void A_set_panel_that_is_no_open_layer_gives_way_to_the_root_layer()
    {
        _game.Open(_game.Layer("Main"));
        _game.Host.Step();
        _game.Calls();
        var e = new SceneObject("fx").AddComponent<UIAnimationEvent>();
        e.panel = new SceneObject("Elsewhere");

        e.OnAnimationEvent(null);
        _game.Host.Step();

        Assert.Equal("Main:OnAnimationEvent:nil:fx", _game.Calls());
    }
}
