/*
 * Turns JSON text into plain values for callers such as Rig2DModel. Parse yields the document, and
 * the other methods read from its elements. Float and Floats both convert through Number, so they
 * accept the same spellings. The caller owns the document and must finish reading before disposing
 * it, because elements point into it.
 */
using System.Globalization;
using System.Text.Json;

namespace Glix.Engine.Character2D;

// Reading helpers for the kit's JSON files: absent members take their defaults, wrong kinds are errors
// that name the member.
internal static class Rig2DJson
{
    public static JsonDocument Parse(string text, string what)
    {
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new FormatException(what + " is not JSON: " + e.Message, e);
        }
    }

    public static float Float(JsonElement e, string name, float fallback)
    {
        // TryGetProperty throws on a non-object, so the kind is tested first; a default element,
        // as for a missing canvas, thus gives the fallback.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return fallback;
        return Number(v, name);
    }

    /// <summary>
    /// Quoted numbers count too, in invariant culture: "1.5" gives 1.5 on any machine, while "1,5"
    /// throws.
    /// </summary>
    public static float Number(JsonElement v, string name) => v.ValueKind switch
    {
        JsonValueKind.Number => v.GetSingle(),
        JsonValueKind.String when float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) => f,
        _ => throw new FormatException("\"" + name + "\" is not a number"),
    };

    /// <summary>
    /// A wrong kind gives null here, not an error, so callers decide whether the member is
    /// required.
    /// </summary>
    public static string? String(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public static bool Bool(JsonElement e, string name, bool fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? v.GetBoolean()
            : fallback;

    public static IEnumerable<JsonElement> Array(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return [];
        if (v.ValueKind != JsonValueKind.Array)
            throw new FormatException("\"" + name + "\" is not a list");
        // Enumeration is lazy and still reads the document.
        return v.EnumerateArray();
    }

    public static float[] Floats(JsonElement v, string name)
    {
        // Unlike Array, null throws here; an empty list passes, leaving length checks to the
        // caller.
        if (v.ValueKind != JsonValueKind.Array)
            throw new FormatException("\"" + name + "\" is not a list of numbers");
        var list = new List<float>();
        foreach (var item in v.EnumerateArray())
            list.Add(Number(item, name));
        return [.. list];
    }
}
