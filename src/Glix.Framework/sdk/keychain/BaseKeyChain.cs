using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Kestrune.SDKLibrary.Core;

/// <summary>
/// A provider's remembered accounts: a table from account to record, stored whole as one JSON text under
/// the provider's key in the platform's secure credential store, written again after every change.
/// </summary>
/// <remarks>
/// <para>A stored text that does not parse is logged and the store starts empty; the first change replaces it.</para>
/// <para>A store that could not be read at all is another matter: what it holds is unknown, so nothing is
/// written over it. Changes stay in memory; each save first reads the store again, and once that works the
/// stored records this table lacks are taken in (unless this table deleted them since) before writing.</para>
/// <para>Records hold passwords and tokens: no line of this class writes one, or the stored text.</para>
/// </remarks>
public abstract class BaseKeyChain<T> : IKeyChain where T : class, IinnerAuth, new()
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    protected readonly OrderedDictionary<string, T> authDict = new(StringComparer.Ordinal);

    // Set while the stored text is unknown because reading it failed; see the remarks.
    private bool _unread;
    private bool _clearedWhileUnread;
    private readonly HashSet<string> _deletedWhileUnread = new(StringComparer.Ordinal);

    protected BaseKeyChain() => Load();

    /// <summary>The storage key of the provider.</summary>
    protected abstract string authKey { get; }

    /// <summary>The record's secret (see <see cref="GetSecret"/>); null when the account has no record. Setting it makes the record the newest.</summary>
    public string? this[string account]
    {
        get => authDict.TryGetValue(account, out var r) ? GetSecret(r) : null;
        set
        {
            if (!authDict.TryGetValue(account, out var r))
            {
                r = new T { account = account };
                authDict.Add(account, r);
            }
            SetSecret(r, value);
            r.timestamp = TarskUtils.LocalTicksNow;
            Save();
        }
    }

    /// <summary>The member the indexer reads: the password here, a provider token in the social chains.</summary>
    protected virtual string? GetSecret(T record) => record.password;

    /// <summary>The member the indexer writes; pairs with <see cref="GetSecret"/>.</summary>
    protected virtual void SetSecret(T record, string? value) => record.password = value;

    public virtual string RecentLoginAccount => Newest(_ => true)?.account ?? string.Empty;

    public virtual long RecentLoginTimestamp => Newest(_ => true)?.timestamp ?? 0;

    /// <summary>The records (tests and the providers' own reads).</summary>
    public IReadOnlyDictionary<string, T> Records => authDict;

    public virtual void Clear()
    {
        authDict.Clear();
        if (_unread)
            _clearedWhileUnread = true;
        Save();
    }

    public void SetDisplayName(string account, string? name)
    {
        if (authDict.TryGetValue(account, out var r))
            r.displayname = name;
        Save();
    }

    public string GetDisplayName(string account) => authDict.TryGetValue(account, out var r) ? r.displayname ?? string.Empty : string.Empty;

    public virtual void DeleteAccountRecord(string account)
    {
        if (!authDict.Remove(account))
            return;
        if (_unread)
            _deletedWhileUnread.Add(account);
        Save();
    }

    /// <summary>Adds a copy of a record for an account not yet present, keeping its time; an account already present keeps its record.</summary>
    public void Add(IinnerAuth auth)
    {
        ArgumentNullException.ThrowIfNull(auth);
        if (auth.account is null || authDict.ContainsKey(auth.account))
            return;
        authDict.Add(auth.account, new T { account = auth.account, displayname = auth.displayname, password = auth.password, timestamp = auth.timestamp });
        Save();
    }

    /// <summary>A snapshot, newest first, as (account, password).</summary>
    public IEnumerator<KeyValuePair<string, string?>> GetEnumerator()
    {
        var snapshot = authDict.Values.OrderByDescending(r => r.timestamp).Select(r => new KeyValuePair<string, string?>(r.account!, r.password)).ToList();
        return snapshot.GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The newest record that passes <paramref name="filter"/>; the first met wins a tie.</summary>
    protected T? Newest(Func<T, bool> filter)
    {
        T? best = null;
        foreach (var r in authDict.Values)
        {
            if (filter(r) && (best is null || r.timestamp > best.timestamp))
                best = r;
        }
        return best;
    }

    /// <summary>Writes the table under the key; see the remarks for a store that could not be read.</summary>
    protected void Save()
    {
        if (_unread && !ReadAgain())
            return;
        try
        {
            Platform.KeyChainSet(authKey, Serialize());
        }
        catch (Exception e)
        {
            EngineLog.Warning("keychain " + authKey + " save failed, kept in memory: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private void Load()
    {
        string text;
        try
        {
            text = Platform.KeyChainGet(authKey);
        }
        catch (Exception e)
        {
            _unread = true;
            EngineLog.Warning("keychain " + authKey + " read failed, nothing is written until it reads again: " + e.GetType().Name + ": " + e.Message);
            return;
        }
        if (!TryParse(text, out var stored))
            return;
        foreach (var (k, v) in stored)
            authDict.Add(k, v);
    }

    private bool ReadAgain()
    {
        string text;
        try
        {
            text = Platform.KeyChainGet(authKey);
        }
        catch (Exception e)
        {
            EngineLog.Warning("keychain " + authKey + " still unreadable, the change stays in memory: " + e.GetType().Name + ": " + e.Message);
            return false;
        }
        _unread = false;
        if (!_clearedWhileUnread && TryParse(text, out var stored))
        {
            foreach (var (k, v) in stored)
            {
                if (!authDict.ContainsKey(k) && !_deletedWhileUnread.Contains(k))
                    authDict.Add(k, v);
            }
        }
        _clearedWhileUnread = false;
        _deletedWhileUnread.Clear();
        return true;
    }

    private bool TryParse(string? text, out List<KeyValuePair<string, T>> records)
    {
        records = [];
        if (string.IsNullOrEmpty(text))
            return true;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject obj)
                throw new JsonException("the stored text is not a JSON object");
            foreach (var (k, v) in obj)
            {
                var record = v?.Deserialize<T>(s_json) ?? throw new JsonException("a stored record is null");
                records.Add(new(k, record));
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            records = [];
            EngineLog.Warning("keychain " + authKey + " holds no readable table, starting empty: " + e.Message);
            return false;
        }
    }

    private string Serialize()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in authDict)
            obj[k] = JsonSerializer.SerializeToNode(v, s_json);
        return obj.ToJsonString(s_json);
    }
}
