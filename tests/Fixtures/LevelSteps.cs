using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Navigation;
using Cubeburst.Engine.Particles;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Hud;
using Cubeburst.Play.Player;
using Cubeburst.Play.Rewards;
using Cubeburst.Play.VoxelTargets;

namespace Cubeburst.Tests.Fixtures;

/// <summary>Loading and stepping a bare runtime from <see cref="LevelBuilder.NewRuntime"/>, for tests below the game.</summary>
public static class LevelSteps
{
    /// <summary>Builds a live scene from root objects made with <see cref="LevelBuilder.Obj"/>.</summary>
    public static Scene Load(this Runtime rt, string name, params SceneObject[] roots)
    {
        var scene = new Scene(rt, name);
        foreach (var r in roots) scene.AddRootUnlive(r);
        rt.SetScene(scene);
        return scene;
    }

    public static void Frames(this Runtime rt, int n, float dt = LevelBuilder.Dt)
    {
        for (int i = 0; i < n; i++) rt.Step(dt);
    }
}
