using Glix.Engine;

/// <summary>
/// An old-film image effect on the camera of its object: each post-processed frame is toned sepia, vignetted,
/// scratched and dusted through a material made from <see cref="oldFilmShader"/>; without a shader the picture
/// passes unchanged. It disables itself when the shader is set but not supported.
/// </summary>
public class MemoryEffectManager : Behaviour
{
    // The engine's hide flags for "hidden, and never saved with the scene".
    private const int HideAndDontSave = 61;

    public Shader? oldFilmShader;

    /// <summary>How much of the effect shows, kept in 0..1.</summary>
    public float oldFilmEffectAmount = 1;

    public Color sepiaColor = Color.White;
    public Texture2D? vignetteTexture;

    /// <summary>How strongly the vignette darkens, kept in 0..1.</summary>
    public float vignetteAmount = 1;

    public Texture2D? scratchesTexture;
    public float scratchesXSpeed;
    public float scratchesYSpeed;
    public Texture2D? dustTexture;
    public float dustXSpeed;
    public float dustYSpeed;

    /// <summary>The material made from the shader on first use; never saved.</summary>
    public Material? curMaterial;

    public float randomValue;

    private static readonly Random s_random = new();

    /// <summary>The material, made from the shader when missing.</summary>
    public Material? material
    {
        get
        {
            if (!Exists(curMaterial) && oldFilmShader is not null)
                curMaterial = new Material(oldFilmShader) { HideFlags = HideAndDontSave };
            return curMaterial;
        }
    }

    protected override void OnStart()
    {
        if (oldFilmShader is not null && !oldFilmShader.IsSupported)
        {
            EngineLog.Warning("MemoryEffectManager: shader " + oldFilmShader.Name + " is not supported");
            Enabled = false;
        }
    }

    protected override void OnUpdate()
    {
        vignetteAmount = Math.Clamp(vignetteAmount, 0, 1);
        oldFilmEffectAmount = Math.Clamp(oldFilmEffectAmount, 0, 1);
        randomValue = (float)(s_random.NextDouble() * 2 - 1);
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (oldFilmShader is null || material is not { } m)
        {
            Graphics.Blit(source, destination);
            return;
        }
        m.SetColor("_SepiaColor", sepiaColor);
        m.SetFloat("_VignetteAmount", vignetteAmount);
        m.SetFloat("_EffectAmount", oldFilmEffectAmount);
        if (vignetteTexture is not null)
            m.SetTexture("_VignetteTex", vignetteTexture);
        if (scratchesTexture is not null)
        {
            m.SetTexture("_ScratchesTex", scratchesTexture);
            m.SetFloat("_ScratchesXSpeed", scratchesXSpeed);
            m.SetFloat("_ScratchesYSpeed", scratchesYSpeed);
        }
        if (dustTexture is not null)
        {
            m.SetTexture("_DustTex", dustTexture);
            m.SetFloat("_DustXSpeed", dustXSpeed);
            m.SetFloat("_DustYSpeed", dustYSpeed);
            m.SetFloat("_RandomValue", randomValue);
        }
        Graphics.Blit(source, destination, m);
    }

    protected override void OnDisable()
    {
        if (curMaterial is not null)
        {
            // Forgotten at once, so the next use makes it again.
            Destroy(curMaterial);
            curMaterial = null;
        }
    }
}
