/*
 * Runs the start scene on a headless host and follows start-up from the launcher's wait for the
 * configuration, through adding the managers, to the entry into Lua. The Lua files record their
 * calls in a table that Calls reads back through the live host, and the captured log shows the
 * order on the C# side. Tests that need other files, another scene or a withheld configuration
 * must set these before the game starts. Later tests cover reload, pause, delayed calls, Lua
 * errors and quitting.
 */
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Net;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.Lua;

namespace Glix.Framework.Tests.Startup;

/// <summary>The start-up sequence from the scene "start", run frame by frame on a headless host.</summary>
public sealed class StartupTests : IDisposable
{
    // Every entry point records itself; g_StaticLuaScript lists a, a blank and b.
    private const string Bootstrap = """
        calls = {}
        function rec(x) calls[#calls + 1] = tostring(x) end
        rec('bootstrap')
        """;

    private readonly LuaGame _game = new();

    public StartupTests()
    {
        _game.File_("sys/bootstrap.lua", Bootstrap)
            .File_("sys/Init.lua", "rec('Init')")
            .File_("sys/Start.lua", StartFile)
            .File_("a.lua", "rec('a')")
            .File_("b.lua", "rec('b')");
    }

    /// <summary>
    /// The static list holds a blank name and a padded ' b ' on purpose: the recorded calls show
    /// just a and b, so blanks are skipped and names trimmed before loading.
    /// </summary>
    private const string StartFile = """
                rec('Start')
                GameManager = {}
                function GameManager.Start() rec('GameManager.Start') end
                function GameManager.OnInitOK() rec('OnInitOK') end
                function GameManager.OnReload() rec('OnReload') end
                function GameManager.OnApplicationPause(p) rec('pause:' .. tostring(p)) end
                function GameManager.OnDestroy() rec('OnDestroy') end
                function g_StaticLuaScript() return 'a', '  ', ' b ' end
                frames = 0
                function Update(dt, udt) frames = frames + 1 end
                """;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Needs a live Lua host, so it cannot be used once the host has shut down.
    /// </summary>
    private string Calls() => (string)LuaScriptMgr.Instance!.DoString("return table.concat(calls, ',')", "chunk")![0]!;

    /// <summary>
    /// One step is enough because the configuration is answered at once by default; with
    /// ConfigAnswer set to null the launcher would still be waiting here.
    /// </summary>
    private GameManager Launch()
    {
        _game.Start();
        _game.Host!.Step();
        return GameManager.instance!;
    }

    [Fact]
    public void The_whole_start_runs_in_the_first_frame_when_the_configuration_answers_at_once()
    {
        var gm = Launch();

        Assert.Equal(1, FrameTime.FrameCount);
        Assert.Equal(["config.cfg"], _game.ReadRequests.Select(r => r.Path));
        string[] order =
        [
            "GameManager.Awake", "Launcher Start", "Launcher CoroutineStart Successful", "GameManager.Init",
            "UpdateManager Init callback", "InitManagers finished ", "LuaScriptMgr New",
            "GameManager.InitLua GameManager.OnInitOK", "GameManager.InitLua finished!",
        ];
        var at = order.Select(line => Array.FindIndex(_game.Log.Lines, l => l.EndsWith(" log " + line, StringComparison.Ordinal))).ToArray();
        // Presence is checked before order, since an index of -1 in first place would pass the
        // sorted comparison.
        Assert.All(at, i => Assert.True(i >= 0, string.Join("\n", _game.Log.Lines)));
        Assert.Equal(at.Order(), at);
        Assert.Equal("bootstrap,Init,Start,GameManager.Start,a,b,OnInitOK", Calls());
        Assert.Equal("1", gm.LuaMgr!.name);
        Assert.Equal(1, gm.luaIndex);

        _game.Host!.Step(2);
        // Start-up ran in the starts phase of frame 1, so its each-frame phase already reached Lua.
        Assert.Equal(3, _game.Lua<int>("frames"));
    }

    [Theory]
    [InlineData(5, 5)]     // an answer five frames later: start-up goes on in that frame
    [InlineData(-1, 61)]   // no answer: the limit is passed after 61 steps of 1/30 s (60 make exactly 2 s)
    public void The_launcher_waits_for_the_configuration_at_most_a_little_over_two_seconds(int answerAfter, int goesOnAfter)
    {
        _game.ConfigAnswer = null;
        _game.Start();
        var host = _game.Host!;
        host.Step();
        Assert.False(_game.Logged("Launcher CoroutineStart Successful"));
        // Runs one frame fewer than goesOnAfter and checks after each that the launcher still
        // waits. With 61, these 60 frames add up to exactly 2 s, which does not yet exceed the
        // limit; the step after the loop does.
        for (int frame = 1; frame < goesOnAfter; frame++)
        {
            if (frame == answerAfter)
                Com.Tarsk.Framework.Utils.Platform.handle!.Broadcast(_game.ReadRequests[0].Key, "{\"RechargeType\":8}");
            host.Step();
            Assert.False(_game.Logged("Launcher CoroutineStart Successful"), "went on after " + frame + " frames");
        }
        // The answer is sent before the last step, so that same frame must pick it up.
        if (goesOnAfter == answerAfter)
            Com.Tarsk.Framework.Utils.Platform.handle!.Broadcast(_game.ReadRequests[0].Key, "{\"RechargeType\":8}");
        host.Step();

        Assert.True(_game.Logged("Launcher CoroutineStart Successful"));
        Assert.True(_game.Logged("GameManager.InitLua finished!"));
        Assert.Equal(answerAfter < 0 ? 1 : 0, _game.LinesWith("PlatformAdapter Load Config Timeout!").Length);
        Assert.Equal(answerAfter < 0 ? 3 : 7, GameConfig.rechargeType); // built-in 4 or the answer's 8, then the sandbox value
    }

    [Fact]
    public void A_late_answer_is_still_applied_after_the_time_out()
    {
        _game.ConfigAnswer = null;
        _game.Start();
        // 70 frames are well past the limit of 61 after the first, so the time-out has been logged
        // before the answer comes.
        _game.Host!.Step(70);
        Assert.Single(_game.LinesWith("PlatformAdapter Load Config Timeout!"));

        // The request's own key still reaches its handler after the time-out, and the value is
        // applied within the call, with no frame stepped.
        Com.Tarsk.Framework.Utils.Platform.handle!.Broadcast(_game.ReadRequests[0].Key, "{\"PlatformType\":5}");

        Assert.Equal(5, GameConfig.PlatformType);
    }

    [Theory]
    [InlineData(false, 4, 3)]   // an even type becomes its odd sandbox variant
    [InlineData(true, 4, 4)]    // a distribution build keeps the store's type
    [InlineData(false, 3, 3)]   // odd: already a sandbox type
    [InlineData(false, -2, -2)] // non-positive values never change
    public void Outside_distribution_builds_the_payment_type_switches_to_its_sandbox_value(bool distribution, int configured, int expected)
    {
        _game.ConfigAnswer = "{\"RechargeType\":" + configured + "}";
        // Depends on the exact text "forceLog": true in the start scene. If that text changed,
        // Replace would do nothing and the distribution flag would silently never be set.
        File.WriteAllText(Path.Combine(_game.Root, "scenes", "start.scene"),
            LuaGame.StartScene.Replace("\"forceLog\": true", "\"forceLog\": true, \"isDistVer\": " + (distribution ? "true" : "false"), StringComparison.Ordinal));

        Launch();

        Assert.Equal(expected, GameConfig.rechargeType);
    }

    [Fact]
    public void Managers_are_added_in_order_replacing_one_already_there()
    {
        File.WriteAllText(Path.Combine(_game.Root, "scenes", "start.scene"), LuaGame.StartScene.Replace(
            "{ \"type\": \"Com.Tarsk.Framework.Manager.Launcher\" }",
            "{ \"type\": \"Com.Tarsk.Framework.Manager.Launcher\" }, { \"type\": \"Com.Tarsk.Framework.Manager.ResManager\" }",
            StringComparison.Ordinal));
        // Holding back the answer stops start-up before the managers are added, which gives the
        // test a chance to take hold of the scene's own ResManager.
        _game.ConfigAnswer = null;
        _game.Start();
        _game.Host!.Step();
        var go = SceneObject.Find("GameManager")!;
        var old = Assert.Single(go.GetComponents<ResManager>());

        Com.Tarsk.Framework.Utils.Platform.handle!.Broadcast(_game.ReadRequests[0].Key, "{}");
        _game.Host.Step();

        var fresh = Assert.Single(go.GetComponents<ResManager>());
        Assert.True(old.IsDestroyed);
        Assert.NotSame(old, fresh);
        Assert.True(_game.Logged("GameManager.InitLua finished!"));
        // The fresh ResManager stands after DownloadManager, in its turn among the managers, and
        // not right behind Launcher where the scene had put the old one.
        Assert.Equal(
            [typeof(Transform), typeof(GameManager), typeof(Launcher), typeof(BundleManager), typeof(DownloadManager), typeof(ResManager),
             typeof(UIManager), typeof(MusicManager), typeof(VideoManager), typeof(NetworkManager)],
            go.Components.Select(c => c.GetType()));
        Assert.True(go.SurvivesSceneLoads);
        Assert.True(ioo.sdkManager.isInited);
        Assert.Same(fresh, ioo.resManager);
    }

    [Fact]
    public void A_reload_enters_Lua_again_on_the_same_host_without_running_a_file_twice()
    {
        var gm = Launch();
        var host = gm.LuaMgr;
        // Set by hand so that the false seen after the reload proves it was reset.
        gm.isLaunchSuccess = true;

        Util.Reload();
        Assert.Equal("bootstrap,Init,Start,GameManager.Start,a,b,OnInitOK", Calls()); // queued, not yet run
        _game.Host!.Step();

        Assert.Same(host, gm.LuaMgr);
        Assert.False(gm.isLaunchSuccess);
        // GameManager.Start and OnReload are added to the record, while bootstrap, Init, Start, a
        // and b are not repeated: the functions are called again, but no file is.
        Assert.Equal("bootstrap,Init,Start,GameManager.Start,a,b,OnInitOK,GameManager.Start,OnReload", Calls());
        Assert.True(_game.Logged("GameManager.InitLua GameManager.OnReload"));
    }

    [Fact]
    public void Pause_and_resume_set_the_frame_rate_and_tell_Lua()
    {
        Launch();

        // No frame is stepped between the calls and the checks, so the frame rate has to change
        // inside SetPaused.
        _game.Host!.SetPaused(true);
        Assert.Equal(1, FrameTime.TargetFrameRate);
        _game.Host.SetPaused(false);
        Assert.Equal(30, FrameTime.TargetFrameRate);

        Assert.EndsWith("pause:true,pause:false", Calls());
        Assert.True(_game.Logged("OnApplicationPause True"));
        Assert.True(_game.Logged("OnApplicationPause False"));
    }

    [Fact]
    public void Delayed_calls_run_next_frame_after_the_delay_and_never_once_cancelled()
    {
        var gm = Launch();
        var ran = new List<string>();

        // Launch ends in frame 1, so a delay of 0 runs in frame 2, not inside the call. Half a
        // second is 15 frames of 1/30 s, which gives frame 16. The null callback between them must
        // not disturb either.
        gm.DelayCall(() => ran.Add("zero@" + FrameTime.FrameCount), 0);
        gm.DelayCall(null, 0);
        gm.DelayCall(() => ran.Add("half@" + FrameTime.FrameCount), 0.5f);
        Assert.Empty(ran);
        _game.Host!.Step(15);
        Assert.Equal(["zero@2", "half@16"], ran);

        gm.DelayCall(() => ran.Add("cancelled"), 0);
        // Cancelled before any frame passes, since a call with delay 0 would otherwise run in the
        // next one.
        gm.CancelAllCall();
        _game.Host.Step(3);
        Assert.Equal(["zero@2", "half@16"], ran);
    }

    [Fact]
    public void A_Lua_error_in_a_moment_is_logged_and_the_moment_goes_on()
    {
        // Later definitions in a Lua file replace earlier ones, so the failing functions win over
        // those in StartFile. The file has to be written before Launch loads it.
        _game.File_("sys/Start.lua", StartFile + "\n" + """
            function Update() error('update fails') end
            function GameManager.OnDestroy() error('destroy fails') end
            function GameManager.OnApplicationQuit() error('quit fails') end
            """);
        var gm = Launch();
        // Fetched while the game runs, because the check after the shutdown needs a reference to
        // the destroyed object.
        var adapter = SceneObject.Find("PlatformAdapter");
        Assert.NotNull(adapter);

        _game.Host!.Step();
        Assert.Equal(2, _game.LinesWith("update fails").Length); // frames 1 and 2; each moment went on
        _game.Host.Shutdown();

        Assert.NotEmpty(_game.LinesWith("quit fails"));
        Assert.NotEmpty(_game.LinesWith("destroy fails"));
        Assert.True(gm.appWillQuit);
        Assert.Null(LuaScriptMgr.Instance);   // destroyed all the same
        Assert.Null(gm.logFileWriter);        // the file log is closed
        Assert.Null(GameManager.instance);
        Assert.False(EngineObject.Exists(adapter)); // the native bridge was shut down
    }

    [Fact]
    public void Quitting_twice_runs_the_SDK_quit_step_once_and_then_quits()
    {
        var gm = Launch();

        gm.QuitApp();
        gm.QuitApp();

        Assert.True(gm.PressedQuit);
        Assert.True(AppRuntime.IsQuitting);
    }

    [Fact]
    public void While_the_application_quits_there_is_no_Lua_host_for_the_accessors()
    {
        var gm = Launch();
        Assert.Same(gm.LuaMgr, ioo.luaMgr);

        // The flag alone must hide the host: nothing has been destroyed, and LuaScriptMgr.Instance
        // still returns it.
        gm.appWillQuit = true;

        Assert.NotNull(LuaScriptMgr.Instance);
        Assert.Null(ioo.luaMgr);
    }

    [Fact]
    public void SysTime_reads_back_every_13_digit_millisecond_time_written()
    {
        var gm = new SceneObject("Holder").AddComponent<GameManager>();
        long first = 1_700_000_000_000;
        // The time is kept as a double in seconds, so converting back can land just below the
        // whole millisecond, and truncation would then lose one. Trying 5000 neighbouring values
        // covers many different roundings.
        for (long ms = first; ms < first + 5000; ms++)
        {
            gm.SysTime = ms;
            Assert.Equal(ms, gm.SysTime);
        }
        // Written past the property, 1.2345678 s is 1234.5678 ms and reads as 1234, so the getter
        // cuts off and does not round up to 1235.
        gm.sysTime = 1.2345678; // a time Lua set in seconds reads truncated
        Assert.Equal(1234, gm.SysTime);
    }
}
