using System.Globalization;
using System.Text.Json;
using Glix.Engine;

/// <summary>The node states of every behaviour in one streamed frame, by the behaviour's full name.</summary>
public class BehaviorDebuggerFrameData
{
    public readonly OrderedDictionary<string, BehaviorDebuggerBehaviorFrameData> frameData = [];

    public bool TryGetFrameDebugData(string? moduleName, string? agentName, string? behaviorName, out BehaviorDebuggerBehaviorFrameData? data) =>
        frameData.TryGetValue(BehaviorUtils.FormatBehaviorName(moduleName, agentName, behaviorName), out data);

    internal void Add(BehaviorDebuggerBehaviorFrameData record)
    {
        string name = BehaviorUtils.FormatBehaviorName(record.moduleName, record.agentName, record.behaviorName);
        if (!frameData.TryAdd(name, record))
            EngineLog.Error("BehaviorDebuggerFrameData add frame debug data failed, contains key->" + name);
    }
}

/// <summary>One behaviour in one frame: its names, its frame number and the state of each node ("id-name").</summary>
public class BehaviorDebuggerBehaviorFrameData
{
    public class NodeStatus
    {
        public string updateStatus;
        public string resultStatus;
        public long resultStatusChangeFrame;

        public NodeStatus(string updateStatus, string resultStatus, string changeFrame)
            : this(updateStatus, resultStatus, long.Parse(changeFrame, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture))
        {
        }

        internal NodeStatus(string updateStatus, string resultStatus, long changeFrame)
        {
            this.updateStatus = updateStatus;
            this.resultStatus = resultStatus;
            resultStatusChangeFrame = changeFrame;
        }
    }

    public string? moduleName;
    public string? agentName;
    public string behaviorName = string.Empty;
    public long frame;
    public readonly OrderedDictionary<string, NodeStatus> nodesStatus;

    public BehaviorDebuggerBehaviorFrameData()
        : this(0)
    {
    }

    /// <summary>A record with room for <paramref name="nodes"/> node states.</summary>
    internal BehaviorDebuggerBehaviorFrameData(int nodes) => nodesStatus = new(nodes);

    public bool Match(string? moduleName, string? agentName, string? behaviorName) =>
        this.behaviorName == behaviorName && this.agentName == agentName
        && (this.moduleName == moduleName || (string.IsNullOrEmpty(this.moduleName) && string.IsNullOrEmpty(moduleName)));

    public bool TryGetNodeStatus(int id, string? name, out NodeStatus? status) =>
        nodesStatus.TryGetValue($"{id}-{name}", out status);
}

/// <summary>Typed parameter values of one parameter message, by name.</summary>
public class BehaviorDebuggerParamsData
{
    public readonly OrderedDictionary<string, object?> paramsData = [];
}

/// <summary>
/// The viewer's model of what the game streams: parsed frames and parameters queued for the window, the
/// agent list, the viewer's selections and breakpoints, and the requests it sends over the viewer
/// connection. Everything runs on the viewer's main thread.
/// </summary>
public static class BehaviorDebuggerClientData
{
    public struct Vec2
    {
        public float x, y;
    }

    public struct Vec3
    {
        public float x, y, z;
    }

    public struct Vec4
    {
        public float x, y, z, w;
    }

    /// <summary>Seconds of quiet after which queued frames are dropped.</summary>
    internal const double StaleFrameSeconds = 2.0;

    private static readonly Queue<BehaviorDebuggerFrameData> frameDebugData = new();
    private static readonly Dictionary<string, Queue<BehaviorDebuggerParamsData>> localParamsData = [];
    private static readonly Dictionary<string, Queue<BehaviorDebuggerParamsData>> agentParamsData = [];
    private static readonly Dictionary<string, Queue<BehaviorDebuggerParamsData>> moduleParamsData = [];
    private static readonly Queue<BehaviorDebuggerParamsData> globalParamsData = new();
    private static long lastUpdateFrameDataTime = long.MinValue;
    private static readonly List<string> agents = [];
    private static string? selectAgent;
    private static string? selectModule;
    private static BreakPointData breakPointData = new();
    private static string? prevSendBreakPoint;

    public static List<string> Agents => agents;

    public static string? SelectAgent => selectAgent;

    public static string? SelectModule => selectModule;

    public static BreakPointData BreakPoints => breakPointData;

    public static bool GetFrameDebugData(out BehaviorDebuggerFrameData? frame) => Take(frameDebugData, out frame);

    public static bool GetLocalParamsData(string? moduleName, string? agentName, string? behaviorName, out BehaviorDebuggerParamsData? data) =>
        Take(localParamsData, BehaviorUtils.FormatBehaviorName(moduleName, agentName, behaviorName), out data);

    public static bool GetAgentParamsData(string? moduleName, string? agentName, out BehaviorDebuggerParamsData? data) =>
        Take(agentParamsData, BehaviorUtils.FormatAgentName(moduleName, agentName), out data);

    public static bool GetModuleParamsData(string? moduleName, out BehaviorDebuggerParamsData? data) =>
        Take(moduleParamsData, moduleName ?? string.Empty, out data);

    public static bool GetGlobalParamsData(out BehaviorDebuggerParamsData? data) => Take(globalParamsData, out data);

    private static bool Take<T>(Dictionary<string, Queue<T>> map, string key, out T? value) where T : class
    {
        value = null;
        return map.TryGetValue(key, out var queue) && Take(queue, out value);
    }

    /// <summary>The oldest entry, removed while a backlog remains; the last one stays to be shown again.</summary>
    private static bool Take<T>(Queue<T> queue, out T? value) where T : class
    {
        value = null;
        if (queue.Count == 0)
            return false;
        value = queue.Count == 1 ? queue.Peek() : queue.Dequeue();
        return true;
    }

    /// <summary>A message from the game (or a replayed record); false for a key the viewer does not handle.</summary>
    public static bool OnMessage(BehaviorDebuggerMessage msg)
    {
        switch (msg.key)
        {
            case BehaviorDebuggerMessage.FrameData:
                AnalysisFrame(msg.array);
                return true;
            case BehaviorDebuggerMessage.ListAgent:
                if (msg.array is { Count: > 0 } names)
                {
                    agents.Clear();
                    agents.Add("none");
                    agents.AddRange(names);
                }
                return true;
            case BehaviorDebuggerMessage.LocalParams:
                QueueParams(localParamsData, msg);
                return true;
            case BehaviorDebuggerMessage.AgentParams:
                QueueParams(agentParamsData, msg);
                return true;
            case BehaviorDebuggerMessage.ModuleParams:
                QueueParams(moduleParamsData, msg);
                return true;
            case BehaviorDebuggerMessage.GlobalParams:
                if (AnalysisParams(msg.array) is { } global)
                    globalParamsData.Enqueue(global);
                return true;
            default:
                return false;
        }
    }

    private static void QueueParams(Dictionary<string, Queue<BehaviorDebuggerParamsData>> map, BehaviorDebuggerMessage msg)
    {
        if (AnalysisParams(msg.array) is not { } data)
            return;
        string key = msg.single ?? string.Empty;
        if (!map.TryGetValue(key, out var queue))
            map[key] = queue = new Queue<BehaviorDebuggerParamsData>();
        queue.Enqueue(data);
    }

    private static void AnalysisFrame(List<string>? lines)
    {
        var frame = new BehaviorDebuggerFrameData();
        BehaviorDebuggerBehaviorFrameData? record = null;
        lines ??= [];
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i];
            if (line.Length == 0)
                continue;
            if (line.StartsWith("behavior:", StringComparison.Ordinal))
            {
                if (record is not null)
                    frame.Add(record);
                record = new BehaviorDebuggerBehaviorFrameData(LinesOfBehaviour(lines, i)) { behaviorName = line["behavior:".Length..] };
            }
            else if (line.StartsWith("status:", StringComparison.Ordinal))
            {
            }
            else if (record is null)
            {
                // Nothing to belong to before the first behaviour line.
            }
            else if (line.StartsWith("module:", StringComparison.Ordinal))
            {
                record.moduleName = NilIsAbsent(line["module:".Length..]);
            }
            else if (line.StartsWith("agent:", StringComparison.Ordinal))
            {
                record.agentName = NilIsAbsent(line["agent:".Length..]);
            }
            else if (line.StartsWith("frame:", StringComparison.Ordinal))
            {
                record.frame = long.Parse(line.AsSpan("frame:".Length), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            }
            else
            {
                AddNode(record, line);
            }
        }
        if (record is not null)
            frame.Add(record);
        AddFrameDebugData(frame);
    }

    // The lines up to the next behaviour line: room enough for its node states, so the map never grows.
    private static int LinesOfBehaviour(List<string> lines, int start)
    {
        int end = start + 1;
        while (end < lines.Count && !lines[end].StartsWith("behavior:", StringComparison.Ordinal))
            end++;
        return end - start - 1;
    }

    private static string? NilIsAbsent(string text) => text == "nil" ? null : text;

    // The states a node line names: shared strings, so a frame's lines cost only their keys.
    private static readonly string[] s_states = ["running", "success", "failure", "invalid", "none", "suspended", "ready"];

    /// <summary>A node line "id-name:update:result:changeFrame", cut in place.</summary>
    private static void AddNode(BehaviorDebuggerBehaviorFrameData record, string line)
    {
        var rest = line.AsSpan();
        int a = rest.IndexOf(':');
        int b = a < 0 ? -1 : rest[(a + 1)..].IndexOf(':') + a + 1;
        int c = b <= a ? -1 : rest[(b + 1)..].IndexOf(':') + b + 1;
        if (a < 0 || b <= a || c <= b || rest[(c + 1)..].Contains(':'))
            throw new FormatException("behavior tree debugger client analysis msg failed, node data is invalid->" + line);
        long changeFrame = long.Parse(rest[(c + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        record.nodesStatus.Add(line[..a], new BehaviorDebuggerBehaviorFrameData.NodeStatus(State(rest[(a + 1)..b]), State(rest[(b + 1)..c]), changeFrame));
    }

    private static string State(ReadOnlySpan<char> text)
    {
        foreach (var known in s_states)
            if (text.SequenceEqual(known))
                return known;
        return text.ToString();
    }

    private static void AddFrameDebugData(BehaviorDebuggerFrameData frame)
    {
        frameDebugData.Enqueue(frame);
        if (frameDebugData.Count > 500)
            EngineLog.Info("debugger add frame debug data queue is large->" + frameDebugData.Count);
        lastUpdateFrameDataTime = DebuggerClock.Time.GetTimestamp();
    }

    /// <summary>Typed values of "type=name=value" lines; null (with one error line) when a value does not convert.</summary>
    private static BehaviorDebuggerParamsData? AnalysisParams(List<string>? lines)
    {
        var data = new BehaviorDebuggerParamsData();
        foreach (var line in lines ?? [])
        {
            if (line.Length == 0)
                continue;
            var parts = line.Split('=');
            if (parts.Length != 3)
                continue;
            string type = parts[0];
            object? value = ToValue(type, parts[2]);
            if (value is null && type != "Any" && type != "ListAny")
            {
                EngineLog.Error("behavior debugger client data analysis param failed, convert to value failed->" + line);
                return null;
            }
            data.paramsData.Add(parts[1], value);
        }
        return data;
    }

    /// <summary>The value of a parameter text by its type; null when it does not convert. Numbers are read in the invariant culture.</summary>
    internal static object? ToValue(string type, string text)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (type)
        {
            case "String":
                return text;
            case "Int32":
                return int.TryParse(text, NumberStyles.Integer, inv, out int i) ? i : null;
            case "UInt32":
                return uint.TryParse(text, NumberStyles.Integer, inv, out uint u) ? u : null;
            case "Single":
                return float.TryParse(text, NumberStyles.Float, inv, out float f) ? f : null;
            case "Boolean":
                return bool.TryParse(text, out bool b) ? b : null;
            case "Vector2":
            {
                var v = ReadVector(text);
                return v is null ? null : new Vec2 { x = v[0], y = v[1] };
            }
            case "Vector3":
            {
                var v = ReadVector(text);
                return v is null ? null : new Vec3 { x = v[0], y = v[1], z = v[2] };
            }
            case "Vector4":
            {
                var v = ReadVector(text);
                return v is null ? null : new Vec4 { x = v[0], y = v[1], z = v[2], w = v[3] };
            }
            default:
                return null;
        }
    }

    /// <summary>x, y, z, w of a JSON object (missing members 0); null for the JSON text null. Text that is not JSON throws.</summary>
    private static float[]? ReadVector(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind == JsonValueKind.Null)
            return null;
        var v = new float[4];
        string[] names = ["x", "y", "z", "w"];
        for (int k = 0; k < 4; k++)
            if (doc.RootElement.TryGetProperty(names[k], out var member) && member.ValueKind == JsonValueKind.Number)
                v[k] = member.GetSingle();
        return v;
    }

    public static void SetSelectAgent(string? name)
    {
        if (name is null || !agents.Contains(name))
        {
            EngineLog.Error("behavior debugger client data set select agent failed, set value is not exist in agents->" + name);
            return;
        }
        selectAgent = name;
        Send(BehaviorDebuggerMessage.Pack(BehaviorDebuggerMessage.SelectAgent, name));
    }

    public static void SetSelectModule(string? name)
    {
        if (name == selectModule)
            return;
        selectModule = name;
        SendSelectModule();
    }

    private static void SendSelectModule() => Send(BehaviorDebuggerMessage.Pack(BehaviorDebuggerMessage.SelectModule, selectModule));

    public static void RequestAgents() => Send(BehaviorDebuggerMessage.Pack(BehaviorDebuggerMessage.ListAgent, string.Empty));

    public static void SetBreakpointNodes(string? moduleName, string? agentName, string? behaviorName, IReadOnlyList<int>? bpns)
    {
        var nodes = bpns ?? [];
        if (breakPointData.moduleName == moduleName && breakPointData.agentName == agentName
            && breakPointData.behaviorName == behaviorName && breakPointData.nodes.SequenceEqual(nodes))
            return;
        breakPointData = new BreakPointData { moduleName = moduleName, agentName = agentName, behaviorName = behaviorName, nodes = [.. nodes] };
        SendBreakpointNodes();
    }

    /// <summary>Sends the breakpoint record unless the same text was last sent; the text counts as sent only when it went out.</summary>
    public static void SendBreakpointNodes()
    {
        string json = breakPointData.ToJson();
        if (json == prevSendBreakPoint)
            return;
        if (Send(BehaviorDebuggerMessage.Pack(BehaviorDebuggerMessage.BreakPoint, json)))
            prevSendBreakPoint = json;
    }

    /// <summary>The viewer connection has just connected: ask for the agents, then send the breakpoints and the module.</summary>
    public static void FirstSend()
    {
        RequestAgents();
        SendBreakpointNodes();
        SendSelectModule();
    }

    /// <summary>The viewer connection closed: frames, agents and the agent selection go; a new connection gets the breakpoints again.</summary>
    public static void Clear()
    {
        frameDebugData.Clear();
        agents.Clear();
        selectAgent = null;
        prevSendBreakPoint = null;
    }

    /// <summary>Drops the queued frames once the stream has been quiet for more than 2 seconds.</summary>
    public static void Update()
    {
        if (frameDebugData.Count > 0 && lastUpdateFrameDataTime != long.MinValue
            && DebuggerClock.SecondsSince(lastUpdateFrameDataTime) > StaleFrameSeconds)
            frameDebugData.Clear();
    }

    private static bool Send(byte[]? data)
    {
        var client = BehaviorTreeDebugger.GetClient();
        if (data is null || client is null || client.IsClosed())
            return false;
        return client.Send(data);
    }

    /// <summary>Back to the state of a fresh viewer process (tests).</summary>
    internal static void Reset()
    {
        frameDebugData.Clear();
        localParamsData.Clear();
        agentParamsData.Clear();
        moduleParamsData.Clear();
        globalParamsData.Clear();
        lastUpdateFrameDataTime = long.MinValue;
        agents.Clear();
        selectAgent = null;
        selectModule = null;
        breakPointData = new BreakPointData();
        prevSendBreakPoint = null;
    }
}
