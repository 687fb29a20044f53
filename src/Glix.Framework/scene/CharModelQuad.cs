using Glix.Engine;
using Glix.Engine.Character2D;

// Where a model's quad, collider and voice live on its object. The quad is the kit's own Rig2DQuad or a
// mesh filter, whose mesh's bounds give the size; touch is switched through a mesh collider.
internal static class CharModelQuad
{
    public static QuadBounds? Bounds(SceneObject obj)
    {
        if (obj.GetComponent<Rig2DQuad>() is { } quad)
            return quad.Bounds;
        if (obj.GetComponent<MeshFilter>()?.SharedMesh is not { IsDestroyed: false } mesh)
            return null;
        return new QuadBounds(mesh.BoundsCenter, mesh.BoundsSize);
    }

    public static MeshCollider? Collider(SceneObject obj) => obj.GetComponent<MeshCollider>();

    /// <summary>Destroys the voice source, collider and quad of the model's object, each when present.</summary>
    public static void DestroyParts(SceneObject obj)
    {
        if (obj.GetComponent<AudioSource>() is { } voice)
            EngineObject.Destroy(voice);
        if (Collider(obj) is { } collider)
            EngineObject.Destroy(collider);
        if (obj.GetComponent<MeshFilter>() is { } filter)
            EngineObject.Destroy(filter);
        if (obj.GetComponent<Rig2DQuad>() is { } quad)
            EngineObject.Destroy(quad);
    }
}
