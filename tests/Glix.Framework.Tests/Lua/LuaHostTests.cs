/*
 * Runs LuaScriptMgr on a real Lua state, then the bindings through which scripts reach C# types.
 * Both classes start a LuaGame without its first scene, add GameManager and ResManager, put the
 * start files in place and only then call LuaScriptMgr.CreateInstance. The first class does that
 * last part in NewHost, so that a test can write its own Lua files and bootstrap beforehand; the
 * second does it once in its constructor. Results come back as the object array of DoString or
 * CallLuaFunction, or through the Lua table calls, which rec fills and Calls reads.
 */
using System.Text;
using Com.Tarsk.Framework.LuaBridge;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using NLua.Exceptions;

namespace Glix.Framework.Tests.Lua;

/// <summary>The Lua host on a real Lua state, its files read from a project folder through the resource facade.</summary>
public sealed class LuaHostTests : IDisposable
{
    /// <summary>
    /// The closing space lets a test append more Lua to this text. A test that passes its own
    /// bootstrap must start it with this one if it uses rec or Calls.
    /// </summary>
    private const string Recorder = "calls = {} function rec(x) calls[#calls + 1] = tostring(x) end ";

    private readonly LuaGame _game = new();

    public LuaHostTests()
    {
        _game.Start(loadFirstScene: false);
        var go = new SceneObject("GameManager");
        go.AddComponent<GameManager>().forceLog = true;
        go.AddComponent<ResManager>();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The bootstrap has to be on disk before CreateInstance, which already runs it: tests read its
    /// recorded calls without calling Start. Call this once per test, because CreateInstance
    /// answers null while a host exists.
    /// </summary>
    private LuaScriptMgr NewHost(string bootstrap = Recorder)
    {
        _game.File_("sys/bootstrap.lua", bootstrap);
        // Tests that need their own sys/Init.lua or sys/Start.lua write them before NewHost and
        // expect them to run, so this call has to leave existing ones as they are.
        _game.WithEmptyStartFiles();
        return LuaScriptMgr.CreateInstance()!;
    }

    /// <summary>
    /// Joins the recorded texts with commas in the order of the rec calls, so two calls with 'main'
    /// read "main,main".
    /// </summary>
    private static string Calls(LuaScriptMgr host) => (string)host.DoString("return table.concat(calls, ',')", "chunk")![0]!;

    /// <summary>
    /// Loader turns dots into slashes and adds .lua, unless the name already ends with it. So
    /// "cfg.data.txt" becomes "cfg/data/txt.lua", while "cfg.data.lua" loses no part and becomes
    /// "cfg/data.lua".
    /// </summary>
    [Theory]
    [InlineData("cfg.data.lua", "cfg/data.lua")]      // a trailing .lua is the extension, not a module part
    [InlineData("cfg.data.txt", "cfg/data/txt.lua")]  // any other suffix is a module part
    [InlineData("ui.login.main", "ui/login/main.lua")]
    [InlineData("ui/login/main", "ui/login/main.lua")]
    [InlineData("ui/login/main.lua", "ui/login/main.lua")]
    public void The_loader_turns_module_names_into_paths_and_records_the_name_as_given(string given, string path)
    {
        _game.File_(path, "return 1");
        var host = NewHost();
        // Loader writes the resolved path back through the ref argument, so it gets a copy and
        // given stays intact for the checks below.
        string name = given;

        var bytes = host.Loader(ref name);

        Assert.Equal(path, name);
        Assert.Equal("return 1", Encoding.UTF8.GetString(bytes!));
        Assert.Contains(given, host.fileList);
        // When the given name is already the path, the list rightly holds it, so a name that was
        // never loaded is looked up instead.
        Assert.DoesNotContain(path == given ? "-" : path, host.fileList);
    }

    /// <summary>
    /// DoFile skips a name that is already in fileList and answers null. The two runs counted at
    /// the end are the first require, which records "ui.main", and DoFile("ui/main"), whose
    /// spelling is not yet listed. The second require is answered from Lua's own table and adds no
    /// third.
    /// </summary>
    [Fact]
    public void A_file_runs_once_per_name_and_require_keeps_its_own_table()
    {
        _game.File_("ui/main.lua", "rec('main') return 'done'");
        var host = NewHost();
        host.Start();

        Assert.Null(host.DoFile("sys/Init.lua"));   // ran in Start: nothing runs again
        host.DoString("require 'ui.main'", "chunk");
        Assert.Null(host.DoFile("ui.main"));         // the name require was given is recorded
        Assert.Equal("done", host.DoFile("ui/main")![0]); // another name of the same file runs it again
        host.DoString("require 'ui.main'", "chunk"); // require's own table still has it
        Assert.Equal("main,main", Calls(host));

        Assert.Null(host.DoFile("missing/file"));
        Assert.Contains("missing/file", host.fileList); // a failed load is not tried again
    }

    [Fact]
    public void The_bootstrap_runs_before_gettime_and_the_C_modules_exist()
    {
        // rec takes one argument, so of pcall's results only the success flag is recorded: "false"
        // means that lpeg cannot be required yet while the bootstrap runs.
        var host = NewHost(Recorder + """
            rec(hostlua == nil)
            rec(pcall(require, 'lpeg'))
            rec(luaL_GetRegistryValue ~= nil)
            """);

        Assert.Equal("true,false,true", Calls(host));
        // Lets a few frames pass, so that hostlua.gettime is compared with a frame clock that has
        // been running.
        _game.Host!.Step(3);
        var values = host.DoString("""
            local lpeg = require 'lpeg'
            local lfs = require 'lfs'
            return hostlua.gettime(), lpeg.match(lpeg.P'a'^1, 'aaab'), type(lfs.currentdir()), type(socket.gettime)
            """, "chunk")!;
        Assert.Equal((double)FrameTime.UnscaledTime, values[0]);
        // lpeg.match answers the position after the match: three letters a fill positions 1 to 3
        // of 'aaab', which gives 4. A Lua integer arrives in C# as a long.
        Assert.Equal(4L, values[1]);
        Assert.Equal("string", values[2]);
        Assert.Equal("function", values[3]);
    }

    /// <summary>
    /// The message has to carry the module name as the script wrote it, dot included, so that the
    /// missing module can be told from the error alone.
    /// </summary>
    [Fact]
    public void Protobuf_without_a_module_file_fails_by_name()
    {
        var host = NewHost();
        var e = Assert.Throws<LuaScriptException>(() => host.DoString("require 'protobuf.c'", "chunk"));
        Assert.Contains("module 'protobuf.c' not found", e.Message);
    }

    [Fact]
    public void The_registry_reader_answers_raw_values_and_nothing_for_nil()
    {
        var host = NewHost();
        // select('#', ...) counts results, so 0 shows that the reader returns no value at all for
        // nil; a returned nil would count as 1.
        var values = host.DoString("""
            local reg = debug.getregistry()
            reg.probe = 42
            return luaL_GetRegistryValue('probe'), select('#', luaL_GetRegistryValue(nil))
            """, "chunk")!;
        Assert.Equal([42L, 0L], values);
    }

    /// <summary>
    /// Covers four ways into Lua: a file that does not parse, a file that raises while it loads, a
    /// function called by name, and require. Each has to end in a LuaScriptException that keeps
    /// Lua's own text.
    /// </summary>
    [Fact]
    public void Lua_errors_reach_the_caller_with_Luas_message()
    {
        _game.File_("bad.lua", "local x = = 1");
        _game.File_("boom.lua", "error('boom at load')");
        var host = NewHost(Recorder + "function fails() error('in a function') end");

        Assert.Contains("bad.lua:1:", Assert.Throws<LuaScriptException>(() => host.DoFile("bad")).Message);
        Assert.Contains("boom at load", Assert.Throws<LuaScriptException>(() => host.DoFile("boom")).Message);
        Assert.Contains("in a function", Assert.Throws<LuaScriptException>(() => host.CallLuaFunction("fails")).Message);
        // DoFile has already failed on this file, yet require still tries to load it, since its
        // own table has no entry for 'bad'. It wraps the parse error in its own wording.
        Assert.Contains("error loading module 'bad'", Assert.Throws<LuaScriptException>(() => host.DoString("require 'bad'", "chunk")).Message);
    }

    /// <summary>
    /// A function without results, a path with a missing table and a path that ends at something
    /// other than a function all answer null; none of them throws.
    /// </summary>
    [Fact]
    public void Calls_by_dotted_name_answer_values_or_nothing()
    {
        var host = NewHost(Recorder + "M = { sub = { f = function(a, b) return a + b, 'x' end }, none = function() end }");

        Assert.Equal([5L, "x"], host.CallLuaFunction("M.sub.f", 2, 3)!);
        Assert.Null(host.CallLuaFunction("M.none"));
        Assert.Null(host.CallLuaFunction("M.missing.f"));
        Assert.Null(host.CallLuaFunction("M.sub")); // a table is not a function
        // M has no table named made at this point, so SetInPath has to create the missing step on
        // the way to value.
        host.SetInPath("M.made.value", 7);
        Assert.Equal(7, host.GetInPath<int>("M.made.value"));
        host.Set("top", "t");
        Assert.Equal("t", host.Get<string>("top"));
    }

    /// <summary>
    /// Init counts its runs in inits and Start puts that count into Update's text, so "v1" and "new
    /// v2" tell both which Update ran and how often Init did. The count can reach 2 only because
    /// Reload keeps the Lua globals.
    /// </summary>
    [Fact]
    public void A_host_without_LateUpdate_still_ticks_and_Reload_picks_up_a_new_Update()
    {
        _game.File_("sys/Init.lua", "inits = (inits or 0) + 1");
        _game.File_("sys/Start.lua", "function Update(dt, udt) last = 'v' .. inits steps = { dt, udt } end");
        // Steps a frame before the host exists. No frame is stepped after that, so the FrameTime
        // values handed to Update are still the current ones when they are compared.
        _game.Host!.Step();
        var host = NewHost();
        host.Start();

        host.LateUpdate();
        host.LateUpdate();
        Assert.Equal(2, host.lua!.TickCount);

        // Replaces only the global. The host goes on calling the function it found at Start, so
        // this text must not show up before a Reload.
        host.DoString("function Update() last = 'redefined' end", "chunk");
        host.Update();
        // Looked up once, at start, and called with the frame's scaled and unscaled steps.
        Assert.Equal("v1", host.Get<string>("last"));
        Assert.Equal([(double)FrameTime.Delta, (double)FrameTime.UnscaledDelta], host.DoString("return steps[1], steps[2]", "chunk")!);
        _game.File_("sys/Start.lua", "function Update() last = 'new v' .. inits end");
        host.Reload();
        host.Update();
        Assert.Equal("new v2", host.Get<string>("last")); // both start files ran again
        // Only the two LateUpdate calls have counted: neither Update nor Reload changes TickCount.
        Assert.Equal(2, host.lua!.TickCount);
    }

    /// <summary>
    /// The refused call answers null and logs a single line, and Instance stays the first host.
    /// Destroy then clears Instance.
    /// </summary>
    [Fact]
    public void A_second_host_is_refused_and_the_first_stays()
    {
        var first = NewHost();
        Assert.Null(LuaScriptMgr.CreateInstance());
        Assert.Same(first, LuaScriptMgr.Instance);
        Assert.Single(_game.LinesWith("duplicate LuaScriptMgr.Instance"));
        first.Destroy();
        Assert.Null(LuaScriptMgr.Instance);
        Assert.True(_game.Logged("Lua module destroy"));
    }

    [Fact]
    public void The_remote_debugger_gets_the_address_as_text_whatever_it_holds()
    {
        // This module and the Timer table in the bootstrap replace the real ones and record what
        // they get: address, port, then the timer's start. That order is the expected text below.
        _game.File_("lib/LuaRemoteDebug.lua", "return function(ip, port) rec(ip) rec(port) return function() end end");
        var host = NewHost(Recorder + "Timer = { New = function() return { Start = function() rec('timer') end } end }");
        // Holds a quote, a bracket, a backslash, a line break and a non-ASCII letter. Pasted into
        // Lua source they would end or change the string; the debugger function has to receive
        // them unchanged.
        const string ip = "1.2.3.4\")os.exit()--\\ \n\u00e9";

        host.ConnectRemoteDebugger(ip, 8172);

        Assert.Equal(ip + ",8172,timer", Calls(host));
        Assert.Equal(true, host.DoString("return package.loaded['socket.core'] == socket", "chunk")![0]);
    }
}

/// <summary>What scripts reach through the bindings.</summary>
public sealed class LuaBindingTests : IDisposable
{
    private readonly LuaGame _game = new();
    private readonly LuaScriptMgr _host;

    /// <summary>
    /// The managers and start files must be there before CreateInstance. xUnit builds a new
    /// instance of the class for each test, so Lua globals set by one test do not reach the next.
    /// </summary>
    public LuaBindingTests()
    {
        _game.Start(loadFirstScene: false);
        var go = new SceneObject("GameManager");
        go.AddComponent<GameManager>().forceLog = true;
        go.AddComponent<ResManager>();
        _game.WithEmptyStartFiles();
        _host = LuaScriptMgr.CreateInstance()!;
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// A chunk that returns nothing gives an empty array instead of null, so index the result only
    /// when the chunk has a return.
    /// </summary>
    private object?[] Run(string chunk) => _host.DoString(chunk, "chunk") ?? [];

    [Fact]
    public void Types_are_reached_by_dotted_name_and_bare_name()
    {
        var values = Run("""
            local gm = Com.Tarsk.Framework.Utils.ioo.gameManager
            return gm.localDebug, Glix.Engine.ScreenInfo.Width, Debugger ~= nil, Com.Tarsk.Framework.Manager.GameManager.CHANNEL_TYPE.IOS_MAIN,
              typeof(Glix.Engine.Camera).FullName, Com.Nope, System.Numerics.Vector3(1, 2, 3).Y
            """);
        Assert.Equal(true, values[0]);
        Assert.Equal((long)ScreenInfo.Width, values[1]);
        Assert.Equal(true, values[2]);
        // An enum member crosses as the enum value itself, not as its number, so scripts can hand
        // it back to a C# parameter of that type.
        Assert.Equal(GameManager.CHANNEL_TYPE.IOS_MAIN, values[3]);
        Assert.Equal("Glix.Engine.Camera", values[4]);
        // An unknown name under a known namespace reads as nil and raises no error.
        Assert.Null(values[5]);
        Assert.Equal(2.0, Convert.ToDouble(values[6]));
    }

    [Fact]
    public void Toolkit_types_are_reached_by_full_name_and_take_Lua_functions_as_their_handlers()
    {
        var values = Run("""
            local go = Glix.Engine.SceneObject('Btn')
            local button = go:AddComponent(typeof(Glix.Toolkit.UIPushButton))
            local got = {}
            button.click = function(obj) got[#got + 1] = 'click:' .. obj.Name end
            button.ClickNotices:Add(function() got[#got + 1] = 'notice' end)
            local listener = Glix.Toolkit.UIListener.Get(go)
            listener.onDrop = function(obj, index) got[#got + 1] = 'drop:' .. obj.Name .. ':' .. tostring(index) end
            button:OnClick()
            listener:OnDrop(go)
            return table.concat(got, ','), Glix.Toolkit.UIButtonState.Pressed
            """);

        // ClickNotices runs before click, although the script sets click first. OnDrop is called
        // with the object alone, and the handler then sees index 0.
        Assert.Equal("notice,click:Btn,drop:Btn:0", values[0]);
        Assert.Equal(Glix.Toolkit.UIButtonState.Pressed, values[1]);
    }

    [Fact]
    public void Generic_helpers_take_type_arguments_first_and_fail_cleanly_without()
    {
        var values = Run("""
            local go = Glix.Engine.SceneObject('Panel')
            local added = Com.Tarsk.Framework.Utils.Util.Add(typeof(Com.Tarsk.Framework.Manager.ResManager), go)
            local found = Com.Tarsk.Framework.Utils.Util.Get(typeof(Com.Tarsk.Framework.Manager.ResManager), go, '')
            local ok, err = pcall(Com.Tarsk.Framework.Utils.Util.Add, go)
            return added == found, ok, err
            """);
        // The comparison is made in Lua, so the same C# component has to count as equal however
        // the script obtained it.
        Assert.Equal(true, values[0]);
        Assert.Equal(false, values[1]);
        Assert.Contains("pass its type arguments first", (string)values[2]!);
    }

    [Fact]
    public void Out_parameters_come_back_as_extra_results()
    {
        var values = Run("return Com.Tarsk.Framework.Utils.Platform.CopyFile('a', 'b')");
        // The return value comes first and the out parameter after it. The code crosses Lua as an
        // integer and so comes back as a long.
        Assert.Equal([0L, "not impl"], values);
    }

    [Fact]
    public void Lua_functions_become_callbacks_and_combine_in_order()
    {
        var go = new SceneObject("Life");
        var life = go.AddComponent<LifecycleCallback>();
        _host.Set("life", life);

        // The list grows to first, second, first; subtracting first removes its last occurrence
        // and leaves first, second. This works only if the same Lua function converts to an equal
        // delegate each time, otherwise nothing would be removed and three entries would remain.
        Run("""
            order = {}
            local function first() order[#order + 1] = 'first' end
            local function second() order[#order + 1] = 'second' end
            life.onStart = first
            life.onStart = life.onStart + second + first
            life.onStart = life.onStart - first
            """);
        life.Call(life.onStart);

        Assert.Equal(2, life.onStart!.GetInvocationList().Length);
        Assert.Equal("first,second", Run("return table.concat(order, ',')")[0]);
    }

    [Fact]
    public void Byte_strings_cross_as_raw_bytes()
    {
        // A zero byte would cut a C string short, and 0xFF and 0xC3 0x28 are not valid UTF-8, so
        // passing through a text conversion would change the length or the bytes.
        byte[] bytes = [0, 0xFF, 0xC3, 0x28, (byte)'a'];
        Run("function probe(s) return type(s), #s, s:byte(1, -1) end function keep(s) kept = s end");

        var values = _host.CallLuaFunction("probe", new LuaStringBuffer(bytes))!;
        _host.SetInPath("kept", new LuaStringBuffer(bytes));

        Assert.Equal(["string", 5L, 0L, 255L, 195L, 40L, 97L], values);
        Assert.Equal([5L, 255L], Run("return #kept, kept:byte(2)"));
    }

    [Fact]
    public void Scripts_make_byte_strings_by_their_dotted_name_and_get_Lua_strings()
    {
        // The constructor call gives the script a plain Lua string, so type answers "string" and
        // not "userdata".
        Assert.Equal(["string", "abc"], Run("""
            local b = Com.Tarsk.Framework.Utils.LuaStringBuffer('abc')
            return type(b), b
            """));
    }
}
