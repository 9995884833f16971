using System.Reflection;

namespace AddonShelf.Engine;

/// <summary>Single-instance bindings by type; fills [Inject] fields and calls one [Inject] method per class.</summary>
public sealed class DiContainer
{
    private readonly Dictionary<Type, Func<object>> bindings = new();
    private readonly Dictionary<Type, object> instances = new();
    private static readonly Dictionary<Type, (FieldInfo[] fields, MethodInfo? method)> plans = new();

    public DiContainer() => instances[typeof(DiContainer)] = this;

    public BindingBuilder<T> Bind<T>() where T : class => new(this);

    public sealed class BindingBuilder<T> where T : class
    {
        private readonly DiContainer c;
        internal BindingBuilder(DiContainer c) => this.c = c;

        /// <summary>The instance is the component of type T on the given object.</summary>
        public void FromComponentOn(SceneObject obj) =>
            c.Add(typeof(T), () => obj.GetComponent<T>() ?? throw new InjectionException($"'{obj.Path}' has no {typeof(T).Name} to bind"));

        public void FromInstance(T instance) => c.Add(typeof(T), () => instance);

        /// <summary>The container creates one instance with its parameterless (or all-optional) constructor.</summary>
        public void AsSingle() => c.Add(typeof(T), () => c.Create(typeof(T)));
    }

    private void Add(Type t, Func<object> factory)
    {
        if (bindings.ContainsKey(t) || instances.ContainsKey(t))
            throw new InjectionException($"{t.Name} is bound twice");
        bindings[t] = factory;
    }

    public bool HasBinding(Type t) => bindings.ContainsKey(t) || instances.ContainsKey(t);

    public T Resolve<T>() where T : class => (T)Resolve(typeof(T));

    public object Resolve(Type t)
    {
        if (instances.TryGetValue(t, out var existing)) return existing;
        if (!bindings.TryGetValue(t, out var factory))
            throw new InjectionException($"nothing is bound for {t.Name}");
        var made = factory();
        instances[t] = made;
        if (made is not Component) Inject(made);
        return made;
    }

    private object Create(Type t)
    {
        var ctor = t.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
            .OrderBy(c => c.GetParameters().Length)
            .FirstOrDefault(c => c.GetParameters().All(p => p.HasDefaultValue))
            ?? throw new InjectionException($"{t.Name} has no constructor the container can call");
        return ctor.Invoke(ctor.GetParameters().Select(p => p.DefaultValue).ToArray());
    }

    /// <summary>Fills the [Inject] fields of the object (its base classes' too), then calls its [Inject] method.</summary>
    public void Inject(object target)
    {
        var (fields, method) = PlanFor(target.GetType());
        foreach (var f in fields)
        {
            try { f.SetValue(target, Resolve(f.FieldType)); }
            catch (InjectionException e)
            {
                throw new InjectionException($"{Describe(target)}.{f.Name}: {e.Message}");
            }
        }
        if (method != null)
        {
            var args = method.GetParameters().Select(p => Resolve(p.ParameterType)).ToArray();
            method.Invoke(target, args);
        }
    }

    public void InjectTree(SceneObject root)
    {
        foreach (var o in root.SelfAndDescendants())
            foreach (var c in o.Components.ToArray()) Inject(c);
    }

    /// <summary>Works out, once per type, which fields and method injection fills (safe on any thread).</summary>
    public static void Prepare(Type type) => PlanFor(type);

    private static string Describe(object o) => o is Component c ? $"'{c.SceneObject.Path}' {c.GetType().Name}" : o.GetType().Name;

    private static (FieldInfo[], MethodInfo?) PlanFor(Type t)
    {
        lock (plans)
        {
            if (plans.TryGetValue(t, out var plan)) return plan;
            var fields = new List<FieldInfo>();
            MethodInfo? method = null;
            for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                fields.AddRange(cur.GetFields(flags).Where(f => f.IsDefined(typeof(InjectAttribute))));
                var m = cur.GetMethods(flags).FirstOrDefault(x => x.IsDefined(typeof(InjectAttribute)));
                if (m != null && method == null) method = m;
            }
            plan = (fields.ToArray(), method);
            plans[t] = plan;
            return plan;
        }
    }
}
