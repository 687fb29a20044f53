using System.Text;
using Glix.Engine;
using Glix.Engine.Tests.Assets;

namespace Glix.Content.Tests;

/// <summary>A behaviour that scenes and templates of the sample project fill with assets.</summary>
public sealed class Showcase : Behaviour
{
    public Texture2D? Picture;
    public AudioClip? Sound;
}

/// <summary>A game project in a temporary folder holding one file of every kind the tool knows.</summary>
public sealed class SampleProject : IDisposable
{
    public static readonly Color32 Orange = new(255, 128, 0, 255);

    public SampleProject()
    {
        Root = Path.Combine(Path.GetTempPath(), "glix-test", "content-" + Guid.NewGuid().ToString("N"));
        Output = Root + "-out";
        Write("glix-project.json", """
            {
              "name": "Sample", "version": "3.1.4", "scenes": ["scenes/Main.scene"],
              "content": { "folderBundles": ["common/Shaders"], "textFiles": ["update/packagesign"] }
            }
            """);
        Write("config.cfg", """{ "PlatformType": 2 }""");
        Write("textures/Logo.png", MediaSamples.Png(5, 3, Orange));
        Write("textures/photo.jpg", MediaSamples.Jpeg);
        Write("sounds/click.wav", MediaSamples.Wav());
        Write("sounds/theme.ogg", MediaSamples.Ogg);
        Write("sounds/jingle.mp3", MediaSamples.Mp3);
        Write("prefabs/Badge.prefab", Tree("Badge", "textures/Logo.png", "sounds/click.wav"));
        Write("common/Shaders/default.shader", """{ "name": "UI/Default", "source": "void main() {}" }""");
        Write("common/Shaders/warm/warm.shadervariants", """{ "shaders": [ { "shader": "UI/Default", "variants": [[]] } ] }""");
        Write("materials/glow.mat", """{ "shader": "UI/Default", "properties": { "_Width": 2 } }""");
        Write("fonts/sans.ttf", MediaSamples.Ttf);
        Write("Lua/sys/Init.lua", "print('init')");
        Write("data/notes.txt", "plain text");
        Write("update/packagesign", "sign-1");
        Write("scenes/Main.scene", Tree("Hero", "textures/Logo.png", null));
        Write("assets/readme.txt", "a streaming file");
        Write(".hidden", "not content");
        Write(".git/config", "not content");
    }

    public string Root { get; }

    /// <summary>A place for the build's output, beside the project.</summary>
    public string Output { get; }

    /// <summary>Every bundle the project gives, with the kind and name of each of its assets.</summary>
    public static readonly (string Bundle, AssetKind Kind, string Asset)[] Bundles =
    [
        ("common/shaders", AssetKind.Shader, "default.shader"),
        ("common/shaders", AssetKind.ShaderVariantCollection, "warm.shadervariants"),
        ("data/notes.txt", AssetKind.Text, "notes.txt"),
        ("fonts/sans.ttf", AssetKind.Font, "sans.ttf"),
        ("lua/sys/init.lua.bytes", AssetKind.Text, "init.lua.bytes"),
        ("materials/glow.mat", AssetKind.Material, "glow.mat"),
        ("prefabs/badge.prefab", AssetKind.Template, "badge.prefab"),
        ("sounds/click.wav", AssetKind.AudioClip, "click.wav"),
        ("sounds/jingle.mp3", AssetKind.AudioClip, "jingle.mp3"),
        ("sounds/theme.ogg", AssetKind.AudioClip, "theme.ogg"),
        ("textures/logo.png", AssetKind.Texture2D, "logo.png"),
        ("textures/photo.jpg", AssetKind.Texture2D, "photo.jpg"),
        ("update/packagesign", AssetKind.Text, "packagesign"),
    ];

    public void Write(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

    public void Write(string rel, byte[] bytes)
    {
        var full = Path.Combine(Root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public static string Tree(string name, string picture, string? sound)
    {
        var fields = $"\"Picture\": {{ \"asset\": \"{picture}\" }}" + (sound is null ? "" : $", \"Sound\": {{ \"asset\": \"{sound}\" }}");
        return $$"""{ "glixTree": 1, "objects": [ { "name": "{{name}}", "components": [ { "type": "Showcase", "fields": { {{fields}} } } ] } ] }""";
    }

    /// <summary>Runs the tool in this process; the exit code and what it printed.</summary>
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = ContentTool.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    public void Dispose()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetDirectoryName(Root)!, Path.GetFileName(Root) + "*"))
            Directory.Delete(dir, recursive: true);
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(Root)!, Path.GetFileName(Root) + "*"))
            File.Delete(file);
    }
}
