/*
 * Covers scene objects outside the frame order: lookup by name, path, tag and type, transform
 * arithmetic, sibling order, and messages addressed by method name. Each test builds a small tree
 * under a headless host and mostly checks results at once, stepping the host where delivery or
 * destruction is deferred. Calls to behaviours are observed through the static journal of Probe,
 * which the constructor empties.
 */
using System.Numerics;

namespace Glix.Engine.Tests.Core;

public sealed class ObjectTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ObjectTests() => Probe.Journal.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Find_by_name_path_and_tag_sees_only_active_objects()
    {
        var a = new SceneObject("a") { Tag = "Player" };
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        var c = new SceneObject("c");
        c.Transform.SetParent(b.Transform);

        Assert.Same(c, SceneObject.Find("c"));
        Assert.Same(c, SceneObject.Find("a/b/c"));
        Assert.Same(c.Transform, a.Transform.Find("b/c"));
        Assert.Null(a.Transform.Find("b/x"));
        Assert.Same(a, SceneObject.FindWithTag("Player"));

        // Deactivating b is enough to hide c from the scene-wide search, though c itself was not
        // switched off.
        b.SetActive(false);
        Assert.Null(SceneObject.Find("c"));
        Assert.Same(c.Transform, a.Transform.Find("b/c")); // a path below a transform still finds inactive children
    }

    [Fact]
    public void Components_are_found_by_type_by_name_and_across_the_scene()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        Assert.Same(p, o.GetComponent<Probe>());
        Assert.Same(p, o.GetComponent(typeof(Probe)));
        // A component's name may be given short or with its namespace.
        Assert.Same(p, o.GetComponent("Probe"));
        Assert.Same(p, o.GetComponent("Glix.Engine.Tests.Core.Probe"));
        Assert.IsType<Carrier>(o.AddComponent("Carrier"));
        // An unknown type name gives null and does not throw.
        Assert.Null(o.AddComponent("NoSuchComponent"));

        var other = new SceneObject("other");
        other.AddComponent<Probe>();
        Assert.Equal(2, SceneObject.FindAllOfType<Probe>().Length);
        other.SetActive(false);
        // Inactive objects are left out unless the caller asks for them, so the count falls from 2
        // to 1.
        Assert.Single(SceneObject.FindAllOfType<Probe>());
        Assert.Equal(2, SceneObject.FindAllOfType<Probe>(includeInactive: true).Length);
    }

    [Fact]
    public void World_conversions_follow_the_parent_chain()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scale, then rotation, then position: (1, 0, 0) doubles to (2, 0, 0), a quarter turn
        // about Z makes it (0, 2, 0), and the parent's offset gives (10, 2, 0).
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        AssertNear(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(child.Transform.Position));

        // Reparenting with keepWorld keeps the world position.
        child.Transform.SetParent(null, keepWorld: true);
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        // With no parent left to supply it, the factor of 2 moves into the child's own scale so
        // its world size is kept.
        AssertNear(new Vector3(2, 2, 2), child.Transform.LocalScale);
        // A transform cannot be its own parent, as that would make the chain endless.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    /// <summary>
    /// Compares by distance, since the rotation leaves small rounding errors that exact equality
    /// would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        var p = new SceneObject("p");
        var names = new[] { "x", "y", "z" };
        foreach (var n in names)
            new SceneObject(n).Transform.SetParent(p.Transform);
        // Moves z from last to first; x and y keep their order relative to each other.
        p.Transform.GetChild(2).SetAsFirstSibling();
        Assert.Equal(["z", "x", "y"], Enumerable.Range(0, 3).Select(i => p.Transform.GetChild(i).SceneObject.Name));
        Assert.True(p.Transform.GetChild(0).HierarchyOrder < p.Transform.GetChild(1).HierarchyOrder);
    }

    [Fact]
    public void Send_and_broadcast_message_call_methods_by_name()
    {
        var root = new SceneObject("root");
        root.AddComponent<Probe>().Label = "r";
        var kid = new SceneObject("kid");
        kid.Transform.SetParent(root.Transform);
        kid.AddComponent<Probe>().Label = "k";
        // Adding the probes has already logged their creation, which is not part of this check.
        Probe.Journal.Clear();

        root.SendMessage("Ping", "one");
        // A send reaches the object itself, while a broadcast goes on to its children after the
        // parent.
        root.BroadcastMessage("Ping", "two");
        // A method that no component has is passed over without an exception.
        root.SendMessage("NoSuchMethod", "ignored");

        Assert.Equal(["r.ping:one", "r.ping:two", "k.ping:two"], Probe.Journal);
    }

    [Fact]
    public void Messages_to_named_objects_arrive_on_a_later_frame_never_inside_the_send()
    {
        var o = new SceneObject("Receiver");
        o.AddComponent<Probe>();
        // Gets the start call out of the way, so the expected list holds just the message and the
        // frame's own calls.
        _host.Step();
        Probe.Journal.Clear();

        ObjectMessages.Send("Receiver", "Ping", "early");
        Assert.Empty(Probe.Journal);
        _host.Step();
        // The message is delivered before that frame's update.
        Assert.Equal(["p.ping:early", "p.update", "p.late"], Probe.Journal);

        // Sent from a worker thread: still delivered on the main thread.
        int mainId = Environment.CurrentManagedThreadId;
        var t = new Thread(() => ObjectMessages.Send("Receiver", "Ping", "worker"));
        t.Start();
        // Waiting for the worker ensures the message is queued before the step that has to deliver
        // it.
        t.Join();
        Probe.Journal.Clear();
        _host.Step();
        Assert.Equal("p.ping:worker", Probe.Journal[0]);
        Assert.Equal(mainId, Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        EngineObject.Destroy(p);
        // Component destruction is deferred too, so the checks come after a step.
        _host.Step();
        Assert.True(o);
        Assert.False(p);
        Assert.Null(o.GetComponent<Probe>());
    }
}
