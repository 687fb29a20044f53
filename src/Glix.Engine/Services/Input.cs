using System.Collections.Frozen;
using System.Numerics;

namespace Glix.Engine;

/// <summary>Keys a desktop keyboard offers the game.</summary>
public enum Key
{
    None = 0,
    A = 1, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0 = 100, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Escape = 200,
    Enter,
    Space,
    Backspace,
    Tab,
    UpArrow = 300,
    DownArrow,
    LeftArrow,
    RightArrow,
    F1 = 400, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 500,
    RightShift,
    LeftControl,
    LeftAlt,
}

/// <summary>Where a touch is in its life, as seen in one frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger came down this frame.</summary>
    Began,

    /// <summary>Down in the last frame too, and moved since.</summary>
    Moved,

    /// <summary>Down in the last frame too, at the same place.</summary>
    Stationary,

    /// <summary>Lifted since the last frame; reported for this one frame at its last position.</summary>
    Ended,

    /// <summary>Taken away by the system rather than lifted; a desktop never reports it.</summary>
    Canceled,
}

/// <summary>One finger of the current frame. Positions are screen pixels, y up, origin bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>A finger of a snapshot: its id (1 and up; 0 is the pointer) and where it is.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// What an input back-end saw at one poll: the keys held, the pointer (screen pixels, y up, origin
/// bottom-left) and whether its button is held, the wheel steps since the last poll, the fingers beyond the
/// pointer, and the acceleration (zero on a desktop).
/// </summary>
public sealed class InputSnapshot
{
    public static readonly InputSnapshot Empty = new();

    private IReadOnlySet<Key> _keysHeld = FrozenSet<Key>.Empty;
    private Vector2 _pointerPosition;
    private bool _pointerHeld;

    public IReadOnlySet<Key> KeysHeld
    {
        get => _keysHeld;
        init => _keysHeld = value;
    }

    public Vector2 PointerPosition
    {
        get => _pointerPosition;
        init => _pointerPosition = value;
    }

    public bool PointerHeld
    {
        get => _pointerHeld;
        init => _pointerHeld = value;
    }

    private float _scrollSteps;

    /// <summary>Mouse wheel steps since the last poll: positive away from the player (up), negative towards.</summary>
    public float ScrollSteps
    {
        get => _scrollSteps;
        init => _scrollSteps = value;
    }

    private IReadOnlyList<TouchPoint> _touches = [];

    public IReadOnlyList<TouchPoint> Touches
    {
        get => _touches;
        init => _touches = value;
    }

    public Vector3 Acceleration { get; init; }

    /// <summary>
    /// Overwrites the keys and the pointer. For a back-end that keeps two snapshots of its own and answers
    /// them in turn, refilling the one it did not answer last: the input state holds a snapshot for one
    /// frame after the poll that answered it, never longer, so that one is free again.
    /// </summary>
    internal void Refill(IReadOnlySet<Key> keysHeld, Vector2 pointerPosition, bool pointerHeld, float scrollSteps, IReadOnlyList<TouchPoint> touches)
    {
        _keysHeld = keysHeld;
        _pointerPosition = pointerPosition;
        _pointerHeld = pointerHeld;
        _scrollSteps = scrollSteps;
        _touches = touches;
    }
}

/// <summary>
/// Two-finger gestures with one mouse. While the left button (touch 0) is held, Ctrl adds a second touch
/// mirrored about the point where the button went down, so dragging pinches and turns about that point;
/// Shift adds one at a fixed offset from the pointer, so dragging pans with two fingers. Ctrl wins when both
/// are held. Both input back-ends answer it as finger 1.
/// </summary>
public static class DesktopTouch
{
    /// <summary>The finger id of the added touch.</summary>
    public const int SecondFingerId = 1;

    /// <summary>Where the Shift touch sits from the pointer, in pixels.</summary>
    public static readonly Vector2 ShiftOffset = new(100, 0);

    /// <summary>The added touch for these keys and this pointer, or false when there is none.</summary>
    public static bool SecondTouch(IReadOnlySet<Key> keysHeld, bool pointerHeld, Vector2 pointer, Vector2 pressPoint, out Vector2 position)
    {
        position = default;
        if (!pointerHeld)
            return false;
        if (keysHeld.Contains(Key.LeftControl))
        {
            position = 2 * pressPoint - pointer;
            return true;
        }
        if (keysHeld.Contains(Key.LeftShift) || keysHeld.Contains(Key.RightShift))
        {
            position = pointer + ShiftOffset;
            return true;
        }
        return false;
    }
}

/// <summary>
/// Reads the input devices; polled by the host once per frame in the input phase. So that a frame
/// allocates nothing, a back-end may answer the same snapshot while nothing changed, and may refill a
/// snapshot it answered two polls ago: a caller keeps a snapshot no longer than the frame after its poll.
/// </summary>
public interface IInputBackend
{
    InputSnapshot Poll();
}

/// <summary>
/// The headless input back-end: no devices, driven by calls. The state set here is what the next poll
/// reports, so a press and a release between two frames is not seen (as with a real device polled per
/// frame). Finger ids start at 1: id 0 is the pointer. While nothing changes, every poll answers the same
/// snapshot. Ctrl or Shift held with the pointer adds the desktop's second touch (<see cref="DesktopTouch"/>)
/// unless a scripted finger 1 is down.
/// </summary>
public sealed class NullInputBackend : IInputBackend
{
    private readonly object _lock = new();
    private readonly HashSet<Key> _keys = [];
    private readonly List<TouchPoint> _touches = [];
    private Vector2 _pointer;
    private Vector2 _pressPoint;
    private bool _pointerHeld;
    private float _scrollSteps;
    private Vector3 _acceleration;
    private InputSnapshot? _last;

    public Vector3 Acceleration
    {
        get
        {
            lock (_lock)
                return _acceleration;
        }
        set
        {
            lock (_lock)
            {
                _acceleration = value;
                _last = null;
            }
        }
    }

    public void PressKey(Key key)
    {
        lock (_lock)
        {
            _keys.Add(key);
            _last = null;
        }
    }

    public void ReleaseKey(Key key)
    {
        lock (_lock)
        {
            _keys.Remove(key);
            _last = null;
        }
    }

    public void PointerDown(float x, float y)
    {
        lock (_lock)
        {
            _pointer = new Vector2(x, y);
            if (!_pointerHeld)
                _pressPoint = _pointer;
            _pointerHeld = true;
            _last = null;
        }
    }

    /// <summary>Moves the pointer, held or not.</summary>
    public void PointerMove(float x, float y)
    {
        lock (_lock)
        {
            _pointer = new Vector2(x, y);
            _last = null;
        }
    }

    public void PointerUp()
    {
        lock (_lock)
        {
            _pointerHeld = false;
            _last = null;
        }
    }

    /// <summary>Turns the wheel by <paramref name="steps"/> (positive: up); the next poll reports them, the one after none.</summary>
    public void Scroll(float steps)
    {
        lock (_lock)
        {
            _scrollSteps += steps;
            _last = null;
        }
    }

    public void AddTouch(int id, float x, float y)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(id, 1);
        lock (_lock)
        {
            if (_touches.Exists(t => t.Id == id))
                throw new InvalidOperationException($"touch {id} is already down");
            _touches.Add(new TouchPoint(id, new Vector2(x, y)));
            _last = null;
        }
    }

    public void MoveTouch(int id, float x, float y)
    {
        lock (_lock)
        {
            int i = IndexOf(id);
            _touches[i] = new TouchPoint(id, new Vector2(x, y));
            _last = null;
        }
    }

    public void RemoveTouch(int id)
    {
        lock (_lock)
        {
            _touches.RemoveAt(IndexOf(id));
            _last = null;
        }
    }

    public InputSnapshot Poll()
    {
        lock (_lock)
        {
            if (_last is not null)
                return _last;
            float scroll = _scrollSteps;
            _scrollSteps = 0;
            var keys = _keys.ToFrozenSet();
            var touches = _touches.ToList();
            if (!touches.Exists(t => t.Id == DesktopTouch.SecondFingerId)
                && DesktopTouch.SecondTouch(keys, _pointerHeld, _pointer, _pressPoint, out var second))
                touches.Add(new TouchPoint(DesktopTouch.SecondFingerId, second));
            var snapshot = new InputSnapshot
            {
                KeysHeld = keys,
                PointerPosition = _pointer,
                PointerHeld = _pointerHeld,
                ScrollSteps = scroll,
                Touches = touches.ToArray(),
                Acceleration = _acceleration,
            };
            // Wheel steps are reported once: the poll after them answers a fresh snapshot without.
            if (scroll == 0)
                _last = snapshot;
            return snapshot;
        }
    }

    private int IndexOf(int id)
    {
        int i = _touches.FindIndex(t => t.Id == id);
        return i >= 0 ? i : throw new InvalidOperationException($"touch {id} is not down");
    }
}

/// <summary>
/// The input of the current frame, derived by comparing this frame's snapshot with the last one: a key is
/// "down" in the one frame where it is first held and "up" in the one frame after its release. Touches:
/// the pointer is touch 0 while its button is held, followed by the other fingers in the back-end's order,
/// then the fingers lifted since the last frame (phase Ended: the pointer where its button came up, other
/// fingers at their last position). Main thread.
/// </summary>
public static class InputState
{
    private static InputSnapshot s_current = InputSnapshot.Empty;
    private static InputSnapshot s_previous = InputSnapshot.Empty;
    // Reused every frame: the touches of this frame and the fingers of the two snapshots compared.
    private static Touch[] s_touches = new Touch[4];
    private static int s_touchCount;
    private static readonly List<TouchPoint> s_oldFingers = [];
    private static readonly List<TouchPoint> s_newFingers = [];

    public static bool GetKey(Key key) => s_current.KeysHeld.Contains(key);

    public static bool GetKeyDown(Key key) => s_current.KeysHeld.Contains(key) && !s_previous.KeysHeld.Contains(key);

    public static bool GetKeyUp(Key key) => !s_current.KeysHeld.Contains(key) && s_previous.KeysHeld.Contains(key);

    public static int TouchCount => s_touchCount;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_touchCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {s_touchCount} touches");
        return s_touches[index];
    }

    /// <summary>The pointer in screen pixels (y up, origin bottom-left), z always 0.</summary>
    public static Vector3 MousePosition => new(s_current.PointerPosition, 0);

    /// <summary>Whether the button is held; the desktop pointer has one button, 0.</summary>
    public static bool GetMouseButton(int button) => button == 0 && s_current.PointerHeld;

    /// <summary>Whether the button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && s_current.PointerHeld && !s_previous.PointerHeld;

    /// <summary>Whether the button was released this frame.</summary>
    public static bool GetMouseButtonUp(int button) => button == 0 && !s_current.PointerHeld && s_previous.PointerHeld;

    /// <summary>The mouse wheel's steps this frame: positive up (away from the player), negative down.</summary>
    public static float ScrollSteps => ReferenceEquals(s_current, s_previous) ? 0 : s_current.ScrollSteps;

    public static Vector3 Acceleration => s_current.Acceleration;

    /// <summary>
    /// Takes this frame's snapshot. A back-end may answer the same snapshot as last frame when nothing
    /// changed: then no key is down or up this frame and every finger is stationary.
    /// </summary>
    internal static void BeginFrame(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        s_previous = s_current;
        s_current = snapshot;
        DeriveTouches(s_previous, s_current);
    }

    internal static void Reset()
    {
        s_previous = InputSnapshot.Empty;
        s_current = InputSnapshot.Empty;
        s_touchCount = 0;
    }

    private static void DeriveTouches(InputSnapshot before, InputSnapshot now)
    {
        var old = Fingers(before, s_oldFingers);
        var cur = Fingers(now, s_newFingers);
        s_touchCount = 0;
        foreach (var p in cur)
        {
            int i = IndexOf(old, p.Id);
            if (i < 0)
            {
                AddTouch(new Touch(p.Id, p.Position, Vector2.Zero, TouchPhase.Began));
                continue;
            }
            var delta = p.Position - old[i].Position;
            AddTouch(new Touch(p.Id, p.Position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        foreach (var o in old)
            if (IndexOf(cur, o.Id) < 0)
            {
                // The pointer is still known after its release: it ends where the button came up, which on a
                // slow frame can be far from where the last frame saw it. Other fingers end where last seen.
                var at = o.Id == 0 ? now.PointerPosition : o.Position;
                AddTouch(new Touch(o.Id, at, Vector2.Zero, TouchPhase.Ended));
            }
    }

    private static void AddTouch(Touch t)
    {
        if (s_touchCount == s_touches.Length)
            Array.Resize(ref s_touches, s_touches.Length * 2);
        s_touches[s_touchCount++] = t;
    }

    private static int IndexOf(List<TouchPoint> fingers, int id)
    {
        for (int i = 0; i < fingers.Count; i++)
            if (fingers[i].Id == id)
                return i;
        return -1;
    }

    private static List<TouchPoint> Fingers(InputSnapshot s, List<TouchPoint> into)
    {
        into.Clear();
        if (s.PointerHeld)
            into.Add(new TouchPoint(0, s.PointerPosition));
        // By index: the touches are a list or an array, and a foreach through the interface would allocate.
        var touches = s.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Id != 0)
                into.Add(touches[i]);
        return into;
    }
}
