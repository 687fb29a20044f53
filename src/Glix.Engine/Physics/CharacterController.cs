using System.Numerics;

namespace Glix.Engine;

/// <summary>Which sides a <see cref="CharacterController.Move"/> was stopped on.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// A walking body: a solid box <see cref="Radius"/> × 2 wide and deep and <see cref="Height"/> tall about
/// <see cref="BoxCollider.Center"/>. <see cref="Move"/> sweeps the box one world axis at a time (x, then y, then z) and
/// stops it where it would first touch a solid collider, so it slides along what it meets. Rays hit it as a
/// box; the physics step reports it entering and leaving triggers.
/// </summary>
public sealed class CharacterController : BoxCollider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public CharacterController() => Reshape();

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(0, value);
            Reshape();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = MathF.Max(0, value);
            Reshape();
        }
    }

    /// <summary>What stopped the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Whether the last move was stopped from below.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>Moves the object by <paramref name="motion"/> (world units) as far as solid colliders let it.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var world = PhysicsWorld.Current;
        var flags = CollisionFlags.None;
        var box = WorldBounds;
        var travelled = Vector3.Zero;
        if (IsActiveAndEnabled)
        {
            for (int axis = 0; axis < 3; axis++)
            {
                float want = PhysicsWorld.Get(motion, axis);
                if (want == 0)
                    continue;
                float got = world.Sweep(this, box, axis, want);
                if (got != want)
                    flags |= axis != 1 ? CollisionFlags.Sides : want < 0 ? CollisionFlags.Below : CollisionFlags.Above;
                box = PhysicsWorld.Shift(box, axis, got);
                travelled += axis == 0 ? new Vector3(got, 0, 0) : axis == 1 ? new Vector3(0, got, 0) : new Vector3(0, 0, got);
            }
        }
        else
        {
            // A disabled controller is no collider: it moves freely, as its transform would.
            travelled = motion;
        }
        long before = Transform.ChangeVersion;
        Transform.Position += travelled;
        world.Moved(this, before, box);
        CollisionFlags = flags;
        return flags;
    }

    private void Reshape() => Size = new Vector3(2 * _radius, _height, 2 * _radius);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        PhysicsWorld.Current.AddController(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        PhysicsWorld.Current.RemoveController(this);
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        PhysicsWorld.Current.RemoveController(this);
    }
}
