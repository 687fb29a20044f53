/*
 * Drives FacebookImpl through login, bind, automatic login, logout, event tracking and
 * initialisation, and checks what reaches the client, the account service, the stored key chain
 * and Lua. A test sets the client's next login and graph answers, calls the SDK, and then calls
 * Run so that the frames and service replies can pass. Results arrive in callbacks that count
 * their calls, while messages for the user collect in a list as "code:text". With ServerAuth on,
 * the service is left out: a login returns the Facebook identity itself, and a bind waits for a
 * Lua function to confirm it.
 */
using System.Text.Json.Nodes;
using Glix.DevServer;
using Glix.Engine;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.SDK;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Glix.Framework.Tests.Sdk;

/// <summary>
/// The Facebook login against the development account service, with a scripted Facebook client and a
/// real Lua state that defines "SDKManager.ServerAuthBind" (it keeps its two callables in "confirm").
/// </summary>
public sealed class FacebookImplTests : LoginProviderTests
{
    private const string ServerAuthFixture = """
        SDKManager = {}
        asked = {}
        function SDKManager.ServerAuthBind(account, token, platform, ok, fail)
          asked[#asked + 1] = account .. ":" .. tostring(#token) .. ":" .. math.type(platform) .. ":" .. tostring(platform)
          confirm = { ok = ok, fail = fail }
        end
        """;

    private readonly ScriptedFacebook _client = new();
    private readonly FacebookImpl _sdk = new();
    /// <summary>
    /// Popped messages as "code:text". A null or empty text leaves nothing after the colon, as in
    /// "5:".
    /// </summary>
    private readonly List<string> _pops = [];

    /// <summary>
    /// The client is installed before Init, because Init already talks to it. Lua and PopMsg are
    /// set first too, so they are in place whatever Init triggers.
    /// </summary>
    public FacebookImplTests()
    {
        Game.Java.AnswerActivity("getDeviceType", _ => "Pixel-Type");
        Game.Lua.DoString(ServerAuthFixture, "fixture");
        OutsideSdks.Install<IFacebookClient>(_client);
        _sdk.Lua = Game.Lua;
        _sdk.PopMsg = (code, text) => _pops.Add(code + ":" + text);
        _sdk.Init();
    }

    protected override void DisposeProvider() => OutsideSdks.Remove<IFacebookClient>(_client);

    private FBKeyChain Chain => (FBKeyChain)_sdk.KeyChain!;

    // Client answers take a frame each; then the service's reply.
    private void Run()
    {
        // Three rounds of three frames and a settle give nine frames in all, so work started by a
        // service reply in one round still gets frames in the next.
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 3; i++)
                Game.Host.Step();
            Game.Settle();
        }
    }

    /// <summary>
    /// Runs one complete successful login. The answers are scripted before Login is called, and a
    /// null result fails the test here, so this helper does not suit refusals.
    /// </summary>
    private LoginRet LoggedIn(string user, string token, string name)
    {
        _client.NextLogin = ScriptedFacebook.Success(user, token);
        _client.NextGraph = ScriptedFacebook.Named(name);
        var login = new Result<LoginRet>();
        _sdk.Login(login.Set);
        Run();
        Assert.NotNull(login.Value);
        return login.Value!;
    }

    [Fact]
    public void A_login_exchanges_the_identity_and_remembers_it_as_the_newest_record()
    {
        // Set to another platform first, so that the later check for Facebook proves the login
        // changed it.
        GameConfig.PlatformType = LoginPlatformType.Tarsk;
        LoggedIn("fb-old", "FbTokenOld-1", "Old");
        var login = LoggedIn("fb-ann", "FbTokenAnn-1", "Ann");

        Assert.Equal((int)SDKType.Facebook, login.sdk);
        Assert.Equal("Ann", login.username);
        Assert.False(string.IsNullOrEmpty(login.nid));
        Assert.Equal(LoginPlatformType.Facebook, GameConfig.PlatformType);
        Assert.Equal("fb-ann", Chain.RecentLoginAccount);
        Assert.Equal("FbTokenAnn-1", Chain["fb-ann"]);
        Assert.Equal("Ann", Chain.GetDisplayName("fb-ann"));
        // The indexer returns the token while the record's password stays null: the token is kept
        // apart from the password.
        Assert.Null(Chain.Records["fb-ann"].password);
        // The "login" prefix does not match "logout", so client logouts drop out of the list.
        // Take(2) then leaves the first login's two calls: the dialog with its permissions, then
        // the name query.
        Assert.Equal(["login:public_profile,email", "api:me:Get:fields=name"], _client.Calls.Where(c => c.StartsWith("login", StringComparison.Ordinal) || c.StartsWith("api", StringComparison.Ordinal)).Take(2));
        // One "5:" for each of the two logins; a successful bind pops nothing.
        Assert.Equal(["5:", "5:"], _pops);

        var (path, form) = Sent.Last();
        Assert.Equal("3rdlogin/login", path);
        Assert.Equal(["platform", "clientversion", "systemsoftware", "systemhardware", "openid", "displayname", "accounttype", "extra"], AccountForms.OwnKeys(form));
        Assert.Equal("fb-ann", form["openid"]);
        Assert.Equal("5", form["accounttype"]);
        Assert.Equal("Pixel-Type", form["systemhardware"]);
        var extra = JsonNode.Parse(form["extra"])!.AsObject();
        // GetValue<string> throws on a JSON number, so this also checks that platform and account
        // type are sent as text inside "extra".
        Assert.Equal(
            new Dictionary<string, string> { ["token"] = "FbTokenAnn-1", ["displayname"] = "Ann", ["platform"] = "51", ["accounttype"] = "5" },
            extra.ToDictionary(p => p.Key, p => p.Value!.GetValue<string>()));
    }

    [Fact]
    public void An_empty_graph_name_logs_in_with_the_default_name()
    {
        // An empty name is replaced by the default, whereas a missing name fails the login with
        // "Have no name!" (see PopCases).
        var login = LoggedIn("fb-empty", "FbTokenEmpty-1", string.Empty);
        Assert.Equal(FacebookImpl.DefaultDisplayName, login.username);
        Assert.Equal(FacebookImpl.DefaultDisplayName, Sent.Last().Form["displayname"]);
    }

    /// <summary>
    /// Expected pops are joined with "|". A login pops 5 once the client step has succeeded, so its
    /// graph failures read "5:|6:..." where a bind shows only the 6. A connection failure pops code
    /// 1 without its text; another error keeps the text, under code 1 for a login and 2 for a bind.
    /// The space in "6: Result is null!" belongs to the message.
    /// </summary>
    public static TheoryData<string, string, string> PopCases => new()
    {
        // case, pops of a login, pops of a bind
        { "connection", "1:", "1:" },
        { "error", "1:SERVER_ERROR boom", "2:SERVER_ERROR boom" },
        { "cancelled", "3:", "3:" },
        { "empty raw", "4:", "4:" },
        { "no token", "4:", "4:" },
        { "graph null", "5:|6: Result is null!", "6: Result is null!" },
        { "graph error", "5:|6:Error Response:OAuthException", "6:Error Response:OAuthException" },
        { "graph cancelled", "5:|6:Cancelled Response!", "6:Cancelled Response!" },
        { "graph empty raw", "5:|6:Empty Response!", "6:Empty Response!" },
        { "graph no name", "5:|6:Have no name!", "6:Have no name!" },
    };

    [Theory]
    [MemberData(nameof(PopCases))]
    public void A_failed_client_step_pops_its_code_and_sends_nothing_to_the_service(string situation, string loginPops, string bindPops)
    {
        // The graph cases fall through to a successful login, so that their failure arises in the
        // second step. "empty raw" carries a valid token and must still be refused.
        _client.NextLogin = situation switch
        {
            "connection" => new FacebookLoginResult("CONNECTION_FAILURE: TigonError(3) while reaching graph", false, null, null),
            "error" => new FacebookLoginResult("SERVER_ERROR boom", false, null, null),
            "cancelled" => new FacebookLoginResult(null, true, null, null),
            "empty raw" => new FacebookLoginResult(null, false, string.Empty, new FacebookAccessToken("fb-1", "FbToken-1")),
            "no token" => new FacebookLoginResult(null, false, "{}", null),
            _ => ScriptedFacebook.Success("fb-1", "FbToken-1"),
        };
        // The login cases get a usable name here, so the failure they report can come only from
        // the login step.
        _client.NextGraph = situation switch
        {
            "graph null" => null,
            "graph error" => new FacebookGraphResult("OAuthException", false, "{}", null),
            "graph cancelled" => new FacebookGraphResult(null, true, "{}", null),
            "graph empty raw" => new FacebookGraphResult(null, false, string.Empty, new Dictionary<string, object?> { ["name"] = "Ann" }),
            "graph no name" => ScriptedFacebook.Named(null),
            _ => ScriptedFacebook.Named("Ann"),
        };

        var login = new Result<LoginRet>();
        _sdk.Login(login.Set);
        Run();
        // A failed login still answers its caller, once and with null, unlike the bind below.
        Assert.Equal(1, login.Calls);
        Assert.Null(login.Value);
        Assert.Equal(loginPops, string.Join("|", _pops));

        // Cleared so that the bind's pops and client calls are judged without those of the login.
        _pops.Clear();
        _client.Calls.Clear();
        var bind = new Result<AccountBindRet>();
        _sdk.AccountBind("1", "in-house-token", bind.Set);
        Run();
        Assert.Equal(bindPops, string.Join("|", _pops));
        // A failed client step of a bind tells the user only.
        Assert.Equal(0, bind.Calls);
        // A bind logs the client out first and then asks for a login without naming permissions.
        Assert.Equal(["logout", "login:"], _client.Calls.Take(2));

        // Checked once for both operations: neither the failed login nor the failed bind sent a
        // request or left a record.
        Assert.Empty(Sent);
        Assert.Empty(Chain);
    }

    [Fact]
    public void A_failed_service_login_deletes_that_record_so_automatic_login_falls_back_to_an_older_one()
    {
        // This older record is the one automatic login must find after the newer one is deleted.
        LoggedIn("fb-older", "FbTokenOlder-1", "Older");
        Game.Service.Fault = AccountFault.Ret;
        Game.Service.FaultRet = 1009;
        var failed = new Result<LoginRet>();
        _client.NextLogin = ScriptedFacebook.Success("fb-newer", "FbTokenNewer-1");
        _sdk.Login(failed.Set);
        Run();
        Assert.Equal(1, failed.Calls);
        Assert.Null(failed.Value);
        // The service's refusal reaches the error list with its own code, while the login callback
        // gets only null.
        Assert.Equal([1009], AuthErrors);
        Assert.False(Chain.Records.ContainsKey("fb-newer"));

        Game.Service.Fault = AccountFault.None;
        // Counted before the automatic login, to be compared with the count after it.
        int logins = _client.Calls.Count(c => c.StartsWith("login", StringComparison.Ordinal));
        var auto = new Result<LoginRet>();
        _sdk.TryAutoLogin(auto.Set);
        Run();
        Assert.Equal("Older", auto.Value?.username);
        var form = Sent.Last().Form;
        Assert.Equal("fb-older", form["openid"]);
        Assert.Equal("FbTokenOlder-1", JsonNode.Parse(form["extra"])!["token"]!.GetValue<string>());
        // Automatic login never asks the client.
        Assert.Equal(logins, _client.Calls.Count(c => c.StartsWith("login", StringComparison.Ordinal)));

        // The service refuses once more, which deletes the last record. The following automatic
        // login has nothing to use and answers null at once, so no Run stands between that call
        // and its checks.
        Game.Service.Fault = AccountFault.Ret;
        _sdk.TryAutoLogin(_ => { });
        Run();
        var none = new Result<LoginRet>();
        _sdk.TryAutoLogin(none.Set);
        Assert.Equal(1, none.Calls);
        Assert.Null(none.Value);
    }

    [Fact]
    public void Login_while_the_client_is_logged_in_reuses_the_stored_token_without_a_dialog()
    {
        LoggedIn("fb-ann", "FbTokenAnn-1", "Ann");
        // With this flag set, Login takes token and name from the stored record. The empty call
        // list below shows that not even the graph query for the name is made.
        _client.IsLoggedIn = true;
        _client.Calls.Clear();
        var again = new Result<LoginRet>();
        _sdk.Login(again.Set);
        Run();
        Assert.Equal("Ann", again.Value?.username);
        Assert.Empty(_client.Calls);
        Assert.Equal("FbTokenAnn-1", JsonNode.Parse(Sent.Last().Form["extra"])!["token"]!.GetValue<string>());
    }

    [Fact]
    public void Logout_empties_the_stored_chain_and_logs_the_client_out()
    {
        LoggedIn("fb-ann", "FbTokenAnn-1", "Ann");
        int logouts = 0;
        // The callback has run by the time Logout returns; no frame is stepped before the checks.
        _sdk.Logout(() => logouts++);
        Assert.Equal(1, logouts);
        Assert.Equal("logout", _client.Calls[^1]);
        // A new chain reads the store again, so this proves the emptying was saved and not just
        // done in memory. The key itself remains, holding an empty object.
        Assert.Empty(new FBKeyChain());
        Assert.Equal("{}", Game.Store.Peek(FBKeyChain.Key));
    }

    [Fact]
    public void A_bind_names_the_account_openId_keeps_the_platform_type_and_remembers_the_identity()
    {
        // The service checks the session a bind names, so a real in-house login supplies nid and
        // token; made-up values are refused with 1004 in the next test.
        Game.Service.AddAccount("ann@example.com", "pw-ann-1");
        LoginRet? inHouse = null;
        TarskCore.Instance.authSystem.Login(new() { ["account"] = "ann@example.com", ["password"] = "pw-ann-1" }, r => inHouse = r, null);
        Game.Settle();
        Assert.NotNull(inHouse);
        // Set to the in-house platform so that a bind which switched the type to Facebook would
        // show.
        GameConfig.PlatformType = LoginPlatformType.Tarsk;
        _client.NextLogin = ScriptedFacebook.Success("fb-bind", "FbTokenBind-1");
        _client.NextGraph = ScriptedFacebook.Named("Bea");

        var bind = new Result<AccountBindRet>();
        _sdk.AccountBind(inHouse!.nid, inHouse.token, bind.Set);
        Run();

        Assert.Equal(1, bind.Calls);
        Assert.Equal("0", bind.Value?.ret);
        Assert.Equal(ThirdLoginAccountType.Facebook, bind.Value!.AccountType);
        Assert.Equal("Bea", bind.Value.Name);
        Assert.Equal(LoginPlatformType.Tarsk, GameConfig.PlatformType);
        Assert.Equal("FbTokenBind-1", Chain["fb-bind"]);
        Assert.Equal("Bea", Chain.GetDisplayName("fb-bind"));
        // A successful bind is silent, while a successful login pops "5:".
        Assert.Empty(_pops);

        var (path, form) = Sent.Last();
        Assert.Equal("3rdlogin/bind", path);
        Assert.Equal(["nid", "ntoken", "openId", "platform", "accounttype", "displayname", "extra"], AccountForms.OwnKeys(form));
        Assert.Equal("fb-bind", form["openId"]);
        // Key spelling matters to the form: a bind sends "openId", a login sends "openid".
        Assert.False(form.ContainsKey("openid"));
        // The bind's "extra" holds two members; display name and platform, which a login includes
        // there, travel only as form fields.
        Assert.Equal(
            new Dictionary<string, string> { ["token"] = "FbTokenBind-1", ["accounttype"] = "5" },
            JsonNode.Parse(form["extra"])!.AsObject().ToDictionary(p => p.Key, p => p.Value!.GetValue<string>()));
    }

    [Fact]
    public void A_bind_the_service_refuses_answers_null_and_leaves_the_chain()
    {
        var bind = new Result<AccountBindRet>();
        // The client steps succeed here and the service refuses the session. That answers the
        // caller with null, whereas a failed client step leaves a bind unanswered.
        _sdk.AccountBind("1", "not-a-session", bind.Set);
        Run();
        Assert.Equal(1, bind.Calls);
        Assert.Null(bind.Value);
        Assert.Equal([1004], AuthErrors);
        Assert.Empty(Chain);
    }

    [Fact]
    public void With_server_auth_a_login_is_the_identity_itself_and_sends_no_request()
    {
        // In this mode nid and token of the result are the Facebook user and token, since no
        // service exchanges them for in-house ones. The record and the platform type are still
        // written.
        _sdk.ServerAuth = true;
        GameConfig.PlatformType = LoginPlatformType.Tarsk;
        var login = LoggedIn("fb-srv", "FbTokenSrv-1", "Sam");
        Assert.Equal("fb-srv", login.nid);
        Assert.Equal("FbTokenSrv-1", login.token);
        Assert.Equal((int)SDKType.Facebook, login.sdk);
        Assert.Equal("Sam", login.username);
        Assert.Equal(LoginPlatformType.Facebook, GameConfig.PlatformType);
        Assert.Equal("FbTokenSrv-1", Chain["fb-srv"]);
        Assert.Empty(Sent);
    }

    /// <summary>
    /// The first column is Lua source run against the stored "confirm" table. The last is the
    /// joined keys of the chain afterwards, so an empty text means that nothing was remembered.
    /// </summary>
    public static TheoryData<string, bool, string> ConfirmCases => new()
    {
        // what Lua does, whether the bind succeeds, what remains of the chain
        { "confirm.ok()", true, "fb-srv" },
        { "confirm.fail()", false, "" },
        // The first answer decides; a second changes nothing.
        { "confirm.ok() confirm.fail() confirm.ok()", true, "fb-srv" },
        { "confirm.fail() confirm.ok()", false, "" },
    };

    [Theory]
    [MemberData(nameof(ConfirmCases))]
    public void With_server_auth_a_bind_is_confirmed_by_Lua_with_the_platform_type_once(string answer, bool bound, string remembered)
    {
        _sdk.ServerAuth = true;
        _client.NextLogin = ScriptedFacebook.Success("fb-srv", "FbTokenSrv-1");
        _client.NextGraph = ScriptedFacebook.Named("Sam");
        var bind = new Result<AccountBindRet>();
        _sdk.AccountBind("1", "in-house-token", bind.Set);
        Run();
        // All client steps are done, yet the bind is still open: only Lua's answer may complete
        // it.
        Assert.Equal(0, bind.Calls);
        // Traced: account "fb-srv", a token of 12 characters ("FbTokenSrv-1"), then platform 51 as
        // a Lua integer. A float would have read "float:51.0".
        Assert.Equal("fb-srv:12:integer:51", Game.Lua.DoString("return table.concat(asked, '|')", "q")![0]);

        // The callback runs inside the Lua call, so its result can be checked without stepping a
        // frame.
        Game.Lua.DoString(answer, "answer");
        Assert.Equal(1, bind.Calls);
        Assert.Equal(bound, bind.Value is not null);
        if (bound)
        {
            Assert.Equal("0", bind.Value!.ret);
            Assert.Equal(ThirdLoginAccountType.Facebook, bind.Value.AccountType);
            Assert.Equal("Sam", bind.Value.Name);
        }
        // The identity is stored only when Lua confirms; a refusal leaves the chain empty.
        Assert.Equal(remembered, string.Join(",", Chain.Select(p => p.Key)));
        Assert.Empty(Sent);
    }

    [Fact]
    public void A_failing_result_handler_inside_a_Lua_confirmation_is_logged_and_raises_no_Lua_error()
    {
        _sdk.ServerAuth = true;
        // Calls the confirmation step directly, which skips the client's login and graph answers.
        _sdk.AuthThirdBind("1", "t", "fb-srv", "FbTokenSrv-1", "Sam", _ => throw new InvalidOperationException("handler broke"));
        // pcall returns false if an error crosses from the handler into Lua, so true proves that
        // the exception was stopped on the C# side.
        var values = Game.Lua.DoString("local ok, e = pcall(confirm.ok) return ok", "answer");
        Assert.Equal(true, values![0]);
        Assert.Single(Game.LinesWith("handler broke"));
    }

    [Theory]
    [InlineData("SDKManager.ServerAuthBind = nil", false, "no Lua function SDKManager.ServerAuthBind")]
    [InlineData("function SDKManager.ServerAuthBind() error('no server') end", false, "no server")]
    // Lua decided before it failed: that answer stands, and no second one comes.
    [InlineData("function SDKManager.ServerAuthBind(a, t, p, ok) ok() error('after the answer') end", true, "after the answer")]
    public void A_missing_or_failing_Lua_confirmation_is_logged_and_the_bind_answers_once(string lua, bool bound, string logged)
    {
        // Replaces the function from the constructor's fixture; the string ends up either removing
        // it, making it fail, or making it answer and then fail.
        Game.Lua.DoString(lua, "fixture");
        _sdk.ServerAuth = true;
        var bind = new Result<AccountBindRet>();
        _sdk.AuthThirdBind("1", "t", "fb-srv", "FbTokenSrv-1", "Sam", bind.Set);
        Assert.Equal(1, bind.Calls);
        Assert.Equal(bound, bind.Value is not null);
        // The predicate asks for exactly one error line with this text; other error lines would
        // not fail the check.
        Assert.Single(Game.LinesWith("[E]"), l => l.Contains(logged, StringComparison.Ordinal));
    }

    /// <summary>
    /// Only the two purchase names use the item count. "3.5" gives 3.5; a missing count or the
    /// unreadable "x" gives 1, and "Level_up" gives 1 although it carries "3.5". An empty name
    /// sends no event.
    /// </summary>
    public static TheoryData<string, string?, float?> TrackCases => new()
    {
        // event name, "fb_num_items", value to sum (null: no event)
        { "Purchased_gems", "3.5", 3.5f },
        { "Purchased", "x", 1.0f },
        { "Purchased_gems", null, 1.0f },
        { "Level_up", "3.5", 1.0f },
        { "", "3.5", null },
    };

    [Theory]
    [MemberData(nameof(TrackCases))]
    public void An_event_sums_the_item_count_only_for_purchases(string name, string? items, float? sum)
    {
        var parameters = new Dictionary<string, object> { ["level"] = "3" };
        // A null case leaves the key out altogether instead of storing a null value.
        if (items is not null)
            parameters["fb_num_items"] = items;
        _sdk.trackEvent(name, parameters);
        if (sum is null)
        {
            Assert.Empty(_client.Events);
            Assert.Single(Game.LinesWith("facebook event track error: event name is invalid"));
            return;
        }
        var (logged, value, sent) = Assert.Single(_client.Events);
        Assert.Equal(name, logged);
        Assert.Equal(sum, value);
        // The client receives the caller's own dictionary, neither copied nor extended.
        Assert.Same(parameters, sent);
        // Only a count that is present but unreadable logs an error; a missing one is accepted
        // silently.
        Assert.Equal(items == "x" ? 1 : 0, Game.LinesWith("[E]").Length);
    }

    [Fact]
    public void Tracking_sends_nothing_while_the_client_is_not_initialised()
    {
        // Switched off after the constructor's Init, so the flag is read at each tracking call and
        // not remembered from the start.
        _client.IsInitialized = false;
        _sdk.trackEvent("Purchased", new() { ["fb_num_items"] = "2" });
        _sdk.trackPurchaseEvent("token", 4.99f, "USD", "gems.100");
        Assert.Empty(_client.Events);
        Assert.Empty(_client.Purchases);
    }

    [Fact]
    public void A_purchase_carries_the_amount_product_and_currency_and_an_achievement_its_level()
    {
        _sdk.trackPurchaseEvent("unused-token", 4.99f, "USD", "gems.100");
        var (amount, currency, parameters) = Assert.Single(_client.Purchases);
        Assert.Equal(4.99f, amount);
        Assert.Equal("USD", currency);
        // "fb_num_items" holds the price, not a quantity, and the purchase token appears nowhere.
        // The values compare as boxed objects, so 4.99 must arrive as a float.
        Assert.Equal(new Dictionary<string, object> { ["fb_num_items"] = 4.99f, ["fb_content_id"] = "gems.100", ["fb_currency"] = "USD" }, parameters);

        // An achievement goes through the listener and becomes an ordinary event with the value 1,
        // its level stored as an int.
        _sdk.TrackListener!.TrackEvent("Achievement", "reached_level", 7);
        var (name, value, level) = Assert.Single(_client.Events);
        Assert.Equal("reached_level", name);
        Assert.Equal(1.0f, value);
        Assert.Equal(new Dictionary<string, object> { ["fb_level"] = 7 }, level);
    }

    /// <summary>
    /// An initialised client is activated straight away; otherwise init comes first. If init fails,
    /// activation is left out and one warning is logged.
    /// </summary>
    [Theory]
    [InlineData(true, true, "activate", false)]
    [InlineData(false, true, "init,activate", false)]
    [InlineData(false, false, "init", true)]
    public void Init_activates_the_app_once_the_client_is_initialised(bool initialised, bool initSucceeds, string calls, bool warned)
    {
        // A separate client and SDK are needed, because the constructor has already run Init on
        // the shared pair.
        var client = new ScriptedFacebook { IsInitialized = initialised, InitSucceeds = initSucceeds };
        OutsideSdks.Install<IFacebookClient>(client);
        new FacebookImpl().Init();
        // Two frames give the client time to answer the initialisation before its calls are read.
        Game.Host.Step();
        Game.Host.Step();
        Assert.Equal(calls, string.Join(",", client.Calls));
        Assert.Equal(warned, Game.LinesWith("Failed to Initialize the Facebook SDK").Length == 1);
    }
}
