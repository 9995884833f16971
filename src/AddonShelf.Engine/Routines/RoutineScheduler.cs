/*
 * Keeps the scene's live routines in one list and steps those whose wait is over. Start runs a
 * routine to its first wait at once; after that Scene.Tick calls ResumeUpdate after the per-frame
 * callbacks and ResumeEndOfFrame after drawing. Both passes walk a copy in scratch, because a step
 * can start or stop routines and so change the list.
 */
using System.Collections;

namespace AddonShelf.Engine;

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
        // Listed before its first step, so a routine that ends within that step can remove itself.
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
        // A routine started during the pass is missing from this copy and waits for a later pass.
        scratch.AddRange(running);
        foreach (var r in scratch)
            if (r.IsRunning && r.IsDueInUpdate(frame, now)) r.Step();
    }

    internal void ResumeEndOfFrame()
    {
        // A routine that yields EndOfFrame during this frame's update still resumes here, since
        // its YieldFrame equals the current frame.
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
                // Keeps the smallest due time: 40 and then 25 gives 25.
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
