using Cubeburst.Engine;

namespace Cubeburst.Game;

// Content checks made when a scene loads.
public sealed partial class Game
{
    protected override void OnValidate(ValidationContext context)
    {
        // Without the settings no level can be found: "Entry" would wait in Loading for ever.
        if (globalSettings == null)
            context.Fail(nameof(globalSettings), "is not set; point it at the object with the GlobalSettings that list the levels, e.g. \"/Settings\"");
    }
}
