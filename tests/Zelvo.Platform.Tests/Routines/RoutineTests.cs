/*
 * Checks how routines, which are iterators started on a behaviour, run and wait inside the
 * engine's frames. Each test starts routines on a Host component, runs a counted number of frames
 * at 60 per second and compares a log or counters. StartRoutine runs the iterator up to its first
 * yield, and what is yielded decides the frame in which it goes on. Later tests cover what ends a
 * routine and the calls that are scheduled by name.
 */
using System.Collections;
using Zelvo.Platform.Objects;
using Zelvo.Platform.Routines;
using Zelvo.Platform.Tests.Support;

namespace Zelvo.Platform.Tests.Routines;

public class RoutineTests
{
    private readonly TestEngine test = new();
    private readonly List<string> log = [];

    private Host NewHost(string name = "host") => test.Engine.CreateObject(name).AddComponent<Host>();

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_and_resumes_once_per_frame()
    {
        var host = NewHost();
        host.StartRoutine(Steps());
        Assert.Equal(["step 0"], log);
        test.Frames(1);
        Assert.Equal(["step 0", "step 1"], log);
        // Two of these five frames bring "step 2" and "done"; the rest show that a finished
        // routine is not run again.
        test.Frames(5);
        Assert.Equal(["step 0", "step 1", "step 2", "done"], log);

        IEnumerator Steps()
        {
            for (var i = 0; i < 3; i++)
            {
                log.Add($"step {i}");
                yield return null;
            }

            log.Add("done");
        }
    }

    [Fact]
    public void Counted_waits_accumulate_in_32_bit_floats()
    {
        // 500 waits of 0.01 s, each lasting one frame at 60 frames per second, count up to 5.
        var host = NewHost();
        // 0.01 has no exact binary form, so the number of rounds depends on how float sums are
        // rounded. Counting in another precision could change the expected 500.
        var counted = 0f;
        var waits = 0;
        host.StartRoutine(CountUp());
        test.Frames(600);
        Assert.Equal(500, waits);

        // A run-down from 1 by 0.01 to below 0 takes 101 steps.
        var value = 1f;
        var steps = 0;
        host.StartRoutine(RunDown());
        test.Frames(200);
        Assert.Equal(101, steps);

        IEnumerator CountUp()
        {
            while (counted < 5f)
            {
                yield return Wait.Seconds(0.01f);
                counted += 0.01f;
                waits++;
            }
        }

        IEnumerator RunDown()
        {
            // The check comes before the subtraction. After 100 steps the rounded value is still
            // not below zero, so one more round runs and the count is 101.
            while (value >= 0f)
            {
                value -= 0.01f;
                steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Seconds_waits_resume_on_the_first_frame_that_reaches_them_and_follow_the_time_scale()
    {
        var host = NewHost();
        var resumedAt = -1;
        host.StartRoutine(WaitHalf());
        // Half a second is 30 frames at 1/60 s, so the routine must still wait after 29.
        test.Frames(29);
        Assert.Equal(-1, resumedAt);
        test.Frames(1);
        Assert.Equal(30, resumedAt);

        var realResumed = false;
        host.StartRoutine(Real());
        // Both waits meet a stopped clock: RealSeconds ignores the time scale and ends, while the
        // scaled wait gains nothing in 120 frames. Once the scale is back at 1, a single frame
        // covers its 0.01 s.
        test.Engine.Time.TimeScale = 0f;
        var scaledResumed = false;
        host.StartRoutine(Scaled());
        test.Frames(120);
        Assert.True(realResumed);
        Assert.False(scaledResumed);
        test.Engine.Time.TimeScale = 1f;
        test.Frames(2);
        Assert.True(scaledResumed);

        IEnumerator WaitHalf()
        {
            yield return Wait.Seconds(0.5f);
            resumedAt = test.Engine.Time.FrameCount;
        }

        IEnumerator Real()
        {
            yield return Wait.RealSeconds(1f);
            realResumed = true;
        }

        IEnumerator Scaled()
        {
            yield return Wait.Seconds(0.01f);
            scaledResumed = true;
        }
    }

    [Fact]
    public void End_of_frame_condition_async_and_task_waits()
    {
        var host = NewHost();
        var renderer = new PhaseMark(log, "render");
        // The render mark splits the frame, so the log shows on which side of rendering each kind
        // of wait resumes: conditions and operations before it, EndOfFrame after it.
        test.Engine.AddProcessor(FramePhase.Render, renderer);
        var gate = false;
        var operation = new ManualOperation();
        var task = new TaskCompletionSource();

        host.StartRoutine(EndOfFrame());
        host.StartRoutine(Condition());
        host.StartRoutine(Async());
        test.Frames(1);
        Assert.Equal(["render", "end of frame"], log);

        log.Clear();
        gate = true;
        operation.IsDone = true;
        task.SetResult();
        test.Frames(1);
        Assert.Equal(["condition", "async", "render"], log);
        // The task is already complete when the routine yields it, but the routine still goes on a
        // frame later, not within the same one.
        test.Frames(1);
        Assert.Equal(["condition", "async", "render", "task", "render"], log);

        IEnumerator EndOfFrame()
        {
            yield return Wait.EndOfFrame;
            log.Add("end of frame");
        }

        IEnumerator Condition()
        {
            yield return Wait.Until(() => gate);
            log.Add("condition");
        }

        IEnumerator Async()
        {
            yield return operation;
            log.Add("async");
            yield return task.Task;
            log.Add("task");
        }
    }

    /// <summary>
    /// Yielding a started routine and yielding a bare enumerator must both hold the outer one until
    /// the inner one ends. Inner yields twice and skips the yield after its last line, so the two
    /// runs need four waits and five frames are enough.
    /// </summary>
    [Fact]
    public void An_outer_routine_waits_for_an_inner_one()
    {
        var host = NewHost();
        host.StartRoutine(Outer());
        test.Frames(5);
        Assert.Equal(["outer start", "inner 0", "inner 1", "inner 2", "outer after routine", "inner 0", "inner 1", "inner 2", "outer after enumerator"], log);

        IEnumerator Outer()
        {
            log.Add("outer start");
            yield return host.StartRoutine(Inner());
            log.Add("outer after routine");
            yield return Inner();
            log.Add("outer after enumerator");
        }

        IEnumerator Inner()
        {
            for (var i = 0; i < 3; i++)
            {
                log.Add($"inner {i}");
                if (i < 2)
                {
                    yield return null;
                }
            }
        }
    }

    [Fact]
    public void Stop_one_stop_all_deactivation_and_destroy_end_routines_but_disabling_does_not()
    {
        var host = NewHost();
        var ticks = new int[4];
        var a = host.StartRoutine(Tick(0));
        host.StartRoutine(Tick(1));
        test.Frames(1);
        host.StopRoutine(a);
        test.Frames(1);
        // The first tick falls inside StartRoutine and each frame adds one. Routine 0 has 1 + 1
        // when it is stopped; routine 1 gets one frame more and has 3.
        Assert.Equal([2, 3, 0, 0], ticks);

        host.StopAllRoutines();
        test.Frames(1);
        Assert.Equal(3, ticks[1]);

        // One tick at the start and two while the host is disabled make 3. Deactivating the object
        // is what ends the routine, so the count stays there.
        host.StartRoutine(Tick(2));
        host.Enabled = false;
        test.Frames(2);
        Assert.Equal(3, ticks[2]);
        host.SceneObject.SetActive(false);
        test.Frames(2);
        Assert.Equal(3, ticks[2]);

        // Starting on an inactive object returns null and logs a line instead of throwing, and the
        // iterator's body does not run.
        Assert.Null(host.StartRoutine(Tick(3)));
        Assert.Contains(test.Logged.Lines, l => l.StartsWith("Routine couldn't be started because the object 'host' is inactive", StringComparison.Ordinal));

        host.SceneObject.SetActive(true);
        host.StartRoutine(Tick(3));
        test.Engine.Destroy(host.SceneObject);
        test.Frames(2);
        Assert.Equal(1, ticks[3]);
        // Tick has no end of its own, so a count of 0 shows that the engine dropped every routine
        // stopped above.
        Assert.Equal(0, test.Engine.Routines.Count);

        IEnumerator Tick(int index)
        {
            while (true)
            {
                ticks[index]++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Delayed_calls_run_each_pending_schedule_once_in_scaled_time()
    {
        var host = NewHost();
        // Repeated schedules of one name are kept side by side: two fall due at frame 30 and the
        // third at 1 s.
        host.Schedule(nameof(Host.mark), 0.5f);
        host.Schedule(nameof(Host.mark), 0.5f);
        host.Schedule(nameof(Host.mark), 1f);
        Assert.True(host.IsScheduled(nameof(Host.mark)));
        test.Frames(29);
        Assert.Equal(0, host.marks);
        test.Frames(1);
        Assert.Equal(2, host.marks);

        test.Engine.Time.TimeScale = 0f;
        test.Frames(60);
        Assert.Equal(2, host.marks);
        test.Engine.Time.TimeScale = 1f;
        // The frames at time scale 0 did not count, so about 30 are still to go; the 31st leaves
        // room for float rounding in the summed time.
        test.Frames(31);
        Assert.Equal(3, host.marks);
        Assert.False(host.IsScheduled());

        host.Schedule(nameof(Host.mark), 0.1f);
        host.CancelScheduled(nameof(Host.mark));
        // The name is plain text that the compiler can't check; one without a matching method ends
        // up in the log, not in an exception.
        host.Schedule("missing", 0.1f);
        test.Frames(30);
        Assert.Equal(3, host.marks);
        Assert.Contains(test.Logged.Lines, l => l.Contains("has no operation 'missing'", StringComparison.Ordinal));
    }

    public class Host : Behaviour
    {
        public int marks;

        public void mark() => marks++;
    }

    /// <summary>
    /// Completes when the test sets IsDone, which lets the test choose the frame in which a waiting
    /// routine resumes.
    /// </summary>
    private sealed class ManualOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }

        public float Progress => IsDone ? 1f : 0f;
    }

    /// <summary>
    /// Writes to the list it is given, the same one the routines use, so their lines and the
    /// phase's appear in the order they ran.
    /// </summary>
    private sealed class PhaseMark(List<string> log, string text) : IFrameProcessor
    {
        public void Process(Engine engine) => log.Add(text);
    }
}
