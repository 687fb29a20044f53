/*
 * Runs the debugger's game end and viewer end against each other over loopback sockets, and then
 * the viewer's data on its own. DebuggerSessionTests starts a server on a free port, connects the
 * real client or raw socket peers, and moves both ends forward with Pump until an awaited
 * condition holds. Both ends keep static state, so each test resets it before and after. A frame
 * is streamed and recorded once the next StartFrame has closed it, which is why many tests end
 * with an empty frame. ViewerDataTests passes messages straight to OnMessage and moves the fake
 * clock by hand.
 */
using System.Globalization;
using Glix.Framework.Tests.Support;

namespace Glix.Framework.Tests.BtDebug;

/// <summary>The game's and the viewer's end in one process, on one headless frame loop and the debugger's fake clock.</summary>
public sealed class DebuggerSessionTests : IDisposable
{
    /// <summary>
    /// A node line reads id-name:update status:result status:frame of the last result change, so
    /// the last entry is node 3, MoveTo, running, success, 40. "module:nil" is parsed as no module.
    /// </summary>
    private static readonly List<string> PatrolLines = ["behavior:Patrol", "module:nil", "agent:guard", "frame:42", "3-MoveTo:running:success:40"];

    private readonly BtLoop _loop = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "glix-bt-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// RawViewer adds each peer here, and Dispose closes them, so tests need no using of their own.
    /// </summary>
    private readonly List<RawPeer> _peers = [];
    /// <summary>
    /// Set by StartGame and read by the two connect helpers, so StartGame has to run first, and
    /// again after a restart, which may bring another port.
    /// </summary>
    private int _port;

    public DebuggerSessionTests()
    {
        BehaviorTreeDebugger.Reset();
        BehaviorDebuggerServerData.Reset();
        BehaviorDebuggerClientData.Reset();
        BehaviorDebuggerRecorder.ResetRoot(_root);
    }

    public void Dispose()
    {
        foreach (var peer in _peers)
            peer.Dispose();
        BehaviorTreeDebugger.Reset();
        BehaviorDebuggerServerData.Reset();
        BehaviorDebuggerClientData.Reset();
        BehaviorDebuggerRecorder.ResetRoot(null);
        _loop.Dispose();
        if (Directory.Exists(_root))
            Directory.Delete(_root, true);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, which keeps tests from colliding with other
    /// programs; the chosen one is read back from the server.
    /// </summary>
    private void StartGame()
    {
        _loop.OnMainThread(() => BehaviorTreeDebugger.StartServer(0));
        _port = BehaviorTreeDebugger.GetServer()!.Port;
    }

    /// <summary>
    /// Both ends advance in one main-thread step, the game first.
    /// </summary>
    private void Pump() => _loop.OnMainThread(() =>
    {
        BehaviorTreeDebugger.UpdateServer();
        BehaviorTreeDebugger.UpdateClient();
    });

    /// <summary>
    /// Socket traffic takes an unknown number of passes, so tests wait for a visible effect and not
    /// for a fixed count; the text names what was awaited.
    /// </summary>
    private void PumpUntil(Func<bool> condition, string what) => _loop.StepUntil(() =>
    {
        Pump();
        return condition();
    }, what);

    /// <summary>
    /// Waits for both ends, since the client can be connected before the game has accepted it. The
    /// count taken beforehand makes this work when other viewers are already there.
    /// </summary>
    private void ConnectViewer()
    {
        int before = BehaviorDebuggerServerData.Actors.Count;
        _loop.OnMainThread(() => _ = BehaviorTreeDebugger.StartClient("127.0.0.1", _port));
        PumpUntil(() => BehaviorTreeDebugger.IsClientConnected() && BehaviorDebuggerServerData.Actors.Count > before, "viewer connected");
    }

    /// <summary>
    /// A raw peer shows the exact bytes on the wire and sends nothing by itself, neither heartbeats
    /// nor selections.
    /// </summary>
    private RawPeer RawViewer()
    {
        int before = BehaviorDebuggerServerData.Actors.Count;
        var peer = RawPeer.Connecting(_port);
        _peers.Add(peer);
        PumpUntil(() => BehaviorDebuggerServerData.Actors.Count > before, "raw viewer accepted");
        return peer;
    }

    /// <summary>
    /// Starts the frame and then fills it, but leaves it open: the next Frame call is what makes it
    /// ready to be served.
    /// </summary>
    private static void Frame(ulong number, Action add)
    {
        BehaviorDebuggerServerData.StartFrame("main", number);
        add();
    }

    /// <summary>Messages the peer received so far, unpacked by its own length reading.</summary>
    private static List<BehaviorDebuggerMessage> Messages(RawPeer peer) =>
        BtDebugFrames.Bodies(peer.Received()).Select(body => BehaviorDebuggerMessage.Unpack(body)!).ToList();

    /// <summary>
    /// Heartbeats are left out because they depend on the clock and would disturb the expected
    /// order of keys.
    /// </summary>
    private static string Keys(RawPeer peer) => string.Join(",", Messages(peer).Where(m => m.key != "heartbeat").Select(m => m.key));

    [Fact]
    public void A_viewer_gets_the_agents_selects_one_and_sees_its_frames_parsed()
    {
        StartGame();
        _loop.OnMainThread(() => BehaviorDebuggerServerData.SetAgents(["guard", "thief"]));
        ConnectViewer();
        // Three entries for two agents, because the viewer puts "none" first.
        PumpUntil(() => BehaviorDebuggerClientData.Agents.Count == 3, "agent list");
        Assert.Equal(["none", "guard", "thief"], BehaviorDebuggerClientData.Agents);

        _loop.OnMainThread(() => BehaviorDebuggerClientData.SetSelectAgent("guard"));
        // The game streams a frame only to viewers that watch its agent, so the frame must not be
        // served before the selection has arrived.
        PumpUntil(() => BehaviorDebuggerServerData.GetSelectAgent() is ["guard"], "selection at the game");

        _loop.OnMainThread(() =>
        {
            Frame(7, () => BehaviorDebuggerServerData.AddStatusData("main", "guard", PatrolLines));
            Frame(8, () => { });
        });
        // The take inside the condition does not use the frame up: the newest one stays available,
        // and the next line gets it again.
        PumpUntil(() => BehaviorDebuggerClientData.GetFrameDebugData(out _), "frame at the viewer");
        Assert.True(BehaviorDebuggerClientData.GetFrameDebugData(out var frame));
        Assert.True(frame!.TryGetFrameDebugData(null, "guard", "Patrol", out var patrol));
        Assert.Equal(["guard/Patrol"], frame.frameData.Keys);
        Assert.Null(patrol!.moduleName);
        // 42 comes from the "frame:42" line in the status data. The number given to StartFrame, 7,
        // serves the records and is a different value.
        Assert.Equal(42, patrol.frame);
        Assert.True(patrol.TryGetNodeStatus(3, "MoveTo", out var node));
        Assert.Equal(("running", "success", 40L), (node!.updateStatus, node.resultStatus, node.resultStatusChangeFrame));
        // An empty module name matches a missing one, so callers may pass either.
        Assert.True(patrol.Match("", "guard", "Patrol"));
    }

    [Fact]
    public void Streamed_frames_are_recorded_as_text_and_read_back()
    {
        StartGame();
        _loop.OnMainThread(() =>
        {
            Frame(7, () =>
            {
                BehaviorDebuggerServerData.AddStatusData("main", "A", ["s7"]);
                BehaviorDebuggerServerData.AddAgentParamsData("main", "A", "m", "A", ["Int32=hp=7"]);
                BehaviorDebuggerServerData.AddModuleParamsData("main", "M", ["Int32=level=1"]);
            });
            Frame(8, () => BehaviorDebuggerServerData.AddStatusData("main", "A", ["s8a", "s8b"]));
            // Closes frame 8; it has no data itself and therefore leaves no section in any file.
            Frame(9, () => { });
            BehaviorTreeDebugger.UpdateServer();
        });
        string nl = Environment.NewLine;
        string file = Path.Combine(_root, "debug", "A.txt");
        Assert.Equal(
            $"##frame:7{nl}===status==={nl}s7{nl}===agent params==={nl}Int32=hp=7{nl}##frame:8{nl}===status==={nl}s8a{nl}s8b{nl}",
            File.ReadAllText(file));
        Assert.Equal($"##frame:7{nl}===module params==={nl}Int32=level=1{nl}", File.ReadAllText(Path.Combine(_root, "debug", "module_params_M.txt")));
        // Add calls feed the debug files and Record calls the record files, so streaming alone
        // must not create a file here.
        Assert.False(File.Exists(Path.Combine(_root, "record", "main", "A.txt")), "the record queue holds only Record* data");

        var frames = BehaviorDebuggerRecordData.Load(true, "main", "A")!;
        Assert.Equal([7UL, 8UL], frames.Select(f => f.Frame));
        Assert.Equal(["s7"], frames[0].status);
        Assert.Equal(["Int32=hp=7"], frames[0].agentParams);
        Assert.Equal(["s8a", "s8b"], frames[1].status);
        // A section that was not recorded reads back as null and not as an empty list, and an
        // agent without a file gives null for the whole load.
        Assert.Null(frames[1].agentParams);
        Assert.Null(BehaviorDebuggerRecordData.Load(true, "main", "nobody"));

        // Replaying puts a recorded frame into the viewer's data directly, without a connection.
        // The text "m/A" names module and agent, under which the parameters are then found.
        Assert.True(frames[0].ToClient("m/A"));
        Assert.True(BehaviorDebuggerClientData.GetAgentParamsData("m", "A", out var replayed));
        Assert.Equal(7, replayed!.paramsData["hp"]);
    }

    [Fact]
    public void Frames_streamed_over_several_passes_append_to_their_file_and_a_restarted_server_starts_it_anew()
    {
        string nl = Environment.NewLine;
        string file = Path.Combine(_root, "debug", "A.txt");
        StartGame();
        _loop.OnMainThread(() =>
        {
            // The same frame number in two passes: each pass's text starts with its frame line.
            Frame(7, () => BehaviorDebuggerServerData.AddStatusData("main", "A", ["s7"]));
            // Starting number 7 again closes the first frame 7 although the number is the same;
            // the line added after the first pass then belongs to the second one.
            Frame(7, () => { });
            BehaviorTreeDebugger.UpdateServer();
            BehaviorDebuggerServerData.AddStatusData("main", "A", ["s7 again"]);
            Frame(8, () => { });
            BehaviorTreeDebugger.UpdateServer();
        });
        Assert.Equal($"##frame:7{nl}===status==={nl}s7{nl}##frame:7{nl}===status==={nl}s7 again{nl}", File.ReadAllText(file));

        // A restart within one main-thread step must already remove the old file, before any new
        // frame is written. The text checked at the end therefore begins with frame 9.
        _loop.OnMainThread(() =>
        {
            BehaviorTreeDebugger.StopServer();
            BehaviorTreeDebugger.StartServer(0);
        });
        Assert.False(File.Exists(file), "a started server cleans the old records");
        _loop.OnMainThread(() =>
        {
            Frame(9, () => BehaviorDebuggerServerData.AddStatusData("main", "A", ["s9"]));
            Frame(10, () => { });
            BehaviorTreeDebugger.UpdateServer();
        });
        Assert.Equal($"##frame:9{nl}===status==={nl}s9{nl}", File.ReadAllText(file));
    }

    /// <summary>
    /// Slashes in updater and agent names become underscores, so "../up/date" gives the single
    /// folder ".._up_date" and "a/b" the file "a_b.txt". Frame number 0 is written like any other.
    /// </summary>
    [Fact]
    public void Record_passes_write_parameter_lines_and_names_that_cannot_leave_their_folder()
    {
        _loop.OnMainThread(() =>
        {
            BehaviorDebuggerServerData.StartFrame("../up/date", 0);
            BehaviorDebuggerServerData.RecordStatusData("../up/date", "a/b", ["x"]);
            BehaviorDebuggerServerData.RecordLocalParamsData("../up/date", "a/b", null, "a/b", "Patrol", ["Int32=n=1", "Single=f=2"]);
            BehaviorDebuggerServerData.StartFrame("../up/date", 1);
        });
        StartGame();
        // Starting the server deletes old records; frames collected before it are written by the first pump.
        _loop.OnMainThread(BehaviorTreeDebugger.UpdateServer);
        string nl = Environment.NewLine;
        string file = Path.Combine(_root, "record", ".._up_date", "a_b.txt");
        Assert.Equal($"##frame:0{nl}===status==={nl}x{nl}===local params==={nl}Int32=n=1{nl}Single=f=2{nl}", File.ReadAllText(file));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(_root)!, "a_b.txt"));
    }

    [Fact]
    public void The_game_answers_a_heartbeat_two_seconds_later_and_closes_a_silent_viewer_after_twenty()
    {
        StartGame();
        var peer = RawViewer();
        var heartbeat = BehaviorDebuggerMessage.Pack("heartbeat", "")!;
        peer.Send(heartbeat);
        // Lets the bytes reach the server's socket, so that the following pass reads the heartbeat
        // before the clock moves and the two seconds start here.
        _loop.Settle();
        Pump();
        // At 1.9 seconds nothing may have been sent; the further 0.1 brings the clock to exactly
        // 2.0, where the answer is due.
        _loop.Advance(TimeSpan.FromSeconds(1.9));
        Pump();
        _loop.Settle(3);
        Assert.Empty(peer.Received());
        _loop.Advance(TimeSpan.FromSeconds(0.1));
        PumpUntil(() => peer.Received().Length >= 48, "heartbeat answer");
        Assert.Equal(heartbeat, peer.Received());

        // The silence is measured from the answer at 2.0 seconds, not from the peer's heartbeat at
        // 0: after exactly 20 more seconds the viewer is still there, and 0.1 later it is closed.
        _loop.Advance(TimeSpan.FromSeconds(20));
        Pump();
        Assert.Single(BehaviorDebuggerServerData.Actors);
        _loop.Advance(TimeSpan.FromSeconds(0.1));
        // Two passes, so that closing the connection and removing its actor may fall into
        // different ones.
        Pump();
        Pump();
        Assert.Empty(BehaviorDebuggerServerData.Actors);
        // The spelling follows the logged text; both have to change together.
        Assert.Single(_loop.LinesWith("behavior tree debgugger server client heartbeat timeout and will close"));
        _loop.StepUntil(peer.SawClose, "close at the viewer");
    }

    [Fact]
    public void Frames_reach_the_viewers_that_watch_their_agent_and_global_parameters_reach_all()
    {
        StartGame();
        var a = RawViewer();
        var b = RawViewer();
        var none = RawViewer();
        a.Send(BehaviorDebuggerMessage.Pack("select_agent", "guard")!);
        b.Send(BehaviorDebuggerMessage.Pack("select_agent", "guard")!);
        none.Send(BehaviorDebuggerMessage.Pack("select_agent", "none")!);
        PumpUntil(() => BehaviorDebuggerServerData.Actors.Values.Count(x => x.SelectAgent is not null) == 3, "selections");
        // Two viewers watch guard, yet the name appears once: the game collects distinct
        // selections. "none" counts as a selection like any other.
        Assert.Equal(["guard", "none"], BehaviorDebuggerServerData.GetSelectAgent()!.Order());

        _loop.OnMainThread(() =>
        {
            Frame(1, () =>
            {
                BehaviorDebuggerServerData.AddStatusData("main", "guard", PatrolLines);
                BehaviorDebuggerServerData.AddLocalParamsData("main", "guard", null, "guard", "Patrol", ["Int32=n=1"]);
                BehaviorDebuggerServerData.AddAgentParamsData("main", "guard", null, "guard", ["Int32=hp=3"]);
                BehaviorDebuggerServerData.AddGlobalParamsData("main", ["Boolean=night=true"]);
            });
            Frame(2, () => { });
        });
        // The viewer that selected "none" gets the global parameters only, while both others get
        // all four messages. Waiting for all three peers keeps the order check below from seeing
        // half a stream.
        PumpUntil(() => Keys(none) == "global_params" && Keys(a).Split(',').Length == 4 && Keys(b).Split(',').Length == 4, "streamed messages");
        Assert.Equal("framedata,local_params,agent_params,global_params", Keys(a));
        Assert.Equal(Keys(a), Keys(b));
        var local = Messages(a).Single(m => m.key == "local_params");
        // Without a module the name is agent/behavior, here "guard/Patrol"; no empty module part
        // is written.
        Assert.Equal(("guard/Patrol", "Int32=n=1"), (local.single, local.array![0]));
    }

    [Fact]
    public void Selecting_a_module_sends_its_last_parameters_at_once_and_its_later_ones()
    {
        StartGame();
        _loop.OnMainThread(() =>
        {
            Frame(1, () =>
            {
                BehaviorDebuggerServerData.AddModuleParamsData("main", "M", ["Int32=level=1"]);
                BehaviorDebuggerServerData.AddModuleParamsData("main", "N", ["Int32=level=9"]);
                BehaviorDebuggerServerData.AddLocalParamsData("main", "guard", null, "guard", "Idle", []);
            });
            // Replaces M's remembered value while frame 2 is still open, so a viewer that selects
            // M now is sent level 2 and not the level 1 of the frame already served.
            Frame(2, () => BehaviorDebuggerServerData.AddModuleParamsData("main", "M", ["Int32=level=2"]));
            BehaviorTreeDebugger.UpdateServer();
        });
        var peer = RawViewer();
        // This peer joined after frame 1 was served, so its first message can only come from the
        // remembered value. N has one too, but it was not selected and must not arrive.
        peer.Send(BehaviorDebuggerMessage.Pack("select_module", "M")!);
        PumpUntil(() => Keys(peer) == "module_params", "last module parameters");
        Assert.Equal("Int32=level=2", Messages(peer)[0].array![0]);

        // Closes frame 2, whose parameters for M are now streamed. This is the second message,
        // with the same content as the first.
        _loop.OnMainThread(() => Frame(3, () => { }));
        PumpUntil(() => Keys(peer) == "module_params,module_params", "streamed module parameters");

        // An empty list is remembered as the last value and then sends nothing.
        peer.Send(BehaviorDebuggerMessage.Pack("select_agent", "guard")!);
        peer.Send(BehaviorDebuggerMessage.Pack("request_last_params", "")!);
        PumpUntil(() => Keys(peer) == "module_params,module_params,module_params", "last parameters again, the module's only");
        // Gives a wrong extra message the time to arrive; without it, the check below could pass
        // before the game had sent one.
        _loop.Settle();
        Pump();
        Assert.Equal("module_params,module_params,module_params", Keys(peer));
    }

    [Fact]
    public void Breakpoints_set_in_the_viewer_reach_the_game_again_after_it_restarts()
    {
        StartGame();
        ConnectViewer();
        _loop.OnMainThread(() => BehaviorDebuggerClientData.SetBreakpointNodes(null, "guard", "Patrol", [3, 5]));
        PumpUntil(() => BehaviorDebuggerServerData.GetBreakPoints(null, "guard", "Patrol") is not null, "breakpoints at the game");
        // Set with a null module and found with an empty one: both mean no module.
        Assert.Equal([3, 5], BehaviorDebuggerServerData.GetBreakPoints("", "guard", "Patrol"));

        // The game restarts: its server and its state are gone; the viewer reconnects to the new one.
        _loop.OnMainThread(BehaviorTreeDebugger.StopServer);
        PumpUntil(() => BehaviorTreeDebugger.IsClientClosed(), "viewer sees the close");
        // Clears what a new game process would not have either. The breakpoints found afterwards
        // can therefore only come from the viewer, which keeps them and sends them again on
        // connecting.
        BehaviorDebuggerServerData.Reset();
        StartGame();
        ConnectViewer();
        PumpUntil(() => BehaviorDebuggerServerData.GetBreakPoints(null, "guard", "Patrol") is not null, "breakpoints after the restart");
        Assert.Equal([3, 5], BehaviorDebuggerServerData.GetBreakPoints(null, "guard", "Patrol"));
    }

    /// <summary>
    /// One write carries four messages: a body that is no JSON, a break point whose inner JSON has
    /// a text for its nodes, an unknown key and a good selection. The first two are logged as
    /// dropped and the third as not supported, and the connection stays open for the fourth.
    /// </summary>
    [Fact]
    public void A_body_the_game_cannot_read_is_logged_with_the_connection_and_later_messages_still_count()
    {
        StartGame();
        var peer = RawViewer();
        peer.Send([.. RawPeer.Frame("not json"), .. BehaviorDebuggerMessage.Pack("break_point", "{\"nodes\":\"x\"}")!,
            .. BehaviorDebuggerMessage.Pack("who_knows", "")!, .. BehaviorDebuggerMessage.Pack("select_agent", "guard")!]);
        PumpUntil(() => BehaviorDebuggerServerData.GetSelectAgent() is ["guard"], "the good message");
        Assert.Equal(2, _loop.LinesWith("debugger server client: dropped a message").Length);
        Assert.Single(_loop.LinesWith("msg is not support->who_knows"));
    }

    [Fact]
    public void A_declared_length_above_the_game_side_buffer_closes_at_once()
    {
        StartGame();
        var peer = RawViewer();
        // A body of 2000 bytes can never fit into the receive buffer of 1024, so waiting for the
        // rest would block the connection for good; the length alone is enough to close it.
        peer.Send(RawPeer.Frame(new byte[2000]));
        PumpUntil(() => BehaviorDebuggerServerData.Actors.Count == 0, "closed");
        Assert.Single(_loop.LinesWith("exceeds the receive buffer of 1024 bytes"));
        _loop.StepUntil(peer.SawClose, "close at the viewer");
    }

    [Fact]
    public void Many_frames_in_flight_to_the_small_game_side_buffer_are_taken_in_parts()
    {
        StartGame();
        var peer = RawViewer();
        var stream = Enumerable.Range(0, 60).SelectMany(i => BehaviorDebuggerMessage.Pack("break_point",
            new BreakPointData { agentName = "a" + i, behaviorName = "B", nodes = [i] }.ToJson())!).ToArray();
        // Guards the test itself: should messages become shorter, the stream must still exceed
        // three buffers, or nothing would have to be taken in parts.
        Assert.True(stream.Length > 3 * 1024);
        peer.Send(stream);
        // Agent a59 is sent last and messages are handled in order, so its breakpoints show that
        // the others have been read too.
        PumpUntil(() => BehaviorDebuggerServerData.GetBreakPoints(null, "a59", "B") is not null, "all breakpoints");
        Assert.All(Enumerable.Range(0, 60), i => Assert.Equal([i], BehaviorDebuggerServerData.GetBreakPoints(null, "a" + i, "B")));
    }

    [Fact]
    public void Start_and_client_edge_cases()
    {
        StartGame();
        var first = BehaviorTreeDebugger.GetServer();
        // A second start is ignored while a server runs, even with another port; callers keep the
        // first instance and its connections.
        _loop.OnMainThread(() => BehaviorTreeDebugger.StartServer(1));
        Assert.Same(first, BehaviorTreeDebugger.GetServer());

        // The host has to be a numeric address: a name leaves no client behind, and having no
        // client counts as closed.
        _loop.OnMainThread(() => _ = BehaviorTreeDebugger.StartClient("localhost", _port));
        Assert.Null(BehaviorTreeDebugger.GetClient());
        Assert.True(BehaviorTreeDebugger.IsClientClosed());

        ConnectViewer();
        _loop.OnMainThread(BehaviorTreeDebugger.StopClient);
        Assert.True(BehaviorTreeDebugger.IsClientClosed());
        // Stopping the client also empties the agent list, so a later selection needs a new list
        // from the game first.
        Assert.Empty(BehaviorDebuggerClientData.Agents);
    }

    [Fact]
    public void A_port_that_is_taken_fails_the_start_and_a_later_start_succeeds()
    {
        // A plain listener holds a port chosen by the system, which makes the conflict certain
        // without assuming any fixed number.
        var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => _loop.OnMainThread(() => BehaviorTreeDebugger.StartServer(port)));
        // A failed start must leave no server object behind, as a running server makes further
        // starts do nothing and the retry below would then have no effect.
        Assert.Null(BehaviorTreeDebugger.GetServer());
        taken.Stop();
        _loop.OnMainThread(() => BehaviorTreeDebugger.StartServer(port));
        Assert.Equal(port, BehaviorTreeDebugger.GetServer()!.Port);
    }

    [Fact]
    public void A_distribution_build_starts_no_server()
    {
        var go = new Glix.Engine.SceneObject("GameManager");
        var gm = go.AddComponent<Com.Tarsk.Framework.Manager.GameManager>();
        gm.isDistVer = true;
        try
        {
            _loop.OnMainThread(() => BehaviorTreeDebugger.StartServer(0));
            Assert.Null(BehaviorTreeDebugger.GetServer());
            Assert.Single(_loop.LinesWith("not started in a distribution build"));
        }
        finally
        {
            // In a finally block, so that a failing check cannot leave a distribution GameManager
            // behind that keeps later tests from starting their server.
            Glix.Engine.EngineObject.Destroy(go);
        }
    }

    [Fact]
    public void Without_a_server_an_updater_keeps_its_newest_frames_with_one_warning()
    {
        int max = BehaviorDebuggerServerData.MaxQueuedFramesWithoutServer;
        // Fills 50 frames more than the limit, numbered 0 to max + 49. The oldest 50 are dropped,
        // so the records begin with frame 50 and end with max + 49.
        for (ulong i = 0; i < (ulong)max + 50; i++)
        {
            BehaviorDebuggerServerData.StartFrame("main", i);
            BehaviorDebuggerServerData.AddStatusData("main", "guard", ["f" + i]);
        }
        // Closes the last filled frame; while open it would not be written and the count below
        // would be one short.
        BehaviorDebuggerServerData.StartFrame("main", 99_999);
        Assert.Single(_loop.LinesWith("keeps only its newest"));
        StartGame();
        _loop.OnMainThread(BehaviorTreeDebugger.UpdateServer);
        var frames = BehaviorDebuggerRecordData.Load(true, "main", "guard")!;
        Assert.Equal(max, frames.Count);
        Assert.Equal((ulong)max + 49, frames[^1].Frame);
    }
}

/// <summary>The viewer's data alone: the parsing and taking rules, without a connection.</summary>
public sealed class ViewerDataTests : IDisposable
{
    private readonly BtLoop _loop = new();

    /// <summary>
    /// The loop is created by its field initializer, which runs before this body, so the data is
    /// reset with the test's loop and clock already in place.
    /// </summary>
    public ViewerDataTests() => BehaviorDebuggerClientData.Reset();

    public void Dispose()
    {
        BehaviorDebuggerClientData.Reset();
        _loop.Dispose();
    }

    /// <summary>
    /// Without lines the message carries an empty list and not null, which the test of an empty
    /// agent list relies on.
    /// </summary>
    private static BehaviorDebuggerMessage Msg(string key, string? single, params string[] lines) => new(key, single, [.. lines]);

    /// <summary>
    /// Frames queue up in the order they came, and each call hands out the next, so the window
    /// shows every one. The last stays, so a fourth call after three frames gives B3 again.
    /// </summary>
    [Fact]
    public void The_window_takes_one_frame_per_call_and_keeps_the_newest()
    {
        for (int i = 1; i <= 3; i++)
            BehaviorDebuggerClientData.OnMessage(Msg("framedata", null, "behavior:B" + i));
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            Assert.True(BehaviorDebuggerClientData.GetFrameDebugData(out var frame));
            seen.Add(frame!.frameData.Keys.Single());
        }
        Assert.Equal(["B1", "B2", "B3", "B3"], seen);
    }

    [Fact]
    public void Frames_go_stale_after_two_quiet_seconds()
    {
        BehaviorDebuggerClientData.OnMessage(Msg("framedata", null, "behavior:B"));
        // Exactly two seconds still count as fresh; only the further 0.1 makes the frame stale.
        // The age is judged in Update, so the clock alone changes nothing.
        _loop.Time.Advance(TimeSpan.FromSeconds(2));
        BehaviorDebuggerClientData.Update();
        Assert.True(BehaviorDebuggerClientData.GetFrameDebugData(out _));
        _loop.Time.Advance(TimeSpan.FromSeconds(0.1));
        BehaviorDebuggerClientData.Update();
        Assert.False(BehaviorDebuggerClientData.GetFrameDebugData(out _));
    }

    [Fact]
    public void Bad_frame_lines_fail_and_a_repeated_behaviour_keeps_the_first()
    {
        // A node line has exactly four parts between colons. Three and five both fail, and the
        // exception carries the whole line so that the sender's error can be found.
        var e = Assert.Throws<FormatException>(() => BehaviorDebuggerClientData.OnMessage(Msg("framedata", null, "behavior:B", "3-MoveTo:running:success")));
        Assert.Equal("behavior tree debugger client analysis msg failed, node data is invalid->3-MoveTo:running:success", e.Message);
        e = Assert.Throws<FormatException>(() => BehaviorDebuggerClientData.OnMessage(Msg("framedata", null, "behavior:B", "3-MoveTo:running:success:40:9")));
        Assert.Equal("behavior tree debugger client analysis msg failed, node data is invalid->3-MoveTo:running:success:40:9", e.Message);

        // A line before the first behavior belongs to nothing and is ignored. The second B is
        // logged and discarded with its "frame:2", so the first keeps frame 1. The two failed
        // messages above left no frame, since the first take already returns this one.
        BehaviorDebuggerClientData.OnMessage(Msg("framedata", null, "stray line", "behavior:B", "frame:1", "behavior:B", "frame:2"));
        Assert.True(BehaviorDebuggerClientData.GetFrameDebugData(out var frame));
        Assert.Equal(1, frame!.frameData["B"].frame);
        Assert.Single(_loop.LinesWith("BehaviorDebuggerFrameData add frame debug data failed, contains key->B"));
    }

    /// <summary>
    /// Each line is type=name=value. 4000000000 fits only an unsigned integer, and booleans ignore
    /// case. In the nested vector, the text "2" is no number and leaves y at 0, the inner object's
    /// x of 9 is skipped, and -1.25e1 gives x = -12.5. Any and ListAny keep their name with a null
    /// value.
    /// </summary>
    public static TheoryData<string, object?> Values => new()
    {
        { "Int32=hp=12", 12 },
        { "UInt32=u=4000000000", 4000000000u },
        { "Single=f=1.5", 1.5f },
        { "Boolean=b=tRuE", true },
        { "String=s=any text", "any text" },
        { "Vector2=pos={\"x\":1.5,\"y\":2.0}", new BehaviorDebuggerClientData.Vec2 { x = 1.5f, y = 2f } },
        { "Vector3=v={\"x\":1,\"y\":2,\"z\":3}", new BehaviorDebuggerClientData.Vec3 { x = 1, y = 2, z = 3 } },
        { "Vector2=nested={\"y\":\"2\",\"n\":{\"x\":9,\"l\":[{}]},\"x\":-1.25e1}", new BehaviorDebuggerClientData.Vec2 { x = -12.5f, y = 0 } },
        { "Vector4=q={\"x\":1,\"y\":2,\"z\":3,\"w\":4}", new BehaviorDebuggerClientData.Vec4 { x = 1, y = 2, z = 3, w = 4 } },
        { "Any=target=whatever", null },
        { "ListAny=l=[1,2]", null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Parameter_values_convert_by_type_in_any_culture(string line, object? expected)
    {
        // German uses the comma for decimals and the point for groups, so a conversion by current
        // culture would read "1.5" as 15.
        using var culture = new CultureScope("de-DE");
        BehaviorDebuggerClientData.OnMessage(Msg("global_params", "global", line));
        Assert.True(BehaviorDebuggerClientData.GetGlobalParamsData(out var data));
        var (name, value) = data!.paramsData.Single();
        Assert.Equal(line.Split('=')[1], name);
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// A line needs exactly three parts between equals signs. With two or four it is skipped and
    /// the rest of the message still counts; with three parts but a value or type that does not
    /// convert, the whole message is lost, including the good "ok" line after it.
    /// </summary>
    [Theory]
    [InlineData("Int32=hp=twelve", true)]
    [InlineData("Vector2=pos=null", true)]
    [InlineData("Color=c=red", true)]
    [InlineData("Int32=hp", false)]
    [InlineData("String=s=a=b", false)]
    public void A_value_that_does_not_convert_drops_the_message_and_a_malformed_line_is_skipped(string line, bool dropped)
    {
        BehaviorDebuggerClientData.OnMessage(Msg("agent_params", "m/a", line, "Int32=ok=1"));
        Assert.Equal(!dropped, BehaviorDebuggerClientData.GetAgentParamsData("m", "a", out var data));
        if (dropped)
            Assert.Single(_loop.LinesWith("convert to value failed->" + line));
        else
            Assert.Equal(["ok"], data!.paramsData.Keys);
    }

    [Fact]
    public void Selections_need_an_offered_agent_and_a_changed_module()
    {
        // No list has come yet, so even "none" is refused; it becomes selectable with the first
        // list.
        BehaviorDebuggerClientData.SetSelectAgent("none");
        Assert.Null(BehaviorDebuggerClientData.SelectAgent);
        Assert.Single(_loop.LinesWith("set value is not exist in agents->none"));
        BehaviorDebuggerClientData.OnMessage(Msg("list_agent", null, "guard"));
        // A list without agents leaves the earlier one in place, so guard is still offered
        // afterwards.
        BehaviorDebuggerClientData.OnMessage(Msg("list_agent", null));
        BehaviorDebuggerClientData.SetSelectAgent("none");
        Assert.Equal("none", BehaviorDebuggerClientData.SelectAgent);
        Assert.Equal(["none", "guard"], BehaviorDebuggerClientData.Agents);
        // The result tells whether the key was handled; break points travel from viewer to game,
        // so the viewer does not accept them.
        Assert.False(BehaviorDebuggerClientData.OnMessage(Msg("break_point", "{}")));
    }
}
