/*
 * Drives the UI camera with a simulated pointer and checks which notices reach which object. A
 * test places boxes, works the pointer with the inherited Down, Move, Up and Tap, then compares
 * the notices Log returns for a box, in order. The static members of UIInputCamera tell what is
 * pressed between those steps. Boxes and pointer share one coordinate system, so a tap at 50, 50
 * lands on a box placed there.
 */
using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit.Tests.Input;

public sealed class UIInputCameraTests : PointerScene
{
    [Fact]
    public void A_tap_presses_releases_and_clicks_the_object_under_it_and_nothing_else()
    {
        var a = Box("a", 50, 50);
        var b = Box("b", 150, 50);

        // Off the centre on purpose: the whole box takes the press, not just its middle.
        Down(55, 45);
        Assert.True(UIInputCamera.IsPressed(a));
        Assert.False(UIInputCamera.IsPressed(b));
        Up();

        Assert.Equal(["press", "release", "click"], Log(a));
        Assert.Empty(Log(b));
        Assert.False(UIInputCamera.IsPressed(a));
    }

    [Theory]
    [InlineData(4, 0, true)]    // within the 5-pixel threshold: still a click
    [InlineData(3, 4, true)]    // 5 pixels exactly: not past it
    [InlineData(6, 0, false)]   // past it: a drag, no click
    public void Moving_past_the_drag_threshold_turns_the_press_into_a_drag(float dx, float dy, bool clicks)
    {
        var a = Box("a", 50, 50);

        // The threshold applies to the straight-line distance: (3, 4) gives √(9 + 16) = 5, which
        // still clicks, while (6, 0) gives 6 and drags. Click and drag exclude each other, so the
        // two assertions are opposites.
        Down(50, 50);
        Move(50 + dx, 50 + dy);
        Up();

        Assert.Equal(clicks, Log(a).Contains("click"));
        Assert.Equal(!clicks, Log(a).Exists(n => n.StartsWith("drag", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_drag_reports_the_movement_so_far_then_each_frames_movement_and_releasing_elsewhere_does_not_click()
    {
        var a = Box("a", 50, 50);

        Down(50, 50);
        Move(53, 50);      // under the threshold: nothing yet
        Move(58, 52);      // past it: everything since the press
        Move(60, 52);
        Move(60, 52);      // no movement, no notice
        Up();

        // The first drag notice carries the 3 pixels held back under the threshold: 58 - 50 = 8
        // and 52 - 50 = 2. After that a notice holds just the step since the last one, 60 - 58 =
        // 2.
        Assert.Equal(["press", "drag(8,2)", "drag(2,0)", "release"], Log(a));
    }

    [Fact]
    public void Pressing_on_one_object_and_releasing_on_another_clicks_neither()
    {
        var a = Box("a", 50, 50);
        var b = Box("b", 53, 80);

        Down(50, 50);
        // 30 pixels up, well past the threshold, and now over b. The release still goes to a,
        // which took the press; b sees neither press nor release.
        Move(50, 80);
        Up();

        Assert.DoesNotContain("click", Log(a));
        Assert.Equal(["drop:a"], Log(b));   // it was a drag, so b gets the drop
    }

    [Theory]
    // depth of a (-1: none), z of a, depth of b, z of b, the winner
    [InlineData(-1, 0f, -1, -1f, "b")]  // no depths: the nearer (smaller z) wins
    [InlineData(-1, -1f, -1, 0f, "a")]
    [InlineData(5, 0f, 3, -1f, "a")]    // depths: the higher wins even when farther
    [InlineData(3, -1f, 5, 0f, "b")]
    [InlineData(4, 0f, 4, -1f, "b")]    // equal depths: the nearer
    [InlineData(-1, -1f, 0, 0f, "b")]   // an object with a depth beats one without
    public void The_topmost_object_gets_the_click(int depthA, float zA, int depthB, float zB, string winner)
    {
        // The boxes overlap at the tapped point 52, 52, so both are hit and the ranking alone
        // picks the winner.
        var a = Box("a", 50, 50, z: zA);
        var b = Box("b", 55, 55, z: zB);
        // A depth of -1 adds no component at all, which differs from a depth of 0: the last case
        // shows that 0 already outranks a nearer box without one.
        if (depthA >= 0)
            a.AddComponent<FixedDepth>().Depth = depthA;
        if (depthB >= 0)
            b.AddComponent<FixedDepth>().Depth = depthB;

        Tap(52, 52);

        Assert.Equal(winner == "a" ? ["press", "release", "click"] : [], Log(a));
        Assert.Equal(winner == "b" ? ["press", "release", "click"] : [], Log(b));
    }

    [Fact]
    public void A_box_parked_at_z_10000_is_not_hit_whatever_its_depth()
    {
        var parked = Box("parked", 50, 50, z: 10000);
        // By depth alone this box would win against the one below, which has none; its z has to
        // rule it out first.
        parked.AddComponent<FixedDepth>().Depth = 100;
        var below = Box("below", 50, 50);
        var hits = new List<ColliderHit>();
        Camera.RaycastColliders(new Vector2(50, 50), -1, hits);
        Tap(50, 50);

        Assert.Empty(Log(parked));
        Assert.Equal(["press", "release", "click"], Log(below));
    }

    [Fact]
    public void The_UI_camera_drawn_last_is_asked_first_whatever_the_depths_below_it()
    {
        var overlay = new SceneObject("OverlayCamera");
        var top = overlay.AddComponent<Camera>();
        top.OrthographicSize = 50;
        top.Depth = 1;
        // The two culling masks split the scene: layer 3 is seen by the overlay camera alone and
        // the rest by the main one, so each box can be reached through one camera only.
        top.CullingMask = 1 << 3;
        overlay.Transform.Position = new Vector3(100, 50, -10);
        overlay.AddComponent<UIInputCamera>();
        Camera.CullingMask = ~(1 << 3);
        var deep = Box("deep", 50, 50);
        deep.AddComponent<FixedDepth>().Depth = 99;
        // Farther away and without a depth, so it would lose to a depth of 99 if both boxes were
        // ranked in one list. It wins because its camera is asked before the other.
        var blocker = Box("blocker", 50, 50, z: 5);
        blocker.Layer = 3;

        Tap(50, 50);

        Assert.Empty(Log(deep));
        Assert.Equal(["press", "release", "click"], Log(blocker));
    }

    [Theory]
    [InlineData(1005, false)]   // the near plane lies 1000 behind the camera and the box 10 in front: 1010 away
    [InlineData(1015, true)]
    public void A_range_distance_limits_how_far_the_hit_test_reaches(float range, bool hit)
    {
        var a = Box("a", 50, 50);
        // The range counts from the near plane at z -1010, not from the camera at z -10. A range
        // of 1005 ends at z -5, short of the box at z 0; 1015 reaches z 5.
        UICamera.RangeDistance = range;

        Tap(50, 50);

        Assert.Equal(hit, Log(a).Contains("click"));
    }

    [Fact]
    public void Disabled_colliders_layers_outside_the_receiver_mask_and_inactive_objects_are_not_hit()
    {
        // The three excluded boxes lie in front of the one that should be hit, at z -3, -2 and -1.
        // If one exclusion failed, that box would take the tap and show it in its log.
        var off = Box("off", 50, 50, z: -3);
        off.GetComponent<BoxCollider>()!.Enabled = false;
        var masked = Box("masked", 50, 50, z: -2);
        masked.Layer = 8;
        UICamera.EventReceiverMask = ~(1 << 8);
        var hidden = Box("hidden", 50, 50, z: -1);
        hidden.SetActive(false);
        var seen = Box("seen", 50, 50);

        Tap(50, 50);

        Assert.Empty(Log(off));
        Assert.Empty(Log(masked));
        Assert.Empty(Log(hidden));
        Assert.Equal(["press", "release", "click"], Log(seen));
    }

    [Fact]
    public void The_listener_turns_notices_into_delegate_calls_and_a_drop_gives_the_target_and_0()
    {
        var item = Box("item", 50, 50);
        var target = Box("target", 150, 50);
        var calls = new List<string>();
        var itemListener = UIListener.Get(item);
        Assert.Same(itemListener, UIListener.Get(item));   // get-or-add
        itemListener.onPress = (go, down) => calls.Add($"press {go.Name} {down}");
        itemListener.onDrag = (go, d) => calls.Add(FormattableString.Invariant($"drag {go.Name} {d.X}"));
        itemListener.onClick = go => calls.Add("click " + go.Name);
        UIListener.Get(target).onDrop = (go, index) => calls.Add($"drop {go.Name} {index}");

        Down(50, 50);
        Move(150, 50);
        Up();

        // The move of 100 makes this a drag, so onClick stays silent. The order is part of the
        // check: the item hears of its release before the target hears of the drop.
        Assert.Equal(["press item True", "drag item 100", "press item False", "drop target 0"], calls);
    }

    [Fact]
    public void Holding_the_pointer_still_over_boxes_while_a_tween_plays_allocates_nothing_per_frame()
    {
        // The boxes overlap under the pointer at x 60, and b19 has the highest depth although it
        // is the farthest, so the hit test has many candidates to rank in a frame.
        for (int i = 0; i < 20; i++)
            Box("b" + i, 50 + i, 50, z: i).AddComponent<FixedDepth>().Depth = i;
        var tween = new SceneObject("moving").AddComponent<PositionTween>();
        tween.to = new Vector3(100, 0, 0);
        tween.duration = 100;
        Down(60, 50);
        // Warm-up frames: what is allocated once, on first use, has to happen before the
        // measurement starts.
        Host.Step(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal("b19", UIInputCamera.PressedObject?.Name);
        // Shows that the tween really ran; a tween that did nothing would make the zero above
        // worthless.
        Assert.True(tween.Transform.LocalPosition.X > 0);
    }

    [Fact]
    public void A_pressed_object_destroyed_before_the_release_gets_nothing_more_and_the_next_tap_works()
    {
        var doomed = Box("doomed", 50, 50);
        var next = Box("next", 150, 50);
        var thrower = UIListener.Get(next);
        // onPress is called for the press and for the release, so this handler throws twice in one
        // tap.
        thrower.onPress = (_, _) => throw new InvalidOperationException("a broken handler");

        Down(50, 50);
        EngineObject.Destroy(doomed);
        // The step lets the destruction take effect while the pointer is still down; the release
        // then finds its pressed object gone.
        Host.Step();
        Up();
        Tap(150, 50);

        Assert.Null(UIInputCamera.PressedObject);
        Assert.Equal(["press", "release", "click"], Log(next));   // the throwing handler did not stop the notices
    }

    [Fact]
    public void A_new_host_starts_with_nothing_pressed()
    {
        var a = Box("a", 50, 50);
        Down(50, 50);
        Assert.True(UIInputCamera.IsPressed(a));

        // The host goes away in mid-press. The pressed object and the camera list are static, so
        // they would leak into the next host if nothing cleared them.
        Host.Dispose();
        using var next = new HeadlessHost();

        Assert.Null(UIInputCamera.PressedObject);
        Assert.Empty(UIInputCamera.All);
    }
}
