using System.Reflection;

namespace Cubeburst.Engine;

/// <summary>Component types by simple class name across the registered assemblies (engine first).</summary>
internal sealed class TypeCatalog
{
    readonly Dictionary<string, Type> components = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Type>> ambiguous = new(StringComparer.Ordinal);

    public TypeCatalog(IEnumerable<Assembly> assemblies)
    {
        var seen = new HashSet<Assembly>();
        foreach (var asm in assemblies)
        {
            if (!seen.Add(asm)) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.GetConstructor(Type.EmptyTypes) == null) continue;
                if (components.TryGetValue(t.Name, out var other))
                {
                    if (!ambiguous.TryGetValue(t.Name, out var list)) ambiguous[t.Name] = list = new List<Type> { other };
                    list.Add(t);
                }
                else components[t.Name] = t;
            }
        }
    }

    public IEnumerable<string> ComponentNames => components.Keys;

    /// <summary>The component type named <paramref name="name"/>, or null with the reason in <paramref name="problem"/>.</summary>
    public Type? Component(string name, out string? problem)
    {
        problem = null;
        if (ambiguous.TryGetValue(name, out var list))
        {
            problem = $"component name '{name}' is ambiguous: " + string.Join(", ", list.Select(t => t.FullName));
            return null;
        }
        if (components.TryGetValue(name, out var t)) return t;
        problem = $"unknown component '{name}'" + ContentNames.Suggest(name, components.Keys);
        return null;
    }

    /// <summary>True when <paramref name="type"/> or one of its bases is called <paramref name="name"/>.</summary>
    public static bool IsNamed(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            if (t.Name == name) return true;
        return false;
    }

    public static string? AssetFolder(Type type) => type.GetCustomAttribute<AssetAttribute>(false)?.Folder;
}
