/*
 * Exercises the repair host frame by frame: its Lua state, the loader that reads chunks from
 * encrypted containers, the 30-second watchdog with its confirm box, and a few path, size and form
 * helpers. Lua tests store chunks through InUpdate or the package, then run them through the
 * host's frames or directly on ResourceLuaManager.Instance. Watchdog tests build a box with
 * ConfirmBox and assign it as the host's template. They then step past the limit and press buttons
 * with Click. Files have to be stored before the call or frame that loads them.
 */
using System.Text;
using Com.Tarsk.Framework.LuaBridge;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.Resources;
using Glix.Toolkit;
using Manager.ResourceCheck;
using Manager.ResourceCheck.Util;

namespace Glix.Framework.Tests.Repair;

/// <summary>The repair host, its own Lua state over the encrypted containers, its watchdog and confirm box.</summary>
public sealed class RepairHostTests : IDisposable
{
    private readonly RepairScene _s = new();

    public void Dispose() => _s.Dispose();

    private const string MainPath = "lua/logic/resourcecheck/resourceluamanager.lua.bytes";

    /// <summary>A Lua chunk as the content tool stores it: a text bundle in a container that names its file.</summary>
    private static byte[] Container(string relPath, string lua, string? storedName = null)
    {
        // The asset inside the bundle is named after the path in either case; storedName changes
        // only the name the container carries, which is how a misplaced container is made.
        string name = Path.GetFileName(relPath);
        byte[] bundle = ResourceFixture.TextBundle(name, lua);
        return ResourceFixture.Container(bundle, storedName ?? name, ResourceFixture.LuaKey);
    }

    private void InUpdate(string relPath, string lua) => _s.Put(_s.UpdateFolder + relPath, Container(relPath, lua));

    private static double Number(ResourceLuaManager m, string global) => Convert.ToDouble(m.mLuaEnv!.GetGlobal(global));

    [Fact]
    public void The_host_runs_the_main_chunk_forwards_frames_and_ends_the_state_with_the_scene()
    {
        // The chunk asks for "logic.ResourceCheck.ui" in mixed case while the file below is stored
        // in lower case, so the loader has to lower the module name to find it.
        InUpdate(MainPath, """
            local ui = require "logic.ResourceCheck.ui"
            started = nil
            frames, late = 0, 0
            function OnStart(root) started = root.Name .. ":" .. ui.title; ResourceCheck.Instance.isResCheckSceneLaunchSuccess = true end
            function OnUpdate(dt, unscaled) frames = frames + 1; step = dt end
            function OnLateUpdate() late = late + 1 end
            function OnDestroy() destroyedFlag.value = 1 end
            """);
        InUpdate("lua/logic/resourcecheck/ui.lua.bytes", "return { title = 'repair' }");
        var check = _s.Check;
        // Set before the first frame, since OnStart receives this object and joins its name to the
        // module's title as "Root:repair".
        check.rootGo = new SceneObject("Root");

        // Three frames must give three updates and three late updates, with a step of 1/30 second
        // each.
        _s.Host.Step(3);

        var lua = check.luaManager!;
        Assert.Equal("Root:repair", lua.mLuaEnv!.GetGlobal("started"));
        Assert.True(check.isResCheckSceneLaunchSuccess);
        Assert.Equal(3.0, Number(lua, "frames"));
        Assert.Equal(3.0, Number(lua, "late"));
        Assert.Equal(1.0 / 30, Number(lua, "step"), 5);

        var flag = new FlagBox();
        // OnDestroy runs as the Lua state is closed, so its effect cannot be read from a global
        // afterwards. It writes into this C# object, which outlives the state.
        lua.mLuaEnv.SetGlobal("destroyedFlag", flag);
        EngineObject.Destroy(check.SceneObject);
        _s.Host.Step();

        Assert.Equal(1, flag.value);
        Assert.Null(lua.mLuaEnv);
        // Once the scene's manager has ended, Instance must give a different one.
        Assert.NotSame(lua, ResourceLuaManager.Instance);
    }

    public sealed class FlagBox
    {
        /// <summary>
        /// The main chunk's OnDestroy sets this field by name, so renaming it means changing the
        /// Lua text too.
        /// </summary>
        public int value;
    }

    [Fact]
    public void A_module_runs_once_and_a_b_and_a_b_lua_read_the_same_container()
    {
        InUpdate("lua/a/b.lua.bytes", "count = (count or 0) + 1; return count");
        var m = ResourceLuaManager.Instance;

        // Runs the chunk once and sets count to 1. DoFile with the same name then returns null
        // without running it, while "a.b.lua" counts as another name, so the same container runs
        // again and count becomes 2.
        m.DoString("require 'a.b'", "t");
        Assert.Null(m.DoFile("a.b"));
        m.DoFile("a.b.lua");

        Assert.Equal(2.0, Number(m, "count"));
        Assert.Contains("a.b", m.mFileList);
        Assert.Contains("a.b.lua", m.mFileList);
        Assert.Contains("Loader:{ a.b.lua }", _s.F.Log.Text);
    }

    public enum Stored
    {
        Package,
        UpdateWins,
        WrongName,
        PlainBundle,
        NoTextAsset,
    }

    [Theory]
    [InlineData(Stored.Package, "from the package")]        // read through the in-package reader
    [InlineData(Stored.UpdateWins, "from the update folder")] // used although no installed list names it
    [InlineData(Stored.WrongName, null)]                    // a container copied to another name
    [InlineData(Stored.PlainBundle, null)]                  // no end marker: a plain bundle is refused
    [InlineData(Stored.NoTextAsset, null)]                  // deciphers to a bundle without that asset
    public void The_loader_reads_only_containers_that_belong_to_their_path(Stored stored, string? text)
    {
        const string rel = "lua/logic/x.lua.bytes";
        // A good package copy exists in every case. A null result for a bad container in the
        // update folder therefore also shows that the loader does not fall back to the package.
        _s.F.PutPackageFile(rel, Container(rel, "return 'from the package'"));
        switch (stored)
        {
            case Stored.UpdateWins:
                InUpdate(rel, "return 'from the update folder'");
                break;
            case Stored.WrongName:
                // The bundle still holds x.lua.bytes; only the container's own name is wrong, so
                // the name check alone must refuse it.
                _s.Put(_s.UpdateFolder + rel, Container(rel, "return 1", storedName: "y.lua.bytes"));
                break;
            case Stored.PlainBundle:
                _s.Put(_s.UpdateFolder + rel, ResourceFixture.TextBundle("x.lua.bytes", "return 1"));
                break;
            case Stored.NoTextAsset:
                // Here the container's name is right, so it passes that check and fails later,
                // when the asset is looked up.
                _s.Put(_s.UpdateFolder + rel, ResourceFixture.Container(ResourceFixture.TextBundle("other", "return 1"), "x.lua.bytes", ResourceFixture.LuaKey));
                break;
        }

        var values = ResourceLuaManager.Instance.DoFile("logic.x");

        Assert.Equal(text, values?[0]);
        if (stored == Stored.WrongName)
            Assert.Contains("LoadAssetBundle encrypt incorrect! " + rel, _s.F.Log.Text);
    }

    [Fact]
    public void The_repair_state_shares_no_globals_with_another_state_and_has_only_its_own_host_functions()
    {
        // A second state that is alive at the same time, so a global leaking between the two would
        // show up.
        using var game = new LuaEnv();
        game.OpenLibs();
        game.SetGlobal("shared", "game value");
        var m = ResourceLuaManager.Instance;
        m.DoString("debug.getregistry().probe = 'in the registry'", "t");

        Assert.Null(m.mLuaEnv!.GetGlobal("shared"));
        // The value was put in through Lua's debug library and is read back through the host
        // function, so both must reach the same registry.
        Assert.Equal("in the registry", m.DoString("return luaL_GetRegistryValue('probe')", "t")![0]);
        // A nil key gives no result and raises no error.
        Assert.Null(m.DoString("return luaL_GetRegistryValue(nil)", "t"));
        Assert.Null(m.mLuaEnv.GetGlobal("hostlua"));
        // The socket table is there, but lpeg has no preload entry. type() returns its answer as
        // text, hence the string "nil".
        Assert.Equal("table", m.DoString("return type(socket)", "t")![0]);
        Assert.Equal("nil", m.DoString("return type(package.preload.lpeg)", "t")![0]);
    }

    [Fact]
    public void A_refused_call_from_the_repair_script_is_an_error_Lua_can_catch()
    {
        _ = _s.Check;
        var m = ResourceLuaManager.Instance;

        // The list '[1]' is an array, which DownloadFiles refuses by throwing. The exception has
        // to reach pcall as a Lua error, giving false and no worker pool, so no request is sent.
        var result = m.DoString("local ok, err = pcall(function() return ResourceCheck.Instance:DownloadFiles('http://127.0.0.1:1/', nil, 10, '[1]', nil) end) return ok, tostring(err)", "t");

        Assert.Equal(false, result![0]);
        Assert.Null(FileDownloadCenter.Instance.pool);
    }

    [Fact]
    public void The_watchdog_raises_the_count_after_30_seconds_and_offers_to_clear_the_data()
    {
        // Starts from two failed launches: the watchdog must store 3, while its log line shows the
        // 2 it found.
        Com.Tarsk.Framework.Utils.Util.SetInt(ResourceCheck.LaunchFailedCountKey, 2, false);
        var box = ConfirmBox();
        var check = _s.Check;
        check.MessageBoxConfirmTemplate = box;
        // Taken right after the host is set up, so the 30 seconds are counted from there.
        double due = FrameTime.TimeAsDouble + 30;

        // Summing 1/30 second 900 times can end a hair under 30. The small margin keeps such
        // rounding from adding a pass that would expect the box to be hidden still.
        while (FrameTime.TimeAsDouble + 1e-9 < due)
        {
            Assert.False(box.ActiveSelf, "not a frame early");
            _s.Host.Step();
        }

        Assert.True(box.ActiveSelf);
        Assert.Equal(3, Com.Tarsk.Framework.Utils.Util.GetInt(ResourceCheck.LaunchFailedCountKey, false));
        Assert.Contains("UserResourceCheckScenesLoadFailed count:2", _s.F.Log.Text);
        // The text says the game's update data looks abnormal, and asks whether to repair the
        // client, after which the update files are downloaded again.
        Assert.Equal("检测到游戏更新数据异常，建议进行修复，修复后会重新下载更新文件。\n是否进行客户端修复？", Label(box, "ContentText/lblContent"));
        // The single-button row stays hidden, because the question needs both confirm and cancel.
        Assert.False(Child(box, "ConfirmCancelSingle").ActiveSelf);

        string[] folders = [AppRuntime.PersistentDataPath + "/update/", AppRuntime.TemporaryCachePath + "/update/", AppRuntime.PersistentDataPath + "/temp/"];
        // The files sit in a subfolder, so clearing has to be recursive. The folders themselves
        // must remain, since listing a missing folder would throw.
        foreach (var f in folders)
            _s.Put(f + "sub/file.txt", "x");
        Click(box, "ConfirmCancel/btnConfirm");
        _s.Host.Step(5);

        Assert.All(folders, f => Assert.Empty(Directory.GetFileSystemEntries(f)));
        Assert.False(EngineObject.Exists(check), "the return to start ends the host");
        Assert.False(_s.Host.QuitRequested);
    }

    [Fact]
    public void Cancel_on_the_watchdog_box_quits_and_a_confirmed_launch_resets_the_count()
    {
        var box = ConfirmBox();
        _s.Check.MessageBoxConfirmTemplate = box;
        // At 1/30 second a frame, 900 frames make 30 seconds; one more puts the run past the
        // limit.
        _s.Host.Step(901);
        Click(box, "ConfirmCancel/btnCancel");
        Assert.True(_s.Host.QuitRequested);

        // The watchdog has just raised the count. With the success flag set, TestLaunchSuccess
        // must bring it back to 0.
        _s.Check.isResCheckSceneLaunchSuccess = true;
        _s.Check.TestLaunchSuccess();
        Assert.Equal(0, Com.Tarsk.Framework.Utils.Util.GetInt(ResourceCheck.LaunchFailedCountKey, false));
    }

    [Fact]
    public void Cancelling_every_call_before_30_seconds_keeps_the_watchdog_from_running()
    {
        var box = ConfirmBox();
        _s.Check.MessageBoxConfirmTemplate = box;
        // 20 seconds pass before the cancel and 20 after it, so the 30-second mark falls in the
        // second stretch.
        _s.Host.Step(600);

        _s.Check.ResourceCheckCancelAllCall();
        _s.Host.Step(600);

        Assert.False(box.ActiveSelf);
        // The key must be absent, which is stricter than a count of 0: the watchdog never wrote
        // it.
        Assert.False(Com.Tarsk.Framework.Utils.Util.HasKey(ResourceCheck.LaunchFailedCountKey, false));
    }

    [Fact]
    public void A_delay_of_0_calls_on_the_next_frame_and_a_missing_callback_schedules_nothing()
    {
        int calls = 0;
        _s.Check.ResourceCheckDelayCall(() => calls++, 0);
        // Even with no delay, the callback must not run inside the scheduling call itself.
        Assert.Equal(0, calls);
        _s.Host.Step();
        Assert.Equal(1, calls);
        // Further frames leave the count at 1, so the call fires once and does not repeat.
        _s.Host.Step(3);
        Assert.Equal(1, calls);
        Assert.Null(_s.Check.ResourceCheckDelayCall(null, 0));
    }

    [Fact]
    public void The_crc_of_a_missing_file_is_nothing()
    {
        string file = _s.Put(_s.UpdateFolder + "a.txt", "abc");

        Assert.Equal(RepairScene.Crc("abc"), _s.Check.GetFileCrc(file));
        Assert.Null(_s.Check.GetFileCrc(file + ".missing"));
    }

    /// <summary>
    /// A path without such a folder comes back unchanged, and null is treated like an empty path.
    /// </summary>
    [Theory]
    [InlineData("/data/user/0/x/files/update/a.txt", "update/a.txt")]
    [InlineData("abc", "abc")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_relative_form_of_a_path_drops_everything_to_its_first_files_folder(string? path, string relative) =>
        Assert.Equal(relative, ResourceUtil.GetRelativePath(path));

    /// <summary>
    /// 3,145,728 is 3 × 1,048,576, which gives exactly 3, while 0 bytes is raised to the floor of
    /// 0.01.
    /// </summary>
    [Theory]
    [InlineData(0L, 0.01f)]
    [InlineData(3_145_728L, 3f)]
    public void Sizes_in_megabytes_never_show_zero(long bytes, float mb) => Assert.Equal(mb, ResourceUtil.ConvertToMBSize(bytes));

    /// <summary>
    /// Spaces around the name are trimmed before the folder is added, a Tex path also gets Rig2D
    /// after the folder, and a common path ignores the tag.
    /// </summary>
    [Theory]
    [InlineData("Lua/a.lua.bytes", null, "Lua/a.lua.bytes")]
    [InlineData("  ui/x ", "k9", "k9/ui/x")]
    [InlineData("Tex/y", "k9", "k9/Rig2D/Tex/y")]
    [InlineData("common/z", "k9", "common/z")]
    public void Resource_paths_get_the_device_folder_unless_shared(string name, string? tag, string path) =>
        Assert.Equal(path, ResourceUtil.ResPath(name, tag));

    [Fact]
    public void The_form_text_escapes_each_side_and_leaves_empty_values_out()
    {
        // The ordered dictionary fixes the order of the pairs. Keys are escaped as well as values,
        // a space becomes %20 and not a plus sign, "~" stays as it is, and letters beyond ASCII
        // are escaped as their UTF-8 bytes.
        var table = new OrderedDictionary<string, string> { ["a"] = "1 2", ["b"] = "", ["c"] = "x&y", ["ü"] = "~é" };

        Assert.Equal("a=1%202&c=x%26y&%C3%BC=~%C3%A9", ResourceUtil.ConvertDictionaryToString(table));
    }

    // ---- The confirm box as a scene lays it out ----

    private static SceneObject ConfirmBox()
    {
        var box = new SceneObject("MessageBoxConfirm");
        foreach (var path in new[] { "MsgBoxTitle/lblTitle", "ContentText/lblContent" })
            Make(box, "goContent/component/" + path).AddComponent<TextLabel>();
        Make(box, "goContent/component/ConfirmCancelSingle");
        Make(box, "goContent/component/ConfirmCancel/btnCancel");
        Make(box, "goContent/component/ConfirmCancel/btnConfirm");
        // Starts hidden, because the tests take an active box as the sign that the watchdog has
        // fired.
        box.SetActive(false);
        return box;
    }

    private static SceneObject Make(SceneObject root, string path)
    {
        var parent = root.Transform;
        foreach (var name in path.Split('/'))
        {
            // Reuses a node that already exists, so both buttons end up under one ConfirmCancel.
            // Creating a new node each time would give two of that name, and a lookup by path
            // could stop at the one without the wanted button.
            var next = parent.Find(name);
            if (next is null)
            {
                var o = new SceneObject(name);
                o.Transform.SetParent(parent, false);
                next = o.Transform;
            }
            parent = next;
        }
        return parent.SceneObject;
    }

    private static SceneObject Child(SceneObject box, string path) => box.Transform.Find("goContent/component/" + path)!.SceneObject;

    private static string Label(SceneObject box, string path) => Child(box, path).GetComponent<TextLabel>()!.text;

    private static void Click(SceneObject box, string path)
    {
        var button = Child(box, path);
        // Calls the handler directly, without checking that the button is visible. It throws if no
        // handler has been attached, so the box has to be shown by the watchdog first.
        UIListener.Get(button).onClick!(button);
    }
}
