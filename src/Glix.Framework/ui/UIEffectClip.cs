using System.Globalization;
using System.Numerics;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// Lets the renderer of its object (a particle effect inside a scroll list) be clipped by the toolkit panel
/// above it: the renderer gets a copy of its material with the clip variant of its shader ("name n" for a
/// panel under n clipping panels), and before each draw the copy gets the panel's clip rectangle in world
/// space ("_ClipRange0") and its edge sharpness ("_ClipArgs0").
/// </summary>
public class UIEffectClip : Behaviour
{
    private const string LegacyPrefix = "Legacy Shaders/";

    /// <summary>The toolkit panel found above it when it started.</summary>
    public WidgetPanel? panel;

    /// <summary>The renderer's material copy with the clip shader.</summary>
    [NotSerialized]
    public Material? dynamicMat;

    /// <summary>
    /// The clip variant's name for <paramref name="shaderName"/> under <paramref name="clipCount"/> clips: a
    /// trailing blank and digit 1..9 cut off, the engine's type suffix and every "Legacy Shaders/" removed,
    /// then a blank and the count.
    /// </summary>
    public static string ClipShaderName(string shaderName, int clipCount)
    {
        string name = shaderName ?? string.Empty;
        // The text form of a shader is its name and " (Shader)"; a name taken from it carries that suffix.
        const string TypeSuffix = " (" + nameof(Shader) + ")";
        if (name.EndsWith(TypeSuffix, StringComparison.Ordinal))
            name = name[..^TypeSuffix.Length];
        if (name.Length > 2 && name[^2] == ' ' && name[^1] is >= '1' and <= '9')
            name = name[..^2];
        name = name.Replace(LegacyPrefix, string.Empty, StringComparison.Ordinal);
        return name + " " + clipCount.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnStart()
    {
        panel = GetComponentInParent<WidgetPanel>();
        if (panel is null)
            return;
        int clipCount = panel.clipCount;
        var render = GetComponent<Renderer>();
        var material = Util.GetRenderMaterial(render);
        var shader = material?.Shader;
        if (clipCount <= 0 || material is null || shader is null)
            return;
        string name = ClipShaderName(shader.Name, clipCount);
        var clipShader = ioo.resManager is { } res ? res.LoadShader(name) : Shader.Find(name);
        if (clipShader is null)
            Debugger.LogError(name + " not found!");
        dynamicMat = Util.CreateMaterial(material, clipShader);
        if (dynamicMat is not null)
            render!.SharedMaterial = dynamicMat;
    }

    protected override void OnWillRenderObject(Camera camera)
    {
        if (!Exists(dynamicMat) || !Exists(panel) || !panel!.hasClipping)
            return;
        var range = panel.drawCallClipRange;
        var softness = panel.clipSoftness;
        var p = panel.Transform.Position;
        float s = panel.Transform.LossyScale.X;
        var sharpness = new Vector2(1000, 1000);
        if (softness.X > 0)
            sharpness.X = range.Z / softness.X;
        if (softness.Y > 0)
            sharpness.Y = range.W / softness.Y;
        dynamicMat!.SetVector("_ClipRange0", new Vector4(
            -p.X / s / range.Z - range.X / range.Z,
            -p.Y / s / range.W - range.Y / range.W,
            1 / range.Z / s,
            1 / range.W / s));
        dynamicMat.SetVector("_ClipArgs0", new Vector4(sharpness.X, sharpness.Y, 0, 1));
    }

    protected override void OnDestroy()
    {
        if (dynamicMat is not null)
            Destroy(dynamicMat);
    }
}
