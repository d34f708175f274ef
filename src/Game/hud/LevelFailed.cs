using Cubeburst.Engine;

namespace Cubeburst.Game;

/// <summary>Marks the level-failed panel, which the controller shows; its reason line says what ended the level.</summary>
public sealed class LevelFailed : Component
{
    public TextLabel? reasonText;
}
