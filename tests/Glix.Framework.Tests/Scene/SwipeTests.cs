/*
 * Feeds pointer presses, moves and lifts to a Swipe component and checks which direction it
 * reports. Swipe samples the pointer at intervals, so the tests step two frames between changes to
 * give each one its own sample. The result goes out as an OnSwipe message and then through the
 * onSwipe callback, which may also be a Lua function.
 */
using Glix.Engine;

namespace Glix.Framework.Tests.Scene;

public sealed class SwipeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Found by the method name OnSwipe. The callback writes to the same list, so the list also
    /// proves that the message comes first.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = [];

        public void OnSwipe(Swipe.EDirection direction) => Got.Add("message " + direction);
    }

    /// <summary>
    /// Speed is the distance over one 0.05 s sample, so a move of 4 on both axes is 80 px/s on each
    /// and passes the threshold. The tie then goes to the vertical direction.
    /// </summary>
    [Theory]
    [InlineData(5, 0, "Right")]   // 100 px/s over the last sample
    [InlineData(-5, 1, "Left")]
    [InlineData(2, 0, null)]      // 40 px/s: slower than the 50 needed
    [InlineData(4, 4, "Up")]      // as much across as up: up or down, never sideways
    [InlineData(-4, -4, "Down")]
    public void A_fast_last_move_before_lifting_is_reported_to_the_object_then_the_callback(float dx, float dy, string? direction)
    {
        var go = new SceneObject("pager");
        var receiver = go.AddComponent<Receiver>();
        var swipe = go.AddComponent<Swipe>();
        swipe.onSwipe = d => receiver.Got.Add("callback " + d);

        // A sample every 0.05 s is every second frame at 30 frames a second.
        _host.Input.PointerDown(100, 100);
        _host.Step(2);
        _host.Input.PointerMove(100 + dx, 100 + dy);
        _host.Step(2);
        _host.Input.PointerUp();
        _host.Step(4);

        Assert.Equal(direction is null ? [] : ["message " + direction, "callback " + direction], receiver.Got);
        Assert.False(swipe.hasValidMove);
    }

    [Fact]
    public void Without_a_move_a_second_finger_changes_nothing_and_reenabling_forgets_the_last_touch()
    {
        var swipe = new SceneObject("pager").AddComponent<Swipe>();
        _host.Input.PointerDown(100, 100);
        _host.Step(2);
        Assert.True(swipe.hasPrevTouch);

        // The pointer is still down here, so it is the re-enabling that clears the remembered
        // touch, not a lift.
        swipe.Enabled = false;
        swipe.Enabled = true;
        Assert.False(swipe.hasPrevTouch);

        _host.Input.AddTouch(1, 300, 300);
        _host.Step(2);
        Assert.False(swipe.hasValidMove);
    }
}

public sealed class SwipeLuaTests : IDisposable
{
    private readonly Glix.Framework.Tests.UI.UIGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_lua_function_set_as_the_callback_gets_the_direction()
    {
        _game.Lua.DoString("""
            local go = Glix.Engine.SceneObject("pager")
            local swipe = go:AddComponent(typeof(Swipe))
            swipe.onSwipe = function(d) rec(tostring(d)) end
            """, "swipe");

        _game.Host.Input.PointerDown(100, 100);
        _game.Host.Step(2);
        // Ten pixels in 0.05 s is 200 px/s, and a falling y means down.
        _game.Host.Input.PointerMove(100, 90);
        _game.Host.Step(2);
        _game.Host.Input.PointerUp();
        _game.Host.Step(4);

        // An enum reaches Lua as its name and number.
        Assert.Equal("Down: 1", _game.Calls());
    }
}
