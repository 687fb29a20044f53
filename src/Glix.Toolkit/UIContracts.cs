using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>
/// The depth of a UI element for the UI camera's hit test: of the box colliders under the pointer, the one
/// whose object has the highest depth wins (widgets answer their depth inside their panel's depth).
/// </summary>
public interface IUIDepth
{
    /// <summary>The depth the hit test compares; higher is nearer the viewer.</summary>
    int RaycastDepth { get; }
}

/// <summary>Anything whose opacity a tween or a fade can drive: widgets and panels (0 transparent, 1 opaque).</summary>
public interface IUIAlpha
{
    /// <summary>The opacity, 0..1.</summary>
    float alpha { get; set; }
}

/// <summary>
/// The pointer notices the UI camera sends, as <see cref="SceneObject.SendMessage"/> calls to the object it
/// concerns (any behaviour there with a public method of that name receives it).
/// </summary>
public static class UIPointerMessages
{
    /// <summary>"OnPress" (bool): the pointer went down (true) on the object, or came up (false) after going down on it.</summary>
    public const string Press = "OnPress";

    /// <summary>"OnClick" (no argument): down and up on the same object without moving past the drag threshold.</summary>
    public const string Click = "OnClick";

    /// <summary>"OnDrag" (<see cref="System.Numerics.Vector2"/>): the pointer moved while down, by this delta in screen pixels.</summary>
    public const string Drag = "OnDrag";

    /// <summary>"OnDrop" (<see cref="SceneObject"/>): a dragged object was released over this object; the argument is the dragged one.</summary>
    public const string Drop = "OnDrop";

    /// <summary>"OnScroll" (float): the mouse wheel turned over the object by this many steps (positive up).</summary>
    public const string Scroll = "OnScroll";
}
