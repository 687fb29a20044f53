using System.Numerics;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Engine.Character2D;

/// <summary>
/// The map camera: its viewport keeps the reference ratio (at the bottom of a taller screen), its x travel
/// is limited to the background strip, and late in each frame it eases towards the followed target.
/// </summary>
public class ConstrainedCamera : Behaviour
{
    public Vector3 offset;
    public Vector3 min;
    public Vector3 max;
    public float smoothing = 5;
    public Transform? target;
    public Transform? background;

    protected override void OnCreate() => FitViewport();

    /// <summary>Follows <paramref name="t"/> within the background <paramref name="bg"/>: fits the viewport and sets the x bounds.</summary>
    public void Init(Transform? t, Transform? bg)
    {
        target = t;
        background = bg;
        FitViewport();
        var cam = GetComponent<Camera>();
        if (cam is null || !Exists(bg))
            return;
        float o = cam.OrthographicSize;
        float r = Const.TargetHWRate;
        var scale = bg!.LocalScale;
        float w = 2 * o / r;
        float b = scale.Y == 0 ? 0 : r * w * (scale.X / scale.Y);
        // A background no wider than the view leaves the camera centred: no travel either way.
        float travel = MathF.Max(0, b - w);
        min.X = -travel / 2;
        max.X = travel / 2;
    }

    /// <summary>Moves the camera at once to <paramref name="pos"/>, clamped to the bounds.</summary>
    public void SetPosition(Vector3 pos) => Transform.Position = Clamp(pos);

    protected override void OnLateUpdate()
    {
        if (!Exists(target))
            return;
        var desired = Clamp(target!.Position + offset);
        float k = MathF.Min(1, smoothing * FrameTime.Delta);
        Transform.Position = Vector3.Lerp(Transform.Position, desired, k);
    }

    /// <summary>Per axis; with min above max a value below min gives min and any other gives max (never a throw).</summary>
    public Vector3 Clamp(Vector3 v) => new(Clamp1(v.X, min.X, max.X), Clamp1(v.Y, min.Y, max.Y), Clamp1(v.Z, min.Z, max.Z));

    private static float Clamp1(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    private void FitViewport()
    {
        var cam = GetComponent<Camera>();
        if (cam is null)
            return;
        var v = Util.GetCameraViewport();
        cam.Viewport = Util.IsHighHWRate() ? new Rect(v.X, 0, v.Width, v.Height) : v;
    }
}

/// <summary>Follows a target by critically damped smoothing, keeping it at the centre of the map camera's view.</summary>
public class SmoothCamera2d : Behaviour
{
    public const string MapCameraTag = "MapCamera";

    public float dampTime = 0.15f;
    public Vector3 velocity;
    public Transform? target;
    public Camera? targetCamera;

    protected override void OnCreate() => targetCamera = SceneObject.FindWithTag(MapCameraTag)?.GetComponent<Camera>();

    protected override void OnUpdate()
    {
        if (!Exists(target) || !Exists(targetCamera))
            return;
        var point = targetCamera!.WorldToViewportPoint(target!.Position);
        var delta = target.Position - targetCamera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, point.Z));
        var destination = Transform.Position + delta;
        Transform.Position = SmoothDamp(Transform.Position, destination, ref velocity, dampTime, FrameTime.Delta);
    }

    /// <summary>The critically damped spring step (no speed limit), per axis.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Never past the target.
        var toTarget = target - current;
        var toOutput = output - target;
        if (Vector3.Dot(toTarget, toOutput) > 0)
        {
            output = target;
            velocity = deltaTime > 0 ? (output - target) / deltaTime : Vector3.Zero;
        }
        return output;
    }
}

/// <summary>Keeps this object, seen by one camera, over a target seen by another; gone once its target is.</summary>
public class CrossObjectFollower : Behaviour
{
    public Camera? followedCamera;
    public Transform? followedObject;
    public Camera? BeholderCamera;
    public bool ignoreZ = true;
    public bool initialized;
    public bool autoDestroySelf = true;

    public static CrossObjectFollower Attach(SceneObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.GetComponent<CrossObjectFollower>() ?? gameObject.AddComponent<CrossObjectFollower>();
    }

    protected override void OnUpdate()
    {
        if (Exists(followedCamera) && Exists(followedObject) && Exists(BeholderCamera)
            && (followedCamera!.Transform.HasChanged || followedObject!.HasChanged))
        {
            var screen = followedCamera.WorldToScreenPoint(followedObject!.Position);
            var world = BeholderCamera!.ScreenToWorldPoint(screen);
            if (ignoreZ)
                world.Z = 0;
            Transform.Position = world;
            initialized = true;
        }
        if (initialized && !Exists(followedObject) && autoDestroySelf)
            Destroy(SceneObject);
    }
}

/// <summary>
/// Pans the view with one finger: the object's <see cref="Transform25D"/> moves against the finger's movement
/// (<see cref="speed"/> world units per pixel). Without a 2.5D transform on the object nothing moves.
/// </summary>
public class TouchController : Behaviour
{
    public float speed = 0.1f;

    protected override void OnUpdate()
    {
        if (InputState.TouchCount != 1)
            return;
        var t = InputState.GetTouch(0);
        if (t.Phase != TouchPhase.Moved)
            return;
        // The view moves through its 2.5D transform; an object without one has nothing to pan.
        GetComponent<Transform25D>()?.Translate(new Vector3(-t.DeltaPosition.X * speed, -t.DeltaPosition.Y * speed, 0));
    }
}

/// <summary>Two-finger zoom of the main orthographic camera.</summary>
public class PinchZoom : Behaviour
{
    /// <summary>The smallest orthographic size a pinch leaves: a size of 0 or less would show nothing.</summary>
    public const float MinOrthographicSize = 0.01f;

    public static float orthoZoomSpeed = 0.1f;

    protected override void OnUpdate() => ApplyZoom();

    public static void ApplyZoom()
    {
        if (InputState.TouchCount != 2)
            return;
        var cam = Camera.Main;
        if (cam is null)
            return;
        var a = InputState.GetTouch(0);
        var b = InputState.GetTouch(1);
        float d0 = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        float d1 = Vector2.Distance(a.Position, b.Position);
        cam.OrthographicSize = MathF.Max(MinOrthographicSize, cam.OrthographicSize + (d0 - d1) * orthoZoomSpeed);
    }
}

/// <summary>Debug lines and renderer bounds kept for the scene editor; the running game draws none of them.</summary>
public class CustomRaycasterEditor : Behaviour
{
    /// <summary>A line from <see cref="start"/> to <see cref="end"/>.</summary>
    public sealed class Line
    {
        public Vector3 start;
        public Vector3 end;
    }

    /// <summary>The on-screen label style: only its text colour is used.</summary>
    public sealed class LabelStyle
    {
        public Color normalTextColor = Color.White;
    }

    public Dictionary<string, Line> linesDic = [];
    public Dictionary<string, Rig2DRenderer> rendererDic = [];
    public LabelStyle style = new();
    public bool drawEnable;

    public void UpdateEditorLine(string key, Vector3 start, Vector3 end) => linesDic[key] = new Line { start = start, end = end };

    public void UpdateEditorBounds(string key, Rig2DRenderer renderer) => rendererDic[key] = renderer;

    public void ClearEditorLines() => linesDic.Clear();

    public void ClearEditorBounds() => rendererDic.Clear();

    public void SetDrawEnable(bool enable)
    {
        drawEnable = enable;
        style.normalTextColor = Color.Blue;
    }
}
