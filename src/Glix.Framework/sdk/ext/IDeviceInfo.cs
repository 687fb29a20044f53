namespace Kestrune.SDKLibrary.Extension;

/// <summary>The device identity the account client signs requests with.</summary>
public interface IDeviceInfo
{
    /// <summary>The device identifier.</summary>
    string UDID { get; }

    /// <summary>System information as JSON text.</summary>
    string DeviceInfo { get; }
}
