using System.Text.Json.Nodes;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.LuaBridge;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.TarskPlatform;
using NLua;

namespace Kestrune.SDKLibrary.SDK;

/// <summary>
/// The in-house account SDK: account login with remembered accounts, automatic login, guests made from the
/// device identifier, registration by mail code, binds, logout and inheritance codes. The screens are Lua's:
/// this class calls Lua functions by name with the actions the page calls back. Every request goes through
/// <see cref="AuthSystem"/>; every account that logs in is remembered in <see cref="TarskKeyChain"/>. A
/// flow keeps its data in its own actions and callbacks, so flows may overlap; nothing times out.
/// </summary>
/// <remarks>Passwords and tokens never reach a log line; lines name the step and the account.</remarks>
public class TarskImpl : ILoginSDK, IRegisterSDK, IGuestSDK, IInheritSDK
{
    private TarskKeyChain? _keyChain;
    private LuaScriptMgr? _lua;

    public IKeyChain KeyChain => Chain;

    /// <summary>The store itself, with the in-house operations.</summary>
    public TarskKeyChain Chain => _keyChain ??= new TarskKeyChain();

    /// <summary>When on, a guest bound by password is confirmed through the game server by Lua.</summary>
    public bool ServerAuth { get; set; }

    /// <summary>Switches on inheritance codes and changes the guest and platform-type rules.</summary>
    public bool InheritMode { get; set; }

    public SDKType Type => SDKType.Tarsk;

    /// <summary>The Lua host the pages live in; the game's one unless set (tests).</summary>
    public LuaScriptMgr? Lua
    {
        get => _lua ?? ioo.luaMgr;
        set => _lua = value;
    }

    /// <summary>The device identifier for guest generation; the native one unless set (tests).</summary>
    public Func<string> DeviceId { get; set; } = () => Platform.UUID;

    private static AuthSystem Auth => TarskCore.Instance.authSystem;

    private static bool IsDistribution => GameManager.instance is { } gm && gm.isDistVer;

    /// <summary>Creates the key chain, which reads the stored accounts once.</summary>
    public void Init() => _keyChain = new TarskKeyChain();

    public void DeInit() => Debugger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} Deinit success!", "Tarsk"));

    // ---- Flow A: automatic login ----

    public void TryAutoLogin(Action<LoginRet?>? callback)
    {
        Log("start TryAutoLogin");
        string recent = Chain.RecentLoginAccount;
        if (string.IsNullOrEmpty(recent))
        {
            callback?.Invoke(null);
            return;
        }
        if (TarskUtils.isGuestAccount(recent))
        {
            GuestLogin(callback);
            return;
        }
        AuthLogin(recent, Chain[recent], callback, false);
    }

    // ---- Flow B: the login page ----

    public void Login(Action<LoginRet?>? callback)
    {
        var lua = Lua;
        if (lua?.lua is not { } env)
        {
            Debugger.LogError("[SDK => Tarsk] : no Lua host for the login page");
            callback?.Invoke(null);
            return;
        }
        var accounts = RememberedAccounts(env);
        TarskAction2 login = (account, password) => AuthLogin(account, password, callback, false);
        TarskAction forgot = () => TarskCore.Instance.browser.OpenURL(TarskCore.Instance.http.getCompleteUrl(TarskConfig.forgetPasswordPageByEmail));
        TarskAction change = () => TarskCore.Instance.browser.OpenURL(TarskCore.Instance.http.getCompleteUrl(TarskConfig.modifyPasswordPage));
        CallLua("LoginManager.CreateLoginPage", login, forgot, change, accounts);
    }

    /// <summary>
    /// The remembered accounts, guests left out, as a Lua table that is both a list and a map: entries 1..n
    /// are the accounts newest first (walk them with ipairs), and each account indexes its password.
    /// </summary>
    private LuaTable RememberedAccounts(LuaEnv env)
    {
        var accounts = Chain.Where(p => !TarskUtils.isGuestAccount(p.Key)).ToList();
        return env.NewTextTable([.. accounts.Select(p => p.Key)], accounts);
    }

    // ---- Flow C: guest login ----

    public void GuestLogin(Action<LoginRet?>? callback)
    {
        Log("start GuestLogin");
        TarskAction confirm = () =>
        {
            string guest = Chain.RecentGuestAccount;
            if (!string.IsNullOrEmpty(guest))
                AuthLogin(guest, Chain[guest], callback, true);
            else
                AuthGenerateGuest(DeviceId(), callback);
        };
        TarskAction cancel = () => callback?.Invoke(null);
        CallLua("LoginManager.LoginGuestAccountHint", confirm, cancel);
    }

    // ---- Flow D: guest generation ----

    /// <summary>Makes a guest for this device and logs it in; no one is told the result.</summary>
    public void GenerateGuestAccount() => AuthGenerateGuest(DeviceId(), null);

    private void AuthGenerateGuest(string? deviceID, Action<LoginRet?>? callback)
    {
        Log("start AuthGenerateGuest");
        if (string.IsNullOrEmpty(deviceID))
        {
            Log("deviceID IsNullOrEmpty");
            callback?.Invoke(null);
            return;
        }
        Auth.GenerateGuestAccount(
            new() { ["device"] = deviceID },
            ret =>
            {
                // A success that names no account has made nothing to remember or log in with.
                if (string.IsNullOrEmpty(ret.account))
                {
                    callback?.Invoke(null);
                    return;
                }
                Chain[ret.account] = ret.password;
                AuthLogin(ret.account, ret.password, callback, true);
            },
            (_, _) => callback?.Invoke(null));
    }

    // ---- Flow E: registration ----

    public void Register(Action<RegisterAccountRet?>? callback)
    {
        TarskRegisterAction register = (account, password, code) => AuthRegister(account, password, code, callback);
        TarskMailCodeAction mail = SendMailCode;
        CallLua("LoginManager.CreateRegisterPage", register, mail);
    }

    private void AuthRegister(string? account, string? password, string? code, Action<RegisterAccountRet?>? callback)
    {
        Auth.RegisterAccount(
            new()
            {
                ["account"] = account,
                ["password"] = password,
                ["email"] = account,
                ["code"] = code,
                ["device"] = DeviceId(),
            },
            ret =>
            {
                if (!string.IsNullOrEmpty(account))
                    Chain[account] = password;
                callback?.Invoke(ret);
            },
            (_, _) => callback?.Invoke(null));
    }

    /// <summary>Registers without a mail code, then logs the account in.</summary>
    public void RegisterAccount(string username, string password, string email, string realname, string IDCardNumber, Action<LoginRet?>? callback)
    {
        Auth.RegisterAccount(
            new()
            {
                ["account"] = username,
                ["password"] = password,
                ["email"] = email,
                ["realname"] = realname,
                ["realid"] = IDCardNumber,
                ["device"] = DeviceId(),
            },
            _ =>
            {
                Chain[username] = password;
                AuthLogin(username, password, callback, false);
            },
            (_, _) => callback?.Invoke(null));
    }

    // ---- Flow F: e-mail bind to the logged-in account ----

    public void AccountBind(string? id, string? token, Action<AccountBindRet?>? callback)
    {
        TarskAction2 bind = (account, email) => Auth.ThirdPlatformBind(
            new()
            {
                ["nid"] = id,
                ["ntoken"] = token,
                ["openid"] = account,
                // Empty, so the form leaves it out.
                ["token"] = string.Empty,
                ["platform"] = "1",
                ["accounttype"] = "2",
                ["extra"] = new JsonObject { ["accounttype"] = "2" }.ToJsonString(),
            },
            ret =>
            {
                ret.AccountType = ThirdLoginAccountType.Tarsk;
                ret.Name = email;
                callback?.Invoke(ret);
            },
            null);
        TarskRegisterWithCallback register = (account, password, code, cb) => AuthRegister(account, password, code, r => cb?.Invoke(r));
        TarskMailCodeAction mail = SendMailCode;
        CallLua("LoginManager.CreateEmailBindPage", bind, register, mail);
    }

    // ---- Flow G: guest bind ----

    public void GuestBind(string? guestAccount, string? guestToken, Action<AccountBindRet?>? callback)
    {
        TarskAction2 byPassword = (email, password) => Auth.GuestBind(
            new()
            {
                ["gaccount"] = guestAccount,
                ["gpassword"] = guestAccount is null ? null : Chain[guestAccount],
                ["account"] = email,
                ["password"] = password,
                ["email"] = email,
                ["realname"] = string.Empty,
                ["realid"] = string.Empty,
            },
            ret =>
            {
                ret.AccountType = ThirdLoginAccountType.Tarsk;
                ret.Name = email;
                AuthLogin(email, password, login =>
                {
                    if (login is null)
                    {
                        callback?.Invoke(null);
                        return;
                    }
                    if (!ServerAuth)
                    {
                        ret.loginRet = login;
                        ret.isLogin = true;
                        callback?.Invoke(ret);
                        return;
                    }
                    TarskAction ok = () => callback?.Invoke(new AccountBindRet { ret = "0", AccountType = ThirdLoginAccountType.Tarsk, Name = login.username });
                    TarskAction refused = () => callback?.Invoke(null);
                    CallLua("SDKManager.ServerAuthBind", login.nid, login.token, LoginPlatformType.Tarsk, ok, refused);
                }, false);
            },
            null);
        TarskCodeBindAction byCode = (guestId, email, password, code) => Auth.GuestBindByCode(
            new()
            {
                ["GID"] = guestId,
                ["Token"] = guestToken,
                ["email"] = email,
                ["Code"] = code,
            },
            ret =>
            {
                ret.AccountType = ThirdLoginAccountType.Tarsk;
                ret.Name = email;
                AuthLogin(email, password, login =>
                {
                    if (login is null)
                    {
                        callback?.Invoke(null);
                        return;
                    }
                    ret.loginRet = login;
                    ret.isLogin = true;
                    callback?.Invoke(ret);
                }, false);
            },
            null);
        TarskRegisterWithCallback register = (account, password, code, cb) => AuthRegister(account, password, code, r => cb?.Invoke(r));
        TarskMailCodeAction mail = SendMailCode;
        CallLua("LoginManager.CreateGuestBindPage", byPassword, byCode, register, mail);
    }

    /// <summary>Deletes the newest guest record, when there is one.</summary>
    public void BindSucess()
    {
        string guest = Chain.RecentGuestAccount;
        if (!string.IsNullOrEmpty(guest))
            Chain.DeleteAccountRecord(guest);
    }

    // ---- Flow I: logout ----

    public void Logout(Action? callback)
    {
        EngineLog.Info("Tarsk Logout");
        if (InheritMode && !IsDistribution)
            Chain.ClearGuest();
        callback?.Invoke();
    }

    // ---- Flow J: inheritance code ----

    public void GenInheritCode(string? account, string? id, string? token, string? password, Action<GenInheritCodeRet?>? callback)
    {
        if (!InheritMode || account is null || Chain[account] is null)
        {
            callback?.Invoke(null);
            return;
        }
        Auth.GenInheritCode(
            new() { ["nid"] = id, ["token"] = token, ["password"] = password },
            ret =>
            {
                Chain.SetInheritCode(account, ret.code);
                callback?.Invoke(ret);
            },
            (_, _) => callback?.Invoke(null));
    }

    // ---- Flow K: inheritance ----

    public void AccountInherit(string? code, string? password, Action<AccountInheritRet?>? inheritCallback, Action<LoginRet?>? loginCallback)
    {
        if (!InheritMode)
        {
            inheritCallback?.Invoke(null);
            return;
        }
        Auth.AccountInherit(
            new()
            {
                ["code"] = code,
                ["password"] = password,
                ["channels"] = new JsonObject { ["accounttype"] = "7", ["platform"] = 1 }.ToJsonString(),
            },
            ret =>
            {
                // Without an account nothing was moved here: the guests stay and no login follows.
                if (string.IsNullOrEmpty(ret.account))
                {
                    inheritCallback?.Invoke(null);
                    return;
                }
                Chain.ClearGuest();
                // Stored before the login: the inherited account and its fresh password are the only way
                // back to it, and a failed follow-up login must not lose them.
                Chain[ret.account] = ret.password;
                inheritCallback?.Invoke(ret);
                AuthLogin(ret.account, ret.password, loginCallback, true);
            },
            (_, _) => inheritCallback?.Invoke(null));
    }

    public string? GetInheritCode(string? account) => account is null ? string.Empty : Chain.GetInheritCode(account);

    // ---- Flow L: mail code ----

    private void SendMailCode(string? mail, TarskAction? done) =>
        Auth.SendMailCode(new() { ["Email"] = mail }, () => done?.Invoke(), null);

    // ---- Flow H: the login step ----

    private void AuthLogin(string? account, string? password, Action<LoginRet?>? callback, bool isGuest)
    {
        Log("start AuthLogin : " + account);
        Auth.Login(
            new() { ["account"] = account, ["password"] = password },
            ret =>
            {
                Log("AuthLogin Callback");
                if (!string.IsNullOrEmpty(account))
                    Chain[account] = password;
                ret.sdk = (int)SDKType.Tarsk;
                ret.isGuest = isGuest;
                ret.username = account;
                if (InheritMode)
                    GameConfig.PlatformType = AppRuntime.Platform == RuntimePlatform.IPhonePlayer ? LoginPlatformType.TarskTourist : LoginPlatformType.Tarsk;
                else
                    GameConfig.PlatformType = isGuest ? LoginPlatformType.TarskTourist : LoginPlatformType.Tarsk;
                callback?.Invoke(ret);
            },
            (code, _) =>
            {
                callback?.Invoke(null);
                if (!isGuest || string.IsNullOrEmpty(account))
                    return;
                // A guest's record is its only credential. It goes when the service says the account is
                // gone, never for a failure that says nothing about the account (no network, busy).
                if (code == ErrorCode.RetErrAccountNotExist || (!InheritMode && code is not (ErrorCode.RetErrNetException or ErrorCode.RetErrServerBusy)))
                    Chain.DeleteAccountRecord(account);
            });
    }

    private void CallLua(string function, params object?[] args)
    {
        var lua = Lua;
        if (lua is null)
        {
            Debugger.LogError("[SDK => Tarsk] : no Lua host for " + function);
            return;
        }
        try
        {
            lua.CallLuaFunction(function, args);
        }
        catch (NLua.Exceptions.LuaException e)
        {
            Debugger.LogError(LuaErrors.Text(e));
        }
    }

    private static void Log(string message) => Debugger.Log("[SDK => Tarsk] : " + message);
}
