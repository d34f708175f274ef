/*
 * Rotates a held weapon through a shot. Between StartAiming and StopAiming, OnUpdate turns it
 * towards aimTarget at a limited speed; StopAiming snaps it onto the line, and OnUpdate then eases
 * it back to the rest rotation recorded at creation. Charge and Discharge are separate from this:
 * they set a flag that other code reads and drive the charge effect, which a pickaxe skips.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Particles;
using Cubeburst.Play.Flow;

namespace Cubeburst.Play.Player;

/// <summary>A gun or a pickaxe: turns towards the aim point, charges, snaps onto the aim line and swings back to idle.</summary>
public sealed class Weapon : Component
{
    public Transform? bulletStartPoint;
    public ParticleEffect? muzzlePS;
    public ParticleEffect? chargePS;
    public bool isPickaxe;

    Game? game;
    [NotConfigured] public bool isAiming;
    [NotConfigured] public Vector3 aimTarget;
    bool isReturningToIdle;
    float returnTime;
    float returnDuration;
    Quaternion rotation0;
    /// <summary>
    /// Kept in local space, so the rest pose follows the parent as it turns.
    /// </summary>
    Quaternion idleRotation;
    [NotConfigured] public bool isCharged;

    public bool IsReturningToIdle => isReturningToIdle;
    public Quaternion IdleRotation => idleRotation;

    protected override void OnCreate()
    {
        game = FindService<Game>();
        idleRotation = Transform.LocalRotation;
    }

    public void StartAiming() => isAiming = true;

    protected override void OnUpdate()
    {
        float dt = Time.Delta;
        if (isAiming)
        {
            var target = Mathx.LookRotation(aimTarget - Transform.Position);
            if (isPickaxe)
            {
                var e = Mathx.ToEuler(target);
                // A pickaxe is held 45 degrees off the aim line in pitch, with yaw and roll kept.
                target = Mathx.Euler(e.X - 45f, e.Y, e.Z);
            }
            // Missing settings give a speed of 0, so the weapon does not turn while aiming.
            float speed = game?.globalSettings?.weaponAimRotationSpeed ?? 0f;
            Transform.Rotation = Mathx.RotateTowards(Transform.Rotation, target, speed * dt);
        }
        if (isReturningToIdle)
        {
            returnTime += dt;
            float t = Anim.Progress(returnTime, returnDuration);
            if (t > 1f) { isReturningToIdle = false; t = 1f; }
            // Squaring t makes the return start slowly: at t = 0.5 it has covered a quarter of the
            // way.
            Transform.LocalRotation = Mathx.LerpRotation(rotation0, idleRotation, t * t);
        }
    }

    public void StopAiming()
    {
        isAiming = false;
        // The limited turn may not have reached the target yet, so the rest is skipped here.
        // aimTarget must be current before this call, and rotation0 has to be read after it.
        Transform.Rotation = Mathx.LookRotation(aimTarget - Transform.Position);
        isReturningToIdle = true;
        returnTime = 0f;
        returnDuration = game?.globalSettings?.weaponReturnToIdleDuration ?? 0f;
        rotation0 = Transform.LocalRotation;
        if (isPickaxe)
        {
            var e = Mathx.ToEuler(rotation0);
            // A pickaxe starts its return from a fixed local pitch of 120 degrees instead of the
            // aimed one, which gives the swing.
            rotation0 = Mathx.Euler(120f, e.Y, e.Z);
        }
    }

    public void Charge()
    {
        isCharged = true;
        if (!isPickaxe) chargePS?.Play();
    }

    public void Discharge()
    {
        isCharged = false;
        if (!isPickaxe) chargePS?.Stop();
    }
}
