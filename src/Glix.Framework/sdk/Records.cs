/*
 * Carries account-service and billing answers to Lua as plain records, with the platform numbers
 * and the tracking dispatch kept beside them. A service reply arrives as a JsonElement and goes
 * through a record's static Create, which picks out keys with ReplyText. Purchase text takes its
 * own path: PayRet.Create decodes it with MiniJSON and turns values to text itself. A missing
 * service key surfaces as KeyNotFoundException, unreadable purchase text as FormatException, which
 * SDKEventHandle.Dispatch catches. Tracking events go by name through BaseTrackEventListener to a
 * typed method that a provider overrides.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Com.Tarsk.Framework.Utils;

namespace Kestrune.SDKLibrary.Core;

// The results an SDK hands to Lua. The Create operations read an account-service reply; every value is
// read as its text. A key that is not marked optional must be present: its absence throws, which the
// account client reports to the request's failure callback as a transport failure.

internal static class ReplyText
{
    /// <summary>
    /// Presence is demanded, not a value: {"nid":null} passes and gives null, while {} throws. A
    /// reply that is not a JSON object makes TryGetProperty itself throw InvalidOperationException.
    /// </summary>
    public static string? Required(JsonElement reply, string key) =>
        reply.TryGetProperty(key, out var value) ? Text(value) : throw new KeyNotFoundException("the reply has no \"" + key + "\"");

    /// <summary>
    /// Strings come back unescaped and other kinds as their raw JSON, so 1 and "1" both read as "1"
    /// and true reads as "true". Callers can therefore compare text without caring how the service
    /// typed the value.
    /// </summary>
    public static string? Text(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        JsonValueKind.String => value.GetString(),
        _ => value.GetRawText(),
    };
}

public class LoginRet
{
    public string? nid;
    public string? token;
    public string? extra;
    public int sdk;
    public bool isGuest;
    public string? username;

    /// <summary>Never assigned: it holds nothing.</summary>
    public static LoginRet? Empty;

    /// <summary>
    /// Only nid and token come from the reply. The caller sets the rest; until then sdk is 0,
    /// isGuest is false and the other texts are null.
    /// </summary>
    public static LoginRet Create(JsonElement reply) =>
        new() { nid = ReplyText.Required(reply, "nid"), token = ReplyText.Required(reply, "token") };

    // The token is a credential: only its length is printed.
    public override string ToString() =>
        sdk.ToString(CultureInfo.InvariantCulture) + "=>LoginRet {" + "\n nid:" + nid + " \n token:(" +
        (token?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " characters)" + "\n username:" + username + "\n extra:" + extra + "}";
}

public static class RetExtension
{
    /// <summary>
    /// Either part missing makes the login empty. The receiver itself must not be null, or this
    /// throws; SDKManager passes null to OnLogin when it finds no SDK, so test for null first.
    /// </summary>
    public static bool IsEmpty(this LoginRet ret) => string.IsNullOrEmpty(ret.nid) || string.IsNullOrEmpty(ret.token);
}

public class GenGuestRet
{
    public string? account;
    public string? password;

    public static GenGuestRet Create(JsonElement reply) =>
        new() { account = ReplyText.Required(reply, "account"), password = ReplyText.Required(reply, "password") };
}

public class RegisterAccountRet
{
    public string? authstatus;
    public string? nid;

    /// <summary>
    /// The "2" stands in only for an absent authstatus key; a key present with JSON null gives null
    /// instead.
    /// </summary>
    public static RegisterAccountRet Create(JsonElement reply) => new()
    {
        authstatus = reply.TryGetProperty("authstatus", out var status) ? ReplyText.Text(status) : "2",
        nid = ReplyText.Required(reply, "nid"),
    };
}

public class AccountBindRet
{
    public string? ret;
    public int AccountType;
    public string? Name;
    public LoginRet? loginRet;
    public bool isLogin;

    /// <summary>
    /// Fills ret alone; AccountType stays 0, isLogin false, and Name and loginRet null until set
    /// elsewhere.
    /// </summary>
    public static AccountBindRet Create(JsonElement reply) => new() { ret = ReplyText.Required(reply, "ret") };
}

public class AccountInheritRet
{
    public string? account;
    public string? password;

    public static AccountInheritRet Create(JsonElement reply) =>
        new() { account = ReplyText.Required(reply, "account"), password = ReplyText.Required(reply, "password") };
}

public class GenInheritCodeRet
{
    public string? code;
    public string? ret;

    public static GenInheritCodeRet Create(JsonElement reply) =>
        new() { code = ReplyText.Required(reply, "code"), ret = ReplyText.Required(reply, "ret") };
}

public class QueryPlatformsRet
{
    public QueryPlatform[]? bindlist;
    public string? ret;

    /// <summary>
    /// All or nothing: one entry lacking a key throws and the whole reply is lost. An empty list
    /// gives an empty array, not null.
    /// </summary>
    public static QueryPlatformsRet Create(JsonElement reply)
    {
        if (!reply.TryGetProperty("bindlist", out var list))
            throw new KeyNotFoundException("the reply has no \"bindlist\"");
        var platforms = new List<QueryPlatform>();
        // EnumerateArray throws InvalidOperationException when bindlist is present but is no
        // array, JSON null included.
        foreach (var entry in list.EnumerateArray())
            platforms.Add(QueryPlatform.Create(entry));
        return new QueryPlatformsRet { bindlist = [.. platforms], ret = ReplyText.Required(reply, "ret") };
    }
}

public class QueryPlatform
{
    public string? Platform;
    public int AccountType;
    public string? Name;
    public bool IsGuest;

    /// <summary>
    /// All four keys must be present, but AccountType tolerates bad content: 52 or "52" gives 52,
    /// while "x" or null gives 0. IsGuest is true for 1 or "1" and false for any other text, "true"
    /// included.
    /// </summary>
    public static QueryPlatform Create(JsonElement entry) => new()
    {
        AccountType = int.TryParse(ReplyText.Required(entry, "AccountType"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int type) ? type : 0,
        IsGuest = ReplyText.Required(entry, "IsGuest") == "1",
        Platform = ReplyText.Required(entry, "Platform"),
        Name = ReplyText.Required(entry, "Name"),
    };
}

public class SdkUserInfo
{
    public string? id;
    public string? name;
    public string? nick;
    public string? avatar;
    public string? sex;
    public string? area;

    public static SdkUserInfo Create() => new();
}

/// <summary>A purchase result of the Java billing side.</summary>
public class PayRet
{
    public int rechargeType;
    public string? errorCode;
    public string? msg;
    public string? productID;
    public string? orderID;
    public string? receiptDetail;
    public string? extraData;

    /// <summary>The payment channel: <see cref="rechargeType"/>, or the configured one while it is 0.</summary>
    public int RechargeType
    {
        get => rechargeType != 0 ? rechargeType : GameConfig.RechargeType;
        // Storing 0 brings the configured channel back on the next read, since 0 means unset here.
        set => rechargeType = value;
    }

    /// <summary>
    /// Reads the purchase JSON. Text that is not a JSON object, or a "rechargeType" that is not an integer,
    /// throws <see cref="FormatException"/>; absent keys leave the fields at their defaults.
    /// </summary>
    public static PayRet Create(string? text)
    {
        object? decoded;
        try
        {
            decoded = MiniJSON.jsonDecode(text);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Wrapped so that callers need to catch just one exception type for unreadable text;
            // the cause stays as the inner exception.
            throw new FormatException("the purchase text is not JSON", e);
        }
        if (decoded is not Hashtable table)
            throw new FormatException("the purchase text is not a JSON object");
        var ret = new PayRet();
        // The indexer gives null for an absent key and for a JSON null alike, so both leave 0 and
        // the getter falls back to the configuration.
        if (table["rechargeType"] is { } type)
        {
            // Parsing by way of text accepts 4 and "4" alike, while "abc" throws before any record
            // is returned.
            string typeText = Text(type);
            ret.rechargeType = int.TryParse(typeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
                ? n : throw new FormatException("the purchase's rechargeType is not an integer");
        }
        // The JSON key is errCode although the field is errorCode.
        ret.errorCode = Field(table, "errCode");
        ret.msg = Field(table, "msg");
        ret.productID = Field(table, "productID");
        ret.orderID = Field(table, "orderID");
        ret.receiptDetail = Field(table, "receiptDetail");
        // Unlike the fields read through Field, a null extension leaves extraData null, not empty.
        if (table["extension"] is { } extension)
        {
            ret.extraData = Text(extension);
            Debugger.Log(ret.extraData);
        }
        return ret;
    }

    /// <summary>
    /// ContainsKey tells apart what the indexer cannot: {"msg":null} gives an empty string, {}
    /// gives null.
    /// </summary>
    private static string? Field(Hashtable table, string key) =>
        table.ContainsKey(key) ? table[key] is { } value ? Text(value) : string.Empty : null;

    /// <summary>
    /// Nested objects and arrays are encoded back to JSON. Booleans are spelled out because
    /// Convert.ToString would give "True", not the JSON form "true".
    /// </summary>
    private static string Text(object value) => value switch
    {
        Hashtable or ArrayList => MiniJSON.jsonEncode(value) ?? string.Empty,
        bool b => b ? "true" : "false",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty,
    };
}

public static class LoginPlatformType
{
    public const int Nothing = 0;
    public const int TarskTourist = 1;
    public const int Tarsk = 2;
    public const int Facebook = 51;
    public const int Google = 52;
    public const int GameCenter = 53;
    public const int GoogleGameServices = 200001;
    public const int Apple = 56;
}

/// <summary>
/// Not interchangeable with LoginPlatformType: Facebook is 5 here and 51 there, Apple 11 and 56,
/// though Tarsk is 2 in both.
/// </summary>
public static class ThirdLoginAccountType
{
    public const int Tarsk = 2;
    public const int Guest = 3;
    public const int Facebook = 5;
    public const int Google = 6;
    public const int Inherit = 7;
    public const int GameCenter = 10;
    public const int Apple = 11;
}

public static class RechargePlatformType
{
    public const int Nothing = 0;
    public const int IOS_Sandbox = 1;
    public const int IOS = 2;
    public const int Google_Sandbox = 3;
    public const int Google = 4;
}

/// <summary>
/// Member names are matched by exact spelling in BaseTrackEventListener.TrackEvent, so renaming one
/// breaks callers that pass the old text. A new member also needs a case there, or its events pass
/// the name check and do nothing.
/// </summary>
public enum TrackEventName
{
    Achievement = 0,
    Register = 1,
}

public interface ITrackEventListener
{
    void TrackEvent(string name, string eventKey, params object?[] args);
}

/// <summary>Turns a named tracking event into the typed call a provider listener overrides.</summary>
public class BaseTrackEventListener : ITrackEventListener
{
    /// <summary>A name that is no <see cref="TrackEventName"/> throws; a failure of the typed call is logged as an error.</summary>
    public virtual void TrackEvent(string name, string eventKey, params object?[] args)
    {
        // A member's own name only: Enum.Parse would also take "1", blanks around a name and lists of names.
        if (!Enum.GetNames<TrackEventName>().Contains(name, StringComparer.Ordinal))
            throw new ArgumentException("no track event is named \"" + name + "\"", nameof(name));
        // Cannot fail, as the check above let only exact member names through.
        var kind = Enum.Parse<TrackEventName>(name);
        // Argument conversion lies inside the try as well, so an empty args or a non-numeric
        // achievement is logged and does not reach the caller.
        try
        {
            switch (kind)
            {
                case TrackEventName.Achievement:
                    // Converts "7" to 7 and a null argument to 0.
                    TrackAchievement(eventKey, Convert.ToInt32(args[0], CultureInfo.InvariantCulture));
                    break;
                case TrackEventName.Register:
                    TrackRegister(eventKey, Convert.ToString(args[0], CultureInfo.InvariantCulture));
                    break;
            }
        }
        catch (Exception e)
        {
            Glix.Engine.EngineLog.Error(name + " TrackEvent Error! " + e.Message);
        }
    }

    /// <summary>
    /// Does nothing by default, so a provider overrides only the events it supports.
    /// </summary>
    public virtual void TrackAchievement(string eventKey, int achievement)
    {
    }

    public virtual void TrackRegister(string eventKey, string? registerMethod)
    {
    }
}
