using System.Numerics;

namespace Glix.Engine;

/// <summary>
/// Geometry held for the code that reads it: vertices and triangles in the object's space, with their
/// bounds. The engine draws no meshes; a <see cref="MeshRenderer"/> only marks where one would be drawn.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];

    public Mesh() : base(string.Empty)
    {
    }

    /// <summary>The vertices; setting them recomputes the bounds.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            RecalculateBounds();
        }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles { get; set; } = [];

    /// <summary>The centre of the box around every vertex.</summary>
    public Vector3 BoundsCenter { get; private set; }

    /// <summary>The size of the box around every vertex (zero without vertices).</summary>
    public Vector3 BoundsSize { get; private set; }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            (BoundsCenter, BoundsSize) = (Vector3.Zero, Vector3.Zero);
            return;
        }
        var min = _vertices[0];
        var max = min;
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        (BoundsCenter, BoundsSize) = ((min + max) / 2, max - min);
    }

    /// <summary>A square of <paramref name="size"/> × <paramref name="size"/> in the x–z plane, centred on the origin: two triangles.</summary>
    public static Mesh Quad(float size = 1)
    {
        float h = size / 2;
        return new Mesh
        {
            Name = "Quad",
            Vertices = [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
    }
}

/// <summary>Holds the mesh of its object; a new filter holds the x–z quad of <see cref="Mesh.Quad"/>.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; } = Mesh.Quad();

    /// <summary>The same mesh as <see cref="SharedMesh"/>: meshes are not copied per object here.</summary>
    public Mesh? Mesh
    {
        get => SharedMesh;
        set => SharedMesh = value;
    }
}

/// <summary>
/// A renderer for its object's <see cref="MeshFilter"/>. It draws nothing: a camera that would draw it raises
/// the about-to-render moment (<see cref="Behaviour.OnWillRenderObject"/>) of the object's behaviours, which
/// is what code that draws for itself (a character model) needs.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    protected internal override void Draw(RenderContext context)
    {
    }
}
