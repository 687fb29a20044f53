using System.IO.Compression;
using System.Text;
using Glix.Engine;

namespace Glix.Engine.Tests.Assets;

/// <summary>Bundles and packages built for tests, small enough to read at a glance.</summary>
public static class SampleBundles
{
    public static readonly Color32 Teal = new(0, 128, 128, 255);

    public const string TemplateText = """{ "glixTree": 1, "objects": [ { "name": "Badge", "children": [ { "name": "Ribbon" } ] } ] }""";

    public const string ShaderText = """{ "name": "UI/Default", "source": "void main() {}" }""";

    public const string MaterialText = """{ "shader": "UI/Default", "properties": { "_Color": [1, 0.5, 0, 1], "_Width": 2, "_MainTex": "textures/a.png" } }""";

    public const string VariantsText = """{ "shaders": [ { "shader": "UI/Default", "variants": [[], ["GLOW"]] }, { "shader": "UI/Other" } ] }""";

    /// <summary>One asset of every kind, the main asset "all.bundle" being the text.</summary>
    public static byte[] EveryKind() => new AssetBundleWriter("kinds/all.bundle")
        .Add(AssetKind.Text, "all.bundle", Encoding.UTF8.GetBytes("héllo"))
        .Add(AssetKind.Texture2D, "teal.png", MediaSamples.Png(3, 2, Teal))
        .Add(AssetKind.Texture2D, "red.jpg", MediaSamples.Jpeg)
        .Add(AssetKind.AudioClip, "ramp.wav", MediaSamples.Wav())
        .Add(AssetKind.AudioClip, "tone.ogg", MediaSamples.Ogg)
        .Add(AssetKind.AudioClip, "tone.mp3", MediaSamples.Mp3)
        .Add(AssetKind.Template, "badge.template", Encoding.UTF8.GetBytes(TemplateText))
        .Add(AssetKind.Shader, "default.shader", Encoding.UTF8.GetBytes(ShaderText))
        .Add(AssetKind.Material, "glow.mat", Encoding.UTF8.GetBytes(MaterialText))
        .Add(AssetKind.ShaderVariantCollection, "warm.shadervariants", Encoding.UTF8.GetBytes(VariantsText))
        .Add(AssetKind.Font, "sans.ttf", MediaSamples.Ttf)
        .Add(AssetKind.Manifest, "AssetBundleManifest", new AssetBundleManifest([
            KeyValuePair.Create("ui/a", (IReadOnlyList<string>)["z/last", "a/first"]),
            KeyValuePair.Create("z/last", (IReadOnlyList<string>)[]),
        ]).ToBytes())
        .AddDependency("textures/shared.png")
        .ToArray();

    /// <summary>A bundle holding one text asset named like the bundle's file.</summary>
    public static byte[] Text(string bundleName, string text) =>
        AssetBundleWriter.TextBundle(bundleName, Encoding.UTF8.GetBytes(text));

    /// <summary>Writes a package archive of <paramref name="files"/> (entry name to bytes), entries stored as the content tool stores them.</summary>
    public static void WriteArchive(string path, IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, bytes) in files)
        {
            using var s = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
            s.Write(bytes);
        }
    }

    /// <summary>Writes the same files as a package folder.</summary>
    public static void WriteFolder(string root, IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        foreach (var (name, bytes) in files)
        {
            var full = Path.Combine(root, name);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
    }

    public static string TempPath(string what) =>
        Path.Combine(Path.GetTempPath(), "glix-test", $"{what}-{Guid.NewGuid():N}");
}

/// <summary>Takes the engine log's output for the life of the object (bad assets log errors that tests expect).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly TextWriter _previous = EngineLog.Output;
    private readonly StringWriter _text = new();

    public LogCapture() => EngineLog.Output = _text;

    public string Text => _text.ToString();

    public void Dispose() => EngineLog.Output = _previous;
}
