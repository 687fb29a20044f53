using Glix.Engine;
using Glix.Toolkit;

/// <summary>One tab of a <see cref="UITabRoot"/>: its button, the page it shows, and whether it is current at start.</summary>
public sealed class UITabPair
{
    public UIPushButton? tab;

    /// <summary>The page shown while this tab is current; may be unset.</summary>
    public SceneObject? goTween;

    public bool isStart;
}

/// <summary>
/// A tab group: one pair is current, its button shown pressed and disabled and its page active; a click on
/// another tab's button makes that pair current. <see cref="onSelect"/> hears (page, selected) for every
/// pair selected or deselected.
/// </summary>
public class UITabRoot : Behaviour
{
    public List<UITabPair> pairList = [];

    [NotSerialized]
    public UITabPair? current;

    /// <summary>Called with a pair's page and whether it was selected; set by Lua.</summary>
    [NotSerialized]
    public UIListener.PressDelegate? onSelect;

    [NotSerialized]
    public bool initialized;

    /// <summary>Hooks every tab's click and shows the pairs marked to start current; later calls do nothing.</summary>
    public void Init()
    {
        if (initialized)
            return;
        initialized = true;
        foreach (var pair in pairList)
        {
            HookClick(pair.tab);
            if (pair.isStart)
            {
                setButtonState(pair, true);
                current = pair;
            }
            else
            {
                setButtonState(pair, false);
            }
        }
    }

    /// <summary>Adds a tab and its page; the tab's look is left as it is.</summary>
    public UITabPair AddPair(UIPushButton tab, SceneObject? goTween)
    {
        Init();
        var pair = new UITabPair { tab = tab, goTween = goTween };
        pairList.Add(pair);
        HookClick(tab);
        return pair;
    }

    /// <summary>Makes <paramref name="pair"/> current (null: none is).</summary>
    public void SetCurrent(UITabPair? pair)
    {
        Init();
        if (ReferenceEquals(pair, current))
            return;
        if (current is not null)
            setButtonState(current, false);
        current = pair;
        if (pair is not null)
            setButtonState(pair, true);
    }

    /// <summary>Makes the pair at <paramref name="index"/> current; an index outside the list throws.</summary>
    public void SetCurrentIndex(int index) => SetCurrent(pairList[index]);

    /// <summary>The click handler of every tab button.</summary>
    public void onTabClick(UIPushButton tab)
    {
        if (current is not null && ReferenceEquals(current.tab, tab))
            return;
        foreach (var pair in pairList)
        {
            if (!ReferenceEquals(pair.tab, tab))
                continue;
            // With no tab current yet the click simply selects its pair.
            if (current is not null)
                setButtonState(current, false);
            setButtonState(pair, true);
            current = pair;
        }
    }

    /// <summary>Shows a pair selected (button disabled and pressed, page active) or not (button enabled and normal, page hidden).</summary>
    public void setButtonState(UITabPair pair, bool selected)
    {
        if (pair.tab is { } tab && EngineObject.Exists(tab))
        {
            tab.Enabled = !selected;
            tab.SetState(selected ? UIButtonState.Pressed : UIButtonState.Normal, true);
        }
        if (pair.goTween is { } page && EngineObject.Exists(page))
            page.SetActive(selected);
        onSelect?.Invoke(pair.goTween!, selected);
    }

    protected override void OnStart() => Init();

    private void HookClick(UIPushButton? tab)
    {
        if (tab is null)
            return;
        tab.ClickNotices.Add(() => onTabClick(tab));
    }
}
