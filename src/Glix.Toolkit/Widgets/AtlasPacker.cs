using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>
/// The toolkit's texture packer: a MaxRects bin packer (best short side fit) that puts textures into one atlas
/// texture in the order given. Rectangles come back as texture coordinates (0..1, bottom-up) of the packed
/// texture, one per input.
/// </summary>
public static class AtlasPacker
{
    /// <summary>
    /// Packs <paramref name="textures"/> into <paramref name="texture"/>, <paramref name="padding"/> pixels apart,
    /// starting from <paramref name="width"/> × <paramref name="height"/> and doubling (the smaller side first,
    /// or both with <paramref name="forceSquare"/>) up to <paramref name="maxSize"/>. At the largest size a
    /// texture that finds no room is left out with an empty rectangle, so a caller tells a failed pack by
    /// comparing sizes. The texture takes the final size and is applied.
    /// </summary>
    public static Rect[] PackTextures(Texture2D texture, IReadOnlyList<Texture2D?> textures, int width, int height, int padding, int maxSize, bool forceSquare = true)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(textures);
        padding = Math.Max(0, padding);
        maxSize = Math.Clamp(maxSize, 1, Texture2D.MaxSize);
        int w = Math.Clamp(width, 1, maxSize), h = Math.Clamp(height, 1, maxSize);
        if (forceSquare)
            w = h = Math.Max(w, h);
        var places = new PixelRect[textures.Count];
        while (!TryPack(textures, padding, w, h, places))
        {
            if (w >= maxSize && h >= maxSize)
                break;
            if (forceSquare)
                w = h = Math.Min(maxSize, w * 2);
            else if (w <= h)
                w = Math.Min(maxSize, w * 2);
            else
                h = Math.Min(maxSize, h * 2);
        }
        texture.Reinitialize(w, h);
        var rects = new Rect[textures.Count];
        for (int i = 0; i < textures.Count; i++)
        {
            var t = textures[i];
            var p = places[i];
            if (t is null || p.IsEmpty)
                continue;
            texture.SetPixels(p.X, p.Y, t.Width, t.Height, t.GetPixels32());
            rects[i] = new Rect((float)p.X / w, (float)p.Y / h, (float)t.Width / w, (float)t.Height / h);
        }
        texture.Apply();
        return rects;
    }

    // One MaxRects pass in a bin of w × h; answers whether every texture was placed.
    private static bool TryPack(IReadOnlyList<Texture2D?> textures, int padding, int w, int h, PixelRect[] places)
    {
        // The free rectangles are padded on the right and top, so a texture's padding may run past the bin's edge.
        var free = new List<PixelRect> { new(0, 0, w + padding, h + padding) };
        bool all = true;
        for (int i = 0; i < textures.Count; i++)
        {
            places[i] = default;
            var t = textures[i];
            if (t is null)
                continue;
            int pw = t.Width + padding, ph = t.Height + padding;
            int best = -1, bestShort = int.MaxValue, bestLong = int.MaxValue;
            for (int f = 0; f < free.Count; f++)
            {
                var r = free[f];
                if (r.Width < pw || r.Height < ph)
                    continue;
                int dx = r.Width - pw, dy = r.Height - ph;
                int shortSide = Math.Min(dx, dy), longSide = Math.Max(dx, dy);
                if (shortSide < bestShort || (shortSide == bestShort && longSide < bestLong))
                    (best, bestShort, bestLong) = (f, shortSide, longSide);
            }
            if (best < 0)
            {
                all = false;
                continue;
            }
            var used = new PixelRect(free[best].X, free[best].Y, pw, ph);
            places[i] = new PixelRect(used.X, used.Y, t.Width, t.Height);
            Split(free, used);
        }
        return all;
    }

    private static void Split(List<PixelRect> free, PixelRect used)
    {
        int count = free.Count;
        for (int i = 0; i < count; i++)
        {
            var r = free[i];
            if (used.X >= r.XMax || used.XMax <= r.X || used.Y >= r.YMax || used.YMax <= r.Y)
                continue;
            if (used.X > r.X)
                free.Add(new PixelRect(r.X, r.Y, used.X - r.X, r.Height));
            if (used.XMax < r.XMax)
                free.Add(new PixelRect(used.XMax, r.Y, r.XMax - used.XMax, r.Height));
            if (used.Y > r.Y)
                free.Add(new PixelRect(r.X, r.Y, r.Width, used.Y - r.Y));
            if (used.YMax < r.YMax)
                free.Add(new PixelRect(r.X, used.YMax, r.Width, r.YMax - used.YMax));
            free.RemoveAt(i);
            i--;
            count--;
        }
        // Drop every free rectangle that another one contains.
        for (int i = 0; i < free.Count; i++)
            for (int j = i + 1; j < free.Count; j++)
            {
                if (Contains(free[j], free[i]))
                {
                    free.RemoveAt(i);
                    i--;
                    break;
                }
                if (Contains(free[i], free[j]))
                {
                    free.RemoveAt(j);
                    j--;
                }
            }
    }

    private static bool Contains(PixelRect outer, PixelRect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;
}
