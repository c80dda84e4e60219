/*
 * Checks when routines, iterators driven by the frame loop, are resumed and how they end. The
 * tests start an iterator on a LoopRig, run frames and, in the main, compare the trace. Start runs
 * the body up to its first wait, and the yielded value decides when it goes on. Frame numbers
 * begin at 0, before the first Step. Rig and trace are fresh for each case, because xUnit creates
 * the class anew.
 */
using System.Collections;
using Kyto.Platform.Loop;
using Kyto.Platform.Services;

namespace Kyto.Platform.Tests.Loop;

public class RoutineTests
{
    private readonly LoopRig rig = new();
    private readonly List<string> trace = [];

    private Routines Routines => rig.Loop.Routines;

    /// <summary>
    /// Puts the frame count in front, so "2:a" says that a was reached while the count stood at 2.
    /// The traces thus check timing as well as order.
    /// </summary>
    private void Mark(string what) => trace.Add($"{rig.Time.FrameCount}:{what}");

    [Fact]
    public void First_step_runs_at_start_and_each_null_yield_waits_one_frame()
    {
        // Moves the count off zero first, so that "2:a" proves the body ran inside Start and not
        // on the next frame.
        rig.Frames(2);
        Routines.Start(Body());
        Assert.Equal(["2:a"], trace);

        rig.Frames(3);
        Assert.Equal(["2:a", "3:b", "4:c"], trace);

        IEnumerator Body()
        {
            Mark("a");
            yield return null;
            Mark("b");
            yield return null;
            Mark("c");
        }
    }

    /// <summary>
    /// The last number is how many frames after the starting one the routine resumes, rounded up:
    /// 0.2 s at 0.15 s a frame takes 2. A wait of 0.25 s is exactly 6 frames of 1/24 s, and
    /// rounding errors in the sum must not make it 7.
    /// </summary>
    [Theory]
    [InlineData(0.25, 1.0 / 24, 6)]
    [InlineData(0.5, 1.0 / 24, 12)]
    [InlineData(0.15, 1.0 / 24, 4)]   // 3 frames are 0.125 s: not yet
    [InlineData(0.3, 0.1, 3)]
    [InlineData(0.2, 0.15, 2)]
    [InlineData(0, 1.0 / 24, 1)]       // a zero wait still gives up the frame
    [InlineData(1, 10, 4)]             // stalls are clamped to 0.25 s per frame
    public void Wait_seconds_resumes_on_the_first_frame_that_reaches_the_time(double seconds, double dt, int frames)
    {
        // The first frame takes its delta from the target rate and not from dt, so it is spent
        // before the measurement.
        rig.Frames(1, dt);
        long startFrame = 0;
        long resumedFrame = 0;
        // Started from a frame callback, i.e. in the middle of a frame.
        Action starter = null!;
        starter = () =>
        {
            // Removes itself while it runs, so that the routine is started only once.
            rig.Loop.Remove(starter);
            startFrame = rig.Time.FrameCount;
            // Routines are stepped after callbacks in this same frame, yet its delta must not
            // count towards the wait: 0.3 s at 0.1 s a frame needs three further frames.
            Routines.Start(Body());
        };
        rig.Loop.Add(starter);

        // The three spare frames let a late resume show up as a wrong difference instead of
        // leaving resumedFrame at 0.
        rig.Frames(frames + 3, dt);

        Assert.Equal(frames, resumedFrame - startFrame);

        IEnumerator Body()
        {
            yield return new WaitSeconds((float)seconds);
            resumedFrame = rig.Time.FrameCount;
        }
    }

    [Fact]
    public void Wait_end_of_frame_resumes_after_drawing_and_again_only_at_the_next_end()
    {
        Routines.Start(Body());
        // Step and EndOfFrame are called separately so that a mark can stand between them, where
        // drawing would happen.
        rig.Loop.Step();
        Mark("drawn");
        rig.Loop.EndOfFrame();
        rig.Loop.Step();
        Mark("drawn");
        rig.Loop.EndOfFrame();

        Assert.Equal(["1:drawn", "1:end", "2:drawn", "2:end again"], trace);

        IEnumerator Body()
        {
            yield return WaitEndOfFrame.Instance;
            Mark("end");
            // This is reached during the end of frame 1 and must wait for the end of frame 2, not
            // resume in the same pass. A new object works like the shared instance.
            yield return new WaitEndOfFrame();
            Mark("end again");
        }
    }

    [Fact]
    public void Wait_until_checks_from_the_next_frame_and_resumes_when_true()
    {
        bool ready = true;
        int checks = 0;
        Routines.Start(Body());
        // The condition is already true here, but Start does not ask it; the first check belongs
        // to the next frame.
        Assert.Equal(0, checks);

        ready = false;
        rig.Frames(3);
        Assert.Equal(3, checks);
        Assert.Empty(trace);

        ready = true;
        rig.Frames(2);
        // Frame 4 makes the fourth check and resumes the routine, so frame 5 checks nothing.
        Assert.Equal(4, checks);
        Assert.Equal(["4:ready"], trace);

        IEnumerator Body()
        {
            yield return new WaitUntil(() => { checks++; return ready; });
            Mark("ready");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_task_wait_resumes_after_the_task_and_a_settling_loop_holds_the_frame_for_it(bool settle)
    {
        Routines.SettlesTasks = settle;
        var gate = new TaskCompletionSource();
        var work = Task.Run(async () => { await gate.Task; throw new InvalidOperationException("failed off the loop"); });
        // The gate has to be opened from another thread, because the settling loop holds the
        // test's own thread until the work is finished.
        if (settle) _ = Task.Run(async () => { await Task.Delay(150); gate.SetResult(); });
        Routines.Start(Body());

        rig.Frames(2);
        if (!settle)
        {
            // Without settling the frames go on while the work runs.
            Assert.Empty(trace);
            // The work is seen to finish before another frame runs, so the routine resumes on
            // frame 3 however long the thread pool takes.
            gate.SetResult();
            while (!work.IsCompleted) Thread.Sleep(5);
            rig.Frames(1);
        }
        // With settling the mark carries 0: the loop waited for the task before it counted its
        // first frame.
        Assert.Equal([(settle ? "0" : "3") + ":faulted"], trace);

        IEnumerator Body()
        {
            yield return new WaitForTask(work);
            // The task's exception is not thrown into the routine, which goes on as usual and has
            // to look at the task for itself.
            Mark(work.IsFaulted ? "faulted" : "not faulted");
        }
    }

    [Fact]
    public void A_wait_for_finished_work_costs_no_frame()
    {
        Routines.Start(Body());
        // No frame has been run, so the whole body finished inside Start.
        Assert.Equal(["0:done"], trace);

        IEnumerator Body()
        {
            yield return new WaitForTask(Task.CompletedTask);
            Mark("done");
        }
    }

    [Fact]
    public void Nested_iterators_run_inline_and_the_caller_continues_when_they_end()
    {
        Routines.Start(Outer());
        rig.Frames(3);

        // Quick ends without a wait, so Outer goes on within frame 0. Slow gives up one frame, and
        // its end and Outer's next line both fall in frame 1.
        Assert.Equal(["0:outer", "0:quick", "0:after quick", "0:slow", "1:slow done", "1:after slow"], trace);

        IEnumerator Outer()
        {
            Mark("outer");
            yield return Quick();
            Mark("after quick");
            yield return Slow();
            Mark("after slow");
        }

        IEnumerator Quick()
        {
            Mark("quick");
            yield break;
        }

        IEnumerator Slow()
        {
            Mark("slow");
            yield return null;
            Mark("slow done");
        }
    }

    [Fact]
    public void Yielding_a_routine_waits_until_it_has_ended()
    {
        var worker = Routines.Start(Steps("worker", 3));
        Routines.Start(Waiter(worker));
        rig.Frames(5);

        // The worker ends in frame 3, and the waiter, started after it, goes on in that same frame
        // instead of losing another.
        Assert.Equal(["0:worker", "1:worker", "2:worker", "3:worker", "3:waiter"], trace);

        IEnumerator Waiter(Routine other)
        {
            yield return other;
            Mark("waiter");
        }
    }

    [Fact]
    public void Stopped_routines_never_resume_and_run_their_finally_blocks()
    {
        object face = new(), editor = new();
        Routines.Start(face, Guarded("face"));
        Routines.Start(editor, Guarded("editor"));
        Routine? self = null;
        self = Routines.Start(StopsItself());
        rig.Frames(1);

        // The iterator is suspended at its yield, so stopping it runs the finally block at once,
        // between frames, with the count still at 1.
        Routines.StopAll(editor);
        rig.Frames(2);

        Assert.False(self.IsRunning);
        Assert.False(Routines.HasRoutines(editor));
        Assert.True(Routines.HasRoutines(face));
        Assert.Equal(
            ["0:face", "0:editor", "0:self", "1:face", "1:editor", "1:self stopping", "1:self cleaned", "1:editor cleaned", "2:face", "3:face"],
            trace);

        IEnumerator Guarded(string name)
        {
            try
            {
                while (true)
                {
                    Mark(name);
                    yield return null;
                }
            }
            finally
            {
                Mark(name + " cleaned");
            }
        }

        IEnumerator StopsItself()
        {
            try
            {
                Mark("self");
                yield return null;
                Mark("self stopping");
                // The variable is set only when Start returns, so the body may use it only after
                // its first yield.
                self!.Stop();
                // Stopping does not cut off code that is running: the body goes on to this yield,
                // then its finally block runs and the line below is never reached.
                yield return null;
                Mark("self after stop");
            }
            finally
            {
                Mark("self cleaned");
            }
        }
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_alone()
    {
        var bad = Routines.Start(Failing());
        var badWait = Routines.Start(FailingCondition());
        var good = Routines.Start(Steps("good", 3));
        rig.Frames(4);

        Assert.False(bad.IsRunning);
        Assert.False(badWait.IsRunning);
        Assert.False(good.IsRunning);
        // The exception passes through Inner's finally block and ends Failing as well, so "outer
        // continued" is missing, while the good routine keeps its place in each frame.
        Assert.Equal(["0:inner", "0:good", "1:inner cleaned", "1:good", "2:good", "3:good"], trace);
        Assert.Contains(Log.Recent, line => line.Contains("broken step"));
        Assert.Contains(Log.Recent, line => line.Contains("broken condition"));

        IEnumerator Failing()
        {
            yield return Inner();
            Mark("outer continued");
        }

        IEnumerator Inner()
        {
            try
            {
                Mark("inner");
                yield return null;
                throw new InvalidOperationException("broken step");
            }
            finally
            {
                Mark("inner cleaned");
            }
        }

        IEnumerator FailingCondition()
        {
            yield return new WaitUntil(() => throw new InvalidOperationException("broken condition"));
            Mark("condition passed");
        }
    }

    [Fact]
    public void A_routine_started_by_another_runs_at_once_but_resumes_only_next_frame()
    {
        Routines.Start(Parent());
        rig.Frames(3);

        // The child's first step falls between the parent's two marks. Although it was started
        // while routines were being stepped in frame 1, it is not stepped again before frame 2.
        Assert.Equal(["1:parent", "1:child", "1:parent again", "2:child", "3:child"], trace);

        IEnumerator Parent()
        {
            yield return null;
            Mark("parent");
            Routines.Start(Steps("child", 2));
            Mark("parent again");
        }
    }

    /// <summary>
    /// Marks once at the start and once after each wait, so 3 waits leave four entries on
    /// consecutive frames.
    /// </summary>
    private IEnumerator Steps(string name, int waits)
    {
        Mark(name);
        for (int i = 0; i < waits; i++)
        {
            yield return null;
            Mark(name);
        }
    }
}
