/*
 * Sends a real HTTP request to a local test server and checks that the loading overlay goes up
 * with the call and is down once the callback has run, for a served file and for a missing one.
 */
using System.Diagnostics;
using Com.Tarsk.Framework.Manager;
using Glix.Tests.Shared;

namespace Glix.Framework.Tests.UI;

/// <summary>The update check's requests keep the loading overlay up while they run.</summary>
public sealed class UpdateCheckOverlayTests : IDisposable
{
    private readonly UIGame _game = new();
    /// <summary>
    /// The delay keeps the request running long enough for the overlay to be seen up.
    /// </summary>
    private readonly FaultServer _server = new() { Delay = TimeSpan.FromMilliseconds(200) };

    public void Dispose()
    {
        _server.Dispose();
        _game.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_overlay_is_up_while_a_request_runs_and_down_when_it_answers_or_fails(bool served)
    {
        if (served)
            _server.Files["/packagesign"] = [1, 2, 3];
        var loading = _game.UI.LoadingLayer!;
        bool answered = false;
        byte[]? body = null;

        Assert.True(UpdateManager.Instance.WWWLoadBytes(_server.Http1Url + "/packagesign", 30, b => (answered, body) = (true, b)));
        Assert.True(loading.ActiveSelf);

        var clock = Stopwatch.StartNew();
        // The answer needs real time as well as frames, so the loop both steps the host and
        // sleeps; the wall clock turns a lost callback into a failure instead of a hang.
        while (!answered)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the request never answered");
            _game.Host.Step();
            Thread.Sleep(5);
        }
        Assert.False(loading.ActiveSelf);
        Assert.Equal(served ? new byte[] { 1, 2, 3 } : null, body);
    }
}
