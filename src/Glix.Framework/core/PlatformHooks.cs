namespace Com.Tarsk.Framework.Utils;

/// <summary>
/// Where the native platform bridge hands the answers of the Java side to the subsystems built on top of
/// it: the loading overlay, the network manager's event queue, the account client and the SDK manager's
/// event handle. Each owner sets its hook once at start-up (tests set recorders); an unset hook drops
/// what would have gone through it, as an unset delegate of the event handle does.
/// </summary>
public static class PlatformHooks
{
    /// <summary>Hides the loading overlay (<c>UIManager.HideLoading</c> on <c>ioo.uiManager</c>).</summary>
    public static Action? HideLoading { get; set; }

    /// <summary>Queues a native HTTP result for the scripts under its event id (<c>NetworkManager.AddEvent</c>), the payload as UTF-8 bytes.</summary>
    public static Action<int, byte[]>? AddNetworkEvent { get; set; }

    /// <summary>Hands a native HTTP reply to the account client (<c>TarskHTTP.OnBack</c>): code, body, extra data.</summary>
    public static Action<int, string, string>? AccountClientBack { get; set; }

    /// <summary>
    /// Passes a native answer to the delegate of the SDK manager's event handle that is named by the first
    /// text ("OnNotchBack", "OnPermissionsBack", "OnSafeAreaChangedBack", "OnQueryInventoryBack",
    /// "OnChangeIconBack", or "OnRecharge" with the purchase JSON that <c>PayRet.Create</c> reads).
    /// </summary>
    public static Action<string, string?>? SdkEvent { get; set; }

    /// <summary>Puts every hook back to unset (tests).</summary>
    internal static void Reset()
    {
        HideLoading = null;
        AddNetworkEvent = null;
        AccountClientBack = null;
        SdkEvent = null;
    }
}
