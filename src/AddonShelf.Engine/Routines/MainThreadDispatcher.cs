using System.Collections;
using System.Collections.Concurrent;

namespace AddonShelf.Engine;

/// <summary>
/// Hands work from any thread to the main loop. Enqueued actions run, and enqueued routines start,
/// in the dispatcher phase of the next frame, in the order they were enqueued.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<object> queue = new();
    private readonly Scene scene;
    // Moved once when a scene started on a worker is handed to the window's thread; read from any thread.
    private volatile int mainThreadId = Environment.CurrentManagedThreadId;

    internal MainThreadDispatcher(Scene scene) => this.scene = scene;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;
    public int Pending => queue.Count;

    /// <summary>Called when the scene starts, and again by the thread that runs the frames where that is another one.</summary>
    internal void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    public void Enqueue(Action action) => Enqueue((object)action);
    public void Enqueue(IEnumerator routine) => Enqueue((object)routine);

    private void Enqueue(object work)
    {
        queue.Enqueue(work);
        scene.Wake();
    }

    internal void Drain()
    {
        // Work enqueued while draining waits for the next frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var work); i++)
        {
            try
            {
                switch (work)
                {
                    case Action a: a(); break;
                    case IEnumerator r: Job.Make(scene, r).Start(); break;
                }
            }
            catch (Exception e)
            {
                scene.Log.Error($"Main-thread work failed: {e}");
            }
        }
    }
}
