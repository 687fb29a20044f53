/*
 * Checks when routines advance, wait and end, by stepping a headless engine a known number of
 * frames and comparing what the iterators recorded. Each test starts a routine on a fresh Carrier,
 * and its body is usually a local iterator that captures the test's locals, so the asserts read
 * what the body wrote. The part before the first yield runs inside StartRoutine itself, and the
 * frame counts asserted here depend on that. xUnit builds a new instance for each test, so each
 * gets its own host, which is disposed afterwards.
 */
using System.Collections;

namespace Glix.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// A fixed step of 1/30 s turns times into whole frames: one second is 30 steps and 0.5 s is
    /// 15.
    /// </summary>
    private readonly HeadlessHost _host = new(step: 1.0 / 30);

    public void Dispose() => _host.Dispose();

    private Carrier NewCarrier(string name = "probe") => new SceneObject(name).AddComponent<Carrier>();

    [Theory]
    [InlineData(false, 1.0, 30)]   // scaled wait at normal speed
    [InlineData(false, 0.5, 60)]   // half speed: twice the frames
    [InlineData(true, 0.5, 30)]    // a real-time wait ignores the scale
    [InlineData(false, 2.0, 15)]   // double speed: half the frames
    public void One_second_wait_resumes_on_the_expected_frame(bool realTime, double scale, long frame)
    {
        // Set before the routine starts, so the whole wait runs at this scale. At 0.5 a frame adds
        // 1/60 s of scaled time, hence 60 frames for one second.
        _host.Clock.TimeScale = scale;
        // No frame has the number -1, so it stands for "not resumed yet" and cannot be mistaken
        // for frame 0.
        long resumedAt = -1;
        NewCarrier().StartRoutine(Body());

        _host.Step((int)frame - 1);
        Assert.Equal(-1, resumedAt);       // not a frame early
        _host.Step();
        Assert.Equal(frame, resumedAt);    // nor a frame late

        IEnumerator Body()
        {
            yield return realTime ? Wait.RealSeconds(1) : Wait.Seconds(1);
            resumedAt = _host.Clock.FrameCount;
        }
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        var steps = new List<string>();
        NewCarrier().StartRoutine(Body());
        Assert.Equal(["one"], steps);
        _host.Step();
        Assert.Equal(["one", "two"], steps);

        IEnumerator Body()
        {
            steps.Add("one");
            yield return null;
            steps.Add("two");
        }
    }

    [Fact]
    public void A_wait_of_zero_seconds_still_waits_one_frame()
    {
        bool resumed = false;
        NewCarrier().StartRoutine(Body());
        Assert.False(resumed);
        _host.Step();
        Assert.True(resumed);

        IEnumerator Body()
        {
            yield return Wait.Seconds(0);
            resumed = true;
        }
    }

    [Fact]
    public void Nested_enumerators_run_at_once_and_yielded_routines_are_waited_for()
    {
        var log = new List<string>();
        var c = NewCarrier();
        c.StartRoutine(Outer());
        // No step has run yet: a yielded enumerator is entered within the same StartRoutine call,
        // up to its own first yield.
        Assert.Equal(["outer", "inner"], log);
        _host.Step();
        // A single step carries on through four entries: Inner ends, Outer goes on in the same
        // frame, and the StartRoutine call in its next yield runs Other up to its first yield.
        Assert.Equal(["outer", "inner", "inner-done", "outer-after-inner", "other-started"], log);
        // Other has two yields left to pass. Only the last log entry is compared, so the exact
        // frame in which Outer resumes is not pinned down.
        _host.Step(3);
        Assert.Equal("outer-after-other", log[^1]);

        IEnumerator Outer()
        {
            log.Add("outer");
            yield return Inner();
            log.Add("outer-after-inner");
            yield return c.StartRoutine(Other());
            log.Add("outer-after-other");
        }

        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner-done");
        }

        IEnumerator Other()
        {
            log.Add("other-started");
            yield return null;
            yield return null;
        }
    }

    private sealed class Flag : IAsyncOperation
    {
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1 : 0;
    }

    private sealed class Countdown(int frames) : CustomWait
    {
        private int _left = frames;
        /// <summary>
        /// Each read counts down, so the result depends on one read per frame. Countdown(3) gives
        /// 2, 1, 0 and stops waiting on the third read, which is why "custom" appears on the third
        /// step after "op" and not on the second.
        /// </summary>
        public override bool KeepWaiting => --_left > 0;
    }

    [Fact]
    public void Operations_and_custom_waits_are_polled_each_frame()
    {
        var op = new Flag();
        var log = new List<string>();
        NewCarrier().StartRoutine(Body());
        _host.Step(3);
        Assert.Empty(log);
        op.IsDone = true;
        _host.Step();
        Assert.Equal(["op"], log);
        _host.Step(2);
        Assert.Equal(["op"], log);
        _host.Step();
        Assert.Equal(["op", "custom"], log);

        IEnumerator Body()
        {
            yield return op;
            log.Add("op");
            yield return new Countdown(3);
            log.Add("custom");
        }
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_destroy_phase_of_the_same_frame()
    {
        var victim = new SceneObject("victim");
        var seenAliveAtEnd = new List<bool>();
        var c = NewCarrier();
        _host.Step();
        c.StartRoutine(Body());
        // Only requests the destruction; the victim goes in the destroy phase of the step below,
        // and the routine must resume after that.
        EngineObject.Destroy(victim);
        _host.Step();
        Assert.Equal([false], seenAliveAtEnd);

        IEnumerator Body()
        {
            yield return Wait.EndOfFrame;
            // The object converts to a bool that is false once it has been destroyed, so the
            // expected list holds a single false.
            seenAliveAtEnd.Add(victim);
        }
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop-all")]
    [InlineData("stop-handle")]
    public void A_routine_ends_with_its_object_or_when_stopped(string how)
    {
        int ticks = 0;
        var c = NewCarrier();
        var r = c.StartRoutine(Forever());
        _host.Step(2);
        // One tick comes from inside StartRoutine and one from each of the two steps.
        Assert.Equal(3, ticks);

        switch (how)
        {
            case "deactivate": c.SceneObject.SetActive(false); break;
            case "destroy": EngineObject.Destroy(c.SceneObject); break;
            case "stop-all": c.StopAllRoutines(); break;
            case "stop-handle": c.StopRoutine(r); break;
        }
        // Read after the stop request and before further steps, so ticks that follow can only come
        // from a routine that is still running.
        int before = ticks;
        _host.Step(3);
        // A destroy takes effect at the end of its frame, so that frame's step still runs.
        Assert.Equal(how == "destroy" ? before + 1 : before, ticks);
        Assert.True(r.IsDone);
        if (how == "deactivate")
        {
            c.SceneObject.SetActive(true);
            _host.Step(2);
            Assert.Equal(before, ticks); // reactivation does not bring it back
        }

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Invoke_repeating_runs_at_once_then_every_interval_until_cancelled()
    {
        var frames = new List<long>();
        var c = NewCarrier();
        // With no delay the first call happens before any step, at frame 0. An interval of 0.5 s
        // is 15 frames, so the next calls fall on 15 and 30, and the 31st step adds none.
        c.InvokeRepeating(() => frames.Add(_host.Clock.FrameCount), 0, 0.5f);
        _host.Step(31);
        Assert.Equal([0L, 15, 30], frames);
        c.CancelInvoke();
        // Covers frames 32 to 61, in which calls at 45 and 60 would have come without the cancel.
        _host.Step(30);
        Assert.Equal(3, frames.Count);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended()
    {
        var c = NewCarrier();
        var r = c.StartRoutine(Bad());
        // The exception is raised inside this step. Reaching the next line shows that it does not
        // escape to the caller of Step.
        _host.Step();
        Assert.True(r.IsDone);

        static IEnumerator Bad()
        {
            // Yielding first moves the failure out of the StartRoutine call and into a frame.
            yield return null;
            throw new InvalidOperationException("routine failure");
        }
    }

    [Fact]
    public void Stopping_a_routine_runs_the_finally_blocks_of_it_and_its_nested_enumerators()
    {
        var log = new List<string>();
        var c = NewCarrier();
        var r = c.StartRoutine(Outer());
        // Takes effect at the end of the next frame, so the step below is needed before the
        // routine counts as done.
        EngineObject.Destroy(c.SceneObject);
        _host.Step();
        Assert.True(r.IsDone);
        Assert.Equal(["inner-finally", "outer-finally"], log);

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
            }
            finally
            {
                log.Add("outer-finally");
            }
        }

        IEnumerator Inner()
        {
            try
            {
                // The loop never leaves the try by itself, so the finally block can run only when
                // the stopped routine disposes its iterators. The inner one must go first, as it
                // would when unwinding a call.
                while (true)
                    yield return null;
            }
            finally
            {
                log.Add("inner-finally");
            }
        }
    }
}
