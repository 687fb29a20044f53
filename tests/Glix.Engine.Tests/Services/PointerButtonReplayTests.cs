using System.Numerics;

namespace Glix.Engine.Tests.Services;

/// <summary>
/// The desktop back-end's answer to button presses and releases delivered between two polls: one change a
/// poll, each at the place it happened.
/// </summary>
public sealed class PointerButtonReplayTests
{
    private readonly PointerButtonReplay _replay = new();
    private bool _held;

    // One poll: the pointer is at `now` and the button's real state is `down`.
    private (bool Held, Vector2 At) Poll(bool down, Vector2 now)
    {
        var at = now;
        _held = _replay.Answer(_held, down, ref at);
        return (_held, at);
    }

    [Fact]
    public void A_stroke_between_two_polls_is_a_press_where_it_started_then_a_release_where_it_ended()
    {
        _replay.Add(new Vector2(60, 300));
        _replay.Add(new Vector2(300, 300));

        Assert.Equal((true, new Vector2(60, 300)), Poll(false, new Vector2(320, 300)));
        Assert.Equal((false, new Vector2(300, 300)), Poll(false, new Vector2(320, 300)));
        Assert.Equal((false, new Vector2(320, 300)), Poll(false, new Vector2(320, 300)));
    }

    [Fact]
    public void A_press_still_held_is_answered_where_it_came_down_and_then_follows_the_pointer()
    {
        _replay.Add(new Vector2(10, 20));

        Assert.Equal((true, new Vector2(10, 20)), Poll(true, new Vector2(50, 20)));
        Assert.Equal((true, new Vector2(50, 20)), Poll(true, new Vector2(50, 20)));
    }

    [Theory]
    [InlineData(false, true)]   // a press was missed
    [InlineData(true, false)]   // a release was missed
    public void A_change_no_event_explains_is_answered_at_once_where_the_pointer_is(bool answered, bool down)
    {
        _held = answered;
        Assert.Equal((down, new Vector2(5, 5)), Poll(down, new Vector2(5, 5)));
        Assert.Equal(0, _replay.Owed);
    }

    [Fact]
    public void A_burst_of_clicks_is_answered_as_at_most_four_and_ends_in_the_real_state()
    {
        for (int i = 0; i < 41; i++)
            _replay.Add(new Vector2(i, 0));

        int changes = 0;
        for (int poll = 0; poll < 20; poll++)
        {
            bool before = _held;
            Poll(true, new Vector2(99, 0));
            if (_held != before)
                changes++;
        }

        Assert.True(_held);
        Assert.InRange(changes, 1, 9);
        Assert.Equal(0, _replay.Owed);
    }
}
