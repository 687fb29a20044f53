namespace Glix.Engine;

/// <summary>
/// Turns the stored bytes of an asset into its object, by kind. Every kind decodes without a display:
/// textures to pixels, audio to samples, templates to trees. The content tool runs the same decoders at
/// build time, so what it accepts is what the engine loads.
/// </summary>
public static class AssetDecoders
{
    private static readonly Dictionary<string, AssetKind> s_extensions = new(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = AssetKind.Text,
        [".json"] = AssetKind.Text,
        [".bytes"] = AssetKind.Text,
        [".csv"] = AssetKind.Text,
        [".xml"] = AssetKind.Text,
        [".cfg"] = AssetKind.Text,
        [".lua"] = AssetKind.Text,
        [".png"] = AssetKind.Texture2D,
        [".jpg"] = AssetKind.Texture2D,
        [".jpeg"] = AssetKind.Texture2D,
        [".ogg"] = AssetKind.AudioClip,
        [".wav"] = AssetKind.AudioClip,
        [".mp3"] = AssetKind.AudioClip,
        [".template"] = AssetKind.Template,
        [".prefab"] = AssetKind.Template,
        [".scene"] = AssetKind.Template,
        [".shader"] = AssetKind.Shader,
        [".mat"] = AssetKind.Material,
        [".shadervariants"] = AssetKind.ShaderVariantCollection,
        [".ttf"] = AssetKind.Font,
        [".otf"] = AssetKind.Font,
    };

    /// <summary>
    /// The kind of a project file by its extension (ignoring case), or null for an extension that is no
    /// asset. The content tool bundles by this table and editor mode imports by it, so both agree.
    /// </summary>
    public static AssetKind? KindOf(string path) =>
        s_extensions.TryGetValue(Path.GetExtension(path), out var kind) ? kind : null;

    /// <summary>Every asset extension (with its dot) and its kind.</summary>
    public static IReadOnlyDictionary<string, AssetKind> Extensions => s_extensions;

    /// <summary>The type of object an asset of <paramref name="kind"/> loads as.</summary>
    public static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture2D => typeof(Texture2D),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.Template => typeof(Template),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Material => typeof(Material),
        AssetKind.ShaderVariantCollection => typeof(ShaderVariantCollection),
        AssetKind.Font => typeof(Font),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), $"unknown asset kind {(int)kind}"),
    };

    /// <summary>
    /// Decodes one asset named <paramref name="name"/>; throws (FormatException, InvalidDataException,
    /// ObjectTreeException ...) when the bytes are not such an asset.
    /// </summary>
    public static EngineObject Decode(AssetKind kind, string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Decode(kind, name, bytes, shareText: true);
    }

    /// <summary>
    /// Decodes from bytes that stay owned by the caller and never change (a bundle file). Kinds that parse
    /// their bytes read them in place; a text asset shares them when <paramref name="shareText"/>; the
    /// picture, sound and font decoders take an array of their own.
    /// </summary>
    internal static EngineObject Decode(AssetKind kind, string name, ReadOnlyMemory<byte> bytes, bool shareText)
    {
        switch (kind)
        {
            case AssetKind.Text:
                return shareText ? new TextAsset(name, bytes) : new TextAsset(name, bytes.ToArray());
            case AssetKind.Texture2D:
                var texture = new Texture2D(1, 1) { Name = name };
                if (!texture.LoadImage(Array(bytes)))
                    throw new InvalidDataException($"{name}: not a PNG or JPEG picture that decodes");
                return texture;
            case AssetKind.AudioClip:
                return AudioClip.Load(name, Array(bytes));
            case AssetKind.Template:
                return new Template(name, ObjectTree.Parse(Utf8Text.Decode(bytes.Span), name), HostAssets.Instance);
            case AssetKind.Shader:
                return Shader.Parse(name, bytes.Span);
            case AssetKind.Material:
                return Material.Parse(name, bytes.Span);
            case AssetKind.ShaderVariantCollection:
                return ShaderVariantCollection.Parse(name, bytes.Span);
            case AssetKind.Font:
                return Font.FromTtf(Array(bytes), name);
            case AssetKind.Manifest:
                return AssetBundleManifest.Parse(name, bytes.Span);
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), $"unknown asset kind {(int)kind}");
        }
    }

    // The bytes as a whole array: the one given when they are one, else a copy.
    private static byte[] Array(ReadOnlyMemory<byte> bytes) =>
        System.Runtime.InteropServices.MemoryMarshal.TryGetArray(bytes, out var segment)
        && segment.Offset == 0 && segment.Count == segment.Array!.Length ? segment.Array : bytes.ToArray();
}
