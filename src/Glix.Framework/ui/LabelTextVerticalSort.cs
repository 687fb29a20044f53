using System.Text;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// Rewrites the text of the label on its object into vertical columns of <see cref="m_MaxRowCount"/>
/// characters, late in each frame in which the text changed: right to left for the right-hand pivots, left to
/// right otherwise.
/// </summary>
public class LabelTextVerticalSort : Behaviour
{
    /// <summary>Characters per column.</summary>
    public int m_MaxRowCount = 3;

    /// <summary>The text last written.</summary>
    public string? m_PreLabelText;

    // The spelling is part of the interface.
    public TextLabel? m_UiLable;

    protected override void OnCreate()
    {
        m_UiLable = GetComponent<TextLabel>();
        if (m_UiLable is null)
            EngineLog.Warning("LabelTextVerticalSort: the object " + SceneObject.Name + " has no label component");
    }

    protected override void OnLateUpdate()
    {
        if (!Exists(m_UiLable) || string.Equals(m_UiLable!.text, m_PreLabelText, StringComparison.Ordinal))
            return;
        m_UiLable.Enabled = false;
        m_UiLable.text = LabelTextResort();
        // What the label holds after its setter: comparing with that keeps a sorted text from being sorted again.
        m_PreLabelText = m_UiLable.text;
        m_UiLable.Enabled = true;
    }

    /// <summary>The label's text as columns: one line per row, each ended with "\r\n".</summary>
    public string LabelTextResort()
    {
        int n = m_MaxRowCount;
        if (n <= 0 || !Exists(m_UiLable))
            return string.Empty;
        string text = m_UiLable!.text;
        int length = text.Length;
        bool rightToLeft = m_UiLable.pivot is WidgetPivot.TopRight or WidgetPivot.Right or WidgetPivot.BottomRight;
        var sb = new StringBuilder(length + n * 3);
        for (int i = 0; i < n; i++)
        {
            if (rightToLeft)
            {
                int b = length / n;
                int start = i + n * b;
                if (start >= length)
                {
                    sb.Append(' ');
                    start = i + n * (b - 1);
                }
                for (int k = start; k >= 0; k -= n)
                    sb.Append(text[k]);
            }
            else
            {
                for (int k = i; k < length; k += n)
                    sb.Append(text[k]);
            }
            sb.Append("\r\n");
        }
        return sb.ToString();
    }
}
