/*
 * Tests the two game service logins, GamePlayerImpl and GameCenterImpl, first alone against the
 * account service and then behind the SDK manager with Lua listening. A login or bind stores its
 * callback, the test sends the plugin's answer under the matching key, and the SDK either talks to
 * the service or gives null. The checks then cover the callback's results, popped codes, request
 * forms, key chain records and the platform type. A request must come before its answer, since the
 * answer goes to the stored callback. The providers differ in places: a repeated answer reaches a
 * GamePlayer caller again but not a Game Center one.
 */
using System.Collections;
using System.Text.Json;
using Com.Tarsk.Framework.Manager;
using Glix.DevServer;
using Glix.Engine;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.Plugin;
using Kestrune.SDKLibrary.SDK;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Glix.Framework.Tests.Sdk;

/// <summary>Results a callback received, so a missing or a second result shows.</summary>
internal sealed class Results<T> where T : class
{
    /// <summary>
    /// A null answer is stored as an entry, which keeps "answered with null" apart from "not
    /// answered".
    /// </summary>
    public List<T?> Got { get; } = [];

    public void Add(T? value) => Got.Add(value);

    /// <summary>
    /// Fails on no result and on a second one; the single result may itself be null.
    /// </summary>
    public T? Single() => Assert.Single(Got);
}

/// <summary>
/// The Google game services login against the development account service: the plugin's answers are sent
/// to "GamePlayerAdapter" as the Java side sends them, and the service sees the real requests.
/// </summary>
public sealed class GamePlayerLoginTests : LoginProviderTests
{
    /// <summary>
    /// The Java class named first in the plugin's "invoke" calls; PluginCalls uses it to pick out
    /// this provider's calls.
    /// </summary>
    private const string Dynamics = "com.quillorbs.androidplugin.platform.dynamics.GamePlayerDynamic";

    private readonly GamePlayerImpl _sdk = new();
    private readonly List<int> _pops = [];

    /// <summary>
    /// SetConfig must come before Init, because Init hands the client id to the plugin. Only the
    /// code of a popped message is kept; its text is dropped.
    /// </summary>
    public GamePlayerLoginTests()
    {
        Assert.True(_sdk.SetConfig(new Hashtable { ["WebClientID"] = "web-client-7" }));
        _sdk.Init();
        _sdk.PopMsg = (code, _) => _pops.Add(code);
    }

    protected override void DisposeProvider() => _sdk.PluginHandle?.DeInit();

    private GamePlayerKeyChain Chain => _sdk.Chain!;

    /// <summary>
    /// The first argument of each "invoke" is an array of class, method and parameters. Calls to
    /// other classes are dropped, the class name is cut off and the rest joined, giving for example
    /// "gamePlayerInit|web-client-7", in call order.
    /// </summary>
    private string[] PluginCalls() =>
        [.. Game.Java.CallsOf("invoke").Select(a => (string?[])a[0]!).Where(a => a[0] == Dynamics).Select(a => string.Join("|", a[1..]))];

    /// <summary>
    /// A null argument leaves its member out, while an empty one is written as "". Tests use this
    /// to tell a missing token from an empty one.
    /// </summary>
    internal static string Identity(string? token, string? openId, string? displayName)
    {
        var members = new Dictionary<string, string>();
        if (token is not null)
            members["token"] = token;
        if (openId is not null)
            members["openId"] = openId;
        if (displayName is not null)
            members["displayName"] = displayName;
        return JsonSerializer.Serialize(members);
    }

    /// <summary>Sends the plugin's answer as the Java side does, then lets the requests it starts finish.</summary>
    private void Answer(string key, string data) => AnswerFromPlugin("GamePlayerAdapter", key, data);

    /// <summary>
    /// Login comes before the answer, which would otherwise find no callback. Single then insists
    /// on exactly one result.
    /// </summary>
    private LoginRet LoggedIn(string openId, string token, string displayName)
    {
        var login = new Results<LoginRet>();
        _sdk.Login(login.Add);
        Answer(GamePlayerHandleKeys.gamePlayerLoginSuccessCallback, Identity(token, openId, displayName));
        return login.Single()!;
    }

    [Fact]
    public void Init_gives_the_plugin_the_web_client_id_and_each_request_starts_a_sign_in_under_its_keys()
    {
        // Null callbacks are allowed here, as only the calls to the plugin matter.
        _sdk.Login(null);
        _sdk.TryAutoLogin(null);
        _sdk.AccountBind("1", "t", null);
        _sdk.Logout(null);

        // The first entry comes from the constructor's Init. A login and an automatic login share
        // their answer keys, while a bind has its own pair, which is how the two kinds of answer
        // are told apart.
        Assert.Equal(
        [
            "gamePlayerInit|web-client-7",
            "gamePlayerSignIn|gamePlayerLoginSuccess|gamePlayerLoginFailed",
            "gamePlayerSignIn|gamePlayerLoginSuccess|gamePlayerLoginFailed",
            "gamePlayerSignIn|gamePlayerBindSuccess|gamePlayerBindFailed",
            "gamePlayerSignOut",
        ], PluginCalls());
    }

    [Theory]
    [InlineData("Ann Lee")]
    [InlineData("")]   // an empty name is left out of the form and stored empty
    public void A_signed_in_identity_logs_in_remembers_its_token_and_sets_the_platform_type(string displayName)
    {
        // An existing record gives the chain a choice, so the check on the most recent account
        // proves that the new login overtook it.
        Chain["g-old"] = "old-token";

        var ret = LoggedIn("g-100", "gp-token-1", displayName);

        Assert.Equal((4, displayName), (ret.sdk, ret.username));
        Assert.False(string.IsNullOrEmpty(ret.nid));
        Assert.Equal(LoginPlatformType.Google, GameConfig.PlatformType);
        Assert.Equal("g-100", Chain.RecentLoginAccount);
        Assert.Equal("gp-token-1", Chain["g-100"]);
        Assert.Equal(displayName, Chain.Records["g-100"].displayname);

        var form = Assert.Single(SentTo("3rdlogin/login")).Form;
        Assert.Equal(("g-100", "6"), (form["openid"], form["accounttype"]));
        // With an empty name the form field is absent, yet "extra" below still carries
        // "displayname" as an empty text.
        Assert.Equal(displayName.Length > 0, form.ContainsKey("displayname"));
        using var extra = JsonDocument.Parse(form["extra"]);
        Assert.Equal(
            new Dictionary<string, string> { ["token"] = "gp-token-1", ["displayname"] = displayName, ["platform"] = "52", ["accounttype"] = "6" },
            extra.RootElement.EnumerateObject().ToDictionary(m => m.Name, m => m.Value.GetString()!));
    }

    /// <summary>
    /// The columns are the plugin's text, the codes popped per answer, and whether a parse failure
    /// is logged. Spaces around a number are accepted, and an empty text is passed over without a
    /// log line.
    /// </summary>
    [Theory]
    [InlineData(" 12 ", new[] { 12 }, false)]
    [InlineData("-1", new[] { -1 }, false)]   // the desktop's answer: no game services
    [InlineData("abc", new int[0], true)]      // no integer: nothing to pop, the failure is logged
    [InlineData("", new int[0], false)]
    public void A_failure_answer_pops_its_integer_and_gives_null_to_a_login_and_to_a_bind(string text, int[] pops, bool logged)
    {
        var login = new Results<LoginRet>();
        _sdk.Login(login.Add);
        Answer(GamePlayerHandleKeys.gamePlayerLoginFailedCallback, text);
        var bind = new Results<AccountBindRet>();
        _sdk.AccountBind("1", "t", bind.Add);
        Answer(GamePlayerHandleKeys.gamePlayerBindFailedCallback, text);

        Assert.Null(login.Single());
        Assert.Null(bind.Single());
        // The same text answers a login and a bind, so each expected code appears twice: " 12 "
        // gives 12, 12. The log count below doubles for the same reason.
        Assert.Equal(pops.Concat(pops), _pops);
        Assert.Equal(logged ? 2 : 0, Game.LinesWith("Game play PopFailedMsg msg is :abc,  Exception: ").Length);
        Assert.Empty(Game.Service.Requests);
    }

    /// <summary>
    /// Null means the member is missing; the empty token is treated in the same way.
    /// </summary>
    [Theory]
    [InlineData(null, "g-1")]
    [InlineData("tok", null)]
    [InlineData("", "g-1")]
    [InlineData(null, null)]
    public void A_success_answer_without_token_or_account_gives_null_and_a_bind_signs_the_plugin_out(string? token, string? openId)
    {
        var login = new Results<LoginRet>();
        _sdk.Login(login.Add);
        Answer(GamePlayerHandleKeys.gamePlayerLoginSuccessCallback, Identity(token, openId, "Ann"));
        Assert.Null(login.Single());
        // Checked before the bind starts, because from there on a sign-out is expected.
        Assert.DoesNotContain("gamePlayerSignOut", PluginCalls());

        var bind = new Results<AccountBindRet>();
        _sdk.AccountBind("1", "t", bind.Add);
        Answer(GamePlayerHandleKeys.gamePlayerBindSuccessCallback, Identity(token, openId, "Ann"));
        Assert.Null(bind.Single());
        Assert.Equal("gamePlayerSignOut", PluginCalls()[^1]);
        Assert.Empty(Game.Service.Requests);
        Assert.Empty(Chain.Records);
    }

    [Fact]
    public void A_success_answer_that_is_no_JSON_object_gives_null()
    {
        var login = new Results<LoginRet>();
        _sdk.Login(login.Add);
        // Text that cannot be read still ends the login: the caller gets null instead of waiting
        // on.
        Answer(GamePlayerHandleKeys.gamePlayerLoginSuccessCallback, "not json");

        Assert.Null(login.Single());
        Assert.Empty(Game.Service.Requests);
    }

    [Theory]
    [InlineData(AccountFault.Ret)]
    [InlineData(AccountFault.Html)]
    [InlineData(AccountFault.Drop)]
    public void A_failed_service_login_deletes_the_identitys_record_and_gives_null(AccountFault fault)
    {
        // Creates the record that the failing second login must remove.
        LoggedIn("g-100", "gp-token-1", "Ann");
        // Left over once g-100 is gone, so it must become the most recent account.
        Chain["g-200"] = "older";
        Game.Service.Fault = fault;
        Game.Service.FaultRet = 1009;

        var login = new Results<LoginRet>();
        _sdk.Login(login.Add);
        Answer(GamePlayerHandleKeys.gamePlayerLoginSuccessCallback, Identity("gp-token-2", "g-100", "Ann"));

        Assert.Null(login.Single());
        Assert.Single(AuthErrors);
        // Records are kept per account, so the failed login also takes away the token of the
        // earlier successful one.
        Assert.False(Chain.Records.ContainsKey("g-100"));
        Assert.Equal("g-200", Chain.RecentLoginAccount);
    }

    [Fact]
    public void A_bind_sends_its_form_in_order_remembers_the_identity_and_keeps_the_platform_type()
    {
        // The service accepts a bind only for a live session, so a first login provides nid and
        // token.
        var owner = LoggedIn("g-owner", "gp-token-1", "Owner");
        // The login above set the type to Google; it is changed here so that a bind which touched
        // it would be noticed.
        GameConfig.PlatformType = LoginPlatformType.Tarsk;

        var bind = new Results<AccountBindRet>();
        _sdk.AccountBind(owner.nid, owner.token, bind.Add);
        Answer(GamePlayerHandleKeys.gamePlayerBindSuccessCallback, Identity("gp-token-9", "g-second", "Second"));

        var ret = bind.Single()!;
        Assert.Equal(("0", 6, "Second"), (ret.ret, ret.AccountType, ret.Name));
        Assert.Equal(LoginPlatformType.Tarsk, GameConfig.PlatformType);
        Assert.Equal(("gp-token-9", "Second"), (Chain["g-second"], Chain.Records["g-second"].displayname));
        var form = Assert.Single(SentTo("3rdlogin/bind")).Form;
        string[] order = ["platform", "nid", "ntoken", "openId", "displayname", "accounttype", "extra"];
        // Intersect keeps the sequence of the form's keys and drops those not listed, so the check
        // covers the relative order of these seven fields and ignores others.
        Assert.Equal(order, form.Keys.Intersect(order));
        Assert.Equal(("1", "g-second", "6"), (form["platform"], form["openId"], form["accounttype"]));
        using var extra = JsonDocument.Parse(form["extra"]);
        // Comparing the raw text checks the member order too, and that the account type is a
        // quoted text.
        Assert.Equal("""{"token":"gp-token-9","accounttype":"6"}""", extra.RootElement.GetRawText());
    }

    [Fact]
    public void A_failed_bind_gives_null_and_leaves_the_key_chain_alone()
    {
        // The same account as in the bind answer, so a write made in spite of the refusal would
        // replace "kept".
        Chain["g-1"] = "kept";
        var bind = new Results<AccountBindRet>();
        _sdk.AccountBind("999", "not-a-session", bind.Add);
        Answer(GamePlayerHandleKeys.gamePlayerBindSuccessCallback, Identity("gp-token-9", "g-1", "One"));

        Assert.Null(bind.Single());
        Assert.Equal("kept", Chain["g-1"]);
        Assert.Single(AuthErrors);
    }

    [Fact]
    public void The_answer_goes_to_the_newest_caller_and_a_repeated_answer_reaches_it_again()
    {
        var first = new Results<LoginRet>();
        var second = new Results<LoginRet>();
        _sdk.Login(first.Add);
        _sdk.Login(second.Add);

        // The second Login replaced the first callback, and an answer does not clear it. Sending
        // the failure twice therefore gives the second caller two nulls and the first caller
        // nothing.
        Answer(GamePlayerHandleKeys.gamePlayerLoginFailedCallback, "7");
        Answer(GamePlayerHandleKeys.gamePlayerLoginFailedCallback, "7");

        Assert.Empty(first.Got);
        Assert.Equal([null, null], second.Got);
    }

    [Fact]
    public void Before_init_a_login_sends_nothing_and_waits_and_logout_still_answers()
    {
        // Has neither configuration nor Init, so it cannot reach the plugin: the login stays open
        // without an answer, while the logout still calls back.
        var fresh = new GamePlayerImpl();
        var login = new Results<LoginRet>();
        int loggedOut = 0;
        // The constructor's own SDK has already called the plugin, so the count is compared with
        // this value and not with zero.
        int before = PluginCalls().Length;

        fresh.Login(login.Add);
        fresh.Logout(() => loggedOut++);

        Assert.Empty(login.Got);
        Assert.Equal(1, loggedOut);
        Assert.Equal(before, PluginCalls().Length);
    }

    [Fact]
    public void Logout_signs_out_answers_at_once_and_keeps_the_records()
    {
        Chain["g-1"] = "kept";
        int loggedOut = 0;

        // No plugin answer is sent in this test; the callback runs within the call itself.
        _sdk.Logout(() => loggedOut++);

        Assert.Equal(1, loggedOut);
        Assert.Equal("gamePlayerSignOut", PluginCalls()[^1]);
        Assert.Equal("kept", Chain["g-1"]);
    }

    /// <summary>
    /// The last column is the id held afterwards, empty after each refusal. The number case shows
    /// that a double is accepted and stored as text without a fraction: 12345.0 becomes "12345".
    /// </summary>
    public static TheoryData<string, Hashtable?, bool, string> Configs => new()
    {
        { "no table", null, false, "" },
        { "no entry", new Hashtable { ["Other"] = "x" }, false, "" },
        { "empty", new Hashtable { ["WebClientID"] = "" }, false, "" },
        { "null value", new Hashtable { ["WebClientID"] = null }, false, "" },
        { "text", new Hashtable { ["WebClientID"] = "abc.example" }, true, "abc.example" },
        { "number", new Hashtable { ["WebClientID"] = 12345.0 }, true, "12345" },
    };

    [Theory]
    [MemberData(nameof(Configs))]
    public void SetConfig_needs_a_non_empty_web_client_id_and_forgets_an_earlier_one(string name, Hashtable? config, bool ok, string id)
    {
        _ = name;
        var sdk = new GamePlayerImpl();
        // Stored first so that a refused configuration has something to clear; otherwise the empty
        // id would prove nothing.
        Assert.True(sdk.SetConfig(new Hashtable { ["WebClientID"] = "earlier" }));

        Assert.Equal(ok, sdk.SetConfig(config));
        Assert.Equal(id, sdk.WebClientID);
    }
}

/// <summary>
/// The Game Center login against the development account service: the handle makes no Java call on this
/// build, so the tests send the plugin's answers to "GameCenterAdapter" as engine messages.
/// </summary>
public sealed class GameCenterLoginTests : LoginProviderTests
{
    /// <summary>
    /// A JSON object kept as text. Its timestamp is a number, which must still be one when the
    /// member reaches the service.
    /// </summary>
    private const string ExtStr = """{"signature":"c2ln","salt":"c2FsdA==","timestamp":1700000000,"bundleId":"com.glix.demo"}""";

    private readonly GameCenterImpl _sdk = new();
    private readonly List<int> _pops = [];

    /// <summary>
    /// This provider starts without SetConfig; as before, only the codes of popped messages are
    /// collected.
    /// </summary>
    public GameCenterLoginTests()
    {
        _sdk.Init();
        _sdk.PopMsg = (code, _) => _pops.Add(code);
    }

    protected override void DisposeProvider() => _sdk.PluginHandle?.DeInit();

    private GameCenterKeyChain Chain => _sdk.Chain!;

    /// <summary>
    /// An empty errorCode stands for success. Passing null leaves out the display name or extStr,
    /// and by default the valid sample is sent.
    /// </summary>
    private static string Identity(string openId, string token, string? displayName, string? extStr = ExtStr)
    {
        var members = new Dictionary<string, string> { ["errorCode"] = "", ["openId"] = openId, ["token"] = token };
        if (extStr is not null)
            members["extStr"] = extStr;
        if (displayName is not null)
            members["displayName"] = displayName;
        return JsonSerializer.Serialize(members);
    }

    private void Answer(string key, string data) => AnswerFromPlugin("GameCenterAdapter", key, data);

    private LoginRet LoggedIn(string openId, string token, string? displayName)
    {
        var login = new Results<LoginRet>();
        _sdk.Login(login.Add);
        Answer(GameCenterHandleKeys.LoginCallback, Identity(openId, token, displayName));
        return login.Single()!;
    }

    /// <summary>
    /// A missing display name is replaced by a fixed one, which must then appear in the result, the
    /// record, the form and "extra" alike.
    /// </summary>
    [Theory]
    [InlineData("Ann Lee", "Ann Lee")]
    [InlineData(null, "GameCenter No Name")]
    public void A_signed_in_player_logs_in_with_extStr_passed_through_and_handed_back(string? displayName, string expectedName)
    {
        var ret = LoggedIn("gc-1", "gc-token-1", displayName);

        Assert.Equal((5, expectedName, ExtStr), (ret.sdk, ret.username, ret.extra));
        Assert.Equal(LoginPlatformType.GameCenter, GameConfig.PlatformType);
        Assert.Equal(("gc-token-1", expectedName), (Chain["gc-1"], Chain.Records["gc-1"].displayname));
        var form = Assert.Single(SentTo("3rdlogin/login")).Form;
        Assert.Equal(("gc-1", "10", expectedName), (form["openid"], form["accounttype"], form["displayname"]));
        using var extra = JsonDocument.Parse(form["extra"]);
        // The members of extStr come first, in their own order and with the timestamp still a
        // number; the login's four members follow. The quoted "X" marks the place of the
        // serialised name, so the first case puts "Ann Lee" there.
        Assert.Equal(
            """{"signature":"c2ln","salt":"c2FsdA==","timestamp":1700000000,"bundleId":"com.glix.demo","token":"gc-token-1","displayname":"X","platform":"53","accounttype":"10"}""".Replace("\"X\"", JsonSerializer.Serialize(expectedName), StringComparison.Ordinal),
            extra.RootElement.GetRawText());
    }

    /// <summary>
    /// The last column is the popped code. An integer errorCode is popped whether it comes as text
    /// ("2") or as a number (-998); the other unusable answers pop 0. An extStr is refused when it
    /// is missing, is not a JSON object, repeats a member, or already holds a name that the login
    /// adds itself, such as "token" or "platform".
    /// </summary>
    public static TheoryData<string, string, int?> Failures => new()
    {
        { "cancelled", """{"errorCode":"2"}""", 2 },
        { "not an integer", """{"errorCode":"x","openId":"gc-1","token":"t"}""", 0 },
        { "a number", """{"errorCode":-998}""", -998 },
        { "no token", """{"errorCode":"","openId":"gc-1"}""", 0 },
        { "no account", """{"token":"gc-token"}""", 0 },
        { "no JSON", "not json", 0 },
        { "extStr missing", Identity("gc-1", "gc-token", "Ann", extStr: null), 0 },
        { "extStr no object", Identity("gc-1", "gc-token", "Ann", extStr: "[1,2]"), 0 },
        { "extStr no JSON", Identity("gc-1", "gc-token", "Ann", extStr: "sig=abc"), 0 },
        { "extStr holds token", Identity("gc-1", "gc-token", "Ann", extStr: """{"token":"other"}"""), 0 },
        { "extStr holds platform", Identity("gc-1", "gc-token", "Ann", extStr: """{"a":1,"platform":"1"}"""), 0 },
        { "extStr repeats a member", Identity("gc-1", "gc-token", "Ann", extStr: """{"a":1,"a":2}"""), 0 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void An_unusable_answer_pops_its_code_gives_null_once_and_sends_nothing(string name, string answer, int? pop)
    {
        // The name only labels the case in the test output.
        _ = name;
        var login = new Results<LoginRet>();
        _sdk.Login(login.Add);
        Answer(GameCenterHandleKeys.LoginCallback, answer);
        var bind = new Results<AccountBindRet>();
        _sdk.AccountBind("1", "t", bind.Add);
        Answer(GameCenterHandleKeys.AccountBindCallback, answer);
        // The stored callbacks were cleared: a repeated answer reaches no one.
        Answer(GameCenterHandleKeys.LoginCallback, answer);
        Answer(GameCenterHandleKeys.AccountBindCallback, answer);

        Assert.Null(login.Single());
        Assert.Null(bind.Single());
        // Four answers were sent, two for each key, and each popped its code, even the repeated
        // ones that no longer had a caller.
        Assert.Equal(Enumerable.Repeat(pop!.Value, 4), _pops);
        Assert.Empty(Game.Service.Requests);
        Assert.Empty(Chain.Records);
    }

    [Fact]
    public void A_failed_service_login_deletes_the_players_record_and_gives_null()
    {
        LoggedIn("gc-1", "gc-token-1", "Ann");
        Game.Service.Fault = AccountFault.Ret;

        var login = new Results<LoginRet>();
        // Automatic login waits for the same answer key as Login.
        _sdk.TryAutoLogin(login.Add);
        Answer(GameCenterHandleKeys.LoginCallback, Identity("gc-1", "gc-token-2", "Ann"));

        Assert.Null(login.Single());
        Assert.Single(AuthErrors);
        // The record came from the first, successful login; the refusal of the new token removes
        // it as well.
        Assert.Empty(Chain.Records);
    }

    [Fact]
    public void A_bind_sends_the_stored_account_with_extStr_and_keeps_the_platform_type()
    {
        var owner = LoggedIn("gc-owner", "gc-token-1", "Owner");
        GameConfig.PlatformType = LoginPlatformType.Tarsk;
        var bind = new Results<AccountBindRet>();
        _sdk.AccountBind(owner.nid, owner.token, bind.Add);

        // Sent without a name, so the fixed name must turn up in the bind result too.
        Answer(GameCenterHandleKeys.AccountBindCallback, Identity("gc-second", "gc-token-9", null));

        var ret = bind.Single()!;
        Assert.Equal((10, "GameCenter No Name"), (ret.AccountType, ret.Name));
        Assert.Equal(LoginPlatformType.Tarsk, GameConfig.PlatformType);
        Assert.Equal("gc-token-9", Chain["gc-second"]);
        var form = Assert.Single(SentTo("3rdlogin/bind")).Form;
        string[] order = ["nid", "ntoken", "openId", "platform", "accounttype", "displayname", "extra"];
        Assert.Equal(order, form.Keys.Intersect(order));
        Assert.Equal((owner.nid, "gc-second", "1", "10"), (form["nid"], form["openId"], form["platform"], form["accounttype"]));
        using var extra = JsonDocument.Parse(form["extra"]);
        // A Game Center bind adds the platform and the members of extStr to "extra", where a
        // GamePlayer bind sends only token and account type.
        Assert.Equal(("gc-token-9", "53", "10", "c2ln"), (extra.RootElement.GetProperty("token").GetString(), extra.RootElement.GetProperty("platform").GetString(),
            extra.RootElement.GetProperty("accounttype").GetString(), extra.RootElement.GetProperty("signature").GetString()));
    }

    [Fact]
    public void Logout_answers_when_the_plugin_does_once_and_keeps_the_records()
    {
        LoggedIn("gc-1", "gc-token-1", "Ann");
        int loggedOut = 0;
        _sdk.Logout(() => loggedOut++);
        // Nothing has come back yet: this logout waits for the plugin, unlike the GamePlayer one,
        // which answers at once.
        Assert.Equal(0, loggedOut);

        Answer(GameCenterHandleKeys.LogoutCallback, "bye");
        // The first answer used up the stored callback, so this one must not raise the count.
        Answer(GameCenterHandleKeys.LogoutCallback, "bye");

        Assert.Equal(1, loggedOut);
        Assert.Equal("gc-token-1", Chain["gc-1"]);
    }

    [Fact]
    public void Server_authentication_stays_off()
    {
        // Setting the property is accepted without an exception but has no effect.
        _sdk.ServerAuth = true;

        Assert.False(_sdk.ServerAuth);
    }
}

/// <summary>The two plugin logins behind the SDK manager, as Lua sees them through the event handle.</summary>
public sealed class GameServiceManagerTests : IDisposable
{
    private readonly SdkGame _game = new();

    /// <summary>
    /// The tests overwrite the static GameConfig, so its built-in values are restored once the game
    /// has shut down.
    /// </summary>
    public void Dispose()
    {
        _game.Dispose();
        GameConfig.SetBuiltInValues();
    }

    /// <summary>
    /// Wraps key and data in the JSON envelope that the adapter's "OnCallback" takes. The data goes
    /// in as text even when it is JSON itself, and one frame is stepped afterwards.
    /// </summary>
    private void Answer(string adapter, string key, string data)
    {
        ObjectMessages.Send(adapter, "OnCallback", JsonSerializer.Serialize(new Dictionary<string, string> { ["callbackKey"] = key, ["callbackData"] = data }));
        _game.Host.Step();
    }

    /// <summary>
    /// The expected text lists Lua's calls in order, with the pop before the login result.
    /// "Pop:4,12," reads as SDK 4, code 12 and no text. An unreadable code gives no pop for
    /// GamePlayer, while Game Center pops 0.
    /// </summary>
    [Theory]
    [InlineData("GamePlayer", " 12 ", "Pop:4,12,|OnLogin:nil")]
    [InlineData("GamePlayer", "abc", "OnLogin:nil")]
    [InlineData("GameCenter", """{"errorCode":"2"}""", "Pop:5,2,|OnLogin:nil")]
    [InlineData("GameCenter", """{"errorCode":"x"}""", "Pop:5,0,|OnLogin:nil")]
    public void A_failed_sign_in_reaches_Lua_as_the_providers_pop_and_a_null_login(string provider, string answer, string calls)
    {
        // Configuration and registration both precede the manager's Init, which applies the one to
        // the other. Only GamePlayer needs an entry.
        GameConfig.SDKConfig = new Hashtable { ["GamePlayer"] = new Hashtable { ["WebClientID"] = "web-1" } };
        SDKLoader.Register(new GamePlayerImpl());
        SDKLoader.Register(new GameCenterImpl());
        _game.Manager.Init();
        // Discards whatever Init reported, so that the final comparison holds the login's calls
        // alone.
        _game.TakeCalls();

        if (provider == "GamePlayer")
        {
            _game.Run("mgr:Login(4)");
            Answer("GamePlayerAdapter", GamePlayerHandleKeys.gamePlayerLoginFailedCallback, answer);
        }
        else
        {
            _game.Run("mgr:Login(5)");
            Answer("GameCenterAdapter", GameCenterHandleKeys.LoginCallback, answer);
        }

        Assert.Equal(calls, _game.TakeCalls());
    }

    [Fact]
    public void Without_a_web_client_id_the_game_services_login_is_removed_before_it_starts()
    {
        // An empty id makes SetConfig return false, and the manager then drops the SDK.
        GameConfig.SDKConfig = new Hashtable { ["GamePlayer"] = new Hashtable { ["WebClientID"] = "" } };
        SDKLoader.Register(new GamePlayerImpl());

        _game.Manager.Init();
        _game.Run("mgr:Login(4)");

        // A login for a dropped SDK still answers Lua with nil, and then reports that SDK 4 was
        // not found.
        Assert.Equal("OnLogin:nil|NotFound:4", _game.TakeCalls());
        Assert.Single(_game.LinesWith("sdk GamePlayer: SetConfig Failure"));
        // No Java call at all shows that the SDK was removed before its Init could reach the
        // plugin.
        Assert.Empty(_game.Java.CallsOf("invoke"));
    }
}
