/// <summary>Names shared by the game and the viewer.</summary>
public static class BehaviorUtils
{
    /// <summary>A behaviour's full name: the module and "/", the agent and "/" (each only when not empty), then the behaviour.</summary>
    public static string FormatBehaviorName(string? module, string? agent, string? behaviorName)
    {
        string name = behaviorName ?? string.Empty;
        if (!string.IsNullOrEmpty(agent))
            name = agent + "/" + name;
        if (!string.IsNullOrEmpty(module))
            name = module + "/" + name;
        return name;
    }

    /// <summary>The name agent parameters travel under: module "/" agent, an absent part giving an empty text.</summary>
    public static string FormatAgentName(string? module, string? agent) => $"{module}/{agent}";
}

/// <summary>
/// One frame of one updater as the scripts fill it: status lines per agent and the parameter lines of
/// behaviours, agents, modules and the whole game. Script misuse (an empty or repeated key, a second
/// global list) throws back into the script.
/// </summary>
public class BehaviorDebuggerFrame
{
    public class ParamData
    {
        public string name;
        public List<string> data;

        public ParamData(string name, List<string> data)
        {
            this.name = name;
            this.data = data;
        }
    }

    public class StringData
    {
        public List<string>? data;

        public StringData(List<string>? data) => this.data = data;
    }

    private readonly ulong frame;
    private readonly Dictionary<string, StringData> statusData = [];
    private readonly Dictionary<string, Dictionary<string, ParamData>> localParamsData = [];
    private readonly Dictionary<string, ParamData> agentParamsData = [];
    private readonly Dictionary<string, ParamData> moduleParamsData = [];
    private ParamData? globalParamsData;
    private bool hasData;

    public BehaviorDebuggerFrame(ulong frame) => this.frame = frame;

    public ulong Frame => frame;

    public bool HasData => hasData;

    public Dictionary<string, StringData> StatusData => statusData;

    public Dictionary<string, Dictionary<string, ParamData>> LocalParamsData => localParamsData;

    public Dictionary<string, ParamData> AgentParamsData => agentParamsData;

    public Dictionary<string, ParamData> ModuleParamsData => moduleParamsData;

    public ParamData? GlobalParamsData => globalParamsData;

    public void AddStatusData(string? key, List<string>? lines)
    {
        if (string.IsNullOrEmpty(key))
            throw new ArgumentException("frame data add status data failed, key is invalid");
        if (statusData.ContainsKey(key))
            throw new ArgumentException("frame data add status data failed, already exist key->" + key);
        hasData = true;
        statusData[key] = new StringData(lines);
    }

    /// <summary>Adds a behaviour's parameters; answers the stored entry, or null when the list was empty and ignored.</summary>
    public ParamData? AddLocalParamsData(string? key, string? module, string? agent, string? behaviorName, List<string>? lines)
    {
        if (string.IsNullOrEmpty(key))
            throw new ArgumentException("frame data add local param data failed, key is invalid");
        if (lines is null || lines.Count == 0)
            return null;
        string fullName = BehaviorUtils.FormatBehaviorName(module, agent, behaviorName);
        if (!localParamsData.TryGetValue(key, out var behaviours))
            localParamsData[key] = behaviours = [];
        if (behaviours.ContainsKey(fullName))
            throw new ArgumentException($"frame data add local params data failed, already exist key->{key}, {fullName}");
        hasData = true;
        return behaviours[fullName] = new ParamData(fullName, lines);
    }

    public ParamData? AddAgentParamsData(string? key, string? module, string? agent, List<string>? lines)
    {
        if (string.IsNullOrEmpty(key))
            throw new ArgumentException("frame data add agent param data failed, key is invalid");
        if (lines is null || lines.Count == 0)
            return null;
        if (agentParamsData.ContainsKey(key))
            throw new ArgumentException("frame data add agent params data failed, already exist key->" + key);
        hasData = true;
        return agentParamsData[key] = new ParamData(BehaviorUtils.FormatAgentName(module, agent), lines);
    }

    public ParamData? AddModuleParamsData(string? key, List<string>? lines)
    {
        if (string.IsNullOrEmpty(key))
            throw new ArgumentException("frame data add module param data failed, key is invalid");
        if (lines is null || lines.Count == 0)
            return null;
        if (moduleParamsData.ContainsKey(key))
            throw new ArgumentException("frame data add module params data failed, already exist key->" + key);
        hasData = true;
        return moduleParamsData[key] = new ParamData(key, lines);
    }

    public ParamData AddGlobalParamsData(List<string>? lines)
    {
        if (globalParamsData is not null)
            throw new ArgumentException("frame data add module params data failed, global params is already setted");
        hasData = true;
        return globalParamsData = new ParamData("global", lines ?? []);
    }
}

/// <summary>The frames of one updater: finished frames in order, and the one being filled.</summary>
public class BehaviorDebuggerFrameQueue
{
    private readonly Queue<BehaviorDebuggerFrame> frames = new();
    private BehaviorDebuggerFrame? current;

    public BehaviorDebuggerFrame? Current => current;

    public int Count => frames.Count;

    /// <summary>Finishes the current frame (kept only when something was added) and opens frame <paramref name="frame"/>.</summary>
    public void StartFrame(ulong frame)
    {
        if (current is { HasData: true })
            frames.Enqueue(current);
        current = new BehaviorDebuggerFrame(frame);
    }

    public BehaviorDebuggerFrame? Dequeue() => frames.TryDequeue(out var frame) ? frame : null;
}
