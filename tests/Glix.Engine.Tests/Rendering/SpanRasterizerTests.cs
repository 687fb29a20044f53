/*
 * Fills the same random draw twice, with SpanRasterizer and with PixelByPixelRasterizer, and
 * compares the two pixel arrays bit for bit. The static generators describe the inputs and favour
 * special values, so that rare branches come up often. Prepare turns a sample into two equal
 * targets, a clipped area and a texture surface; the test fills both targets, and FirstDifference
 * gives the verdict that CsCheck's Sample takes as pass or fail. The blend test is the exception:
 * it walks through all byte values instead of sampling.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using CsCheck;

namespace Glix.Engine.Tests.Rendering;

/// <summary>
/// The span rasterizer against the pixel-by-pixel one on random draws: every pixel must come out the same,
/// whichever path (upright quad, slanted quad, triangle; copied, integer or float blend) the draw takes.
/// </summary>
public sealed class SpanRasterizerTests
{
    /// <summary>
    /// Neither size is a multiple of 4, 8 or 16, so a full row leaves a remainder after whole
    /// vectors: 29 = 3 × 8 + 5. Coordinates run from -10 to 40, so many shapes cross an edge.
    /// </summary>
    private const int TargetWidth = 29, TargetHeight = 23;

    // Quarter pixels put corners and centres on exact ties, where a rounding slip would show.
    private static readonly Gen<float> Coordinate = Gen.Frequency(
        (3, Gen.Int[-24, 4 * 34].Select(i => i / 4f)),
        (1, Gen.Float[-10f, 40f]));

    /// <summary>
    /// The ends 0 and 255 are picked at least one time in five each; plain random bytes would hit
    /// them about once in 256.
    /// </summary>
    private static readonly Gen<byte> Byte = Gen.Frequency((1, Gen.Const((byte)0)), (1, Gen.Const((byte)255)), (3, Gen.Byte));

    private static readonly Gen<Color32> Colour = Gen.Select(Byte, Byte, Byte, Byte, (r, g, b, a) => new Color32(r, g, b, a));

    /// <summary>
    /// White is the untinted case, and white with a random alpha changes opacity alone. The general
    /// colour, one in five, scales all four channels.
    /// </summary>
    private static readonly Gen<Color32> Tint = Gen.Frequency(
        (3, Gen.Const(Color32.White)),
        (1, Colour),
        (1, Gen.Byte.Select(a => new Color32(255, 255, 255, a))));

    // Mostly opaque texels, some clear, some between: the copy, skip and blend branches all run.
    private static readonly Gen<Color32> Texel = Gen.Frequency(
        (4, Gen.Select(Gen.Byte, Gen.Byte, Gen.Byte, (r, g, b) => new Color32(r, g, b, 255))),
        (1, Gen.Select(Gen.Byte, Gen.Byte, Gen.Byte, (r, g, b) => new Color32(r, g, b, 0))),
        (2, Colour));

    /// <summary>
    /// Null stands for a fill without a texture. The sizes are drawn first because the pixel array
    /// must hold exactly w × h texels.
    /// </summary>
    private static readonly Gen<Texture?> Textures = Gen.Frequency(
        (1, Gen.Const((Texture?)null)),
        (4, Gen.Int[1, 12].SelectMany(w => Gen.Int[1, 12].SelectMany(h =>
            Texel.Array[w * h].Select(p => (Texture?)new Texture(w, h, p))))));

    /// <summary>
    /// Half the draws use the whole texture. The quarter steps reach from -2 to 2 with sizes from
    /// -3 to 3, so the rectangle can be mirrored, empty, or run past the texture's edge.
    /// </summary>
    private static readonly Gen<Rect> Uv = Gen.Frequency(
        (3, Gen.Const(new Rect(0, 0, 1, 1))),
        (2, Gen.Select(Gen.Int[-8, 8], Gen.Int[-8, 8], Gen.Int[-12, 12], Gen.Int[-12, 12], (x, y, w, h) => new Rect(x / 4f, y / 4f, w / 4f, h / 4f))),
        (1, Gen.Select(Gen.Float[-2f, 2f], Gen.Float[-2f, 2f], Gen.Float[-3f, 3f], Gen.Float[-3f, 3f], (x, y, w, h) => new Rect(x, y, w, h))));

    /// <summary>
    /// Opposite corners are drawn independently, so x1 - x0 can be negative or zero, and empty
    /// quads are tested too.
    /// </summary>
    private static readonly Gen<Quad> Quads = Gen.Frequency(
        // Upright, either way round (a negative size mirrors it).
        (3, Gen.Select(Coordinate, Coordinate, Coordinate, Coordinate, (x0, y0, x1, y1) => Quad.FromRect(x0, y0, x1 - x0, y1 - y0))),
        // Turned and sheared.
        (2, Gen.Select(Coordinate, Coordinate, Gen.Float[-20f, 20f], Gen.Float[-20f, 20f], Gen.Float[-20f, 20f], Gen.Float[-20f, 20f],
            (x, y, ax, ay, bx, by) => Parallelogram(new Vector2(x, y), new Vector2(ax, ay), new Vector2(bx, by)))),
        // Turned a quarter: the sides are upright but s runs along the rows.
        (1, Gen.Select(Coordinate, Coordinate, Coordinate, Coordinate, (x0, y0, x1, y1) =>
            Parallelogram(new Vector2(x0, y0), new Vector2(0, y1 - y0), new Vector2(x1 - x0, 0)))));

    /// <summary>
    /// A clip may start left of or below the target, lie wholly outside it (x = 29) or have no
    /// size. The area is then partly or fully empty, and both rasterizers must leave the rest
    /// untouched.
    /// </summary>
    private static readonly Gen<PixelRect?> Clip = Gen.Frequency(
        (2, Gen.Const((PixelRect?)null)),
        (1, Gen.Select(Gen.Int[-3, TargetWidth], Gen.Int[-3, TargetHeight], Gen.Int[0, TargetWidth], Gen.Int[0, TargetHeight],
            (x, y, w, h) => (PixelRect?)new PixelRect(x, y, w, h))));

    /// <summary>
    /// Random target pixels make a stray write visible and give the blends varied values to work
    /// on.
    /// </summary>
    private static readonly Gen<Color32[]> Background = Colour.Array[TargetWidth * TargetHeight];

    [Fact]
    public void Quads_match_the_pixel_by_pixel_rasterizer()
    {
        Gen.Select(Quads, Textures, Uv, Tint, Gen.Bool, Clip, Background).Sample((quad, texture, uv, tint, premultiplied, clip, background) =>
        {
            var (span, reference, area, tex) = Prepare(background, texture, clip);
            new SpanRasterizer().FillQuad(span, area, tex, quad, uv, tint, premultiplied);
            // Without a texture, the reference takes null pixels and a size of 0 × 0, where the
            // span rasterizer takes a null surface.
            PixelByPixelRasterizer.Rasterize(reference, TargetWidth, area, texture?.Pixels, texture?.Width ?? 0, texture?.Height ?? 0, quad, uv, tint, premultiplied);
            return FirstDifference(span.Pixels, reference) is null;
        }, iter: 4000);
    }

    [Fact]
    public void Sprites_drawn_a_texel_to_a_pixel_match_the_pixel_by_pixel_rasterizer()
    {
        // Whole-pixel corners over a whole-texel part of the texture, as a sprite at its own size is drawn;
        // wide enough for every vector width, upside down or mirrored, or reaching past the texture's edge.
        var sprites = Gen.Int[1, 20].SelectMany(w => Gen.Int[1, 20].SelectMany(h => Gen.Select(
            Texel.Array[w * h], Gen.Int[1, w], Gen.Int[1, h], Gen.Int[-2, w], Gen.Int[-2, h],
            Gen.Select(Gen.Int[-6, TargetWidth], Gen.Int[-6, TargetHeight], Gen.Int[0, 3]),
            (pixels, cw, ch, u, v, place) =>
            {
                // Flip runs from 0 to 3, and both 0 and 3 mean unflipped, so half the sprites are
                // upright and a quarter are turned over each way.
                var (x, y, flip) = place;
                // A flipped quad starts at the far edge and runs back over the same pixels: y = 5
                // and ch = 4 start at 9 and still cover rows 5..8.
                var quad = flip switch
                {
                    1 => Quad.FromRect(x, y + ch, cw, -ch),
                    2 => Quad.FromRect(x + cw, y, -cw, ch),
                    _ => Quad.FromRect(x, y, cw, ch),
                };
                // The part is as many texels wide as the quad is pixels wide. With w = 8, u = 2
                // and cw = 4 it is 0.25 plus 0.5, which is texels 2..5 on four pixels.
                return (Texture: new Texture(w, h, pixels), Quad: quad, Uv: new Rect((float)u / w, (float)v / h, (float)cw / w, (float)ch / h));
            })));
        Gen.Select(sprites, Tint, Gen.Bool, Clip, Background).Sample((sprite, tint, premultiplied, clip, background) =>
        {
            var (span, reference, area, tex) = Prepare(background, sprite.Texture, clip);
            new SpanRasterizer().FillQuad(span, area, tex, sprite.Quad, sprite.Uv, tint, premultiplied);
            PixelByPixelRasterizer.Rasterize(reference, TargetWidth, area, sprite.Texture.Pixels, sprite.Texture.Width, sprite.Texture.Height, sprite.Quad, sprite.Uv, tint, premultiplied);
            return FirstDifference(span.Pixels, reference) is null;
        }, iter: 3000);
    }

    [Fact]
    public void Triangles_match_the_pixel_by_pixel_rasterizer()
    {
        // The three corners are independent, so triangles come in both windings and may be slivers
        // or have no area.
        var corner = Gen.Select(Coordinate, Coordinate, (x, y) => new Vector2(x, y));
        var uv = Gen.Select(Gen.Float[-2f, 2f], Gen.Float[-2f, 2f], (u, v) => new Vector2(u, v));
        var triangles = Gen.Select(corner, corner, corner, uv, uv, uv, (a, b, c, ua, ub, uc) => new Triangle(a, b, c, ua, ub, uc));
        Gen.Select(triangles, Textures, Tint, Clip, Background).Sample((triangle, texture, tint, clip, background) =>
        {
            var (span, reference, area, tex) = Prepare(background, texture, clip);
            // FillTriangle takes no premultiplied flag, so none is generated here.
            new SpanRasterizer().FillTriangle(span, area, tex, triangle, tint);
            PixelByPixelRasterizer.RasterizeTriangle(reference, TargetWidth, area, texture?.Pixels, texture?.Width ?? 0, texture?.Height ?? 0, triangle, tint);
            return FirstDifference(span.Pixels, reference) is null;
        }, iter: 3000);
    }

    [Fact]
    public void Untinted_integer_blend_equals_the_float_blend_for_every_texel_alpha_and_target_byte()
    {
        // Each row is every target byte (plus a tail past the vector width) under one texel; over all texel
        // channel and alpha pairs that is every (c, a, d) triple, for the colour and the alpha channel.
        const int Row = 256 + 5;
        var dst = new Color32[Row];
        var src = new Color32[Row];
        var expected = new Color32[Row];
        for (int a = 0; a < 256; a++)
            for (int c = 0; c < 256; c++)
            {
                for (int i = 0; i < Row; i++)
                {
                    // Wraps after 255: entries 256..260 repeat the target bytes 0..4 as the tail.
                    byte d = (byte)(i & 255);
                    // Both arrays are refilled for every texel because both blends write in place.
                    // Green runs against red, so the channels differ almost everywhere.
                    dst[i] = expected[i] = new Color32(d, (byte)(255 - d), d, d);
                    // Each colour channel is a one-to-one function of c, so each still takes all
                    // 256 values, while a mix-up between channels would show.
                    src[i] = new Color32((byte)c, (byte)(255 - c), (byte)(c ^ 0x5A), (byte)a);
                    // The reference blends one pixel at a time into expected; BlendSpan then has
                    // to reach the same result for the whole row at once.
                    PixelByPixelRasterizer.Blend(ref expected[i], src[i], Color32.White);
                }
                SpanRasterizer.BlendSpan(dst, src, Color32.White, premultiplied: false);
                if (FirstDifference(dst, expected) is { } at)
                    Assert.Fail($"texel {src[at].R},{src[at].G},{src[at].B},{a} over {expected[at]}: got {dst[at]}");
            }
    }

    private static (PixelSurface Span, Color32[] Reference, PixelRect Area, PixelSurface? Texture) Prepare(Color32[] background, Texture? texture, PixelRect? clip)
    {
        var span = new PixelSurface(TargetWidth, TargetHeight);
        // Copied, as is the clone returned below, so the two fills never share an array and the
        // generated sample stays unchanged.
        background.CopyTo(span.Pixels, 0);
        var viewport = new PixelRect(0, 0, TargetWidth, TargetHeight);
        // The intersection keeps the area within the target: a clip from x = -3 with width 10
        // leaves columns 0..6.
        var area = clip is { } c ? viewport.Intersect(c) : viewport;
        PixelSurface? tex = null;
        if (texture is not null)
        {
            tex = new PixelSurface(texture.Width, texture.Height);
            texture.Pixels.CopyTo(tex.Pixels, 0);
        }
        return (span, (Color32[])background.Clone(), area, tex);
    }

    /// <summary>
    /// Gives the index of the first unequal pixel, or null when all are equal. Both arrays must
    /// have the same length, since the loop runs over the first.
    /// </summary>
    private static int? FirstDifference(Color32[] actual, Color32[] expected)
    {
        // Viewed as uint, the four channels are compared in one step. This relies on Color32 being
        // four bytes: with a larger struct, the index would no longer be that of a pixel.
        var a = MemoryMarshal.Cast<Color32, uint>(actual);
        var e = MemoryMarshal.Cast<Color32, uint>(expected);
        for (int i = 0; i < a.Length; i++)
            if (a[i] != e[i])
                return i;
        return null;
    }

    /// <summary>
    /// The third corner is the sum of both sides, so opposite sides stay parallel whatever the
    /// vectors; one of length zero gives a quad without area.
    /// </summary>
    private static Quad Parallelogram(Vector2 origin, Vector2 right, Vector2 up) =>
        new(origin, origin + right, origin + right + up, origin + up);

    /// <summary>A texture's pixels, bottom row first.</summary>
    private sealed record Texture(int Width, int Height, Color32[] Pixels)
    {
        /// <summary>
        /// Keeps the report of a failing sample short by naming the size only.
        /// </summary>
        public override string ToString() => $"texture {Width}x{Height}";
    }
}
