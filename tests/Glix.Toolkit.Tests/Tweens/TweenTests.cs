/*
 * Checks how tweens play, stop, reverse, reset, delay, ease, loop and report their end, by
 * stepping a headless host and reading the value they apply. Time passes only through the host's
 * steps, so an expected position is simply steps times 0.1 s over the duration. Tests set up a
 * tween first and step afterwards, and a new one runs forward without being told to play. Values
 * reached by summing steps are compared to three decimals, while those set directly by a reset are
 * compared exactly.
 */
using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit.Tests.Tweens;

/// <summary>Tweens on a 10-frames-a-second fixed clock: each step is 0.1 s.</summary>
public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new(step: 0.1);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The target is 100 units away, so with the default second each step moves 10 units and X
    /// reads as the percentage played.
    /// </summary>
    private static PositionTween Mover(float seconds = 1, float delay = 0)
    {
        var tween = new SceneObject("mover").AddComponent<PositionTween>();
        tween.from = Vector3.Zero;
        tween.to = new Vector3(100, 0, 0);
        tween.duration = seconds;
        tween.delay = delay;
        return tween;
    }

    private static float X(UITween t) => t.Transform.LocalPosition.X;

    [Fact]
    public void Forward_runs_over_the_duration_then_stops_and_raises_finished_once()
    {
        var tween = Mover();
        var finished = new List<string>();
        // Records the current tween's name and the frame, so one string shows both that the tween
        // is current during its notice and that the notice comes on frame 10.
        tween.AddOnFinished(() => finished.Add($"{UITween.Current?.Name}@{FrameTime.FrameCount}"));

        _host.Step(5);
        Assert.Equal(50, X(tween), 3);
        _host.Step(4);
        Assert.Empty(finished);     // not a frame early
        _host.Step();
        Assert.Equal(100, X(tween), 3);
        Assert.Equal(["mover@10"], finished);
        Assert.False(tween.Enabled);

        _host.Step(5);
        Assert.Single(finished);    // nor again
        Assert.Null(UITween.Current);
    }

    [Fact]
    public void Reverse_plays_back_from_where_the_tween_stands()
    {
        var tween = Mover();
        _host.Step(10);
        int done = 0;
        // Set only after the forward run has ended, so the count covers the reverse run alone.
        tween.SetOnFinished(() => done++);

        tween.PlayReverse();
        // Three steps back from the end: 100 - 3 * 10 = 70. The remaining seven reach the start.
        _host.Step(3);
        Assert.Equal(70, X(tween), 3);
        Assert.Equal(-1, tween.Direction);
        _host.Step(7);

        Assert.Equal(0, X(tween), 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Reset_puts_the_tween_at_the_beginning_of_its_direction()
    {
        var tween = Mover();
        _host.Step(4);

        // The reset applies the start value at once; no step comes between it and the checks.
        tween.ResetToBeginning();
        Assert.Equal(0, X(tween));
        Assert.Equal(0, tween.Factor);

        tween.PlayReverse();
        // Played in reverse, the tween begins at its far end, so the same reset now gives 100.
        tween.ResetToBeginning();
        Assert.Equal(100, X(tween));
    }

    [Fact]
    public void A_delay_holds_the_start_and_restarts_after_a_reset()
    {
        var tween = Mover(delay: 0.3f);

        _host.Step(3);
        Assert.Equal(0, X(tween));
        _host.Step();
        Assert.Equal(10, X(tween), 3);   // the first step at the delay's end moves one frame's worth

        // Ten steps so far, three of them delay, leave the tween at 70 and still running, so the
        // reset interrupts a run in progress.
        _host.Step(6);
        tween.ResetToBeginning();
        tween.PlayForward();
        _host.Step(3);
        Assert.Equal(0, X(tween));       // the delay again
    }

    [Fact]
    public void Finished_notices_set_replaces_add_adds_once_and_one_shot_runs_once()
    {
        var tween = Mover(0.2f);
        var calls = new List<string>();
        UINotice a = () => calls.Add("a"), b = () => calls.Add("b");
        tween.AddOnFinished(a);
        tween.SetOnFinished(b);           // a is gone
        tween.AddOnFinished(b);           // already there
        // Added after b, so it is called second in the first run and is gone by the next one.
        tween.AddOnFinishedOnce(() => calls.Add("once"));

        _host.Step(2);
        // The first run left the tween at its end; without going back to the start, the second run
        // would have no distance to cover.
        tween.ResetToBeginning();
        tween.PlayForward();
        _host.Step(2);

        Assert.Equal(["b", "once", "b"], calls);
    }

    [Fact]
    public void A_throwing_finished_notice_does_not_stop_the_others()
    {
        var tween = Mover(0.1f);
        int after = 0;
        // The throwing notice is registered first, so the counter behind it rises only if the
        // exception is contained.
        tween.AddOnFinished(() => throw new InvalidOperationException("broken handler"));
        tween.AddOnFinished(() => after++);

        _host.Step();

        Assert.Equal(1, after);
        Assert.False(tween.Enabled);
    }

    [Theory]
    [InlineData(TweenMethod.Linear, 25)]
    [InlineData(TweenMethod.EaseIn, 6.25f)]
    [InlineData(TweenMethod.EaseOut, 43.75f)]
    public void The_method_eases_the_factor(TweenMethod method, float xAtQuarter)
    {
        // One 0.1 s step of 0.4 s gives a factor of 0.25. Ease-in squares it: 0.0625, so 6.25.
        // Ease-out mirrors that: 1 - 0.75 * 0.75 = 0.4375, so 43.75.
        var tween = Mover(0.4f);
        tween.method = method;

        _host.Step();

        Assert.Equal(xAtQuarter, X(tween), 3);
    }

    [Fact]
    public void A_curve_maps_the_factor_to_the_value_applied()
    {
        var tween = Mover();
        // At half time the curve gives 1.2 and X must be 120, so a curve value above 1 has to
        // carry past the target and not be clamped.
        tween.Curve = new FloatCurve([(0, 0), (0.5f, 1.2f), (1, 1)]);   // overshoots, then settles

        _host.Step(5);
        Assert.Equal(120, X(tween), 3);
        _host.Step(5);
        Assert.Equal(100, X(tween), 3);
    }

    [Fact]
    public void The_group_helpers_touch_only_the_tweens_of_that_group_under_the_root()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        var inGroup = child.AddComponent<AlphaTween>();
        var other = root.AddComponent<PositionTween>();
        inGroup.group = 2;
        inGroup.from = 0;
        inGroup.to = 1;
        var fade = child.AddComponent<Fade>();
        // Both are switched off before the first step, so whichever is enabled later was started
        // by the group call.
        inGroup.Enabled = other.Enabled = false;

        UITween.PlayGroup(root, 2, forward: true);
        _host.Step(5);

        Assert.True(inGroup.Enabled);
        Assert.False(other.Enabled);
        // No duration is set here, so 0.5 after five steps relies on the default run lasting one
        // second.
        Assert.Equal(0.5f, fade.alpha, 3);
        // The reset reaches the opacity at once, without a step.
        UITween.ResetGroup(root, 2);
        Assert.Equal(0, fade.alpha);
        Assert.Equal([inGroup], UITween.InGroup(root, 2));
    }

    [Fact]
    public void The_static_start_reuses_the_tween_and_runs_from_where_the_object_is()
    {
        var go = new SceneObject("panel");
        var fade = go.AddComponent<Fade>();
        fade.alpha = 0.2f;

        var first = AlphaTween.Begin(go, 0.5f, 1);
        _host.Step(5);
        Assert.Equal(1, fade.alpha, 3);
        // The first run ended at 1, so the second must start from there and not from the 0.2 the
        // object began with; halfway through its second it stands at 0.5.
        var second = AlphaTween.Begin(go, 1, 0);

        Assert.Same(first, second);
        Assert.Equal(1, second.from);
        _host.Step(5);
        Assert.Equal(0.5f, fade.alpha, 3);
    }

    // The end comes at the first step, after the caller had the tween back to set its finished notice.
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_static_start_of_no_duration_ends_at_the_first_step_for_a_notice_set_after_it(float seconds)
    {
        var go = new SceneObject("p");
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        int done = 0;

        var tween = PositionTween.Begin(go, seconds, new Vector3(7, 8, 9));
        tween.SetOnFinished(() => done++);
        // Starting must not raise the notice itself, even with no time to run.
        Assert.Equal(0, done);
        _host.Step();

        Assert.Equal(new Vector3(7, 8, 9), go.Transform.LocalPosition);
        Assert.Equal(1, done);
        Assert.False(tween.Enabled);
        // A further step shows that the finished tween does not raise its notice again.
        _host.Step();
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData(TweenStyle.Loop, 15, 50)]       // 1.5 s: halfway through the second run
    [InlineData(TweenStyle.PingPong, 13, 70)]   // 1.3 s: on the way back
    public void Looping_styles_keep_playing(TweenStyle style, int steps, float x)
    {
        var tween = Mover();
        tween.style = style;

        _host.Step(steps);

        // Both step counts go past the first second, where a tween that plays once would have
        // disabled itself.
        Assert.True(tween.Enabled);
        Assert.Equal(x, X(tween), 3);
    }

    [Fact]
    public void Scaled_time_moves_the_tween_only_when_it_does_not_ignore_the_time_scale()
    {
        var real = Mover();
        var scaled = Mover();
        // Only this tween is changed; the other shows that ignoring the time scale is the default.
        // At half speed, four steps are 0.4 s for one and 0.2 s for the other.
        scaled.ignoreTimeScale = false;
        _host.Clock.TimeScale = 0.5;

        _host.Step(4);

        Assert.Equal(40, X(real), 3);
        Assert.Equal(20, X(scaled), 3);
    }
}
