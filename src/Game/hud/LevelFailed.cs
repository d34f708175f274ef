using Cubeburst.Engine.Core;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Play.Hud;

/// <summary>Marks the level-failed panel, which the controller shows; its reason line says what ended the level.</summary>
public sealed class LevelFailed : Component
{
    public TextLabel? reasonText;
}
