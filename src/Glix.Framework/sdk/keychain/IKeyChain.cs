namespace Kestrune.SDKLibrary.Core;

/// <summary>A provider's store of remembered accounts; enumerates (account, password) newest first.</summary>
public interface IKeyChain : IEnumerable<KeyValuePair<string, string?>>
{
    string? this[string account] { get; set; }

    string RecentLoginAccount { get; }

    long RecentLoginTimestamp { get; }

    void DeleteAccountRecord(string account);

    void Clear();

    void Add(IinnerAuth auth);
}
