namespace Glix.Engine;

/// <summary>
/// The clients of outside SDK packages (social logins, attribution, support), by the interface they offer.
/// The host installs what the device has; tests install scripted ones. A client that is not installed is
/// answered by the caller's stand-in for a phone without that service.
/// </summary>
public static class OutsideSdks
{
    private static readonly Dictionary<Type, object> s_clients = [];

    /// <summary>Makes <paramref name="client"/> the installed <typeparamref name="T"/>, replacing any earlier one.</summary>
    public static void Install<T>(T client) where T : class
    {
        ArgumentNullException.ThrowIfNull(client);
        lock (s_clients)
            s_clients[typeof(T)] = client;
    }

    /// <summary>Removes the installed <typeparamref name="T"/> when it is <paramref name="client"/> (or any, when none is given).</summary>
    public static void Remove<T>(T? client = null) where T : class
    {
        lock (s_clients)
        {
            if (s_clients.TryGetValue(typeof(T), out var present) && (client is null || ReferenceEquals(present, client)))
                s_clients.Remove(typeof(T));
        }
    }

    /// <summary>The installed <typeparamref name="T"/>, or null when the device has none.</summary>
    public static T? Find<T>() where T : class
    {
        lock (s_clients)
            return s_clients.TryGetValue(typeof(T), out var client) ? (T)client : null;
    }

    /// <summary>
    /// The installed <typeparamref name="T"/>, or <paramref name="absent"/>'s client: the first time in a run
    /// that a caller finds none, "<paramref name="service"/> is not available on this device" is logged.
    /// </summary>
    public static T Get<T>(string service, Func<T> absent) where T : class
    {
        if (Find<T>() is { } client)
            return client;
        lock (s_clients)
        {
            if (s_reported.Add(typeof(T)))
                EngineLog.Info(service + " is not available on this device");
        }
        return absent();
    }

    private static readonly HashSet<Type> s_reported = [];
}
