using System.Collections;

namespace AddonShelf.Engine;

/// <summary>
/// Base of everything that lives on a scene object. The scene calls the six callbacks:
/// OnCreated (once, the first time the object is active, after injection), OnActivated / OnDeactivated
/// (each time the component becomes active-and-enabled or stops being so), OnFirstFrame (once, before
/// the first OnFrame), OnFrame (every frame while active) and OnDestroyed.
/// </summary>
public abstract class Component
{
    private bool isEnabled = true;

    public SceneObject SceneObject { get; private set; } = null!;
    public Scene? Scene => SceneObject?.Scene;
    public string Name => SceneObject.Name;

    internal bool created;
    internal bool notifiedActive;
    internal bool firstFrameDone;
    // Whether the type has a frame method, looked up once per component: the frame list is collected every frame.
    internal sbyte framed = -1;
    internal bool destroyed;

    /// <summary>A switched-off component gets no activation, first-frame or per-frame calls.</summary>
    public bool IsEnabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            Scene?.Reconcile(this);
        }
    }

    public bool IsActiveAndEnabled => !destroyed && isEnabled && SceneObject != null && SceneObject.ActiveInHierarchy;
    public bool IsDestroyed => destroyed;

    internal void Attach(SceneObject owner) => SceneObject = owner;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnActivated() { }
    protected internal virtual void OnDeactivated() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnDestroyed() { }

    protected ILog Log => Scene?.Log ?? NullLog.Instance;
    protected FrameTime Time => RequireScene().Time;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a stepped routine owned by this component; it runs at once up to its first wait.
    /// It stops when the component's object goes inactive or is destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var scene = RequireScene();
        if (!SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a routine on inactive '{SceneObject.Path}'");
        return scene.Routines.Start(routine, this);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Scene?.Routines.StopOwnedBy(this);

    private Scene RequireScene() => Scene ?? throw new InvalidOperationException($"{GetType().Name} is not in a scene");

    /// <summary>The engine's description of a component: its object's name and its type in parentheses.</summary>
    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}
