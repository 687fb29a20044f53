using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// A pulsing map marker: over 201 frames its texture widget fades in for 100 frames and out for 100 while it
/// grows from 0.007 to 1.4, then starts again.
/// </summary>
public class MapTargetController : Behaviour
{
    public TextureWidget? t;

    /// <summary>The frame counter of the pulse.</summary>
    public int f;

    protected override void OnStart() => t = GetComponent<TextureWidget>();

    protected override void OnUpdate()
    {
        f++;
        if (f > 200)
        {
            f = 0;
            return;
        }
        if (t is null)
            return;
        t.alpha = f <= 100 ? f * 0.01f : (200 - f) * 0.01f;
        float s = f * 0.007f;
        t.Transform.LocalScale = new System.Numerics.Vector3(s, s, s);
    }
}
