/*
 * Runs one Lua script against the toolkit's static helpers and compares what it recorded through
 * rec with a single expected string. The script finds its objects by name, so they are created
 * before it runs.
 */
using Glix.Engine;
using Glix.Toolkit;

namespace Glix.Framework.Tests.UI;

/// <summary>Lua calls the toolkit's tree helpers by their full names, in the short forms scripts use.</summary>
public sealed class ToolkitLuaTests : IDisposable
{
    private readonly UIGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Lua_adds_children_under_the_ui_parent_and_switches_them_with_the_short_forms()
    {
        // The prototype differs from the parent in layer and position on purpose: the child must
        // come out on the parent's layer 5, not 7, and at X 0, not 3.
        var proto = new SceneObject("Proto") { Layer = 7 };
        proto.Transform.LocalPosition = new System.Numerics.Vector3(3, 4, 0);
        proto.AddComponent<TextureWidget>();
        _game.Gui.SceneObject.Layer = 5;

        _game.Lua.DoString("""
            local tools = Glix.Toolkit.UITools
            local gui = Glix.Engine.SceneObject.Find('Gui')
            local child = tools.AddChild(gui, Glix.Engine.SceneObject.Find('Proto'))
            local empty = tools.AddChild(gui)
            tools.SetActive(child, false)
            rec(child.Name .. ' ' .. tostring(child.ActiveSelf) .. ' ' .. child.Layer .. ' ' .. tostring(child.Transform.LocalPosition.X))
            tools.SetActive(child, true)
            rec(tostring(tools.GetActive(child)) .. ' ' .. tostring(child:GetComponent(typeof(Glix.Toolkit.TextureWidget)).panel ~= nil))
            tools.SetActiveChildren(gui, false)
            rec(tostring(empty.ActiveSelf) .. ' ' .. tostring(gui.ActiveSelf))
            """, "tools");

        // The last pair shows that SetActiveChildren switches off the child but leaves the parent
        // itself active.
        Assert.Equal("Proto(Clone) false 5 0.0,true true,false true", _game.Calls());
    }
}
