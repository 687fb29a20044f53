using Com.Tarsk.Framework.Utils;
using System.Numerics;
using Glix.Engine;

/// <summary>
/// A developer probe: while the pointer is held, once a second, it logs the path of every UI collider under
/// it, or, when the UI has none there, of the nearest world collider.
/// </summary>
public class TestBlocker : Behaviour
{
    private readonly ColliderHit[] _hits = new ColliderHit[20];

    /// <summary>Real time of the last probe.</summary>
    public float touchTime;

    protected override void OnStart()
    {
        if (ioo.gameManager is { } gm)
            gm.forceLog = true;
    }

    protected override void OnUpdate()
    {
        if (!InputState.GetMouseButton(0) || FrameTime.RealTimeSinceStartup - touchTime < 1)
            return;
        touchTime = FrameTime.RealTimeSinceStartup;
        FindBlocks();
    }

    public void FindBlocks()
    {
        try
        {
            var screen = new Vector2(InputState.MousePosition.X, InputState.MousePosition.Y);
            int n = ScreenRays.UIHits(ioo.uiManager?.UICamera, screen, _hits);
            for (int i = 0; i < n; i++)
                Debugger.Log(ScreenRays.PathOf(_hits[i].Collider.SceneObject));
            if (n == 0 && ScreenRays.WorldHit(Camera.Main, screen, out var hit))
                Debugger.Log(ScreenRays.PathOf(hit.Collider.SceneObject));
        }
        catch (Exception e)
        {
            Debugger.LogError(e.Message);
        }
    }
}
