using Com.Tarsk.Framework.LuaBridge;

namespace Glix.Framework.Tests.Lua;

/// <summary>Static members of each kind, and types nested in a class, reached by full path from Lua.</summary>
public static class Statics
{
    public static int Field;

    public static int Counter { get; set; }

    public static void Bump() => Counter++;

    public static int Twice(int x) => x * 2;

    public static class Inner
    {
        public static string Label { get; set; } = "a";

        public static int Thrice(int x) => x * 3;

        public enum Mode { Off, On }
    }

    public sealed class Made(int n)
    {
        public int N => n;
    }
}

/// <summary>
/// A class reached by its full path keeps its methods and nested types in a table Lua searches by itself;
/// what can change (fields and properties) is read and written through to .NET each time.
/// </summary>
public sealed class LuaClassPathTests : IDisposable
{
    private const string Path = "Glix.Framework.Tests.Lua.Statics";
    private readonly LuaEnv _env;

    public LuaClassPathTests()
    {
        LuaBindings.AddAssembly(typeof(Statics).Assembly);
        _env = new LuaEnv();
        _env.OpenLibs();
        _env.DoString($"S = {Path}", "setup");
        Statics.Field = 0;
        Statics.Counter = 0;
        Statics.Inner.Label = "a";
    }

    public void Dispose() => _env.Dispose();

    private string Run(string chunk) =>
        string.Join("|", _env.DoString(chunk, "chunk").Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)));

    [Theory]
    // A property changed by .NET between two reads: the second read sees the change, by path and by alias.
    [InlineData($"local a = {Path}.Counter {Path}.Bump() local b = {Path}.Counter S.Bump() return a, b, S.Counter", "0|1|2")]
    // A method called before a property of the same class is read: the method's entry does not stand for the property.
    [InlineData($"local t = {Path}.Twice(2) {Path}.Bump() return t, {Path}.Counter, {Path}.Twice(5)", "4|1|10")]
    // Written from Lua, read back from Lua.
    [InlineData($"{Path}.Field = 5 local a = {Path}.Field S.Field = 6 return a, {Path}.Field", "5|6")]
    [InlineData($"{Path}.Inner.Label = 'b' local a = {Path}.Inner.Label S.Inner.Label = 'c' return a, {Path}.Inner.Label", "b|c")]
    public void Fields_and_properties_are_read_and_written_through_each_time(string chunk, string expected)
    {
        Assert.Equal(expected, Run(chunk));
    }

    [Fact]
    public void Writes_from_Lua_reach_dotnet_and_writes_from_dotnet_reach_Lua()
    {
        Run($"local _ = {Path}.Field .. {Path}.Inner.Label {Path}.Field = 7 {Path}.Inner.Label = 'lua'");
        Assert.Equal(7, Statics.Field);
        Assert.Equal("lua", Statics.Inner.Label);

        Statics.Field = 8;
        Statics.Inner.Label = "net";
        Assert.Equal("8|net", Run($"return {Path}.Field, {Path}.Inner.Label"));
    }

    [Theory]
    [InlineData($"return {Path}.Nope", "Unknown member name Nope")]
    [InlineData($"return {Path}.Inner.Nope", "Unknown member name Nope")]
    [InlineData($"{Path}.Nope = 1", "field or property 'Nope' does not exist")]
    [InlineData($"{Path}.Inner.Nope = 1", "field or property 'Nope' does not exist")]
    public void A_missing_member_fails_on_every_read_with_the_translators_text(string chunk, string message)
    {
        // Kept methods beside it change nothing: the name is looked up again each time and fails again.
        var values = _env.DoString($$"""
            local _ = {{Path}}.Twice(1) + {{Path}}.Inner.Thrice(1)
            local ok1, e1 = pcall(function() {{chunk}} end)
            local ok2, e2 = pcall(function() {{chunk}} end)
            return ok1, tostring(e1), ok2, tostring(e2)
            """, "chunk");

        Assert.Equal(false, values[0]);
        Assert.Contains(message, (string)values[1]!);
        Assert.Equal(false, values[2]);
        Assert.Contains(message, (string)values[3]!);
    }

    [Fact]
    public void A_nested_type_is_one_class_value_that_works_as_a_class()
    {
        Assert.Equal(
            "True|userdata|Glix.Framework.Tests.Lua.Statics+Inner|9|On|True|4|ProxyType(Glix.Framework.Tests.Lua.Statics+Inner)",
            Run($"""
                local inner = {Path}.Inner
                return inner == {Path}.Inner, type(inner), typeof(inner).FullName, inner.Thrice(3), inner.Mode.On,
                  inner.Mode.On == {Path}.Inner.Mode.On, {Path}.Made(4).N, (tostring(inner):gsub(':.*', ''))
                """));
    }

    [Fact]
    public void Calls_and_constants_of_a_nested_type_by_full_path_allocate_nothing_per_read()
    {
        const int Reads = 1000;
        _env.DoString($"function reads() local x for i = 1, {Reads} do x = {Path}.Inner.Mode.On x = {Path}.Inner.Thrice(i) end end", "setup");
        using var reads = _env.GetFunction("reads")!;
        reads.Call();
        long before = GC.GetAllocatedBytesForCurrentThread();
        reads.Call();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A new class object and member table per read would be well over a byte each.
        Assert.True(allocated < Reads, $"{allocated} bytes for {2 * Reads} reads");
    }
}
