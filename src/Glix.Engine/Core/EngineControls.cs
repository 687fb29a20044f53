namespace Glix.Engine;

/// <summary>
/// The engine's own on/off control (outside the UI toolkit): a value and a change event. A click on the
/// object's <see cref="BoxCollider"/> (pointer pressed and released on it) flips the value. A
/// <see cref="SpriteRenderer"/> on the object draws it: <see cref="OnColor"/> while on, <see cref="OffColor"/>
/// while off. Setting the value raises the event only when it changes; <see cref="SetIsOnWithoutNotify"/>
/// shows a value without raising it.
/// </summary>
public sealed class Toggle : Behaviour
{
    private bool _isOn;
    private bool _pressed;

    public event Action<bool>? onValueChanged;

    public Color OnColor { get; set; } = new(0.2f, 0.65f, 0.35f, 1);

    public Color OffColor { get; set; } = new(0.45f, 0.45f, 0.5f, 1);

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
                return;
            _isOn = value;
            Paint();
            onValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Paint();
    }

    protected internal override void OnEnable() => Paint();

    protected internal override void OnUpdate()
    {
        if (EngineControlInput.Clicked(this, ref _pressed))
            isOn = !isOn;
    }

    private void Paint()
    {
        if (SceneObject.GetComponent<SpriteRenderer>() is { } sprite)
            sprite.Color = _isOn ? OnColor : OffColor;
    }
}

/// <summary>
/// The engine's own confirm control (outside the UI toolkit): a click on the object's
/// <see cref="BoxCollider"/>, or <see cref="Click"/>, raises <see cref="onClick"/>. A
/// <see cref="SpriteRenderer"/> on the object draws it.
/// </summary>
public sealed class ConfirmButton : Behaviour
{
    private bool _pressed;

    public event Action? onClick;

    /// <summary>A press on the control; nothing happens while it is inactive or disabled.</summary>
    public void Click()
    {
        if (IsActiveAndEnabled)
            onClick?.Invoke();
    }

    protected internal override void OnUpdate()
    {
        if (EngineControlInput.Clicked(this, ref _pressed))
            Click();
    }
}

/// <summary>Pointer clicks for the engine's own controls: pressed on the control's collider and released on it.</summary>
internal static class EngineControlInput
{
    public static bool Clicked(Behaviour control, ref bool pressed)
    {
        bool down = InputState.GetMouseButtonDown(0);
        bool up = InputState.GetMouseButtonUp(0);
        if (!down && !up)
            return false;
        bool over = IsUnderPointer(control);
        if (down)
        {
            pressed = over;
            return false;
        }
        bool clicked = pressed && over;
        pressed = false;
        return clicked;
    }

    private static bool IsUnderPointer(Behaviour control)
    {
        if (control.SceneObject.GetComponent<BoxCollider>() is not { } box || !box.IsActiveAndEnabled)
            return false;
        var pointer = InputState.MousePosition;
        foreach (var camera in SceneObject.FindAllOfType<Camera>())
        {
            if (!camera.IsActiveAndEnabled)
                continue;
            var (origin, direction) = camera.ScreenPointToRay(new System.Numerics.Vector2(pointer.X, pointer.Y));
            if (box.Raycast(origin, direction, float.MaxValue, out _))
                return true;
        }
        return false;
    }
}
