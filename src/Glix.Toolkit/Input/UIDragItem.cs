using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>
/// An object that follows the pointer while dragged and can be dropped on another object (which receives
/// the UI camera's "OnDrop" notice). While it is dragged its own collider is off, so the hit test finds
/// what lies under it. Subclasses add behaviour in the start, release and drop-end steps.
/// </summary>
public class UIDragItem : Behaviour
{
    private bool _dragging;
    private Vector3 _startPosition;
    private BoxCollider? _collider;

    /// <summary>Whether a release puts the item back where the drag started.</summary>
    public bool restorePosition;

    public bool IsDragging => _dragging;

    public virtual void OnPress(bool pressed)
    {
        if (pressed || !_dragging)
            return;
        _dragging = false;
        if (_collider is not null && EngineObject.Exists(_collider))
            _collider.Enabled = true;
        _collider = null;
        OnDragDropRelease(UIInputCamera.HoveredObject);
        OnDragDropEnd();
    }

    public virtual void OnDrag(Vector2 delta)
    {
        if (!IsActiveAndEnabled)
            return;
        if (!_dragging)
        {
            _dragging = true;
            _startPosition = Transform.LocalPosition;
            _collider = GetComponent<BoxCollider>();
            if (_collider is not null && _collider.Enabled)
                _collider.Enabled = false;
            else
                _collider = null;
            OnDragDropStart();
        }
        var cam = (UIInputCamera.LastHitCamera ?? UIInputCamera.All.FirstOrDefault())?.Camera;
        if (cam is null)
            return;
        var to = cam.ScreenToWorldPoint(new Vector3(UIInputCamera.PointerPosition, 0));
        var from = cam.ScreenToWorldPoint(new Vector3(UIInputCamera.PointerPosition - delta, 0));
        var move = to - from;
        Transform.Position += move - cam.Forward * Vector3.Dot(move, cam.Forward);
    }

    /// <summary>The drag began (the pointer moved past the drag threshold).</summary>
    protected virtual void OnDragDropStart()
    {
    }

    /// <summary>
    /// The drag was released over <paramref name="surface"/> (null over nothing). The base puts the item back
    /// when <see cref="restorePosition"/> is set.
    /// </summary>
    protected virtual void OnDragDropRelease(SceneObject? surface)
    {
        if (restorePosition)
            Transform.LocalPosition = _startPosition;
    }

    /// <summary>The drop has ended, after the release step. The base does nothing.</summary>
    protected virtual void OnDragDropEnd()
    {
    }
}
