using System.Numerics;

namespace Glix.Engine;

/// <summary>
/// The 2.5D placement of an object whose picture is laid out in a flat world: moving it moves the object's
/// own transform, so cameras and colliders see the move at once.
/// </summary>
public sealed class Transform25D : Behaviour
{
    /// <summary>Moves the object by <paramref name="delta"/> in its parent's space.</summary>
    public void Translate(Vector3 delta) => Transform.Translate(delta);

    /// <summary>The object's local position.</summary>
    public Vector3 Position
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }
}
