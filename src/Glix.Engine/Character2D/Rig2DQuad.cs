using System.Numerics;

namespace Glix.Engine.Character2D;

/// <summary>The box of a flat quad: centre and size in the object's local units (size y is 0 for a quad in x–z).</summary>
public readonly record struct QuadBounds(Vector3 Center, Vector3 Size);

/// <summary>
/// A flat quad in its object's local x–z plane, <see cref="Width"/> × <see cref="Depth"/>, centred on the
/// object: the surface a character model is laid on. Turn the object -90° about x to face a camera that looks
/// along +z. It draws nothing itself.
/// </summary>
public sealed class Rig2DQuad : Component
{
    public float Width { get; set; } = 1;

    public float Depth { get; set; } = 1;

    public QuadBounds Bounds => new(Vector3.Zero, new Vector3(Width, 0, Depth));
}
