/*
 * Checks how log lines travel: they are written to the output inside the logging call, queued, and
 * handed to LineLogged subscribers when the main thread calls DeliverPending. The constructor
 * subscribes a recorder that fills _seen, so a test logs, delivers and then compares _seen with
 * the inherited OutputLines. Worker threads are started through MainThread and awaited before any
 * assertion. LineLoggedAtOnce is the exception to the queue, and only for lines from the main
 * thread.
 */
namespace Glix.Engine.Tests.Services;

public sealed class EngineLogTests : ServiceFixture
{
    /// <summary>
    /// Keeps the thread a subscriber ran on, so that tests can prove where a delivery took place.
    /// </summary>
    private readonly List<(string Message, string Stack, LogType Type, Thread Thread)> _seen = [];

    public EngineLogTests() =>
        EngineLog.LineLogged += (m, s, t) =>
        {
            // The lock keeps the list intact even if a delivery came from a worker, so the test
            // can fail on the recorded thread.
            lock (_seen)
                _seen.Add((m, s, t, Thread.CurrentThread));
        };

    [Fact]
    public void Lines_reach_the_output_at_once_and_subscribers_only_when_delivered()
    {
        EngineLog.Info("one");
        EngineLog.Warning("two");
        EngineLog.Error("three");

        Assert.Equal(["[I] one", "[W] two", "[E] three"], OutputLines);
        Assert.Empty(_seen);

        EngineLog.DeliverPending();
        Assert.Equal([("one", LogType.Info), ("two", LogType.Warning), ("three", LogType.Error)],
            _seen.Select(s => (s.Message, s.Type)));
    }

    /// <summary>
    /// The workers interleave differently on each run, so no fixed total order can be expected. The
    /// test compares the subscribers' order with the output's and then checks each worker's own
    /// sequence. The total is 4 * 200 + 1 = 801, and "main" is last because it is logged after the
    /// workers have finished.
    /// </summary>
    [Fact]
    public void Lines_from_workers_are_delivered_on_the_main_thread_in_the_order_they_were_logged()
    {
        var workers = Enumerable.Range(0, 4).Select(w => MainThread.StartWorker(() =>
        {
            for (int i = 0; i < 200; i++)
                EngineLog.Info($"{w}:{i}");
        })).ToArray();
        Await(Task.WhenAll(workers), "workers");
        EngineLog.Info("main");

        EngineLog.DeliverPending();

        Assert.Equal(801, _seen.Count);
        Assert.All(_seen, s => Assert.Same(Thread.CurrentThread, s.Thread));
        // The subscribers see the same interleaving as the output.
        Assert.Equal(OutputLines.Select(l => l[4..]), _seen.Select(s => s.Message));
        for (int w = 0; w < 4; w++)
        {
            var own = _seen.Select(s => s.Message).Where(m => m.StartsWith($"{w}:", StringComparison.Ordinal));
            Assert.Equal(Enumerable.Range(0, 200).Select(i => $"{w}:{i}"), own);
        }
        Assert.Equal("main", _seen[^1].Message);
    }

    /// <summary>
    /// Four workers with 50 errors each and one exception make 201, while the info and warning
    /// lines add nothing. A count that lost concurrent increments would come out lower.
    /// </summary>
    [Fact]
    public void Error_and_exception_lines_count_when_logged_from_any_thread_before_any_delivery()
    {
        EngineLog.Info("fine");
        EngineLog.Warning("careful");
        var workers = Enumerable.Range(0, 4).Select(_ => MainThread.StartWorker(() =>
        {
            for (int i = 0; i < 50; i++)
                EngineLog.Error("bad");
        })).ToArray();
        Await(Task.WhenAll(workers), "workers");
        EngineLog.Exception(new InvalidOperationException("worse"));

        // A run's last frame is never delivered: the count must not wait for it.
        Assert.Empty(_seen);
        Assert.Equal(201, EngineLog.ErrorCount);
    }

    /// <summary>
    /// The call from the worker must also leave the line queued, which the later delivery on the
    /// main thread shows.
    /// </summary>
    [Fact]
    public void Delivering_from_another_thread_raises_nothing()
    {
        EngineLog.Info("x");

        Await(MainThread.StartWorker(EngineLog.DeliverPending), "worker");
        Assert.Empty(_seen);

        EngineLog.DeliverPending();
        Assert.Single(_seen);
    }

    /// <summary>
    /// The throwing subscriber sits between the recorder and the later one, so a failure that ended
    /// the round would leave the last list empty. It fails once per line, hence two reports in the
    /// output, and neither report is delivered in the same round.
    /// </summary>
    [Fact]
    public void A_throwing_subscriber_is_reported_and_the_others_still_get_every_line()
    {
        var later = new List<string>();
        EngineLog.LineLogged += (_, _, _) => throw new InvalidOperationException("bad subscriber");
        EngineLog.LineLogged += (m, _, _) => later.Add(m);
        EngineLog.Info("a");
        EngineLog.Info("b");

        EngineLog.DeliverPending();

        Assert.Equal(["a", "b"], later);
        Assert.Equal(2, _seen.Count);
        Assert.Equal(2, OutputLines.Count(l => l.StartsWith("[E] log subscriber failed", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A delivery hands out only what was queued when it began. Otherwise a subscriber that logs
    /// for each line it gets would keep it running forever.
    /// </summary>
    [Fact]
    public void A_line_logged_by_a_subscriber_waits_for_the_next_delivery()
    {
        EngineLog.LineLogged += (m, _, _) =>
        {
            if (m == "first")
                EngineLog.Info("echo");
        };
        EngineLog.Info("first");

        EngineLog.DeliverPending();
        Assert.Equal(["first"], _seen.Select(s => s.Message));

        EngineLog.DeliverPending();
        Assert.Equal(["first", "echo"], _seen.Select(s => s.Message));
    }

    [Fact]
    public void The_at_once_event_gets_main_thread_lines_inside_the_call_and_the_others_when_delivered()
    {
        var atOnce = new List<(string Message, Thread Thread)>();
        EngineLog.LineLoggedAtOnce += (m, _, _) =>
        {
            atOnce.Add((m, Thread.CurrentThread));
            // Logged by a subscriber of this event: it waits for the delivery instead of recursing.
            if (m == "main")
                EngineLog.Info("echo");
        };

        EngineLog.Info("main");
        Assert.Equal(["main"], atOnce.Select(a => a.Message));
        Await(MainThread.StartWorker(() => EngineLog.Info("worker")), "worker");
        Assert.Equal(["main"], atOnce.Select(a => a.Message));

        EngineLog.DeliverPending();
        // Each line once, all on the main thread; the delivered event still gets every line.
        Assert.Equal(["main", "echo", "worker"], atOnce.Select(a => a.Message));
        Assert.All(atOnce, a => Assert.Same(Thread.CurrentThread, a.Thread));
        Assert.Equal(["main", "echo", "worker"], _seen.Select(s => s.Message));
    }

    [Fact]
    public void Errors_carry_the_callers_stack_and_exceptions_their_own()
    {
        EngineLog.Info("info");
        EngineLog.Error("error");
        // The exception is really thrown and caught, because one that was only constructed has no
        // stack trace.
        try
        {
            Thrower();
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Exception(e);
        }
        EngineLog.DeliverPending();

        Assert.Equal(string.Empty, _seen[0].Stack);
        Assert.Contains(nameof(Errors_carry_the_callers_stack_and_exceptions_their_own), _seen[1].Stack);
        // The top frame has to be the caller and not the log's own method, so that a reader lands
        // on the code that reported the error.
        Assert.DoesNotContain("Glix.Engine.EngineLog.", _seen[1].Stack.Split('\n')[0]);
        Assert.Equal("InvalidOperationException: from the thrower", _seen[2].Message);
        Assert.Equal(LogType.Exception, _seen[2].Type);
        Assert.Contains(nameof(Thrower), _seen[2].Stack);
        Assert.StartsWith("[E] InvalidOperationException: from the thrower", OutputLines[2]);

        static void Thrower() => throw new InvalidOperationException("from the thrower");
    }
}
