using Glix.Engine;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.Plugin;

namespace Kestrune.Overseas.Platform;

/// <summary>
/// The native platform bridge's plugin handle: store billing, file reads and the bridge's own callbacks.
/// Its adapter object is "PlatformAdapter".
/// </summary>
public class PlatformPluginHandle : BasePluginHandle<PlatformPluginAdapter>
{
    public const string GoogleBillingClass = "googlepay.GoogleBillingClient";

    public const string OnestoreClass = "onestore.OnestoreDynamic";

    public override string Name => "Platform";

    /// <summary>The current activity reads a file of the installed package and answers under <paramref name="callbackKey"/>.</summary>
    public void ReadFile(string path, string callbackKey) => PCurrentActivityCall.CallMethod("readFile", path, callbackKey);

    // The recharge type is not sent to this store.
    public void Pay(int rechargeType, string productID, string orderID, string orderInfo, string accountId) =>
        PPlatformManagerCall.CallMethod(GoogleBillingClass, "googleBillingPay", productID, orderID, orderInfo, accountId);

    public void GoogleQueryInventory() => PPlatformManagerCall.CallMethod(GoogleBillingClass, "googleBillingQueryPurchases");

    public void GoogleConsume(string receiptDetail)
    {
        // The receipt carries the store's purchase token: it stays out of the log.
        Debugger.Log("=========googlepay");
        PPlatformManagerCall.CallMethod(GoogleBillingClass, "googleBillingConsume", receiptDetail);
    }

    // The account id is not sent to this store.
    public void Onestore_Pay(int rechargeType, string productID, string orderID, string orderInfo, string accountId) =>
        PPlatformManagerCall.CallMethod(OnestoreClass, "pay", rechargeType.ToString(System.Globalization.CultureInfo.InvariantCulture), productID, orderID, orderInfo);

    public void Onestore_FinishTransaction(string transactionId) => PPlatformManagerCall.CallMethod(OnestoreClass, "finishPay", transactionId);
}

/// <summary>The platform adapter: also takes the purchase and native HTTP messages, passed on unchanged.</summary>
public class PlatformPluginAdapter : BasePluginAdapter
{
    public void OnPayBack(string? text) => _handle?.Broadcast(PlatformHandleKeys.PayCallback, text);

    public void OnHttpBack(string? text) => _handle?.Broadcast(PlatformHandleKeys.HttpCallback, text);
}

/// <summary>The callback keys of the platform handle.</summary>
public static class PlatformHandleKeys
{
    public const string NotchCallback = "OnNotchBack";
    public const string PermissionsCallback = "OnPermissionsBack";
    public const string SafeAreaChangedCallback = "OnSafeAreaChangedBack";
    public const string PayCallback = "OnPayBack";
    public const string ReadFileCallback = "OnReadFileBack";
    public const string HttpCallback = "OnHttpBack";
    public const string QueryCallback = "OnQueryBack";
    public const string ChangeIconCallback = "OnChangeIconBack";
    public const string LogCallback = "OnLogBack";
}
