using System.Net;
using System.Text;
using Com.Tarsk.Framework.Manager;
using Glix.DevServer;
using Glix.Engine;
using Glix.Framework.Tests.Support;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.Plugin;
using Kestrune.SDKLibrary.SDK;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Glix.Framework.Tests.Sdk;

/// <summary>
/// Every account flow, with forced logging and the service's failure replies, on planted secrets: none
/// may show in the engine log (stdout), the file log, the log-upload listener or the service's output,
/// neither plain nor percent-encoded nor in Base64.
/// </summary>
public sealed class AccountSecretsTests
{
    private const string Pages = """
        LoginManager = {}
        function LoginManager.CreateLoginPage(login, forgot, change, accounts) page = { login = login, forgot = forgot, change = change } end
        function LoginManager.LoginGuestAccountHint(confirm, cancel) page = { confirm = confirm, cancel = cancel } end
        function LoginManager.CreateRegisterPage(register, mail) page = { register = register, mail = mail } end
        function LoginManager.CreateEmailBindPage(bind, register, mail) page = { bind = bind, register = register, mail = mail } end
        function LoginManager.CreateGuestBindPage(pw, code, register, mail) page = { pw = pw, code = code, register = register, mail = mail } end
        SDKManager = {}
        function SDKManager.ServerAuthBind(nid, token, platform, ok, fail) page = { ok = ok, fail = fail } end
        """;

    private static readonly AccountFault[] Faults = [AccountFault.None, AccountFault.Ret, AccountFault.Html, AccountFault.MissingMember, AccountFault.Drop, AccountFault.Status500];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_secret_of_any_flow_reaches_a_log_or_the_services_output(bool native)
    {
        using var upload = new LoopbackHttpServer();
        using var game = new AccountGame(native);
        var gm = GameManager.instance!;
        Assert.True(gm.StartWriteLog("secrets.obq"));
        Debugger.LOG_SERVER = upload.Url;
        try
        {
            var secrets = Run(game, native);
            secrets.UnionWith(RunGameServiceLogins(game, native));
            game.Settle();
            gm.StopWriteLog();

            var texts = LogTexts(game.LogText, "secrets.obq", upload);
            texts["service"] = game.ServiceOutput;
            Assert.NotEmpty(upload.Requests);
            Assert.Contains("TarskHttp", texts["file log"], StringComparison.Ordinal);
            AssertShowsNoSecret(texts, secrets.Where(s => s.Length >= 6));
            AssertDataFolderHoldsNoSecret(secrets.Where(s => s.Length >= 6));
        }
        finally
        {
            Debugger.LOG_SERVER = string.Empty;
        }
    }

    [Fact]
    public void No_attribution_or_support_secret_reaches_a_log_a_crash_report_or_the_upload()
    {
        const string appToken = "PlantedAdjustToken5150";
        string[] secretParts = ["918273645501", "5566778899001", "-4433221100998", "7766554433221", "1122334455667"];
        const string badPart = "Planted9Part8Bad";
        const string appKey = "PLANTED_AIHELP_KEY_2718";
        string[] secrets = [appToken, string.Join(",", secretParts), badPart, appKey, .. secretParts];

        using var upload = new LoopbackHttpServer();
        using var game = new SdkGame();
        var gm = GameManager.instance!;
        Assert.True(gm.StartWriteLog("tracking-secrets.obq"));
        Debugger.LOG_SERVER = upload.Url;
        try
        {
            GameConfig.SDKConfig = new System.Collections.Hashtable
            {
                ["Adjust"] = new System.Collections.Hashtable { ["AppToken"] = appToken, ["SecretInfos"] = string.Join(",", secretParts) },
                ["AIHelp"] = new System.Collections.Hashtable { ["AppKey"] = appKey, ["AppDomain"] = "support.example.com", ["AppId"] = "demo_app" },
            };
            SDKLoader.Register(new AIHelpImpl());
            SDKLoader.Register(new AdjustImpl());
            SDKLoader.Register(new FirebaseImpl());
            game.Manager.Init();
            game.Host.Step();

            game.Manager.trackEvent((int)SDKType.Adjust, "evt01", "a,b", "1,2");
            game.Manager.trackPurchaseEvent((int)SDKType.Adjust, "buy01", 4.99f, "USD", "gem.pack");
            game.Manager.RequestTrackingAuthorization((int)SDKType.Adjust);
            game.Manager.ShowFAQ((int)SDKType.AIHelp, "faq-1");
            game.Manager.ShowElva((int)SDKType.AIHelp, """{ "account": "1001", "userName": "Ann" }""");
            // Failing configurations raise error lines, and so crash reports, while the manager is initialised.
            new AdjustImpl().SetConfig(new System.Collections.Hashtable { ["AppToken"] = appToken, ["SecretInfos"] = secretParts[0] + "," + badPart + ",3,4,5" });
            new AdjustImpl().SetConfig(new System.Collections.Hashtable { ["AppToken"] = appToken, ["SecretInfos"] = secretParts[0] + ",2" });
            new AIHelpImpl().SetConfig(new System.Collections.Hashtable { ["AppKey"] = appKey });
            game.Host.Step();
            game.Manager.DeInit();
            Debugger.Log("tracking flows done");
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!upload.Requests.Any(r => r.Body.Contains("tracking+flows+done", StringComparison.Ordinal) || WebUtility.UrlDecode(r.Body).Contains("tracking flows done", StringComparison.Ordinal)))
            {
                Assert.True(DateTime.UtcNow < deadline, "the log upload did not arrive");
                game.Host.Step();
                Thread.Sleep(2);
            }
            gm.StopWriteLog();

            string[] reports = [.. game.Java.Calls.Where(c => c.Method == "invoke").Select(c => (string?[])c.Args[0]!).Where(a => a.Length > 2 && a[1] == "firebaseCrash").Select(a => a[2] ?? string.Empty)];
            Assert.NotEmpty(reports);
            var texts = LogTexts(game.LogText, "tracking-secrets.obq", upload);
            texts["crash reports"] = string.Join("\n", reports);
            Assert.Contains("[Adjust] Config Secrets parse error at index 1", texts["crash reports"], StringComparison.Ordinal);
            AssertShowsNoSecret(texts, secrets);
            AssertDataFolderHoldsNoSecret(secrets);
        }
        finally
        {
            Debugger.LOG_SERVER = string.Empty;
            GameConfig.SetBuiltInValues();
        }
    }

    // The game services and Game Center logins and binds, on each fault, with planted provider tokens and signatures.
    private static HashSet<string> RunGameServiceLogins(AccountGame game, bool native)
    {
        var secrets = new HashSet<string>(StringComparer.Ordinal);
        var gamePlayer = new GamePlayerImpl();
        gamePlayer.SetConfig(new System.Collections.Hashtable { ["WebClientID"] = "web-client" });
        gamePlayer.Init();
        var gameCenter = new GameCenterImpl();
        gameCenter.Init();
        void Answer(string adapter, string key, string data)
        {
            ObjectMessages.Send(adapter, "OnCallback", System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["callbackKey"] = key, ["callbackData"] = data }));
            game.Host.Step();
            game.Settle();
        }
        string Json(params (string, string)[] members) => System.Text.Json.JsonSerializer.Serialize(members.ToDictionary(m => m.Item1, m => m.Item2));
        void Keep(LoginRet? r)
        {
            if (r?.token is { } t)
                secrets.Add(t);
        }

        int n = 0;
        foreach (var fault in Faults)
        {
            n++;
            game.Service.Fault = fault;
            string tag = n + (native ? "n" : "w");
            string gpToken = "Planted-gp-token-" + tag, gcToken = "Planted-gc-token-" + tag, signature = "Planted-gc-signature-" + tag;
            secrets.UnionWith([gpToken, gcToken, signature]);
            string extStr = Json(("signature", signature), ("salt", "c2FsdA=="));

            LoginRet? gp = null;
            gamePlayer.Login(r => { gp = r; Keep(r); });
            Answer("GamePlayerAdapter", GamePlayerHandleKeys.gamePlayerLoginSuccessCallback, Json(("token", gpToken), ("openId", "gp-" + tag), ("displayName", "P")));
            gamePlayer.AccountBind(gp?.nid ?? "1", gp?.token ?? gpToken, _ => { });
            Answer("GamePlayerAdapter", GamePlayerHandleKeys.gamePlayerBindSuccessCallback, Json(("token", gpToken), ("openId", "gp-b-" + tag)));
            gamePlayer.Login(Keep);
            Answer("GamePlayerAdapter", GamePlayerHandleKeys.gamePlayerLoginFailedCallback, "oops");

            LoginRet? gc = null;
            gameCenter.Login(r => { gc = r; Keep(r); });
            Answer("GameCenterAdapter", GameCenterHandleKeys.LoginCallback, Json(("errorCode", ""), ("openId", "gc-" + tag), ("token", gcToken), ("extStr", extStr)));
            gameCenter.AccountBind(gc?.nid ?? "1", gc?.token ?? gcToken, _ => { });
            Answer("GameCenterAdapter", GameCenterHandleKeys.AccountBindCallback, Json(("errorCode", ""), ("openId", "gc-b-" + tag), ("token", gcToken), ("extStr", extStr)));
            gameCenter.Login(Keep);
            Answer("GameCenterAdapter", GameCenterHandleKeys.LoginCallback, Json(("errorCode", ""), ("openId", "gc-" + tag), ("token", gcToken), ("extStr", "{\"token\":\"" + gcToken + "\"}")));
            gameCenter.Logout(null);
            Answer("GameCenterAdapter", GameCenterHandleKeys.LogoutCallback, "done");
        }
        game.Service.Fault = AccountFault.None;
        gamePlayer.PluginHandle?.DeInit();
        gameCenter.PluginHandle?.DeInit();
        return secrets;
    }

    // Where a secret could leak in every flow: the engine's stdout, the file log and the log upload, whose
    // form bodies are scanned both as sent and decoded.
    private static Dictionary<string, string> LogTexts(string stdout, string logFile, LoopbackHttpServer upload) => new()
    {
        ["stdout"] = stdout,
        ["file log"] = File.ReadAllText(Path.Combine(GameManager.LogRoot, logFile)),
        ["upload"] = string.Join("\n", upload.Requests.Select(r => r.Body + "\n" + WebUtility.UrlDecode(r.Body))),
    };

    private static void AssertShowsNoSecret(Dictionary<string, string> texts, IEnumerable<string> secrets)
    {
        foreach (var (where, text) in texts)
        {
            foreach (var secret in secrets)
            {
                foreach (var form in Forms(secret))
                    Assert.False(text.Contains(form, StringComparison.Ordinal), where + " shows a secret (" + secret.Length + " characters) as " + (form == secret ? "plain text" : "an encoded form"));
            }
        }
    }

    // Every file the run left in the data folder (logs, preferences, caches), read as bytes: no secret in
    // any of its text forms, in hex or as UTF-16.
    private static void AssertDataFolderHoldsNoSecret(IEnumerable<string> secrets, string? input = null)
    {
        string[] files = [.. Directory.GetFiles(AppRuntime.PersistentDataPath, "*", SearchOption.AllDirectories).Where(f => Path.GetFileName(f) != input)];
        Assert.NotEmpty(files);
        foreach (string file in files)
        {
            byte[] bytes = File.ReadAllBytes(file);
            foreach (string secret in secrets)
            {
                byte[] utf8 = Encoding.UTF8.GetBytes(secret);
                var forms = Forms(secret).Select(Encoding.UTF8.GetBytes)
                    .Append(Encoding.ASCII.GetBytes(Convert.ToHexStringLower(utf8)))
                    .Append(Encoding.ASCII.GetBytes(Convert.ToHexString(utf8)))
                    .Append(Encoding.Unicode.GetBytes(secret))
                    .Append(Encoding.BigEndianUnicode.GetBytes(secret));
                foreach (byte[] form in forms)
                    Assert.True(bytes.AsSpan().IndexOf(form) < 0, Path.GetFileName(file) + " in the data folder holds a secret (" + secret.Length + " characters)");
            }
        }
    }

    // The service's request members that carry secrets the flows never handed back, kept when not empty.
    private static void KeepRequestSecrets(AccountGame game, HashSet<string> secrets, params string[] members)
    {
        foreach (var (_, form) in game.Service.Requests)
        {
            foreach (var member in members)
            {
                if (form.TryGetValue(member, out var value) && value.Length > 0)
                    secrets.Add(value);
            }
        }
    }

    private static IEnumerable<string> Forms(string secret)
    {
        yield return secret;
        yield return Uri.EscapeDataString(secret);
        yield return WebUtility.UrlEncode(secret);
        yield return Convert.ToBase64String(Encoding.UTF8.GetBytes(secret));
    }

    // Runs each flow once per fault and answers every secret that was in play.
    private static HashSet<string> Run(AccountGame game, bool native)
    {
        var secrets = new HashSet<string>(StringComparer.Ordinal) { AccountGame.ClientKey };
        game.Lua.DoString(Pages, "pages");
        var sdk = new TarskImpl { Lua = game.Lua, DeviceId = () => "planted-device-id" };
        sdk.Init();
        void Act(string lua)
        {
            game.Lua.DoString(lua, "act");
            game.Settle();
        }
        void Keep(LoginRet? r)
        {
            if (r?.token is { } t)
                secrets.Add(t);
        }

        int n = 0;
        foreach (var fault in Faults)
        {
            n++;
            string mail = "user" + n + "@example.com";
            string password = "Planted#Pw" + n + "-" + (native ? "n" : "w");
            secrets.Add(password);
            game.Service.AddAccount(mail, password);
            game.Service.Fault = fault;
            game.Service.FaultRet = 1009;
            sdk.InheritMode = n % 2 == 0;
            sdk.ServerAuth = n % 3 == 0;

            sdk.Chain[mail] = password;
            LoginRet? login = null;
            sdk.TryAutoLogin(r => { login = r; Keep(r); });
            game.Settle();
            sdk.Login(Keep);
            Act("page.login('" + mail + "', '" + password + "') page.forgot() page.change()");

            sdk.GuestLogin(Keep);
            Act("page.confirm()");
            foreach (var (account, pw) in sdk.Chain)
            {
                if (pw is not null)
                    secrets.Add(pw);
            }
            string guest = sdk.Chain.RecentGuestAccount;

            string regMail = "reg" + n + "@example.com";
            string regPassword = "Planted#Reg" + n;
            secrets.Add(regPassword);
            sdk.Register(_ => { });
            Act("page.mail('" + regMail + "', function() end)");
            string code = game.Service.Mailbox.LastOrDefault(m => m.Address == regMail)?.Code ?? "000000";
            Act("page.register('" + regMail + "', '" + regPassword + "', '" + code + "')");

            string token = login?.token ?? "Planted-token-" + n;
            secrets.Add(token);
            sdk.AccountBind(login?.nid ?? "1", token, _ => { });
            Act("page.bind('" + regMail + "', '" + regMail + "')");

            if (guest.Length > 0)
            {
                string boundPassword = "Planted#Bound" + n;
                secrets.Add(boundPassword);
                sdk.GuestBind(guest, token, _ => { });
                Act("page.pw('bound" + n + "@example.com', '" + boundPassword + "')");
                Act("if page.ok then page.ok() end");
                sdk.GuestBind(guest, token, _ => { });
                Act("page.code('1', '" + regMail + "', '" + regPassword + "', '123456')");
            }

            sdk.InheritMode = true;
            string codePassword = "Planted#Code" + n;
            secrets.Add(codePassword);
            GenInheritCodeRet? made = null;
            sdk.GenInheritCode(mail, login?.nid ?? "1", token, codePassword, r => made = r);
            game.Settle();
            if (made?.code is { } inheritCode)
            {
                secrets.Add(inheritCode);
                sdk.AccountInherit(inheritCode, codePassword, r =>
                {
                    if (r?.password is { } fresh)
                        secrets.Add(fresh);
                }, Keep);
                game.Settle();
            }
            sdk.AccountInherit("PLANTEDCODE" + n, codePassword, _ => { }, Keep);
            game.Settle();
            sdk.Logout(null);
        }
        game.Service.Fault = AccountFault.None;
        KeepRequestSecrets(game, secrets, "sig", "password");
        return secrets;
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_social_login_token_reaches_a_log_or_the_services_output(bool native)
    {
        using var upload = new LoopbackHttpServer();
        using var game = new AccountGame(native);
        var facebook = new ScriptedFacebook();
        var apple = new ScriptedApple();
        OutsideSdks.Install<IFacebookClient>(facebook);
        OutsideSdks.Install<IAppleSignInClient>(apple);
        var gm = GameManager.instance!;
        // The game's first frames open its own file log; this one is opened after them.
        for (int i = 0; i < 3; i++)
            game.Host.Step();
        Assert.True(gm.StartWriteLog("social.obq"));
        Debugger.LOG_SERVER = upload.Url;
        try
        {
            var secrets = RunSocial(game, facebook, apple, native);
            game.Settle();
            gm.StopWriteLog();

            var texts = LogTexts(game.LogText, "social.obq", upload);
            texts["service"] = game.ServiceOutput;
            Assert.Contains("[SDK => Facebook] : AuthThirdLogin", texts["file log"], StringComparison.Ordinal);
            Assert.Contains("[SDK => Apple] : AuthThirdLogin", texts["file log"], StringComparison.Ordinal);
            AssertShowsNoSecret(texts, secrets.Where(s => s.Length >= 6));
            // The test identity file is this test's own input, planted with its token.
            AssertDataFolderHoldsNoSecret(secrets.Where(s => s.Length >= 6), AppleImpl.TestIdentityFileName);
        }
        finally
        {
            Debugger.LOG_SERVER = string.Empty;
            OutsideSdks.Remove<IFacebookClient>(facebook);
            OutsideSdks.Remove<IAppleSignInClient>(apple);
            File.Delete(Path.Combine(AppRuntime.PersistentDataPath, AppleImpl.TestIdentityFileName));
        }
    }

    // Facebook and Sign in with Apple logins, binds and automatic logins, with and without server
    // confirmation, once per fault; answers every token that was in play.
    private static HashSet<string> RunSocial(AccountGame game, ScriptedFacebook facebook, ScriptedApple apple, bool native)
    {
        var secrets = new HashSet<string>(StringComparer.Ordinal) { AccountGame.ClientKey };
        game.Lua.DoString(Pages, "pages");
        var fb = new FacebookImpl { Lua = game.Lua };
        var ap = new AppleImpl { Lua = game.Lua };
        fb.Init();
        ap.Init();
        void Run()
        {
            for (int i = 0; i < 3; i++)
            {
                ap.Update();
                game.Host.Step();
                game.Settle();
            }
        }
        void Keep(LoginRet? r)
        {
            if (r?.token is { } t)
                secrets.Add(t);
        }

        string testToken = "eyJhbGciOiJSUzI1NiJ9.eyJzdWIiOiJwbGFudGVkIn0.PlantedAppleTestSignature" + (native ? "n" : "w");
        secrets.Add(testToken);
        File.WriteAllText(
            Path.Combine(AppRuntime.PersistentDataPath, AppleImpl.TestIdentityFileName),
            "{\"user\":\"000001.planted.0001\",\"id_token\":\"" + testToken + "\",\"displayname\":\"Tester\"}");
        int n = 0;
        foreach (var fault in Faults)
        {
            n++;
            string fbToken = "FbPlantedAccessToken" + n + (native ? "n" : "w");
            string appleToken = "ApplePlantedIdentityToken" + n + (native ? "n" : "w");
            secrets.Add(fbToken);
            secrets.Add(appleToken);
            game.Service.Fault = fault;
            game.Service.FaultRet = 1009;
            fb.ServerAuth = ap.ServerAuth = n % 2 == 0;
            facebook.NextLogin = ScriptedFacebook.Success("fb-planted-" + n, fbToken);
            apple.NextSignIn = (ScriptedApple.Credential("00000" + n + ".planted.0001", appleToken, "Ann"), null);

            LoginRet? login = null;
            fb.Login(r => { login = r; Keep(r); });
            Run();
            fb.TryAutoLogin(Keep);
            Run();
            fb.AccountBind(login?.nid ?? "1", login?.token ?? "none", _ => { });
            Run();
            game.Lua.DoString("if page and page.ok then page.ok() end", "act");

            ap.Login(r => { login = r; Keep(r); });
            Run();
            ap.TryAutoLogin(Keep);
            Run();
            ap.AccountBind(login?.nid ?? "1", login?.token ?? "none", _ => { });
            Run();
            game.Lua.DoString("if page and page.ok then page.ok() end", "act");
            ap.TestLogin(Keep);
            Run();
            fb.Logout(null);
        }
        game.Service.Fault = AccountFault.None;
        KeepRequestSecrets(game, secrets, "sig", "ntoken");
        return secrets;
    }
}
