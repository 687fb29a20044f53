using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// An overlay that plays a full-screen animation and reports its end: an animation event calls
/// <see cref="OnAnimationEnd"/>; with <see cref="CanSkip"/> a click on <see cref="background"/> ends it early.
/// Either way <see cref="onFinished"/> gets 0, and a click after the first report reports nothing.
/// </summary>
public class AnimationPlayer : Behaviour
{
    /// <summary>The toolkit panel nearest above the player's parent, found when it starts.</summary>
    public WidgetPanel? panel;

    /// <summary>How far above that panel the player's first panel is drawn.</summary>
    public int depthAdd = 20;

    public Animator? animator;

    /// <summary>The object whose click skips the animation.</summary>
    public SceneObject? background;

    public string[]? nextAnims;

    /// <summary>Whether a background click may end the animation.</summary>
    public bool CanSkip { get; set; }

    public CallbackInt? onFinished;

    public bool isPlaying = true;

    /// <summary>The animation event at the end of the animation.</summary>
    public void OnAnimationEnd()
    {
        isPlaying = false;
        onFinished?.Invoke(0);
    }

    /// <summary>The background's click: ends a skippable animation that still plays.</summary>
    public void OnBgClick(SceneObject? obj)
    {
        if (!CanSkip || !isPlaying)
            return;
        isPlaying = false;
        onFinished?.Invoke(0);
    }

    /// <summary>Rebases the panel depths in <paramref name="obj"/> so that its first panel gets <paramref name="depth"/>; gaps stay.</summary>
    public void AdapterDepth(SceneObject? obj, int depth) => Com.Tarsk.Framework.Manager.UIManager.RebaseDepths(obj, depth);

    protected override void OnStart()
    {
        panel = Transform.Parent?.SceneObject.GetComponentInParent<WidgetPanel>();
        if (panel is not null)
            AdapterDepth(SceneObject, panel.depth + depthAdd);
        if (Exists(background))
            UIListener.Get(background!).onClick = OnBgClick;
    }
}

/// <summary>Relays the end event of an animation that runs on a child object to its <see cref="AnimationPlayer"/>.</summary>
public class AnimationPlayerEvent : Behaviour
{
    public AnimationPlayer? player;

    /// <summary>The animation event at the end: the player's <see cref="AnimationPlayer.OnAnimationEnd"/>.</summary>
    public void OnAnimationEnd()
    {
        if (Exists(player))
            player!.OnAnimationEnd();
    }
}
