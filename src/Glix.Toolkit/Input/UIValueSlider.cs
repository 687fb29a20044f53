using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>
/// A slider: <see cref="Value"/> runs from 0 to 1 and every change raises <see cref="ChangeNotices"/> with the
/// slider in <see cref="Current"/>. Pressing or dragging on its <see cref="BoxCollider"/> sets the value from
/// where the pointer is along the box's local x (left edge 0, right edge 1).
/// </summary>
public class UIValueSlider : Behaviour
{
    private float _value;

    /// <summary>Positions the value snaps to (2 or more: 0, 1/(n-1), ... 1); 0 or 1 for a continuous value.</summary>
    public int numberOfSteps;

    /// <summary>Moved along the box's local x to where the value lies, when set (its y and z are kept).</summary>
    public SceneObject? thumb;

    /// <summary>The slider whose change is being announced, else null.</summary>
    public static UIValueSlider? Current => s_current;

    private static UIValueSlider? s_current;

    [NotSerialized]
    public UINoticeList ChangeNotices { get; } = new();

    /// <summary>The value, kept within 0..1 (and snapped to the steps).</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
            if (numberOfSteps > 1)
                v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
            if (v == _value)
                return;
            _value = v;
            PlaceThumb();
            ChangeNotices.RaiseAs(ref s_current, this);
        }
    }

    public virtual void OnPress(bool pressed)
    {
        if (pressed)
            FollowPointer();
    }

    public virtual void OnDrag(Vector2 delta) => FollowPointer();

    private void FollowPointer()
    {
        var box = GetComponent<BoxCollider>();
        var cam = (UIInputCamera.LastHitCamera ?? UIInputCamera.All.FirstOrDefault())?.Camera;
        if (!IsActiveAndEnabled || box is null || cam is null || box.Size.X == 0)
            return;
        var world = cam.ScreenToWorldPoint(new Vector3(UIInputCamera.PointerPosition, 0));
        var local = Transform.InverseTransformPoint(world);
        Value = (local.X - (box.Center.X - box.Size.X / 2)) / box.Size.X;
    }

    private void PlaceThumb()
    {
        var box = GetComponent<BoxCollider>();
        if (!EngineObject.Exists(thumb) || box is null)
            return;
        var p = thumb!.Transform.LocalPosition;
        var world = Transform.TransformPoint(new Vector3(box.Center.X - box.Size.X / 2 + _value * box.Size.X, 0, 0));
        var parent = thumb.Transform.Parent;
        float x = parent is null ? world.X : parent.InverseTransformPoint(world).X;
        thumb.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}
