/*
 * Checks box colliders from three sides: the point test, the single ray, and the camera's cast
 * through a viewport point. The first two build a lone box and call it directly, so the expected
 * numbers follow from its position, size, centre, scale and turn. The camera tests use the
 * inherited scene and its main camera, and compare what is hit with what is drawn at the same
 * pixel.
 */
using System.Numerics;
using Glix.Engine.Tests.Rendering;

namespace Glix.Engine.Tests.Physics;

public sealed class BoxColliderTests : RenderScene
{
    /// <summary>
    /// The scale is nullable because the default of Vector3 is zero, which would shrink the box to
    /// nothing; null stands for one.
    /// </summary>
    private static BoxCollider Box(Vector3 position, Vector3 size, Vector3 center = default, Vector3? scale = null, float turnDegrees = 0)
    {
        var o = new SceneObject("box");
        o.Transform.Position = position;
        o.Transform.LocalScale = scale ?? Vector3.One;
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnDegrees * MathF.PI / 180);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
        return c;
    }

    [Theory]
    // box at (10, 10), 4 × 2 × 0 (flat, as UI boxes are)
    [InlineData(10, 10, 0, 0, 0, 1, 0, 12, 11, 0, true)]     // top-right corner: edges are inside
    [InlineData(10, 10, 0, 0, 0, 1, 0, 12.01f, 11, 0, false)] // just past the right edge
    [InlineData(10, 10, 0, 0, 0, 1, 0, 10, 10, 0.5f, false)]  // off the flat box's plane
    [InlineData(10, 10, 3, 0, 0, 1, 0, 14.5f, 10, 0, true)]  // the centre shifts the box right by 3
    [InlineData(10, 10, 3, 0, 0, 1, 0, 9.5f, 10, 0, false)]  // and uncovers its old left part
    [InlineData(10, 10, 0, 0, 0, 2, 0, 13.9f, 11.9f, 0, true)] // scale 2 doubles the box about the object
    [InlineData(10, 10, 0, 0, 0, 1, 90, 10.9f, 11.9f, 0, true)] // a quarter turn makes it 2 wide, 4 high
    [InlineData(10, 10, 0, 0, 0, 1, 90, 11.9f, 10.9f, 0, false)]
    public void A_point_is_tested_in_world_space_through_the_transform(float x, float y, float cx, float cy, float cz,
        float scale, float turn, float px, float py, float pz, bool inside)
    {
        // For the quarter turn, (10.9, 11.9) is (0.9, 1.9) from the object; turned back it is
        // (1.9, -0.9), within the half size (2, 1). The mirrored point turns back to (0.9, -1.9)
        // and is out.
        var box = Box(new Vector3(x, y, 0), new Vector3(4, 2, 0), new Vector3(cx, cy, cz), new Vector3(scale, scale, 1), turn);

        Assert.Equal(inside, box.ContainsPoint(new Vector3(px, py, pz)));
    }

    [Fact]
    public void A_ray_meets_the_near_face_and_misses_beyond_its_reach()
    {
        // The near face is at z 5 - 1 = 4, 14 from the origin at z -10, so a reach of 13.9 falls
        // just short.
        var box = Box(new Vector3(0, 0, 5), new Vector3(2, 2, 2));

        Assert.True(box.Raycast(new Vector3(0.5f, 0, -10), Vector3.UnitZ, 100, out var hit));
        Assert.Equal(14, hit.Distance, 4);
        Assert.Equal(new Vector3(0.5f, 0, 4), hit.Point);
        Assert.False(box.Raycast(new Vector3(0.5f, 0, -10), Vector3.UnitZ, 13.9f, out _));
        Assert.False(box.Raycast(new Vector3(1.5f, 0, -10), Vector3.UnitZ, 100, out _));
        Assert.False(box.Raycast(new Vector3(0, 0, -10), -Vector3.UnitZ, 100, out _));
    }

    [Fact]
    public void Camera_hits_skip_disabled_colliders_other_layers_and_points_outside_the_viewport()
    {
        // All three boxes cover (20, 20), so an ignored switch or layer mask would show up as an
        // extra hit.
        var near = Box(new Vector3(20, 20, 0), new Vector3(10, 10, 0));
        var off = Box(new Vector3(20, 20, 1), new Vector3(10, 10, 0));
        off.Enabled = false;
        var other = Box(new Vector3(20, 20, 2), new Vector3(10, 10, 0));
        other.SceneObject.Layer = 5;
        var hits = new List<ColliderHit>();

        MainCamera.RaycastColliders(new Vector2(20, 20), ~(1 << 5), hits);
        Assert.Equal([near], hits.Select(h => h.Collider));
        Assert.Equal(10, hits[0].Distance, 4);   // the camera stands at z -10

        hits.Clear();
        // The mask -1 has every layer bit set, so the zero comes from the point being left of the
        // viewport.
        Assert.Equal(0, MainCamera.RaycastColliders(new Vector2(-1, 20), -1, hits));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(10000, false)]    // beyond the far plane
    [InlineData(-10000, false)]   // before the near plane
    public void Only_what_lies_between_the_near_and_far_planes_is_drawn_and_hit(float z, bool seen)
    {
        var s = Sprite("s", Solid(Red), 10, 10, 4, 4);
        s.Transform.Position = new Vector3(10, 10, z);
        var box = s.SceneObject.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 0);
        // The centre offset puts the box over world 10..14 in x and y, the square the sprite is
        // drawn on, with the tested point in its middle.
        box.Center = new Vector3(2, 2, 0);
        var hits = new List<ColliderHit>();

        var px = Frame();
        MainCamera.RaycastColliders(new Vector2(12, 12), -1, hits);

        Assert.Equal(seen ? Red : Background, At(px, 12, 12));
        Assert.Equal(seen ? 1 : 0, hits.Count);
    }

    [Fact]
    public void Moving_the_far_plane_brings_a_far_box_into_view()
    {
        var s = Sprite("s", Solid(Red), 10, 10, 4, 4);
        s.Transform.Position = new Vector3(10, 10, 10000);
        // Depth 10000 is neither drawn nor hit with the planes as they start; the new far plane
        // lies beyond it.
        MainCamera.FarClipPlane = 20000;

        Assert.Equal(Red, At(Frame(), 12, 12));
    }
}
