using System.Globalization;
using System.Text.Json;

namespace Kestrune.SDKLibrary.SDK;

/// <summary>
/// A login plugin's answer: a JSON object whose members are read one by one as text. A string is its text,
/// a number its text as written, a flag "true" or "false", an object or array its JSON text; a member that
/// is missing or null, and every member of an answer that is no JSON object, reads as the empty text.
/// </summary>
internal sealed class PluginAnswer
{
    private readonly Dictionary<string, string> _members = new(StringComparer.Ordinal);

    private PluginAnswer()
    {
    }

    public string this[string name] => _members.TryGetValue(name, out var text) ? text : string.Empty;

    public static PluginAnswer Read(string? text)
    {
        var answer = new PluginAnswer();
        if (string.IsNullOrEmpty(text))
            return answer;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return answer;
            // A repeated member: the first one counts, as a reader that stops at the first match would.
            foreach (var member in doc.RootElement.EnumerateObject())
                answer._members.TryAdd(member.Name, Text(member.Value));
        }
        catch (JsonException)
        {
            // An answer that is no JSON at all carries no member.
        }
        return answer;
    }

    private static string Text(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? string.Empty,
        JsonValueKind.Null or JsonValueKind.Undefined => string.Empty,
        _ => value.GetRawText(),
    };

    /// <summary>The integer of a code text, blanks around it allowed; false for anything else.</summary>
    public static bool TryCode(string? text, out int code) =>
        int.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out code);
}
