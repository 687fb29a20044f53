using Kestrune.SDKLibrary.Core;

namespace Kestrune.SDKLibrary.SDK;

/// <summary>
/// A remembered identity of a social login provider. The property order is the stored member order;
/// <see cref="password"/> is never written by a provider and stays null.
/// </summary>
public abstract class ProviderInnerAuth : IinnerAuth
{
    public string? account { get; set; }

    public string? password { get; set; }

    public string? displayname { get; set; }

    public long timestamp { get; set; }

    /// <summary>The provider token last used with this account.</summary>
    public string? token { get; set; }
}

public class FBInnerAuth : ProviderInnerAuth;

public class AppleInnerAuth : ProviderInnerAuth;

public class GameCenterInnerAuth : ProviderInnerAuth;

public class GamePlayerInnerAuth : ProviderInnerAuth;

/// <summary>
/// A social provider's identities: the indexer reads and writes the provider token, never the password, so
/// enumerating the chain yields (account, null) pairs.
/// </summary>
public abstract class ProviderKeyChain<T> : BaseKeyChain<T> where T : ProviderInnerAuth, new()
{
    protected override string? GetSecret(T record) => record.token;

    protected override void SetSecret(T record, string? value) => record.token = value;
}

public class FBKeyChain : ProviderKeyChain<FBInnerAuth>
{
    public const string Key = "keychain.fbAuthDict";

    protected override string authKey => Key;
}

public class AppleKeyChain : ProviderKeyChain<AppleInnerAuth>
{
    public const string Key = "keychain.appleAuthDict";

    protected override string authKey => Key;
}

public class GameCenterKeyChain : ProviderKeyChain<GameCenterInnerAuth>
{
    public const string Key = "keychain.gameCenterAuthDict";

    protected override string authKey => Key;
}

public class GamePlayerKeyChain : ProviderKeyChain<GamePlayerInnerAuth>
{
    public const string Key = "keychain.GamePlayerAuthDict";

    protected override string authKey => Key;
}
