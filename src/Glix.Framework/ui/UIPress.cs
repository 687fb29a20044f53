using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// Fires <see cref="OnPressed"/> once when its object is held for <see cref="m_pressInterval"/> seconds,
/// counted in frames at the framework's 30 frames per second; not again until released and pressed anew.
/// </summary>
public class UIPress : Behaviour
{
    [NotSerialized]
    public bool m_isPress;

    /// <summary>Set by Lua.</summary>
    [NotSerialized]
    public Callback? OnPressed;

    /// <summary>Frames held so far.</summary>
    [NotSerialized]
    public float m_val;

    /// <summary>Whether it fired during the current hold.</summary>
    [NotSerialized]
    public bool m_isInvoke;

    public float m_pressInterval = 0.1f;

    /// <summary>The press handler, on press and release alike: a press arms the count, the release that follows disarms it.</summary>
    public void PressEvent(SceneObject go, bool state)
    {
        m_val = 0;
        m_isPress = !m_isPress && !m_isInvoke;
        m_isInvoke = false;
    }

    /// <summary>The drag handler: a drag restarts the wait.</summary>
    public void DragEvent(SceneObject go, Vector2 delta) => m_val = 0;

    protected override void OnStart()
    {
        var listener = UIListener.Get(SceneObject);
        listener.onPress = PressEvent;
        listener.onDrag = DragEvent;
    }

    protected override void OnUpdate()
    {
        if (!m_isPress)
            return;
        m_val += 1;
        // The wait is read as frames of the framework's fixed 30 per second.
        if (m_pressInterval > m_val / 30)
            return;
        m_isPress = false;
        m_val = 0;
        m_isInvoke = true;
        if (IsActiveAndEnabled)
            OnPressed?.Invoke();
    }
}
