using System.Numerics;

namespace Glix.Engine;

/// <summary>What a ray met: the collider, the point in the world and the distance along the ray.</summary>
public readonly record struct ColliderHit(BoxCollider Collider, Vector3 Point, float Distance);

/// <summary>A box along the world axes, from <see cref="Min"/> to <see cref="Max"/> (both included).</summary>
public readonly record struct WorldBox(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) / 2;

    public Vector3 Size => Max - Min;

    /// <summary>Whether the two boxes share more than a face: touching edges do not count.</summary>
    public bool OverlapsStrictly(WorldBox o) =>
        Min.X < o.Max.X && o.Min.X < Max.X && Min.Y < o.Max.Y && o.Min.Y < Max.Y && Min.Z < o.Max.Z && o.Min.Z < Max.Z;

    /// <summary>Whether the two boxes meet, touching faces included.</summary>
    public bool Touches(WorldBox o) =>
        Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y && Min.Z <= o.Max.Z && o.Min.Z <= Max.Z;
}

/// <summary>
/// A box in its object's local space, <see cref="Size"/> wide about <see cref="Center"/>, for point tests and
/// pointer hits. Tests run in world space through the object's transform, so moving, scaling or rotating
/// the object moves the box. Edges count as inside. A size of 0 along an axis makes a flat box: a point
/// must then lie on its plane, and a ray across the plane meets it.
/// </summary>
/// <remarks>A subclass that overrides <see cref="OnEnable"/>, <see cref="OnDisable"/> or <see cref="OnDestroy"/> calls the base.</remarks>
public class BoxCollider : Behaviour
{
    // A flat box is tested with this much room either side of its plane, so float rounding in the
    // world-to-local conversion does not lose a point that lies on it.
    private const float FlatTolerance = 1e-4f;

    private bool _registered;
    private Vector3 _size = Vector3.One;
    private Vector3 _center;
    private bool _isTrigger;

    // Kept by the physics grid: the world box this collider was filed under, its cells, and the stamp of
    // the last query that visited it (so a collider in several cells is tested once).
    internal WorldBox GridBox;
    internal int CellX0, CellY0, CellX1, CellY1;
    internal bool InGrid, InLargeList;
    internal int QueryStamp;

    // When this collider was last enabled: queries answer in this order, as the list of enabled colliders is.
    internal long EnableOrder;

    /// <summary>The box's extent along each local axis.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            Registry.Version++;
        }
    }

    /// <summary>The box's centre in local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Registry.Version++;
        }
    }

    /// <summary>
    /// A trigger does not block character controllers; the physics step reports controllers entering and
    /// leaving it instead (see <see cref="ITriggerHandler"/>). Rays meet triggers as they meet solid boxes.
    /// </summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            Registry.Version++;
        }
    }

    /// <summary>The smallest world-axis box around this collider, as it stands now.</summary>
    public WorldBox WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            var half = Vector3.Abs(_size) / 2;
            var c = Vector3.Transform(_center, m);
            // The extent of a transformed box along each world axis is the sum of the absolute matrix
            // columns times the half sizes.
            var e = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
            return new WorldBox(c - e, c + e);
        }
    }

    /// <summary>Changes when a collider is enabled, disabled or reshaped; the physics grid watches it.</summary>
    internal static int MembershipVersion => Registry.Version;

    /// <summary>The enabled colliders on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<BoxCollider> All => Registry.List;

    private static ColliderRegistry Registry => HostLocal<ColliderRegistry>.Get(static () => new ColliderRegistry());

    /// <summary>Whether the world point <paramref name="world"/> lies in the box (edges included).</summary>
    public bool ContainsPoint(Vector3 world)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal))
            return false;
        var p = Vector3.Transform(world, toLocal) - Center;
        return Within(p.X, Size.X) && Within(p.Y, Size.Y) && Within(p.Z, Size.Z);

        static bool Within(float v, float size)
        {
            float half = MathF.Abs(size) / 2 + (size == 0 ? FlatTolerance : 0);
            return v >= -half && v <= half;
        }
    }

    /// <summary>
    /// Where a world ray from <paramref name="origin"/> along <paramref name="direction"/> first meets the box,
    /// no farther than <paramref name="maxDistance"/> (in units of the direction's length); false when it
    /// misses. A ray that starts inside the box meets it at its origin, distance 0.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out ColliderHit hit)
    {
        hit = default;
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal))
            return false;
        var o = Vector3.Transform(origin, toLocal) - Center;
        var d = Vector3.TransformNormal(direction, toLocal);
        float enter = 0, exit = maxDistance;
        if (!Slab(o.X, d.X, Size.X, ref enter, ref exit) || !Slab(o.Y, d.Y, Size.Y, ref enter, ref exit)
            || !Slab(o.Z, d.Z, Size.Z, ref enter, ref exit))
            return false;
        hit = new ColliderHit(this, origin + direction * enter, enter);
        return true;

        static bool Slab(float o, float d, float size, ref float enter, ref float exit)
        {
            float half = MathF.Abs(size) / 2;
            if (d == 0)
                return o >= -half - FlatTolerance && o <= half + FlatTolerance;
            float t0 = (-half - o) / d, t1 = (half - o) / d;
            if (t0 > t1)
                (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            return enter <= exit;
        }
    }

    /// <summary>
    /// Every enabled collider on an active object of a layer in <paramref name="layerMask"/> that the ray
    /// meets within <paramref name="maxDistance"/>, added to <paramref name="results"/> (not cleared first) in
    /// no particular order; answers how many were added. Only the colliders in the physics grid's cells
    /// along the ray are tested.
    /// </summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<ColliderHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        return PhysicsWorld.Current.RaycastAll(origin, direction, maxDistance, layerMask, results);
    }

    internal static List<BoxCollider> EnabledColliders => Registry.List;

    protected internal override void OnEnable() => Registry.Add(this, ref _registered);

    protected internal override void OnDisable() => Registry.Remove(this, ref _registered);

    protected internal override void OnDestroy() => Registry.Remove(this, ref _registered);

    private sealed class ColliderRegistry
    {
        public readonly List<BoxCollider> List = [];
        public int Version;
        private long _enabled;

        public void Add(BoxCollider c, ref bool registered)
        {
            if (registered)
                return;
            registered = true;
            c.EnableOrder = ++_enabled;
            List.Add(c);
            c.Transform.CountColliders(1);
            Version++;
        }

        public void Remove(BoxCollider c, ref bool registered)
        {
            if (!registered)
                return;
            registered = false;
            List.Remove(c);
            c.Transform.CountColliders(-1);
            Version++;
        }
    }
}
