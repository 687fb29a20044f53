using System.Globalization;
using System.Text.Json;
using Glix.Engine;

/// <summary>The node states of every behaviour in one streamed frame, by the behaviour's full name.</summary>
public class BehaviorDebuggerFrameData
{
    public readonly OrderedDictionary<string, BehaviorDebuggerBehaviorFrameData> frameData = [];

    public bool TryGetFrameDebugData(string? moduleName, string? agentName, string? behaviorName, out BehaviorDebuggerBehaviorFrameData? data) =>
        frameData.TryGetValue(BehaviorUtils.FormatBehaviorName(moduleName, agentName, behaviorName), out data);

    // Records of the frame this object held before, for the frame it is filled with next.
    private readonly Stack<BehaviorDebuggerBehaviorFrameData> spareRecords = new();

    /// <summary>Adds a record under its full name; false (with the error line) when the name is there already.</summary>
    internal bool Add(BehaviorDebuggerBehaviorFrameData record)
    {
        string name = record.FullName();
        if (frameData.TryAdd(name, record))
            return true;
        EngineLog.Error("BehaviorDebuggerFrameData add frame debug data failed, contains key->" + name);
        return false;
    }

    /// <summary>An empty record, one of an earlier frame when there is one.</summary>
    internal BehaviorDebuggerBehaviorFrameData NewRecord(string behaviorName)
    {
        var record = spareRecords.TryPop(out var spare) ? spare : new BehaviorDebuggerBehaviorFrameData(0);
        record.Reuse(behaviorName);
        return record;
    }

    internal void Recycle(BehaviorDebuggerBehaviorFrameData record) => spareRecords.Push(record);

    /// <summary>Empties the frame for reuse, keeping its records for the next fill.</summary>
    internal void Reuse()
    {
        foreach (var record in frameData.Values)
            spareRecords.Push(record);
        frameData.Clear();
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

    private readonly Stack<NodeStatus> spareNodes = new();

    // The full name, the same string each time for the same names (records are reused under other names).
    internal string FullName() => BehaviorUtils.KeptBehaviorName(moduleName, agentName, behaviorName);

    internal void Reuse(string name)
    {
        moduleName = null;
        agentName = null;
        behaviorName = name;
        frame = 0;
        foreach (var node in nodesStatus.Values)
            spareNodes.Push(node);
        nodesStatus.Clear();
    }

    /// <summary>Adds a node's state under its key, in a state object of an earlier frame when there is one; a key twice fails.</summary>
    internal void AddNode(string key, string updateStatus, string resultStatus, long changeFrame)
    {
        if (nodesStatus.ContainsKey(key))
            throw new ArgumentException("An item with the same key has already been added. Key: " + key);
        var node = spareNodes.TryPop(out var spare) ? spare : new NodeStatus(updateStatus, resultStatus, changeFrame);
        node.updateStatus = updateStatus;
        node.resultStatus = resultStatus;
        node.resultStatusChangeFrame = changeFrame;
        nodesStatus.Add(key, node);
    }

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

    // The values this object held before it was filled again: a value of the same type is written in place.
    internal readonly Dictionary<string, object?> earlier = [];

    internal void Reuse()
    {
        earlier.Clear();
        foreach (var (name, value) in paramsData)
            earlier[name] = value;
        paramsData.Clear();
    }
}

/// <summary>
/// A queue the window takes from (one entry per call while there is a backlog, the newest again once it
/// has caught up). An entry is filled again for a later message once the window has been handed a newer
/// one, or when it is dropped without being handed out, so a steady stream allocates nothing.
/// </summary>
internal sealed class TakeQueue<T> where T : class, new()
{
    private readonly Queue<T> queue = new();
    private readonly Stack<T> spare = new();
    private T? handed;

    public int Count => queue.Count;

    public bool Take(out T? value)
    {
        value = null;
        if (queue.Count == 0)
            return false;
        value = queue.Count == 1 ? queue.Peek() : queue.Dequeue();
        if (!ReferenceEquals(value, handed))
        {
            // The entry handed out before has left the queue: the window has a newer one now.
            if (handed is not null)
                spare.Push(handed);
            handed = value;
        }
        return true;
    }

    public T Rent() => spare.TryPop(out var kept) ? kept : new T();

    public void Return(T value) => spare.Push(value);

    public void Enqueue(T value) => queue.Enqueue(value);

    /// <summary>Drops every queued entry; the one the window was handed last stays its own.</summary>
    public void Clear()
    {
        foreach (var value in queue)
            if (!ReferenceEquals(value, handed))
                spare.Push(value);
        queue.Clear();
    }

    /// <summary>Forgets everything, the entry handed out included (tests).</summary>
    public void Reset()
    {
        queue.Clear();
        spare.Clear();
        handed = null;
    }
}

/// <summary>
/// The viewer's model of what the game streams: parsed frames and parameters queued for the window, the
/// agent list, the viewer's selections and breakpoints, and the requests it sends over the viewer
/// connection. Everything runs on the viewer's main thread.
/// <para>A frame or parameter entry the window is handed stays as it is until the window has been handed a
/// newer one from the same queue; it is then filled again for a later message, so a steady stream parses
/// into the same objects and allocates nothing.</para>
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

    private static readonly TakeQueue<BehaviorDebuggerFrameData> frameDebugData = new();
    private static readonly Dictionary<string, TakeQueue<BehaviorDebuggerParamsData>> localParamsData = [];
    private static readonly Dictionary<string, TakeQueue<BehaviorDebuggerParamsData>> agentParamsData = [];
    private static readonly Dictionary<string, TakeQueue<BehaviorDebuggerParamsData>> moduleParamsData = [];
    private static readonly TakeQueue<BehaviorDebuggerParamsData> globalParamsData = new();
    // Texts of received messages: names, node keys and text values come back as the same strings.
    private static readonly TextCache texts = new();
    private static readonly LineText lines = new();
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

    public static bool GetFrameDebugData(out BehaviorDebuggerFrameData? frame) => frameDebugData.Take(out frame);

    public static bool GetLocalParamsData(string? moduleName, string? agentName, string? behaviorName, out BehaviorDebuggerParamsData? data) =>
        Take(localParamsData, BehaviorName(moduleName, agentName, behaviorName), out data);

    public static bool GetAgentParamsData(string? moduleName, string? agentName, out BehaviorDebuggerParamsData? data) =>
        Take(agentParamsData, AgentName(moduleName, agentName), out data);

    public static bool GetModuleParamsData(string? moduleName, out BehaviorDebuggerParamsData? data) =>
        Take(moduleParamsData, moduleName ?? string.Empty, out data);

    public static bool GetGlobalParamsData(out BehaviorDebuggerParamsData? data) => globalParamsData.Take(out data);

    // The names the window asks by, looked up as characters: a window that asks every frame makes no string.
    private static ReadOnlySpan<char> BehaviorName(string? module, string? agent, string? behavior)
    {
        int length = BehaviorUtils.BehaviorNameLength(module, agent, behavior);
        if (s_nameChars.Length < length)
            Array.Resize(ref s_nameChars, Math.Max(length, s_nameChars.Length * 2));
        return s_nameChars.AsSpan(0, BehaviorUtils.WriteBehaviorName(s_nameChars, module, agent, behavior));
    }

    private static ReadOnlySpan<char> AgentName(string? module, string? agent)
    {
        var name = s_nameChars;
        int n = 0;
        Append(ref name, ref n, module, true);
        Append(ref name, ref n, agent, false);
        s_nameChars = name;
        return name.AsSpan(0, n);
    }

    private static char[] s_nameChars = new char[128];

    private static void Append(ref char[] into, ref int n, string? part, bool slash)
    {
        part ??= string.Empty;
        if (into.Length < n + part.Length + 1)
            Array.Resize(ref into, Math.Max(n + part.Length + 1, into.Length * 2));
        part.CopyTo(into.AsSpan(n));
        n += part.Length;
        if (slash)
            into[n++] = '/';
    }

    private static bool Take(Dictionary<string, TakeQueue<BehaviorDebuggerParamsData>> map, ReadOnlySpan<char> key, out BehaviorDebuggerParamsData? value)
    {
        value = null;
        return map.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key, out var queue) && queue.Take(out value);
    }

    /// <summary>A message from the game (or a replayed record); false for a key the viewer does not handle.</summary>
    public static bool OnMessage(BehaviorDebuggerMessage msg)
    {
        switch (msg.key)
        {
            case BehaviorDebuggerMessage.FrameData:
            case BehaviorDebuggerMessage.LocalParams:
            case BehaviorDebuggerMessage.AgentParams:
            case BehaviorDebuggerMessage.ModuleParams:
            case BehaviorDebuggerMessage.GlobalParams:
                lines.Fill(msg.array);
                return OnLines(msg.key, msg.single, lines);
            case BehaviorDebuggerMessage.ListAgent:
                if (msg.array is { Count: > 0 } names)
                {
                    agents.Clear();
                    agents.Add("none");
                    agents.AddRange(names);
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>A message read in place from a received body: frames and parameters are parsed from the body's bytes.</summary>
    internal static bool OnMessage(in MessageView msg)
    {
        switch (msg.Key)
        {
            case BehaviorDebuggerMessage.FrameData:
            case BehaviorDebuggerMessage.LocalParams:
            case BehaviorDebuggerMessage.AgentParams:
            case BehaviorDebuggerMessage.ModuleParams:
            case BehaviorDebuggerMessage.GlobalParams:
                string? single = msg.Key == BehaviorDebuggerMessage.FrameData ? null : msg.Single(texts);
                return OnLines(msg.Key, single, msg.Lines());
            case BehaviorDebuggerMessage.ListAgent:
                return OnMessage(msg.ToMessage()!);
            default:
                return false;
        }
    }

    // A frame or parameter message with its lines.
    private static bool OnLines(string key, string? single, LineText lines)
    {
        switch (key)
        {
            case BehaviorDebuggerMessage.FrameData:
                AnalysisFrame(lines);
                return true;
            case BehaviorDebuggerMessage.LocalParams:
                QueueParams(localParamsData, single, lines);
                return true;
            case BehaviorDebuggerMessage.AgentParams:
                QueueParams(agentParamsData, single, lines);
                return true;
            case BehaviorDebuggerMessage.ModuleParams:
                QueueParams(moduleParamsData, single, lines);
                return true;
            default:
                ParamsInto(globalParamsData, lines);
                return true;
        }
    }

    private static void QueueParams(Dictionary<string, TakeQueue<BehaviorDebuggerParamsData>> map, string? single, LineText lines)
    {
        string key = single ?? string.Empty;
        if (!map.TryGetValue(key, out var queue))
            map[key] = queue = new TakeQueue<BehaviorDebuggerParamsData>();
        ParamsInto(queue, lines);
    }

    private static void ParamsInto(TakeQueue<BehaviorDebuggerParamsData> queue, LineText lines)
    {
        var data = queue.Rent();
        bool queued = false;
        try
        {
            if (AnalysisParams(lines, data))
            {
                queue.Enqueue(data);
                queued = true;
            }
        }
        finally
        {
            if (!queued)
                queue.Return(data);
        }
    }

    private static void AnalysisFrame(LineText lines)
    {
        var frame = frameDebugData.Rent();
        frame.Reuse();
        BehaviorDebuggerBehaviorFrameData? record = null;
        bool queued = false;
        try
        {
            for (int i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                if (line.Length == 0)
                    continue;
                if (line.StartsWith("behavior:", StringComparison.Ordinal))
                {
                    if (record is not null && !frame.Add(record))
                        frame.Recycle(record);
                    record = frame.NewRecord(texts.Get(line["behavior:".Length..]));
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
                    record.frame = long.Parse(line["frame:".Length..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                }
                else
                {
                    AddNode(record, line);
                }
            }
            if (record is not null && !frame.Add(record))
                frame.Recycle(record);
            record = null;
            AddFrameDebugData(frame);
            queued = true;
        }
        finally
        {
            if (!queued)
            {
                if (record is not null)
                    frame.Recycle(record);
                frameDebugData.Return(frame);
            }
        }
    }

    private static string? NilIsAbsent(ReadOnlySpan<char> text) => text.SequenceEqual("nil") ? null : texts.Get(text);

    // The states a node line names: shared strings, so a frame's lines cost only their keys.
    private static readonly string[] s_states = ["running", "success", "failure", "invalid", "none", "suspended", "ready"];

    /// <summary>A node line "id-name:update:result:changeFrame", cut in place.</summary>
    private static void AddNode(BehaviorDebuggerBehaviorFrameData record, ReadOnlySpan<char> rest)
    {
        int a = rest.IndexOf(':');
        int b = a < 0 ? -1 : rest[(a + 1)..].IndexOf(':') + a + 1;
        int c = b <= a ? -1 : rest[(b + 1)..].IndexOf(':') + b + 1;
        if (a < 0 || b <= a || c <= b || rest[(c + 1)..].Contains(':'))
            throw new FormatException("behavior tree debugger client analysis msg failed, node data is invalid->" + rest.ToString());
        long changeFrame = long.Parse(rest[(c + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        record.AddNode(texts.Get(rest[..a]), State(rest[(a + 1)..b]), State(rest[(b + 1)..c]), changeFrame);
    }

    private static string State(ReadOnlySpan<char> text)
    {
        foreach (var known in s_states)
            if (text.SequenceEqual(known))
                return known;
        return texts.Get(text);
    }

    private static void AddFrameDebugData(BehaviorDebuggerFrameData frame)
    {
        frameDebugData.Enqueue(frame);
        if (frameDebugData.Count > 500)
            EngineLog.Info("debugger add frame debug data queue is large->" + frameDebugData.Count);
        lastUpdateFrameDataTime = DebuggerClock.Time.GetTimestamp();
    }

    /// <summary>Typed values of "type=name=value" lines into <paramref name="data"/>; false (with one error line) when a value does not convert.</summary>
    private static bool AnalysisParams(LineText lines, BehaviorDebuggerParamsData data)
    {
        data.Reuse();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0)
                continue;
            // Exactly three parts: type, name and value.
            int first = line.IndexOf('=');
            if (first < 0)
                continue;
            int second = line[(first + 1)..].IndexOf('=');
            if (second < 0)
                continue;
            second += first + 1;
            if (line[(second + 1)..].Contains('='))
                continue;
            var type = line[..first];
            string name = texts.Get(line[(first + 1)..second]);
            data.earlier.TryGetValue(name, out var earlier);
            object? value = ToValue(type, line[(second + 1)..], earlier);
            if (value is null && !type.SequenceEqual("Any") && !type.SequenceEqual("ListAny"))
            {
                EngineLog.Error("behavior debugger client data analysis param failed, convert to value failed->" + line.ToString());
                return false;
            }
            data.paramsData.Add(name, value);
        }
        return true;
    }

    /// <summary>The value of a parameter text by its type; null when it does not convert. Numbers are read in the invariant culture.</summary>
    internal static object? ToValue(string type, string text) => ToValue(type, text, null);

    /// <summary>
    /// <see cref="ToValue(string, string)"/>, writing the value into <paramref name="earlier"/> when that is a
    /// boxed value of the same type that nothing reads any more, so a value that changes costs no allocation.
    /// </summary>
    private static object? ToValue(ReadOnlySpan<char> type, ReadOnlySpan<char> text, object? earlier)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (type)
        {
            case "String":
                return texts.Get(text);
            case "Int32":
                return int.TryParse(text, NumberStyles.Integer, inv, out int i) ? Box(earlier, i) : null;
            case "UInt32":
                return uint.TryParse(text, NumberStyles.Integer, inv, out uint u) ? Box(earlier, u) : null;
            case "Single":
                return float.TryParse(text, NumberStyles.Float, inv, out float f) ? Box(earlier, f) : null;
            case "Boolean":
                return bool.TryParse(text, out bool b) ? (b ? s_true : s_false) : null;
            case "Vector2":
                return ReadVector(text, out var v2) ? Box(earlier, new Vec2 { x = v2.X, y = v2.Y }) : null;
            case "Vector3":
                return ReadVector(text, out var v3) ? Box(earlier, new Vec3 { x = v3.X, y = v3.Y, z = v3.Z }) : null;
            case "Vector4":
                return ReadVector(text, out var v4) ? Box(earlier, new Vec4 { x = v4.X, y = v4.Y, z = v4.Z, w = v4.W }) : null;
            default:
                return null;
        }
    }

    private static readonly object s_true = true;
    private static readonly object s_false = false;

    private static object Box<T>(object? earlier, T value) where T : struct
    {
        if (earlier is T)
        {
            System.Runtime.CompilerServices.Unsafe.Unbox<T>(earlier) = value;
            return earlier;
        }
        return value;
    }

    [ThreadStatic]
    private static byte[]? t_vectorText;

    /// <summary>x, y, z, w of a JSON object (missing members 0); false for the JSON text null. Text that is not JSON throws.</summary>
    private static bool ReadVector(ReadOnlySpan<char> json, out System.Numerics.Vector4 v)
    {
        v = default;
        var bytes = t_vectorText ??= new byte[256];
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(json.Length);
        if (bytes.Length < max)
            t_vectorText = bytes = new byte[max];
        var reader = new Utf8JsonReader(bytes.AsSpan(0, System.Text.Encoding.UTF8.GetBytes(json, bytes)));
        if (!reader.Read())
            throw new JsonException("empty vector text");
        if (reader.TokenType == JsonTokenType.Null)
            return Ended(ref reader, false);
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new InvalidOperationException($"The requested operation requires an element of type 'Object', but the target element has type '{reader.TokenType}'.");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            int k = reader.ValueTextEquals("x"u8) ? 0 : reader.ValueTextEquals("y"u8) ? 1 : reader.ValueTextEquals("z"u8) ? 2 : reader.ValueTextEquals("w"u8) ? 3 : -1;
            reader.Read();
            if (k >= 0 && reader.TokenType == JsonTokenType.Number)
                v[k] = reader.GetSingle();
            else
                reader.Skip();
        }
        return Ended(ref reader, true);
    }

    // The text holds one value only: anything after it fails as the document reader fails.
    private static bool Ended(ref Utf8JsonReader reader, bool result)
    {
        if (reader.Read())
            throw new JsonException("more than one value in a vector text");
        return result;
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
        frameDebugData.Reset();
        localParamsData.Clear();
        agentParamsData.Clear();
        moduleParamsData.Clear();
        globalParamsData.Reset();
        texts.Clear();
        lastUpdateFrameDataTime = long.MinValue;
        agents.Clear();
        selectAgent = null;
        selectModule = null;
        breakPointData = new BreakPointData();
        prevSendBreakPoint = null;
    }
}
