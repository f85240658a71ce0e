/*
 * Checks how routines, iterators started on a component, are resumed, nested and stopped by the
 * scene runtime. Make supplies a runtime with one Host on an active object. The tests start local
 * iterators on that host, advance the runtime by hand and compare the host's Log with an exact
 * sequence. Since starting a routine runs it up to its first wait, entries can appear before any
 * frame is stepped. Frame numbers in the expected strings count from the first step after Make.
 */
using System.Collections;

namespace Kestrin.Platform.Tests.Routines;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Log = new();
    }

    /// <summary>
    /// No frame is stepped here, so a test that starts a routine straight away does so before frame
    /// 1.
    /// </summary>
    private static (SceneRuntime Rt, Host Host) Make()
    {
        var rt = new SceneRuntime();
        var host = rt.CreateObject("Host").AddComponent<Host>();
        return (rt, host);
    }

    [Fact]
    public void A_routine_runs_at_once_up_to_its_first_wait()
    {
        var (rt, h) = Make();
        IEnumerator Body()
        {
            h.Log.Add("a");
            yield return null;
            h.Log.Add("b");
            yield return null;
            h.Log.Add("c");
        }

        // The body runs inside this call, so "a" is logged before any step. Each later step passes
        // one yield, and the second one runs off the end, which clears IsRunning.
        var r = h.StartRoutine(Body());
        Assert.Equal(["a"], h.Log);
        Assert.True(r.IsRunning);
        rt.Step(0.01f);
        Assert.Equal(["a", "b"], h.Log);
        rt.Step(0.01f);
        Assert.Equal(["a", "b", "c"], h.Log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void A_routine_without_any_wait_finishes_inside_the_start_call()
    {
        var (_, h) = Make();
        IEnumerator Body() { h.Log.Add("only"); yield break; }
        Assert.False(h.StartRoutine(Body()).IsRunning);
        Assert.Equal(["only"], h.Log);
    }

    [Fact]
    public void Nested_iterators_run_inline_and_resume_the_outer_one()
    {
        var (rt, h) = Make();
        IEnumerator Inner(string n)
        {
            h.Log.Add(n + "1");
            yield return null;
            h.Log.Add(n + "2");
        }
        IEnumerator Outer()
        {
            h.Log.Add("start");
            // The yielded iterator begins at once, which is why "x1" is already logged when
            // StartRoutine returns.
            yield return Inner("x");
            h.Log.Add("between"); // same frame as x2: a finished inner iterator costs no frame
            yield return Inner("y");
            h.Log.Add("end");
        }

        h.StartRoutine(Outer());
        Assert.Equal(["start", "x1"], h.Log);
        rt.Step(0.01f);
        Assert.Equal(["start", "x1", "x2", "between", "y1"], h.Log);
        rt.Step(0.01f);
        Assert.Equal(["start", "x1", "x2", "between", "y1", "y2", "end"], h.Log);
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_once_it_has_finished()
    {
        var (rt, h) = Make();
        IEnumerator Slow()
        {
            yield return Wait.Seconds(0.5f);
            h.Log.Add($"slow done {rt.Time.FrameCount}");
        }
        IEnumerator Waiter(TimedRoutine other)
        {
            yield return other;
            h.Log.Add($"waiter done {rt.Time.FrameCount}");
        }

        var slow = h.StartRoutine(Slow());
        h.StartRoutine(Waiter(slow));
        // Ten frames of 0.1 s. The 0.5 s wait ends in frame 5, and the waiter resumes in that same
        // frame instead of one later.
        rt.RunFor(1f, 0.1f);
        Assert.Equal(["slow done 5", "waiter done 5"], h.Log);

        // Waiting for a routine that has already finished resumes in the next routine pass.
        h.Log.Clear();
        h.StartRoutine(Waiter(slow));
        rt.Step(0.1f);
        Assert.Equal(["waiter done 11"], h.Log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Until_and_while_resume_in_the_first_routine_pass_where_the_condition_allows(bool until)
    {
        var (rt, h) = Make();
        bool flag = false;
        IEnumerator Body()
        {
            // Both forms wait for the same event, flag turning true, so one expected result serves
            // both cases. Three frames pass with it false, and the fourth resumes.
            yield return until ? Wait.Until(() => flag) : Wait.While(() => !flag);
            h.Log.Add($"resumed {rt.Time.FrameCount}");
        }
        h.StartRoutine(Body());
        rt.Run(3);
        Assert.Empty(h.Log);
        flag = true;
        rt.Step(0.01f);
        Assert.Equal(["resumed 4"], h.Log);
    }

    [Fact]
    public void A_physics_step_wait_resumes_after_each_step_and_not_without_one()
    {
        var (rt, h) = Make();
        var world = RecordingWorld.Attach(rt, new CallLog());
        IEnumerator Body()
        {
            while (true)
            {
                yield return Wait.PhysicsStep;
                // Reading world.Steps on each resume shows that the routine runs between steps. If
                // it resumed after the whole batch, the log would not count 1, 2, 3.
                h.Log.Add($"after step {world.Steps}");
            }
        }
        h.StartRoutine(Body());
        rt.Step(0.01f); // no step due yet
        Assert.Empty(h.Log);
        rt.Step(0.05f); // 0.06 in the accumulator: three steps
        Assert.Equal(["after step 1", "after step 2", "after step 3"], h.Log);
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_the_gui_pass_of_the_same_frame()
    {
        var (rt, h) = Make();
        IEnumerator Body()
        {
            yield return Wait.EndOfFrame;
            h.Log.Add("end");
        }
        // The frame part runs before the routine starts, so the wait is registered between the
        // update and the GUI pass. RunGui must leave it waiting and EndFrame must release it.
        rt.RunFrame(0.01f);
        h.StartRoutine(Body());
        rt.RunGui();
        Assert.Empty(h.Log);
        rt.EndFrame();
        Assert.Equal(["end"], h.Log);
    }

    [Fact]
    public void Stop_one_stop_all_and_stop_from_inside()
    {
        var (rt, h) = Make();
        IEnumerator Count(string n)
        {
            while (true) { yield return null; h.Log.Add(n); }
        }
        TimedRoutine? self = null;
        IEnumerator StopsItself()
        {
            // This wait is needed: the first stretch runs inside StartRoutine, before its result
            // has been assigned to self.
            yield return null;
            h.StopRoutine(self);
            h.Log.Add("after stop"); // runs to the next yield; nothing after it
            yield return null;
            h.Log.Add("never");
        }

        var a = h.StartRoutine(Count("a"));
        h.StartRoutine(Count("b"));
        self = h.StartRoutine(StopsItself());
        rt.Step(0.01f);
        h.StopRoutine(a);
        rt.Step(0.01f);
        h.StopAllRoutines();
        rt.Run(2);

        // Frame 1 logs "a", "b" and "after stop". With a stopped, frame 2 adds the last "b", and
        // the two frames after StopAllRoutines add nothing.
        Assert.Equal(["a", "b", "after stop", "b"], h.Log);
        Assert.Equal(0, rt.Routines.Count);
    }

    [Fact]
    public void Stopping_a_routine_from_another_one_in_the_same_pass_keeps_it_from_resuming()
    {
        var (rt, h) = Make();
        TimedRoutine? victim = null;
        IEnumerator Killer() { yield return null; h.StopRoutine(victim); }
        IEnumerator Victim() { yield return null; h.Log.Add("victim ran"); }
        // The killer must start first, because routines resume in start order here. It reads
        // victim after its own wait, by which time the variable is set.
        h.StartRoutine(Killer());
        victim = h.StartRoutine(Victim());
        rt.Run(2);
        Assert.Empty(h.Log);
    }

    [Fact]
    public void A_routine_ends_when_its_component_is_destroyed_or_its_object_deactivated()
    {
        var (rt, h) = Make();
        IEnumerator Forever() { while (true) { yield return null; h.Log.Add("tick"); } }
        var r1 = h.StartRoutine(Forever());
        // Deactivation ends the routine within the call, before any frame, so r1 never logs. The
        // object is reactivated because a routine cannot start on an inactive one.
        h.Object.SetActive(false);
        Assert.False(r1.IsRunning);
        h.Object.SetActive(true);
        var r2 = h.StartRoutine(Forever());
        rt.Step(0.01f);
        rt.Destroy(h);
        Assert.False(r2.IsRunning);
        rt.Run(2);
        // The single "tick" comes from r2 in the one frame stepped before its component was
        // destroyed.
        Assert.Equal(["tick"], h.Log);
    }

    [Fact]
    public void Disabling_the_component_alone_keeps_its_routines_running()
    {
        var (rt, h) = Make();
        IEnumerator Forever() { while (true) { yield return null; h.Log.Add("tick"); } }
        h.StartRoutine(Forever());
        // Enabled belongs to the component and SetActive to the object. Only the latter ends
        // routines, so both frames still tick.
        h.Enabled = false;
        rt.Run(2);
        Assert.Equal(["tick", "tick"], h.Log);
    }
}
