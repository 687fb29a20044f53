namespace Glix.Engine;

/// <summary>
/// Finds the assets that scenes and templates refer to in the bundles of a package. A reference is a
/// project-relative path; its bundle is that path lower-cased (one bundle per asset, holding the asset as
/// its main asset) or, for assets bundled by folder, the nearest enclosing folder's path lower-cased, holding
/// the asset by its file name. Bundles it opened stay open for its lifetime.
/// </summary>
public sealed class PackageAssetResolver : IAssetResolver
{
    private readonly Func<string, byte[]?> _readBundle;
    private readonly Dictionary<string, AssetBundle?> _bundles = new(StringComparer.Ordinal);

    /// <param name="readBundle">The bytes of a bundle file by its bundle name; null when there is none.</param>
    public PackageAssetResolver(Func<string, byte[]?> readBundle) => _readBundle = readBundle;

    /// <summary>A resolver over the streaming files of a package (an archive or a package folder).</summary>
    public static PackageAssetResolver For(IContentSource package) =>
        new(bundle => package.ReadBytes(PackageContent.AssetsFolder + bundle));

    /// <summary>
    /// A resolver over the streaming files of a package, and, for a bundle the package lacks (a small package
    /// whose content was installed later), the same path below <paramref name="installedFolder"/>.
    /// </summary>
    public static PackageAssetResolver For(IContentSource package, string installedFolder) =>
        new(bundle => package.ReadBytes(PackageContent.AssetsFolder + bundle) ?? InstalledFile(installedFolder, bundle));

    /// <summary>The bytes of a streaming file installed below <paramref name="installedFolder"/>, or null.</summary>
    public static byte[]? InstalledFile(string installedFolder, string relativePath)
    {
        if (relativePath.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(relativePath))
            return null;
        string full = Path.Combine(installedFolder, relativePath);
        try
        {
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Whether <paramref name="content"/> is a built package rather than a game project: a package file, or,
    /// outside editor mode, a folder that holds the manifest bundle assets/StreamingAssets.
    /// </summary>
    public static bool IsPackage(IContentSource content, bool isEditor) =>
        content is PackageContent
        || !isEditor && content.Exists(PackageContent.AssetsFolder + AssetBundleManifest.BundleName);

    public object? Resolve(string path, Type type)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var bundlePath = path.Replace('\\', '/').TrimStart('/').ToLowerInvariant();
        var file = BundleFormat.FileName(bundlePath);
        if (Bundle(bundlePath)?.LoadAsset(file, type) is { } own)
            return own;
        // Bundled by folder: the bundle of the nearest enclosing folder that is one.
        for (int slash = bundlePath.LastIndexOf('/'); slash > 0; slash = bundlePath.LastIndexOf('/', slash - 1))
            if (Bundle(bundlePath[..slash]) is { } folder)
                return folder.LoadAsset(file, type);
        return null;
    }

    private AssetBundle? Bundle(string name)
    {
        lock (_bundles)
        {
            if (_bundles.TryGetValue(name, out var b) && EngineObject.Exists(b))
                return b;
            // A miss is not kept: the first start installs bundles while the run goes on.
            var bytes = _readBundle(name);
            b = bytes is null ? null : AssetBundle.Open(bytes, null);
            if (b is not null)
                _bundles[name] = b;
            return b;
        }
    }
}

/// <summary>Resolves through whatever <see cref="EngineHost.Assets"/> is when a template is instantiated.</summary>
internal sealed class HostAssets : IAssetResolver
{
    public static readonly HostAssets Instance = new();

    public object? Resolve(string path, Type type) => EngineHost.Current?.Assets.Resolve(path, type);
}
