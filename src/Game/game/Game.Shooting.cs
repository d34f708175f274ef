using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Player;
using Cubeburst.Play.VoxelTargets;

namespace Cubeburst.Play.Flow;

// Touch aiming, charging and shooting in the frame tick, and turning the hero late in the frame.
public sealed partial class Game
{
    public const float RaycastDistance = 100f;
    public const float FightTurnSpeed = 25f;
    /// <summary>
    /// Degrees a second the hero turns to the reward figure, from the pour to the completed panel: quick enough that
    /// the case is framed whatever way the hero last aimed or arrived, before the panel shows.
    /// </summary>
    public const float FinalTurnSpeed = 90f;

    [NotConfigured] public Ray touchRay;
    [NotConfigured] public RaycastHit raycastHit;

    // The log names hit objects; the lines are made by name while the level loads (pieces share a few names), so a
    // shot writes its line without building a new string.
    readonly Dictionary<string, string> hit1Lines = new();
    readonly Dictionary<string, string> hit2Lines = new();
    const string Hit1 = "raycast hit 1: ", Hit2 = "raycast hit 2: ";

    // Tap to charge: the second tap's press has shot; its release is swallowed.
    bool secondTapDown;

    static string LineFor(Dictionary<string, string> cache, string prefix, SceneObject o)
    {
        if (!cache.TryGetValue(o.Name, out var line)) cache[o.Name] = line = prefix + o.Name;
        return line;
    }

    /// <summary>The lines of every object a shot's ray can hit: those with a collider.</summary>
    void PrepareHitLines()
    {
        var roots = Runtime.ActiveScene.Roots;
        for (int i = 0; i < roots.Count; i++) PrepareHitLines(roots[i]);
    }

    void PrepareHitLines(SceneObject o)
    {
        if (o.GetComponent<Collider>() != null)
        {
            LineFor(hit1Lines, Hit1, o);
            LineFor(hit2Lines, Hit2, o);
        }
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) PrepareHitLines(ch[i].SceneObject);
    }

    void UpdateShooting()
    {
        if (!shootingEnabled) return;
        var weapon = hero?.weapon;
        bool tapToCharge = Runtime.PlayerOptions.TapToCharge;
        if (GetTouchDown() && tapToCharge && touchStarted)
        {
            // The second tap shoots; its release is not a shot of its own.
            touchStarted = false;
            secondTapDown = true;
            Release(weapon);
            return;
        }
        if (GetTouchUp() && secondTapDown)
        {
            secondTapDown = false;
            return;
        }
        if (GetTouchDown())
        {
            touchStarted = true;
            touchStartTime = Time.Now;
            var prompt = ui?.tapToShoot;
            if (prompt != null && prompt.isVisible) prompt.Hide();
        }
        if (touchStarted)
        {
            float hold = globalSettings?.weaponChargeHoldDuration ?? 0f;
            if (weapon != null && !weapon.isCharged && Time.Now - touchStartTime > hold) weapon.Charge();
            var camera = hero?.camera;
            if (camera != null)
            {
                touchRay = camera.ScreenPointToRay(Input.Position);
                // A miss is stored too: the release then falls back on this frame's wall point, or on the ray itself.
                bool onWall = Runtime.Physics.Raycast(touchRay.Origin, touchRay.Direction, RaycastDistance, raycastMask1, out var hit);
                raycastHit = hit;
                Runtime.DebugRays.Record(DebugRayKind.Aim, touchRay, RaycastDistance, hit);
                if (onWall)
                {
                    Log.Write(LineFor(hit1Lines, Hit1, hit.SceneObject!));
                    if (weapon != null)
                    {
                        if (!weapon.isAiming) weapon.StartAiming();
                        weapon.aimTarget = hit.Point;
                    }
                }
            }
        }
        if (GetTouchUp() && !tapToCharge)
        {
            touchStarted = false;
            Release(weapon);
        }
    }

    void Release(Weapon? weapon)
    {
        RaycastHit hit;
        bool found = Runtime.Physics.Raycast(touchRay.Origin, touchRay.Direction, RaycastDistance, raycastMask2, out hit);
        if (!found) hit = raycastHit;
        Runtime.DebugRays.Record(DebugRayKind.Shot, touchRay, RaycastDistance, hit);
        Vector3 p;
        SceneObject? target = hit.SceneObject;
        if (target != null)
        {
            Log.Write(LineFor(hit2Lines, Hit2, target));
            p = hit.Point;
        }
        else if (touchRay.Direction != Vector3.Zero)
        {
            // Nothing under the finger at all: the shot still flies along the ray, to the end of its reach.
            p = touchRay.GetPoint(RaycastDistance);
        }
        else return; // never aimed in this level: there is no line to fire along
        if (weapon == null) return;
        bool atPiece = target != null && target.GetComponent<Voxel3>() != null;
        var bullet = weapon.isPickaxe || atPiece ? GetBullet2() : GetBullet1();
        if (bullet != null)
        {
            bullet.isCharged = weapon.isCharged;
            var start = weapon.bulletStartPoint != null ? weapon.bulletStartPoint.Position : weapon.Transform.Position;
            bullet.Shoot(start, p);
            bullet.isFromHero = true;
            Audio.Play(bullet.isCharged ? "charged" : "shot");
        }
        if (!weapon.isPickaxe) weapon.muzzlePS?.Play();
        if (weapon.isCharged) weapon.Discharge();
        weapon.StopAiming();
    }

    void TurnHero()
    {
        if (hero == null) return;
        Vector3 point;
        float speed;
        if (state is State.Final1 or State.Final2 or State.LevelCompleted && checkpoint?.finalItem != null)
        {
            point = checkpoint!.finalItem!.Transform.Position;
            speed = FinalTurnSpeed;
        }
        else if (state == State.SolvingCheckpoint && checkpoint != null && !checkpoint.CheckIsSolved())
        {
            point = checkpoint.GetLookTarget();
            speed = FightTurnSpeed;
        }
        else return;
        var d = point - hero.Transform.Position;
        var goal = Mathx.LookRotation(new Vector3(d.X, 0f, d.Z), Vector3.UnitY);
        hero.Transform.Rotation = Mathx.RotateTowards(hero.Transform.Rotation, goal, speed * Time.Delta);
    }
}
