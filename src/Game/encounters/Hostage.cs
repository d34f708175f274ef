using System.Numerics;
using Cubeburst.Engine.Animation;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Play.Flow;

namespace Cubeburst.Play.Encounters;

/// <summary>A hostage at a checkpoint: the level fails if an enemy reaches it, and it is saved when the stop is won.</summary>
public sealed class Hostage : Component
{
    public enum Type
    {
        CoveringInFear = 0,
        LayingOnTheFloor = 1,
    }

    /// <summary>Degrees a second the saved hostage turns away from the camera.</summary>
    public const float SavedTurnSpeed = 180f;

    public Type type;
    public SceneObject? character;
    public SceneObject? fearBubble;
    public SceneObject? layingBubble;

    Game? game;
    [NotConfigured] public Checkpoint? checkpoint;
    [NotConfigured] public Animator? animator;
    [NotConfigured] public bool isSaved;
    Quaternion rotation1;

    /// <summary>The rotation the saved hostage turns to.</summary>
    public Quaternion TargetRotation => rotation1;

    protected override void OnCreate()
    {
        game = FindService<Game>();
        checkpoint = SceneObject.GetComponentInParent<Checkpoint>();
        if (checkpoint != null) checkpoint.hostage = this;
        animator = character?.GetComponent<Animator>();
        fearBubble?.SetActive(false);
        layingBubble?.SetActive(false);
        if (type == Type.LayingOnTheFloor)
        {
            animator?.Play("Laying");
            layingBubble?.SetActive(true);
        }
        else
        {
            animator?.Play("Fear");
            fearBubble?.SetActive(true);
        }
    }

    public void SetSaved()
    {
        isSaved = true;
        animator?.SetBool("saved", true);
        rotation1 = Transform.Rotation;
        var cam = game?.hero?.camera;
        if (cam != null)
        {
            var d = Transform.Position - cam.Transform.Position;
            // Straight below the camera there is no way to face away: stay as it stands.
            if (d.X * d.X + d.Z * d.Z > 1e-12f) rotation1 = Mathx.LookRotation(new Vector3(d.X, 0, d.Z), Vector3.UnitY);
        }
        if (type == Type.LayingOnTheFloor) layingBubble?.SetActive(false);
        else fearBubble?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!isSaved) return;
        Transform.Rotation = Mathx.RotateTowards(Transform.Rotation, rotation1, SavedTurnSpeed * Time.Delta);
    }

    protected override void OnTrigger(in Contact contact)
    {
        if (!contact.Self.IsTrigger) return;
        var tag = contact.OtherTag;
        if (tag == "Bullet") GlassDoorCollider.BulletOf(contact)?.Hit();
        else if (tag == "Enemy") game?.OnEnemyCollisionWithHostage();
    }
}
