using System.Globalization;
using System.Text;
using System.Text.Json;

/// <summary>
/// The breakpoints of one behaviour: the ids of its nodes that carry one. Travels as the compact JSON text
/// {"moduleName","agentName","behaviorName","nodes"} in the single of a "break_point" message.
/// </summary>
public class BreakPointData
{
    public string? moduleName;
    public string? agentName;
    public string? behaviorName;
    public List<int> nodes = [];

    public string ToJson()
    {
        var sb = new StringBuilder(64);
        sb.Append("{\"moduleName\":");
        DebuggerJson.WriteString(sb, moduleName);
        sb.Append(",\"agentName\":");
        DebuggerJson.WriteString(sb, agentName);
        sb.Append(",\"behaviorName\":");
        DebuggerJson.WriteString(sb, behaviorName);
        sb.Append(",\"nodes\":[");
        for (int i = 0; i < nodes.Count; i++)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append(nodes[i].ToString(CultureInfo.InvariantCulture));
        }
        sb.Append("]}");
        return sb.ToString();
    }

    /// <summary>The record a JSON text holds; null for the text null. Text of another shape throws <see cref="JsonException"/>.</summary>
    public static BreakPointData? FromJson(string json)
    {
        var data = JsonSerializer.Deserialize<Dto>(json);
        if (data is null)
            return null;
        return new BreakPointData
        {
            moduleName = data.moduleName,
            agentName = data.agentName,
            behaviorName = data.behaviorName,
            nodes = data.nodes ?? [],
        };
    }

    private sealed class Dto
    {
        public string? moduleName { get; set; }
        public string? agentName { get; set; }
        public string? behaviorName { get; set; }
        public List<int>? nodes { get; set; }
    }
}
