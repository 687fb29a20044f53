using System.Globalization;
using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// Animates the slider on its object by an amount over a time, shows the value on <see cref="lblTarget"/> as
/// "N/100", turns <see cref="m_childContainer"/> with it, and tells <see cref="m_OnFinished"/> at the end.
/// </summary>
public class UIProgressEx : Behaviour
{
    // How near the end value counts as there: per-frame float steps can stop a few ulps short of it.
    private const float Tolerance = 1e-5f;

    private long _elapsedTicks;
    private long _timeTicks;

    [NotSerialized]
    public bool m_isAnimate;

    public UIValueSlider? m_Slider;

    [NotSerialized]
    public float m_time;

    [NotSerialized]
    public float m_maxVal;

    [NotSerialized]
    public float m_leftVal;

    public TextLabel? lblTarget;

    /// <summary>A format for Lua's own use; the component does not read it.</summary>
    public string strFormat = "{0}/100";

    /// <summary>Turned with the value; the child named "Container" when unset.</summary>
    public Transform? m_childContainer;

    [NotSerialized]
    public Callback? m_OnFinished;

    public bool IsAnimate => m_isAnimate;

    /// <summary>Changes the slider by <paramref name="val"/> over <paramref name="time"/> seconds; ignored while an animation runs.</summary>
    public void SetProgressPercent(float val, float time, Callback? finished)
    {
        if (m_isAnimate)
            return;
        Begin(val, time, finished);
        // With no time to take the change lands at once, as the loop form ends at once.
        if (time <= 0)
            Finish();
    }

    /// <summary>As <see cref="SetProgressPercent"/>, but a running animation is ended (its notice sent) and replaced.</summary>
    public void SetProgressPercentLoop(float val, float time, Callback? finished)
    {
        if (m_isAnimate)
            FinishFuncCallBack();
        if (finished is not null)
            m_OnFinished = finished;
        if (val == 0 || time == 0)
        {
            m_isAnimate = false;
            FinishFuncCallBack();
            return;
        }
        Begin(val, time, null);
    }

    /// <summary>Sends the end notice when active.</summary>
    public void FinishFuncCallBack()
    {
        if (IsActiveAndEnabled)
            m_OnFinished?.Invoke();
    }

    protected override void OnStart()
    {
        if (m_childContainer is null)
            m_childContainer = Transform.Find("Container");
    }

    protected override void OnUpdate()
    {
        if (!m_isAnimate)
            return;
        var slider = Slider();
        if (slider is null)
        {
            m_isAnimate = false;
            return;
        }
        long delta = EngineHost.Current?.Clock.DeltaTicks ?? 0;
        _elapsedTicks += delta;
        float step = m_leftVal * (float)(FrameTicks.ToSeconds(delta) / m_time);
        float v = slider.Value + step;
        slider.Value = v;
        Turn(slider.Value);
        if (lblTarget is not null)
            lblTarget.text = Math.Min((int)MathF.Floor(v * 100), 100).ToString(CultureInfo.InvariantCulture) + "/100";
        // The time running out ends it too: added up frame by frame in floats, v can stop a hair short.
        bool ended = step > 0 ? v >= 1 - Tolerance || v >= m_maxVal - Tolerance : v <= Tolerance || v <= m_maxVal + Tolerance;
        if (ended || _elapsedTicks >= _timeTicks)
            Finish();
    }

    private void Begin(float val, float time, Callback? finished)
    {
        var slider = Slider();
        if (finished is not null)
            m_OnFinished = finished;
        m_isAnimate = true;
        m_maxVal = Math.Clamp((slider?.Value ?? 0) + val, 0, 1);
        m_time = time;
        m_leftVal = val;
        _elapsedTicks = 0;
        _timeTicks = FrameTicks.FromSeconds(Math.Max(0, time));
    }

    private void Finish()
    {
        var slider = Slider();
        if (slider is not null)
            slider.Value = m_maxVal;
        Turn(m_maxVal);
        if (lblTarget is not null)
        {
            // Rounded first: 0.2 + 0.5 in floats is 0.70000005, whose ceiling would read 71.
            int percent = (int)Math.Ceiling(Math.Round(m_maxVal * 100.0, 3));
            lblTarget.text = percent.ToString(CultureInfo.InvariantCulture) + "/100";
        }
        m_isAnimate = false;
        FinishFuncCallBack();
    }

    private void Turn(float value)
    {
        if (m_childContainer is not null && EngineObject.Exists(m_childContainer))
            m_childContainer.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * 2 * MathF.PI);
    }

    private UIValueSlider? Slider()
    {
        if (m_Slider is null || !EngineObject.Exists(m_Slider))
            m_Slider = GetComponent<UIValueSlider>();
        return m_Slider;
    }
}
