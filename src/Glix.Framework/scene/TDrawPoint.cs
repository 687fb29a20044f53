using Glix.Engine;

/// <summary>
/// Draws 75 tracked landmark points as small green quads over the camera's view, from an array of 150 floats
/// (x, y pairs in a 1280 × 960 picture, mirrored horizontally). It draws only when called while the engine
/// renders (the caller's about-to-render moment); elsewhere the quads are dropped.
/// </summary>
public class TDrawPoint : Behaviour
{
    // The engine's hide flags for "hidden, and never saved with the scene".
    private const int HideAndDontSave = 61;

    private const int Points = 75;

    /// <summary>The material the points are drawn with ("Particles/Alpha Blended"); never saved.</summary>
    public Material? markmat;

    protected override void OnStart()
    {
        if (Shader.Find(Shader.ParticlesAlphaBlendedName) is { } shader)
            markmat = new Material(shader) { HideFlags = HideAndDontSave };
    }

    /// <summary>Draws the points of <paramref name="Recognized"/>; fewer than 150 values draw nothing, values past 150 are ignored.</summary>
    public void rendmark(float[]? Recognized)
    {
        if (markmat is null)
        {
            EngineLog.Error("Material is null");
            return;
        }
        if (Recognized is null || Recognized.Length < 2 * Points)
            return;
        markmat.SetPass(0);
        GL.PushMatrix();
        GL.LoadOrtho();
        GL.Begin(GL.QUADS);
        GL.Color(Color.Green);
        for (int i = 0; i < Points; i++)
        {
            float x = Recognized[2 * i], y = Recognized[2 * i + 1];
            DrawOnePoint(x - 1, y + 1);
            DrawOnePoint(x + 1, y + 1);
            DrawOnePoint(x + 1, y - 1);
            DrawOnePoint(x - 1, y - 1);
        }
        GL.End();
        GL.PopMatrix();
    }

    /// <summary>One vertex of a point given in the 1280 × 960 picture: (1 − x / 1280, y / 960, 0).</summary>
    public void DrawOnePoint(float x, float y) => GL.Vertex3(1 - x / 1280, y / 960, 0);
}
