using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrune.SDKLibrary.TarskPlatform;

/// <summary>
/// Reading the account service's replies: JSON objects whose members keep the order they came in, each
/// value read as text the way it was written (a string as it is, a number as written, "true"/"false").
/// </summary>
public static class TarskReply
{
    private static readonly JsonNodeOptions s_nodes = new() { PropertyNameCaseInsensitive = false };
    private static readonly JsonDocumentOptions s_document = new() { AllowDuplicateProperties = false };

    /// <summary>Parses a reply; the top level must be an object. Throws <see cref="JsonException"/> otherwise.</summary>
    public static JsonObject Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
            throw new JsonException("the reply is empty");
        return JsonNode.Parse(text, s_nodes, s_document) as JsonObject ?? throw new JsonException("the reply is not a JSON object");
    }

    /// <summary>The member's value as text; null when the member is absent or null.</summary>
    public static string? Text(JsonObject reply, string name) =>
        reply.TryGetPropertyValue(name, out var node) ? Text(node) : null;

    /// <summary>A value as text: strings as they are, numbers and literals as written, objects and arrays as compact JSON.</summary>
    public static string? Text(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };

    /// <summary>The reply as the element the result records read, members in their order.</summary>
    public static JsonElement Element(JsonObject reply) => JsonSerializer.SerializeToElement(reply);

    /// <summary>"ret" as an integer: a JSON integer, or a text holding one.</summary>
    public static int Ret(JsonObject reply)
    {
        if (!reply.TryGetPropertyValue("ret", out var node) || node is not JsonValue value)
            throw new JsonException("the reply has no \"ret\"");
        string? text = Text(value);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int ret))
            throw new JsonException("the reply's \"ret\" is not an integer");
        return ret;
    }
}
