/*
 * Keeps the registered effects in a list and steps those that are active and enabled, in the order
 * they were added.
 */
using Cubeburst.Engine.Core;

namespace Cubeburst.Engine.Particles;

/// <summary>Steps every active <see cref="ParticleEffect"/> after the late ticks, when emitters have their final pose.</summary>
public sealed class ParticleSystemManager : EngineSystem
{
    readonly List<ParticleEffect> effects = new();

    public ParticleSystemManager(Runtime runtime) : base(runtime) { }

    public override int Order => 300;

    public IReadOnlyList<ParticleEffect> Effects => effects;

    /// <summary>
    /// An effect listed twice would be simulated twice a frame, hence the lookup.
    /// </summary>
    internal void Add(ParticleEffect e) { if (!effects.Contains(e)) effects.Add(e); }
    internal void Remove(ParticleEffect e) => effects.Remove(e);

    public override void AfterLateUpdate(float dt)
    {
        // Indexing tolerates an effect being added during Simulate, where foreach would throw.
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (e.IsActiveAndEnabled) e.Simulate(dt);
        }
    }

    public override void SceneUnloading(Scene scene) => effects.Clear();
}
