using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// Gives the widget of its object the transition material "Vellomark/Transparent Flip": the widget's own
/// texture cross-faded with <see cref="TransitionTexture"/> by <see cref="CullValue"/> (1: only the widget's
/// texture). A value written straight into <see cref="cullValue"/> (by an animation) is applied in the next frame.
/// </summary>
public class UICullTransition : Behaviour
{
    public const string ShaderName = "Vellomark/Transparent Flip";

    /// <summary>The widget of the same object.</summary>
    public Widget? mWidget;

    /// <summary>The second texture ("_Tex2").</summary>
    public Texture2D? transitionTexture;

    /// <summary>The widget's own material.</summary>
    [NotSerialized]
    public Material? cachedMaterial;

    /// <summary>The flip value ("_FlipValue").</summary>
    public float cullValue = 1;

    /// <summary>The flip value last sent to the material.</summary>
    public float cachedCullValue = 1;

    public float CullValue
    {
        get => cullValue;
        set
        {
            if (value == cullValue)
                return;
            ApplyCull(value);
        }
    }

    public Texture2D? TransitionTexture
    {
        get => transitionTexture;
        set
        {
            if (ReferenceEquals(transitionTexture, value))
                return;
            mWidget?.RemoveFromPanel();
            transitionTexture = value;
            if (cachedMaterial is not null && !ReferenceEquals(cachedMaterial.GetTexture("_Tex2"), value))
                cachedMaterial.SetTexture("_Tex2", value);
            MarkWidget();
        }
    }

    /// <summary>Gives the widget the flip shader and a new material with it, holding the second texture and the flip value.</summary>
    public void InitMaterial()
    {
        if (!Exists(mWidget))
            return;
        var shader = UITools.FindShader(ShaderName);
        mWidget!.shader = shader;
        if (shader is null)
            return;
        cachedMaterial = new Material(shader);
        cachedMaterial.SetTexture("_Tex2", transitionTexture);
        cachedMaterial.SetFloat("_FlipValue", cullValue);
        cachedCullValue = cullValue;
        mWidget.material = cachedMaterial;
    }

    protected override void OnCreate()
    {
        mWidget = GetComponent<Widget>();
        InitMaterial();
    }

    protected override void OnUpdate()
    {
        if (cullValue != cachedCullValue)
            ApplyCull(cullValue);
    }

    private void ApplyCull(float value)
    {
        cachedMaterial?.SetFloat("_FlipValue", value);
        mWidget?.RemoveFromPanel();
        cullValue = value;
        cachedCullValue = value;
        MarkWidget();
    }

    private void MarkWidget()
    {
        if (!Exists(mWidget))
            return;
        mWidget!.SetDirty();
        mWidget.MarkAsChanged();
    }
}
