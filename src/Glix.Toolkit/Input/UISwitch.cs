using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>
/// A toggle: a click flips <see cref="Value"/>, and every change raises <see cref="ChangeNotices"/> with the
/// toggle announced in <see cref="Current"/>. Toggles that share a non-zero <see cref="group"/> on the loaded
/// scenes are exclusive: turning one on turns the others off.
/// </summary>
public class UISwitch : Behaviour
{
    private bool _value;

    /// <summary>A non-zero group makes the toggles sharing it exclusive.</summary>
    public int group;

    /// <summary>The value the toggle has when created (without a change notice).</summary>
    public bool startsActive;

    /// <summary>In a group, whether clicking the toggle that is on turns it off (leaving none on).</summary>
    public bool optionCanBeNone;

    /// <summary>
    /// Shown while on and hidden while off: through its <see cref="IUIAlpha"/> (1 / 0) when it has one, else
    /// by activating it.
    /// </summary>
    public SceneObject? checkmark;

    /// <summary>The toggle whose change is being announced, else null.</summary>
    public static UISwitch? Current => s_current;

    private static UISwitch? s_current;

    /// <summary>Raised on every change of <see cref="Value"/>; a handler is added once however often it is added.</summary>
    [NotSerialized]
    public UINoticeList ChangeNotices { get; } = new();

    public bool Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>Sets the value; with <paramref name="notify"/> false the change notices are not raised.</summary>
    public void Set(bool value, bool notify)
    {
        if (_value == value)
            return;
        if (value && group != 0)
            foreach (var other in SceneObject.FindAllOfType<UISwitch>(true))
                if (!ReferenceEquals(other, this) && other.group == group)
                    other.Set(false, notify);
        _value = value;
        ShowCheckmark();
        if (!notify)
            return;
        ChangeNotices.RaiseAs(ref s_current, this);
    }

    protected internal override void OnCreate()
    {
        _value = startsActive;
        ShowCheckmark();
    }

    public virtual void OnClick()
    {
        if (!IsActiveAndEnabled)
            return;
        if (_value && group != 0 && !optionCanBeNone)
            return;
        Value = !_value;
    }

    private void ShowCheckmark()
    {
        if (!EngineObject.Exists(checkmark))
            return;
        var alpha = checkmark!.GetComponent<IUIAlpha>();
        if (alpha is not null)
            alpha.alpha = _value ? 1 : 0;
        else
            checkmark.SetActive(_value);
    }
}
