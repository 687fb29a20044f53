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

    /// <summary>Whether anything was filled.</summary>
    public bool hasVertices => verts.Count >= 4;

    /// <summary>Empties the lists, keeping their storage.</summary>
    public void Clear()
    {
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        PanelVerts.Clear();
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
            return;
        }
        for (int i = 0; i < source.Length; i++)
            target[i] = Vector3.Transform(source[i], m);
    }
}
