using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>
/// One draw call of a panel: a run of widgets next to each other in depth order that share a texture, drawn as
/// one engine renderer on the panel's object. It keeps the quads of its widgets in the panel's space and draws
/// them through the panel's transform, so a moving panel costs no refill.
/// </summary>
public sealed class WidgetDrawCall : Renderer
{
    private PanelQuad[] _quads = new PanelQuad[16];

    // The corners' texture coordinates, four per quad, kept only for quads drawn as triangles.
    private Vector2[] _cornerUvs = new Vector2[64];
    private int _quadCount;

    internal readonly List<Widget> Members = [];
    internal bool Dirty;

    /// <summary>The panel that made this draw call.</summary>
    public WidgetPanel? Panel { get; private set; }

    /// <summary>The texture every quad samples (null: plain white).</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>The widgets' own material, which <see cref="dynamicMaterial"/> copies; null when they have none.</summary>
    public Material? baseMaterial { get; private set; }

    /// <summary>
    /// What this draw call draws with: a copy of <see cref="baseMaterial"/> (or a material made from the widgets'
    /// shader), holding the texture and the render queue. It is refreshed from the base material at every refill.
    /// </summary>
    public Material? dynamicMaterial { get; private set; }

    /// <summary>The shader the quads are drawn with.</summary>
    public Shader? shader => dynamicMaterial?.Shader;

    // What the widgets of this draw call share besides the texture: the material, the shader set on them and
    // whether the texture is premultiplied (which picks the default shader).
    private Shader? _widgetShader;
    private bool _premultiplied;

    /// <summary>The widgets drawn here, in drawing order.</summary>
    public IReadOnlyList<Widget> widgets => Members;

    /// <summary>How many quads the last fill made.</summary>
    public int quadCount => _quadCount;

    internal void Begin(WidgetPanel panel, Widget first)
    {
        Panel = panel;
        Texture = first.mainTexture;
        Members.Clear();
        Dirty = true;
        var material = first.material;
        _widgetShader = first.ShaderSet;
        _premultiplied = first.premultipliedAlpha;
        var shader = first.shader ?? UITools.FindShader(Shader.TransparentColoredName);
        if (material is not null || !ReferenceEquals(baseMaterial, material) || dynamicMaterial is null)
            // A fresh copy, so nothing of an earlier material lingers in it.
            dynamicMaterial = material is not null ? new Material(material) : new Material(shader!);
        baseMaterial = material;
        dynamicMaterial.Shader = shader;
        dynamicMaterial.MainTexture = Texture;
        SharedMaterial = dynamicMaterial;
    }

    // Whether a widget can join this draw call.
    internal bool Accepts(Widget w) =>
        ReferenceEquals(Texture, w.mainTexture) && ReferenceEquals(baseMaterial, w.material)
        && ReferenceEquals(_widgetShader, w.ShaderSet) && _premultiplied == w.premultipliedAlpha;

    // Copies the panel-space quads of every member.
    internal void Fill()
    {
        Dirty = false;
        if (baseMaterial is { IsDestroyed: false } source && dynamicMaterial is { } copy)
        {
            copy.CopyPropertiesFromMaterial(source);
            copy.Shader = source.Shader ?? copy.Shader;
            copy.MainTexture = Texture;
        }
        int n = 0;
        foreach (var w in Members)
        {
            var g = w.geometry;
            int count = g.QuadCount;
            if (n + count > _quads.Length)
            {
                Array.Resize(ref _quads, Math.Max(_quads.Length * 2, n + count));
                Array.Resize(ref _cornerUvs, _quads.Length * 4);
            }
            g.Quads.AsSpan(0, count).CopyTo(_quads.AsSpan(n));
            if (g.HasTriangles)
                g.CornerUvs.AsSpan(0, count * 4).CopyTo(_cornerUvs.AsSpan(n * 4));
            n += count;
        }
        _quadCount = n;
    }

    protected internal override void Draw(RenderContext context)
    {
        var panel = Panel;
        if (panel is null || _quadCount == 0)
            return;
        var clip = context.Clip;
        for (var p = panel; p is not null; p = p.Transform.Parent?.SceneObject.GetComponentInParent<WidgetPanel>())
        {
            if (!p.hasClipping)
                continue;
            var rect = ClipRect(p, context);
            clip = clip is { } c ? c.Intersect(rect) : rect;
        }
        if (clip is { IsEmpty: true })
            return;
        context.Clip = clip;
        var m = panel.Transform.LocalToWorldMatrix;
        var texture = Texture;
        for (int i = 0; i < _quadCount; i++)
        {
            ref readonly var q = ref _quads[i];
            if (q.Tint.A == 0)
                continue;
            if (!q.Triangles)
            {
                context.DrawQuad(texture, m, q.BottomLeft, q.BottomRight, q.TopRight, q.TopLeft, q.Uv, q.Tint);
                continue;
            }
            // Corners 0..3 are BottomLeft, TopLeft, TopRight, BottomRight as filled; a triangle repeats its last.
            int c = i * 4;
            context.DrawTriangle(texture, m, q.BottomLeft, q.TopLeft, q.TopRight, _cornerUvs[c], _cornerUvs[c + 1], _cornerUvs[c + 2], q.Tint);
            if (q.TopRight != q.BottomRight)
                context.DrawTriangle(texture, m, q.BottomLeft, q.TopRight, q.BottomRight, _cornerUvs[c], _cornerUvs[c + 2], _cornerUvs[c + 3], q.Tint);
        }
    }

    // The panel's region as a rectangle of target pixels (the box around it when the panel is rotated).
    private static PixelRect ClipRect(WidgetPanel p, RenderContext context)
    {
        var r = p.finalClipRegion;
        var m = p.Transform.LocalToWorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            float lx = r.X + (i is 1 or 2 ? r.Z / 2 : -r.Z / 2);
            float ly = r.Y + (i >= 2 ? r.W / 2 : -r.W / 2);
            var px = context.WorldToPixel(Vector3.Transform(new Vector3(lx, ly, 0), m));
            x0 = MathF.Min(x0, px.X);
            y0 = MathF.Min(y0, px.Y);
            x1 = MathF.Max(x1, px.X);
            y1 = MathF.Max(y1, px.Y);
        }
        return PixelRect.FromBounds(x0, y0, x1, y1);
    }
}
