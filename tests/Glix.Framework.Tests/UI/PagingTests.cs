/*
 * Checks how DraggablePage shows a long row of pages with three objects: current, next and
 * previous. ShowPage fills the three through the initialize delegate, whose bool says whether a
 * page exists; Move then trades their roles and refills the one left over, with isMoving true
 * during the slide; UpdateProcess places them at a fractional position. Tests compare the trio
 * through the Layout string, stepping the host where a slide has to run. The last two tests drag
 * and release the drag-and-drop items instead.
 */
using System.Numerics;
using Glix.Engine;
using Glix.Toolkit;

namespace Glix.Framework.Tests.UI;

/// <summary>Three-page paging (slides, swipes, fractional positions, Lua's delegate) and the two drag-and-drop items.</summary>
public sealed class PagingTests : IDisposable
{
    private readonly UIGame _game = new();

    public void Dispose() => _game.Dispose();

    // Pages 720 apart; the delegate accepts pages 0 … 9.
    private DraggablePage Pages(bool withTemplate = true)
    {
        var go = new SceneObject("pages");
        go.Transform.SetParent(_game.Gui, false);
        var page = go.AddComponent<DraggablePage>();
        page.pageWidth = 720;
        if (withTemplate)
        {
            var template = new SceneObject("pageTemplate");
            template.Transform.SetParent(go.Transform, false);
            page.template = template;
        }
        page.initialize = (_, i) => i is >= 0 and <= 9;
        return page;
    }

    /// <summary>
    /// Writes current, next and previous in that order as name@x, with (off) for an inactive page,
    /// so 9@0 10@720(off) 8@-720 is page 9 with nothing after it. The invariant format keeps the
    /// numbers the same under any culture.
    /// </summary>
    private static string Layout(DraggablePage page) => string.Join(" ", new[] { page.current!, page.next!, page.prev! }
        .Select(p => FormattableString.Invariant($"{p.Name}@{p.Transform.LocalPosition.X}{(p.ActiveSelf ? "" : "(off)")}")));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]   // without a template the pages are plain objects and behave the same
    public void Showing_page_4_names_and_places_the_three_pages_around_it(bool withTemplate)
    {
        var page = Pages(withTemplate);

        page.ShowPage(4);

        Assert.Equal("4@0 5@720 3@-720", Layout(page));
        Assert.True(page.hasNext && page.hasPrev && page.initialized);
        Assert.Same(page.Transform, page.current!.Transform.Parent);
    }

    [Fact]
    public void Moving_forward_slides_the_next_page_in_refills_the_old_previous_one_as_page_6_and_hides_the_neighbours_at_the_end()
    {
        var page = Pages();
        page.ShowPage(4);
        var (oldCurrent, oldNext, oldPrev) = (page.current, page.next, page.prev);

        page.Move(1);
        page.Move(1);   // ignored: a slide is under way

        Assert.Equal(5, page.index);
        Assert.Same(oldNext, page.current);
        Assert.Same(oldPrev, page.next);
        Assert.Same(oldCurrent, page.prev);
        // Read before a frame has passed: roles and names have already changed, while the page
        // coming in still stands at 720 and the one leaving at 0. The refilled page waits at 720
        // too.
        Assert.Equal("5@720 6@720 4@0", Layout(page));
        Assert.True(page.isMoving);

        _game.Host.Step(8);
        Assert.InRange(page.current!.Transform.LocalPosition.X, 1, 719);

        // Sixteen frames in all, one more than the 15 of the slide, so its end has been handled.
        _game.Host.Step(8);   // 0.5 s at 30 frames a second
        Assert.False(page.isMoving);
        Assert.Equal("5@0 6@720(off) 4@-720(off)", Layout(page));
    }

    [Fact]
    public void Moving_back_slides_the_previous_page_in_and_refills_the_old_next_one_as_page_2()
    {
        var page = Pages();
        page.ShowPage(4);
        var (oldCurrent, oldNext, oldPrev) = (page.current, page.next, page.prev);

        page.Move(-1);

        // The roles turn the other way: the old next page is the one left over and comes back as
        // page 2 on the left.
        Assert.Equal((oldPrev, oldCurrent, oldNext), (page.current, page.next, page.prev));
        Assert.Equal("3@-720 4@0 2@-720", Layout(page));
        _game.Host.Step(16);
        Assert.Equal("3@0 4@720(off) 2@-720(off)", Layout(page));
        Assert.Equal(3, page.index);
    }

    [Fact]
    public void At_the_last_page_there_is_no_next_and_a_forward_move_does_nothing()
    {
        var page = Pages();
        page.ShowPage(9);

        page.Move(1);

        Assert.False(page.hasNext);
        Assert.False(page.isMoving);
        // The delegate refuses 10, so that page is named and placed but stays inactive, and with
        // hasNext false the move does not start.
        Assert.Equal("9@0 10@720(off) 8@-720", Layout(page));
    }

    [Theory]
    [InlineData(4.25f, 4, "4@-180 5@540 3@-900")]
    [InlineData(4.5f, 4, "4@-360 5@360 3@-1080")]     // within a page: no rebuild
    [InlineData(6.5f, 6, "6@-360 7@360 5@-1080")]     // past the neighbour: rebuilt around 6 (the half goes to even)
    [InlineData(5.5f, 6, "6@360 7@1080 5@-360")]      // 1.5 away: rebuilt around 6, then a = −0.5
    public void A_fractional_position_places_the_pages_rebuilding_around_it_when_it_left_the_neighbours(float value, int index, string layout)
    {
        var page = Pages();
        page.ShowPage(4);

        // A page's x is (its index - value) × 720. At 4.25 page 4 gets -0.25 × 720 = -180, page 5
        // gets 0.75 × 720 = 540 and page 3 gets -1.25 × 720 = -900. At 5.5, rebuilt around 6, the
        // current page gets 0.5 × 720 = 360.
        page.UpdateProcess(value);

        Assert.Equal(index, page.index);
        Assert.Equal(layout, Layout(page));
    }

    [Theory]
    [InlineData(Swipe.EDirection.Up, 4)]
    [InlineData(Swipe.EDirection.Down, 4)]
    [InlineData(Swipe.EDirection.Left, 5)]
    [InlineData(Swipe.EDirection.Right, 3)]
    public void A_swipe_left_or_right_slides_and_up_or_down_does_nothing(Swipe.EDirection direction, int index)
    {
        var page = Pages();
        page.ShowPage(4);

        page.SendMessage("OnSwipe", direction);

        Assert.Equal(index, page.index);
        Assert.Equal(index != 4, page.isMoving);
    }

    [Fact]
    public void Without_a_delegate_each_page_logs_the_error_and_counts_as_missing()
    {
        var page = Pages();
        page.initialize = null;

        page.ShowPage(4);
        page.Move(1);
        page.Move(-1);

        // ShowPage asks for three pages and logs three times; the moves add no line because
        // hasNext and hasPrev are already false.
        Assert.Equal(3, _game.LinesWith("must set initialize delegate (bool) (GameObject go, int index)").Length);
        Assert.False(page.hasNext || page.hasPrev || page.isMoving);
        Assert.Equal(4, page.index);
    }

    [Fact]
    public void Lua_fills_the_pages_through_a_function_whose_bool_decides_and_both_ShowPage_forms_resolve()
    {
        var page = Pages();
        _game.Lua.Set("page", page);

        _game.Lua.DoString("""
            page.initialize = function(go, index)
              rec(go.Name .. '=' .. index)
              return index % 2 == 0
            end
            page:ShowPage(4)
            """, "pages");

        // The names come in the order of filling: current, next, previous. Odd indices return
        // false, so pages 5 and 3 are switched off.
        Assert.Equal("4=4,5=5,3=3", _game.Calls());
        Assert.Equal("4@0 5@720(off) 3@-720(off)", Layout(page));
        Assert.False(page.hasNext);

        _game.Lua.DoString("page:ShowPage(2, true)", "pages2");
        Assert.Equal("2=2,3=3,1=1", _game.Calls());
        Assert.True(page.initialized);
    }

    // A slide of no duration ends at the next step like any other, so the pages take the next move too.
    [Fact]
    public void From_Lua_a_slide_of_no_duration_ends_and_the_next_move_is_taken()
    {
        var page = Pages();
        _game.Lua.Set("page", page);

        _game.Lua.DoString("page.duration = 0 page:ShowPage(4) page:Move(1)", "slide");
        _game.Host.Step();
        Assert.False(page.isMoving);
        // This move is taken only if the step above ended the first one; otherwise it would be
        // ignored and the index would stay at 5.
        _game.Lua.DoString("page:Move(1)", "slide2");
        _game.Host.Step();

        Assert.Equal(6, page.index);
        Assert.Equal("6@0 7@720(off) 5@-720(off)", Layout(page));
    }

    [Theory]
    [InlineData(0f, -325f)]
    [InlineData(1f, 325f)]
    [InlineData(-200f, -325f)]
    public void The_tools_button_docks_to_the_nearer_side_when_released(float x, float docked)
    {
        var go = new SceneObject("gm");
        go.Transform.SetParent(_game.Gui, false);
        go.AddComponent<GMToolsDragDropItem>();

        go.SendMessage(UIPointerMessages.Drag, new Vector2(3, 0));
        // Set after the drag notice, so docking starts from exactly this x whatever the drag did.
        // Zero, equally far from both sides, goes left to -325; y and z must stay.
        go.Transform.LocalPosition = new Vector3(x, 50, 2);
        go.SendMessage(UIPointerMessages.Press, false);

        Assert.Equal(new Vector3(docked, 50, 2), go.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(true, "drop:item/0")]
    [InlineData(false, "")]   // disabled during the drag: the line is logged, Lua is not called
    public void A_drop_through_the_UI_camera_ends_with_the_log_line_and_the_callback_while_enabled(bool enabled, string calls)
    {
        var go = new SceneObject("item");
        go.Transform.SetParent(_game.Gui, false);
        go.AddComponent<BoxCollider>().Size = new Vector3(100, 100, 0);
        var item = go.AddComponent<DragDropItemEx>();
        var got = new List<string>();
        item.onDropEnd = (o, i) => got.Add("drop:" + o.Name + "/" + i);
        _game.Host.Step();

        // The pointer goes down on the middle of the 100 by 100 collider, at the centre of a 750
        // by 1334 screen; moving 100 pixels right moves the item 100 units. A step follows each
        // pointer change so that it is processed before the next.
        _game.Host.Input.PointerDown(375, 667);
        _game.Host.Step();
        _game.Host.Input.PointerMove(475, 667);
        _game.Host.Step();
        Assert.Equal(100, go.Transform.LocalPosition.X, 2);
        item.Enabled = enabled;
        _game.Host.Input.PointerUp();
        _game.Host.Step();

        Assert.Equal(calls, string.Join(",", got));
        Assert.Single(_game.LinesWith("OnDragDropEnd"));
    }
}
