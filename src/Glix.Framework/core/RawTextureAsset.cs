using Glix.Engine;

/// <summary>
/// A picture loaded from a file or from bytes into a texture that lives and dies with its own scene object:
/// destroying the object frees the texture. Loads never throw; failures are logged and answered with nothing.
/// </summary>
public class RawTextureAsset : Behaviour
{
    public Texture2D? texture;

    /// <summary>The texture, or nothing after destruction.</summary>
    public Texture2D? Texture => texture;

    /// <summary>Loads a PNG or JPEG file; nothing for a missing or undecodable file.</summary>
    public static RawTextureAsset? Load(string path)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            return Load(File.ReadAllBytes(path));
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "raw texture asset load by path exception->{0}", e));
            return null;
        }
    }

    /// <summary>Decodes PNG or JPEG bytes onto a new object; nothing for empty or undecodable bytes, which leave no texture behind.</summary>
    public static RawTextureAsset? Load(byte[]? data)
    {
        if (data is null || data.Length == 0)
            return null;
        Texture2D? tex = null;
        try
        {
            tex = new Texture2D(1, 1);
            if (!tex.LoadImage(data))
            {
                DestroyTexture(tex);
                return null;
            }
            var asset = new SceneObject("RawTextureAsset").AddComponent<RawTextureAsset>();
            asset.texture = tex;
            return asset;
        }
        catch (Exception e)
        {
            DestroyTexture(tex);
            EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "raw texture asset load by data exception->{0}", e));
            return null;
        }
    }

    protected override void OnDestroy()
    {
        DestroyTexture(texture);
        texture = null;
    }

    private static void DestroyTexture(Texture2D? tex)
    {
        if (Exists(tex))
            Destroy(tex);
    }
}
