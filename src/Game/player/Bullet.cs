using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Particles;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Flow;

namespace Cubeburst.Play.Player;

/// <summary>One pooled projectile: launched by a force, stopped by what it touches or after two seconds.</summary>
public sealed class Bullet : Component
{
    public const float LaunchForce = 1000f;
    public const float Lifetime = 2f;

    public ParticleEffect? projectilePS;
    public ParticleEffect? impactPS;
    public SceneObject? pickaxe;

    [NotConfigured] public Game? game;
    Rigidbody? rigidbody;
    SphereCollider? sphereCollider;
    MeshRenderer? meshRenderer;
    [NotConfigured] public bool isFromHero;
    [NotConfigured] public bool isCharged;
    float lifeTimer;
    Vector3 scale0;

    public float LifeTimer => lifeTimer;
    public Vector3 NormalScale => scale0;

    /// <summary>
    /// The bullet that strikes in <paramref name="contact"/>, or null when the other collider is no bullet or one that
    /// has already stopped: a bullet that met two things in one physics step stopped at the first, and strikes once.
    /// With <paramref name="evenStopped"/> a stopped bullet is given too, for a loose piece, which stops whatever
    /// bullet touches it and so plays that bullet's impact again.
    /// </summary>
    public static Bullet? Striking(in Contact contact, bool evenStopped = false) =>
        contact.OtherTag == "Bullet" && (evenStopped || contact.Other.Enabled) ? contact.OtherObject.GetComponent<Bullet>() : null;

    protected override void OnCreate()
    {
        rigidbody = GetComponent<Rigidbody>();
        sphereCollider = GetComponent<SphereCollider>();
        meshRenderer = GetComponent<MeshRenderer>();
        scale0 = Transform.LocalScale;
    }

    public void Reset()
    {
        isFromHero = false;
        pickaxe?.SetActive(true);
    }

    public void Shoot(Vector3 p0, Vector3 p1)
    {
        SceneObject.SetActive(true);
        Transform.Position = p0;
        Transform.LocalScale = isCharged ? scale0 * 2f : scale0;
        Transform.Rotation = Mathx.LookRotation(p1 - p0);
        if (meshRenderer != null) meshRenderer.Enabled = true;
        projectilePS?.Play();
        impactPS?.Stop();
        if (sphereCollider != null) sphereCollider.Enabled = true;
        if (rigidbody != null)
        {
            rigidbody.IsKinematic = false;
            // A bullet taken out of a flight starts its new one from rest, even one launched earlier in this frame.
            rigidbody.Velocity = Vector3.Zero;
            rigidbody.AngularVelocity = Vector3.Zero;
            rigidbody.ClearForces();
            rigidbody.AddForce(Transform.Forward * LaunchForce);
        }
        lifeTimer = Lifetime;
    }

    public void Hit()
    {
        if (rigidbody != null) rigidbody.IsKinematic = true;
        if (sphereCollider != null) sphereCollider.Enabled = false;
        // The object stays active for its impact effect, but a spent ball hanging in the air is not drawn: the
        // player would see it float by the target, and the camera walk into it on the way to the next stop.
        if (meshRenderer != null) meshRenderer.Enabled = false;
        projectilePS?.Stop();
        if (impactPS != null)
        {
            var cam = game?.hero?.camera;
            if (cam != null) impactPS.Transform.Rotation = Mathx.LookRotation(cam.Transform.Position - impactPS.Transform.Position);
            impactPS.Play();
        }
        lifeTimer = 0f;
        pickaxe?.SetActive(false);
    }

    public void DisableCollider()
    {
        if (sphereCollider != null) sphereCollider.Enabled = false;
    }

    protected override void OnUpdate()
    {
        float dt = Time.Delta;
        if (lifeTimer > 0f)
        {
            lifeTimer -= dt;
            if (lifeTimer < 0f) Hit();
        }
        pickaxe?.Transform.Rotate(Vector3.UnitX, 360f * dt, worldSpace: false);
    }
}
