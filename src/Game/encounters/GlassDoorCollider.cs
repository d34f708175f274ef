using Cubeburst.Engine;

namespace Cubeburst.Game;

/// <summary>A trigger volume of a glass door: stops bullets and forces the door open for enemies, barrels, boxes and trees.</summary>
public sealed class GlassDoorCollider : Component
{
}
