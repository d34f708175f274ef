/*
 * Defers to Number, which refuses non-numbers and values that overflow to infinity.
 */
using System.Text.Json;

namespace Cubeburst.Engine;

sealed class FloatReader : Reader<float>
{
    public override float Read(JsonElement e, BindContext c, float existing) => Number(e, c);
}
