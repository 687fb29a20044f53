/*
 * Checks two things a transform must do when it or an ancestor changes: raise HasChanged on itself
 * and everything below it, and give a world matrix that is up to date. Both theories build a chain
 * of parent, child and grandchild, apply one change from the shared Changes table to the parent,
 * and then look further down. The last test covers the opposite case, where flags must stay clear.
 */
using System.Numerics;

namespace Glix.Engine.Tests.Core;

public sealed class TransformChangedTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The text serves only as the failure message. The "parent" case makes its new object inside
    /// the lambda, so it is created when the test applies the change, with the host already
    /// running.
    /// </summary>
    public static TheoryData<string, Action<Transform>> Changes => new()
    {
        { "local position", t => t.LocalPosition = Vector3.One },
        { "world position", t => t.Position = Vector3.One },
        { "rotation", t => t.LocalEulerAngles = new Vector3(0, 0, 30) },
        { "scale", t => t.LocalScale = new Vector3(2, 2, 2) },
        { "translate", t => t.Translate(Vector3.UnitX) },
        { "parent", t => t.SetParent(new SceneObject("other").Transform) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_marks_the_transform_and_everything_below_it_and_frames_never_clear_it(string what, Action<Transform> change)
    {
        var parent = new SceneObject("parent").Transform;
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, false);
        var grandchild = new SceneObject("grandchild").Transform;
        grandchild.SetParent(child, false);
        // Clears marks left by building the chain, so a flag seen later can only come from the
        // change.
        parent.HasChanged = child.HasChanged = grandchild.HasChanged = false;

        change(parent);
        // Runs whole frames between the change and the asserts, so a frame that reset the flags
        // would be caught.
        _host.Step(2);

        Assert.True(parent.HasChanged, what);
        Assert.True(child.HasChanged, what);
        Assert.True(grandchild.HasChanged, what);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_world_matrix_kept_from_an_earlier_read_follows_a_change_above_it(string what, Action<Transform> change)
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(3, 4, 0);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, false);
        // With a turn here and offsets above and below it, multiplying the levels in the wrong
        // order would give a visibly different matrix.
        child.LocalEulerAngles = new Vector3(0, 0, 90);
        var grandchild = new SceneObject("grandchild").Transform;
        grandchild.SetParent(child, false);
        grandchild.LocalPosition = new Vector3(1, 0, 0);
        // The value is dropped on purpose. Without this earlier read there could be no kept matrix
        // to go stale, and the test would prove nothing.
        _ = grandchild.LocalToWorldMatrix;

        change(parent);

        Assert.True(Close(Composed(grandchild), grandchild.LocalToWorldMatrix), what);
        // Carrying the origin through the composed matrix gives the world position, which checks
        // Position separately from the matrix.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.Zero, Composed(grandchild)), grandchild.Position) < 1e-4f, what);

        // Scale, rotation and translation of every level up to the root, multiplied afresh.
        static Matrix4x4 Composed(Transform t)
        {
            // System.Numerics multiplies row vectors from the left, so the leftmost matrix applies
            // first: scale, rotation, translation, then the parent's matrix on the right.
            var m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            return t.Parent is null ? m : m * Composed(t.Parent);
        }

        // Compares each of the 16 elements with a small tolerance, since the two matrices may
        // round differently.
        static bool Close(Matrix4x4 a, Matrix4x4 b)
        {
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f)
                        return false;
            return true;
        }
    }

    [Fact]
    public void A_cleared_flag_stays_clear_while_nothing_moves_and_a_childs_move_leaves_the_parent_alone()
    {
        var parent = new SceneObject("parent").Transform;
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, false);
        parent.HasChanged = child.HasChanged = false;
        _host.Step(3);
        Assert.False(parent.HasChanged);

        // Marks travel downwards only, so the parent's flag must stay clear while the child's is
        // raised without a step.
        child.LocalPosition = Vector3.One;
        Assert.False(parent.HasChanged);
        Assert.True(child.HasChanged);
    }
}
