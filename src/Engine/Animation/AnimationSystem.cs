/*
 * Animators enter the list from their OnEnable and leave it in OnDisable; AfterUpdate then
 * advances and poses each listed one by the frame's dt.
 */
using Cubeburst.Engine.Core;

namespace Cubeburst.Engine.Animation;

/// <summary>Evaluates every enabled <see cref="Animator"/> after the frame ticks, after the navigation agents have moved.</summary>
public sealed class AnimationSystem : EngineSystem
{
    readonly List<Animator> animators = new();

    public AnimationSystem(Runtime runtime) : base(runtime) { }

    public override int Order => 200;

    public IReadOnlyList<Animator> Animators => animators;

    /// <summary>
    /// A second entry would advance the animator's clocks twice a frame.
    /// </summary>
    internal void Add(Animator a) { if (!animators.Contains(a)) animators.Add(a); }
    internal void Remove(Animator a) => animators.Remove(a);

    public override void AfterUpdate(float dt)
    {
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a.IsActiveAndEnabled) a.Evaluate(dt);
        }
    }

    /// <summary>
    /// Empties the whole list, whichever scene is passed.
    /// </summary>
    public override void SceneUnloading(Scene scene) => animators.Clear();
}
