using System.Numerics;

namespace Glix.Engine.Tests.Rendering;

/// <summary>
/// The software back-end's first rasterizer, a pixel at a time over each draw's bounding box: the reference
/// the span rasterizer must match pixel for pixel.
/// </summary>
internal static class PixelByPixelRasterizer
{
    // Inverse mapping: each pixel centre in the quad's bounds is taken back to the quad's (s, t) in 0..1.
    public static void Rasterize(Color32[] target, int targetWidth, PixelRect area, Color32[]? tex, int tw0, int th0, in Quad q, Rect uv, Color32 tint, bool premultiplied)
    {
        Vector2 o = q.BottomLeft, e1 = q.BottomRight - o, e2 = q.TopLeft - o;
        float det = e1.X * e2.Y - e1.Y * e2.X;
        if (!float.IsFinite(det) || MathF.Abs(det) < 1e-6f || area.IsEmpty)
            return;
        float minX = Min4(q.BottomLeft.X, q.BottomRight.X, q.TopRight.X, q.TopLeft.X);
        float maxX = Max4(q.BottomLeft.X, q.BottomRight.X, q.TopRight.X, q.TopLeft.X);
        float minY = Min4(q.BottomLeft.Y, q.BottomRight.Y, q.TopRight.Y, q.TopLeft.Y);
        float maxY = Max4(q.BottomLeft.Y, q.BottomRight.Y, q.TopRight.Y, q.TopLeft.Y);
        var box = PixelRect.FromBounds(minX, minY, maxX, maxY).Intersect(area);
        if (box.IsEmpty)
            return;

        float inv = 1f / det;
        int tw = tex is null ? 1 : tw0, th = tex is null ? 1 : th0;
        bool plainTint = tint == Color32.White;
        for (int y = box.Y; y < box.YMax; y++)
        {
            float dy = y + 0.5f - o.Y;
            int row = y * targetWidth;
            for (int x = box.X; x < box.XMax; x++)
            {
                float dx = x + 0.5f - o.X;
                float s = (dx * e2.Y - dy * e2.X) * inv;
                float t = (e1.X * dy - e1.Y * dx) * inv;
                if (s < 0 || s >= 1 || t < 0 || t >= 1)
                    continue;
                Color32 texel = Color32.White;
                if (tex is not null)
                {
                    int tx = Wrap((int)MathF.Floor((uv.X + s * uv.Width) * tw), tw);
                    int ty = Wrap((int)MathF.Floor((uv.Y + t * uv.Height) * th), th);
                    texel = tex[ty * tw + tx];
                }
                ref var dst = ref target[row + x];
                if (plainTint && texel.A == 255)
                {
                    dst = texel;
                    continue;
                }
                if (premultiplied)
                    BlendPremultiplied(ref dst, texel, tint);
                else
                    Blend(ref dst, texel, tint);
            }
        }
    }

    // Pixel centres inside the triangle, by edge functions. A centre exactly on an edge belongs to the triangle
    // only for a bottom or left edge, so two triangles sharing an edge (the halves of a quad) cover each pixel once,
    // and a rectangle's halves cover what the quad rule covers (its left and bottom border, not its right and top).
    public static void RasterizeTriangle(Color32[] target, int targetWidth, PixelRect area, Color32[]? tex, int tw0, int th0, in Triangle tri, Color32 tint)
    {
        Vector2 a = tri.A, b = tri.B, c = tri.C;
        Vector2 uvA = tri.UvA, uvB = tri.UvB, uvC = tri.UvC;
        float twiceArea = Cross(b - a, c - a);
        if (!float.IsFinite(twiceArea) || MathF.Abs(twiceArea) < 1e-6f || area.IsEmpty)
            return;
        // Counter-clockwise (y up), so the inside is left of every edge.
        if (twiceArea < 0)
        {
            (b, c) = (c, b);
            (uvB, uvC) = (uvC, uvB);
            twiceArea = -twiceArea;
        }
        var box = PixelRect.FromBounds(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Y, MathF.Min(b.Y, c.Y)),
            MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y))).Intersect(area);
        if (box.IsEmpty)
            return;
        bool takeBC = IsBottomLeft(b, c), takeCA = IsBottomLeft(c, a), takeAB = IsBottomLeft(a, b);
        float inv = 1f / twiceArea;
        int tw = tex is null ? 1 : tw0, th = tex is null ? 1 : th0;
        bool plainTint = tint == Color32.White;
        for (int y = box.Y; y < box.YMax; y++)
        {
            int row = y * targetWidth;
            for (int x = box.X; x < box.XMax; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float wa = Cross(c - b, p - b), wb = Cross(a - c, p - c), wc = Cross(b - a, p - a);
                if (wa < 0 || wb < 0 || wc < 0 || (wa == 0 && !takeBC) || (wb == 0 && !takeCA) || (wc == 0 && !takeAB))
                    continue;
                Color32 texel = Color32.White;
                if (tex is not null)
                {
                    var uv = (uvA * wa + uvB * wb + uvC * wc) * inv;
                    int tx = Wrap((int)MathF.Floor(uv.X * tw), tw);
                    int ty = Wrap((int)MathF.Floor(uv.Y * th), th);
                    texel = tex[ty * tw + tx];
                }
                ref var dst = ref target[row + x];
                if (plainTint && texel.A == 255)
                {
                    dst = texel;
                    continue;
                }
                Blend(ref dst, texel, tint);
            }
        }
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    // For a counter-clockwise triangle with y up: a bottom edge is level and runs left to right, a left edge runs down.
    private static bool IsBottomLeft(Vector2 from, Vector2 to) => (from.Y == to.Y && to.X > from.X) || to.Y < from.Y;

    public static void Blend(ref Color32 dst, Color32 texel, Color32 tint)
    {
        float r = texel.R * tint.R / 255f, g = texel.G * tint.G / 255f, b = texel.B * tint.B / 255f;
        float a = texel.A * tint.A / 255f;
        float sa = a / 255f, da = 1f - sa;
        dst = new Color32(
            ToByte(r * sa + dst.R * da),
            ToByte(g * sa + dst.G * da),
            ToByte(b * sa + dst.B * da),
            ToByte(a * sa + dst.A * da));
    }

    public static void BlendPremultiplied(ref Color32 dst, Color32 texel, Color32 tint)
    {
        float r = texel.R * tint.R / 255f, g = texel.G * tint.G / 255f, b = texel.B * tint.B / 255f;
        float a = texel.A * tint.A / 255f;
        float da = 1f - a / 255f;
        dst = new Color32(ToByte(r + dst.R * da), ToByte(g + dst.G * da), ToByte(b + dst.B * da), ToByte(a + dst.A * da));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    private static int Wrap(int i, int n) => (uint)i < (uint)n ? i : ((i % n) + n) % n;

    private static float Min4(float a, float b, float c, float d) => MathF.Min(MathF.Min(a, b), MathF.Min(c, d));

    private static float Max4(float a, float b, float c, float d) => MathF.Max(MathF.Max(a, b), MathF.Max(c, d));

}
