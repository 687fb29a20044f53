/*
 * Collects behaviour debugging data per updater and passes it on to connected viewers and text
 * records. StartFrame opens a frame in two parallel queues for an updater: the Add methods fill
 * the debug one, which Update both streams and records, and the Record methods fill the other,
 * which Update only records. Frames have to be started before data is added, because data without
 * a current frame is dropped with an error. Alongside the frames, the Add methods for parameters
 * overwrite a set of kept newest values, which RequestLastParams sends to a viewer on demand.
 * Viewers enter through OnAddClient, choose what they watch through OnMessage, and those
 * selections decide who receives each streamed message. Breakpoints sent by viewers are stored by
 * full behaviour name, and GetBreakPoints looks them up.
 */
using Com.Tarsk.Framework.LuaBridge;
using NLua;
using System.Collections.Concurrent;
using Glix.Engine;

/// <summary>A connected viewer as the game sees it: what it watches.</summary>
public class BehaviorDebuggerServerActor
{
    /// <summary>
    /// The connection id given to OnAddClient; it is also the key in the actors map and the id
    /// passed to the server when sending.
    /// </summary>
    private readonly int fd;
    /// <summary>
    /// Null until the viewer selects something; written by OnMessage and compared for exact
    /// equality with the keys of status, local and agent data.
    /// </summary>
    internal string? selectAgent;
    /// <summary>
    /// Works like selectAgent but is matched against the keys of module data; the two selections
    /// are independent, so a viewer can watch both at once.
    /// </summary>
    internal string? selectModule;

    public BehaviorDebuggerServerActor(int fd) => this.fd = fd;

    public int FD => fd;

    public string? SelectAgent => selectAgent;

    public string? SelectModule => selectModule;
}

/// <summary>
/// The game side of the debugger: the scripts open frames per updater and add status and parameter lines;
/// each finished frame is streamed to the viewers that watch its agent or module and written to the text
/// records; the newest parameters are kept for viewers that select later. Everything runs on the main
/// thread; the scripts reach it by name.
/// </summary>
public static class BehaviorDebuggerServerData
{
    /// <summary>Finished frames an updater keeps while no server streams them; older ones are dropped.</summary>
    internal const int MaxQueuedFramesWithoutServer = 1000;

    /// <summary>
    /// The outer key is the agent key the scripts pass, the same text a viewer selects; the inner
    /// key is the full behaviour name. One agent key can therefore hold several behaviours, while
    /// the agent and module maps below hold one entry per key.
    /// </summary>
    private static readonly Dictionary<string, Dictionary<string, BehaviorDebuggerFrame.ParamData>> lastLocalParamData = [];
    private static readonly Dictionary<string, BehaviorDebuggerFrame.ParamData> lastAgentParamData = [];
    private static readonly Dictionary<string, BehaviorDebuggerFrame.ParamData> lastModuleParamData = [];
    private static BehaviorDebuggerFrame.ParamData? lastGlobalParamData;
    /// <summary>
    /// Changes together with actorList: an id in one without the other would either get no frames
    /// or be walked after it left.
    /// </summary>
    private static readonly ConcurrentDictionary<int, BehaviorDebuggerServerActor> actors = new();
    // The same actors in order of arrival, for the walks of every frame: the map's own walks copy it.
    private static readonly List<BehaviorDebuggerServerActor> actorList = [];
    /// <summary>
    /// Keyed by the text BehaviorUtils.FormatBehaviorName makes, which GetBreakPoints has to
    /// reproduce character for character.
    /// </summary>
    private static readonly ConcurrentDictionary<string, BreakPointData> breakPoints = new();
    /// <summary>
    /// Holds what the Add methods collect. It is separate from recordFrames, so the same updater
    /// and frame number can carry different data for streaming and for the records.
    /// </summary>
    private static readonly OrderedDictionary<string, BehaviorDebuggerFrameQueue> debugFrames = [];
    private static readonly OrderedDictionary<string, BehaviorDebuggerFrameQueue> recordFrames = [];
    /// <summary>
    /// Updaters already warned about dropped frames. Both queues of an updater share the one entry,
    /// so the warning appears once per name and not once per queue or frame.
    /// </summary>
    private static readonly HashSet<string> trimWarned = [];
    private static readonly Dictionary<string, string> moduleRecordKeys = [];
    private static List<string>? debugAgents;

    public static List<string>? DebugAgents => debugAgents;

    /// <summary>
    /// Asked anew on each use and null while no server runs, so methods that use it several times
    /// take it into a local first.
    /// </summary>
    private static SimpleSocketServer<BehaviorTreeDebuggerServerClient>? Server => BehaviorTreeDebugger.GetServer();

    /// <summary>
    /// Has to run before the Add and Record calls for the same updater. Both queues are advanced
    /// with the same frame number, so the streamed and the recorded data of an updater stay in
    /// step.
    /// </summary>
    public static void StartFrame(string? updaterName, ulong frame)
    {
        if (string.IsNullOrEmpty(updaterName))
        {
            EngineLog.Warning("behavior debugger server data start frame failed, updater name is invalid");
            return;
        }
        Start(debugFrames, updaterName, frame);
        Start(recordFrames, updaterName, frame);
    }

    private static void Start(OrderedDictionary<string, BehaviorDebuggerFrameQueue> queues, string updaterName, ulong frame)
    {
        // The queue is made on the first frame of an updater and then stays, so later calls for
        // that name find it.
        if (!queues.TryGetValue(updaterName, out var queue))
            queues[updaterName] = queue = new BehaviorDebuggerFrameQueue();
        queue.StartFrame(frame);
        // Update drains the queues only while a server exists, so without this limit they would
        // grow for as long as the game runs. With a limit of 1000, a count of 1001 after
        // StartFrame takes one frame off the queue, and a count of 1000 takes none.
        if (Server is null && queue.Count > MaxQueuedFramesWithoutServer)
        {
            // The dropped frame goes back to the queue through Recycle, the same way a streamed
            // frame does.
            if (queue.Dequeue() is { } dropped)
                queue.Recycle(dropped);
            // HashSet.Add returns false for a name it already holds, which keeps this to a single
            // warning while frames go on being dropped.
            if (trimWarned.Add(updaterName))
                EngineLog.Warning($"behavior debugger server data: no debugger server runs, updater '{updaterName}' keeps only its newest {MaxQueuedFramesWithoutServer} frames");
        }
    }

    private static BehaviorDebuggerFrame? DebugFrame(string? updaterName) => CurrentFrame(debugFrames, updaterName, "debug");

    private static BehaviorDebuggerFrame? RecordFrame(string? updaterName) => CurrentFrame(recordFrames, updaterName, "record");

    /// <summary>
    /// Finds the frame that data is currently added to. It gives null, after logging, for an empty
    /// name, an updater that never started a frame or a queue without a current frame; callers then
    /// skip the data. The kind only words the log message.
    /// </summary>
    private static BehaviorDebuggerFrame? CurrentFrame(OrderedDictionary<string, BehaviorDebuggerFrameQueue> queues, string? updaterName, string kind)
    {
        if (string.IsNullOrEmpty(updaterName))
        {
            EngineLog.Error($"behavior debugger server data get {kind} frame queue failed, updater name is invalid");
            return null;
        }
        if (!queues.TryGetValue(updaterName, out var queue) || queue.Current is null)
        {
            EngineLog.Error($"behavior debugger server data get {kind} frame queue failed->{updaterName}");
            return null;
        }
        return queue.Current;
    }

    /// <summary>
    /// Status lines go into the frame only and no newest copy is kept, so a viewer that selects an
    /// agent later sees status from the next streamed frame on.
    /// </summary>
    public static void AddStatusData(string? updaterName, string? key, List<string>? lines) =>
        DebugFrame(updaterName)?.AddStatusData(key, lines);

    /// <summary>
    /// Stores the lines twice: in the current frame for streaming, and in the kept entry that late
    /// viewers are served from. Without a current frame neither is touched, so the kept values do
    /// not run ahead of the frames. The key indexes a dictionary and must not be null.
    /// </summary>
    public static void AddLocalParamsData(string? updaterName, string? key, string? module, string? agent, string? behaviorName, List<string>? lines)
    {
        var frame = DebugFrame(updaterName);
        if (frame is null)
            return;
        frame.AddLocalParamsData(key, module, agent, behaviorName, lines);
        // Absent lines overwrite the kept ones with an empty list, so an earlier frame's
        // parameters are not sent later as if they were current.
        LastLocalParams(key!, module, agent, behaviorName).SetLines(lines ?? []);
    }

    // The entry that keeps a behaviour's newest parameters, reused from frame to frame.
    private static BehaviorDebuggerFrame.ParamData LastLocalParams(string key, string? module, string? agent, string? behaviorName)
    {
        // The name serves both as the inner key and as the name in the message, so two behaviours
        // of one agent key stay apart only if their full names differ.
        string fullName = BehaviorUtils.KeptBehaviorName(module, agent, behaviorName);
        if (!lastLocalParamData.TryGetValue(key, out var behaviours))
            lastLocalParamData[key] = behaviours = [];
        if (!behaviours.TryGetValue(fullName, out var last))
            behaviours[fullName] = last = new BehaviorDebuggerFrame.ParamData(fullName, []);
        return last;
    }

    public static void AddAgentParamsData(string? updaterName, string? key, string? module, string? agent, List<string>? lines)
    {
        var frame = DebugFrame(updaterName);
        if (frame is null)
            return;
        frame.AddAgentParamsData(key, module, agent, lines);
        LastAgentParams(key!, module, agent).SetLines(lines ?? []);
    }

    // The entry that keeps an agent's newest parameters, reused from frame to frame.
    private static BehaviorDebuggerFrame.ParamData LastAgentParams(string key, string? module, string? agent)
    {
        if (!lastAgentParamData.TryGetValue(key, out var last))
            lastAgentParamData[key] = last = new BehaviorDebuggerFrame.ParamData(BehaviorUtils.FormatAgentName(module, agent), []);
        else if (!BehaviorUtils.IsAgentName(last.name, module, agent))
            last.name = BehaviorUtils.FormatAgentName(module, agent);
        return last;
    }

    public static void AddModuleParamsData(string? updaterName, string? key, List<string>? lines)
    {
        var frame = DebugFrame(updaterName);
        if (frame is null)
            return;
        frame.AddModuleParamsData(key, lines);
        LastModuleParams(key!).SetLines(lines ?? []);
    }

    private static BehaviorDebuggerFrame.ParamData LastModuleParams(string key)
    {
        // A module's key doubles as its display name, so unlike an agent entry this one never
        // needs renaming.
        if (!lastModuleParamData.TryGetValue(key, out var last))
            lastModuleParamData[key] = last = new BehaviorDebuggerFrame.ParamData(key, []);
        return last;
    }

    public static void AddGlobalParamsData(string? updaterName, List<string>? lines)
    {
        var frame = DebugFrame(updaterName);
        if (frame is null)
            return;
        frame.AddGlobalParamsData(lines);
        LastGlobalParams().SetLines(lines ?? []);
    }

    /// <summary>
    /// Made on first use and then reused; until then the field is null and RequestLastParams sends
    /// no global parameters.
    /// </summary>
    private static BehaviorDebuggerFrame.ParamData LastGlobalParams() => lastGlobalParamData ??= new BehaviorDebuggerFrame.ParamData("global", []);

    /// <summary>
    /// The Record methods fill only the record frames: their data is written to the text records
    /// but neither streamed to viewers nor remembered as newest parameters.
    /// </summary>
    public static void RecordStatusData(string? updaterName, string? key, List<string>? lines) =>
        RecordFrame(updaterName)?.AddStatusData(key, lines);

    public static void RecordLocalParamsData(string? updaterName, string? key, string? module, string? agent, string? behaviorName, List<string>? lines) =>
        RecordFrame(updaterName)?.AddLocalParamsData(key, module, agent, behaviorName, lines);

    public static void RecordAgentParamsData(string? updaterName, string? key, string? module, string? agent, List<string>? lines) =>
        RecordFrame(updaterName)?.AddAgentParamsData(key, module, agent, lines);

    public static void RecordModuleParamsData(string? updaterName, string? key, List<string>? lines) =>
        RecordFrame(updaterName)?.AddModuleParamsData(key, lines);

    public static void RecordGlobalParamsData(string? updaterName, List<string>? lines) =>
        RecordFrame(updaterName)?.AddGlobalParamsData(lines);

    // The same operations for scripts, which pass their lines as a Lua sequence.

    public static void AddStatusData(string? updaterName, string? key, LuaTable? lines) => AddStatusData(updaterName, key, LuaLists.Strings(lines));

    public static void AddLocalParamsData(string? updaterName, string? key, string? module, string? agent, string? behaviorName, LuaTable? lines) =>
        AddLocalParamsData(updaterName, key, module, agent, behaviorName, LuaLists.Strings(lines));

    public static void AddAgentParamsData(string? updaterName, string? key, string? module, string? agent, LuaTable? lines) =>
        AddAgentParamsData(updaterName, key, module, agent, LuaLists.Strings(lines));

    public static void AddModuleParamsData(string? updaterName, string? key, LuaTable? lines) => AddModuleParamsData(updaterName, key, LuaLists.Strings(lines));

    public static void AddGlobalParamsData(string? updaterName, LuaTable? lines) => AddGlobalParamsData(updaterName, LuaLists.Strings(lines));

    public static void RecordStatusData(string? updaterName, string? key, LuaTable? lines) => RecordStatusData(updaterName, key, LuaLists.Strings(lines));

    public static void RecordLocalParamsData(string? updaterName, string? key, string? module, string? agent, string? behaviorName, LuaTable? lines) =>
        RecordLocalParamsData(updaterName, key, module, agent, behaviorName, LuaLists.Strings(lines));

    public static void RecordAgentParamsData(string? updaterName, string? key, string? module, string? agent, LuaTable? lines) =>
        RecordAgentParamsData(updaterName, key, module, agent, LuaLists.Strings(lines));

    public static void RecordModuleParamsData(string? updaterName, string? key, LuaTable? lines) => RecordModuleParamsData(updaterName, key, LuaLists.Strings(lines));

    public static void RecordGlobalParamsData(string? updaterName, LuaTable? lines) => RecordGlobalParamsData(updaterName, LuaLists.Strings(lines));

    // The script operations again for lines read straight from the table (the compiled call's form, which
    // makes no table object and no string per line); absent lines are an absent list.

    public static void AddStatusData(string? updaterName, string? key, TextLines? lines)
    {
        // The cast picks the list overload; a bare null would be ambiguous between the list, Lua
        // table and TextLines forms. Going through that overload gives absent lines the same
        // handling in each form.
        if (lines is null)
            AddStatusData(updaterName, key, (List<string>?)null);
        else
            DebugFrame(updaterName)?.AddStatusData(key, lines);
    }

    public static void AddLocalParamsData(string? updaterName, string? key, string? module, string? agent, string? behaviorName, TextLines? lines)
    {
        if (lines is null)
        {
            AddLocalParamsData(updaterName, key, module, agent, behaviorName, (List<string>?)null);
            return;
        }
        // From here the steps match the list form: fill the frame first, then overwrite the kept
        // entry, and do neither when there is no current frame. A change to one form has to be
        // made in the other as well.
        var frame = DebugFrame(updaterName);
        if (frame is null)
            return;
        frame.AddLocalParamsData(key, module, agent, behaviorName, lines);
        LastLocalParams(key!, module, agent, behaviorName).SetLines(lines);
    }

    public static void AddAgentParamsData(string? updaterName, string? key, string? module, string? agent, TextLines? lines)
    {
        if (lines is null)
        {
            AddAgentParamsData(updaterName, key, module, agent, (List<string>?)null);
            return;
        }
        var frame = DebugFrame(updaterName);
        if (frame is null)
            return;
        frame.AddAgentParamsData(key, module, agent, lines);
        LastAgentParams(key!, module, agent).SetLines(lines);
    }

    public static void AddModuleParamsData(string? updaterName, string? key, TextLines? lines)
    {
        if (lines is null)
        {
            AddModuleParamsData(updaterName, key, (List<string>?)null);
            return;
        }
        var frame = DebugFrame(updaterName);
        if (frame is null)
            return;
        frame.AddModuleParamsData(key, lines);
        LastModuleParams(key!).SetLines(lines);
    }

    public static void AddGlobalParamsData(string? updaterName, TextLines? lines)
    {
        if (lines is null)
        {
            AddGlobalParamsData(updaterName, (List<string>?)null);
            return;
        }
        var frame = DebugFrame(updaterName);
        if (frame is null)
            return;
        frame.AddGlobalParamsData(lines);
        LastGlobalParams().SetLines(lines);
    }

    public static void RecordStatusData(string? updaterName, string? key, TextLines? lines)
    {
        if (lines is null)
            RecordStatusData(updaterName, key, (List<string>?)null);
        else
            RecordFrame(updaterName)?.AddStatusData(key, lines);
    }

    public static void RecordLocalParamsData(string? updaterName, string? key, string? module, string? agent, string? behaviorName, TextLines? lines)
    {
        if (lines is null)
            RecordLocalParamsData(updaterName, key, module, agent, behaviorName, (List<string>?)null);
        else
            RecordFrame(updaterName)?.AddLocalParamsData(key, module, agent, behaviorName, lines);
    }

    public static void RecordAgentParamsData(string? updaterName, string? key, string? module, string? agent, TextLines? lines)
    {
        if (lines is null)
            RecordAgentParamsData(updaterName, key, module, agent, (List<string>?)null);
        else
            RecordFrame(updaterName)?.AddAgentParamsData(key, module, agent, lines);
    }

    public static void RecordModuleParamsData(string? updaterName, string? key, TextLines? lines)
    {
        if (lines is null)
            RecordModuleParamsData(updaterName, key, (List<string>?)null);
        else
            RecordFrame(updaterName)?.AddModuleParamsData(key, lines);
    }

    public static void RecordGlobalParamsData(string? updaterName, TextLines? lines)
    {
        if (lines is null)
            RecordGlobalParamsData(updaterName, (List<string>?)null);
        else
            RecordFrame(updaterName)?.AddGlobalParamsData(lines);
    }

    public static void SetAgents(LuaTable? names) => SetAgents(LuaLists.Strings(names));

    /// <summary>Stores the agents offered to viewers and sends the list to every viewer.</summary>
    public static void SetAgents(List<string>? names)
    {
        // Stored before the message is built, so the list is kept even when no server runs; a
        // viewer that connects later can ask for it with a ListAgent message.
        debugAgents = names;
        var data = AgentsMessage();
        // AgentsMessage returns null when there is no server, so a non-null message means Server
        // was present a moment ago on this same thread.
        if (data is not null)
            Server!.SendToAllClient(data);
    }

    /// <summary>
    /// Gives null for a missing or empty list as well as for a missing server. Setting an empty
    /// list therefore sends nothing, and viewers keep the list they were last sent.
    /// </summary>
    private static byte[]? AgentsMessage()
    {
        if (debugAgents is null || debugAgents.Count == 0 || Server is null)
            return null;
        return BehaviorDebuggerMessage.Pack(BehaviorDebuggerMessage.ListAgent, debugAgents);
    }

    /// <summary>
    /// Returns the stored node list itself, not a copy, so callers should only read it. Null means
    /// that no breakpoint data was received for this behaviour.
    /// </summary>
    public static List<int>? GetBreakPoints(string? module, string? agent, string? behaviorName)
    {
        if (breakPoints.IsEmpty)
            return null;
        // The full name is looked up as characters, so a tree that asks every frame makes no string for it.
        int length = (module?.Length ?? 0) + (agent?.Length ?? 0) + (behaviorName?.Length ?? 0) + 2;
        // Keeps the stack buffer to at most 256 characters; longer names take the slower path that
        // formats a string, with the same result.
        if (length > 256)
            return breakPoints.TryGetValue(BehaviorUtils.FormatBehaviorName(module, agent, behaviorName), out var named) ? named.nodes : null;
        Span<char> name = stackalloc char[length];
        int n = 0;
        // Appends one part at position n and moves n on. The buffer is passed in because a local
        // function cannot capture a span, while n can be shared.
        void Part(ReadOnlySpan<char> part, Span<char> into, bool slash)
        {
            part.CopyTo(into[n..]);
            n += part.Length;
            if (slash)
                into[n++] = '/';
        }
        // An empty module or agent is left out together with its slash. This has to agree with
        // FormatBehaviorName, whose text SetBreakPoints used as the key; otherwise breakpoints
        // would be stored but never found.
        if (!string.IsNullOrEmpty(module))
            Part(module, name, true);
        if (!string.IsNullOrEmpty(agent))
            Part(agent, name, true);
        Part(behaviorName, name, false);
        // Only the first n characters count, since the buffer may be longer than the name; the
        // alternate lookup hashes the span directly without making a string.
        return breakPoints.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name[..n], out var data) ? data.nodes : null;
    }

    /// <summary>Every distinct non-empty agent some connected viewer watches; null when none does.</summary>
    public static List<string>? GetSelectAgent()
    {
        List<string>? result = null;
        // Walks viewers in order of arrival, so selections "A", "B", "A" give "A", "B". The list
        // is made anew for each call and belongs to the caller.
        foreach (var actor in actorList)
        {
            if (string.IsNullOrEmpty(actor.selectAgent))
                continue;
            result ??= [];
            if (!result.Contains(actor.selectAgent))
                result.Add(actor.selectAgent);
        }
        return result;
    }

    public static void OnAddClient(int id)
    {
        var actor = new BehaviorDebuggerServerActor(id);
        // The list grows only if the map accepted the id. A repeated id is logged and the first
        // actor keeps its selections; a second list entry would make that viewer receive each
        // frame twice.
        if (actors.TryAdd(id, actor))
            actorList.Add(actor);
        else
            EngineLog.Error("behavior debugger on add client failed->" + id);
    }

    public static void OnDeleteClient(int id)
    {
        // Removes the very actor the map held, which takes its selections with it; an unknown id
        // is logged and changes nothing.
        if (actors.TryRemove(id, out var actor))
            actorList.Remove(actor);
        else
            EngineLog.Error("behavior debugger on del client failed->" + id);
    }

    /// <summary>A viewer's request; false for a key the game does not handle.</summary>
    public static bool OnMessage(int id, BehaviorDebuggerMessage msg)
    {
        // The id must have come through OnAddClient first. An unknown id also returns false, the
        // same answer as an unhandled key, but with an error in the log.
        if (!actors.TryGetValue(id, out var actor))
        {
            EngineLog.Error("behavior debugger on message failed->" + id);
            return false;
        }
        switch (msg.key)
        {
            case BehaviorDebuggerMessage.SelectAgent:
                // Only stores the selection; it takes effect with the next frames streamed, and
                // the kept parameters go out on a RequestLastParams message.
                actor.selectAgent = msg.single;
                return true;
            case BehaviorDebuggerMessage.ListAgent:
                if (AgentsMessage() is { } agents)
                    Server!.SendToClient(id, agents);
                return true;
            case BehaviorDebuggerMessage.SelectModule:
                actor.selectModule = msg.single;
                // Sends more than the module's parameters: whatever is kept for the viewer's
                // selected agent and the global parameters go out again too.
                RequestLastParams(actor);
                return true;
            case BehaviorDebuggerMessage.BreakPoint:
                // Malformed data is logged inside, and the message still counts as handled.
                SetBreakPoints(msg.single);
                return true;
            case BehaviorDebuggerMessage.RequestLastParams:
                RequestLastParams(actor);
                return true;
            default:
                return false;
        }
    }

    private static void SetBreakPoints(string? json)
    {
        if (json is null)
        {
            EngineLog.Error("behavior debugger server data set break point failed, json is null");
            return;
        }
        var data = BreakPointData.FromJson(json);
        if (data is null)
        {
            EngineLog.Error("behavior debugger server data set break point failed, deserialize json data is null");
            return;
        }
        // Replaces the behaviour's whole entry, so a viewer has to send the complete set of nodes
        // each time; nothing is merged, and the last viewer to send wins.
        breakPoints[BehaviorUtils.FormatBehaviorName(data.moduleName, data.agentName, data.behaviorName)] = data;
    }

    /// <summary>
    /// Answers one viewer from the kept entries, not from queued frames, so it works even when no
    /// new frame is coming. Parts without a selection or without kept data are skipped; the global
    /// parameters need no selection.
    /// </summary>
    private static void RequestLastParams(BehaviorDebuggerServerActor actor)
    {
        var server = Server;
        if (server is null)
            return;
        void Send(string key, BehaviorDebuggerFrame.ParamData param)
        {
            // Pack gives null when there is nothing to send, and that entry is then skipped.
            if (BehaviorDebuggerMessage.Pack(key, param.name, param.data) is { } data)
                server.SendToClient(actor.FD, data);
        }
        if (actor.selectAgent is { } agent)
        {
            if (lastLocalParamData.TryGetValue(agent, out var behaviours))
                foreach (var param in behaviours.Values)
                    Send(BehaviorDebuggerMessage.LocalParams, param);
            if (lastAgentParamData.TryGetValue(agent, out var agentParams))
                Send(BehaviorDebuggerMessage.AgentParams, agentParams);
        }
        if (actor.selectModule is { } module && lastModuleParamData.TryGetValue(module, out var moduleParams))
            Send(BehaviorDebuggerMessage.ModuleParams, moduleParams);
        if (lastGlobalParamData is { } global)
            Send(BehaviorDebuggerMessage.GlobalParams, global);
    }

    /// <summary>Streams and records every finished frame; called by the debugger's pump while a server exists.</summary>
    public static void Update()
    {
        // Each queue is emptied completely before the next one, so frames stay in order within an
        // updater but not across updaters.
        foreach (var (updaterName, queue) in debugFrames)
            SendFrameData(updaterName, queue);
        foreach (var (updaterName, queue) in recordFrames)
            UpdateRecord(updaterName, queue);
    }

    /// <summary>
    /// Empties one debug queue, sending each part of a frame to its watchers and writing to the
    /// record in the same pass. Recording does not depend on viewers: with none connected, frames
    /// are still taken off the queue and written.
    /// </summary>
    private static void SendFrameData(string updaterName, BehaviorDebuggerFrameQueue queue)
    {
        var server = Server;
        // Returning before the recorder is fetched spares an idle updater the lookup and the
        // flush.
        if (server is null || queue.Count == 0)
            return;
        var recorder = BehaviorDebuggerRecorder.Kept(true, updaterName);
        // A frame is packed only for the viewers it goes to: with none connected, it is only recorded.
        bool viewers = !actors.IsEmpty;
        while (queue.Dequeue() is { } frame)
        {
            // Has to come before the writes below, so that they belong to this frame's number.
            recorder.SetFrame(frame.Frame);
            foreach (var (key, status) in frame.StatusData)
            {
                if (viewers)
                    SendToWatchers(server, status.Frame(BehaviorDebuggerMessage.FrameData, null), WatchAgent, key);
                recorder.Write(key, BehaviorDebuggerDefine.PrefixStatus);
                status.WriteTo(recorder, key);
            }
            foreach (var (key, behaviours) in frame.LocalParamsData)
            {
                if (viewers)
                {
                    // Goes viewer by viewer, so each one watching this agent key gets all of its
                    // behaviours in sequence, one message per behaviour.
                    foreach (var actor in actorList)
                    {
                        if (actor.selectAgent != key)
                            continue;
                        foreach (var param in behaviours.Values)
                            SendTo(server, actor.FD, ParamsFrame(BehaviorDebuggerMessage.LocalParams, param));
                    }
                }
                recorder.Write(key, BehaviorDebuggerDefine.PrefixLocalParams);
                foreach (var param in behaviours.Values)
                    recorder.Write(key, param.name);
            }
            foreach (var (key, param) in frame.AgentParamsData)
            {
                if (viewers)
                    SendToWatchers(server, ParamsFrame(BehaviorDebuggerMessage.AgentParams, param), WatchAgent, key);
                recorder.Write(key, BehaviorDebuggerDefine.PrefixAgentParams);
                param.WriteTo(recorder, key);
            }
            foreach (var (key, param) in frame.ModuleParamsData)
            {
                if (viewers)
                    SendToWatchers(server, ParamsFrame(BehaviorDebuggerMessage.ModuleParams, param), WatchModule, key);
                // Module data is recorded under a prefixed key, while viewers are matched on the
                // plain one.
                string recordKey = ModuleRecordKey(key);
                recorder.Write(recordKey, BehaviorDebuggerDefine.PrefixModuleParams);
                param.WriteTo(recorder, recordKey);
            }
            if (frame.GlobalParamsData is { } global)
            {
                // Global parameters go to each client whatever it has selected; an empty message
                // is not sent, though the record is written either way.
                if (viewers && ParamsFrame(BehaviorDebuggerMessage.GlobalParams, global) is { IsEmpty: false } data)
                    server.SendToAllClient(data);
                recorder.Write(BehaviorDebuggerDefine.RecordFilePrefix_GlobalParams, BehaviorDebuggerDefine.PrefixGlobalParams);
                global.WriteTo(recorder, BehaviorDebuggerDefine.RecordFilePrefix_GlobalParams);
            }
            // Comes last because Recycle hands the frame back to its queue; nothing may hold on to
            // the frame or its data after this.
            queue.Recycle(frame);
        }
        // One flush after the whole queue is drained, not one per frame.
        recorder.Flush();
    }

    // A parameter message packs to nothing without a name, as without lines.
    private static ReadOnlySpan<byte> ParamsFrame(string key, BehaviorDebuggerFrame.ParamData param) =>
        string.IsNullOrEmpty(param.name) ? default : param.Frame(key, param.name);

    /// <summary>
    /// The record-only counterpart of SendFrameData: it needs no server or viewers and uses a
    /// recorder of its own, chosen by the false flag, so the two streams of an updater are not
    /// mixed.
    /// </summary>
    private static void UpdateRecord(string updaterName, BehaviorDebuggerFrameQueue queue)
    {
        if (queue.Count == 0)
            return;
        var recorder = BehaviorDebuggerRecorder.Kept(false, updaterName);
        while (queue.Dequeue() is { } frame)
        {
            recorder.SetFrame(frame.Frame);
            foreach (var (key, status) in frame.StatusData)
            {
                recorder.Write(key, BehaviorDebuggerDefine.PrefixStatus);
                status.WriteTo(recorder, key);
            }
            foreach (var (key, behaviours) in frame.LocalParamsData)
            {
                recorder.Write(key, BehaviorDebuggerDefine.PrefixLocalParams);
                foreach (var param in behaviours.Values)
                    param.WriteTo(recorder, key);
            }
            foreach (var (key, param) in frame.AgentParamsData)
            {
                recorder.Write(key, BehaviorDebuggerDefine.PrefixAgentParams);
                param.WriteTo(recorder, key);
            }
            foreach (var (key, param) in frame.ModuleParamsData)
            {
                string recordKey = ModuleRecordKey(key);
                recorder.Write(recordKey, BehaviorDebuggerDefine.PrefixModuleParams);
                param.WriteTo(recorder, recordKey);
            }
            if (frame.GlobalParamsData is { } global)
            {
                recorder.Write(BehaviorDebuggerDefine.RecordFilePrefix_GlobalParams, BehaviorDebuggerDefine.PrefixGlobalParams);
                global.WriteTo(recorder, BehaviorDebuggerDefine.RecordFilePrefix_GlobalParams);
            }
            queue.Recycle(frame);
        }
        recorder.Flush();
    }

    // A module's record key, made once per module.
    private static string ModuleRecordKey(string module)
    {
        // The prefix keeps a module and an agent that share a key in separate records. The joined
        // string is kept because this runs for each module in each frame.
        if (!moduleRecordKeys.TryGetValue(module, out var recordKey))
            moduleRecordKeys[module] = recordKey = BehaviorDebuggerDefine.RecordFilePrefix_ModuleParams + module;
        return recordKey;
    }

    /// <summary>
    /// Exact, case-sensitive comparison. A viewer without a selection has null here and matches no
    /// key, since dictionary keys are not null.
    /// </summary>
    private static readonly Func<BehaviorDebuggerServerActor, string, bool> WatchAgent = static (actor, key) => actor.selectAgent == key;
    private static readonly Func<BehaviorDebuggerServerActor, string, bool> WatchModule = static (actor, key) => actor.selectModule == key;

    /// <summary>
    /// Takes a message that is already packed, so one packing serves all its watchers; an empty one
    /// ends the call before any viewer is looked at.
    /// </summary>
    private static void SendToWatchers(SimpleSocketServer<BehaviorTreeDebuggerServerClient> server, ReadOnlySpan<byte> data,
        Func<BehaviorDebuggerServerActor, string, bool> watches, string key)
    {
        if (data.IsEmpty)
            return;
        foreach (var actor in actorList)
            if (watches(actor, key))
                SendTo(server, actor.FD, data);
    }

    private static void SendTo(SimpleSocketServer<BehaviorTreeDebuggerServerClient> server, int id, ReadOnlySpan<byte> data)
    {
        // An actor whose connection the server has already removed has nothing to send to.
        if (!data.IsEmpty && server.Clients.TryGetValue(id, out var connection))
            server.SendToClient(connection, data);
    }

    /// <summary>Forgets every frame, actor, selection, remembered parameter and breakpoint (tests).</summary>
    internal static void Reset()
    {
        // Clears only the state held here: server connections and recorders are left alone. The
        // module record keys also stay, which is harmless because each depends only on its
        // module's name.
        lastLocalParamData.Clear();
        lastAgentParamData.Clear();
        lastModuleParamData.Clear();
        lastGlobalParamData = null;
        actors.Clear();
        actorList.Clear();
        breakPoints.Clear();
        debugFrames.Clear();
        recordFrames.Clear();
        trimWarned.Clear();
        debugAgents = null;
    }

    internal static IReadOnlyDictionary<int, BehaviorDebuggerServerActor> Actors => actors;
}
