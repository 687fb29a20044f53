/*
 * Exercises the static physics queries, the character controller's moves and the trigger notices
 * against a headless host. Box and Walker build the scene objects, and most tests then cast a ray
 * or make a move and compare the result with distances worked out from the sizes. Trigger tests
 * need the host stepped after a move, because the notices come during a frame. They record into
 * one static list, which has to be cleared before use. OrderProbe and Starter write to the same
 * list, so that it shows the order of events within a frame.
 */
using System.Numerics;

namespace Glix.Engine.Tests.Physics;

public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own host
    /// and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// The walker is centred on its position: with the default sizes it reaches 0.5 to the sides
    /// and 1 up and down, which the wall and floor tests count on.
    /// </summary>
    private static CharacterController Walker(Vector3 position, float radius = 0.5f, float height = 2)
    {
        var o = new SceneObject("walker");
        o.Transform.Position = position;
        var c = o.AddComponent<CharacterController>();
        c.Radius = radius;
        c.Height = height;
        return c;
    }

    [Fact]
    public void The_nearest_hit_is_the_closest_box_on_any_layer_however_far()
    {
        Box("far", new Vector3(0, 0, 5000), new Vector3(2, 2, 2), layer: 9);
        Box("near", new Vector3(0, 0, 30), new Vector3(2, 2, 2), layer: 3);
        Box("beside", new Vector3(10, 0, 1), new Vector3(2, 2, 2));

        // Without a mask or length the cast takes any layer and distance. The near box's face is
        // at z 30 - 1 = 29, so the distance from -100 is 129.
        Assert.True(Glix.Engine.Physics.Raycast(new Vector3(0, 0, -100), Vector3.UnitZ, out var hit));
        Assert.Equal("near", hit.Collider.SceneObject.Name);
        Assert.Equal(129, hit.Distance, 3);
    }

    [Fact]
    public void A_cast_fills_the_callers_array_nearest_first_within_mask_and_length()
    {
        // The boxes are made out of depth order, so the order of creation can't pass for the
        // sorted one. The near faces in reach are a 9.5, b 19.5 and c 29.5; the masked one at 14.5
        // would come between a and b.
        Box("c", new Vector3(0, 0, 30), Vector3.One);
        Box("a", new Vector3(0, 0, 10), Vector3.One);
        Box("masked", new Vector3(0, 0, 15), Vector3.One, layer: 4);
        Box("b", new Vector3(0, 0, 20), Vector3.One);
        Box("beyond", new Vector3(0, 0, 60), Vector3.One);
        var results = new ColliderHit[2];

        int n = Glix.Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, results, 50, ~(1 << 4));

        // Three boxes are in reach; the array holds two, so the farthest in reach is the one dropped.
        Assert.Equal(2, n);
        Assert.Equal(["a", "b"], results.Select(h => h.Collider.SceneObject.Name));
    }

    [Fact]
    public void A_moved_or_disabled_collider_is_seen_where_it_is_now()
    {
        var box = Box("box", new Vector3(0, 0, 0), Vector3.One);
        var down = new Vector3(0, 0, -10);
        // This cast finds the box at its first place, so the later ones can pass only if the move
        // is noticed.
        Assert.True(Glix.Engine.Physics.Raycast(down, Vector3.UnitZ, out _));

        // Far across the grid: the old cell no longer holds it and the new one does.
        box.Transform.Position = new Vector3(400, -300, 0);
        Assert.False(Glix.Engine.Physics.Raycast(down, Vector3.UnitZ, out _));
        Assert.True(Glix.Engine.Physics.Raycast(new Vector3(400, -300, -10), Vector3.UnitZ, out _));

        box.Enabled = false;
        // Same ray as the last hit, so disabling the box is all that can change the answer.
        Assert.False(Glix.Engine.Physics.Raycast(new Vector3(400, -300, -10), Vector3.UnitZ, out _));
    }

    [Theory]
    [InlineData(1, 0)]     // along x, across many cells
    [InlineData(-1, 0)]    // backwards
    [InlineData(1, 1)]     // diagonal: the walk steps in both axes
    [InlineData(-3, 1)]
    public void A_slanted_ray_finds_a_box_many_cells_away(float dx, float dy)
    {
        var dir = Vector3.Normalize(new Vector3(dx, dy, 0));
        // For (1, 1) the target is at about (141.4, 141.4), for (-3, 1) at about (-189.7, 63.2).
        var target = dir * 200;
        Box("target", target, new Vector3(1, 1, 1));
        // Lies behind the origin, so a walk that steps the wrong way would find this one.
        Box("elsewhere", -dir * 50, Vector3.One);

        Assert.True(Glix.Engine.Physics.Raycast(Vector3.Zero, dir, out var hit));
        Assert.Equal("target", hit.Collider.SceneObject.Name);
        // The box is about 200 away, so a reach of 150 ends before it.
        Assert.False(Glix.Engine.Physics.Raycast(Vector3.Zero, dir, out _, 150));
    }

    [Fact]
    public void Every_hit_comes_in_the_order_the_colliders_were_enabled_wherever_they_are_filed()
    {
        // Spread over cells, a huge one among them, and the first re-enabled last.
        var boxes = new List<BoxCollider>();
        // The centres run from x -20 to 15 and the narrowest boxes reach 50 to each side, so the
        // ray at x 0 passes through all six. Their depth grows with i, which makes b0 the nearest.
        for (int i = 0; i < 6; i++)
            boxes.Add(Box("b" + i, new Vector3(i * 7 - 20, 0, i), new Vector3(i == 3 ? 10000 : 100, 1, 1)));
        // Enabling again puts b0 at the end of the order. As it is also the nearest, finding it
        // last shows that this query does not sort by distance.
        boxes[0].Enabled = false;
        boxes[0].Enabled = true;
        var hits = new List<ColliderHit>();

        BoxCollider.RaycastAll(new Vector3(0, 0, -10), Vector3.UnitZ, 100, Glix.Engine.Physics.AllLayers, hits);

        Assert.Equal(["b1", "b2", "b3", "b4", "b5", "b0"], hits.Select(h => h.Collider.SceneObject.Name));
    }

    [Fact]
    public void A_huge_box_is_hit_anywhere_on_it()
    {
        // Spans x -50000..50000 and y -25..25, so the ray at (-40000, 10) is far from the centre
        // but still on the box.
        Box("strip", new Vector3(0, 0, 10), new Vector3(100000, 50, 1));

        Assert.True(Glix.Engine.Physics.Raycast(new Vector3(-40000, 10, 0), Vector3.UnitZ, out var hit));
        Assert.Equal("strip", hit.Collider.SceneObject.Name);
    }

    [Fact]
    public void The_ray_through_a_screen_point_hits_what_is_drawn_there()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // The size is half the view's height, so the view covers y -5..5. A tenth of the way up is
        // -5 + 0.1 × 10 = -4, the centre of the box.
        cam.OrthographicSize = 5;
        cam.Transform.Position = new Vector3(100, 0, -10);
        _host.Step();
        Box("box", new Vector3(100, -4, 0), new Vector3(2, 2, 0));

        // Screen bottom centre: world (100, -5 + a little) on the camera.
        var ray = cam.ScreenPointToRay(new Vector2(cam.PixelWidth / 2f, cam.PixelHeight * 0.1f));
        Assert.True(Glix.Engine.Physics.Raycast(ray, out var hit));
        Assert.Equal(10, hit.Distance, 3);
        // Nine tenths of the way up is y 4, well above the box, whose top is at -3. A flipped y
        // axis would swap the two answers.
        Assert.False(Glix.Engine.Physics.Raycast(cam.ScreenPointToRay(new Vector2(cam.PixelWidth / 2f, cam.PixelHeight * 0.9f)), out _));
    }

    [Theory]
    [InlineData(10, 0, 3.5f)]    // stops with its side against the wall at x = 4
    [InlineData(2, 0, 2)]        // short of the wall: the whole move
    [InlineData(-10, 0, -10)]    // the other way is free
    public void A_move_stops_at_a_solid_collider_and_passes_triggers(float mx, float my, float endX)
    {
        // The wall's near side is at x 5 - 1 = 4, so a walker of radius 0.5 stops at 3.5.
        Box("wall", new Vector3(5, 0, 0), new Vector3(2, 10, 2));
        // Covers x 1.5..2.5, in the path of both moves to the right; the shorter one even ends
        // inside it.
        Box("zone", new Vector3(2, 0, 0), new Vector3(1, 10, 2), trigger: true);
        var w = Walker(Vector3.Zero);

        var flags = w.Move(new Vector3(mx, my, 0));

        Assert.Equal(endX, w.Transform.Position.X, 4);
        // Sides is expected exactly when the move was cut short, that is when the end differs from
        // the distance asked for.
        Assert.Equal(endX != mx, flags == CollisionFlags.Sides);
    }

    [Fact]
    public void A_walker_slides_along_the_floor_it_stands_on()
    {
        // The floor's top is at y -2 + 1 = -1, just where the feet of a walker of height 2 are.
        Box("floor", new Vector3(0, -2, 0), new Vector3(100, 2, 2));
        var w = Walker(Vector3.Zero);

        // The 5 down is blocked entirely while the 3 along x is kept, so one axis being stopped
        // must not cancel the other.
        var flags = w.Move(new Vector3(3, -5, 0));

        Assert.Equal(new Vector3(3, 0, 0), w.Transform.Position);
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(w.IsGrounded);
    }

    [Theory]
    [InlineData(false)]   // a collider on a child is carried along
    [InlineData(true)]    // and one beside the controller on the same object
    public void What_a_walker_carries_is_seen_where_the_walk_ended(bool sameObject)
    {
        var w = Walker(Vector3.Zero);
        Glix.Engine.Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out _);
        BoxCollider carried;
        if (sameObject)
            carried = w.SceneObject.AddComponent<BoxCollider>();
        else
        {
            var child = new SceneObject("sword");
            child.Transform.SetParent(w.Transform, false);
            // The offset in z changes nothing for the casts, which run along z, but makes the
            // child's own local position differ from the walker's.
            child.Transform.LocalPosition = new Vector3(0, 0, 5);
            carried = child.AddComponent<BoxCollider>();
        }
        carried.Size = new Vector3(0.2f, 0.2f, 0.2f);
        // Three units up is clear of the walker, whose top is at y 1.
        carried.Center = new Vector3(0, 3, 0);
        Assert.True(Glix.Engine.Physics.Raycast(new Vector3(0, 3, -10), Vector3.UnitZ, out _));

        // Move changes the walker's position itself; the casts below follow without a frame step,
        // so the carried collider must be found at x 60 at once.
        w.Move(new Vector3(60, 0, 0));

        Assert.False(Glix.Engine.Physics.Raycast(new Vector3(0, 3, -10), Vector3.UnitZ, out _));
        Assert.True(Glix.Engine.Physics.Raycast(new Vector3(60, 3, -10), Vector3.UnitZ, out var hit));
        Assert.Same(carried, hit.Collider);
    }

    [Fact]
    public void A_collider_moved_under_another_parent_moves_with_that_parent()
    {
        var box = Box("box", Vector3.Zero, Vector3.One);
        var carrier = new SceneObject("carrier").Transform;
        var elsewhere = new SceneObject("elsewhere").Transform;
        // Two parents in a row, both at the origin: the box stays in place, but the first one has
        // to let go of it.
        box.Transform.SetParent(elsewhere);
        box.Transform.SetParent(carrier);
        Assert.True(Glix.Engine.Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out _));

        carrier.Position = new Vector3(0, 80, 0);

        Assert.True(Glix.Engine.Physics.Raycast(new Vector3(0, 80, -10), Vector3.UnitZ, out _));
        Assert.False(Glix.Engine.Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out _));
        // The old parent no longer carries it.
        elsewhere.Position = new Vector3(0, -80, 0);
        // Had the old parent still carried the box, its 80 down would have brought the box back to
        // y 0 and this cast would miss.
        Assert.True(Glix.Engine.Physics.Raycast(new Vector3(0, 80, -10), Vector3.UnitZ, out _));
    }

    [Fact]
    public void The_changed_flag_follows_ancestors_and_stays_until_its_watcher_clears_it()
    {
        var parent = new SceneObject("parent").Transform;
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, false);
        // Both flags are lowered by hand, so that what is read below comes from the changes that
        // follow and not from the setup.
        parent.HasChanged = false;
        child.HasChanged = false;

        parent.LocalPosition = Vector3.One;
        Assert.True(child.HasChanged);
        // Each transform has its own flag: lowering the child's leaves the parent's up.
        child.HasChanged = false;
        Assert.False(child.HasChanged);
        Assert.True(parent.HasChanged);

        // A second change of the parent raises the child's flag again after it was cleared, and
        // the frames that follow don't lower it.
        parent.LocalScale = new Vector3(2, 2, 2);
        Assert.True(child.HasChanged);
        _host.Step(3);
        Assert.True(child.HasChanged);
    }

    [Fact]
    public void A_walker_caught_inside_a_box_walks_out()
    {
        // The crate spans -2..2 around the walker's start. A collider the walker already overlaps
        // must not hold it, so the whole move of 10 is made.
        Box("crate", Vector3.Zero, new Vector3(4, 4, 4));
        var w = Walker(Vector3.Zero);

        w.Move(new Vector3(10, 0, 0));

        Assert.Equal(10, w.Transform.Position.X);
    }

    private sealed class TriggerLog : Behaviour, ITriggerHandler
    {
        /// <summary>
        /// Shared by all instances so that the order of notices across objects can be read. It
        /// outlives a test, so each test that reads it clears it first; this works because xUnit
        /// runs the tests of one class one after another.
        /// </summary>
        public static readonly List<string> Lines = [];

        public void OnTriggerEnter(BoxCollider other) => Lines.Add($"{SceneObject.Name} enter {other.SceneObject.Name}");

        public void OnTriggerExit(BoxCollider other) => Lines.Add($"{SceneObject.Name} exit {other.SceneObject.Name}");
    }

    [Fact]
    public void Triggers_tell_both_sides_once_on_entering_and_once_on_leaving()
    {
        TriggerLog.Lines.Clear();
        var zone = Box("zone", new Vector3(5, 0, 0), new Vector3(2, 2, 2), trigger: true);
        zone.SceneObject.AddComponent<TriggerLog>();
        var w = Walker(Vector3.Zero);
        w.SceneObject.AddComponent<TriggerLog>();
        _host.Step();

        // The zone covers x 4..6, so this ends inside it and the next move, to x 10, ends outside.
        w.Move(new Vector3(5, 0, 0));
        // The extra frames would show a notice that is repeated while the walker stays inside.
        _host.Step(3);
        Assert.Equal(["zone enter walker", "walker enter zone"], TriggerLog.Lines);

        w.Move(new Vector3(5, 0, 0));
        _host.Step(2);
        Assert.Equal(["zone enter walker", "walker enter zone", "zone exit walker", "walker exit zone"], TriggerLog.Lines);
    }

    [Theory]
    [InlineData("disable trigger")]
    [InlineData("destroy trigger")]
    [InlineData("disable walker")]
    [InlineData("deactivate walker")]
    public void A_side_that_goes_away_leaves_without_a_notice(string how)
    {
        TriggerLog.Lines.Clear();
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        zone.SceneObject.AddComponent<TriggerLog>();
        var w = Walker(Vector3.Zero);
        w.SceneObject.AddComponent<TriggerLog>();
        _host.Step();
        // The walker starts inside the zone, so the first frame gives one enter line for each
        // side.
        Assert.Equal(2, TriggerLog.Lines.Count);

        switch (how)
        {
            case "disable trigger": zone.Enabled = false; break;
            case "destroy trigger": EngineObject.Destroy(zone.SceneObject); break;
            case "disable walker": w.Enabled = false; break;
            default: w.SceneObject.SetActive(false); break;
        }
        _host.Step(3);

        // Still the two enter lines: the side that remains gets no exit notice either.
        Assert.Equal(2, TriggerLog.Lines.Count);
    }

    [Fact]
    public void The_trigger_notice_comes_after_the_starts_and_before_the_frame_steps()
    {
        TriggerLog.Lines.Clear();
        // Only the zone carries a log, so entering adds one line instead of two.
        Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).SceneObject.AddComponent<TriggerLog>();
        var w = Walker(new Vector3(50, 0, 0));
        w.SceneObject.AddComponent<OrderProbe>();
        // Lets the probe run its first frame while MoveInto is still null, so it adds nothing.
        _host.Step();
        TriggerLog.Lines.Clear();

        // The first frame adds a new behaviour; the next one starts it.
        OrderProbe.MoveInto = w;
        _host.Step(2);

        // Moved in the start of a new behaviour: the same frame's physics step sees it, before the frame step.
        Assert.Equal(["start", "zone enter walker", "update"], TriggerLog.Lines);
    }

    private sealed class OrderProbe : Behaviour
    {
        /// <summary>
        /// Works as the switch that arms the probe. It is static, so the probe sets it back to null
        /// when done, or it would stay armed for a later test.
        /// </summary>
        public static CharacterController? MoveInto;

        protected internal override void OnUpdate()
        {
            if (MoveInto is null)
                return;
            if (!_added)
            {
                _added = true;
                SceneObject.AddComponent<Starter>();
                // Returns before logging, so that "update" is written in the next frame, the one
                // in which Starter starts.
                return;
            }
            TriggerLog.Lines.Add("update");
            MoveInto = null;
        }

        private bool _added;
    }

    private sealed class Starter : Behaviour
    {
        protected internal override void OnStart()
        {
            TriggerLog.Lines.Add("start");
            // Needs the controller on the same object. The walker stands at x 50, so this brings
            // it to 0, the middle of the zone.
            SceneObject.GetComponent<CharacterController>()!.Move(new Vector3(-50, 0, 0));
        }
    }
}
