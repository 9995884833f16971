using System.Collections;
using AddonShelf.Engine;

namespace AddonShelf.Engine.Tests;

/// <summary>Records every callback it receives into a shared journal as "name:Callback".</summary>
internal class Probe : Component
{
    public List<string> Journal = new();
    public string Tag = "";
    public Action? OnFrameAction;
    public Action? OnFirstFrameAction;

    private string Me => Tag.Length > 0 ? Tag : SceneObject.Name;
    protected override void OnCreated() => Journal.Add($"{Me}:Created");
    protected override void OnActivated() => Journal.Add($"{Me}:Activated");
    protected override void OnDeactivated() => Journal.Add($"{Me}:Deactivated");
    protected override void OnFirstFrame() { Journal.Add($"{Me}:FirstFrame"); OnFirstFrameAction?.Invoke(); }
    protected override void OnFrame() { Journal.Add($"{Me}:Frame"); OnFrameAction?.Invoke(); }
    protected override void OnDestroyed() => Journal.Add($"{Me}:Destroyed");
}

internal sealed class TestWorld
{
    public readonly ManualClock Clock = new();
    public readonly MemoryLogSink Sink = new();
    public readonly Scene Scene;
    public readonly List<string> Journal = new();

    public TestWorld() => Scene = new Scene(Clock, new Log(Sink));

    public Probe Probe(SceneObject o, string? tag = null)
    {
        var p = o.AddComponent<Probe>();
        p.Journal = Journal;
        if (tag != null) p.Tag = tag;
        return p;
    }

    public void Step(double seconds = 0)
    {
        if (seconds > 0) Clock.Advance(seconds);
        Scene.Tick();
    }
}

/// <summary>A component that runs the routine it is given, for routine tests.</summary>
internal sealed class Runner : Component
{
    public Routine Run(IEnumerator e) => StartRoutine(e);
}
