namespace Cubeburst.Engine.Core;

/// <summary>A service that takes part in the frame at fixed points (physics, navigation, animation, effects).</summary>
public abstract class EngineSystem
{
    protected EngineSystem(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>Order among systems at the same frame point; lower first.</summary>
    public virtual int Order => 0;

    /// <summary>One fixed physics step of <paramref name="dt"/> seconds, including its events.</summary>
    public virtual void FixedStep(float dt) { }

    /// <summary>After the frame ticks, before the late ticks: agents move, animation evaluates.</summary>
    public virtual void AfterUpdate(float dt) { }

    /// <summary>After the late ticks (effects that follow their objects' final pose).</summary>
    public virtual void AfterLateUpdate(float dt) { }

    /// <summary>The active scene is about to be replaced; drop everything that belongs to it.</summary>
    public virtual void SceneUnloading(Scene scene) { }
}
