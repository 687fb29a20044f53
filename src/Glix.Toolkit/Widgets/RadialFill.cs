using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>
/// The part of a rectangle a rotating hand sweeps over, for filled sprites and textures. The sweep is measured
/// in the rectangle's own proportions (as if it were square), so half of a 360-degree fill is half of any
/// rectangle. It turns round a corner (90 degrees: origin 0 bottom-left, 1 top-left, 2 top-right,
/// 3 bottom-right), round the middle of an edge (180: 0 bottom, 1 left, 2 top, 3 right) or round the centre
/// (360: starting at 0 the bottom, 1 the right, 2 the top, 3 the left), clockwise or counter-clockwise.
/// </summary>
internal static class RadialFill
{
    private static readonly Vector2[] Square = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];

    /// <summary>Whether <paramref name="direction"/> is one of the sweeps.</summary>
    public static bool IsRadial(FillDirection direction) => direction is FillDirection.Radial90 or FillDirection.Radial180 or FillDirection.Radial360;

    /// <summary>
    /// Adds the swept part of the rectangle <paramref name="d"/> (left, bottom, right, top) with the same part
    /// of <paramref name="uv"/>: one quad when all of it shows, else convex pieces of at most 90 degrees each,
    /// each cut into quads and triangles.
    /// </summary>
    public static void Fill(WidgetGeometry geometry, Vector4 d, Rect uv, Color32 color, FillDirection direction, float amount, bool clockwise, int origin)
    {
        if (!(amount > 0))
            return;
        if (amount >= 1)
        {
            geometry.AddQuad(d.X, d.Y, d.Z, d.W, uv.XMin, uv.YMin, uv.XMax, uv.YMax, color);
            return;
        }
        origin &= 3;
        // Angles in degrees, counter-clockwise from the +x axis; each sweep's range [lo, hi].
        Vector2 centre;
        double lo, span;
        switch (direction)
        {
            case FillDirection.Radial90:
                centre = Square[origin switch { 0 => 0, 1 => 3, 2 => 2, _ => 1 }];
                (lo, span) = (-90.0 * origin, 90);
                break;
            case FillDirection.Radial180:
                centre = origin switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) };
                (lo, span) = (-90.0 * origin, 180);
                break;
            default:
                centre = new Vector2(0.5f, 0.5f);
                (lo, span) = (-90.0 + 90.0 * origin, 360);
                break;
        }
        double swept = amount * span;
        double hi;
        if (direction == FillDirection.Radial360)
            (lo, hi) = clockwise ? (lo - swept, lo) : (lo, lo + swept);
        else
            (lo, hi) = clockwise ? (lo + span - swept, lo + span) : (lo, lo + swept);

        int pieces = Math.Max(1, (int)Math.Ceiling(swept / 90 - 1e-9));
        double step = (hi - lo) / pieces;
        Span<Vector2> a = stackalloc Vector2[12];
        Span<Vector2> b = stackalloc Vector2[12];
        for (int k = 0; k < pieces; k++)
        {
            var from = Direction(lo + k * step);
            var to = Direction(lo + (k + 1) * step);
            Square.CopyTo(a);
            int n = Clip(a, 4, b, centre, from, 1);
            n = Clip(b, n, a, centre, to, -1);
            Emit(geometry, a[..n], d, uv, color);
        }
    }

    private static Vector2 Direction(double degrees)
    {
        double r = degrees * Math.PI / 180;
        // Snap the quarter turns, so a cut along an edge or the middle is exact.
        double c = Math.Round(Math.Cos(r), 12), s = Math.Round(Math.Sin(r), 12);
        return new Vector2((float)c, (float)s);
    }

    // Keeps the part of the polygon on one side of the line through centre along dir: its left (side 1) or right (-1).
    private static int Clip(ReadOnlySpan<Vector2> poly, int count, Span<Vector2> output, Vector2 centre, Vector2 dir, int side)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % count];
            float fp = side * Cross(dir, p - centre), fq = side * Cross(dir, q - centre);
            if (fp >= 0)
                n = Add(output, n, p);
            if ((fp > 0 && fq < 0) || (fp < 0 && fq > 0))
                n = Add(output, n, p + (q - p) * (fp / (fp - fq)));
        }
        // The last point may close onto the first.
        if (n > 1 && Vector2.DistanceSquared(output[0], output[n - 1]) < 1e-12f)
            n--;
        return n;
    }

    private static int Add(Span<Vector2> output, int n, Vector2 p)
    {
        if (n > 0 && Vector2.DistanceSquared(output[n - 1], p) < 1e-12f)
            return n;
        output[n] = p;
        return n + 1;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    // A convex polygon in the unit square, as a fan from its first point: quads of two fan triangles, a last triangle alone.
    private static void Emit(WidgetGeometry geometry, ReadOnlySpan<Vector2> poly, Vector4 d, Rect uv, Color32 color)
    {
        if (poly.Length < 3)
            return;
        var size = new Vector2(d.Z - d.X, d.W - d.Y);
        var origin = new Vector2(d.X, d.Y);
        Vector2 P(Vector2 s) => origin + s * size;
        Vector2 T(Vector2 s) => new(uv.XMin + s.X * uv.Width, uv.YMin + s.Y * uv.Height);
        var p0 = poly[0];
        for (int i = 1; i + 1 < poly.Length; i += 2)
        {
            var p1 = poly[i];
            var p2 = poly[i + 1];
            var p3 = i + 2 < poly.Length ? poly[i + 2] : p2;
            if (MathF.Abs(Cross(p1 - p0, p2 - p0)) + MathF.Abs(Cross(p2 - p0, p3 - p0)) < 1e-9f)
                continue;
            geometry.AddQuad(P(p0), P(p1), P(p2), P(p3), T(p0), T(p1), T(p2), T(p3), color);
        }
    }
}
