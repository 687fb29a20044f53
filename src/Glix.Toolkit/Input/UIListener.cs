using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>
/// Turns the UI camera's pointer notices on its object into delegate calls, so code and Lua can react to a
/// click, press, drag or drop without a behaviour of their own. Get one with <see cref="Get"/>.
/// </summary>
/// <remarks>The handler fields are lower-case because the pointer notices themselves take the capitalised names.</remarks>
public sealed class UIListener : Behaviour
{
    /// <summary>An object and an index: a list item and its data index, or a drop target and 0.</summary>
    public delegate void ObjectDelegate(SceneObject go, int index);

    /// <summary>An object the pointer acted on.</summary>
    public delegate void ClickDelegate(SceneObject go);

    /// <summary>An object and whether the pointer went down (true) or came up (false) on it.</summary>
    public delegate void PressDelegate(SceneObject go, bool state);

    /// <summary>An object being dragged and the pointer's movement in screen pixels.</summary>
    public delegate void DragDelegate(SceneObject go, Vector2 delta);

    /// <summary>Down and up on this object without a drag.</summary>
    [NotSerialized]
    public ClickDelegate? onClick;

    [NotSerialized]
    public PressDelegate? onPress;

    [NotSerialized]
    public DragDelegate? onDrag;

    /// <summary>Something was dropped on this object: called with this object and 0 (the dropped object is not passed).</summary>
    [NotSerialized]
    public ObjectDelegate? onDrop;

    /// <summary>The listener of <paramref name="go"/>, added when it has none.</summary>
    public static UIListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<UIListener>() ?? go.AddComponent<UIListener>();
    }

    public void OnClick()
    {
        if (IsActiveAndEnabled)
            onClick?.Invoke(SceneObject);
    }

    public void OnPress(bool state)
    {
        if (IsActiveAndEnabled)
            onPress?.Invoke(SceneObject, state);
    }

    public void OnDrag(Vector2 delta)
    {
        if (IsActiveAndEnabled)
            onDrag?.Invoke(SceneObject, delta);
    }

    public void OnDrop(SceneObject dropped)
    {
        if (IsActiveAndEnabled)
            onDrop?.Invoke(SceneObject, 0);
    }
}
