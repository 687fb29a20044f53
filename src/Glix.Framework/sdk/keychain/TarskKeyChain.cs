using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Kestrune.SDKLibrary.SDK;

/// <summary>The in-house accounts: passwords, guest records, inheritance codes and the real-name mark.</summary>
public class TarskKeyChain : BaseKeyChain<TarskInnerAuth>
{
    public const string Key = "keychain.tarskAuthDict";

    protected override string authKey => Key;

    public string RecentGuestAccount => Newest(r => TarskUtils.isGuestAccount(r.account))?.account ?? string.Empty;

    public void ClearGuest()
    {
        foreach (string account in authDict.Keys.Where(TarskUtils.isGuestAccount).ToList())
            DeleteAccountRecord(account);
    }

    /// <summary>The stored code (null when none was stored); the empty text for an unknown account.</summary>
    public string? GetInheritCode(string account) => authDict.TryGetValue(account, out var r) ? r.inheritcode : string.Empty;

    public void SetInheritCode(string account, string? code)
    {
        if (!authDict.TryGetValue(account, out var r))
            return;
        r.inheritcode = code;
        Save();
    }

    public void MarkAsRealNamed(string account)
    {
        if (!authDict.TryGetValue(account, out var r))
            return;
        r.isRealnamed = true;
        Save();
    }

    public bool CheckIsRealName(string account) => authDict.TryGetValue(account, out var r) && r.isRealnamed;

    /// <summary>Seconds since 1970 of the record's time, counted on the local clock; 0 for an unknown account.</summary>
    public long GetLastLoginTimestamp(string account) =>
        authDict.TryGetValue(account, out var r) ? TarskUtils.ToUnixTimestamp(new DateTime(r.timestamp)) : 0;
}
