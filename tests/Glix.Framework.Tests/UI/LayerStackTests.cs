/*
 * Pins down how UIManager keeps its stack of layers: loading a template into a new top layer,
 * blocking input meanwhile, hiding what a full screen covers, and closing layers by name, by
 * object or by going back. Loading takes frames, so CreateLayer answers through a callback while
 * the host is stepped. The layers' Lua scripts record their hooks, and Calls returns that record
 * and empties it, so a bare Calls before an action leaves just the hooks the action causes.
 * IsControlEnable answers true while input is blocked, the reverse of what its name suggests.
 */
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Glix.Engine;
using Glix.Framework.Tests.Support;
using Glix.Toolkit;

namespace Glix.Framework.Tests.UI;

/// <summary>The layer stack: opening, arranging, rebasing depths, navigating back and closing.</summary>
public sealed class LayerStackTests : IDisposable
{
    private readonly UIGame _game = new();

    public void Dispose() => _game.Dispose();

    private UIManager UI => _game.UI;

    [Fact]
    public void A_new_layer_blocks_input_until_the_frame_after_it_arrived_and_is_bound_to_Lua()
    {
        string path = _game.Layer("Main");
        SceneObject? got = null;

        UI.CreateLayer(path, false, o => got = o);

        Assert.True(UI.IsControlEnable());          // blocked while the template loads
        // The callback runs inside a step, so the loop ends in the arrival frame itself; the block
        // has to last one frame longer.
        while (got is null)
            _game.Host.Step();
        Assert.True(UI.IsControlEnable());          // still blocked in the frame it arrived
        Assert.Same(_game.Gui, got.Transform.Parent);
        Assert.Equal("Main", got.Name);
        Assert.Same(got, UI.Top);
        _game.Host.Step();
        Assert.False(UI.IsControlEnable());
        Assert.Equal("Main.OnInit,Main.Start", _game.Calls());
        Assert.Equal("k9/Prefabs/CommonPrefabs/Main.prefab", got.GetComponent<BaseLua>()!.resPath);
    }

    [Fact]
    public void A_pop_up_frees_input_only_after_three_tenths_of_a_second()
    {
        _game.Open(_game.Layer("Main"));
        // This step lets the block of Main run out, so what is measured below belongs to the
        // pop-up.
        _game.Host.Step();
        _game.Open(_game.Layer("Pop"), isPop: true);

        _game.Host.Step(7);                          // 0.27 s at 30 steps a second
        Assert.True(UI.IsControlEnable());
        // Ten steps are 0.33 s, past the 0.3 s limit; a full-screen layer is free one frame after
        // it arrived.
        _game.Host.Step(3);
        Assert.False(UI.IsControlEnable());
    }

    [Fact]
    public void Opening_a_template_twice_while_it_loads_warns_and_answers_the_first_caller_only()
    {
        string path = _game.Layer("Main");
        var answers = new List<string>();

        UI.CreateLayer(path, false, _ => answers.Add("first"));
        // No step runs between the two calls, so the first load is still pending; the second
        // request is dropped together with its callback.
        UI.CreateLayer(path, false, _ => answers.Add("second"));
        _game.Host.Step(5);

        Assert.Equal(["first"], answers);
        Assert.Single(_game.LinesWith("loading layer Main multi times"));
        Assert.Equal(1, UI.LayerCount);
    }

    [Fact]
    public void A_missing_template_warns_frees_input_and_calls_nobody()
    {
        bool called = false;

        // The block set when loading starts has to be lifted on this path too, or input would stay
        // blocked with no layer to show for it.
        UI.CreateLayer("Prefabs/Nothing.prefab", false, _ => called = true);
        _game.Host.Step(5);

        Assert.False(called);
        Assert.False(UI.IsControlEnable());
        Assert.Single(_game.LinesWith("Prefab k9/Prefabs/Nothing.prefab not found!"));
        Assert.Equal(0, UI.LayerCount);
    }

    [Fact]
    public void A_template_that_cannot_be_built_frees_input_and_says_why()
    {
        // This template exists, but its component type does not, so the failure comes while the
        // object is being built and not while the file is looked up.
        string path = _game.Template("Broken", """{ "glixTree": 1, "objects": [ { "name": "Broken", "components": [ { "type": "No.Such.Type" } ] } ] }""");
        bool called = false;

        UI.CreateLayer(path, false, _ => called = true);
        _game.Host.Step(5);

        Assert.False(called);
        Assert.False(UI.IsControlEnable());
        Assert.Single(_game.LinesWith("Prefab k9/Prefabs/CommonPrefabs/Broken.prefab could not be built"));
        Assert.Equal(0, UI.LayerCount);
    }

    /// <summary>
    /// Visibility runs down from the top through the pop-ups and ends with the first full screen,
    /// so Pop2, Pop1 and Full show while Bottom stays hidden.
    /// </summary>
    [Fact]
    public void Pop_ups_keep_the_layers_below_shown_down_to_the_first_full_screen()
    {
        var bottom = _game.Open(_game.Layer("Bottom"));
        var full = _game.Open(_game.Layer("Full"));
        Assert.False(bottom.ActiveSelf);             // a full screen hides what is below
        var pop1 = _game.Open(_game.Layer("Pop1"), isPop: true);
        var pop2 = _game.Open(_game.Layer("Pop2"), isPop: true);

        Assert.True(full.ActiveSelf);
        Assert.True(pop1.ActiveSelf);
        Assert.True(pop2.ActiveSelf);
        Assert.False(bottom.ActiveSelf);

        var cover = _game.Open(_game.Layer("Cover"));
        Assert.All(new[] { bottom, full, pop1, pop2 }, l => Assert.False(l.ActiveSelf));
        Assert.True(cover.ActiveSelf);
    }

    /// <summary>
    /// The layer below has depth 5, so the first panel goes from 40 to 25. The inner panel shifts
    /// by the same −15, from 43 to 28, which keeps the gap of 3.
    /// </summary>
    [Fact]
    public void A_pop_up_takes_its_first_panel_twenty_above_the_layer_below_and_keeps_its_gaps()
    {
        _game.Open(_game.Layer("Main", depth: 5));
        var pop = _game.Open(_game.Layer("Pop", depth: 40, childDepth: 43), isPop: true);

        Assert.Equal(25, pop.GetComponent<WidgetPanel>()!.depth);
        Assert.Equal(28, pop.Transform.Find("Inner")!.SceneObject.GetComponent<WidgetPanel>()!.depth);
    }

    /// <summary>
    /// Without a panel below there is no depth to count from, so the rebasing is skipped and
    /// logged, and the layer still opens.
    /// </summary>
    [Fact]
    public void A_pop_up_over_a_layer_without_a_panel_keeps_its_depths_and_says_why()
    {
        _game.Open(_game.Layer("Bare", depth: null));
        var pop = _game.Open(_game.Layer("Pop", depth: 40), isPop: true);

        Assert.Equal(40, pop.GetComponent<WidgetPanel>()!.depth);
        Assert.Single(_game.LinesWith("ui has no UIPanel Bare"));
    }

    [Fact]
    public void Reopening_a_covered_layer_brings_it_up_at_once_without_blocking_input()
    {
        string mainPath = _game.Layer("Main");
        var main = _game.Open(mainPath);
        var shop = _game.Open(_game.Layer("Shop"));
        _game.Host.Step();
        _game.Calls();
        SceneObject? got = null;

        // Main is already in the stack, so nothing has to load and the callback runs before
        // CreateLayer returns. The object moves to the last place among its siblings, and the old
        // top gets OnHide before the reopened layer gets OnShow.
        UI.CreateLayer(mainPath, false, o => got = o);

        Assert.Same(main, got);                      // inside the call
        Assert.Same(main, UI.Top);
        Assert.Equal(main.Transform.Parent!.ChildCount - 1, main.Transform.SiblingIndex);
        Assert.False(UI.IsControlEnable());
        Assert.False(shop.ActiveSelf);
        Assert.Equal("Shop.OnHide,Main.OnShow,Main.OnInit,Main.Start", _game.Calls());
    }

    [Fact]
    public void Lookups_answer_nothing_out_of_range()
    {
        var a = _game.Open(_game.Layer("A"));
        var b = _game.Open(_game.Layer("B"));

        // TopN counts from 1 at the top, so 0 is out of range, while GetLayer counts from 0, which
        // makes 2 the first index past two layers.
        Assert.Null(UI.TopN(0));
        Assert.Null(UI.RootN(3));
        Assert.Null(UI.GetLayer(-1));
        Assert.Null(UI.GetLayer(2));
        Assert.Same(b, UI.TopN(1));
        Assert.Same(a, UI.TopN(2));
        Assert.Same(a, UI.Root);
        Assert.True(UI.InLayer("x/B.prefab"));
        Assert.True(UI.IsRootLayer("A"));
        Assert.False(UI.InRoot);
        var inner = new SceneObject("deep");
        inner.Transform.SetParent(b.Transform, false);
        // An object parented under a layer resolves to that layer; one outside the stack, or null,
        // resolves to null.
        Assert.Same(b, UI.GetUIOfObject(inner));
        Assert.Null(UI.GetUIOfObject(new SceneObject("loose")));
        Assert.Null(UI.GetUIOfObject(null));
    }

    [Fact]
    public void Backward_from_the_top_of_three_closes_it_and_refreshes_the_new_top()
    {
        _game.Open(_game.Layer("A"));
        var b = _game.Open(_game.Layer("B"));
        var c = _game.Open(_game.Layer("C"));
        _game.Calls();

        // B was hidden by the full screen C, so it gets OnShow before OnRefresh, both after C is
        // destroyed.
        var now = UI.Backward(c);

        Assert.Same(b, now);
        Assert.Equal("C.Destroy,B.OnShow,B.OnRefresh", _game.Calls());
        Assert.Equal(2, UI.LayerCount);
    }

    [Fact]
    public void Backward_from_the_middle_of_three_closes_it_with_everything_above()
    {
        var a = _game.Open(_game.Layer("A"));
        var b = _game.Open(_game.Layer("B"));
        _game.Open(_game.Layer("C"));
        _game.Calls();

        var now = UI.Backward(b);

        Assert.Same(a, now);
        Assert.Single(_game.LinesWith("Backward from wrong layer, source:B, top:C"));
        // Closing goes one layer at a time: C goes first and B is shown and refreshed as the new
        // top, then B is closed and the same happens to A. B's hooks therefore run just before B
        // is destroyed.
        Assert.Equal("C.Destroy,B.OnShow,B.OnRefresh,B.Destroy,A.OnShow,A.OnRefresh", _game.Calls());
        Assert.Same(a, UI.Top);
        Assert.Equal(1, UI.LayerCount);
    }

    // A stale object whose name is open again must not make Backward go round for ever: the log throws
    // after a few dozen "wrong layer" lines, so a loop ends as an error inside the pcall.
    [Fact]
    public void Backward_from_Lua_with_a_closed_layer_whose_name_is_open_again_warns_and_answers_nothing()
    {
        _game.Open(_game.Layer("A"));
        _game.Open(_game.Layer("B"));
        string c = _game.Layer("C");
        var stale = _game.Open(c);
        UI.DestroyLayer(c);
        // The step lets the destruction finish, so stale is a dead object while fresh carries the
        // same name; a lookup by name alone would take one for the other.
        _game.Host.Step();
        var fresh = _game.Open(c);
        _game.Calls();
        _game.Lua.Set("stale", stale);
        _game.Lua.Set("ui", UI);

        object?[] r;
        using (new LogTripwire("Backward from wrong layer", 50))
            r = _game.Lua.DoString("return pcall(function() return ui:Backward(stale) end)", "back")!;

        // pcall answers true and the results, or false and the error text, so the second value
        // serves as the failure message; the length checks allow for an answer without one.
        Assert.True((bool)r[0]!, r.Length > 1 ? r[1]?.ToString() : null);
        Assert.Null(r.Length > 1 ? r[1] : null);
        Assert.Same(fresh, UI.Top);
        Assert.Equal(3, UI.LayerCount);
        Assert.Single(_game.LinesWith("Backward from a layer that is not open, source:C, top:C"));
        Assert.Equal(string.Empty, _game.Calls());
    }

    // "Shop.v2" is the layer of "Shop.v2.prefab": taken for a path, it would be the layer "Shop".
    [Fact]
    public void A_layer_name_with_a_dot_is_looked_up_under_the_name_it_was_stored_under()
    {
        var a = _game.Open(_game.Layer("A"));
        var dotted = _game.Open(_game.Template("Shop.v2", """{ "glixTree": 1, "objects": [ { "name": "Shop.v2", "components": [ ] } ] }"""));
        var shop = _game.Open(_game.Layer("Shop"));
        _game.Lua.Set("dotted", dotted);
        _game.Lua.Set("ui", UI);

        Assert.Equal("Shop.v2", dotted.Name);
        Assert.True(UI.HasLayer("Shop.v2"));
        object?[] r;
        // The stack is A, Shop.v2, Shop. Going back from the middle has to close Shop and then
        // Shop.v2, and answer A.
        using (new LogTripwire("Backward from wrong layer", 50))
            r = _game.Lua.DoString("return pcall(function() return ui:Backward(dotted) end)", "back")!;

        Assert.True((bool)r[0]!, r.Length > 1 ? r[1]?.ToString() : null);
        Assert.Same(a, r[1]);
        Assert.True(shop.IsDestroyPending);
        Assert.Equal(1, UI.LayerCount);

        var again = _game.Open(_game.Template("Shop.v2", """{ "glixTree": 1, "objects": [ { "name": "Shop.v2", "components": [ ] } ] }"""));
        _game.Open(_game.Layer("Shop"));
        // With both names open again, closing by the dotted name must take that layer and leave
        // Shop standing.
        UI.DestroyLayer("Shop.v2");
        Assert.Null(UI.GetLayerByName("Shop.v2"));
        Assert.NotNull(UI.GetLayerByName("Shop"));
        Assert.True(again.IsDestroyPending);
    }

    // Destroyed by someone else, now or in an earlier frame: the stack forgets it before it is used again.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_layer_destroyed_outside_the_manager_opens_again_as_a_new_layer(bool stepBetween)
    {
        var a = _game.Open(_game.Layer("A"));
        string bPath = _game.Layer("B");
        var b = _game.Open(bPath);
        _game.Host.Step();

        // Destroying the object directly bypasses the manager. Reopening must not hand back the
        // dying object, and its old entry must not be counted beside the new one: the count stays
        // at 2, A and the new B.
        EngineObject.Destroy(b);
        if (stepBetween)
            _game.Host.Step();
        var again = _game.Open(bPath);

        Assert.NotSame(b, again);
        Assert.Same(again, UI.Top);
        Assert.Equal(2, UI.LayerCount);
        Assert.Same(a, UI.Root);
    }

    [Theory]
    [InlineData(1)]   // the root layer itself
    [InlineData(0)]   // nothing open at all: the same warning, not an exception
    public void Backward_at_the_root_warns_and_answers_nothing(int open)
    {
        // With nothing open, the source is a loose object that merely has a layer's name. A real
        // root is not closed either, so the count stays as it was.
        SceneObject source = open == 1 ? _game.Open(_game.Layer("A")) : new SceneObject("A");

        Assert.Null(UI.Backward(source));

        Assert.Single(_game.LinesWith("Have backward to the root layer"));
        Assert.Equal(open, UI.LayerCount);
    }

    [Fact]
    public void BackTo_the_top_answers_it_and_refreshes_nothing()
    {
        _game.Open(_game.Layer("A"));
        var b = _game.Open(_game.Layer("B"));
        _game.Calls();

        Assert.Same(b, UI.BackTo("B"));
        Assert.Null(UI.BackTo("Nope"));

        Assert.Equal(string.Empty, _game.Calls());
        Assert.Single(_game.LinesWith("Try to backward to an unexist layer"));
    }

    [Fact]
    public void BacktoRoot_closes_everything_above_the_root_and_refreshes_it()
    {
        var a = _game.Open(_game.Layer("A"));
        _game.Open(_game.Layer("B"));
        _game.Open(_game.Layer("C"), isPop: true);
        _game.Calls();

        UI.BacktoRoot();

        // B gets no hook but Destroy on the way: the layers above go first, and then the root
        // alone is shown and refreshed.
        Assert.Equal("C.Destroy,B.Destroy,A.OnShow,A.OnRefresh", _game.Calls());
        Assert.Same(a, UI.Top);
    }

    [Fact]
    public void A_closed_layers_template_stays_loaded_for_three_seconds()
    {
        string path = _game.Layer("A");
        _game.Open(path);
        var bundles = _game.Manager.GetComponent<BundleManager>()!;
        string res = "k9/prefabs/commonprefabs/a.prefab";

        UI.DestroyLayer(path);
        // 89 frames are 2.97 s and two more make 3.03 s, either side of the three seconds.
        // References are counted under the lower-case path, and a missing key reads as 0, so a
        // removed entry also passes as released.
        _game.Host.Step(89);
        Assert.True(bundles.assetRef.GetValueOrDefault(res) > 0);
        _game.Host.Step(2);
        Assert.False(bundles.assetRef.GetValueOrDefault(res) > 0);
    }

    [Fact]
    public void Destroying_what_is_not_an_open_layer_only_warns()
    {
        _game.Open(_game.Layer("A"));

        // Sharing a name is not enough here: this object is not the open layer A, so that layer
        // stays.
        UI.DestroyLayer(new SceneObject("A"), true);
        UI.DestroyLayer("Nope");

        Assert.Single(_game.LinesWith("Try to destroy an unexist layer!"));
        Assert.Equal(1, UI.LayerCount);
    }

    [Fact]
    public void Destroying_the_manager_tears_down_the_layers_top_first()
    {
        _game.Open(_game.Layer("A"));
        _game.Open(_game.Layer("B"), isPop: true);
        _game.Host.Step();
        _game.Calls();

        EngineObject.Destroy(UI);
        // The hooks are read after a step because destruction is not complete when Destroy
        // returns.
        _game.Host.Step();

        Assert.Equal("B.Destroy,A.Destroy", _game.Calls());
    }
}
