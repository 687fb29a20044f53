/*
 * Puts widget components into Lua globals, lets scripts set their callbacks and values, and checks
 * the results. Callbacks report through rec, and Calls returns the entries joined by commas in the
 * order they came, so one comparison covers order, arguments and number of calls. Where a
 * component works over time, the test steps the host between the script and the check.
 */
using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;
using WidgetExt;

namespace Glix.Framework.Tests.UI;

/// <summary>The widget components as Lua drives them: its functions as their notices, its values in their fields, in a real Lua state.</summary>
public sealed class WidgetLuaTests : IDisposable
{
    private readonly UIGame _game = new();

    public void Dispose() => _game.Dispose();

    private HeadlessHost Host => _game.Host;

    [Fact]
    public void Lua_hears_tab_selections_with_the_page_and_the_flag_and_picks_a_tab_by_index()
    {
        var go = new SceneObject("tabs");
        var root = go.AddComponent<UITabRoot>();
        for (int i = 0; i < 2; i++)
            root.pairList.Add(new UITabPair { tab = new SceneObject("tab" + i).AddComponent<UIPushButton>(), goTween = new SceneObject("page" + i), isStart = i == 0 });
        // Nothing is stepped before the script runs, so the tab group is still uninitialised when
        // SetCurrentIndex is called.
        _game.Lua.Set("tabs", root);

        _game.Lua.DoString("tabs.onSelect = function(page, on) rec(page.Name .. '=' .. tostring(on)) end tabs:SetCurrentIndex(1)", "tabs");

        // The group was not started yet: the call initialises it first, which shows the start tab.
        Assert.Equal("page0=true,page1=false,page0=false,page1=true", _game.Calls());
        // The button of the selected tab is disabled while its page is showing.
        Assert.False(root.pairList[1].tab!.Enabled);
    }

    [Fact]
    public void A_long_press_calls_the_Lua_notices_start_repeats_end()
    {
        var go = new SceneObject("hold");
        go.AddComponent<UIPushButton>();
        var press = go.AddComponent<UIPressLong>();
        _game.Lua.Set("press", press);
        _game.Lua.DoString("""
            press.m_pressGap = 2
            press.OnPressStart = function() rec('start') end
            press.OnPressed = function() rec('repeat') end
            press.OnPressEnd = function() rec('end') end
            """, "press");
        // Gives the component a frame to start before the press is sent to it.
        Host.Step();

        go.SendMessage("OnPress", true);
        Host.Step(18);
        go.SendMessage("OnPress", false);

        Assert.Equal("start,repeat,repeat,end", _game.Calls());
    }

    [Fact]
    public void Progress_and_cool_down_notify_their_Lua_functions_once()
    {
        var go = new SceneObject("bar");
        go.AddComponent<UIValueSlider>();
        go.AddComponent<TextureWidget>();
        var label = new SceneObject("lbl").AddComponent<TextLabel>();
        var progress = go.AddComponent<UIProgressEx>();
        progress.lblTarget = label;
        _game.Lua.Set("progress", progress);
        _game.Lua.Set("cd", go.AddComponent<UICDSlider>());
        Host.Step();

        // The callback reads the label when it fires, so 'bar 40/100' shows that the text has
        // already reached 0.4 of 100 by then.
        _game.Lua.DoString("""
            progress:SetProgressPercent(0.4, 0.5, function() rec('bar ' .. progress.lblTarget.text) end)
            cd:StartCD(1, 0, 1, function() rec('cd') end)
            """, "widgets");
        // Forty steps are about 1.3 s, enough for both to finish; the exact string below would
        // show a second notice from either.
        Host.Step(40);

        Assert.Equal("bar 40/100,cd", _game.Calls());
    }

    [Fact]
    public void Lua_lays_out_a_widget_through_the_rectangle_values()
    {
        var parent = new SceneObject("parent");
        parent.Transform.SetParent(_game.Gui, false);
        parent.AddComponent<SpriteWidget>().SetDimensions(400, 200);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var widget = child.AddComponent<SpriteWidget>();
        _game.Lua.Set("layout", child.AddComponent<WidgetTransform>());

        // The anchors span the parent's bottom edge, so the width is 400 - 40 = 360, and the
        // height is 0 + 30 = 30 as both anchors share one Y.
        _game.Lua.DoString("""
            local V = System.Numerics.Vector2
            layout.anchorMin = V(0, 0)
            layout.anchorMax = V(1, 0)
            layout.pivot = V(0.5, 0)
            layout.sizeDelta = V(-40, 30)
            layout.anchoredPosition = V(0, 10)
            """, "layout");
        Host.Step();

        Assert.Equal((360, 30, WidgetPivot.Bottom), (widget.width, widget.height, widget.pivot));
        // The parent is 200 high around its centre, so its bottom edge is at -100; the anchored
        // offset of 10 lifts the child's bottom pivot to -90.
        Assert.Equal(new Vector3(0, -90, 0), child.Transform.LocalPosition);
        // Offsets derive from position, size and pivot: the left one is 0 - (-40 * 0.5) = 20, the
        // top one 10 + 30 * (1 - 0) = 40.
        var read = _game.Lua.DoString("return layout.offsetMin.X, layout.offsetMax.Y", "read")!;
        Assert.Equal((20.0, 40.0), (Convert.ToDouble(read[0]), Convert.ToDouble(read[1])));
    }
}
