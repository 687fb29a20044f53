using System.Text.Json;
using System.Text.Json.Nodes;

namespace Glix.Engine;

/// <summary>
/// A shader asset: a name and its source text. Nothing renders it; it is a record that the game's
/// materials and lookups by name refer to. Stored form: <c>{"name": "UI/Default", "source": "..."}</c>;
/// without "name" the shader is named like its asset without the extension.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly List<WeakReference<Shader>> s_known = [];

    public Shader(string name, string source) : base(name)
    {
        Source = source;
        lock (s_known)
        {
            s_known.RemoveAll(w => !w.TryGetTarget(out var s) || !Exists(s));
            s_known.Add(new WeakReference<Shader>(this));
        }
    }

    public string Source { get; }

    /// <summary>A loaded shader named <paramref name="name"/> (exact), or null: the engine's lookup among the shaders it knows.</summary>
    public static Shader? Find(string name)
    {
        lock (s_known)
            foreach (var w in s_known)
                if (w.TryGetTarget(out var s) && Exists(s) && s.Name == name)
                    return s;
        return null;
    }

    internal static Shader Parse(string assetName, ReadOnlySpan<byte> bytes)
    {
        var o = AssetJson.Object(bytes, "shader");
        return new Shader(AssetJson.Text(o, "name", "shader") ?? Path.GetFileNameWithoutExtension(assetName),
            AssetJson.Text(o, "source", "shader") ?? string.Empty);
    }
}

/// <summary>
/// A material asset: the name of its shader and its properties, numbers (one value, or several for
/// colours and vectors) and texts (texture paths, keywords). Stored form:
/// <c>{"name": "Glow", "shader": "UI/Default", "properties": {"_Color": [1, 0.5, 0, 1], "_Width": 2, "_MainTex": "textures/glow.png"}}</c>.
/// </summary>
public sealed class Material : EngineObject
{
    public Material(string name, string shaderName, IReadOnlyDictionary<string, float[]> numbers, IReadOnlyDictionary<string, string> texts) : base(name)
    {
        ShaderName = shaderName;
        Numbers = numbers;
        Texts = texts;
    }

    public string ShaderName { get; }

    /// <summary>Number properties; a single number is an array of one.</summary>
    public IReadOnlyDictionary<string, float[]> Numbers { get; }

    public IReadOnlyDictionary<string, string> Texts { get; }

    internal static Material Parse(string assetName, ReadOnlySpan<byte> bytes)
    {
        var o = AssetJson.Object(bytes, "material");
        var numbers = new Dictionary<string, float[]>(StringComparer.Ordinal);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (o["properties"] is { } props)
        {
            if (props is not JsonObject po)
                throw new FormatException("material: \"properties\" must be an object");
            foreach (var (key, v) in po)
                switch (v)
                {
                    case JsonValue jv when jv.GetValueKind() == JsonValueKind.Number:
                        numbers[key] = [jv.GetValue<float>()];
                        break;
                    case JsonValue jv when jv.GetValueKind() == JsonValueKind.String:
                        texts[key] = jv.GetValue<string>();
                        break;
                    case JsonArray a when a.All(x => x?.GetValueKind() == JsonValueKind.Number):
                        numbers[key] = [.. a.Select(x => x!.GetValue<float>())];
                        break;
                    default:
                        throw new FormatException($"material: property {key} must be a number, an array of numbers or a text");
                }
        }
        return new Material(AssetJson.Text(o, "name", "material") ?? Path.GetFileNameWithoutExtension(assetName),
            AssetJson.Text(o, "shader", "material") ?? string.Empty, numbers, texts);
    }
}

/// <summary>
/// A shader-variant collection: the shaders and keyword sets to prepare ahead of use. Stored form:
/// <c>{"shaders": [{"shader": "UI/Default", "variants": [[], ["GLOW"]]}]}</c>. Warming up marks it warmed up
/// (there is no shader compiler behind it).
/// </summary>
public sealed class ShaderVariantCollection : EngineObject
{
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
        if (o["shaders"] is { } shaders)
        {
            if (shaders is not JsonArray sa)
                throw new FormatException("shader variants: \"shaders\" must be an array");
            foreach (var s in sa)
            {
                if (s is not JsonObject so || AssetJson.Text(so, "shader", "shader variants") is not { } shader)
                    throw new FormatException("shader variants: each entry needs a \"shader\" text");
                var variants = new List<string[]>();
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
            return JsonNode.Parse(Utf8Text.Decode(bytes), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new FormatException($"{what}: the top level must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException($"{what}: not valid JSON ({e.Message})", e);
        }
    }

    public static string? Text(JsonObject o, string key, string what) => o[key] switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => throw new FormatException($"{what}: \"{key}\" must be a text"),
    };
}
