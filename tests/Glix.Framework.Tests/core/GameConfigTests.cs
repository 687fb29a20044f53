/*
 * Checks how GameConfig turns the text of config.cfg into its static settings. Tests mostly hand
 * JSON straight to LoadCallback and compare the resulting properties, while the loading test goes
 * through Load and the ReadPackageFile hook and holds the answer back to look at the state in
 * between. Because the settings are static, the constructor and Dispose both put back the hooks
 * and the built-in values, so no test sees what another one loaded.
 */
using Com.Tarsk.Framework;
using Glix.Framework.Tests.Support;

namespace Glix.Framework.Tests.Core;

public sealed class GameConfigTests : IDisposable
{
    private readonly LogCapture _log = new();

    public GameConfigTests()
    {
        CoreHooks.Reset();
        GameConfig.SetBuiltInValues();
    }

    public void Dispose()
    {
        _log.Dispose();
        CoreHooks.Reset();
        GameConfig.SetBuiltInValues();
    }

    [Fact]
    public void Built_in_values_are_those_of_the_android_build()
    {
        Assert.Equal("android", GameConfig.Platform);
        Assert.Equal(2, GameConfig.PlatformType);
        Assert.Equal(4, GameConfig.RechargeType);
        Assert.Equal(0, GameConfig.PlatformSubType);
        Assert.Equal(98, GameConfig.ChannelID);
        Assert.Null(GameConfig.SDKConfig);
        Assert.True(GameConfig.IsZerodEDU);
        Assert.Equal((5, 1, 2), (GameConfig.httpTimeout, GameConfig.tcpSendTimeout, GameConfig.tcpReceiveTimeout));
        // Other tests leave this flag true, so the assertion also shows that the constructor's
        // resets clear it.
        Assert.False(GameConfig.LoadFinished);
    }

    /// <summary>
    /// Each row lists all five settings, so it also proves that members missing from the JSON keep
    /// their built-in values: "android", 2, 4, 0 and 98.
    /// </summary>
    [Theory]
    [InlineData("""{"PlatformType": 0}""", "android", 1, 4, 0, 98)]            // 0 reads as 1
    [InlineData("""{"PlatformType": "7"}""", "android", 7, 4, 0, 98)]          // a whole number given as text
    [InlineData("""{"RechargeType": 0}""", "android", 2, 6, 0, 98)]            // 0 reads as 6
    [InlineData("""{"PlatformSubType": 3, "Platform": "ios"}""", "ios", 2, 4, 3, 98)]
    [InlineData("""{"Platform": 12}""", "12", 2, 4, 0, 98)]                    // any value: its text
    [InlineData("""{"ChannelID": "100"}""", "android", 2, 4, 0, 100)]
    [InlineData("""{"ChannelID": 100}""", "android", 2, 4, 0, 100)]
    [InlineData("""{"ChannelID": 1e2}""", "android", 2, 4, 0, 100)]           // the decoded double's text is "100"
    [InlineData("""{"Other": 5, "channelid": 3}""", "android", 2, 4, 0, 98)]   // unknown members, names are case-sensitive
    public void Present_members_replace_the_built_in_values(string config, string platform, int platformType, int rechargeType, int subType, int channel)
    {
        GameConfig.LoadCallback(config);
        Assert.True(GameConfig.LoadFinished);
        Assert.Equal((platform, platformType, rechargeType, subType, channel),
            (GameConfig.Platform, GameConfig.PlatformType, GameConfig.RechargeType, GameConfig.PlatformSubType, GameConfig.ChannelID));
    }

    [Fact]
    public void Platform_type_0_counts_as_the_in_house_account_service()
    {
        GameConfig.LoadCallback("""{"PlatformType": 0}""");
        // The lower-case field keeps the configured 0, while the PlatformType property reads the
        // same setting as 1. The account check holds for this 0 and for the built-in 2, but not
        // for 5.
        Assert.Equal(0, GameConfig.platformType);
        Assert.True(GameConfig.IsZerodEDU);
        GameConfig.PlatformType = 5;
        Assert.False(GameConfig.IsZerodEDU);
    }

    /// <summary>
    /// A positive even type loses one, so 4 becomes 3. Zero and negative numbers are left alone
    /// even when they are even, as -2 shows.
    /// </summary>
    [Theory]
    [InlineData(4, 3)]   // even: its sandbox variant
    [InlineData(3, 3)]   // odd: unchanged
    [InlineData(0, 0)]   // not positive: unchanged, and still reads as 6
    [InlineData(-2, -2)]
    public void Sandbox_switch_turns_an_even_positive_payment_type_odd(int configured, int expected)
    {
        GameConfig.LoadCallback("{\"RechargeType\": " + configured + "}");
        GameConfig.ResetSandBoxRecharge();
        // Reads the raw field, because the RechargeType property would show a stored 0 as 6 and
        // hide that nothing changed.
        Assert.Equal(expected, GameConfig.rechargeType);
    }

    [Fact]
    public void An_sdk_member_that_is_an_object_becomes_the_per_sdk_settings()
    {
        GameConfig.LoadCallback("""{"SDK": {"Tarsk": {"appId": "1"}, "Adjust": {}}}""");
        // Nested objects become Hashtables too, so each SDK's settings are looked up by its name
        // and then by key.
        var tarsk = Assert.IsType<System.Collections.Hashtable>(GameConfig.SDKConfig!["Tarsk"]);
        Assert.Equal("1", tarsk["appId"]);
    }

    [Fact]
    public void An_sdk_member_that_is_not_an_object_is_logged_and_leaves_no_settings()
    {
        // A table is planted first so that the null below proves that the callback cleared it, not
        // that it was never set.
        GameConfig.SDKConfig = new System.Collections.Hashtable();
        GameConfig.LoadCallback("""{"SDK": "none"}""");
        Assert.Null(GameConfig.SDKConfig);
        Assert.Contains(_log.Lines, l => l.StartsWith("[I] ", StringComparison.Ordinal) && l.EndsWith(" log GameConfig SDK content is:none", StringComparison.Ordinal));
    }

    [Fact]
    public void A_member_that_is_no_whole_number_stops_the_reading_there()
    {
        // Members are applied in GameConfig's own order, not in that of the text. 2.5 fails at
        // PlatformType; Platform was already applied although it stands later in the JSON, and
        // ChannelID was not although it stands first.
        Assert.Throws<FormatException>(() => GameConfig.LoadCallback("""{"ChannelID": 5, "PlatformType": 2.5, "Platform": "x", "RechargeType": 8}"""));
        // True even though the call threw, so the flag says that an answer arrived, not that all
        // of it was applied.
        Assert.True(GameConfig.LoadFinished);
        Assert.Equal("x", GameConfig.Platform);      // applied before the failing member
        Assert.Equal(4, GameConfig.RechargeType);    // after it: not applied
        Assert.Equal(98, GameConfig.ChannelID);
    }

    [Fact]
    public void Whole_numbers_read_the_same_under_a_comma_decimal_culture()
    {
        // German uses "." to group digits, so a culture-bound parse could take 2.5 for 25 and
        // accept it. 1.5e2 is fine because its value, 150, is whole.
        using var culture = new CultureScope("de-DE");
        GameConfig.LoadCallback("""{"PlatformType": 3, "ChannelID": 1.5e2}""");
        Assert.Equal((3, 150), (GameConfig.PlatformType, GameConfig.ChannelID));
        Assert.Throws<FormatException>(() => GameConfig.LoadCallback("""{"PlatformType": 2.5}"""));
    }

    [Theory]
    [InlineData(null, "LoadCallback null")]
    [InlineData("", "LoadCallback null")]
    [InlineData("[]", "LoadCallback pobjConfig null")]
    [InlineData("not json at all", "LoadCallback pobjConfig null")]   // malformed: not an object either
    [InlineData("{\"ChannelID\": 5", "LoadCallback pobjConfig null")]
    public void An_unusable_answer_is_logged_and_the_built_in_values_stand(string? answer, string error)
    {
        // Null and empty text are caught before decoding. A list and malformed text both end as
        // "not an object", and no parser exception reaches the caller.
        GameConfig.LoadCallback(answer);
        Assert.True(GameConfig.LoadFinished);
        // The line names the file, so a player's log says which file to look at.
        Assert.Contains(_log.Lines, l => l.StartsWith("[E] ", StringComparison.Ordinal) && l.Contains(" error " + error + ": config.cfg ", StringComparison.Ordinal));
        Assert.Equal((2, 4, 98), (GameConfig.PlatformType, GameConfig.RechargeType, GameConfig.ChannelID));
    }

    [Fact]
    public void A_configuration_that_is_not_an_object_is_logged_by_its_length_only()
    {
        // The text is 19 characters long, so the line must end in "length:19" and repeat none of
        // the content.
        const string answer = """["sdk-secret-0f9a"]""";
        GameConfig.LoadCallback(answer);
        Assert.DoesNotContain("sdk-secret-0f9a", _log.Text, StringComparison.Ordinal);
        Assert.Contains(_log.Lines, l => l.EndsWith(" error LoadCallback config text length:" + answer.Length, StringComparison.Ordinal));
    }

    [Fact]
    public void Load_asks_the_native_side_for_the_file_and_applies_its_answer()
    {
        string? asked = null;
        Action<string?>? answer = null;
        // Keeps the callback instead of calling it, which leaves the load pending until the test
        // answers.
        CoreHooks.ReadPackageFile = (name, cb) => (asked, answer) = (name, cb);
        // Sets LoadFinished to true first; only then does the false after Load prove that Load
        // clears it.
        GameConfig.LoadCallback("{}");

        GameConfig.Load();
        Assert.Equal("config.cfg", asked);
        Assert.False(GameConfig.LoadFinished);
        Assert.Contains(_log.Lines, l => l.EndsWith(" log LoadConfig config.cfg", StringComparison.Ordinal));

        answer!("""{"ChannelID": 101}""");
        Assert.True(GameConfig.LoadFinished);
        Assert.Equal(101, GameConfig.ChannelID);
    }

    [Theory]
    [InlineData(true, 9)]
    [InlineData(false, null)]
    public void Http_time_out_reaches_the_native_side_only_when_it_carries_http(bool nativeHttp, int? told)
    {
        // Stays null unless the hook is called, which is what a null in the told column expects.
        // The setting itself is stored in both cases.
        int? seen = null;
        CoreHooks.SetNativeHttpTimeout = s => seen = s;
        GameConfig.androidNativeHttp = nativeHttp;
        GameConfig.SetHttpTimeout(9);
        Assert.Equal(9, GameConfig.httpTimeout);
        Assert.Equal(told, seen);
    }
}
