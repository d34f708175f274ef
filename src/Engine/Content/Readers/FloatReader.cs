/*
 * Reads a float through the base class's Number, ignoring the existing value.
 */
using System.Text.Json;

namespace Cubeburst.Engine.Content.Readers;

sealed class FloatReader : Reader<float>
{
    public override float Read(JsonElement e, BindContext c, float existing) => Number(e, c);
}
