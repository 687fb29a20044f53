/*
 * Drives the map scene with simulated pointer input and direct MoveTo calls, then checks the
 * player's position, walk target and animation, the camera, and what Lua was told. xUnit makes a
 * new test object for each case, so the scene and its Lua records start afresh. The tests load the
 * scene first, except the one for a broken template, and then step the host, because input,
 * walking and triggers are handled frame by frame. A second class checks the trigger notifier
 * without a scene manager.
 */
using System.Numerics;
using Com.Tarsk.Framework.Scene;
using Glix.Engine;

namespace Glix.Framework.Tests.Scene;

public sealed class MapSceneTests : IDisposable
{
    private readonly MapScene _map = new();

    public void Dispose() => _map.Dispose();

    [Fact]
    public void Loading_places_the_player_at_born_standing_with_the_camera_bounds_of_the_background()
    {
        _map.Load();

        var player = _map.Player;
        Assert.Equal("player", player.SceneObject.Name);
        Assert.Equal("scene", _map.Manager.Scene!.SceneObject.Name);
        Assert.Same(_map.Manager.Transform, player.Transform.Parent);
        Assert.Equal(new Vector3(-5, -3, 0), player.Transform.LocalPosition);
        Assert.Same(player.Transform, _map.Follow.target);
        // 2 × 5 × 40 / 10 wide against a view 10 / (16 / 9) wide.
        Assert.Equal(-17.1875f, _map.Follow.min.X, 4);
        // The view is 5.625 wide, so the limit is (40 - 5.625) / 2 = 17.1875. There the view's
        // edge meets the background's edge at x = 20.
        Assert.Equal(17.1875f, _map.Follow.max.X, 4);
        Assert.Same(_map.Manager.Scene.rightBorder, player.rightBorder);

        // It stands at born: the template's own x is not a walk target.
        _map.Host.Step(5);
        Assert.Equal(-5, _map.PlayerX);
        Assert.Equal(RoleController.EAnim.idle, player.animState);
        Assert.Equal("", _map.Game.Calls());
    }

    /// <summary>
    /// Heights map to the view as (y + 5) / 10, so y = -4 is 0.1 of the way up and accepted, while
    /// y = -1.6 is 0.34 and refused. With the player's radius of 0.5, a border at -3 limits the
    /// target to -3 - 1 = -4. A border at -5.5 gives -6.5, which is left of the player at -5, so
    /// the target stays.
    /// </summary>
    [Theory]
    // tap x, tap y, right border x -> target, Lua record
    [InlineData(-4.8f, -4, 18, -5, "")]                  // closer than a tenth of the view to a standing player
    [InlineData(-2, -4, 18, -2, "stand -2.00")]
    [InlineData(-2, 0, 18, -5, "")]                      // above the lower band
    [InlineData(-2, -1.6f, 18, -5, "")]                  // the band's top is excluded
    [InlineData(-2, -4, -3, -4, "stand -4.00")]          // beyond the border: border less twice the radius
    [InlineData(-2, -4, -5.5f, -5, "")]                  // already beyond that limit: it stays where it is
    public void A_tap_in_the_lower_band_sets_the_walk_target(float x, float y, float border, float target, string lua)
    {
        _map.Load();
        _map.Follow.smoothing = 0;
        // At x = -4 the view, about 5.6 wide, spans roughly -6.8 to -1.2, so both the player at -5
        // and a tap at -2 are on screen.
        _map.Manager.SetCameraPosition(new Vector3(-4, 0, -10));
        // The player holds this same border transform, so moving it after loading changes the
        // player's limit too.
        _map.Manager.Scene!.rightBorder!.Position = new Vector3(border, 0, 0);
        _map.Host.Step();

        var screen = _map.Camera.WorldToScreenPoint(new Vector3(x, y, 0));
        _map.Host.Input.PointerDown(screen.X, screen.Y);
        _map.Host.Step();

        Assert.Equal(target, _map.Player.targetPos, 4);
        Assert.Equal(lua, _map.Game.Calls());
    }

    [Fact]
    public void A_short_tap_while_walking_retargets_and_tells_lua()
    {
        _map.Load();
        _map.Follow.smoothing = 0;
        _map.Manager.SetCameraPosition(new Vector3(-4, 0, -10));
        _map.Player.MoveTo(-10);
        _map.Host.Step();
        Assert.Equal(RoleController.EAnim.walk, _map.Player.animState);
        float p = _map.PlayerX;

        // A standing player would ignore 0.2, since a tenth of the view is about 0.56. It is still
        // more than one frame's travel of 4 / 30 = 0.133, so arrival cannot overwrite the new
        // target before it is checked.
        var screen = _map.Camera.WorldToScreenPoint(new Vector3(p + 0.2f, -4, 0));
        _map.Host.Input.PointerDown(screen.X, screen.Y);
        _map.Host.Step();

        Assert.Equal(p + 0.2f, _map.Player.targetPos, 4);
        Assert.Equal($"stand {p + 0.2f:0.00}", _map.Game.Calls());
    }

    [Fact]
    public void A_tap_on_the_ui_or_a_second_tap_within_the_interval_changes_nothing()
    {
        _map.Load();
        _map.Follow.smoothing = 0;
        _map.Manager.SetCameraPosition(new Vector3(-4, 0, -10));
        _map.Host.Step();

        // A UI box under the whole screen, on the UI layer.
        var blocker = new SceneObject("blocker") { Layer = MapScene.UILayer };
        blocker.Transform.SetParent(_map.Game.Gui, false);
        blocker.AddComponent<BoxCollider>().Size = new Vector3(100000, 100000, 0);
        _map.Tap(-2, -4);
        Assert.Equal("", _map.Game.Calls());
        // A press that the UI takes must not start the tap interval either, so the time keeps its
        // initial -1.
        Assert.Equal(-1, _map.Player.touchTime);
        EngineObject.Destroy(blocker);
        _map.Host.Step();

        // The first tap hits the world above the band: nothing moves, but the interval starts.
        var above = _map.Camera.WorldToScreenPoint(new Vector3(-2, 2, 0));
        var band = _map.Camera.WorldToScreenPoint(new Vector3(-2, -4, 0));
        _map.Host.Input.PointerDown(above.X, above.Y);
        _map.Host.Step();
        // The pointer moves to the band without being lifted. Up to 3 frames (0.1 s) after the
        // first press nothing may happen; by 7 frames (about 0.23 s) the interval has passed and
        // the pointer still held there sets the target.
        _map.Host.Input.PointerDown(band.X, band.Y);
        _map.Host.Step(3);
        Assert.Equal("", _map.Game.Calls());
        _map.Host.Step(4);
        Assert.Equal("stand -2.00", _map.Game.Calls());
    }

    [Fact]
    public void A_step_past_the_target_stops_where_it_ended_and_goes_idle()
    {
        _map.Load();
        // The target is 0.05 away but one frame covers 4 / 30 = 0.133, so the player ends at about
        // -4.867. The target is then set to that position instead of the player being pulled back.
        _map.Player.MoveTo(-4.95f);

        _map.Host.Step();

        float end = -5 + 4f / 30;
        Assert.Equal(end, _map.PlayerX, 4);
        Assert.Equal(end, _map.Player.targetPos, 4);
        Assert.Equal(RoleController.EAnim.idle, _map.Player.animState);
        Assert.Equal(Vector3.Zero, _map.Player.idle!.LocalPosition);
        // The unused pose is hidden by moving it far away in z, not by deactivating it.
        Assert.Equal(new Vector3(0, 0, 10000), _map.Player.walk!.LocalPosition);
    }

    [Fact]
    public void Walking_left_turns_the_graphics_and_puts_the_shadow_behind_and_walking_right_restores_both()
    {
        _map.Load();
        var player = _map.Player;

        player.MoveTo(-8);
        _map.Host.Step(2);
        Assert.Equal(RoleController.EAnim.walk, player.animState);
        Assert.Equal(180, player.graphicsRoot!.LocalEulerAngles.Y, 3);
        // The shadow is a child of the turned graphics. A half turn about y flips its local z, so
        // -0.2 is needed to keep it on the far side from the camera.
        Assert.Equal(-0.2f, player.shadow!.LocalPosition.Z, 5);
        Assert.Equal(new Vector3(0, 0, 10000), player.idle!.LocalPosition);

        player.MoveTo(0);
        _map.Host.Step(2);
        Assert.Equal(Quaternion.Identity, player.graphicsRoot.LocalRotation);
        Assert.Equal(0.2f, player.shadow.LocalPosition.Z, 5);
    }

    [Fact]
    public void Walking_through_the_gate_tells_lua_once_in_and_once_out_and_the_camera_follows()
    {
        _map.Load();
        float cameraBefore = _map.Camera.Transform.Position.X;

        _map.Player.MoveTo(8);
        // The gate spans x = 2.5 to 3.5, so the walk from -5 to 8 crosses it fully. That is 13
        // units at 4 a second, about 98 frames, well within the limit of 200. Overshoot is kept,
        // so the player does reach 8 or more.
        _map.Host.StepUntil(() => _map.PlayerX >= 8, 200, "the player at 8");
        _map.Host.Step(2);

        Assert.Equal("enter gate player,exit gate player", _map.Game.Calls());
        Assert.True(_map.Camera.Transform.Position.X > cameraBefore + 5, $"camera at {_map.Camera.Transform.Position.X}");
    }

    [Fact]
    public void Templates_that_are_missing_or_lack_born_log_an_error_and_stop()
    {
        // This replaces the template written by the MapScene constructor, so it must come before
        // LoadScene. The frames are stepped directly because Load waits for a player that will not
        // appear.
        _map.Write("scene1", """{ "glixTree": 1, "objects": [ { "name": "s", "components": [ { "type": "Com.Tarsk.Framework.Scene.Scene" } ] } ] }""");
        _map.Manager.LoadScene();
        _map.Host.Step(5);

        Assert.Null(_map.Manager.RoleController);
        Assert.NotEmpty(_map.Game.LinesWith("has no \"born\""));
    }
}

public sealed class TriggerNotifierTests
{
    [Fact]
    public void A_trigger_without_a_scene_manager_tells_lua_nothing()
    {
        using var game = new Glix.Framework.Tests.UI.UIGame("function broadcastMsg() rec('called') end");
        var gate = new SceneObject("gate");
        var box = gate.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        gate.AddComponent<TriggerNotifier>();
        var walker = new SceneObject("walker").AddComponent<CharacterController>();
        walker.Transform.Position = new Vector3(5, 0, 0);
        game.Host.Step();

        // The two moves take the walker from x = 5 into the trigger at the origin and out to x =
        // -5, with a frame after each, so both an entry and an exit get their chance to call Lua.
        walker.Move(new Vector3(-5, 0, 0));
        game.Host.Step();
        walker.Move(new Vector3(-5, 0, 0));
        game.Host.Step();

        Assert.Equal("", game.Calls());
    }
}
