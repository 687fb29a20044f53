/*
 * Checks how an animation event travels from a UIAnimationEvent component to the Lua function
 * broadcastMsgTo, and which layer it names on the way. Each test opens its layers, runs a frame,
 * empties the record, raises the event and then steps once more, because the event is delivered a
 * frame late. The last test goes the other way and has a Lua chunk set up the components, whose
 * state is then read from C#.
 */
using Glix.Engine;

namespace Glix.Framework.Tests.UI;

/// <summary>Animation events forwarded to Lua's "broadcastMsgTo" with the layer they concern, and Lua driving the animation and effect components.</summary>
public sealed class AnimationEventTests : IDisposable
{
    /// <summary>
    /// Replaces the Lua receiver with one that records layer, function, parameter and object as one
    /// text, joined by colons, for Calls to return.
    /// </summary>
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
        // Reading the record also clears it, so whatever opening the layer recorded cannot mix
        // with the event.
        _game.Calls();
        var loose = new SceneObject("fx").AddComponent<UIAnimationEvent>();

        loose.OnAnimationEvent("hit");
        // Nothing may arrive inside the call itself; the record fills only in the next frame.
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
        // The layer found for the event is also kept in the component's panel field.
        Assert.Same(pop, e.panel);
    }

    [Fact]
    public void A_set_panel_that_is_no_open_layer_gives_way_to_the_root_layer()
    {
        _game.Open(_game.Layer("Main"));
        _game.Host.Step();
        _game.Calls();
        var e = new SceneObject("fx").AddComponent<UIAnimationEvent>();
        // An object that was never opened as a layer, so it cannot receive the event although it
        // is set explicitly.
        e.panel = new SceneObject("Elsewhere");

        e.OnAnimationEvent(null);
        _game.Host.Step();

        // A null parameter reaches Lua as nil, which tostring writes as "nil".
        Assert.Equal("Main:OnAnimationEvent:nil:fx", _game.Calls());
    }

    [Fact]
    public void Lua_drives_the_watchdog_the_transition_and_material_copies()
    {
        // The chunk returns four values, read below by position: the animator, the copy's name,
        // the copy's shader name and the flip value found in the widget's material.
        var values = _game.Lua.DoString("""
            local go = Glix.Engine.SceneObject('anim')
            local animator = go:AddComponent(typeof(Glix.Engine.Animator))
            animator.Controller = Glix.Engine.AnimatorController.Parse(
              '{ "parameters": [ { "name": "b", "type": "bool" }, { "name": "f", "type": "float" } ], "states": [ { "name": "idle" }, { "name": "shown" } ] }',
              'lua')
            local dog = go:AddComponent(typeof(AnimatorWatchDog))
            dog:SetBool('b', true)
            dog:SetFloat('f', 0.5)
            dog:Play('shown')
            local mat = Glix.Engine.Material(Glix.Engine.Shader.Find('Unlit/Transparent Colored'))
            local copy = Com.Tarsk.Framework.Utils.Util.CreateMaterial(mat, Glix.Engine.Shader.Find('Unlit/Transparent Colored 1'))
            local widget = Glix.Engine.SceneObject('card'):AddComponent(typeof(Glix.Toolkit.TextureWidget))
            local cull = widget.SceneObject:AddComponent(typeof(UICullTransition))
            cull.CullValue = 0.25
            return animator, copy.Name, copy.Shader.Name, widget.material:GetFloat('_FlipValue')
            """, "lua-fx")!;

        var animator = Assert.IsType<Glix.Engine.Animator>(values[0]);
        Assert.Equal(("Unlit/Transparent Colored (Dynamic)", "Unlit/Transparent Colored 1"), (values[1], values[2]));
        // CullValue shows up in the material as _FlipValue. The conversion keeps the check
        // independent of the number type in which Lua's value arrives.
        Assert.Equal(0.25, Convert.ToDouble(values[3]));
        // Three calls were queued from Lua and one is applied per frame, so three frames are
        // needed before all of them show.
        _game.Host.Step(3);
        Assert.Equal((true, 0.5f, "shown"), (animator.GetBool("b"), animator.GetFloat("f"), animator.CurrentStateName));
    }
}
