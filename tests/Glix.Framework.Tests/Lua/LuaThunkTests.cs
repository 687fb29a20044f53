/*
 * Checks the calls that LuaThunks compiles against the slower path of the NLua translator. Shapes
 * and Pair offer members of many signatures, and Calls lists Lua expressions that use them. Run
 * evaluates a chunk in a fresh LuaEnv with LuaThunks.Enabled on or off and joins the results into
 * one text; the main test compares the two texts. Other tests pin down which members get compiled,
 * how callbacks and member reads behave, and that repeated calls do not allocate. Enabled is
 * static, so Run puts it back after each chunk.
 */
using System.Text.RegularExpressions;
using Com.Tarsk.Framework.LuaBridge;

namespace Glix.Framework.Tests.Lua;

public enum Day { Monday, Tuesday }

/// <summary>A class with one constructor of a common shape.</summary>
public sealed class Pair(int number, string text)
{
    /// <summary>
    /// Has no setter, which makes it the case where LuaThunks.Write has to answer null.
    /// </summary>
    public string Both => number + text;
}

/// <summary>Members of every shape the compiled calls take, and some they leave to the translator.</summary>
public sealed class Shapes
{
    public int Field = 4;

    public string Text { get; set; } = "text";

    public Shapes? Next { get; set; }

    public static double Number(double x) => x * 2;

    public static float Single(float x) => x / 2;

    public static int Int(int x) => x + 1;

    public static long Long(long x) => x - 1;

    /// <summary>
    /// Doubling gives an int, so the cast wraps what does not fit: 300 gives 600. An argument of
    /// 70000 is already outside the parameter's range, which tests the conversion and not this
    /// body.
    /// </summary>
    public static short Short(short x) => (short)(x * 2);

    /// <summary>
    /// 254 gives 255, the top of the range. The arguments 300 and -1 in Calls fit no byte and test
    /// the conversion.
    /// </summary>
    public static byte Byte(byte x) => (byte)(x + 1);

    public static bool Not(bool b) => !b;

    public static string? Upper(string? s) => s?.ToUpperInvariant();

    public static string Name(Shapes? s) => s is null ? "none" : s.Text;

    public static Shapes Make() => new() { Text = "made" };

    public static Day Today() => Day.Tuesday;

    public static int Touched;

    public static void Touch() => Touched++;

    public static string Four(int a, double b, string c, bool d) => $"{a}|{b}|{c}|{d}";

    public static void Fail() => throw new InvalidOperationException("shape failed");

    /// <summary>
    /// The out parameter keeps this method with the translator, which returns the parsed number as
    /// a second result.
    /// </summary>
    public static bool TryParse(string s, out int value) => int.TryParse(s, out value);

    public static ulong Unsigned(ulong x) => x + 1;

    /// <summary>
    /// Has the longest parameter list here and is still compiled. Its calls cover a missing last
    /// argument and a fraction given for an int; 1 to 5 with 'x' give "15|x".
    /// </summary>
    public static string Six(int a, int b, int c, int d, int e, string f) => $"{a + b + c + d + e}|{f}";

    // Lines as a list, a table or read by the compiled call: each form answers the same text.
    public static string Joined(string key, List<string>? lines) => key + ":" + (lines is null ? "nil" : string.Join("|", lines));

    /// <summary>
    /// Null has to stay null here: it answers "k:nil", while an empty table answers "k:".
    /// </summary>
    public static string Joined(string key, NLua.LuaTable? lines) => Joined(key, lines is null ? null : [.. LuaTexts.ToArray(lines)]);

    public static string Joined(string key, TextLines? lines) => Joined(key, lines?.ToList());

    /// <summary>
    /// Two overloads that differ only in the parameter type leave the choice to the translator, so
    /// Over is not compiled.
    /// </summary>
    public static string Over(int x) => "int";

    public static string Over(string x) => "string";

    public static string Optional(int x = 9) => x.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Field takes part in the sum, so a call on the wrong object or after a lost write shows: with
    /// Field at 4, Add(2, 3) gives 9.
    /// </summary>
    public int Add(int a, int b) => a + b + Field;

    public Action? Kept;

    /// <summary>
    /// Stores null as well, so a later nil has to clear the callback kept before.
    /// </summary>
    public void Keep(string name, Action? done) => Kept = done;

    /// <summary>
    /// The answer depends on Kept alone. Whether the callback did its work is seen from what it
    /// changed, such as the counter n in the callback test.
    /// </summary>
    public string Fire()
    {
        Kept?.Invoke();
        return Kept is null ? "none" : "fired";
    }

    public string Describe(Shapes other) => Text + "+" + other.Text;
}

/// <summary>
/// The compiled calls beside the translator's own path (the same script in an environment without them):
/// the same results, the same errors.
/// </summary>
public sealed class LuaThunkTests
{
    /// <summary>
    /// Writes each value with its type, so that results which print alike still differ: 3 gives
    /// "integer:3" and 1.5 gives "float:1.5". select('#', ...) also counts nils at the end. Objects
    /// show only their type name, because their text could differ between two environments.
    /// </summary>
    private const string Show = """
        local function show(...)
          local t = {}
          for i = 1, select('#', ...) do
            local v = select(i, ...)
            if type(v) == 'userdata' then t[i] = 'userdata:' .. v:GetType().FullName else t[i] = math.type(v) or type(v) t[i] = t[i] .. ':' .. tostring(v) end
          end
          return table.concat(t, ',')
        end
        """;

    /// <summary>
    /// Each row is an expression without an expected answer, since the translator's result is the
    /// reference. Many rows aim at the edges of conversion: missing or extra arguments, fractions,
    /// numbers out of range, strings for numbers and nil. Assignments are statements in Lua, so
    /// they are wrapped in a function that is called on the spot.
    /// </summary>
    public static TheoryData<string> Calls => new()
    {
        "Shapes.Number(1.5)", "Shapes.Number(3)", "Shapes.Single(2.25)",
        "Shapes.Int(7)", "Shapes.Int(7.0)", "Shapes.Int(7.5)", "Shapes.Int(2^40)", "Shapes.Int('8')", "Shapes.Int()", "Shapes.Int(1, 2)",
        "Shapes.Long(2^40)", "Shapes.Short(300)", "Shapes.Short(70000)", "Shapes.Byte(254)", "Shapes.Byte(300)", "Shapes.Byte(-1)",
        "Shapes.Not(true)", "Shapes.Not(nil)", "Shapes.Not(0)",
        "Shapes.Upper('abcé')", "Shapes.Upper(12)", "Shapes.Upper(nil)", "Shapes.Upper({})",
        "Shapes.Name(obj)", "Shapes.Name(nil)", "Shapes.Name(Shapes)", "Shapes.Name('x')",
        "Shapes.Make()", "Shapes.Make().Text", "Shapes.Today()", "Shapes.Touch()",
        "Shapes.Four(1, 2.5, 'c', false)", "Shapes.Four(1, 2, 3, true)",
        "Shapes.Fail()", "Shapes.TryParse('12')", "Shapes.TryParse('x')", "Shapes.Over(1)", "Shapes.Over('a')",
        "Shapes.Optional()", "Shapes.Optional(3)",
        "Shapes.Unsigned(5)", "Shapes.Unsigned(0)", "Shapes.Unsigned(-1)", "Shapes.Unsigned(2^40)", "Shapes.Unsigned(7.0)", "Shapes.Unsigned(math.maxinteger - 1)",
        "Shapes.Six(1, 2, 3, 4, 5, 'x')", "Shapes.Six(1, 2, 3, 4, 5)", "Shapes.Six(1, 2, 3, 4, 5.5, 'x')",
        "Shapes.Joined('k', { 'a', '', 'é', 1, -2, 1.5, 1e300, 2^53, true, false })", "Shapes.Joined('k', {})",
        "Shapes.Joined('k', { 'a', nil, 'b' })", "Shapes.Joined('k', { 'a', x = 'y' })", "Shapes.Joined('k', { 'a', {} })",
        "Shapes.Joined('k', { 'a', obj })", "Shapes.Joined('k', nil)", "Shapes.Joined(1, { 'a' })", "Shapes.Joined('k', 'a')",
        "Shapes.Joined('k', setmetatable({}, { __index = function(_, i) return i < 3 and 'm' or nil end }))",
        "obj:Add(2, 3)", "obj.Add(2, 3)", "obj:Add('2', 3)", "obj:Describe(obj)", "obj:Describe(nil)", "obj:Describe(1)",
        "obj.Field", "obj.Text", "obj.Next", "obj.Nope",
        "Com.Tarsk.Framework.Utils.Util.IsNumber('123')",
        "Shapes().Text", "Glix.Framework.Tests.Lua.Pair(3, 'x').Both", "Glix.Framework.Tests.Lua.Pair('3', 'x').Both",
        "Glix.Framework.Tests.Lua.Pair(3)", "Glix.Framework.Tests.Lua.Pair(1.5, 'x')",
        "(function() obj.Field = 7 return obj.Field end)()", "(function() obj.Field = 7.0 return obj.Field end)()",
        "(function() obj.Field = 7.5 return obj.Field end)()", "(function() obj.Field = 'x' return obj.Field end)()",
        "(function() obj.Text = 'y' return obj.Text end)()", "(function() obj.Text = 5 return obj.Text end)()",
        "(function() obj.Next = obj return obj.Next.Text end)()", "(function() obj.Next = 3 return obj.Next end)()",
        "(function() obj.Text = nil return obj.Text end)()",
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Compiled_calls_answer_as_the_translator_does(string call)
    {
        // pcall turns an error into a result, so a failing call is compared by its message just as
        // a successful one is by its values.
        string chunk = Show + "\n" + $"local ok, r = pcall(function() return show({call}) end) return ok, tostring(r)";
        var compiled = Run(chunk, thunks: true);
        var translator = Run(chunk, thunks: false);

        Assert.Equal(translator, compiled);
    }

    /// <summary>
    /// The counter n shows whether the function really ran. The third row reads the delegate back
    /// from Kept and passes it on, so the parameter has to accept that as well as a fresh Lua
    /// function.
    /// </summary>
    [Theory]
    [InlineData("obj:Keep('a', nil) obj:Keep('b', function() n = n + 1 end) return obj:Fire(), n", "fired|1")]
    [InlineData("obj:Keep('a', function() n = n + 1 end) obj:Keep('b', nil) return obj:Fire(), n", "none|0")]
    [InlineData("obj:Keep('a', function() n = n + 1 end) obj:Keep('b', obj.Kept) return obj:Fire(), n", "fired|1")]
    public void A_callback_parameter_takes_nil_and_functions_in_any_order(string calls, string expected)
    {
        // The translator's call of a method with one overload reuses the conversions of its last call, so
        // a nil once made every later function fail (and a function once turned a later nil into a callback).
        Assert.Equal(expected, Run("n = 0 " + calls, thunks: true));
    }

    /// <summary>
    /// The row that expects 21 adds three calls of Add: each gives 1 + 2 + 4, where 4 is the
    /// initial Field, so 7 three times.
    /// </summary>
    [Theory]
    // A property is read afresh each time: only methods are kept per type.
    [InlineData("obj.Text = 'a' local a = obj.Text obj.Text = 'b' return a .. obj.Text", "ab")]
    [InlineData("obj.Field = 1 local a = obj.Field obj.Field = 2 return a + obj.Field", "3")]
    // A member known to be missing stays nil on later reads, and a kept method stays callable both ways.
    [InlineData("return tostring(obj.Nope) .. tostring(obj.Nope)", "nilnil")]
    [InlineData("local f = obj.Add return f(obj, 1, 2) + obj:Add(1, 2) + obj:Add(1, 2)", "21")]
    // Keys that name no member read as nil; a nil or NaN key once raised "table index is nil" from the bindings.
    [InlineData("return tostring(obj[nil]) .. tostring(obj[0/0]) .. tostring(obj[{}]) .. tostring(obj[true])", "nilnilnilnil")]
    public void Member_reads_answer_current_values_and_keep_only_methods(string chunk, string expected)
    {
        // An error inside the chunk becomes its message, so it fails the comparison with a
        // readable text.
        Assert.Equal(expected, Run("local ok, r = pcall(function() " + chunk + " end) return tostring(r)", thunks: true));
    }

    [Fact]
    public void Common_shapes_are_compiled_calls_and_the_rest_the_translators()
    {
        // A compiled call is a plain Lua function, while a member left to the translator is
        // userdata, so type tells them apart. The equality checks show that reading a method twice
        // gives the same value.
        var values = Run("""
            local alias = Com.Tarsk.Framework.Utils.Util.IsNumber
            return alias == Com.Tarsk.Framework.Utils.Util.IsNumber, type(alias), type(Shapes.Int), type(obj.Add),
              type(Shapes.Over), type(Shapes.TryParse), Shapes.Int == Shapes.Int, type(Shapes.Joined), type(Shapes.Unsigned), type(Shapes.Six)
            """, thunks: true);

        // Over and TryParse are the two userdata entries. Joined has overloads too but is
        // compiled.
        Assert.Equal("True|function|function|function|userdata|userdata|True|function|function|function", values);
    }

    /// <summary>
    /// Upper leaves digits alone, so it has to return exactly the text it was given. Any difference
    /// means that an earlier text was read in its place.
    /// </summary>
    [Fact]
    public void A_text_read_again_at_an_address_lua_has_given_to_another_text_reads_as_the_new_text()
    {
        // Short texts of one length, each dropped at once and collected often: Lua puts new texts where old
        // ones were, and each must reach the method as itself.
        Assert.Equal("ok", Run("""
            for i = 1, 20000 do
              local s = string.format('%05d', i)
              if Shapes.Upper(s) ~= s then return 'read ' .. Shapes.Upper(s) .. ' for ' .. s end
              if i % 50 == 0 then collectgarbage() end
            end
            return 'ok'
            """, thunks: true));
    }

    [Fact]
    public void Callbacks_and_per_frame_calls_allocate_nothing_per_call()
    {
        const int Calls = 10_000;
        LuaBindings.AddAssembly(typeof(Shapes).Assembly);
        using var env = new LuaEnv();
        env.OpenLibs();
        env.DoString("n = 0 function tick(dt, udt) n = n + dt end function count(i) n = n + i end function keep(s) kept = s end", "setup");
        using var tick = env.GetFunction("tick")!;
        var count = (CallbackInt)LuaDelegates.Create(typeof(CallbackInt), (NLua.LuaFunction)env.GetObject("count")!);
        var keep = (Action<Shapes, string, bool>)LuaDelegates.Create(typeof(Action<Shapes, string, bool>),
            (NLua.LuaFunction)env.DoString("return function(s, text, flag) kept = s end", "chunk")[0]);
        // Made once outside the loop, so that the object does not count as an allocation of the
        // calls.
        var shape = new Shapes();

        void Round()
        {
            for (int i = 0; i < Calls; i++)
            {
                tick.Call(1, 0.5);
                count(2);
                keep(shape, "text", true);
            }
        }
        // The first round takes the one-time costs, such as JIT compilation and first conversions,
        // so that the second measures only the calls.
        Round();
        // This counter covers the current thread alone, so work on other threads does not disturb
        // the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Far below a byte a call (the general path makes arrays for every call).
        Assert.True(allocated < Calls, $"{allocated} bytes for {3 * Calls} calls");
        // Each pass adds 1 through tick and 2 through count, so two rounds of 10,000 passes give
        // 60,000. This proves that the calls reached Lua.
        Assert.Equal(2 * 3.0 * Calls, env.Get<double>("n"));
        // The object must come back as the same instance, not as a copy or a second wrapper.
        Assert.Same(shape, env.GetObject("kept"));
    }

    [Fact]
    public void Constructors_and_writes_of_common_shapes_are_compiled_and_the_rest_left_to_the_translator()
    {
        using var env = new LuaEnv();
        env.OpenLibs();
        var translator = LuaMemberChecks.Translator(env.State)!;
        var construct = NLua.MetaFunctions.CallConstructorFunction;

        // A null from Constructor or Write means that no compiled form exists and the translator
        // handles the member. A method and a property without a setter cannot be written, so both
        // answer null below.
        Assert.NotNull(LuaThunks.Constructor(translator, typeof(Pair), construct));
        Assert.Null(LuaThunks.Constructor(translator, typeof(Failing), construct));
        Assert.NotNull(LuaThunks.Write(translator, typeof(Shapes), nameof(Shapes.Field)));
        Assert.NotNull(LuaThunks.Write(translator, typeof(Shapes), nameof(Shapes.Next)));
        Assert.Null(LuaThunks.Write(translator, typeof(Shapes), nameof(Shapes.Add)));
        Assert.Null(LuaThunks.Write(translator, typeof(Pair), nameof(Pair.Both)));
    }

    /// <summary>
    /// Joins the results with "|" in invariant culture: a true reads "True", and a nil leaves an
    /// empty place.
    /// </summary>
    private static string Run(string chunk, bool thunks)
    {
        bool before = LuaThunks.Enabled;
        // Can switch compiled calls off but not on: where they are disabled from the start, both
        // runs use the translator.
        LuaThunks.Enabled = thunks && before;
        try
        {
            LuaBindings.AddAssembly(typeof(Shapes).Assembly);
            using var env = new LuaEnv();
            env.OpenLibs();
            // Every chunk starts with the globals Shapes and obj, and obj is a new instance, so
            // writes by one case do not reach the next. Static fields do carry over.
            env.DoString("Shapes = Glix.Framework.Tests.Lua.Shapes obj = Shapes() obj.Next = nil", "setup");
            var values = env.DoString(chunk, "chunk");
            // Error values name object hash codes; those differ between the two environments.
            return Regex.Replace(string.Join("|", values.Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture))), @": \d+$", string.Empty);
        }
        finally
        {
            // Runs even when the chunk throws; otherwise a failed case would leave the setting
            // changed for later tests.
            LuaThunks.Enabled = before;
        }
    }
}
