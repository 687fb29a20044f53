using System.Collections;

namespace Kestrune.SDKLibrary.Core;

// What an SDK can do is the set of these interfaces it implements. A callback handed in by the manager is
// one of the event handle's delegates: null when Lua has not set it, so an implementation invokes it only
// when present, and on the main thread.

public interface IBaseSDK
{
    SDKType Type { get; }

    void Init();

    void DeInit();
}

public interface IConfigSDK : IBaseSDK
{
    /// <summary>The SDK's part of the game's "SDK" configuration, or null; false: the SDK cannot run and is removed.</summary>
    bool SetConfig(Hashtable? config);
}

public interface IPopSDK : IBaseSDK
{
    /// <summary>How the SDK raises a message for the user: (code, message).</summary>
    Action<int, string?>? PopMsg { get; set; }
}

public interface IUpdateSDK : IBaseSDK
{
    void Update();
}

public interface IRegisterSDK : IBaseSDK
{
    void Register(Action<RegisterAccountRet?>? OnRegister);
}

public interface IGuestSDK : IBaseSDK
{
    void GuestLogin(Action<LoginRet?>? OnLogin);

    void GuestBind(string? account, string? token, Action<AccountBindRet?>? OnAccountBind);

    void BindSucess();
}

public interface ILoginSDK : IBaseSDK
{
    /// <summary>The provider's remembered accounts; null while it keeps none.</summary>
    IKeyChain? KeyChain { get; }

    bool ServerAuth { get; set; }

    void TryAutoLogin(Action<LoginRet?>? OnLogin);

    void Login(Action<LoginRet?>? OnLogin);

    void AccountBind(string? id, string? token, Action<AccountBindRet?>? OnAccountBind);

    void Logout(Action? OnLogout);
}

public interface IInheritSDK : IBaseSDK
{
    bool InheritMode { get; set; }

    void GenInheritCode(string? account, string? id, string? token, string? password, Action<GenInheritCodeRet?>? OnGenInheritCode);

    void AccountInherit(string? code, string? password, Action<AccountInheritRet?>? OnAccountInherit, Action<LoginRet?>? OnLogin);

    string? GetInheritCode(string? account);
}

public interface IEnableAuthLogin : ILoginSDK
{
    bool EnableAuthLogin { get; set; }
}

public interface IShareSDK : IBaseSDK
{
    void Share(string? imgPath, string? url, string? content);
}

public interface IPlatformSDK : ILoginSDK, IShareSDK
{
    void SwitchAccount();

    void setUserInfo(string? info);

    void setSdkUserInfo(string? info);
}

public interface ITrackSDK : IBaseSDK
{
    void trackEvent(string token, Dictionary<string, object> parameters);

    void trackPurchaseEvent(string? token, float price, string? currency, string? productID);
}

public interface ICrashReporter : IBaseSDK
{
    void ReportException(string exceptionString);
}

public interface IPluginSDK : IBaseSDK
{
    IPluginHandle? PluginHandle { get; }
}

public interface ITrackingAuthorizationSDK : IBaseSDK
{
    void RequestTrackingAuthorization(Action<int>? OnTrackingAuthorization);
}

public interface IFAQSDK : IBaseSDK
{
    void ShowFAQ(string? id);

    void ShowElva(string? jsonStr);
}

public interface IWurmtanHelperSDK : IBaseSDK
{
    void GetSIMProvidersName(Action<string?>? OnGetSIMProvidersNameBack);

    void GetNetworkState(Action<string?>? OnGetNetworkStateBack);
}

public interface IRecordAudioSDK : IBaseSDK
{
    void CheckPermissions(string? permission, Action<string?>? OncheckPermissionsBack);

    void RequestPermissions(string? permission);

    void ShouldExplainPermissions(string? permission, Action<string?>? OnshouldExplainPermissionsBack);

    void HasPermissions(string? permission, Action<string?>? OnhasPermissionsBack);
}
