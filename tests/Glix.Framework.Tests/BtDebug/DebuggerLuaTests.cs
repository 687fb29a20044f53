using Com.Tarsk.Framework.LuaBridge;

namespace Glix.Framework.Tests.BtDebug;

/// <summary>Scripts drive the game side and the string-message client by name, as a game's Lua does.</summary>
public sealed class DebuggerLuaTests : IDisposable
{
    private readonly BtLoop _loop = new();
    private readonly LuaEnv _lua = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "glix-bt-lua-" + Guid.NewGuid().ToString("N"));

    public DebuggerLuaTests()
    {
        BehaviorTreeDebugger.Reset();
        BehaviorDebuggerServerData.Reset();
        BehaviorDebuggerRecorder.ResetRoot(_root);
        _lua.OpenLibs();
    }

    public void Dispose()
    {
        BehaviorTreeDebugger.Reset();
        BehaviorDebuggerServerData.Reset();
        BehaviorDebuggerRecorder.ResetRoot(null);
        _lua.Dispose();
        _loop.Dispose();
        if (Directory.Exists(_root))
            Directory.Delete(_root, true);
    }

    private object?[] Run(string chunk)
    {
        object?[]? result = null;
        _loop.OnMainThread(() => result = _lua.DoString(chunk, "test"));
        return result!;
    }

    [Fact]
    public void A_script_fills_frames_with_tables_of_lines_and_reads_breakpoints_back_as_a_list()
    {
        var results = Run("""
            local data = BehaviorDebuggerServerData
            data.StartFrame('main', 7)
            data.AddStatusData('main', 'guard', { 'behavior:Patrol', 'agent:guard', 'frame:7', '3-MoveTo:running:success:6' })
            data.AddAgentParamsData('main', 'guard', '', 'guard', { 'Int32=hp=' .. 12 })
            data.SetAgents({ 'guard', 'thief' })
            local ok, err = pcall(data.AddGlobalParamsData, 'main', { 'x' })
            local again, err2 = pcall(data.AddGlobalParamsData, 'main', { 'y' })
            data.StartFrame('main', 8)
            local bp = data.GetBreakPoints('', 'guard', 'Patrol')
            return ok, again, tostring(err2.InnerException and err2.InnerException.Message or err2), bp == nil, data.DebugAgents.Count
            """);
        Assert.Equal(true, results[0]);
        Assert.Equal(false, results[1]);
        Assert.Contains("global params is already setted", (string)results[2]!);
        Assert.Equal(true, results[3]);
        Assert.Equal(2L, Convert.ToInt64(results[4]));

        _loop.OnMainThread(() => BehaviorTreeDebugger.StartServer(0));
        _loop.OnMainThread(BehaviorTreeDebugger.UpdateServer);
        var frame = BehaviorDebuggerRecordData.Load(true, "main", "guard")!.Single();
        Assert.Equal(["behavior:Patrol", "agent:guard", "frame:7", "3-MoveTo:running:success:6"], frame.status);
        Assert.Equal(["Int32=hp=12"], frame.agentParams);
    }

    [Fact]
    public void A_script_talks_to_an_echo_peer_through_the_string_message_client()
    {
        using var peer = RawPeer.Listening();
        Run($$"""
            got = {}
            client = StringSocketClient('lua', 4096, 4096, 1000, 2000, true)
            client:SetOnEvent(
              function() got[#got + 1] = 'connected' end,
              function(key, single, array) got[#got + 1] = key .. '|' .. single .. '|' .. array.Count end,
              function() got[#got + 1] = 'disconnected' end)
            early = client:Send('k', 's', { 'a' })
            client:Connect('127.0.0.1', {{peer.Port}}, function(ok) connected = ok end)
            """);
        peer.Accept();
        _loop.StepUntil(() => Equals(Run("return connected")[0], true), "connected");
        Assert.Equal(-2L, Convert.ToInt64(Run("return early")[0]));
        Assert.Equal(0L, Convert.ToInt64(Run("return client:Send('k', 's', { 'a', 'b' })")[0]));
        Assert.Equal(-1L, Convert.ToInt64(Run("return client:Send('', 's', nil)")[0]));

        var expected = StringNetMsg.Pack("k", "s", ["a", "b"])!;
        _loop.StepUntil(() =>
        {
            Run("client:Update()");
            return peer.Received().Length >= expected.Length;
        }, "message at the peer");
        Assert.Equal(expected, peer.Received());

        peer.Send([.. peer.Received(), .. StringNetMsg.Pack("heartbeat", "")!, .. StringNetMsg.Pack("k2", "", ["x"])!]);
        _loop.StepUntil(() =>
        {
            Run("client:Update()");
            return Convert.ToInt64(Run("return #got")[0]) >= 3;
        }, "echo and second message");
        Assert.Equal("connected,k|s|2,k2||1", (string)Run("return table.concat(got, ',')")[0]!);
    }
}
