/*
 * Runs an IEnumerator on the scene's scheduler: Make only stores it, Start runs it to its first
 * wait, and Kill stops it.
 */
using System.Collections;

namespace AddonShelf.Engine;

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
        // The null owner keeps StopOwnedBy from matching it, so no component's deactivation ends
        // it.
        routine = scene.Routines.Start(body, null);
        return this;
    }

    public void Kill() => routine?.Stop();
}
