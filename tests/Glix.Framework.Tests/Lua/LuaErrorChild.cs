using System.Diagnostics;
using Com.Tarsk.Framework.LuaBridge;

namespace Glix.Framework.Tests.Lua;

/// <summary>
/// Public types the child's scripts call, each failing in its own way.
/// </summary>
public sealed class Failing
{
    public static int StaticNumber;

    public static Action Thrower = () => throw new InvalidOperationException("delegate failed");

    public int Number;

    public Failing()
    {
    }

    public Failing(int code) => throw new InvalidOperationException("constructor failed " + code);

    public static int[] Numbers { get; } = new int[2];

    public int Getter => throw new InvalidOperationException("getter failed");

    public int this[int index] => throw new InvalidOperationException("indexer failed " + index);

    public static void Fail() => throw new InvalidOperationException("method failed");

    public static int CallBack(Func<int> function) => function();

    public static int One(int value) => value;

    public static void Collect() => GC.Collect();

    public static object? Read(NLua.LuaTable table) => table["key"];

    public static void Write(NLua.LuaTable table) => table["key"] = 1;

    public static Failing operator +(Failing a, Failing b) => throw new InvalidOperationException("operator failed");

    public override string ToString() => throw new InvalidOperationException("tostring failed");
}

/// <summary>
/// A child process that makes many failing calls from Lua into .NET under pcall, of one kind after the
/// other, with full collections on the way and a second thread collecting all along. A Lua error that
/// unwinds .NET frames aborts such a process at a collection; this one prints one line per kind and exits 0.
/// </summary>
public static class LuaErrorChild
{
    public const string Command = "lua-errors";

    /// <summary>Each kind: its name and the Lua expression whose call must fail.</summary>
    public static readonly (string Kind, string Call)[] Kinds =
    [
        ("method", "Failing.Fail()"),
        ("nested", "Failing.CallBack(function() error('lua error inside') end)"),
        ("missing write", "obj.NoSuchMember = 1"),
        ("wrong argument", "Failing.One('text')"),
        ("second call wrong argument", "Failing.One(1) Failing.One({})"),
        ("throwing constructor", "Failing(7)"),
        ("no matching constructor", "Failing('a', 'b', 'c')"),
        ("indexer", "local v = obj[3]"),
        ("operator", "local v = obj + obj"),
        ("array index", "local v = Failing.Numbers[5]"),
        ("tostring", "tostring(obj)"),
        ("getter", "local v = obj.Getter"),
        ("field set", "obj.Number = 'text'"),
        ("static set", "Failing.StaticNumber = 'text'"),
        ("static missing", "Failing.NoSuchStatic = 1"),
        ("delegate", "Failing.Thrower()"),
        ("metamethod read inside .NET", "Failing.Read(setmetatable({}, { __index = function() error('index failed') end }))"),
        ("metamethod write inside .NET", "Failing.Write(setmetatable({}, { __newindex = function() error('newindex failed') end }))"),
        ("load_assembly", "luanet.load_assembly({})"),
        ("import_type", "luanet.import_type({})"),
        ("make_object", "luanet.make_object(1, 'Failing')"),
        ("get_method_bysig", "luanet.get_method_bysig(obj, 'Nope', 'System.Int32')"),
        ("get_constructor_bysig", "luanet.get_constructor_bysig(Failing, 'System.Object', 'System.Object')"),
    ];

    /// <summary>args: the number of calls of each kind, then optionally the kinds to run (all by default).</summary>
    public static int Run(string[] args)
    {
        int calls = int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture);
        var kinds = args.Length > 1 ? Kinds.Where(k => args.Skip(1).Contains(k.Kind)).ToArray() : Kinds;
        LuaBindings.AddAssembly(typeof(Failing).Assembly);
        using var env = new LuaEnv();
        env.OpenLibs();
        env.DoString("Failing = Glix.Framework.Tests.Lua.Failing obj = Failing()", "setup");

        using var stop = new CancellationTokenSource();
        var collector = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                GC.Collect();
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        collector.Start();

        var watch = Stopwatch.StartNew();
        foreach (var (kind, call) in kinds)
        {
            var result = env.DoString($$"""
                local failures, last = 0, nil
                local function call() {{call}} end
                for i = 1, {{calls}} do
                  local ok, err = pcall(call)
                  if not ok then failures = failures + 1 last = err end
                  if i % 1000 == 0 then Failing.Collect() end
                end
                return failures, tostring(last)
                """, kind);
            string message = ((string?)result[1] ?? string.Empty).ReplaceLineEndings(" ");
            Console.Out.WriteLine($"{kind}: {result[0]} failed: {message}");
        }
        // A Lua error raised by a .NET call that nothing catches fails the chunk, and reaches .NET as an exception.
        try
        {
            env.DoString("Failing.Fail()", "unprotected");
            Console.Out.WriteLine("unprotected: no error");
        }
        catch (NLua.Exceptions.LuaException e)
        {
            Console.Out.WriteLine("unprotected: " + LuaErrors.Text(e).ReplaceLineEndings(" "));
        }
        stop.Cancel();
        collector.Join();
        GC.Collect();
        Console.Out.WriteLine($"done in {watch.ElapsedMilliseconds} ms");
        return 0;
    }
}
