using System.Diagnostics;
using Glix.Engine;
using Glix.Host.Java;

namespace Glix.Host;

/// <summary>The device services of the desktop: the device id of the persistent data folder, the system's URL handler, a logged vibration.</summary>
public sealed class DesktopDevice(DeviceId deviceId, Action<string>? openUrl) : IDeviceServices
{
    public string UniqueIdentifier => deviceId.Get();

    public void OpenUrl(string url)
    {
        if (openUrl is not null)
        {
            openUrl(url);
            return;
        }
        try
        {
            Process.Start(new ProcessStartInfo(url) { UseShellExecute = true })?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            EngineLog.Warning("no URL handler could open an address: " + e.Message);
        }
    }

    public void Vibrate() => EngineLog.Info("[device] vibrate");
}
