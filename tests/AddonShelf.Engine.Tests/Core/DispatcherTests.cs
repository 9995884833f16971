/*
 * Tests the queue that brings work from other threads to the thread running a scene's frames.
 * Enqueue takes an action or a routine from whichever thread calls it and raises WakeRequested,
 * while the work itself waits for the next Step. Starting a scene makes the calling thread its
 * main thread, and RunOnCurrentThread moves that role to another. The tests play the frame loop
 * themselves by calling Step on the test's thread.
 */
using System.Collections;
using AddonShelf.Engine;

namespace AddonShelf.Engine.Tests;

public class DispatcherTests
{
    [Fact]
    public void Work_from_other_threads_runs_on_the_main_loop_in_order_during_the_next_frame()
    {
        var w = new TestWorld();
        w.Scene.Start();
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int item, int thread)>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 250; i++)
            {
                // The number holds sender and position: the fifth item of thread 2 is 2 * 1000 + 4
                // = 2004, and dividing by 1000 gives the sender back.
                int item = t * 1000 + i;
                w.Scene.MainThread.Enqueue(() => seen.Add((item, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // All senders have finished, yet nothing ran. The plain list needs no lock, since the
        // queued actions that fill it run on one thread.
        Assert.Empty(seen);

        w.Step();
        Assert.Equal(1000, seen.Count);
        Assert.All(seen, s => Assert.Equal(mainThread, s.thread));
        // GroupBy keeps the order of arrival within a group, so comparing it with the sorted
        // numbers reveals any swap. Order between senders is left open.
        foreach (var group in seen.GroupBy(s => s.item / 1000))
            Assert.Equal(group.Select(g => g.item).OrderBy(x => x), group.Select(g => g.item)); // each sender's order kept
    }

    [Fact]
    public void An_enqueued_routine_starts_on_the_main_loop_and_work_queued_while_draining_waits_a_frame()
    {
        var w = new TestWorld();
        w.Scene.Start();
        var log = new List<string>();
        IEnumerator GoBackJob() { log.Add("job-start"); yield return Wait.EndOfFrame; log.Add("job-end-of-frame"); }
        OnAnotherThread(() => w.Scene.MainThread.Enqueue(GoBackJob()));
        w.Scene.MainThread.Enqueue(() => { log.Add("first"); w.Scene.MainThread.Enqueue(() => log.Add("queued-while-draining")); });
        w.Step();
        // Both queued items run in the order they were sent, and the routine resumes at the end of
        // that same frame. The action queued during the drain is not in the list yet; otherwise
        // work that queues itself again could keep a frame from ending.
        Assert.Equal(new[] { "job-start", "first", "job-end-of-frame" }, log);
        w.Step();
        Assert.Equal("queued-while-draining", log[^1]);
    }

    [Fact]
    public void A_scene_started_on_a_worker_is_handed_to_the_thread_that_runs_its_frames()
    {
        var w = new TestWorld();
        bool mainDuringStart = false;
        OnAnotherThread(() =>
        {
            w.Scene.Start();
            // Noted here and asserted later on the test's thread, because an exception on a bare
            // thread would end the process instead of failing the test.
            mainDuringStart = w.Scene.MainThread.IsMainThread;
        });
        Assert.True(mainDuringStart);
        Assert.False(w.Scene.MainThread.IsMainThread);

        // The worker is gone but still holds the main thread's role, so the role has to be taken
        // over before Step runs frames here.
        w.Scene.RunOnCurrentThread();
        Assert.True(w.Scene.MainThread.IsMainThread);
        int ranOn = 0;
        OnAnotherThread(() => w.Scene.MainThread.Enqueue(() => ranOn = Environment.CurrentManagedThreadId));
        w.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void Enqueueing_wakes_a_sleeping_loop()
    {
        var w = new TestWorld();
        int wakes = 0;
        // Interlocked because the handler may be called on the thread that enqueues. The scene was
        // not started, so the wake does not depend on that.
        w.Scene.WakeRequested += () => Interlocked.Increment(ref wakes);
        OnAnotherThread(() => w.Scene.MainThread.Enqueue(() => { }));
        Assert.Equal(1, wakes);
    }

    /// <summary>
    /// Join makes the call synchronous: the work is done on return, and what it wrote to captured
    /// variables can be read without a lock.
    /// </summary>
    private static void OnAnotherThread(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }
}
