/*
 * Reads a JSON number as a double; one that overflows to infinity, such as 1e400, is refused.
 */
using System.Text.Json;

namespace Cubeburst.Engine.Content.Readers;

sealed class DoubleReader : Reader<double>
{
    public override double Read(JsonElement e, BindContext c, double existing) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double v) ? (double.IsFinite(v) ? v : throw c.Fail(Huge(e, "±1.7e308"))) : throw c.Expected("a number", e);
}
