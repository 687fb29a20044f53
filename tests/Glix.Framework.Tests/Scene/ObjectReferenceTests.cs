/*
 * Checks how named object references are looked up, filled from templates, collected and released,
 * both from C# and from Lua, and then several small components: the attacher, the Bezier curve and
 * its manager, and the progress controller. The UIGame gives each test a Lua state and a host
 * whose frames are stepped by hand. Holder builds the groups that the lookup tests share. The
 * release hook is static, so the tests that set it clear it in a finally block to keep it from
 * reaching later tests.
 */
using System.Numerics;
using Glix.Engine;
using Glix.Framework.Tests.UI;
using Glix.Toolkit;

namespace Glix.Framework.Tests.Scene;

/// <summary>Object references as Lua reads them, and the small components beside them.</summary>
public sealed class ObjectReferenceTests : IDisposable
{
    private readonly UIGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Builds a default group with btn, lbl and a second btn, and a group "extra" that holds b
    /// again under the name x. The repeated name and the single context are deliberate: they let
    /// the lookups tell index from name and a set context from an empty one.
    /// </summary>
    private static ObjectReference Holder(out SceneObject a, out SceneObject b, out SceneObject again)
    {
        var refs = new SceneObject("panel").AddComponent<ObjectReference>();
        (a, b, again) = (new SceneObject("a"), new SceneObject("b"), new SceneObject("a again"));
        refs.groups =
        [
            new ObjectReference.Group
            {
                name = ObjectReference.DefaultGroupName,
                objects =
                [
                    new ObjectReference.Item { name = "btn", target = a, context = "first" },
                    new ObjectReference.Item { name = "lbl", target = b },
                    new ObjectReference.Item { name = "btn", target = again },
                ],
            },
            new ObjectReference.Group { name = "extra", objects = [new ObjectReference.Item { name = "x", target = b }] },
        ];
        return refs;
    }

    /// <summary>
    /// A missing group counts as 0 but is nil when fetched, and a name lookup in "extra" does not
    /// fall back to the default group. Indices run from 1 to Count, so 0 and 4 both give nil here.
    /// </summary>
    [Theory]
    [InlineData("refs:GetTarget(0)", "nil")]              // below the first index
    [InlineData("refs:GetTarget(1).Name", "a")]           // indices are 1-based
    [InlineData("refs:GetTarget(refs:Count() + 1)", "nil")]
    [InlineData("refs:GetTarget(3).Name", "a again")]     // a repeated name is still reached by index
    [InlineData("refs:GetTargetByName('btn').Name", "a again")]  // and by name the later one wins
    [InlineData("refs:GetTargetByName('btn', 'extra')", "nil")]
    [InlineData("refs:GetTarget(1, 'extra').Name", "b")]
    [InlineData("refs:Count('no such group')", "0")]
    [InlineData("refs:Count('')", "3")]                   // an empty name is the default group
    [InlineData("refs:GetContext(1)", "first")]
    [InlineData("refs:GetContext(2)", "nil")]              // an empty context is nothing
    [InlineData("refs:GetName(2)", "lbl")]
    [InlineData("refs:GetGroup('')['lbl'].Name", "b")]
    [InlineData("refs:GetGroup('none')", "nil")]
    [InlineData("refs:FindGroup('extra').name", "extra")]
    public void Lua_looks_targets_up_by_index_name_and_group(string expression, string expected)
    {
        _game.Lua.Set("refs", Holder(out _, out _, out _));
        // Wrapping the value in tostring lets nil, numbers and names be compared as text through
        // one expected string.
        var got = _game.Lua.DoString("return tostring(" + expression + ")", "refs")![0];
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_Lua_release_hook_hears_the_holder_of_a_destroyed_object()
    {
        var o = new SceneObject("holder");
        o.AddComponent<ObjectReference>();
        o.AddComponent<ObjectReferenceAutoRelease>().Reset();
        try
        {
            _game.Lua.DoString("ObjectReferenceAutoRelease.onRelease = function(r) rec(r.SceneObject.Name .. ':' .. r:Count()) end", "hook");
            EngineObject.Destroy(o);
            _game.Host.Step();
            Assert.Equal("holder:0", _game.Calls());
        }
        finally
        {
            // Otherwise the static hook would keep a function of this test's Lua state after that
            // state is disposed.
            ObjectReferenceAutoRelease.onRelease = null;
        }
    }

    [Fact]
    public void A_template_fills_the_groups_with_references_to_its_own_objects()
    {
        var template = new Template("Panel", Glix.Engine.ObjectTree.Parse("""
            { "glixTree": 1, "objects": [ { "name": "Panel", "components": [
              { "type": "ObjectReference", "fields": { "groups": [
                { "name": "Default Group", "objects": [
                  { "name": "ok", "target": { "ref": "Panel/Ok" }, "context": "confirm" },
                  { "name": "label", "target": { "ref": "Panel/Ok/Label", "component": "Transform" } } ] } ] } } ],
              "children": [ { "name": "Ok", "children": [ { "name": "Label" } ] } ] } ] }
            """, "Panel"));
        // References must point into the new instance, not the template. Without a "component"
        // entry the target is the object itself; with one, it is that component, so Ok arrives as
        // a SceneObject and the label as a Transform.
        var panel = EngineObject.Instantiate(template);
        var refs = panel.GetComponent<ObjectReference>()!;

        Assert.Equal(2, refs.Count());
        Assert.Same(panel.Transform.Find("Ok")!.SceneObject, refs.GetTarget(1));
        Assert.Same(panel.Transform.Find("Ok/Label"), refs.GetTargetByName("label"));
        Assert.Equal("confirm", refs.GetContext(1));
    }

    [Fact]
    public void The_name_map_is_built_once_and_not_rebuilt_when_items_change_later()
    {
        var refs = Holder(out var a, out _, out var again);
        Assert.Same(again, refs.GetTargetByName("btn"));
        // The name lookup above must come first, since it builds the map. After this swap the name
        // still leads to the old target, while the index reads the current list and finds the new
        // one.
        refs.groups[0].objects = [new ObjectReference.Item { name = "btn", target = a }];
        Assert.Same(again, refs.GetTargetByName("btn"));
        Assert.Same(a, refs.GetTarget(1));
    }

    [Fact]
    public void A_new_holder_has_one_empty_default_group_and_the_reset_collects_buttons_stopping_at_nested_holders()
    {
        var refs = new SceneObject("panel").AddComponent<ObjectReference>();
        Assert.Equal((ObjectReference.DefaultGroupName, 0), (refs.groups.Single().name, refs.Count()));

        SceneObject Child(string name, Transform parent)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent, false);
            return o;
        }
        var ok = Child("ok", refs.Transform);
        ok.AddComponent<UIListener>();
        ok.AddComponent<UIPushButton>();             // the button wins over the listener
        // A nested holder is collected itself, as one entry, but the search does not go below it.
        // The plain "row" has nothing to collect and is searched through, so its cell is found.
        var nested = Child("nested", refs.Transform);
        nested.AddComponent<ObjectReference>();
        Child("hidden", nested.Transform).AddComponent<UIPushButton>();   // inside a nested holder: not collected
        var row = Child("row", refs.Transform);
        Child("cell", row.Transform).AddComponent<UIListener>();

        refs.Reset();

        Assert.Equal(["ok:UIPushButton", "nested:ObjectReference", "cell:UIListener"],
            refs.groups[0].objects.Select(i => i.name + ":" + i.target!.GetType().Name));
        // With no stop condition the same search does enter the nested holder and finds "hidden".
        // Distinct is needed because "ok" carries both a listener and a button and would appear
        // twice.
        Assert.Equal(["ok", "hidden", "cell"], ObjectReference.FindChild<Behaviour>(refs.Transform, null)
            .Where(b => b is UIPushButton or UIListener).Select(b => b.SceneObject.Name).Distinct());
    }

    [Fact]
    public void The_release_hook_hears_the_holder_once_when_set_and_nothing_happens_when_it_is_not()
    {
        var o = new SceneObject("holder");
        var refs = o.AddComponent<ObjectReference>();
        var release = o.AddComponent<ObjectReferenceAutoRelease>();
        release.Reset();
        var heard = new List<ObjectReference?>();
        try
        {
            ObjectReferenceAutoRelease.onRelease = heard.Add;
            EngineObject.Destroy(o);
            _game.Host.Step();
            Assert.Equal([refs], heard);

            ObjectReferenceAutoRelease.onRelease = null;
            var quiet = new SceneObject("quiet");
            // With the hook unset, destroying this object must pass quietly and leave the list at
            // one entry.
            quiet.AddComponent<ObjectReferenceAutoRelease>();
            EngineObject.Destroy(quiet);
            _game.Host.Step();
            Assert.Single(heard);
        }
        finally
        {
            ObjectReferenceAutoRelease.onRelease = null;
        }
    }

    [Fact]
    public void The_attacher_makes_one_instance_named_like_the_template_at_the_local_origin()
    {
        var template = new Template("Badge", Glix.Engine.ObjectTree.Parse("""{ "glixTree": 1, "objects": [ { "name": "Badge", "position": [5, 6, 7], "scale": [3, 3, 3] } ] }""", "Badge"));
        var host = new SceneObject("host");
        var attacher = host.AddComponent<ObjectAttacher>();
        attacher.prefab = template;
        attacher.Init();
        // The second call must reuse the first instance. The template's own position and scale
        // differ from zero and one, so the checks below prove that they are reset.
        attacher.Init();
        _game.Host.Step();

        Assert.Equal(1, host.Transform.ChildCount);
        var child = host.Transform.GetChild(0);
        Assert.Same(attacher.obj, child.SceneObject);
        Assert.Equal(("Badge", Vector3.Zero, Vector3.One), (child.SceneObject.Name, child.LocalPosition, child.LocalScale));
    }

    /// <summary>
    /// At t = 0.5 a cubic curve weighs its points 1, 3, 3, 1 over 8. The expected 1.875 is (0 + 3 ×
    /// 1 + 3 × 3 + 3) / 8, with the end point in the third place too; the values of 99 passed there
    /// have no influence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 3f)]
    [InlineData(0.5f, 1.875f)]
    public void A_Bezier_move_starts_at_the_first_point_and_ends_at_the_fourth(float t, float x)
    {
        var move = new BezierMove(Vector3.Zero, new Vector3(1, 0, 0), new Vector3(99, 99, 99), new Vector3(3, 0, 0));
        var p = move.GetPointAtTime(t);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(0, p.Y);
        Assert.Equal(0, p.Z);
    }

    [Fact]
    public void Moved_points_are_picked_up_by_the_next_point_asked_for()
    {
        var move = new BezierMove(Vector3.Zero, new Vector3(1, 0, 0), Vector3.Zero, new Vector3(3, 0, 0));
        // Asking once before the change matters: a curve still computed from the old points would
        // return x = 3 again below.
        Assert.Equal(3, move.GetPointAtTime(1).X, 4);
        move.p3 = new Vector3(5, 2, 0);
        Assert.Equal(new Vector3(5, 2, 0), move.GetPointAtTime(1));
    }

    [Fact]
    public void The_Bezier_manager_moves_its_object_and_completes_once_on_its_own_timer_whose_length_resets()
    {
        var o = new SceneObject("flying");
        var manager = o.AddComponent<BezierManager>();
        int done = 0;
        manager.OnFinished = () => done++;
        manager.Play(Vector3.Zero, new Vector3(0, 2, 0), new Vector3(2, 2, 0), new Vector3(2, 0, 0), 1);
        // At 30 frames a second, 29 frames stay just short of the one-second duration and two more
        // pass it, leaving a frame of slack for rounding.
        _game.Host.Step(29);
        Assert.Equal(0, done);
        _game.Host.Step(2);
        Assert.Equal(1, done);
        Assert.Equal(new Vector3(2, 0, 0), o.Transform.LocalPosition);
        Assert.Equal(0, manager.speed);

        // A zero duration keeps the reset timer: it completes on its first frame.
        manager.Play(Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.One, 0);
        _game.Host.Step();
        Assert.Equal(2, done);
        // Forty frames are longer than the first play's whole second, so a second completion
        // caused by a leftover timer would show up.
        _game.Host.Step(40);
        Assert.Equal(2, done);
    }

    [Fact]
    public void The_progress_controller_samples_its_tween_at_the_bars_value()
    {
        var o = new SceneObject("marker");
        var tween = o.AddComponent<PositionTween>();
        tween.from = Vector3.Zero;
        tween.to = new Vector3(100, 0, 0);
        // The tween must not run by itself; the controller sets its position from the bar, here
        // 0.25 × 100 = 25, and must leave it disabled.
        tween.Enabled = false;
        var bar = o.AddComponent<UIValueSlider>();
        var controller = o.AddComponent<ProgressController>();
        controller.slider = bar;
        bar.Value = 0.25f;
        _game.Host.Step();
        Assert.Equal(25, o.Transform.LocalPosition.X, 3);
        Assert.False(tween.Enabled);
    }
}
