using System.Reflection;

namespace Cubeburst.Engine;

/// <summary>One configured field of a component type: what content sets and a clone copies.</summary>
public sealed class ConfigMember
{
    readonly FieldInfo? field;
    readonly PropertyInfo? property;

    ConfigMember(FieldInfo f) { field = f; Name = f.Name; Type = f.FieldType; }
    ConfigMember(PropertyInfo p) { property = p; Name = p.Name; Type = p.PropertyType; }

    /// <summary>The member's name in code.</summary>
    public string Name { get; }

    /// <summary>The name content uses: the code name with its first letter in lower case.</summary>
    public string ContentName => char.ToLowerInvariant(Name[0]) + Name.Substring(1);

    public Type Type { get; }

    public object? Get(object target) => field != null ? field.GetValue(target) : property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (field != null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }

    static readonly Dictionary<Type, ConfigMember[]> cache = new();

    /// <summary>
    /// Public instance fields and public read-write properties declared below <see cref="Component"/>
    /// (or on any plain type), plus members marked <see cref="ConfiguredAttribute"/>, minus those marked
    /// <see cref="NotConfiguredAttribute"/>; base classes first, each in declaration order.
    /// </summary>
    public static ConfigMember[] For(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var found)) return found;
            var list = new List<ConfigMember>();
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var t in chain)
            {
                var members = new List<(int order, ConfigMember m)>();
                foreach (var f in t.GetFields(flags))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotConfiguredAttribute))) continue;
                    if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                    if (f.IsPublic || f.IsDefined(typeof(ConfiguredAttribute))) members.Add((f.MetadataToken, new ConfigMember(f)));
                }
                foreach (var p in t.GetProperties(flags))
                {
                    if (p.GetIndexParameters().Length != 0 || p.IsDefined(typeof(NotConfiguredAttribute))) continue;
                    var get = p.GetGetMethod(true);
                    var set = p.GetSetMethod(true);
                    if (get == null || set == null) continue;
                    bool isPublic = get.IsPublic && set.IsPublic;
                    if (isPublic || p.IsDefined(typeof(ConfiguredAttribute))) members.Add((p.MetadataToken, new ConfigMember(p)));
                }
                // Fields before properties keeps declaration order within each kind.
                members.Sort((a, b) => a.order.CompareTo(b.order));
                foreach (var (_, m) in members) list.Add(m);
            }
            found = list.ToArray();
            cache[type] = found;
            return found;
        }
    }

    /// <summary>The member that content calls <paramref name="contentName"/>, or null.</summary>
    public static ConfigMember? Find(Type type, string contentName)
    {
        foreach (var m in For(type))
            if (m.ContentName == contentName || m.Name == contentName) return m;
        return null;
    }
}
