using BenchmarkDotNet.Attributes;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using KeraLua;

namespace Glix.Benchmarks;

/// <summary>A small project folder with the three start files, and a host whose Lua comes from it.</summary>
internal sealed class LuaBench : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "glix-bench-lua", Guid.NewGuid().ToString("N"));

    public LuaBench(string start)
    {
        Directory.CreateDirectory(Path.Combine(_root, "Lua", "sys"));
        File.WriteAllText(Path.Combine(_root, "Lua", "sys", "bootstrap.lua"), string.Empty);
        File.WriteAllText(Path.Combine(_root, "Lua", "sys", "Init.lua"), string.Empty);
        File.WriteAllText(Path.Combine(_root, "Lua", "sys", "Start.lua"), start);
        Host = new HeadlessHost(HeadlessHost.TempOptions(_root) with { IsEditor = true, LoadFirstScene = false });
        var go = new SceneObject("GameManager");
        // The benchmark host has no Java side: the debuggable query fails and is logged once.
        go.AddComponent<GameManager>();
        go.AddComponent<ResManager>();
        Lua = LuaScriptMgr.CreateInstance()!;
        Lua.Start();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public LuaScriptMgr Lua { get; }

    public void Dispose()
    {
        Lua.Destroy();
        Host.Dispose();
        Directory.Delete(_root, true);
    }
}

/// <summary>
/// The per-frame forwarding (<c>LuaScriptMgr.Update</c> and <c>LateUpdate</c>, trivial Lua functions) beside
/// protected calls of the same two functions made straight on the Lua state, with the same arguments and
/// the environment's tick. Goal: at most 1.5x (the Ratio column).
/// </summary>
[MemoryDiagnoser]
public class LuaFrameForwardingBenchmark
{
    private LuaBench _bench = null!;
    private KeraLua.Lua _state = null!;
    private int _update;
    private int _late;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new LuaBench("n = 0 function Update(dt, udt) n = n + 1 end function LateUpdate() n = n - 1 end");
        _state = _bench.Lua.lua!.State;
        _state.GetGlobal("Update");
        _update = _state.Ref(LuaRegistry.Index);
        _state.GetGlobal("LateUpdate");
        _late = _state.Ref(LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    [Benchmark(Baseline = true)]
    public void DirectProtectedCalls()
    {
        var L = _state;
        L.RawGetInteger(LuaRegistry.Index, _update);
        L.PushNumber(FrameTime.Delta);
        L.PushNumber(FrameTime.UnscaledDelta);
        if (L.PCall(2, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(L.ToString(-1));
        L.RawGetInteger(LuaRegistry.Index, _late);
        if (L.PCall(0, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(L.ToString(-1));
        L.GarbageCollector(LuaGC.Step, 0);
    }

    [Benchmark]
    public void Forwarding()
    {
        _bench.Lua.Update();
        _bench.Lua.LateUpdate();
    }
}

/// <summary>
/// Lua loops calling framework methods through the bindings (<c>Util.IsNumber</c>, answering a value, and
/// <c>Global.ClearShareVars</c>, answering nothing) beside the same loops calling raw C functions that do
/// the same work. The raw functions are pushed through Lua's own library, past the bridge's error guard, so
/// the Ratio column shows everything the bindings add.
/// </summary>
[MemoryDiagnoser]
public class LuaBindingCallBenchmark
{
    private const int Calls = 1000;
    private LuaBench _bench = null!;
    private static readonly KeraLua.LuaFunction s_isNumber = IsNumber;
    private static readonly KeraLua.LuaFunction s_clear = Clear;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new LuaBench(string.Empty);
        var L = _bench.Lua.lua!.State;
        RawLua.SetGlobal(L, "raw_is_number", s_isNumber);
        RawLua.SetGlobal(L, "raw_clear", s_clear);
        _bench.Lua.DoString($$"""
            local bound, raw = Com.Tarsk.Framework.Utils.Util.IsNumber, raw_is_number
            local bound_void, raw_void = Global.ClearShareVars, raw_clear
            function through_bindings() for i = 1, {{Calls}} do bound("12345") end end
            function through_raw() for i = 1, {{Calls}} do raw("12345") end end
            function void_through_bindings() for i = 1, {{Calls}} do bound_void() end end
            function void_through_raw() for i = 1, {{Calls}} do raw_void() end end
            """, "bench");
    }

    private static int IsNumber(IntPtr state)
    {
        var L = KeraLua.Lua.FromIntPtr(state);
        L.PushBoolean(Util.IsNumber(L.ToString(1, false)));
        return 1;
    }

    private static int Clear(IntPtr state)
    {
        Global.ClearShareVars();
        return 0;
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    [Benchmark(Baseline = true)]
    public void RawCFunction() => _bench.Lua.CallLuaFunction("through_raw");

    [Benchmark]
    public void ThroughBindings() => _bench.Lua.CallLuaFunction("through_bindings");

    [Benchmark]
    public void VoidRawCFunction() => _bench.Lua.CallLuaFunction("void_through_raw");

    [Benchmark]
    public void VoidThroughBindings() => _bench.Lua.CallLuaFunction("void_through_bindings");
}

/// <summary>Pushes C functions with Lua's own <c>lua_pushcclosure</c>, as a plain C host would.</summary>
internal static unsafe class RawLua
{
    private static readonly delegate* unmanaged<IntPtr, IntPtr, int, void> s_pushcclosure = Load();

    private static delegate* unmanaged<IntPtr, IntPtr, int, void> Load()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "liblua54.so");
        if (!File.Exists(file))
            file = Path.Combine(AppContext.BaseDirectory, "liblua54.so");
        var lib = System.Runtime.InteropServices.NativeLibrary.Load(file);
        return (delegate* unmanaged<IntPtr, IntPtr, int, void>)System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "lua_pushcclosure");
    }

    public static void SetGlobal(KeraLua.Lua L, string name, KeraLua.LuaFunction function)
    {
        s_pushcclosure(L.Handle, System.Runtime.InteropServices.Marshal.GetFunctionPointerForDelegate(function), 0);
        L.SetGlobal(name);
    }
}

/// <summary>Members that do nothing, for measuring what a call from Lua costs by itself.</summary>
public sealed class CallTarget
{
    public static void Nothing()
    {
    }

    public double Value { get; set; } = 1;

    public void Touch()
    {
    }

    /// <summary>A type nested in the class, reached one step further down its path.</summary>
    public static class Nested
    {
        public static void Nothing()
        {
        }
    }
}

/// <summary>
/// The common shapes of calls from Lua into .NET, each a loop of 1,000 calls of a member that does nothing,
/// beside the same loop calling a raw C function (pushed through Lua's own library) that does the same
/// nothing: a static call through a local alias, the same call by its full dotted path, an instance
/// property read and an instance method call. Goal: at most 4x the raw function; the full path within
/// 1.2x of the alias. RawByPlainTablePath and StaticByPlainTablePath walk the same depth of plain Lua tables
/// to the raw function and to the compiled call, so the full path's cost splits into Lua's own lookups and
/// the bindings'.
/// </summary>
[MemoryDiagnoser]
public class LuaCallShapesBenchmark
{
    private const int Calls = 1000;
    private LuaBench _bench = null!;
    private static readonly KeraLua.LuaFunction s_nothing = _ => 0;
    private static readonly KeraLua.LuaFunction s_value = state =>
    {
        KeraLua.Lua.FromIntPtr(state).PushNumber(1);
        return 1;
    };

    [GlobalSetup]
    public void Setup()
    {
        Com.Tarsk.Framework.LuaBridge.LuaBindings.AddAssembly(typeof(CallTarget).Assembly);
        _bench = new LuaBench(string.Empty);
        var L = _bench.Lua.lua!.State;
        RawLua.SetGlobal(L, "raw_nothing", s_nothing);
        RawLua.SetGlobal(L, "raw_value", s_value);
        _bench.Lua.DoString($$"""
            local target = Glix.Benchmarks.CallTarget()
            local alias, raw, raw_value = Glix.Benchmarks.CallTarget.Nothing, raw_nothing, raw_value
            function raw_static() for i = 1, {{Calls}} do raw() end end
            function alias_static() for i = 1, {{Calls}} do alias() end end
            function full_path_static() for i = 1, {{Calls}} do Glix.Benchmarks.CallTarget.Nothing() end end
            function nested_path_static() for i = 1, {{Calls}} do Glix.Benchmarks.CallTarget.Nested.Nothing() end end
            Plain = { Benchmarks = { CallTarget = { Nothing = raw } } }
            function raw_by_plain_path() for i = 1, {{Calls}} do Plain.Benchmarks.CallTarget.Nothing() end end
            Bound = { Benchmarks = { CallTarget = { Nothing = alias } } }
            function alias_by_plain_path() for i = 1, {{Calls}} do Bound.Benchmarks.CallTarget.Nothing() end end
            function raw_read() local x for i = 1, {{Calls}} do x = raw_value(target) end end
            function property_read() local x for i = 1, {{Calls}} do x = target.Value end end
            function raw_method() for i = 1, {{Calls}} do raw(target) end end
            function method_call() for i = 1, {{Calls}} do target:Touch() end end
            """, "bench");
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    [Benchmark(Baseline = true)]
    public void RawStatic() => _bench.Lua.CallLuaFunction("raw_static");

    [Benchmark]
    public void StaticThroughAlias() => _bench.Lua.CallLuaFunction("alias_static");

    [Benchmark]
    public void StaticByFullPath() => _bench.Lua.CallLuaFunction("full_path_static");

    // A static call of a type nested in a class: the same path one class deeper.
    [Benchmark]
    public void StaticByNestedPath() => _bench.Lua.CallLuaFunction("nested_path_static");

    // The raw function at the same depth of plain Lua tables: what the lookups of a dotted path cost by themselves.
    [Benchmark]
    public void RawByPlainTablePath() => _bench.Lua.CallLuaFunction("raw_by_plain_path");

    // The compiled call itself at the same depth of plain Lua tables: the least a full path can cost, since
    // Lua looks each name up itself (StaticByFullPath's last step is a class, whose members Lua finds
    // through its metatable).
    [Benchmark]
    public void StaticByPlainTablePath() => _bench.Lua.CallLuaFunction("alias_by_plain_path");

    [Benchmark]
    public void RawRead() => _bench.Lua.CallLuaFunction("raw_read");

    [Benchmark]
    public void PropertyRead() => _bench.Lua.CallLuaFunction("property_read");

    [Benchmark]
    public void RawMethod() => _bench.Lua.CallLuaFunction("raw_method");

    [Benchmark]
    public void MethodCall() => _bench.Lua.CallLuaFunction("method_call");
}
