/*
 * Exercises RoutineRunner, which steps coroutines on a helper object and queues serial ones by
 * name, so that one starts only after the previous one has ended. The tests feed it small
 * iterators that write tags to _order, advance the headless engine frame by frame and compare the
 * list. RoutineRunner keeps static state, so it is reset before and after each test. Further cases
 * cover failing routines, a destroyed or deactivated runner, the purge of idle queues and refused
 * arguments.
 */
using System.Collections;
using Glix.Engine;
using Glix.Framework.Tests.Support;
using libplugins;

namespace Glix.Framework.Tests.Core;

public sealed class RoutineRunnerTests : IDisposable
{
    // One second per frame keeps the purge rules (60 s, 120 s) a few frames away.
    private readonly HeadlessHost _host = new(step: 1.0);
    private readonly List<string> _order = [];

    /// <summary>
    /// xUnit builds a new instance for each test, so this clears the static queues before every
    /// one; leftovers would change which routine starts first.
    /// </summary>
    public RoutineRunnerTests() => RoutineRunner.Reset();

    public void Dispose()
    {
        _host.Dispose();
        RoutineRunner.Reset();
    }

    /// <summary>
    /// Yields once per requested frame: with 2, the start tag is written on the first step and the
    /// end tag two frames later. With 0, both are written on the first step, so queueing it on a
    /// free queue completes it inside the call.
    /// </summary>
    private IEnumerator Body(string tag, int frames)
    {
        _order.Add(tag + " start");
        for (int i = 0; i < frames; i++)
            yield return null;
        _order.Add(tag + " end");
    }

    /// <summary>
    /// Fails after its first yield, either in its own body or inside an iterator it hands to the
    /// runner. The last tag could only appear if the runner resumed this body after the nested
    /// failure.
    /// </summary>
    private IEnumerator Failing(string tag, bool nested)
    {
        _order.Add(tag + " start");
        yield return null;
        if (nested)
            yield return Throwing();
        else
            throw new InvalidOperationException(tag + " failed");
        _order.Add(tag + " not reached");
    }

    private static IEnumerator Throwing()
    {
        yield return null;
        throw new InvalidOperationException("nested failed");
    }

    [Fact]
    public void A_serial_routine_waits_for_the_one_before_it_under_the_same_name()
    {
        RoutineRunner.CreateSerialRoutine("a", Body("a1", 2));
        RoutineRunner.CreateSerialRoutine("a", Body("a2", 1));
        RoutineRunner.CreateSerialRoutine("b", Body("b1", 1));
        Assert.Equal(["a1 start", "b1 start"], _order);

        // b1 yielded once and ends in this frame, while a1 yields a second time and so keeps a2
        // waiting. The two names do not hold each other up.
        _host.Step();
        Assert.Equal(["a1 start", "b1 start", "b1 end"], _order);
        _host.Step();
        // The next of "a" starts in the frame the first one ends.
        Assert.Equal(["a1 start", "b1 start", "b1 end", "a1 end", "a2 start"], _order);
        _host.Step();
        Assert.Equal("a2 end", _order[^1]);
    }

    /// <summary>
    /// The two keys are separate string instances with the same text. A comparison by reference
    /// would give them two queues and start both routines at once.
    /// </summary>
    [Fact]
    public void Names_are_compared_by_equality()
    {
        RoutineRunner.CreateSerialRoutine(new string('k', 3), Body("first", 1));
        RoutineRunner.CreateSerialRoutine(new string('k', 3), Body("second", 1));
        Assert.Equal(["first start"], _order);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the failure is in a routine the queued one nests
    public void A_failing_routine_does_not_stall_its_queue(bool nested)
    {
        using var log = new LogCapture();
        RoutineRunner.CreateSerialRoutine("q", Failing("bad", nested));
        RoutineRunner.CreateSerialRoutine("q", Body("next", 0));
        _host.StepUntil(() => _order.Contains("next end"), 5, "the routine after the failing one");
        Assert.DoesNotContain("bad not reached", _order);
        Assert.Contains("InvalidOperationException", log.Text, StringComparison.Ordinal);

        // The queue must also be free again after the failure: no frame is stepped here, so this
        // routine has to start and finish inside the call.
        RoutineRunner.CreateSerialRoutine("q", Body("later", 0));
        Assert.Contains("later end", _order);
    }

    [Fact]
    public void A_queue_goes_on_when_its_runner_object_dies()
    {
        using var log = new LogCapture();
        RoutineRunner.CreateSerialRoutine("q", Body("interrupted", 100));
        RoutineRunner.CreateSerialRoutine("q", Body("next", 1));
        // Fetched before the destruction so that the last assertion can show that a different
        // helper has taken its place.
        var first = RoutineRunner.GetHelper();
        EngineObject.Destroy(first.SceneObject);

        _host.StepUntil(() => _order.Contains("next end"), 5, "the routine queued behind the lost one");
        Assert.DoesNotContain("interrupted end", _order);
        Assert.Contains("coroutine helper serial routine lost with its runner->q", log.Text, StringComparison.Ordinal);
        Assert.NotSame(first, RoutineRunner.GetHelper());
    }

    [Fact]
    public void A_queue_whose_runner_was_deactivated_goes_on_with_the_next_queueing()
    {
        RoutineRunner.CreateSerialRoutine("q", Body("interrupted", 100));
        // Switching the object off and on loses the running routine. The following call must
        // notice that by itself, because no frame is stepped before the assertion; a queue still
        // waiting for the 100-frame routine would hold "next" back.
        RoutineRunner.GetHelper().SceneObject.SetActive(false);
        RoutineRunner.GetHelper().SceneObject.SetActive(true);
        RoutineRunner.CreateSerialRoutine("q", Body("next", 0));
        Assert.Contains("next end", _order);
    }

    [Fact]
    public void Idle_empty_queues_are_purged_at_most_every_120_seconds()
    {
        _host.Step(60);
        RoutineRunner.CreateSerialRoutine("old", Body("old", 0));
        _host.Step(3);
        RoutineRunner.CreateSerialRoutine("recent", Body("recent", 0));
        RoutineRunner.CreateSerialRoutine("busy", Body("busy", 1000));
        _host.Step(58);   // game time 121: "old" emptied 61 s ago, "recent" 58 s ago

        // Queueing is what starts the purge. At 121 s the 120 s interval has passed, and only
        // "old" has been empty for over 60 s; "busy" is still running its 1000-frame routine and
        // must stay.
        RoutineRunner.CreateSerialRoutine("trigger", Body("trigger", 0));
        Assert.False(RoutineRunner.HasSerialQueue("old"));
        Assert.True(RoutineRunner.HasSerialQueue("recent"));
        Assert.True(RoutineRunner.HasSerialQueue("busy"));

        // The next purge waits 120 s from this one, however idle "recent" becomes.
        _host.Step(100);
        RoutineRunner.ClearSerialQueue();
        Assert.True(RoutineRunner.HasSerialQueue("recent"));
        // This reaches 241 s, exactly 120 s after the purge at 121 s, so the interval counts as
        // over once it is reached. At 221 s the same call removed nothing, although "recent" had
        // been empty for 158 s.
        _host.Step(20);
        RoutineRunner.ClearSerialQueue();
        Assert.False(RoutineRunner.HasSerialQueue("recent"));
    }

    [Fact]
    public void Bad_arguments_are_refused()
    {
        using var log = new LogCapture();
        // A null name is logged and the call returns, while a null routine throws. The empty list
        // proves that the iterator was never stepped, since its body writes a tag first.
        RoutineRunner.CreateSerialRoutine(null, Body("x", 0));
        Assert.Empty(_order);
        Assert.Contains("[E] coroutine helper create serial error, name is null", log.Text, StringComparison.Ordinal);

        Assert.Contains("coroutine helper create serial coroutine failed, cb is null",
            Assert.Throws<ArgumentNullException>(() => RoutineRunner.CreateSerialRoutine("a", null!)).Message, StringComparison.Ordinal);
        Assert.Contains("coroutine helper create coroutine failed, cb is null",
            Assert.Throws<ArgumentNullException>(() => RoutineRunner.CreateRoutine(null!)).Message, StringComparison.Ordinal);
        Assert.Contains("coroutine helper begin coroutine failed, cb is null",
            Assert.Throws<ArgumentNullException>(() => RoutineRunner.BeginRoutine(null!, null)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_runner_lives_on_a_hidden_object_that_survives_scene_loads()
    {
        RoutineRunner.CreateRoutine(Body("r", 1));
        Assert.Equal(["r start"], _order);   // the first step runs at once
        var runner = RoutineRunner.GetHelper();
        Assert.Equal("co", runner.SceneObject.Name);
        Assert.True(runner.SceneObject.Hidden);
        Assert.True(runner.SceneObject.SurvivesSceneLoads);
        Assert.Same(runner, RoutineRunner.GetHelper());
    }

    [Fact]
    public void Begin_routine_calls_back_after_the_nested_routine_finished()
    {
        // The body needs two frames, and the callback must follow in the same frame as its end
        // tag, without a third step.
        RoutineRunner.BeginRoutine(Body("b", 2), () => _order.Add("over"));
        _host.Step(2);
        Assert.Equal(["b start", "b end", "over"], _order);
    }
}
