/*
 * Calls the static GestureInterface from Lua, as game scripts would, and plays touches into the
 * headless input. CreateGestures has to come first, as it makes the object whose GestureHost holds
 * the recognizers; each Open call then ties a Lua function to a recognizer there. Input is seen
 * only when the host steps, so the number of steps between a press, a move and a release sets
 * their timing. The Lua functions note what they were told through rec, and Calls returns those
 * notes joined by commas and empties them, so each check sees only what came since the last one.
 */
using Glix.Engine;
using Glix.Engine.Gestures;
using Glix.Framework.Tests.UI;

namespace Glix.Framework.Tests.Scene;

/// <summary>
/// The gesture facade driven from Lua over scripted touches at 30 frames a second. The game ships no gesture
/// template: the host comes from the engine's own.
/// </summary>
public sealed class GestureTests : IDisposable
{
    private readonly UIGame _game;

    public GestureTests()
    {
        // The facade is static and outlives a test, so its state is cleared before the new game
        // starts.
        GestureInterface.Reset();
        // The script gives inits a number to start from; adding 1 to an unset Lua variable would
        // be an error.
        _game = new UIGame("inits = 0");
    }

    public void Dispose()
    {
        // The callbacks kept in the static facade belong to this game's Lua, so they are dropped
        // while the game still exists.
        GestureInterface.Reset();
        _game.Dispose();
    }

    private NullInputBackend Input => _game.Host.Input;

    private void Lua(string code) => _game.Lua.DoString(code, "test");

    /// <summary>
    /// Each call back from CreateGestures raises inits by one, which lets a test count them.
    /// </summary>
    private void Create() => Lua("GestureInterface.CreateGestures(function() inits = inits + 1 end)");

    /// <summary>
    /// The finger is down for two frames. gapFrames is the time after the release, and in a row of
    /// taps it decides whether the next one still counts as part of the same series.
    /// </summary>
    private void Tap(float x = 100, float y = 100, int gapFrames = 3)
    {
        Input.PointerDown(x, y);
        _game.Host.Step(2);
        Input.PointerUp();
        _game.Host.Step(gapFrames);
    }

    [Fact]
    public void A_game_without_a_gesture_template_gets_the_engine_s_host_and_Lua_hears_that_it_is_ready()
    {
        Lua("made = GestureInterface.CreateGestures(function() inits = inits + 1 end)");
        Lua("GestureInterface.OpenTap(function(x, y) rec('tap ' .. x .. ',' .. y) end)");

        Tap(40, 60);

        Assert.True(_game.Lua.GetInPath<bool>("made"));
        Assert.Equal(1, _game.Lua.GetInPath<long>("inits"));
        Assert.Equal(GestureInterface.InstanceName, GestureInterface.gesturesObj!.Name);
        // The coordinates reach Lua as floats, hence the .0 in its text.
        Assert.Equal("tap 40.0,60.0", _game.Calls());
        Assert.Empty(_game.LinesWith("no gestures"));
        Assert.Empty(_game.LinesWith("[E]"));
    }

    [Fact]
    public void Creating_twice_makes_one_instance_and_calls_back_once()
    {
        Create();
        Create();
        _game.Host.Step();

        Assert.Equal(1, _game.Lua.GetInPath<long>("inits"));
        // The callback count alone would not reveal a second host object, so the scene's live
        // roots are counted as well.
        Assert.Single(SceneObjectsNamed(GestureInterface.InstanceName));
        Assert.NotNull(GestureInterface.gesturesObj!.GetComponent<GestureHost>());
    }

    /// <summary>
    /// Destroyed objects are left out, so the result does not depend on when the scene drops them
    /// from its roots.
    /// </summary>
    private static List<SceneObject> SceneObjectsNamed(string name) =>
        [.. EngineHost.Current!.Roots.Where(o => o.Name == name && !o.IsDestroyed)];

    /// <summary>
    /// A second OpenTap adds its callback to the existing recognizer, and the callbacks run in the
    /// order they were opened. CloseTap takes no callback to single out, so it removes them all
    /// along with the recognizer.
    /// </summary>
    [Fact]
    public void Two_tap_callbacks_share_one_recognizer_and_one_close_drops_both()
    {
        Create();
        Lua("""
            GestureInterface.OpenTap(function(x, y) rec('a' .. x .. ',' .. y) end)
            GestureInterface.OpenTap(function(x, y) rec('b') end)
            """);
        Assert.Single(GestureInterface.gesturesObj!.GetComponent<GestureHost>()!.Gestures);

        Tap(120, 80);
        Assert.Equal("a120.0,80.0,b", _game.Calls());

        Lua("GestureInterface.CloseTap()");
        Tap();
        Assert.Equal("", _game.Calls());
        Assert.Empty(GestureInterface.gesturesObj!.GetComponent<GestureHost>()!.Gestures);
        Assert.Null(GestureInterface.tapGesture);
    }

    [Theory]
    // Opened in the documented order, a single tap waits until a double tap can no longer come.
    [InlineData(true, 1, "tap")]
    [InlineData(true, 2, "double")]
    [InlineData(true, 3, "triple")]
    // Tap opened first knows no double tap to wait for: each tap reports at once.
    [InlineData(false, 2, "tap,tap,double")]
    public void Taps_wait_for_the_longer_taps_they_were_told_about(bool documentedOrder, int taps, string expected)
    {
        Create();
        Lua(documentedOrder
            ? """
              GestureInterface.OpenTripleTap(function() rec('triple') end)
              GestureInterface.OpenDoubleTap(function() rec('double') end)
              GestureInterface.OpenTap(function() rec('tap') end)
              """
            : """
              GestureInterface.OpenTap(function() rec('tap') end)
              GestureInterface.OpenDoubleTap(function() rec('double') end)
              """);

        // Each tap takes four frames, two down and two up, close enough together to count as a
        // double or triple tap.
        for (int i = 0; i < taps; i++)
            Tap(gapFrames: 2);
        // A second without touches lets the waiting time run out, so a tap held back for a
        // possible longer one is reported before the check.
        _game.Host.Step(30);

        Assert.Equal(expected, _game.Calls());
    }

    [Fact]
    public void A_triple_tap_closed_and_opened_again_is_a_new_recognizer_and_the_double_tap_stops_waiting_for_the_old()
    {
        Create();
        Lua("""
            GestureInterface.OpenTripleTap(function() rec('triple') end)
            GestureInterface.OpenDoubleTap(function() rec('double') end)
            """);
        // The double tap was opened while this recognizer existed and goes on referring to it
        // after it is closed.
        var old = GestureInterface.tripleTapGesture;
        Lua("GestureInterface.CloseTripleTap() GestureInterface.OpenTripleTap(function() rec('new triple') end)");

        Assert.NotSame(old, GestureInterface.tripleTapGesture);
        Assert.Contains(GestureInterface.tripleTapGesture!, GestureInterface.gesturesObj!.GetComponent<GestureHost>()!.Gestures);

        // The double tap still requires the removed recognizer, which counts as failed: it reports at once.
        Tap(gapFrames: 2);
        // The second tap is written out to leave just one step after the release: a double tap
        // still waiting for a third tap could not have reported by then.
        Input.PointerDown(100, 100);
        _game.Host.Step(2);
        Input.PointerUp();
        _game.Host.Step();
        Assert.Equal("double", _game.Calls());
        // The pause ends the series, so the two taps above do not count towards the triple tap
        // below.
        _game.Host.Step(30);
        Tap(gapFrames: 2);
        Tap(gapFrames: 2);
        Tap(gapFrames: 20);
        // The second of the three taps reports the double at once and the third completes the new
        // triple, so both are heard.
        Assert.Equal("double,new triple", _game.Calls());
    }

    [Fact]
    public void A_rotation_of_half_a_radian_reports_degrees_and_pinching_reports_the_scale()
    {
        Create();
        Lua("""
            GestureInterface.OpenRotate(function(d) rec(string.format('turn %.5f', d)) end)
            GestureInterface.OpenZoom(function(s) rec(string.format('zoom %.3f', s)) end)
            """);
        // Without this permission the gesture that began first would keep the other from
        // reporting.
        Assert.True(GestureInterface.zoomGesture!.CanExecuteWith(GestureInterface.rotateGesture!));
        // One finger stays at the origin, so the other one's angle and distance alone give the
        // rotation and the scale.
        Input.PointerDown(0, 0);
        Input.AddTouch(1, 100, 0);
        _game.Host.Step(2);
        // A quarter turn (exact in floats) closer in begins both; the reports come from the updates that follow.
        Input.MoveTouch(1, 0, 80);
        _game.Host.Step();
        Assert.Equal("", _game.Calls());

        // The distance stays at 80, so only the rotation reports: 0.5 radians times 180 / pi is
        // 28.64789 degrees.
        Turn(0.5, 80);
        Assert.Equal("turn 28.64789", _game.Calls());
        // The angle is the same as before and the distance doubles from 80 to 160, so only the
        // zoom reports, with 2.
        Turn(0.5, 160);
        Assert.Equal("zoom 2.000", _game.Calls());

        // The angle is counted from the quarter turn already made, not from the last call, so
        // repeating a value means no further rotation.
        void Turn(double radians, double radius)
        {
            Input.MoveTouch(1, (float)(radius * Math.Cos(Math.PI / 2 + radians)), (float)(radius * Math.Sin(Math.PI / 2 + radians)));
            _game.Host.Step();
        }
    }

    [Fact]
    public void Pan_needs_two_fingers_and_reports_the_movement_of_their_centre()
    {
        Create();
        Lua("GestureInterface.OpenPan(function(dx, dy) rec(dx .. ',' .. dy) end)");

        // Without shift or an added touch there is a single finger, and its jump of 50 px must not
        // count as a pan.
        Input.PointerDown(100, 100);
        _game.Host.Step(2);
        Input.PointerDown(150, 100);
        _game.Host.Step(2);
        Input.PointerUp();
        _game.Host.Step();
        Assert.Equal("", _game.Calls());

        // Shift adds the desktop's second finger at a fixed offset: both move together.
        Input.PressKey(Key.LeftShift);
        Input.PointerDown(100, 100);
        _game.Host.Step(2);
        // This first movement only begins the pan; its 10 px are not reported.
        Input.PointerMove(110, 100);
        _game.Host.Step();
        // From (110, 100) to (130, 95) both fingers, and so their centre, move by (20, -5).
        Input.PointerMove(130, 95);
        _game.Host.Step();
        Assert.Equal("20.0,-5.0", _game.Calls());

        // A third finger comes and goes: the centre jumps, but no finger moved, so nothing is reported.
        Input.AddTouch(2, 400, 400);
        _game.Host.Step();
        Input.RemoveTouch(2);
        _game.Host.Step(2);
        Assert.Equal("", _game.Calls());
    }

    [Theory]
    [InlineData(300, 0, true)]    // 300 px in a tenth of a second
    [InlineData(15, 0, false)]    // too slow
    public void A_swipe_reports_where_it_ended(float dx, float dy, bool reports)
    {
        Create();
        Lua("GestureInterface.OpenSwipe(function(x, y) rec(x .. ',' .. y) end)");

        // Press, half way, full way and release take one frame each. At 30 frames a second, 150 px
        // a frame is 4500 px a second, against 225 for the slow row.
        Input.PointerDown(100, 100);
        _game.Host.Step();
        Input.PointerMove(100 + dx / 2, 100 + dy / 2);
        _game.Host.Step();
        Input.PointerMove(100 + dx, 100 + dy);
        _game.Host.Step();
        Input.PointerUp();
        _game.Host.Step();

        Assert.Equal(reports ? $"{100 + dx:0.0},{100 + dy:0.0}" : "", _game.Calls());
    }

    // On a slow frame a whole stroke can fall between two polls: the press is seen in one frame and the
    // release, far from it, in the next.
    [Theory]
    [InlineData(200, false)]
    [InlineData(10, true)]
    public void A_press_lifted_far_from_where_it_came_down_is_no_tap(float slide, bool taps)
    {
        Create();
        Lua("GestureInterface.OpenTap(function(x, y) rec(x .. ',' .. y) end)");

        Input.PointerDown(100, 100);
        _game.Host.Step();
        // No step lies between the move and the release, so the movement is never polled with the
        // finger down; the distance can only be noticed at the release.
        Input.PointerMove(100 + slide, 100);
        Input.PointerUp();
        _game.Host.Step(30);

        // The tap is reported where the finger came down, not 10 px further on where it was
        // lifted.
        Assert.Equal(taps ? "100.0,100.0" : "", _game.Calls());
    }

    [Fact]
    public void An_open_before_the_gestures_exist_keeps_its_callback_and_says_why_nothing_happens()
    {
        // There is no host yet to carry a recognizer, so the call can only store the callback and
        // log the reason.
        Lua("GestureInterface.OpenTap(function() rec('tap') end)");
        Assert.NotEmpty(_game.LinesWith("call CreateGestures first"));
        Assert.NotNull(GestureInterface.tapCallback);

        Create();
        // The nil adds no callback, but the call now finds a host and makes the recognizer, which
        // then serves the callback stored earlier.
        Lua("GestureInterface.OpenTap(nil)");
        Tap(gapFrames: 2);
        Assert.Equal("tap", _game.Calls());
    }

    [Fact]
    public void Destroying_the_gestures_closes_every_kind()
    {
        Create();
        Lua("""
            GestureInterface.OpenTap(function() rec('tap') end)
            GestureInterface.OpenPan(function() end)
            """);

        // No Close call comes before this: destroying has to clear the recognizers and the stored
        // callbacks of the opened kinds by itself.
        Lua("GestureInterface.DestroyGestures()");
        _game.Host.Step();

        Assert.Null(GestureInterface.gesturesObj);
        Assert.Null(GestureInterface.tapGesture);
        Assert.Null(GestureInterface.tapCallback);
        Assert.Null(GestureInterface.panCallback);
        Assert.Empty(SceneObjectsNamed(GestureInterface.InstanceName));
    }
}
