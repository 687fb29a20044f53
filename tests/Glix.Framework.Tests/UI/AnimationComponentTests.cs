/*
 * Exercises the UI animation components by building small scene objects, calling the components as
 * game code would, and comparing what is visible after a known number of frames. The host is
 * created on first use, so each test must touch it, or assign one of its own, before it makes a
 * scene object. Time moves only through the host's steps, which lets the tests count exactly when
 * a queued call, a delay or a tween takes effect. Disposal closes whichever host the test ended up
 * with.
 */
using System.Numerics;
using Com.Tarsk.Framework.Manager;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Framework.Tests.Resources;
using Glix.Toolkit;

namespace Glix.Framework.Tests.UI;

/// <summary>The UI animation components on a plain headless host at 30 frames a second (a UI game where Lua listens).</summary>
public sealed class AnimationComponentTests : IDisposable
{
    /// <summary>
    /// One parameter of each type and two states with no transition between them, so only an
    /// explicit Play can move the animator from "idle" to "shown".
    /// </summary>
    private const string Controller = """
        { "parameters": [ { "name": "n", "type": "int" }, { "name": "b", "type": "bool" },
                          { "name": "f", "type": "float" }, { "name": "t", "type": "trigger" } ],
          "states": [ { "name": "idle" }, { "name": "shown" } ] }
        """;

    /// <summary>
    /// Stays null until a test needs it, which lets the radial fill test put in a host with a
    /// different frame length first.
    /// </summary>
    private HeadlessHost? _host;

    private HeadlessHost Host => _host ??= new HeadlessHost(HeadlessHost.TempOptions());

    public void Dispose() => _host?.Dispose();

    /// <summary>
    /// Builds an animator with its controller set and a watchdog beside it. No frame is run here,
    /// so calls made on the returned watchdog before the first step land in its queue.
    /// </summary>
    private AnimatorWatchDog WatchDog(out Animator animator)
    {
        // Only the getter's side effect is wanted: the host has to exist before the scene object
        // does.
        _ = Host;
        var go = new SceneObject("anim");
        animator = go.AddComponent<Animator>();
        animator.Controller = AnimatorController.Parse(Controller);
        return go.AddComponent<AnimatorWatchDog>();
    }

    /// <summary>
    /// Puts all four parameters and the state on one line, so a frame can be compared as a whole.
    /// The trigger is read with GetBool, which shows it as true while nothing has consumed it.
    /// </summary>
    private static string StateOf(Animator a) =>
        $"n={a.GetInteger("n")} b={a.GetBool("b")} f={a.GetFloat("f")} t={a.GetBool("t")} {a.CurrentStateName}";

    // ---- AnimatorWatchDog ----

    [Fact]
    public void Calls_made_before_the_animator_is_ready_reach_it_on_the_following_frames_in_call_order()
    {
        var dog = WatchDog(out var animator);
        dog.SetInteger("n", 1);
        dog.SetBool("b", true);
        dog.SetFloat("f", 0.5f);
        dog.SetTrigger("t");
        dog.Play("shown");
        Assert.Equal(5, dog.queue.Count);

        var seen = new List<string>();
        // Five calls need five frames because one leaves the queue per frame; the sixth frame
        // shows that nothing changes afterwards.
        for (int i = 0; i < 6; i++)
        {
            Host.Step();
            seen.Add(StateOf(animator));
        }

        // Each row differs from the one before by exactly one call. The trigger stays true to the
        // end since the controller has no transition that would use it up.
        Assert.Equal(
        [
            "n=1 b=False f=0 t=False idle",
            "n=1 b=True f=0 t=False idle",
            "n=1 b=True f=0.5 t=False idle",
            "n=1 b=True f=0.5 t=True idle",
            "n=1 b=True f=0.5 t=True shown",
            "n=1 b=True f=0.5 t=True shown",
        ], seen);
        Assert.Empty(dog.queue);
    }

    [Fact]
    public void A_call_on_a_ready_animator_waits_behind_the_queue_so_the_later_value_wins()
    {
        var dog = WatchDog(out var animator);
        dog.SetInteger("n", 1);
        dog.SetBool("b", true);
        Host.Step();
        Assert.True(animator.IsInitialized);
        // The frame took n=1 off the queue, so the remaining entry is b=true.
        Assert.Single(dog.queue);

        // Applied at once, false would be overwritten by the queued true in the next frame.
        dog.SetBool("b", false);
        // Still the default value: the queue now holds true and then false, and neither has been
        // applied. The next two frames deliver them in that order.
        Assert.False(animator.GetBool("b"));
        Host.Step();
        Assert.True(animator.GetBool("b"));
        Host.Step();
        Assert.False(animator.GetBool("b"));

        // With nothing waiting, a call on the ready animator is applied inside the call.
        dog.SetInteger("n", 7);
        Assert.Equal(7, animator.GetInteger("n"));
    }

    [Fact]
    public void Without_an_animator_the_calls_wait()
    {
        _ = Host;
        // No Animator is added to this object, so the three frames below find nothing to deliver
        // the trigger to and the entry is kept.
        var dog = new SceneObject("none").AddComponent<AnimatorWatchDog>();
        dog.SetTrigger("t");
        Host.Step(3);
        Assert.Single(dog.queue);
    }

    // ---- AnimationPlayer ----

    [Theory]
    [InlineData(false, new[] { "click" }, new int[0])]                    // clicks are ignored without skipping
    [InlineData(true, new[] { "click", "click" }, new[] { 0 })]           // the first click reports, later ones do not
    [InlineData(true, new[] { "end", "click" }, new[] { 0 })]             // a click after the end reports nothing
    [InlineData(false, new[] { "end" }, new[] { 0 })]
    public void The_player_reports_zero_once_for_a_skip_or_the_end(bool canSkip, string[] events, int[] reports)
    {
        _ = Host;
        var background = new SceneObject("bg");
        var player = new SceneObject("player").AddComponent<AnimationPlayer>();
        player.background = background;
        player.CanSkip = canSkip;
        var got = new List<int>();
        // Every reported value is collected, so the comparison at the end checks both the number
        // of reports and that the value is 0.
        player.onFinished = got.Add;
        // The player needs a frame to hook itself to the background; the listener is looked up
        // only after it.
        Host.Step();

        var listener = background.GetComponent<UIListener>();
        Assert.NotNull(listener?.onClick);
        // Clicks go straight to the listener's delegate, without any input, and the end arrives as
        // the message an animation would send. For "end", "click" with skipping allowed, the end
        // adds 0 and the click adds nothing, leaving [0].
        foreach (var e in events)
        {
            if (e == "click")
                listener.onClick!(background);
            else
                player.SceneObject.SendMessage("OnAnimationEnd");
        }

        Assert.Equal(reports, got);
    }

    [Fact]
    public void The_player_rebases_its_panels_above_the_panel_it_sits_in_and_a_relay_forwards_the_end()
    {
        _ = Host;
        var layer = new SceneObject("layer").AddComponent<WidgetPanel>();
        layer.depth = 7;
        var go = new SceneObject("player");
        go.Transform.SetParent(layer.Transform, false);
        var own = go.AddComponent<WidgetPanel>();
        own.depth = 2;
        var inner = new SceneObject("inner");
        inner.Transform.SetParent(go.Transform, false);
        var innerPanel = inner.AddComponent<WidgetPanel>();
        innerPanel.depth = 5;
        var player = go.AddComponent<AnimationPlayer>();
        var relay = inner.AddComponent<AnimationPlayerEvent>();
        relay.player = player;
        int reports = 0;
        player.onFinished = _ => reports++;

        Host.Step();
        Assert.Same(layer, player.panel);
        // The player's own panel lands 20 above the layer, 7 + 20 = 27, and the inner panel keeps
        // its distance of 5 - 2 = 3 from it, giving 30.
        Assert.Equal((27, 30), (own.depth, innerPanel.depth));

        // Sent to the inner object, which holds only the relay, so the report can reach the player
        // only through the relay's player field.
        inner.SendMessage("OnAnimationEnd");
        Assert.Equal(1, reports);
        Assert.False(player.isPlaying);
    }

    // ---- TweenRadial ----

    [Fact]
    public void The_radial_fill_is_empty_through_its_delay_then_fills_over_its_duration_and_stays_full()
    {
        // Quarter-second frames, so every sum of times is exact.
        _host = new HeadlessHost(HeadlessHost.TempOptions(), step: 0.25);
        var go = new SceneObject("cd");
        // Kept inactive while the fields are set, so that the component is first enabled with its
        // delay and duration already in place.
        go.SetActive(false);
        var sprite = go.AddComponent<SpriteWidget>();
        sprite.fillAmount = 0.7f;
        var radial = go.AddComponent<TweenRadial>();
        radial.Delay = 0.5f;
        radial.Duration = 1;
        go.SetActive(true);

        // The first sample is taken before any frame: activation alone has already replaced the
        // 0.7 with 0. With the eight frames below that makes nine samples.
        var fills = new List<float> { sprite.fillAmount };
        for (int i = 0; i < 8; i++)
        {
            _host.Step();
            fills.Add(sprite.fillAmount);
        }

        // 0.5 s of delay (two frames), then 0, 0.25, ... 1 over the next frames, then full.
        Assert.Equal([0f, 0f, 0f, 0f, 0.25f, 0.5f, 0.75f, 1f, 1f], fills);

        // Enabled again, it starts over.
        radial.Enabled = false;
        // Switching the component off and on restarts it inside the setter, with no frame needed:
        // the full delay is ahead again and no duration has passed.
        radial.Enabled = true;
        Assert.Equal(0f, sprite.fillAmount);
        Assert.Equal((0.5f, 0f), (radial.delayCount, radial.durationCount));
    }

    // ---- small helpers ----

    [Fact]
    public void The_achievement_panel_plays_every_tween_in_it_but_the_first()
    {
        _ = Host;
        var go = new SceneObject("achv");
        // Inactive until every tween is in place, so the component starts with the complete tree
        // below it.
        go.SetActive(false);
        var first = go.AddComponent<AlphaTween>();
        var child = new SceneObject("child");
        child.Transform.SetParent(go.Transform, false);
        var second = child.AddComponent<PositionTween>();
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(go.Transform, false);
        var third = hidden.AddComponent<PositionTween>();
        // A tween on an inactive object must be found as well, which the third expected value
        // checks.
        hidden.SetActive(false);
        // All start disabled, so a tween that is enabled at the end can only have been switched on
        // by the component.
        foreach (var t in new UITween[] { first, second, third })
            t.Enabled = false;
        go.AddComponent<UIAchvAnim>();

        go.SetActive(true);

        Assert.Equal([false, true, true], new[] { first.Enabled, second.Enabled, third.Enabled });
    }

    [Fact]
    public void A_disabled_object_puts_its_tween_back_to_the_start()
    {
        _ = Host;
        var go = new SceneObject("bg");
        var tween = PositionTween.Begin(go, 1, new Vector3(100, 0, 0));
        go.AddComponent<AnimationReseter>();
        // Fifteen frames are half of the one-second tween, so the object is well away from both
        // ends when it is switched off.
        Host.Step(15);
        Assert.NotEqual(Vector3.Zero, go.Transform.LocalPosition);

        // No step follows: the reset has to happen within the deactivation itself.
        go.SetActive(false);

        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        Assert.Equal(0, tween.Factor);
    }

    [Fact]
    public void The_background_slides_in_and_back_out_and_reports_each_end()
    {
        _ = Host;
        var go = new SceneObject("bg");
        go.Transform.LocalPosition = new Vector3(-300, 0, 0);
        var bg = go.AddComponent<BGEnterAnim>();
        bg.pos = new Vector3(0, 10, 0);
        // Three frames at 30 a second, so the two frames stepped below (about 0.067 s) are still
        // inside the delay.
        bg.delay = 0.1f;
        int ends = 0;

        bg.EnterAnim(() => ends++);
        Host.Step(2);
        // Still waiting out the delay.
        Assert.Equal(new Vector3(-300, 0, 0), go.Transform.LocalPosition);
        // The slide's length is left to the component; 40 frames are only the upper limit for
        // waiting.
        Host.StepUntil(() => ends == 1, 40, "the slide in ends");
        Assert.Equal(new Vector3(0, 10, 0), go.Transform.LocalPosition);
        // The position held before the slide is remembered here, and it is where the exit below
        // brings the object back to.
        Assert.Equal(new Vector3(-300, 0, 0), bg.cachePos);

        // The exit's own notice runs at its end; the enter's does not run again.
        int exits = 0;
        bg.ExitAnim(() => exits++);
        Host.Step(30);
        Assert.Equal(new Vector3(-300, 0, 0), go.Transform.LocalPosition);
        Assert.Equal((1, 1), (ends, exits));
    }

    [Fact]
    public void The_cue_player_gets_an_audio_source_that_does_not_loop()
    {
        _ = Host;
        var go = new SceneObject("fx");
        var player = go.AddComponent<AudioSourceEventPlayer>();
        Assert.Same(go.GetComponent<AudioSource>(), player.audioSource);
        Assert.False(player.audioSource!.Loop);

        // When the object already has a source, the player uses that one.
        var own = new SceneObject("own");
        var source = own.AddComponent<AudioSource>();
        source.Loop = true;
        Assert.Same(source, own.AddComponent<AudioSourceEventPlayer>().audioSource);
    }

    [Theory]
    [InlineData("hit", true, "common/Audios/sfx/hit.wav")]
    [InlineData("", true, null)]          // an empty cue plays nothing
    [InlineData(null, true, null)]
    [InlineData("hit", false, null)]      // nor does any cue while the toolkit's sound is off
    public void A_cue_is_played_as_an_sfx_sound_on_the_players_source(string? cue, bool soundOn, string? requested)
    {
        _ = Host;
        var res = new RecordingResources();
        // The cue player is handed no reference to the manager; the object carries the name that
        // the framework's manager object has.
        var music = new SceneObject(ioo.ManagerObjectName).AddComponent<MusicManager>();
        music.Resources = res;
        var player = new SceneObject("fx").AddComponent<AudioSourceEventPlayer>();
        // A static switch shared by all tests, so it is turned on again even when Play throws.
        UITools.SoundEnabled = soundOn;
        try
        {
            player.Play(cue);
        }
        finally
        {
            UITools.SoundEnabled = true;
        }

        Assert.Equal(requested is null ? [] : [requested], res.Requests);
        // The remaining steps need a load to answer, and the silent cases have requested none.
        if (requested is null)
            return;
        // The request is completed by hand with a made clip, after which the player's own source
        // must be playing at full volume.
        res.Complete(requested, Clips.Make("hit"));
        Assert.True(player.audioSource!.IsPlaying);
        Assert.Equal(1f, player.audioSource.Volume);
    }
}
