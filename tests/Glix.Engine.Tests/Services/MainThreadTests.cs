/*
 * Checks the queue that carries work to the main thread, and what rests on it: workers, frame
 * waits, await and Send. The fixture attaches the test's own thread as the main thread, so posted
 * work runs only when the test calls Drain or DrainUntil. Waits on workers are bounded at 30
 * seconds, so a lost item shows as a failure and not as a hang.
 */
namespace Glix.Engine.Tests.Services;

public sealed class MainThreadTests : ServiceFixture
{
    [Fact]
    public void Drain_runs_each_posted_item_once_in_order()
    {
        var ran = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its rounds; without this copy the three items
            // would each add 3.
            int n = i;
            MainThread.Post(() => ran.Add(n));
        }

        MainThread.Drain();
        // The second pass must find nothing left, or the list would repeat.
        MainThread.Drain();

        Assert.Equal([0, 1, 2], ran);
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_drain()
    {
        var ran = new List<string>();
        MainThread.Post(() =>
        {
            ran.Add("outer");
            // Queued during the pass that runs the outer item. If that pass took it too, work that
            // posts itself again would keep Drain from returning.
            MainThread.Post(() => ran.Add("inner"));
        });

        MainThread.Drain();
        Assert.Equal(["outer"], ran);

        MainThread.Drain();
        Assert.Equal(["outer", "inner"], ran);
    }

    [Fact]
    public void A_throwing_item_is_logged_and_the_rest_of_the_queue_still_runs()
    {
        var ran = new List<string>();
        MainThread.Post(() => ran.Add("before"));
        MainThread.Post(() => throw new InvalidOperationException("posted failure"));
        MainThread.Post(() => ran.Add("after"));

        MainThread.Drain();

        Assert.Equal(["before", "after"], ran);
        Assert.Contains(OutputLines, l => l == "[E] InvalidOperationException: posted failure");
    }

    [Fact]
    public void Work_posted_by_a_worker_runs_on_the_main_thread()
    {
        Thread? ranOn = null;
        bool workerWasMain = true;
        // Await does not drain, so when the worker has ended its item is still only queued, and
        // ranOn is null.
        Await(MainThread.StartWorker(() =>
        {
            workerWasMain = MainThread.IsMainThread;
            MainThread.Post(() => ranOn = Thread.CurrentThread);
        }), "worker");
        Assert.Null(ranOn);

        MainThread.Drain();

        Assert.False(workerWasMain);
        Assert.Same(Thread.CurrentThread, ranOn);
        Assert.True(MainThread.IsMainThread);
    }

    [Fact]
    public void Next_frame_completes_for_a_worker_at_the_next_drain_and_not_before()
    {
        var firstWaitTaken = new TaskCompletionSource();
        Task? firstWait = null;
        var seenAt = new List<(string What, int Pass)>();
        int pass = 0;
        MainThread.StartWorker(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                var next = MainThread.NextFrame();
                int n = i;
                // Posted after the wait is registered, so the drain that runs it also releases the wait.
                MainThread.Post(() => seenAt.Add(($"waiting {n}", pass)));
                if (i == 0)
                {
                    // Stored before the signal, so the test thread finds it set once its Await
                    // returns.
                    firstWait = next;
                    firstWaitTaken.SetResult();
                }
                // Holds the worker until a drain, so its next post cannot fall into the pass that
                // released it.
                next.Wait();
            }
            MainThread.Post(() => seenAt.Add(("done", pass)));
        });
        Await(firstWaitTaken.Task, "the worker's first wait");
        Assert.False(firstWait!.IsCompleted);

        while (!seenAt.Exists(s => s.What == "done"))
        {
            Assert.True(pass < 100, "the worker did not finish");
            // Raised before the drain, so an item notes the number of the pass that runs it. Both
            // pass and seenAt are touched only on the test thread, since the worker reaches them
            // through Post; that is why there is no lock.
            pass++;
            MainThread.Drain();
            if (!seenAt.Exists(s => s.What == "done"))
                Assert.True(MainThread.WaitForWork(TimeSpan.FromSeconds(30)), "nothing from the worker for 30 s");
        }

        Assert.Equal(["waiting 0", "waiting 1", "waiting 2", "done"], seenAt.Select(s => s.What));
        // One wait per pass: each step of the worker needed a drain of its own.
        Assert.Equal(seenAt.Select(s => s.Pass).Distinct().Count(), seenAt.Count);
    }

    [Fact]
    public void An_await_inside_posted_work_resumes_on_the_main_thread_in_a_later_pass()
    {
        var fromWorker = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var steps = new List<(string, Thread)>();
        MainThread.Post(async () =>
        {
            steps.Add(("start", Thread.CurrentThread));
            // Nothing here asks for the main thread. The second step gets there only if posted
            // work runs with a synchronization context that await can capture.
            await fromWorker.Task;
            steps.Add(("resumed", Thread.CurrentThread));
        });
        MainThread.Drain();
        // The pass returned at the first await, with the rest of the item still to come.
        Assert.Single(steps);

        Await(MainThread.StartWorker(fromWorker.SetResult), "worker");
        DrainUntil(() => steps.Count == 2, "the continuation");

        Assert.All(steps, s => Assert.Same(Thread.CurrentThread, s.Item2));
    }

    [Fact]
    public void Send_from_a_worker_runs_on_the_main_thread_and_hands_back_its_exception()
    {
        Thread? ranOn = null;
        Exception? seen = null;
        int sent = 0;
        var worker = MainThread.StartWorker(() =>
        {
            // Send blocks the worker until the main thread has run the callback, so the test must
            // drain before it waits for the worker; the other order would end in the time-out.
            MainThread.SynchronizationContext.Send(_ =>
            {
                ranOn = Thread.CurrentThread;
                sent++;
            }, null);
            try
            {
                MainThread.SynchronizationContext.Send(_ =>
                {
                    sent++;
                    throw new InvalidOperationException("sent");
                }, null);
            }
            catch (InvalidOperationException e)
            {
                seen = e;
            }
        });

        DrainUntil(() => sent == 2, "both sends");
        // The count reaches 2 before the exception is back on the worker, so seen may be read only
        // after the worker has ended.
        Await(worker, "worker");

        Assert.Same(Thread.CurrentThread, ranOn);
        Assert.Equal("sent", seen?.Message);
    }

    [Fact]
    public void A_worker_that_throws_is_logged_and_its_task_still_completes()
    {
        var worker = MainThread.StartWorker(() => throw new InvalidOperationException("worker failure"));

        Await(worker, "worker");

        // The exception goes to the log and not into the task, so code that waits on a worker does
        // not learn of its failure from the task.
        Assert.True(worker.IsCompletedSuccessfully);
        Assert.Contains(OutputLines, l => l == "[E] InvalidOperationException: worker failure");
    }

    [Fact]
    public void Reset_cancels_the_frame_waits_of_workers_so_none_hangs()
    {
        var next = MainThread.NextFrame();

        MainThread.Reset();

        // No drain has run, so the cancellation comes from Reset itself.
        Assert.True(next.IsCanceled);
    }
}
