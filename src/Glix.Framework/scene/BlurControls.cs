using Glix.Engine;

/// <summary>
/// Ramps the "_blurSizeXY" of its renderer's material from 0 to 0.5 over half a second of game time after it
/// starts, then leaves it there.
/// </summary>
public class BlurControls : Behaviour
{
    private const string BlurSizeName = "_blurSizeXY";

    /// <summary>The current blur size.</summary>
    public float m_nValue;

    /// <summary>True while the ramp runs.</summary>
    public bool m_bStop;

    protected override void OnStart()
    {
        m_bStop = true;
        Material()?.SetFloat(BlurSizeName, 0);
    }

    protected override void OnUpdate()
    {
        if (!m_bStop)
            return;
        m_nValue += FrameTime.Delta;
        if (m_nValue > 0.5f)
        {
            m_nValue = 0.5f;
            m_bStop = false;
        }
        Material()?.SetFloat(BlurSizeName, m_nValue);
    }

    private Material? Material() => GetComponent<Renderer>()?.SharedMaterial;
}
