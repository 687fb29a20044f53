namespace Glix.Engine;

/// <summary>
/// The engine's own on/off control (outside the UI toolkit): a value and a change event. Setting the value
/// raises the event only when it changes; <see cref="SetIsOnWithoutNotify"/> shows a value without raising it.
/// </summary>
public sealed class Toggle : Behaviour
{
    private bool _isOn;

    public event Action<bool>? onValueChanged;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
                return;
            _isOn = value;
            onValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;
}

/// <summary>The engine's own confirm control (outside the UI toolkit): <see cref="Click"/> raises <see cref="onClick"/>.</summary>
public sealed class ConfirmButton : Behaviour
{
    public event Action? onClick;

    /// <summary>A press on the control; nothing happens while it is inactive or disabled.</summary>
    public void Click()
    {
        if (IsActiveAndEnabled)
            onClick?.Invoke();
    }
}
