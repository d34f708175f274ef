using System.Numerics;
using Cubeburst.Engine;

namespace Cubeburst.Game;

/// <summary>An animated enemy at a checkpoint that turns into cube pieces when shot, limps, crawls and dies as it loses them.</summary>
public sealed class Enemy : Component
{
    public enum Type
    {
        Standing = 0,
        Walking = 1,
    }

    public Type type;
    public int voxelsPercentToKill;
    public int legVoxelsPercentToBreak;
    public float walkingSpeed;
    public float standingAnimationSpeed;
    public float walkingAnimationSpeed;
    public float jumpingAnimationSpeed;
    public float crawlingAnimationSpeed;
    public bool isBrann;
    public bool isTapOnCharacter;
    public Animator? animator;
    public SceneObject? skinnedMesh;
    public SceneObject? voxelsContainer;
    public SceneObject? angryFace;
    public SceneObject? surprisedFace;
    public SceneObject? hipsVoxels;
    public SceneObject? headVoxels;
    public SceneObject? chestTopVoxels;
    public SceneObject? chestBottomVoxels;
    public SceneObject? handR1Voxels;
    public SceneObject? handR2Voxels;
    public SceneObject? handL1Voxels;
    public SceneObject? handL2Voxels;
    public SceneObject? legR1Voxels;
    public SceneObject? legR2Voxels;
    public SceneObject? legL1Voxels;
    public SceneObject? legL2Voxels;

    [NotConfigured] public bool isVoxelized;
    [NotConfigured] public bool isDead;
    [NotConfigured] public int nDetachedVoxels;
    [NotConfigured] public int nDetachedVoxelsLeg1;
    [NotConfigured] public int nDetachedVoxelsLeg2;
    [NotConfigured] public bool destructionRewarded;
    [NotConfigured] public bool headCheerHappened;

    public void StartAnimation() { }

    public void StopAnimation() { }

    public void Voxelize() { }

    public void Hit(Vector3 p, bool isCharged) { }

    public void Explode(Vector3 p, float force, float radius, float upwardModifier) { }

    public void Kill() { }

    public void OnVoxelDetached(Voxel3 v) { }

    public void StartJumping() { }

    public void StartCrawling() { }

    public void FastForwardVoxelizeAnimation() { }

    public void AttachFaceToClosestVoxel() { }

    public void OnVoxelShowStarted() { }

    public void OnVoxelShowFinished() { }
}
