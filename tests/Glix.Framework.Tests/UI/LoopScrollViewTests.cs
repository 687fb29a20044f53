/*
 * Checks the recycling list, which shows a long run of entries with a few item objects that it
 * moves and refills as the panel scrolls. LoopListScene.List builds the panel, scroll view and
 * list, and Init then hands over the entries. MoveRelative recycles inside the call, so tests can
 * read itemList at once; scroll requests, springs, drags and destruction need host steps. Most
 * expected numbers follow from cells 100 high in a region 450 high, where a move of 250 passes two
 * whole rows.
 */
using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

namespace Glix.Framework.Tests.UI;

/// <summary>The recycling list: capacity, placement, recycling on panel moves and on drags, append, scroll-to, bounds, pool.</summary>
public sealed class LoopScrollViewTests : IDisposable
{
    private readonly LoopListScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private UIGame Game => _scene.Game;

    /// <summary>
    /// Capacity is the region height over the cell height, rounded up, plus one row: 450 / 100
    /// gives 5, and 5 + 1 is 6. The extra row covers a region that cuts through a row at both ends.
    /// </summary>
    [Fact]
    public void A_soft_clipped_panel_450_high_with_cells_of_100_makes_six_items_for_a_hundred_entries()
    {
        var list = _scene.List();
        list.Init(LoopListScene.Entries(100));

        Assert.Equal(6, list.initCount);
        Assert.Equal(6, _scene.Content.Transform.ChildCount);
        Assert.Equal("e0,e1,e2,e3,e4,e5", LoopListScene.Names(list));
        Assert.Equal([0f, -100f, -200f, -300f, -400f, -500f], list.itemList.Select(i => i.obj!.Transform.LocalPosition.Y));
        Assert.Same(list.itemList[0], list.firstItem);
        Assert.Same(list.itemList[5], list.lastItem);
    }

    [Theory]
    // Entry 3 with two entries per row sits in row 1, column 1; the cell is 50 wide and 100 high.
    [InlineData(UILoopScrollView.EDir.Down_to_Up, WidgetPivot.TopLeft, 50f, -100f)]     // later entries below
    [InlineData(UILoopScrollView.EDir.Up_to_Down, WidgetPivot.TopLeft, 50f, 100f)]      // later entries above
    [InlineData(UILoopScrollView.EDir.Right_to_Left, WidgetPivot.TopLeft, 50f, -100f)]  // along +x; a top pivot turns the rows downwards
    [InlineData(UILoopScrollView.EDir.Right_to_Left, WidgetPivot.Center, 50f, 100f)]
    [InlineData(UILoopScrollView.EDir.Left_to_Right, WidgetPivot.BottomLeft, -50f, 100f)] // along −x
    public void Items_are_placed_by_direction_row_and_column(UILoopScrollView.EDir dir, WidgetPivot pivot, float x, float y)
    {
        var list = _scene.List(l =>
        {
            // List runs this setup after it has created the view and the panel but before the
            // object becomes active, so direction and pivot are in place before an item is
            // positioned.
            l.dir = dir;
            l.maxColum = 2;
            l.cellWidth = 50;
            _scene.View.contentPivot = pivot;
        });
        list.Init(LoopListScene.Entries(8));

        Assert.Equal(new Vector3(x, y, 0), list.itemList[3].obj!.Transform.LocalPosition);
    }

    [Fact]
    public void A_head_80_high_stands_at_the_origin_and_pushes_the_entries_down_by_its_height()
    {
        var list = _scene.List(l => l.isShowHead = true);
        var seen = new List<int>();
        // This replaces the callback List put in, and is set before Init because Init builds the
        // items. The head is reported first, with index −1.
        list.OnItemInit = (_, i) => seen.Add(i);
        list.Init(LoopListScene.Entries(20));

        Assert.Equal(Vector3.Zero, list.headItem!.obj!.Transform.LocalPosition);
        Assert.Equal("head", list.headItem.obj.Name);
        Assert.Equal(-80, list.itemList[0].obj!.Transform.LocalPosition.Y);
        Assert.Equal(-180, list.itemList[1].obj!.Transform.LocalPosition.Y);
        Assert.Equal(-1, seen[0]);

        // The head's height comes off the scroll distance: 250 up passes one row, not two.
        _scene.View.MoveRelative(new Vector3(0, 250, 0));
        // 250 − 80 leaves 170, one whole cell of 100, so entry 1 becomes the first. The head takes
        // no part in the recycling and stays active.
        Assert.Equal(1, list.firstItem!.index);
        Assert.True(list.headItem.obj.ActiveSelf);
    }

    [Fact]
    public void Moving_the_panel_up_250_reuses_entries_0_and_1_for_6_and_7_and_moving_back_restores_0_to_5()
    {
        var list = _scene.List();
        list.Init(LoopListScene.Entries(100));
        // The objects are copied out before the move because recycling reorders itemList; the
        // asserts below can then show that the objects of entries 0 and 1 went to its end.
        var objects = list.itemList.Select(i => i.obj).ToArray();

        _scene.View.MoveRelative(new Vector3(0, 250, 0));

        Assert.Equal(2, list.firstItem!.index);
        Assert.Equal("e2,e3,e4,e5,e6,e7", LoopListScene.Names(list));
        Assert.Same(objects[0], list.itemList[4].obj);
        Assert.Same(objects[1], list.itemList[5].obj);
        Assert.Equal(-600, objects[0]!.Transform.LocalPosition.Y);
        Assert.Equal(6, _scene.Content.Transform.ChildCount);

        _scene.View.MoveRelative(new Vector3(0, -250, 0));

        Assert.Equal("e0,e1,e2,e3,e4,e5", LoopListScene.Names(list));
        Assert.Equal([0f, -100f, -200f, -300f, -400f, -500f], list.itemList.Select(i => i.obj!.Transform.LocalPosition.Y));
    }

    /// <summary>
    /// A move of 350 passes three whole rows, so the window goes from 0 … 5 to 3 … 8. It cannot
    /// start before entry 0, so the backward pull changes nothing.
    /// </summary>
    [Theory]
    [InlineData(UILoopScrollView.EDir.Down_to_Up, 0, 1, "e3,e4,e5,e6,e7,e8")]    // content up: later entries come in
    [InlineData(UILoopScrollView.EDir.Down_to_Up, 0, -1, "e0,e1,e2,e3,e4,e5")]  // pulled past the start: nothing to recycle
    [InlineData(UILoopScrollView.EDir.Up_to_Down, 0, -1, "e3,e4,e5,e6,e7,e8")]
    [InlineData(UILoopScrollView.EDir.Right_to_Left, -1, 0, "e3,e4,e5,e6,e7,e8")]
    [InlineData(UILoopScrollView.EDir.Left_to_Right, 1, 0, "e3,e4,e5,e6,e7,e8")]
    public void Each_direction_recycles_when_the_content_moves_its_forward_way(UILoopScrollView.EDir dir, int dx, int dy, string names)
    {
        var list = _scene.List(l =>
        {
            l.dir = dir;
            l.cellWidth = 100;
            // For the horizontal directions the region is turned to 450 wide, so a cell width of
            // 100 again gives a window of six.
            if (dir is UILoopScrollView.EDir.Left_to_Right or UILoopScrollView.EDir.Right_to_Left)
                _scene.Panel.baseClipRegion = new Vector4(0, 0, 450, 300);
        });
        list.Init(LoopListScene.Entries(50));

        _scene.View.MoveRelative(new Vector3(dx * 350, dy * 350, 0));

        Assert.Equal(names, LoopListScene.Names(list));
    }

    [Fact]
    public void A_drag_through_the_UI_camera_recycles_the_items_and_the_release_keeps_the_content_beyond_the_live_items()
    {
        var list = _scene.List();
        list.Init(LoopListScene.Entries(100));
        _scene.Host.Step();

        // Press on entry 1 (UI y −100 is screen y 567) and drag 350 up in steps.
        _scene.Host.Input.PointerDown(375, 567);
        _scene.Host.Step();
        // Seven moves of 50, from 617 to 917, add up to 350; each gets its own step, so the list
        // has to recycle while the drag goes on.
        for (int y = 617; y <= 917; y += 50)
        {
            _scene.Host.Input.PointerMove(375, y);
            _scene.Host.Step();
        }
        _scene.Host.Input.PointerUp();
        _scene.Host.Step(3);

        // With ScrollDragEffect.None the release adds no glide and no spring, so the panel stays
        // where the pointer left it.
        Assert.Equal(350, _scene.Panel.Transform.LocalPosition.Y, 3);
        Assert.Equal("e3,e4,e5,e6,e7,e8", LoopListScene.Names(list));
        Assert.Equal("e3,e4,e5,e6,e7,e8", _scene.ActiveNames());
        // The recycled items carry their new entries' positions: entry 4 shows at UI y −50 (screen 617), the gap
        // below it at screen 567, and entry 3 (screen 717) lies above the clipped region's top (screen 712).
        Assert.Equal(-300, list.itemList[0].obj!.Transform.LocalPosition.Y);
        // Pixels are stored row by row, so a point is at y × width + x. The boxes are 90 high in
        // cells of 100: entry 4 covers UI y −95 to −5 and entry 5 starts at −105, which leaves
        // −100 dark.
        var (width, _, pixels) = _scene.Host.Renderer.ReadScreenPixels();
        Assert.Equal(255, pixels[617 * width + 375].R);
        Assert.Equal(0, pixels[567 * width + 375].R);
        Assert.Equal(0, pixels[717 * width + 375].R);
    }

    [Fact]
    public void A_fling_through_the_UI_camera_glides_on_and_the_live_window_follows_the_panel_wherever_it_stops()
    {
        var list = _scene.List(effect: ScrollDragEffect.MomentumAndSpring);
        list.Init(LoopListScene.Entries(100));
        _scene.Host.Step();

        _scene.Host.Input.PointerDown(375, 567);
        _scene.Host.Step();
        for (int y = 617; y <= 917; y += 50)
        {
            _scene.Host.Input.PointerMove(375, y);
            _scene.Host.Step();
        }
        _scene.Host.Input.PointerUp();
        _scene.Host.Step(120);

        float at = _scene.Panel.Transform.LocalPosition.Y;
        Assert.True(at > 400, "the content glided on past the drag: " + at);
        // The expected window is worked out from where the panel stopped: at 730, for instance,
        // the first entry would be 7 and the window 7 … 12.
        int first = (int)(at / 100);
        Assert.Equal(first, list.firstItem!.index);
        Assert.Equal(string.Join(",", Enumerable.Range(first, 6).Select(i => "e" + i)), _scene.ActiveNames());
    }

    [Fact]
    public void Pulled_past_the_end_it_springs_back_until_the_last_entry_sits_on_the_region_bottom()
    {
        var list = _scene.List(effect: ScrollDragEffect.MomentumAndSpring);
        list.Init(LoopListScene.Entries(20));
        _scene.Host.Step();

        // Entry 19's bottom is at −1945; the region's bottom at −405: at rest the content stands 1540 up.
        _scene.View.Press(true);
        // 1800 goes 260 beyond the resting place. The move stands between a press and a release as
        // in a real drag, and 90 frames give the spring three seconds to pull back.
        _scene.View.MoveRelative(new Vector3(0, 1800, 0));
        _scene.View.Press(false);
        _scene.Host.Step(90);

        Assert.Equal(1540, _scene.Panel.Transform.LocalPosition.Y, 1);
        // 1540 passes fifteen whole rows, yet the window starts at 14: it stops at the last entry
        // and stays six long.
        Assert.Equal("e14,e15,e16,e17,e18,e19", LoopListScene.Names(list));
    }

    [Fact]
    public void Appending_one_entry_to_a_list_of_three_whose_window_holds_six_makes_one_item()
    {
        var list = _scene.List();
        list.Init(LoopListScene.Entries(3));

        list.Append(["new"]);

        // Three of the six places were free, so the new entry gets an item at once, at y 3 × −100.
        // dataDict maps the entry's text to its index and has to grow together with dataCount.
        Assert.Equal(4, list.itemList.Count);
        Assert.Equal(3, list.lastItem!.index);
        Assert.Equal("new", list.lastItem.obj!.Name);
        Assert.Equal(-300, list.lastItem.obj.Transform.LocalPosition.Y);
        Assert.Equal(4, list.dataCount);
        Assert.Equal(3, list.dataDict!["new"]);
    }

    [Fact]
    public void Init_on_a_live_list_pools_its_items_first_instead_of_adding_to_them()
    {
        var list = _scene.List();
        list.Init(LoopListScene.Entries(100));

        list.Init(["a", "b"]);
        _scene.Host.Step();

        Assert.Equal("a,b", LoopListScene.Names(list));
        Assert.Equal(6, _scene.Content.Transform.ChildCount);   // the pooled four wait, none was made
        Assert.Equal(4, list.itemLoop.Count);
        // A pooled item is renamed "-1", given index −1 and switched off, so it cannot be taken
        // for a live entry.
        Assert.All(list.itemLoop, i => Assert.Equal(("-1", -1, false), (i.obj!.Name, i.index, i.obj.ActiveSelf)));
    }

    [Fact]
    public void The_pool_keeps_six_rows_of_items_and_destroys_any_further_one()
    {
        // 650 high, cells of 100, two per row: 2 × (7 + 1) = 16 live items.
        var list = _scene.List(l => l.maxColum = 2, height: 650);
        list.Init(LoopListScene.Entries(40));
        Assert.Equal(16, list.itemList.Count);
        var objects = list.itemList.Select(i => i.obj!).ToArray();

        list.ResetWithoutPos();
        _scene.Host.Step();

        // Six rows of two make 12 pooled items, taken in list order; the last four of the sixteen
        // are destroyed, which the step above lets finish.
        Assert.Equal(12, list.itemLoop.Count);
        Assert.All(objects.Take(12), o => Assert.True(EngineObject.Exists(o)));
        Assert.All(objects.Skip(12), o => Assert.False(EngineObject.Exists(o)));
        Assert.Null(list.firstItem);
    }

    [Fact]
    public void Scrolling_to_a_visible_entry_completes_on_the_next_frame_without_motion()
    {
        var list = _scene.List();
        list.Init(LoopListScene.Entries(100));
        int done = 0;

        list.ScrollTo("e2", () => done++);
        // ScrollTo leaves the work to the next frame, so the callback has not run yet even though
        // entry 2 is already in view. The extra step at the end shows that it does not run twice.
        Assert.Equal(0, done);
        _scene.Host.Step();

        Assert.Equal(1, done);
        Assert.Equal(Vector3.Zero, _scene.Panel.Transform.LocalPosition);
        _scene.Host.Step();
        Assert.Equal(1, done);
    }

    [Fact]
    public void Scrolling_back_to_entry_2_from_entry_10_moves_eight_rows_towards_the_start()
    {
        var list = _scene.List();
        list.Init(LoopListScene.Entries(100));
        _scene.View.MoveRelative(new Vector3(0, 1000, 0));
        Assert.Equal(10, list.firstItem!.index);
        int done = 0;

        list.ScrollTo("e2", () => done++);
        _scene.Host.Step();

        // From entry 10 back to entry 2 is eight rows, so the spring aims at 1000 − 8 × 100 = 200,
        // which makes entry 2 the first. The callback waits until the spring has arrived.
        Assert.Equal(new Vector3(0, 200, 0), _scene.Panel.GetComponent<SpringMotion>()!.target);
        Assert.Equal(0, done);
        _scene.Host.StepUntil(() => done > 0, 300, "the scroll to entry 2 finished");
        Assert.Equal(new Vector3(0, 200, 0), _scene.Panel.Transform.LocalPosition);
        Assert.Equal("e2,e3,e4,e5,e6,e7", LoopListScene.Names(list));
    }

    [Fact]
    public void Scrolling_a_list_without_an_item_callback_goes_by_the_items_data_indices()
    {
        var list = _scene.List(named: false);
        list.Init(LoopListScene.Entries(100));
        int done = 0;

        list.ScrollTo("e30", () => done++);
        _scene.Host.StepUntil(() => done > 0, 300, "the scroll to entry 30 finished");

        Assert.Contains(list.itemList, i => i.index == 30);
        // Entries 0 to 3 were fully shown: 27 rows on, entry 30 is the last one fully shown.
        Assert.Equal(2700, _scene.Panel.Transform.LocalPosition.Y, 3);
    }

    [Theory]
    // Entries 0 … 3 are fully shown at the start of each list; entry 20 is 17 rows on, the forward way of each direction.
    [InlineData(UILoopScrollView.EDir.Down_to_Up, 0f, -180f, 0f, 1700f)]
    [InlineData(UILoopScrollView.EDir.Up_to_Down, 0f, 180f, 0f, -1700f)]
    [InlineData(UILoopScrollView.EDir.Right_to_Left, 180f, 0f, -1700f, 0f)]
    [InlineData(UILoopScrollView.EDir.Left_to_Right, -180f, 0f, 1700f, 0f)]
    public void Scrolling_forward_moves_the_content_the_forward_way_of_each_direction_and_brings_the_entry_in(UILoopScrollView.EDir dir, float cx, float cy, float x, float y)
    {
        bool horizontal = dir is UILoopScrollView.EDir.Left_to_Right or UILoopScrollView.EDir.Right_to_Left;
        // The usual template is 280 wide and would overlap its neighbours in cells 100 wide, so
        // the horizontal lists get an item of 90 × 90.
        var square = _scene.Item("square", 90, 90);
        var list = _scene.List(l =>
        {
            l.dir = dir;
            if (horizontal)
            {
                l.itemTemplate = square;
                l.cellWidth = 100;
            }
            // The region's centre lies 180 from the origin towards the later entries, so its near
            // edge is 225 − 180 = 45 on the other side, flush with the edge of the first item's 90
            // long box.
            _scene.Panel.baseClipRegion = horizontal ? new Vector4(cx, cy, 450, 300) : new Vector4(cx, cy, 300, 450);
        });
        list.Init(LoopListScene.Entries(100));
        int done = 0;

        list.ScrollTo("e20", () => done++);
        _scene.Host.StepUntil(() => done > 0, 300, "the scroll to entry 20 finished");

        Assert.Equal(new Vector3(x, y, 0), _scene.Panel.Transform.LocalPosition);
        Assert.Equal(17, list.firstItem!.index);   // 17 rows on: the window starts at entry 17
        Assert.Contains(list.itemList, i => i.obj!.Name == "e20");
    }

    [Fact]
    public void With_two_entries_a_row_a_move_of_two_and_a_half_rows_recycles_the_first_two_rows()
    {
        var list = _scene.List(l =>
        {
            l.maxColum = 2;
            l.cellWidth = 140;
        });
        list.Init(LoopListScene.Entries(100));
        Assert.Equal(12, list.itemList.Count);

        _scene.View.MoveRelative(new Vector3(0, 250, 0));

        // Two whole rows are four entries, so the twelve live items, 2 × (5 + 1), now hold 4 … 15.
        // Entry 15 is in row 7, column 1, which places it at x 140 and y −700.
        Assert.Equal(string.Join(",", Enumerable.Range(4, 12).Select(i => "e" + i)), LoopListScene.Names(list));
        Assert.Equal(new Vector3(140, -700, 0), list.itemList[^1].obj!.Transform.LocalPosition);
    }

    [Fact]
    public void Scrolling_while_no_item_is_fully_shown_logs_the_error_and_still_completes()
    {
        var list = _scene.List();
        list.Init(LoopListScene.Entries(100));
        // Resetting pools the live items, so the scroll has no shown item to measure its distance
        // from. The request still ends: it logs once, runs the callback and clears scrollToData,
        // so the second frame does not take it up again.
        list.ResetWithoutPos();
        int done = 0;

        list.ScrollTo("e3", () => done++);
        _scene.Host.Step(2);

        Assert.Equal(1, done);
        Assert.Single(Game.LinesWith("scroll error: no loop item!"));
        Assert.Null(list.scrollToData);
    }

    [Fact]
    public void A_renamed_entry_is_found_under_its_new_name_and_the_old_name_only_warns()
    {
        var list = _scene.List();
        list.Init(LoopListScene.Entries(100));
        var calls = new List<string>();

        // The new name has to reach the item, its object and the lookup that ScrollTo uses. A
        // scroll to the old name finds nothing but still runs its callback, so a caller waiting
        // for it is not left hanging.
        list.ChangeItemName("e1", "renamed");
        Assert.Equal("renamed", list.itemList[1].obj!.Name);
        Assert.Equal("renamed", list.itemList[1].name);

        list.ScrollTo("renamed", () => calls.Add("new"));
        // The step completes the first request; without it the next one would replace it and "new"
        // would be missing from the calls.
        _scene.Host.Step();
        list.ScrollTo("e1", () => calls.Add("old"));
        _scene.Host.Step();

        Assert.Equal(["new", "old"], calls);
        Assert.Single(Game.LinesWith("scroll error: no item:e1"));
        Assert.Empty(Game.LinesWith("scroll error: no item:renamed"));
    }

    [Fact]
    public void A_later_scroll_request_replaces_the_pending_one_and_the_earlier_callback_is_never_called()
    {
        var list = _scene.List();
        list.Init(LoopListScene.Entries(100));
        var calls = new List<string>();

        list.ScrollTo("e40", () => calls.Add("first"));
        // Two steps leave the first scroll under way when the second request comes. The 60 frames
        // after the second callback give a late first one time to show itself.
        _scene.Host.Step(2);
        list.ScrollTo("e60", () => calls.Add("second"));
        _scene.Host.StepUntil(() => calls.Count > 0, 400, "a scroll callback");
        _scene.Host.Step(60);

        Assert.Equal(["second"], calls);
        Assert.Contains(list.itemList, i => i.index == 60);
    }

    /// <summary>
    /// At 1000 the live items are 10 … 15. Ten entries lie above them, so max.Y rises by 10 × 100;
    /// 99 − 15 = 84 lie below, so min.Y falls by 84 × 100. At 9400 the window is 94 … 99 and
    /// touches the end, so the answer is false and both vectors keep their values.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]      // the first live item is entry 0
    [InlineData(9400f, false)]   // the last entry is live
    [InlineData(1000f, true)]    // in between: the bounds grow by 10 rows above and 84 below
    public void The_bounds_grow_to_the_whole_list_only_while_the_window_touches_neither_end(float moved, bool adjusted)
    {
        var list = _scene.List();
        list.Init(LoopListScene.Entries(100));
        _scene.View.MoveRelative(new Vector3(0, moved, 0));
        Vector2 min = new(-1, -2), max = new(3, 4);

        bool answer = list.AdjustBounds(ref min, ref max);

        Assert.Equal(adjusted, answer);
        if (adjusted)
        {
            Assert.Equal(new Vector2(-1, -2 - 8400), min);
            Assert.Equal(new Vector2(3, 4 + 1000), max);
        }
        else
        {
            Assert.Equal((new Vector2(-1, -2), new Vector2(3, 4)), (min, max));
        }
    }

    [Fact]
    public void A_refresh_after_scrolling_springs_the_panel_back_to_the_start_with_the_new_entries_from_the_top()
    {
        var list = _scene.List();
        list.Init(LoopListScene.Entries(100));
        _scene.Host.Step();
        _scene.View.MoveRelative(new Vector3(0, 1000, 0));

        // The new entries share no name with the old ones, so an item left active from the old
        // list would show up in the last assert.
        list.Refresh(["x0", "x1", "x2", "x3", "x4", "x5", "x6", "x7"]);
        _scene.Host.Step(2);

        Assert.Equal(Vector3.Zero, _scene.Panel.Transform.LocalPosition);
        Assert.Equal("x0,x1,x2,x3,x4,x5", LoopListScene.Names(list));
        Assert.Equal("x0,x1,x2,x3,x4,x5", _scene.ActiveNames());
    }

    [Fact]
    public void A_refresh_at_the_current_position_follows_the_panel_and_restricts_the_content_on_the_second_frame()
    {
        var list = _scene.List();
        list.Init(LoopListScene.Entries(100));
        // Pulled 100 past the start: entry 0's top is 100 below the region's top.
        _scene.View.MoveRelative(new Vector3(0, -100, 0));
        list.RefreshWithCurPos(LoopListScene.Entries(100));
        Assert.Equal("e0,e1,e2,e3,e4,e5", LoopListScene.Names(list));

        // The first frame after the refresh leaves the panel at −100, and the second brings it
        // back to 0, where entry 0 meets the region's top. A check after one frame would see the
        // old position.
        _scene.Host.Step();
        Assert.Equal(-100, _scene.Panel.Transform.LocalPosition.Y, 3);
        _scene.Host.Step();
        Assert.Equal(0, _scene.Panel.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_throwing_item_callback_is_logged_with_the_layer_and_recycling_goes_on()
    {
        var list = _scene.List();
        list.OnItemInit = (_, i) =>
        {
            // Init fills entries 0 … 5, so the exception comes when the move recycles an item for
            // entry 6. It has to be caught for each item: entry 6 keeps its place in the window,
            // and entry 7 is still filled and placed.
            if (i == 6)
                throw new InvalidOperationException("bad entry");
        };
        list.Init(LoopListScene.Entries(100));

        _scene.View.MoveRelative(new Vector3(0, 250, 0));

        Assert.Equal([2, 3, 4, 5, 6, 7], list.itemList.Select(i => i.index));
        Assert.Single(Game.LinesWith("bad entry"));
        Assert.Single(Game.LinesWith("LoopScrollView InitItem layer:ListLayer"));
        Assert.Equal(-700, list.lastItem!.obj!.Transform.LocalPosition.Y);
    }

    [Theory]
    [InlineData(true, "LoopScrollView headTemplate is null  layer:ListLayer")]
    [InlineData(false, "LoopScrollView itemTemplate is null  layer:ListLayer")]
    public void A_missing_template_is_logged_with_the_layer_and_building_stops(bool head, string line)
    {
        var list = _scene.List(l =>
        {
            l.isShowHead = head;
            if (head)
                l.headTemplate = null;
            else
                l.itemTemplate = null;
        });

        list.Init(LoopListScene.Entries(10));

        Assert.Single(Game.LinesWith(line));
        Assert.Empty(list.itemList);
        // The templates hang under the layer and not under the content parent, so zero children
        // means that no head and no item was made.
        Assert.Equal(0, _scene.Content.Transform.ChildCount);
    }

    [Fact]
    public void Lua_hands_a_table_of_texts_to_Init_and_fills_each_item_in_its_callback()
    {
        var list = _scene.List(named: false);
        Game.Lua.Set("list", list);

        Game.Lua.DoString("""
            list.OnItemInit = function(go, index) rec(go.Name .. ':' .. index) end
            list:Init({ 'alpha', 'beta', 'gamma' })
            list:Append({ 'delta', 7 })
            """, "loop");

        // The object already has its name when the callback runs, the indices go on from 3 after
        // Append, and the number 7 is taken as the text "7".
        Assert.Equal("alpha:0,beta:1,gamma:2,delta:3,7:4", Game.Calls());
        Assert.Equal("alpha,beta,gamma,delta,7", LoopListScene.Names(list));

        // The entries end at the first hole; a metamethod that raises is never run (the table is walked raw).
        Game.Lua.DoString("list:Refresh(setmetatable({ 'one', 'two', nil, 'four' }, { __index = function() error('boom') end }))", "loop2");
        Assert.Equal("one,two", string.Join(",", list.dataList));

        // nil is no entries.
        Game.Lua.DoString("list:RefreshWithCurPos(nil)", "loop3");
        // Refreshing with nil has to clear the live items as well as the data, or the old entries
        // would stay on screen.
        Assert.Empty(list.itemList);
        Assert.Equal(0, list.dataCount);
    }
}
