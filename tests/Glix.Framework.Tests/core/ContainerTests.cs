/*
 * Tests the timer, the singletons, the sorted list, the shared variables and the component lookup
 * of the framework. Where a scene is needed, a headless host supplies it, and frames pass only
 * when a test calls Step, so timer runs and the destruction of objects fall at known points.
 * Singletons and shared variables are static and outlive a test, which is why the tests reset them
 * or use a type of their own.
 */
using Com.Tarsk.Framework;
using Com.Tarsk.Framework.Manager;
using Glix.Engine;
using Glix.Framework.Tests.Support;

namespace Glix.Framework.Tests.Core;

public sealed class TimerManagerTests : IDisposable
{
    // One second per frame: the 1-second timer ticks once per frame.
    private readonly HeadlessHost _host = new(step: 1.0);
    private readonly TimerManager _timer;

    public TimerManagerTests()
    {
        _timer = new SceneObject("timer").AddComponent<TimerManager>();
    }

    public void Dispose() => _host.Dispose();

    public sealed class Counter : Behaviour, TimerBehaviour
    {
        public int Calls;

        public void TimerUpdate() => Calls++;
    }

    /// <summary>
    /// Gives each target a scene object of its own, so a test can destroy one target and leave the
    /// others alive. Entries run in the order in which they are added.
    /// </summary>
    private (TimerInfo Info, Counter Target) AddEntry(string name)
    {
        var target = new SceneObject(name).AddComponent<Counter>();
        var info = new TimerInfo(name, target);
        _timer.AddTimerEvent(info);
        return (info, target);
    }

    [Fact]
    public void The_timer_runs_at_its_start_and_then_every_interval()
    {
        var (info, target) = AddEntry("a");
        _host.Step();                 // starts: the first run is immediate
        Assert.Equal(1, target.Calls);
        Assert.Equal(1f, _timer.Interval);
        // One run at the start plus one in each of three one-second frames makes 4.
        _host.Step(3);
        Assert.Equal(4, target.Calls);
        Assert.Equal(4, info.tick);

        _timer.StopTimer();
        _host.Step(3);
        Assert.Equal(4, target.Calls);
    }

    [Fact]
    public void Resume_after_stop_keeps_the_entry_stopped()
    {
        var (info, target) = AddEntry("a");
        _timer.StopTimerEvent(info);
        // Resuming withdraws a removal but does not lift a stop, so neither the target nor the
        // entry's own tick moves in three runs.
        _timer.ResumeTimerEvent(info);
        _host.Step(3);
        Assert.Equal(0, target.Calls);
        Assert.Equal(0, info.tick);
    }

    [Fact]
    public void Resume_before_the_next_run_withdraws_a_removal()
    {
        var (info, target) = AddEntry("a");
        _host.Step();
        _timer.RemoveTimerEvent(info);
        _timer.ResumeTimerEvent(info);
        _host.Step(2);
        // One run before the removal and two after it was withdrawn: no run was lost.
        Assert.Equal(3, target.Calls);
    }

    [Fact]
    public void A_removed_entry_is_skipped_and_dropped_at_the_end_of_the_run()
    {
        var (info, target) = AddEntry("a");
        // Removal only marks the entry. The next run skips it and takes it off the list at its
        // end; until then a resume can still reach it.
        _timer.RemoveTimerEvent(info);
        _host.Step(2);
        Assert.Equal(0, target.Calls);
        _timer.ResumeTimerEvent(info);   // too late: it is no longer in the list
        _host.Step();
        Assert.Equal(0, target.Calls);
        Assert.True(info.delete);
    }

    [Fact]
    public void Adding_an_entry_twice_keeps_one()
    {
        var (info, target) = AddEntry("a");
        // A second listing would call the target twice in the one run below.
        _timer.AddTimerEvent(info);
        _host.Step();
        Assert.Equal(1, target.Calls);
    }

    [Fact]
    public void An_entry_whose_target_is_gone_fails_that_run_only()
    {
        // The order matters: the failing entry sits between one that runs before it and one that
        // it cuts off.
        var (first, firstTarget) = AddEntry("first");
        var (gone, goneTarget) = AddEntry("gone");
        var (_, lastTarget) = AddEntry("last");
        _host.Step();
        EngineObject.Destroy(goneTarget.SceneObject);
        _host.Step();                                   // the target goes in this frame's destroy phase
        Assert.Equal((2, 2, 2), (firstTarget.Calls, goneTarget.Calls, lastTarget.Calls));

        using var log = new LogCapture();
        // Marked so that the failing run has something to drop. The entry is skipped, but the run
        // breaks off at "gone" before it reaches the clean-up at its end.
        _timer.RemoveTimerEvent(first);
        _host.Step();
        Assert.Equal(2, lastTarget.Calls);              // after the failing entry: not called
        Assert.Contains("InvalidOperationException", log.Text, StringComparison.Ordinal);
        // Called directly, the run lets the exception out; in a frame it only shows in the log.
        Assert.Throws<InvalidOperationException>(_timer.Run);
        _timer.ResumeTimerEvent(first);                 // still listed: nothing was removed in the failed run
        Assert.False(first.delete);

        // Once marked, "gone" is skipped and no longer throws, so the run gets to the last entry.
        // Both others go from 2 to 3, as neither was called in the two failed runs.
        _timer.RemoveTimerEvent(gone);
        _host.Step();                                   // the repetition goes on
        Assert.Equal((3, 3), (firstTarget.Calls, lastTarget.Calls));
    }
}

/// <summary>
/// The instance and its flags are static for each component type, so each component test has a type
/// of its own and does not meet what another one left behind.
/// </summary>
public sealed class SingletonTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public sealed class Plain
    {
    }

    public sealed class Alone : Singleton.SingletonComponent<Alone>
    {
        /// <summary>
        /// Stays at 1 if reading the instance again does not initialise it again.
        /// </summary>
        public int Inits;

        public override void Init() => Inits++;
    }

    public sealed class Placed : Singleton.SingletonComponent<Placed>
    {
    }

    public sealed class Doubled : Singleton.SingletonComponent<Doubled>
    {
    }

    [Fact]
    public void A_plain_singleton_is_made_once()
    {
        Assert.Same(Singleton<Plain>.Instance, Singleton<Plain>.Instance);
        Assert.True(Singleton<Plain>.IsCreate);
    }

    [Fact]
    public void Without_one_in_the_scene_a_new_object_named_after_the_type_is_made()
    {
        var instance = Singleton.SingletonComponent<Alone>.Instance!;
        Assert.Equal("Alone", instance.SceneObject.Name);
        Assert.True(instance.SceneObject.SurvivesSceneLoads);
        Assert.Equal(1, instance.Inits);
        Assert.Same(instance, Singleton.SingletonComponent<Alone>.Instance);

        // While this flag is set, Instance answers null although the object still exists. It is
        // static, so it has to be cleared again before going on.
        Singleton.SingletonComponent<Alone>.s_debugDestroy = true;
        Assert.Null(Singleton.SingletonComponent<Alone>.Instance);
        Singleton.SingletonComponent<Alone>.s_debugDestroy = false;

        // The flag falls at once, but the object itself goes only in the next frame, hence the
        // step before the last check.
        Singleton.SingletonComponent<Alone>.ReleaseInstance();
        Assert.False(Singleton.SingletonComponent<Alone>.IsCreate);
        _host.Step();
        Assert.False(EngineObject.Exists(instance));
    }

    [Fact]
    public void One_found_in_the_scene_becomes_the_instance_under_the_type_name()
    {
        var placed = new SceneObject("some object").AddComponent<Placed>();
        // Clears whatever adding the component may have registered, so that the next read has to
        // search the scene.
        Singleton.SingletonComponent<Placed>.sInstance = null;
        Singleton.SingletonComponent<Placed>.IsCreate = false;

        Assert.Same(placed, Singleton.SingletonComponent<Placed>.Instance);
        Assert.Equal("Placed", placed.SceneObject.Name);
        Assert.True(placed.SceneObject.SurvivesSceneLoads);
    }

    [Fact]
    public void Two_found_in_the_scene_are_both_destroyed_and_a_new_one_is_made()
    {
        var a = new SceneObject("a").AddComponent<Doubled>();
        var b = new SceneObject("b").AddComponent<Doubled>();
        // A third component is destroyed only to have the static instance cleared. The objects a
        // and b stay alive, so the read of Instance below finds two candidates.
        EngineObject.Destroy(new SceneObject("old").AddComponent<Doubled>());
        _host.Step();   // destroying any instance forgets the instance
        Assert.False(Singleton.SingletonComponent<Doubled>.IsCreate);

        var made = Singleton.SingletonComponent<Doubled>.Instance!;
        Assert.NotSame(a, made);
        Assert.NotSame(b, made);
        Assert.Equal("Doubled", made.SceneObject.Name);
        // Destruction takes effect in the step, and it takes the whole scene objects, not just the
        // components.
        _host.Step();
        Assert.False(EngineObject.Exists(a.SceneObject));
        Assert.False(EngineObject.Exists(b.SceneObject));
        Assert.True(EngineObject.Exists(made));
    }
}

public sealed class SortListTests
{
    [Fact]
    public void Add_keeps_the_order()
    {
        // The initialiser calls Add for each number in turn, so the list is sorted by insertion
        // and keeps duplicates.
        var list = new SortList<int>(Comparer<int>.Default) { 5, 1, 3, 3 };
        Assert.Equal([1, 3, 3, 5], list);
        Assert.Same(Comparer<int>.Default, list.Comparer);
    }

    [Fact]
    public void An_equal_item_lands_after_the_equal_element_the_search_probed()
    {
        var byKey = Comparer<(int Key, char Tag)>.Create((x, y) => x.Key.CompareTo(y.Key));
        var list = new SortList<(int Key, char Tag)>(byKey);
        foreach (var item in new[] { (1, 'a'), (1, 'b'), (1, 'c'), (1, 'd'), (0, 'z'), (2, 'y') })
            list.Add(item);
        // Equal items do not keep their order of arrival. After a and b, the search probes b and
        // puts c behind it; among a, b, c it probes b again, so d lands between b and c. Then z
        // goes to the front and y to the end.
        Assert.Equal("zabdcy", string.Concat(list.Select(i => i.Tag)));
    }
}

public sealed class GlobalTests : IDisposable
{
    /// <summary>
    /// The values are static and would otherwise be met by the next test, where adding the same
    /// name again throws.
    /// </summary>
    public void Dispose() => Global.ClearShareVars();

    [Fact]
    public void A_name_added_twice_fails_and_keeps_the_first_value()
    {
        Global.AddValue("k", "first");
        Assert.Throws<ArgumentException>(() => Global.AddValue("k", "second"));
        Assert.Equal("first", Global.GetValue("k"));
        Global.RemoveValue("k");
        Assert.Null(Global.GetValue("k"));
        // Removing a name that is no longer there is not an error.
        Global.RemoveValue("k");
    }
}

public sealed class ComponentExtensionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public sealed class Probe : Behaviour
    {
    }

    [Fact]
    public void The_component_is_found_or_added_once()
    {
        var go = new SceneObject("x");
        var added = go.Transform.GetOrAddComponent<Probe>();
        // The first call adds the component and the second has to find it; a second add would also
        // break the count below.
        Assert.Same(added, go.Transform.GetOrAddComponent<Probe>());
        Assert.Single(go.GetComponents<Probe>());
    }
}
