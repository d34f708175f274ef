using Cubeburst.Engine.Core;
using Cubeburst.Play.Encounters;

namespace Cubeburst.Play.Flow.Validation;

// The layers the game looks up by name and the collisions between them that shooting relies on.
public static partial class LevelCheck
{
    /// <summary>Layers the behaviours find by name at run time.</summary>
    public static readonly string[] NamedLayers = { "Default", "Voxel", "Raycast Wall", "Detached Voxel", "Voxelized" };

    static void Layers(Runtime runtime, Game game, List<Checkpoint> stops, List<LevelProblem> problems)
    {
        var settings = runtime.Settings;
        void Project(string text) => problems.Add(new LevelProblem(null, text, File: ProjectFile));
        foreach (var name in NamedLayers)
            if (settings.LayerIndex(name) < 0) Project($"no layer is named \"{name}\": the game looks it up by that name");

        int voxel = settings.LayerIndex("Voxel"), detached = settings.LayerIndex("Detached Voxel"), voxelized = settings.LayerIndex("Voxelized");
        var bulletLayers = new List<int>();
        foreach (var sample in new[] { game.bullet1Sample, game.bullet2Sample })
            if (sample != null && !bulletLayers.Contains(sample.Layer)) bulletLayers.Add(sample.Layer);
        foreach (int b in bulletLayers)
        {
            var bullets = $"\"{settings.LayerName(b)}\" (the bullets' layer)";
            // A bullet entering an attached piece is its trigger event; touching a loose one is a contact.
            if (voxel >= 0 && !settings.Collides(b, voxel))
                Project($"layers {bullets} and \"Voxel\" do not collide: a bullet never enters an attached voxel piece, so no shot knocks pieces loose");
            if (detached >= 0 && !settings.Collides(b, detached))
                Project($"layers {bullets} and \"Detached Voxel\" do not collide: bullets fly through loose pieces instead of stopping at them");
            // A voxelized target is hit through its pieces, which lie inside its old body.
            if (voxelized >= 0 && settings.Collides(b, voxelized))
                Project($"layers {bullets} and \"Voxelized\" collide: bullets stop at a voxelized target's old body instead of reaching its pieces");
            foreach (var stop in stops)
                foreach (var t in Targets(stop, out _))
                    foreach (var c in OwnColliders(t))
                        if (!settings.Collides(b, c.SceneObject.Layer))
                            Add(problems, c.SceneObject, $"is on the layer \"{settings.LayerName(c.SceneObject.Layer)}\", which does not collide with {bullets}: shots pass through this {t.GetType().Name}");
        }
    }
}
