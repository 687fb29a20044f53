using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Com.Tarsk.Framework.Manager;
using Glix.Engine;

namespace Glix.Content;

/// <summary>
/// The lists the client reads about its own package: the shader list of the resource facade and the
/// package's source file list "packagelist", both text-asset bundles outside the manifest.
/// </summary>
internal static class ContentLists
{
    /// <summary>The bundle of the shader list (lower-cased, as the bundle loader asks for it).</summary>
    public static readonly string ShaderListBundle = ResManager.ShaderListPath.ToLowerInvariant();

    /// <summary>The bundle of the package's file list.</summary>
    public const string PackageListBundle = "packagelist";

    /// <summary>The device folder the resource facade puts in front of names outside "common/".</summary>
    private const string DeviceFolder = "k9/";

    /// <summary>
    /// The shader list: every shader of the project by its name, as "asset name,bundle path" with the bundle
    /// path written as the resource facade maps it (a "k9/" bundle without its device folder). Shaders in
    /// bundles outside "common/" and "k9/" cannot be reached that way and are left out. Null when the project
    /// ships its own list, or when a bundle of the project is named like a folder of the list's path (a
    /// package folder cannot hold a file and a folder of one name).
    /// </summary>
    public static byte[]? ShaderList(ProjectPlan plan, ICollection<string> bundleNames)
    {
        if (bundleNames.Contains(ShaderListBundle) || bundleNames.Any(b => ShaderListBundle.StartsWith(b + "/", StringComparison.Ordinal)))
            return null;
        var list = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var a in plan.Assets.Where(a => a.Kind == AssetKind.Shader))
        {
            string? logical = a.BundleName.StartsWith("common/", StringComparison.Ordinal) ? a.BundleName
                : a.BundleName.StartsWith(DeviceFolder, StringComparison.Ordinal) ? a.BundleName[DeviceFolder.Length..]
                : null;
            if (logical is null)
                continue;
            var shader = AssetDecoders.Decode(AssetKind.Shader, a.AssetName, a.Bytes);
            string name = shader.Name;
            AssetBundle.UnloadAsset(shader);
            if (!list.TryAdd(name, a.AssetName + "," + logical))
                throw new ContentException($"{a.ProjectPath}: the shader name {name} is also the name of another shader of the project");
        }
        var json = new JsonObject();
        foreach (var (name, value) in list)
            json[name] = value;
        return AssetBundleWriter.TextBundle(ShaderListBundle, JsonSerializer.SerializeToUtf8Bytes(json, new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>
    /// "packagelist": the package "main" with every file the bundle loader reads (path below the package's
    /// streaming folder -> [md5 of the stored file, its size, flag 0]), in path order.
    /// </summary>
    public static byte[] PackageList(IEnumerable<(string Path, byte[] Bytes)> files)
    {
        var main = new JsonObject();
        foreach (var (path, bytes) in files.OrderBy(f => f.Path, StringComparer.Ordinal))
            main[path] = new JsonArray(Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.LongLength, 0);
        var json = new JsonObject { [PackageManager.MainPackage] = main };
        return AssetBundleWriter.TextBundle(PackageListBundle, JsonSerializer.SerializeToUtf8Bytes(json, new JsonSerializerOptions { WriteIndented = true }));
    }
}
