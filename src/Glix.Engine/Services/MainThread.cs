using System.Runtime.ExceptionServices;

namespace Glix.Engine;

/// <summary>
/// The threading helper: starts workers and carries work from any thread to the main thread.
/// <para>Work given to <see cref="Post"/> runs on the main thread at one fixed point of the frame (the
/// main-thread queue, right after input), in the order it was posted, each item once. Work posted while the
/// queue runs waits for the next frame, so a posted action that posts again never runs re-entrantly or
/// twice in a frame. An exception thrown by posted work is logged with <see cref="EngineLog.Exception"/>
/// and the rest of the queue still runs.</para>
/// <para>It holds no scene objects: it is usable before any scene exists and survives scene loads.</para>
/// </summary>
public static class MainThread
{
    private static readonly object s_lock = new();
    private static List<Action> s_queue = [];
    private static List<TaskCompletionSource> s_frameWaiters = [];
    // The lists Drain walked last, kept for the next swap so a frame's queue point allocates nothing.
    private static List<Action>? s_spareQueue;
    private static List<TaskCompletionSource>? s_spareWaiters;
    private static Thread? s_main;

    /// <summary>Posts to the main-thread queue; install it, or await on it, to resume continuations on the main thread.</summary>
    public static SynchronizationContext SynchronizationContext { get; } = new MainThreadSynchronizationContext();

    /// <summary>Whether the caller runs on the main thread (false while no host has attached one).</summary>
    public static bool IsMainThread => s_main is { } main && ReferenceEquals(Thread.CurrentThread, main);

    internal static bool IsAttached => s_main is not null;

    /// <summary>
    /// Runs <paramref name="work"/> on a new background thread. An exception it throws is logged with
    /// <see cref="EngineLog.Exception"/>, never lost. The task completes when the work has ended (it never
    /// faults: a failure is reported by the log).
    /// </summary>
    public static Task StartWorker(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
            finally
            {
                done.SetResult();
            }
        })
        {
            IsBackground = true,
            Name = "Glix worker",
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>Queues <paramref name="work"/> for the main thread; callable from any thread, the main one included.</summary>
    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (s_lock)
        {
            s_queue.Add(work);
            Monitor.PulseAll(s_lock);
        }
    }

    /// <summary>
    /// A task that completes at the next main-thread queue point. Meant for workers (<c>await
    /// MainThread.NextFrame()</c> paces a worker by frames); its continuations never run on the main
    /// thread unless they are posted there. Cancelled when the host goes away.
    /// </summary>
    public static Task NextFrame()
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (s_lock)
            s_frameWaiters.Add(tcs);
        return tcs.Task;
    }

    /// <summary>Makes <paramref name="main"/> the main thread.</summary>
    internal static void Attach(Thread main)
    {
        ArgumentNullException.ThrowIfNull(main);
        s_main = main;
    }

    /// <summary>
    /// Runs the work queued before this call, then returns; called by the host once per frame. While it runs,
    /// <see cref="SynchronizationContext"/> is the current one, so an <c>await</c> inside posted work
    /// resumes on the main thread (in a later frame).
    /// </summary>
    internal static void Drain()
    {
        if (IsAttached && !IsMainThread)
            throw new InvalidOperationException("the main-thread queue runs on the main thread only");
        List<Action> work;
        List<TaskCompletionSource> waiters;
        lock (s_lock)
        {
            if (s_queue.Count == 0 && s_frameWaiters.Count == 0)
                return;
            work = s_queue;
            s_queue = s_spareQueue ?? [];
            s_spareQueue = null;
            waiters = s_frameWaiters;
            s_frameWaiters = s_spareWaiters ?? [];
            s_spareWaiters = null;
        }
        foreach (var w in waiters)
            w.TrySetResult();
        waiters.Clear();
        s_spareWaiters = waiters;
        if (work.Count == 0)
        {
            s_spareQueue = work;
            return;
        }

        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        try
        {
            foreach (var action in work)
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
            work.Clear();
            s_spareQueue = work;
        }
    }

    /// <summary>
    /// Blocks until work is queued or <paramref name="timeout"/> passes; answers whether work is queued.
    /// For loops that drain without a frame clock (tests, a host waiting for I/O).
    /// </summary>
    internal static bool WaitForWork(TimeSpan timeout)
    {
        lock (s_lock)
        {
            if (s_queue.Count > 0)
                return true;
            Monitor.Wait(s_lock, timeout);
            return s_queue.Count > 0;
        }
    }

    /// <summary>Forgets the main thread and the queued work; workers waiting for a frame see their wait cancelled.</summary>
    internal static void Reset()
    {
        List<TaskCompletionSource> waiters;
        lock (s_lock)
        {
            s_queue = [];
            waiters = s_frameWaiters;
            s_frameWaiters = [];
        }
        s_main = null;
        foreach (var w in waiters)
            w.TrySetCanceled();
    }
}

/// <summary>
/// A synchronization context over the threading helper's main-thread queue: <see cref="Post"/> queues the
/// callback for the next queue point; <see cref="Send"/> runs it at once on the main thread, and from any
/// other thread queues it and blocks until the main thread has run it (rethrowing its exception).
/// </summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        MainThread.Post(() => d(state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (MainThread.IsMainThread)
        {
            d(state);
            return;
        }
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        MainThread.Post(() =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
    }

    public override SynchronizationContext CreateCopy() => this;
}
