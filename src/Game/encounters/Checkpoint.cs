using System.Numerics;
using Cubeburst.Engine;

namespace Cubeburst.Game;

/// <summary>One stop of the hero: gathers the targets placed under it and answers whether the stop is won, lost and where to look.</summary>
public sealed class Checkpoint : Component
{
    public SceneObject? finalCamera;
    public SceneObject? finalItems;

    [NotConfigured] public List<Enemy> enemies = new();
    [NotConfigured] public List<Barrel> barrels = new();
    [NotConfigured] public List<Chest> chests = new();
    [NotConfigured] public List<Box> boxes = new();
    [NotConfigured] public List<Tree> trees = new();
    [NotConfigured] public List<GlassDoors> doors1 = new();
    [NotConfigured] public List<GlassDoor> doors2 = new();
    [NotConfigured] public Hostage? hostage;
    [NotConfigured] public Vector3 standPosition;
    [NotConfigured] public FinalItem? finalItem;

    public void StartEnemiesAnimation() { }

    public void StopEnemiesAnimation() { }

    public void OpenDoors() { }

    public Vector3 GetLookTarget() => Vector3.Zero;

    public bool CheckIsSolved() => false;

    public bool CheckEnemyIsTooClose() => false;

    public void StartBarrelExplosion(Barrel b) { }

    public void ShootBulletsFromDiscoBall(Vector3 p0) { }
}
