using System.Collections;
using AddonShelf.Engine;

namespace AddonShelf.Engine.Tests;

public class RoutineTests
{
    private static (TestWorld w, Runner r, SceneObject o) Setup()
    {
        var w = new TestWorld();
        var o = w.Scene.CreateRoot("Runner");
        var r = o.AddComponent<Runner>();
        w.Scene.Start();
        w.Step();
        return (w, r, o);
    }

    [Fact]
    public void Seconds_wait_resumes_in_the_first_frame_at_or_after_the_due_time_in_exact_steps()
    {
        var (w, r, _) = Setup();
        var marks = new List<double>();
        IEnumerator Body() { marks.Add(w.Scene.Time.Now); yield return Wait.Seconds(0.5); marks.Add(w.Scene.Time.Now); }
        r.Run(Body());
        Assert.Single(marks); // runs at once up to its first wait
        for (int i = 0; i < 4; i++) w.Step(0.1);
        Assert.Single(marks);
        w.Step(0.1);
        Assert.Equal(2, marks.Count);
        Assert.Equal(0.5, marks[1] - marks[0], 9);
    }

    [Fact]
    public void Polling_every_tenth_of_a_second_runs_exactly_ten_times_in_one_second()
    {
        var (w, r, _) = Setup();
        int polls = 0;
        IEnumerator Body() { while (true) { polls++; yield return Wait.Seconds(0.1); } }
        r.Run(Body());
        for (int i = 0; i < 100; i++) w.Step(0.01);
        Assert.Equal(11, polls); // at 0.0, then 0.1 .. 1.0
    }

    [Fact]
    public void Zero_second_wait_and_next_frame_both_resume_one_frame_later()
    {
        var (w, r, _) = Setup();
        var log = new List<string>();
        IEnumerator A() { yield return Wait.Seconds(0); log.Add("A"); }
        IEnumerator B() { yield return Wait.NextFrame; log.Add("B"); }
        IEnumerator C() { yield return null; log.Add("C"); }
        r.Run(A()); r.Run(B()); r.Run(C());
        Assert.Empty(log);
        w.Step();
        Assert.Equal(new[] { "A", "B", "C" }, log);
    }

    [Fact]
    public void End_of_frame_resumes_after_the_frame_phase_of_the_same_frame()
    {
        var w = new TestWorld();
        var o = w.Scene.CreateRoot("O");
        var probe = w.Probe(o);
        var runner = o.AddComponent<Runner>();
        w.Scene.Start();
        IEnumerator Body() { yield return Wait.EndOfFrame; w.Journal.Add("EndOfFrame"); }
        probe.OnFrameAction = () => { runner.Run(Body()); probe.OnFrameAction = null; };
        w.Journal.Clear();
        w.Step();
        Assert.Equal(new[] { "O:FirstFrame", "O:Frame", "EndOfFrame" }, w.Journal);
    }

    [Fact]
    public void Routines_stop_when_their_object_goes_inactive_or_is_destroyed()
    {
        var (w, r, o) = Setup();
        int ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        var routine = r.Run(Body());
        w.Step();
        o.SetActive(false);
        Assert.False(routine.IsRunning);
        o.SetActive(true);
        w.Step(); w.Step();
        Assert.Equal(2, ticks);

        var again = r.Run(Body());
        o.Destroy();
        Assert.False(again.IsRunning);
        Assert.Equal(0, w.Scene.Routines.Count);
    }

    [Fact]
    public void Nested_routines_run_inline_and_a_routine_can_wait_for_another()
    {
        var (w, r, _) = Setup();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner-start"); yield return Wait.Seconds(0.2); log.Add("inner-end"); }
        IEnumerator Outer() { yield return Inner(); log.Add("outer-after-inner"); }
        r.Run(Outer());
        Assert.Equal(new[] { "inner-start" }, log);
        w.Step(0.1); w.Step(0.1);
        Assert.Equal(new[] { "inner-start", "inner-end", "outer-after-inner" }, log);

        var first = r.Run(Inner());
        IEnumerator Waiter() { yield return first; log.Add("waited"); }
        r.Run(Waiter());
        w.Step(0.2);
        w.Step();
        Assert.Equal("waited", log[^1]);
    }

    [Fact]
    public void Jobs_make_start_kill_and_report_running()
    {
        var (w, _, _) = Setup();
        int steps = 0;
        IEnumerator Body() { while (true) { steps++; yield return Wait.Seconds(0.1); } }
        var job = Job.Make(w.Scene, Body());
        Assert.False(job.IsRunning);
        job.Start();
        Assert.True(job.IsRunning);
        w.Step(0.1);
        job.Kill();
        Assert.False(job.IsRunning);
        w.Step(0.1);
        Assert.Equal(2, steps);
        Assert.Throws<InvalidOperationException>(() => job.Start());
    }

    [Fact]
    public void A_failing_routine_is_logged_and_removed()
    {
        var (w, r, _) = Setup();
        IEnumerator Body() { yield return null; throw new IOException("disk gone"); }
        var routine = r.Run(Body());
        w.Step();
        Assert.False(routine.IsRunning);
        Assert.Contains(w.Sink.Texts(LogLevel.Error), t => t.Contains("disk gone"));
    }

    [Fact]
    public void Next_due_time_is_the_earliest_timer()
    {
        var (w, r, _) = Setup();
        IEnumerator Wait1(double s) { yield return Wait.Seconds(s); }
        r.Run(Wait1(2)); r.Run(Wait1(0.5));
        var due = w.Scene.Routines.NextDueTicks(out bool everyFrame);
        Assert.False(everyFrame);
        Assert.Equal(w.Scene.Time.FrameStartTicks + Ticks.FromSeconds(0.5), due);
    }
}

public class RoutineCleanupTests
{
    [Fact]
    public void Stopping_a_routine_runs_its_finally_blocks_nested_ones_too()
    {
        var w = new TestWorld();
        var o = w.Scene.CreateRoot("O");
        var r = o.AddComponent<Runner>();
        w.Scene.Start();
        var released = new List<string>();
        IEnumerator Inner() { try { while (true) yield return null; } finally { released.Add("inner"); } }
        IEnumerator Outer() { try { yield return Inner(); } finally { released.Add("outer"); } }
        r.Run(Outer());
        w.Step();
        o.SetActive(false);
        Assert.Equal(new[] { "inner", "outer" }, released);
    }
}
