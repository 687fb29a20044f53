/*
 * Supplies SDKs and a key chain that do no real work, so that tests can see which calls reach them
 * and with what arguments. PlainSdk keeps counters and a journal of calls in order; FullSdk adds
 * the capability interfaces on top and shares that journal. FullSdk's callbacks run before the
 * method returns, so a test needs no frames or replies to see a result. FakeKeyChain keeps
 * FakeRecord entries in a plain list that tests can read and change directly.
 */
using System.Collections;
using Kestrune.SDKLibrary.Core;

namespace Glix.Framework.Tests.Sdk;

/// <summary>An SDK with no capability beyond the base: a registered type that every capability lookup misses.</summary>
public class PlainSdk(SDKType type) : IBaseSDK
{
    public SDKType Type { get; } = type;

    public int Inits { get; private set; }

    public int DeInits { get; private set; }

    /// <summary>What the SDK was asked to do, in order ("Login", "Share:img,url,text", ...).</summary>
    public List<string> Journal { get; } = [];

    /// <summary>
    /// When set, Init throws this after it has counted and journalled the call, so a failed start
    /// is still visible as an attempt.
    /// </summary>
    public Exception? InitFailure { get; set; }

    public void Init()
    {
        Inits++;
        Journal.Add("Init");
        if (InitFailure is not null)
            throw InitFailure;
    }

    public void DeInit()
    {
        DeInits++;
        Journal.Add("DeInit");
    }
}

/// <summary>A key chain that holds what is added to it; its newest login time is set by the test.</summary>
public sealed class FakeKeyChain : IKeyChain
{
    public long RecentLoginTimestamp { get; set; }

    /// <summary>
    /// Kept in the order added, with no check for duplicates.
    /// </summary>
    public List<IinnerAuth> Records { get; } = [];

    public int Clears { get; private set; }

    public string RecentLoginAccount => string.Empty;

    /// <summary>
    /// Writing appends a record and reading returns the first match: after setting "a" to "1" and
    /// then to "2", the list has two records and reading gives "1". An unknown account reads as
    /// null.
    /// </summary>
    public string? this[string account]
    {
        get => Records.FirstOrDefault(r => r.account == account)?.password;
        set => Records.Add(new FakeRecord(account, value));
    }

    public void Clear()
    {
        // Counted even when there was nothing to remove.
        Clears++;
        Records.Clear();
    }

    public void Add(IinnerAuth auth) => Records.Add(auth);

    /// <summary>
    /// Removes all records of the account; an unknown account changes nothing.
    /// </summary>
    public void DeleteAccountRecord(string account) => Records.RemoveAll(r => r.account == account);

    /// <summary>
    /// The "!" only quiets the compiler: a record without an account is listed under a null key.
    /// </summary>
    public IEnumerator<KeyValuePair<string, string?>> GetEnumerator() =>
        Records.Select(r => new KeyValuePair<string, string?>(r.account!, r.password)).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// Only account and password are required; a record written through the chain's indexer therefore
/// has timestamp 0 and no display name.
/// </summary>
public sealed class FakeRecord(string? account, string? password, long timestamp = 0, string? displayname = null) : IinnerAuth
{
    public string? account { get; set; } = account;

    public string? password { get; set; } = password;

    public string? displayname { get; set; } = displayname;

    public long timestamp { get; set; } = timestamp;
}

/// <summary>
/// An SDK with every capability: each operation notes itself in the journal and answers its callback at
/// once with a record whose first text names the operation ("login", "guest", "bind", ...).
/// </summary>
public sealed class FullSdk(SDKType type) : PlainSdk(type), IConfigSDK, IPopSDK, IUpdateSDK, IRegisterSDK, IGuestSDK, IInheritSDK,
    IPlatformSDK, ITrackSDK, ICrashReporter, ITrackingAuthorizationSDK, IFAQSDK, IWurmtanHelperSDK, IRecordAudioSDK, IPluginSDK
{
    /// <summary>
    /// The value SetConfig returns; false plays an SDK that refuses its configuration.
    /// </summary>
    public bool ConfigResult { get; set; } = true;

    public List<Hashtable?> Configs { get; } = [];

    public Action<int, string?>? PopMsg { get; set; }

    public IKeyChain? KeyChain { get; set; }

    public bool ServerAuth { get; set; }

    public bool InheritMode { get; set; }

    public IPluginHandle? PluginHandle { get; set; }

    /// <summary>
    /// Holds the caller's dictionaries themselves, so a change made after the call shows here too.
    /// </summary>
    public List<(string Token, Dictionary<string, object> Parameters)> Tracked { get; } = [];

    public List<string> Reports { get; } = [];

    /// <summary>Run inside <see cref="ReportException"/> (a reporter that logs while it reports).</summary>
    public Action? WhileReporting { get; set; }

    /// <summary>
    /// Counted apart from the journal, so frame updates do not crowd out the other entries.
    /// </summary>
    public int Updates { get; private set; }

    public bool SetConfig(Hashtable? config)
    {
        // Noted before the result is returned, so a refused or null configuration is recorded as
        // well.
        Configs.Add(config);
        Journal.Add("SetConfig");
        return ConfigResult;
    }

    public void Update() => Updates++;

    /// <summary>
    /// Writes nothing to the journal: the answer "reg" is the only sign of the call, and a null
    /// callback leaves none.
    /// </summary>
    public void Register(Action<RegisterAccountRet?>? OnRegister) => OnRegister?.Invoke(new RegisterAccountRet { nid = "reg" });

    public void GuestLogin(Action<LoginRet?>? OnLogin) => OnLogin?.Invoke(new LoginRet { nid = "guest" });

    public void GuestBind(string? account, string? token, Action<AccountBindRet?>? OnAccountBind)
    {
        // A null argument is written as nothing, so two nulls give "GuestBind:,".
        Journal.Add($"GuestBind:{account},{token}");
        OnAccountBind?.Invoke(new AccountBindRet { ret = "guestbind" });
    }

    public void BindSucess() => Journal.Add("BindSucess");

    public void TryAutoLogin(Action<LoginRet?>? OnLogin)
    {
        Journal.Add("TryAutoLogin");
        // The SDK's number is part of the answer, for example "auto4" for type 4, so a test with
        // several SDKs can tell which one replied.
        OnLogin?.Invoke(new LoginRet { nid = "auto" + (int)Type });
    }

    public void Login(Action<LoginRet?>? OnLogin) => OnLogin?.Invoke(new LoginRet { nid = "login" });

    public void AccountBind(string? id, string? token, Action<AccountBindRet?>? OnAccountBind)
    {
        Journal.Add($"AccountBind:{id},{token}");
        OnAccountBind?.Invoke(new AccountBindRet { ret = "bind" });
    }

    public void Logout(Action? OnLogout) => OnLogout?.Invoke();

    public void GenInheritCode(string? account, string? id, string? token, string? password, Action<GenInheritCodeRet?>? OnGenInheritCode)
    {
        Journal.Add($"GenInheritCode:{account},{id},{token},{password}");
        OnGenInheritCode?.Invoke(new GenInheritCodeRet { code = "code" });
    }

    public void AccountInherit(string? code, string? password, Action<AccountInheritRet?>? OnAccountInherit, Action<LoginRet?>? OnLogin)
    {
        Journal.Add($"AccountInherit:{code},{password}");
        // The inherit result comes first and the login result second; a test that records both
        // sees them in this order.
        OnAccountInherit?.Invoke(new AccountInheritRet { account = "inherit" });
        OnLogin?.Invoke(new LoginRet { nid = "inherit" });
    }

    public string? GetInheritCode(string? account) => "stored-" + account;

    public void Share(string? imgPath, string? url, string? content) => Journal.Add($"Share:{imgPath},{url},{content}");

    public void SwitchAccount() => Journal.Add("SwitchAccount");

    public void setUserInfo(string? info) => Journal.Add("setUserInfo:" + info);

    public void setSdkUserInfo(string? info) => Journal.Add("setSdkUserInfo:" + info);

    public void trackEvent(string token, Dictionary<string, object> parameters) => Tracked.Add((token, parameters));

    /// <summary>
    /// Formatted with the invariant culture, so a price of 4.99 reads "4.99" on a machine that uses
    /// decimal commas too.
    /// </summary>
    public void trackPurchaseEvent(string? token, float price, string? currency, string? productID) =>
        Journal.Add(FormattableString.Invariant($"trackPurchaseEvent:{token},{price},{currency},{productID}"));

    public void ReportException(string exceptionString)
    {
        // Stored before the hook runs, so a report that the hook itself causes lands after this
        // one.
        Reports.Add(exceptionString);
        WhileReporting?.Invoke();
    }

    public void RequestTrackingAuthorization(Action<int>? OnTrackingAuthorization) => OnTrackingAuthorization?.Invoke(3);

    public void ShowFAQ(string? id) => Journal.Add("ShowFAQ:" + id);

    public void ShowElva(string? jsonStr) => Journal.Add("ShowElva:" + jsonStr);

    public void GetSIMProvidersName(Action<string?>? OnGetSIMProvidersNameBack) => OnGetSIMProvidersNameBack?.Invoke("carrier");

    public void GetNetworkState(Action<string?>? OnGetNetworkStateBack) => OnGetNetworkStateBack?.Invoke("wifi");

    /// <summary>
    /// The permission is echoed in the answer ("check:" plus its name), which shows that the
    /// argument was passed through.
    /// </summary>
    public void CheckPermissions(string? permission, Action<string?>? OncheckPermissionsBack) => OncheckPermissionsBack?.Invoke("check:" + permission);

    /// <summary>
    /// This request has no callback, so the journal is where a test finds it.
    /// </summary>
    public void RequestPermissions(string? permission) => Journal.Add("RequestPermissions:" + permission);

    public void ShouldExplainPermissions(string? permission, Action<string?>? OnshouldExplainPermissionsBack) =>
        OnshouldExplainPermissionsBack?.Invoke("explain:" + permission);

    public void HasPermissions(string? permission, Action<string?>? OnhasPermissionsBack) => OnhasPermissionsBack?.Invoke("has:" + permission);
}
