/*
 * Covers scene loading, object trees, templates and cloning against a small project written to a
 * temporary folder. The constructor writes the project file and two scenes, and Host() starts the
 * engine on that folder the first time a test asks for it. TreeProbe components named in the trees
 * are filled from the text and log their moments to the static Probe.Journal, which the tests
 * compare to check order. Loads requested through Scenes take effect only when the host is
 * stepped, while Instantiate gives its copy at once.
 */
using System.Numerics;
using System.Text;

namespace Glix.Engine.Tests.Core;

/// <summary>A behaviour whose fields a tree fills; it checks in its created moment what it can see.</summary>
public sealed class TreeProbe : Probe
{
    public int Count;
    public string Text = "";
    public Vector3 Offset;
    public SceneObject? Other;
    public TreeProbe? Peer;
    public List<int> Numbers = [];
    public bool SawPeerCreated;

    /// <summary>
    /// Count is 0 unless a tree sets it, so a positive value shows that the peer's fields were
    /// already filled, not merely that the peer was attached.
    /// </summary>
    protected internal override void OnCreate()
    {
        base.OnCreate();
        // Every component of the tree is attached and filled before any "created" moment runs.
        SawPeerCreated = Peer is not null && Peer.Count > 0;
    }
}

public sealed class SceneTests : IDisposable
{
    /// <summary>
    /// A fresh GUID gives each test its own folder, so deleting it in Dispose cannot touch another
    /// test's files.
    /// </summary>
    private readonly string _project = Path.Combine(Path.GetTempPath(), "glix-test", "project-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;

    public SceneTests()
    {
        // The journal is static and outlives the test instance, so entries from an earlier test
        // would otherwise spoil the order checks.
        Probe.Journal.Clear();
        // Creates the project folder along with its subfolder; File.WriteAllText does not create
        // missing folders.
        Directory.CreateDirectory(Path.Combine(_project, "scenes"));
        Write("glix-project.json", """{ "name": "T", "version": "1.2.3", "scenes": ["scenes/first.scene", "scenes/second.scene"] }""");
        Write("scenes/first.scene", Tree(("a", 1), ("b", 2)));
        Write("scenes/second.scene", Tree(("c", 3)));
    }

    public void Dispose()
    {
        // The host goes before the folder it was started on. It is null in a test that never
        // called Host().
        _host?.Dispose();
        Directory.Delete(_project, true);
    }

    private void Write(string rel, string text) => File.WriteAllText(Path.Combine(_project, rel), text, Encoding.UTF8);

    /// <summary>
    /// Builds the text of a scene with one TreeProbe per object. The raw string opens with two
    /// dollar signs, so single braces are plain JSON and only double braces insert a value: ("a",
    /// 1) gives an object named a whose Label is "a" and Count is 1.
    /// </summary>
    private static string Tree(params (string Name, int Count)[] objects) =>
        "{ \"glixTree\": 1, \"objects\": [" + string.Join(",", objects.Select(o =>
            $$"""{ "name": "{{o.Name}}", "components": [ { "type": "TreeProbe", "fields": { "Label": "{{o.Name}}", "Count": {{o.Count}} } } ] }""")) + "] }";

    /// <summary>
    /// Created on first use and then reused, so repeated calls within a test return the same
    /// engine.
    /// </summary>
    private HeadlessHost Host() => _host ??= new HeadlessHost(HeadlessHost.TempOptions(_project));

    [Fact]
    public void The_first_scene_of_the_build_list_loads_on_the_first_frame_and_creates_before_any_start()
    {
        var host = Host();
        Assert.Equal(["first", "second"], Scenes.BuildList);
        host.Step();
        Assert.Equal("first", Scenes.ActiveSceneName);
        // Both objects get create and enable in turn, and only then does either start. Take(6)
        // cuts off whatever the same frame logs later, such as updates.
        Assert.Equal(["a.create", "a.enable", "b.create", "b.enable", "a.start", "b.start"], Probe.Journal.Take(6));
    }

    [Fact]
    public void A_load_takes_effect_at_the_start_of_the_next_frame_and_keeps_surviving_objects()
    {
        var host = Host();
        host.Step();
        var keeper = new SceneObject("keeper");
        // Only the parent is marked. The child attached below it must survive too, which is
        // checked after the load.
        SceneObject.SurviveSceneLoads(keeper);
        var keeperChild = new SceneObject("kid");
        keeperChild.Transform.SetParent(keeper.Transform);

        var op = Scenes.LoadAsync("second");
        Assert.False(op.IsDone);
        Assert.NotNull(SceneObject.Find("a"));
        // Drops the first scene's entries, so the journal begins with the teardown that the next
        // step causes.
        Probe.Journal.Clear();

        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("second", Scenes.ActiveSceneName);
        Assert.Null(SceneObject.Find("a"));
        Assert.NotNull(SceneObject.Find("c"));
        Assert.True(keeper);
        Assert.True(keeperChild.SurvivesSceneLoads);
        // The old scene is torn down completely before the new one is created, and the new object
        // starts within the same frame.
        Assert.Equal(["a.disable", "a.destroy", "b.disable", "b.destroy", "c.create", "c.enable", "c.start"], Probe.Journal.Take(7));
    }

    [Fact]
    public void Load_by_index_and_an_unknown_scene()
    {
        var host = Host();
        host.Step();
        Scenes.Load(1);
        host.Step();
        Assert.Equal("second", Scenes.ActiveSceneName);
        // The list has two scenes, so index 5 is refused in the call itself. An unknown name
        // instead returns an operation that finishes on the next step with Error set.
        Assert.Throws<ArgumentOutOfRangeException>(() => Scenes.Load(5));
        var op = Scenes.LoadAsync("missing");
        host.Step();
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.Equal("second", Scenes.ActiveSceneName); // the current scene stays
    }

    [Fact]
    public void A_template_fills_fields_and_references_before_created_moments_and_names_the_clone()
    {
        // The component type is given once by full name and once by short name, and both must
        // resolve to TreeProbe. Reference paths begin with the root's name, as in "Panel/Child".
        var tree = ObjectTree.Parse("""
            { "glixTree": 1, "objects": [ { "name": "Panel", "position": [1, 2, 3],
              "components": [ { "type": "Glix.Engine.Tests.Core.TreeProbe",
                                "fields": { "Label": "panel", "Text": "hi", "Offset": [4, 5, 6], "Numbers": [1, 2],
                                            "Other": { "ref": "Panel/Child" },
                                            "Peer": { "ref": "Panel/Child", "component": "TreeProbe" } } } ],
              "children": [ { "name": "Child", "active": false,
                              "components": [ { "type": "TreeProbe", "fields": { "Label": "child", "Count": 7 } } ] } ] } ] }
            """, "panel.template");
        var template = new Template("Panel", tree);
        // Called for its effect: the engine must be running before objects are made. No step
        // follows, so the first scene never loads and the journal holds entries from the template
        // alone.
        Host();
        var parent = new SceneObject("parent");

        var copy = EngineObject.Instantiate(template, parent.Transform);

        Assert.Equal("Panel(Clone)", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        var p = copy.GetComponent<TreeProbe>()!;
        Assert.Equal(("hi", new Vector3(4, 5, 6)), (p.Text, p.Offset));
        Assert.Equal([1, 2], p.Numbers);
        // The reference must lead to the clone's own child, although the path says "Panel" and the
        // root is now called "Panel(Clone)".
        Assert.Same(copy.Transform.Find("Child")!.SceneObject, p.Other);
        // The child is inactive and has not had its created moment, yet its Count of 7 is already
        // visible to the parent.
        Assert.True(p.SawPeerCreated);
        Assert.Equal(["panel.create", "panel.enable"], Probe.Journal); // the inactive child waits for activation
    }

    [Fact]
    public void Cloning_a_live_object_remaps_references_inside_its_tree()
    {
        Host();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var outside = new SceneObject("outside");
        var p = root.AddComponent<TreeProbe>();
        // One reference points inside the cloned tree and the next one outside it, because the two
        // are treated differently.
        p.Other = child;
        p.Peer = outside.AddComponent<TreeProbe>();
        p.Numbers = [9];

        var copy = EngineObject.Instantiate(root);

        var cp = copy.GetComponent<TreeProbe>()!;
        Assert.Equal("root(Clone)", copy.Name);
        Assert.Same(copy.Transform.Find("child")!.SceneObject, cp.Other);
        Assert.Same(p.Peer, cp.Peer);              // outside the tree: shared
        // The list is copied with its contents, so a change to the clone's numbers leaves the
        // source alone.
        Assert.NotSame(p.Numbers, cp.Numbers);
        Assert.Equal([9], cp.Numbers);
    }

    [Theory]
    [InlineData("""{ "glixTree": 2, "objects": [] }""", "\"glixTree\" must be 1")]
    [InlineData("""{ "glixTree": 1, "objects": [ { "name": "x", "components": [ { "type": "NoSuchType" } ] } ] }""", "unknown component type NoSuchType")]
    [InlineData("""{ "glixTree": 1, "objects": [ { "name": "x", "components": [ { "type": "TreeProbe", "fields": { "Nope": 1 } } ] } ] }""", "no field Nope")]
    [InlineData("""{ "glixTree": 1, "objects": [ { "name": "x", "components": [ { "type": "TreeProbe", "fields": { "Other": { "ref": "y" } } } ] } ] }""", "no object at y")]
    [InlineData("{ not json", "not valid JSON")]
    public void Bad_trees_fail_with_a_message_naming_the_file_and_place(string text, string expected)
    {
        Host();
        // Parsing and instantiating share one lambda, so the test holds whichever of the two
        // rejects the text.
        var e = Assert.Throws<ObjectTreeException>(() =>
            new Template("t", ObjectTree.Parse(text, "bad.template")).Instantiate());
        Assert.Contains("bad.template", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain(_host!.Roots, r => r.Name == "x"); // nothing half-built is left behind
    }

    [Fact]
    public void A_tree_round_trips_through_its_text()
    {
        var text = """{ "glixTree": 1, "objects": [ { "name": "a", "tag": "T", "layer": 3, "scale": [2, 2, 2], "children": [ { "name": "b" } ] } ] }""";
        // The asserts look at the second parse, so a value lost either in writing or in reading
        // back fails the test. No engine is needed for this.
        var again = ObjectTree.Parse(ObjectTree.Parse(text).ToText());
        Assert.Equal(("a", "T", 3, new Vector3(2, 2, 2)), (again.Roots[0].Name, again.Roots[0].Tag, again.Roots[0].Layer, again.Roots[0].Scale));
        Assert.Equal("b", again.Roots[0].Children[0].Name);
    }
}
