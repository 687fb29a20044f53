using System.Numerics;

namespace Glix.Engine;

/// <summary>A component whose local bounds a <see cref="MeshCollider"/> on the same object takes as its box.</summary>
public interface IMeshBounds
{
    /// <summary>The centre of the mesh's bounds in local space.</summary>
    Vector3 MeshCenter { get; }

    /// <summary>The extent of the mesh's bounds along each local axis.</summary>
    Vector3 MeshSize { get; }
}

/// <summary>
/// A collider shaped by a mesh's bounds: when it is enabled, and on <see cref="RefreshBounds"/>, it takes
/// the bounds of the first <see cref="IMeshBounds"/> component of its object (a mesh filter), or else of its
/// sprite renderer; with neither it keeps the box it was given.
/// </summary>
public sealed class MeshCollider : BoxCollider
{
    public void RefreshBounds()
    {
        if (SceneObject.GetComponent<IMeshBounds>() is { } mesh)
        {
            Center = mesh.MeshCenter;
            Size = mesh.MeshSize;
        }
        else if (SceneObject.GetComponent<SpriteRenderer>() is { } sprite)
        {
            var r = sprite.LocalBounds;
            Center = new Vector3(r.X + r.Width / 2, r.Y + r.Height / 2, 0);
            Size = new Vector3(r.Width, r.Height, 0);
        }
    }

    protected internal override void OnEnable()
    {
        RefreshBounds();
        base.OnEnable();
    }
}
