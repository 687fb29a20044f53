/*
 * Shows a behaviour tree's debugger data as a clickable screen, fed by a live game's connection or
 * by saved records. The command line's text becomes a BtViewerSource, and BtViewerRun.Play builds
 * an engine host, gives the source to a BtViewerScreen and runs the frames. In both modes the
 * screen takes its frames, agents and parameters from the static BehaviorDebuggerClientData, so
 * drawing hardly depends on where they came from. Source has to be set before OnStart, which
 * either loads the records or connects. Each update takes in new data, then handles a click, then
 * lays the screen out again if needed.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Glix.Engine;

namespace Glix.Client;

/// <summary>What the behaviour-tree viewer shows: a live game's stream, or an agent's records stepped through.</summary>
internal sealed record BtViewerSource(string? Address, int Port, string? ReplayAgent, string? ReplayUpdater)
{
    /// <summary>
    /// The agent alone decides the mode: Live leaves it null and Replay refuses an empty one, so a
    /// source from Live has an address and one from Replay has none.
    /// </summary>
    public bool IsReplay => ReplayAgent is not null;

    /// <summary>"127.0.0.1:7788" as a live source; a host name or a bad port gives an error text.</summary>
    public static BtViewerSource? Live(string text, out string? error)
    {
        error = null;
        int colon = text.LastIndexOf(':');
        // The last colon splits the text, so an IPv6 literal keeps its own: "[::1]:7788" gives
        // "[::1]" and 7788. A position of -1 (no colon) or 0 (no address) is refused, and
        // NumberStyles.None refuses signs and spaces in the port.
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
        {
            error = $"--bt-viewer needs ADDRESS:PORT, got '{text}'";
            return null;
        }
        string address = text[..colon].Trim('[', ']');
        // The parse only checks the text; its result is dropped and the address is kept as a
        // string without brackets.
        if (!SimpleSocketClient.TryParseLiteral(address, out _))
        {
            error = $"--bt-viewer needs a literal IP address (such as 127.0.0.1), got '{address}'";
            return null;
        }
        return new BtViewerSource(address, port, null, null);
    }

    /// <summary>"AGENT" (the streamed records) or "AGENT@UPDATER" (that updater's recording).</summary>
    public static BtViewerSource? Replay(string text, out string? error)
    {
        error = null;
        var parts = text.Split('@');
        // "guard" gives one part and "guard@main" two. "guard@" fails on its empty second part and
        // "a@b@c" on its third, so a stored updater is either null or not empty.
        if (parts.Length > 2 || parts[0].Length == 0 || (parts.Length == 2 && parts[1].Length == 0))
        {
            error = $"--bt-replay needs AGENT or AGENT@UPDATER, got '{text}'";
            return null;
        }
        return new BtViewerSource(null, 0, parts[0], parts.Length == 2 ? parts[1] : null);
    }
}

/// <summary>
/// The behaviour-tree viewer's screen: the agents ("none" first; a click selects), a block per behaviour
/// of the newest frame with a row per node coloured by its result (a click toggles the node's
/// breakpoint; a click on the module name selects the module), the agent, module and global parameters,
/// and a status line. R reconnects; in a replay the arrow keys step through the records. With
/// <see cref="PrintFrames"/> each frame shown is also written to standard output as text.
/// </summary>
internal sealed class BtViewerScreen : Behaviour
{
    private const int Margin = 16;
    private const int RowHeight = 26;
    private const int TextSize = 18;
    private const int AgentColumn = 180;

    private static readonly Color Success = new(0.20f, 0.65f, 0.30f, 1);
    private static readonly Color Failure = new(0.75f, 0.22f, 0.22f, 1);
    private static readonly Color Running = new(0.85f, 0.60f, 0.12f, 1);
    private static readonly Color Idle = new(0.22f, 0.24f, 0.30f, 1);
    private static readonly Color Selected = new(0.25f, 0.35f, 0.60f, 1);

    /// <summary>
    /// Pool of labels that only grows. Entries below _textsUsed belong to the current layout, and
    /// Layout disables the rest; _boxes and _boxesUsed work the same way.
    /// </summary>
    private readonly List<TextRenderer> _texts = [];
    private readonly List<SpriteRenderer> _boxes = [];
    /// <summary>
    /// Click areas of the last layout. Y is the top edge and the height runs downwards from it, as
    /// Box returns them.
    /// </summary>
    private readonly List<(Rect Area, Action Click)> _targets = [];
    private int _textsUsed;
    private int _boxesUsed;
    private Texture2D? _white;
    private Camera? _camera;
    /// <summary>
    /// The frame last taken from the client data. OnUpdate compares it by reference to tell a new
    /// frame from one already shown.
    /// </summary>
    private BehaviorDebuggerFrameData? _shown;
    /// <summary>
    /// Arrival times, in seconds, of the frames taken in; entries older than one second are dropped
    /// as a new one arrives, so the count is the frames per second.
    /// </summary>
    private readonly Queue<double> _frameTimes = new();
    private List<BehaviorDebuggerRecordData.FrameData>? _records;
    /// <summary>
    /// Position in _records, or -1 before the first step, which makes the opening Step(1) land on
    /// record 0.
    /// </summary>
    private int _recordIndex = -1;
    private bool _dirty = true;
    /// <summary>
    /// Updates since the last layout. Agents, parameters and connection state can change without
    /// setting _dirty, so this count forces a layout now and then.
    /// </summary>
    private int _sinceLayout;

    public BtViewerSource Source { get; set; } = new(null, 0, null, null);

    public TextWriter? PrintFrames { get; set; }

    protected override void OnCreate()
    {
        _white = new Texture2D(1, 1);
        _white.SetPixels([new Color32(255, 255, 255, 255)]);
        _white.Apply();
        var cameraObject = new SceneObject("ViewerCamera");
        _camera = cameraObject.AddComponent<Camera>();
        _camera.BackgroundColor = new Color(0.07f, 0.08f, 0.11f, 1);
    }

    protected override void OnStart()
    {
        if (Source.IsReplay)
        {
            // The first argument is true when no updater was named, which chooses the streamed
            // records over an updater's recording. On a null result _records stays null, and Step
            // and StatusLine both allow for that.
            _records = BehaviorDebuggerRecordData.Load(Source.ReplayUpdater is null, Source.ReplayUpdater, Source.ReplayAgent);
            if (_records is null)
                EngineLog.Error($"bt viewer: no records of agent '{Source.ReplayAgent}'"
                    + $" under {BehaviorDebuggerRecorder.GetRecordDir(Source.ReplayUpdater is null, Source.ReplayUpdater)}");
            else
                Step(1);
        }
        else
        {
            Connect();
        }
    }

    private void Connect()
    {
        EngineLog.Info($"bt viewer: connecting to {Source.Address}:{Source.Port}");
        // The returned value is dropped on purpose here: the outcome shows in StatusLine, which
        // asks the debugger for its state at each layout.
        _ = BehaviorTreeDebugger.StartClient(Source.Address!, Source.Port);
    }

    private void Step(int by)
    {
        if (_records is null)
            return;
        // Clamping makes the ends stop rather than wrap. With 5 records, stepping on from index 4
        // gives 4 again, and the equality test below then returns without sending the record a
        // second time.
        int next = Math.Clamp(_recordIndex + by, 0, _records.Count - 1);
        if (next == _recordIndex)
            return;
        _recordIndex = next;
        // Hands the record to the client side, where OnUpdate finds it through GetFrameDebugData
        // just as it finds a live frame.
        _records[next].ToClient(BehaviorUtils.FormatAgentName(null, Source.ReplayAgent));
    }

    protected override void OnUpdate()
    {
        if (Source.IsReplay)
        {
            // When frames are printed the replay advances by itself, one record per update, since
            // a headless run has no arrow keys. It waits until a first frame was shown, or record
            // 0 would be stepped over before it was printed.
            if (InputState.GetKeyDown(Key.RightArrow) || InputState.GetKeyDown(Key.DownArrow) || (PrintFrames is not null && _shown is not null))
                Step(1);
            if (InputState.GetKeyDown(Key.LeftArrow) || InputState.GetKeyDown(Key.UpArrow))
                Step(-1);
        }
        else
        {
            if (InputState.GetKeyDown(Key.R))
                Connect();
            // The client is polled before anything below reads its data. Entry 0 of the agents is
            // "none", so there is a real agent to pick only once the list holds two.
            BehaviorTreeDebugger.UpdateClient();
            // Something to show at once: the first agent the game offers, until the viewer picks another.
            if (BehaviorDebuggerClientData.SelectAgent is null && BehaviorDebuggerClientData.Agents.Count > 1)
                BehaviorDebuggerClientData.SetSelectAgent(BehaviorDebuggerClientData.Agents[1]);
        }

        // The same frame object can come back on many updates. The reference test makes each one
        // count, print and trigger a layout once.
        if (BehaviorDebuggerClientData.GetFrameDebugData(out var frame) && !ReferenceEquals(frame, _shown))
        {
            _shown = frame;
            _dirty = true;
            double now = FrameTime.RealTimeSinceStartupAsDouble;
            _frameTimes.Enqueue(now);
            while (_frameTimes.Count > 0 && _frameTimes.Peek() < now - 1)
                _frameTimes.Dequeue();
            if (PrintFrames is not null)
                Print(frame!, PrintFrames);
        }
        // Clicks come before the layout, so they are tested against the areas now on screen, and
        // their effect is drawn in this same update.
        HandleClick();
        // The counter rises only while nothing is dirty, so an unchanged screen is laid out again
        // on every 15th update.
        if (_dirty || ++_sinceLayout >= 15)
            Layout();
    }

    private void HandleClick()
    {
        if (InputState.TouchCount == 0 || _camera is null)
            return;
        var touch = InputState.GetTouch(0);
        // Only the start of a press counts; a button held down would otherwise toggle a breakpoint
        // on every update.
        if (touch.Phase != TouchPhase.Began)
            return;
        var world = _camera.ScreenToWorldPoint(new Vector3(touch.Position, 0));
        foreach (var (area, click) in _targets)
        {
            // Y grows upwards while areas hang down from their top edge. The first agent's box has
            // its top at -42 and a height of 22, so it takes clicks from -64 to -42.
            if (world.X >= area.X && world.X <= area.X + area.Width && world.Y <= area.Y && world.Y >= area.Y - area.Height)
            {
                click();
                _dirty = true;
                return;
            }
        }
    }

    /// <summary>The frame as text: a line per behaviour ("frame 42 guard/Patrol"), then one per node ("3 MoveTo running success 40").</summary>
    internal static void Print(BehaviorDebuggerFrameData frame, TextWriter output)
    {
        var sb = new StringBuilder();
        foreach (var (name, behaviour) in frame.frameData)
        {
            sb.Append("frame ").Append(behaviour.frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(name).Append('\n');
            foreach (var (key, node) in SortedNodes(behaviour))
                sb.Append(key.Id).Append(' ').Append(key.Name).Append(' ').Append(node.updateStatus).Append(' ')
                    .Append(node.resultStatus).Append(' ').Append(node.resultStatusChangeFrame.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        // The text is built whole and written in one call, then flushed, so a program reading the
        // output gets each frame as soon as it is shown.
        output.Write(sb.ToString());
        output.Flush();
    }

    private static IEnumerable<((int Id, string Name) Key, BehaviorDebuggerBehaviorFrameData.NodeStatus Node)> SortedNodes(BehaviorDebuggerBehaviorFrameData behaviour) =>
        behaviour.nodesStatus
            .Select(kv =>
            {
                // Keys look like "3-MoveTo". Splitting at the first dash gives id 3 and keeps
                // later dashes in the name. A key with no dash, or one that starts with a dash, is
                // used whole as the name and gets int.MaxValue as its id, which sorts it last;
                // equal ids keep their order because OrderBy is stable.
                int dash = kv.Key.IndexOf('-');
                int id = dash > 0 && int.TryParse(kv.Key.AsSpan(0, dash), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : int.MaxValue;
                return ((id, dash > 0 ? kv.Key[(dash + 1)..] : kv.Key), kv.Value);
            })
            .OrderBy(x => x.Item1.id);

    private void Layout()
    {
        _dirty = false;
        _sinceLayout = 0;
        // Setting the counters to zero lets Text and Box hand out pooled objects from the start
        // again. The targets must go with them, or old areas would still take clicks.
        _textsUsed = 0;
        _boxesUsed = 0;
        _targets.Clear();
        float width = ScreenInfo.Width, height = ScreenInfo.Height;
        if (_camera is not null)
        {
            // One world unit per pixel, (0, 0) at the top-left corner, y growing upwards (rows go negative).
            _camera.OrthographicSize = height / 2;
            // The orthographic size is half the visible height. For a 900 by 1000 screen the
            // camera sits at (450, -500), so y runs from 0 at the top to -1000 at the bottom.
            _camera.Transform.Position = new Vector3(width / 2, -height / 2, -10);
        }

        float y = -Margin;
        Text("Agents", Margin, y, new Color(0.7f, 0.75f, 0.85f, 1));
        y -= RowHeight;
        foreach (var agent in BehaviorDebuggerClientData.Agents)
        {
            bool selected = agent == BehaviorDebuggerClientData.SelectAgent;
            var area = Box(Margin, y, AgentColumn - 2 * Margin, RowHeight - 4, selected ? Selected : Idle);
            Text(agent, Margin + 6, y - 2, Color.White);
            string name = agent;
            _targets.Add((area, () => BehaviorDebuggerClientData.SetSelectAgent(name)));
            y -= RowHeight;
        }

        float x = AgentColumn;
        y = -Margin;
        var frame = _shown;
        if (frame is null)
        {
            Text(Source.IsReplay ? "no frame" : "waiting for frames", x, y, Color.Gray);
        }
        else
        {
            // Each block returns the y at which the next may start, so the blocks stack downwards.
            foreach (var (fullName, behaviour) in frame.frameData)
                y = Block(fullName, behaviour, x, y, width - x - Margin);
        }

        y -= RowHeight / 2f;
        // Params gives y back unchanged when it has nothing to show, so a missing section leaves
        // no gap.
        y = Params("agent parameters", AgentParams(frame), x, y);
        if (BehaviorDebuggerClientData.SelectModule is { } module && BehaviorDebuggerClientData.GetModuleParamsData(module, out var moduleParams))
            y = Params($"module {module} parameters", moduleParams, x, y);
        if (BehaviorDebuggerClientData.GetGlobalParamsData(out var global))
            Params("global parameters", global, x, y);

        Text(StatusLine(), Margin, -height + Margin + TextSize, new Color(0.7f, 0.75f, 0.85f, 1));
        // Hides what an earlier, fuller layout used and this one did not; without it, old rows
        // would stay on the screen.
        for (int i = _textsUsed; i < _texts.Count; i++)
            _texts[i].Enabled = false;
        for (int i = _boxesUsed; i < _boxes.Count; i++)
            _boxes[i].Enabled = false;
    }

    private BehaviorDebuggerParamsData? AgentParams(BehaviorDebuggerFrameData? frame)
    {
        // A replay knows its agent from the source and asks without a module. A live view uses the
        // selected agent and the module of the frame's first behaviour, which is null while there
        // is no frame.
        string? agent = Source.IsReplay ? Source.ReplayAgent : BehaviorDebuggerClientData.SelectAgent;
        if (agent is null)
            return null;
        string? module = Source.IsReplay ? null : frame?.frameData.Values.FirstOrDefault()?.moduleName;
        return BehaviorDebuggerClientData.GetAgentParamsData(module, agent, out var data) ? data : null;
    }

    private float Block(string fullName, BehaviorDebuggerBehaviorFrameData behaviour, float x, float y, float width)
    {
        Text($"{fullName}   frame {behaviour.frame.ToString(CultureInfo.InvariantCulture)}", x, y, Color.White);
        if (!string.IsNullOrEmpty(behaviour.moduleName))
        {
            string module = behaviour.moduleName;
            var label = $"module {module}";
            // The label takes the right-hand 220 units of the block. At a screen width of 900 the
            // block runs from 180 to 884, so this area starts at 664.
            var area = new Rect(x + width - 220, y, 220, RowHeight);
            Text(label, area.X, y, module == BehaviorDebuggerClientData.SelectModule ? Running : Color.Gray);
            _targets.Add((area, () => BehaviorDebuggerClientData.SetSelectModule(module)));
        }
        y -= RowHeight;
        var breakpoints = BehaviorDebuggerClientData.BreakPoints;
        // The client data holds breakpoints for one behaviour at a time, so a node id counts only
        // if behaviour, agent and module all match. A null and an empty module name are taken as
        // equal.
        bool sameBehaviour = breakpoints.behaviorName == behaviour.behaviorName && breakpoints.agentName == behaviour.agentName
            && (breakpoints.moduleName ?? "") == (behaviour.moduleName ?? "");
        foreach (var (key, node) in SortedNodes(behaviour))
        {
            // True when the result changed in the very frame shown; the row then gets a star after
            // its frame number.
            bool changed = node.resultStatusChangeFrame == behaviour.frame;
            bool isBreak = sameBehaviour && breakpoints.nodes.Contains(key.Id);
            var colour = node.resultStatus switch
            {
                "success" => Success,
                "failure" => Failure,
                "running" => Running,
                _ => Idle,
            };
            var area = Box(x, y, width, RowHeight - 4, colour);
            // One text per column, so the columns line up whatever the glyph widths.
            Text(isBreak ? "[B]" : "", x + 6, y - 2, Color.White);
            Text(key.Id.ToString(CultureInfo.InvariantCulture), x + 44, y - 2, Color.White);
            Text(key.Name, x + 84, y - 2, Color.White);
            Text(node.updateStatus, x + 264, y - 2, Color.White);
            Text(node.resultStatus, x + 384, y - 2, Color.White);
            Text(node.resultStatusChangeFrame.ToString(CultureInfo.InvariantCulture) + (changed ? "  *" : ""), x + 504, y - 2, Color.White);
            int id = key.Id;
            _targets.Add((area, () => ToggleBreakpoint(behaviour, id)));
            y -= RowHeight;
        }
        return y - RowHeight / 2f;
    }

    /// <summary>
    /// Builds the complete new node list and passes it on. The list is a copy, so the client data's
    /// own is not edited in place. With 3 and 5 set, a click on 5 leaves 3; a click in another
    /// behaviour starts from an empty list.
    /// </summary>
    private static void ToggleBreakpoint(BehaviorDebuggerBehaviorFrameData behaviour, int id)
    {
        var current = BehaviorDebuggerClientData.BreakPoints;
        var nodes = current.behaviorName == behaviour.behaviorName && current.agentName == behaviour.agentName
            && (current.moduleName ?? "") == (behaviour.moduleName ?? "") ? new List<int>(current.nodes) : [];
        if (!nodes.Remove(id))
            nodes.Add(id);
        BehaviorDebuggerClientData.SetBreakpointNodes(behaviour.moduleName, behaviour.agentName, behaviour.behaviorName, nodes);
    }

    private float Params(string title, BehaviorDebuggerParamsData? data, float x, float y)
    {
        if (data is null || data.paramsData.Count == 0)
            return y;
        Text(title, x, y, new Color(0.7f, 0.75f, 0.85f, 1));
        y -= RowHeight;
        foreach (var (name, value) in data.paramsData)
        {
            Text($"{name} = {Format(value)}", x + 12, y, Color.White);
            y -= RowHeight;
        }
        return y - RowHeight / 2f;
    }

    /// <summary>
    /// Numbers use the invariant culture, so the decimal sign is a point on any machine. Booleans
    /// have their own case because Convert.ToString would give "True" with a capital.
    /// </summary>
    internal static string Format(object? value) => value switch
    {
        null => "-",
        float f => f.ToString(CultureInfo.InvariantCulture),
        BehaviorDebuggerClientData.Vec2 v => string.Create(CultureInfo.InvariantCulture, $"({v.x}, {v.y})"),
        BehaviorDebuggerClientData.Vec3 v => string.Create(CultureInfo.InvariantCulture, $"({v.x}, {v.y}, {v.z})"),
        BehaviorDebuggerClientData.Vec4 v => string.Create(CultureInfo.InvariantCulture, $"({v.x}, {v.y}, {v.z}, {v.w})"),
        bool b => b ? "true" : "false",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    private string StatusLine()
    {
        if (Source.IsReplay)
        {
            int count = _records?.Count ?? 0;
            string at = _recordIndex >= 0 && _records is not null ? _records[_recordIndex].Frame.ToString(CultureInfo.InvariantCulture) : "-";
            // The index is shown counting from one, so the first record reads "1 of N", and with
            // nothing loaded the text is "0 of 0".
            return $"replay of {Source.ReplayAgent}{(Source.ReplayUpdater is null ? "" : "@" + Source.ReplayUpdater)}: frame {at} ({_recordIndex + 1} of {count}); arrow keys step";
        }
        string state = BehaviorTreeDebugger.IsClientConnected() ? "connected"
            : BehaviorTreeDebugger.IsClientConnecting() ? "connecting"
            : "closed (R reconnects)";
        return $"{Source.Address}:{Source.Port} {state}   {_frameTimes.Count} frames/s";
    }

    /// <summary>
    /// Takes the next pooled label or makes one. The settings shared by all labels are made once at
    /// creation, while text, colour, position and Enabled are set on each call because the label
    /// may have served another row or been hidden.
    /// </summary>
    private void Text(string text, float x, float y, Color colour)
    {
        TextRenderer label;
        if (_textsUsed < _texts.Count)
        {
            label = _texts[_textsUsed];
        }
        else
        {
            var go = new SceneObject("ViewerText");
            label = go.AddComponent<TextRenderer>();
            label.PixelSize = TextSize;
            label.PixelsPerUnit = 1;
            label.Alignment = TextAnchor.UpperLeft;
            // Boxes use the lower queue 10, which keeps the letters in front of their row.
            label.RenderQueue = 20;
            _texts.Add(label);
        }
        _textsUsed++;
        label.Enabled = true;
        label.Text = text;
        label.Color = colour;
        label.Transform.Position = new Vector3(x, y, 0);
    }

    private Rect Box(float x, float y, float width, float height, Color colour)
    {
        SpriteRenderer box;
        if (_boxesUsed < _boxes.Count)
        {
            box = _boxes[_boxesUsed];
        }
        else
        {
            var go = new SceneObject("ViewerBox");
            box = go.AddComponent<SpriteRenderer>();
            box.Texture = _white;
            box.SizeMode = SpriteSizeMode.WorldUnits;
            // This pivot is the top-left corner, so the position means the same point as the
            // returned Rect and clicks match what is drawn. The white one-pixel texture takes its
            // look from Color and Size.
            box.Pivot = new Vector2(0, 1);
            box.RenderQueue = 10;
            _boxes.Add(box);
        }
        _boxesUsed++;
        box.Enabled = true;
        box.Color = colour;
        box.Size = new Vector2(width, height);
        box.Transform.Position = new Vector3(x, y, 0);
        return new Rect(x, y, width, height);
    }
}

/// <summary>Runs the behaviour-tree viewer in a window, or headless printing each frame.</summary>
internal static class BtViewerRun
{
    /// <summary>
    /// Runs the viewer until the host ends its frames and returns how many were run.
    /// </summary>
    public static int Play(ClientOptions o, BtViewerSource source, QuitSignals signals)
    {
        string? project = o.Project is null ? null : Path.GetFullPath(o.Project);
        if (project is not null)
            ClientRun.ReadProject(project);
        // A missing size matters twice: it gives 900 by 1000 here and chooses the Fitted window
        // below.
        var (width, height) = o.Size ?? (900, 1000);
        string scratch = Path.Combine(Path.GetTempPath(), "glix-bt-viewer");
        var engine = new EngineOptions
        {
            // The records live beside the game's data folder, which the project folder is in an editor run.
            ContentPath = project,
            PersistentDataPath = Path.GetFullPath(o.Data ?? Path.Combine(scratch, "data")),
            TemporaryCachePath = Path.GetFullPath(o.Cache ?? Path.Combine(scratch, "cache")),
            IsEditor = true,
            LoadFirstScene = false,
            ScreenWidth = width,
            ScreenHeight = height,
        };
        IFrameClock clock = o.FixedStep is { } step ? new FixedStepClock(step) : new StopwatchClock();
        using EngineHost host = o.Headless ? new HeadlessHost(engine, clock)
            : o.Size is null ? Glix.Engine.Raylib.RaylibWindowHost.Fitted(engine, clock, "Glix - behaviour-tree viewer", width, height)
            : new Glix.Engine.Raylib.RaylibWindowHost(engine, clock, "Glix - behaviour-tree viewer");
        // A quit signal may arrive while the host is still being built; it is passed on here,
        // before the first frame.
        if (signals.Received is not null)
            host.RequestQuit();
        var screen = new SceneObject("BtViewer").AddComponent<BtViewerScreen>();
        screen.Source = source;
        screen.PrintFrames = o.Headless ? Console.Out : null;
        int frames = host.RunFrames(o.Frames);
        if (o.Screenshot is not null)
        {
            // The picture is read from the renderer, so it must be taken before the host shuts
            // down.
            File.WriteAllBytes(o.Screenshot, Screenshot.Capture(host.Backends.Renderer));
            EngineLog.Info($"glix: screenshot {o.Screenshot}");
        }
        BehaviorTreeDebugger.StopClient();
        host.Shutdown();
        return frames;
    }
}
