namespace Glix.Engine;

/// <summary>
/// What an asset of a bundle is, stored as one byte in the bundle's table (see BundleFormat.md); the values
/// are part of the file format and never change meaning.
/// </summary>
public enum AssetKind : byte
{
    /// <summary>Text or raw bytes; loads as a <see cref="TextAsset"/>.</summary>
    Text = 1,

    /// <summary>PNG or JPEG bytes, decoded to pixels on load; loads as a <see cref="Texture2D"/>.</summary>
    Texture2D = 2,

    /// <summary>OGG, WAV or MP3 bytes; loads as an <see cref="AudioClip"/>.</summary>
    AudioClip = 3,

    /// <summary>An object tree in its text form; loads as a <see cref="Template"/>.</summary>
    Template = 4,

    /// <summary>A shader record (JSON); loads as a <see cref="Shader"/>.</summary>
    Shader = 5,

    /// <summary>A material record (JSON); loads as a <see cref="Material"/>.</summary>
    Material = 6,

    /// <summary>A list of shaders and their variants (JSON); loads as a <see cref="ShaderVariantCollection"/>.</summary>
    ShaderVariantCollection = 7,

    /// <summary>A TrueType or OpenType font file; loads as a <see cref="Font"/>.</summary>
    Font = 8,

    /// <summary>The list of every bundle of a package with its direct dependencies; loads as an <see cref="AssetBundleManifest"/>.</summary>
    Manifest = 9,
}
