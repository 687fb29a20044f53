/*
 * Steps the comics progress box by hand on a headless clock of 30 frames a second and checks its
 * state after exact frame counts. BuildBox makes a scene tree with the child names the box looks
 * up, Step advances the host and then the box, and the tests read the box's panel list, current
 * index and widgets. The shuffle's random source is process-wide, so it is reset before and after
 * a test. The last test reaches the box through GameContentDownloader instead, whose own frame
 * update fills in the text and the bar.
 */
using System.Collections;
using System.Numerics;
using Com.Tarsk.Framework.Manager;
using Glix.Engine;
using Glix.Framework.Tests.Resources;
using Glix.Toolkit;
using static Com.Tarsk.Framework.Manager.GameContentDownloader;

namespace Glix.Framework.Tests.FirstStart;

/// <summary>The comics progress box on a stepped clock: panel timing, the shuffle, drag scrubbing, the label and the bar.</summary>
public sealed class ComicsBoxTests : IDisposable
{
    // 1.95 s: the clip has played through between two frames at 30 a second, never on one.
    private const string Controller = """
        {
          "clips": { "roll": { "length": 1.95, "curves": [ { "component": "Transform", "member": "LocalPosition.y", "keys": [[0, 0], [1.95, 100]] } ] } },
          "states": [ { "name": "RollComics", "clip": "roll" } ]
        }
        """;

    private readonly ResourceFixture _f = new();

    public ComicsBoxTests()
    {
        // Read for its effect alone: the host has to be up before a test builds scene objects.
        _ = _f.Host;
        FirstStartFixture.ResetStatics();
    }

    public void Dispose()
    {
        // Two tests put a seeded generator into the static Random; the reset restores
        // Random.Shared.Next, so the next test does not inherit it.
        FirstStartFixture.ResetStatics();
        _f.Dispose();
    }

    /// <summary>The template's children as the box looks them up, with <paramref name="panels"/> comic panels 500 pixels high.</summary>
    private static SceneObject BuildBox(int panels = 5)
    {
        var go = new SceneObject("MsgBox_ComicsProgress_2020(Clone)");
        var comicsRoot = Child(go, "goComicsRoot");
        for (int n = 1; n <= panels; n++)
        {
            var panel = Child(comicsRoot, "comics" + n);
            panel.AddComponent<Animator>().Controller = AnimatorController.Parse(Controller);
            var container = Child(Child(panel, "comics"), "Container").AddComponent<SpriteWidget>();
            // The divisor of a drag: 10 pixels over 500 move the panel by 0.02 of its clip.
            container.height = 500;
        }
        Child(comicsRoot, "comicsTransition");
        var ui = Child(go, "goInterface");
        Child(ui, "lblContent").AddComponent<TextLabel>();
        Child(ui, "progressbar").AddComponent<UIValueSlider>();
        Child(ui, "lblComicsProgress").AddComponent<TextLabel>();
        Child(go, "userDragComics");
        return go;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        c.Transform.SetParent(parent.Transform, false);
        return c;
    }

    /// <summary>
    /// The host goes first, so that OnUpdate works with the time of the new frame, 1/30 s later.
    /// The box is a plain object and not a component: without this call it would stand still.
    /// </summary>
    private void Step(ComicsUpdateMsgBox box, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _f.Host.Step();
            box.OnUpdate();
        }
    }

    [Fact]
    public void A_panel_waits_a_second_plays_through_and_the_next_follows_half_a_second_later()
    {
        var box = new ComicsUpdateMsgBox(BuildBox());
        var first = box.GetCurrentState()!;
        Assert.False(box.go.Transform.Find("goComicsRoot/comicsTransition")!.SceneObject.ActiveSelf);
        // Five panels exist, and the constructor leaves one of them active, the current one.
        Assert.Single(box.allComicsState, s => s.goComics.ActiveSelf);

        Step(box, 30);
        Assert.Equal(ComicsState.ComicsStateStatus.IDLE, first.status);   // exactly 1 s: not yet
        Step(box, 1);
        Assert.Equal(ComicsState.ComicsStateStatus.PLAYING, first.status);

        // 58 frames are 1.933 s, short of the clip's 1.95 s; the 59th makes 1.967 s and passes its
        // end.
        Step(box, 58);
        Assert.Equal(0, first.transitionWaiting);
        Step(box, 1);
        Assert.True(first.transitionWaiting > 0);                          // played through

        // 13 frames are 0.433 s and 16 are 0.533 s: the change falls between the two checks,
        // without pinning the frame that crosses 0.5 s.
        Step(box, 13);
        Assert.Same(first, box.GetCurrentState());
        Step(box, 3);
        Assert.NotSame(first, box.GetCurrentState());                      // 0.5 s later, the next panel
        Assert.Equal(1, box.currComicsIndex);
        Assert.False(first.goComics.ActiveSelf);
        Assert.Equal(ComicsState.ComicsStateStatus.IDLE, box.GetCurrentState()!.status);
    }

    [Fact]
    public void The_first_cycle_shows_every_panel_and_later_cycles_start_at_the_second_entry()
    {
        // A fixed seed, set before the box is built, makes the panel order repeatable.
        var rng = new Random(3);
        ComicsUpdateMsgBox.Random = rng.Next;
        var box = new ComicsUpdateMsgBox(BuildBox());
        var shown = new List<SceneObject> { box.GetCurrentState()!.goComics };

        // The panel shown at the start and four advances make five; a repeat among them would
        // lower the distinct count.
        for (int i = 0; i < 4; i++)
        {
            box.NextComics();
            shown.Add(box.GetCurrentState()!.goComics);
        }
        Assert.Equal(5, shown.Distinct().Count());

        var lastShown = box.GetCurrentState()!.goComics;
        // The advance past the last index, 4, lands on 1 and not on 0, and the panel just seen
        // must not come straight back.
        box.NextComics();
        Assert.Equal(1, box.currComicsIndex);
        Assert.NotSame(lastShown, box.GetCurrentState()!.goComics);
    }

    [Fact]
    public void A_shuffle_moves_the_last_panel_into_the_middle_and_leaves_two_panels_alone()
    {
        var rng = new Random(11);
        ComicsUpdateMsgBox.Random = rng.Next;
        var states = new ComicsUpdateMsgBox(BuildBox()).allComicsState;
        // With five panels the allowed places are 1 to 3. Each round starts from the order the
        // round before left, so the last panel changes as well.
        for (int round = 0; round < 200; round++)
        {
            var last = states[^1];
            ComicsUpdateMsgBox.ComicsShuffle(states);
            Assert.InRange(states.IndexOf(last), 1, states.Count - 2);
        }

        var two = new ComicsUpdateMsgBox(BuildBox(panels: 2)).allComicsState;
        // A copy of the order, because the shuffle works on the list in place and the list would
        // otherwise be compared with itself.
        var before = two.ToArray();
        ComicsUpdateMsgBox.ComicsShuffle(two);
        Assert.Equal(before, two);
    }

    [Fact]
    public void Each_drag_event_adds_the_whole_drag_so_far_over_the_panel_height_within_zero_and_one()
    {
        var box = new ComicsUpdateMsgBox(BuildBox());
        var panel = box.GetCurrentState()!;
        var listener = box.goDragComics!.GetComponent<UIListener>()!;

        listener.onDrag!(box.goDragComics, new Vector2(0, 10));
        Assert.Equal(ComicsState.ComicsStateStatus.DRAGING, panel.status);
        Assert.False(panel.anim!.Enabled);
        Assert.Equal(0.02f, panel.normalizedTime, 5);
        // The drag now totals 20 pixels, worth 0.04, which is added to the 0.02 already there:
        // 0.06. On the clip's straight line from 0 to 100 that is a height of 6.
        listener.onDrag!(box.goDragComics, new Vector2(0, 10));
        Assert.Equal(0.06f, panel.normalizedTime, 5);
        Assert.Equal(0.06f, panel.anim.NormalizedTime, 4);             // the pose follows at once
        Assert.Equal(6f, panel.goComics.Transform.LocalPosition.Y, 3);

        // The total of 2020 pixels would add 4.04 and is held at 1; the next event brings it to
        // -6980, or -13.96, held at 0.
        listener.onDrag!(box.goDragComics, new Vector2(0, 2000));
        Assert.Equal(1f, panel.normalizedTime);
        listener.onDrag!(box.goDragComics, new Vector2(0, -9000));
        Assert.Equal(0f, panel.normalizedTime);

        listener.onPress!(box.goDragComics, false);
        Assert.Equal(ComicsState.ComicsStateStatus.IDLE, panel.status);
    }

    [Theory]
    [InlineData("Reloading", -1f, true, false, 0.01f)]  // text, bar hidden
    [InlineData("", 0.5f, false, true, 0.5f)]           // no text: label hidden, bar half
    [InlineData("Downloading", 0f, true, true, 0.01f)]  // 0 shows a sliver
    [InlineData("x", 3f, true, true, 1f)]
    public void The_label_shows_only_with_a_text_and_the_bar_only_with_a_value_of_zero_or_more(string text, float value, bool label, bool bar, float shown)
    {
        var box = new ComicsUpdateMsgBox(BuildBox());

        box.SetProgress(text, value);

        Assert.Equal(label, box.lblContent!.SceneObject.ActiveSelf);
        Assert.Equal(text, box.lblContent.text);
        Assert.Equal(bar, box.progressBar!.SceneObject.ActiveSelf);
        // A hidden bar's value is not compared, so the first row's 0.01 plays no part.
        if (bar)
            Assert.Equal(shown, box.progressBar.Value, 5);
        Assert.False(box.lblComicsProgress!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Gives the same text and progress on each frame, reports no error and has a routine that ends
    /// at once, so what the label shows beyond the text comes from the downloader.
    /// </summary>
    private sealed class FixedWorker(string message, float progress) : Worker
    {
        public bool haveError => false;

        public string GetMessage() => message;

        public float GetProgress() => progress;

        public IEnumerator Start()
        {
            yield break;
        }
    }

    [Fact]
    public void The_downloader_shows_the_workers_text_with_the_archive_counter_each_frame()
    {
        // FirstStartFixture builds a ResourceFixture of its own, so the one from the constructor
        // is given up first.
        _f.Dispose();
        using var first = new FirstStartFixture();
        _ = first.Host;
        var gcd = new SceneObject("downloader").AddComponent<GameContentDownloader>();
        gcd.comicsUpdateMsgBox = new ComicsUpdateMsgBox(BuildBox());
        gcd.worker = new FixedWorker(OverseasConfig.download_retry, -1);
        // Counted from zero, so 2 reads as 3; the total of 4 is extMainPackageCount, reset to 3,
        // plus the first archive.
        gcd.workingPackage = 2;

        first.Host.Step();

        Assert.Equal("Download failed, waiting for retry (3/4)", gcd.comicsUpdateMsgBox.lblContent!.text);
        Assert.False(gcd.comicsUpdateMsgBox.progressBar!.SceneObject.ActiveSelf);
    }
}
