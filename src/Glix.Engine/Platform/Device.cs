namespace Glix.Engine;

/// <summary>What the device offers beside the screen and input: its identifier, the system's URL handler and the vibrator.</summary>
public interface IDeviceServices
{
    /// <summary>An identifier of this device that stays the same across runs.</summary>
    string UniqueIdentifier { get; }

    /// <summary>Hands <paramref name="url"/> to the system's URL handler (a browser, a store page).</summary>
    void OpenUrl(string url);

    /// <summary>A short vibration.</summary>
    void Vibrate();
}

/// <summary>
/// A device with no identifier, no URL handler and no vibrator: it keeps what it was asked to do, so a run
/// without a host (and a test) can see it, and does nothing else.
/// </summary>
public sealed class NullDeviceServices : IDeviceServices
{
    private readonly List<string> _openedUrls = [];

    public string UniqueIdentifier => string.Empty;

    /// <summary>The addresses handed to <see cref="OpenUrl"/>, in order.</summary>
    public IReadOnlyList<string> OpenedUrls
    {
        get
        {
            lock (_openedUrls)
                return [.. _openedUrls];
        }
    }

    public int Vibrations { get; private set; }

    public void OpenUrl(string url)
    {
        lock (_openedUrls)
            _openedUrls.Add(url);
    }

    public void Vibrate() => Vibrations++;
}

/// <summary>How the device is held, as its motion sensor reports it.</summary>
public enum DeviceOrientation
{
    Unknown,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    FaceUp,
    FaceDown,
}

/// <summary>The device of the running application; a <see cref="NullDeviceServices"/> until the client wires the platform's.</summary>
public static class Device
{
    /// <summary>How the device is held. A desktop has no motion sensor: <see cref="DeviceOrientation.Unknown"/> unless set.</summary>
    public static DeviceOrientation Orientation { get; set; }

    private static IDeviceServices s_current = new NullDeviceServices();

    public static IDeviceServices Current
    {
        get => Volatile.Read(ref s_current);
        set => Volatile.Write(ref s_current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public static string UniqueIdentifier => Current.UniqueIdentifier;

    public static void OpenUrl(string url) => Current.OpenUrl(url);

    public static void Vibrate() => Current.Vibrate();
}
