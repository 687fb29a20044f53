using System.Numerics;

namespace Glix.Engine;

/// <summary>What a camera does to its viewport before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fill the viewport with <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Draw over what is already there.</summary>
    Nothing,
}

/// <summary>
/// An orthographic camera. It looks along its local +z; its viewport is a normalized rectangle of its target
/// (the screen, or <see cref="TargetTexture"/>) and <see cref="OrthographicSize"/> world units span half the
/// viewport's height. Every frame cameras draw in <see cref="Depth"/> order (lower first), each the
/// renderers whose layer is in its <see cref="CullingMask"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag of the camera that <see cref="Main"/> answers.</summary>
    public const string MainCameraTag = "MainCamera";

    private bool _registered;

    /// <summary>Half the viewport's height, in world units.</summary>
    public float OrthographicSize { get; set; } = 5;

    /// <summary>The viewport as a part of the target, 0..1 each way, (0, 0) bottom-left.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Cameras draw in increasing depth; among equal depths, in the order they were enabled.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>Where the camera draws; null for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>One bit per layer (bit n for layer n); renderers on other layers are not drawn.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>
    /// The nearest distance along the view (the camera's local +z) that the camera sees. An orthographic view
    /// may start behind the camera's own position, so the default is negative: things level with the camera
    /// are seen.
    /// </summary>
    public float NearClipPlane { get; set; } = -1000;

    /// <summary>The farthest distance along the view that the camera sees; renderers and colliders beyond it are neither drawn nor hit.</summary>
    public float FarClipPlane { get; set; } = 1000;

    /// <summary>The direction the camera looks, in the world.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Transform.Rotation);

    /// <summary>How far in front of the camera a world point lies, along <see cref="Forward"/>.</summary>
    public float ViewDistance(Vector3 world) => Vector3.Dot(world - Transform.Position, Forward);

    /// <summary>Whether a world point lies between the near and far planes (both included).</summary>
    public bool IsWithinClipPlanes(Vector3 world)
    {
        float d = ViewDistance(world);
        return d >= NearClipPlane && d <= FarClipPlane;
    }

    /// <summary>
    /// The ray through a point of the target in pixels: it starts on the camera's plane and runs along
    /// <see cref="Forward"/> (every ray of an orthographic camera is parallel).
    /// </summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen) =>
        (ScreenToWorldPoint(new Vector3(screen, 0)), Forward);

    /// <summary>The enabled camera on the first active object tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in RenderRegistry.Current.Cameras)
                if (c.IsActiveAndEnabled && c.SceneObject.Tag == MainCameraTag)
                    return c;
            return null;
        }
    }

    /// <summary>The viewport in target pixels.</summary>
    public PixelRect PixelRect
    {
        get
        {
            var (w, h) = TargetSize();
            var v = Viewport;
            return PixelRect.FromBounds(v.XMin * w, v.YMin * h, v.XMax * w, v.YMax * h)
                .Intersect(new PixelRect(0, 0, w, h));
        }
    }

    public int PixelWidth => PixelRect.Width;

    public int PixelHeight => PixelRect.Height;

    /// <summary>Viewport width over height.</summary>
    public float Aspect => PixelHeight == 0 ? 0 : (float)PixelWidth / PixelHeight;

    /// <summary>A world point in target pixels (x, y) and its distance in front of the camera (z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => Vector3.Transform(world, WorldToPixels(PixelRect));

    /// <summary>A point in target pixels at distance z in front of the camera, in the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        Matrix4x4.Invert(WorldToPixels(PixelRect), out var inv) ? Vector3.Transform(screen, inv) : Transform.Position;

    /// <summary>A world point in viewport units (0..1 across the viewport) and its distance in front (z).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var r = PixelRect;
        var p = WorldToScreenPoint(world);
        return new Vector3(r.Width == 0 ? 0 : (p.X - r.X) / r.Width, r.Height == 0 ? 0 : (p.Y - r.Y) / r.Height, p.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return ScreenToWorldPoint(new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z));
    }

    /// <summary>
    /// The colliders under a point of the target in pixels: every enabled collider on a layer in both
    /// <paramref name="layerMask"/> and <see cref="CullingMask"/> that the camera's ray through the point meets
    /// between the near and far planes, added to <paramref name="results"/> (not cleared first) with their
    /// distance from the camera along the view. A <paramref name="length"/> above 0 reaches that far from
    /// the near plane instead of to the far plane. A point outside the viewport hits nothing. Answers how
    /// many were added.
    /// </summary>
    public int RaycastColliders(Vector2 screen, int layerMask, List<ColliderHit> results, float length = 0)
    {
        ArgumentNullException.ThrowIfNull(results);
        var r = PixelRect;
        if (r.IsEmpty || screen.X < r.X || screen.Y < r.Y || screen.X > r.X + r.Width || screen.Y > r.Y + r.Height)
            return 0;
        var (origin, direction) = ScreenPointToRay(screen);
        int first = results.Count;
        int added = BoxCollider.RaycastAll(origin + direction * NearClipPlane, direction,
            length > 0 ? length : FarClipPlane - NearClipPlane, layerMask & CullingMask, results);
        for (int i = first; i < results.Count; i++)
            results[i] = results[i] with { Distance = results[i].Distance + NearClipPlane };
        return added;
    }

    /// <summary>
    /// Draws this camera once, now, into its target. Into a render texture this is how a picture of one
    /// camera is taken; onto the screen it is covered by the next frame. Post-process behaviours on the
    /// camera's object run as in a frame.
    /// </summary>
    public void Render()
    {
        var backend = GpuResources.CurrentBackend ?? throw new InvalidOperationException("Render needs a running engine host");
        RenderPass.DrawCamera(backend, this, RenderRegistry.Current.SortedRenderers());
    }

    protected internal override void OnEnable() => RenderRegistry.Current.Add(this, ref _registered);

    protected internal override void OnDisable() => RenderRegistry.Current.Remove(this, ref _registered);

    protected internal override void OnDestroy() => RenderRegistry.Current.Remove(this, ref _registered);

    internal (int Width, int Height) TargetSize()
    {
        if (Exists(TargetTexture))
            return (TargetTexture!.Width, TargetTexture.Height);
        var backend = GpuResources.CurrentBackend;
        return backend is null ? (ScreenInfo.Width, ScreenInfo.Height) : (backend.ScreenWidth, backend.ScreenHeight);
    }

    /// <summary>
    /// World to target pixels for the viewport <paramref name="viewport"/>: the inverse of the camera's position
    /// and rotation (its scale is ignored), then world units to pixels about the viewport's centre.
    /// </summary>
    internal Matrix4x4 WorldToPixels(PixelRect viewport)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        if (!Matrix4x4.Invert(cameraToWorld, out var worldToCamera))
            worldToCamera = Matrix4x4.Identity;
        float size = OrthographicSize > 0 ? OrthographicSize : 1e-6f;
        float scale = viewport.Height / (2f * size);
        var toPixels = Matrix4x4.CreateScale(scale, scale, 1)
            * Matrix4x4.CreateTranslation(viewport.X + viewport.Width / 2f, viewport.Y + viewport.Height / 2f, 0);
        return worldToCamera * toPixels;
    }
}
