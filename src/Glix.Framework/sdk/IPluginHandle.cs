namespace Kestrune.SDKLibrary.Core;

/// <summary>The channel of an SDK to one Java-side plugin: listeners by callback key, run when the plugin answers.</summary>
public interface IPluginHandle
{
    /// <summary>Runs the listener registered under <paramref name="key"/> with <paramref name="args"/>.</summary>
    void Broadcast(string key, string? args);

    void AddListener(string key, Action<string?>? callback);

    void RemoveListener(string key);

    /// <summary>Destroys the adapter object, so no further answers arrive.</summary>
    void DeInit();
}
