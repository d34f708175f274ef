using Cubeburst.Engine;

namespace Cubeburst.Game;

// Touch aiming, charging and shooting in the frame tick, and turning the hero late in the frame.
public sealed partial class Game
{
    public const float RaycastDistance = 100f;
    public const float FightTurnSpeed = 25f;
    public const float FinalTurnSpeed = 15f;

    [NotConfigured] public Ray touchRay;
    [NotConfigured] public RaycastHit raycastHit;

    void UpdateShooting() { }

    void TurnHero() { }
}
