using System.Reflection;

namespace AddonShelf.Engine;

/// <summary>
/// The one scene: the tree of objects, its container, routines, dispatcher, clock and log, and the frame loop.
/// Nothing calls a component before <see cref="Start"/>; from then on the engine drives the callbacks.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly List<ISceneSystem> systems = new();
    private readonly List<Action> pumps = new();
    private readonly List<Component> frameList = new();
    private readonly List<Component> firstFrameList = new();
    private static readonly Dictionary<Type, bool> hasOnFrame = new();

    public Scene(IClock clock, ILog log)
    {
        Log = log;
        Time = new FrameTime(clock);
        Routines = new RoutineScheduler(this);
        MainThread = new MainThreadDispatcher(this);
    }

    public ILog Log { get; }
    public FrameTime Time { get; }
    public RoutineScheduler Routines { get; }
    public MainThreadDispatcher MainThread { get; }
    public DiContainer Container { get; } = new();
    public bool IsStarted { get; private set; }

    /// <summary>The scene that started last: what self-creating single instances attach themselves to.</summary>
    public static Scene? Active { get; private set; }
    public IReadOnlyList<SceneObject> Roots => roots;
    public IReadOnlyList<ISceneSystem> Systems => systems;

    /// <summary>Raised from any thread when work arrives for the main loop (a sleeping loop wakes up).</summary>
    public event Action? WakeRequested;
    internal void Wake() => WakeRequested?.Invoke();

    public void AddSystem(ISceneSystem system) => systems.Add(system);
    public T? GetSystem<T>() where T : class => systems.OfType<T>().FirstOrDefault();

    /// <summary>Work run in the dispatcher phase of every frame, after the dispatcher queue (an SDK's main-loop executor).</summary>
    public void AddPump(Action pump) => pumps.Add(pump);

    public SceneObject CreateRoot(string name) => AddRoot(new SceneObject(name));

    public SceneObject AddRoot(SceneObject obj)
    {
        bool was = obj.ActiveInHierarchy;
        roots.Add(obj);
        obj.SetSceneRoot(this);
        OnHierarchyChanged(obj, was);
        return obj;
    }

    internal bool IsRootMember(SceneObject o) => roots.Contains(o);
    internal int RootIndex(SceneObject o) => roots.IndexOf(o);
    internal void DetachRoot(SceneObject o) { roots.Remove(o); o.SetSceneRoot(null); }

    /// <summary>Finds an object by its full path, e.g. "Canvas/MainMenu/toModsButton".</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        var root = roots.FirstOrDefault(r => r.Name == parts[0] && !r.IsDestroyed);
        return root == null ? null : parts.Length == 1 ? root : root.Find(parts[1]);
    }

    public IEnumerable<SceneObject> AllObjects() => roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    /// <summary>
    /// Builds the scene: checks authored references, runs the installers, injects every component, then runs
    /// the creation and activation callbacks of everything active, in hierarchy order.
    /// </summary>
    public void Start()
    {
        if (IsStarted) throw new InvalidOperationException("the scene has started already");
        var missing = roots.SelectMany(Authoring.FindMissing).ToList();
        if (missing.Count > 0)
            throw new SceneBuildException("required authored references are empty: " + string.Join(", ", missing));
        foreach (var installer in roots.SelectMany(r => r.GetComponentsInChildren<Installer>(includeInactive: true)))
            installer.InstallBindings(Container);
        foreach (var r in roots) Container.InjectTree(r);
        MainThread.BindToCurrentThread();
        IsStarted = true;
        Active = this;
        foreach (var r in roots.ToArray()) ReconcileTree(r);
    }

    /// <summary>Makes the calling thread the scene's main thread: a scene started on a worker (beside the window
    /// opening) is then ticked from the thread that owns the window, and work handed to the main thread waits for it.</summary>
    public void RunOnCurrentThread() => MainThread.BindToCurrentThread();

    /// <summary>
    /// Works out ahead what <see cref="Start"/> and the first frames find out by reflection for every component type in
    /// the scene (authored fields to check, injection plans, which types have a per-frame call). Changes nothing in the
    /// scene and may run on another thread before the start, e.g. while the window opens; Start does the same work
    /// itself for whatever was not prepared.
    /// </summary>
    public void Prepare()
    {
        var types = new HashSet<Type>();
        foreach (var r in roots.ToArray())
            foreach (var o in r.SelfAndDescendants())
                foreach (var c in o.Components) types.Add(c.GetType());
        foreach (var t in types)
        {
            Authoring.Prepare(t);
            DiContainer.Prepare(t);
            HasOnFrame(t);
        }
    }

    /// <summary>One frame: input; dispatcher and pumps; first-frame calls; per-frame calls in hierarchy order;
    /// routine resumption (timers, next frame, conditions); layout; draw; end-of-frame routines.</summary>
    public void Tick()
    {
        if (!IsStarted) throw new InvalidOperationException("start the scene first");
        Time.BeginFrame();

        foreach (var s in systems) Guard(() => s.ProcessInput(this), "input");

        MainThread.Drain();
        foreach (var p in pumps) Guard(p, "pump");

        firstFrameList.Clear();
        CollectActive(firstFrameList, pendingFirstFrame: true);
        foreach (var c in firstFrameList)
        {
            if (c.firstFrameDone || !c.IsActiveAndEnabled) continue;
            c.firstFrameDone = true;
            Call(c, c.OnFirstFrame, nameof(Component.OnFirstFrame));
        }

        frameList.Clear();
        CollectActive(frameList, pendingFirstFrame: false);
        foreach (var c in frameList)
            if (c.IsActiveAndEnabled) Call(c, c.OnFrame, nameof(Component.OnFrame));

        Routines.ResumeUpdate();

        foreach (var s in systems) Guard(() => s.Layout(this), "layout");
        foreach (var s in systems) Guard(() => s.Draw(this), "draw");

        Routines.ResumeEndOfFrame();
    }

    private void CollectActive(List<Component> into, bool pendingFirstFrame)
    {
        foreach (var r in roots) Collect(r, into, pendingFirstFrame);
    }

    private static void Collect(SceneObject o, List<Component> into, bool pendingFirstFrame)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        // Index loops: this runs twice per frame over the whole tree, and foreach over the
        // read-only list interfaces would allocate an enumerator per object.
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsEnabled || !c.created) continue;
            if (pendingFirstFrame ? !c.firstFrameDone : c.firstFrameDone && Framed(c)) into.Add(c);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into, pendingFirstFrame);
    }

    private static bool Framed(Component c)
    {
        if (c.framed < 0) c.framed = HasOnFrame(c.GetType()) ? (sbyte)1 : (sbyte)0;
        return c.framed == 1;
    }

    private static bool HasOnFrame(Type t)
    {
        lock (hasOnFrame)
        {
            if (!hasOnFrame.TryGetValue(t, out var has))
            {
                var m = t.GetMethod(nameof(Component.OnFrame), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
                has = m != null && m.DeclaringType != typeof(Component);
                hasOnFrame[t] = has;
            }
            return has;
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (!IsStarted) return;
        Container.Inject(c);
        Reconcile(c);
    }

    internal void OnHierarchyChanged(SceneObject o, bool wasActive)
    {
        if (IsStarted && o.ActiveInHierarchy != wasActive) ReconcileTree(o);
    }

    internal void OnActivityChanged(SceneObject o, bool wasActive) => OnHierarchyChanged(o, wasActive);

    private void ReconcileTree(SceneObject o)
    {
        foreach (var d in o.SelfAndDescendants())
            foreach (var c in d.Components.ToArray()) Reconcile(c);
    }

    /// <summary>Brings a component's callbacks in line with its state: created once, activated while active and enabled.</summary>
    internal void Reconcile(Component c)
    {
        if (!IsStarted || c.destroyed || c.SceneObject == null) return;
        var o = c.SceneObject;
        if (o.ActiveInHierarchy && !c.created)
        {
            c.created = true;
            Call(c, c.OnCreated, nameof(Component.OnCreated));
        }
        bool should = c.created && c.IsActiveAndEnabled;
        if (should && !c.notifiedActive)
        {
            c.notifiedActive = true;
            Call(c, c.OnActivated, nameof(Component.OnActivated));
        }
        else if (!should && c.notifiedActive)
        {
            c.notifiedActive = false;
            if (!o.ActiveInHierarchy) Routines.StopOwnedBy(c);
            Call(c, c.OnDeactivated, nameof(Component.OnDeactivated));
        }
        else if (!o.ActiveInHierarchy && c.created)
        {
            Routines.StopOwnedBy(c);
        }
    }

    internal void OnDestroying(SceneObject o, bool wasActive)
    {
        var all = o.SelfAndDescendants().ToList();
        foreach (var d in all)
            foreach (var c in d.Components.ToArray())
            {
                if (c.destroyed) continue;
                Routines.StopOwnedBy(c);
                if (c.notifiedActive)
                {
                    c.notifiedActive = false;
                    Call(c, c.OnDeactivated, nameof(Component.OnDeactivated));
                }
            }
        foreach (var d in all)
            foreach (var c in d.Components.ToArray())
            {
                if (c.destroyed) continue;
                c.destroyed = true;
                if (c.created) Call(c, c.OnDestroyed, nameof(Component.OnDestroyed));
            }
    }

    private void Call(Component c, Action callback, string name)
    {
        try { callback(); }
        catch (Exception e) { Log.Error($"{c}.{name} failed: {e}"); }
    }

    private void Guard(Action a, string phase)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"The {phase} phase failed: {e}"); }
    }
}
