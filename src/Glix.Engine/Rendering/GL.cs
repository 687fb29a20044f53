using System.Numerics;

namespace Glix.Engine;

/// <summary>
/// Immediate quads: vertices given one by one between <see cref="Begin"/> and <see cref="End"/>, drawn at
/// <see cref="End"/> into the target of the camera being drawn, with the material last activated by
/// <see cref="Material.SetPass"/> (its main texture times its tint times the vertex colour). Only the render
/// moment has a camera being drawn (a behaviour's about-to-render moment, for one): quads ended anywhere else
/// are dropped, with one warning per host.
/// </summary>
/// <remarks>
/// Vertices are world points, or after <see cref="LoadOrtho"/> points of the unit square over the camera's
/// viewport ((0, 0) bottom-left, (1, 1) top-right), until the matching <see cref="PopMatrix"/>. Each four
/// vertices make one quad, corners in order round it; the quad's colour is its first vertex's. The engine
/// draws parallelograms only, so a fourth corner off the parallelogram of the first three is ignored.
/// Collecting vertices allocates nothing once the buffer has grown.
/// </remarks>
public static class GL
{
    /// <summary>The quads mode of <see cref="Begin"/>; the only one drawn.</summary>
    public const int QUADS = 7;

    private static readonly List<(Vector3 Point, Color Color, Vector2 Uv)> s_vertices = [];
    private static readonly Stack<bool> s_orthoStack = new();
    private static bool s_ortho;
    private static bool s_open;
    private static int s_mode;
    private static Color s_color = Engine.Color.White;
    private static Vector2 s_uv;

    // The material of the last SetPass; quads without one draw plain white times their colour.
    internal static Material? PassMaterial { get; set; }

    /// <summary>Quads drawn since the host started, for a caller that checks what reached a target.</summary>
    public static long QuadsDrawn => State.Current.Drawn;

    /// <summary>Saves the current projection (world or unit square).</summary>
    public static void PushMatrix() => s_orthoStack.Push(s_ortho);

    /// <summary>Goes back to the projection saved by the matching <see cref="PushMatrix"/>.</summary>
    public static void PopMatrix() => s_ortho = s_orthoStack.Count > 0 && s_orthoStack.Pop();

    /// <summary>Vertices are points of the unit square over the viewport from now on.</summary>
    public static void LoadOrtho() => s_ortho = true;

    /// <summary>Starts collecting vertices of <paramref name="mode"/>.</summary>
    public static void Begin(int mode)
    {
        s_vertices.Clear();
        s_mode = mode;
        s_open = true;
    }

    /// <summary>The colour of the vertices that follow.</summary>
    public static void Color(Color color) => s_color = color;

    /// <summary>The texture coordinate of the vertices that follow.</summary>
    public static void TexCoord2(float x, float y) => s_uv = new Vector2(x, y);

    public static void Vertex3(float x, float y, float z) => Vertex(new Vector3(x, y, z));

    public static void Vertex(Vector3 point)
    {
        if (s_open)
            s_vertices.Add((point, s_color, s_uv));
    }

    /// <summary>Draws what was collected since <see cref="Begin"/> (inside the render moment only).</summary>
    public static void End()
    {
        if (!s_open)
            return;
        s_open = false;
        var context = RenderPass.ActiveContext;
        var state = State.Current;
        if (context is null)
        {
            if (!state.Warned)
            {
                state.Warned = true;
                EngineLog.Warning("GL: quads drawn outside the render moment are dropped");
            }
            s_vertices.Clear();
            return;
        }
        if (s_mode != QUADS)
        {
            s_vertices.Clear();
            return;
        }
        var material = PassMaterial is { IsDestroyed: false } m ? m : null;
        var texture = material?.MainTexture;
        var tint = MaterialTint(material);
        for (int i = 0; i + 3 < s_vertices.Count; i += 4)
        {
            var a = s_vertices[i];
            var quad = new Quad(Map(context, a.Point), Map(context, s_vertices[i + 1].Point), Map(context, s_vertices[i + 2].Point), Map(context, s_vertices[i + 3].Point));
            var c = s_vertices[i + 2].Uv;
            var uv = texture is null ? new Rect(0, 0, 1, 1) : new Rect(a.Uv.X, a.Uv.Y, c.X - a.Uv.X, c.Y - a.Uv.Y);
            context.DrawImmediate(texture, quad, uv, a.Color * tint);
            state.Drawn++;
        }
        s_vertices.Clear();
    }

    private static Color MaterialTint(Material? m)
    {
        if (m is null)
            return Engine.Color.White;
        if (m.HasProperty("_TintColor"))
            return m.GetColor("_TintColor");
        return m.HasProperty("_Color") ? m.GetColor("_Color") : Engine.Color.White;
    }

    private static Vector2 Map(RenderContext context, Vector3 p)
    {
        if (!s_ortho)
            return context.WorldToPixel(p);
        var v = context.Viewport;
        return new Vector2(v.X + p.X * v.Width, v.Y + p.Y * v.Height);
    }

    private sealed class State
    {
        public bool Warned;
        public long Drawn;

        public static State Current => HostLocal<State>.Get(static () => new State());
    }
}
