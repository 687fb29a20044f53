using System.Globalization;
using Glix.Engine;
using Kestrune.SDKLibrary.Core;

namespace Kestrune.SDKLibrary.Plugin;

// The per-SDK channels to the Java plugins. Each call goes through the plugin dispatcher to the handle's
// Java class (its name + "Dynamic"); answers come back to its adapter object (its name + "Adapter").

public static class FBHandleKeys
{
    public const string ShareCallback = "FBShareCallback";
}

public static class InstagramHandleKeys
{
    public const string ShareCallback = "InstagramShareCallback";
}

public static class GameCenterHandleKeys
{
    public const string LoginCallback = "GameCenterLoginCallback";
    public const string AccountBindCallback = "GameCenterAccountBindCallback";
    public const string LogoutCallback = "GameCenterLogoutCallback";
}

public static class GamePlayerHandleKeys
{
    public const string gamePlayerLoginSuccessCallback = "gamePlayerLoginSuccess";
    public const string gamePlayerLoginFailedCallback = "gamePlayerLoginFailed";
    public const string gamePlayerBindSuccessCallback = "gamePlayerBindSuccess";
    public const string gamePlayerBindFailedCallback = "gamePlayerBindFailed";
}

public class FBPluginHandle : BasePluginHandle
{
    public override SDKType SDK => SDKType.Facebook;

    /// <summary>Shares an image; the answer comes under <see cref="FBHandleKeys.ShareCallback"/>. The url is logged but not sent.</summary>
    public void Share(string? imgPath, string? url)
    {
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "{0} call plugin interface [share]! args:{1} {2} {3}", Name, imgPath, url, FBHandleKeys.ShareCallback));
        PPlatformManagerCall.CallMethod(AndroidClass, "share", imgPath, FBHandleKeys.ShareCallback);
    }
}

public class FirebasePluginHandle : BasePluginHandle
{
    public override SDKType SDK => SDKType.Firebase;

    public void SetUserNid(string? nid) => PPlatformManagerCall.CallMethod(AndroidClass, "setUserNid", nid);

    public void FirebaseCrash(string? exceptionString)
    {
        // An information line: a crash report must not raise another one.
        EngineLog.Info(exceptionString ?? string.Empty);
        PPlatformManagerCall.CallMethod(AndroidClass, "firebaseCrash", exceptionString);
    }

    public void FirebaseAnalyticsLogEvent(string? eventName, string? key, string? value) =>
        PPlatformManagerCall.CallMethod(AndroidClass, "firebaseLogEvent", eventName, key, value);
}

/// <summary>The game-center handle makes no Java call on this build: each operation only logs.</summary>
public class GameCenterPluginHandle : BasePluginHandle
{
    public override SDKType SDK => SDKType.GameCenter;

    public void Login() => LogCall("Login", GameCenterHandleKeys.LoginCallback);

    public void AccountBind() => LogCall("AccountBind", GameCenterHandleKeys.AccountBindCallback);

    public void Logout() => LogCall("Logout", GameCenterHandleKeys.LogoutCallback);

    private void LogCall(string operation, string key) =>
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "{0} call plugin interface [" + operation + "]! args:{1}", Name, key));
}

public class GamePlayerPluginHandle : BasePluginHandle
{
    public override SDKType SDK => SDKType.GamePlayer;

    public void GamePlayerInit(string? webClientId) => PPlatformManagerCall.CallMethod(AndroidClass, "gamePlayerInit", webClientId);

    public void GamePlayerLogin(string? successKey, string? failureKey) =>
        PPlatformManagerCall.CallMethod(AndroidClass, "gamePlayerSignIn", successKey, failureKey);

    public void GamePlayerLogout() => PPlatformManagerCall.CallMethod(AndroidClass, "gamePlayerSignOut");
}

public class InstagramPluginHandle : BasePluginHandle
{
    public override SDKType SDK => SDKType.Instagram;

    public void InstagramShare(string? imgPath, string? url) =>
        PPlatformManagerCall.CallMethod(AndroidClass, "instagramShare", imgPath, url, InstagramHandleKeys.ShareCallback);
}
