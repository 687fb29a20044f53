using Glix.Engine;

namespace Kestrune.SDKLibrary.Core;

/// <summary>
/// Where SDK results reach Lua: one per SDK manager, created empty; Lua assigns the delegates it wants and
/// every delegate is invoked only when set.
/// </summary>
public class SDKEventHandle
{
    public Action<int>? OnSDKNotFound;
    public Action<int, int, string?>? OnSDKPopMsg;
    public Action<LoginRet?>? OnLogin;
    public Action<RegisterAccountRet?>? OnRegister;
    public Action<QueryPlatformsRet?>? OnQueryPlatforms;
    public Action<AccountBindRet?>? OnAccountBind;
    public Action<PayRet?>? OnRecharge;
    public Action? OnLogout;
    public Action<GenInheritCodeRet?>? OnGenInheritCode;
    public Action<AccountInheritRet?>? OnAccountInherit;
    public Action<int>? OnTrackingAuthorization;
    public Action<string?>? OnPermissionsBack;
    public Action<string?>? OnNotchBack;
    public Action<string?>? OnSafeAreaChangedBack;
    public Action<string?>? OnQueryInventoryBack;
    public Action<string?>? OnChangeIconBack;
    public Action<string?>? OnGetSIMProvidersNameBack;
    public Action<string?>? OnGetNetworkStateBack;
    public Action<string?>? OncheckPermissionsBack;
    public Action<string?>? OnshouldExplainPermissionsBack;
    public Action<string?>? OnhasPermissionsBack;

    /// <summary>The account client's authentication-error handler; kept by the account client, not here.</summary>
    public Action<int, string?>? OnAuthErrorHandle
    {
        get => AccountServices.AuthErrorHandle;
        set => AccountServices.AuthErrorHandle = value;
    }

    /// <summary>
    /// A native answer for the delegate named by <paramref name="name"/>; "OnRecharge" carries the purchase
    /// JSON. A purchase that cannot be read is logged by its failure, never its text, and reaches no delegate.
    /// </summary>
    public void Dispatch(string name, string? text)
    {
        switch (name)
        {
            case "OnNotchBack":
                OnNotchBack?.Invoke(text);
                break;
            case "OnPermissionsBack":
                OnPermissionsBack?.Invoke(text);
                break;
            case "OnSafeAreaChangedBack":
                OnSafeAreaChangedBack?.Invoke(text);
                break;
            case "OnQueryInventoryBack":
                OnQueryInventoryBack?.Invoke(text);
                break;
            case "OnChangeIconBack":
                OnChangeIconBack?.Invoke(text);
                break;
            case "OnRecharge":
                PayRet ret;
                try
                {
                    ret = PayRet.Create(text);
                }
                catch (FormatException e)
                {
                    Debugger.LogError("OnRecharge: the purchase could not be read: " + e.Message);
                    return;
                }
                OnRecharge?.Invoke(ret);
                break;
            default:
                EngineLog.Warning("SDKEventHandle has no event " + name);
                break;
        }
    }
}
