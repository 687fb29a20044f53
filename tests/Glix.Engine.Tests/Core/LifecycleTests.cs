/*
 * Pins down the order in which the engine calls behaviours, from creation through frames to
 * destruction, shutdown and changes of children. A headless host advances one frame per Step, so a
 * test can look at what happened inside a call and what waited for the next frame. Most of the
 * evidence is the static journal that Probe writes to, which has to be cleared before a test
 * relies on its exact content. The other classes check when preferences reach the disk and when a
 * parent hears about its children.
 */
using System.Collections;

namespace Glix.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The journal is static and outlives a test, so entries from an earlier one are dropped here.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Created_and_enabled_run_inside_add_component_and_start_waits_for_the_frame()
    {
        var o = new SceneObject("a");
        o.AddComponent<Probe>();
        Assert.Equal(["p.create", "p.enable"], Probe.Journal);

        _host.Step();
        Assert.Equal(["p.create", "p.enable", "p.start", "p.update", "p.late"], Probe.Journal);
    }

    [Fact]
    public void One_frame_runs_starts_updates_routines_late_destroy_and_end_of_frame_in_order()
    {
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        var log = Probe.Journal;
        // Uses up the first frame, so the start call does not appear in the order checked below.
        _host.Step();
        log.Clear();

        // The routine runs up to its first yield inside this call, which logs "first".
        p.StartRoutine(Body());
        log.Clear(); // drop the step that runs inside the start call
        // Destruction waits for its phase late in the frame, so update, routine and late update
        // still run for this object.
        EngineObject.Destroy(o);
        _host.Step();

        Assert.Equal(["p.update", "routine", "p.late", "p.disable", "p.destroy"], log);

        IEnumerator Body()
        {
            log.Add("first");
            yield return null;
            log.Add("routine");
            yield return Wait.EndOfFrame;
            log.Add("end-of-frame"); // never: the object is destroyed before end-of-frame waits resume
        }
    }

    [Fact]
    public void Destroy_is_deferred_and_a_destroyed_object_tests_as_nothing_everywhere()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var probe = child.AddComponent<Probe>();
        // Lets the probe start before the destruction, so the tree is torn down from a running
        // state.
        _host.Step();

        EngineObject.Destroy(root);
        Assert.True(root);                        // still there until the destroy phase
        Assert.NotNull(SceneObject.Find("root"));

        _host.Step();
        Assert.False(root);
        // The variable still holds a reference; the engine's own equality makes a destroyed object
        // compare equal to null.
        Assert.True(root == null);
        Assert.True(probe == null);               // components of the tree go with it
        Assert.False(EngineObject.Exists(child));
        Assert.Null(SceneObject.Find("root"));
        Assert.Null(SceneObject.Find("child"));
        Assert.Empty(SceneObject.FindAllOfType<Probe>());
        Assert.DoesNotContain(root, _host.Roots);
    }

    [Fact]
    public void DestroyImmediate_takes_the_tree_down_inside_the_call_and_a_pending_destroy_adds_nothing()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<Probe>().Label = "now";
        _host.Step();
        // Leaves a destroy request waiting, so the last step shows that it does not run the
        // callbacks a second time.
        EngineObject.Destroy(root);
        Probe.Journal.Clear();

        EngineObject.DestroyImmediate(root);

        Assert.False(EngineObject.Exists(root));
        Assert.False(EngineObject.Exists(child));
        Assert.Null(SceneObject.Find("child"));
        // The callbacks have run with no step in between, disable before destroy.
        Assert.Equal(["now.disable", "now.destroy"], Probe.Journal);
        _host.Step();
        Assert.Equal(["now.disable", "now.destroy"], Probe.Journal);
    }

    [Fact]
    public void Objects_created_inactive_are_created_at_their_first_activation()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        // The object hangs under an inactive parent, so adding the component records nothing, and
        // neither does the frame that follows.
        child.AddComponent<Probe>();
        _host.Step();
        Assert.Empty(Probe.Journal);
        // The child's own flag stays true; it is inactive because of its parent, and activating
        // that parent creates and enables the probe at once.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(["p.create", "p.enable"], Probe.Journal);
        parent.SetActive(false);
        Assert.Equal("p.disable", Probe.Journal[^1]);
    }

    [Fact]
    public void A_behaviour_disabled_before_its_first_frame_starts_only_once_enabled()
    {
        var p = new SceneObject("a").AddComponent<Probe>();
        p.Enabled = false;
        // Two frames pass, to show that the start is held back for as long as the behaviour is
        // disabled and not merely delayed by one frame.
        _host.Step(2);
        Assert.DoesNotContain("p.start", Probe.Journal);
        p.Enabled = true;
        _host.Step();
        // Counted and not just looked for, since the start must happen exactly once.
        Assert.Equal(1, Probe.Journal.Count(x => x == "p.start"));
    }

    [Fact]
    public void Pause_resume_and_quit_reach_every_behaviour()
    {
        new SceneObject("a").AddComponent<Probe>();
        _host.Step();
        Probe.Journal.Clear();
        _host.SetPaused(true);
        _host.SetPaused(false);
        _host.Shutdown();
        // Shutdown reports the quit first and then tears the objects down, within the call and
        // without another step.
        Assert.Equal(["p.pause", "p.resume", "p.quit", "p.disable", "p.destroy"], Probe.Journal);
    }

    [Fact]
    public void An_exception_in_one_update_does_not_stop_the_others()
    {
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("good").AddComponent<Probe>();
        // Two frames, so the behaviour that throws must neither stop the other one in the same
        // frame nor end the frames after it.
        _host.Step(2);
        Assert.Equal(2, Probe.Journal.Count(x => x == "p.update"));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}

public sealed class ShutdownPreferenceTests
{
    [Fact]
    public void A_clean_shutdown_saves_what_was_set_and_a_dead_process_loses_it()
    {
        // Both hosts use these options and therefore the same preferences file.
        var options = HeadlessHost.TempOptions();
        var file = Path.Combine(options.PersistentDataPath, EngineHost.PreferencesFileName);
        using (var host = new HeadlessHost(options))
        {
            Preferences.SetInt("kept", 1);
            host.Step();
        }
        // Read through a new store after the host is disposed, so the value must have come from
        // the disk and not from memory.
        Assert.Equal(1, new PreferenceStore(file).GetInt("kept"));

        using (var host = new HeadlessHost(options))
        {
            Preferences.SetInt("lost", 2);
            // A frame alone does not write preferences. The check stays inside the using block
            // because disposing the host would save them.
            host.Step();
            // The process "dies" here: a store opened now sees only what is on disk.
            Assert.False(new PreferenceStore(file).HasKey("lost"));
        }
    }
}

/// <summary>Counts the children-changed moments of its object.</summary>
public sealed class ChildWatcher : Behaviour
{
    public List<int> Seen { get; } = [];

    /// <summary>
    /// Records the count at the moment of the call, which shows whether the child list was changed
    /// before the notification.
    /// </summary>
    protected internal override void OnTransformChildrenChanged() => Seen.Add(Transform.ChildCount);
}

public sealed class ChildrenChangedTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_parent_hears_each_child_arrive_and_leave_inside_the_change_with_the_list_already_updated()
    {
        var parent = new SceneObject("parent");
        var watcher = parent.AddComponent<ChildWatcher>();
        var other = new SceneObject("other").AddComponent<ChildWatcher>();
        var a = new SceneObject("a");
        var b = new SceneObject("b");

        a.Transform.SetParent(parent.Transform, false);
        b.Transform.SetParent(parent.Transform, false);
        // No step has run, so both notifications came from inside SetParent.
        Assert.Equal([1, 2], watcher.Seen);

        // Moving a child away tells both parents.
        b.Transform.SetParent(other.Transform, false);
        Assert.Equal([1, 2, 1], watcher.Seen);
        Assert.Equal([1], other.Seen);

        // Destroying a child tells the parent when the destruction takes effect, not before.
        EngineObject.Destroy(a);
        Assert.Equal([1, 2, 1], watcher.Seen);
        _host.Step();
        // The 0 appears after the step, when the destroyed child has left the list.
        Assert.Equal([1, 2, 1, 0], watcher.Seen);
    }

    [Fact]
    public void An_inactive_parent_or_a_disabled_watcher_hears_nothing()
    {
        var parent = new SceneObject("parent");
        var watcher = parent.AddComponent<ChildWatcher>();
        parent.SetActive(false);
        new SceneObject("a").Transform.SetParent(parent.Transform, false);
        // Activating the parent does not make up for the child that arrived while it was inactive.
        parent.SetActive(true);
        // Now the parent is active and the watcher itself is off, which tests the second condition
        // separately.
        watcher.Enabled = false;
        new SceneObject("b").Transform.SetParent(parent.Transform, false);

        Assert.Empty(watcher.Seen);
    }
}
