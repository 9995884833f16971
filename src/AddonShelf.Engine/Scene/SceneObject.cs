/*
 * Forms the scene tree: each object holds its children, its components and its own active switch.
 * Whether an object is really active is worked out on demand from its ancestors and its scene's
 * root list. SetActive, AddChild and AddComponent change the tree first and then tell the Scene,
 * which runs the component callbacks that follow. Destroy works the other way round, running
 * callbacks before it marks and detaches the subtree.
 */
namespace AddonShelf.Engine;

/// <summary>A node of the scene tree: a name, children, components and an active switch.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    public SceneObject(string name) { Name = name; }

    public string Name { get; set; }
    public SceneObject? Parent { get; private set; }
    public Scene? Scene { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// Climbs to the root, which counts only while its scene lists it. Switching a root off thus
    /// makes its descendants inactive though their own ActiveSelf stays true, and a tree outside a
    /// scene is inactive.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Parent == null ? Scene != null && Scene.IsRootMember(this) : Parent.ActiveInHierarchy);

    /// <summary>Slash-separated names from the root, e.g. "Canvas/MainMenu/toModsButton".</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public override string ToString() => Name;

    public SceneObject AddChild(SceneObject child)
    {
        // Leaves the old parent or root list first, so the object never sits in two lists.
        if (child.Parent != null) child.Parent.RemoveChild(child);
        else child.Scene?.DetachRoot(child);
        bool wasActive = child.ActiveInHierarchy;
        children.Add(child);
        child.Parent = this;
        child.SetSceneRecursive(Scene);
        // Parent and Scene must be set by now, because the scene reads ActiveInHierarchy to decide
        // on callbacks.
        Scene?.OnHierarchyChanged(child, wasActive);
        return child;
    }

    public SceneObject AddChild(string name) => AddChild(new SceneObject(name));

    private void RemoveChild(SceneObject child)
    {
        children.Remove(child);
        child.Parent = null;
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    internal void SetSceneRoot(Scene? scene) => SetSceneRecursive(scene);

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        // Read before the switch flips, so the scene can compare. Under an inactive parent both
        // values are false and no callbacks run.
        bool was = ActiveInHierarchy;
        activeSelf = value;
        Scene?.OnActivityChanged(this, was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.SceneObject != null) throw new InvalidOperationException("component already belongs to an object");
        component.Attach(this);
        components.Add(component);
        // In a started scene this injects the component and, if the object is active, runs
        // OnCreated before AddComponent returns. Before the start, both wait for Scene.Start.
        Scene?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Path}' has no {typeof(T).Name}");

    public IEnumerable<T> GetComponents<T>() where T : class => components.OfType<T>();

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return result;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = GetComponentsInChildren<T>(includeInactive);
        return list.Count > 0 ? list[0] : null;
    }

    private static void Collect<T>(SceneObject o, List<T> into, bool includeInactive) where T : class
    {
        // Cuts off the whole subtree, since nothing below an inactive object is active. IsEnabled
        // isn't checked, so switched-off components on active objects are included.
        if (!includeInactive && !o.ActiveInHierarchy) return;
        foreach (var c in o.components) if (c is T t) into.Add(t);
        foreach (var child in o.children) Collect(child, into, includeInactive);
    }

    /// <summary>Finds a descendant by a slash-separated relative path of names.</summary>
    public SceneObject? Find(string relativePath)
    {
        SceneObject? cur = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Takes the first child of that name and doesn't backtrack: with two children called
            // "Row", "Row/Icon" searches only the first. An empty path returns this object.
            cur = cur.children.FirstOrDefault(c => c.Name == part);
            if (cur == null) return null;
        }
        return cur;
    }

    /// <summary>Depth-first, pre-order: this object, then each child's subtree in order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        // Copied so that callbacks run during the walk may add or remove children.
        foreach (var c in children.ToArray())
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? (Scene?.RootIndex(this) ?? 0);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        // The index applies to the list without this object: among four siblings, 10 is clamped to
        // 3, the last place.
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Destroys this object and its subtree: deactivation callbacks, then destruction callbacks.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        var scene = Scene;
        bool wasActive = ActiveInHierarchy;
        // Runs while the subtree is still attached and unmarked, so callbacks can still reach
        // their parent and scene.
        scene?.OnDestroying(this, wasActive);
        foreach (var o in SelfAndDescendants()) o.IsDestroyed = true;
        if (Parent != null) Parent.RemoveChild(this);
        else scene?.DetachRoot(this);
    }

    /// <summary>
    /// Only drops the component from the list; runs none of its callbacks.
    /// </summary>
    internal void RemoveComponentInternal(Component c) => components.Remove(c);
}
