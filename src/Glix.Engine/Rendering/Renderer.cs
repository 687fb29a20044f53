using System.Numerics;

namespace Glix.Engine;

/// <summary>
/// Base of everything a camera draws. Within a camera, renderers are drawn by <see cref="RenderQueue"/>
/// (lower first) and, within a queue, in hierarchy order (depth-first, parents before children, earlier
/// siblings first), so later ones cover earlier ones. A <see cref="ClipPanel"/> above a renderer in the
/// hierarchy clips it.
/// </summary>
/// <remarks>A subclass that overrides <see cref="OnEnable"/>, <see cref="OnDisable"/> or <see cref="OnDestroy"/> calls the base.</remarks>
public abstract class Renderer : Behaviour
{
    private bool _registered;

    // When it was last enabled: orders the renderers of one object.
    internal long EnableSequence;

    /// <summary>Draw order across renderers: lower queues are drawn first.</summary>
    public int RenderQueue { get; set; }

    protected internal override void OnEnable() => RenderRegistry.Current.Add(this, ref _registered);

    protected internal override void OnDisable() => RenderRegistry.Current.Remove(this, ref _registered);

    protected internal override void OnDestroy() => RenderRegistry.Current.Remove(this, ref _registered);

    /// <summary>Draws this renderer for one camera.</summary>
    protected internal abstract void Draw(RenderContext context);
}

/// <summary>
/// What a renderer draws with: one camera's mapping from world to target pixels, the camera's viewport and
/// the clip rectangle of the panels above the renderer.
/// </summary>
/// <remarks>One context is reused for every camera of every frame: it is valid only inside the draw it is passed to.</remarks>
public sealed class RenderContext
{
    private IRenderBackend _backend = null!;
    private Matrix4x4 _worldToPixels;
    private Matrix4x4 _quadLocalToWorld;
    private Matrix4x4 _quadLocalToPixels;
    private bool _quadMatrixValid;

    internal RenderContext()
    {
    }

    public Camera Camera { get; private set; } = null!;

    /// <summary>The clip rectangle, in target pixels, for the renderer being drawn; null when nothing clips it.</summary>
    public PixelRect? Clip { get; internal set; }

    internal void Begin(IRenderBackend backend, Camera camera, Matrix4x4 worldToPixels)
    {
        _backend = backend;
        Camera = camera;
        _worldToPixels = worldToPixels;
        _quadMatrixValid = false;
        Clip = null;
    }

    // Lets go of the camera and back-end, so a context kept between frames holds nothing alive.
    internal void End()
    {
        _backend = null!;
        Camera = null!;
        Clip = null;
    }

    /// <summary>
    /// Draws <paramref name="texture"/> (null: plain white) over <paramref name="localRect"/>, a rectangle in the
    /// space that <paramref name="localToWorld"/> maps to the world, taking its <paramref name="uv"/> part.
    /// A destroyed texture draws nothing.
    /// </summary>
    public void DrawTexture(Texture2D? texture, Matrix4x4 localToWorld, Rect localRect, Rect uv, Color32 tint)
    {
        if (texture is not null && texture.IsDestroyed)
            return;
        var m = localToWorld * _worldToPixels;
        var quad = new Quad(
            Map(localRect.X, localRect.Y, m),
            Map(localRect.X + localRect.Width, localRect.Y, m),
            Map(localRect.X + localRect.Width, localRect.Y + localRect.Height, m),
            Map(localRect.X, localRect.Y + localRect.Height, m));
        int handle = texture is null ? 0 : texture.Prepare(_backend);
        _backend.DrawQuad(handle, quad, uv, tint, Clip);
    }

    /// <summary>
    /// Draws <paramref name="texture"/> (null: plain white) on the parallelogram whose corners, in the space that
    /// <paramref name="localToWorld"/> maps to the world, are given bottom-left, bottom-right, top-right, top-left;
    /// <paramref name="uv"/> is laid from the bottom-left to the top-right corner. A destroyed texture draws nothing.
    /// </summary>
    public void DrawQuad(Texture2D? texture, in Matrix4x4 localToWorld, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, Vector2 topLeft, Rect uv, Color32 tint)
    {
        if (texture is not null && texture.IsDestroyed)
            return;
        // A renderer drawing many quads passes the same matrix for each: map it to pixels once.
        if (!_quadMatrixValid || localToWorld != _quadLocalToWorld)
        {
            _quadLocalToWorld = localToWorld;
            _quadLocalToPixels = localToWorld * _worldToPixels;
            _quadMatrixValid = true;
        }
        ref readonly var m = ref _quadLocalToPixels;
        var quad = new Quad(Map(bottomLeft.X, bottomLeft.Y, m), Map(bottomRight.X, bottomRight.Y, m), Map(topRight.X, topRight.Y, m), Map(topLeft.X, topLeft.Y, m));
        int handle = texture is null ? 0 : texture.Prepare(_backend);
        _backend.DrawQuad(handle, quad, uv, tint, Clip);
    }

    /// <summary>
    /// Draws <paramref name="texture"/> (null: plain white) on the triangle whose corners are given in the space
    /// that <paramref name="localToWorld"/> maps to the world, each with its texture coordinate. A destroyed
    /// texture draws nothing.
    /// </summary>
    public void DrawTriangle(Texture2D? texture, in Matrix4x4 localToWorld, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 tint)
    {
        if (texture is not null && texture.IsDestroyed)
            return;
        if (!_quadMatrixValid || localToWorld != _quadLocalToWorld)
        {
            _quadLocalToWorld = localToWorld;
            _quadLocalToPixels = localToWorld * _worldToPixels;
            _quadMatrixValid = true;
        }
        ref readonly var m = ref _quadLocalToPixels;
        var triangle = new Triangle(Map(a.X, a.Y, m), Map(b.X, b.Y, m), Map(c.X, c.Y, m), uvA, uvB, uvC);
        int handle = texture is null ? 0 : texture.Prepare(_backend);
        _backend.DrawTriangle(handle, triangle, tint, Clip);
    }

    /// <summary>Where a world point lands in target pixels.</summary>
    public Vector2 WorldToPixel(Vector3 world)
    {
        var p = Vector3.Transform(world, _worldToPixels);
        return new Vector2(p.X, p.Y);
    }

    private static Vector2 Map(float x, float y, in Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(p.X, p.Y);
    }
}
