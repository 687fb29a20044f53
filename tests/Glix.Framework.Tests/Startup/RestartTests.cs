/*
 * Drives ioo's restart, restart-first and resource-check calls against a running LuaGame, and
 * checks what is torn down in which frame. A call changes some state at once, such as the cached
 * SDK manager, while destruction and scene loads follow as the host is stepped, so the step counts
 * are part of what is tested. The small Lua files count calls to GameManager.OnDestroy, which
 * shows whether Lua is told of the end exactly once.
 */
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.Lua;

namespace Glix.Framework.Tests.Startup;

/// <summary>The global accessors and the three restart paths.</summary>
public sealed class RestartTests : IDisposable
{
    private readonly LuaGame _game = new();

    public RestartTests()
    {
        // "destroyed or 0" keeps an existing count, so running the bootstrap again in the same Lua
        // state would not hide an earlier OnDestroy.
        _game.File_("sys/bootstrap.lua", "destroyed = destroyed or 0")
            .File_("sys/Start.lua", """
                GameManager = {}
                function GameManager.OnDestroy() destroyed = destroyed + 1 end
                """)
            .WithEmptyStartFiles();
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Before_start_the_accessors_search_again_and_downloads_get_their_own_object()
    {
        // Without the first scene there is no game manager, so both accessors must answer null,
        // while the download manager is created on demand.
        _game.Start(loadFirstScene: false);
        Assert.Null(ioo.gameManager);
        Assert.Null(ioo.luaMgr);
        var downloads = ioo.downloadManager;
        Assert.Equal("DownloadManager", downloads!.SceneObject.Name);
        Assert.False(downloads.SceneObject.SurvivesSceneLoads);
        Assert.Same(downloads, ioo.downloadManager);

        var go = new SceneObject("GameManager");
        var gm = go.AddComponent<GameManager>();
        Assert.Same(gm, ioo.gameManager); // found now: nothing was cached while it was missing
        Assert.Same(ioo.sdkManager, ioo.sdkManager);
    }

    [Fact]
    public void Restart_destroys_the_host_at_the_frame_end_and_loads_start_after_the_third()
    {
        _game.Start();
        var host = _game.Host!;
        host.Step(2);
        var oldGm = GameManager.instance!;
        var oldLua = oldGm.LuaMgr!;
        var sdk = ioo.sdkManager;
        Assert.True(sdk.isInited);

        ioo.Restart();
        Assert.False(sdk.isInited);          // de-initialised at once
        Assert.NotSame(sdk, ioo.sdkManager); // and forgotten
        host.Step();                          // frame end 1: the game manager goes, and its host with it
        Assert.Null(LuaScriptMgr.Instance);
        Assert.True(oldGm.IsDestroyed);
        Assert.Null(oldLua.lua);
        Assert.NotNull(SceneObject.Find("restart"));
        host.Step();                          // frame end 2, frame end 3: "start" asked for
        host.Step();
        Assert.Null(GameManager.instance);
        host.Step();                          // loaded at the start of the next frame

        var fresh = GameManager.instance;
        Assert.NotNull(fresh);
        Assert.NotSame(oldGm, fresh);
        // Host numbers belong to the game manager: the fresh one begins at "1" again instead of
        // carrying on from the old one.
        Assert.Equal("1", fresh!.LuaMgr!.name);
        Assert.Null(SceneObject.Find("restart"));
        Assert.Single(_game.LinesWith("Lua module destroy"));
    }

    [Fact]
    public void OnDestroy_reaches_Lua_once_when_the_game_restarts()
    {
        _game.Start();
        _game.Host!.Step(2);
        var lua = LuaScriptMgr.Instance!;
        var seen = new Reporter();
        // Read at the moment Lua is told, before the host goes.
        lua.Set("reporter", seen);
        // The wrapper calls the old handler first, so the counter goes from 0 to 1 before it is
        // reported. A second OnDestroy would add a 2 to the list and fail the comparison.
        lua.DoString("local old = GameManager.OnDestroy function GameManager.OnDestroy() old() reporter:Report(destroyed) end", "chunk");

        ioo.Restart();
        _game.Host.Step(4);

        Assert.Equal([1L], seen.Values);
    }

    public sealed class Reporter
    {
        public List<long> Values { get; } = [];

        public void Report(long value) => Values.Add(value);
    }

    [Fact]
    public void RestartFirst_after_the_host_is_gone_loads_the_first_scene()
    {
        // The test runner disposes this class after the test as well, so LuaGame.Dispose has to
        // bear a second call.
        _game.Dispose();
        using var other = new LuaGame(firstSceneIsStart: false);
        other.File_("sys/bootstrap.lua", string.Empty).WithEmptyStartFiles();
        other.Start();
        var host = other.Host!;
        host.Step();
        Assert.NotNull(SceneObject.Find("First"));
        // The load is carried out at the start of a following frame, so the Lua host can be
        // expected only after stepping.
        Scenes.Load("start");
        host.Step(2);
        Assert.NotNull(LuaScriptMgr.Instance);

        ioo.RestartFirst();
        host.Step(4);

        Assert.NotNull(SceneObject.Find("First"));
        Assert.Null(SceneObject.Find("GameManager"));
        Assert.Null(LuaScriptMgr.Instance);
        Assert.Single(other.LinesWith("Lua module destroy"));
    }

    [Theory]
    [InlineData(false, "{\"isDistVer\":true,\"clientId\":\"1001\",\"clientKey\":\"\",\"platformType\":\"2\"}")]  // no game manager cached
    [InlineData(true, "{\"isDistVer\":false,\"clientId\":\"1001\",\"clientKey\":\"\",\"platformType\":\"2\"}")]
    public void The_resource_check_stores_its_record_and_loads_the_repair_scene(bool launched, string record)
    {
        _game.Start(loadFirstScene: launched);
        _game.Host!.Step(2);
        var sdk = ioo.sdkManager;

        ioo.StartResourceCheck();

        Assert.Equal(record, Preferences.GetString("glix_resource_check_data", string.Empty));
        // Launched, the SDK manager was initialised and stays so; not launched, it never was.
        // ioo.Restart differs, as it clears isInited on the old object.
        Assert.True(sdk.isInited == launched); // dropped, not de-initialised
        Assert.NotSame(sdk, ioo.sdkManager);
        _game.Host.Step(4);
        Assert.Null(LuaScriptMgr.Instance);
        Assert.Null(SceneObject.Find("startResourceCheck"));
        // The test project has no repair scene: the engine reports the load it was asked for.
        Assert.Single(_game.LinesWith("scene resourceCheck is not in the build list"));
    }

    [Fact]
    public void A_lifecycle_callback_without_a_Lua_host_drops_its_destroy_callback_unrun()
    {
        _game.Start(loadFirstScene: false);
        var life = new SceneObject("life").AddComponent<LifecycleCallback>();
        var ran = new List<string>();
        life.onDestroy = () => ran.Add("destroy");
        life.onStart = () => ran.Add("start");
        // This frame lets onStart run, so the list can later tell a callback that ran from one
        // that was dropped.
        _game.Host!.Step();

        EngineObject.Destroy(life);
        _game.Host.Step();

        // Both callbacks end up null, yet "destroy" is absent from the list: onDestroy was cleared
        // without being called.
        Assert.Equal(["start"], ran);
        Assert.Null(life.onStart);
        Assert.Null(life.onDestroy);
        Assert.False(life.IsStarted);
    }
}
