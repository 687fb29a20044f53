/*
 * Drives the static InputState through a scripted NullInputBackend: a test changes the back-end's
 * keys, pointer or fingers, calls Frame to pass the result of Poll to InputState.BeginFrame, then
 * checks what that frame reports. Downs, ups, touch phases and deltas tell how one frame differs
 * from the one before, so the order of back-end calls and Frame calls decides the outcome.
 * InputState is process-wide and the fixture resets it around a test, while the back-end is a
 * fresh field of the test instance.
 */
using System.Numerics;

namespace Glix.Engine.Tests.Services;

public sealed class InputTests : ServiceFixture
{
    private readonly NullInputBackend _input = new();

    private void Frame() => InputState.BeginFrame(_input.Poll());

    [Theory]
    // held in each frame        -> GetKeyDown per frame   -> GetKeyUp per frame
    [InlineData("1100", "1000", "0010")] // down for one frame only, up in the frame after the release
    [InlineData("1010", "1010", "0101")] // released and pressed again: a fresh down
    [InlineData("0110", "0100", "0001")]
    [InlineData("1111", "1000", "0000")] // held throughout: no repeated downs
    public void Down_and_up_last_exactly_one_frame(string held, string downs, string ups)
    {
        for (int f = 0; f < held.Length; f++)
        {
            // The state is set again in each frame, so "1111" presses a held key four times and
            // must still give a single down. In "1010" the key goes down in frames 0 and 2 and
            // comes up in frames 1 and 3.
            if (held[f] == '1')
                _input.PressKey(Key.Space);
            else
                _input.ReleaseKey(Key.Space);
            Frame();

            Assert.Equal(held[f] == '1', InputState.GetKey(Key.Space));
            Assert.Equal(downs[f] == '1', InputState.GetKeyDown(Key.Space));
            Assert.Equal(ups[f] == '1', InputState.GetKeyUp(Key.Space));
            Assert.False(InputState.GetKey(Key.Escape));
        }
    }

    [Fact]
    public void A_second_finger_goes_through_every_phase_beside_the_pointer()
    {
        _input.PointerDown(10, 20);
        Frame();
        AssertTouches((0, TouchPhase.Began, new(10, 20), Vector2.Zero));

        _input.AddTouch(1, 100, 200);
        Frame();
        // A finger that has not moved is still listed, as Stationary with a zero delta.
        AssertTouches((0, TouchPhase.Stationary, new(10, 20), Vector2.Zero), (1, TouchPhase.Began, new(100, 200), Vector2.Zero));

        // A pinch: both move apart.
        _input.PointerMove(5, 10);
        _input.MoveTouch(1, 110, 220);
        Frame();
        // The delta is the new position less that of the last frame: (5, 10) - (10, 20) = (-5,
        // -10).
        AssertTouches((0, TouchPhase.Moved, new(5, 10), new(-5, -10)), (1, TouchPhase.Moved, new(110, 220), new(10, 20)));

        _input.RemoveTouch(1);
        Frame();
        // A lifted finger stays for one more frame as Ended at its last place, and is gone in the
        // frame after.
        AssertTouches((0, TouchPhase.Stationary, new(5, 10), Vector2.Zero), (1, TouchPhase.Ended, new(110, 220), Vector2.Zero));

        _input.PointerUp();
        Frame();
        AssertTouches((0, TouchPhase.Ended, new(5, 10), Vector2.Zero));

        Frame();
        AssertTouches();
    }

    [Fact]
    public void The_pointer_is_a_touch_only_while_its_button_is_held()
    {
        _input.PointerMove(30, 40);
        Frame();

        Assert.Equal(0, InputState.TouchCount);
        Assert.Equal(new Vector3(30, 40, 0), InputState.MousePosition);
        Assert.False(InputState.GetMouseButton(0));

        _input.PointerDown(31, 41);
        Frame();
        Assert.True(InputState.GetMouseButton(0));
        Assert.False(InputState.GetMouseButton(1));
        Assert.Equal(1, InputState.TouchCount);
        // With one touch only index 0 exists; an index equal to TouchCount is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => InputState.GetTouch(1));
    }

    [Fact]
    public void Finger_id_zero_belongs_to_the_pointer()
    {
        // The back-end refuses at the call itself, so no Frame is needed here.
        Assert.Throws<ArgumentOutOfRangeException>(() => _input.AddTouch(0, 1, 1));
        _input.AddTouch(2, 1, 1);
        Assert.Throws<InvalidOperationException>(() => _input.AddTouch(2, 5, 5));
        Assert.Throws<InvalidOperationException>(() => _input.MoveTouch(3, 5, 5));
    }

    private static void AssertTouches(params (int Id, TouchPhase Phase, Vector2 Position, Vector2 Delta)[] expected)
    {
        // Reads by index, so the order counts too. Called without arguments it asserts that no
        // touch is left.
        var actual = Enumerable.Range(0, InputState.TouchCount).Select(InputState.GetTouch)
            .Select(t => (t.FingerId, t.Phase, t.Position, t.DeltaPosition));
        Assert.Equal(expected, actual);
    }

    [Theory]
    // key held, press point, pointer after the drag -> the second finger
    [InlineData(Key.LeftControl, 100, 100, 130, 60, 70, 140)] // mirrored about the press point
    [InlineData(Key.LeftShift, 100, 100, 130, 60, 230, 60)]   // the fixed offset from the pointer
    [InlineData(Key.RightShift, 100, 100, 100, 100, 200, 100)]
    public void Ctrl_or_shift_with_the_button_adds_a_second_finger(Key key, float px, float py, float x, float y, float sx, float sy)
    {
        _input.PressKey(key);
        _input.PointerDown(px, py);
        Frame();
        // The button was not released, so this acts as the drag to (x, y) and the press point
        // stays. Mirrored: 2 * 100 - 130 = 70 and 2 * 100 - 60 = 140. With shift: 130 + 100 = 230.
        _input.PointerDown(x, y);
        Frame();

        Assert.Equal(2, InputState.TouchCount);
        Assert.Equal(new Vector2(x, y), InputState.GetTouch(0).Position);
        var second = InputState.GetTouch(1);
        Assert.Equal(DesktopTouch.SecondFingerId, second.FingerId);
        Assert.Equal(new Vector2(sx, sy), second.Position);
    }

    [Fact]
    public void The_second_finger_lifts_with_the_key_or_the_button()
    {
        _input.PressKey(Key.LeftControl);
        _input.PointerDown(10, 10);
        Frame();
        Assert.Equal(2, InputState.TouchCount);

        _input.ReleaseKey(Key.LeftControl);
        Frame();
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Ended], Phases());

        // Shift brings the second finger back while the button is still held, so the button's
        // release alone, with the key still down, must end both.
        _input.PressKey(Key.LeftShift);
        Frame();
        Frame();
        _input.PointerUp();
        Frame();
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], Phases());
        Frame();
        Assert.Equal(0, InputState.TouchCount);

        // Without a key nothing is added.
        _input.ReleaseKey(Key.LeftShift);
        _input.PointerDown(10, 10);
        Frame();
        Assert.Equal(1, InputState.TouchCount);

        static TouchPhase[] Phases() => [.. Enumerable.Range(0, InputState.TouchCount).Select(i => InputState.GetTouch(i).Phase)];
    }
}
