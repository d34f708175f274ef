using Cubeburst.Engine.Animation;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Play.Flow.Validation;

// What loading lets through but leaves a level without something it shows or plays.
public static partial class LevelCheck
{
    /// <summary>Renderers without a mesh or a material, and animation states without a clip, in any scene or prefab.</summary>
    public static List<LevelProblem> MissingAssets(Scene scene)
    {
        var problems = new List<LevelProblem>();
        foreach (var o in scene.AllObjects())
            foreach (var c in o.Components)
            {
                switch (c)
                {
                    case MeshRenderer r:
                        if (r.Mesh == null) Add(problems, o, "field MeshRenderer.mesh: is not set; the renderer draws nothing");
                        if (r.SharedMaterial == null) Add(problems, o, "field MeshRenderer.sharedMaterial: is not set; give the renderer a material");
                        break;
                    case Animator a:
                        var states = a.States ?? Array.Empty<AnimatorState>();
                        for (int i = 0; i < states.Length; i++)
                            if (states[i] != null && states[i].Clip == null)
                                problems.Add(new LevelProblem(o.Path, $"field Animator.states[{i}].clip: state '{states[i].Name}' has no clip; it holds the pose it starts in", IsWarning: true));
                        break;
                }
            }
        return problems;
    }
}
