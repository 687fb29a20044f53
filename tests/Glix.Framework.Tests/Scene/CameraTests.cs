/*
 * Drives camera and touch components on a headless host and checks the positions, sizes and bounds
 * they produce. The tests build scene objects, give them targets or simulated touches, step the
 * host where a component has to update, and compare the results with numbers worked out
 * beforehand. The host must exist before the scene objects, so tests that need another screen or
 * frame time dispose it and create their own first.
 */
using System.Numerics;
using Glix.Engine;
using Glix.Framework.Tests.Support;

namespace Glix.Framework.Tests.Scene;

public sealed class CameraTests : IDisposable
{
    private HeadlessHost _host = new(HeadlessHost.TempOptions() with { ScreenWidth = 750, ScreenHeight = 1334 });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The orthographic size is set before Init, which works out the bounds from the view and the
    /// background. Size 5 means a view 10 units high, and the scale of bg serves as its size in
    /// units.
    /// </summary>
    private static (ConstrainedCamera Follow, Transform Background) Map(float sx, float sy)
    {
        var cam = new SceneObject("cam");
        cam.AddComponent<Camera>().OrthographicSize = 5;
        var follow = cam.AddComponent<ConstrainedCamera>();
        var bg = new SceneObject("bg").Transform;
        bg.LocalScale = new Vector3(sx, sy, 1);
        follow.Init(null, bg);
        return (follow, bg);
    }

    /// <summary>
    /// Half the spare width is the travel to either side. The view has a 9:16 shape, so it is 10 *
    /// 9 / 16 = 5.625 wide, and (40 - 5.625) / 2 = 17.1875. A width of 3 would give -1.3125 and is
    /// held at 0.
    /// </summary>
    [Theory]
    [InlineData(40, 10, 17.1875f)]       // 40 wide against a view of 5.625
    [InlineData(5.625f, 10, 0)]          // exactly the view's width: no travel
    [InlineData(3, 10, 0)]               // narrower: centred, not an off-centre camera that jumps
    public void The_x_bounds_let_the_view_travel_over_the_background_only(float sx, float sy, float half)
    {
        var (follow, _) = Map(sx, sy);

        Assert.Equal(-half, follow.min.X, 4);
        Assert.Equal(half, follow.max.X, 4);
        follow.SetPosition(new Vector3(1000, 0, 0));
        Assert.Equal(half, follow.Transform.Position.X, 4);
    }

    /// <summary>
    /// With min 2 above max -2, the value -5 lies below min and becomes 2, while 5 lies above max
    /// and becomes -2. Math.Clamp would throw on such bounds.
    /// </summary>
    [Fact]
    public void Bounds_upside_down_clamp_without_throwing()
    {
        var (follow, _) = Map(40, 10);
        follow.min = new Vector3(2, 0, 0);
        follow.max = new Vector3(-2, 0, 0);

        Assert.Equal(new Vector3(2, 0, 0), follow.Clamp(new Vector3(-5, 0, 0)));
        Assert.Equal(new Vector3(-2, 0, 0), follow.Clamp(new Vector3(5, 0, 0)));
    }

    [Fact]
    public void A_taller_screen_puts_the_map_view_at_the_bottom()
    {
        _host.Dispose();
        _host = new HeadlessHost(HeadlessHost.TempOptions() with { ScreenWidth = 375, ScreenHeight = 812 });
        _host.Step();
        var cam = new SceneObject("cam");
        var c = cam.AddComponent<Camera>();
        cam.AddComponent<ConstrainedCamera>().Init(null, null);

        // A viewport y of 0 is the bottom edge. The height is 375 * 16 / 9 = 666.67 of 812 pixels,
        // about 0.821.
        Assert.Equal(0, c.Viewport.Y);
        Assert.Equal(375 * 16f / 9 / 812, c.Viewport.Height, 4);
    }

    [Theory]
    [InlineData(1.0 / 30, 5f / 30)]   // a sixth of the way
    [InlineData(0.25, 1)]             // factor 1.25 is limited to 1: straight to the clamped place
    public void The_follow_eases_towards_the_clamped_target(double step, float fraction)
    {
        _host.Dispose();
        _host = new HeadlessHost(step: step);
        var (follow, _) = Map(40, 10);
        // The target at (30, 6) is clamped to (17, 1) before easing. One frame covers 5 * step of
        // the way from the origin: 5 / 30 of 17 is 2.8333.
        follow.min = new Vector3(-17, -1, 0);
        follow.max = new Vector3(17, 1, 0);
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(30, 6, 0);
        follow.target = target;

        _host.Step();

        Assert.Equal(17 * fraction, follow.Transform.Position.X, 4);
        Assert.Equal(1 * fraction, follow.Transform.Position.Y, 4);
    }

    /// <summary>
    /// The touches start 300 pixels apart and the size changes by 0.1 per pixel. Spreading by 100
    /// would take 5 down to -5, so it stops at 0.01, a change of -4.99.
    /// </summary>
    [Theory]
    [InlineData(100, 10)]        // 100 pixels closer: size up by 10
    [InlineData(-20, -2)]        // apart: zoom in
    [InlineData(-100, -4.99f)]   // never below 0.01
    public void Two_touches_pinch_the_main_camera(float closer, float change)
    {
        var cam = new SceneObject("main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.OrthographicSize = 5;
        new SceneObject("zoom").AddComponent<PinchZoom>();
        _host.Input.PointerDown(100, 100);
        _host.Input.AddTouch(1, 400, 100);
        // This step lets the zoom see the starting distance; the next one measures the change from
        // it.
        _host.Step();

        _host.Input.MoveTouch(1, 400 - closer, 100);
        _host.Step();

        Assert.Equal(5 + change, cam.OrthographicSize, 4);
    }

    [Theory]
    [InlineData(true, -1, 2)]    // through the object's 2.5D transform, against the finger
    [InlineData(false, 0, 0)]    // no 2.5D transform: nothing to pan, and no error each frame
    public void One_moving_touch_pans_the_2_5D_transform_against_the_finger(bool has25D, float x, float y)
    {
        using var log = new LogCapture();
        var go = new SceneObject("view");
        if (has25D)
            go.AddComponent<Transform25D>();
        var view = go.AddComponent<TouchController>();
        _host.Input.PointerDown(100, 100);
        // A resting finger must not pan, so the position is still zero after two steps. The later
        // move by (10, -20) pixels becomes (-1, 2) units.
        _host.Step();
        _host.Step();
        Assert.Equal(Vector3.Zero, view.Transform.Position);

        _host.Input.PointerMove(110, 80);
        _host.Step();

        Assert.Equal(new Vector3(x, y, 0), view.Transform.Position);
        Assert.DoesNotContain("Exception", log.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, false)]   // the target went before it was ever followed: kept
    [InlineData(true, true)]     // followed, then the target went: the follower goes too
    public void A_cross_camera_follower_outlives_its_target_only_if_it_never_followed(bool followFirst, bool destroyed)
    {
        var a = new SceneObject("a").AddComponent<Camera>();
        var b = new SceneObject("b").AddComponent<Camera>();
        b.Transform.Position = new Vector3(100, 0, 0);
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(1, 2, 3);
        var follower = CrossObjectFollower.Attach(new SceneObject("label"));
        Assert.Same(follower, CrossObjectFollower.Attach(follower.SceneObject));
        follower.followedCamera = a;
        follower.BeholderCamera = b;
        // Both flags are cleared so that merely assigning the target does not start the following.
        target.HasChanged = false;
        a.Transform.HasChanged = false;
        if (followFirst)
        {
            follower.followedObject = target;
            // Writing the same position marks the transform as changed again, which starts the
            // following. A point 1 unit right of camera a then appears 1 unit right of b, at 101.
            target.Position = new Vector3(1, 2, 3);
            _host.Step();
            var at = follower.Transform.Position;
            Assert.Equal(101, at.X, 3);
            Assert.Equal(2, at.Y, 3);
            Assert.Equal(0, at.Z);
        }
        else
        {
            follower.followedObject = target;
            _host.Step();
            Assert.False(follower.initialized);
        }

        EngineObject.Destroy(target.SceneObject);
        _host.Step(2);

        Assert.Equal(destroyed, follower.SceneObject.IsDestroyed);
    }

    [Fact]
    public void The_smooth_follower_brings_its_target_to_the_centre_of_the_map_view_without_passing_it()
    {
        var camObject = new SceneObject("map") { Tag = SmoothCamera2d.MapCameraTag };
        camObject.Transform.Position = new Vector3(0, 0, -10);
        camObject.AddComponent<Camera>().OrthographicSize = 5;
        var follow = camObject.AddComponent<SmoothCamera2d>();
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(10, 4, 0);
        follow.target = target;

        var xs = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            _host.Step();
            xs.Add(camObject.Transform.Position.X);
        }

        Assert.NotNull(follow.targetCamera);
        // No step may move back or go past 10, so an overshoot that later settles would fail too.
        Assert.True(xs.Zip(xs.Skip(1)).All(p => p.Second >= p.First && p.Second <= 10), string.Join(" ", xs));
        Assert.Equal(10, xs[^1], 2);
        Assert.Equal(4, camObject.Transform.Position.Y, 2);
        Assert.Equal(-10, camObject.Transform.Position.Z, 3);
    }
}
