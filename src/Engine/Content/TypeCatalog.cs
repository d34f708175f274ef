using System.Reflection;
using System.Text.Json;
using Cubeburst.Engine.Content.Binding;
using Cubeburst.Engine.Core;

namespace Cubeburst.Engine.Content;

/// <summary>What a load needs of one component type, found once: its factory, binder and whether it checks its content.</summary>
internal sealed class ComponentKind
{
    TypeBinder? binder;

    public ComponentKind(Type type)
    {
        Type = type;
        Name = type.Name;
        QuotedName = System.Text.Encoding.UTF8.GetBytes("\"" + type.Name + "\"");
        // The runtime caches what the constructor call needs; nothing to compile, which a native build could not do anyway.
        Create = () => (Component)Activator.CreateInstance(type)!;
        var m = type.GetMethod(nameof(Component.OnValidate), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        Validates = m != null && m.DeclaringType != typeof(Component);
    }

    public Type Type { get; }
    public string Name { get; }
    /// <summary>The name as a JSON string is written without escapes, quotes included.</summary>
    public byte[] QuotedName { get; }
    public Func<Component> Create { get; }
    public bool Validates { get; }
    public TypeBinder Binder => binder ??= TypeBinder.For(Type);
}

/// <summary>Component types by simple class name across the registered assemblies (engine first).</summary>
internal sealed class TypeCatalog
{
    readonly Dictionary<string, ComponentKind> components = new(StringComparer.Ordinal);
    readonly Dictionary<string, ComponentKind>.AlternateLookup<ReadOnlySpan<char>> bySpan;
    readonly Dictionary<string, List<Type>> ambiguous = new(StringComparer.Ordinal);
    ComponentKind? last;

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
                    if (!ambiguous.TryGetValue(t.Name, out var list)) ambiguous[t.Name] = list = new List<Type> { other.Type };
                    list.Add(t);
                }
                else components[t.Name] = new ComponentKind(t);
            }
        }
        bySpan = components.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public IEnumerable<string> ComponentNames => components.Keys;

    /// <summary>The component type named by the string <paramref name="value"/>, or null with the reason in <paramref name="problem"/>.</summary>
    public ComponentKind? Component(JsonElement value, out string? problem)
    {
        problem = null;
        // Components of one kind come in runs: the kind found last answers again without a look-up.
        var seen = last;
        if (seen != null && System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(value).SequenceEqual(seen.QuotedName)) return seen;
        Span<char> buffer = stackalloc char[RawJson.MaxChars];
        var name = RawJson.Chars(value, buffer);
        if (bySpan.TryGetValue(name, out var kind) && ambiguous.Count == 0) return last = kind;
        return Component(name.ToString(), out problem);
    }

    public ComponentKind? Component(string name, out string? problem)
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
    public static bool IsNamed(Type type, ReadOnlySpan<char> name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            if (name.SequenceEqual(t.Name)) return true;
        return false;
    }

    /// <summary>
    /// The attribute is not inherited: a class derived from an asset class must carry its own.
    /// </summary>
    public static string? AssetFolder(Type type) => type.GetCustomAttribute<AssetAttribute>(false)?.Folder;
}
