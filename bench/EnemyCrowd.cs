using System.Text;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Play.Flow;
using Cubeburst.Play.VoxelTargets;

namespace Cubeburst.Bench;

/// <summary>
/// Characters of the shipped enemy prefab, three of every five walking and the rest standing, their rigs animated
/// and their pieces shown, as a level's stop holds them once shot. The scene is written into a copy of the shipped
/// content and loaded from it, so the prefab, its model and its animations are the ones the game ships.
/// The kill is a charged shot at the chest of each, in the same frame: every piece loose, those it reaches thrown.
/// </summary>
public sealed class EnemyCrowd : IVoxelCrowd, IDisposable
{
    readonly string content;
    readonly ContentSceneSource source;
    readonly List<Enemy> enemies = new();
    readonly List<Transform> chests = new();

    public EnemyCrowd()
    {
        content = Directory.CreateTempSubdirectory("bench-crowd-").FullName;
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var f in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(shipped, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        source = new ContentSceneSource(content, typeof(Game).Assembly);
    }

    public int Build(Scene scene, int characters)
    {
        var name = "Crowd" + characters;
        var path = Path.Combine(content, "scenes", name + ".json");
        if (!File.Exists(path)) File.WriteAllText(path, SceneText(characters));
        var rt = scene.Runtime;
        source.Install(rt);
        var built = source.Build(rt, name);
        foreach (var root in built.Roots.ToList()) scene.AddRootUnlive(root);
        var start = new SceneObject("Start");
        start.AddComponent(new Starter { Crowd = this });
        scene.AddRootUnlive(start);
        enemies.Clear();
        for (int i = 0; i < characters; i++) enemies.Add(scene.Find("/Enemy" + i)!.GetComponent<Enemy>()!);
        // Found now: looking a path up splits it, and the kill frame's bytes are the game's, not ours.
        chests.Clear();
        foreach (var e in enemies) chests.Add(e.animator!.SceneObject.FindChild("Rig/hips/chestBottom/chestTop")!.Transform);
        return enemies.Sum(e => e.SceneObject.GetComponentsInChildren<Voxel3>(includeInactive: true).Count);
    }

    /// <summary>Rows of eight, 2.5 apart, facing the camera; the walkers come towards it.</summary>
    static string SceneText(int characters)
    {
        var sb = new StringBuilder();
        sb.Append("{ \"objects\": [\n");
        sb.Append("  { \"name\": \"Game\", \"components\": [ { \"type\": \"Game\", \"globalSettings\": \"/Settings\" } ] },\n");
        sb.Append("  { \"prefab\": \"Settings\" }");
        const int perRow = 8;
        for (int c = 0; c < characters; c++)
        {
            float x = (c % perRow - (perRow - 1) * 0.5f) * 2.5f, z = c / perRow * 3f;
            bool walking = c % 5 < 3;
            sb.Append(",\n  { \"prefab\": \"Enemy\", \"name\": \"Enemy").Append(c).Append("\", \"position\": [")
              .Append(x.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(", 0, ")
              .Append(z.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append("], \"rotation\": [0, 180, 0]");
            if (walking) sb.Append(", \"overrides\": { \":Enemy\": { \"type\": \"Walking\" } }");
            sb.Append(" }");
        }
        sb.Append("\n] }\n");
        return sb.ToString();
    }

    /// <summary>On the first frame: every enemy animates and is voxelized, so its pieces show and hang on its bones.</summary>
    sealed class Starter : Component
    {
        public EnemyCrowd Crowd = null!;
        bool done;
        protected internal override void OnUpdate()
        {
            if (done) return;
            done = true;
            foreach (var e in Crowd.enemies)
            {
                e.StartAnimation();
                e.Voxelize();
            }
        }
    }

    public void KillAll()
    {
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            // A charged shot at the chest: the pieces it reaches are thrown, the kill lets the rest fall.
            var chest = chests[i].Position;
            e.Hit(chest, isCharged: true);
            if (!e.isDead) e.Kill();
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(content, recursive: true); } catch (IOException) { }
    }
}
