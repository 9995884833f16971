namespace AddonShelf.Engine;

/// <summary>
/// A widget's event. Handlers added at run time can be removed one by one or all at once; persistent handlers,
/// set up by the scene-building code, stay. A handler may add or remove handlers while the event runs: the
/// change counts from the next invocation. A failing handler is logged and the others still run.
/// </summary>
public abstract class UiEventBase<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] persistent = Array.Empty<TDelegate>();
    private TDelegate[] runtime = Array.Empty<TDelegate>();
    internal Component? Owner;

    public int RuntimeHandlerCount => runtime.Length;
    protected bool HasHandlers => runtime.Length > 0 || persistent.Length > 0;
    public int PersistentHandlerCount => persistent.Length;

    public void AddListener(TDelegate handler) => runtime = [.. runtime, handler];

    /// <summary>Removes the last-added occurrence of the handler; removing one that was never added does nothing.</summary>
    public void RemoveListener(TDelegate handler)
    {
        for (int i = runtime.Length - 1; i >= 0; i--)
        {
            if (!runtime[i].Equals(handler)) continue;
            var next = new TDelegate[runtime.Length - 1];
            Array.Copy(runtime, 0, next, 0, i);
            Array.Copy(runtime, i + 1, next, i, runtime.Length - i - 1);
            runtime = next;
            return;
        }
    }

    /// <summary>Removes every handler added at run time; persistent handlers stay.</summary>
    public void RemoveAllListeners() => runtime = Array.Empty<TDelegate>();

    public void AddPersistentListener(TDelegate handler) => persistent = [.. persistent, handler];

    protected void Run(Action<TDelegate> call)
    {
        var p = persistent;
        var r = runtime;
        foreach (var h in p) Guarded(call, h);
        foreach (var h in r) Guarded(call, h);
    }

    private void Guarded(Action<TDelegate> call, TDelegate h)
    {
        try { call(h); }
        catch (Exception e)
        {
            var log = Owner?.Scene?.Log;
            if (log == null) throw;
            log.Error($"{Owner} event handler failed: {e}");
        }
    }
}
