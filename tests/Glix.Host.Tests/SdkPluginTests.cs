/*
 * Runs the SDK plugin handles against the desktop host of HostFixture and steps the engine by hand
 * to let queued work happen. One test follows a logged error through SDKManager and a registered
 * reporter to the recorded crash reports; the other sends a share and waits for its callback.
 * SDKLoader keeps static registrations, so it is reset before and after each case.
 */
using System.Text.Json;
using Glix.Engine;
using Kestrune.SDKLibrary;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.Plugin;
using Kestrune.SDKLibrary.SDK;

namespace Glix.Host.Tests;

/// <summary>The SDK layer's plugin handles against the desktop Java side.</summary>
public sealed class SdkPluginTests : IDisposable
{
    private readonly HostFixture _f = new();

    public SdkPluginTests() => SDKLoader.Reset();

    public void Dispose()
    {
        SDKLoader.Reset();
        _f.Dispose();
    }

    /// <summary>
    /// Has no handle until Init runs, and the null checks turn earlier calls into no-ops.
    /// </summary>
    private sealed class FirebaseReporter : ICrashReporter
    {
        public FirebasePluginHandle? Handle { get; private set; }

        public SDKType Type => SDKType.Firebase;

        public void Init() => Handle = new FirebasePluginHandle();

        public void DeInit() => Handle?.DeInit();

        public void ReportException(string exceptionString) => Handle?.FirebaseCrash(exceptionString);
    }

    [Fact]
    public void An_error_line_is_reported_once_through_the_Firebase_plugin()
    {
        // Registered before the manager's Init, which is what brings the reporter into use.
        SDKLoader.Register(new FirebaseReporter());
        var manager = new SDKManager();
        manager.Init();
        _f.Engine.Step();

        Debugger.LogError("inventory broke");
        // Steps several frames so that a report repeated on each frame would break the
        // single-entry check below.
        for (int i = 0; i < 3; i++)
            _f.Engine.Step();
        manager.DeInit();

        string report = Assert.Single(_f.Desktop.Plugins.CrashReports);
        Assert.StartsWith("[Error]\nmessage:", report, StringComparison.Ordinal);
        Assert.Contains("error inventory broke\nstackTrace:", report, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("facebook")]
    [InlineData("instagram")]
    public void A_share_is_answered_under_its_key_on_a_later_frame_as_not_available(string which)
    {
        var answers = new List<string?>();
        if (which == "facebook")
        {
            var handle = new FBPluginHandle();
            handle.AddListener(FBHandleKeys.ShareCallback, answers.Add);
            handle.Share("/shot.png", "https://example.test/");
        }
        else
        {
            var handle = new InstagramPluginHandle();
            handle.AddListener(InstagramHandleKeys.ShareCallback, answers.Add);
            handle.InstagramShare("/shot.png", "https://example.test/");
        }
        // The answer must not arrive inside the share call itself, so nothing may be here before
        // the next step.
        Assert.Empty(answers);

        _f.Engine.Step();

        // Single also fails if the callback ran more than once.
        using var doc = JsonDocument.Parse(Assert.Single(answers)!);
        Assert.EndsWith("is not available on this device", doc.RootElement.GetProperty("msg").GetString(), StringComparison.Ordinal);
    }
}
