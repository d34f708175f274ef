/*
 * Binds JSON content to typed values and to the members of objects. TypeBinder.Bind matches each
 * key of a JSON object to a MemberBinder, which reads the value through the Reader for the
 * member's type and hands the result to a setter. Readers of arrays, lists and nested objects call
 * further readers or another TypeBinder, so nesting follows the same path. Readers and binders are
 * cached per type and shared, so the state of one load travels in the BindContext instead. Path
 * segments are pushed before a value is read and popped only once it succeeds, because a bad value
 * ends the bind with an exception.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Cubeburst.Engine;

/// <summary>Turns one JSON value into a value of one type. One reader per type, made once and shared.</summary>
internal abstract class Reader
{
    static readonly Dictionary<Type, Reader> cache = new();

    /// <summary>True when the reader fills in the current value (nested objects) rather than replacing it.</summary>
    public virtual bool Merges => false;

    /// <summary>
    /// Only a reader whose Merges is true uses the existing value; the others build their result
    /// from the JSON alone.
    /// </summary>
    public abstract object? ReadBoxed(JsonElement e, BindContext c, object? existing);

    public static Reader For(Type t)
    {
        // The lock is re-entrant, and it has to be: making an array or list reader calls For again
        // on the same thread for the element type. The entry is stored only after Make returns, so
        // a failed construction leaves nothing behind.
        lock (cache)
        {
            if (cache.TryGetValue(t, out var r)) return r;
            r = Make(t);
            cache[t] = r;
            return r;
        }
    }

    /// <summary>
    /// The cast holds because Make gives each type a reader derived from Reader of that same type.
    /// </summary>
    public static Reader<T> For<T>() => (Reader<T>)For(typeof(T));

    /// <summary>
    /// The order of the tests matters. Color and asset classes could also pass as plain data, and
    /// would then be read as JSON objects, so their own tests come first. Whatever matches nothing,
    /// such as int? or a two-dimensional array, gets a reader that fails only when content sets the
    /// field, so a type may still have such members.
    /// </summary>
    static Reader Make(Type t)
    {
        if (t == typeof(bool)) return new BoolReader();
        if (t == typeof(int)) return new IntReader();
        if (t == typeof(long)) return new LongReader();
        if (t == typeof(float)) return new FloatReader();
        if (t == typeof(double)) return new DoubleReader();
        if (t == typeof(string)) return new StringReader();
        if (t == typeof(Vector2)) return new Vector2Reader();
        if (t == typeof(Vector3)) return new Vector3Reader();
        if (t == typeof(Vector4)) return new Vector4Reader();
        if (t == typeof(Quaternion)) return new QuaternionReader();
        if (t == typeof(Color)) return new ColorReader();
        if (t.IsEnum) return Generic(typeof(EnumReader<>), t);
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)) return Generic(typeof(ReferenceReader<>), t);
        if (t.IsArray && t.GetArrayRank() == 1) return Generic(typeof(ArrayReader<>), t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Generic(typeof(ListReader<>), t.GetGenericArguments()[0]);
        if (!t.IsValueType && TypeCatalog.AssetFolder(t) != null) return Generic(typeof(AssetReader<>), t);
        if (IsPlainData(t)) return Generic(typeof(ObjectReader<>), t);
        return Generic(typeof(UnsupportedReader<>), t);
    }

    /// <summary>Our own structs and classes with a parameterless constructor; framework types and delegates are not content.</summary>
    static bool IsPlainData(Type t)
    {
        if (t.IsPrimitive || t.IsPointer || t.IsByRef || t.IsInterface || t.IsAbstract || t.ContainsGenericParameters) return false;
        // The core library's own types stop here, DateTime and Nullable<int> among them.
        if (t.Assembly == typeof(object).Assembly || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t == typeof(SceneObject) || t == typeof(Transform) || t == typeof(Runtime) || t == typeof(Scene)) return false;
        // A struct can be made without a constructor, but ObjectReader creates a missing class
        // instance through its public parameterless one.
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null;
    }

    /// <summary>
    /// MakeGenericType throws when the argument breaks a constraint, so Make must test for an enum
    /// or a class before it picks a reader that demands one.
    /// </summary>
    static Reader Generic(Type open, Type arg) => (Reader)Activator.CreateInstance(open.MakeGenericType(arg))!;

    protected static float Number(JsonElement e, BindContext c)
    {
        // The kind is tested first because TryGetSingle throws, rather than returning false, on an
        // element that is not a number. The integer and double readers do the same.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f)) return f;
        throw c.Expected("a number", e);
    }
}

internal abstract class Reader<T> : Reader
{
    public abstract T Read(JsonElement e, BindContext c, T existing);

    /// <summary>
    /// Null, or a boxed value of another type, becomes default(T) instead of failing the cast.
    /// </summary>
    public override object? ReadBoxed(JsonElement e, BindContext c, object? existing) => Read(e, c, existing is T t ? t : default!);
}

sealed class BoolReader : Reader<bool>
{
    public override bool Read(JsonElement e, BindContext c, bool existing) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw c.Expected("true or false", e),
    };
}

sealed class IntReader : Reader<int>
{
    /// <summary>
    /// A fraction or a value out of range is refused, not rounded or clipped: 2147483648 fails here
    /// but fits LongReader, and 1.0 fails in both.
    /// </summary>
    public override int Read(JsonElement e, BindContext c, int existing) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) ? v : throw c.Expected("a whole number (32-bit)", e);
}

sealed class LongReader : Reader<long>
{
    public override long Read(JsonElement e, BindContext c, long existing) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long v) ? v : throw c.Expected("a whole number (64-bit)", e);
}

sealed class FloatReader : Reader<float>
{
    public override float Read(JsonElement e, BindContext c, float existing) => Number(e, c);
}

sealed class DoubleReader : Reader<double>
{
    /// <summary>
    /// Parses as double directly; going through Number would cut the value to float precision.
    /// </summary>
    public override double Read(JsonElement e, BindContext c, double existing) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double v) ? v : throw c.Expected("a number", e);
}

sealed class StringReader : Reader<string?>
{
    /// <summary>
    /// JSON null is a legal value and sets the string to null; numbers and booleans are not
    /// converted.
    /// </summary>
    public override string? Read(JsonElement e, BindContext c, string? existing) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Null => null,
        _ => throw c.Expected("a string", e),
    };
}

/// <summary>
/// Accepts the exact, case-sensitive name of one enum member. The table is used instead of
/// Enum.Parse at read time because Enum.Parse would also take numeric text such as "3" and
/// comma-separated lists.
/// </summary>
sealed class EnumReader<T> : Reader<T> where T : struct, Enum
{
    readonly Dictionary<string, T> byName = new(StringComparer.Ordinal);

    public EnumReader()
    {
        foreach (var n in Enum.GetNames<T>()) byName[n] = Enum.Parse<T>(n);
    }

    public override T Read(JsonElement e, BindContext c, T existing)
    {
        if (e.ValueKind != JsonValueKind.String) throw c.Expected($"one of the names of {typeof(T).Name}", e);
        var s = e.GetString()!;
        if (byName.TryGetValue(s, out var v)) return v;
        throw c.Fail($"unknown {typeof(T).Name} '{s}'" + ContentNames.Suggest(s, byName.Keys));
    }
}

abstract class FloatsReader<T> : Reader<T>
{
    /// <summary>
    /// Fills the span from a JSON array of at least min and at most into.Length numbers. Slots past
    /// the end of a shorter array keep what the caller put there, which is how ColorReader supplies
    /// its default alpha.
    /// </summary>
    protected void Floats(JsonElement e, BindContext c, Span<float> into, int min, string what)
    {
        if (e.ValueKind != JsonValueKind.Array) throw c.Expected(what, e);
        int n = e.GetArrayLength();
        // This check also keeps the index in the loop below inside the span.
        if (n < min || n > into.Length) throw c.Fail($"expected {what}, got an array of {n}");
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out into[i])) throw c.Fail($"expected {what}, got {BindContext.Describe(item)} at [{i}]");
            i++;
        }
    }
}

sealed class Vector2Reader : FloatsReader<Vector2>
{
    public override Vector2 Read(JsonElement e, BindContext c, Vector2 existing)
    {
        Span<float> f = stackalloc float[2];
        Floats(e, c, f, 2, "[x, y]");
        return new Vector2(f[0], f[1]);
    }
}

sealed class Vector3Reader : FloatsReader<Vector3>
{
    public override Vector3 Read(JsonElement e, BindContext c, Vector3 existing)
    {
        Span<float> f = stackalloc float[3];
        Floats(e, c, f, 3, "[x, y, z]");
        return new Vector3(f[0], f[1], f[2]);
    }
}

sealed class Vector4Reader : FloatsReader<Vector4>
{
    public override Vector4 Read(JsonElement e, BindContext c, Vector4 existing)
    {
        Span<float> f = stackalloc float[4];
        Floats(e, c, f, 4, "[x, y, z, w]");
        return new Vector4(f[0], f[1], f[2], f[3]);
    }
}

/// <summary>Rotations are written as Euler degrees [x, y, z] in the engine's order.</summary>
sealed class QuaternionReader : FloatsReader<Quaternion>
{
    /// <summary>
    /// Takes exactly three angles; an array of four numbers, as a raw quaternion would have, is
    /// refused.
    /// </summary>
    public override Quaternion Read(JsonElement e, BindContext c, Quaternion existing)
    {
        Span<float> f = stackalloc float[3];
        Floats(e, c, f, 3, "Euler degrees [x, y, z]");
        return Mathx.Euler(f[0], f[1], f[2]);
    }
}

sealed class ColorReader : FloatsReader<Color>
{
    public override Color Read(JsonElement e, BindContext c, Color existing)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            Span<char> buffer = stackalloc char[RawJson.MaxChars];
            var s = RawJson.Chars(e, buffer);
            return Hex(s, out var col) ? col : throw c.Fail($"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got \"{s}\"");
        }
        Span<float> f = stackalloc float[4];
        // Must be set before Floats runs: [1, 0, 0] writes three slots and leaves this alpha of 1,
        // while a fourth number overwrites it.
        f[3] = 1f;
        Floats(e, c, f, 3, "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)]");
        return new Color(f[0], f[1], f[2], f[3]);
    }

    /// <summary>As <see cref="Color.TryParseHex"/>, without making a string.</summary>
    static bool Hex(ReadOnlySpan<char> s, out Color c)
    {
        c = default;
        // Seven characters are '#' and RRGGBB, nine add AA. The short #RGB form is refused.
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        // AllowHexSpecifier admits no sign, white space or 0x prefix.
        if (!uint.TryParse(s.Slice(1), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out uint v)) return false;
        // Moves RRGGBB up one byte and appends full alpha, so both forms unpack alike. "#FF8000"
        // parses to 0xFF8000, becomes 0xFF8000FF and gives red 1, green 128/255 (about 0.502),
        // blue 0 and alpha 1.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        c = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}

/// <summary>
/// Builds a new array each time, so content replaces the whole array and never merges with its
/// current elements. Null gives a null array, and [] an empty one.
/// </summary>
sealed class ArrayReader<TE> : Reader<TE[]?>
{
    readonly Reader<TE> element = For<TE>();

    public override TE[]? Read(JsonElement e, BindContext c, TE[]? existing)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Array) throw c.Expected("an array", e);
        var result = new TE[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            c.Push(Index(i));
            // Elements start from default: a class element is newly constructed, while a struct
            // element starts with all fields zero and its parameterless constructor is not run.
            result[i] = element.Read(item, c, default!);
            c.Pop();
            i++;
        }
        return result;
    }

    /// <summary>
    /// Prebuilt segments spare a string per element for indices 0 to 63; from 64 on Index formats a
    /// new one.
    /// </summary>
    static readonly string[] indices = Enumerable.Range(0, 64).Select(i => $"[{i}]").ToArray();
    internal static string Index(int i) => i < indices.Length ? indices[i] : $"[{i}]";
}

/// <summary>
/// Follows the same rules as ArrayReader: a new list replaces the current one, null gives null, and
/// elements start from default.
/// </summary>
sealed class ListReader<TE> : Reader<List<TE>?>
{
    readonly Reader<TE> element = For<TE>();

    public override List<TE>? Read(JsonElement e, BindContext c, List<TE>? existing)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Array) throw c.Expected("an array", e);
        var result = new List<TE>(e.GetArrayLength());
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            c.Push(ArrayReader<TE>.Index(i++));
            result.Add(element.Read(item, c, default!));
            c.Pop();
        }
        return result;
    }
}

/// <summary>A nested struct or class written as a JSON object; fields not written keep their current values.</summary>
sealed class ObjectReader<T> : Reader<T>
{
    TypeBinder? binder;

    public override bool Merges => true;

    public override T Read(JsonElement e, BindContext c, T existing)
    {
        // Null clears a class field. A struct has no null, so it falls through to the error on the
        // next line.
        if (e.ValueKind == JsonValueKind.Null && !typeof(T).IsValueType) return default!;
        if (e.ValueKind != JsonValueKind.Object) throw c.Expected($"an object ({typeof(T).Name})", e);
        binder ??= TypeBinder.For(typeof(T));
        // Structs are filled in a box and copied out.
        object target = (object?)existing ?? Activator.CreateInstance<T>()!;
        // A class instance that already exists is changed in place, so other holders of it see the
        // new values, and members bound before a failure stay set. A struct is changed only in its
        // box, which is dropped on failure.
        binder.Bind(target, e, c);
        return (T)target;
    }
}

/// <summary>A scene object, transform or component given by path; see <see cref="ReferencePath"/>.</summary>
sealed class ReferenceReader<T> : Reader<T?> where T : class
{
    public override T? Read(JsonElement e, BindContext c, T? existing)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.String) throw c.Expected($"a path to {Article(typeof(T))} or null", e);
        // Without roots there is no scene to resolve the path in.
        if (c.Roots == null) throw c.Fail("assets cannot refer to scene objects");
        Span<char> buffer = stackalloc char[RawJson.MaxChars];
        var path = RawJson.Chars(e, buffer);
        var obj = ReferencePath.Resolve(path, c.Holder, c.Roots, out var typeName, out var problem, c.Children);
        if (obj == null) throw c.Fail($"reference '{path}' resolves to nothing: {problem}");
        // A path that ends in a component name is an error for object and transform fields,
        // instead of the name being ignored.
        if (typeof(T) == typeof(SceneObject)) return typeName.IsEmpty ? (T)(object)obj : throw NamesComponent(c, path);
        if (typeof(T) == typeof(Transform)) return typeName.IsEmpty ? (T)(object)obj.Transform : throw NamesComponent(c, path);
        var comps = obj.Components;
        // The first fit in component order wins, so with two of the same type the later one cannot
        // be reached this way. The component must fit the field's type and, if the path names a
        // type, have that name itself or on a base class.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && (typeName.IsEmpty || TypeCatalog.IsNamed(comps[i].GetType(), typeName))) return t;
        throw NoComponent(c, path.ToString(), typeName.IsEmpty ? null : typeName.ToString(), obj);
    }

    static ContentException NamesComponent(BindContext c, ReadOnlySpan<char> path) =>
        c.Fail($"reference '{path}' names a component, but the field takes a {typeof(T).Name}");

    static ContentException NoComponent(BindContext c, string path, string? typeName, SceneObject obj)
    {
        var comps = obj.Components;
        var wanted = typeName ?? typeof(T).Name;
        var names = new StringBuilder();
        for (int i = 0; i < comps.Count; i++) names.Append(i == 0 ? "" : ", ").Append(comps[i].GetType().Name);
        // Tells two failures apart. If a component of the given name is present, it does not fit
        // the field's type, and the message says so; otherwise the object has none of that name.
        var found = typeName == null ? null : FindType(comps, typeName);
        return c.Fail($"reference '{path}': object {obj.Path} has no {wanted}" +
            (found != null ? $" that is a {typeof(T).Name}" : "") +
            (comps.Count > 0 ? $" (it has {names})" : " (it has no components)"));
    }

    static Type? FindType(IReadOnlyList<Component> comps, string name)
    {
        for (int i = 0; i < comps.Count; i++) if (TypeCatalog.IsNamed(comps[i].GetType(), name)) return comps[i].GetType();
        return null;
    }

    static string Article(Type t) => t == typeof(SceneObject) ? "an object" : t == typeof(Transform) ? "an object" : "a " + t.Name;
}

/// <summary>A shared asset by name, through the runtime's asset library (built-ins first, then content files).</summary>
sealed class AssetReader<T> : Reader<T?> where T : class
{
    /// <summary>
    /// Not null here, because Make picks this reader only for types that have an asset folder.
    /// </summary>
    static readonly string Folder = TypeCatalog.AssetFolder(typeof(T))!;

    public override T? Read(JsonElement e, BindContext c, T? existing)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.String) throw c.Expected($"the name of a {typeof(T).Name} or null", e);
        var name = e.GetString()!;
        // Checked before the lookup, so a refused name never reaches the asset library.
        var refusal = ContentNames.Refusal(name);
        if (refusal != null) throw c.Fail($"asset name '{name}' refused: {refusal}");
        var asset = c.Runtime.Assets.Get(typeof(T), name);
        if (asset is T t) return t;
        // Reached only on failure. Library names and content file names are merged into one set,
        // so a name found in both is offered once.
        var known = new SortedSet<string>(c.Runtime.Assets.Names(typeof(T)), StringComparer.Ordinal);
        known.UnionWith(ContentNames.List(c.Source.ContentFolder, Folder));
        throw c.Fail($"unknown {typeof(T).Name} '{name}' (neither built in nor {Folder}/{name}.json)" + ContentNames.Suggest(name, known));
    }
}

sealed class UnsupportedReader<T> : Reader<T>
{
    public override T Read(JsonElement e, BindContext c, T existing) =>
        throw c.Fail($"fields of type {typeof(T).Name} cannot be set from content");
}

/// <summary>Sets the configured members of one type from a JSON object. Made once per type.</summary>
internal sealed class TypeBinder
{
    static readonly Dictionary<Type, TypeBinder> cache = new();

    readonly Type type;
    /// <summary>
    /// Parallel to utf8Names: the same index in both means the same member, which Bind relies on.
    /// </summary>
    readonly MemberBinder[] members;
    readonly byte[][] utf8Names;

    /// <summary>The type has a configured member that content calls "type".</summary>
    public bool HasTypeField { get; }

    TypeBinder(Type type)
    {
        this.type = type;
        var all = ConfigMember.For(type);
        HasTypeField = all.Any(m => m.ContentName == "type");
        members = new MemberBinder[all.Length];
        utf8Names = new byte[all.Length][];
        for (int i = 0; i < all.Length; i++)
        {
            // Members are typed only at run time, so the generic binder is closed over each
            // member's type by reflection, once per type. No reader is made yet.
            members[i] = (MemberBinder)Activator.CreateInstance(typeof(MemberBinder<>).MakeGenericType(all[i].Type), all[i])!;
            utf8Names[i] = Encoding.UTF8.GetBytes(all[i].ContentName);
        }
    }

    public static TypeBinder For(Type t)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(t, out var b)) cache[t] = b = new TypeBinder(t);
            return b;
        }
    }

    /// <summary>
    /// Binds every property of <paramref name="obj"/>. For a <paramref name="component"/>, "type" is skipped
    /// (the caller made the component from it) and "enabled" sets whether it starts enabled. In an override,
    /// whose key names the component, "type" sets the component's own field of that name.
    /// </summary>
    public void Bind(object target, JsonElement obj, BindContext c, Component? component = null, bool isOverride = false)
    {
        // Content usually lists fields in declaration order: each search starts after the last match.
        int next = 0;
        // A key written twice is bound twice, in document order, so the later value is set over
        // the earlier one.
        foreach (var p in obj.EnumerateObject())
        {
            var key = RawJson.Key(p);
            if (component != null)
            {
                // Skipped even if the component has a configured field called "type", unless this
                // is an override. An override for a component without such a field skips it too,
                // without an error.
                if (key.SequenceEqual("type"u8) && !(isOverride && HasTypeField)) continue;
                // Handled before the member search, so for a component this key never reaches a
                // configured member of the same name. Nested objects pass no component, and there
                // it is an ordinary field.
                if (key.SequenceEqual("enabled"u8))
                {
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
                // Wraps round so that all members are tried once. With 4 members and next at 3 the
                // order is 3, 0, 1, 2; after a match on the last member next is 4, and the search
                // starts at 0 again.
                int i = next + k < utf8Names.Length ? next + k : next + k - utf8Names.Length;
                if (key.SequenceEqual(utf8Names[i])) { found = i; break; }
            }
            // The slower search by string runs only when no content name matched byte for byte.
            var m = found >= 0 ? members[found] : Find(p.Name);
            if (m == null)
            {
                var names = new List<string>(members.Length);
                foreach (var mb in members) names.Add(mb.Member.ContentName);
                c.Push("." + p.Name);
                throw c.Fail(UnknownField(p.Name, names));
            }
            // A match through Find leaves next where it was.
            if (found >= 0) next = found + 1;
            m.Bind(target, p.Value, c);
        }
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
        // Maps the member found back to its binder, because ConfigMember knows nothing of the
        // binders made here.
        var m = ConfigMember.Find(type, name);
        if (m == null) return null;
        for (int i = 0; i < members.Length; i++) if (members[i].Member == m) return members[i];
        return null;
    }
}

internal abstract class MemberBinder
{
    protected MemberBinder(ConfigMember member)
    {
        Member = member;
        // Built once here, so pushing the path on each bind makes no new string.
        Segment = "." + member.ContentName;
    }

    public ConfigMember Member { get; }
    protected string Segment { get; }

    public abstract void Bind(object target, JsonElement value, BindContext c);
}

sealed class MemberBinder<T> : MemberBinder
{
    /// <summary>
    /// Looked up at the first bind and not in the constructor, so making a binder does not pull in
    /// the readers of its members. A class that holds a List of itself therefore causes no endless
    /// recursion.
    /// </summary>
    Reader<T>? reader;
    Action<object, T>? setter;
    Func<object, T>? getter;

    public MemberBinder(ConfigMember member) : base(member) { }

    public override void Bind(object target, JsonElement value, BindContext c)
    {
        c.Push(Segment);
        var r = reader ??= Reader.For<T>();
        // The current value is fetched only for a reader that merges, so for other members the
        // getter is never built or run.
        T existing = r.Merges ? (getter ??= Member.Getter<T>())(target) : default!;
        var v = r.Read(value, c, existing);
        // A setter may run code that rejects the value. Its exception is turned into a content
        // error that names the place and keeps the cause, while a ContentException passes through
        // unchanged.
        try { (setter ??= Member.Setter<T>())(target, v); }
        catch (Exception ex) when (ex is not ContentException)
        {
            throw c.Fail("the value was refused: " + ex.Message, ex);
        }
        c.Pop();
    }
}
