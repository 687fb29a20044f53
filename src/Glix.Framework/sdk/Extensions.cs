using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Kestrune.SDKLibrary.Extension;

public interface IDeviceInfo
{
    string UDID { get; }

    string DeviceInfo { get; }
}

public interface IBrowser
{
    void OpenURL(string url);
}

/// <summary>The device's identity and description for the account client's requests.</summary>
public class DeviceInfoForEngine : IDeviceInfo
{
    /// <summary>The kept description; empty until the first read of <see cref="DeviceInfo"/>.</summary>
    public string deviceInfo = string.Empty;

    private readonly Type _source;

    public DeviceInfoForEngine()
        : this(typeof(SystemInfo))
    {
    }

    /// <summary>A device object that describes the public static properties of <paramref name="source"/>.</summary>
    internal DeviceInfoForEngine(Type source) => _source = source;

    /// <summary>The native device identifier, asked anew at every read.</summary>
    public string UDID => Platform.UUID;

    /// <summary>
    /// The device as one compact JSON object of property name → value text, read once per object; a null
    /// value is left out. A property that fails makes the read fail and nothing is kept.
    /// </summary>
    public string DeviceInfo
    {
        get
        {
            if (!string.IsNullOrEmpty(deviceInfo))
                return deviceInfo;
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in _source.GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy))
            {
                if (property.GetIndexParameters().Length > 0)
                    continue;
                object? value;
                try
                {
                    value = property.GetValue(null);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                    throw;
                }
                if (value is not null)
                    values[property.Name] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
            }
            deviceInfo = JsonSerializer.Serialize(values);
            return deviceInfo;
        }
    }
}

/// <summary>Opens web pages with the system's URL handler.</summary>
public class BrowserForEngine : IBrowser
{
    public void OpenURL(string url) => Device.OpenUrl(url);
}
