using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Glix.Host.Java;

/// <summary>What the stand-in store does with one purchase.</summary>
public enum StoreOutcome
{
    Purchased,
    Cancelled,
    Failed,
}

/// <summary>One purchase asked of the stand-in store.</summary>
public sealed record StorePurchaseRequest(string Store, string ProductId, string OrderId, string OrderInfo, string AccountId, int RechargeType);

/// <summary>A purchase the store completed and that is not consumed or finished yet.</summary>
public sealed record StorePurchase(string Store, string PurchaseToken, string ProductId, string OrderId, string PurchaseData, string Signature);

/// <summary>
/// The desktop stand-in for the phone's billing services: it completes, cancels or fails each purchase as
/// <see cref="Decide"/> says (every purchase succeeds unless a test scripts otherwise), keeps the
/// purchases that were not consumed, and signs each purchase's data with a key of its own, so the
/// signature check holds for its purchases and for nothing else.
/// </summary>
/// <remarks>
/// Result codes ("errCode"): "0" purchased, "1" cancelled by the user, "6" failed, as the phone store
/// reports them. The purchase data is a JSON object {"orderId", "productId", "purchaseToken",
/// "purchaseTime", "developerPayload"}; the signature is the Base64 of its HMAC-SHA256 under the store's key.
/// </remarks>
public sealed class DesktopStore
{
    private readonly byte[] _signingKey = RandomNumberGenerator.GetBytes(32);
    private readonly List<StorePurchase> _owned = [];
    private readonly List<StorePurchaseRequest> _requests = [];
    private int _serial;

    /// <summary>Decides each purchase; tests replace it.</summary>
    public Func<StorePurchaseRequest, StoreOutcome> Decide { get; set; } = static _ => StoreOutcome.Purchased;

    /// <summary>Every purchase asked for, in order.</summary>
    public IReadOnlyList<StorePurchaseRequest> Requests
    {
        get
        {
            lock (_owned)
                return [.. _requests];
        }
    }

    /// <summary>The purchases not consumed or finished.</summary>
    public IReadOnlyList<StorePurchase> Owned
    {
        get
        {
            lock (_owned)
                return [.. _owned];
        }
    }

    /// <summary>Runs one purchase and answers the purchase-result JSON the billing side sends back.</summary>
    public string Purchase(StorePurchaseRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (_owned)
            _requests.Add(request);
        var outcome = Decide(request);
        var members = new List<(string, object?)>();
        if (request.RechargeType != 0)
            members.Add(("rechargeType", request.RechargeType));
        switch (outcome)
        {
            case StoreOutcome.Purchased:
                var purchase = Complete(request);
                members.Add(("errCode", "0"));
                members.Add(("msg", "purchased"));
                members.Add(("productID", request.ProductId));
                members.Add(("orderID", request.OrderId));
                members.Add(("receiptDetail", purchase.PurchaseData));
                members.Add(("signature", purchase.Signature));
                break;
            case StoreOutcome.Cancelled:
                members.Add(("errCode", "1"));
                members.Add(("msg", "user cancelled"));
                members.Add(("productID", request.ProductId));
                members.Add(("orderID", request.OrderId));
                break;
            default:
                members.Add(("errCode", "6"));
                members.Add(("msg", "purchase failed"));
                members.Add(("productID", request.ProductId));
                members.Add(("orderID", request.OrderId));
                break;
        }
        members.Add(("extension", request.OrderInfo));
        return AdapterMessages.Json([.. members]);
    }

    /// <summary>Consumes the purchase whose data or token is given; false when there is none.</summary>
    public bool Consume(string receiptOrToken)
    {
        lock (_owned)
        {
            int i = _owned.FindIndex(p => p.PurchaseData == receiptOrToken || p.PurchaseToken == receiptOrToken || receiptOrToken.Contains(p.PurchaseToken, StringComparison.Ordinal));
            if (i < 0)
                return false;
            _owned.RemoveAt(i);
            return true;
        }
    }

    /// <summary>Finishes the purchase of that order id or token; false when there is none.</summary>
    public bool Finish(string transactionId)
    {
        lock (_owned)
            return _owned.RemoveAll(p => p.OrderId == transactionId || p.PurchaseToken == transactionId) > 0;
    }

    /// <summary>Whether <paramref name="signature"/> is this store's signature over <paramref name="purchaseData"/>.</summary>
    public bool Verify(string? purchaseData, string? signature)
    {
        if (purchaseData is null || signature is null)
            return false;
        byte[] given;
        try
        {
            given = Convert.FromBase64String(signature);
        }
        catch (FormatException)
        {
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(Sign(purchaseData), given);
    }

    private StorePurchase Complete(StorePurchaseRequest request)
    {
        int serial = Interlocked.Increment(ref _serial);
        string token = "desktop-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        string data = AdapterMessages.Json(
            ("orderId", request.OrderId),
            ("productId", request.ProductId),
            ("purchaseToken", token),
            ("purchaseTime", serial.ToString(CultureInfo.InvariantCulture)),
            ("developerPayload", request.AccountId));
        var purchase = new StorePurchase(request.Store, token, request.ProductId, request.OrderId, data, Convert.ToBase64String(Sign(data)));
        lock (_owned)
            _owned.Add(purchase);
        return purchase;
    }

    private byte[] Sign(string data) => HMACSHA256.HashData(_signingKey, Encoding.UTF8.GetBytes(data));
}
