/*
 * Checks the curve tween and the 2.5D transform by running real frames on a headless host. A test
 * starts a move on a scene object, steps the host in 0.1 s frames, then compares the local
 * position, so elapsed time is the number of steps times 0.1.
 */
using System.Numerics;

namespace Glix.Engine.Tests.Tweening;

public sealed class BezierTweenTests : IDisposable
{
    private readonly HeadlessHost _host = new(step: 0.1);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_move_follows_the_curve_with_quadratic_ease_in_and_ends_on_the_fourth_point_once()
    {
        var o = new SceneObject("mover");
        Vector3[] points = [new(0, 0, 0), new(0, 3, 0), new(3, 3, 0), new(3, 0, 0)];
        var tween = BezierTween.MoveLocal(o.Transform, points, 1);
        int completed = 0;
        tween.Completed = () => completed++;

        // At 0.25 the curve gives x = 0.46875 and y = 1.6875. Without easing, x would already be
        // 1.5, the bound checked below.
        _host.Step(5);   // half the time: eased progress 0.25
        var expected = BezierTween.Point(points[0], points[1], points[2], points[3], 0.25f);
        Assert.Equal(expected.X, o.Transform.LocalPosition.X, 4);
        Assert.Equal(expected.Y, o.Transform.LocalPosition.Y, 4);
        // Ease-in: at half the time the object is not yet half way along x.
        Assert.True(o.Transform.LocalPosition.X < 1.5f);

        // Brings the total to 1.5 s for a 1 s move, so five frames run past the end and would
        // expose a repeated completion or an overshoot.
        _host.Step(10);
        Assert.Equal(points[3], o.Transform.LocalPosition);
        Assert.Equal(1, completed);
        Assert.Null(o.GetComponent<BezierTween>());
    }

    [Fact]
    public void A_move_started_from_the_completion_of_the_last_one_runs_to_its_end()
    {
        var o = new SceneObject("mover");
        Vector3[] first = [Vector3.Zero, Vector3.Zero, Vector3.UnitX, Vector3.UnitX];
        Vector3[] second = [Vector3.UnitX, Vector3.UnitX, new(2, 0, 0), new(2, 0, 0)];
        BezierTween.MoveLocal(o.Transform, first, 0.5f).Completed = () => BezierTween.MoveLocal(o.Transform, second, 0.5f);
        // The two moves take 1.0 s and 1.2 s are stepped. The second tween joins the same object
        // while the first is completing, so the first one's clean-up must leave it alone.
        _host.Step(12);
        Assert.Equal(new Vector3(2, 0, 0), o.Transform.LocalPosition);
    }

    [Fact]
    public void Translating_the_two_and_a_half_d_transform_moves_its_object()
    {
        var o = new SceneObject("view");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        o.AddComponent<Transform25D>().Translate(new Vector3(-2, 1, 0));
        Assert.Equal(new Vector3(-1, 3, 3), o.Transform.LocalPosition);
    }
}
