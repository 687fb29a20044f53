/*
 * Runs real HTTP and socket traffic against local test servers and checks what it does to the UI
 * manager's loading overlay and input block. The constructor adds a NetworkManager to the game and
 * wires the core hooks, which carry network events to the UI. Answers arrive in real time but are
 * handed to Lua during a stepped frame, so the tests alternate steps with short sleeps until a Lua
 * callback has been recorded. Queues, overlay state and one configuration flag are static, so they
 * are reset around each test.
 */
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Net;
using Com.Tarsk.Framework.Utils;
using Glix.Framework.Tests.Net;

namespace Glix.Framework.Tests.UI;

/// <summary>
/// Networking drives the real UI manager's overlays through the accessors' wiring: the loading overlay
/// around a request and a socket message, the input block lifted when the socket closes.
/// </summary>
public sealed class NetworkOverlayTests : IAsyncLifetime
{
    private readonly UIGame _game = new("""
        function OnHttpCallBack(id, body) rec('http ' .. id .. ' ' .. body) end
        function OnSocketCallBack(id, body) rec('socket ' .. id .. ' ' .. body) end
        """);
    private readonly HttpRoutes _routes = new();
    private readonly GamePeer _peer = new();
    private readonly NetworkManager _net;
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the flag's value from
    /// before the constructor turns it off.
    /// </summary>
    private readonly bool _nativeHttp = GameConfig.androidNativeHttp;

    public NetworkOverlayTests()
    {
        NetworkManager.ClearQueues();
        GameConfig.androidNativeHttp = false;
        _net = _game.Manager.AddComponent<NetworkManager>();
        ioo.WireCoreHooks();
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The socket is closed before the static queues are cleared, and the game is disposed only
        // after networking has stopped using it.
        _net.CloseSocket();
        NetworkManager.ClearQueues();
        NetworkOverlay.Reset();
        GameConfig.androidNativeHttp = _nativeHttp;
        _peer.Dispose();
        _game.Dispose();
        await _routes.DisposeAsync();
    }

    private UIManager UI => _game.UI;

    /// <summary>
    /// Returns the first non-empty batch of Lua calls. The 30 second deadline is wall-clock time,
    /// since the answer depends on real network traffic and not on a frame count.
    /// </summary>
    private string StepUntilCalls(string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            _game.Host.Step();
            string calls = _game.Calls();
            if (calls.Length > 0)
                return calls;
            Assert.True(DateTime.UtcNow < deadline, what + " did not reach Lua");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void The_loading_overlay_shows_while_an_HTTP_request_is_out_and_is_gone_once_its_answer_reached_Lua()
    {
        // The held route does not answer until ReleaseHeld, which gives a stable period in which
        // the overlay must be visible and Lua must have heard nothing.
        _net.HttpRequest(9001, _routes.Url("/held"), "x=1");
        for (int i = 0; i < 5; i++)
        {
            _game.Host.Step();
            Thread.Sleep(5);
        }

        Assert.True(UI.LoadingLayer!.ActiveSelf);
        Assert.Equal(string.Empty, _game.Calls());

        _routes.ReleaseHeld();
        Assert.Equal("http 9001 held", StepUntilCalls("the answer"));
        Assert.False(UI.LoadingLayer.ActiveSelf);
        Assert.True(UI.LoadingLayer.Transform.GetChild(0).SceneObject.ActiveSelf);   // the spinner is ready for the next show
    }

    [Fact]
    public void A_socket_message_hides_the_loading_overlay_and_the_socket_closing_lifts_the_input_block()
    {
        _net.SendConnect("127.0.0.1", _peer.Port, null);
        _game.Host.Step();
        _peer.Accept();
        Assert.Equal("socket 101 connect", StepUntilCalls("the connect"));
        // Both overlays are raised by hand so that the message and the close can each be seen to
        // lift only its own.
        UI.ShowLoading(0);
        UI.DisableControl();

        _peer.Send(PeerFrames.Plain(7, "hi"u8.ToArray()));

        Assert.Equal("socket 7 hi", StepUntilCalls("the message"));
        Assert.False(UI.LoadingLayer!.ActiveSelf);
        Assert.True(UI.IsControlEnable());                // still blocked: only the close lifts it

        _peer.CloseClient();

        // Only the start is compared, so the text that follows the code 103 is left open.
        Assert.StartsWith("socket 103", StepUntilCalls("the close"), StringComparison.Ordinal);
        // One more frame is stepped after Lua has heard of the close, before the input block is
        // checked.
        _game.Host.Step();
        Assert.False(UI.IsControlEnable());
        Assert.False(UI.DisableLayer!.ActiveSelf);
    }
}
