/*
 * Checks the tab group, the toggle folder and the two press widgets on a HeadlessHost stepped by
 * hand, one step being a thirtieth of a second. Helpers build the widgets and hook up callbacks
 * that write to a list or counter, so tests can check the order and number of notices as well as
 * the end state. Press tests step once first, so the widget is running, then send press and drag
 * notices between steps and count the frames until a callback fires.
 */
using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

namespace Glix.Framework.Tests.UI;

/// <summary>The tab group, the toggle folder and the press widgets, on the headless host's 1/30 s clock.</summary>
public sealed class PressWidgetTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions());

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Selects holds the onSelect notices in order, as the page's name with + for selected and -
    /// for deselected.
    /// </summary>
    private sealed class Tabs
    {
        public required UITabRoot Root;
        public required UIPushButton[] Buttons;
        public required SceneObject[] Pages;
        public readonly List<string> Selects = [];
    }

    /// <summary>
    /// Builds the group without stepping, so the pairs and the onSelect hook are in place before
    /// the first frame sets the group up. With startIndex -1 no pair is marked as the start.
    /// </summary>
    private static Tabs MakeTabs(int count, int startIndex = -1)
    {
        var go = new SceneObject("tabs");
        var root = go.AddComponent<UITabRoot>();
        var buttons = new UIPushButton[count];
        var pages = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            var b = new SceneObject("tab" + i);
            b.Transform.SetParent(go.Transform, false);
            buttons[i] = b.AddComponent<UIPushButton>();
            pages[i] = new SceneObject("page" + i);
            pages[i].Transform.SetParent(go.Transform, false);
            root.pairList.Add(new UITabPair { tab = buttons[i], goTween = pages[i], isStart = i == startIndex });
        }
        var tabs = new Tabs { Root = root, Buttons = buttons, Pages = pages };
        root.onSelect = (page, selected) => tabs.Selects.Add(page.Name + (selected ? "+" : "-"));
        return tabs;
    }

    /// <summary>
    /// States the group's rule: the current tab's button is pressed and disabled and its page
    /// active, and the other tabs are the opposite. A negative index expects that no tab is
    /// current.
    /// </summary>
    private static void AssertShown(Tabs tabs, int index)
    {
        for (int i = 0; i < tabs.Buttons.Length; i++)
        {
            bool on = i == index;
            Assert.Equal(!on, tabs.Buttons[i].Enabled);
            Assert.Equal(on ? UIButtonState.Pressed : UIButtonState.Normal, tabs.Buttons[i].State);
            Assert.Equal(on, tabs.Pages[i].ActiveSelf);
        }
        Assert.Same(index < 0 ? null : tabs.Root.pairList[index], tabs.Root.current);
    }

    [Fact]
    public void The_start_tab_is_shown_and_a_click_on_another_moves_the_selection_old_first()
    {
        var tabs = MakeTabs(3, startIndex: 1);
        _host.Step();
        AssertShown(tabs, 1);
        // Setting the group up reports each page in list order, hidden ones too; a later click
        // reports just the two pages that change.
        Assert.Equal(["page0-", "page1+", "page2-"], tabs.Selects);
        tabs.Selects.Clear();

        tabs.Buttons[2].OnClick();

        AssertShown(tabs, 2);
        Assert.Equal(["page1-", "page2+"], tabs.Selects);
        // The current tab's button is disabled, so its click is not even raised; asked directly, nothing changes.
        tabs.Selects.Clear();
        tabs.Root.onTabClick(tabs.Buttons[2]);
        Assert.Empty(tabs.Selects);
    }

    [Fact]
    public void With_no_tab_current_a_click_selects_its_pair_and_SetCurrent_null_leaves_none()
    {
        var tabs = MakeTabs(2);
        _host.Step();
        AssertShown(tabs, -1);
        tabs.Selects.Clear();

        tabs.Buttons[0].OnClick();
        AssertShown(tabs, 0);
        Assert.Equal(["page0+"], tabs.Selects);

        tabs.Root.SetCurrent(null);
        AssertShown(tabs, -1);
        tabs.Root.SetCurrentIndex(1);
        AssertShown(tabs, 1);
        // Two pairs make 0 and 1 the valid indices; 2 must throw rather than be clamped or
        // ignored.
        Assert.Throws<ArgumentOutOfRangeException>(() => tabs.Root.SetCurrentIndex(2));
    }

    [Fact]
    public void A_pair_added_later_initialises_the_group_first_and_its_tab_answers_clicks()
    {
        var tabs = MakeTabs(1, startIndex: 0);
        var extra = new SceneObject("tab9").AddComponent<UIPushButton>();
        var page = new SceneObject("page9");

        // No frame has passed, so the group is not set up yet: AddPair has to do that first, which
        // selects pair 0 as the start, and also make the new tab answer clicks.
        tabs.Root.AddPair(extra, page);

        Assert.True(tabs.Root.initialized);
        Assert.Same(tabs.Root.pairList[0], tabs.Root.current);
        Assert.Equal(UIButtonState.Normal, extra.State);   // an added tab's look is left alone
        extra.OnClick();
        Assert.Same(tabs.Root.pairList[1], tabs.Root.current);
        Assert.False(tabs.Pages[0].ActiveSelf);
        Assert.True(page.ActiveSelf);
    }

    [Fact]
    public void The_folder_unfolds_forwards_showing_the_list_after_the_tweens_and_folds_backwards_hiding_it_at_once()
    {
        var go = new SceneObject("folder");
        var toggle = go.AddComponent<UISwitch>();
        var moveA = go.AddComponent<PositionTween>();
        moveA.to = new Vector3(0, -100, 0);
        moveA.duration = 0.2f;
        var other = go.AddComponent<PositionTween>();
        other.group = 1;
        other.Enabled = false;
        moveA.Enabled = false;
        var list = new SceneObject("list");
        list.SetActive(false);
        var folder = go.AddComponent<UIToggleFolder>();
        folder.ScrollViewGo = list;
        int finished = 0;
        folder.onFinished.Add(() => finished++);

        toggle.Set(true, true);
        Assert.True(folder.FoldedOrNot);
        Assert.True(moveA.Enabled);
        Assert.False(other.Enabled);   // another group stays still
        Assert.False(list.ActiveSelf);
        // The tween takes 0.2 s, or 6 frames; the seventh leaves room for its finish to reach the
        // folder.
        _host.Step(7);
        Assert.True(list.ActiveSelf);
        Assert.Equal(1, finished);
        Assert.Equal(new Vector3(0, -100, 0), go.Transform.LocalPosition);

        toggle.Set(false, true);
        // Folding hides the list before a frame passes, while unfolding waited for the tween;
        // onFinished comes once for each direction.
        Assert.False(list.ActiveSelf);
        _host.Step(7);
        Assert.False(list.ActiveSelf);
        Assert.Equal(2, finished);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
    }

    private sealed class Counter
    {
        public int Count;
        public readonly List<string> Log = [];

        public void Tick() => Count++;
    }

    /// <summary>
    /// Adds the button before the press widget, so it is already on the object when the widget is
    /// created; the long press tests expect UIPressLong to disable it and bring it back.
    /// </summary>
    private static (SceneObject Go, T Press) Pressable<T>() where T : Behaviour, new()
    {
        var go = new SceneObject("press");
        go.AddComponent<UIPushButton>();
        return (go, go.AddComponent<T>());
    }

    private void Press(SceneObject go, bool down)
    {
        go.SendMessage("OnPress", down);
    }

    // Frames counted from the frame of the press notice: the press arrives between frames, as the UI camera's does.
    [Theory]
    [InlineData(3, 1)]   // held to the third frame: fires once
    [InlineData(2, 0)]   // released before it: nothing
    [InlineData(20, 1)]  // held on: still once, until pressed anew
    public void A_short_press_fires_on_the_third_frame_held_and_once_per_hold(int framesHeld, int fired)
    {
        var (go, press) = Pressable<UIPress>();
        var counter = new Counter();
        press.OnPressed = counter.Tick;
        _host.Step();

        Press(go, true);
        _host.Step(framesHeld);
        Press(go, false);
        _host.Step(5);

        Assert.Equal(fired, counter.Count);
    }

    [Fact]
    public void A_second_hold_after_a_fired_one_needs_its_release_first_and_a_drag_restarts_the_wait()
    {
        var (go, press) = Pressable<UIPress>();
        var counter = new Counter();
        press.OnPressed = counter.Tick;
        _host.Step();

        Press(go, true);
        _host.Step(3);
        Assert.Equal(1, counter.Count);
        Press(go, false);           // clears the fired mark
        Press(go, true);
        _host.Step(2);
        // Two frames are counted, then the drag sets the wait back. Without that, the two frames
        // after it would include the third of the hold and fire; instead the third frame after the
        // drag does.
        go.SendMessage("OnDrag", new Vector2(3, 0));
        _host.Step(2);
        Assert.Equal(1, counter.Count);
        _host.Step();
        Assert.Equal(2, counter.Count);
    }

    /// <summary>
    /// Count goes up with the repeats alone, while Log keeps the three kinds of notice in order.
    /// </summary>
    private static Counter LongCounter(UIPressLong press)
    {
        var c = new Counter();
        press.OnPressStart = () => c.Log.Add("start");
        press.OnPressed = () => { c.Count++; c.Log.Add("repeat"); };
        press.OnPressEnd = () => c.Log.Add("end");
        return c;
    }

    /// <summary>
    /// Frames 15 to 45 are 31 frames. A gap of 1 gives 31 repeats; a gap of 4 gives 31 / 4 = 7
    /// whole gaps, and the 3 frames left over give none.
    /// </summary>
    [Theory]
    [InlineData(1, 14, 0)]    // 14 frames held is short of 0.5 s: nothing
    [InlineData(1, 15, 1)]    // the 15th frame reaches 0.5 s: the start and the first repeat
    [InlineData(1, 45, 31)]   // then one repeat a frame
    [InlineData(4, 45, 7)]    // every fourth frame past the interval
    public void A_long_press_starts_after_half_a_second_and_repeats_every_gap(int gap, int framesHeld, int repeats)
    {
        var (go, press) = Pressable<UIPressLong>();
        press.m_pressGap = gap;
        var c = LongCounter(press);
        _host.Step();

        Press(go, true);
        _host.Step(framesHeld);

        Assert.Equal(repeats, c.Count);
        Assert.Equal(repeats > 0 ? 1 : 0, c.Log.Count(l => l == "start"));
        // The button is switched off from the 15th frame, when the long press starts, so a hold
        // too short to start leaves it on.
        Assert.Equal(framesHeld < 15, go.GetComponent<UIPushButton>()!.Enabled);
    }

    [Fact]
    public void Releasing_a_long_press_ends_it_and_the_button_comes_back_at_the_next_frame()
    {
        var (go, press) = Pressable<UIPressLong>();
        var c = LongCounter(press);
        var button = go.GetComponent<UIPushButton>()!;
        _host.Step();
        Press(go, true);
        _host.Step(16);
        Assert.False(button.Enabled);

        Press(go, false);
        // The end notice comes with the release itself, but the button waits for the next frame;
        // the count stays at the 2 repeats of frames 15 and 16.
        Assert.Equal("end", c.Log[^1]);
        Assert.False(button.Enabled);
        _host.Step();
        Assert.True(button.Enabled);
        Assert.Equal(2, c.Count);
    }

    [Fact]
    public void A_drag_stops_the_repeats_and_the_next_press_notice_sends_the_end()
    {
        var (go, press) = Pressable<UIPressLong>();
        var c = LongCounter(press);
        _host.Step();
        Press(go, true);
        _host.Step(16);
        Assert.Equal(2, c.Count);

        // The drag cancels silently: ten frames bring neither a repeat nor an end, and the end
        // goes out with the next press notice, here the release.
        go.SendMessage("OnDrag", new Vector2(0, 12));
        _host.Step(10);
        Assert.Equal(2, c.Count);
        Assert.DoesNotContain("end", c.Log);

        Press(go, false);
        Assert.Equal(["start", "repeat", "repeat", "end"], c.Log);
        // The cancel is used up: a fresh hold starts again from nothing.
        Press(go, true);
        _host.Step(15);
        Assert.Equal(3, c.Count);
    }
}
