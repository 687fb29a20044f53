using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// Renders the camera on its object once each time it is enabled, then disables itself: the picture is copied
/// into one of <see cref="rts"/> through a material (<see cref="enumType"/> 0 or 1), or blurred through the
/// three-pass blur material <c>mats[2]</c> into <c>rts[0]</c> (<see cref="enumType"/> 2). Then
/// <see cref="onRender"/> gets this object.
/// </summary>
public class InitRT : Behaviour
{
    public RenderTexture?[] rts = [];
    public Material?[] mats = [];

    /// <summary>Called with this object after each rendering.</summary>
    public UIListener.ClickDelegate? onRender;

    /// <summary>0 or 1: copy through that material into that target; 2: blur into the first target.</summary>
    public int enumType;

    public int blurSize = 5;

    /// <summary>The shift applied to the target's size for the blur.</summary>
    public int downsample = 2;

    /// <summary>The "_Parameter" vectors the blur was given, in order (for the code that checks a blur).</summary>
    public List<Vector4> ParametersUsed { get; } = [];

    /// <summary>The size the blur ran at.</summary>
    public (int Width, int Height) BlurredSize { get; private set; }

    protected override void OnEnable()
    {
        try
        {
            Draw();
        }
        finally
        {
            Enabled = false;
        }
    }

    private void Draw()
    {
        var camera = GetComponent<Camera>();
        var target = camera?.TargetTexture;
        if (camera is null || !Exists(target))
        {
            EngineLog.Error("InitRT: the camera on " + Name + " has no target texture");
            return;
        }
        camera.Render();
        if (enumType is 0 or 1)
        {
            var rt = At(rts, enumType);
            var previous = RenderTexture.Active;
            RenderTexture.Active = rt;
            Graphics.Blit(target, rt, At(mats, enumType));
            RenderTexture.Active = previous;
        }
        else if (enumType == 2)
        {
            Blur(target!, At(mats, 2));
        }
        onRender?.Invoke(SceneObject);
    }

    private void Blur(RenderTexture target, Material? material)
    {
        ParametersUsed.Clear();
        if (material is null)
        {
            EngineLog.Error("InitRT: no blur material");
            return;
        }
        float half = blurSize * 0.5f;
        SetParameter(material, new Vector4(half, -half, 0, 0));
        int w = Math.Max(1, target.Width >> downsample), h = Math.Max(1, target.Height >> downsample);
        BlurredSize = (w, h);
        var rt = Temporary(w, h, target);
        Graphics.Blit(target, rt, material, 0);
        for (int i = 0; i < 2; i++)
        {
            SetParameter(material, new Vector4(half + i, -half - i, 0, 0));
            var vertical = Temporary(w, h, target);
            Graphics.Blit(rt, vertical, material, 1);
            RenderTexture.ReleaseTemporary(rt);
            rt = vertical;
            var horizontal = Temporary(w, h, target);
            Graphics.Blit(rt, horizontal, material, 2);
            RenderTexture.ReleaseTemporary(rt);
            rt = horizontal;
        }
        Graphics.Blit(rt, At(rts, 0));
        RenderTexture.ReleaseTemporary(rt);
    }

    private void SetParameter(Material material, Vector4 value)
    {
        material.SetVector("_Parameter", value);
        ParametersUsed.Add(value);
    }

    private static RenderTexture Temporary(int w, int h, RenderTexture like)
    {
        var rt = RenderTexture.GetTemporary(w, h, 0, like.Format);
        rt.FilterMode = FilterMode.Bilinear;
        return rt;
    }

    private static T? At<T>(T?[]? array, int index) where T : class =>
        array is not null && index >= 0 && index < array.Length ? array[index] : null;
}
