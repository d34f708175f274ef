using Cubeburst.Engine.Content;

namespace Cubeburst.Play.Flow;

// Content checks made when a scene loads.
public sealed partial class Game
{
    protected override void OnValidate(ValidationContext context)
    {
        // Without the settings no level can be found: "Entry" would wait in Loading for ever.
        if (globalSettings == null)
            context.Fail(nameof(globalSettings), "is not set; point it at the object with the GlobalSettings that list the levels, e.g. \"/Settings\"");
        // A level (a controller with a hero to walk) needs a stop to walk to.
        if (hero == null) return;
        if (checkpoints.Length == 0)
            context.Fail(nameof(checkpoints), "is empty; a level needs at least one checkpoint, listed in visiting order, the last one with the final items");
        for (int i = 0; i < checkpoints.Length; i++)
            if (checkpoints[i] == null) context.Fail(nameof(checkpoints) + "[" + i + "]", "is not set; give the path of an object with a Checkpoint");
    }
}
