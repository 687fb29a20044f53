/*
 * Drives the behavior tree debugger from Lua chunks and checks what comes out at a viewer, in the
 * record files and in the allocation counter. The debugger's state is static, so the fixture
 * resets it around each test and points the recorder at a temp folder; Run and FramesCost execute
 * chunks on the loop's main thread. Data added after StartFrame belongs to that frame, which
 * UpdateServer streams and records once a further StartFrame has closed it, so tests that read
 * frames back start one more than they expect. BtDebugFrames cuts the raw bytes of a socket peer
 * into message bodies.
 */
using Com.Tarsk.Framework.LuaBridge;

namespace Glix.Framework.Tests.BtDebug;

/// <summary>Scripts drive the game side and the string-message client by name, as a game's Lua does.</summary>
public sealed class DebuggerLuaTests : IDisposable
{
    private readonly BtLoop _loop = new();
    private readonly LuaEnv _lua = new();
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh GUID gives each test its own record
    /// folder and no test reads another's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "glix-bt-lua-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The resets come before a test touches the debugger, because its data outlives the test that
    /// wrote it. The root must be set before a server starts, since a started server deletes the
    /// old records under the current root.
    /// </summary>
    public DebuggerLuaTests()
    {
        BehaviorTreeDebugger.Reset();
        BehaviorDebuggerServerData.Reset();
        BehaviorDebuggerClientData.Reset();
        BehaviorDebuggerRecorder.ResetRoot(_root);
        _lua.OpenLibs();
    }

    /// <summary>
    /// The Lua environment and the loop go after the debugger's resets, and the folder last, once
    /// the recorder no longer points at it. The folder exists only if the test recorded something.
    /// </summary>
    public void Dispose()
    {
        BehaviorTreeDebugger.Reset();
        BehaviorDebuggerServerData.Reset();
        BehaviorDebuggerClientData.Reset();
        BehaviorDebuggerRecorder.ResetRoot(null);
        _lua.Dispose();
        _loop.Dispose();
        if (Directory.Exists(_root))
            Directory.Delete(_root, true);
    }

    /// <summary>
    /// The action hands the chunk's return values out through the captured local, which is read as
    /// soon as OnMainThread returns. Element 0 is the first value the chunk returns, so a chunk
    /// without a return statement gives nothing to index.
    /// </summary>
    private object?[] Run(string chunk)
    {
        object?[]? result = null;
        _loop.OnMainThread(() => result = _lua.DoString(chunk, "test"));
        return result!;
    }

    /// <summary>What the main thread allocates while a script runs <paramref name="frame"/> that many times, in one frame.</summary>
    private long FramesCost(string frame, int frames)
    {
        long allocated = 0;
        _loop.OnMainThread(() =>
        {
            // The count goes in through a global set by a separate chunk, so the measured chunk
            // has the same text for 10 and for 410 frames. Written into the loop itself, the
            // number would make the cost of compiling differ between runs.
            _lua.DoString($"frames = {frames}", "count");
            // This counter covers the calling thread alone, so both readings must be taken inside
            // the main-thread action; allocations of socket threads stay out of the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            _lua.DoString($"for i = 1, frames do {frame} end", "frames");
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        return allocated;
    }

    [Fact]
    public void A_script_fills_frames_with_tables_of_lines_and_reads_breakpoints_back_as_a_list()
    {
        // Global parameters may be set once per frame, so the second call throws, and pcall turns
        // that into false plus an error object. The message is looked for in InnerException first
        // because the bridge may wrap the exception. StartFrame 8 closes frame 7.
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

        // The server starts after the frame was collected: starting cleans old files, yet the
        // queued frame is still written by the first UpdateServer.
        _loop.OnMainThread(() => BehaviorTreeDebugger.StartServer(0));
        _loop.OnMainThread(BehaviorTreeDebugger.UpdateServer);
        // Single holds because frame 7 alone has data for guard; frame 8 was started but never
        // filled.
        var frame = BehaviorDebuggerRecordData.Load(true, "main", "guard")!.Single();
        Assert.Equal(["behavior:Patrol", "agent:guard", "frame:7", "3-MoveTo:running:success:6"], frame.status);
        Assert.Equal(["Int32=hp=12"], frame.agentParams);
    }

    /// <summary>
    /// Each step starts frame n, which closes frame n - 1, and then serves the closed one. The
    /// lines mix text with an integer, a quotient and a boolean, so number and boolean conversion
    /// are part of what must not allocate.
    /// </summary>
    [Fact]
    public void A_frame_a_script_fills_and_serves_to_no_viewer_allocates_nothing()
    {
        _loop.OnMainThread(() => BehaviorTreeDebugger.StartServer(0));
        Run("""
            n = 0
            function step()
              n = n + 1
              local d = BehaviorDebuggerServerData
              d.StartFrame('main', n)
              for _, agent in ipairs({ 'guard', 'thief' }) do
                if d.GetBreakPoints('', agent, 'Patrol') == nil then
                  d.AddStatusData('main', agent, { 'agent:' .. agent, 'frame:' .. n, n, n / 4, n % 2 == 0 })
                  d.AddAgentParamsData('main', agent, '', agent, { 'Int32=hp=' .. n % 7 })
                end
              end
              d.AddModuleParamsData('main', 'M', { 'Int32=level=' .. n % 3 })
              d.AddGlobalParamsData('main', { 'Int32=agents=2' })
              BehaviorTreeDebugger.UpdateServer()
            end
            """);
        long Cost(int frames) => FramesCost("step()", frames);
        // The warm-up lets buffers and caches reach their size first; otherwise their one-time
        // growth would count against the short run and the comparison would mean nothing.
        Cost(50);
        // What a run of frames costs beyond the chunk that runs them: the frames' own allocations.
        long few = Cost(10), many = Cost(410);
        // Both runs carry the same fixed cost for their chunk, so any difference comes from the
        // 400 additional frames. Comparing with zero instead would fail on the chunk's own cost.
        Assert.True(many == few, $"400 frames allocated {many - few} bytes");
        // The runs add up to 50 + 10 + 410 = 470 steps, so frame 460 lies in the last run, and
        // finding it shows that the measured frames were really recorded. Frame 470 is still open
        // at this point.
        Assert.Contains("frame:460", File.ReadAllText(Path.Combine(BehaviorDebuggerRecorder.GetRecordDir(true, "main"), "thief.txt")));
    }

    [Fact]
    public void A_steady_frame_streamed_to_a_watching_viewer_and_parsed_there_allocates_nothing()
    {
        _loop.OnMainThread(() => BehaviorTreeDebugger.StartServer(0));
        // Port 0 asks the system for a free port, so the real one has to be read from the started
        // server.
        int port = BehaviorTreeDebugger.GetServer()!.Port;
        _loop.OnMainThread(() => BehaviorDebuggerServerData.SetAgents(["guard"]));
        _loop.OnMainThread(() => _ = BehaviorTreeDebugger.StartClient("127.0.0.1", port));
        void Pump() => _loop.OnMainThread(() =>
        {
            BehaviorTreeDebugger.UpdateServer();
            BehaviorTreeDebugger.UpdateClient();
        });
        // Two entries are expected for one agent because the viewer puts "none" in front of the
        // list it receives. The list must be there before the selection below, which refuses a
        // name that was not offered.
        _loop.StepUntil(() =>
        {
            Pump();
            return BehaviorDebuggerClientData.Agents.Count == 2;
        }, "agent list at the viewer");
        _loop.OnMainThread(() =>
        {
            BehaviorDebuggerClientData.SetSelectAgent("guard");
            BehaviorDebuggerClientData.SetSelectModule("M");
        });
        // Frames go only to viewers whose selection the game already knows. Measuring before both
        // selections have arrived would stream less than the test claims to cover.
        _loop.StepUntil(() =>
        {
            Pump();
            return BehaviorDebuggerServerData.GetSelectAgent() is ["guard"] && BehaviorDebuggerServerData.Actors.Values.Single().SelectModule == "M";
        }, "selections at the game");
        // Every kind of data a frame carries, streamed and recorded; the viewer parses each message.
        Run("""
            n = 0
            function fill()
              n = n + 1
              local d = BehaviorDebuggerServerData
              d.StartFrame('main', n)
              d.AddStatusData('main', 'guard', { 'behavior:Patrol', 'module:nil', 'agent:guard', 'frame:' .. n,
                '1-Root:running:success:' .. n, '2-MoveTo:running:' .. (n % 2 == 0 and 'failure' or 'success') .. ':' .. n - 1,
                'behavior:Chase', 'module:nil', 'agent:guard', 'frame:' .. n, '1-Run:running:running:' .. n,
                'behavior:Rest', 'module:nil', 'agent:guard', 'frame:' .. n, '1-Sit:none:none:' .. n })
              d.AddLocalParamsData('main', 'guard', '', 'guard', 'Patrol', { 'Int32=steps=' .. n % 5 })
              d.AddAgentParamsData('main', 'guard', '', 'guard', { 'Int32=hp=' .. n % 7, 'Single=speed=' .. n / 4,
                'Boolean=alert=' .. tostring(n % 2 == 0), 'Vector2=pos={"x":' .. n .. ',"y":2}', 'String=mood=calm' })
              d.AddModuleParamsData('main', 'M', { 'Int32=level=' .. n % 3 })
              d.AddGlobalParamsData('main', { 'Int32=agents=1' })
              d.RecordStatusData('main', 'guard', { 'frame:' .. n })
              d.RecordLocalParamsData('main', 'guard', '', 'guard', 'Patrol', { 'Int32=steps=' .. n % 5 })
              d.StartFrame('main', n + 1)
              BehaviorTreeDebugger.UpdateServer()
            end
            """);
        // The viewer's pump and the window's takes, as a function the script calls after each frame. Loopback
        // bytes are there once written, so the viewer's next pump reads and parses them.
        BehaviorDebuggerFrameData? shown = null;
        // An exception must not unwind through Lua's native frames, so the callback keeps the
        // first one here and Cost asserts on it after the run.
        Exception? failure = null;
        KeraLua.LuaFunction view = state =>
        {
            try
            {
                BehaviorTreeDebugger.UpdateClient();
                BehaviorDebuggerClientData.GetFrameDebugData(out var frame);
                // A take can return the frame already shown while a newer one waits behind it. The
                // second take then moves on to the newer one, so the viewer keeps up with one new
                // frame per step.
                if (ReferenceEquals(frame, shown))
                    BehaviorDebuggerClientData.GetFrameDebugData(out frame);
                shown = frame;
                BehaviorDebuggerClientData.GetAgentParamsData("", "guard", out _);
                BehaviorDebuggerClientData.GetLocalParamsData("", "guard", "Patrol", out _);
                BehaviorDebuggerClientData.GetModuleParamsData("M", out _);
                BehaviorDebuggerClientData.GetGlobalParamsData(out _);
            }
            catch (Exception e)
            {
                failure ??= e;
            }
            // Lua reads the returned number as the count of results pushed on its stack; this
            // function pushes none.
            return 0;
        };
        _lua.Register("view", view);
        long Cost(int frames)
        {
            // fill() ends with StartFrame(n + 1), so its own UpdateServer already streams frame n,
            // and view() parses it in the same step. The next fill() starts that same number again
            // and goes on from there.
            long allocated = FramesCost("fill() view()", frames);
            Assert.Null(failure);
            return allocated;
        }
        // Warm: every buffer, cache and pooled entry has been made, and a first short run takes what a run
        // does once after a long one.
        Cost(1000);
        Cost(10);
        long few = Cost(10), many = Cost(310);
        Assert.True(many == few, $"300 frames allocated {many - few} bytes");

        // What the viewer holds is the newest frame and the newest parameters, parsed as sent.
        long last = Convert.ToInt64(Run("return n")[0]);
        // The runs make 1000 + 10 + 10 + 310 = 1330 frames. That is even, so node 2 reports
        // failure with change frame 1329, hp is 1330 % 7 = 0, speed is 332.5, alert is true, steps
        // is 0 and level is 1330 % 3 = 1.
        Assert.True(shown!.TryGetFrameDebugData(null, "guard", "Patrol", out var patrol));
        Assert.Equal(last, patrol!.frame);
        Assert.True(patrol.TryGetNodeStatus(2, "MoveTo", out var node));
        Assert.Equal((last % 2 == 0 ? "failure" : "success", last - 1), (node!.resultStatus, node.resultStatusChangeFrame));
        Assert.True(BehaviorDebuggerClientData.GetAgentParamsData("", "guard", out var agent));
        Assert.Equal([(int)(last % 7), last / 4f, last % 2 == 0, new BehaviorDebuggerClientData.Vec2 { x = last, y = 2 }, "calm"],
            agent!.paramsData.Values);
        Assert.True(BehaviorDebuggerClientData.GetLocalParamsData("", "guard", "Patrol", out var local));
        Assert.Equal((int)(last % 5), local!.paramsData["steps"]);
        Assert.True(BehaviorDebuggerClientData.GetModuleParamsData("M", out var module));
        Assert.Equal((int)(last % 3), module!.paramsData["level"]);
    }

    /// <summary>
    /// The same Lua table takes two ways into the debugger: passed by a script under the name
    /// "call", and handed over from C# as a LuaTable under the name "table". Each viewer selects
    /// one name, so the two results can be compared byte by byte.
    /// </summary>
    [Fact]
    public void Lines_a_script_passes_reach_the_viewer_and_the_records_as_the_bridge_texts_of_the_table()
    {
        _loop.OnMainThread(() => BehaviorTreeDebugger.StartServer(0));
        int port = BehaviorTreeDebugger.GetServer()!.Port;
        using var viaCall = RawPeer.Connecting(port);
        using var viaTable = RawPeer.Connecting(port);
        void Pump() => _loop.OnMainThread(BehaviorTreeDebugger.UpdateServer);
        _loop.StepUntil(() =>
        {
            Pump();
            return BehaviorDebuggerServerData.Actors.Count == 2;
        }, "viewers accepted");
        viaCall.Send(BehaviorDebuggerMessage.Pack("select_agent", "call")!);
        viaTable.Send(BehaviorDebuggerMessage.Pack("select_agent", "table")!);
        _loop.StepUntil(() =>
        {
            Pump();
            return BehaviorDebuggerServerData.GetSelectAgent()?.Count == 2;
        }, "selections");

        // Texts, numbers of both kinds and booleans; a hole ends the lines, and other keys are not lines.
        Run("""
            lines = { 'plain', '', 'é ünïcode ✓', 'bad \xff\xfe byte', 12, -7, math.mininteger, 9007199254740993,
              1.5, 0.1, 1e300, -0.0, 1 / 0, -1 / 0, 2.0 ^ 53, true, false }
            lines[#lines + 2] = 'after a hole'
            lines.name = 'not a line'
            """);
        // The table comes back as a reference into the Lua state, which this test owns and
        // disposes after its last use, while the environment is still open.
        var table = (NLua.LuaTable)Run("return lines")[0]!;
        _loop.OnMainThread(() =>
        {
            for (ulong frame = 1; frame <= 2; frame++)
            {
                BehaviorDebuggerServerData.StartFrame("main", frame);
                _lua.DoString("""
                    local d = BehaviorDebuggerServerData
                    d.AddStatusData('main', 'call', lines)
                    d.AddAgentParamsData('main', 'call', 'm', 'guard', lines)
                    d.RecordStatusData('main', 'call', lines)
                    d.RecordAgentParamsData('main', 'call', 'm', 'guard', lines)
                    d.AddModuleParamsData('main', 'call', lines)
                    d.RecordModuleParamsData('main', 'call', lines)
                    """, "frame");
                BehaviorDebuggerServerData.AddStatusData("main", "table", table);
                BehaviorDebuggerServerData.AddAgentParamsData("main", "table", "m", "guard", table);
                BehaviorDebuggerServerData.RecordStatusData("main", "table", table);
                BehaviorDebuggerServerData.RecordAgentParamsData("main", "table", "m", "guard", table);
                BehaviorDebuggerServerData.AddModuleParamsData("main", "table", table);
                BehaviorDebuggerServerData.RecordModuleParamsData("main", "table", table);
            }
            // Frame 2 is closed by this start; without it the viewers would get the messages of
            // frame 1 only.
            BehaviorDebuggerServerData.StartFrame("main", 3);
        });
        table.Dispose();
        static int Messages(RawPeer peer) => BtDebugFrames.Bodies(peer.Received()).Count(b => !b.AsSpan().StartsWith("{\"key\":\"heartbeat\""u8));
        _loop.StepUntil(() =>
        {
            Pump();
            // Four messages are two frames with status and agent parameters each. The module
            // parameters are not among them, as neither viewer selected a module; they are checked
            // in the files below.
            return Messages(viaCall) == 4 && Messages(viaTable) == 4;
        }, "two frames at each viewer");

        Assert.Equal(BtDebugFrames.Bodies(viaTable.Received()), BtDebugFrames.Bodies(viaCall.Received()));
        // The 17 entries before the hole at index 18 are expected, in order. Each of the two
        // invalid UTF-8 bytes becomes one U+FFFD. The integer 9007199254740993 keeps its last
        // digit, which a detour through a double would lose, while 2.0 ^ 53 prints without an
        // exponent.
        string[] expected = ["plain", "", "é ünïcode ✓", "bad \uFFFD\uFFFD byte", "12", "-7", "-9223372036854775808",
            "9007199254740993", "1.5", "0.1", "1E+300", "-0", "Infinity", "-Infinity", "9007199254740992", "true", "false"];
        Assert.Equal(expected, BehaviorDebuggerMessage.Unpack(BtDebugFrames.Bodies(viaCall.Received())[0])!.array);
        // True names the folder filled by the Add calls and false the one filled by the Record
        // calls; the empty prefix picks the agent's file.
        foreach (bool debug in new[] { true, false })
        {
            string dir = BehaviorDebuggerRecorder.GetRecordDir(debug, "main");
            foreach (string prefix in new[] { "", "module_params_" })
                Assert.Equal(File.ReadAllBytes(Path.Combine(dir, prefix + "table.txt")), File.ReadAllBytes(Path.Combine(dir, prefix + "call.txt")));
        }
    }

    [Fact]
    public void A_script_talks_to_an_echo_peer_through_the_string_message_client()
    {
        using var peer = RawPeer.Listening();
        // The doubled dollar sign makes only double braces interpolate, so Lua's own table braces
        // stay as they are. The Send before Connect is on purpose: its result is checked below as
        // -2.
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
        // An empty key gives -1, unlike the -2 of a client that is not connected yet, and puts
        // nothing on the wire: the bytes compared below hold the one good message.
        Assert.Equal(-1L, Convert.ToInt64(Run("return client:Send('', 's', nil)")[0]));

        var expected = StringNetMsg.Pack("k", "s", ["a", "b"])!;
        _loop.StepUntil(() =>
        {
            Run("client:Update()");
            return peer.Received().Length >= expected.Length;
        }, "message at the peer");
        Assert.Equal(expected, peer.Received());

        // The echo, a heartbeat and a second message arrive in one write, so the client has to
        // split them itself. The heartbeat must not reach the script's callback, which leaves
        // three entries in got.
        peer.Send([.. peer.Received(), .. StringNetMsg.Pack("heartbeat", "")!, .. StringNetMsg.Pack("k2", "", ["x"])!]);
        _loop.StepUntil(() =>
        {
            Run("client:Update()");
            return Convert.ToInt64(Run("return #got")[0]) >= 3;
        }, "echo and second message");
        Assert.Equal("connected,k|s|2,k2||1", (string)Run("return table.concat(got, ',')")[0]!);
    }
}

/// <summary>The bodies of the length-prefixed frames in a byte stream, a partial last one left out.</summary>
internal static class BtDebugFrames
{
    /// <summary>
    /// Each body follows a four-byte length, highest byte first: 00 00 01 2C announces 300 bytes.
    /// The length doesn't count its own four bytes.
    /// </summary>
    public static List<byte[]> Bodies(byte[] bytes)
    {
        var list = new List<byte[]>();
        for (int at = 0; at + 4 <= bytes.Length;)
        {
            int length = (bytes[at] << 24) | (bytes[at + 1] << 16) | (bytes[at + 2] << 8) | bytes[at + 3];
            // An incomplete body ends the walk, so callers can poll while bytes still arrive: with
            // 10 bytes and a first length of 3, one body is returned and the 3 bytes left over are
            // too few for a length.
            if (at + 4 + length > bytes.Length)
                break;
            list.Add(bytes[(at + 4)..(at + 4 + length)]);
            at += 4 + length;
        }
        return list;
    }
}

