using System.Numerics;
using Glix.Engine;

/// <summary>
/// Draws 75 tracked landmark points (x, y pairs in a 1280 × 960 picture, mirrored sideways) as small green
/// quads in an orthographic unit square, with a material of the "Particles/Alpha Blended" shader. It draws
/// only when called while the engine renders; the quads go to <see cref="Drawer"/>, the immediate-quad
/// drawing of the render pass.
/// </summary>
public class TDrawPoint : Behaviour
{
    public const string ShaderName = "Particles/Alpha Blended";
    public const int PointCount = 75;

    /// <summary>Draws one batch of quads: the material, its pass, the colour and four vertices per quad.</summary>
    public delegate void QuadDrawer(Material material, int pass, Color color, IReadOnlyList<Vector3> vertices);

    /// <summary>Where the quads go; with none set the vertices are made and nothing is drawn.</summary>
    public static QuadDrawer? Drawer { get; set; }

    public Material? markmat;

    private readonly List<Vector3> _vertices = new(PointCount * 4);

    /// <summary>The vertices of the last drawn batch (four per point).</summary>
    public IReadOnlyList<Vector3> LastVertices => _vertices;

    protected override void OnStart()
    {
        // Made at run time, so it is never saved with the scene.
        if (Shader.Find(ShaderName) is { } shader)
            markmat = new Material(shader);
    }

    public void rendmark(float[]? Recognized)
    {
        if (markmat is null || !Exists(markmat))
        {
            EngineLog.Error("Material is null");
            return;
        }
        if (Recognized is null || Recognized.Length < 2 * PointCount)
            return;
        _vertices.Clear();
        for (int i = 0; i < PointCount; i++)
        {
            float x = Recognized[2 * i], y = Recognized[2 * i + 1];
            DrawOnePoint(x - 1, y + 1);
            DrawOnePoint(x + 1, y + 1);
            DrawOnePoint(x + 1, y - 1);
            DrawOnePoint(x - 1, y - 1);
        }
        Drawer?.Invoke(markmat, 0, Color.Green, _vertices);
    }

    /// <summary>One vertex: the point of the 1280 × 960 picture in the unit square, mirrored sideways.</summary>
    public void DrawOnePoint(float x, float y) => _vertices.Add(new Vector3(1 - x / 1280, y / 960, 0));
}
