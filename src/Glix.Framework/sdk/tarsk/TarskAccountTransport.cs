/*
 * Adapts the process-wide account client to the SDK layer's interface, turning typed error codes
 * into plain numbers and keeping no state, so instances share one client and one request count.
 */
using System.Globalization;
using Kestrune.SDKLibrary.Core;

namespace Kestrune.SDKLibrary.TarskPlatform;

/// <summary>
/// The SDK layer's transport on the in-house account client: signed posts through <see cref="TarskHTTP"/>,
/// the bound-platform query through <see cref="AuthSystem"/> and the transport's request count.
/// </summary>
public sealed class TarskAccountTransport : IAccountTransport
{
    /// <summary>
    /// Handlers go into a static field, so they outlive this object until removed.
    /// </summary>
    public event Action<int>? RunningCountChanged
    {
        add => TarskHTTP.onHttpTaskChanged += value;
        remove => TarskHTTP.onHttpTaskChanged -= value;
    }

    public void Post(AccountApi api, IReadOnlyList<KeyValuePair<string, string>> form, Action<System.Text.Json.JsonElement> onSuccess, Action<int, string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(form);
        string url = api switch
        {
            AccountApi.Announce => TarskConfig.requestAnnounceAPI,
            AccountApi.CommonConfig => TarskConfig.requestCommonConfigAPI,
            _ => throw new ArgumentOutOfRangeException(nameof(api)),
        };
        // A copy, because the transport writes its signing entries into the table it gets; a
        // repeated key keeps its last value.
        var param = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (key, value) in form)
            param[key] = value;
        TarskCore.Instance.http.SendHttpPostRequest(url, param,
            reply => onSuccess(TarskReply.Element(reply)),
            (code, message) => onFailure((int)code, message),
            TarskHTTP.EncryptType.MD5);
    }

    /// <summary>
    /// 1007 gives "RetErrAccountExist"; an unlisted 1500 gives "1500".
    /// </summary>
    public string ErrorName(int code) =>
        Enum.IsDefined((ErrorCode)code) ? ((ErrorCode)code).ToString() : code.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The caller hears nothing of a failure, which reaches only AuthSystem.OnAuthError; a null nid
    /// is left out of the body.
    /// </summary>
    public void QueryPlatforms(string? nid, Action<QueryPlatformsRet> onSuccess) =>
        TarskCore.Instance.authSystem.QueryPlatforms(new() { ["nid"] = nid }, onSuccess, null);
}
