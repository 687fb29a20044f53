using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// A long press: after <see cref="m_pressInterval"/> seconds held, <see cref="OnPressStart"/> once (the
/// button on the object is disabled meanwhile), then <see cref="OnPressed"/> every <see cref="m_pressGap"/>
/// frames while held; <see cref="OnPressEnd"/> on release, or at the next press notice after a drag
/// cancelled the hold.
/// </summary>
public class UIPressLong : Behaviour
{
    private long _heldTicks;

    [NotSerialized]
    public bool m_isPress;

    [NotSerialized]
    public bool m_triggered;

    [NotSerialized]
    public bool m_isCancel;

    [NotSerialized]
    public Callback? OnPressed;

    [NotSerialized]
    public Callback? OnPressStart;

    [NotSerialized]
    public Callback? OnPressEnd;

    /// <summary>Seconds held so far.</summary>
    [NotSerialized]
    public float m_val;

    public float m_pressInterval = 0.5f;

    /// <summary>Frames between repeats; values below 1 count as 1.</summary>
    public int m_pressGap = 1;

    [NotSerialized]
    public UIPushButton? m_button;

    /// <summary>Frames past the interval; never reset.</summary>
    [NotSerialized]
    public int m_frameStep;

    public void PressEvent(SceneObject go, bool state)
    {
        ResetHeld();
        m_isPress = state;
        if (m_isCancel)
        {
            m_isPress = false;
            m_isCancel = false;
            End();
            return;
        }
        if (!state)
            End();
    }

    /// <summary>A drag cancels the hold; the next press notice ends it.</summary>
    public void DragEvent(SceneObject go, Vector2 delta)
    {
        ResetHeld();
        m_isPress = false;
        m_isCancel = true;
    }

    protected override void OnStart()
    {
        m_button = GetComponent<UIPushButton>();
        var listener = UIListener.Get(SceneObject);
        listener.onPress = PressEvent;
        listener.onDrag = DragEvent;
    }

    protected override void OnEnable()
    {
        m_isPress = false;
        m_isCancel = false;
        ResetHeld();
    }

    protected override void OnUpdate()
    {
        if (m_isPress)
        {
            // Held time in clock ticks, so that fifteen frames of 1/30 s make exactly half a second.
            _heldTicks += EngineHost.Current?.Clock.DeltaTicks ?? 0;
            m_val = (float)FrameTicks.ToSeconds(_heldTicks);
            if (_heldTicks >= FrameTicks.FromSeconds(m_pressInterval))
            {
                m_frameStep++;
                if (IsActiveAndEnabled && OnPressStart is not null && !m_triggered)
                {
                    if (EngineObject.Exists(m_button))
                        m_button!.Enabled = false;
                    OnPressStart();
                    m_triggered = true;
                }
                if (IsActiveAndEnabled && OnPressed is not null && m_frameStep % Math.Max(1, m_pressGap) == 0)
                    OnPressed();
            }
        }
        if (!m_triggered && EngineObject.Exists(m_button) && !m_button!.Enabled)
            m_button.Enabled = true;
    }

    private void End()
    {
        if (!IsActiveAndEnabled)
            return;
        m_triggered = false;
        OnPressEnd?.Invoke();
    }

    private void ResetHeld()
    {
        m_val = 0;
        _heldTicks = 0;
    }
}
