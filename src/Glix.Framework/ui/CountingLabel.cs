using System.Globalization;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// Counts the number on the label of its object up or down by a total over a time, one frame step at a time,
/// each step shown through <see cref="Format"/>; tells <see cref="m_OnFinished"/> when the target is reached.
/// </summary>
/// <remarks>
/// A count starts from the number the label shows. While the label still shows the text this component last
/// wrote, that is the number it wrote, so counting again on a formatted "15%" goes on from 15; any other
/// text is parsed as written, and a text that is no number fails before anything changes.
/// </remarks>
public class CountingLabel : Behaviour
{
    public bool m_isAnimate;
    public TextLabel? m_Label;
    public float m_curVal;
    public UINotice? m_OnFinished;
    public int m_maxVal;
    public int m_addVal;
    public float m_maxTime;
    public bool m_isDone = true;

    /// <summary>The composite format of the shown number ({0}).</summary>
    public string Format = "{0}";

    // The text this component last wrote and the number in it.
    private string? _written;
    private int _writtenValue;

    protected override void OnStart()
    {
        if (!Exists(m_Label))
            m_Label = GetComponent<TextLabel>();
    }

    /// <summary>
    /// Counts by <paramref name="val"/> over <paramref name="time"/> seconds. 0 only tells
    /// <paramref name="finished"/>; a null <paramref name="finished"/> keeps the earlier one, a blank
    /// <paramref name="format"/> the earlier format.
    /// </summary>
    public void SetProgressText(int val, float time, UINotice? finished, string? format)
    {
        if (!Exists(m_Label))
            m_Label = GetComponent<TextLabel>();
        if (val == 0)
        {
            if (finished is not null && SceneObject.ActiveInHierarchy)
                finished();
            return;
        }
        float start = StartValue();
        if (finished is not null)
            m_OnFinished = finished;
        if (!string.IsNullOrWhiteSpace(format))
            Format = format;
        m_curVal = start;
        m_maxTime = time;
        m_maxVal = val + (int)start;
        m_addVal = val;
        m_isAnimate = true;
        m_isDone = false;
    }

    /// <summary>Jumps to the target: the label shows it as a plain number and the finish notice is told.</summary>
    public void StopProgressAnimate()
    {
        if (!m_isAnimate || m_isDone)
            return;
        m_isAnimate = false;
        Write(m_maxVal.ToString(CultureInfo.InvariantCulture), m_maxVal);
        Finish();
    }

    protected override void OnUpdate()
    {
        if (!m_isAnimate)
            return;
        // A count over no time would step by an infinite or undefined amount: it ends at once.
        m_curVal = m_maxTime > 0 ? m_curVal + FrameTime.Delta * m_addVal / m_maxTime : m_maxVal;
        if ((m_addVal > 0 && m_curVal >= m_maxVal) || (m_addVal < 0 && m_curVal <= m_maxVal))
        {
            Show(m_maxVal);
            m_isAnimate = false;
            m_isDone = true;
            Finish();
            return;
        }
        Show((int)m_curVal);
    }

    private float StartValue()
    {
        var text = m_Label?.text ?? string.Empty;
        if (_written is not null && string.Equals(text, _written, StringComparison.Ordinal))
            return _writtenValue;
        var trimmed = text.Trim();
        return trimmed.Length == 0 ? 0 : float.Parse(trimmed, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    private void Show(int value) => Write(string.Format(CultureInfo.InvariantCulture, Format, value), value);

    private void Write(string text, int value)
    {
        if (!Exists(m_Label))
            return;
        m_Label!.text = text;
        // What the label holds after its setter, so the comparison at the next count sees the same text.
        _written = m_Label.text;
        _writtenValue = value;
    }

    private void Finish()
    {
        if (m_OnFinished is not null && SceneObject.ActiveInHierarchy)
            m_OnFinished();
    }
}
