using System.Text.Json;

namespace Kestrune.SDKLibrary.Core;

/// <summary>A remembered account of a login provider's key chain.</summary>
public interface IAccountRecord
{
    string? account { get; }

    string? password { get; }

    string? displayname { get; }

    long timestamp { get; }
}

/// <summary>What the SDK manager needs of a provider's key chain: the newest login, emptying it, adding a record.</summary>
public interface ILoginKeyChain
{
    /// <summary>The time of the newest login; 0 when the chain holds none.</summary>
    long RecentLoginTimestamp { get; }

    void Clear();

    /// <summary>Adds the record unless its account already has one.</summary>
    void Add(IAccountRecord auth);
}

/// <summary>
/// Reads the old single key-chain store: each record with the SDK type it converts to (below 1: none) and
/// the converted record. Text that is not a store of old records throws.
/// </summary>
public interface IOldKeyChainReader
{
    IReadOnlyList<(SDKType Type, IAccountRecord Record)> Read(string text);
}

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

/// <summary>Where the account client plugs into the SDK layer; set once at start-up, tests set fakes.</summary>
public static class AccountServices
{
    /// <summary>Error code of a transport failure, also used while no account client is wired.</summary>
    public const int TransportFailure = 1;

    public static IAccountTransport? Transport { get; set; }

    public static IOldKeyChainReader? OldKeyChain { get; set; }

    /// <summary>The account client's authentication-error handler (code, message), which the event handle's property reaches.</summary>
    public static Action<int, string?>? AuthErrorHandle { get; set; }

    internal static void Reset()
    {
        Transport = null;
        OldKeyChain = null;
        AuthErrorHandle = null;
    }
}
