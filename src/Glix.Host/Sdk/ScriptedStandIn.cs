using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Glix.Host.Sdk;

/// <summary>
/// What a scripted desktop stand-in of a login client has: its section of the SDK script, whose answers it
/// takes one per call, and a record of what was asked, which may be read from any thread.
/// </summary>
public abstract class ScriptedStandIn
{
    private readonly string _section;
    private readonly ConcurrentQueue<string> _calls = new();

    protected ScriptedStandIn(SdkScript script, string section)
    {
        ArgumentNullException.ThrowIfNull(script);
        Script = script;
        _section = section;
    }

    protected SdkScript Script { get; }

    /// <summary>A snapshot of the record, oldest first.</summary>
    protected IReadOnlyList<string> RecordedCalls => [.. _calls];

    /// <summary>The next scripted answer of <paramref name="operation"/>; null when none is left or it is not an object.</summary>
    protected JsonObject? NextAnswer(string operation) => Script.Next(_section, operation) as JsonObject;

    /// <summary>Adds a call to the record; callers pass no token.</summary>
    protected void Record(string call) => _calls.Enqueue(call);
}
