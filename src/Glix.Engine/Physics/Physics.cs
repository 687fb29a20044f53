using System.Numerics;

namespace Glix.Engine;

/// <summary>
/// Receives the physics step's trigger notices. Every component of both objects of a pair that implements
/// it is told: the trigger's object with the controller as <c>other</c>, the controller's object with the
/// trigger. A pair is entered once and left once; nothing comes while a controller stays inside.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(BoxCollider other);

    void OnTriggerExit(BoxCollider other);
}

/// <summary>
/// World queries over the enabled colliders of the running host: rays (nearest hit, or every hit sorted by
/// distance into the caller's array) and box overlaps. Triggers are hit as solid boxes are. A layer mask
/// has bit n for layer n; <see cref="AllLayers"/> hits every layer.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;

    /// <summary>The side of the grid cells that keep queries local, in world units (4 unless set).</summary>
    public static float GridCellSize
    {
        get => PhysicsWorld.Current.CellSize;
        set => PhysicsWorld.Current.CellSize = value;
    }

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/> (in direction lengths).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out ColliderHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        PhysicsWorld.Current.Raycast(origin, direction, maxDistance, layerMask, out hit);

    /// <summary>The nearest collider along a camera's ray (any length, every layer unless masked).</summary>
    public static bool Raycast((Vector3 Origin, Vector3 Direction) ray, out ColliderHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        PhysicsWorld.Current.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, out hit);

    /// <summary>
    /// The colliders the ray meets, nearest first, written into <paramref name="results"/> from index 0; at
    /// most its length are written and the farthest are dropped. Answers how many were written; the rest of
    /// the array is left as it was. Allocates nothing.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, ColliderHit[] results,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return PhysicsWorld.Current.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask);
    }

    /// <summary>The enabled colliders whose world box overlaps <paramref name="box"/> (touching faces do not count).</summary>
    public static int OverlapBox(WorldBox box, List<BoxCollider> results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return PhysicsWorld.Current.OverlapBox(box, layerMask, results);
    }

    /// <summary>The physics step: trigger notices. Runs once a frame after the starts.</summary>
    internal static void Step() => PhysicsWorld.Current.Step();
}
