using Cubeburst.Engine;

namespace Cubeburst.Game;

/// <summary>Marks the level-failed panel, which the controller shows.</summary>
public sealed class LevelFailed : Component
{
}
