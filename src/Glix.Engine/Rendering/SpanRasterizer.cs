using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Glix.Engine;

/// <summary>
/// The software back-end's rasterizer: fills quads and triangles into a <see cref="PixelSurface"/> a row span
/// at a time. The covered pixels of a row are found first; their texels are then read as one run and
/// written, copied or blended, over the row with vector instructions.
/// </summary>
/// <remarks>
/// Coverage and sampling follow one rule per pixel, which every path evaluates with the very same float
/// operations, so a span path and a pixel-by-pixel loop give identical pixels:
/// <list type="bullet">
/// <item>a quad covers a pixel whose centre maps back to the quad's (s, t) in [0, 1) × [0, 1);</item>
/// <item>a triangle covers a centre inside all three edges, or on a bottom or left edge;</item>
/// <item>the texel is the nearest one at the centre's texture coordinate, repeating outside 0..1;</item>
/// <item>the tinted texel is blended as source alpha over one minus source alpha on all four channels,
/// or, premultiplied, added over the target scaled by one minus its alpha, each rounded half up.</item>
/// </list>
/// Every coverage test is a monotone function of x along a row (each float operation rounds monotonically),
/// so the covered pixels of a row are one run: its two ends are found by walking in from the box's sides.
/// With a white tint the blend is done in integers, <c>(c·a + d·(255 − a) + 127) / 255</c>, which is the
/// rounded exact value and equals the float formula for every byte triple; tinted texels take the float
/// formula on four channels at once.
/// </remarks>
internal sealed class SpanRasterizer
{
    // Texels of one row, gathered when they are not one run of the texture.
    private Color32[] _texels = new Color32[256];
    // Texture column of each pixel column, and texture row of each pixel row, for an upright quad.
    private int[] _columns = new int[256];
    private int[] _rows = new int[256];

    /// <summary>Fills the viewport part <paramref name="area"/> of <paramref name="target"/> with one colour.</summary>
    public static void Fill(PixelSurface target, PixelRect area, Color32 colour)
    {
        for (int y = area.Y; y < area.YMax; y++)
            target.Pixels.AsSpan(y * target.Width + area.X, area.Width).Fill(colour);
    }

    /// <summary>Draws a textured (null: white) parallelogram, clipped to <paramref name="area"/>.</summary>
    public void FillQuad(PixelSurface target, PixelRect area, PixelSurface? tex, in Quad q, Rect uv, Color32 tint, bool premultiplied)
    {
        QuadBox(q, area, out var box);
        FillQuadInBox(target, box, tex, q, uv, tint, premultiplied);
    }

    /// <summary>The pixels of <paramref name="area"/> whose centres lie within the quad's bounds: all it may touch.</summary>
    public static void QuadBox(in Quad q, PixelRect area, out PixelRect box)
    {
        box = default;
        if (area.IsEmpty)
            return;
        if (Avx.IsSupported)
        {
            // The eight coordinates at once. With every one finite the native minimum and maximum give the
            // same bounds (they differ from MathF's only on NaN and on the sign of a zero, which rounds alike).
            var corners = Vector256.LoadUnsafe(ref Unsafe.As<Quad, float>(ref Unsafe.AsRef(in q)));
            if (Vector256.EqualsAll(corners - corners, Vector256<float>.Zero))
            {
                Vector128<float> lower = corners.GetLower(), upper = corners.GetUpper();
                // (x, y) minima of two pairs of corners, then maxima; each pair's halves side by side.
                Vector128<float> min = Sse.Min(lower, upper), max = Sse.Max(lower, upper);
                Vector128<float> near = Sse.MoveLowToHigh(min, max), far = Sse.MoveHighToLow(max, min);
                // (min x, min y, max x, max y), then PixelRect.FromBounds(..).Intersect(area) on all four at
                // once: the first centre at or past each; the far ones are at or past the near ones.
                var bounds = Sse41.Blend(Sse.Min(near, far), Sse.Max(near, far), 0b1100);
                var index = Vector128.ConvertToInt32(Sse.Min(Sse.Max(
                    Sse41.Ceiling(bounds - Vector128.Create(0.5f)), Vector128.Create(-1e9f)), Vector128.Create(1e9f)));
                var limits = Vector128.Create(area.X, area.Y, area.XMax, area.YMax);
                // (x0, y0, x1, y1) within the area, then (x0, y0, width, height), stored as one.
                var clipped = Sse41.Blend(Sse41.Max(index, limits).AsSingle(), Sse41.Min(index, limits).AsSingle(), 0b1100).AsInt32();
                var size = Sse41.Max(clipped - Vector128.Shuffle(clipped, Vector128.Create(0, 1, 0, 1)), Vector128<int>.Zero);
                Unsafe.As<PixelRect, Vector128<int>>(ref box) = Sse41.Blend(clipped.AsSingle(), size.AsSingle(), 0b1100).AsInt32();
                return;
            }
        }
        float minX = Min4(q.BottomLeft.X, q.BottomRight.X, q.TopRight.X, q.TopLeft.X);
        float maxX = Max4(q.BottomLeft.X, q.BottomRight.X, q.TopRight.X, q.TopLeft.X);
        float minY = Min4(q.BottomLeft.Y, q.BottomRight.Y, q.TopRight.Y, q.TopLeft.Y);
        float maxY = Max4(q.BottomLeft.Y, q.BottomRight.Y, q.TopRight.Y, q.TopLeft.Y);
        box = PixelRect.FromBounds(minX, minY, maxX, maxY).Intersect(area);
    }

    /// <summary>Draws a quad within its <see cref="QuadBox"/>, worked out beforehand.</summary>
    public void FillQuadInBox(PixelSurface target, PixelRect box, PixelSurface? tex, in Quad q, Rect uv, Color32 tint, bool premultiplied)
    {
        Vector2 o = q.BottomLeft, e1 = q.BottomRight - o, e2 = q.TopLeft - o;
        float det = e1.X * e2.Y - e1.Y * e2.X;
        if (!float.IsFinite(det) || MathF.Abs(det) < 1e-6f || box.IsEmpty)
            return;
        var map = new QuadMap(o, e1, e2, 1f / det, uv, tex?.Width ?? 1, tex?.Height ?? 1);
        // Sides along the axes: s depends on the column alone and t on the row alone.
        if (e1.Y == 0 && e2.X == 0)
        {
            if (tex is null || !FillOneToOne(target, box, tex, map, tint, premultiplied))
                FillUpright(target, box, tex, map, tint, premultiplied);
        }
        else
            FillRows(target, box, tex, map, tint, premultiplied);
    }

    // An upright quad whose pixels take one texel each, in order (a sprite drawn at its own size, whole or
    // clipped): every row of its box reads one run of a texture row in place. The ends of each side decide
    // it: coverage and texel index are monotone along a side, so when both end pixels are covered and their
    // texels, both inside the texture, are n − 1 apart over n pixels, every pixel between is covered and
    // takes the next texel, exactly as the pixel-by-pixel rule gives.
    private static bool FillOneToOne(PixelSurface target, PixelRect box, PixelSurface tex, in QuadMap map, Color32 tint, bool premultiplied)
    {
        float dy0 = box.Y + 0.5f - map.O.Y, dx0 = box.X + 0.5f - map.O.X;
        if (!Consecutive(map.ColumnAxis(dy0), box.X, box.Width, out int column, out int columnStep) || columnStep < 0
            || !Consecutive(map.RowAxis(dx0), box.Y, box.Height, out int row, out int rowStep))
            return false;
        int n = box.Width, texWidth = tex.Width, targetWidth = target.Width;
        var pixels = target.Pixels;
        var texels = tex.Pixels;
        int at = box.Y * targetWidth + box.X, from = row * texWidth + column, fromStep = rowStep * texWidth;
        if (tint == Color32.White && !premultiplied)
        {
            // Every row's run lies inside both buffers: the box is inside the target, and the texels of the
            // first and last row were found inside the texture.
            if (box.X < 0 || box.Y < 0 || box.XMax > targetWidth || box.YMax > target.Height)
                throw new ArgumentOutOfRangeException(nameof(box), "the box is not inside the target");
            BlendWhiteRows(ref Unsafe.Add(ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetArrayDataReference(pixels)), at), targetWidth,
                ref Unsafe.Add(ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetArrayDataReference(texels)), from), fromStep, n, box.Height);
        }
        else
        {
            for (int y = 0; y < box.Height; y++, at += targetWidth, from += fromStep)
                BlendSpan(pixels.AsSpan(at, n), texels.AsSpan(from, n), tint, premultiplied);
        }
        return true;
    }

    // Whether every pixel start .. start + count − 1 along a side is covered and its texels are consecutive,
    // from first in steps of step (+1 or −1).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Consecutive(in AxisMap m, int start, int count, out int first, out int step)
    {
        step = 1;
        first = 0;
        float a = m.At(start), b = m.At(start + count - 1);
        if (!(a >= 0 && a < 1 && b >= 0 && b < 1))
            return false;
        float ta = m.RawTexel(a), tb = m.RawTexel(b);
        // Compared so that a NaN fails.
        if (!(ta >= 0 && ta < m.Texels && tb >= 0 && tb < m.Texels))
            return false;
        first = (int)ta;
        int last = (int)tb;
        if (last - first == count - 1)
            return true;
        step = -1;
        return first - last == count - 1;
    }

    private void FillUpright(PixelSurface target, PixelRect box, PixelSurface? tex, in QuadMap map, Color32 tint, bool premultiplied)
    {
        var columns = Grow(ref _columns, box.Width);
        var rows = Grow(ref _rows, box.Height);
        float dy0 = box.Y + 0.5f - map.O.Y, dx0 = box.X + 0.5f - map.O.X;
        var (x0, x1) = MapAxis(box.X, box.Width, map.ColumnAxis(dy0), columns);
        var (y0, y1) = MapAxis(box.Y, box.Height, map.RowAxis(dx0), rows);
        int n = x1 - x0;
        if (n <= 0 || y1 <= y0)
            return;
        var cols = columns.AsSpan(x0 - box.X, n);
        if (tex is null)
        {
            for (int y = y0; y < y1; y++)
                BlendConstant(target.Pixels.AsSpan(y * target.Width + x0, n), tint, premultiplied);
            return;
        }
        // A run of whole texels one per pixel (a sprite drawn at its own size) is read in place.
        bool run = cols[0] + n <= tex.Width;
        for (int i = 1; run && i < n; i++)
            run = cols[i] == cols[0] + i;
        int gatheredRow = -1;
        var texels = Grow(ref _texels, n).AsSpan(0, n);
        for (int y = y0; y < y1; y++)
        {
            int ty = rows[y - box.Y];
            ReadOnlySpan<Color32> src;
            if (run)
                src = tex.Pixels.AsSpan(ty * tex.Width + cols[0], n);
            else
            {
                if (ty != gatheredRow)
                {
                    var texRow = tex.Pixels.AsSpan(ty * tex.Width, tex.Width);
                    for (int i = 0; i < n; i++)
                        texels[i] = texRow[cols[i]];
                    gatheredRow = ty;
                }
                src = texels;
            }
            BlendSpan(target.Pixels.AsSpan(y * target.Width + x0, n), src, tint, premultiplied);
        }
    }

    // A shape the rows of which are walked pixel by pixel: its covered run is found from both ends of the
    // row (coverage is monotone along it, so everything between is covered), then its texels read one by one.
    private interface IPixelCoverage
    {
        bool Covers(int x, int y);

        // The texel at a covered pixel.
        Color32 Texel(int x, int y, PixelSurface tex);
    }

    private void FillRows<T>(PixelSurface target, PixelRect box, PixelSurface? tex, in T shape, Color32 tint, bool premultiplied)
        where T : struct, IPixelCoverage
    {
        var texels = Grow(ref _texels, box.Width);
        for (int y = box.Y; y < box.YMax; y++)
        {
            int x0 = box.X, x1 = box.XMax - 1;
            while (x0 <= x1 && !shape.Covers(x0, y))
                x0++;
            while (x1 > x0 && !shape.Covers(x1, y))
                x1--;
            int n = x1 - x0 + 1;
            if (n <= 0)
                continue;
            var dst = target.Pixels.AsSpan(y * target.Width + x0, n);
            if (tex is null)
            {
                BlendConstant(dst, tint, premultiplied);
                continue;
            }
            for (int i = 0; i < n; i++)
                texels[i] = shape.Texel(x0 + i, y, tex);
            BlendSpan(dst, texels.AsSpan(0, n), tint, premultiplied);
        }
    }

    /// <summary>Draws a textured (null: white) triangle, clipped to <paramref name="area"/>.</summary>
    public void FillTriangle(PixelSurface target, PixelRect area, PixelSurface? tex, in Triangle tri, Color32 tint) =>
        FillTriangleInBox(target, TriangleBox(tri, area), tex, tri, tint);

    /// <summary>The pixels of <paramref name="area"/> whose centres lie within the triangle's bounds.</summary>
    public static PixelRect TriangleBox(in Triangle tri, PixelRect area)
    {
        if (area.IsEmpty)
            return default;
        Vector2 a = tri.A, b = tri.B, c = tri.C;
        return PixelRect.FromBounds(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Y, MathF.Min(b.Y, c.Y)),
            MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y))).Intersect(area);
    }

    /// <summary>Draws a triangle within its <see cref="TriangleBox"/>, worked out beforehand.</summary>
    public void FillTriangleInBox(PixelSurface target, PixelRect box, PixelSurface? tex, in Triangle tri, Color32 tint)
    {
        Vector2 a = tri.A, b = tri.B, c = tri.C;
        Vector2 uvA = tri.UvA, uvB = tri.UvB, uvC = tri.UvC;
        float twiceArea = Cross(b - a, c - a);
        if (!float.IsFinite(twiceArea) || MathF.Abs(twiceArea) < 1e-6f || box.IsEmpty)
            return;
        // Counter-clockwise (y up), so the inside is left of every edge.
        if (twiceArea < 0)
        {
            (b, c) = (c, b);
            (uvB, uvC) = (uvC, uvB);
            twiceArea = -twiceArea;
        }
        var edges = new TriangleEdges(a, b, c, IsBottomLeft(b, c), IsBottomLeft(c, a), IsBottomLeft(a, b), uvA, uvB, uvC, 1f / twiceArea);
        FillRows(target, box, tex, edges, tint, false);
    }

    // The pixel-to-texture mapping of a quad: (s, t) of a pixel centre at (dx, dy) from the quad's origin.
    private readonly struct QuadMap(Vector2 o, Vector2 e1, Vector2 e2, float inv, Rect uv, int tw, int th) : IPixelCoverage
    {
        public readonly Vector2 O = o;

        // Along a row of an upright quad: s of the columns, whose term in dy is the same for every row.
        public AxisMap ColumnAxis(float dy) => new(O.X, e2.Y, dy * e2.X, inv, uv.X, uv.Width, tw);

        // Along a column: t of the rows.
        public AxisMap RowAxis(float dx) => new(O.Y, e1.X, e1.Y * dx, inv, uv.Y, uv.Height, th);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float S(float dx, float dy) => (dx * e2.Y - dy * e2.X) * inv;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float T(float dx, float dy) => (e1.X * dy - e1.Y * dx) * inv;

        public bool Covers(int x, int y)
        {
            float dx = x + 0.5f - O.X, dy = y + 0.5f - O.Y;
            float s = S(dx, dy), t = T(dx, dy);
            return s >= 0 && s < 1 && t >= 0 && t < 1;
        }

        public Color32 Texel(int x, int y, PixelSurface tex)
        {
            float dx = x + 0.5f - O.X, dy = y + 0.5f - O.Y;
            return tex.Pixels[TexelY(T(dx, dy)) * tex.Width + TexelX(S(dx, dy))];
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int TexelX(float s) => Wrap((int)MathF.Floor((uv.X + s * uv.Width) * tw), tw);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int TexelY(float t) => Wrap((int)MathF.Floor((uv.Y + t * uv.Height) * th), th);
    }

    // One side of an upright quad: at pixel p the quad coordinate is v = ((p + 0.5 − origin) · k − c) · inv,
    // which covers [0, 1), and its texel is the floor of (uvOrigin + v · uvLength) · texels, repeating.
    private readonly record struct AxisMap(float Origin, float K, float C, float Inv, float UvOrigin, float UvLength, int Texels)
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float At(int p) => ((p + 0.5f - Origin) * K - C) * Inv;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Texel(float v) => Wrap((int)RawTexel(v), Texels);

        // The texel before repeating, as a whole float.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float RawTexel(float v) => MathF.Floor((UvOrigin + v * UvLength) * Texels);
    }

    // The covered run [first, end) of pixels start .. start + count − 1 along one side, with the texel of each
    // covered pixel written to index[p − start]; eight pixels at a time, the same operations in each lane.
    private static (int First, int End) MapAxis(int start, int count, in AxisMap m, Span<int> index)
    {
        int first = int.MaxValue, last = -1, i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
            var half = Vector256.Create(0.5f);
            var origin = Vector256.Create(m.Origin);
            var k = Vector256.Create(m.K);
            var c = Vector256.Create(m.C);
            var inv = Vector256.Create(m.Inv);
            var uvOrigin = Vector256.Create(m.UvOrigin);
            var uvLength = Vector256.Create(m.UvLength);
            var texels = Vector256.Create((float)m.Texels);
            var one = Vector256<float>.One;
            for (; i <= count - 8; i += 8)
            {
                var p = Vector256.ConvertToSingle(Vector256.Create(start + i) + lanes);
                var v = ((p + half - origin) * k - c) * inv;
                var covered = Vector256.GreaterThanOrEqual(v, Vector256<float>.Zero) & Vector256.LessThan(v, one);
                uint bits = covered.ExtractMostSignificantBits();
                if (bits == 0)
                    continue;
                var texel = Vector256.Floor((uvOrigin + v * uvLength) * texels);
                var inside = Vector256.GreaterThanOrEqual(texel, Vector256<float>.Zero) & Vector256.LessThan(texel, texels);
                // Compared as bits: an all-ones float is a NaN, which equals nothing.
                if ((inside | ~covered).ExtractMostSignificantBits() == 0xFF)
                    Vector256.ConvertToInt32(texel).StoreUnsafe(ref MemoryMarshal.GetReference(index), (nuint)i);
                else
                    for (int j = 0; j < 8; j++)
                        if ((bits & (1u << j)) != 0)
                            index[i + j] = m.Texel(m.At(start + i + j));
                first = Math.Min(first, i + BitOperations.TrailingZeroCount(bits));
                last = i + 31 - BitOperations.LeadingZeroCount(bits);
            }
        }
        for (; i < count; i++)
        {
            float v = m.At(start + i);
            if (v < 0 || v >= 1)
                continue;
            first = Math.Min(first, i);
            last = i;
            index[i] = m.Texel(v);
        }
        return last < 0 ? (start, start) : (start + first, start + last + 1);
    }

    // A counter-clockwise triangle's edge functions; a centre exactly on an edge belongs to the triangle
    // only for a bottom or left edge, so two triangles sharing an edge cover each pixel once.
    private readonly struct TriangleEdges(Vector2 a, Vector2 b, Vector2 c, bool takeBC, bool takeCA, bool takeAB,
        Vector2 uvA, Vector2 uvB, Vector2 uvC, float inv) : IPixelCoverage
    {
        public bool Covers(int x, int y) => Weights(x, y, out _, out _, out _);

        // The texture coordinate interpolated from the corners by the edge functions, nearest texel, repeating.
        public Color32 Texel(int x, int y, PixelSurface tex)
        {
            Weights(x, y, out float wa, out float wb, out float wc);
            var uv = (uvA * wa + uvB * wb + uvC * wc) * inv;
            int tx = Wrap((int)MathF.Floor(uv.X * tex.Width), tex.Width);
            int ty = Wrap((int)MathF.Floor(uv.Y * tex.Height), tex.Height);
            return tex.Pixels[ty * tex.Width + tx];
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private bool Weights(int x, int y, out float wa, out float wb, out float wc)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            wa = Cross(c - b, p - b);
            wb = Cross(a - c, p - c);
            wc = Cross(b - a, p - a);
            return !(wa < 0 || wb < 0 || wc < 0 || (wa == 0 && !takeBC) || (wb == 0 && !takeCA) || (wc == 0 && !takeAB));
        }
    }

    /// <summary>Writes <paramref name="src"/> texels, tinted, over <paramref name="dst"/> as the draw's blend says.</summary>
    internal static void BlendSpan(Span<Color32> dst, ReadOnlySpan<Color32> src, Color32 tint, bool premultiplied)
    {
        if (tint != Color32.White)
        {
            BlendTinted(dst, src, tint, premultiplied);
            return;
        }
        if (!premultiplied)
        {
            BlendWhite(MemoryMarshal.Cast<Color32, uint>(dst), MemoryMarshal.Cast<Color32, uint>(src));
            return;
        }
        var tintVector = Vector128.Create(255);
        for (int i = 0; i < dst.Length; i++)
        {
            var texel = src[i];
            if (texel.A == 255)
                dst[i] = texel;
            else
                dst[i] = BlendFloat(dst[i], texel, tintVector, true);
        }
    }

    // An untextured draw: every texel white, so the source is the tint itself (255 · c / 255 is exactly c).
    private void BlendConstant(Span<Color32> dst, Color32 tint, bool premultiplied)
    {
        if (tint == Color32.White)
        {
            dst.Fill(tint);
            return;
        }
        var texels = Grow(ref _texels, dst.Length).AsSpan(0, dst.Length);
        texels.Fill(tint);
        BlendSpan(dst, texels, Color32.White, premultiplied);
    }

    private static void BlendTinted(Span<Color32> dst, ReadOnlySpan<Color32> src, Color32 tint, bool premultiplied)
    {
        var tintVector = Vector128.Create(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < dst.Length; i++)
            dst[i] = BlendFloat(dst[i], src[i], tintVector, premultiplied);
    }

    // One pixel, four channels at once: the tinted texel (texel · tint / 255), its alpha as a fraction, and
    // the blend rounded half up and clamped to a byte.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Color32 BlendFloat(Color32 dst, Color32 texel, Vector128<int> tint, bool premultiplied)
    {
        var colour = Vector128.ConvertToSingle(Widen(texel) * tint) / Vector128.Create(255f);
        float sa = colour.GetElement(3) / 255f, da = 1f - sa;
        var under = Vector128.ConvertToSingle(Widen(dst)) * Vector128.Create(da);
        var blended = premultiplied ? colour + under : colour * Vector128.Create(sa) + under;
        var rounded = Vector128.ConvertToInt32(blended + Vector128.Create(0.5f));
        rounded = Vector128.Min(Vector128.Max(rounded, Vector128<int>.Zero), Vector128.Create(255));
        return new Color32((byte)rounded.GetElement(0), (byte)rounded.GetElement(1), (byte)rounded.GetElement(2), (byte)rounded.GetElement(3));
    }

    private static Vector128<int> Widen(Color32 c) => Vector128.Create(c.R, c.G, c.B, (int)c.A);

    /// <summary>
    /// Untinted alpha blending of packed pixels (r in the low byte): opaque texels are copied, clear ones
    /// leave the target, the rest take <c>(c·a + d·(255 − a) + 127) / 255</c> per channel.
    /// </summary>
    internal static void BlendWhite(Span<uint> dst, ReadOnlySpan<uint> src)
    {
        if (src.Length < dst.Length)
            throw new ArgumentException("fewer texels than pixels", nameof(src));
        BlendWhiteRow(ref MemoryMarshal.GetReference(dst), ref MemoryMarshal.GetReference(src), dst.Length);
    }

    // Rows of n pixels, each a stride on from the last, under rows of texels; a method of its own, so that
    // its few values stay in registers.
    private static void BlendWhiteRows(ref uint dst, int dstStride, ref uint src, int srcStride, int n, int rows)
    {
        for (int y = 0; y < rows; y++)
        {
            BlendWhiteRow(ref dst, ref src, n);
            dst = ref Unsafe.Add(ref dst, dstStride);
            src = ref Unsafe.Add(ref src, srcStride);
        }
    }

    // Sixteen pixels at a time where the machine has 512-bit vectors, then eight, then one by one; a vector
    // of texels all opaque is stored as it is and one all clear skipped.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void BlendWhiteRow(ref uint d, ref uint s, int n)
    {
        int i = 0;
        if (Avx512BW.IsSupported)
        {
            var alpha = Vector512.Create(0xFF000000u);
            for (; i <= n - 16; i += 16)
            {
                var sv = Vector512.LoadUnsafe(ref s, (nuint)i);
                var sa = sv & alpha;
                if (sa == alpha)
                    sv.StoreUnsafe(ref d, (nuint)i);
                else if (sa != Vector512<uint>.Zero)
                    Mix(sv.AsByte(), Vector512.LoadUnsafe(ref d, (nuint)i).AsByte()).StoreUnsafe(ref d, (nuint)i);
            }
        }
        if (Avx2.IsSupported)
        {
            var alpha = Vector256.Create(0xFF000000u);
            for (; i <= n - 8; i += 8)
            {
                var sv = Vector256.LoadUnsafe(ref s, (nuint)i);
                var sa = sv & alpha;
                if (sa == alpha)
                    sv.StoreUnsafe(ref d, (nuint)i);
                else if (sa != Vector256<uint>.Zero)
                    Mix(sv.AsByte(), Vector256.LoadUnsafe(ref d, (nuint)i).AsByte()).StoreUnsafe(ref d, (nuint)i);
            }
        }
        for (; i < n; i++)
        {
            uint texel = Unsafe.Add(ref s, i);
            uint a = texel >> 24;
            if (a == 255)
                Unsafe.Add(ref d, i) = texel;
            else if (a != 0)
                Unsafe.Add(ref d, i) = MixScalar(texel, Unsafe.Add(ref d, i), a);
        }
    }

    // Each 16-bit element holds two channels of a pixel (r and g, or b and a): the low channels and the high
    // ones are mixed apart, one channel per element, with the texel's alpha beside each of them. Per channel
    // c·a + d·(255 − a) + 127 stays below 2^16, and its division by 255 is the high half of a multiply by
    // 0x8081 shifted by 7 (exact for every 16-bit value).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> Mix(Vector256<byte> s, Vector256<byte> d)
    {
        var low = Vector256.Create((ushort)0x00FF);
        var a = Avx2.Shuffle(s, Vector256.Create(AlphaLow, AlphaHigh, AlphaLow, AlphaHigh).AsByte()).AsUInt16();
        var under = a ^ low;
        var half = Vector256.Create((ushort)127);
        var divide = Vector256.Create((ushort)0x8081);
        var lo = (s.AsUInt16() & low) * a + (d.AsUInt16() & low) * under + half;
        var hi = Vector256.ShiftRightLogical(s.AsUInt16(), 8) * a + Vector256.ShiftRightLogical(d.AsUInt16(), 8) * under + half;
        lo = Vector256.ShiftRightLogical(Avx2.MultiplyHigh(lo, divide), 7);
        hi = Vector256.ShiftRightLogical(Avx2.MultiplyHigh(hi, divide), 7);
        return (lo | Vector256.ShiftLeft(hi, 8)).AsUInt32();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<uint> Mix(Vector512<byte> s, Vector512<byte> d)
    {
        var low = Vector512.Create((ushort)0x00FF);
        var a = Avx512BW.Shuffle(s, Vector512.Create(AlphaLow, AlphaHigh, AlphaLow, AlphaHigh, AlphaLow, AlphaHigh, AlphaLow, AlphaHigh).AsByte()).AsUInt16();
        var under = a ^ low;
        var half = Vector512.Create((ushort)127);
        var divide = Vector512.Create((ushort)0x8081);
        var lo = (s.AsUInt16() & low) * a + (d.AsUInt16() & low) * under + half;
        var hi = Vector512.ShiftRightLogical(s.AsUInt16(), 8) * a + Vector512.ShiftRightLogical(d.AsUInt16(), 8) * under + half;
        lo = Vector512.ShiftRightLogical(Avx512BW.MultiplyHigh(lo, divide), 7);
        // The high channels' quotients (below 2^8, so their product's high half is below 2^15) go straight
        // to the high bytes.
        hi = Vector512.ShiftLeft(Avx512BW.MultiplyHigh(hi, divide), 1) & Vector512.Create((ushort)0xFF00);
        return (lo | hi).AsUInt32();
    }

    // Byte shuffle (within each 16 bytes) putting a pixel's alpha (byte 3, 7, 11 or 15) in the low byte of
    // both its 16-bit halves and zero (0x80) in the high bytes.
    private const ulong AlphaLow = 0x8007_8007_8003_8003, AlphaHigh = 0x800F_800F_800B_800B;

    private static uint MixScalar(uint texel, uint under, uint a)
    {
        uint result = 0;
        for (int shift = 0; shift < 32; shift += 8)
        {
            uint c = (texel >> shift) & 0xFF, d = (under >> shift) & 0xFF;
            result |= (c * a + d * (255 - a) + 127) / 255 << shift;
        }
        return result;
    }

    /// <summary>
    /// Asks for the lines of <paramref name="box"/>'s rows to be brought into the cache ahead of a draw into
    /// them, so a run of small draws spread over a large target waits for memory once for several draws
    /// instead of once for each. A large draw has only the start of its first rows asked for: the processor
    /// follows a long run of lines by itself.
    /// </summary>
    public static unsafe void Prefetch(PixelSurface target, PixelRect box)
    {
        if (!Sse.IsSupported || box.IsEmpty)
            return;
        int rows = Math.Min(box.Height, PrefetchRows);
        nint stride = target.Width * sizeof(Color32);
        fixed (Color32* pixels = target.Pixels)
        {
            byte* first = (byte*)(pixels + box.Y * target.Width + box.X);
            // The last pixel of the part of each row asked for; the lines between its ends follow 64 bytes apart.
            byte* last = first + (Math.Min(box.Width, PrefetchRowPixels) - 1) * sizeof(Color32);
            for (int y = 0; y < rows; y++, first += stride, last += stride)
            {
                Sse.Prefetch0(first);
                for (byte* line = first + 64; line < last; line += 64)
                    Sse.Prefetch0(line);
                Sse.Prefetch0(last);
            }
        }
    }

    private const int PrefetchRows = 32;
    private const int PrefetchRowPixels = 64;

    private static T[] Grow<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length)
            buffer = new T[Math.Max(length, buffer.Length * 2)];
        return buffer;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    // For a counter-clockwise triangle with y up: a bottom edge is level and runs left to right, a left edge runs down.
    private static bool IsBottomLeft(Vector2 from, Vector2 to) => (from.Y == to.Y && to.X > from.X) || to.Y < from.Y;

    private static int Wrap(int i, int n) => (uint)i < (uint)n ? i : ((i % n) + n) % n;

    private static float Min4(float a, float b, float c, float d) => MathF.Min(MathF.Min(a, b), MathF.Min(c, d));

    private static float Max4(float a, float b, float c, float d) => MathF.Max(MathF.Max(a, b), MathF.Max(c, d));
}
