using System.Reflection;
using System.Text;
using System.Text.Json;
using Cubeburst.Engine.Core;

namespace Cubeburst.Engine.Content.Binding;

/// <summary>Sets the configured members of one type from a JSON object. Made once per type.</summary>
internal sealed class TypeBinder
{
    static readonly Dictionary<Type, TypeBinder> cache = new(), boxedCache = new();

    readonly Type type;
    readonly MemberBinder[] members;
    readonly byte[][] utf8Names;

    TypeBinder(Type type, bool boxed)
    {
        this.type = type;
        var all = ConfigMember.For(type);
        members = new MemberBinder[all.Length];
        utf8Names = new byte[all.Length][];
        for (int i = 0; i < all.Length; i++)
        {
            members[i] = boxed ? new BoxedMemberBinder(all[i])
                : (MemberBinder)Activator.CreateInstance(typeof(MemberBinder<>).MakeGenericType(all[i].Type), all[i])!;
            utf8Names[i] = Encoding.UTF8.GetBytes(all[i].ContentName);
        }
    }

    public static TypeBinder For(Type t) => For(t, !ConfigMember.Compiles);

    /// <summary>With <paramref name="boxed"/>, members are set through boxes: see <see cref="BoxedMemberBinder"/>.</summary>
    internal static TypeBinder For(Type t, bool boxed)
    {
        var binders = boxed ? boxedCache : cache;
        lock (binders)
        {
            if (!binders.TryGetValue(t, out var b)) binders[t] = b = new TypeBinder(t, boxed);
            return b;
        }
    }

    /// <summary>
    /// Binds every property of <paramref name="obj"/>. For a <paramref name="component"/>, the first "type" is skipped
    /// when <paramref name="namesClass"/> (the caller made the component from it; a second one sets a field called
    /// type) and "enabled" sets whether it starts enabled.
    /// </summary>
    public void Bind(object target, JsonElement obj, BindContext c, Component? component = null, bool namesClass = true)
    {
        // Content usually lists fields in declaration order: each search starts after the last match.
        int next = 0;
        bool classKeySeen = !namesClass, enabledSeen = false;
        // Members set so far: a scene's components are checked for keys given twice here, not when the file is read.
        Span<bool> set = members.Length <= 256 ? stackalloc bool[members.Length] : new bool[members.Length];
        foreach (var p in obj.EnumerateObject())
        {
            var key = RawJson.Key(p);
            if (component != null)
            {
                if (!classKeySeen && key.SequenceEqual("type"u8)) { classKeySeen = true; continue; }
                if (key.SequenceEqual("enabled"u8))
                {
                    if (enabledSeen) throw Twice(c, p.Name);
                    enabledSeen = true;
                    c.Push(".enabled");
                    component.Enabled = p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False
                        ? p.Value.GetBoolean() : throw c.Expected("true or false", p.Value);
                    c.Pop();
                    continue;
                }
            }
            int found = -1;
            for (int k = 0; k < utf8Names.Length; k++)
            {
                int i = next + k < utf8Names.Length ? next + k : next + k - utf8Names.Length;
                if (key.SequenceEqual(utf8Names[i])) { found = i; break; }
            }
            var m = found >= 0 ? members[found] : Find(p.Name);
            if (m == null)
            {
                var names = new List<string>(members.Length);
                foreach (var mb in members) names.Add(mb.Member.ContentName);
                c.Push("." + p.Name);
                throw c.Fail(UnknownField(p.Name, names));
            }
            if (found >= 0) next = found + 1;
            else found = Array.IndexOf(members, m);
            if (set[found]) throw Twice(c, p.Name);
            set[found] = true;
            m.Bind(target, p.Value, c);
        }
    }

    static ContentException Twice(BindContext c, string key)
    {
        c.Push("." + key);
        return c.Fail($"the key '{key}' is given twice in one object; keep one");
    }

    string UnknownField(string name, List<string> names)
    {
        // Say so when the member exists in code but is not a configured one.
        var m = type.GetMember(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase);
        var hint = m.Length > 0 ? $" ({type.Name} has a member of that name, but it is not configured)" : "";
        return names.Count == 0 ? $"unknown field '{name}': {type.Name} has no configured fields" + hint
            : $"unknown field '{name}' of {type.Name}{hint}" + ContentNames.Suggest(name, names);
    }

    /// <summary>The code spelling is accepted too, as ConfigMember.Find does.</summary>
    MemberBinder? Find(string name)
    {
        var m = ConfigMember.Find(type, name);
        if (m == null) return null;
        for (int i = 0; i < members.Length; i++) if (members[i].Member == m) return members[i];
        return null;
    }
}
