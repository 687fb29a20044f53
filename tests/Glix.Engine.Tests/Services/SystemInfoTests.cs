/*
 * Checks that the device name follows the life of a HeadlessHost: null before it, "headless"
 * within, null after disposal.
 */
namespace Glix.Engine.Tests.Services;

public sealed class SystemInfoTests
{
    [Fact]
    public void The_graphics_device_is_the_running_back_end_s_and_unknown_without_a_host()
    {
        Assert.Null(SystemInfo.graphicsDeviceName);
        using (new HeadlessHost())
            Assert.Equal("headless", SystemInfo.graphicsDeviceName);
        Assert.Null(SystemInfo.graphicsDeviceName);
    }
}
