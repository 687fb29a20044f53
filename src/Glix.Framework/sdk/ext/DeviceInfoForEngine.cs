using Com.Tarsk.Framework.Utils;

namespace Kestrune.SDKLibrary.Extension;

/// <summary>The device extension on the engine: the identifier is the native one, asked on each read.</summary>
public class DeviceInfoForEngine : IDeviceInfo
{
    public string UDID => Platform.UUID;

    public virtual string DeviceInfo => "{}";
}
