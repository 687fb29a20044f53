/*
 * Drives buttons, toggles, sliders and drag items through simulated pointer input and checks the
 * state, notices and callbacks that result. A test places a box collider on the 200 × 100 screen,
 * adds the control to that same object and then presses, moves and releases over it. Each of these
 * pointer helpers also steps the host one frame of 0.1 s, so an assertion after it sees that
 * frame's outcome. Lists filled by handlers record the order of events as well as their number.
 */
using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit.Tests.Input;

/// <summary>A drag item that records its release and drop-end steps.</summary>
public sealed class RecordingDragItem : UIDragItem
{
    public List<string> Steps { get; } = [];

    protected override void OnDragDropRelease(SceneObject? surface)
    {
        // The base runs first, so the step is recorded once its release handling has returned; a
        // null surface, meaning nothing was under the pointer, is written as "none".
        base.OnDragDropRelease(surface);
        Steps.Add("release:" + (surface?.Name ?? "none"));
    }

    protected override void OnDragDropEnd() => Steps.Add("end");
}

public sealed class ControlTests : PointerScene
{
    private static T On<T>(SceneObject o) where T : Component, new() => o.AddComponent<T>();

    [Fact]
    public void A_button_shows_pressed_at_once_while_held_then_raises_its_notices_and_calls_click_with_its_object()
    {
        var go = Box("btn", 50, 50);
        var button = On<UIPushButton>(go);
        var calls = new List<string>();
        var states = new List<UIButtonState>();
        // Recording each transition, not just the final state, also catches a state announced
        // twice.
        button.StateChanged += b => states.Add(b.State);
        // Current is read inside the notice because it is set only while notices run; the last
        // assertion expects null again.
        button.ClickNotices.Add(() => calls.Add("notice:" + UIPushButton.Current?.Name));
        button.click = o => calls.Add("click:" + o.Name);

        Down(50, 50);
        Assert.Equal(UIButtonState.Pressed, button.State);
        Up();

        Assert.Equal(UIButtonState.Normal, button.State);
        Assert.Equal([UIButtonState.Pressed, UIButtonState.Normal], states);
        Assert.Equal(["notice:btn", "click:btn"], calls);
        Assert.Null(UIPushButton.Current);
    }

    [Theory]
    // Taps release every 2 frames (0.2 s); idle frames add 0.1 s each between the two taps.
    [InlineData(0.5f, 0, 1)]   // 0.2 s apart: the second click is too soon
    [InlineData(0.5f, 2, 1)]   // 0.4 s
    [InlineData(0.5f, 3, 2)]   // 0.5 s: not less than the interval, accepted
    [InlineData(0f, 0, 2)]     // no interval
    public void ClickInterval_gates_click_on_real_time_but_never_the_click_notices(float interval, int idleFrames, int clicks)
    {
        var go = Box("btn", 50, 50);
        var button = On<UIPushButton>(go);
        button.clickInterval = interval;
        int notices = 0, calls = 0;
        button.ClickNotices.Add(() => notices++);
        button.click = _ => calls++;
        Host.Clock.TimeScale = 0;   // real time, not scaled time, gates it

        Tap(50, 50);
        // The releases lie (2 + idleFrames) × 0.1 s apart, so 3 idle frames give exactly 0.5 s,
        // the boundary that counts as accepted.
        Host.Step(idleFrames);
        Tap(50, 50);

        Assert.Equal(2, notices);
        Assert.Equal(clicks, calls);
    }

    [Fact]
    public void The_default_click_interval_is_half_a_second()
    {
        Assert.Equal(0.5f, On<UIPushButton>(new SceneObject("b")).clickInterval);
    }

    [Fact]
    public void A_disabled_button_ignores_the_pointer_and_keeps_the_state_it_was_given()
    {
        var go = Box("btn", 50, 50);
        var button = On<UIPushButton>(go);
        int calls = 0;
        button.click = _ => calls++;
        button.Enabled = false;
        // Pressed is set by hand because a tap that did get through would leave Normal behind, as
        // the release does on an enabled button.
        button.SetState(UIButtonState.Pressed, true);

        Tap(50, 50);

        Assert.Equal(0, calls);
        Assert.Equal(UIButtonState.Pressed, button.State);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_announces_itself_to_handlers_added_once()
    {
        var go = Box("tog", 50, 50);
        var toggle = On<UISwitch>(go);
        var seen = new List<string>();
        // One delegate instance is kept in a variable so that the same handler can be added twice;
        // two taps must then give two entries, not four.
        UINotice handler = () => seen.Add($"{UISwitch.Current?.Name}={UISwitch.Current?.Value}");
        toggle.ChangeNotices.Add(handler);
        toggle.ChangeNotices.Add(handler);

        Tap(50, 50);
        Tap(50, 50);
        toggle.Value = false;   // no change, no notice

        Assert.Equal(["tog=True", "tog=False"], seen);
        Assert.Null(UISwitch.Current);
    }

    [Fact]
    public void Toggles_of_one_group_are_exclusive_and_the_one_on_stays_on_when_clicked()
    {
        var a = On<UISwitch>(Box("a", 50, 50));
        var b = On<UISwitch>(Box("b", 150, 50));
        // The shared group number is what ties the two toggles together.
        a.group = b.group = 1;
        var changes = new List<string>();
        a.ChangeNotices.Add(() => changes.Add("a=" + a.Value));
        b.ChangeNotices.Add(() => changes.Add("b=" + b.Value));

        Tap(50, 50);
        Tap(150, 50);
        Tap(150, 50);

        Assert.False(a.Value);
        Assert.True(b.Value);
        // The first tap turns a on. The second turns a off and announces that before b's own
        // change. The third hits b, already on, so nothing changes and no notice follows.
        Assert.Equal(["a=True", "a=False", "b=True"], changes);
    }

    [Fact]
    public void A_toggle_shows_its_checkmark_through_its_alpha()
    {
        var mark = new SceneObject("mark");
        var fade = mark.AddComponent<Fade>();
        var go = new SceneObject("tog");
        var toggle = go.AddComponent<UISwitch>();
        toggle.checkmark = mark;

        // No frame is stepped between setting the value and reading alpha, so the setter itself
        // has to update the checkmark.
        toggle.Value = true;
        Assert.Equal(1, fade.alpha);
        toggle.Value = false;
        Assert.Equal(0, fade.alpha);
    }

    [Theory]
    // The box spans x 40..60; the press is at its middle, then the pointer drags to x.
    [InlineData(0, 50, 0.5f)]
    [InlineData(0, 30, 0f)]       // dragged out past the left edge: held at 0
    [InlineData(0, 58, 0.9f)]
    [InlineData(3, 58, 1f)]       // three steps: 0, 0.5, 1; 0.9 snaps to 1
    public void A_slider_follows_the_pointer_along_its_box(int steps, float x, float value)
    {
        var go = Box("slider", 50, 50, w: 20, h: 10);
        var slider = On<UIValueSlider>(go);
        slider.numberOfSteps = steps;
        int changes = 0;
        slider.ChangeNotices.Add(() => changes++);

        Down(50, 50);
        // The press alone sets the value: (50 - 40) / 20 = 0.5, which is also one of the three
        // steps in the last row.
        Assert.Equal(0.5f, slider.Value, 4);
        Move(x, 50);
        Up();

        Assert.Equal(value, slider.Value, 4);
        // Only a lower bound is checked, since the first row drags to the very point it pressed
        // while the others move the value further.
        Assert.True(changes >= 1);
    }

    [Fact]
    public void Dragging_an_item_onto_a_target_moves_it_drops_it_and_runs_the_release_then_the_drop_end()
    {
        var itemObj = Box("item", 50, 50);
        var item = On<RecordingDragItem>(itemObj);
        var target = Box("target", 150, 50);
        var dropped = new List<(string, int)>();
        UIListener.Get(target).onDrop = (go, index) => dropped.Add((go.Name, index));

        Down(50, 50);
        // At x 100 the item spans 90..110 and the target 140..160, so this checks plain following,
        // away from any target.
        Move(100, 50);
        Assert.True(item.IsDragging);
        Assert.Equal(new Vector3(100, 50, 0), itemObj.Transform.Position);
        // Five pixels above the target's centre but still inside its box: the item must stay where
        // it was released, not snap to the centre.
        Move(150, 55);
        Up();

        Assert.Equal([("target", 0)], dropped);
        Assert.Equal(["release:target", "end"], item.Steps);
        Assert.Equal(new Vector3(150, 55, 0), itemObj.Transform.Position);
        Assert.True(itemObj.GetComponent<BoxCollider>()!.Enabled);   // hit-testable again
    }

    [Fact]
    public void A_drag_item_that_restores_its_position_goes_back_on_release()
    {
        var itemObj = Box("item", 50, 50);
        var item = On<RecordingDragItem>(itemObj);
        item.restorePosition = true;

        Down(50, 50);
        // Nothing else lies at (90, 70), so the release finds no surface and is recorded as
        // "none".
        Move(90, 70);
        Up();

        Assert.Equal(["release:none", "end"], item.Steps);
        Assert.Equal(new Vector3(50, 50, 0), itemObj.Transform.Position);
    }
}
