using System.Text.Json;

namespace Kestrune.SDKLibrary.Core;

/// <summary>The account service endpoints the SDK layer asks.</summary>
public enum AccountApi
{
    /// <summary>"announcelist": the announcements of a kind.</summary>
    Announce,

    /// <summary>"kvgameconfig": the game's common key/value configuration.</summary>
    CommonConfig,
}

/// <summary>
/// The account client as the SDK layer sees it: the signed form POST, the bound-platform query and the
/// running-request count. Results arrive on the main thread.
/// </summary>
public interface IAccountTransport
{
    /// <summary>Raised with the new count whenever a request starts or ends.</summary>
    event Action<int>? RunningCountChanged;

    /// <summary>
    /// Posts the form (the client adds its own device, time, client and signature fields). Success hands the
    /// service's whole reply object; failure the error code and its message.
    /// </summary>
    void Post(AccountApi api, IReadOnlyList<KeyValuePair<string, string>> form, Action<JsonElement> onSuccess, Action<int, string> onFailure);

    /// <summary>The name of an error code, as log lines print it.</summary>
    string ErrorName(int code);

    /// <summary>The platforms bound to an account; failures go only to the client's own error handler.</summary>
    void QueryPlatforms(string? nid, Action<QueryPlatformsRet> onSuccess);
}

/// <summary>Where the SDK layer reaches the account client: the in-house client unless another transport is set (tests).</summary>
public static class AccountServices
{
    private static IAccountTransport? s_transport;

    /// <summary>The transport the SDK layer posts through; the in-house account client unless one is set.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static IAccountTransport Transport
    {
        get => s_transport ??= new TarskPlatform.TarskAccountTransport();
        set => s_transport = value;
    }

    /// <summary>
    /// The account client's authentication-error handler (code, message), which the event handle's property
    /// reaches: the failure handler of the one <see cref="TarskPlatform.AuthSystem"/>.
    /// </summary>
    public static Action<int, string?>? AuthErrorHandle
    {
        get => TarskPlatform.TarskCore.Instance.authSystem.OnAuthError;
        set => TarskPlatform.TarskCore.Instance.authSystem.OnAuthError = value;
    }

    internal static void Reset()
    {
        s_transport = null;
        TarskPlatform.TarskCore.Instance.authSystem.OnAuthError = null;
    }
}
