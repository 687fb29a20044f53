/*
 * Builds small object trees on a 160 × 120 headless host and checks how UITools adds children to
 * them and switches them on and off. The host is a field initializer, so it exists before the
 * constructor sets up the camera. Child tests read transforms and layers straight after the call.
 * The drawing test checks the widget's panel straight after switching, but steps the host before
 * it reads a pixel.
 */
using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit.Tests;

/// <summary>Adding children under a parent and switching trees on and off with their widgets.</summary>
public sealed class UIToolsTreeTests : IDisposable
{
    /// <summary>
    /// Position, rotation, scale and both layers differ from what the tests expect of the child
    /// (origin, no turn, scale one, layer 5 or 3), so a value carried over from the template shows
    /// up as a failure.
    /// </summary>
    private const string ItemTree = """
        { "glixTree": 1, "objects": [ { "name": "Item", "layer": 2,
          "position": [7, 8, 0], "rotation": [0, 0, 30], "scale": [2, 2, 2],
          "children": [ { "name": "Icon", "layer": 1 } ] } ] }
        """;

    private static readonly Color32 Red = new(255, 0, 0, 255);

    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions() with { ScreenWidth = 160, ScreenHeight = 120 });

    public UIToolsTreeTests() => Scene.PixelCamera(160, 120);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The live counterpart of ItemTree, with the same names, layers, position and scale. The turn
    /// is 1 radian about Z; its size doesn't matter, since the child must come out unturned.
    /// </summary>
    private static SceneObject LiveItem()
    {
        var item = new SceneObject("Item") { Layer = 2 };
        item.Transform.LocalPosition = new Vector3(7, 8, 0);
        item.Transform.LocalScale = new Vector3(2, 2, 2);
        item.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1);
        var icon = new SceneObject("Icon") { Layer = 1 };
        icon.Transform.SetParent(item.Transform, false);
        return item;
    }

    [Theory]
    [InlineData(false, -1, 5)]   // a live object as template, the parent's layer
    [InlineData(false, 3, 3)]    // a layer asked for
    [InlineData(true, -1, 5)]    // a template asset
    [InlineData(true, 3, 3)]
    public void A_child_from_a_template_sits_at_the_parents_origin_unturned_at_scale_one_on_one_layer(bool asset, int layer, int expectedLayer)
    {
        var parent = new SceneObject("Parent") { Layer = 5 };
        // Off the origin, so that a child at local zero, world (40, 30, 0), can be told from one
        // left at world zero.
        parent.Transform.Position = new Vector3(40, 30, 0);

        var child = asset
            ? UITools.AddChild(parent, new Template("Item", ObjectTree.Parse(ItemTree)), layer)
            : UITools.AddChild(parent, LiveItem(), layer);

        Assert.NotNull(child);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal("Item(Clone)", child.Name);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, child.Transform.LocalRotation);
        Assert.Equal(new Vector3(40, 30, 0), child.Transform.Position);
        Assert.Equal(expectedLayer, child.Layer);
        // The layer has to reach the whole clone: Icon starts on layer 1 and must end on the same
        // layer as its parent, 5 for the argument -1 and 3 when 3 is asked for.
        Assert.Equal(expectedLayer, child.Transform.Find("Icon")!.SceneObject.Layer);
    }

    [Fact]
    public void Adding_from_no_template_gives_nothing_and_an_empty_child_takes_the_parents_place()
    {
        var parent = new SceneObject("Parent") { Layer = 4 };
        parent.Transform.Position = new Vector3(1, 2, 3);

        // The casts pick the overload, as a bare null would fit both. The child count of 1 at the
        // end shows that neither null call left an object behind.
        Assert.Null(UITools.AddChild(parent, (SceneObject?)null));
        Assert.Null(UITools.AddChild(parent, (Template?)null));
        var empty = UITools.AddChild(parent);

        Assert.Same(parent.Transform, empty.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), empty.Transform.Position);
        Assert.Equal(4, empty.Layer);
        Assert.Equal(1, parent.Transform.ChildCount);
    }

    [Fact]
    public void Switching_a_tree_on_gives_its_widgets_their_panel_at_once_and_draws_them_and_off_hides_them()
    {
        var panel = Scene.Panel("panel", 0);
        var group = new SceneObject("group");
        group.Transform.SetParent(panel.Transform, false);
        var box = Scene.Box(panel, Scene.Solid(Red), new Vector2(80, 60), 20, 20);
        box.Transform.SetParent(group.Transform, false);
        // Switched off before the first step, so the box has no panel yet when the tree comes on;
        // the null check pins that starting state.
        group.SetActive(false);
        _host.Step();
        Assert.Null(box.panel);

        UITools.SetActive(group, true);

        // No step lies between the switch and this check, so the panel must be found within the
        // SetActive call itself. Only the drawing waits for a step.
        Assert.Same(panel, box.panel);
        _host.Step();
        Assert.Equal(Red, Scene.Pixel(_host, 80, 60));

        UITools.SetActive(group, false);
        _host.Step();
        Assert.False(group.ActiveSelf);
        Assert.Equal(Color32.Black, Scene.Pixel(_host, 80, 60));
    }

    /// <summary>
    /// The expected text reads root:first child,second child. With activateChildren and both
    /// children off, both come on; if the first is already on, the second stays off, because one
    /// active child is enough to leave the others alone.
    /// </summary>
    [Theory]
    [InlineData(false, false, "on:off,off")]   // children are left as they are
    [InlineData(true, false, "on:on,on")]      // all children off: they come on, and theirs below
    [InlineData(true, true, "on:on,off")]      // one child on already: the rest stay off
    public void Switching_on_can_bring_a_tree_switched_off_object_by_object_back(bool activateChildren, bool firstChildOn, string expected)
    {
        var root = new SceneObject("root");
        var kids = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            kids[i] = new SceneObject("kid" + i);
            kids[i].Transform.SetParent(root.Transform, false);
            var grandchild = new SceneObject("grandchild" + i);
            grandchild.Transform.SetParent(kids[i].Transform, false);
            // Each grandchild is off by its own flag, so switching its parent on is not enough to
            // bring it back; the call has to go down a level.
            grandchild.SetActive(false);
            kids[i].SetActive(false);
        }
        kids[0].SetActive(firstChildOn);
        root.SetActive(false);

        UITools.SetActive(root, true, activateChildren);

        // ActiveSelf is the object's own flag, so a child can read "on" whatever the state of the
        // root.
        static string State(SceneObject o) => o.ActiveSelf ? "on" : "off";
        Assert.Equal(expected, State(root) + ":" + State(kids[0]) + "," + State(kids[1]));
        // A child brought on brings its own all-off children on too.
        Assert.Equal(activateChildren && !firstChildOn, kids[1].Transform.GetChild(0).SceneObject.ActiveSelf);
    }

    [Fact]
    public void Switching_children_leaves_the_object_itself_alone()
    {
        var root = new SceneObject("root");
        var a = UITools.AddChild(root);
        var b = UITools.AddChild(root);

        UITools.SetActiveChildren(root, false);
        Assert.True(root.ActiveSelf);
        // The negated "or" demands that both children are off, while the root's own flag stays on.
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        Assert.False(UITools.GetActive(a));

        UITools.SetActiveChildren(root, true);
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        Assert.True(UITools.GetActive(b));
        // A null object counts as inactive rather than raising an error.
        Assert.False(UITools.GetActive(null));
    }
}
