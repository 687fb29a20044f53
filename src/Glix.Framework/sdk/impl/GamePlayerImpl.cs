using System.Collections;
using System.Globalization;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.Plugin;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Kestrune.SDKLibrary.SDK;

/// <summary>
/// The Google game services login: the Java plugin signs the player in and answers under the success or the
/// failure key it was given; the identity then logs in at, or is bound through, the account service. Login
/// and bind use the same sign-in and differ only in the keys. The plugin learns the web client id once, in
/// <see cref="Init"/>; a provider without one is removed by the SDK manager before that.
/// </summary>
/// <remarks>
/// One login and one bind are tracked at a time: a new request replaces the stored callback, and the stored
/// callbacks are kept after use, so a late or repeated plugin answer reaches the last caller again.
/// </remarks>
public class GamePlayerImpl : ILoginSDK, IPluginSDK, IPopSDK, IConfigSDK
{
    private static readonly SocialProvider Provider = new(SDKType.GamePlayer, ThirdLoginAccountType.Google, LoginPlatformType.Google);

    private GamePlayerKeyChain? _keyChain;
    private GamePlayerPluginHandle? _pluginHandle;
    private string webClientID = string.Empty;
    private Action<LoginRet?>? loginCallback;
    private Action<AccountBindRet?>? bindCallback;
    private string? bindNid;
    private string? bindNToken;

    public SDKType Type => SDKType.GamePlayer;

    public IKeyChain? KeyChain => _keyChain;

    /// <summary>The store itself (tests and the provider's own reads).</summary>
    public GamePlayerKeyChain? Chain => _keyChain;

    public IPluginHandle? PluginHandle => _pluginHandle;

    public Action<int, string?>? PopMsg { get; set; }

    /// <summary>Stored, but no step of this provider consults it.</summary>
    public bool ServerAuth { get; set; }

    /// <summary>The web client id of the Google sign-in, from the "WebClientID" entry.</summary>
    public string WebClientID => webClientID;

    /// <summary>Takes "WebClientID" as text; false (the provider cannot run) when there is none or it is empty.</summary>
    public bool SetConfig(Hashtable? config)
    {
        webClientID = string.Empty;
        if (config is null)
            return false;
        if (config.ContainsKey("WebClientID"))
            webClientID = config["WebClientID"] is { } value ? Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;
        return !string.IsNullOrEmpty(webClientID);
    }

    public void Init()
    {
        _keyChain = new GamePlayerKeyChain();
        _pluginHandle = new GamePlayerPluginHandle();
        _pluginHandle.GamePlayerInit(webClientID);
        _pluginHandle.AddListener(GamePlayerHandleKeys.gamePlayerLoginSuccessCallback, OnGamePlayerLoginSuccess);
        _pluginHandle.AddListener(GamePlayerHandleKeys.gamePlayerLoginFailedCallback, OnGamePlayerLoginFailed);
        _pluginHandle.AddListener(GamePlayerHandleKeys.gamePlayerBindSuccessCallback, OnGamePlayerBindLoginSuccess);
        _pluginHandle.AddListener(GamePlayerHandleKeys.gamePlayerBindFailedCallback, OnGamePlayerBindLoginFailed);
    }

    public void DeInit() => Debugger.Log(string.Format(CultureInfo.InvariantCulture, "{0} Deinit success!", "GamePlayer"));

    /// <summary>A fresh sign-in every time; before <see cref="Init"/> nothing is sent and the callback waits.</summary>
    public void Login(Action<LoginRet?>? OnLogin)
    {
        loginCallback = OnLogin;
        _pluginHandle?.GamePlayerLogin(GamePlayerHandleKeys.gamePlayerLoginSuccessCallback, GamePlayerHandleKeys.gamePlayerLoginFailedCallback);
    }

    public void TryAutoLogin(Action<LoginRet?>? OnLogin) => Login(OnLogin);

    public void AccountBind(string? id, string? token, Action<AccountBindRet?>? OnAccountBind)
    {
        bindCallback = OnAccountBind;
        bindNid = id;
        bindNToken = token;
        _pluginHandle?.GamePlayerLogin(GamePlayerHandleKeys.gamePlayerBindSuccessCallback, GamePlayerHandleKeys.gamePlayerBindFailedCallback);
    }

    /// <summary>Signs the plugin out and answers at once; the key chain keeps its records.</summary>
    public void Logout(Action? OnLogout)
    {
        _pluginHandle?.GamePlayerLogout();
        OnLogout?.Invoke();
    }

    // The answer carries the provider token: it is read, never logged.
    private void OnGamePlayerLoginSuccess(string? text)
    {
        var answer = PluginAnswer.Read(text);
        string token = answer["token"], openId = answer["openId"], displayName = answer["displayName"];
        if (token.Length == 0 || openId.Length == 0)
        {
            onLoginCallback(null);
            return;
        }
        AuthThirdLogin(openId, token, displayName);
    }

    private void OnGamePlayerLoginFailed(string? text)
    {
        PopFailedMsg(text);
        onLoginCallback(null);
    }

    private void OnGamePlayerBindLoginSuccess(string? text)
    {
        var answer = PluginAnswer.Read(text);
        string token = answer["token"], openId = answer["openId"], displayName = answer["displayName"];
        if (token.Length == 0 || openId.Length == 0)
        {
            // The plugin holds a half identity: let it go, so the next sign-in starts clean.
            _pluginHandle?.GamePlayerLogout();
            onBindCallback(null);
            return;
        }
        AuthThirdBind(bindNid, bindNToken, openId, token, displayName);
    }

    private void OnGamePlayerBindLoginFailed(string? text)
    {
        PopFailedMsg(text);
        onBindCallback(null);
    }

    /// <summary>Pops the code of a failure answer ("-1", " 12 "); a text that is no integer pops nothing and is logged.</summary>
    private void PopFailedMsg(string? text)
    {
        if (string.IsNullOrEmpty(text) || PopMsg is null)
            return;
        int code;
        try
        {
            code = int.Parse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // Two blanks before "Exception": the line is matched as it stands.
            Debugger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Game play PopFailedMsg msg is :{0},  Exception: {1}:", text, e.Message));
            return;
        }
        SocialLogin.Pop(Provider, PopMsg, code);
    }

    /// <summary>The account-service login of a signed-in identity; the result goes to the stored login callback.</summary>
    public void AuthThirdLogin(string? openId, string? thirdToken, string? displayName)
    {
        var form = SocialLogin.TokenLoginForm(Provider, openId, thirdToken, displayName);
        // Read at delivery: a newer login made while this one was at the service gets the answer.
        SocialLogin.Login(Provider, _keyChain, form, openId, thirdToken, displayName, onLoginCallback);
    }

    /// <summary>The bind of a signed-in identity to the in-house account (nid, ntoken); the result goes to the stored bind callback.</summary>
    public void AuthThirdBind(string? nid, string? ntoken, string? openId, string? thirdToken, string? displayName)
    {
        string accountType = ThirdLoginAccountType.Google.ToString(CultureInfo.InvariantCulture);
        // This provider's own order; the service reads the members by name.
        var form = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            ["platform"] = "1",
            ["nid"] = nid,
            ["ntoken"] = ntoken,
            ["openId"] = openId,
            ["displayname"] = displayName,
            ["accounttype"] = accountType,
            ["extra"] = SocialLogin.Extra(("token", thirdToken), ("accounttype", accountType)),
        };
        SocialLogin.Bind(Provider, _keyChain, form, openId, thirdToken, displayName, onBindCallback);
    }

    // The stored callbacks stay after use (see the class remarks).
    private void onLoginCallback(LoginRet? ret) => SocialLogin.Deliver(Provider, loginCallback, ret);

    private void onBindCallback(AccountBindRet? ret) => SocialLogin.Deliver(Provider, bindCallback, ret);
}
