using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Play.VoxelTargets;

namespace Cubeburst.Play.Flow;

/// <summary>The tuning record of a scene; every value comes from the scene (the pieces' flight, where it is left out, as shipped).</summary>
public sealed class GlobalSettings : Component
{
    public bool fpsEnabled;
    public string[] tutorialLevels = Array.Empty<string>();
    public string[] loopLevels = Array.Empty<string>();
    /// <summary>Once every tutorial and loop level has been played, go on with generated levels instead of the loop again.</summary>
    public bool generatedLevels;
    public bool useOtherWeapon;
    [ValueRange(0, 1e5)] public float weaponAimRotationSpeed;
    [ValueRange(0, 3600)] public float weaponReturnToIdleDuration;
    [ValueRange(0, 1000)] public float weaponHitRadius;
    [ValueRange(0, 1e6)] public float weaponHitForce;
    [ValueRange(0, 3600)] public float weaponChargeHoldDuration;
    [ValueRange(0, 1000)] public float weaponChargedHitRadius;
    [ValueRange(0, 1e6)] public float weaponChargedHitForce;
    [ValueRange(0, 100000)] public int voxelsRewardPerEnemy;
    [ValueRange(0, 100000)] public int voxelsRewardPerChest;
    [ValueRange(0, 100000)] public int voxelsRewardPerTree;
    [ValueRange(0, 100000)] public int voxelsRewardPerBox;
    [ValueRange(0, 1000000)] public int levelCompletedReward;
    [ValueRange(0, 100)] public int voxelsPercentToCollect;
    public bool disableCoinTrail;
    /// <summary>Seconds a knocked-loose piece flies before it goes to the counter or shrinks away: a random time between the two.</summary>
    [ValueRange(0, 60, AboveMin = true)] public float detachedLifeMin = Voxel3.DetachedLifeMin;
    [ValueRange(0, 60, AboveMin = true)] public float detachedLifeMax = Voxel3.DetachedLifeMax;
    /// <summary>At most this many loose pieces fly at once (a new one ends the oldest flight early); 0 for no cap. The player may set a lower one.</summary>
    [ValueRange(0, 100000)] public int maxLoosePieces;

    protected override void OnValidate(ValidationContext context)
    {
        if (voxelsPercentToCollect is < 0 or > 100) context.Fail(nameof(voxelsPercentToCollect), $"{voxelsPercentToCollect} is outside 0 to 100");
        if (detachedLifeMin > detachedLifeMax)
            context.Fail(nameof(detachedLifeMin), $"{detachedLifeMin} is above detachedLifeMax {detachedLifeMax}; make it at most that");
        // With no level to load, "Entry" would wait for ever and a completed level would count up every frame.
        if (tutorialLevels.Length == 0 && loopLevels.Length == 0)
            context.Fail(nameof(tutorialLevels), "both tutorialLevels and loopLevels are empty; list at least one level scene in either");
        CheckLevels(context, nameof(tutorialLevels), tutorialLevels);
        CheckLevels(context, nameof(loopLevels), loopLevels);
    }

    // A missing scene would otherwise be found only when its level is reached.
    static void CheckLevels(ValidationContext context, string field, string[] names)
    {
        for (int i = 0; i < names.Length; i++)
        {
            var name = names[i];
            if (string.IsNullOrWhiteSpace(name)) context.Fail(field, "an entry is empty");
            if (!context.SceneExists(name))
                context.Fail($"{field}[{i}]", $"no level scene '{name}' (no scenes/{name}.json){context.SuggestScene(name)}");
        }
    }
}
