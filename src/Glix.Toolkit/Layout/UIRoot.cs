using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit;

/// <summary>
/// The top of a UI tree: scales its children so that <see cref="activeHeight"/> UI units fill the screen's height
/// in a world where the UI camera shows y from -1 to 1 (an orthographic size of 1). The design size is
/// <see cref="manualWidth"/> × <see cref="manualHeight"/>; fitting the width keeps all of the design width on
/// screen (a taller screen shows more height), fitting the height keeps the design height; with both, whichever
/// fits the screen's shape.
/// </summary>
public sealed class UIRoot : Behaviour
{
    private static readonly List<UIRoot> s_empty = [];
    private bool _registered;

    /// <summary>Every enabled root, in the order they were enabled.</summary>
    public static IReadOnlyList<UIRoot> list => Roots();

    /// <summary>The design width in UI units.</summary>
    public int manualWidth { get; set; } = 1280;

    /// <summary>The design height in UI units.</summary>
    public int manualHeight { get; set; } = 720;

    /// <summary>Whether the design width always fits on screen.</summary>
    public bool fitWidth { get; set; }

    /// <summary>Whether the design height always fits on screen.</summary>
    public bool fitHeight { get; set; } = true;

    /// <summary>How many UI units the screen's height shows.</summary>
    public int activeHeight => ActiveHeight(ScreenInfo.Width, ScreenInfo.Height);

    /// <summary>UI units per screen pixel: <see cref="activeHeight"/> ÷ the screen's height in pixels.</summary>
    public float pixelSizeAdjustment => ScreenInfo.Height <= 0 ? 1 : (float)activeHeight / ScreenInfo.Height;

    /// <summary>The UI units a screen of that size shows in its height.</summary>
    public int ActiveHeight(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || manualWidth <= 0 || manualHeight <= 0)
            return Math.Max(1, manualHeight);
        float screenAspect = (float)screenWidth / screenHeight;
        float designAspect = (float)manualWidth / manualHeight;
        bool byWidth = fitWidth && (!fitHeight || screenAspect < designAspect);
        return byWidth ? Math.Max(1, (int)MathF.Round(manualWidth / screenAspect)) : manualHeight;
    }

    /// <summary>The pixel-size adjustment of the root above <paramref name="go"/>, or 1 when there is none.</summary>
    public static float GetPixelSizeAdjustment(SceneObject? go)
    {
        var root = go?.GetComponentInParent<UIRoot>();
        return root is null ? 1 : root.pixelSizeAdjustment;
    }

    /// <summary>Applies the scale now (it is also applied every frame).</summary>
    public void UpdateScale()
    {
        float s = 2f / activeHeight;
        var scale = new Vector3(s, s, s);
        if (Transform.LocalScale != scale)
            Transform.LocalScale = scale;
    }

    protected internal override void OnEnable()
    {
        if (!_registered)
        {
            _registered = true;
            ToolkitState.Current.Roots.Add(this);
        }
        UpdateScale();
    }

    protected internal override void OnDisable() => Unregister();

    protected internal override void OnDestroy() => Unregister();

    protected internal override void OnUpdate() => UpdateScale();

    private void Unregister()
    {
        if (!_registered)
            return;
        _registered = false;
        ToolkitState.Current.Roots.Remove(this);
    }

    private static List<UIRoot> Roots() => EngineHost.Current is null ? s_empty : ToolkitState.Current.Roots;
}
