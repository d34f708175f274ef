/*
 * Base for readers of short number arrays: Floats fills the caller's span with at least min and at
 * most into.Length numbers, or throws with what in the message.
 */
using System.Text.Json;

namespace Cubeburst.Engine.Content.Readers;

abstract class FloatsReader<T> : Reader<T>
{
    protected void Floats(JsonElement e, BindContext c, Span<float> into, int min, string what)
    {
        if (e.ValueKind != JsonValueKind.Array) throw c.Expected(what, e);
        // Most arrays are a few plain decimals: read from the text; anything else (and every fault) as below.
        if (RawJson.TryFloats(e, into, out int count) && count >= min) return;
        int n = e.GetArrayLength();
        // A shorter array that is accepted leaves the rest of the span as the caller set it, which
        // ColorReader needs for alpha.
        if (n < min || n > into.Length) throw c.Fail($"expected {what}, got an array of {n}");
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out into[i])) throw c.Fail($"expected {what}, got {BindContext.Describe(item)} at [{i}]");
            if (!float.IsFinite(into[i])) throw c.Fail($"expected {what}, got {item.GetRawText()} at [{i}], which is not a finite 32-bit number");
            i++;
        }
    }
}
