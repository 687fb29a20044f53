using System.Globalization;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.LuaBridge;
using Com.Tarsk.Framework.Utils;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Kestrune.SDKLibrary.SDK;

/// <summary>What sets one social login provider apart in the steps they share.</summary>
/// <param name="Sdk">The provider's SDK type, the result's <c>sdk</c>.</param>
/// <param name="AccountType">The service's "accounttype" of the provider (<see cref="ThirdLoginAccountType"/>).</param>
/// <param name="PlatformType">The game's platform type after a login (<see cref="LoginPlatformType"/>).</param>
public sealed record SocialProvider(SDKType Sdk, int AccountType, int PlatformType)
{
    /// <summary>The prefix of the provider's log lines.</summary>
    public string LogTag => "[SDK => " + SDKTypeNames.Name(Sdk) + "] : ";
}

/// <summary>
/// The state a social login provider with a remembered-identity chain and server-confirmed binds keeps:
/// its key chain, its user-message callback and the Lua host that confirms binds.
/// </summary>
public abstract class SocialLoginSdk<TChain> where TChain : class, IKeyChain, new()
{
    private TChain? _keyChain;
    private LuaScriptMgr? _lua;

    public IKeyChain? KeyChain => _keyChain;

    public Action<int, string?>? PopMsg { get; set; }

    /// <summary>The Lua host that confirms binds in server-authentication mode; the game's one unless set (tests).</summary>
    public LuaScriptMgr? Lua
    {
        get => _lua ?? ioo.luaMgr;
        set => _lua = value;
    }

    // Loaded by Init; made on first use when a call comes before it.
    protected TChain Chain => _keyChain ??= new TChain();

    /// <summary>Reads the stored identities (the provider's Init).</summary>
    protected void LoadKeyChain() => _keyChain = new TChain();
}

/// <summary>
/// The steps every social login provider shares: the account-service login and bind with a provider
/// identity, their key-chain writes, the user-message helper and the server confirmation of a bind through
/// Lua. A provider builds its "extra" and passes what differs; each call carries its own state.
/// </summary>
/// <remarks>
/// Provider tokens and the service's tokens are credentials: no line here writes one, nor a form. A callback
/// of the caller that throws (a Lua error in a handler) is logged and the flow has had its one result.
/// </remarks>
public static class SocialLogin
{
    /// <summary>
    /// The login form, in the order the service reads it: the platform parameters, then "openid",
    /// "displayname", "accounttype" and "extra". <paramref name="systemHardware"/> replaces the device type
    /// (a provider that sends the device name).
    /// </summary>
    public static Dictionary<string, string?> LoginForm(string? openId, string? displayName, int accountType, string? extra, string? systemHardware = null)
    {
        var form = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (k, v) in Platform.GetPlatformParams())
            form[k] = v;
        if (systemHardware is not null)
            form["systemhardware"] = systemHardware;
        form["openid"] = openId;
        form["displayname"] = displayName;
        form["accounttype"] = Decimal(accountType);
        form["extra"] = extra;
        return form;
    }

    /// <summary>
    /// The bind form: the logged-in in-house account ("nid", "ntoken"), then the provider identity. The bind
    /// names the provider account "openId", the login "openid"; the service reads both spellings as given.
    /// </summary>
    public static Dictionary<string, string?> BindForm(string? nid, string? ntoken, string? openId, int accountType, string? displayName, string? extra) => new(StringComparer.Ordinal)
    {
        ["nid"] = nid,
        ["ntoken"] = ntoken,
        ["openId"] = openId,
        ["platform"] = "1",
        ["accounttype"] = Decimal(accountType),
        ["displayname"] = displayName,
        ["extra"] = extra,
    };

    /// <summary>
    /// The login form of a provider whose "extra" carries its token, the display name, and its platform and
    /// account types in decimal.
    /// </summary>
    public static Dictionary<string, string?> TokenLoginForm(SocialProvider provider, string? openId, string? thirdToken, string? displayName)
    {
        ArgumentNullException.ThrowIfNull(provider);
        string extra = Extra(
            ("token", thirdToken),
            ("displayname", displayName),
            ("platform", Decimal(provider.PlatformType)),
            ("accounttype", Decimal(provider.AccountType)));
        return LoginForm(openId, displayName, provider.AccountType, extra);
    }

    /// <summary>"extra": a JSON object of text members.</summary>
    public static string Extra(params (string Name, string? Value)[] members)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in members)
            map[name] = value ?? string.Empty;
        return map.toJson() ?? "{}";
    }

    /// <summary>
    /// Logs the provider identity in at the account service. Success: the game's platform type becomes the
    /// provider's, the record of <paramref name="openId"/> gets the token (so it is the newest) and the
    /// display name, and the result carries the provider's SDK type and the name. Failure (the service's
    /// error handler has had it): the record of <paramref name="openId"/> goes, and the callback gets null.
    /// </summary>
    public static void Login<T>(SocialProvider provider, ProviderKeyChain<T>? keyChain, Dictionary<string, string?> form, string? openId, string? thirdToken, string? displayName, Action<LoginRet?>? callback)
        where T : ProviderInnerAuth, new()
    {
        Exchange<LoginRet>(
            provider,
            "AuthThirdLogin",
            openId,
            (success, failed) => TarskCore.Instance.authSystem.ThirdPlatformLogin(form, success, failed),
            ret =>
            {
                GameConfig.PlatformType = provider.PlatformType;
                Remember(keyChain, openId, thirdToken, displayName);
                ret.sdk = (int)provider.Sdk;
                ret.username = displayName;
                Deliver(provider, callback, ret);
            },
            () =>
            {
                if (keyChain is not null && !string.IsNullOrEmpty(openId))
                    keyChain.DeleteAccountRecord(openId);
                Deliver(provider, callback, null);
            });
    }

    /// <summary>
    /// Binds the provider identity to the logged-in in-house account. Success: the token (and, when
    /// <paramref name="writeDisplayName"/>, the display name) is written as by a login; the result carries
    /// the provider's account type and the name; the platform type stays. Failure: null; the key chain stays.
    /// </summary>
    public static void Bind<T>(SocialProvider provider, ProviderKeyChain<T>? keyChain, Dictionary<string, string?> form, string? openId, string? thirdToken, string? displayName, Action<AccountBindRet?>? callback, bool writeDisplayName = true)
        where T : ProviderInnerAuth, new()
    {
        Exchange<AccountBindRet>(
            provider,
            "AuthThirdBind",
            openId,
            (success, failed) => TarskCore.Instance.authSystem.ThirdPlatformBind(form, success, failed),
            ret =>
            {
                if (writeDisplayName)
                    Remember(keyChain, openId, thirdToken, displayName);
                else if (keyChain is not null && !string.IsNullOrEmpty(openId))
                    keyChain[openId] = thirdToken;
                ret.AccountType = provider.AccountType;
                ret.Name = displayName;
                Deliver(provider, callback, ret);
            },
            () => Deliver(provider, callback, null));
    }

    // One account-service step of a login or a bind: its start and outcome are logged with the account
    // (never a token or the form), then the matching continuation runs.
    private static void Exchange<TRet>(SocialProvider provider, string step, string? openId, Action<Action<TRet>, Action<ErrorCode, string>> send, Action<TRet> success, Action failure)
    {
        ArgumentNullException.ThrowIfNull(provider);
        Debugger.Log(provider.LogTag + step + " " + openId);
        send(
            ret =>
            {
                Debugger.Log(provider.LogTag + step + " success " + openId);
                success(ret);
            },
            (code, _) =>
            {
                Debugger.Log(provider.LogTag + step + " failed " + openId + " code:" + ((int)code).ToString(CultureInfo.InvariantCulture));
                failure();
            });
    }

    /// <summary>Writes the token, which makes the record the newest, then the display name.</summary>
    public static void Remember<T>(ProviderKeyChain<T>? keyChain, string? openId, string? thirdToken, string? displayName)
        where T : ProviderInnerAuth, new()
    {
        if (keyChain is null || string.IsNullOrEmpty(openId))
            return;
        keyChain[openId] = thirdToken;
        keyChain.SetDisplayName(openId, displayName);
    }

    /// <summary>Raises a user message when the provider has a message callback; the empty text for none.</summary>
    public static void Pop(SocialProvider provider, Action<int, string?>? popMsg, int code, string? text = null)
    {
        ArgumentNullException.ThrowIfNull(provider);
        if (popMsg is null)
            return;
        try
        {
            popMsg(code, text ?? string.Empty);
        }
        catch (Exception e)
        {
            // The message handler is the game's; its failure must not end the login flow that raised it.
            Debugger.LogError(provider.LogTag + "pop message handler failed: " + LuaErrors.Text(e));
        }
    }

    /// <summary>Hands a result to the caller's callback, when there is one; what the callback throws is logged.</summary>
    public static void Deliver<T>(SocialProvider provider, Action<T?>? callback, T? result) where T : class
    {
        ArgumentNullException.ThrowIfNull(provider);
        if (callback is null)
            return;
        try
        {
            callback(result);
        }
        catch (Exception e)
        {
            Debugger.LogError(provider.LogTag + "result handler failed: " + LuaErrors.Text(e));
        }
    }

    /// <summary>
    /// Asks the game (Lua "SDKManager.ServerAuthBind") to have its server confirm a bind: (account, token,
    /// the provider's platform type, success, failure). The first call of either callable decides, once;
    /// later calls are logged and do nothing. The callables never raise a Lua error: what their step throws
    /// is logged. When the function is missing, or fails before deciding, the failure step runs.
    /// </summary>
    public static void ServerAuthBind(SocialProvider provider, LuaScriptMgr? lua, string? account, string? token, Action success, Action failure)
    {
        ArgumentNullException.ThrowIfNull(provider);
        ArgumentNullException.ThrowIfNull(success);
        ArgumentNullException.ThrowIfNull(failure);
        bool decided = false;
        TarskAction Once(Action step, string name) => () =>
        {
            if (decided)
            {
                Debugger.LogWarning(provider.LogTag + "ServerAuthBind " + name + " called after the bind was decided");
                return;
            }
            decided = true;
            try
            {
                step();
            }
            catch (Exception e)
            {
                Debugger.LogError(provider.LogTag + "ServerAuthBind " + name + " step failed: " + LuaErrors.Text(e));
            }
        };
        var ok = Once(success, "success");
        var refused = Once(failure, "failure");
        Debugger.Log(provider.LogTag + "ServerAuthBind " + account);
        string? problem = null;
        if (lua is null)
        {
            problem = "no Lua host";
        }
        else
        {
            try
            {
                using var fn = lua.GetLuaFunction("SDKManager.ServerAuthBind");
                if (fn is null)
                    problem = "no Lua function SDKManager.ServerAuthBind";
                else
                    fn.Call(account, token, provider.PlatformType, ok, refused);
            }
            catch (NLua.Exceptions.LuaException e)
            {
                problem = "SDKManager.ServerAuthBind failed: " + LuaErrors.Text(e);
            }
        }
        if (problem is null)
            return;
        Debugger.LogError(provider.LogTag + problem);
        if (!decided)
            refused();
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
