using Kestrune.SDKLibrary.Extension;

namespace Kestrune.SDKLibrary.TarskPlatform;

/// <summary>
/// The account client, made on first use and kept for the process (restarts keep it too): the signed
/// transport, the operations and the device and browser extensions.
/// </summary>
public class TarskCore
{
    private static TarskCore? _instance;

    public readonly TarskHTTP http;
    public readonly AuthSystem authSystem;
    public IBrowser browser;
    private IDeviceInfo deviceInfo;

    private TarskCore()
    {
        http = new TarskHTTP();
        http.Init();
        authSystem = new AuthSystem();
        deviceInfo = new DeviceInfoForEngine();
        http.DeviceInfo = deviceInfo;
        browser = new BrowserForEngine();
    }

    public static TarskCore Instance => _instance ??= new TarskCore();

    /// <summary>The device extension; setting it sets the transport's too.</summary>
    public IDeviceInfo DeviceInfo
    {
        get => deviceInfo;
        set
        {
            deviceInfo = value;
            http.DeviceInfo = value;
        }
    }
}
