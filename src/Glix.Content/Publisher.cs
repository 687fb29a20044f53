using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Glix.Content;

/// <summary>
/// Writes the folder a content server serves for the hot update: every file the bundle loader reads, at the
/// path the package list names it by (lower-cased by the build, except the manifest bundle, whose name the
/// engine fixes); "packagelist" (those files with their MD5 and size); "packagesign", whose text
/// identifies this content (a digest of the list, so the same content always gets the same signature);
/// "crc_json" (each file's CRC-32 text) and "crc_json_sign"; the first start's archives with their digest
/// list; and, when signed, a detached signature beside "packagelist", "crc_json" and the digest list. The folder is made beside OUT and then takes
/// OUT's place, so a failed publish leaves OUT as it was.
/// </summary>
internal static class Publisher
{
    public const string SignBundle = "packagesign";
    public const string CrcListBundle = "crc_json";
    public const string CrcSignBundle = "crc_json_sign";

    public sealed record Result(int Files, string Signature);

    public static Result Publish(string projectFolder, string output, string? keyFile = null)
    {
        var outFull = Path.GetFullPath(output);
        var plan = ProjectScanner.Scan(projectFolder, skip: outFull);
        var sign = keyFile is null ? null : ContentSigning.Signer(keyFile, plan.ProjectJson, Path.Combine(plan.Root, GameProject.FileName));
        var files = PackageBuilder.Make(plan, out _);
        var stored = files.ToDictionary(f => f.Path, f => f.Bytes, StringComparer.Ordinal);
        var listed = ListedPaths(stored[PackageContent.AssetsFolder + ContentLists.PackageListBundle]);
        var content = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var folded = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var rel in listed)
        {
            if (!folded.Add(rel))
                throw new ContentException($"{rel}: another content file has the same path in other letter case");
            content[rel] = stored[PackageContent.AssetsFolder + rel];
        }
        byte[] list = ContentLists.PackageList(content.Select(kv => (kv.Key, kv.Value)));
        string signature = Convert.ToHexStringLower(SHA256.HashData(list));

        var crcs = new JsonObject();
        foreach (var (path, bytes) in content)
            crcs[path] = Crc32Helper.Append(0, bytes, 0, bytes.Length).ToString("x2", System.Globalization.CultureInfo.InvariantCulture);
        byte[] crcList = AssetBundleWriter.TextBundle(CrcListBundle, JsonSerializer.SerializeToUtf8Bytes(crcs));
        string crcSign = Convert.ToHexStringLower(SHA256.HashData(crcList));

        string temp = outFull + ".publishing";
        if (Directory.Exists(temp))
            Directory.Delete(temp, true);
        Directory.CreateDirectory(temp);
        foreach (var (path, bytes) in content)
            Write(temp, path, bytes);
        Write(temp, ContentLists.PackageListBundle, list);
        Write(temp, SignBundle, AssetBundleWriter.TextBundle(SignBundle, Encoding.UTF8.GetBytes(signature)));
        Write(temp, CrcListBundle, crcList);
        Write(temp, CrcSignBundle, AssetBundleWriter.TextBundle(CrcSignBundle, Encoding.UTF8.GetBytes(crcSign)));
        var archives = WriteArchives(temp, plan.Project.Version, files, content);
        string digests = Path.Combine("zipfile", plan.Project.Version, ContentSignature.DigestListName);
        byte[] digestList = ContentSignature.DigestList(plan.Project.Version, archives);
        Write(temp, digests, digestList);
        if (sign is not null)
        {
            // Detached signatures beside the files peers already serve, which stay as they are.
            Write(temp, ContentLists.PackageListBundle + ContentSignature.Suffix, sign(list));
            Write(temp, CrcListBundle + ContentSignature.Suffix, sign(crcList));
            Write(temp, digests + ContentSignature.Suffix, sign(digestList));
        }
        if (Directory.Exists(outFull))
            Directory.Delete(outFull, true);
        else if (File.Exists(outFull))
            throw new ContentException(output + ": a file is in the place of the published folder");
        Directory.Move(temp, outFull);
        return new Result(content.Count, signature);
    }

    /// <summary>The number of first-start content archives: android.zip and android1.zip to android3.zip.</summary>
    public const int ArchiveCount = 4;

    /// <summary>
    /// The first start's content archives under zipfile/VERSION/: every streaming file of the full package
    /// (bundles, Lua containers, scenes, lists), dealt out in path order over the four archives, and in the
    /// first one the installed-file list that records every listed file, so the unpacked tree is the
    /// update folder of a full install.
    /// </summary>
    private static List<(string Name, byte[] Bytes)> WriteArchives(string root, string version, List<(string Path, byte[] Bytes)> files, SortedDictionary<string, byte[]> listed)
    {
        string folder = Path.Combine(root, "zipfile", version);
        Directory.CreateDirectory(folder);
        var streaming = files.Where(f => f.Path.StartsWith(PackageContent.AssetsFolder, StringComparison.Ordinal))
            .Select(f => (Rel: f.Path[PackageContent.AssetsFolder.Length..], f.Bytes)).OrderBy(f => f.Rel, StringComparer.Ordinal).ToList();
        var zips = new ZipArchive[ArchiveCount];
        try
        {
            for (int i = 0; i < ArchiveCount; i++)
            {
                zips[i] = ZipFile.Open(Path.Combine(folder, ArchiveName(i)), ZipArchiveMode.Create);
            }
            string installed = Com.Tarsk.Framework.Manager.UpdateManager.InstalledListText(
                listed.Select(kv => (kv.Key, Convert.ToHexStringLower(MD5.HashData(kv.Value)), (long)kv.Value.Length)));
            Add(zips[0], Com.Tarsk.Framework.Manager.UpdateManager.InstalledListFileName, Encoding.UTF8.GetBytes(installed));
            for (int i = 0; i < streaming.Count; i++)
                Add(zips[i % ArchiveCount], streaming[i].Rel, streaming[i].Bytes);
        }
        finally
        {
            foreach (var z in zips)
                z?.Dispose();
        }
        return [.. Enumerable.Range(0, ArchiveCount).Select(ArchiveName).Select(name => (name, File.ReadAllBytes(Path.Combine(folder, name))))];

        static void Add(ZipArchive zip, string name, byte[] bytes)
        {
            var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
            entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
            using var s = entry.Open();
            s.Write(bytes);
        }
    }

    private static string ArchiveName(int i) => i == 0 ? "android.zip" : $"android{i}.zip";

    // The files the build's "packagelist" names: what the bundle loader reads and the hot update replaces.
    private static List<string> ListedPaths(byte[] listBundle)
    {
        var bundle = AssetBundle.LoadFromMemory(listBundle) ?? throw new ContentException("the package file list does not open");
        string text = ((TextAsset)bundle.LoadAsset(ContentLists.PackageListBundle)!).Text;
        bundle.Unload(true);
        var json = JsonNode.Parse(text)!.AsObject();
        return [.. json.SelectMany(p => p.Value!.AsObject().Select(f => f.Key)).Distinct(StringComparer.Ordinal)];
    }

    private static void Write(string root, string rel, byte[] bytes)
    {
        string full = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }
}
