/*
 * Tests the manifest that lists bundles and what they depend on. Most tests build one through
 * RoundTrip, which writes it into a bundle and loads it back, so they check the stored form along
 * with the queries. The last test feeds in malformed text directly and expects null and a log
 * entry.
 */
using Glix.Engine;

namespace Glix.Engine.Tests.Assets;

public sealed class ManifestTests
{
    private static AssetBundleManifest RoundTrip(params (string Bundle, string[] Deps)[] bundles)
    {
        // The cast makes KeyValuePair.Create infer IReadOnlyList<string> as the value type; with
        // string[] the pairs would not fit.
        var written = new AssetBundleManifest(bundles.Select(b => KeyValuePair.Create(b.Bundle, (IReadOnlyList<string>)b.Deps)));
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter(AssetBundleManifest.BundleName)
            .Add(AssetKind.Manifest, AssetBundleManifest.AssetName, written.ToBytes())
            .ToArray())!;
        return bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
    }

    /// <summary>
    /// The names are deliberately out of alphabetical order, so sorting on either side would fail.
    /// </summary>
    [Fact]
    public void Bundles_and_dependencies_come_back_in_the_order_written()
    {
        var m = RoundTrip(("ui/main", ["textures/z.png", "common/a", "textures/b.png"]), ("common/a", []), ("textures/z.png", []), ("textures/b.png", []));

        Assert.Equal(["ui/main", "common/a", "textures/z.png", "textures/b.png"], m.GetAllAssetBundles());
        Assert.Equal(["textures/z.png", "common/a", "textures/b.png"], m.GetDirectDependencies("ui/main"));
        Assert.Empty(m.GetDirectDependencies("common/a"));
    }

    [Fact]
    public void All_dependencies_are_each_listed_once_level_by_level()
    {
        // a needs b and c, which both need d; d needs a again (a cycle the list must not follow back).
        var m = RoundTrip(("a", ["b", "c"]), ("b", ["d"]), ("c", ["d", "e"]), ("d", ["a"]), ("e", []));

        // From a, the first level is b and c; the next adds d once, though both need it, and then
        // e. The link from d back to a is dropped because a is the start.
        Assert.Equal(["b", "c", "d", "e"], m.GetAllDependencies("a"));
        // From c: d and e, then a through d, then b through a. Here c itself is left out.
        Assert.Equal(["d", "e", "a", "b"], m.GetAllDependencies("c"));
    }

    /// <summary>
    /// "A" finds nothing although "a" is listed, unlike asset names inside a bundle, where case is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("A")]      // names are exact: bundle names are lower-cased paths
    public void A_bundle_the_manifest_does_not_list_has_no_dependencies(string name)
    {
        var m = RoundTrip(("a", ["b"]), ("b", []));
        Assert.Empty(m.GetDirectDependencies(name));
        Assert.Empty(m.GetAllDependencies(name));
    }

    [Fact]
    public void Answers_are_copies_that_callers_may_change()
    {
        var m = RoundTrip(("a", ["b"]), ("b", []));
        m.GetDirectDependencies("a")[0] = "x";
        m.GetAllAssetBundles()[0] = "x";
        Assert.Equal(["b"], m.GetDirectDependencies("a"));
        Assert.Equal(["a", "b"], m.GetAllAssetBundles());
    }

    /// <summary>
    /// The rows lack the glixManifest field, lack dependencies, list one name twice, or are not
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData("""{ "bundles": [] }""")]
    [InlineData("""{ "glixManifest": 1, "bundles": [ { "name": "a" } ] }""")]
    [InlineData("""{ "glixManifest": 1, "bundles": [ { "name": "a", "dependencies": [] }, { "name": "a", "dependencies": [] } ] }""")]
    [InlineData("not json")]
    public void A_malformed_manifest_asset_loads_as_null(string text)
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter(AssetBundleManifest.BundleName)
            .Add(AssetKind.Manifest, AssetBundleManifest.AssetName, System.Text.Encoding.UTF8.GetBytes(text))
            .ToArray())!;
        // The capture starts before the load, because the message is written while loading.
        using var log = new LogCapture();
        Assert.Null(bundle.LoadAsset(AssetBundleManifest.AssetName));
        Assert.Contains(AssetBundleManifest.AssetName, log.Text);
    }
}
