/*
 * Checks what game code learns about the device and how it opens a web address, through
 * DeviceInfoForEngine and BrowserForEngine. Two description tests read CountingSystem, whose
 * static counter and failure switch the constructor resets because they outlive a test. The
 * identifier test scripts the Java side, and the browser test swaps the shared Device.Current for
 * a recorder.
 */
using System.Text.Json;
using Glix.Engine;
using Glix.Framework.Tests.NativeBridge;
using Kestrune.SDKLibrary.Extension;

namespace Glix.Framework.Tests.Sdk;

/// <summary>A system-information stand-in that counts its reads.</summary>
public static class CountingSystem
{
    public static int Reads;
    public static bool Fail;

    public static string model
    {
        get
        {
            // Counted before the throw, so a failed read counts as well.
            Reads++;
            return Fail ? throw new InvalidOperationException("sensor gone") : "Model X";
        }
    }

    /// <summary>
    /// An int on purpose: the expected JSON holds "8" in quotes, so values are written as text.
    /// </summary>
    public static int cores => 8;

    public static string? missing => null;
}

public sealed class DeviceExtensionTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeJavaSide _java = new();

    public DeviceExtensionTests()
    {
        CountingSystem.Reads = 0;
        CountingSystem.Fail = false;
    }

    public void Dispose()
    {
        _java.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void The_description_is_read_once_and_leaves_out_null_values()
    {
        var device = new DeviceInfoForEngine(typeof(CountingSystem));

        string first = device.DeviceInfo;
        string second = device.DeviceInfo;

        // The same instance, with one counted read, shows that the second call built nothing.
        Assert.Same(first, second);
        Assert.Equal(1, CountingSystem.Reads);
        Assert.Equal("""{"model":"Model X","cores":"8"}""", first);
    }

    [Fact]
    public void A_failing_property_fails_the_read_and_the_next_read_tries_again()
    {
        var device = new DeviceInfoForEngine(typeof(CountingSystem));
        CountingSystem.Fail = true;

        Assert.Throws<InvalidOperationException>(() => device.DeviceInfo);
        // The stored text is still empty after the failure, which is why the next read starts
        // over.
        Assert.Equal(string.Empty, device.deviceInfo);
        CountingSystem.Fail = false;

        Assert.Contains("Model X", device.DeviceInfo, StringComparison.Ordinal);
    }

    [Fact]
    public void The_engine_description_names_the_headless_graphics_device()
    {
        using var doc = JsonDocument.Parse(new DeviceInfoForEngine().DeviceInfo);
        var root = doc.RootElement;

        Assert.Equal("headless", root.GetProperty(nameof(SystemInfo.graphicsDeviceName)).GetString());
        Assert.Equal(Environment.ProcessorCount.ToString(System.Globalization.CultureInfo.InvariantCulture), root.GetProperty(nameof(SystemInfo.processorCount)).GetString());
        Assert.False(string.IsNullOrEmpty(root.GetProperty(nameof(SystemInfo.operatingSystem)).GetString()));
    }

    [Fact]
    public void Every_read_of_the_identifier_asks_the_platform_bridge()
    {
        int asked = 0;
        // The counter makes each answer different, so a cached identifier would show as a second
        // "uuid-1".
        _java.AnswerActivity("getUUID", _ => "uuid-" + ++asked);
        var device = new DeviceInfoForEngine();

        Assert.Equal("uuid-1", device.UDID);
        Assert.Equal("uuid-2", device.UDID);
    }

    [Fact]
    public void The_browser_hands_the_address_to_the_system_handler()
    {
        // Device.Current is static; the finally block puts it back even if OpenURL throws, or
        // later tests would write to this recorder.
        var before = Device.Current;
        var recorder = new NullDeviceServices();
        Device.Current = recorder;
        try
        {
            new BrowserForEngine().OpenURL("https://example.test/news");
        }
        finally
        {
            Device.Current = before;
        }

        Assert.Equal(["https://example.test/news"], recorder.OpenedUrls);
    }
}
