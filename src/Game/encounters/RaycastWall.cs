using Cubeburst.Engine.Core;
using Cubeburst.Play.Player;

namespace Cubeburst.Play.Encounters;

/// <summary>An invisible wall the aiming ray meets; a bullet that flies into it stops touching anything.</summary>
public sealed class RaycastWall : Component
{
    protected override void OnTrigger(in Contact contact)
    {
        Bullet.Striking(contact)?.DisableCollider();
    }
}
