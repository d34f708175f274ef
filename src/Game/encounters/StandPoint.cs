using Cubeburst.Engine.Core;

namespace Cubeburst.Play.Encounters;

/// <summary>Marks where the hero stands while its checkpoint is played.</summary>
public sealed class StandPoint : Component
{
}
