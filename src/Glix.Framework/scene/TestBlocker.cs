using Com.Tarsk.Framework.Utils;
using System.Numerics;
using Glix.Engine;

/// <summary>
/// A developer probe: while the pointer is held, once a second, it logs the path of every UI collider under
/// it, or, when the UI has none there, of the nearest world collider along the UI camera's ray.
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
            var uiCamera = ioo.uiManager?.UICamera;
            int n = ScreenRays.UIHits(uiCamera, screen, _hits);
            for (int i = 0; i < n; i++)
                Debugger.Log(ScreenRays.PathOf(_hits[i].Collider.SceneObject));
            // The same ray as the UI probe, only without its length and mask.
            if (n == 0 && ScreenRays.WorldHit(uiCamera?.Camera, screen, out var hit))
                Debugger.Log(ScreenRays.PathOf(hit.Collider.SceneObject));
        }
        catch (Exception e)
        {
            Debugger.LogError(e.Message);
        }
    }
}
