using Glix.Engine;

namespace Com.Tarsk.Framework.Utils;

/// <summary>
/// Wires the bundle layer into the core helpers: <see cref="FileUtils.ReadAssetText"/> and its siblings then
/// resolve names with <see cref="BundleUtils.RealPath"/> and <see cref="BundleUtils.RealPathInPackage"/> and read
/// text assets out of engine bundles. The update manager's start installs it; installing again changes nothing.
/// </summary>
public static class ResourceHooks
{
    public static void Install()
    {
        CoreHooks.BundleRealPath = BundleUtils.RealPath;
        CoreHooks.BundleRealPathInPackage = BundleUtils.RealPathInPackage;
        CoreHooks.BundleText = EngineBundleText.Instance;
    }
}

/// <summary>Text assets read out of bundle files (inside the package too); the bundle is unloaded with its objects after the read.</summary>
public sealed class EngineBundleText : IBundleTextSource
{
    public static readonly EngineBundleText Instance = new();

    public bool TryReadText(string bundleFile, string assetName, out string? text)
    {
        text = null;
        var bundle = AssetBundle.LoadFromFile(bundleFile);
        if (bundle is null)
            return false;
        try
        {
            text = bundle.LoadAsset(assetName, AssetKind.Text) is TextAsset asset ? asset.Text : null;
        }
        finally
        {
            bundle.Unload(true);
        }
        return true;
    }
}
