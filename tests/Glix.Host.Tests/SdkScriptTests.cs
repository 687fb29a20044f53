/*
 * Tests how SdkScript reads scripted answers from JSON and hands them out by section and call
 * name. Parse and Load report bad input as SdkScriptException with the source name in front, and
 * Next keeps a position for a list of answers.
 */
using Glix.Host.Sdk;

namespace Glix.Host.Tests;

public sealed class SdkScriptTests
{
    [Fact]
    public void Answers_are_taken_in_turn_and_the_last_repeats()
    {
        var script = SdkScript.Parse("""
            // comments are allowed
            { "facebook": { "login": [ { "cancelled": true }, { "error": "x" } ], "graph": { "name": "Ann" } } }
            """);
        Assert.True(script.Next("facebook", "login")!["cancelled"]!.GetValue<bool>());
        Assert.Equal("x", script.Next("facebook", "login")!["error"]!.GetValue<string>());
        Assert.Equal("x", script.Next("facebook", "login")!["error"]!.GetValue<string>());
        // A single answer serves every call.
        Assert.Equal("Ann", script.Next("facebook", "graph")!["name"]!.GetValue<string>());
        Assert.Equal("Ann", script.Next("facebook", "graph")!["name"]!.GetValue<string>());
        // An unknown call in a known section and an unknown section both give null, not an
        // exception.
        Assert.Null(script.Next("facebook", "logout"));
        Assert.Null(script.Next("apple", "signIn"));
        Assert.Null(SdkScript.Empty.Section("facebook"));
    }

    /// <summary>
    /// The cases fail at successive levels: the syntax, the root value, then the value of one
    /// section.
    /// </summary>
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("[1, 2]", "a JSON object of sections")]
    [InlineData("{ \"facebook\": 3 }", "section \"facebook\" is not an object")]
    public void A_bad_script_is_one_clear_error(string text, string expected)
    {
        var e = Assert.Throws<SdkScriptException>(() => SdkScript.Parse(text, "s.json"));
        Assert.StartsWith("s.json: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_missing_file_names_the_path()
    {
        // Assert.Throws matches the exact type, so a bare FileNotFoundException would fail here.
        var e = Assert.Throws<SdkScriptException>(() => SdkScript.Load("/no/such/sdk-script.json"));
        Assert.StartsWith("/no/such/sdk-script.json: ", e.Message);
    }
}
