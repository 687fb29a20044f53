using System.Collections;
using Glix.Engine;

namespace libplugins;

/// <summary>
/// Runs frame-stepped routines on the hidden object "co", which survives scene loads: at once, or in named
/// serial queues where one routine of a name runs at a time, in the order queued.
/// </summary>
/// <remarks>
/// A serial queue never stalls for good: when its running routine fails (throws), the failure is logged and
/// the next one starts; when the runner object dies with the routine unfinished, the routine is dropped
/// with an error line and the queue goes on, on a new runner, at the next main-thread queue point.
/// Main thread only.
/// </remarks>
public class RoutineRunner : Behaviour
{
    /// <summary>Called when a routine has finished.</summary>
    public delegate void OverCall();

    private static RoutineRunner? s_helper;
    private static readonly Dictionary<object, SerialQueue> s_serialQueues = [];
    private static float prevCheckClearTime;

    /// <summary>Runs <paramref name="cb"/> on the runner at once.</summary>
    public static Routine CreateRoutine(IEnumerator cb)
    {
        if (cb is null)
            throw new ArgumentNullException(nameof(cb), "coroutine helper create coroutine failed, cb is null");
        return GetHelper().StartRoutine(cb);
    }

    /// <summary>
    /// Queues <paramref name="cb"/> under <paramref name="name"/> (any object, compared by its equality); it
    /// runs when every routine queued before it under that name has finished.
    /// </summary>
    public static void CreateSerialRoutine(object? name, IEnumerator cb)
    {
        if (name is null)
        {
            EngineLog.Error("coroutine helper create serial error, name is null");
            return;
        }
        if (cb is null)
            throw new ArgumentNullException(nameof(cb), "coroutine helper create serial coroutine failed, cb is null");
        ClearSerialQueue();
        if (!s_serialQueues.TryGetValue(name, out var queue))
        {
            queue = new SerialQueue();
            s_serialQueues[name] = queue;
        }
        queue.Enqueue(new SerialRoutine(cb));
        StartQueue(name, queue);
    }

    /// <summary>Every 120 seconds of game time at most, drops the queues idle and empty for over 60 seconds.</summary>
    public static void ClearSerialQueue()
    {
        float now = FrameTime.Time;
        if (now - prevCheckClearTime < 120)
            return;
        prevCheckClearTime = now;
        foreach (var pair in s_serialQueues.ToArray())
        {
            if (pair.Value.Count() == 0 && now - pair.Value.GetPrevTime() > 60)
                s_serialQueues.Remove(pair.Key);
        }
    }

    /// <summary>The runner; made on the hidden object "co", kept across scene loads, when there is none.</summary>
    public static RoutineRunner GetHelper()
    {
        if (!Exists(s_helper))
        {
            var go = new SceneObject("co") { Hidden = true };
            SceneObject.SurviveSceneLoads(go);
            s_helper = go.AddComponent<RoutineRunner>();
        }
        return s_helper!;
    }

    /// <summary>Runs <paramref name="cb"/> as a nested routine on the runner, then calls <paramref name="overCall"/>.</summary>
    public static Routine BeginRoutine(IEnumerator cb, OverCall? overCall)
    {
        if (cb is null)
            throw new ArgumentNullException(nameof(cb), "coroutine helper begin coroutine failed, cb is null");
        return GetHelper().StartRoutine(Then(cb, overCall));
    }

    private static IEnumerator Then(IEnumerator cb, OverCall? overCall)
    {
        yield return cb;
        overCall?.Invoke();
    }

    private static void StartQueue(object name, SerialQueue queue)
    {
        while (queue.Count() > 0)
        {
            var head = queue.Peek();
            if (head.running)
            {
                if (head.Handle is not { IsDone: true } || head.Finished)
                    return;
                // Ended without finishing: its runner was destroyed or deactivated under it.
                EngineLog.Error("coroutine helper serial routine lost with its runner->" + name);
                queue.Dequeue();
                continue;
            }
            head.running = true;
            var guarded = new FailureGuard(head.cb);
            head.Handle = GetHelper().StartRoutine(Then(guarded, () => OnSerialFinished(name, queue, head)));
            return;
        }
    }

    private static void OnSerialFinished(object name, SerialQueue queue, SerialRoutine started)
    {
        started.Finished = true;
        var done = queue.Count() > 0 ? queue.Dequeue() : null;
        if (done is null || !ReferenceEquals(done, started) || !done.running)
            EngineLog.Error("coroutine helper run serial error, dequeue cb is invalid->" + name);
        StartQueue(name, queue);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(s_helper, this))
            return;
        s_helper = null;
        if (AppRuntime.IsQuitting)
            return;
        // Objects are not made during the destroy phase; the queues go on at the next queue point.
        MainThread.Post(ResumeQueues);
    }

    private static void ResumeQueues()
    {
        foreach (var pair in s_serialQueues.ToArray())
            StartQueue(pair.Key, pair.Value);
    }

    /// <summary>Whether a serial queue of this name is registered.</summary>
    internal static bool HasSerialQueue(object name) => s_serialQueues.ContainsKey(name);

    /// <summary>Forgets the runner, the queues and the purge time (tests).</summary>
    internal static void Reset()
    {
        s_helper = null;
        s_serialQueues.Clear();
        prevCheckClearTime = 0;
    }

    /// <summary>The routines queued under one name, with the game time of the last change.</summary>
    public class SerialQueue
    {
        public readonly Queue<SerialRoutine> queue = new();
        public float prevTime;

        public void Enqueue(SerialRoutine routine)
        {
            queue.Enqueue(routine);
            prevTime = FrameTime.Time;
        }

        public SerialRoutine Peek() => queue.Peek();

        public SerialRoutine Dequeue()
        {
            var routine = queue.Dequeue();
            prevTime = FrameTime.Time;
            return routine;
        }

        public int Count() => queue.Count;

        public float GetPrevTime() => prevTime;
    }

    /// <summary>One queued routine and whether it has been started.</summary>
    public class SerialRoutine(IEnumerator cb)
    {
        public IEnumerator cb = cb;
        public bool running;

        internal Routine? Handle;
        internal bool Finished;
    }

    /// <summary>
    /// Runs a routine and the routines it nests, ending the whole chain quietly (after logging) when any of
    /// them throws, so that the code after it runs instead of the engine dropping the entire routine.
    /// </summary>
    private sealed class FailureGuard : IEnumerator
    {
        private readonly IEnumerator _inner;
        private readonly Chain _chain;

        public FailureGuard(IEnumerator inner) : this(inner, new Chain())
        {
        }

        private FailureGuard(IEnumerator inner, Chain chain)
        {
            _inner = inner;
            _chain = chain;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (_chain.Failed)
                return false;
            try
            {
                if (!_inner.MoveNext())
                    return false;
            }
            catch (Exception e)
            {
                _chain.Failed = true;
                EngineLog.Exception(e);
                return false;
            }
            object? yielded = _inner.Current;
            Current = yielded is IEnumerator nested && yielded is not FailureGuard ? new FailureGuard(nested, _chain) : yielded;
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        private sealed class Chain
        {
            public bool Failed;
        }
    }
}
