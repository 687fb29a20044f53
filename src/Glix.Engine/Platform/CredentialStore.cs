namespace Glix.Engine;

/// <summary>
/// The platform's secure credential store: texts under keys, kept apart from the preferences and out of
/// reach of other users. Every change is stored at once.
/// </summary>
public interface ICredentialStore
{
    /// <summary>The text stored under <paramref name="key"/>, or null.</summary>
    string? Get(string key);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing any earlier text.</summary>
    void Set(string key, string value);

    /// <summary>Removes the key and its text; nothing for a missing key.</summary>
    void Delete(string key);
}

/// <summary>A credential store held in memory: nothing outlives the process. What a run with no store wired has.</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public string? Get(string key)
    {
        lock (_values)
            return _values.GetValueOrDefault(key);
    }

    public void Set(string key, string value)
    {
        lock (_values)
            _values[key] = value;
    }

    public void Delete(string key)
    {
        lock (_values)
            _values.Remove(key);
    }
}

/// <summary>The credential store of the running application; a <see cref="MemoryCredentialStore"/> until the client wires the platform's.</summary>
public static class CredentialStore
{
    private static ICredentialStore s_current = new MemoryCredentialStore();

    public static ICredentialStore Current
    {
        get => Volatile.Read(ref s_current);
        set => Volatile.Write(ref s_current, value ?? throw new ArgumentNullException(nameof(value)));
    }
}
