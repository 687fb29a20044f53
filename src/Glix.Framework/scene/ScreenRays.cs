using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>Pointer rays through the UI camera and through a world camera, as the scene components cast them.</summary>
public static class ScreenRays
{
    /// <summary>
    /// The UI colliders under a screen point, nearest first, into <paramref name="hits"/>: the ray of the UI
    /// camera's camera with its culling mask and the UI camera's event receiver mask, reaching the UI camera's
    /// range distance when that is above 0, else from the near to the far plane. Answers how many.
    /// </summary>
    public static int UIHits(UIInputCamera? uiCamera, Vector2 screen, ColliderHit[] hits)
    {
        var cam = uiCamera?.Camera;
        if (cam is null || !EngineObject.Exists(cam))
            return 0;
        var (origin, direction) = cam.ScreenPointToRay(screen);
        float length = uiCamera!.RangeDistance > 0 ? uiCamera.RangeDistance : cam.FarClipPlane - cam.NearClipPlane;
        return Physics.RaycastNonAlloc(origin + direction * cam.NearClipPlane, direction, hits, length,
            cam.CullingMask & uiCamera.EventReceiverMask);
    }

    /// <summary>The nearest collider under a screen point for a world camera: any distance, every layer.</summary>
    public static bool WorldHit(Camera? cam, Vector2 screen, out ColliderHit hit)
    {
        hit = default;
        if (cam is null || !EngineObject.Exists(cam))
            return false;
        return Physics.Raycast(cam.ScreenPointToRay(screen), out hit);
    }

    /// <summary>An object's path from the root down, names joined by "/".</summary>
    public static string PathOf(SceneObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent)
            names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
