using System.Text.Json;
using System.Text.Json.Nodes;

namespace Glix.Engine;

/// <summary>
/// The list of every bundle of a package with its ordered direct dependencies. A package keeps it as the
/// asset "AssetBundleManifest" of the bundle "StreamingAssets". Names are matched exactly (bundle names are
/// lower-cased relative paths).
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>The name of the manifest asset inside the manifest bundle (part of the package layout).</summary>
    public const string AssetName = "AssetBundleManifest";

    /// <summary>The name of the manifest bundle at the top of a package's streaming files.</summary>
    public const string BundleName = "StreamingAssets";

    private const int TextVersion = 1;

    private readonly List<string> _order = [];
    private readonly Dictionary<string, string[]> _deps = new(StringComparer.Ordinal);
    // The same lists as read-only views, made once, for walks that must not copy a list per step.
    private readonly Dictionary<string, IReadOnlyList<string>> _views = new(StringComparer.Ordinal);

    /// <summary>A manifest of <paramref name="bundles"/>, each with its direct dependencies, in the order given.</summary>
    public AssetBundleManifest(IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> bundles, string name = AssetName) : base(name)
    {
        foreach (var (bundle, deps) in bundles)
        {
            ArgumentException.ThrowIfNullOrEmpty(bundle);
            string[] list = [.. deps.Distinct(StringComparer.Ordinal)];
            if (!_deps.TryAdd(bundle, list))
                throw new ArgumentException($"bundle {bundle} is listed twice", nameof(bundles));
            _views[bundle] = list.Length == 0 ? [] : Array.AsReadOnly(list);
            _order.Add(bundle);
        }
    }

    /// <summary>Every bundle the manifest lists, in the order written.</summary>
    public string[] GetAllAssetBundles() => [.. _order];

    /// <summary>The direct dependencies of <paramref name="bundleName"/> in the order written; empty when it has none or is not listed.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        _deps.TryGetValue(bundleName, out var d) ? [.. d] : [];

    /// <summary>
    /// The same list as <see cref="GetDirectDependencies"/> without a copy: a read-only view kept by the
    /// manifest (index it; the list is the same object on every call).
    /// </summary>
    public IReadOnlyList<string> DirectDependencies(string bundleName) =>
        _views.TryGetValue(bundleName, out var d) ? d : [];

    /// <summary>
    /// Every bundle that <paramref name="bundleName"/> needs, directly or not, each once: its direct
    /// dependencies in the order written, then theirs, level by level. A cycle does not bring the bundle itself back.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        var result = new List<string>();
        var queue = new Queue<string>();
        queue.Enqueue(bundleName);
        while (queue.Count > 0)
            foreach (var d in _deps.GetValueOrDefault(queue.Dequeue()) ?? [])
                if (seen.Add(d))
                {
                    result.Add(d);
                    queue.Enqueue(d);
                }
        return [.. result];
    }

    /// <summary>The stored form (UTF-8 JSON), the bytes of the manifest asset.</summary>
    public byte[] ToBytes()
    {
        var list = new JsonArray();
        foreach (var b in _order)
            list.Add(new JsonObject { ["name"] = b, ["dependencies"] = new JsonArray([.. _deps[b].Select(d => (JsonNode)d)]) });
        var root = new JsonObject { ["glixManifest"] = TextVersion, ["bundles"] = list };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    internal static AssetBundleManifest Parse(string name, ReadOnlySpan<byte> bytes)
    {
        JsonNode? doc;
        try
        {
            doc = JsonNode.Parse(bytes);
        }
        catch (JsonException e)
        {
            throw new FormatException("the manifest is not valid JSON: " + e.Message, e);
        }
        if (doc is not JsonObject root || root["glixManifest"]?.GetValueKind() != JsonValueKind.Number
            || root["glixManifest"]!.GetValue<int>() != TextVersion || root["bundles"] is not JsonArray bundles)
            throw new FormatException($"the manifest must be an object with \"glixManifest\": {TextVersion} and a \"bundles\" array");
        var items = new List<KeyValuePair<string, IReadOnlyList<string>>>();
        foreach (var b in bundles)
        {
            if (b is not JsonObject o || o["name"] is not JsonValue n || !n.TryGetValue<string>(out var bundle) || o["dependencies"] is not JsonArray deps)
                throw new FormatException("each manifest entry needs a \"name\" and a \"dependencies\" array");
            var list = new List<string>();
            foreach (var d in deps)
                list.Add(d is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new FormatException($"{bundle}: a dependency must be a text"));
            items.Add(KeyValuePair.Create(bundle, (IReadOnlyList<string>)list));
        }
        return new AssetBundleManifest(items, name);
    }
}
