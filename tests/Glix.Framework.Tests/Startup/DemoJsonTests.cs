using Com.Tarsk.Framework.LuaBridge;
using Glix.Tests.Shared;

namespace Glix.Framework.Tests.Startup;

/// <summary>
/// The demo's JSON reader (Lua/game/Json.lua), which its login screen uses on the SDK manager's replies, in a
/// plain Lua state: each case is shown back in a canonical form (members sorted, lists in order).
/// </summary>
public sealed class DemoJsonTests : IDisposable
{
    private const string Show = """
        function show(v)
          if v == Json.null then return "null" end
          if type(v) ~= "table" then return type(v) == "string" and ("'" .. v .. "'") or tostring(v) end
          local keys, out = {}, {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
          for _, k in ipairs(keys) do out[#out + 1] = tostring(k) .. "=" .. show(v[k]) end
          return "{" .. table.concat(out, ",") .. "}"
        end
        """;

    private readonly LuaEnv _env = new();

    public DemoJsonTests()
    {
        _env.OpenLibs();
        // LPeg, as the game's Lua host opens it.
        _env.RegisterBuiltin("lpeg", LuaNative.Opener(LuaNativeModules.LpegFile, "luaopen_lpeg")!);
        _env.DoString(File.ReadAllText(Path.Combine(RepoPaths.DemoProject, "Lua", "game", "Json.lua")), "Json.lua");
        _env.DoString(Show, "show");
    }

    public void Dispose() => _env.Dispose();

    private string Decode(string text)
    {
        _env.SetGlobal("text", text);
        return (string)_env.DoString("return show(Json.Decode(text))", "decode")[0];
    }

    [Theory]
    // An announcement reply as the service writes it: members by name, the list from 1.
    [InlineData("""{"ret":0,"list":[{"type":1,"title":"Welcome"}]}""", "{list={1={title='Welcome',type=1}},ret=0}")]
    // The manager's failure object: "ret" is a string there.
    [InlineData("""{"ret": "1", "error": "no network"}""", "{error='no network',ret='1'}")]
    [InlineData("""{"t":"a\"b\\c\/d\n\u00e9"}""", "{t='a\"b\\c/d\né'}")]
    [InlineData(" [1, -2.5e3, 0.5, true, false, null] ", "{1=1,2=-2500.0,3=0.5,4=true,5=false,6=null}")]
    [InlineData("{}", "{}")]
    [InlineData("[]", "{}")]
    public void Values_read_as_Lua_values(string text, string shown) => Assert.Equal(shown, Decode(text));

    [Theory]
    [InlineData("")]
    [InlineData("nope")]
    [InlineData("""{"a":1,}""")]          // a trailing comma
    [InlineData("""{"a":1} x""")]         // more after the value
    [InlineData("""{"a" 1}""")]
    [InlineData("01")]                    // a leading zero
    [InlineData("\"tab\there\"")]        // a control character inside a string
    public void Text_that_is_not_one_JSON_value_reads_as_nil(string text) => Assert.Equal("nil", Decode(text));

    [Fact]
    public void Nesting_too_deep_for_the_matcher_reads_as_nil_rather_than_failing_the_caller() =>
        Assert.Equal("nil", Decode(new string('[', 200_000) + new string(']', 200_000)));
}
