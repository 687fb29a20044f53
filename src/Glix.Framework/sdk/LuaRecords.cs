/*
 * Carries login, payment and user data as plain mutable fields that nothing here validates; only
 * the payment record computes a value, its channel.
 */
namespace Com.Tarsk.Framework.Manager;

// Records that only Lua creates and reads.

public class CustomLoginRet
{
    public int flag;
    public int loginType;
    public int platformType;
    /// <summary>
    /// Texts here start empty, not null, unlike those of the payment and user records.
    /// </summary>
    public string openId = string.Empty;
    public string openKey = string.Empty;
    public string pf = string.Empty;
    public string pfKey = string.Empty;
    public string payKey = string.Empty;
    public string tarskExtra = string.Empty;
}

public class CustomPayRet
{
    public int rechargeType;
    public string? productID;
    public string? orderID;
    public string? receiptDetail;
    public string? extraData;

    /// <summary>The payment channel: <see cref="rechargeType"/>, or the configured one while it is 0.</summary>
    public int RechargeType
    {
        // The fallback is not stored: rechargeType stays 0. Setting 3 answers 3; setting 0 brings
        // the configured channel back.
        get => rechargeType != 0 ? rechargeType : GameConfig.RechargeType;
        set => rechargeType = value;
    }
}

public class CustomAdaultRet
{
    /// <summary>
    /// Starts at -1, so an unfilled record differs from one holding 0.
    /// </summary>
    public int age = -1;
    public int adaultCode = -1;
    public string extrnInfo = string.Empty;
}

public class CustomSdkUserInfo
{
    public string? id;
    public string? name;
    public string? nick;
    public string? avatar;
    public string? sex;
    public string? area;
}
