using System.Globalization;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.LuaBridge;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.Plugin;

namespace Kestrune.SDKLibrary.SDK;

/// <summary>The codes of Facebook's user messages (the code of <c>OnSDKPopMsg</c>).</summary>
public enum FBMsgCode
{
    /// <summary>The client login reported an error (login), or a connection failure (bind).</summary>
    failed_change_password = 1,

    /// <summary>The client login reported an error other than a connection failure (bind).</summary>
    login_failed = 2,

    login_cancelled = 3,

    /// <summary>The client login returned no raw result or no access token.</summary>
    login_empty_response = 4,

    /// <summary>The client login succeeded (login only); the name query follows.</summary>
    login_success = 5,

    get_userinfo_failed = 6,
}

/// <summary>Facebook's tracking listener: an achievement is an app event with the level.</summary>
public class FBTrackEventListener : BaseTrackEventListener
{
    public override void TrackAchievement(string eventKey, int achievement) =>
        FacebookImpl.Client.LogAppEvent(eventKey, 1.0f, new Dictionary<string, object> { ["fb_level"] = achievement });
}

/// <summary>
/// The Facebook login: the client's login and a Graph query of the user's name give the identity (user id,
/// access token, name), which the account service exchanges for an in-house account, or which the game
/// server judges itself in server-authentication mode. Identities are remembered in <see cref="FBKeyChain"/>.
/// Also Facebook's share (through the Java plugin) and its app-event tracking.
/// </summary>
/// <remarks>The access token and the raw login reply, which carries it, never reach a log line.</remarks>
public class FacebookImpl : SocialLoginSdk<FBKeyChain>, ILoginSDK, ITrackSDK, IShareSDK, IPluginSDK, IPopSDK
{
    public const string DefaultDisplayName = "Facebook No Name";

    // The text of the client's connection failure, which gets the plain "failed" message.
    private const string ConnectionFailure = "CONNECTION_FAILURE: TigonError(3)";

    private static readonly SocialProvider s_provider = new(SDKType.Facebook, ThirdLoginAccountType.Facebook, LoginPlatformType.Facebook);
    private static readonly AbsentFacebookClient s_absent = new();

    private FBTrackEventListener? _trackListener;
    private FBPluginHandle? _pluginHandle;

    public SDKType Type => SDKType.Facebook;

    public FBTrackEventListener? TrackListener => _trackListener;

    public IPluginHandle? PluginHandle => _pluginHandle;

    /// <summary>When on, the game server judges the Facebook identity: no account-service request is made.</summary>
    public bool ServerAuth { get; set; }

    /// <summary>The device's Facebook client, or the stand-in of a phone without one.</summary>
    public static IFacebookClient Client => OutsideSdks.Get<IFacebookClient>("Facebook", () => s_absent);

    public void Init()
    {
        var client = Client;
        if (client.IsInitialized)
        {
            client.ActivateApp();
        }
        else
        {
            client.Init(
                () =>
                {
                    if (client.IsInitialized)
                        client.ActivateApp();
                    else
                        Debugger.LogWarning("Failed to Initialize the Facebook SDK");
                },
                _ => { });
        }
        LoadKeyChain();
        _trackListener = new FBTrackEventListener();
        _pluginHandle = new FBPluginHandle();
        _pluginHandle.AddListener(FBHandleKeys.ShareCallback, ShareCallback);
    }

    public void DeInit() => Debugger.Log(string.Format(CultureInfo.InvariantCulture, "{0} Deinit success!", "Facebook"));

    // ---- Login ----

    public void Login(Action<LoginRet?>? callback)
    {
        if (Client.IsLoggedIn && !string.IsNullOrEmpty(Chain.RecentLoginAccount))
        {
            Log("Facebook is Login In");
            TryAutoLogin(callback);
            return;
        }
        Client.LogInWithReadPermissions(["public_profile", "email"], result => loginCallback(result, callback));
    }

    private void loginCallback(FacebookLoginResult? result, Action<LoginRet?>? callback)
    {
        Log("loginCallback:");
        if (!string.IsNullOrEmpty(result?.Error))
        {
            Pop(FBMsgCode.failed_change_password, result.Error.Contains(ConnectionFailure, StringComparison.Ordinal) ? string.Empty : result.Error);
            SocialLogin.Deliver(s_provider, callback, null);
            return;
        }
        if (result?.Cancelled == true)
        {
            Pop(FBMsgCode.login_cancelled);
            SocialLogin.Deliver(s_provider, callback, null);
            return;
        }
        if (string.IsNullOrEmpty(result?.RawResult) || result.AccessToken is not { } accessToken)
        {
            Pop(FBMsgCode.login_empty_response);
            SocialLogin.Deliver(s_provider, callback, null);
            return;
        }
        Pop(FBMsgCode.login_success);
        CheckUserInformationAPI(
            name =>
            {
                Log("CheckUserInformationAPI success! displayName:" + name);
                AuthThirdLogin(accessToken.UserId, accessToken.TokenString, NameOrDefault(name), callback);
            },
            () => SocialLogin.Deliver(s_provider, callback, null));
    }

    public void TryAutoLogin(Action<LoginRet?>? callback)
    {
        string account = Chain.RecentLoginAccount;
        if (string.IsNullOrEmpty(account))
        {
            SocialLogin.Deliver(s_provider, callback, null);
            return;
        }
        AuthThirdLogin(account, Chain[account], Chain.GetDisplayName(account), callback);
    }

    /// <summary>The account-service login with a Facebook identity; in server-authentication mode the identity itself is the result.</summary>
    public void AuthThirdLogin(string? openId, string? thirdToken, string? displayName, Action<LoginRet?>? callback)
    {
        if (ServerAuth)
        {
            Log("AuthThirdLogin by the game server " + openId);
            GameConfig.PlatformType = LoginPlatformType.Facebook;
            SocialLogin.Remember(Chain, openId, thirdToken, displayName);
            SocialLogin.Deliver(s_provider, callback, new LoginRet { nid = openId, token = thirdToken, sdk = (int)SDKType.Facebook, username = displayName });
            return;
        }
        var form = SocialLogin.TokenLoginForm(s_provider, openId, thirdToken, displayName);
        SocialLogin.Login(s_provider, Chain, form, openId, thirdToken, displayName, callback);
    }

    // ---- Bind ----

    public void AccountBind(string? id, string? token, Action<AccountBindRet?>? callback)
    {
        var client = Client;
        client.LogOut();
        client.LogInWithReadPermissions(null, result =>
        {
            // A failed client login is told to the user only; the bind has no result.
            if (!string.IsNullOrEmpty(result?.Error))
            {
                if (result.Error.Contains(ConnectionFailure, StringComparison.Ordinal))
                    Pop(FBMsgCode.failed_change_password);
                else
                    Pop(FBMsgCode.login_failed, result.Error);
                return;
            }
            if (result?.Cancelled == true)
            {
                Pop(FBMsgCode.login_cancelled);
                return;
            }
            if (string.IsNullOrEmpty(result?.RawResult) || result.AccessToken is not { } accessToken)
            {
                Pop(FBMsgCode.login_empty_response);
                return;
            }
            CheckUserInformationAPI(name => AuthThirdBind(id, token, accessToken.UserId, accessToken.TokenString, NameOrDefault(name), callback), null);
        });
    }

    /// <summary>Binds a Facebook identity to the in-house account (nid, ntoken); in server-authentication mode Lua has the game server confirm it.</summary>
    public void AuthThirdBind(string? nid, string? ntoken, string? openId, string? thirdToken, string? displayName, Action<AccountBindRet?>? callback)
    {
        if (ServerAuth)
        {
            SocialLogin.ServerAuthBind(
                s_provider,
                Lua,
                openId,
                thirdToken,
                () =>
                {
                    SocialLogin.Remember(Chain, openId, thirdToken, displayName);
                    SocialLogin.Deliver(s_provider, callback, new AccountBindRet { ret = "0", AccountType = ThirdLoginAccountType.Facebook, Name = displayName });
                },
                () => SocialLogin.Deliver(s_provider, callback, null));
            return;
        }
        string extra = SocialLogin.Extra(("token", thirdToken), ("accounttype", ThirdLoginAccountType.Facebook.ToString(CultureInfo.InvariantCulture)));
        var form = SocialLogin.BindForm(nid, ntoken, openId, ThirdLoginAccountType.Facebook, displayName, extra);
        SocialLogin.Bind(s_provider, Chain, form, openId, thirdToken, displayName, callback);
    }

    // ---- The name query ----

    /// <summary>A Graph query of the user's name; <paramref name="success"/> gets it, a failure pops its reason and runs <paramref name="failure"/>.</summary>
    public void CheckUserInformationAPI(Action<string>? success, Action? failure) =>
        Client.API("me", FacebookHttpMethod.Get, result =>
        {
            if (CheckUserInformationHandleResult(result) is { } name)
                success?.Invoke(name);
            else
                failure?.Invoke();
        }, new Dictionary<string, string> { ["fields"] = "name" });

    /// <summary>The member "name" of a good reply as text; null (after popping the reason) for any other.</summary>
    public string? CheckUserInformationHandleResult(FacebookGraphResult? result)
    {
        string? problem = result switch
        {
            null => " Result is null!",
            { Error: { Length: > 0 } error } => "Error Response:" + error,
            { Cancelled: true } => "Cancelled Response!",
            { RawResult: null or "" } => "Empty Response!",
            _ when result.ResultDictionary is null || !result.ResultDictionary.ContainsKey("name") => "Have no name!",
            _ => null,
        };
        if (problem is not null)
        {
            Pop(FBMsgCode.get_userinfo_failed, problem);
            return null;
        }
        return Convert.ToString(result!.ResultDictionary!["name"], CultureInfo.InvariantCulture) ?? string.Empty;
    }

    // ---- Logout and share ----

    public void Logout(Action? callback)
    {
        Chain.Clear();
        Client.LogOut();
        callback?.Invoke();
    }

    public void Share(string? imgPath, string? url, string? content) => _pluginHandle?.Share(imgPath, url);

    public void ShareCallback(string? ret) => Debugger.Log(string.Format(CultureInfo.InvariantCulture, "{0} share success! ret:{1}", "Facebook", ret));

    // ---- Tracking ----

    public void trackEvent(string token, Dictionary<string, object> parameters)
    {
        var client = Client;
        if (!client.IsInitialized)
            return;
        if (string.IsNullOrEmpty(token))
        {
            Debugger.LogError("facebook event track error: event name is invalid");
            return;
        }
        float valueToSum = 1.0f;
        if (token.StartsWith("Purchased", StringComparison.Ordinal) && parameters is not null && parameters.TryGetValue("fb_num_items", out var items))
        {
            try
            {
                valueToSum = float.Parse(Convert.ToString(items, CultureInfo.InvariantCulture) ?? string.Empty, NumberStyles.Float, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                Debugger.LogError(e.Message);
            }
        }
        client.LogAppEvent(token, valueToSum, parameters ?? []);
    }

    public void trackPurchaseEvent(string? token, float price, string? currency, string? productID)
    {
        var client = Client;
        if (!client.IsInitialized)
            return;
        client.LogPurchase(price, currency, new Dictionary<string, object>
        {
            ["fb_num_items"] = price,
            ["fb_content_id"] = productID ?? string.Empty,
            ["fb_currency"] = currency ?? string.Empty,
        });
    }

    private void Pop(FBMsgCode code, string? text = null) => SocialLogin.Pop(s_provider, PopMsg, (int)code, text);

    private static string NameOrDefault(string? name) => string.IsNullOrEmpty(name) ? DefaultDisplayName : name;

    private static void Log(string message) => Debugger.Log(s_provider.LogTag + message);
}
