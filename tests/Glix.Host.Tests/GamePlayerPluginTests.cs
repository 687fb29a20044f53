/*
 * Checks the game services sign-in at two levels: the plugin handle with its named listeners, and
 * the GamePlayerImpl provider built over it. Each test starts a HostFixture, whose optional SDK
 * script decides the answer. A login call only asks; the answer reaches the success or failure
 * listener when the engine steps, so the tests step before they compare.
 */
using System.Collections;
using Glix.Engine;
using Glix.Host.Sdk;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.Plugin;
using Kestrune.SDKLibrary.SDK;

namespace Glix.Host.Tests;

/// <summary>The desktop's game services plugin: what its sign-in answers, by default and from the SDK script.</summary>
public sealed class GamePlayerPluginTests
{
    private static HostFixture Host(string? script) =>
        new(new DesktopHostOptions { SdkScript = script is null ? null : SdkScript.Parse(script) });

    /// <summary>
    /// Each row holds a label, a script and the answers to two sign-ins in turn. A list gives one
    /// answer per call and repeats its last. Text that reads as a number goes to the failure key,
    /// even with spaces around it, and is passed on unchanged: " 12 " arrives as "ko= 12 ".
    /// </summary>
    public static TheoryData<string, string?, string[]> SignIns => new()
    {
        // A desktop has no game services: the failure key with the plain code, not JSON.
        { "default", null, ["ko=-1", "ko=-1"] },
        { "identity", """{ "gamePlayer": { "signIn": { "token": "t-1", "openId": "g-1", "displayName": "Ann" } } }""",
            ["ok={\"token\":\"t-1\",\"openId\":\"g-1\",\"displayName\":\"Ann\"}", "ok={\"token\":\"t-1\",\"openId\":\"g-1\",\"displayName\":\"Ann\"}"] },
        { "texts as they stand, last repeating", """{ "gamePlayer": { "signIn": [ " 12 ", "abc" ] } }""", ["ko= 12 ", "ko=abc"] },
        { "a number", """{ "gamePlayer": { "signIn": 12 } }""", ["ko=12", "ko=12"] },
        { "identity then failure", """{ "gamePlayer": { "signIn": [ { "openId": "g-1" }, "3" ] } }""", ["ok={\"openId\":\"g-1\"}", "ko=3"] },
        { "other section only", """{ "facebook": { "login": { "cancelled": true } } }""", ["ko=-1", "ko=-1"] },
    };

    [Theory]
    [MemberData(nameof(SignIns))]
    public void A_sign_in_is_answered_on_a_later_frame_under_the_key_it_named(string name, string? script, string[] expected)
    {
        // The name only labels the row in the test results; the discard marks it as used.
        _ = name;
        using var f = Host(script);
        var handle = new GamePlayerPluginHandle();
        var got = new List<string>();
        handle.AddListener("ok", d => got.Add("ok=" + d));
        handle.AddListener("ko", d => got.Add("ko=" + d));

        handle.GamePlayerLogin("ok", "ko");
        // The answer must not arrive inside the call itself, or a caller would be re-entered
        // before its login call returned.
        Assert.Empty(got);
        f.Engine.Step();
        handle.GamePlayerLogin("ok", "ko");
        f.Engine.Step();

        Assert.Equal(expected, got);
    }

    [Fact]
    public void Init_keeps_the_web_client_id_sign_out_counts_and_a_bad_scripted_answer_fails_the_call()
    {
        // The value true is accepted when the script is parsed and fails only when the sign-in
        // asks for it, as an exception from the call and not as an answer to a listener.
        using var f = Host("""{ "gamePlayer": { "signIn": true } }""");
        var handle = new GamePlayerPluginHandle();

        handle.GamePlayerInit("web-9");
        handle.GamePlayerLogout();
        var e = Assert.Throws<JavaException>(() => handle.GamePlayerLogin("ok", "ko"));

        Assert.Equal(("web-9", 1), (f.Desktop.Plugins.GamePlayer.WebClientId, f.Desktop.Plugins.GamePlayer.SignOuts));
        Assert.Contains("\"gamePlayer\".\"signIn\" takes an object, a string or a number", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The provider pops the code as a number, so the scripted " 12 " becomes 12 here, where the
    /// plain handle passes the text on with its spaces.
    /// </summary>
    [Theory]
    [InlineData(null, -1)]
    [InlineData("""{ "gamePlayer": { "signIn": " 12 " } }""", 12)]
    public void The_provider_pops_the_desktops_failure_code_and_answers_null(string? script, int pop)
    {
        using var f = Host(script);
        var sdk = new GamePlayerImpl();
        Assert.True(sdk.SetConfig(new Hashtable { ["WebClientID"] = "web-9" }));
        sdk.Init();
        var pops = new List<int>();
        sdk.PopMsg = (code, _) => pops.Add(code);
        var results = new List<LoginRet?>();

        sdk.Login(results.Add);
        // The result comes on a later frame, so the provider is stepped, for at most 10 frames,
        // until the callback has run.
        f.StepUntil(() => results.Count > 0, 10, "the login result");
        sdk.PluginHandle!.DeInit();

        Assert.Equal([null], results);
        Assert.Equal([pop], pops);
        Assert.Equal("web-9", f.Desktop.Plugins.GamePlayer.WebClientId);
    }
}
