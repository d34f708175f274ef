using System.Numerics;
using System.Text.Json;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Engine.Content.Readers;

/// <summary>Turns one JSON value into a value of one type. One reader per type, made once and shared.</summary>
internal abstract class Reader
{
    static readonly Dictionary<Type, Reader> cache = new();

    /// <summary>True when the reader fills in the current value (nested objects) rather than replacing it.</summary>
    public virtual bool Merges => false;

    public abstract object? ReadBoxed(JsonElement e, BindContext c, object? existing);

    public static Reader For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var r)) return r;
            r = Make(t);
            cache[t] = r;
            return r;
        }
    }

    public static Reader<T> For<T>() => (Reader<T>)For(typeof(T));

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
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f))
            return float.IsFinite(f) ? f : throw c.Fail(Huge(e));
        throw c.Expected("a number", e);
    }
}
