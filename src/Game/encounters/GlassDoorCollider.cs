using Cubeburst.Engine.Core;
using Cubeburst.Play.Player;

namespace Cubeburst.Play.Encounters;

/// <summary>A trigger volume of a glass door: stops bullets and forces the door open for enemies, barrels, boxes and trees.</summary>
public sealed class GlassDoorCollider : Component
{
    protected override void OnTrigger(in Contact contact)
    {
        // Only what enters this volume counts, not the volume entering someone else's trigger.
        if (!contact.Self.IsTrigger) return;
        var tag = contact.OtherTag;
        if (tag == "Bullet")
        {
            Audio.Play("glass");
            BulletOf(contact)?.Hit();
            return;
        }
        if (tag != "Enemy" && tag != "Barrel" && tag != "Box" && tag != "Tree") return;
        var doors = SceneObject.GetComponentInParent<GlassDoors>();
        if (doors != null)
        {
            doors.ForceOpen();
            return;
        }
        SceneObject.GetComponentInParent<GlassDoor>()?.ForceOpen();
    }

    internal static Bullet? BulletOf(in Contact contact) =>
        contact.OtherObject.GetComponent<Bullet>() ?? contact.OtherRigidbody?.SceneObject.GetComponent<Bullet>();
}
