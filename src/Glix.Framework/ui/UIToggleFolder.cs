using Glix.Engine;
using Glix.Toolkit;

/// <summary>
/// Folds and unfolds a group (a list in a scroll view) by playing one group of tweens forwards or backwards
/// when the toggle on the same object changes. The scroll object is hidden as folding starts and shown when
/// unfolding ends.
/// </summary>
public class UIToggleFolder : Behaviour
{
    private readonly UINotice _onToggle;
    private readonly UINotice _onFinished;

    public UIToggleFolder()
    {
        _onToggle = OnToggle;
        _onFinished = OnFinished;
    }

    /// <summary>Whether the group is unfolded. The spelling is part of the interface.</summary>
    public bool FoldedOrNot;

    /// <summary>The object holding the tweens; the own object when unset.</summary>
    public SceneObject? tweenTarget;

    /// <summary>Hidden while folded and during folding; may be unset.</summary>
    public SceneObject? ScrollViewGo;

    [NotSerialized]
    public UITween[] mTweens = [];

    /// <summary>Which tweens of the target play.</summary>
    public int tweenGroup;

    /// <summary>Called after each tween of the group finishes.</summary>
    [NotSerialized]
    public List<Callback> onFinished = [];

    /// <summary>Folds (false) or unfolds (true).</summary>
    public void Play(bool forward)
    {
        FoldedOrNot = forward;
        if (!forward && ScrollViewGo is not null && EngineObject.Exists(ScrollViewGo))
            ScrollViewGo.SetActive(false);
        var target = tweenTarget is not null && EngineObject.Exists(tweenTarget) ? tweenTarget : SceneObject;
        if (!target.ActiveSelf)
            target.SetActive(true);
        mTweens = target.GetComponents<UITween>();
        foreach (var tween in mTweens)
        {
            if (tween.group != tweenGroup)
                continue;
            tween.AddOnFinishedOnce(_onFinished);
            tween.Play(forward);
        }
    }

    /// <summary>The toggle's change handler: unfolds when the toggle on this object turned on, else folds.</summary>
    public void OnToggle()
    {
        var toggle = UISwitch.Current;
        if (!Enabled || toggle is null)
            return;
        Play(toggle.Value && ReferenceEquals(toggle.SceneObject, SceneObject));
    }

    /// <summary>Each group tween's finished handler.</summary>
    public void OnFinished()
    {
        if (FoldedOrNot && ScrollViewGo is not null && EngineObject.Exists(ScrollViewGo))
            ScrollViewGo.SetActive(true);
        foreach (var cb in onFinished.ToArray())
            cb();
    }

    protected override void OnEnable()
    {
        // Added once: the notice list ignores a handler it already holds.
        GetComponent<UISwitch>()?.ChangeNotices.Add(_onToggle);
    }
}
