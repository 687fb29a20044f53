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
/// bottom-left) and whether its button is held, the fingers beyond the pointer, and the acceleration
/// (zero on a desktop).
/// </summary>
public sealed class InputSnapshot
{
    public static readonly InputSnapshot Empty = new();

    public IReadOnlySet<Key> KeysHeld { get; init; } = FrozenSet<Key>.Empty;

    public Vector2 PointerPosition { get; init; }

    public bool PointerHeld { get; init; }

    public IReadOnlyList<TouchPoint> Touches { get; init; } = [];

    public Vector3 Acceleration { get; init; }
}

/// <summary>Reads the input devices; polled by the host once per frame in the input phase.</summary>
public interface IInputBackend
{
    InputSnapshot Poll();
}

/// <summary>
/// The headless input back-end: no devices, driven by calls. The state set here is what the next poll
/// reports, so a press and a release between two frames is not seen (as with a real device polled per
/// frame). Finger ids start at 1: id 0 is the pointer.
/// </summary>
public sealed class NullInputBackend : IInputBackend
{
    private readonly object _lock = new();
    private readonly HashSet<Key> _keys = [];
    private readonly List<TouchPoint> _touches = [];
    private Vector2 _pointer;
    private bool _pointerHeld;
    private Vector3 _acceleration;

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
                _acceleration = value;
        }
    }

    public void PressKey(Key key)
    {
        lock (_lock)
            _keys.Add(key);
    }

    public void ReleaseKey(Key key)
    {
        lock (_lock)
            _keys.Remove(key);
    }

    public void PointerDown(float x, float y)
    {
        lock (_lock)
        {
            _pointer = new Vector2(x, y);
            _pointerHeld = true;
        }
    }

    /// <summary>Moves the pointer, held or not.</summary>
    public void PointerMove(float x, float y)
    {
        lock (_lock)
            _pointer = new Vector2(x, y);
    }

    public void PointerUp()
    {
        lock (_lock)
            _pointerHeld = false;
    }

    public void AddTouch(int id, float x, float y)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(id, 1);
        lock (_lock)
        {
            if (_touches.Exists(t => t.Id == id))
                throw new InvalidOperationException($"touch {id} is already down");
            _touches.Add(new TouchPoint(id, new Vector2(x, y)));
        }
    }

    public void MoveTouch(int id, float x, float y)
    {
        lock (_lock)
        {
            int i = IndexOf(id);
            _touches[i] = new TouchPoint(id, new Vector2(x, y));
        }
    }

    public void RemoveTouch(int id)
    {
        lock (_lock)
            _touches.RemoveAt(IndexOf(id));
    }

    public InputSnapshot Poll()
    {
        lock (_lock)
        {
            return new InputSnapshot
            {
                KeysHeld = _keys.ToFrozenSet(),
                PointerPosition = _pointer,
                PointerHeld = _pointerHeld,
                Touches = _touches.ToArray(),
                Acceleration = _acceleration,
            };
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
/// then the fingers lifted since the last frame (phase Ended, at their last position). Main thread.
/// </summary>
public static class InputState
{
    private static InputSnapshot s_current = InputSnapshot.Empty;
    private static InputSnapshot s_previous = InputSnapshot.Empty;
    private static Touch[] s_touches = [];

    public static bool GetKey(Key key) => s_current.KeysHeld.Contains(key);

    public static bool GetKeyDown(Key key) => s_current.KeysHeld.Contains(key) && !s_previous.KeysHeld.Contains(key);

    public static bool GetKeyUp(Key key) => !s_current.KeysHeld.Contains(key) && s_previous.KeysHeld.Contains(key);

    public static int TouchCount => s_touches.Length;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_touches.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {s_touches.Length} touches");
        return s_touches[index];
    }

    /// <summary>The pointer in screen pixels (y up, origin bottom-left), z always 0.</summary>
    public static Vector3 MousePosition => new(s_current.PointerPosition, 0);

    /// <summary>Whether the button is held; the desktop pointer has one button, 0.</summary>
    public static bool GetMouseButton(int button) => button == 0 && s_current.PointerHeld;

    public static Vector3 Acceleration => s_current.Acceleration;

    internal static void BeginFrame(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        s_previous = s_current;
        s_current = snapshot;
        s_touches = DeriveTouches(s_previous, s_current);
    }

    internal static void Reset()
    {
        s_previous = InputSnapshot.Empty;
        s_current = InputSnapshot.Empty;
        s_touches = [];
    }

    private static Touch[] DeriveTouches(InputSnapshot before, InputSnapshot now)
    {
        var old = Fingers(before);
        var cur = Fingers(now);
        var result = new List<Touch>(cur.Count + old.Count);
        foreach (var p in cur)
        {
            int i = old.FindIndex(o => o.Id == p.Id);
            if (i < 0)
            {
                result.Add(new Touch(p.Id, p.Position, Vector2.Zero, TouchPhase.Began));
                continue;
            }
            var delta = p.Position - old[i].Position;
            result.Add(new Touch(p.Id, p.Position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        foreach (var o in old)
            if (!cur.Exists(p => p.Id == o.Id))
                result.Add(new Touch(o.Id, o.Position, Vector2.Zero, TouchPhase.Ended));
        return result.ToArray();
    }

    private static List<TouchPoint> Fingers(InputSnapshot s)
    {
        var list = new List<TouchPoint>(s.Touches.Count + 1);
        if (s.PointerHeld)
            list.Add(new TouchPoint(0, s.PointerPosition));
        foreach (var t in s.Touches)
            if (t.Id != 0)
                list.Add(t);
        return list;
    }
}
