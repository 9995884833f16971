using System.Reflection;

namespace AddonShelf.Platform;

/// <summary>A plugin call that could not be made, or that failed inside the plugin.</summary>
public sealed class PluginException : Exception
{
    public PluginException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The bridge to the app's native plugins: classes looked up by their full names, objects created with
/// constructor arguments, static methods called and static fields read by name, and interfaces of the
/// plugin side implemented by a <see cref="PluginProxy"/>.
/// </summary>
public interface IPluginHost
{
    /// <summary>A reference to a class; release it when done. Unknown names fail with <see cref="PluginException"/>.</summary>
    PluginClass FindClass(string className);
    /// <summary>A new object of the class, made with <paramref name="args"/>; release it when done.</summary>
    PluginObject NewObject(string className, params object?[] args);
}

/// <summary>What a plugin class offers the host. <see cref="ReflectedPluginClass"/> implements it by name over a C# object.</summary>
public interface IPluginClassBinding
{
    string ClassName { get; }
    object Construct(object?[] args);
    object? CallStatic(string method, object?[] args);
    object? GetStatic(string field);
}

/// <summary>A released-once reference to a plugin class.</summary>
public sealed class PluginClass : IDisposable
{
    private readonly IPluginClassBinding binding;
    private bool released;

    internal PluginClass(IPluginClassBinding binding) => this.binding = binding;

    public string Name => binding.ClassName;
    public bool IsReleased => released;

    public void CallStatic(string method, params object?[] args) => Invoke(method, args);

    public T CallStatic<T>(string method, params object?[] args)
    {
        var result = Invoke(method, args);
        if (result is T t) return t;
        throw new PluginException($"{Name}.{method} returned {result?.GetType().Name ?? "nothing"}, not {typeof(T).Name}");
    }

    public T GetStatic<T>(string field)
    {
        Check();
        var value = binding.GetStatic(field);
        if (value is T t) return t;
        throw new PluginException($"{Name}.{field} is {value?.GetType().Name ?? "empty"}, not {typeof(T).Name}");
    }

    private object? Invoke(string method, object?[] args)
    {
        Check();
        return binding.CallStatic(method, args);
    }

    private void Check()
    {
        if (released) throw new ObjectDisposedException(Name, $"the reference to {Name} was released");
    }

    public void Dispose() => released = true;
}

/// <summary>A released-once reference to a plugin object; its class's static methods are reached through it.</summary>
public sealed class PluginObject : IDisposable
{
    internal PluginObject(PluginClass cls, object target) { Class = cls; Target = target; }

    public PluginClass Class { get; }
    public object Target { get; }
    public bool IsReleased => Class.IsReleased;

    public void CallStatic(string method, params object?[] args) => Class.CallStatic(method, args);
    public T CallStatic<T>(string method, params object?[] args) => Class.CallStatic<T>(method, args);

    public void Dispose() => Class.Dispose();
}

/// <summary>
/// The app's implementation of a plugin-side interface. The plugin calls it by method name; the call reaches
/// the public method of that name and arity on the derived class, on the caller's thread.
/// </summary>
public abstract class PluginProxy
{
    protected PluginProxy(string interfaceName) => InterfaceName = interfaceName;

    public string InterfaceName { get; }

    public object? Invoke(string method, params object?[] args)
    {
        var m = ReflectedPluginClass.Pick(GetType(), BindingFlags.Instance | BindingFlags.Public, method, args)
            ?? throw new PluginException($"{InterfaceName} has no method {method} taking {args.Length} argument(s)");
        return ReflectedPluginClass.Call(m, this, args, $"{InterfaceName}.{method}");
    }
}

/// <summary>A plugin class played by a C# object: its public instance methods are the class's static methods,
/// its public properties the static fields. Arguments are matched by count and type.</summary>
public sealed class ReflectedPluginClass : IPluginClassBinding
{
    private readonly object statics;
    private readonly Func<object?[], object> construct;

    public ReflectedPluginClass(string className, object statics, Func<object?[], object>? construct = null)
    {
        ClassName = className;
        this.statics = statics;
        this.construct = construct ?? (args => args.Length == 0
            ? statics
            : throw new PluginException($"{className} has no constructor taking {args.Length} argument(s)"));
    }

    public string ClassName { get; }

    public object Construct(object?[] args) => construct(args);

    public object? CallStatic(string method, object?[] args)
    {
        var m = Pick(statics.GetType(), BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly, method, args)
            ?? throw new PluginException($"{ClassName} has no static method {method} taking {args.Length} argument(s) of those types");
        return Call(m, statics, args, $"{ClassName}.{method}");
    }

    public object? GetStatic(string field)
    {
        var p = statics.GetType().GetProperty(field, BindingFlags.Instance | BindingFlags.Public)
            ?? throw new PluginException($"{ClassName} has no static field {field}");
        return p.GetValue(statics);
    }

    internal static MethodInfo? Pick(Type type, BindingFlags flags, string name, object?[] args) =>
        type.GetMethods(flags).FirstOrDefault(m => m.Name == name && Fits(m.GetParameters(), args));

    private static bool Fits(ParameterInfo[] ps, object?[] args)
    {
        if (ps.Length != args.Length) return false;
        for (int i = 0; i < ps.Length; i++)
        {
            var t = ps[i].ParameterType;
            if (args[i] == null ? t.IsValueType && Nullable.GetUnderlyingType(t) == null : !t.IsInstanceOfType(args[i])) return false;
        }
        return true;
    }

    internal static object? Call(MethodInfo m, object target, object?[] args, string what)
    {
        try { return m.Invoke(target, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new PluginException($"{what} failed: {e.InnerException.Message}", e.InnerException);
        }
    }
}

/// <summary>The app's window as the plugins see it: what the phone's current activity is to them.</summary>
public sealed class DesktopActivity
{
    public DesktopActivity(string title) => Title = title;
    public string Title { get; }
    public override string ToString() => Title;
}

/// <summary>The desktop's plugin host: a table of plugin classes by name, plus the player class whose static
/// field "currentActivity" is the app's activity.</summary>
public sealed class PluginHost : IPluginHost
{
    public const string PLAYER_CLASS = "com.addonshelf.player.AppPlayer";

    private readonly Dictionary<string, IPluginClassBinding> classes = new(StringComparer.Ordinal);

    public PluginHost(DesktopActivity activity)
    {
        Activity = activity;
        Register(new ReflectedPluginClass(PLAYER_CLASS, new PlayerStatics(activity)));
    }

    public DesktopActivity Activity { get; }

    public void Register(IPluginClassBinding binding) => classes[binding.ClassName] = binding;

    public PluginClass FindClass(string className) =>
        classes.TryGetValue(className, out var b) ? new PluginClass(b) : throw new PluginException($"the plugin class {className} is not available");

    public PluginObject NewObject(string className, params object?[] args)
    {
        var cls = FindClass(className);
        try
        {
            return new PluginObject(cls, cls.IsReleased ? throw new ObjectDisposedException(className) : Binding(className).Construct(args));
        }
        catch
        {
            cls.Dispose();
            throw;
        }
    }

    private IPluginClassBinding Binding(string className) => classes[className];

    private sealed class PlayerStatics
    {
        public PlayerStatics(DesktopActivity activity) => currentActivity = activity;
        // The name the plugins know the field by.
        // ReSharper disable once InconsistentNaming
        public DesktopActivity currentActivity { get; }
    }
}
