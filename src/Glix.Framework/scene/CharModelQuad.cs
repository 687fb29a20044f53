using System.Numerics;
using System.Reflection;
using Glix.Engine;
using Glix.Engine.Character2D;

// Where a model's quad, collider and voice live on its object. The quad is the kit's own Rig2DQuad or a
// mesh filter (whose mesh's bounds give the size); touch is switched through a mesh collider. The mesh
// types are found by name so that this file is the one place to change when their classes move.
internal static class CharModelQuad
{
    private static readonly string[] MeshMembers = ["sharedMesh", "mesh", "SharedMesh", "Mesh"];
    private static readonly string[] BoundsMembers = ["bounds", "Bounds"];
    private static readonly string[] SizeMembers = ["size", "Size"];
    private static readonly string[] CenterMembers = ["center", "Center"];

    public static QuadBounds? Bounds(SceneObject obj)
    {
        if (obj.GetComponent<Rig2DQuad>() is { } quad)
            return quad.Bounds;
        if (obj.GetComponent("MeshFilter") is not { } filter)
            return null;
        var mesh = Member(filter, MeshMembers);
        var bounds = mesh is null ? null : Member(mesh, BoundsMembers);
        if (bounds is null || Member(bounds, SizeMembers) is not Vector3 size)
            return null;
        return new QuadBounds(Member(bounds, CenterMembers) is Vector3 c ? c : Vector3.Zero, size);
    }

    public static Behaviour? Collider(SceneObject obj) => obj.GetComponent("MeshCollider") as Behaviour;

    /// <summary>Destroys the voice source, collider and quad of the model's object, each when present.</summary>
    public static void DestroyParts(SceneObject obj)
    {
        if (obj.GetComponent<AudioSource>() is { } voice)
            EngineObject.Destroy(voice);
        if (Collider(obj) is { } collider)
            EngineObject.Destroy(collider);
        if (obj.GetComponent("MeshFilter") is { } filter)
            EngineObject.Destroy(filter);
        if (obj.GetComponent<Rig2DQuad>() is { } quad)
            EngineObject.Destroy(quad);
    }

    private static object? Member(object target, string[] names)
    {
        var type = target.GetType();
        foreach (var name in names)
        {
            if (type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public) is { GetMethod: not null } p && p.GetIndexParameters().Length == 0)
                return p.GetValue(target);
            if (type.GetField(name, BindingFlags.Instance | BindingFlags.Public) is { } f)
                return f.GetValue(target);
        }
        return null;
    }
}
