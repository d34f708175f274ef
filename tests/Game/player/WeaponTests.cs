/*
 * Checks how a weapon turns towards its aim target, swings back to idle and charges, and which of
 * two weapons a hero carries. The weapon tests take a Rig from Build, set aimTarget, call
 * StartAiming or StopAiming and then advance the runtime, since turning needs time to pass. Each
 * test loads a runtime of its own, so no state carries over between them.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Navigation;
using Cubeburst.Engine.Particles;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Player;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Play.Player;

public class WeaponTests
{
    sealed record Rig(Runtime Rt, Weapon Weapon, ParticleEffect Charge, GlobalSettings Settings);

    /// <summary>
    /// The yaw of 10 degrees is set before the load, which makes idle a pose distinct from
    /// identity. PlayOnAwake is off, so an effect found playing was started by Charge.
    /// </summary>
    static Rig Build(bool pickaxe, float returnDuration = 0.5f, float aimSpeed = 90f)
    {
        var rt = NewRuntime();
        var settings = new GlobalSettings { weaponAimRotationSpeed = aimSpeed, weaponReturnToIdleDuration = returnDuration };
        var charge = new ParticleEffect { PlayOnAwake = false };
        var weapon = new Weapon { isPickaxe = pickaxe, chargePS = charge };
        var w = Obj("Weapon", weapon, Obj("Charge", charge));
        w.Transform.LocalRotation = Mathx.Euler(0, 10, 0);
        rt.Load("S", Controller(settings), w);
        rt.Frames(1);
        return new Rig(rt, weapon, charge, settings);
    }

    static float AngleTo(Weapon w, Quaternion q) => Mathx.Angle(w.Transform.Rotation, q);

    [Fact]
    public void AimingTurnsAtTheSettingSpeedAndStopSnapsOntoTheAimLine()
    {
        var r = Build(pickaxe: false);
        r.Weapon.aimTarget = new Vector3(10, 0, 0); // 80 degrees away from the idle yaw of 10
        r.Weapon.StartAiming();
        r.Rt.Frames(30); // half a second at 90 degrees per second
        var goal = Mathx.LookRotation(Vector3.UnitX);
        // The goal is a yaw of 90, 80 degrees from idle. Half a second turns 90 × 0.5 = 45 of them
        // and leaves 35; precision 0 compares whole degrees.
        Assert.Equal(35f, AngleTo(r.Weapon, goal), 0);
        r.Weapon.StopAiming();
        Assert.True(AngleTo(r.Weapon, goal) < 0.01f);
        Assert.True(r.Weapon.IsReturningToIdle);
        r.Rt.Frames(31);
        Assert.False(r.Weapon.IsReturningToIdle);
        Assert.True(Mathx.Angle(r.Weapon.Transform.LocalRotation, r.Weapon.IdleRotation) < 0.01f);
    }

    [Fact]
    public void TheSwingBackWinsOverAimingUntilItEnds()
    {
        // At 10000 degrees per second, one frame of free aiming would cover about 167 degrees,
        // more than the whole way. Any angle left after 25 frames (0.42 s of 0.5) is therefore the
        // swing's doing.
        var r = Build(pickaxe: false, returnDuration: 0.5f, aimSpeed: 10000f);
        r.Weapon.aimTarget = new Vector3(10, 0, 0);
        r.Weapon.StopAiming();
        r.Weapon.StartAiming();
        var goal = Mathx.LookRotation(Vector3.UnitX);
        r.Rt.Frames(25);
        Assert.True(AngleTo(r.Weapon, goal) > 10f, "the swing back still rules");
        r.Rt.Frames(10);
        Assert.False(r.Weapon.IsReturningToIdle);
        Assert.True(AngleTo(r.Weapon, goal) < 0.01f);
    }

    [Fact]
    public void AZeroReturnDurationEndsTheSwingExactlyAtIdleOnTheNextTick()
    {
        var r = Build(pickaxe: false, returnDuration: 0f);
        r.Weapon.aimTarget = new Vector3(0, 5, 5);
        r.Weapon.StopAiming();
        r.Rt.Frames(1);
        Assert.False(r.Weapon.IsReturningToIdle);
        // Compared without tolerance: the swing must end on the idle rotation itself, not on an
        // interpolation close to it.
        Assert.Equal(r.Weapon.IdleRotation, r.Weapon.Transform.LocalRotation);
    }

    [Fact]
    public void APickaxeStartsItsSwingFromAPitchOf120AndPlaysNoEffect()
    {
        var r = Build(pickaxe: true, returnDuration: 1f);
        r.Weapon.Charge();
        Assert.True(r.Weapon.isCharged);
        Assert.False(r.Charge.IsPlaying);
        r.Weapon.aimTarget = new Vector3(0, 0, 10);
        r.Weapon.StopAiming();
        // A step of zero seconds runs an update without moving the swing on. The line to (0, 0,
        // 10) has no pitch, so the 120 degrees can't come from the aim.
        r.Rt.Step(0f);
        // t = 0: the swing stands at its start pose.
        Assert.True(Mathx.Angle(r.Weapon.Transform.LocalRotation, Mathx.Euler(120, 0, 0)) < 0.01f);
        r.Weapon.Discharge();
        Assert.False(r.Weapon.isCharged);
    }

    [Fact]
    public void AGunPlaysItsChargeEffectWhileCharged()
    {
        var r = Build(pickaxe: false);
        r.Weapon.Charge();
        Assert.True(r.Charge.IsPlaying);
        r.Weapon.Discharge();
        Assert.False(r.Charge.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheHeroCarriesTheWeaponTheSettingPicksAndSetsUpItsAgent(bool useOther)
    {
        var rt = NewRuntime();
        var settings = new GlobalSettings { useOtherWeapon = useOther };
        var w1 = new Weapon(); var w2 = new Weapon { isPickaxe = true };
        var agent = new NavMeshAgent();
        var hero = new Hero { speed = 3, angularSpeed = 200, acceleration = 9, weapon1 = w1, weapon2 = w2 };
        rt.Load("S", Controller(settings),
            Obj("Hero", hero, agent, Obj("Gun", w1), Obj("Pickaxe", w2)));
        // No frame has run yet, so choosing the weapon, hiding the other and setting the agent's
        // speeds must all happen during Load.
        Assert.Same(useOther ? w2 : w1, hero.weapon);
        Assert.Equal(!useOther, w1.SceneObject.ActiveSelf);
        Assert.Equal(useOther, w2.SceneObject.ActiveSelf);
        Assert.Same(agent, hero.nmAgent);
        Assert.Equal((3f, 200f, 9f), (agent.Speed, agent.AngularSpeed, agent.Acceleration));
    }
}
