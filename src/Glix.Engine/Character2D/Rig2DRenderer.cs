namespace Glix.Engine.Character2D;

/// <summary>
/// The kit's renderer: a renderer that draws a kit model laid on its object's <see cref="Rig2DQuad"/> while a
/// camera renders the object. Code that draws a model derives from it; editor tools keep these renderers by
/// key to show their bounds.
/// </summary>
public abstract class Rig2DRenderer : Renderer
{
    /// <summary>The quad the model is laid on, when its object has one.</summary>
    public Rig2DQuad? Quad => GetComponent<Rig2DQuad>();
}
