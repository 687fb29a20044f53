using System.Numerics;
using System.Runtime.InteropServices;
using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>
/// What a widget fills: quads of four vertices each (bottom-left, top-left, top-right, bottom-right) in the
/// widget's own space, a texture coordinate and a colour per vertex; and the same vertices carried into its
/// panel's space, which is what the draw calls copy. The lists are kept between rebuilds, so a widget that
/// refills the same amount every time allocates nothing.
/// </summary>
public sealed class WidgetGeometry
{
    /// <summary>Vertices in the widget's space, four per quad.</summary>
    public List<Vector3> verts { get; } = [];

    /// <summary>Texture coordinates (0..1, bottom-up), one per vertex.</summary>
    public List<Vector2> uvs { get; } = [];

    /// <summary>Colours, one per vertex.</summary>
    public List<Color32> cols { get; } = [];

    // The vertices in the panel's space, written by ApplyTransform.
    internal readonly List<Vector3> PanelVerts = [];

    // The quads as the draw calls keep them, made from the panel-space vertices by ApplyTransform, so a
    // draw call's refill copies the quads of the widgets that did not change instead of making them again.
    internal PanelQuad[] Quads = [];
    internal int QuadCount;

    // The corners' texture coordinates, four per quad, written only for quads drawn as triangles.
    internal Vector2[] CornerUvs = [];
    internal bool HasTriangles;

    /// <summary>Whether anything was filled.</summary>
    public bool hasVertices => verts.Count >= 4;

    /// <summary>Empties the lists, keeping their storage.</summary>
    public void Clear()
    {
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        PanelVerts.Clear();
        QuadCount = 0;
        HasTriangles = false;
    }

    /// <summary>Adds one axis-aligned quad from (x0, y0) to (x1, y1), its texture rectangle and colour.</summary>
    public void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 color)
    {
        // Text fills a quad per glyph: the four corners go in at once rather than by twelve single adds.
        var v = Grow(verts);
        v[0] = new Vector3(x0, y0, 0);
        v[1] = new Vector3(x0, y1, 0);
        v[2] = new Vector3(x1, y1, 0);
        v[3] = new Vector3(x1, y0, 0);
        var uv = Grow(uvs);
        uv[0] = new Vector2(u0, v0);
        uv[1] = new Vector2(u0, v1);
        uv[2] = new Vector2(u1, v1);
        uv[3] = new Vector2(u1, v0);
        Grow(cols).Fill(color);
    }

    // Four more elements at the end of the list, as a span to write them through.
    private static Span<T> Grow<T>(List<T> list)
    {
        int n = list.Count;
        if (list.Capacity < n + 4)
            list.Capacity = Math.Max(n + 4, list.Capacity * 2);
        CollectionsMarshal.SetCount(list, n + 4);
        return CollectionsMarshal.AsSpan(list).Slice(n, 4);
    }

    /// <summary>
    /// Adds one quad of any shape (convex; corners in the order bottom-left, top-left, top-right, bottom-right
    /// or any order that goes round it) with its own texture coordinate at each corner. A quad that is not a
    /// parallelogram laid with an upright texture rectangle is drawn as two triangles, (0, 1, 2) and (0, 2, 3).
    /// </summary>
    public void AddQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color32 color)
    {
        verts.Add(new Vector3(p0, 0));
        verts.Add(new Vector3(p1, 0));
        verts.Add(new Vector3(p2, 0));
        verts.Add(new Vector3(p3, 0));
        uvs.Add(uv0);
        uvs.Add(uv1);
        uvs.Add(uv2);
        uvs.Add(uv3);
        for (int i = 0; i < 4; i++)
            cols.Add(color);
    }

    /// <summary>Adds a triangle, as a quad whose last two corners are one.</summary>
    public void AddTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color) =>
        AddQuad(a, b, c, c, uvA, uvB, uvC, uvC, color);

    // Carries the widget-space vertices into the panel's space.
    internal void ApplyTransform(in Matrix4x4 widgetToPanel)
    {
        var source = CollectionsMarshal.AsSpan(verts);
        CollectionsMarshal.SetCount(PanelVerts, source.Length);
        var target = CollectionsMarshal.AsSpan(PanelVerts);
        var m = widgetToPanel;
        // Widgets seldom turn or scale inside their panel: a plain offset is the common case.
        if (m.M11 == 1 && m.M22 == 1 && m.M33 == 1 && m.M12 == 0 && m.M13 == 0 && m.M21 == 0 && m.M23 == 0 && m.M31 == 0 && m.M32 == 0)
        {
            var offset = m.Translation;
            for (int i = 0; i < source.Length; i++)
                target[i] = source[i] + offset;
        }
        else
        {
            for (int i = 0; i < source.Length; i++)
                target[i] = Vector3.Transform(source[i], m);
        }
        MakeQuads();
    }

    private void MakeQuads()
    {
        var v = CollectionsMarshal.AsSpan(PanelVerts);
        var uv = CollectionsMarshal.AsSpan(uvs);
        var col = CollectionsMarshal.AsSpan(cols);
        int count = Math.Min(v.Length, Math.Min(uv.Length, col.Length)) / 4;
        if (Quads.Length < count)
        {
            Quads = new PanelQuad[Math.Max(count, Quads.Length * 2)];
            CornerUvs = new Vector2[Quads.Length * 4];
        }
        bool triangles = false;
        for (int q = 0; q < count; q++)
        {
            int i = q * 4;
            var uv0 = uv[i];
            var uv1 = uv[i + 1];
            var uv2 = uv[i + 2];
            var uv3 = uv[i + 3];
            Vector2 p0 = new(v[i].X, v[i].Y), p1 = new(v[i + 1].X, v[i + 1].Y), p2 = new(v[i + 2].X, v[i + 2].Y), p3 = new(v[i + 3].X, v[i + 3].Y);
            bool asTriangles = !LaidAsRectangle(p0, p1, p2, p3, uv0, uv1, uv2, uv3);
            if (asTriangles)
            {
                (CornerUvs[i], CornerUvs[i + 1], CornerUvs[i + 2], CornerUvs[i + 3]) = (uv0, uv1, uv2, uv3);
                triangles = true;
            }
            Quads[q] = new PanelQuad(p0, p3, p2, p1, new Rect(uv0.X, uv0.Y, uv2.X - uv0.X, uv2.Y - uv0.Y), col[i], asTriangles);
        }
        QuadCount = count;
        HasTriangles = triangles;
    }

    // Whether a quad can go to the back-end as one quad: a parallelogram (any turn or shear the panel gives it)
    // whose texture rectangle is upright and laid from corner 0 to corner 2, as every rectangle fill makes.
    private static bool LaidAsRectangle(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        if (uv0.X != uv1.X || uv2.X != uv3.X || uv0.Y != uv3.Y || uv1.Y != uv2.Y)
            return false;
        var gap = p0 + p2 - p1 - p3;
        float scale = MathF.Max(1, MathF.Max(MathF.Abs(p2.X - p0.X), MathF.Abs(p2.Y - p0.Y)));
        return MathF.Abs(gap.X) <= 1e-4f * scale && MathF.Abs(gap.Y) <= 1e-4f * scale;
    }
}

/// <summary>One quad of a draw call in its panel's space, with the corners the back-end takes.</summary>
internal readonly record struct PanelQuad(Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopRight, Vector2 TopLeft, Rect Uv, Color32 Tint, bool Triangles);
