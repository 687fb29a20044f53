using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>The look a button shows; the numbers are part of the interface (Lua and templates use them).</summary>
public enum UIButtonState
{
    Normal = 0,
    Hover = 1,
    Pressed = 2,
    Disabled = 3,
}

/// <summary>
/// A clickable button: pressed while the pointer holds it, and on a click it raises <see cref="ClickNotices"/>
/// and calls <see cref="click"/> with its own object. Needs a <see cref="BoxCollider"/> on its object for the
/// UI camera to hit. A disabled button ignores the pointer.
/// </summary>
/// <remarks>
/// The button draws nothing itself: whatever shows its state (a sprite's colour, an alpha) follows
/// <see cref="StateChanged"/>, or a subclass overrides <see cref="OnStateChanged"/>.
/// </remarks>
public class UIPushButton : Behaviour
{
    private long? _lastAcceptedClick;
    private UIButtonState _state;

    /// <summary>
    /// Called with the button's object on a click, unless less than <see cref="clickInterval"/> seconds of real
    /// time passed since the last click it was called for. The name is part of the interface: Lua sets it.
    /// </summary>
    [NotSerialized]
    public UIListener.ClickDelegate? click;

    /// <summary>Real seconds that must pass between two clicks for <see cref="click"/> to be called again; it does not gate the click notices.</summary>
    public float clickInterval = 0.5f;

    /// <summary>The button whose click notices are being raised, else null.</summary>
    public static UIPushButton? Current => s_current;

    private static UIPushButton? s_current;

    /// <summary>Raised on every click (not gated by <see cref="clickInterval"/>), before <see cref="click"/>.</summary>
    [NotSerialized]
    public UINoticeList ClickNotices { get; } = new();

    /// <summary>The state shown.</summary>
    public UIButtonState State => _state;

    /// <summary>Raised with the button when its state changes.</summary>
    public event Action<UIPushButton>? StateChanged;

    /// <summary>
    /// Shows <paramref name="state"/>. With <paramref name="immediate"/> a look that would ease towards the
    /// state jumps to it at once.
    /// </summary>
    public void SetState(UIButtonState state, bool immediate)
    {
        if (_state == state)
            return;
        _state = state;
        OnStateChanged(state, immediate);
        StateChanged?.Invoke(this);
    }

    /// <summary>Called when the state changes, before <see cref="StateChanged"/>.</summary>
    protected virtual void OnStateChanged(UIButtonState state, bool immediate)
    {
    }

    public virtual void OnPress(bool pressed)
    {
        if (IsActiveAndEnabled)
            SetState(pressed ? UIButtonState.Pressed : UIButtonState.Normal, true);
    }

    public virtual void OnClick()
    {
        if (!IsActiveAndEnabled)
            return;
        ClickNotices.RaiseAs(ref s_current, this);
        if (click is null || !IsActiveAndEnabled)
            return;
        // Counted in clock ticks: seconds as doubles would make 0.7 - 0.2 a hair less than 0.5.
        long now = EngineHost.Current?.Clock.RealTicks ?? 0;
        if (_lastAcceptedClick is { } last && now - last < FrameTicks.FromSeconds(clickInterval))
            return;
        _lastAcceptedClick = now;
        click(SceneObject);
    }
}
