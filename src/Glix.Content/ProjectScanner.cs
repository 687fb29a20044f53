using System.Text.Json.Nodes;
using Glix.Engine;

namespace Glix.Content;

/// <summary>One asset file of a project and where it goes.</summary>
internal sealed record SourceAsset(string ProjectPath, AssetKind Kind, string BundleName, string AssetName, byte[] Bytes);

/// <summary>What a project holds, sorted into the parts of a package.</summary>
internal sealed class ProjectPlan
{
    public required string Root { get; init; }

    public required GameProject Project { get; init; }

    public required JsonObject ProjectJson { get; init; }

    public List<SourceAsset> Assets { get; } = [];

    /// <summary>Scenes of the build list by project path, with their text.</summary>
    public List<(string Path, byte[] Bytes)> Scenes { get; } = [];

    /// <summary>Files of the project's assets/ folder, by their path below it.</summary>
    public List<(string Path, byte[] Bytes)> StreamingFiles { get; } = [];

    public byte[]? Config { get; set; }
}

/// <summary>Reads a game project folder and decides the kind and bundle of every file (see BundleFormat.md).</summary>
internal static class ProjectScanner
{
    private const string StreamingFolder = "assets/";
    private const string ConfigFile = "config.cfg";

    // The client decodes the start-up configuration as one JSON object and, failing that, starts with its
    // built-in values and no word of why: a build refuses such a file.
    private static byte[] CheckConfig(byte[] bytes, string path)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
                throw new ContentException($"{path}: the start-up configuration is not a JSON object");
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new ContentException($"{path}: the start-up configuration is not valid JSON: {e.Message}");
        }
        return bytes;
    }

    /// <param name="skip">A folder whose files are not part of the project (the build's own output).</param>
    public static ProjectPlan Scan(string projectFolder, string? skip = null)
    {
        if (!Directory.Exists(projectFolder))
            throw new ContentException($"{projectFolder}: no such game project folder");
        var root = Path.GetFullPath(projectFolder);
        var projectFile = Path.Combine(root, GameProject.FileName);
        if (!File.Exists(projectFile))
            throw new ContentException($"{projectFile}: missing; a game project folder holds its project file");
        var text = File.ReadAllText(projectFile);
        GameProject project;
        try
        {
            project = GameProject.Parse(text, projectFile);
        }
        catch (FormatException e)
        {
            throw new ContentException(e.Message);
        }
        var plan = new ProjectPlan { Root = root, Project = project, ProjectJson = project.Raw };
        var rules = Rules.Read(project.Raw, projectFile, root);

        var scenes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var scene in project.Scenes)
        {
            var full = Path.Combine(root, scene);
            if (!File.Exists(full))
                throw new ContentException($"{projectFile}: the scene {scene} of the build list is missing");
            scenes.Add(Normalise(scene));
        }

        foreach (var rel in Files(root, skip))
        {
            if (rel == GameProject.FileName)
                continue;
            var bytes = File.ReadAllBytes(Path.Combine(root, rel));
            if (rel == ConfigFile)
                plan.Config = CheckConfig(bytes, Path.Combine(root, rel));
            else if (scenes.Contains(rel))
                plan.Scenes.Add((rel, bytes));
            else if (rel.StartsWith(StreamingFolder, StringComparison.Ordinal))
                plan.StreamingFiles.Add((rel[StreamingFolder.Length..], bytes));
            else
                plan.Assets.Add(Place(rel, bytes, rules));
        }
        return plan;
    }

    /// <summary>A project path as references and the build list write it: "/" separators, no leading "./".</summary>
    public static string Normalise(string path)
    {
        var p = path.Replace('\\', '/');
        while (p.StartsWith("./", StringComparison.Ordinal))
            p = p[2..];
        return p.TrimStart('/');
    }

    private static SourceAsset Place(string rel, byte[] bytes, Rules rules)
    {
        var ext = Path.GetExtension(rel);
        bool named = rules.TextFiles.Contains(rel);
        var kind = named ? AssetKind.Text : AssetDecoders.KindOf(rel) ?? throw new ContentException(ext.Length == 0
            ? $"{rel}: unknown asset kind (the file has no extension; list it under content.textFiles to ship it as text)"
            : $"{rel}: unknown asset kind (extension {ext})");

        // The Lua loader asks for "<path>.lua.bytes": the bundle and its text asset carry that name.
        var suffix = !named && ext.Equals(".lua", StringComparison.OrdinalIgnoreCase) ? ".bytes" : "";
        var fileName = Path.GetFileName(rel).ToLowerInvariant() + suffix;
        var folder = rules.FolderOf(rel);
        return folder is null
            ? new SourceAsset(rel, kind, rel.ToLowerInvariant() + suffix, fileName, bytes)
            : new SourceAsset(rel, kind, folder.ToLowerInvariant(), fileName, bytes);
    }

    // Ordinal order, so two builds of the same project write the same package.
    private static IEnumerable<string> Files(string root, string? skip)
    {
        var skipFull = skip is null ? null : Path.GetFullPath(skip).TrimEnd(Path.DirectorySeparatorChar);
        var list = new List<string>();
        Walk(root);
        list.Sort(StringComparer.Ordinal);
        return list;

        void Walk(string dir)
        {
            if (skipFull is not null && (dir == skipFull || dir.StartsWith(skipFull + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
                return;
            foreach (var f in Directory.EnumerateFiles(dir))
                if (!Path.GetFileName(f).StartsWith('.') && f != skipFull)
                    list.Add(Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'));
            foreach (var d in Directory.EnumerateDirectories(dir))
                if (!Path.GetFileName(d).StartsWith('.'))
                    Walk(d);
        }
    }

    /// <summary>The member "content" of the project file.</summary>
    private sealed class Rules
    {
        public HashSet<string> TextFiles { get; } = new(StringComparer.Ordinal);

        private readonly List<string> _folders = [];

        public string? FolderOf(string rel) =>
            _folders.Where(f => rel.StartsWith(f + "/", StringComparison.OrdinalIgnoreCase)).MaxBy(f => f.Length);

        public static Rules Read(JsonObject raw, string projectFile, string root)
        {
            var rules = new Rules();
            if (raw["content"] is null)
                return rules;
            if (raw["content"] is not JsonObject content)
                throw new ContentException($"{projectFile}: \"content\" must be an object");
            foreach (var folder in Texts(content, "folderBundles", projectFile))
            {
                var f = Normalise(folder).TrimEnd('/');
                if (f.Length == 0 || !Directory.Exists(Path.Combine(root, f)))
                    throw new ContentException($"{projectFile}: the folder {folder} of content.folderBundles is missing");
                rules._folders.Add(f);
            }
            foreach (var file in Texts(content, "textFiles", projectFile))
            {
                var f = Normalise(file);
                if (!File.Exists(Path.Combine(root, f)))
                    throw new ContentException($"{projectFile}: the file {file} of content.textFiles is missing");
                rules.TextFiles.Add(f);
            }
            return rules;
        }

        private static IEnumerable<string> Texts(JsonObject content, string key, string projectFile)
        {
            if (content[key] is null)
                return [];
            if (content[key] is not JsonArray a || a.Any(x => x is not JsonValue v || !v.TryGetValue<string>(out _)))
                throw new ContentException($"{projectFile}: \"content.{key}\" must be an array of project paths");
            return a.Select(x => x!.GetValue<string>());
        }
    }
}
