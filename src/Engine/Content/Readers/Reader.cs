using System.Numerics;
using System.Text.Json;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Engine.Content.Readers;

/// <summary>Turns one JSON value into a value of one type. One reader per type, made once and shared.</summary>
internal abstract class Reader
{
    static readonly Dictionary<Type, Reader> cache = new(), boxedCache = new();

    /// <summary>True when the reader fills in the current value (nested objects) rather than replacing it.</summary>
    public virtual bool Merges => false;

    public abstract object? ReadBoxed(JsonElement e, BindContext c, object? existing);

    public static Reader For(Type t) => For(t, !ConfigMember.Compiles);

    /// <summary>
    /// With <paramref name="boxed"/>, a reader made without generic code over a value type (enums, arrays and lists of
    /// values, structs), which a natively compiled build cannot make at run time; it reads the same values, boxed.
    /// </summary>
    internal static Reader For(Type t, bool boxed)
    {
        var readers = boxed ? boxedCache : cache;
        lock (readers)
        {
            if (readers.TryGetValue(t, out var r)) return r;
            r = (boxed ? Boxed(t) : null) ?? Make(t);
            readers[t] = r;
            return r;
        }
    }

    public static Reader<T> For<T>() => (Reader<T>)For(typeof(T), false);

    /// <summary>
    /// The boxed twin of a generic reader that may stand over a value type, here or in its elements; null where the
    /// ordinary reader will do (the built-in ones are closed types, references and assets are classes).
    /// </summary>
    static Reader? Boxed(Type t)
    {
        if (Builtin(t) != null) return null;
        if (t.IsEnum) return new EnumNameReader(t);
        if (t.IsArray && t.GetArrayRank() == 1) return new BoxedSequenceReader(t, t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return new BoxedSequenceReader(t, t.GetGenericArguments()[0]);
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)) return null;
        if (!t.IsValueType && TypeCatalog.AssetFolder(t) != null) return null;
        if (IsPlainData(t)) return new BoxedObjectReader(t);
        return t.IsValueType ? new UnsupportedBoxedReader(t) : null;
    }

    static Reader? Builtin(Type t)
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
        return null;
    }

    static Reader Make(Type t)
    {
        if (Builtin(t) is { } builtin) return builtin;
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
        if (t.Assembly == typeof(object).Assembly || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t == typeof(SceneObject) || t == typeof(Transform) || t == typeof(Runtime) || t == typeof(Scene)) return false;
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null;
    }

    /// <summary>Numbers past the 32-bit float range read as infinity; they are refused, never passed on.</summary>
    internal static string Huge(JsonElement e, string limit = "±3.4e38") =>
        $"expected a finite number within {limit}, got {e.GetRawText()}";

    static Reader Generic(Type open, Type arg) => (Reader)Activator.CreateInstance(open.MakeGenericType(arg))!;

    protected static float Number(JsonElement e, BindContext c)
    {
        if (e.ValueKind == JsonValueKind.Number && RawJson.TryFloat(e, out float plain)) return plain;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f))
            return float.IsFinite(f) ? f : throw c.Fail(Huge(e));
        throw c.Expected("a number", e);
    }
}
