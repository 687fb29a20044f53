/*
 * Drives the real UI manager through a headless game host, one stepped frame at a time, to pin
 * down how message boxes queue, open, close and answer. A test creates boxes from templates
 * registered in the constructor, calls Init to attach a result callback, then closes the box by
 * method call, tap, Escape or outside destruction and checks the results, the queue count and the
 * log. OnOk reports 1 and OnCancel reports 0. Timing is counted in frames: the numbers used fit
 * thirty frames to the second, so 16 frames pass half a second and 91 pass three seconds.
 */
using Com.Tarsk.Framework.Manager;
using Glix.Engine;
using Glix.Toolkit;

namespace Glix.Framework.Tests.UI;

/// <summary>The message-box queue, the box's opening and closing, and the Escape key.</summary>
public sealed class MsgBoxTests : IDisposable
{
    // A box with a panel, a content label, a title, a background and an OK button; "tween" adds an opening
    // tween of half a second on the box itself.
    private static string BoxTemplate(string name, bool tween = false) => $$"""
        { "glixTree": 1, "objects": [ { "name": "{{name}}", "components": [
            { "type": "Glix.Toolkit.WidgetPanel", "fields": { "depth": 3 } },
            { "type": "Com.Tarsk.Framework.Manager.MsgBox", "fields": {
              "blackBg": { "ref": "{{name}}/bg" }{{(tween ? $", \"tweener\": {{ \"ref\": \"{name}\", \"component\": \"AlphaTween\" }}" : "")}} } }
            {{(tween ? ", { \"type\": \"Glix.Toolkit.AlphaTween\", \"enabled\": false, \"fields\": { \"from\": 0, \"to\": 1, \"duration\": 0.5 } }" : "")}} ],
          "children": [
            { "name": "bg" },
            { "name": "lblContent", "components": [ { "type": "Glix.Toolkit.TextLabel" } ] },
            { "name": "lblTitle", "components": [ { "type": "Glix.Toolkit.TextLabel" } ] },
            { "name": "btnOk", "components": [ { "type": "Glix.Toolkit.UIPushButton" },
              { "type": "Glix.Engine.BoxCollider", "fields": { "Size": [200, 100, 0] } } ] } ] } ] }
        """;

    /// <summary>
    /// The Lua handler records the word "escape" through rec, and Calls() hands back what was
    /// recorded since it was last read.
    /// </summary>
    private readonly UIGame _game = new("OnEscapeKeyDownInterface = function() rec('escape') end");
    private readonly string _plain;
    private readonly string _tweened;

    public MsgBoxTests()
    {
        // Template registers the JSON under a name and returns the path to create it by, so both
        // templates must exist before a test calls Create.
        _plain = _game.Template("Box", BoxTemplate("Box"));
        _tweened = _game.Template("Tweened", BoxTemplate("Tweened", tween: true));
    }

    public void Dispose() => _game.Dispose();

    private UIManager UI => _game.UI;

    /// <summary>
    /// Creation answers through a callback, so up to ten frames are stepped until it arrives. It
    /// throws when no object comes or when the object has no MsgBox, which is why the test of a
    /// bare template calls CreateMsgBox itself.
    /// </summary>
    private MsgBox Create(string path, int depth = 100)
    {
        SceneObject? got = null;
        UI.CreateMsgBox(path, depth, o => got = o);
        for (int i = 0; i < 10 && got is null; i++)
            _game.Host.Step();
        return got?.GetComponent<MsgBox>() ?? throw new InvalidOperationException("no box");
    }

    [Fact]
    public void The_head_box_shows_the_next_waits_out_of_sight_until_the_head_closes()
    {
        var first = Create(_plain, depth: 1000);
        // The second box is created while the first is still open, so it has to wait behind it.
        var second = Create(_plain);

        Assert.Same(_game.Gui, first.Transform.Parent);
        Assert.Equal(1000, first.GetComponent<WidgetPanel>()!.depth);
        Assert.Equal("k9/Prefabs/CommonPrefabs/Box.prefab", first.ResPath);
        // IsControlEnable returns true while input is blocked, so False here means that creating
        // the boxes left input free.
        Assert.False(UI.IsControlEnable());
        Assert.True(first.blackBg!.ActiveSelf);      // opened at once: no tween, no animator
        // A waiting box is already instantiated but parked at z 10000 with its background off;
        // reaching the head brings it back to z 0 and opens it.
        Assert.Equal(10000, second.Transform.LocalPosition.Z);
        Assert.False(second.blackBg!.ActiveSelf);

        // Only the head may be destroyed through the manager. Any other box is refused with false
        // and a log line, and the count stays at 2.
        Assert.False(UI.DestroyMsgBox(second.SceneObject));
        Assert.Single(_game.LinesWith("Try to destroy an not top MessageBox"));
        Assert.Equal(2, UI.MsgBoxCount);

        // Any object inside the head names it.
        Assert.True(UI.DestroyMsgBox(first.Transform.Find("btnOk")!.SceneObject));
        Assert.Equal(0, second.Transform.LocalPosition.Z);
        Assert.True(second.blackBg.ActiveSelf);
        Assert.Equal(1, UI.MsgBoxCount);
    }

    [Fact]
    public void A_missing_box_template_frees_input_and_queues_nothing()
    {
        bool called = false;

        // The load fails, so the callback must not run. Input must still be released afterwards,
        // or the player would be locked out by a box that never appears.
        UI.CreateMsgBox("Prefabs/None.prefab", 10, _ => called = true);
        _game.Host.Step(3);

        Assert.False(called);
        Assert.False(UI.IsControlEnable());
        Assert.Single(_game.LinesWith("Prefab k9/Prefabs/None.prefab could not found!"));
        Assert.Equal(0, UI.MsgBoxCount);
    }

    [Fact]
    public void A_plain_box_reports_its_result_inside_the_closing_call_and_only_once()
    {
        var box = Create(_plain);
        var results = new List<int>();
        int shown = 0;
        // The show callback is set after the box has already opened, so the count of 1 comes from
        // the explicit Show call alone.
        box.SetShowCallback(() => shown++);
        box.Show();
        Assert.Equal(1, shown);
        // The C# literal holds a backslash followed by the letter n, not a line break. Init turns
        // that pair into a real newline, as the label text checked below shows.
        box.Init("one\\ntwo", r => results.Add(r));
        box.SetTitle("Title");
        Assert.Equal("one\ntwo", box.Transform.Find("lblContent")!.SceneObject.GetComponent<TextLabel>()!.text);

        // With neither tween nor animator there is nothing to wait for, so the result is checked
        // without stepping a frame.
        box.OnCancel();
        Assert.Equal([0], results);
        Assert.Equal(0, UI.MsgBoxCount);
        Assert.Single(_game.LinesWith("HideCallback 0"));
        box.OnCancel();                                // gone from the queue: nothing more is reported
        Assert.Equal([0], results);
    }

    [Fact]
    public void With_ok_stay_OK_reports_and_keeps_the_box_and_cancel_still_closes_it()
    {
        var box = Create(_plain);
        var results = new List<int>();
        box.Init("text", r => results.Add(r));
        // With this flag OnOk reports without closing, so two OKs and a cancel give 1, 1, 0 and
        // only the cancel empties the queue.
        box.SetOkStay(true);

        box.OnOk();
        box.OnOk();
        Assert.Equal(1, UI.MsgBoxCount);
        box.OnCancel();

        Assert.Equal([1, 1, 0], results);
        Assert.Equal(0, UI.MsgBoxCount);
    }

    [Fact]
    public void A_waiting_box_that_is_closed_reports_nothing_and_stays_queued()
    {
        Create(_plain);
        var waiting = Create(_plain);
        var results = new List<int>();
        waiting.Init("text", r => results.Add(r));

        // Closing is refused because the box is not the head. The result must not be reported and
        // the callback must survive, so that the box can still answer when its turn comes.
        waiting.OnOk();

        Assert.Empty(results);
        Assert.Equal(2, UI.MsgBoxCount);
        Assert.NotNull(waiting.callback);
    }

    // Boxes that never entered the queue: one Lua built itself, and one set up to reload the game.
    [Fact]
    public void A_box_outside_the_queue_reports_its_result()
    {
        // Instantiating the loaded template directly bypasses CreateMsgBox, so neither box is
        // known to the queue. Their OK must still report, without the manager logging a refused
        // destroy.
        var template = (Template)_game.Manager.GetComponent<ResManager>()!.LoadAsset(_plain)!;
        var own = template.Instantiate(_game.Gui).GetComponent<MsgBox>()!;
        var results = new List<int>();
        own.Init("text", r => results.Add(r));
        var reloading = template.Instantiate(_game.Gui).GetComponent<MsgBox>()!;
        int reloads = 0;
        // The reload hook is static and shared with other tests, so it is saved here and put back
        // in the finally block even when an assertion or call throws.
        var previous = Com.Tarsk.Framework.CoreHooks.ReloadGameManager;
        Com.Tarsk.Framework.CoreHooks.ReloadGameManager = () => reloads++;
        try
        {
            Com.Tarsk.Framework.Utils.Util.ConfirmReload(reloading, "reload?");

            own.OnOk();
            reloading.OnOk();
        }
        finally
        {
            Com.Tarsk.Framework.CoreHooks.ReloadGameManager = previous;
        }

        Assert.Equal([1], results);
        Assert.Equal(1, reloads);
        Assert.Empty(_game.LinesWith("Try to destroy an not top MessageBox"));
    }

    // Lua wires the buttons to OnOk; the box's own wiring of "btnOk" is only for boxes Lua left unwired.
    [Theory]
    [InlineData(true, true, "1")]     // OK stays: one report per click, not two
    [InlineData(true, false, "1")]    // the box closes once, and no second close is refused
    [InlineData(false, false, "1")]   // nothing wired: the box answers by itself
    public void A_click_on_OK_reports_once(bool luaWired, bool okStay, string reported)
    {
        var box = Create(_plain);
        box.SetOkStay(okStay);
        _game.Lua.Set("box", box);
        _game.Lua.Set("btn", box.Transform.Find("btnOk")!.SceneObject.GetComponent<UIPushButton>());
        // Results are gathered in a Lua table because Init is called from Lua here; joined with
        // commas, a double report would read "1,1" instead of "1".
        _game.Lua.DoString("results = {} box:Init('text', function(r) results[#results + 1] = r end)", "box");
        if (luaWired)
            _game.Lua.DoString("btn.click = function(go) box:OnOk() end", "wire");
        // The Lua handler is assigned before this frame runs, so in the wired cases it is already
        // in place when the box gets its update and the tap follows.
        _game.Host.Step();

        _game.Tap(375, 667);

        Assert.Equal(reported, (string)_game.Lua.DoString("return table.concat(results, ',')", "r")![0]!);
        Assert.Empty(_game.LinesWith("Try to destroy an not top MessageBox"));
        // The box remains queued only when OK stays; otherwise the single click has closed it.
        Assert.Equal(okStay ? 1 : 0, UI.MsgBoxCount);
    }

    // The head destroyed by someone else: the next box comes up, and Escape cancels the box that shows.
    [Fact]
    public void A_head_box_destroyed_outside_the_manager_lets_the_next_one_show()
    {
        var head = Create(_plain);
        var next = Create(_plain);
        var results = new List<int>();
        next.Init("text", r => results.Add(r));
        var bundles = _game.Manager.GetComponent<BundleManager>()!;
        // The baseline is read while both boxes hold the bundle, so releasing the destroyed head
        // must lower it by exactly one. The keys of assetRef are lower case, unlike ResPath.
        int refs = bundles.assetRef.GetValueOrDefault("k9/prefabs/commonprefabs/box.prefab");

        // Destroying the object directly skips DestroyMsgBox, so the manager has to notice the
        // loss itself during the next two frames.
        EngineObject.Destroy(head.SceneObject);
        _game.Host.Step(2);

        Assert.Equal(0, next.Transform.LocalPosition.Z);
        Assert.True(next.blackBg!.ActiveSelf);
        Assert.Equal(1, UI.MsgBoxCount);
        // The bundle reference is given back only after a delay of three seconds, which 91 frames
        // just exceed.
        _game.Host.Step(91);
        Assert.Equal(refs - 1, bundles.assetRef.GetValueOrDefault("k9/prefabs/commonprefabs/box.prefab"));

        // Escape reaches the box that moved up, which shows that the manager no longer holds the
        // destroyed one as its head.
        Escape();
        Assert.Equal([0], results);
        Assert.Equal(0, UI.MsgBoxCount);
    }

    [Fact]
    public void A_box_template_without_a_box_component_is_released_three_seconds_after_it_closed()
    {
        string path = _game.Template("Bare", """{ "glixTree": 1, "objects": [ { "name": "Bare", "components": [ { "type": "Glix.Toolkit.WidgetPanel" } ] } ] }""");
        SceneObject? got = null;
        UI.CreateMsgBox(path, 10, o => got = o);
        _game.Host.Step(3);
        var bundles = _game.Manager.GetComponent<BundleManager>()!;
        Assert.True(bundles.assetRef.GetValueOrDefault("k9/prefabs/commonprefabs/bare.prefab") > 0);

        // Without a MsgBox component the object handed to the callback is what identifies the
        // queue entry, and the manager must still close it and release its bundle.
        Assert.True(UI.DestroyMsgBox(got));
        _game.Host.Step(91);

        Assert.False(bundles.assetRef.GetValueOrDefault("k9/prefabs/commonprefabs/bare.prefab") > 0);
    }

    [Fact]
    public void A_tweened_box_reports_when_the_reverse_play_ends()
    {
        var box = Create(_tweened);
        var results = new List<int>();
        box.Init("text", r => results.Add(r));
        Assert.False(box.blackBg!.ActiveSelf);
        // The opening tween lasts 0.5 s, about 15 frames, so the background is still off right
        // after creation and on after 16.
        _game.Host.Step(16);
        Assert.True(box.blackBg.ActiveSelf);           // opened after half a second

        box.OnOk();
        Assert.False(box.blackBg.ActiveSelf);
        // The close plays the same half second backwards: after 14 frames it is still running and
        // nothing is reported, and two more frames carry it past the end.
        _game.Host.Step(14);
        Assert.Empty(results);
        _game.Host.Step(2);
        Assert.Equal([1], results);
    }

    [Fact]
    public void An_animated_box_reports_one_frame_after_the_closing_event()
    {
        var box = Create(_plain);
        // The animator is added after the box has opened, so only the closing goes through it. The
        // clip raises OnMsgBoxAnimation with "closed" at its end, and that event lets the box
        // finish.
        box.animator = box.SceneObject.AddComponent<Animator>();
        box.animator.Controller = AnimatorController.Parse("""
            { "clips": { "close": { "length": 0.1, "events": [ { "time": 0.1, "function": "OnMsgBoxAnimation", "parameter": "closed" } ] } },
              "states": [ { "name": "idle" }, { "name": "closing", "clip": "close" } ] }
            """);
        box.closeAnimation = "closing";
        var results = new List<int>();
        box.Init("text", r => results.Add(r));
        _game.Host.Step();

        box.OnCancel();
        int frames = 0;
        // The log line marks the moment of the report. Until then each frame must find the results
        // empty, and the limit of 20 keeps a lost event from looping forever.
        while (_game.LinesWith("HideCallback").Length == 0 && frames < 20)
        {
            Assert.Empty(results);
            _game.Host.Step();
            frames++;
        }

        Assert.InRange(frames, 4, 6);                  // the event at 0.1 s, then one frame more
        Assert.Equal([0], results);
    }

    [Fact]
    public void A_background_click_cancels_only_after_ClickBgClose()
    {
        var box = Create(_plain);
        var results = new List<int>();
        box.Init("text", r => results.Add(r));
        // The click is delivered by method name, and before ClickBgClose it must leave the box
        // open and silent.
        box.SceneObject.SendMessage("OnClick");
        Assert.Empty(results);

        box.ClickBgClose();
        box.SceneObject.SendMessage("OnClick");

        Assert.Equal([0], results);
    }

    [Fact]
    public void DestroyAllMsgBox_empties_the_queue_and_clears_the_quit_flag()
    {
        Create(_plain);
        var second = Create(_plain);
        var gm = _game.Manager.GetComponent<GameManager>()!;
        // The flag is raised by hand so that its being cleared can be observed.
        gm.PressedQuit = true;

        UI.DestroyAllMsgBox();
        // Destruction takes effect with the frame, so one step is needed before the second box
        // counts as gone.
        _game.Host.Step();

        Assert.Equal(0, UI.MsgBoxCount);
        Assert.False(gm.PressedQuit);
        Assert.False(EngineObject.Exists(second));
    }

    /// <summary>
    /// The key is released and another frame stepped, so that a later press counts as a new one. A
    /// larger heldFrames keeps it down to test that holding does not repeat.
    /// </summary>
    private void Escape(int heldFrames = 1)
    {
        _game.Host.Input.PressKey(Key.Escape);
        _game.Host.Step(heldFrames);
        _game.Host.Input.ReleaseKey(Key.Escape);
        _game.Host.Step();
    }

    [Fact]
    public void Escape_with_two_boxes_cancels_only_the_head_and_does_not_reach_Lua()
    {
        _game.Open(_game.Layer("Main"));
        var head = Create(_plain);
        var results = new List<int>();
        head.Init("text", r => results.Add(r));
        Create(_plain);
        // Discards whatever opening the layer recorded, so the empty string below speaks for the
        // Escape press alone.
        _game.Calls();

        Escape();

        // One 0 and one remaining box show that a single press did not run on to the box that
        // moved up.
        Assert.Equal([0], results);
        Assert.Equal(1, UI.MsgBoxCount);
        Assert.Equal(string.Empty, _game.Calls());
    }

    [Fact]
    public void Escape_without_a_box_calls_Lua_once_per_press_and_only_with_a_layer_open()
    {
        Escape();
        Assert.Equal(string.Empty, _game.Calls());     // no layer: nothing

        _game.Open(_game.Layer("Main"));
        _game.Host.Step();
        _game.Calls();
        // The key stays down for ten frames, yet Lua must be called once, because the press counts
        // and not the holding.
        Escape(heldFrames: 10);

        Assert.Equal("escape", _game.Calls());
        Assert.Single(_game.LinesWith("OnEscapeKeyDown break by lua code"));
    }
}
