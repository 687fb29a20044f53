/*
 * Builds a shader-variant collection from JSON bytes and holds it as a list of shader names with
 * their keyword sets. Parse gets the root object from AssetJson, checks each entry and creates the
 * collection only once the whole list is read, so malformed content yields a FormatException and
 * no partial result. The AssetJson helpers take a label that opens their error messages, which
 * lets other JSON readers share them.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Glix.Engine;

/// <summary>
/// A shader-variant collection: the shaders and keyword sets to prepare ahead of use. Stored form:
/// <c>{"shaders": [{"shader": "UI/Default", "variants": [[], ["GLOW"]]}]}</c>. Warming up marks it warmed up
/// (there is no shader compiler behind it).
/// </summary>
public sealed class ShaderVariantCollection : EngineObject
{
    /// <summary>
    /// Keeps the given list itself, not a copy, so both counts follow later changes to it.
    /// </summary>
    public ShaderVariantCollection(string name, IReadOnlyList<(string Shader, IReadOnlyList<string[]> Variants)> shaders) : base(name) =>
        Shaders = shaders;

    public IReadOnlyList<(string Shader, IReadOnlyList<string[]> Variants)> Shaders { get; }

    public int ShaderCount => Shaders.Count;

    public int VariantCount => Shaders.Sum(s => s.Variants.Count);

    public bool IsWarmedUp { get; private set; }

    public void WarmUp() => IsWarmedUp = true;

    internal static ShaderVariantCollection Parse(string assetName, ReadOnlySpan<byte> bytes)
    {
        var o = AssetJson.Object(bytes, "shader variants");
        var list = new List<(string, IReadOnlyList<string[]>)>();
        // A missing or null "shaders" gives an empty collection, while a value of another kind is
        // refused.
        if (o["shaders"] is { } shaders)
        {
            if (shaders is not JsonArray sa)
                throw new FormatException("shader variants: \"shaders\" must be an array");
            foreach (var s in sa)
            {
                if (s is not JsonObject so || AssetJson.Text(so, "shader", "shader variants") is not { } shader)
                    throw new FormatException("shader variants: each entry needs a \"shader\" text");
                var variants = new List<string[]>();
                // An empty inner array passes the keyword check and counts as a variant without
                // keywords, so [[], ["GLOW"]] adds two. A null or numeric keyword throws.
                if (so["variants"] is JsonArray va)
                    foreach (var v in va)
                        variants.Add(v is JsonArray kw && kw.All(k => k?.GetValueKind() == JsonValueKind.String)
                            ? [.. kw.Select(k => k!.GetValue<string>())]
                            : throw new FormatException($"shader variants: {shader}: a variant is an array of keyword texts"));
                list.Add((shader, variants));
            }
        }
        return new ShaderVariantCollection(Path.GetFileNameWithoutExtension(assetName), list);
    }
}

internal static class AssetJson
{
    public static JsonObject Object(ReadOnlySpan<byte> bytes, string what)
    {
        try
        {
            // Comments and trailing commas are accepted. A bare null or an array at the top level
            // fails the cast and reaches the throw.
            return JsonNode.Parse(Utf8Text.Decode(bytes), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new FormatException($"{what}: the top level must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException($"{what}: not valid JSON ({e.Message})", e);
        }
    }

    /// <summary>
    /// An absent key and a JSON null both return null, leaving the caller to decide whether the
    /// text is required; Parse refuses it.
    /// </summary>
    public static string? Text(JsonObject o, string key, string what) => o[key] switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => throw new FormatException($"{what}: \"{key}\" must be a text"),
    };
}
