/*
 * Checks errors that cross from Lua into .NET and back, in two ways. Error texts, positions and
 * return values are checked in this process, on a Lua environment made anew for each test.
 * Survival is checked in child processes running LuaErrorChild, because an abort there shows up as
 * an exit code instead of ending the test run. The static members of Failing are shared by the
 * whole process, so a test that changes them has to put them back.
 */
using Com.Tarsk.Framework.LuaBridge;
using Glix.Framework.Tests.Support;
using NLua.Exceptions;

namespace Glix.Framework.Tests.Lua;

/// <summary>
/// Errors of calls from Lua into .NET: raised in Lua only after the .NET frames have returned, so a process
/// survives any number of them, and seen by scripts as before.
/// </summary>
public sealed class LuaErrorGuardTests : IDisposable
{
    /// <summary>
    /// The child forces a collection after every 1000 calls, so 2000 gives two per kind, besides
    /// those of its collecting thread. With 23 kinds that makes 46,000 failing calls in one child.
    /// </summary>
    private const int CallsPerKind = 2000;
    /// <summary>
    /// An abort depends on when a collection falls, so one clean run proves little; the whole child
    /// is repeated.
    /// </summary>
    private const int Runs = 20;

    private readonly LuaEnv _env;

    public LuaErrorGuardTests()
    {
        // Registering the assembly comes first, so that the full path of Failing can be resolved
        // by the setup script below. That script leaves two globals for the tests: the class, and
        // obj, made by the constructor that does not throw.
        LuaBindings.AddAssembly(typeof(Failing).Assembly);
        _env = new LuaEnv();
        _env.OpenLibs();
        _env.DoString("Failing = Glix.Framework.Tests.Lua.Failing obj = Failing()", "setup");
    }

    public void Dispose() => _env.Dispose();

    // Without the guard the first of these aborts within a few hundred calls, at a collection.
    [Theory]
    [InlineData("obj.Getter")]
    [InlineData("Failing.Fail()")]
    public void An_error_names_the_line_of_the_script_that_read_or_called(string expression)
    {
        // The first member read of a type installs its index function; the reads after it run through that.
        var values = _env.DoString($"local _ = obj.Number\nlocal ok, e = pcall(function() return {expression} end)\nreturn tostring(e)", "chunk");

        // The chunk has three lines and the failing expression stands on the second, hence the 2
        // in the position.
        Assert.Contains("[string \"chunk\"]:2: ", (string)values[0]!);
    }

    [Fact]
    public void Failing_calls_of_every_kind_under_pcall_leave_the_process_alive()
    {
        var runs = new (int ExitCode, string Output)[Runs];
        // Half the processors, but at least two children at a time: 8 processors run 4, a single
        // one still runs 2. Each iteration writes its own slot of the array, so no lock is needed.
        Parallel.For(0, Runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, i =>
            runs[i] = RunChild(CallsPerKind.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        foreach (var (exitCode, output) in runs)
        {
            // The exit code is checked before the text, with the output as the message, so a dead
            // child shows how far it got.
            Assert.True(exitCode == 0, $"child exited {exitCode}:\n{output}");
            // The count must equal the number of calls: "getter: 2000 failed: " means that not one
            // call of that kind slipped through as a success.
            foreach (var (kind, _) in LuaErrorChild.Kinds)
                Assert.Contains($"{kind}: {CallsPerKind} failed: ", output);
            Assert.Contains("unprotected: System.InvalidOperationException: method failed", output);
        }
    }

    [Theory]
    [InlineData("Failing.Fail()", "A .NET exception occurred in user-code")]
    [InlineData("Failing.CallBack(function() error('inner text') end)", "A .NET exception occurred in user-code")]
    [InlineData("return obj.Getter", "A .NET exception occurred in user-code")]
    [InlineData("obj.Number = 'text'", "cannot set Glix.Framework.Tests.Lua.Failing.Number: a string value does not convert to System.Int32")]
    [InlineData("Failing.StaticNumber = {}", "cannot set Glix.Framework.Tests.Lua.Failing.StaticNumber: a table value does not convert to System.Int32")]
    [InlineData("obj.Nope = 1", "field or property 'Nope' does not exist")]
    [InlineData("return Failing.Numbers[9]", "A .NET exception occurred in user-code")]
    [InlineData("Failing.Read(setmetatable({}, { __index = function() error('index failed', 0) end }))", "index failed")]
    [InlineData("Failing.Write(setmetatable({}, { __newindex = function() error('newindex failed', 0) end }))", "newindex failed")]
    public void Pcall_answers_false_and_the_error(string chunk, string message)
    {
        // Wrapping the chunk in a function lets the cases be statements such as assignments as
        // well as returns. A success would put true first and fail the next check.
        var values = _env.DoString($"return pcall(function() {chunk} end)", "chunk");

        Assert.Equal(false, values[0]);
        // The translator's own errors arrive as its exception objects, a script's error as its value.
        string text = values[1] switch
        {
            LuaScriptException e => e.Message,
            string s => s,
            var other => throw new Xunit.Sdk.XunitException("unexpected error value " + other),
        };
        Assert.Contains(message, text);
    }

    [Fact]
    public void The_exception_of_an_unprotected_call_reaches_dotnet_with_its_own_text()
    {
        // ThrowsAny also accepts types derived from LuaException, such as the LuaScriptException
        // handled above.
        var e = Assert.ThrowsAny<LuaException>(() => _env.DoString("Failing.Fail()", "chunk"));

        Assert.StartsWith("System.InvalidOperationException: method failed", LuaErrors.Text(e));
    }

    [Fact]
    public void Sets_that_convert_still_store_and_nil_still_clears()
    {
        var values = _env.DoString("""
            obj.Number = 5
            local n = obj.Number
            obj.Number = 6.0
            Failing.StaticNumber = 3
            Failing.Thrower = nil
            return n, obj.Number, Failing.StaticNumber, Failing.Thrower == nil
            """, "chunk");

        // Lua integers arrive as long, even from an int field. The 6.0 written to obj.Number is a
        // float with a whole value, so it converts and reads back as 6.
        Assert.Equal([5L, 6L, 3L, true], values);
        // Both statics outlive this Lua environment, and the script has left Thrower null, so the
        // starting values are restored for whatever uses the class next.
        Failing.StaticNumber = 0;
        Failing.Thrower = () => throw new InvalidOperationException("delegate failed");
    }

    [Fact]
    public void A_Lua_error_in_a_function_that_dotnet_calls_is_an_exception_there_and_pcall_still_catches_it_in_Lua()
    {
        // Here pcall gets the .NET method itself, without a Lua function around it. The last call
        // shows that the method still works after the failure: it hands back the 4 of its
        // callback.
        var values = _env.DoString("""
            local ok, err = pcall(Failing.CallBack, function() error('deep', 0) end)
            local inner_ok = pcall(function() return Failing.CallBack(function() return 4 end) end)
            return ok, inner_ok, Failing.CallBack(function() return 4 end)
            """, "chunk");

        Assert.Equal([false, true, 4L], values);
    }

    /// <summary>
    /// Passing the call count alone makes the child run all its kinds, since names after it would
    /// narrow the list.
    /// </summary>
    private static (int, string) RunChild(params string[] args) => ChildProcess.Run(LuaErrorChild.Command, TimeSpan.FromMinutes(5), args);
}
