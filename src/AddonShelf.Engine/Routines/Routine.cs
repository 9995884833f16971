using System.Collections;

namespace AddonShelf.Engine;

/// <summary>A running stepped routine. Resumed by the scene's frame loop according to what it last yielded.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, Seconds, EndOfFrame, Until, Routine }

    private readonly Stack<IEnumerator> stack = new();
    internal readonly Component? Owner;
    internal WaitKind Kind;
    internal long YieldFrame;
    internal long DueTicks;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    private readonly RoutineScheduler scheduler;

    internal Routine(RoutineScheduler scheduler, IEnumerator body, Component? owner)
    {
        this.scheduler = scheduler;
        stack.Push(body);
        Owner = owner;
    }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        // Dispose the iterators so a stopped routine's finally blocks still release what they hold.
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { scheduler.Log.Error($"Stopping a routine of {Owner?.ToString() ?? "job"} failed: {ex}"); }
        }
        scheduler.Remove(this);
    }

    /// <summary>Runs the routine until it yields a wait or ends.</summary>
    internal void Step()
    {
        Kind = WaitKind.None;
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                scheduler.Log.Error($"Routine of {Owner?.ToString() ?? "job"} failed: {e}");
                Stop();
                return;
            }
            if (!IsRunning) return;
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                case Wait.NextFrameWait:
                    Kind = WaitKind.NextFrame; YieldFrame = scheduler.Frame; return;
                case Wait.SecondsWait s:
                    Kind = WaitKind.Seconds; YieldFrame = scheduler.Frame; DueTicks = scheduler.FrameStartTicks + s.Ticks; return;
                case Wait.EndOfFrameWait:
                    Kind = WaitKind.EndOfFrame; YieldFrame = scheduler.Frame; return;
                case Wait.UntilWait u:
                    if (SafeCondition(u.Condition)) continue;
                    Kind = WaitKind.Until; Condition = u.Condition; return;
                case Routine r:
                    if (!r.IsRunning) continue;
                    Kind = WaitKind.Routine; Awaited = r; return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    Kind = WaitKind.NextFrame; YieldFrame = scheduler.Frame; return;
            }
        }
        if (IsRunning)
        {
            IsRunning = false;
            scheduler.Remove(this);
        }
    }

    private bool SafeCondition(Func<bool> c)
    {
        try { return c(); }
        catch (Exception e) { scheduler.Log.Error($"Wait condition failed: {e}"); Stop(); return false; }
    }

    internal bool IsDueInUpdate(long frame, long now) => Kind switch
    {
        WaitKind.NextFrame => frame > YieldFrame,
        WaitKind.Seconds => frame > YieldFrame && now >= DueTicks,
        WaitKind.Until => SafeCondition(Condition!),
        WaitKind.Routine => !Awaited!.IsRunning,
        _ => false,
    };
}

/// <summary>Owns every running routine of a scene and resumes them in the frame's phases.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> running = new();
    private readonly List<Routine> scratch = new();
    private readonly Scene scene;

    internal RoutineScheduler(Scene scene) => this.scene = scene;

    internal ILog Log => scene.Log;
    internal long Frame => scene.Time.FrameCount;
    internal long FrameStartTicks => scene.Time.FrameStartTicks;

    public int Count => running.Count;

    internal Routine Start(IEnumerator body, Component? owner)
    {
        var r = new Routine(this, body, owner);
        running.Add(r);
        r.Step();
        return r;
    }

    internal void Remove(Routine r) => running.Remove(r);

    internal void StopOwnedBy(Component owner)
    {
        foreach (var r in running.Where(r => r.Owner == owner).ToArray()) r.Stop();
    }

    internal void ResumeUpdate()
    {
        long frame = Frame, now = FrameStartTicks;
        scratch.Clear();
        scratch.AddRange(running);
        foreach (var r in scratch)
            if (r.IsRunning && r.IsDueInUpdate(frame, now)) r.Step();
    }

    internal void ResumeEndOfFrame()
    {
        long frame = Frame;
        scratch.Clear();
        scratch.AddRange(running);
        foreach (var r in scratch)
            if (r.IsRunning && r.Kind == Routine.WaitKind.EndOfFrame && r.YieldFrame <= frame) r.Step();
    }

    /// <summary>The earliest time a timed wait falls due, or null; also false when some routine needs every frame.</summary>
    public long? NextDueTicks(out bool needsEveryFrame)
    {
        needsEveryFrame = false;
        long? due = null;
        foreach (var r in running)
        {
            switch (r.Kind)
            {
                case Routine.WaitKind.Seconds: due = due is null ? r.DueTicks : Math.Min(due.Value, r.DueTicks); break;
                case Routine.WaitKind.NextFrame:
                case Routine.WaitKind.EndOfFrame:
                case Routine.WaitKind.Until:
                case Routine.WaitKind.Routine:
                    needsEveryFrame = true; break;
            }
        }
        return due;
    }
}

/// <summary>A stepped routine not owned by any component: make, start, kill, is-running.</summary>
public sealed class Job
{
    private readonly Scene scene;
    private readonly IEnumerator body;
    private Routine? routine;

    private Job(Scene scene, IEnumerator body) { this.scene = scene; this.body = body; }

    public static Job Make(Scene scene, IEnumerator body) => new(scene, body);

    public bool IsRunning => routine?.IsRunning ?? false;

    public Job Start()
    {
        if (routine != null) throw new InvalidOperationException("a job starts once");
        routine = scene.Routines.Start(body, null);
        return this;
    }

    public void Kill() => routine?.Stop();
}
