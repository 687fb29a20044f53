namespace Glix.Engine;

/// <summary>How the device reaches the network. The numbers are part of the interface: scripts compare them.</summary>
public enum NetworkReachability
{
    None = 0,
    MobileData = 1,
    Wifi = 2,
}

/// <summary>
/// The device's network reachability. A desktop has no carrier network, so the value is a setting of the run
/// (the command line, or a test simulating a switch to mobile data); it is Wifi until set. Readable from any
/// thread. Web requests do not consult it.
/// </summary>
public static class Reachability
{
    private static int s_current = (int)NetworkReachability.Wifi;

    public static NetworkReachability Current => (NetworkReachability)Volatile.Read(ref s_current);

    public static void Set(NetworkReachability value)
    {
        if (!Enum.IsDefined(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "not a reachability value");
        Volatile.Write(ref s_current, (int)value);
    }

    internal static void Reset() => Set(NetworkReachability.Wifi);
}
