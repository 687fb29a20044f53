/*
 * Draws quads through the immediate GL calls, once from inside the render moment, where they reach
 * the screen, and once from outside, where they are dropped. Marks makes the calls when a camera
 * is about to render its object and counts how often that happens; both paths share Draw, so the
 * moment of the call is what differs.
 */
using System.Numerics;

namespace Glix.Engine.Tests.Rendering;

/// <summary>Immediate quads drawn from a behaviour's about-to-render moment on an object with a mesh renderer.</summary>
public sealed class ImmediateQuadTests : RenderScene
{
    private sealed class Marks : Behaviour
    {
        public Material? Material;
        public int Quads = 1;
        public int Renders;

        protected internal override void OnWillRenderObject(Camera camera)
        {
            Renders++;
            Draw(Material, Quads);
        }
    }

    // Unit-square quads over the viewport, each 0.25 wide, in a row from the left.
    private static void Draw(Material? material, int quads)
    {
        material?.SetPass(0);
        // The pair of push and pop keeps the unit-square projection from staying set after the
        // quads.
        GL.PushMatrix();
        GL.LoadOrtho();
        GL.Begin(GL.QUADS);
        GL.Color(Color.Green);
        for (int i = 0; i < quads; i++)
        {
            // Each quad runs from y 0 to 0.5, so two of them fill the lower left quarter of the
            // viewport.
            float x = i * 0.25f;
            GL.Vertex3(x, 0.5f, 0);
            GL.Vertex3(x + 0.25f, 0.5f, 0);
            GL.Vertex3(x + 0.25f, 0, 0);
            GL.Vertex3(x, 0, 0);
        }
        GL.End();
        GL.PopMatrix();
    }

    [Fact]
    public void Quads_ended_in_the_render_moment_are_drawn_over_the_viewport_tinted_by_colour_and_material()
    {
        var o = new SceneObject("marks");
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        var marks = o.AddComponent<Marks>();
        marks.Material = new Material(Shader.Find(Shader.ParticlesAlphaBlendedName)!);
        marks.Material.SetColor("_TintColor", new Color(1, 0.5f, 1, 1));
        marks.Quads = 2;

        var screen = Frame();

        Assert.Equal(1, marks.Renders);
        // Green at 255 times the tint's 0.5 is 127.5, which rounds to 128.
        Assert.Equal(new Color32(0, 128, 0, 255), At(screen, 2, 2));
        Assert.Equal(new Color32(0, 128, 0, 255), At(screen, Width / 2 - 1, Height / 2 - 1));
        Assert.Equal(Background, At(screen, Width / 2 + 1, 2));
        Assert.Equal(Background, At(screen, 2, Height / 2 + 1));
    }

    [Fact]
    public void Quads_ended_outside_the_render_moment_are_dropped_with_one_warning()
    {
        var log = new StringWriter();
        var previous = EngineLog.Output;
        EngineLog.Output = log;
        try
        {
            // The counter is a running total, so it is compared with its value before the draws.
            long before = GL.QuadsDrawn;
            Draw(null, 3);
            Draw(null, 3);
            Host.Step();
            Assert.Equal(before, GL.QuadsDrawn);
        }
        finally
        {
            // The output is static; left in place, it would send the log of later tests to this
            // writer.
            EngineLog.Output = previous;
        }
        Assert.Single(log.ToString().Split('\n'), l => l.Contains("outside the render moment", StringComparison.Ordinal));
    }

    [Fact]
    public void A_mesh_filter_holds_a_unit_quad_in_its_x_z_plane()
    {
        var mesh = new SceneObject("m").AddComponent<MeshFilter>().SharedMesh!;
        Assert.Equal((Vector3.Zero, new Vector3(1, 0, 1)), (mesh.BoundsCenter, mesh.BoundsSize));
        // Two triangles of three indices each make the quad.
        Assert.Equal(6, mesh.Triangles.Length);
    }
}
