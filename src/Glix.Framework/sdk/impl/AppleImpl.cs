using System.Globalization;
using System.Text;
using System.Text.Json;
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.LuaBridge;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Kestrune.SDKLibrary.Core;

namespace Kestrune.SDKLibrary.SDK;

/// <summary>The codes of Sign in with Apple's user messages (the code of <c>OnSDKPopMsg</c>).</summary>
public enum AppleMsgCode
{
    /// <summary>The sign-in failed; the text is the client's error code in decimal.</summary>
    login_apple_signin_tips_error = 1,

    /// <summary>The user cancelled; the text is empty.</summary>
    login_apple_signin_tips_cancel = 2,
}

/// <summary>
/// The Sign in with Apple login: the client's sign-in gives the identity (user id, identity token, full name),
/// which the account service exchanges for an in-house account; automatic login re-checks the remembered
/// account's credential state. The client's answers are held by its scheduler until <see cref="Update"/>
/// runs it, so the provider needs the SDK manager's per-frame tick.
/// </summary>
/// <remarks>
/// The identity token never reaches a log line. <see cref="TestLogin"/> reads a developer identity from
/// <see cref="TestIdentityFileName"/> in the persistent data folder, never in a distribution build.
/// </remarks>
public class AppleImpl : SocialLoginSdk<AppleKeyChain>, ILoginSDK, IUpdateSDK, IPopSDK
{
    public const string DefaultDisplayName = "Apple SignIn";

    /// <summary>
    /// The developer identity of <see cref="TestLogin"/>: a JSON object {"user", "id_token", "displayname"}
    /// in the persistent data folder, read only outside distribution builds.
    /// </summary>
    public const string TestIdentityFileName = "apple-test-identity.json";

    private const AppleLoginOptions FullNameAndEmail = AppleLoginOptions.IncludeFullName | AppleLoginOptions.IncludeEmail;

    private static readonly SocialProvider s_provider = new(SDKType.Apple, ThirdLoginAccountType.Apple, LoginPlatformType.Apple);
    private static readonly AbsentAppleSignInClient s_absent = new();

    // One handler for every instance: a revocation is only noted.
    private static readonly Action<string?> s_revoked = text => EngineLog.Info("Received revoked callback " + text);

    private readonly IAppleAuthManager _appleAuthManager;

    public AppleImpl()
    {
        _appleAuthManager = Client.CreateManager();
        _appleAuthManager.SetCredentialsRevokedCallback(s_revoked);
    }

    /// <summary>An instance where Sign in with Apple works; null elsewhere.</summary>
    public static AppleImpl? CheckInstance()
    {
        var impl = new AppleImpl();
        return Client.IsSupported ? impl : null;
    }

    /// <summary>The device's Sign in with Apple client, or the stand-in of a device without one.</summary>
    public static IAppleSignInClient Client => OutsideSdks.Get<IAppleSignInClient>("Sign in with Apple", () => s_absent);

    public SDKType Type => SDKType.Apple;

    /// <summary>When on, a bind logs in at the account service first and Lua has the game server confirm the in-house account.</summary>
    public bool ServerAuth { get; set; }

    public void Init() => LoadKeyChain();

    public void DeInit() => Debugger.Log(string.Format(CultureInfo.InvariantCulture, "{0} Deinit success!", "Apple"));

    /// <summary>Runs the client's scheduler: its pending answers are delivered now.</summary>
    public void Update() => _appleAuthManager.Update();

    /// <summary>Only the callback: the remembered accounts stay.</summary>
    public void Logout(Action? callback) => callback?.Invoke();

    // ---- Login ----

    public void Login(Action<LoginRet?>? callback)
    {
        EngineLog.Info("Apple Login ");
        _appleAuthManager.LoginWithAppleId(
            FullNameAndEmail,
            credential => SetupLoginData(credential?.User, credential, callback),
            error =>
            {
                if (error.Code == AppleError.Canceled)
                {
                    Pop(AppleMsgCode.login_apple_signin_tips_cancel, string.Empty);
                }
                else
                {
                    Log("Sign in with Apple failed, error: " + Decimal(error.Code));
                    Pop(AppleMsgCode.login_apple_signin_tips_error, Decimal(error.Code));
                }
                SocialLogin.Deliver(s_provider, callback, null);
            });
    }

    /// <summary>
    /// Logs in with a fresh credential's identity token, or, without a credential (automatic login), with the
    /// stored token of <paramref name="appleUserId"/>; with neither the account's record goes.
    /// </summary>
    public void SetupLoginData(string? appleUserId, AppleCredential? credential, Action<LoginRet?>? callback)
    {
        Log("SetupLoginData. Apple User ID: " + appleUserId);
        string? account = appleUserId;
        if (credential is AppleIdCredential apple)
        {
            Log(" appleIdCredential user: " + apple.User);
            string? token = IdentityToken(apple);
            if (!string.IsNullOrEmpty(token))
            {
                AuthThirdLogin(apple.User, token, DisplayName(apple), callback);
                return;
            }
            account = apple.User;
        }
        else if (credential is null && !string.IsNullOrEmpty(appleUserId))
        {
            string? stored = Chain[appleUserId];
            if (!string.IsNullOrEmpty(stored))
            {
                string name = Chain.GetDisplayName(appleUserId);
                AuthThirdLogin(appleUserId, stored, string.IsNullOrEmpty(name) ? DefaultDisplayName : name, callback);
                return;
            }
        }
        if (!string.IsNullOrEmpty(account))
            Chain.DeleteAccountRecord(account);
        SocialLogin.Deliver(s_provider, callback, null);
    }

    public void TryAutoLogin(Action<LoginRet?>? callback)
    {
        string account = Chain.RecentLoginAccount;
        Log("TryAutoLogin recentAccount:" + account);
        if (string.IsNullOrEmpty(account))
        {
            Log("TryAutoLogin: recentAccount is null!");
            SocialLogin.Deliver(s_provider, callback, null);
            return;
        }
        CheckCredentialStatusForUserId(account, callback);
    }

    private void CheckCredentialStatusForUserId(string appleUserId, Action<LoginRet?>? callback)
    {
        Log("CheckCredentialStatusForUserId");
        _appleAuthManager.GetCredentialState(
            appleUserId,
            state =>
            {
                if (state == AppleCredentialState.Authorized)
                {
                    Log("Authorized appleUserId: " + appleUserId);
                    Log("Apple Quick Login ");
                    SetupLoginData(appleUserId, null, callback);
                    return;
                }
                Log("error state: " + state);
                Chain.DeleteAccountRecord(appleUserId);
                Login(callback);
            },
            error =>
            {
                Debugger.LogWarning("Error while trying to get credential state, error code: " + Decimal(error.Code));
                SetupLoginData(appleUserId, null, callback);
            });
    }

    /// <summary>The account-service login with an Apple identity; the identity token travels as "id_token".</summary>
    public void AuthThirdLogin(string? openId, string? thirdToken, string? displayName, Action<LoginRet?>? callback)
    {
        string extra = SocialLogin.Extra(("platform", Decimal(LoginPlatformType.Apple)), ("displayname", displayName), ("id_token", thirdToken));
        // This provider sends the device name where the others send the device type.
        var form = SocialLogin.LoginForm(openId, displayName, ThirdLoginAccountType.Apple, extra, Platform.DeviceName);
        SocialLogin.Login(s_provider, Chain, form, openId, thirdToken, displayName, callback);
    }

    // ---- Bind ----

    public void AccountBind(string? id, string? token, Action<AccountBindRet?>? callback)
    {
        EngineLog.Info("AccountBind Apple");
        _appleAuthManager.LoginWithAppleId(
            FullNameAndEmail,
            credential =>
            {
                Log("AccountBind succeed.");
                if (credential is null)
                {
                    BindFailed("AccountBind succeed,but credential is null", callback);
                    return;
                }
                Log("AccountBind credential user: " + credential.User);
                if (credential is not AppleIdCredential apple)
                {
                    BindFailed("AccountBind succeed,but appleIdCredential is null", callback);
                    return;
                }
                Log("appleIdCredential user: " + apple.User);
                string? identityToken = IdentityToken(apple);
                if (string.IsNullOrEmpty(identityToken))
                {
                    BindFailed("AccountBind succeed,but appleIdCredential.IdentityToken is null", callback);
                    return;
                }
                AuthThirdBind(id, token, apple.User, identityToken, DisplayName(apple), callback);
            },
            error =>
            {
                Log("AccountBind Apple failed, error: " + Decimal(error.Code));
                Debugger.LogError(error.Code == AppleError.Canceled ? "apple signin cancelled." : "apple signin error! errorCode:" + Decimal(error.Code));
                SocialLogin.Deliver(s_provider, callback, null);
            });
    }

    /// <summary>
    /// Binds an Apple identity to the in-house account (nid, ntoken). In server-authentication mode the
    /// identity logs in at the account service instead, and Lua has the game server confirm that account.
    /// </summary>
    public void AuthThirdBind(string? nid, string? ntoken, string? openId, string? thirdToken, string? displayName, Action<AccountBindRet?>? callback)
    {
        if (!ServerAuth)
        {
            string extra = SocialLogin.Extra(("id_token", thirdToken), ("accounttype", Decimal(ThirdLoginAccountType.Apple)));
            var form = SocialLogin.BindForm(nid, ntoken, openId, ThirdLoginAccountType.Apple, displayName, extra);
            // A bind writes the token only; the record's display name stays.
            SocialLogin.Bind(s_provider, Chain, form, openId, thirdToken, displayName, callback, writeDisplayName: false);
            return;
        }
        AuthThirdLogin(openId, thirdToken, displayName, login =>
        {
            if (login is null)
            {
                SocialLogin.Deliver(s_provider, callback, null);
                return;
            }
            SocialLogin.ServerAuthBind(
                s_provider,
                Lua,
                login.nid,
                login.token,
                () => SocialLogin.Deliver(s_provider, callback, new AccountBindRet { ret = "0", AccountType = ThirdLoginAccountType.Apple, Name = login.username }),
                () => SocialLogin.Deliver(s_provider, callback, null));
        });
    }

    // ---- Developer login ----

    /// <summary>
    /// Logs the developer identity of <see cref="TestIdentityFileName"/> in at the account service, without a
    /// sign-in. A distribution build, or a data folder without a usable identity, answers null.
    /// </summary>
    public void TestLogin(Action<LoginRet?>? callback)
    {
        if (GameManager.instance is not { isDistVer: false })
        {
            Log("TestLogin is not available in this build");
            SocialLogin.Deliver(s_provider, callback, null);
            return;
        }
        if (ReadTestIdentity() is not { } identity)
        {
            SocialLogin.Deliver(s_provider, callback, null);
            return;
        }
        GameConfig.PlatformType = LoginPlatformType.Apple;
        AuthThirdLogin(identity.User, identity.IdToken, identity.DisplayName, callback);
    }

    private static (string User, string IdToken, string DisplayName)? ReadTestIdentity()
    {
        string path = Path.Combine(AppRuntime.PersistentDataPath, TestIdentityFileName);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            string? user = root.TryGetProperty("user", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString() : null;
            string? idToken = root.TryGetProperty("id_token", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            string? name = root.TryGetProperty("displayname", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            if (string.IsNullOrEmpty(user) || string.IsNullOrEmpty(idToken))
            {
                Log("TestLogin: " + TestIdentityFileName + " needs \"user\" and \"id_token\"");
                return null;
            }
            return (user, idToken, string.IsNullOrEmpty(name) ? DefaultDisplayName : name);
        }
        catch (FileNotFoundException)
        {
            Log("TestLogin: no " + TestIdentityFileName + " in the data folder");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            // The message of a parse failure quotes no value of the file.
            Log("TestLogin: " + TestIdentityFileName + " cannot be read: " + e.GetType().Name);
            return null;
        }
    }

    // ---- Helpers ----

    /// <summary>The full name; else the stored name of the user; else the default.</summary>
    private string DisplayName(AppleIdCredential apple)
    {
        if (!string.IsNullOrEmpty(apple.FullName))
            return apple.FullName;
        string stored = Chain.GetDisplayName(apple.User);
        return string.IsNullOrEmpty(stored) ? DefaultDisplayName : stored;
    }

    private static string? IdentityToken(AppleIdCredential apple) =>
        apple.IdentityToken is { Length: > 0 } bytes ? Encoding.UTF8.GetString(bytes) : null;

    private static void BindFailed(string message, Action<AccountBindRet?>? callback)
    {
        Debugger.LogError(message);
        SocialLogin.Deliver(s_provider, callback, null);
    }

    private void Pop(AppleMsgCode code, string text) => SocialLogin.Pop(s_provider, PopMsg, (int)code, text);

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Log(string message) => Debugger.Log(s_provider.LogTag + message);
}
