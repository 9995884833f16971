using System.Reflection;

namespace AddonShelf.Engine;

public static class Authoring
{
    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> fieldsByType = new();
    private static readonly Dictionary<Type, FieldInfo[]> requiredByType = new();

    /// <summary>Sets the authored field <paramref name="field"/> of a component; unknown names and wrong types fail at once.</summary>
    public static T Set<T>(this T component, string field, object? value) where T : Component
    {
        var map = FieldsOf(component.GetType());
        if (!map.TryGetValue(field, out var f))
            throw new SceneBuildException($"'{Where(component)}' {component.GetType().Name} has no authored field '{field}'");
        if (value == null)
        {
            if (f.FieldType.IsValueType && Nullable.GetUnderlyingType(f.FieldType) == null)
                throw new SceneBuildException($"'{Where(component)}' {component.GetType().Name}.{field} cannot be empty");
        }
        else if (!f.FieldType.IsInstanceOfType(value))
        {
            value = ConvertArray(f.FieldType, value) ?? throw new SceneBuildException(
                $"'{Where(component)}' {component.GetType().Name}.{field} takes {f.FieldType.Name}, not {value.GetType().Name}");
        }
        f.SetValue(component, value);
        return component;
    }

    private static object? ConvertArray(Type target, object value)
    {
        if (!target.IsArray || value is not System.Collections.IEnumerable items) return null;
        var elem = target.GetElementType()!;
        var list = items.Cast<object?>().ToList();
        if (list.Any(i => i != null && !elem.IsInstanceOfType(i))) return null;
        var arr = Array.CreateInstance(elem, list.Count);
        for (int i = 0; i < list.Count; i++) arr.SetValue(list[i], i);
        return arr;
    }

    /// <summary>Every required authored reference that is empty (or an array with an empty slot), as "path Type.field".</summary>
    public static List<string> FindMissing(SceneObject root)
    {
        var missing = new List<string>();
        foreach (var o in root.SelfAndDescendants())
            foreach (var c in o.Components)
                foreach (var f in RequiredFieldsOf(c.GetType()))
                {
                    var v = f.GetValue(c);
                    if (v == null || (v is Array a && a.Cast<object?>().Any(x => x == null)))
                        missing.Add($"'{o.Path}' {c.GetType().Name}.{f.Name}");
                }
        return missing;
    }

    /// <summary>Works out, once per type, which authored fields the check reads (safe on any thread).</summary>
    public static void Prepare(Type componentType) => RequiredFieldsOf(componentType);

    /// <summary>The reference-typed authored fields that are not optional: the ones a built scene must have filled.</summary>
    private static FieldInfo[] RequiredFieldsOf(Type t)
    {
        lock (requiredByType)
        {
            if (requiredByType.TryGetValue(t, out var known)) return known;
        }
        // Attributes are read once per type here, not once per component at every check.
        var required = FieldsOf(t).Values
            .Where(f => !f.FieldType.IsValueType && !f.GetCustomAttribute<AuthoredAttribute>()!.Optional)
            .ToArray();
        lock (requiredByType) requiredByType[t] = required;
        return required;
    }

    private static string Where(Component c) => c.SceneObject?.Path ?? "(detached)";

    private static Dictionary<string, FieldInfo> FieldsOf(Type t)
    {
        lock (fieldsByType)
        {
            if (fieldsByType.TryGetValue(t, out var map)) return map;
            map = new Dictionary<string, FieldInfo>();
            for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var f in cur.GetFields(flags))
                    if (f.IsDefined(typeof(AuthoredAttribute)) && !map.ContainsKey(f.Name)) map[f.Name] = f;
            }
            fieldsByType[t] = map;
            return map;
        }
    }
}
