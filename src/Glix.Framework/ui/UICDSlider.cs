using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// A cool-down display: the fill amount of <see cref="CDTexture"/> runs down from a start to an end value
/// over a time, can be paused through <see cref="PauseCD"/>, and tells <see cref="m_OnFinished"/> at the end.
/// </summary>
public class UICDSlider : Behaviour
{
    private float _startVal;
    private long _runTicks;

    [NotSerialized]
    public bool m_isPause;

    [NotSerialized]
    public bool m_isStop;

    /// <summary>The texture whose fill runs down; the one on the own object when unset.</summary>
    public TextureWidget? CDTexture;

    [NotSerialized]
    public float m_time;

    [NotSerialized]
    public Callback? m_OnFinished;

    /// <summary>The span to run down.</summary>
    [NotSerialized]
    public float m_maxVal = 1;

    [NotSerialized]
    public float m_endVal;

    /// <summary>The current fill.</summary>
    [NotSerialized]
    public float m_curPercent;

    public bool PauseCD
    {
        get => m_isPause;
        set => m_isPause = value;
    }

    /// <summary>Runs the fill from <paramref name="startVal"/> down to <paramref name="endVal"/> over <paramref name="time"/> seconds.</summary>
    public void StartCD(float startVal, float endVal, float time, Callback? finished)
    {
        var texture = Texture();
        if (finished is not null)
            m_OnFinished = finished;
        m_time = time;
        if (time <= 0)
        {
            if (IsActiveAndEnabled)
                m_OnFinished?.Invoke();
            if (texture is not null)
                texture.fillAmount = 0;
            // Stopped as well: left running with no time, the next frame would end it and notify a second time.
            m_curPercent = 0;
            m_isPause = true;
            m_isStop = true;
            return;
        }
        m_endVal = endVal;
        m_curPercent = startVal;
        _startVal = startVal;
        _runTicks = 0;
        m_maxVal = startVal - endVal;
        m_isPause = false;
        m_isStop = false;
    }

    protected override void OnStart() => m_isPause = false;

    protected override void OnUpdate()
    {
        if (m_isStop || m_isPause)
            return;
        var texture = Texture();
        // From the running time rather than summed per frame, so the end comes on the frame the time runs out.
        _runTicks += EngineHost.Current?.Clock.DeltaTicks ?? 0;
        long total = FrameTicks.FromSeconds(Math.Max(0, m_time));
        m_curPercent = total <= 0 ? m_endVal : _startVal - m_maxVal * (float)((double)_runTicks / total);
        if (texture is not null)
            texture.fillAmount = m_curPercent;
        if (m_curPercent > m_endVal && _runTicks < total)
            return;
        m_curPercent = m_endVal;
        if (IsActiveAndEnabled && texture is not null)
            texture.fillAmount = m_endVal;
        m_isPause = true;
        m_isStop = true;
        if (IsActiveAndEnabled)
            m_OnFinished?.Invoke();
    }

    private TextureWidget? Texture()
    {
        if (CDTexture is null || !EngineObject.Exists(CDTexture))
            CDTexture = GetComponent<TextureWidget>();
        return CDTexture;
    }
}
