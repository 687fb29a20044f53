namespace Glix.Engine;

/// <summary>
/// The preference store of the running application (a <see cref="PreferenceStore"/> attached by the host;
/// a store in memory only while no host runs). Set changes memory; <see cref="Save"/> writes the file
/// atomically; what was not saved is lost when the process dies. Callable from any thread.
/// </summary>
public static class Preferences
{
    private static PreferenceStore s_store = PreferenceStore.InMemory();

    /// <summary>The store the facade forwards to.</summary>
    public static PreferenceStore Store => Volatile.Read(ref s_store);

    public static int GetInt(string key) => Store.GetInt(key);

    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key) => Store.GetFloat(key);

    public static float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key) => Store.GetString(key);

    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string? value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>
    /// Writes the store to its file. A failure is logged as an error (the file keeps its previous content)
    /// and answered false, so a full disk does not end the frame that saved.
    /// </summary>
    public static bool Save()
    {
        var store = Store;
        try
        {
            store.Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"preferences {store.Path}: save failed: {e.Message}");
            return false;
        }
    }

    internal static void Attach(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        Volatile.Write(ref s_store, store);
    }

    /// <summary>Goes back to a store in memory only. Nothing is saved: unsaved values of the old store are gone.</summary>
    internal static void Detach() => Volatile.Write(ref s_store, PreferenceStore.InMemory());
}
