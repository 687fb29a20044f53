using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.Plugin;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Kestrune.SDKLibrary.SDK;

/// <summary>The codes the Game Center plugin reports in "errorCode", passed on as pop codes.</summary>
public enum GameCenterMsgCode
{
    // The spelling is part of the interface.
    code_parse_faild = 0,
    login_cancelled = 2,
    login_setting = -998,
    not_logined = -999,
}

/// <summary>
/// The Game Center login, for the iOS build: the plugin signs the player in and answers under its three
/// fixed keys; the identity then logs in at, or is bound through, the account service, with the plugin's
/// "extStr" (a JSON object text) passed on inside "extra" and handed back as the login result's
/// <see cref="LoginRet.extra"/>. Its plugin handle makes no Java call on this build. Automatic login is a
/// fresh sign-in; the key chain is not consulted. Server authentication does not apply.
/// </summary>
/// <remarks>
/// <para>One request per kind is tracked: a new login, bind or logout replaces the stored callback, and an
/// answer clears it, so a repeated answer finds none.</para>
/// <para>An "extStr" that is missing, is no JSON object (one with a repeated member counts as none), or
/// already holds one of the members this provider adds ("token", "displayname", "platform", "accounttype")
/// cannot be passed on as it is: the answer is refused like one without an identity, with the pop code <see cref="GameCenterMsgCode.code_parse_faild"/>
/// and a null result, and nothing is sent to the account service.</para>
/// <para>Answers carry the player's token and signature: only the step and the account are logged.</para>
/// </remarks>
public class GameCenterImpl : ILoginSDK, IPluginSDK, IPopSDK
{
    public const string GameCenterDisplayName = "GameCenter No Name";

    private static readonly SocialProvider Provider = new(SDKType.GameCenter, ThirdLoginAccountType.GameCenter, LoginPlatformType.GameCenter);

    // The members this provider writes into "extra"; an "extStr" that has one is refused.
    private static readonly string[] s_added = ["token", "displayname", "platform", "accounttype"];

    private GameCenterKeyChain? _keyChain;
    private GameCenterPluginHandle? _pluginHandle;
    private Action<LoginRet?>? loginCallBack;
    private Action<AccountBindRet?>? accountBindCallBack;
    private Action? logoutCallBack;
    private string? accountBindNid;
    private string? accountBindNToken;

    public SDKType Type => SDKType.GameCenter;

    public IKeyChain? KeyChain => _keyChain;

    /// <summary>The store itself (tests and the provider's own reads).</summary>
    public GameCenterKeyChain? Chain => _keyChain;

    public IPluginHandle? PluginHandle => _pluginHandle;

    public Action<int, string?>? PopMsg { get; set; }

    /// <summary>Always false: the game server cannot confirm this provider; assigning does nothing.</summary>
    public bool ServerAuth
    {
        get => false;
        set { }
    }

    public void Init()
    {
        _keyChain = new GameCenterKeyChain();
        _pluginHandle = new GameCenterPluginHandle();
        _pluginHandle.AddListener(GameCenterHandleKeys.LoginCallback, OnLoginCallback);
        _pluginHandle.AddListener(GameCenterHandleKeys.AccountBindCallback, OnAccountBindCallback);
        _pluginHandle.AddListener(GameCenterHandleKeys.LogoutCallback, OnLogoutCallback);
    }

    public void DeInit() => Debugger.Log(string.Format(CultureInfo.InvariantCulture, "{0} Deinit success!", "GameCenter"));

    public void Login(Action<LoginRet?>? OnLogin)
    {
        loginCallBack = OnLogin;
        _pluginHandle?.Login();
    }

    public void TryAutoLogin(Action<LoginRet?>? OnLogin) => Login(OnLogin);

    public void AccountBind(string? id, string? token, Action<AccountBindRet?>? OnAccountBind)
    {
        accountBindNid = id;
        accountBindNToken = token;
        accountBindCallBack = OnAccountBind;
        _pluginHandle?.AccountBind();
    }

    /// <summary>Asks the plugin to log out; the callback runs when it answers. The key chain keeps its records.</summary>
    public void Logout(Action? OnLogout)
    {
        logoutCallBack = OnLogout;
        _pluginHandle?.Logout();
    }

    public void OnLoginCallback(string? text)
    {
        Debugger.Log("GameCenter OnLoginCallback ret:", true);
        var callback = loginCallBack;
        loginCallBack = null;
        if (Identity(text) is { } id)
            AuthThirdLogin(id.OpenId, id.Token, id.DisplayName, id.ExtStr, callback);
        else
            SocialLogin.Deliver(Provider, callback, null);
    }

    public void OnAccountBindCallback(string? text)
    {
        Debugger.Log("GameCenter OnBindCallback ret:", true);
        var callback = accountBindCallBack;
        string? nid = accountBindNid, ntoken = accountBindNToken;
        accountBindCallBack = null;
        accountBindNid = null;
        accountBindNToken = null;
        if (Identity(text) is { } id)
            AuthThirdBind(nid, ntoken, id.OpenId, id.Token, id.DisplayName, id.ExtStr, callback);
        else
            SocialLogin.Deliver(Provider, callback, null);
    }

    public void OnLogoutCallback(string? text)
    {
        Debugger.Log("GameCenter OnLogoutCallback ret:" + text, true);
        var callback = logoutCallBack;
        logoutCallBack = null;
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Debugger.LogError(Provider.LogTag + "logout handler failed: " + Com.Tarsk.Framework.LuaBridge.LuaErrors.Text(e));
        }
    }

    private sealed record PlayerIdentity(string OpenId, string Token, string DisplayName, string ExtStr);

    // The identity of a success answer; null after popping what went wrong.
    private PlayerIdentity? Identity(string? text)
    {
        var answer = PluginAnswer.Read(text);
        string errorCode = answer["errorCode"];
        if (errorCode.Length > 0)
        {
            Pop(PluginAnswer.TryCode(errorCode, out int code) ? code : (int)GameCenterMsgCode.code_parse_faild);
            Debugger.Log("GameCenter VerifyFaild errorCode:" + errorCode);
            return null;
        }
        string openId = answer["openId"], token = answer["token"];
        if (openId.Length == 0 || token.Length == 0)
        {
            Debugger.Log("OnloginWithBindSucceedBack: openId or token is empty!");
            Pop((int)GameCenterMsgCode.code_parse_faild);
            return null;
        }
        // A missing member reads as the empty text, so an empty name gets the default as a missing one does.
        string displayName = answer["displayName"];
        return new PlayerIdentity(openId, token, displayName.Length > 0 ? displayName : GameCenterDisplayName, answer["extStr"]);
    }

    /// <summary>
    /// The account-service login: "extra" is the object of <paramref name="extStr"/> with the provider's
    /// members added. Success: platform type 53, the record of <paramref name="openId"/> newest, and the
    /// result's <see cref="LoginRet.extra"/> the <paramref name="extStr"/> text unchanged. Failure: the record
    /// goes, null. An unusable <paramref name="extStr"/> (see the class remarks) pops 0 and answers null.
    /// </summary>
    public void AuthThirdLogin(string? openId, string? thirdToken, string? displayName, string? extStr, Action<LoginRet?>? callback)
    {
        if (Extra(extStr, thirdToken, displayName) is not { } extra)
        {
            Pop((int)GameCenterMsgCode.code_parse_faild);
            SocialLogin.Deliver(Provider, callback, null);
            return;
        }
        var form = SocialLogin.LoginForm(openId, displayName, ThirdLoginAccountType.GameCenter, extra);
        SocialLogin.Login(Provider, _keyChain, form, openId, thirdToken, displayName, ret =>
        {
            if (ret is not null)
                ret.extra = extStr;
            SocialLogin.Deliver(Provider, callback, ret);
        });
    }

    /// <summary>The bind to the in-house account (nid, ntoken), with "extra" built as for the login.</summary>
    public void AuthThirdBind(string? nid, string? ntoken, string? openId, string? thirdToken, string? displayName, string? extStr, Action<AccountBindRet?>? callback)
    {
        if (Extra(extStr, thirdToken, displayName) is not { } extra)
        {
            Pop((int)GameCenterMsgCode.code_parse_faild);
            SocialLogin.Deliver(Provider, callback, null);
            return;
        }
        var form = SocialLogin.BindForm(nid, ntoken, openId, ThirdLoginAccountType.GameCenter, displayName, extra);
        SocialLogin.Bind(Provider, _keyChain, form, openId, thirdToken, displayName, callback);
    }

    // "extra": the object of extStr, then the provider's members; null when extStr cannot carry them.
    private static string? Extra(string? extStr, string? thirdToken, string? displayName)
    {
        string problem;
        if (string.IsNullOrEmpty(extStr))
        {
            problem = "absent";
        }
        else
        {
            try
            {
                // The node reads its members on first use: a repeated member throws there, not in Parse.
                if (JsonNode.Parse(extStr) is not JsonObject members)
                {
                    problem = "not a JSON object";
                }
                else if (s_added.FirstOrDefault(members.ContainsKey) is { } taken)
                {
                    problem = "already holds \"" + taken + "\"";
                }
                else
                {
                    members["token"] = thirdToken ?? string.Empty;
                    members["displayname"] = displayName ?? string.Empty;
                    members["platform"] = LoginPlatformType.GameCenter.ToString(CultureInfo.InvariantCulture);
                    members["accounttype"] = ThirdLoginAccountType.GameCenter.ToString(CultureInfo.InvariantCulture);
                    return members.ToJsonString();
                }
            }
            catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
            {
                problem = "not a JSON object";
            }
        }
        // The text itself may carry the player's signature: only what is wrong with it is logged.
        Debugger.LogWarning(Provider.LogTag + "extStr " + problem + ": the answer is refused");
        return null;
    }

    private void Pop(int code) => SocialLogin.Pop(Provider, PopMsg, code);
}
