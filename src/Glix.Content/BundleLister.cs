/*
 * Writes a text listing of a bundle file, a package archive or an unpacked package folder, and
 * answers an exit code. List chooses the route by what lies at the path: a package goes through
 * ListPackage, which reads the manifest bundle first and then the bundles it names, while a lone
 * bundle goes straight to ListBundle. ListBundle reports damage as an output line and a false
 * result, which becomes ContentTool.BadInput; a missing path or manifest throws ContentException
 * instead. Encrypted containers are opened only in a package whose project file yields a cipher.
 */
using System.Text.Json.Nodes;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Glix.Content;

/// <summary>Prints what a bundle or a package holds, one fact a line.</summary>
internal static class BundleLister
{
    public static int List(string path, TextWriter output)
    {
        if (Directory.Exists(path))
            return ListPackage(new FolderContent(path), output);
        var bytes = PackageFiles.ReadPath(path)
            ?? throw new ContentException($"{path}: no such bundle or package");
        // These four bytes start a zip file's first entry. The bytes read above only serve to tell
        // an archive from a bundle, as the package is then opened from the path.
        if (bytes.AsSpan().StartsWith("PK\x03\x04"u8))
        {
            using var package = PackageContent.Open(path)
                ?? throw new ContentException($"{path}: a damaged package archive");
            return ListPackage(package, output);
        }
        // A lone file has no project file beside it to supply keys, so a container gets its header
        // line only and still counts as good.
        return ListBundle(path, bytes, output, null) ? 0 : ContentTool.BadInput;
    }

    private static int ListPackage(IContentSource package, TextWriter output)
    {
        output.WriteLine($"package: {package.Root}");
        var cipher = PackageCipher(package);
        var manifestPath = PackageContent.AssetsFolder + AssetBundleManifest.BundleName;
        var manifestBytes = package.ReadBytes(manifestPath)
            ?? throw new ContentException($"{package.Root}: no manifest bundle {manifestPath}");
        output.WriteLine();
        if (!ListBundle(manifestPath, manifestBytes, output, null))
            return ContentTool.BadInput;
        // ListBundle has already unloaded the copy it printed, so the manifest is loaded again
        // here to get the bundle names.
        var bundle = AssetBundle.LoadFromMemory(manifestBytes)!;
        var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)
            ?? throw new ContentException($"{package.Root}: the manifest bundle holds no manifest");
        bundle.Unload(true);
        bool ok = true;
        foreach (var name in manifest.GetAllAssetBundles())
        {
            output.WriteLine();
            var path = PackageContent.AssetsFolder + name;
            var bytes = package.ReadBytes(path);
            // A missing bundle makes the exit code bad but does not end the listing, so one run
            // shows the state of the whole package.
            if (bytes is null)
            {
                output.WriteLine($"bundle: {name} is listed but missing from the package");
                ok = false;
                continue;
            }
            // The &= operator does not short-circuit: ListBundle still runs, and prints, after an
            // earlier bundle has failed.
            ok &= ListBundle(path, bytes, output, cipher is null ? null : (name, cipher));
        }
        return ok ? 0 : ContentTool.BadInput;
    }

    // The package's own project file carries the cipher settings its containers were written with.
    private static ContentCipher? PackageCipher(IContentSource package)
    {
        var bytes = package.ReadBytes(GameProject.FileName);
        if (bytes is null)
            return null;
        try
        {
            return JsonNode.Parse(Utf8Text.Decode(bytes)) is JsonObject project
                ? ContentCipher.FromProject(project, Path.Combine(package.Root, GameProject.FileName))
                : null;
        }
        catch (Exception e) when (e is ContentException or System.Text.Json.JsonException)
        {
            // Unusable cipher settings do not stop a listing; without a cipher, containers are
            // described by their header line alone.
            return null;
        }
    }

    /// <param name="container">The bundle's name and the cipher that may open it when it is a container.</param>
    private static bool ListBundle(string path, byte[] bytes, TextWriter output, (string Name, ContentCipher Cipher)? container)
    {
        if (EncryptedBundle.IsContainer(bytes))
        {
            string name;
            try
            {
                name = EncryptedBundle.ReadName(bytes);
            }
            catch (InvalidDataException e)
            {
                output.WriteLine($"container: refused, {path}: {e.Message}");
                return false;
            }
            output.WriteLine($"container: encrypted, belongs to {name}, body {EncryptedBundle.BodyLength(bytes)} bytes");
            if (container is not { } c)
                return true;
            // A container carries the bare file name, without folders: one stored as "lua/main"
            // must say "main". The check comes before decryption, so a misplaced container is
            // reported as such.
            if (name != Path.GetFileName(c.Name))
            {
                output.WriteLine($"container: refused, {path} belongs to another file");
                return false;
            }
            byte[]? inner = null;
            try
            {
                inner = c.Cipher.Unwrap(c.Name, bytes);
            }
            catch (ArgumentException)
            {
                // A body that is no whole number of blocks is damaged; reported below.
            }
            // Null means either that the cipher gave no bundle, as when the project has no key for
            // this name, or that the body was refused above.
            if (inner is null)
            {
                output.WriteLine("container: cannot be opened with the package's keys");
                return false;
            }
            // From here on the checks and the printed byte count concern the decrypted bundle, not
            // the stored container.
            bytes = inner;
        }
        if (!AssetBundle.HasSignature(bytes))
        {
            output.WriteLine($"signature: wrong, {path} does not begin with {AssetBundle.SignatureText}");
            return false;
        }
        output.WriteLine($"signature: ok ({AssetBundle.SignatureText})");
        var bundle = AssetBundle.LoadFromMemory(bytes);
        if (bundle is null)
        {
            output.WriteLine($"bundle: refused, {path} is truncated, damaged or of a format version other than {AssetBundle.FormatVersion}");
            return false;
        }
        try
        {
            output.WriteLine($"bundle: {bundle.Name} (format {AssetBundle.FormatVersion}, {bytes.Length} bytes)");
            foreach (var e in bundle.Entries)
            {
                output.WriteLine($"asset: {KindName(e.Kind)} {e.Name} {e.Size}");
                // A manifest also gets one line per bundle it lists, such as "listed: a -> b, c"
                // when a depends directly on b and c.
                if (e.Kind == AssetKind.Manifest && bundle.LoadAsset(e.Name, AssetKind.Manifest) is AssetBundleManifest m)
                    foreach (var b in m.GetAllAssetBundles())
                    {
                        var deps = m.GetDirectDependencies(b);
                        output.WriteLine(deps.Length == 0 ? $"listed: {b}" : $"listed: {b} -> {string.Join(", ", deps)}");
                    }
            }
            foreach (var d in bundle.Dependencies)
                output.WriteLine($"dependency: {d}");
            return true;
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    internal static string KindName(AssetKind kind) => kind.ToString().ToLowerInvariant();
}
