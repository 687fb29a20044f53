/*
 * Turns a project folder into one package, either an archive or a folder. Build first checks that
 * the output may be replaced, then has ProjectScanner sort the project into a ProjectPlan, trims
 * that plan for a small package, and passes it to Make. Make validates the assets, groups them
 * into bundles, resolves references into bundle dependencies and returns an ordered list of paths
 * and bytes, which WriteArchive or WriteFolder puts on disk. The plan is the shared state:
 * KeepFirstStartOnly changes it in place, so it has to run before Make.
 */
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glix.Engine;

namespace Glix.Content;

/// <summary>
/// Builds a game project into a package (see BundleFormat.md). Everything is read, checked and made in
/// memory first; only a project that passes every check is written, to a temporary file or folder beside
/// OUT that then takes OUT's place, so a failed build leaves OUT as it was.
/// </summary>
internal static class PackageBuilder
{
    /// <summary>
    /// Bundles counts only bundles made from project assets, not the manifest or the lists; Assets
    /// is the count after any trimming; Files counts everything in the package.
    /// </summary>
    public sealed record Result(int Bundles, int Assets, int Files);

    // Entries carry one fixed time, so building the same project twice gives the same archive bytes.
    private static readonly DateTimeOffset s_entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static Result Build(string projectFolder, string output, bool asFolder, bool small = false)
    {
        var outFull = Path.GetFullPath(output);
        // This comes before the scan, so an output that may not be replaced is refused before the
        // project is read.
        CheckOutput(projectFolder, outFull, asFolder);
        // The output may lie inside the project folder; skipping it keeps an earlier package from
        // being scanned as project content.
        var plan = ProjectScanner.Scan(projectFolder, skip: outFull);
        if (small)
            KeepFirstStartOnly(plan);
        var files = Make(plan, out int bundles);
        if (asFolder)
            WriteFolder(outFull, files);
        else
            WriteArchive(outFull, files);
        return new Result(bundles, plan.Assets.Count, files.Count);
    }

    /// <summary>Every file of the package, by its path inside it, in writing order. Every asset is checked first: it decodes, and Lua compiles.</summary>
    internal static List<(string Path, byte[] Bytes)> Make(ProjectPlan plan, out int bundleCount)
    {
        // One Lua state serves the whole loop, and Check clears its stack after each chunk. Lua
        // text is first decoded like any other asset, then compiled.
        using (var lua = new LuaSyntax())
            foreach (var a in plan.Assets)
            {
                Check(a);
                if (LuaSyntax.IsLua(a.ProjectPath))
                    lua.Check(a.ProjectPath, a.Bytes);
            }
        // Keys are compared by exact case, so a reference must spell an asset's path as the
        // project folder does.
        var byPath = plan.Assets.ToDictionary(a => a.ProjectPath, StringComparer.Ordinal);

        // Sorted by ordinal name, so the manifest and the package files come out in the same order
        // on each build.
        var bundles = new SortedDictionary<string, AssetBundleWriter>(StringComparer.Ordinal);
        var firstSource = new Dictionary<string, string>(StringComparer.Ordinal);
        // Asset names in a bundle are compared without case: Icon.png and icon.png under one
        // bundle name count as the same asset.
        var owners = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var a in plan.Assets)
        {
            if (!bundles.TryGetValue(a.BundleName, out var w))
            {
                bundles[a.BundleName] = w = new AssetBundleWriter(a.BundleName);
                firstSource[a.BundleName] = a.ProjectPath;
            }
            // The line break keeps the two parts apart: bundle "ab" with asset "c" and bundle "a"
            // with asset "bc" would otherwise share the key "abc".
            var key = a.BundleName + "\n" + a.AssetName;
            if (!owners.TryAdd(key, a.ProjectPath))
                throw new ContentException($"{a.ProjectPath}: the asset name {a.AssetName} in bundle {a.BundleName} is also the name of {owners[key]}");
            w.Add(a.Kind, a.AssetName, a.Bytes);
            // Only templates are searched for references to other assets. If a template in bundle
            // A uses a picture in bundle B, A gets B as a dependency; references within A add
            // nothing.
            if (a.Kind == AssetKind.Template)
                foreach (var dep in References(a.ProjectPath, a.Bytes, byPath))
                    if (dep != a.BundleName)
                        w.AddDependency(dep);
        }
        // Scenes are not bundled, so the bundle names are dropped and only the check counts.
        // ToList is needed because References is a lazy iterator: without enumeration nothing
        // would be parsed or refused.
        foreach (var (path, bytes) in plan.Scenes)
            _ = References(path, bytes, byPath).ToList();

        var files = new List<(string Path, byte[] Bytes)>();
        var taken = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Each package file is added through this function, which refuses a second claim on a
        // path, ignoring case, and names both sources. The order of calls becomes the writing
        // order.
        void Add(string path, byte[] bytes, string from)
        {
            if (!taken.TryAdd(path, from))
                throw new ContentException($"{from}: its package file {path} is also the package file of {taken[path]}");
            files.Add((path, bytes));
        }

        var cipher = ContentCipher.FromProject(plan.ProjectJson, Path.Combine(plan.Root, GameProject.FileName));
        // The files the bundle loader reads, as stored: what "packagelist" lists.
        var loaderFiles = new List<(string Path, byte[] Bytes)>();

        Add(GameProject.FileName, ProjectFile(plan), GameProject.FileName);
        // The manifest takes each bundle's dependencies, so it can only be made once the loop over
        // the assets has added them all.
        var manifest = new AssetBundleManifest(bundles.Select(b => KeyValuePair.Create(b.Key, b.Value.Dependencies)));
        var manifestBytes = new AssetBundleWriter(AssetBundleManifest.BundleName).Add(AssetKind.Manifest, AssetBundleManifest.AssetName, manifest.ToBytes()).ToArray();
        Add(PackageContent.AssetsFolder + AssetBundleManifest.BundleName, manifestBytes, "the manifest bundle");
        loaderFiles.Add((AssetBundleManifest.BundleName, manifestBytes));
        if (plan.Config is { } config)
            Add(PackageContent.AssetsFolder + "config.cfg", config, "config.cfg");
        foreach (var (name, w) in bundles)
        {
            // The same stored bytes go into the package and into loaderFiles, so the package list
            // describes what is shipped and not the form before Store.
            var stored = cipher.Store(name, w.ToArray());
            Add(PackageContent.AssetsFolder + name, stored, firstSource[name]);
            loaderFiles.Add((name, stored));
        }
        if (ContentLists.ShaderList(plan, bundles.Keys) is { } shaderList)
        {
            Add(PackageContent.AssetsFolder + ContentLists.ShaderListBundle, shaderList, "the shader list");
            loaderFiles.Add((ContentLists.ShaderListBundle, shaderList));
        }
        // Made after the last addition to loaderFiles, since it must cover them all; it does not
        // list itself. The configuration, scenes and streaming files are left out of it too.
        Add(PackageContent.AssetsFolder + ContentLists.PackageListBundle, ContentLists.PackageList(loaderFiles), "the package file list");
        foreach (var (path, bytes) in plan.Scenes)
            Add(ScenePath(path), bytes, path);
        // The scanner cut the assets folder from these paths, so it is put back here. A build-list
        // scene inside that folder was sorted as a scene and does not appear twice.
        foreach (var (path, bytes) in plan.StreamingFiles)
            Add(PackageContent.AssetsFolder + path, bytes, "assets/" + path);
        bundleCount = bundles.Count;
        return files;
    }

    /// <summary>
    /// Trims a plan to the small package: the first scene of the build list and the assets it and the
    /// first-start downloader need (its progress-box template and music, and what they refer to, through
    /// templates), and no streaming files. The project file still lists every scene: the others arrive with
    /// the content archives, into the update folder.
    /// </summary>
    internal static void KeepFirstStartOnly(ProjectPlan plan)
    {
        if (plan.Scenes.Count == 0)
            throw new ContentException("a small package needs a first scene in the build list");
        // The first scene comes from the build list, because plan.Scenes follows the sorted file
        // order. With a build list of b, a, plan.Scenes holds a, b, yet b is the scene to keep.
        string first = ProjectScanner.Normalise(plan.Project.Scenes[0]);
        var byPath = plan.Assets.ToDictionary(a => a.ProjectPath, StringComparer.OrdinalIgnoreCase);
        var keep = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var todo = new Stack<string>();
        // These two are optional: a project without them still gets a small package.
        foreach (var fixedPath in new[] { Com.Tarsk.Framework.Manager.GameContentDownloader.ProgressBoxTemplate, Com.Tarsk.Framework.Manager.GameContentDownloader.MusicClip })
            if (byPath.ContainsKey(fixedPath))
                todo.Push(fixedPath);
        foreach (var reference in ObjectTree.Parse(Utf8Text.Decode(plan.Scenes.First(s => s.Path == first).Bytes), first).AssetPaths())
            todo.Push(ProjectScanner.Normalise(reference));
        while (todo.Count > 0)
        {
            string path = todo.Pop();
            // Unknown paths are passed over here; Make reports them when it resolves the
            // references of what was kept. The keep set also ends cycles: if A refers to B and B
            // to A, the second visit to A adds nothing and stops.
            if (!byPath.TryGetValue(path, out var asset) || !keep.Add(asset.ProjectPath))
                continue;
            if (asset.Kind == AssetKind.Template)
                foreach (var reference in ObjectTree.Parse(Utf8Text.Decode(asset.Bytes), asset.ProjectPath).AssetPaths())
                    todo.Push(ProjectScanner.Normalise(reference));
        }
        // Only the plan's lists shrink. Project and ProjectJson stay whole, and ProjectFile reads
        // the scene list from them.
        plan.Assets.RemoveAll(a => !keep.Contains(a.ProjectPath));
        plan.Scenes.RemoveAll(s => s.Path != first);
        plan.StreamingFiles.Clear();
    }

    /// <summary>Where a scene of the build list lives in the package: among the streaming files.</summary>
    internal static string ScenePath(string projectPath) =>
        projectPath.StartsWith(PackageContent.AssetsFolder, StringComparison.Ordinal) ? projectPath : PackageContent.AssetsFolder + projectPath;

    // The asset decodes with the engine's own decoders, so what passes here loads in the client.
    private static void Check(SourceAsset a)
    {
        EngineObject decoded;
        try
        {
            decoded = AssetDecoders.Decode(a.Kind, a.AssetName, a.Bytes);
        }
        catch (Exception e)
        {
            // Whatever a decoder throws is taken as bad input, so the user sees the file's path
            // and the expected kind instead of an unhandled exception.
            throw new ContentException($"{a.ProjectPath}: not a valid {Describe(a.Kind)} ({e.Message})");
        }
        // The decoded object served only as proof and is unloaded at once, so decoded assets do
        // not pile up over a large project.
        AssetBundle.UnloadAsset(decoded);
    }

    /// <summary>The bundles that an object tree refers to, in order of first reference; every reference must be a project asset.</summary>
    private static IEnumerable<string> References(string path, byte[] bytes, Dictionary<string, SourceAsset> byPath)
    {
        // Parsing stays apart from the loop because C# allows no yield return inside a try block
        // that has a catch. As an iterator, this method does its work and throws only while the
        // caller enumerates it, and it may yield the same bundle more than once.
        ObjectTree tree;
        try
        {
            tree = ObjectTree.Parse(Utf8Text.Decode(bytes), path);
        }
        catch (ObjectTreeException e)
        {
            throw new ContentException(e.Message);
        }
        foreach (var reference in tree.AssetPaths())
        {
            if (!byPath.TryGetValue(ProjectScanner.Normalise(reference), out var target))
                throw new ContentException($"{path}: refers to {reference}, which is not an asset of the project");
            yield return target.BundleName;
        }
    }

    /// <summary>
    /// Works on a deep clone, so the plan's own JSON keeps the project paths. The scenes are
    /// rewritten to where ScenePath puts them in the package; with no scenes the member stays as it
    /// was.
    /// </summary>
    private static byte[] ProjectFile(ProjectPlan plan)
    {
        var json = (JsonObject)plan.ProjectJson.DeepClone();
        if (plan.Project.Scenes.Count > 0)
            json["scenes"] = new JsonArray([.. plan.Project.Scenes.Select(s => (JsonNode)ScenePath(ProjectScanner.Normalise(s)))]);
        return JsonSerializer.SerializeToUtf8Bytes(json, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Wording for the message of a failed decode; a kind without its own text falls back to its
    /// enum name in lower case.
    /// </summary>
    internal static string Describe(AssetKind kind) => kind switch
    {
        AssetKind.Texture2D => "picture (PNG or JPEG)",
        AssetKind.AudioClip => "sound (OGG, WAV or MP3)",
        AssetKind.Template => "template (object tree)",
        AssetKind.ShaderVariantCollection => "shader-variant collection",
        AssetKind.Font => "font (TrueType or OpenType)",
        _ => kind.ToString().ToLowerInvariant(),
    };

    private static void CheckOutput(string projectFolder, string outFull, bool asFolder)
    {
        // A missing project folder is passed over here and reported by the scan that follows.
        if (Directory.Exists(projectFolder))
        {
            var root = Path.GetFullPath(projectFolder).TrimEnd(Path.DirectorySeparatorChar);
            // Refuses the project folder itself and any folder above it: for the project /g/game,
            // the output /g is refused. The added separator keeps /g/ga from matching as a parent.
            if (root == outFull || root.StartsWith(outFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new ContentException($"{outFull}: the output would replace the project itself");
        }
        // OUT is replaced whole, so it must be something a build made: never an unrelated file or folder.
        if (Directory.Exists(outFull))
        {
            if (!asFolder)
                throw new ContentException($"{outFull}: is a folder; build a package file elsewhere or pass --folder");
            // The manifest bundle marks a folder as a package, since Make adds one to each. An
            // empty folder is accepted as well, as nothing in it can be lost.
            bool isPackage = File.Exists(Path.Combine(outFull, PackageContent.AssetsFolder + AssetBundleManifest.BundleName));
            if (!isPackage && Directory.EnumerateFileSystemEntries(outFull).Any())
                throw new ContentException($"{outFull}: is a folder that holds no package; not replacing it");
        }
        else if (File.Exists(outFull))
        {
            if (asFolder)
                throw new ContentException($"{outFull}: is a file; a package folder cannot replace it");
            // The using closes the old package when this method returns, well before WriteArchive
            // moves the new file over it.
            using var existing = PackageContent.Open(outFull);
            if (existing is null || !existing.Exists(PackageContent.AssetsFolder + AssetBundleManifest.BundleName))
                throw new ContentException($"{outFull}: is a file that is no package; not replacing it");
        }
    }

    private static void WriteArchive(string outFull, List<(string Path, byte[] Bytes)> files)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(outFull)!);
        // The temporary file sits in the output's own folder, so the final move is a rename and
        // not a copy between drives. The GUID keeps it from clashing with other files.
        var temp = $"{outFull}.tmp-{Guid.NewGuid():N}";
        try
        {
            // The archive's directory is written when the ZipArchive is disposed, so both usings
            // must end before the move below.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
                foreach (var (path, bytes) in files)
                {
                    var entry = zip.CreateEntry(path, CompressionLevel.NoCompression);
                    // The time must be set before the entry is opened; in Create mode ZipArchive
                    // refuses the change afterwards.
                    entry.LastWriteTime = s_entryTime;
                    // Create mode allows one open entry at a time; this using closes it at the end
                    // of each pass.
                    using var s = entry.Open();
                    s.Write(bytes);
                }
            File.Move(temp, outFull, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            File.Delete(temp);
            throw new ContentException($"{outFull}: cannot be written ({e.Message})");
        }
    }

    private static void WriteFolder(string outFull, List<(string Path, byte[] Bytes)> files)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(outFull)!);
        var temp = $"{outFull}.tmp-{Guid.NewGuid():N}";
        var old = $"{outFull}.old-{Guid.NewGuid():N}";
        try
        {
            foreach (var (path, bytes) in files)
            {
                var full = Path.Combine(temp, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllBytes(full, bytes);
            }
            // Directory.Move does not replace an existing folder, so the old package steps aside
            // first and is deleted only once the new one is in place.
            if (Directory.Exists(outFull))
                Directory.Move(outFull, old);
            Directory.Move(temp, outFull);
            if (Directory.Exists(old))
                Directory.Delete(old, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Directory.Exists(temp))
                Directory.Delete(temp, recursive: true);
            // OUT being gone while the old folder exists means that the swap stopped between the
            // two moves, so the old package is put back. If only deleting the old folder failed,
            // OUT already holds the new package and stays.
            if (!Directory.Exists(outFull) && Directory.Exists(old))
                Directory.Move(old, outFull);
            throw new ContentException($"{outFull}: cannot be written ({e.Message})");
        }
    }
}
