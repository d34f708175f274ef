using Cubeburst.Engine;

namespace Cubeburst.Game;

/// <summary>A spinning disco ball: a hero's bullet that strikes it sprays one bullet at every standing target of its checkpoint.</summary>
public sealed class DiscoBall : Component
{
    public const float SpinSpeed = -45f;
    /// <summary>How far back along the striking bullet's flight the spray starts.</summary>
    public const float SprayBackDistance = 0.7f;
    /// <summary>Enemies are aimed at this many times their local y scale above their position.</summary>
    public const float EnemyAimHeightScale = 3f;
    public const int CheerVariant = 2;

    public SceneObject? model;
    public ParticleEffect? bulletSplashPS;
}
