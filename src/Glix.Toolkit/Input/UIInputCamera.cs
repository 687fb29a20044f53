using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>
/// Feeds the pointer to the UI: on an object with a <see cref="Engine.Camera"/>, it hit-tests the box
/// colliders that camera sees and sends the pointer notices of <see cref="UIPointerMessages"/> to the
/// objects concerned with <see cref="SceneObject.SendMessage"/>.
/// </summary>
/// <remarks>
/// <para>There is one pointer: touch 0 of the engine's input, which is the mouse while its button is held.
/// All UI cameras share it; each frame it is handled once, by the first UI camera to update.</para>
/// <para>The hit test asks the UI cameras from the highest camera depth down and stops at the first that
/// hits anything; its hits are the enabled colliders under the pointer on a layer in both the camera's
/// culling mask and <see cref="EventReceiverMask"/>, between the camera's near and far planes (or within
/// <see cref="RangeDistance"/> of the near plane). Of those,
/// the topmost wins: the highest <see cref="IUIDepth.RaycastDepth"/> among the objects that have a
/// component answering one (ties to the nearest), or, when none has, the nearest along the view.</para>
/// <para>Notices: "OnPress"(true) to the object under the pointer when it goes down; "OnDrag"(delta) to that
/// object while it moves once it has moved more than <see cref="DragThreshold"/> pixels from where it went
/// down (the first drag notice carries the whole movement so far, later ones the frame's movement); on
/// release "OnPress"(false) to it, then either "OnClick" when it did not drag and the pointer is still over
/// it, or, after a drag, "OnDrop"(the pressed object) to the object under the pointer when that is another
/// one. "OnScroll"(steps) to the object under the pointer when the mouse wheel turns while the button is up.</para>
/// </remarks>
public sealed class UIInputCamera : Behaviour
{
    private static readonly List<UIInputCamera> s_cameras = [];
    private static readonly List<ColliderHit> s_hits = [];
    private static EngineHost? s_host;
    private static long s_handledFrame = -1;
    private static SceneObject? s_pressed;
    private static SceneObject? s_hovered;
    private static Vector2 s_pressPosition;
    private static bool s_dragging;

    private bool _registered;

    /// <summary>Pixels the pointer must move from where it went down before the press becomes a drag (and no click).</summary>
    public float DragThreshold { get; set; } = 5;

    /// <summary>The layers (one bit each) whose colliders receive pointer notices; all by default.</summary>
    public int EventReceiverMask { get; set; } = -1;

    /// <summary>
    /// How far from the camera's near plane the hit test reaches; 0 or less (the default) reaches the far plane.
    /// </summary>
    public float RangeDistance { get; set; } = -1;

    /// <summary>The camera this UI camera hit-tests through (the one on its object).</summary>
    public Engine.Camera? Camera => GetComponent<Engine.Camera>();

    /// <summary>The enabled UI cameras, in the order they were enabled.</summary>
    public static IReadOnlyList<UIInputCamera> All
    {
        get
        {
            Refresh();
            return s_cameras;
        }
    }

    /// <summary>The object the pointer is over, as of the last hit test (null over nothing).</summary>
    public static SceneObject? HoveredObject => Live(s_hovered);

    /// <summary>The object the pointer went down on and is still held on, or null.</summary>
    public static SceneObject? PressedObject => Live(s_pressed);

    /// <summary>Whether the press has moved past the drag threshold.</summary>
    public static bool IsDragging => s_dragging && PressedObject is not null;

    /// <summary>Where the pointer was at the last hit test, in screen pixels.</summary>
    public static Vector2 PointerPosition { get; private set; }

    /// <summary>The world point of the last hit, on the winning collider.</summary>
    public static Vector3 LastHitPoint { get; private set; }

    /// <summary>The UI camera that made the last hit, or null when it hit nothing.</summary>
    public static UIInputCamera? LastHitCamera { get; private set; }

    /// <summary>Whether the pointer went down on <paramref name="go"/> and is still held.</summary>
    public static bool IsPressed(SceneObject? go) => go is not null && ReferenceEquals(PressedObject, go);

    /// <summary>
    /// The topmost object under a screen point (pixels, y up), through every UI camera as the pointer is
    /// tested; null over nothing. Sets <see cref="LastHitPoint"/> and <see cref="LastHitCamera"/>.
    /// </summary>
    public static SceneObject? Raycast(Vector2 screen)
    {
        Refresh();
        LastHitCamera = null;
        PointerPosition = screen;
        UIInputCamera? best = null;
        foreach (var ui in s_cameras)
        {
            var cam = ui.Camera;
            if (!ui.IsActiveAndEnabled || cam is null || !cam.IsActiveAndEnabled)
                continue;
            if (best is not null && best.Camera!.Depth >= cam.Depth)
                continue;
            s_hits.Clear();
            if (cam.RaycastColliders(screen, ui.EventReceiverMask, s_hits, ui.RangeDistance) > 0)
                best = ui;
        }
        if (best is null)
            return null;
        // The winning camera's hits: it may not have been the last one asked.
        s_hits.Clear();
        best.Camera!.RaycastColliders(screen, best.EventReceiverMask, s_hits, best.RangeDistance);
        var top = Topmost(s_hits);
        LastHitCamera = best;
        LastHitPoint = top.Point;
        return top.Collider.SceneObject;
    }

    protected internal override void OnEnable()
    {
        Refresh();
        if (!_registered)
        {
            _registered = true;
            s_cameras.Add(this);
        }
    }

    protected internal override void OnDisable() => Unregister();

    protected internal override void OnDestroy() => Unregister();

    protected internal override void OnUpdate()
    {
        long frame = FrameTime.FrameCount;
        if (s_handledFrame == frame)
            return;
        s_handledFrame = frame;
        HandlePointer();
    }

    private void Unregister()
    {
        if (!_registered)
            return;
        _registered = false;
        s_cameras.Remove(this);
    }

    private static void HandlePointer()
    {
        Touch? pointer = null;
        for (int i = 0; i < InputState.TouchCount; i++)
        {
            var t = InputState.GetTouch(i);
            if (t.FingerId == 0)
                pointer = t;
        }
        if (pointer is not { } touch)
        {
            s_hovered = Raycast(new Vector2(InputState.MousePosition.X, InputState.MousePosition.Y));
            if (InputState.ScrollSteps != 0)
                Live(s_hovered)?.SendMessage(UIPointerMessages.Scroll, InputState.ScrollSteps);
            return;
        }

        var position = touch.Position;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                s_hovered = Raycast(position);
                s_pressed = s_hovered;
                s_pressPosition = position;
                s_dragging = false;
                s_pressed?.SendMessage(UIPointerMessages.Press, true);
                break;

            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                s_hovered = Raycast(position);
                if (Live(s_pressed) is not { } held)
                    break;
                if (!s_dragging)
                {
                    float threshold = s_cameras.Count > 0 ? s_cameras[0].DragThreshold : 5;
                    if (Vector2.Distance(position, s_pressPosition) <= threshold)
                        break;
                    s_dragging = true;
                    held.SendMessage(UIPointerMessages.Drag, position - s_pressPosition);
                }
                else if (touch.DeltaPosition != Vector2.Zero)
                {
                    held.SendMessage(UIPointerMessages.Drag, touch.DeltaPosition);
                }
                break;

            default:
                s_hovered = Raycast(position);
                var pressed = Live(s_pressed);
                bool dragged = s_dragging;
                s_pressed = null;
                s_dragging = false;
                if (pressed is null)
                    break;
                pressed.SendMessage(UIPointerMessages.Press, false);
                var over = Live(s_hovered);
                if (!dragged)
                {
                    if (ReferenceEquals(over, pressed))
                        pressed.SendMessage(UIPointerMessages.Click);
                }
                else if (over is not null && !ReferenceEquals(over, pressed))
                {
                    over.SendMessage(UIPointerMessages.Drop, pressed);
                }
                break;
        }
    }

    private static ColliderHit Topmost(List<ColliderHit> hits)
    {
        ColliderHit best = default;
        int bestDepth = 0;
        bool found = false, bestHasDepth = false;
        foreach (var h in hits)
        {
            var depth = h.Collider.SceneObject.GetComponent<IUIDepth>();
            bool hasDepth = depth is not null;
            int d = depth?.RaycastDepth ?? 0;
            bool better;
            if (!found)
                better = true;
            else if (hasDepth != bestHasDepth)
                better = hasDepth;
            else if (hasDepth && d != bestDepth)
                better = d > bestDepth;
            else
                better = h.Distance < best.Distance;
            if (!better)
                continue;
            best = h;
            bestDepth = d;
            bestHasDepth = hasDepth;
            found = true;
        }
        return best;
    }

    private static SceneObject? Live(SceneObject? go) => go is not null && go.ActiveInHierarchy ? go : null;

    // The pointer state belongs to one host: a new host starts with nothing pressed and no cameras.
    private static void Refresh()
    {
        if (ReferenceEquals(s_host, EngineHost.Current))
            return;
        s_host = EngineHost.Current;
        s_cameras.Clear();
        s_handledFrame = -1;
        s_pressed = null;
        s_hovered = null;
        s_dragging = false;
        LastHitCamera = null;
    }
}
