/*
 * Runs the account SDK's login, guest, register, bind and inheritance flows against a development
 * service, with scripted Lua pages as its screens. A test starts a flow on the SDK, which either
 * answers at once or shows a page; Act then calls one of that page's actions and settles the game,
 * after which the answer is in a Result. Outcomes are read from four places: the Result, the SDK's
 * key chain, the requests the service received, and the codes given to the error hook.
 * TarskCore.Instance is shared, so Dispose undoes what the constructor set on it.
 */
using Com.Tarsk.Framework.Manager;
using Glix.DevServer;
using Glix.Engine;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.Extension;
using Kestrune.SDKLibrary.SDK;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Glix.Framework.Tests.Sdk;

/// <summary>
/// The in-house account SDK's flows against the development service, with the Lua pages of a real Lua
/// state: each page keeps its actions in the global "page" and notes its name in "pages"; tests act as the
/// player by calling those actions from Lua.
/// </summary>
public sealed class TarskFlowTests : IDisposable
{
    /// <summary>
    /// Each show replaces page, so only the actions of the latest page can be called, while pages
    /// keeps the whole history. The accounts table is read both ways: by position for the names in
    /// order, and by name for the password. Registered keeps "none" until it is called and "nil"
    /// when called without a result, so the two can be told apart.
    /// </summary>
    private const string Pages = """
        pages = {}
        page = {}
        LoginManager = {}
        local function show(name, t) pages[#pages + 1] = name; page = t end
        function LoginManager.CreateLoginPage(login, forgot, change, accounts)
          local list = {}
          for i, a in ipairs(accounts) do list[#list + 1] = a .. "=" .. tostring(accounts[a]) end
          show("login:" .. table.concat(list, ","), { login = login, forgot = forgot, change = change })
        end
        function LoginManager.LoginGuestAccountHint(confirm, cancel) show("guesthint", { confirm = confirm, cancel = cancel }) end
        function LoginManager.CreateRegisterPage(register, mail) show("register", { register = register, mail = mail }) end
        function LoginManager.CreateEmailBindPage(bind, register, mail) show("emailbind", { bind = bind, register = register, mail = mail }) end
        function LoginManager.CreateGuestBindPage(pw, code, register, mail) show("guestbind", { pw = pw, code = code, register = register, mail = mail }) end
        SDKManager = {}
        function SDKManager.ServerAuthBind(nid, token, platform, ok, fail)
          show("serverauth:" .. nid .. ":" .. platform .. ":" .. tostring(#token), { ok = ok, fail = fail })
        end
        mailed = 0
        registered = "none"
        function Done() mailed = mailed + 1 end
        function Registered(r) registered = r == nil and "nil" or (r.nid or "?") end
        """;

    /// <summary>
    /// Takes the browser's place, so a test can read the addresses the pages open without a real
    /// browser starting.
    /// </summary>
    private sealed class BrowserRecorder : IBrowser
    {
        public List<string> Opened { get; } = [];

        public void OpenURL(string url) => Opened.Add(url);
    }

    private readonly AccountGame _game = new(native: true);
    private readonly TarskImpl _sdk = new();
    private readonly List<string> _authErrors = [];
    private readonly BrowserRecorder _browser = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the browser that was set
    /// before the recorder replaces it.
    /// </summary>
    private readonly IBrowser _previousBrowser = TarskCore.Instance.browser;

    public TarskFlowTests()
    {
        _game.Lua.DoString(Pages, "pages");
        _sdk.Lua = _game.Lua;
        // A delegate and not a copied value, so a test can change the game's device id halfway and
        // the next guest login sees it.
        _sdk.DeviceId = () => _game.DeviceId;
        _sdk.Init();
        TarskCore.Instance.authSystem.OnAuthError = (c, _) => _authErrors.Add(c.ToString(System.Globalization.CultureInfo.InvariantCulture));
        TarskCore.Instance.browser = _browser;
    }

    public void Dispose()
    {
        TarskCore.Instance.authSystem.OnAuthError = null;
        TarskCore.Instance.browser = _previousBrowser;
        _game.Dispose();
    }

    /// <summary>
    /// Without RemoveEmptyEntries an empty history would split into one empty name and not into an
    /// empty array.
    /// </summary>
    private string[] ShownPages => ((string)_game.Lua.DoString("return table.concat(pages, '|')", "pages")![0]!).Split('|', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Runs the action as the player would, then settles, so that the service's answer can be
    /// asserted on the next line.
    /// </summary>
    private void Act(string lua)
    {
        _game.Lua.DoString(lua, "act");
        _game.Settle();
    }

    /// <summary>
    /// Called separates an answer of null, which means failure or cancel, from no answer at all. A
    /// second answer fails, so each flow given a Result is also checked for answering at most once.
    /// </summary>
    private sealed class Result<T>
    {
        public bool Called { get; private set; }

        public T? Value { get; private set; }

        public void Set(T? v)
        {
            Assert.False(Called, "a second result");
            Called = true;
            Value = v;
        }
    }

    /// <summary>
    /// Compares the whole path after dropping a trailing question mark, so counting "login" does
    /// not count "3rdlogin/bind".
    /// </summary>
    private int Sent(string path) => _game.Service.Requests.Count(r => r.Path.TrimEnd('?') == path);

    /// <summary>
    /// Goes through the hint page and confirms it, so it adds one "guesthint" to the page history.
    /// With no guest remembered it also makes one, and it fails the test if no login comes back.
    /// </summary>
    private LoginRet GuestLoggedIn()
    {
        var login = new Result<LoginRet>();
        _sdk.GuestLogin(login.Set);
        Act("page.confirm()");
        Assert.NotNull(login.Value);
        return login.Value!;
    }

    [Fact]
    public void Automatic_login_with_nothing_remembered_answers_null_at_once_and_sends_nothing()
    {
        var login = new Result<LoginRet>();
        _sdk.TryAutoLogin(login.Set);
        // There is no settling before this check: the answer must come within the call itself.
        Assert.True(login.Called);
        Assert.Null(login.Value);
        Assert.Empty(_game.Service.Requests);
    }

    [Fact]
    public void Automatic_login_logs_the_newest_account_in_and_a_newest_guest_sees_the_hint_first()
    {
        _game.Service.AddAccount("ann@example.com", "pw-ann-1");
        // The login needs the account on both sides, known to the service and remembered in the
        // key chain with the same password.
        _sdk.Chain["ann@example.com"] = "pw-ann-1";
        var login = new Result<LoginRet>();
        _sdk.TryAutoLogin(login.Set);
        _game.Settle();
        Assert.Equal(("ann@example.com", 1, false), (login.Value!.username, login.Value.sdk, login.Value.isGuest));
        Assert.Equal(LoginPlatformType.Tarsk, GameConfig.PlatformType);
        // A remembered ordinary account logs in without showing a page.
        Assert.Empty(ShownPages);

        var guest = GuestLoggedIn();
        var again = new Result<LoginRet>();
        _sdk.TryAutoLogin(again.Set);
        // The first hint comes from the guest login above and the second from the automatic login,
        // which now finds the guest to be the newest entry and waits for a confirm.
        Assert.Equal(["guesthint", "guesthint"], ShownPages);
        Act("page.confirm()");
        Assert.Equal((guest.username, true), (again.Value!.username, again.Value.isGuest));
        Assert.Equal(LoginPlatformType.TarskTourist, GameConfig.PlatformType);
    }

    [Fact]
    public void The_login_page_lists_remembered_accounts_newest_first_without_guests_and_logs_in()
    {
        _game.Service.AddAccount("ann@example.com", "pw-ann-1");
        // The timestamps 1, 3 and 2 are out of order on purpose. Newest first gives G_123, ann,
        // old; with the guest left out, ann and old remain, as the page name below expects.
        _sdk.Chain.Add(new TarskInnerAuth { account = "old@example.com", password = "pw-old", timestamp = 1 });
        _sdk.Chain.Add(new TarskInnerAuth { account = "G_123", password = "pw-g", timestamp = 3 });
        _sdk.Chain.Add(new TarskInnerAuth { account = "ann@example.com", password = "pw-ann-1", timestamp = 2 });
        var login = new Result<LoginRet>();
        _sdk.Login(login.Set);
        Assert.Equal(["login:ann@example.com=pw-ann-1,old@example.com=pw-old"], ShownPages);

        Act("page.login('ann@example.com', 'pw-ann-1')");
        Assert.Equal("ann@example.com", login.Value!.username);
        Assert.Equal("ann@example.com", _sdk.Chain.RecentLoginAccount);

        Act("page.forgot() page.change()");
        Assert.Equal(2, _browser.Opened.Count);
        Assert.StartsWith(_game.Service.Url + "zrresetpass_email_generator?timestamp=", _browser.Opened[0], StringComparison.Ordinal);
        Assert.StartsWith(_game.Service.Url + "zrmodifypass?timestamp=", _browser.Opened[1], StringComparison.Ordinal);
        // The address is really fetched, so its query must be one that the service accepts, not
        // merely one that starts correctly.
        Assert.Equal(200, AccountGame.Get(_browser.Opened[1]));
    }

    [Fact]
    public void A_guest_is_generated_for_the_device_remembered_and_logged_in_and_a_missing_device_sends_nothing()
    {
        var guest = GuestLoggedIn();
        Assert.Matches("^G_[0-9]+$", guest.username!);
        Assert.True(guest.isGuest);
        Assert.Equal(guest.username, _sdk.Chain.RecentGuestAccount);
        Assert.Equal(1, Sent("genguest"));

        // A second confirm logs the remembered guest in again instead of making another.
        var again = GuestLoggedIn();
        Assert.Equal(guest.username, again.username);
        Assert.Equal(1, Sent("genguest"));

        // The remembered guest has to go first, otherwise the confirm would log it in again and
        // the device id would not be needed.
        _sdk.Chain.ClearGuest();
        _game.DeviceId = string.Empty;
        var none = new Result<LoginRet>();
        _sdk.GuestLogin(none.Set);
        Act("page.confirm()");
        Assert.True(none.Called);
        Assert.Null(none.Value);
        Assert.Equal(1, Sent("genguest"));

        var cancelled = new Result<LoginRet>();
        _sdk.GuestLogin(cancelled.Set);
        Act("page.cancel()");
        Assert.True(cancelled.Called);
        Assert.Null(cancelled.Value);
    }

    /// <summary>
    /// Drop and Busy are faults of the service, Gone deletes the account there, and WrongPassword
    /// spoils the password remembered on this side.
    /// </summary>
    public enum GuestFailure { Drop, Busy, Gone, WrongPassword }

    /// <summary>
    /// Inheritance mode changes the outcome for the wrong password alone: the guest is forgotten
    /// outside the mode and kept inside it. Drop and Busy keep the guest in both modes, and Gone
    /// removes it in both.
    /// </summary>
    [Theory]
    [InlineData(GuestFailure.Drop, false, true)]
    [InlineData(GuestFailure.Drop, true, true)]
    [InlineData(GuestFailure.Busy, false, true)]
    [InlineData(GuestFailure.Busy, true, true)]
    [InlineData(GuestFailure.Gone, false, false)]
    [InlineData(GuestFailure.Gone, true, false)]
    [InlineData(GuestFailure.WrongPassword, false, false)]
    [InlineData(GuestFailure.WrongPassword, true, true)]
    public void A_failed_guest_login_keeps_the_guest_unless_the_code_says_it_is_gone(GuestFailure failure, bool inherit, bool kept)
    {
        var guest = GuestLoggedIn();
        string name = guest.username!;
        _sdk.InheritMode = inherit;
        switch (failure)
        {
            case GuestFailure.Drop:
                _game.Service.Fault = AccountFault.Drop;
                break;
            case GuestFailure.Busy:
                _game.Service.Fault = AccountFault.Ret;
                _game.Service.FaultRet = 1019;
                break;
            case GuestFailure.Gone:
                _game.Service.RemoveAccount(name);
                break;
            case GuestFailure.WrongPassword:
                // The entry is overwritten and not removed, so finding it null at the end proves
                // that the failed login deleted it.
                _sdk.Chain[name] = "not-the-password";
                break;
        }
        var login = new Result<LoginRet>();
        _sdk.GuestLogin(login.Set);
        Act("page.confirm()");
        Assert.True(login.Called);
        Assert.Null(login.Value);
        Assert.Equal(kept, _sdk.Chain[name] is not null);
    }

    [Fact]
    public void An_account_login_that_fails_never_touches_the_key_chain()
    {
        _sdk.Chain["ann@example.com"] = "pw";
        // Counted after the setup has stored the account, so any further write comes from the
        // login.
        int writes = _game.Store.Writes;
        var login = new Result<LoginRet>();
        _sdk.TryAutoLogin(login.Set);
        _game.Settle();
        Assert.Null(login.Value);
        Assert.Equal(writes, _game.Store.Writes);
        // The service does not know this account, and its refusal arrives at the hook as 1020
        // while the caller gets null.
        Assert.Equal(["1020"], _authErrors);
    }

    [Fact]
    public void Registration_by_mail_code_remembers_the_account_without_logging_in()
    {
        var reg = new Result<RegisterAccountRet>();
        _sdk.Register(reg.Set);
        Act("page.mail('new@example.com', Done)");
        Assert.Equal(1, _game.Lua.Get<int>("mailed"));
        // Single also checks that exactly one mail went to this address.
        string code = _game.Service.Mailbox.Single(m => m.Address == "new@example.com").Code;

        Act("page.register('new@example.com', 'pw-new-1', '" + code + "')");
        Assert.Equal("2", reg.Value!.authstatus);
        Assert.Equal("pw-new-1", _sdk.Chain["new@example.com"]);
        Assert.Equal(1, Sent("regemailbycode"));
        // The password is remembered although no login was sent, so a later automatic login can
        // use it.
        Assert.Equal(0, Sent("login"));
        Assert.True(_game.Service.HasAccount("new@example.com"));
    }

    [Fact]
    public void A_wrong_mail_code_fails_the_registration_and_mail_failures_reach_only_the_error_hook()
    {
        var reg = new Result<RegisterAccountRet>();
        _sdk.Register(reg.Set);
        // An empty address does not run Done, so the page hears nothing; the code 1002 at the hook
        // is the only sign.
        Act("page.mail('', Done)");
        Assert.Equal(0, _game.Lua.Get<int>("mailed"));
        Assert.Equal(["1002"], _authErrors);

        Act("page.register('new@example.com', 'pw-new-1', '000000')");
        Assert.True(reg.Called);
        Assert.Null(reg.Value);
        Assert.Null(_sdk.Chain["new@example.com"]);
    }

    [Fact]
    public void An_email_bind_to_the_logged_in_account_reports_the_mail_as_its_name()
    {
        _game.Service.AddAccount("ann@example.com", "pw-ann-1");
        _sdk.Chain["ann@example.com"] = "pw-ann-1";
        var login = new Result<LoginRet>();
        _sdk.TryAutoLogin(login.Set);
        _game.Settle();

        var bind = new Result<AccountBindRet>();
        _sdk.AccountBind(login.Value!.nid!, login.Value.token!, bind.Set);
        Act("page.bind('other@example.com', 'other@example.com')");
        // The name in the answer is the mail typed on the page, not the account that was logged
        // in.
        Assert.Equal(("0", 2, "other@example.com"), (bind.Value!.ret, bind.Value.AccountType, bind.Value.Name));
        var form = _game.Service.Requests.Single(r => r.Path == "3rdlogin/bind").Form;
        // The bind request must not carry the token under its own key, and the account type
        // travels as JSON text inside extra.
        Assert.False(form.ContainsKey("token"));
        Assert.Equal("{\"accounttype\":\"2\"}", form["extra"]);

        // A refused bind (a stale token) reaches only the error hook.
        var refused = new Result<AccountBindRet>();
        _sdk.AccountBind(login.Value.nid!, "stale", refused.Set);
        Act("page.bind('x@example.com', 'x@example.com')");
        // No answer at all is expected here, not an answer of null: the failure shows up only as
        // 1004 at the hook.
        Assert.False(refused.Called);
        Assert.Equal(["1004"], _authErrors);
    }

    /// <summary>
    /// Without server confirmation the bind ends in a login, so no answer from the confirmation
    /// page is needed. With it, the bind waits for the page: ok answers a result with isLogin
    /// false, and fail answers null.
    /// </summary>
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "ok")]
    [InlineData(true, "fail")]
    public void A_guest_bound_by_password_logs_in_as_the_account_confirmed_by_the_server_when_asked(bool serverAuth, string? answer)
    {
        var guest = GuestLoggedIn();
        _sdk.ServerAuth = serverAuth;
        var bind = new Result<AccountBindRet>();
        _sdk.GuestBind(guest.username!, guest.token!, bind.Set);
        Act("page.pw('bound@example.com', 'pw-bound-1')");
        // The new account is remembered before any confirmation, so the entry is there in all
        // three cases.
        Assert.Equal("pw-bound-1", _sdk.Chain["bound@example.com"]);
        if (!serverAuth)
        {
            Assert.Equal(("0", 2, "bound@example.com", true), (bind.Value!.ret, bind.Value.AccountType, bind.Value.Name, bind.Value.isLogin));
            Assert.Equal("bound@example.com", bind.Value.loginRet!.username);
            return;
        }
        Assert.False(bind.Called);
        // The page name holds the numeric id, the platform 2 and the length of the token, here 32.
        Assert.Matches("^serverauth:[0-9]+:2:32$", ShownPages[^1]);
        Act("page." + answer + "()");
        if (answer == "ok")
            Assert.Equal(("0", 2, "bound@example.com", false), (bind.Value!.ret, bind.Value.AccountType, bind.Value.Name, bind.Value.isLogin));
        else
            Assert.Null(bind.Value);
        // Needed for the fail case, where a null value alone could also mean that the bind never
        // answered.
        Assert.True(bind.Called);
    }

    [Fact]
    public void A_guest_bound_by_mail_code_logs_in_with_the_accounts_own_password()
    {
        _game.Service.AddAccount("reg@example.com", "pw-reg-1");
        var guest = GuestLoggedIn();
        _sdk.ServerAuth = true;
        var bind = new Result<AccountBindRet>();
        _sdk.GuestBind(guest.username!, guest.token!, bind.Set);
        Act("page.mail('reg@example.com', Done)");
        string code = _game.Service.Mailbox.Single().Code;
        // This action takes the id first, then the mail, the password and the code.
        Act("page.code('" + guest.nid + "', 'reg@example.com', 'pw-reg-1', '" + code + "')");
        // No server confirmation on this branch, whatever ServerAuth says.
        Assert.Equal(("0", "reg@example.com", true), (bind.Value!.ret, bind.Value.Name, bind.Value.isLogin));
        // The login by mail lands on the guest's own id, so the bind has joined the mail to the
        // guest and not switched to another player.
        Assert.Equal(guest.nid, bind.Value.loginRet!.nid);
        // The password serves the login that follows and must not be sent along with the bind.
        Assert.False(_game.Service.Requests.Single(r => r.Path == "gamebindemail").Form.ContainsKey("password"));

        _sdk.BindSucess();
        // Only this call forgets the guest, and having none reads as the empty text, not as null.
        Assert.Equal(string.Empty, _sdk.Chain.RecentGuestAccount);
    }

    /// <summary>
    /// Guests are cleared when inheritance mode is on and the build is not for distribution; the
    /// other two rows each break one of these conditions. The ordinary account stays in all of
    /// them.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    public void Logout_clears_guests_only_in_inheritance_mode_outside_distribution_builds(bool inherit, bool distribution, bool kept)
    {
        _sdk.Chain["G_55"] = "g";
        _sdk.Chain["ann@example.com"] = "a";
        _sdk.InheritMode = inherit;
        GameManager.instance!.isDistVer = distribution;
        int calls = 0;
        _sdk.Logout(() => calls++);
        // Set back before the assertions, so that a failing one does not leave the flag on for
        // other tests.
        GameManager.instance.isDistVer = false;
        Assert.Equal(1, calls);
        Assert.Equal(kept, _sdk.Chain["G_55"] is not null);
        Assert.NotNull(_sdk.Chain["ann@example.com"]);
    }

    [Fact]
    public void An_inheritance_code_needs_inheritance_mode_and_a_remembered_account_and_is_stored()
    {
        _game.Service.AddAccount("ann@example.com", "pw-ann-1");
        _sdk.Chain["ann@example.com"] = "pw-ann-1";
        var login = new Result<LoginRet>();
        _sdk.TryAutoLogin(login.Set);
        _game.Settle();

        var off = new Result<GenInheritCodeRet>();
        // The mode is still off here while the account is a good one; the next call turns the mode
        // on but names an account the key chain lacks. Each therefore tests one condition, and
        // both answer null without a request.
        _sdk.GenInheritCode("ann@example.com", login.Value!.nid!, login.Value.token!, "code-pw", off.Set);
        _sdk.InheritMode = true;
        var unknown = new Result<GenInheritCodeRet>();
        _sdk.GenInheritCode("nobody@example.com", login.Value.nid!, login.Value.token!, "code-pw", unknown.Set);
        Assert.True(off.Called && unknown.Called);
        Assert.Null(off.Value);
        Assert.Null(unknown.Value);
        Assert.Equal(0, Sent("takeovercode/create"));

        var made = new Result<GenInheritCodeRet>();
        _sdk.GenInheritCode("ann@example.com", login.Value.nid!, login.Value.token!, "code-pw", made.Set);
        _game.Settle();
        Assert.False(string.IsNullOrEmpty(made.Value!.code));
        // The code is stored under the account's name, so it can be shown again without asking the
        // service.
        Assert.Equal(made.Value.code, _sdk.GetInheritCode("ann@example.com"));
    }

    // In inheritance mode, an inheritance code of a logged-in account protected by "code-pw"; then, as on
    // another device, the key chain holds only the guest "G_77".
    private string InheritCodeOnAnotherDevice()
    {
        _game.Service.AddAccount("ann@example.com", "pw-ann-1");
        _sdk.InheritMode = true;
        var tokenLogin = new Result<LoginRet>();
        _sdk.Chain["ann@example.com"] = "pw-ann-1";
        _sdk.TryAutoLogin(tokenLogin.Set);
        _game.Settle();
        var made = new Result<GenInheritCodeRet>();
        _sdk.GenInheritCode("ann@example.com", tokenLogin.Value!.nid!, tokenLogin.Value.token!, "code-pw", made.Set);
        _game.Settle();
        // Cleared only now, because making the code needs the account to be remembered. The mode
        // stays on for the caller, which needs it to use the code.
        _sdk.Chain.Clear();
        _sdk.Chain["G_77"] = "g";
        return made.Value!.code!;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_inheritance_stores_the_account_before_logging_in_so_a_failed_login_keeps_it(bool loginFails)
    {
        string code = InheritCodeOnAnotherDevice();
        if (loginFails)
        {
            // The fault is limited to the login, so the inheritance before it still succeeds.
            _game.Service.FaultPath = "login";
            _game.Service.Fault = AccountFault.Drop;
        }
        var inherit = new Result<AccountInheritRet>();
        var login = new Result<LoginRet>();
        _sdk.AccountInherit(code, "code-pw", inherit.Set, login.Set);
        _game.Settle();

        Assert.Equal("ann@example.com", inherit.Value!.account);
        Assert.Null(_sdk.Chain["G_77"]);
        // The key chain must hold the password from the inheritance reply, and the guest must be
        // gone, whether or not the login worked.
        Assert.Equal(inherit.Value.password, _sdk.Chain["ann@example.com"]);
        Assert.True(login.Called);
        Assert.Equal(!loginFails, login.Value is not null);
        // The code was single-use: the fresh password is the only way back in.
        _game.Service.Fault = AccountFault.None;
        var reuse = new Result<AccountInheritRet>();
        _sdk.AccountInherit(code, "code-pw", reuse.Set, _ => Assert.Fail("no login after a failed inheritance"));
        _game.Settle();
        Assert.True(reuse.Called);
        Assert.Null(reuse.Value);
    }

    [Theory]
    [InlineData("genguest")]
    [InlineData("takeovercode/takeover")]
    public void A_success_without_an_account_answers_null_and_keeps_the_remembered_guests(string path)
    {
        string? code = path == "genguest" ? null : InheritCodeOnAnotherDevice();
        // Counted after the helper, whose own login would otherwise spoil the comparison at the
        // end.
        int logins = Sent("login");
        _game.Service.FaultPath = path;
        _game.Service.FaultMember = "account";
        // The reply stays a success and only its account is null, so the SDK has to check the
        // member and not just the status.
        _game.Service.Fault = AccountFault.NullMember;

        if (code is null)
        {
            var login = new Result<LoginRet>();
            _sdk.GuestLogin(login.Set);
            Act("page.confirm()");
            Assert.True(login.Called, "the guest login never answered");
            Assert.Null(login.Value);
            Assert.Equal(string.Empty, _sdk.Chain.RecentGuestAccount);
        }
        else
        {
            var inherit = new Result<AccountInheritRet>();
            _sdk.AccountInherit(code, "code-pw", inherit.Set, _ => Assert.Fail("no login without an account"));
            _game.Settle();
            Assert.True(inherit.Called, "the inheritance never answered");
            Assert.Null(inherit.Value);
            // The guest is still there, so guests may be cleared only once an account is known.
            Assert.Equal("g", _sdk.Chain["G_77"]);
        }
        Assert.Equal(logins, Sent("login"));
    }

    [Fact]
    public void Outside_inheritance_mode_an_inheritance_answers_null_and_never_logs_in()
    {
        var inherit = new Result<AccountInheritRet>();
        _sdk.AccountInherit("CODE", "pw", inherit.Set, _ => Assert.Fail("no login"));
        Assert.True(inherit.Called);
        Assert.Null(inherit.Value);
        Assert.Empty(_game.Service.Requests);
    }

    [Fact]
    public void A_register_started_from_a_bind_page_answers_the_pages_own_callback()
    {
        var guest = GuestLoggedIn();
        // The bind's own callback is ignored, since the register answer is expected at the
        // function that the page passes as fourth argument.
        _sdk.GuestBind(guest.username!, guest.token!, _ => { });
        Act("page.mail('late@example.com', Done)");
        string code = _game.Service.Mailbox.Single().Code;
        Act("page.register('late@example.com', 'pw-late-1', '" + code + "', Registered)");
        // "none" would mean the callback never ran, and "nil" that it ran without a result.
        Assert.NotEqual("none", _game.Lua.Get<string>("registered"));
        Assert.NotEqual("nil", _game.Lua.Get<string>("registered"));
    }

    [Fact]
    public void A_lua_error_in_the_login_callback_is_logged_and_gives_no_second_result()
    {
        _game.Service.AddAccount("ann@example.com", "pw-ann-1");
        _sdk.Chain["ann@example.com"] = "pw-ann-1";
        // The counter goes up before the error is raised, so it counts the calls even though each
        // one fails.
        _game.Lua.DoString("results = 0 function OnLogin(r) results = results + 1 error('login screen broke') end", "cb");
        var onLogin = _game.Lua.GetLuaFunction("OnLogin")!;
        _sdk.TryAutoLogin(r => onLogin.Call(r));
        _game.Settle();
        Assert.Equal(1, _game.Lua.Get<int>("results"));
        // An error in the caller's callback must not be taken for a failed login, so the error
        // hook stays silent.
        Assert.Empty(_authErrors);
        Assert.Single(_game.LinesWith("login screen broke"));
    }

    [Fact]
    public void Lua_reaches_the_account_utilities_settings_and_the_signed_page_address()
    {
        var r = _game.Lua.DoString("""
            local P = Kestrune.SDKLibrary.TarskPlatform
            return P.TarskUtils.isGuestAccount('G_12'), P.TarskConfig.loginAPI, P.TarskCore.Instance.http:getCompleteUrl('http://127.0.0.1:1/p')
            """, "lua surface")!;
        Assert.Equal(true, r[0]);
        Assert.Equal(_game.Service.Url + "v1/login", r[1]);
        // The address gets its query appended, starting with the timestamp, and its path is left
        // as given.
        Assert.StartsWith("http://127.0.0.1:1/p?timestamp=", (string)r[2]!, StringComparison.Ordinal);
    }

    [Fact]
    public void Lua_calls_an_operation_with_a_table_form_and_function_callbacks()
    {
        _game.Service.AddAccount("ann@example.com", "pw-ann-1");
        _game.Lua.DoString("""
            local P = Kestrune.SDKLibrary.TarskPlatform
            local auth = P.TarskCore.Instance.authSystem
            got = {}
            auth:Login(P.TarskUtils.Form({ account = 'ann@example.com', password = 'pw-ann-1' }), function(r) got[#got + 1] = 'ok ' .. #r.token end, function() end)
            auth:Login(P.TarskUtils.Form({ account = 'ann@example.com', password = 'bad', n = 5 }), function() end, function(code, msg) got[#got + 1] = 'failed ' .. tostring(code) .. ' ' .. msg end)
            """, "lua login");
        // Both logins are started before either is answered. The order of their answers is not
        // relied on, which is why the list is sorted before it is compared.
        _game.Settle();
        string got = (string)_game.Lua.DoString("table.sort(got) return table.concat(got, '|')", "got")![0]!;
        Assert.Equal("failed RetErrPassword: 1009 wrong password|ok 32", got);
        // The Lua number 5 reaches the service as the text "5", so Form turns values into text.
        Assert.Equal("5", _game.Service.Requests.Single(r => r.Form["password"] == "bad").Form["n"]);
    }
}
