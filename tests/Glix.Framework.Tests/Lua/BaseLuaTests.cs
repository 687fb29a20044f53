/*
 * Drives layer objects through OnInit, host steps and Destroy, and checks which functions of the
 * Lua table with the object's name get called, and in what order. The bootstrap script written by
 * the constructor defines a global list and a rec function; the test tables append to it, and
 * Calls reads it back as one comma-separated string. The list lives as long as the game of one
 * test, so entries accumulate across all panels that test makes.
 */
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Glix.Engine;

namespace Glix.Framework.Tests.Lua;

/// <summary>The panel bridge between a layer object and the Lua table of its name.</summary>
public sealed class BaseLuaTests : IDisposable
{
    private readonly LuaGame _game = new();
    private readonly LuaScriptMgr _lua;

    public BaseLuaTests()
    {
        // The bootstrap has to be on disk before the host starts. WithEmptyStartFiles writes a
        // start file where none exists, so it adds the other two and leaves this one alone.
        _game.File_("sys/bootstrap.lua", """
            calls = {}
            function rec(x) calls[#calls + 1] = tostring(x) end
            GameManager = { OnWillInit = function(pop) rec('OnWillInit:' .. tostring(pop)) end }
            """).WithEmptyStartFiles();
        // The first scene is skipped because it brings its own "GameManager" object; the one made
        // below takes its place, with a resource manager beside it.
        _game.Start(loadFirstScene: false);
        var go = new SceneObject("GameManager");
        go.AddComponent<GameManager>().forceLog = true;
        go.AddComponent<ResManager>();
        _lua = LuaScriptMgr.CreateInstance()!;
    }

    public void Dispose() => _game.Dispose();

    private string Calls() => (string)_lua.DoString("return table.concat(calls, ',')", "chunk")![0]!;

    private BaseLua Panel(string name) => new SceneObject(name).AddComponent<BaseLua>();

    [Fact]
    public void A_layer_without_its_table_calls_nothing_in_Lua()
    {
        var panel = Panel("Nobody");

        panel.OnInit("ui/Nobody", true);
        _game.Host!.Step();

        // Two members that differ in case alone: isValid is true once OnInit has run, even with no
        // table, and false after Destroy, while IsValid is false here because no Lua table was
        // found.
        Assert.True(panel.isValid);
        Assert.False(panel.IsValid);
        Assert.Null(panel.CallMethod("OnInit"));
        Assert.Equal(string.Empty, Calls());
    }

    [Fact]
    public void A_clone_is_renamed_at_start_and_bound_to_the_table_of_its_name()
    {
        _lua.DoString("""
            Shop = {}
            function Shop.OnInit() rec('OnInit:' .. Shop.gameObject.Name .. ':' .. tostring(Shop.transform ~= nil)) end
            function Shop.Start() rec('Start') end
            function Shop.Price() return 6 end
            """, "chunk");
        var clone = Panel("Shop(Clone)");
        clone.OnInit("ui/Shop", false);  // no table "Shop(Clone)": nothing in Lua yet
        Assert.Equal(string.Empty, Calls());
        _game.Host!.Step();             // the start renames it, and then the table is found
        Assert.Equal("Shop", clone.SceneObject.Name);
        // The OnInit missed under the old name is not made up for after the rename; Start is the
        // first call to reach the table.
        Assert.Equal("Start", Calls());
        EngineObject.Destroy(clone.SceneObject);
        _game.Host.Step();

        var panel = Panel("Shop");
        panel.OnInit("ui/Shop", true);

        Assert.Equal("ui/Shop", panel.ResPath);
        Assert.True(panel.IsPop);
        // "Start" is left over from the clone. The new panel adds OnWillInit with its pop flag,
        // then OnInit, which already sees gameObject and transform in its table. No step has run
        // since, so its own Start is absent.
        Assert.Equal("Start,OnWillInit:true,OnInit:Shop:true", Calls());
        Assert.Equal([6L], panel.CallMethod("Price")!);
        Assert.Null(panel.CallMethod("Missing"));
    }

    [Fact]
    public void Destroy_runs_once_clears_the_paths_and_collects()
    {
        _lua.DoString("Bag = { Destroy = function() rec('Destroy') end }", "chunk");
        var panel = Panel("Bag");
        panel.OnInit("ui/Bag", false);
        int collections = _lua.lua!.FullCollections;

        // The layer is ended twice, by its own method and then with its object, yet the table's
        // Destroy must be recorded once and the count of full Lua collections must rise by exactly
        // one.
        panel.Destroy();
        EngineObject.Destroy(panel.SceneObject);
        _game.Host!.Step();

        Assert.Equal("OnWillInit:false,Destroy", Calls());
        Assert.Equal(true, _lua.DoString("return Bag.transform == nil and Bag.gameObject == nil", "chunk")![0]);
        Assert.Equal(collections + 1, _lua.lua.FullCollections);
        Assert.False(panel.isValid);
    }

    [Fact]
    public void An_error_in_OnInit_is_logged_and_Start_still_runs()
    {
        _lua.DoString("Bad = { OnInit = function() error('init broke') end, Start = function() rec('Start') end }", "chunk");
        var panel = Panel("Bad");

        // The Lua error must not escape from this call. The step after it runs Start, so the
        // record reads "OnWillInit:false,Start", which is why the end of the string is compared.
        panel.OnInit("ui/Bad", false);
        _game.Host!.Step();

        Assert.Single(_game.LinesWith("init broke"));
        Assert.EndsWith("Start", Calls());
    }

    [Fact]
    public void Delayed_calls_need_an_active_layer_and_end_with_it()
    {
        var panel = Panel("Timer");
        var ran = new List<long>();
        // Recording the frame number lets one comparison show both that the action ran once and
        // that it ran in frame 1.
        panel.DelayCall(() => ran.Add(FrameTime.FrameCount), 0);
        panel.DelayCall(() => ran.Add(-1), 1);
        _game.Host!.Step(2);
        Assert.Equal([1L], ran);

        panel.SceneObject.SetActive(false);
        panel.DelayCall(() => ran.Add(-2), 0);
        // At 30 steps a second, 40 steps outlast the delay of 1 given above, so a missing -1 means
        // cancelled, not merely still waiting.
        _game.Host.Step(40);
        Assert.Equal([1L], ran); // deactivation cancelled the pending one, and an inactive layer takes none
    }
}
