using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Glix.Client.Tests;

/// <summary>
/// The demo's steady frames allocate nothing on the main thread: its first screen and the widget gallery,
/// stepped headless for a few hundred frames after warm-up (Lua forwarding, the framework's per-frame
/// reads from Lua, labels, the managers' steps and the render pass all run every frame). The only frames
/// that may allocate are those that write a log line (the demo logs every 30 frames), since a line is text.
/// </summary>
[Collection(InProcessDemo.Name)]
public sealed class DemoSteadyFrameTests : IDisposable
{
    private const int MeasuredFrames = 300;

    // Lua reads its environment from the C library, which .NET's own environment calls leave as it was.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    private readonly string _dir = ClientProcess.TempDir("demo-steady");

    // The variable is the process's: the next demo run in it serves where it would without this test.
    public void Dispose()
    {
        UnsetEnv("GLIX_BTDEBUG_PORT");
        Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData("first screen", true)]
    [InlineData("gallery", true)]
    [InlineData("first screen", false)]
    [InlineData("gallery", false)]
    public void A_demo_frame_that_logs_nothing_allocates_nothing(string screen, bool serving)
    {
        // The demo's trees push every frame to the behaviour-tree debugger, which serves on a port of its
        // own with no viewer connected; or its port is taken, and the trees run without serving.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        SetEnv("GLIX_BTDEBUG_PORT", serving ? "0" : ((IPEndPoint)taken.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture), 1);
        using var demo = new DemoInProcess(_dir, "http://127.0.0.1:9/");
        demo.StepUntil(() => DemoInProcess.UI?.Top?.Name == "DemoLayer", "the first screen");
        if (screen == "gallery")
        {
            LuaScriptMgr.Instance!.DoString("ioo.uiManager:CreateLayer(GalleryLayer.path, true, nil)", "open");
            demo.StepUntil(() => DemoInProcess.UI.Top?.Name == "GalleryLayer", "the gallery");
        }
        // Past the layer's opening tweens, the first label layouts and the music's start.
        demo.Host.Step(120);

        Assert.Equal(serving, demo.Log.Contains("bt: debugger on 127.0.0.1:", StringComparison.Ordinal));

        // Work that other threads finish at their own pace is handed to the main thread once, in whatever
        // frame it ends; it is no steady cost. So a window with such a frame is measured
        // once more, and the second must be quiet: a cost of every frame, or of every few, fails both.
        string? first = null;
        for (int window = 0; window < 2; window++)
        {
            var found = QuietFramesThatAllocated(demo);
            if (found is null)
                break;
            Assert.True(first is null, $"{first}; and again: {found}");
            first = found;
        }
        Assert.DoesNotContain("[E]", demo.Log, StringComparison.Ordinal);
        // The measured frames streamed and recorded the trees' frames, and the server still serves.
        Assert.Equal(serving, BehaviorTreeDebugger.GetServer() is not null);
        Assert.DoesNotContain("bt: debugger stopped", demo.Log, StringComparison.Ordinal);
    }

    // Steps the measured frames; null when every frame that logged nothing allocated nothing, else what did.
    private static string? QuietFramesThatAllocated(DemoInProcess demo)
    {
        var allocated = new long[MeasuredFrames];
        var logged = new bool[MeasuredFrames];
        int seen = demo.LogLength;
        for (int f = 0; f < MeasuredFrames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            demo.Host.Step();
            allocated[f] = GC.GetAllocatedBytesForCurrentThread() - before;
            int now = demo.LogLength;
            logged[f] = now != seen;
            seen = now;
        }

        // A line another thread wrote reaches the log's subscribers on the main thread in the next frame.
        var quiet = Enumerable.Range(0, MeasuredFrames).Where(f => !logged[f] && (f == 0 || !logged[f - 1])).ToArray();
        Assert.True(quiet.Length > MeasuredFrames * 9 / 10, $"only {quiet.Length} of {MeasuredFrames} frames logged nothing");
        var allocating = quiet.Where(f => allocated[f] != 0).ToArray();
        return allocating.Length == 0 ? null
            : $"{allocating.Length} quiet frames of {MeasuredFrames} allocated, e.g. frame {allocating[0]}: {allocated[allocating[0]]} bytes";
    }
}
