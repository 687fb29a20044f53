using System.Text.Json;
using Kestrune.SDKLibrary;
using Kestrune.SDKLibrary.Core;

namespace Glix.Framework.Tests.Sdk;

/// <summary>An account client that answers each request from a queue of scripted replies and keeps the forms it got.</summary>
public sealed class FakeAccountTransport : IAccountTransport
{
    public event Action<int>? RunningCountChanged;

    public List<(AccountApi Api, string Form)> Requests { get; } = [];

    /// <summary>Replies in order: a JSON text for a success, or (code, message) for a failure. An empty queue fails with code 1.</summary>
    public Queue<object> Replies { get; } = new();

    public List<string?> QueriedNids { get; } = [];

    public void Post(AccountApi api, IReadOnlyList<KeyValuePair<string, string>> form, Action<JsonElement> onSuccess, Action<int, string> onFailure)
    {
        Requests.Add((api, string.Join("&", form.Select(p => p.Key + "=" + p.Value))));
        object reply = Replies.Count > 0 ? Replies.Dequeue() : (1, "network down");
        if (reply is string json)
        {
            using var doc = JsonDocument.Parse(json);
            onSuccess(doc.RootElement.Clone());
        }
        else
        {
            var (code, message) = ((int, string))reply;
            onFailure(code, message);
        }
    }

    public string ErrorName(int code) => code switch
    {
        1 => "RetErrNetException",
        _ => "Code" + code,
    };

    public void QueryPlatforms(string? nid, Action<QueryPlatformsRet> onSuccess)
    {
        QueriedNids.Add(nid);
        using var doc = JsonDocument.Parse("""{"ret":"0","bindlist":[]}""");
        onSuccess(QueryPlatformsRet.Create(doc.RootElement));
    }

    public void RaiseCount(int count) => RunningCountChanged?.Invoke(count);
}

public sealed class AnnounceTests : IDisposable
{
    private const string Reply = """{"ret":0, "list":[{"title":"Hi","n":1.50}],"ts":12345678901234567890}""";

    private readonly SdkGame _game = new();
    private readonly FakeAccountTransport _transport = new();

    public AnnounceTests()
    {
        AccountServices.Transport = _transport;
        _game.Run("""
            got = {}
            Board = {}
            function Board.OnAnnounce(json) got[#got + 1] = json end
            """);
    }

    public void Dispose() => _game.Dispose();

    private string Got() => (string)_game.Run("local t = table.concat(got, '#') got = {} return t")![0]!;

    [Fact]
    public void Announcements_reach_the_named_Lua_function_as_compact_JSON_in_the_order_received()
    {
        _transport.Replies.Enqueue(Reply);
        GameConfig.LoadCallback("""{"PlatformType":2}""");
        try
        {
            _game.Run("mgr:RequestAnnounce(1, 'Board.OnAnnounce')");
        }
        finally
        {
            GameConfig.SetBuiltInValues();
        }

        Assert.Equal("""{"ret":0,"list":[{"title":"Hi","n":1.50}],"ts":12345678901234567890}""", Got());
        Assert.Equal([(AccountApi.Announce, "type=1&platid=2")], _transport.Requests);
    }

    [Fact]
    public void A_failure_reaches_a_string_callback_as_the_failure_object_and_is_not_retried()
    {
        _transport.Replies.Enqueue((5, "bad \"sign\""));

        _game.Run("mgr:RequestAnnounce(3, function(json) got[#got + 1] = json end)");

        Assert.Equal("""{"ret":"5","error":"bad \"sign\""}""", Got());
        Assert.Single(_transport.Requests);
        Assert.Single(_game.LinesWith("[W] RequestAnnounce failed errCode:Code5 bad \"sign\""));
    }

    [Fact]
    public void The_common_configuration_is_cached_unless_the_caller_skips_the_cache()
    {
        _transport.Replies.Enqueue("""{"ret":0,"kv":{"greeting":"Hello"}}""");
        _transport.Replies.Enqueue("""{"ret":0,"kv":{"greeting":"Hi again"}}""");

        _game.Run("mgr:RequestCommonConfig('Board.OnAnnounce', false)");
        _game.Run("mgr:RequestCommonConfig(function(json) got[#got + 1] = json end, false)");
        Assert.Single(_transport.Requests);
        _game.Run("mgr:RequestCommonConfig('Board.OnAnnounce', true)");
        _game.Run("mgr:RequestCommonConfig('Board.OnAnnounce', false)");

        Assert.Equal(2, _transport.Requests.Count);
        Assert.Equal("""
            {"ret":0,"kv":{"greeting":"Hello"}}#{"ret":0,"kv":{"greeting":"Hello"}}#{"ret":0,"kv":{"greeting":"Hi again"}}#{"ret":0,"kv":{"greeting":"Hi again"}}
            """, Got());
    }

    [Fact]
    public void Five_failures_retry_four_times_and_then_hand_one_failure_object()
    {
        for (int i = 1; i <= 5; i++)
            _transport.Replies.Enqueue((1, "down " + i));

        _game.Run("mgr:RequestCommonConfig('Board.OnAnnounce', false)");

        Assert.Equal(5, _transport.Requests.Count);
        Assert.Equal(["[I] Retry query 1 times", "[I] Retry query 2 times", "[I] Retry query 3 times", "[I] Retry query 4 times"], _game.LinesWith("Retry query"));
        Assert.Equal("""{"ret":"1","error":"down 5"}""", Got());
        Assert.Equal(0, SDKManager.anceSystem.retryCount);
    }

    [Fact]
    public void Without_a_callback_the_count_stays_at_four_so_the_next_failure_is_final_at_once()
    {
        SDKManager.anceSystem.RequestCommonConfig(null, false);
        Assert.Equal(4, SDKManager.anceSystem.retryCount);
        _transport.Requests.Clear();

        _game.Run("mgr:RequestCommonConfig('Board.OnAnnounce', false)");

        Assert.Single(_transport.Requests);
        Assert.Equal("""{"ret":"1","error":"network down"}""", Got());
    }

    [Fact]
    public void A_new_manager_forgets_the_cache_and_a_null_callback_drops_the_reply()
    {
        _transport.Replies.Enqueue("""{"ret":0}""");
        _game.Run("mgr:RequestCommonConfig('Board.OnAnnounce', false)");
        _game.Restart();
        _transport.Replies.Enqueue("""{"ret":0,"second":true}""");

        _game.Manager.RequestCommonConfig((Action<string?>?)null, false);

        Assert.Equal(2, _transport.Requests.Count);
        Assert.Equal("""{"ret":0}""", Got());
        Assert.NotNull(SDKManager.anceSystem.CommonConfigCache);
    }

    [Theory]
    [InlineData("mgr:RequestAnnounce(0, 'Board.Broken')")]
    [InlineData("mgr:RequestAnnounce(0, function(json) error('lua broke') end)")]
    public void A_failing_receiver_is_logged_and_the_next_request_still_works(string call)
    {
        _game.Run("function Board.Broken(json) error('lua broke') end");
        _transport.Replies.Enqueue("""{"ret":0}""");
        _transport.Replies.Enqueue("""{"ret":0,"n":2}""");

        _game.Run(call);
        _game.Run("mgr:RequestAnnounce(0, 'Board.OnAnnounce')");

        Assert.Equal("""{"ret":0,"n":2}""", Got());
        Assert.Contains(_game.LinesWith("[E]"), l => l.Contains("lua broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Bound_platforms_reach_the_handle()
    {
        _game.Manager.Init();
        _game.Run("mgr:QueryPlatforms('n5')");

        Assert.Equal(["n5"], _transport.QueriedNids);
        Assert.Equal("OnQueryPlatforms:0", _game.TakeCalls());
    }
}

/// <summary>The account client's running requests show the real UI manager's loading overlay while the manager is inited.</summary>
public sealed class RequestCountOverlayTests : IDisposable
{
    private readonly Glix.Framework.Tests.UI.UIGame _game = new();
    private readonly FakeAccountTransport _transport = new();

    public RequestCountOverlayTests()
    {
        Kestrune.SDKLibrary.SDK.SDKLoader.Reset();
        AccountServices.Transport = _transport;
    }

    public void Dispose()
    {
        Com.Tarsk.Framework.Utils.ioo.sdkManager.DeInit();
        AccountServices.Reset();
        _game.Dispose();
    }

    [Fact]
    public void A_count_above_zero_shows_the_overlay_and_zero_hides_it_until_DeInit_unhooks()
    {
        var manager = Com.Tarsk.Framework.Utils.ioo.sdkManager;
        var overlay = _game.UI.LoadingLayer!;
        manager.Init();

        _transport.RaiseCount(2);
        Assert.True(overlay.ActiveSelf);
        _transport.RaiseCount(0);
        Assert.False(overlay.ActiveSelf);
        manager.DeInit();
        _transport.RaiseCount(1);

        Assert.False(overlay.ActiveSelf);
    }
}
