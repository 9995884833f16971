/*
 * Runs an IEnumerator in steps, with a stack so that a yielded IEnumerator finishes before the one
 * that yielded it goes on. Step advances the top iterator until it yields something to wait for,
 * and records that wait in Kind and the fields beside it. RoutineScheduler then asks
 * IsDueInUpdate, or checks Kind itself for end-of-frame waits, before it calls Step again. Stop, a
 * failure or an emptied stack ends the routine and takes it off the scheduler's list.
 */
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
        // Cleared before disposing, so a finally block that calls Stop again returns at once.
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
            // The body may have stopped this routine from inside MoveNext; the stack is then empty
            // and the Pop below would throw.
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
                    // Counted from the frame's start, not the moment of the yield: 0.5 s in a
                    // frame that began at tick 10,000,000 falls due at 15,000,000.
                    Kind = WaitKind.Seconds; YieldFrame = scheduler.Frame; DueTicks = scheduler.FrameStartTicks + s.Ticks; return;
                case Wait.EndOfFrameWait:
                    Kind = WaitKind.EndOfFrame; YieldFrame = scheduler.Frame; return;
                case Wait.UntilWait u:
                    // A condition that already holds costs no frame; one that throws stops the
                    // routine.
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

    /// <summary>
    /// The strict frame comparison keeps a routine that yielded in frame 7 from resuming before
    /// frame 8, even after Seconds(0). EndOfFrame gives false here because ResumeEndOfFrame handles
    /// it.
    /// </summary>
    internal bool IsDueInUpdate(long frame, long now) => Kind switch
    {
        WaitKind.NextFrame => frame > YieldFrame,
        WaitKind.Seconds => frame > YieldFrame && now >= DueTicks,
        WaitKind.Until => SafeCondition(Condition!),
        WaitKind.Routine => !Awaited!.IsRunning,
        _ => false,
    };
}
