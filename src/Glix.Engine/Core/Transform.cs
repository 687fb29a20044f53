using System.Numerics;

namespace Glix.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with the ordered list of children.
/// Every scene object has exactly one.
/// </summary>
public sealed class Transform : Component
{
    private Transform? _parent;
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    internal long Order;
    // Change stamps from one counter: this transform's last own change and when its flag was last cleared.
    // The flag is read up the ancestors, so a set costs the same however many children there are.
    private static long s_stamp;
    private long _changedAt;
    private long _clearedAt;
    // The last move, turn, scale or re-parenting of this transform itself, and the world matrix worked out
    // at stamp _worldAt (-1: not yet).
    private long _movedAt;
    private long _worldAt = -1;
    private Matrix4x4 _world;
    // The registered renderers of this object, told when the transform or an ancestor moves.
    private List<Renderer>? _renderers;
    // The render epoch at which this transform last told the renderers of its subtree (-1: never).
    private long _renderersToldAt = -1;

    /// <summary>
    /// Rises (by any host) before a renderer's record of what it drew is made afresh. A transform that told
    /// its subtree's renderers of a move in the current epoch need not tell them again: none of them was
    /// recorded since, so each is still marked stale.
    /// </summary>
    internal static long RenderEpoch;

    internal Transform()
    {
    }

    /// <summary>
    /// Rises whenever a transform that carries an enabled collider, or one of its ancestors, is moved,
    /// turned, scaled or re-parented: the physics grid is rebuilt when it changed since the grid was built,
    /// and moving anything else (a camera, a character's graphics) leaves the grid alone.
    /// </summary>
    internal static long ChangeVersion;

    /// <summary>
    /// How many enabled colliders this transform's object and its descendants carry (kept by the colliders
    /// and by re-parenting).
    /// </summary>
    internal int SubtreeColliders;

    /// <summary>
    /// Set whenever this transform or one of its ancestors is moved, turned, scaled or re-parented. The
    /// engine never clears it: whoever watches it sets it back to false.
    /// </summary>
    public bool HasChanged
    {
        get
        {
            for (var t = this; t is not null; t = t._parent)
                if (t._changedAt > _clearedAt)
                    return true;
            return false;
        }
        set
        {
            if (value)
                _changedAt = NextStamp();
            else
                _clearedAt = NextStamp();
        }
    }

    // Hosts on other threads stamp their transforms from the same counter: it only ever grows.
    private static long NextStamp() => Interlocked.Increment(ref s_stamp);

    private void Changed()
    {
        _movedAt = _changedAt = NextStamp();
        if (SubtreeColliders > 0)
            ChangeVersion++;
        long epoch = Volatile.Read(ref RenderEpoch);
        if (_renderersToldAt != epoch)
            TellMoved(this, epoch);
    }

    // Marks stale what every renderer on this transform and below it drew; a subtree already told in this
    // epoch is skipped.
    private static void TellMoved(Transform t, long epoch)
    {
        t._renderersToldAt = epoch;
        t.RenderersChanged();
        var children = t._children;
        for (int i = 0; i < children.Count; i++)
            if (children[i]._renderersToldAt != epoch)
                TellMoved(children[i], epoch);
    }

    /// <summary>Something every renderer of this object draws changed (its layer, its activity): each draws afresh.</summary>
    internal void RenderersChanged()
    {
        if (_renderers is not { } list)
            return;
        for (int i = 0; i < list.Count; i++)
            list[i].DrawChanged();
    }

    internal void AddRenderer(Renderer r) => (_renderers ??= []).Add(r);

    internal void RemoveRenderer(Renderer r) => _renderers?.Remove(r);

    /// <summary>Adds <paramref name="n"/> to the collider counts of this transform and its ancestors.</summary>
    internal void CountColliders(int n)
    {
        for (var t = this; t is not null; t = t._parent)
            t.SubtreeColliders += n;
    }

    /// <summary>The parent, or null at the root of a scene.</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
                t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    internal IReadOnlyList<Transform> Children => _children;

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => _parent is null ? World.Current.RootIndexOf(SceneObject) : _parent._children.IndexOf(this);
        set
        {
            if (_parent is null)
            {
                World.Current.SetRootIndex(SceneObject, value);
                return;
            }
            _parent._children.Remove(this);
            _parent._children.Insert(Math.Clamp(value, 0, _parent._children.Count), this);
            World.Current.HierarchyChanged();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Depth-first rank among every object of the world; used to order drawing within a queue.</summary>
    public long HierarchyOrder
    {
        get
        {
            World.Current.EnsureHierarchyOrder();
            return Order;
        }
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the scene root), as the last child.
    /// With <paramref name="keepWorld"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, _parent))
            return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this))
                throw new InvalidOperationException("a transform cannot become a child of itself or of its children");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorld)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        var world = World.Current;
        var previous = _parent;
        int colliders = SubtreeColliders;
        if (_parent is null)
            world.RemoveRoot(SceneObject);
        else
        {
            _parent._children.Remove(this);
            _parent.CountColliders(-colliders);
        }

        _parent = parent;
        if (parent is null)
            world.AddRoot(SceneObject);
        else
        {
            parent._children.Add(this);
            parent.CountColliders(colliders);
        }

        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        world.HierarchyChanged();
        Changed();
        SceneObject.ParentChanged();
        previous?.SceneObject.NotifyChildrenChanged();
        parent?.SceneObject.NotifyChildrenChanged();
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Finds a descendant by a path of child names separated by "/" ("a/b").</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
                continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c.SceneObject.Name == part && !c.IsDestroyed)
                {
                    next = c;
                    break;
                }
            if (next is null)
                return null;
            t = next;
        }
        return t;
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Changed();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (x, y, z; applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed();
        }
    }

    /// <summary>Local to world: scale, then rotate, then translate, then the parent's matrix.</summary>
    /// <remarks>Kept from one read to the next while neither this transform nor an ancestor moved.</remarks>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (!WorldIsCurrent())
                UpdateWorld();
            return _world;
        }
    }

    /// <summary>
    /// A stamp of the world matrix as last worked out: it changes whenever <see cref="LocalToWorldMatrix"/>
    /// may have changed, so whatever was made from the matrix can be kept while the stamp holds.
    /// </summary>
    internal long WorldStamp
    {
        get
        {
            if (!WorldIsCurrent())
                UpdateWorld();
            return _worldAt;
        }
    }

    private bool WorldIsCurrent()
    {
        if (_worldAt < 0)
            return false;
        for (var t = this; t is not null; t = t._parent)
            if (t._movedAt > _worldAt)
                return false;
        return true;
    }

    private void UpdateWorld()
    {
        // Scale, rotate, translate, built in place: the rotation's rows scaled by the scale's axes and
        // the position as the last row are what the three matrices multiply to, without two products.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        local.M11 *= s.X;
        local.M12 *= s.X;
        local.M13 *= s.X;
        local.M21 *= s.Y;
        local.M22 *= s.Y;
        local.M23 *= s.Y;
        local.M31 *= s.Z;
        local.M32 *= s.Z;
        local.M33 *= s.Z;
        local.M41 = _localPosition.X;
        local.M42 = _localPosition.Y;
        local.M43 = _localPosition.Z;
        _world = _parent is null ? local : local * _parent.LocalToWorldMatrix;
        _worldAt = Volatile.Read(ref s_stamp);
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void Translate(Vector3 delta) => LocalPosition = _localPosition + delta;

    internal static Quaternion FromEuler(Vector3 deg)
    {
        const float r = MathF.PI / 180f;
        // yaw about y, pitch about x, roll about z
        return Quaternion.CreateFromYawPitchRoll(deg.Y * r, deg.X * r, deg.Z * r);
    }

    internal static Vector3 ToEuler(Quaternion q)
    {
        const float d = 180f / MathF.PI;
        // inverse of CreateFromYawPitchRoll
        float sinp = 2 * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinp) >= 1 ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2 * (q.W * q.Y + q.X * q.Z), 1 - 2 * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.X * q.X + q.Z * q.Z));
        static float Norm(float a) => a < 0 ? a + 360f : a;
        return new Vector3(Norm(pitch * d), Norm(yaw * d), Norm(roll * d));
    }

    internal void DetachFromParentForDestroy()
    {
        var previous = _parent;
        if (_parent is null)
            World.Current.RemoveRoot(SceneObject);
        else
        {
            _parent._children.Remove(this);
            _parent.CountColliders(-SubtreeColliders);
        }
        _parent = null;
        _movedAt = NextStamp();
        World.Current.HierarchyChanged();
        if (previous is { IsDestroyed: false })
            previous.SceneObject.NotifyChildrenChanged();
    }
}
