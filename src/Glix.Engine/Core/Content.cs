using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Glix.Engine;

/// <summary>Where the engine reads the game's own files: a project folder in editor mode, the package in a player.</summary>
public interface IContentSource
{
    /// <summary>The engine data folder: the project folder, or the package file.</summary>
    string Root { get; }

    /// <summary>The bytes of a file by its path relative to the root ("/" separators), or null when absent.</summary>
    byte[]? ReadBytes(string relativePath);

    bool Exists(string relativePath);
}

/// <summary>Content read from a plain folder.</summary>
public sealed class FolderContent(string root) : IContentSource
{
    public string Root { get; } = Path.GetFullPath(root);

    public byte[]? ReadBytes(string relativePath)
    {
        var full = Resolve(relativePath);
        return full is not null && File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    public bool Exists(string relativePath)
    {
        var full = Resolve(relativePath);
        return full is not null && File.Exists(full);
    }

    // A relative path never leaves the root: ".." and rooted paths find nothing.
    private string? Resolve(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relativePath.TrimStart('/')));
        return full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}

/// <summary>
/// The game project file "glix-project.json": the name, version and build of the game and the scene
/// build list (index 0 is the first scene). Members the engine does not know are kept in <see cref="Raw"/>
/// for the tools and the framework.
/// </summary>
public sealed class GameProject
{
    public const string FileName = "glix-project.json";

    public string Name { get; init; } = "Game";

    public string Version { get; init; } = "1.0.0";

    public int Build { get; init; } = 1;

    public string Identifier { get; init; } = "com.glix.game";

    /// <summary>Scene files by relative path, in build order.</summary>
    public IReadOnlyList<string> Scenes { get; init; } = [];

    public int DesignWidth { get; init; } = 750;

    public int DesignHeight { get; init; } = 1334;

    public JsonObject Raw { get; init; } = [];

    /// <summary>The text at <paramref name="section"/>.<paramref name="name"/> of the project file, or null when it is not a text there.</summary>
    public string? Text(string section, string name) =>
        Raw[section] is JsonObject o && o[name] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    /// <summary>The scene's name: its file name without the extension.</summary>
    public static string SceneName(string path) => Path.GetFileNameWithoutExtension(path);

    public static GameProject Parse(string text, string source = FileName)
    {
        JsonObject o;
        try
        {
            o = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the top level must be an object");
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            throw new FormatException($"{source}: {e.Message}", e);
        }
        try
        {
            return new GameProject
            {
                Name = o["name"]?.GetValue<string>() ?? "Game",
                Version = o["version"]?.GetValue<string>() ?? "1.0.0",
                Build = o["build"]?.GetValue<int>() ?? 1,
                Identifier = o["identifier"]?.GetValue<string>() ?? "com.glix.game",
                Scenes = o["scenes"] is JsonArray a ? [.. a.Select(x => x!.GetValue<string>())] : [],
                DesignWidth = o["designWidth"]?.GetValue<int>() ?? 750,
                DesignHeight = o["designHeight"]?.GetValue<int>() ?? 1334,
                Raw = o,
            };
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new FormatException($"{source}: {e.Message}", e);
        }
    }

    /// <summary>Reads the project file of <paramref name="content"/>; null when it has none.</summary>
    public static GameProject? Read(IContentSource content)
    {
        var bytes = content.ReadBytes(FileName);
        return bytes is null ? null : Parse(Utf8Text.Decode(bytes), Path.Combine(content.Root, FileName));
    }
}

/// <summary>A text asset: a text file held as bytes, readable as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private ReadOnlyMemory<byte> _data;
    private byte[]? _bytes;

    public TextAsset(string name, byte[] bytes) : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
        _data = bytes;
    }

    /// <summary>A text asset over bytes it shares with their owner (a bundle file), which never changes them.</summary>
    internal TextAsset(string name, ReadOnlyMemory<byte> data) : base(name) => _data = data;

    /// <summary>
    /// The stored bytes as an array of the asset's own, made on first use for an asset that shares its
    /// bytes; from then on <see cref="Data"/> and <see cref="Text"/> read this array.
    /// </summary>
    public byte[] Bytes
    {
        get
        {
            if (_bytes is null)
            {
                _bytes = _data.ToArray();
                _data = _bytes;
            }
            return _bytes;
        }
    }

    /// <summary>The stored bytes, without making an array of them.</summary>
    public ReadOnlyMemory<byte> Data => _data;

    public string Text => Utf8Text.Decode(_data.Span);
}

/// <summary>UTF-8 text of a file, without the byte-order mark that some editors write.</summary>
public static class Utf8Text
{
    public static string Decode(byte[] bytes) => Decode(bytes.AsSpan());

    public static string Decode(ReadOnlySpan<byte> bytes) =>
        Encoding.UTF8.GetString(bytes.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes);
}

/// <summary>Makes assets from file bytes by the file's extension.</summary>
public static class AssetImporters
{
    /// <summary>Makes an asset named <c>name</c> from bytes; returns null when the bytes are not such an asset.</summary>
    public delegate EngineObject? Importer(string name, byte[] bytes);

    private static readonly Dictionary<string, Importer> s_byExtension = new(StringComparer.OrdinalIgnoreCase);

    static AssetImporters()
    {
        foreach (var ext in new[] { ".txt", ".json", ".lua", ".bytes", ".cfg", ".csv", ".xml" })
            s_byExtension[ext] = (n, b) => new TextAsset(n, b);
        Importer tree = (n, b) => new Template(n, ObjectTree.Parse(Utf8Text.Decode(b), n));
        s_byExtension[".template"] = tree;
        // Every other asset extension decodes as the bundles' assets do; bytes that do not decode are no asset.
        foreach (var (ext, kind) in AssetDecoders.Extensions)
            s_byExtension.TryAdd(ext, (n, b) =>
            {
                try
                {
                    return AssetDecoders.Decode(kind, n, b);
                }
                catch (Exception)
                {
                    return null;
                }
            });
    }

    public static void Register(string extension, Importer importer)
    {
        lock (s_byExtension)
            s_byExtension[extension] = importer;
    }

    public static Importer? For(string path)
    {
        lock (s_byExtension)
            return s_byExtension.GetValueOrDefault(Path.GetExtension(path));
    }
}

/// <summary>Resolves asset paths against a content source by file extension (editor mode).</summary>
public sealed class ContentAssetResolver(IContentSource content) : IAssetResolver
{
    private readonly Dictionary<string, EngineObject> _loaded = new(StringComparer.Ordinal);

    public object? Resolve(string path, Type type)
    {
        if (_loaded.TryGetValue(path, out var hit) && EngineObject.Exists(hit) && type.IsInstanceOfType(hit))
            return hit;
        var importer = AssetImporters.For(path);
        var bytes = importer is null ? null : content.ReadBytes(path);
        if (bytes is null)
            return null;
        var asset = importer!(Path.GetFileNameWithoutExtension(path), bytes);
        if (asset is Template t && t.Assets is null)
            asset = new Template(t.Name, t.Tree, this);
        if (asset is null || !type.IsInstanceOfType(asset))
            return null;
        _loaded[path] = asset;
        return asset;
    }
}
