using Cubeburst.Engine;

namespace Cubeburst.Game;

/// <summary>Marks where the hero stands while its checkpoint is played.</summary>
public sealed class StandPoint : Component
{
}
