using System.Globalization;
using Kestrune.SDKLibrary.Core;

namespace Kestrune.SDKLibrary.SDK;

/// <summary>A record of the old single store "keychain.authDict"; its public fields are its JSON members, in order.</summary>
public class ObsoleteInnerAuth
{
    public const string Key = "keychain.authDict";

    public string? RealOpenId;
    public int type;
    public string? timestamp;
    public bool isRealnamed;
    public string? OpenID;
    public string? KeyString;
    public string? ExtraString;

    /// <summary>In-house records (type 1 guest, 2 account) become a <see cref="TarskInnerAuth"/> and answer 1; others answer -1 and nothing.</summary>
    public int ConvertSDKType(out IinnerAuth? auth)
    {
        long time = long.TryParse(timestamp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long t) ? t : 0;
        if (type is 1 or 2)
        {
            auth = new TarskInnerAuth { account = OpenID, password = KeyString, timestamp = time };
            return 1;
        }
        auth = null;
        return -1;
    }
}
