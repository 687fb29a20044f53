using Com.Tarsk.Framework.LuaBridge;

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

    // Full names made before, by their characters: a behaviour named every frame makes its name once.
    private static readonly TextCache s_behaviorNames = new();

    /// <summary><see cref="FormatBehaviorName"/>, answered with the string made the last time for the same three names (main thread).</summary>
    internal static string KeptBehaviorName(string? module, string? agent, string? behaviorName)
    {
        int length = (module?.Length ?? 0) + (agent?.Length ?? 0) + (behaviorName?.Length ?? 0) + 2;
        if (length > 256)
            return FormatBehaviorName(module, agent, behaviorName);
        Span<char> name = stackalloc char[length];
        return s_behaviorNames.Get(name[..WriteBehaviorName(name, module, agent, behaviorName)]);
    }

    /// <summary>The length of <see cref="FormatBehaviorName"/>'s text of the three names.</summary>
    internal static int BehaviorNameLength(string? module, string? agent, string? behaviorName) =>
        (string.IsNullOrEmpty(module) ? 0 : module.Length + 1) + (string.IsNullOrEmpty(agent) ? 0 : agent.Length + 1) + (behaviorName?.Length ?? 0);

    /// <summary>Writes <see cref="FormatBehaviorName"/>'s text into <paramref name="into"/> (room for <see cref="BehaviorNameLength"/>); answers its length.</summary>
    internal static int WriteBehaviorName(Span<char> into, string? module, string? agent, string? behaviorName)
    {
        int n = 0;
        if (!string.IsNullOrEmpty(module))
        {
            module.CopyTo(into);
            n = module.Length;
            into[n++] = '/';
        }
        if (!string.IsNullOrEmpty(agent))
        {
            agent.CopyTo(into[n..]);
            n += agent.Length;
            into[n++] = '/';
        }
        behaviorName?.CopyTo(into[n..]);
        return n + (behaviorName?.Length ?? 0);
    }

    /// <summary>The name agent parameters travel under: module "/" agent, an absent part giving an empty text.</summary>
    public static string FormatAgentName(string? module, string? agent) => $"{module}/{agent}";

    /// <summary>Whether <paramref name="name"/> is what <see cref="FormatAgentName"/> makes of the two parts, without making it.</summary>
    internal static bool IsAgentName(string name, string? module, string? agent)
    {
        module ??= string.Empty;
        agent ??= string.Empty;
        return name.Length == module.Length + 1 + agent.Length && name[module.Length] == '/'
            && name.StartsWith(module, StringComparison.Ordinal) && name.EndsWith(agent, StringComparison.Ordinal);
    }
}

/// <summary>
/// One frame of one updater as the scripts fill it: status lines per agent and the parameter lines of
/// behaviours, agents, modules and the whole game. Script misuse (an empty or repeated key, a second
/// global list) throws back into the script.
/// </summary>
public class BehaviorDebuggerFrame
{
    /// <summary>
    /// Lines as a list a caller handed over, or as text a script handed over (copied into buffers the
    /// entry keeps, so an entry reused for a later frame fills them again without allocating).
    /// </summary>
    public abstract class LinesData
    {
        private List<string>? list;
        private TextLines? text;
        private bool fromText;

        private protected LinesData(List<string>? lines) => list = lines;

        /// <summary>The lines; those a script handed over become a list on first read.</summary>
        private protected List<string>? Lines
        {
            get => fromText ? list ??= text!.ToList() : list;
            set
            {
                list = value;
                fromText = false;
            }
        }

        internal void SetLines(List<string>? lines) => Lines = lines;

        internal void SetLines(TextLines lines)
        {
            (text ??= new TextLines()).CopyFrom(lines);
            list = null;
            fromText = true;
        }

        /// <summary>
        /// The message (key, single, lines) framed into this thread's packing buffer, valid until its next
        /// frame; empty when there are no lines, as a pack of no lines gives nothing to send.
        /// </summary>
        internal ReadOnlySpan<byte> Frame(string key, string? single)
        {
            if (fromText)
                return text!.Count == 0 ? default : DebuggerJson.FrameSpan(key, single, text);
            return list is null || list.Count == 0 ? default : DebuggerJson.FrameSpan(key, single, list);
        }

        /// <summary>Appends the lines to a key of the recorder (text lines without making strings of them).</summary>
        internal void WriteTo(BehaviorDebuggerRecorder recorder, string key)
        {
            if (fromText)
                recorder.Write(key, text!);
            else
                recorder.Write(key, list);
        }
    }

    public class ParamData : LinesData
    {
        public string name;

        public ParamData(string name, List<string> data)
            : base(data) => this.name = name;

        public List<string> data
        {
            get => Lines ?? [];
            set => Lines = value;
        }
    }

    public class StringData : LinesData
    {
        public StringData(List<string>? data)
            : base(data)
        {
        }

        public List<string>? data
        {
            get => Lines;
            set => Lines = value;
        }
    }

    private ulong frame;
    private readonly Dictionary<string, StringData> statusData = [];
    private readonly Dictionary<string, Dictionary<string, ParamData>> localParamsData = [];
    private readonly Dictionary<string, ParamData> agentParamsData = [];
    private readonly Dictionary<string, ParamData> moduleParamsData = [];
    private ParamData? globalParamsData;
    private bool hasData;

    // Entries of earlier frames, kept for the frames this object is reused for.
    private readonly Stack<StringData> spareStatus = new();
    private readonly Stack<ParamData> spareParams = new();
    // An agent's entry by its key, so the same agent gets it back with its name already made.
    private readonly Dictionary<string, ParamData> spareAgentParams = [];
    // An agent's emptied map of behaviours by its key.
    private readonly Dictionary<string, Dictionary<string, ParamData>> spareLocalParams = [];

    public BehaviorDebuggerFrame(ulong frame) => this.frame = frame;

    public ulong Frame => frame;

    public bool HasData => hasData;

    public Dictionary<string, StringData> StatusData => statusData;

    public Dictionary<string, Dictionary<string, ParamData>> LocalParamsData => localParamsData;

    public Dictionary<string, ParamData> AgentParamsData => agentParamsData;

    public Dictionary<string, ParamData> ModuleParamsData => moduleParamsData;

    public ParamData? GlobalParamsData => globalParamsData;

    /// <summary>Empties the frame for reuse as frame <paramref name="number"/>, keeping its entries for the next adds.</summary>
    internal void Reuse(ulong number)
    {
        frame = number;
        hasData = false;
        foreach (var entry in statusData.Values)
            spareStatus.Push(entry);
        statusData.Clear();
        // Kept by agent across frames that have none, so an empty frame between two does not lose them.
        foreach (var (key, entry) in agentParamsData)
        {
            if (spareAgentParams.Remove(key, out var older))
                spareParams.Push(older);
            spareAgentParams[key] = entry;
        }
        agentParamsData.Clear();
        foreach (var entry in moduleParamsData.Values)
            spareParams.Push(entry);
        moduleParamsData.Clear();
        if (globalParamsData is not null)
            spareParams.Push(globalParamsData);
        globalParamsData = null;
        foreach (var (key, behaviours) in localParamsData)
        {
            foreach (var entry in behaviours.Values)
                spareParams.Push(entry);
            behaviours.Clear();
            spareLocalParams[key] = behaviours;
        }
        localParamsData.Clear();
    }

    public void AddStatusData(string? key, List<string>? lines) => NewStatus(key).SetLines(lines);

    internal void AddStatusData(string? key, TextLines lines) => NewStatus(key).SetLines(lines);

    private StringData NewStatus(string? key)
    {
        if (string.IsNullOrEmpty(key))
            throw new ArgumentException("frame data add status data failed, key is invalid");
        if (statusData.ContainsKey(key))
            throw new ArgumentException("frame data add status data failed, already exist key->" + key);
        hasData = true;
        var entry = spareStatus.TryPop(out var spare) ? spare : new StringData(null);
        statusData[key] = entry;
        return entry;
    }

    // An entry for parameters under a name; a kept entry keeps its name when it already reads the same.
    private ParamData NewParams(string name)
    {
        if (!spareParams.TryPop(out var entry))
            return new ParamData(name, []);
        if (entry.name != name)
            entry.name = name;
        return entry;
    }

    /// <summary>Adds a behaviour's parameters; answers the stored entry, or null when the list was empty and ignored.</summary>
    public ParamData? AddLocalParamsData(string? key, string? module, string? agent, string? behaviorName, List<string>? lines)
    {
        LocalKey(key);
        if (lines is null || lines.Count == 0)
            return null;
        var entry = NewLocalParams(key!, module, agent, behaviorName);
        entry.SetLines(lines);
        return entry;
    }

    internal ParamData? AddLocalParamsData(string? key, string? module, string? agent, string? behaviorName, TextLines lines)
    {
        LocalKey(key);
        if (lines.Count == 0)
            return null;
        var entry = NewLocalParams(key!, module, agent, behaviorName);
        entry.SetLines(lines);
        return entry;
    }

    private static void LocalKey(string? key)
    {
        if (string.IsNullOrEmpty(key))
            throw new ArgumentException("frame data add local param data failed, key is invalid");
    }

    private ParamData NewLocalParams(string key, string? module, string? agent, string? behaviorName)
    {
        string fullName = BehaviorUtils.KeptBehaviorName(module, agent, behaviorName);
        if (!localParamsData.TryGetValue(key, out var behaviours))
            localParamsData[key] = behaviours = spareLocalParams.Remove(key, out var kept) ? kept : [];
        if (behaviours.ContainsKey(fullName))
            throw new ArgumentException($"frame data add local params data failed, already exist key->{key}, {fullName}");
        hasData = true;
        return behaviours[fullName] = NewParams(fullName);
    }

    public ParamData? AddAgentParamsData(string? key, string? module, string? agent, List<string>? lines)
    {
        if (lines is null || lines.Count == 0)
        {
            AgentKey(key);
            return null;
        }
        var entry = NewAgentParams(key, module, agent);
        entry.SetLines(lines);
        return entry;
    }

    internal ParamData? AddAgentParamsData(string? key, string? module, string? agent, TextLines lines)
    {
        if (lines.Count == 0)
        {
            AgentKey(key);
            return null;
        }
        var entry = NewAgentParams(key, module, agent);
        entry.SetLines(lines);
        return entry;
    }

    private static void AgentKey(string? key)
    {
        if (string.IsNullOrEmpty(key))
            throw new ArgumentException("frame data add agent param data failed, key is invalid");
    }

    private ParamData NewAgentParams(string? key, string? module, string? agent)
    {
        AgentKey(key);
        if (agentParamsData.ContainsKey(key!))
            throw new ArgumentException("frame data add agent params data failed, already exist key->" + key);
        hasData = true;
        var entry = spareAgentParams.Remove(key!, out var kept) ? kept
            : spareParams.TryPop(out var spare) ? spare : new ParamData(string.Empty, []);
        if (!BehaviorUtils.IsAgentName(entry.name, module, agent))
            entry.name = BehaviorUtils.FormatAgentName(module, agent);
        return agentParamsData[key!] = entry;
    }

    public ParamData? AddModuleParamsData(string? key, List<string>? lines)
    {
        ModuleKey(key);
        if (lines is null || lines.Count == 0)
            return null;
        var entry = NewModuleParams(key!);
        entry.SetLines(lines);
        return entry;
    }

    internal ParamData? AddModuleParamsData(string? key, TextLines lines)
    {
        ModuleKey(key);
        if (lines.Count == 0)
            return null;
        var entry = NewModuleParams(key!);
        entry.SetLines(lines);
        return entry;
    }

    private static void ModuleKey(string? key)
    {
        if (string.IsNullOrEmpty(key))
            throw new ArgumentException("frame data add module param data failed, key is invalid");
    }

    private ParamData NewModuleParams(string key)
    {
        if (moduleParamsData.ContainsKey(key))
            throw new ArgumentException("frame data add module params data failed, already exist key->" + key);
        hasData = true;
        return moduleParamsData[key] = NewParams(key);
    }

    public ParamData AddGlobalParamsData(List<string>? lines)
    {
        var entry = NewGlobal();
        entry.SetLines(lines ?? []);
        return entry;
    }

    internal ParamData AddGlobalParamsData(TextLines lines)
    {
        var entry = NewGlobal();
        entry.SetLines(lines);
        return entry;
    }

    private ParamData NewGlobal()
    {
        if (globalParamsData is not null)
            throw new ArgumentException("frame data add module params data failed, global params is already setted");
        hasData = true;
        return globalParamsData = NewParams("global");
    }
}

/// <summary>The frames of one updater: finished frames in order, and the one being filled.</summary>
public class BehaviorDebuggerFrameQueue
{
    private readonly Queue<BehaviorDebuggerFrame> frames = new();
    private readonly Stack<BehaviorDebuggerFrame> spare = new();
    private BehaviorDebuggerFrame? current;

    public BehaviorDebuggerFrame? Current => current;

    public int Count => frames.Count;

    /// <summary>Finishes the current frame (kept only when something was added) and opens frame <paramref name="frame"/>.</summary>
    public void StartFrame(ulong frame)
    {
        if (current is { HasData: true })
            frames.Enqueue(current);
        else if (current is not null)
            spare.Push(current);
        if (spare.TryPop(out var reused))
            reused.Reuse(frame);
        else
            reused = new BehaviorDebuggerFrame(frame);
        current = reused;
    }

    public BehaviorDebuggerFrame? Dequeue() => frames.TryDequeue(out var frame) ? frame : null;

    /// <summary>Takes back a dequeued frame that nothing reads any more, to be filled again as a later frame.</summary>
    internal void Recycle(BehaviorDebuggerFrame frame) => spare.Push(frame);
}
