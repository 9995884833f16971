using System.Collections.Concurrent;
using AddonShelf.Engine;

namespace AddonShelf.Platform;

/// <summary>
/// Work a simulated SDK has promised for later, due on the scene's clock (so load delays run on the manual clock
/// in tests). Run from the SDK's pump on the main loop, in due order, then in the order scheduled.
/// </summary>
internal sealed class SdkTimers
{
    private readonly List<(long Due, long Seq, Action Work)> pending = new();
    private long seq;

    public int Count => pending.Count;

    public void At(long dueTicks, Action work)
    {
        pending.Add((dueTicks, seq++, work));
        pending.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
    }

    /// <summary>Runs what is due by <paramref name="now"/>; work scheduled while running waits for a later call.</summary>
    public void RunDue(long now, ILog log)
    {
        long limit = seq;
        while (pending.Count > 0 && pending[0].Due <= now && pending[0].Seq < limit)
        {
            var (_, _, work) = pending[0];
            pending.RemoveAt(0);
            try { work(); }
            catch (Exception e) { log.Error($"Test ads: simulated SDK work failed: {e}"); }
        }
    }
}

/// <summary>
/// The thread a simulated SDK raises its events on, as a real SDK may raise them away from the main loop.
/// The caller waits until the handlers have returned, so a frame sees the same order of events every run;
/// handlers that touch the scene must hand their work to the main loop.
/// </summary>
internal sealed class SdkEventThread : IDisposable
{
    private static readonly TimeSpan HandlerLimit = TimeSpan.FromSeconds(10);
    private readonly BlockingCollection<(Action Work, ManualResetEventSlim Done)> queue = new();
    private readonly Thread thread;
    private readonly ILog log;
    private int delivered;

    public SdkEventThread(string name, ILog log)
    {
        this.log = log;
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    public bool IsCurrent => Thread.CurrentThread == thread;
    public int Delivered => Volatile.Read(ref delivered);
    public int ManagedThreadId => thread.ManagedThreadId;

    public void Deliver(Action handler)
    {
        if (IsCurrent)
        {
            Invoke(handler);
            return;
        }
        var done = new ManualResetEventSlim();
        try { queue.Add((handler, done)); }
        catch (InvalidOperationException) { return; } // shut down
        if (!done.Wait(HandlerLimit)) log.Warning($"Test ads: an event handler on {thread.Name} took longer than {HandlerLimit.TotalSeconds} s");
    }

    private void Run()
    {
        foreach (var (work, done) in queue.GetConsumingEnumerable())
        {
            Invoke(work);
            done.Set();
        }
    }

    private void Invoke(Action handler)
    {
        try { handler(); }
        catch (Exception e) { log.Error($"Test ads: an ad event handler failed: {e}"); }
        Interlocked.Increment(ref delivered);
    }

    public void Dispose() => queue.CompleteAdding();
}
