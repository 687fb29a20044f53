using System.Text.Json.Nodes;
using Com.Tarsk.Framework.Manager;
using Glix.Engine;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.SDK;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Glix.Framework.Tests.Sdk;

/// <summary>
/// Sign in with Apple against the development account service, with a scripted client whose answers wait
/// for the provider's per-frame tick, and a real Lua state that defines "SDKManager.ServerAuthBind".
/// </summary>
public sealed class AppleImplTests : LoginProviderTests
{
    private const string ServerAuthFixture = """
        SDKManager = {}
        asked = {}
        function SDKManager.ServerAuthBind(account, token, platform, ok, fail)
          asked[#asked + 1] = { account = account, token = token, platform = platform }
          confirm = { ok = ok, fail = fail }
        end
        """;

    private const string User = "001234.0123456789abcdef0123456789abcdef.0001";

    private readonly ScriptedApple _client = new();
    private readonly AppleImpl _sdk;
    private readonly List<string> _pops = [];

    public AppleImplTests()
    {
        Game.Java.AnswerActivity("getDeviceType", _ => "phone-type");
        Game.Java.AnswerActivity("getDeviceName", _ => "Ann's Phone");
        Game.Lua.DoString(ServerAuthFixture, "fixture");
        OutsideSdks.Install<IAppleSignInClient>(_client);
        _sdk = new AppleImpl { Lua = Game.Lua, PopMsg = (code, text) => _pops.Add(code + ":" + text) };
        _sdk.Init();
    }

    protected override void DisposeProvider()
    {
        OutsideSdks.Remove<IAppleSignInClient>(_client);
        File.Delete(Path.Combine(AppRuntime.PersistentDataPath, AppleImpl.TestIdentityFileName));
    }

    private AppleKeyChain Chain => (AppleKeyChain)_sdk.KeyChain!;

    // The client's answer in each way a sign-in can fail to give an identity token.
    private static (AppleCredential?, int?) FailedSignIn(string situation) => situation switch
    {
        "cancelled" => (null, AppleError.Canceled),
        "error" => (null, 1004),
        "no token" => (ScriptedApple.Credential(User, null, "Ann"), null),
        "not an Apple ID" => (new AppleCredential(User), null),
        _ => (null, null),
    };

    // Frames with the provider's tick, as the SDK manager runs it, then the service's reply.
    private void Run()
    {
        for (int round = 0; round < 3; round++)
        {
            _sdk.Update();
            Game.Host.Step();
            Game.Settle();
        }
    }

    private static Dictionary<string, string> Extra(Dictionary<string, string> form) =>
        JsonNode.Parse(form["extra"])!.AsObject().ToDictionary(p => p.Key, p => p.Value!.GetValue<string>());

    private LoginRet SignedIn(string user, string token, string? fullName)
    {
        _client.NextSignIn = (ScriptedApple.Credential(user, token, fullName), null);
        var login = new Result<LoginRet>();
        _sdk.Login(login.Set);
        Run();
        Assert.NotNull(login.Value);
        return login.Value!;
    }

    [Fact]
    public void Answers_wait_for_the_tick_and_a_sign_in_logs_in_with_the_device_name_and_the_identity_token()
    {
        _client.NextSignIn = (ScriptedApple.Credential(User, "AppleIdToken-1", "Ann Apple"), null);
        var login = new Result<LoginRet>();
        _sdk.Login(login.Set);
        for (int i = 0; i < 5; i++)
            Game.Host.Step();
        Assert.Equal(1, _client.Pending);
        Assert.Empty(Sent);

        Run();
        Assert.Equal(["signIn:3"], _client.Calls);
        Assert.Equal((int)SDKType.Apple, login.Value?.sdk);
        Assert.Equal("Ann Apple", login.Value!.username);
        Assert.Equal(LoginPlatformType.Apple, GameConfig.PlatformType);
        Assert.Equal("AppleIdToken-1", Chain[User]);
        Assert.Equal("Ann Apple", Chain.GetDisplayName(User));

        var (path, form) = Sent.Single();
        Assert.Equal("3rdlogin/login", path);
        Assert.Equal(["platform", "clientversion", "systemsoftware", "systemhardware", "openid", "displayname", "accounttype", "extra"], AccountForms.OwnKeys(form));
        Assert.Equal("Ann's Phone", form["systemhardware"]);
        Assert.Equal("11", form["accounttype"]);
        Assert.Equal(new Dictionary<string, string> { ["platform"] = "56", ["displayname"] = "Ann Apple", ["id_token"] = "AppleIdToken-1" }, Extra(form));
    }

    [Theory]
    [InlineData("Ann Apple", "Stored Name", "Ann Apple")]
    [InlineData("", "Stored Name", "Stored Name")]
    [InlineData(null, "Stored Name", "Stored Name")]
    [InlineData("", null, AppleImpl.DefaultDisplayName)]
    public void The_display_name_falls_back_to_the_stored_one_then_the_default(string? fullName, string? stored, string expected)
    {
        if (stored is not null)
        {
            Chain[User] = "AppleIdToken-old";
            Chain.SetDisplayName(User, stored);
        }
        Assert.Equal(expected, SignedIn(User, "AppleIdToken-2", fullName).username);
        Assert.Equal(expected, Sent.Last().Form["displayname"]);
    }

    public static TheoryData<string, string?> SignInFailures => new()
    {
        // situation, pop (null: none)
        { "cancelled", "2:" },
        { "error", "1:1004" },
        { "no token", null },
        { "not an Apple ID", null },
        { "no credential", null },
    };

    [Theory]
    [MemberData(nameof(SignInFailures))]
    public void A_failed_sign_in_answers_null_and_a_credential_without_a_token_loses_its_record(string situation, string? pop)
    {
        Chain[User] = "AppleIdToken-old";
        _client.NextSignIn = FailedSignIn(situation);
        var login = new Result<LoginRet>();
        _sdk.Login(login.Set);
        Run();
        Assert.Equal(1, login.Calls);
        Assert.Null(login.Value);
        Assert.Equal(pop is null ? [] : [pop], _pops);
        Assert.Empty(Sent);
        bool credentialGiven = situation is "no token" or "not an Apple ID";
        Assert.Equal(!credentialGiven, Chain.Records.ContainsKey(User));
    }

    [Theory]
    [InlineData(AppleCredentialState.Authorized, null, false)]
    [InlineData(AppleCredentialState.Revoked, null, true)]
    [InlineData(AppleCredentialState.NotFound, null, true)]
    [InlineData(AppleCredentialState.Transferred, null, true)]
    // A failed query tries the stored token.
    [InlineData(AppleCredentialState.Authorized, 1000, false)]
    public void Automatic_login_checks_the_credential_state_of_the_newest_account(AppleCredentialState state, int? queryError, bool signsInAgain)
    {
        SignedIn(User, "AppleIdToken-stored", "Ann Apple");
        _client.Calls.Clear();
        _client.NextState = (state, queryError);
        _client.NextSignIn = (ScriptedApple.Credential("002222.fresh.0002", "AppleIdToken-fresh", "Fresh"), null);
        var login = new Result<LoginRet>();
        _sdk.TryAutoLogin(login.Set);
        Run();

        Assert.Equal(1, login.Calls);
        var form = Sent.Last().Form;
        if (signsInAgain)
        {
            Assert.Equal(["state:" + User, "signIn:3"], _client.Calls);
            Assert.False(Chain.Records.ContainsKey(User));
            Assert.Equal("002222.fresh.0002", form["openid"]);
            Assert.Equal("Fresh", login.Value?.username);
        }
        else
        {
            Assert.Equal(["state:" + User], _client.Calls);
            Assert.Equal(User, form["openid"]);
            Assert.Equal("AppleIdToken-stored", Extra(form)["id_token"]);
            Assert.Equal("Ann Apple", login.Value?.username);
        }
    }

    [Fact]
    public void Automatic_login_without_a_remembered_account_answers_null_at_once()
    {
        var login = new Result<LoginRet>();
        _sdk.TryAutoLogin(login.Set);
        Assert.Equal(1, login.Calls);
        Assert.Null(login.Value);
        Assert.Empty(_client.Calls);
    }

    [Fact]
    public void A_bind_writes_the_token_keeps_the_stored_name_and_sends_a_bind_extra_without_name_or_platform()
    {
        var inHouse = SignedIn(User, "AppleIdToken-1", "Ann Apple");
        GameConfig.PlatformType = LoginPlatformType.Tarsk;
        _client.NextSignIn = (ScriptedApple.Credential(User, "AppleIdToken-bind", "New Name"), null);
        var bind = new Result<AccountBindRet>();
        _sdk.AccountBind(inHouse.nid, inHouse.token, bind.Set);
        Run();

        Assert.Equal("0", bind.Value?.ret);
        Assert.Equal(ThirdLoginAccountType.Apple, bind.Value!.AccountType);
        Assert.Equal("New Name", bind.Value.Name);
        Assert.Equal("AppleIdToken-bind", Chain[User]);
        Assert.Equal("Ann Apple", Chain.GetDisplayName(User));
        Assert.Equal(LoginPlatformType.Tarsk, GameConfig.PlatformType);
        var (path, form) = Sent.Last();
        Assert.Equal("3rdlogin/bind", path);
        Assert.Equal(["nid", "ntoken", "openId", "platform", "accounttype", "displayname", "extra"], AccountForms.OwnKeys(form));
        Assert.Equal(new Dictionary<string, string> { ["id_token"] = "AppleIdToken-bind", ["accounttype"] = "11" }, Extra(form));
    }

    [Theory]
    [InlineData("cancelled", "apple signin cancelled.")]
    [InlineData("error", "apple signin error! errorCode:1004")]
    [InlineData("no credential", "AccountBind succeed,but credential is null")]
    [InlineData("not an Apple ID", "AccountBind succeed,but appleIdCredential is null")]
    [InlineData("no token", "AccountBind succeed,but appleIdCredential.IdentityToken is null")]
    public void A_failed_bind_sign_in_logs_an_error_answers_null_and_pops_nothing(string situation, string error)
    {
        _client.NextSignIn = FailedSignIn(situation);
        var bind = new Result<AccountBindRet>();
        _sdk.AccountBind("1", "in-house-token", bind.Set);
        Run();
        Assert.Equal(1, bind.Calls);
        Assert.Null(bind.Value);
        Assert.Empty(_pops);
        Assert.Empty(Sent);
        Assert.Single(Game.LinesWith("[E]"), l => l.EndsWith(error, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_server_auth_a_bind_logs_in_first_and_Lua_confirms_the_in_house_account(bool confirmed)
    {
        _sdk.ServerAuth = true;
        GameConfig.PlatformType = LoginPlatformType.Tarsk;
        _client.NextSignIn = (ScriptedApple.Credential(User, "AppleIdToken-srv", "Sam"), null);
        var bind = new Result<AccountBindRet>();
        _sdk.AccountBind("1", "in-house-token", bind.Set);
        Run();

        Assert.Equal(0, bind.Calls);
        Assert.Equal(["3rdlogin/login"], Sent.Select(r => r.Path));
        Assert.Equal(LoginPlatformType.Apple, GameConfig.PlatformType);
        Assert.Equal("AppleIdToken-srv", Chain[User]);
        var asked = (NLua.LuaTable)Game.Lua.DoString("return asked[1]", "q")![0]!;
        string nid = (string)asked["account"];
        Assert.NotEqual(User, nid);
        Assert.NotEqual("AppleIdToken-srv", (string)asked["token"]);
        Assert.False(string.IsNullOrEmpty((string)asked["token"]));
        Assert.Equal(56L, asked["platform"]);

        Game.Lua.DoString(confirmed ? "confirm.ok()" : "confirm.fail()", "answer");
        Assert.Equal(1, bind.Calls);
        if (!confirmed)
        {
            Assert.Null(bind.Value);
            return;
        }
        Assert.Equal("0", bind.Value?.ret);
        Assert.Equal(ThirdLoginAccountType.Apple, bind.Value!.AccountType);
        Assert.Equal("Sam", bind.Value.Name);
    }

    [Fact]
    public void Logout_keeps_the_remembered_accounts()
    {
        SignedIn(User, "AppleIdToken-1", "Ann Apple");
        string? before = Game.Store.Peek(AppleKeyChain.Key);
        int called = 0;
        _sdk.Logout(() => called++);
        Assert.Equal(1, called);
        Assert.Equal(before, Game.Store.Peek(AppleKeyChain.Key));
        Assert.Equal(User, Chain.RecentLoginAccount);
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void The_test_login_reads_the_developer_identity_only_outside_distribution_builds(bool distribution, bool identityPresent, bool logsIn)
    {
        const string token = "eyJraWQiOiJ0ZXN0In0.eyJzdWIiOiJ0ZXN0In0.PlantedTestSignature";
        if (identityPresent)
        {
            File.WriteAllText(
                Path.Combine(AppRuntime.PersistentDataPath, AppleImpl.TestIdentityFileName),
                new JsonObject { ["user"] = User, ["id_token"] = token, ["displayname"] = "Tester" }.ToJsonString());
        }
        GameManager.instance!.isDistVer = distribution;
        GameConfig.PlatformType = LoginPlatformType.Tarsk;
        var login = new Result<LoginRet>();
        _sdk.TestLogin(login.Set);
        Run();

        Assert.Equal(1, login.Calls);
        Assert.Equal(logsIn, login.Value is not null);
        Assert.Equal(logsIn ? LoginPlatformType.Apple : LoginPlatformType.Tarsk, GameConfig.PlatformType);
        if (!logsIn)
        {
            Assert.Empty(Sent);
            return;
        }
        Assert.Equal("Tester", login.Value!.username);
        Assert.Equal(User, Sent.Single().Form["openid"]);
        Assert.Equal(token, Extra(Sent.Single().Form)["id_token"]);
        Assert.Empty(Game.LinesWith(token));
    }

    [Fact]
    public void The_provider_exists_only_where_sign_in_is_supported_and_notes_revocations()
    {
        _client.IsSupported = false;
        Assert.Null(AppleImpl.CheckInstance());
        _client.IsSupported = true;
        Assert.NotNull(AppleImpl.CheckInstance());
        _client.Revoked!("user revoked");
        Assert.Single(Game.LinesWith("Received revoked callback user revoked"));
    }
}
