/*
 * Keeps the tree of root objects and the registered behaviours, and drives their lifecycle through
 * flags on each behaviour. Registering puts a behaviour in the update lists, but
 * OnBehaviourStateChanged and RunStarts decide when it becomes UpdateEligible, which is what the
 * update loops test. Activity changes enter through RefreshActive, which refreshes CachedActive
 * before any callback runs. Destruction is queued and carried out by RunDestroys, or done at once
 * by DestroyNow; dead behaviours stay in the lists, ineligible, until Compact removes them.
 * Callbacks may re-enter nearly all of this, so flags are set before callbacks and lists are
 * copied before loops that call out.
 */
using System.Collections.Concurrent;

namespace Glix.Engine;

/// <summary>
/// Every live scene object and behaviour of the running engine, with the per-frame dispatch of moments.
/// One world belongs to one <see cref="EngineHost"/>; the current host's world is <see cref="Current"/>.
/// </summary>
internal sealed class World
{
    /// <summary>
    /// Fallback for code that runs with no current host; made on first use and then kept, so
    /// objects added to it are found again by later calls.
    /// </summary>
    private static World? s_detached;
    private static readonly ConcurrentDictionary<Type, OverrideFlags> s_overrides = new();

    private readonly List<SceneObject> _roots = [];
    private readonly StepList _updaters = new();
    private readonly StepList _lateUpdaters = new();
    private readonly List<Behaviour> _behaviours = [];
    private readonly List<Behaviour> _startQueue = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<(EngineObject Obj, long DueTicks)> _delayedDestroys = [];
    private bool _hierarchyDirty = true;

    // Counts hierarchy changes, so a cache of something found up the hierarchy can tell it may be stale.
    internal long HierarchyVersion;
    /// <summary>
    /// Behaviours destroyed since the last Compact, which are still held in the three behaviour
    /// lists.
    /// </summary>
    private int _deadBehaviours;

    public World(IFrameClock clock)
    {
        Clock = clock;
        Scheduler = new RoutineScheduler(clock);
    }

    public static World Current => EngineHost.Current?.World ?? (s_detached ??= new World(new FixedStepClock(1.0 / 30)));

    public IFrameClock Clock { get; }

    public RoutineScheduler Scheduler { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>
    /// Caches the probe per type for all worlds, since the answer depends on the type alone. Racing
    /// first calls may both run Probe, but GetOrAdd keeps one result.
    /// </summary>
    public static OverrideFlags GetOverrides(Type t) => s_overrides.GetOrAdd(t, OverrideProbe.Probe);

    // ---- hierarchy ----

    public void AddRoot(SceneObject o)
    {
        _roots.Add(o);
        _hierarchyDirty = true;
        HierarchyVersion++;
    }

    public void RemoveRoot(SceneObject o)
    {
        _roots.Remove(o);
        _hierarchyDirty = true;
        HierarchyVersion++;
    }

    public int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    public void SetRootIndex(SceneObject o, int index)
    {
        // An object that is not a root is left alone, and the version does not change.
        if (!_roots.Remove(o))
            return;
        // The index counts positions after the removal: with three roots, 5 is clamped to 2 (last)
        // and -1 to 0 (first).
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
        _hierarchyDirty = true;
        HierarchyVersion++;
    }

    public void HierarchyChanged()
    {
        _hierarchyDirty = true;
        HierarchyVersion++;
    }

    /// <summary>
    /// Renumbers lazily, so many hierarchy edits cost one walk; call it before comparing
    /// Transform.Order. Numbers run parent first, then children in order, across roots: root A with
    /// children B and C, followed by root D, gives 0, 1, 2, 3.
    /// </summary>
    public void EnsureHierarchyOrder()
    {
        if (!_hierarchyDirty)
            return;
        _hierarchyDirty = false;
        long n = 0;
        foreach (var r in _roots)
            Number(r.Transform, ref n);

        static void Number(Transform t, ref long n)
        {
            t.Order = n++;
            for (int i = 0; i < t.ChildCount; i++)
                Number(t.GetChild(i), ref n);
        }
    }

    /// <summary>Depth-first walk over every live object, roots in order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        // Pushed in reverse so the first root, and below the first child, is popped first. The
        // walk is lazy, and inactive objects are included, so callers filter for themselves.
        var stack = new Stack<Transform>();
        for (int i = _roots.Count - 1; i >= 0; i--)
            stack.Push(_roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            // The caller may have destroyed this object while the walk was suspended; its whole
            // subtree is then skipped.
            if (t.IsDestroyed)
                continue;
            yield return t.SceneObject;
            for (int i = t.Children.Count - 1; i >= 0; i--)
                stack.Push(t.Children[i]);
        }
    }

    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // "/A/B/C" becomes "A" and "B/C": the first part must name an active root, the rest is
            // looked up below it. "/A" therefore matches roots only, while plain "A" searches the
            // whole tree. If the lookup fails under one root, the next root of the same name is
            // tried.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var r in _roots)
                if (r.Name == parts[0] && r.ActiveInHierarchy)
                {
                    var t = parts.Length > 1 ? r.Transform.Find(parts[1]) : r.Transform;
                    if (t is not null && t.SceneObject.ActiveInHierarchy)
                        return t.SceneObject;
                }
            return null;
        }
        foreach (var o in AllObjects())
            if (o.Name == name && o.ActiveInHierarchy)
                return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects())
            if (o.Tag == tag && o.ActiveInHierarchy)
                return o;
        return null;
    }

    public SceneObject[] FindAllWithTag(string tag) =>
        [.. AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy)];

    public T[] FindAllOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy)
                continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed)
                    list.Add(t);
        }
        return [.. list];
    }

    // ---- behaviours and moments ----

    public void Register(Behaviour b)
    {
        _behaviours.Add(b);
        if (b.HasUpdate)
            _updaters.Add(b);
        if (b.HasLateUpdate)
            _lateUpdaters.Add(b);
    }

    /// <summary>
    /// Brings a behaviour's moments in line with its enabled flag and its object's activity:
    /// created at the first activation, enabled/disabled on change, queued for its start.
    /// </summary>
    public void OnBehaviourStateChanged(Behaviour b)
    {
        if (b.IsDestroyed)
        {
            b.UpdateEligible = false;
            return;
        }
        // Reads the cached activity, so CachedActive must be up to date before this call.
        bool active = b.SceneObject.CachedActive;
        // Creation needs only an active object: a behaviour with Enabled false still gets
        // OnCreate, but no OnEnable.
        if (active && !b.Created)
        {
            b.Created = true;
            Guard(b, b.OnCreate);
            if (b.IsDestroyed)
                return;
        }
        // Worked out after OnCreate, so a change of Enabled made there counts.
        bool shouldRun = active && b.Enabled && b.Created;
        if (shouldRun && !b.EnableCalled)
        {
            // Set before the callback, so a nested call made from OnEnable does not enable twice.
            b.EnableCalled = true;
            Guard(b, b.OnEnable);
            if (!b.Started && !b.StartQueued)
            {
                b.StartQueued = true;
                _startQueue.Add(b);
            }
        }
        else if (!shouldRun && b.EnableCalled)
        {
            b.EnableCalled = false;
            b.UpdateEligible = false;
            Guard(b, b.OnDisable);
        }
        // Uses the flags rather than shouldRun, because a callback may have switched the behaviour
        // off meanwhile. Before the start this gives false; RunStarts then raises it.
        b.UpdateEligible = b.EnableCalled && b.Started;
    }

    public void RefreshActive(SceneObject root)
    {
        var changed = new List<SceneObject>();
        // All activity flags of the subtree are updated before the first callback, so callbacks
        // see a consistent tree. Objects whose activity did not change get no callback.
        Walk(root, changed);
        // Deactivation ends the routines of the object and of everything below it.
        foreach (var o in changed)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c is not Behaviour b)
                    continue;
                // Tied to the object's activity: OnBehaviourStateChanged stops no routines when
                // only Enabled is cleared.
                if (!o.CachedActive)
                    b.StopAllRoutines();
                OnBehaviourStateChanged(b);
            }
        }

        static void Walk(SceneObject o, List<SceneObject> changed)
        {
            bool now = o.ComputeActiveInHierarchy();
            if (now != o.CachedActive)
            {
                o.CachedActive = now;
                changed.Add(o);
            }
            for (int i = 0; i < o.Transform.ChildCount; i++)
                Walk(o.Transform.GetChild(i).SceneObject, changed);
        }
    }

    /// <summary>Runs <see cref="Behaviour.OnStart"/> for every behaviour queued before this call.</summary>
    public void RunStarts()
    {
        if (_startQueue.Count == 0)
            return;
        var batch = _startQueue.ToArray();
        // Cleared before the callbacks, so behaviours enabled during OnStart wait for the next
        // call.
        _startQueue.Clear();
        foreach (var b in batch)
        {
            // Lowered even when the start is skipped below; otherwise a later enable could not
            // queue it again.
            b.StartQueued = false;
            if (b.IsDestroyed || b.Started)
                continue;
            if (!b.EnableCalled)
                continue; // disabled before its start: queued again when enabled
            b.Started = true;
            Guard(b, b.OnStart);
            b.UpdateEligible = b.EnableCalled && !b.IsDestroyed;
        }
    }

    public void RunUpdates() => RunSteps(_updaters, late: false);

    public void RunLateUpdates() => RunSteps(_lateUpdaters, late: true);

    // The hot loop of a frame. The try block sits outside the loop and the loop resumes after a failing
    // behaviour, so one exception costs a re-entry while the common path carries no per-call handler.
    private static void RunSteps(StepList steps, bool late)
    {
        // Behaviours added during the loop wait for the next frame: they have not started yet anyway.
        var list = steps.Items;
        // Count and array are both captured: if an Add during the loop replaces the array, the old
        // one still holds these n entries.
        int n = steps.Count;
        int i = 0;
        while (i < n)
        {
            try
            {
                if (late)
                {
                    for (; i < n; i++)
                    {
                        var b = list[i];
                        if (b.UpdateEligible)
                            b.OnLateUpdate();
                    }
                }
                else
                {
                    for (; i < n; i++)
                    {
                        var b = list[i];
                        if (b.UpdateEligible)
                            b.OnUpdate();
                    }
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                // The index still points at the behaviour that threw; without this step the loop
                // would call it again forever.
                i++;
            }
        }
    }

    public void BroadcastPause(bool paused)
    {
        // Disabled behaviours are told too, as long as they were created.
        foreach (var b in _behaviours.ToArray())
            if (!b.IsDestroyed && b.Created)
                Guard(b, () => b.OnPause(paused));
    }

    public void BroadcastQuit()
    {
        foreach (var b in _behaviours.ToArray())
            if (!b.IsDestroyed && b.Created)
                Guard(b, b.OnQuit);
    }

    /// <summary>
    /// Logs an exception and carries on, so flags set beforehand stand: a behaviour whose OnCreate
    /// throws still counts as created and goes on to OnEnable.
    /// </summary>
    internal static void Guard(Behaviour b, Action moment)
    {
        try
        {
            moment();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    // ---- destruction ----

    public void QueueDestroy(EngineObject o) => _destroyQueue.Add(o);

    public void QueueDelayedDestroy(EngineObject o, float seconds) =>
        _delayedDestroys.Add((o, Clock.ScaledTicks + FrameTicks.FromSeconds(seconds)));

    /// <summary>Carries out every destruction asked for so far (and those that destroying causes).</summary>
    public void RunDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            // Runs backwards so RemoveAt does not shift entries still to be checked.
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
                if (_delayedDestroys[i].DueTicks <= Clock.ScaledTicks)
                {
                    EngineObject.Destroy(_delayedDestroys[i].Obj);
                    _delayedDestroys.RemoveAt(i);
                }
        }
        // Callbacks may queue more destructions, so batches repeat until the queue stays empty.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch)
                DestroyNow(o);
        }
        // Rebuilding the lists is put off until the 65th dead behaviour; until then they are
        // skipped by their flags.
        if (_deadBehaviours > 64)
            Compact();
    }

    /// <summary>Destroys at once: the object and its children, or one component.</summary>
    public void DestroyNow(EngineObject o)
    {
        if (o.IsDestroyed)
            return;
        switch (o)
        {
            case SceneObject so:
                DestroyTree(so);
                so.Transform.DetachFromParentForDestroy();
                break;
            case Transform t:
                // Destroying a transform means destroying its whole object.
                DestroyNow(t.SceneObject);
                break;
            case Component c:
                DestroyComponent(c);
                c.SceneObject.RemoveComponent(c);
                break;
            default:
                o.MarkDestroyed();
                break;
        }
    }

    private void DestroyTree(SceneObject so)
    {
        // Children first, as the engine tears a tree down from its leaves.
        for (int i = so.Transform.ChildCount - 1; i >= 0; i--)
            DestroyTree(so.Transform.GetChild(i).SceneObject);
        // The transform is left for last, so it is not yet marked destroyed while the other
        // components run their callbacks.
        foreach (var c in so.Components.ToArray())
            if (c is not Transform)
                DestroyComponent(c);
        so.Transform.MarkDestroyed();
        so.MarkDestroyed();
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (c is Behaviour b)
        {
            b.StopAllRoutines();
            b.UpdateEligible = false;
            if (b.EnableCalled)
            {
                b.EnableCalled = false;
                Guard(b, b.OnDisable);
            }
            // OnDestroy pairs with OnCreate: a behaviour that was never activated gets neither.
            if (b.Created)
                Guard(b, b.OnDestroy);
            _deadBehaviours++;
        }
        c.OnDetachedForDestroy();
        // Marked last, so OnDisable and OnDestroy still see the component as not destroyed.
        c.MarkDestroyed();
    }

    private void Compact()
    {
        _behaviours.RemoveAll(b => b.IsDestroyed);
        _updaters.RemoveDestroyed();
        _lateUpdaters.RemoveDestroyed();
        _deadBehaviours = 0;
    }

    /// <summary>Destroys every root that does not survive scene loads, at once.</summary>
    public void DestroySceneObjects()
    {
        foreach (var r in _roots.ToArray())
            if (!r.SurvivesSceneLoads)
                DestroyNow(r);
    }

    /// <summary>Destroys everything, at once (application end).</summary>
    public void DestroyAll()
    {
        foreach (var r in _roots.ToArray())
            DestroyNow(r);
        _destroyQueue.Clear();
        Compact();
    }
}

/// <summary>A growable array of behaviours, iterated by index without the checks of a list.</summary>
internal sealed class StepList
{
    /// <summary>
    /// Only the first Count slots are valid. Do not hold on to the array across an Add, which may
    /// replace it.
    /// </summary>
    public Behaviour[] Items = new Behaviour[64];
    public int Count;

    public void Add(Behaviour b)
    {
        if (Count == Items.Length)
            Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = b;
    }

    /// <summary>
    /// Packs survivors in place, keeping their order: live, dead, live becomes two entries and one
    /// cleared slot, which releases the reference. Must not run while RunSteps is looping over the
    /// same array.
    /// </summary>
    public void RemoveDestroyed()
    {
        int w = 0;
        for (int r = 0; r < Count; r++)
            if (!Items[r].IsDestroyed)
                Items[w++] = Items[r];
        Array.Clear(Items, w, Count - w);
        Count = w;
    }
}
