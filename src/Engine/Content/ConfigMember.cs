using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Cubeburst.Engine.Core;

namespace Cubeburst.Engine.Content;

/// <summary>One configured field of a component type: what content sets and a clone copies.</summary>
public sealed class ConfigMember
{
    readonly FieldInfo? field;
    readonly PropertyInfo? property;
    Func<object, object?>? getter;
    Action<object, object?>? setter;
    Delegate? typedGetter, typedSetter;

    ConfigMember(FieldInfo f) { field = f; Name = f.Name; Type = f.FieldType; DeclaringType = f.DeclaringType!; Range = f.GetCustomAttribute<ValueRangeAttribute>(); }
    ConfigMember(PropertyInfo p) { property = p; Name = p.Name; Type = p.PropertyType; DeclaringType = p.DeclaringType!; Range = p.GetCustomAttribute<ValueRangeAttribute>(); }

    /// <summary>The member's name in code.</summary>
    public string Name { get; }

    /// <summary>The name content uses: the code name with its first letter in lower case.</summary>
    public string ContentName => contentName ??= char.ToLowerInvariant(Name[0]) + Name.Substring(1);
    string? contentName;

    public Type Type { get; }

    public Type DeclaringType { get; }

    public MemberInfo Member => (MemberInfo?)this.field ?? property!;

    /// <summary>The values content may give this member; null when any finite value will do.</summary>
    public ValueRangeAttribute? Range { get; }

    // Accessors are compiled on first use: content binding and cloning call them for every object.
    public object? Get(object target) => (getter ??= CompileGetter<object?>())(target);

    public void Set(object target, object? value) => (setter ??= CompileSetter<object?>())(target, value);

    /// <summary>A getter typed as <typeparamref name="T"/> (the member's type or a base of it), without boxing for value types.</summary>
    internal Func<object, T> Getter<T>() => (Func<object, T>)(typedGetter is Func<object, T> g ? g : typedGetter = CompileGetter<T>());

    /// <summary>A setter taking <typeparamref name="T"/> (the member's type), without boxing for value types.</summary>
    internal Action<object, T> Setter<T>() => (Action<object, T>)(typedSetter is Action<object, T> s ? s : typedSetter = CompileSetter<T>());

    /// <summary>
    /// Compiled accessors where the runtime can make code; a natively compiled build has no such thing and goes through
    /// reflection, which is slower per call but costs nothing to set up.
    /// </summary>
    internal static bool Compiles => RuntimeFeature.IsDynamicCodeSupported;

    // A setter's own exception, as a compiled call would let it through, not wrapped in a TargetInvocationException.
    const BindingFlags Unwrapped = BindingFlags.DoNotWrapExceptions;

    Func<object, T> CompileGetter<T>()
    {
        if (DeclaringType.IsValueType || !Compiles)
            return field != null ? o => (T)field.GetValue(o)! : o => (T)property!.GetValue(o, Unwrapped, null, null, null)!;
        var obj = Expression.Parameter(typeof(object), "o");
        var owner = Expression.Convert(obj, DeclaringType);
        Expression read = field != null ? Expression.Field(owner, field) : Expression.Property(owner, property!);
        if (read.Type != typeof(T)) read = Expression.Convert(read, typeof(T));
        return Expression.Lambda<Func<object, T>>(read, obj).Compile();
    }

    Action<object, T> CompileSetter<T>()
    {
        // A boxed struct is changed in place by reflection; compiled code would change a copy.
        if (DeclaringType.IsValueType || !Compiles)
            return field != null ? (o, v) => field.SetValue(o, v) : (o, v) => property!.SetValue(o, v, Unwrapped, null, null, null);
        var obj = Expression.Parameter(typeof(object), "o");
        var value = Expression.Parameter(typeof(T), "v");
        var owner = Expression.Convert(obj, DeclaringType);
        Expression target = field != null ? Expression.Field(owner, field) : Expression.Property(owner, property!);
        Expression v = typeof(T) == Type ? value : Expression.Convert(value, Type);
        return Expression.Lambda<Action<object, T>>(Expression.Assign(target, v), obj, value).Compile();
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
            var props = new List<ConfigMember>();
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var t in chain)
            {
                // Fields first, then properties, each in declaration order, which is the order reflection lists them in
                // (metadata tokens would say the same, but a natively compiled build has none).
                foreach (var f in t.GetFields(flags))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotConfiguredAttribute))) continue;
                    if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                    if (f.IsPublic || f.IsDefined(typeof(ConfiguredAttribute))) list.Add(new ConfigMember(f));
                }
                foreach (var p in t.GetProperties(flags))
                {
                    if (p.GetIndexParameters().Length != 0 || p.IsDefined(typeof(NotConfiguredAttribute))) continue;
                    var get = p.GetGetMethod(true);
                    var set = p.GetSetMethod(true);
                    if (get == null || set == null) continue;
                    bool isPublic = get.IsPublic && set.IsPublic;
                    if (isPublic || p.IsDefined(typeof(ConfiguredAttribute))) props.Add(new ConfigMember(p));
                }
                list.AddRange(props);
                props.Clear();
            }
            found = list.ToArray();
            cache[type] = found;
            return found;
        }
    }

    /// <summary>The member that content calls <paramref name="contentName"/>, or null.</summary>
    public static ConfigMember? Find(Type type, string contentName)
    {
        var all = For(type);
        for (int i = 0; i < all.Length; i++)
            if (all[i].ContentName == contentName || all[i].Name == contentName) return all[i];
        return null;
    }
}
