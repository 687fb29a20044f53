using System.Runtime.InteropServices;

namespace Glix.Engine;

/// <summary>
/// What the engine knows of the device it runs on. Every property is public and static, so a description
/// of the device can be made by reading them all; a value that is not known is null.
/// </summary>
public static class SystemInfo
{
    public static string operatingSystem => RuntimeInformation.OSDescription;

    public static string operatingSystemFamily => Environment.OSVersion.Platform.ToString();

    /// <summary>A desktop has no model name: its kind and processor architecture stand in.</summary>
    public static string deviceModel => "Desktop " + RuntimeInformation.OSArchitecture;

    public static string deviceName => Environment.MachineName;

    public static string processorType => RuntimeInformation.ProcessArchitecture.ToString();

    public static int processorCount => Environment.ProcessorCount;

    /// <summary>The memory the process may use, in megabytes.</summary>
    public static long systemMemorySize => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);

    /// <summary>The back-end's graphics device ("headless" in headless runs); null while no host runs.</summary>
    public static string? graphicsDeviceName => EngineHost.Current?.Backends.Renderer.GraphicsDeviceName;
}
