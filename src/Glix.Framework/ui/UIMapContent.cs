using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// A card of a horizontal map of stages: late in each frame it scales with its distance from the panel's centre
/// (its own scale there, 0.3 of it from 375 units away) and, with a <see cref="front"/> card, lines up behind it.
/// <see cref="CenterOn"/> brings a card to the front in drawing order; <see cref="TweenTo"/> moves one. The scroll
/// view, the centre-on-child component and the interval are shared by every card.
/// </summary>
public class UIMapContent : Behaviour
{
    /// <summary>Shared: set to 460 by the first card that starts while it is 0.</summary>
    public static float interval;

    /// <summary>Shared: the scroll view above the first card that started.</summary>
    public static ScrollArea? scrollView;

    /// <summary>Shared: the centre-on-child component above the first card that started.</summary>
    public static CenterOnChild? uiCenter;

    /// <summary>The card's local scale when it started.</summary>
    public Vector3 CacheScale;

    public bool isPlaying;

    public bool isPlayed;

    /// <summary>The panel above; found when it starts.</summary>
    public Transform? panel;

    /// <summary>The card this one lines up behind.</summary>
    public Transform? front;

    public float gap = 10;

    /// <summary>Draws every sprite and texture of the map at depth 0 and those of <paramref name="go"/> at depth 100.</summary>
    public void CenterOn(SceneObject go)
    {
        if (scrollView is { IsDestroyed: false } sv)
            SetDepth(sv.SceneObject, 0);
        if (EngineObject.Exists(go))
            SetDepth(go, 100);
    }

    /// <summary>Moves <paramref name="trans"/> to <paramref name="des"/> over <paramref name="duration"/> seconds, unless a move started here still runs.</summary>
    public void TweenTo(Transform trans, Vector3 des, float duration)
    {
        isPlayed = false;
        if (isPlaying || trans is null)
            return;
        var tween = PositionTween.Begin(trans.SceneObject, duration, des);
        isPlaying = trans.LocalPosition != des;
        tween.SetOnFinished(() =>
        {
            isPlaying = false;
            isPlayed = true;
        });
    }

    /// <summary>Drag notices on the card are accepted and ignored.</summary>
    public void OnDrag(Vector2 delta)
    {
    }

    // For tests: the shared fields as no card has started.
    internal static void ResetShared()
    {
        interval = 0;
        scrollView = null;
        uiCenter = null;
    }

    protected override void OnStart()
    {
        if (interval == 0)
            interval = 460;
        // A card of a later layer refills what an earlier, destroyed layer left.
        if (scrollView is not { IsDestroyed: false })
            scrollView = GetComponentInParent<ScrollArea>();
        if (uiCenter is not { IsDestroyed: false })
            uiCenter = GetComponentInParent<CenterOnChild>();
        if (panel is not { IsDestroyed: false })
            panel = GetComponentInParent<WidgetPanel>()?.Transform;
        CacheScale = Transform.LocalScale;
    }

    protected override void OnLateUpdate()
    {
        if (panel is not { IsDestroyed: false } p)
            return;
        float x = p.InverseTransformPoint(Transform.Position).X;
        float t = Math.Clamp(1 - MathF.Abs(x / 375), 0, 1);
        float k = 0.3f + 0.7f * (3 * t * t - 2 * t * t * t);
        Transform.LocalScale = CacheScale * k;
        if (front is { IsDestroyed: false } f)
        {
            int w = (GetComponent<Widget>()?.width ?? 0) / 2;
            Transform.LocalPosition = f.LocalPosition + new Vector3(Transform.LocalScale.X * w + f.LocalScale.X * w + gap, 0, 0);
        }
    }

    private static void SetDepth(SceneObject root, int depth)
    {
        foreach (var s in root.GetComponentsInChildren<SpriteWidget>(true))
            s.depth = depth;
        foreach (var t in root.GetComponentsInChildren<TextureWidget>(true))
            t.depth = depth;
    }
}
