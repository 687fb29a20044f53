/*
 * Checks widgets that change over time, stepping a HeadlessHost by hand so that one second is 30
 * frames. Progress bar and cool-down tests start a run, step to a known frame and check the value,
 * the label or fill, and how often the callback came; extra frames after an end show that it does
 * not repeat. Parallax tests send drags by message and tilt through the host's Acceleration, then
 * read the layers' x once their 0.2 s tweens have run.
 */
using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

namespace Glix.Framework.Tests.UI;

/// <summary>The progress bar, the cool-down fill and the parallax background, on the headless host's 1/30 s clock.</summary>
public sealed class ProgressWidgetTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions());

    public void Dispose() => _host.Dispose();

    private sealed class Bar
    {
        public required UIProgressEx Progress;
        public required UIValueSlider Slider;
        public required TextLabel Label;
        public required Transform Container;
        public int Finished;
    }

    /// <summary>
    /// The start value is on the slider before the widget is added. The child named Container is
    /// not assigned to the widget, as the label is, yet the tests expect the widget to turn it.
    /// </summary>
    private static Bar MakeBar(float start)
    {
        var go = new SceneObject("bar");
        var slider = go.AddComponent<UIValueSlider>();
        slider.Value = start;
        var container = new SceneObject("Container");
        container.Transform.SetParent(go.Transform, false);
        var label = new SceneObject("lbl").AddComponent<TextLabel>();
        var progress = go.AddComponent<UIProgressEx>();
        progress.lblTarget = label;
        return new Bar { Progress = progress, Slider = slider, Label = label, Container = container.Transform };
    }

    // Whether the container stands turned by that fraction of a full turn about z.
    private static bool TurnedBy(Transform t, float turns) =>
        MathF.Abs(Quaternion.Dot(t.LocalRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turns * 2 * MathF.PI))) > 0.9999f;

    /// <summary>
    /// A run moves the value by change / 30 a frame when it lasts one second. From 0.5 with 0.9
    /// that is 0.03 a frame, so 1 is reached on frame 17 (0.5 / 0.03 = 16.7); from 0.1 with -0.5
    /// the floor comes on frame 6.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.5f, 0.7f, "70/100", 30)]    // lands on 0.7 at one second, read as 70 and not 71
    [InlineData(0.5f, 0.9f, 1f, "100/100", 17)]     // capped at 1: ends at the first frame v reaches 1
    [InlineData(0.8f, -0.5f, 0.3f, "30/100", 30)]   // downwards
    [InlineData(0.1f, -0.5f, 0f, "0/100", 6)]       // down to the floor and no further
    public void SetProgressPercent_runs_the_change_over_the_time_and_notifies_once(float start, float change, float end, string text, int frames)
    {
        var bar = MakeBar(start);
        _host.Step();

        bar.Progress.SetProgressPercent(change, 1, () => bar.Finished++);
        _host.Step(frames - 1);
        Assert.True(bar.Progress.IsAnimate, "ended a frame early");
        Assert.Equal(0, bar.Finished);
        _host.Step();

        Assert.False(bar.Progress.IsAnimate);
        Assert.Equal(end, bar.Slider.Value);
        Assert.Equal(text, bar.Label.text);
        Assert.Equal(1, bar.Finished);
        // TurnedBy takes the absolute dot product because a quaternion and its negative stand for
        // one rotation; at an end of 1 the full turn therefore matches no turn.
        Assert.True(TurnedBy(bar.Container, end));
        _host.Step(10);
        Assert.Equal(1, bar.Finished);
    }

    [Fact]
    public void While_running_the_label_counts_up_and_a_second_call_is_ignored()
    {
        var bar = MakeBar(0);
        _host.Step();
        bar.Progress.SetProgressPercent(1, 1, () => bar.Finished++);
        _host.Step(15);

        Assert.Equal("50/100", bar.Label.text);
        Assert.Equal(0.5f, bar.Slider.Value, 4);
        // Sent at the half-way point; had it been taken, the value would go down instead of
        // reaching 1 after the remaining 15 frames.
        bar.Progress.SetProgressPercent(-1, 1, null);
        _host.Step(15);
        Assert.Equal(1f, bar.Slider.Value);
        Assert.Equal(1, bar.Finished);
    }

    [Fact]
    public void The_loop_form_ends_the_running_animation_first_and_with_no_change_only_notifies()
    {
        var bar = MakeBar(0.2f);
        var got = new List<string>();
        _host.Step();
        bar.Progress.SetProgressPercentLoop(0.6f, 1, () => got.Add("first"));
        _host.Step(10);

        bar.Progress.SetProgressPercentLoop(-0.1f, 0.5f, () => got.Add("second"));
        Assert.Equal(["first"], got);
        // Read after the second call, since ending the first run may itself have moved the slider;
        // the new run then takes 0.1 off over 15 frames.
        float from = bar.Slider.Value;
        _host.Step(15);
        Assert.Equal(from - 0.1f, bar.Slider.Value, 4);
        Assert.Equal(["first", "second"], got);

        // A change of 0 starts no animation, so the third notice comes inside the call, without a
        // step.
        bar.Progress.SetProgressPercentLoop(0, 1, () => got.Add("third"));
        Assert.Equal(["first", "second", "third"], got);
        Assert.False(bar.Progress.IsAnimate);
    }

    [Fact]
    public void SetProgressPercent_with_no_time_lands_and_notifies_at_once()
    {
        var bar = MakeBar(0.25f);
        _host.Step();

        bar.Progress.SetProgressPercent(0.5f, 0, () => bar.Finished++);

        Assert.False(bar.Progress.IsAnimate);
        Assert.Equal((0.75f, "75/100", 1), (bar.Slider.Value, bar.Label.text, bar.Finished));
        _host.Step(3);
        Assert.Equal(1, bar.Finished);
    }

    /// <summary>
    /// The texture sits on the same object as the cool-down, which is given no reference to it and
    /// yet drives its fillAmount.
    /// </summary>
    private (UICDSlider Cd, TextureWidget Fill) MakeCooldown()
    {
        var go = new SceneObject("cd");
        var fill = go.AddComponent<TextureWidget>();
        var cd = go.AddComponent<UICDSlider>();
        return (cd, fill);
    }

    [Fact]
    public void A_cool_down_runs_down_holds_while_paused_and_ends_at_its_time_once()
    {
        var (cd, fill) = MakeCooldown();
        int finished = 0;
        _host.Step();
        // From 1 to 0 in 10 s is 300 frames: 150 bring 0.5, the 60 paused ones do not count, 149
        // more make 299 with the end still to come, and one more ends it.
        cd.StartCD(1, 0, 10, () => finished++);

        _host.Step(150);
        Assert.Equal(0.5f, fill.fillAmount, 4);
        cd.PauseCD = true;
        _host.Step(60);
        Assert.Equal(0.5f, fill.fillAmount, 4);
        cd.PauseCD = false;
        _host.Step(149);
        Assert.Equal(0, finished);
        Assert.True(fill.fillAmount > 0);
        _host.Step();

        Assert.Equal((0f, 1), (fill.fillAmount, finished));
        Assert.True(cd.m_isStop);
        _host.Step(30);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_cool_down_with_no_time_notifies_once_at_once_and_empties_the_fill()
    {
        var (cd, fill) = MakeCooldown();
        int finished = 0;
        _host.Step();
        cd.StartCD(0.8f, 0.2f, 5, null);
        _host.Step(30);

        // Started over a run that is one second into its five; the new call replaces it, and the
        // five frames below show that the old run does not write the fill again.
        cd.StartCD(1, 0, 0, () => finished++);
        Assert.Equal((0f, 1), (fill.fillAmount, finished));
        _host.Step(5);
        Assert.Equal((0f, 1), (fill.fillAmount, finished));
    }

    [Fact]
    public void A_cool_down_never_started_ends_on_its_first_frame()
    {
        var (cd, fill) = MakeCooldown();
        int finished = 0;
        // Set directly because StartCD is not called; the run ends by itself, and the remaining
        // frames must not notify again.
        cd.m_OnFinished = () => finished++;

        _host.Step(3);

        Assert.Equal((0f, 1, true), (fill.fillAmount, finished, cd.m_isStop));
    }

    private sealed class Parallax
    {
        public required UIMoveScene Scene;
        public required SceneObject[] Layers;
    }

    // Two layers at x = 0 and x = 50, rates 1 and 2; drag shifts 100 left and 80 right; tilt within -0.5..0.5.
    private static Parallax MakeParallax()
    {
        var go = new SceneObject("bg");
        var layers = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            layers[i] = new SceneObject("layer" + i);
            layers[i].Transform.SetParent(go.Transform, false);
            layers[i].Transform.LocalPosition = new Vector3(50 * i, 10, 0);
            var tween = layers[i].AddComponent<PositionTween>();
            tween.duration = 0.2f;
            tween.Enabled = false;
        }
        var scene = go.AddComponent<UIMoveScene>();
        scene.layers = layers;
        scene.layerRates = [1, 2];
        scene.tweenleft = 100;
        scene.tweenright = 80;
        scene.leftMax = 0.5f;
        scene.rightMax = 0.5f;
        return new Parallax { Scene = scene, Layers = layers };
    }

    private float[] Xs(Parallax p) => [.. p.Layers.Select(l => l.Transform.LocalPosition.X)];

    /// <summary>
    /// The expected x is start + shift × rate: to the right 0 + 80 × 1 = 80 and 50 + 80 × 2 = 210;
    /// to the left 0 - 100 × 1 = -100 and 50 - 100 × 2 = -150. Eight steps cover the 6 frames of
    /// the tween.
    /// </summary>
    [Theory]
    [InlineData(25f, 80f, 210f, UIMoveScene.location.right)]
    [InlineData(-25f, -100f, -150f, UIMoveScene.location.left)]
    [InlineData(20f, 0f, 50f, UIMoveScene.location.mid)]   // 20 pixels is not enough
    public void A_drag_past_20_pixels_slides_every_layer_by_its_rate(float dx, float x0, float x1, UIMoveScene.location where)
    {
        var p = MakeParallax();
        _host.Step();

        p.Scene.SendMessage("OnDrag", new Vector2(dx, 3));
        _host.Step(8);

        Assert.Equal([x0, x1], Xs(p));
        Assert.Equal(where, p.Scene.loc);
        Assert.Equal(10, p.Layers[1].Transform.LocalPosition.Y);
    }

    [Fact]
    public void Tilt_moves_the_layers_from_their_place_clamped_and_is_ignored_for_half_a_second_after_a_drag()
    {
        var p = MakeParallax();
        _host.Step();
        _host.Input.Acceleration = new Vector3(0.2f, 0, 0);
        _host.Step(15);
        // A tilt moves a layer by -100 × tilt × rate from its place: at 0.2 that is -20 for rate 1
        // and -40 for rate 2. Below, -0.9 counts as -0.5, giving +50 and +100.
        Assert.Equal([-20f, 50 - 40f], Xs(p));

        // Beyond the bound the tilt counts as the bound.
        _host.Input.Acceleration = new Vector3(-0.9f, 0, 0);
        _host.Step(15);
        Assert.Equal([50f, 50 + 100f], Xs(p));

        p.Scene.SendMessage("OnDrag", new Vector2(30, 0));
        _host.Input.Acceleration = new Vector3(0.4f, 0, 0);
        // Twelve frames are 0.4 s: enough for the 0.2 s slide, too few for the hold to end.
        _host.Step(12);
        Assert.Equal([80f, 50 + 160f], Xs(p));   // the right place; the new tilt is held off

        _host.Step(20);
        Assert.Equal([80 - 40f, 210 - 80f], Xs(p));
    }

    [Fact]
    public void After_a_drag_the_tilt_is_held_off_for_exactly_half_a_second()
    {
        var p = MakeParallax();
        // With accFrameCount at 1 the end of the hold shows to the frame: 15 are held and the 16th
        // follows the tilt.
        p.Scene.accFrameCount = 1;
        _host.Step();
        p.Scene.SendMessage("OnDrag", new Vector2(-40, 0));
        _host.Input.Acceleration = new Vector3(-0.3f, 0, 0);

        _host.Step(15);
        Assert.Equal([-100f, -150f], Xs(p));
        Assert.False(p.Layers[0].GetComponent<PositionTween>()!.Enabled);

        _host.Step();
        Assert.True(p.Layers[0].GetComponent<PositionTween>()!.Enabled, "the tilt should be followed on the 16th frame");
        _host.Step(6);
        Assert.Equal([-100 + 30f, -150 + 60f], Xs(p));
    }

    // The countdown is the hold: written from outside, it holds the tilt off for that long, or lifts a hold.
    [Fact]
    public void A_countdown_written_from_outside_sets_how_long_the_tilt_is_held_off()
    {
        var p = MakeParallax();
        p.Scene.accFrameCount = 1;
        _host.Step();
        var tween = p.Layers[0].GetComponent<PositionTween>()!;

        p.Scene.countdown = 1;
        _host.Input.Acceleration = new Vector3(0.2f, 0, 0);
        _host.Step(30);
        Assert.False(tween.Enabled);
        _host.Step();
        Assert.True(tween.Enabled, "the tilt should be followed once the second has passed");

        _host.Step(10);
        p.Scene.SendMessage("OnDrag", new Vector2(-40, 0));
        // Lifts the hold the drag has just set, before a frame passes. The tilt is then followed
        // from the left place the drag chose, -100 and -150, though the layers have not slid there
        // yet.
        p.Scene.countdown = 0;
        _host.Input.Acceleration = new Vector3(-0.3f, 0, 0);
        _host.Step(8);
        Assert.Equal([-100 + 30f, -150 + 60f], Xs(p));
    }

    [Fact]
    public void A_desktop_with_no_tilt_leaves_the_layers_at_rest()
    {
        var p = MakeParallax();

        _host.Step(40);

        Assert.Equal([0f, 50f], Xs(p));
        // With no tilt the layers already stand at their place, so no tween may be left running.
        Assert.All(p.Layers, l => Assert.False(l.GetComponent<PositionTween>()!.Enabled));
    }
}
