using System.Globalization;
using System.Text.Json.Nodes;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Kestrune.SDKLibrary.Core;

/// <summary>A login's result; null in its place means failure or cancel.</summary>
public class LoginRet
{
    public static readonly LoginRet? Empty;

    public string? nid;
    public string? token;
    public string? extra;
    public int sdk;
    public bool isGuest;
    public string? username;

    public static LoginRet Create(JsonObject reply) => new()
    {
        nid = TarskReply.Required(reply, "nid"),
        token = TarskReply.Required(reply, "token"),
    };

    /// <summary>The token's length stands in for the token: this text goes to logs.</summary>
    public override string ToString() =>
        sdk.ToString(CultureInfo.InvariantCulture) + "=>LoginRet {\n nid:" + nid + " \n token:(" + (token?.Length ?? 0).ToString(CultureInfo.InvariantCulture)
        + " characters)\n username:" + username + "\n extra:" + extra + "}";
}
