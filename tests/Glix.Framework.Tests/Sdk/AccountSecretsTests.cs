using System.Net;
using System.Text;
using Com.Tarsk.Framework.Manager;
using Glix.DevServer;
using Glix.Engine;
using Glix.Framework.Tests.Support;
using Kestrune.SDKLibrary.Core;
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
            game.Settle();
            gm.StopWriteLog();

            var texts = new Dictionary<string, string>
            {
                ["stdout"] = game.LogText,
                ["file log"] = File.ReadAllText(Path.Combine(GameManager.LogRoot, "secrets.obq")),
                ["upload"] = string.Join("\n", upload.Requests.Select(r => r.Body + "\n" + WebUtility.UrlDecode(r.Body))),
                ["service"] = game.ServiceOutput,
            };
            Assert.NotEmpty(upload.Requests);
            Assert.Contains("TarskHttp", texts["file log"], StringComparison.Ordinal);
            foreach (var (where, text) in texts)
            {
                foreach (var secret in secrets.Where(s => s.Length >= 6))
                {
                    foreach (var form in Forms(secret))
                        Assert.False(text.Contains(form, StringComparison.Ordinal), where + " shows a secret (" + secret.Length + " characters) as " + (form == secret ? "plain text" : "an encoded form"));
                }
            }
        }
        finally
        {
            Debugger.LOG_SERVER = string.Empty;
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
        foreach (var (_, form) in game.Service.Requests)
        {
            if (form.TryGetValue("sig", out var sig))
                secrets.Add(sig);
            if (form.TryGetValue("password", out var pw) && pw.Length > 0)
                secrets.Add(pw);
        }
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

            var texts = new Dictionary<string, string>
            {
                ["stdout"] = game.LogText,
                ["file log"] = File.ReadAllText(Path.Combine(GameManager.LogRoot, "social.obq")),
                ["upload"] = string.Join("\n", upload.Requests.Select(r => r.Body + "\n" + WebUtility.UrlDecode(r.Body))),
                ["service"] = game.ServiceOutput,
            };
            Assert.Contains("[SDK => Facebook] : AuthThirdLogin", texts["file log"], StringComparison.Ordinal);
            Assert.Contains("[SDK => Apple] : AuthThirdLogin", texts["file log"], StringComparison.Ordinal);
            foreach (var (where, text) in texts)
            {
                foreach (var secret in secrets.Where(s => s.Length >= 6))
                {
                    foreach (var form in Forms(secret))
                        Assert.False(text.Contains(form, StringComparison.Ordinal), where + " shows a secret (" + secret.Length + " characters) as " + (form == secret ? "plain text" : "an encoded form"));
                }
            }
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
        foreach (var (_, form) in game.Service.Requests)
        {
            if (form.TryGetValue("sig", out var sig))
                secrets.Add(sig);
            if (form.TryGetValue("ntoken", out var ntoken) && ntoken.Length > 0)
                secrets.Add(ntoken);
        }
        return secrets;
    }
}
