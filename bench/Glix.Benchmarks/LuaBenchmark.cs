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
/// A Lua loop calling a framework method through the bindings (<c>Util.IsNumber</c>) beside the same loop
/// calling a raw C function that does the same work. The Ratio column records what the bindings cost.
/// </summary>
[MemoryDiagnoser]
public class LuaBindingCallBenchmark
{
    private const int Calls = 1000;
    private LuaBench _bench = null!;
    private static readonly KeraLua.LuaFunction s_isNumber = IsNumber;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new LuaBench(string.Empty);
        _bench.Lua.lua!.Register("raw_is_number", s_isNumber);
        _bench.Lua.DoString($$"""
            local bound, raw = Com.Tarsk.Framework.Utils.Util.IsNumber, raw_is_number
            function through_bindings() for i = 1, {{Calls}} do bound("12345") end end
            function through_raw() for i = 1, {{Calls}} do raw("12345") end end
            """, "bench");
    }

    private static int IsNumber(IntPtr state)
    {
        var L = KeraLua.Lua.FromIntPtr(state);
        L.PushBoolean(Util.IsNumber(L.ToString(1, false)));
        return 1;
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    [Benchmark(Baseline = true)]
    public void RawCFunction() => _bench.Lua.CallLuaFunction("through_raw");

    [Benchmark]
    public void ThroughBindings() => _bench.Lua.CallLuaFunction("through_bindings");
}
