namespace Glix.Engine;

/// <summary>A render back-end that knows the largest texture side its device takes.</summary>
public interface ITextureSizeLimit
{
    /// <summary>The largest width or height of a texture, in pixels.</summary>
    int MaxTextureSize { get; }
}

/// <summary>
/// Packing several textures into one, and the texture limits that packing works within. Rectangles come back
/// as texture coordinates (0..1, bottom-up) of the packed texture, one per input, in input order.
/// </summary>
public static class TexturePacking
{
    /// <summary>
    /// The largest texture side of the running back-end: what it reports through <see cref="ITextureSizeLimit"/>,
    /// never more than <see cref="Texture2D.MaxSize"/>; <see cref="Texture2D.MaxSize"/> when it reports nothing.
    /// </summary>
    public static int MaxTextureSize =>
        GpuResources.CurrentBackend is ITextureSizeLimit limit ? Math.Clamp(limit.MaxTextureSize, 1, Texture2D.MaxSize) : Texture2D.MaxSize;

    /// <summary>
    /// Packs <paramref name="textures"/> into <paramref name="atlas"/> in list order, in rows from the bottom
    /// left, <paramref name="padding"/> pixels apart. The atlas takes the smallest power-of-two size (widening
    /// first) up to <paramref name="maximumAtlasSize"/> that holds them all, and is applied. At the largest
    /// size, a texture that does not fit is left out: its rectangle is empty. A null texture gets an empty one.
    /// </summary>
    public static Rect[] PackTextures(Texture2D atlas, IReadOnlyList<Texture2D?> textures, int padding = 0, int maximumAtlasSize = 2048)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        ArgumentNullException.ThrowIfNull(textures);
        padding = Math.Max(0, padding);
        int max = Math.Clamp(maximumAtlasSize, 1, MaxTextureSize);
        var places = new (int X, int Y, bool Placed)[textures.Count];
        int w = 1, h = 1;
        while (true)
        {
            if (Shelve(textures, padding, w, h, places) || (w >= max && h >= max))
                break;
            // Widen first, so the atlas stays square or twice as wide as high.
            if (w <= h && w < max)
                w = Math.Min(max, w * 2);
            else if (h < max)
                h = Math.Min(max, h * 2);
            else
                w = Math.Min(max, w * 2);
        }
        atlas.Reinitialize(w, h);
        var rects = new Rect[textures.Count];
        for (int i = 0; i < textures.Count; i++)
        {
            var t = textures[i];
            if (t is null || !places[i].Placed)
                continue;
            atlas.SetPixels(places[i].X, places[i].Y, t.Width, t.Height, t.GetPixels32());
            rects[i] = new Rect((float)places[i].X / w, (float)places[i].Y / h, (float)t.Width / w, (float)t.Height / h);
        }
        atlas.Apply();
        return rects;
    }

    /// <summary>
    /// Gives back at once the back-end handles of textures and render targets that were destroyed or collected,
    /// instead of at the start of the next frame.
    /// </summary>
    public static void ReleaseUnusedTextures()
    {
        if (GpuResources.CurrentBackend is { } backend)
            GpuResources.For(backend).Sweep(backend);
    }

    // Rows from the bottom: a texture goes right of the last one, or starts a new row above the tallest of the
    // row. Answers whether every texture found a place.
    private static bool Shelve(IReadOnlyList<Texture2D?> textures, int padding, int w, int h, (int X, int Y, bool Placed)[] places)
    {
        int x = 0, y = 0, rowHeight = 0;
        bool all = true;
        for (int i = 0; i < textures.Count; i++)
        {
            places[i] = default;
            var t = textures[i];
            if (t is null)
                continue;
            if (t.Width > w || t.Height > h)
            {
                all = false;
                continue;
            }
            if (x > 0 && x + t.Width > w)
            {
                x = 0;
                y += rowHeight + padding;
                rowHeight = 0;
            }
            if (y + t.Height > h)
            {
                all = false;
                continue;
            }
            places[i] = (x, y, true);
            x += t.Width + padding;
            rowHeight = Math.Max(rowHeight, t.Height);
        }
        return all;
    }
}
