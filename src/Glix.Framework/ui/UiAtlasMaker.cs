using Glix.Engine;
using Glix.Toolkit;

namespace UiExt.ImageText;

/// <summary>
/// Adds textures to an atlas at run time: each new texture becomes a sprite entry, every sprite the atlas holds
/// is cut back out of its texture, and all of them are packed into a new atlas texture that replaces the old one
/// only when everything fit. Settings and operations are open to Lua.
/// </summary>
/// <remarks>
/// Sprite rectangles count rows from the texture's top, texture pixels from its bottom: the cut-outs and the
/// packed rectangles convert between the two.
/// </remarks>
public static class UiAtlasMaker
{
    /// <summary>Cut fully transparent borders off new textures.</summary>
    public static bool atlasTrimming = true;

    /// <summary>Premultiply colours by alpha in new textures; an atlas made from nothing is marked premultiplied.</summary>
    public static bool atlasPMA;

    /// <summary>Pack in list order with the engine's texture packing instead of the toolkit's packer.</summary>
    public static bool enginePacking;

    /// <summary>Pixels between packed sprites.</summary>
    public static int atlasPadding = 1;

    /// <summary>Allow atlases up to 4096 pixels a side instead of 2048.</summary>
    public static bool allow4096 = true;

    /// <summary>A sprite while it is packed: its data and the texture that holds its pixels.</summary>
    public sealed class SpriteEntry : AtlasSprite
    {
        /// <summary>The pixels of the sprite while packing.</summary>
        public Texture2D? tex;

        /// <summary>Whether <see cref="tex"/> was made by the packer and is destroyed after packing.</summary>
        public bool temporaryTexture;

        internal void CopyFrom(AtlasSprite s)
        {
            name = s.name;
            (x, y, width, height) = (s.x, s.y, s.width, s.height);
            (borderLeft, borderRight, borderTop, borderBottom) = (s.borderLeft, s.borderRight, s.borderTop, s.borderBottom);
            (paddingLeft, paddingRight, paddingTop, paddingBottom) = (s.paddingLeft, s.paddingRight, s.paddingTop, s.paddingBottom);
        }
    }

    /// <summary>Puts the settings back to their defaults.</summary>
    public static void ResetSettings()
    {
        atlasTrimming = true;
        atlasPMA = false;
        enginePacking = false;
        atlasPadding = 1;
        allow4096 = true;
    }

    /// <summary>Adds the sprite named like <paramref name="tex"/>, or replaces its pixels; nothing for a missing atlas or texture.</summary>
    public static void AddOrUpdate(SpriteAtlas? atlas, Texture2D? tex)
    {
        if (!EngineObject.Exists(atlas) || !EngineObject.Exists(tex))
            return;
        var sprites = CreateSprites([tex]);
        ExtractSprites(atlas, sprites);
        UpdateAtlas(atlas, sprites);
    }

    /// <summary>Sprite entries for new textures, trimmed and premultiplied as the settings say; a texture with no visible pixel when trimming gives none.</summary>
    public static List<SpriteEntry> CreateSprites(IEnumerable<EngineObject?> textures)
    {
        var list = new List<SpriteEntry>();
        foreach (var o in textures)
        {
            if (o is not Texture2D tex || !EngineObject.Exists(tex))
                continue;
            if (!atlasTrimming && !atlasPMA)
            {
                list.Add(new SpriteEntry { name = tex.Name, width = tex.Width, height = tex.Height, tex = tex });
                continue;
            }
            var pixels = tex.GetPixels32();
            int w = tex.Width, h = tex.Height;
            int xmin = 0, ymin = 0, xmax = w - 1, ymax = h - 1;
            if (atlasTrimming)
            {
                (xmin, ymin, xmax, ymax) = (w, h, -1, -1);
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                        if (pixels[y * w + x].A != 0)
                        {
                            xmin = Math.Min(xmin, x);
                            xmax = Math.Max(xmax, x);
                            ymin = Math.Min(ymin, y);
                            ymax = Math.Max(ymax, y);
                        }
            }
            int boxW = xmax - xmin + 1, boxH = ymax - ymin + 1;
            if (boxW <= 0 || boxH <= 0)
                continue;
            var entry = new SpriteEntry { name = tex.Name, width = w, height = h };
            if (boxW == w && boxH == h && !atlasPMA)
            {
                entry.tex = tex;
                list.Add(entry);
                continue;
            }
            var box = new Color32[boxW * boxH];
            for (int y = 0; y < boxH; y++)
                for (int x = 0; x < boxW; x++)
                {
                    var c = pixels[(ymin + y) * w + xmin + x];
                    if (atlasPMA)
                        c = new Color32((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);
                    box[y * boxW + x] = c;
                }
            var cut = new Texture2D(boxW, boxH) { Name = tex.Name };
            cut.SetPixels(box);
            cut.Apply();
            entry.tex = cut;
            entry.temporaryTexture = true;
            entry.paddingLeft = xmin;
            entry.paddingBottom = ymin;
            entry.paddingRight = w - boxW - xmin;
            entry.paddingTop = h - boxH - ymin;
            list.Add(entry);
        }
        return list;
    }

    /// <summary>
    /// Appends the atlas's sprites that <paramref name="finalSprites"/> does not replace, cut out of the atlas
    /// texture; an entry that replaces one keeps that sprite's borders.
    /// </summary>
    public static void ExtractSprites(SpriteAtlas? atlas, List<SpriteEntry> finalSprites)
    {
        if (atlas is null || atlas.texture is not { } tex || !EngineObject.Exists(tex))
            return;
        Color32[]? pixels = null;
        foreach (var sprite in atlas.spriteList)
        {
            var replacing = finalSprites.Find(e => string.Equals(e.name, sprite.name, StringComparison.Ordinal));
            if (replacing is not null)
            {
                (replacing.borderLeft, replacing.borderRight) = (sprite.borderLeft, sprite.borderRight);
                (replacing.borderTop, replacing.borderBottom) = (sprite.borderTop, sprite.borderBottom);
                continue;
            }
            pixels ??= tex.GetPixels32();
            if (ExtractSprite(sprite, pixels, tex.Width, tex.Height) is { } entry)
                finalSprites.Add(entry);
        }
    }

    /// <summary>The entry of the atlas's sprite of that name, cut out of its texture; null without a texture or such a sprite.</summary>
    public static SpriteEntry? ExtractSprite(SpriteAtlas? atlas, string? spriteName)
    {
        if (atlas is null || atlas.texture is not { } tex || !EngineObject.Exists(tex))
            return null;
        var sprite = atlas.GetSprite(spriteName);
        return sprite is null ? null : ExtractSprite(sprite, tex.GetPixels32(), tex.Width, tex.Height);
    }

    /// <summary>The entry of <paramref name="es"/> cut out of <paramref name="tex"/>; null for a missing texture.</summary>
    public static SpriteEntry? ExtractSprite(AtlasSprite? es, Texture2D? tex)
    {
        if (es is null || !EngineObject.Exists(tex))
            return null;
        return ExtractSprite(es, tex!.GetPixels32(), tex.Width, tex.Height);
    }

    /// <summary>
    /// The entry of <paramref name="es"/> cut out of <paramref name="oldPixels"/> (bottom row first) of an
    /// <paramref name="oldWidth"/> × <paramref name="oldHeight"/> texture, on a temporary texture of its own;
    /// a rectangle running past the texture repeats its last row and column. Null for an empty rectangle.
    /// </summary>
    public static SpriteEntry? ExtractSprite(AtlasSprite? es, Color32[]? oldPixels, int oldWidth, int oldHeight)
    {
        if (es is null || oldPixels is null || oldWidth <= 0 || oldHeight <= 0 || oldPixels.Length < oldWidth * oldHeight)
            return null;
        int xmin = Math.Clamp(es.x, 0, oldWidth);
        int ymin = Math.Clamp(es.y, 0, oldHeight);
        int xmax = Math.Min(xmin + es.width, oldWidth - 1);
        int ymax = Math.Min(ymin + es.height, oldHeight - 1);
        int newWidth = Math.Clamp(es.width, 0, oldWidth);
        int newHeight = Math.Clamp(es.height, 0, oldHeight);
        if (newWidth == 0 || newHeight == 0)
            return null;
        var newPixels = new Color32[newWidth * newHeight];
        for (int r = 0; r < newHeight; r++)
        {
            int sourceRow = Math.Min(ymin + r, ymax);
            for (int c = 0; c < newWidth; c++)
            {
                int sourceColumn = Math.Min(xmin + c, xmax);
                newPixels[(newHeight - 1 - r) * newWidth + c] = oldPixels[(oldHeight - sourceRow - 1) * oldWidth + sourceColumn];
            }
        }
        var entry = new SpriteEntry();
        entry.CopyFrom(es);
        (entry.x, entry.y, entry.width, entry.height) = (0, 0, newWidth, newHeight);
        var t = new Texture2D(newWidth, newHeight) { Name = es.name };
        t.SetPixels(newPixels);
        t.Apply();
        entry.tex = t;
        entry.temporaryTexture = true;
        return entry;
    }

    /// <summary>Packs the entries and installs the result; an empty list empties the atlas. Temporary textures are released either way.</summary>
    public static void UpdateAtlas(SpriteAtlas? atlas, List<SpriteEntry> sprites)
    {
        if (atlas is null)
            return;
        if (sprites.Count > 0)
        {
            if (UpdateTexture(atlas, sprites))
                ReplaceSprites(atlas, sprites);
            ReleaseSprites(sprites);
            return;
        }
        atlas.spriteList.Clear();
        var old = atlas.texture;
        atlas.texture = null;
        EngineObject.Destroy(old);
        atlas.MarkAsChanged();
    }

    /// <summary>
    /// Packs the entries into a new texture and, when everything fit, makes it the atlas texture (the old one is
    /// destroyed); a failed pack leaves the atlas as it was. True on success.
    /// </summary>
    public static bool UpdateTexture(SpriteAtlas? atlas, List<SpriteEntry> sprites)
    {
        if (atlas is null)
            return false;
        // A pack that fails must not leave the old sprite list over new pixels: pack aside, install on success.
        var tex = new Texture2D(1, 1, TextureFormat.RGBA32, false) { Name = atlas.SceneObject.Name };
        if (!PackTextures(tex, sprites))
        {
            EngineObject.Destroy(tex);
            return false;
        }
        var old = atlas.texture;
        if (!EngineObject.Exists(old))
            atlas.premultipliedAlpha = atlasPMA;
        // The first texture of an atlas without a material brings one, drawn as premultiplied colour or not.
        if (!EngineObject.Exists(atlas.material)
            && Shader.Find(atlasPMA ? Shader.PremultipliedColoredName : Shader.TransparentColoredName) is { } shader)
            atlas.material = new Material(shader);
        atlas.texture = tex;
        EngineObject.Destroy(old);
        ReleaseSprites(sprites);
        return true;
    }

    /// <summary>
    /// Packs the entries' textures into <paramref name="tex"/> and gives each entry its packed rectangle (rows from
    /// the top); false when one did not fit within the largest size.
    /// </summary>
    public static bool PackTextures(Texture2D tex, List<SpriteEntry> sprites)
    {
        int maxSize = Math.Min(TexturePacking.MaxTextureSize, allow4096 ? 4096 : 2048);
        Rect[] rects;
        if (enginePacking)
        {
            rects = TexturePacking.PackTextures(tex, sprites.ConvertAll(s => s.tex), atlasPadding, maxSize);
        }
        else
        {
            // A stable sort: entries of equal area keep their order, so a repack places them alike.
            var sorted = sprites.OrderBy(s => s, Comparer<SpriteEntry>.Create(Compare)).ToList();
            sprites.Clear();
            sprites.AddRange(sorted);
            rects = AtlasPacker.PackTextures(tex, sprites.ConvertAll(s => s.tex), 4, 4, atlasPadding, maxSize, forceSquare: true);
        }
        for (int i = 0; i < sprites.Count; i++)
        {
            var se = sprites[i];
            var r = rects[i];
            int px = (int)MathF.Round(r.XMin * tex.Width), py = (int)MathF.Round(r.YMin * tex.Height);
            int pw = (int)MathF.Round(r.Width * tex.Width), ph = (int)MathF.Round(r.Height * tex.Height);
            if (se.tex is null || pw != se.tex.Width)
                return false;
            se.x = px;
            se.y = tex.Height - py - ph;
            se.width = pw;
            se.height = ph;
        }
        return true;
    }

    /// <summary>Writes the entries into the atlas's sprite list, drops the sprites no entry produced, sorts it by name and marks the atlas changed.</summary>
    public static void ReplaceSprites(SpriteAtlas? atlas, List<SpriteEntry> sprites)
    {
        if (atlas is null)
            return;
        var list = atlas.spriteList;
        var kept = new HashSet<AtlasSprite>(ReferenceEqualityComparer.Instance);
        foreach (var se in sprites)
            kept.Add(AddSprite(list, se));
        for (int i = list.Count - 1; i >= 0; i--)
            if (!kept.Contains(list[i]))
                list.RemoveAt(i);
        list.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
        atlas.MarkAsChanged();
    }

    /// <summary>Updates the sprite of the entry's name from it, or appends a new one; answers that sprite.</summary>
    public static AtlasSprite AddSprite(List<AtlasSprite> spriteList, SpriteEntry se)
    {
        var sprite = spriteList.Find(s => string.Equals(s.name, se.name, StringComparison.Ordinal));
        if (sprite is null)
        {
            sprite = new AtlasSprite();
            spriteList.Add(sprite);
        }
        sprite.name = se.name;
        (sprite.x, sprite.y, sprite.width, sprite.height) = (se.x, se.y, se.width, se.height);
        (sprite.borderLeft, sprite.borderRight, sprite.borderTop, sprite.borderBottom) = (se.borderLeft, se.borderRight, se.borderTop, se.borderBottom);
        (sprite.paddingLeft, sprite.paddingRight, sprite.paddingTop, sprite.paddingBottom) = (se.paddingLeft, se.paddingRight, se.paddingTop, se.paddingBottom);
        return sprite;
    }

    /// <summary>Destroys the temporary textures of the entries, then gives back the back-end textures nothing uses.</summary>
    public static void ReleaseSprites(List<SpriteEntry> sprites)
    {
        foreach (var se in sprites)
            if (se.temporaryTexture)
            {
                EngineObject.Destroy(se.tex);
                se.tex = null;
                se.temporaryTexture = false;
            }
        TexturePacking.ReleaseUnusedTextures();
    }

    /// <summary>The packing order: a missing entry after a present one, then the larger area first.</summary>
    public static int Compare(SpriteEntry? a, SpriteEntry? b)
    {
        if (a is null)
            return b is null ? 0 : 1;
        if (b is null)
            return -1;
        return (b.width * b.height).CompareTo(a.width * a.height);
    }
}
