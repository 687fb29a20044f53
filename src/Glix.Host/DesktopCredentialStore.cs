using System.Text.Json;
using Glix.Engine;

namespace Glix.Host;

/// <summary>
/// The secure credential store of the desktop: the desktop's secret service when one runs on the session
/// bus, otherwise the sealed file of <see cref="FileCredentialStore"/>. Which one is decided at the first
/// use and kept for the run. Before the first use of a data folder, what earlier versions kept there is
/// moved in: the clear-text "keychain/credentials.json" (then removed), and with a secret service the
/// sealed file too (then removed). A text the store already holds wins over a moved one.
/// </summary>
/// <remarks>
/// A failure to read what is to be moved (the old file locked, the service gone) throws, and the next call
/// tries again; the old file is removed only once everything it held is in the store.
/// </remarks>
public sealed class DesktopCredentialStore : ICredentialStore, IDisposable
{
    /// <summary>The clear-text file of earlier versions, under the data folder's "keychain" folder.</summary>
    public const string OldFileName = "credentials.json";

    private readonly Func<string> _root;
    private readonly string? _busAddress;
    private readonly object _lock = new();
    private readonly HashSet<string> _moved = new(StringComparer.Ordinal);
    private bool _chosen;
    private SecretServiceCredentialStore? _service;

    /// <summary>
    /// A store for the data folder <paramref name="persistentDataPath"/> (the running application's of the
    /// moment when null), with the fallback's key in <paramref name="keyFolder"/>
    /// (<see cref="FileCredentialStore.DefaultKeyFolder"/> when null) and the secret service looked for on
    /// the bus at <paramref name="busAddress"/> (the session bus of the environment when null, none when empty).
    /// </summary>
    public DesktopCredentialStore(string? persistentDataPath = null, string? keyFolder = null, string? busAddress = null)
    {
        _root = persistentDataPath is null ? () => AppRuntime.PersistentDataPath : () => persistentDataPath;
        _busAddress = busAddress ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        Sealed = new FileCredentialStore(persistentDataPath, keyFolder);
    }

    /// <summary>The sealed file's store: the fallback, and where texts come from when a service takes over.</summary>
    public FileCredentialStore Sealed { get; }

    /// <summary>True when the texts are kept by the secret service (decided at the first use).</summary>
    public bool UsesSecretService => Service is not null;

    /// <summary>Whether the secret service's texts cross the bus encrypted.</summary>
    internal bool EncryptedOnTheBus => Service?.Encrypted == true;

    // The secret service's store once chosen, or null when the sealed file keeps the texts.
    private SecretServiceCredentialStore? Service
    {
        get
        {
            lock (_lock)
            {
                Choose();
                return _service;
            }
        }
    }

    /// <summary>The old clear-text file of the data folder of the moment.</summary>
    public string OldFilePath => Path.Combine(_root(), FileCredentialStore.Folder, OldFileName);

    public string? Get(string key)
    {
        lock (_lock)
            return Store().Get(key);
    }

    public void Set(string key, string value)
    {
        lock (_lock)
            Store().Set(key, value);
    }

    public void Delete(string key)
    {
        lock (_lock)
            Store().Delete(key);
    }

    public void Dispose()
    {
        lock (_lock)
            _service?.Dispose();
    }

    private ICredentialStore Store()
    {
        Choose();
        ICredentialStore store = (ICredentialStore?)_service ?? Sealed;
        string root = _root();
        if (!_moved.Contains(root))
        {
            MoveOldTexts(store);
            _moved.Add(root);
        }
        return store;
    }

    private void Choose()
    {
        if (_chosen)
            return;
        _chosen = true;
        if (string.IsNullOrEmpty(_busAddress))
        {
            EngineLog.Info("credential store: sealed file (no session bus)");
            return;
        }
        _service = SecretServiceCredentialStore.TryOpen(_busAddress, () => Path.GetFullPath(_root()), out string reason);
        EngineLog.Info(_service is null ? "credential store: sealed file (" + reason + ")" : "credential store: the desktop's secret service");
    }

    private void MoveOldTexts(ICredentialStore store)
    {
        string old = OldFilePath;
        if (File.Exists(old))
        {
            Dictionary<string, string>? texts = null;
            try
            {
                texts = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(old)) ?? [];
            }
            catch (JsonException)
            {
                // Clear text has no place in the data folder, not even damaged.
                File.Delete(old);
                EngineLog.Warning("the old credential file was unreadable and was removed: " + old);
            }
            if (texts is not null)
            {
                MoveIn(store, texts);
                File.Delete(old);
                EngineLog.Info("credential store: the old clear-text file was moved in and removed");
            }
        }
        // What earlier versions set aside when the clear-text file did not read, or left half-written.
        foreach (string leftover in new[] { old + ".corrupt", old + ".tmp" })
        {
            if (File.Exists(leftover))
                File.Delete(leftover);
        }
        if (!ReferenceEquals(store, Sealed) && File.Exists(Sealed.FilePath))
        {
            MoveIn(store, Sealed.ReadAll());
            Sealed.Erase();
            EngineLog.Info("credential store: the sealed file was moved into the secret service and removed");
        }
    }

    private static void MoveIn(ICredentialStore store, IReadOnlyDictionary<string, string> texts)
    {
        foreach (var (key, value) in texts)
        {
            if (store.Get(key) is null)
                store.Set(key, value);
        }
    }
}
