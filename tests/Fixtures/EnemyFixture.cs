/*
 * Builds a complete enemy for tests without loading any content. The constructor creates the
 * model, faces and containers, stacks the requested pieces in columns, wires everything into the
 * enemy component and finally joins it all under one root. The pieces start under the shared voxel
 * object, while the twelve body-part containers start empty. Tests reach the result through the
 * properties and the indexer, and still have to load the root into a scene themselves.
 */
using System.Numerics;
using Cubeburst.Engine.Animation;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Particles;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Hud;
using Cubeburst.Play.Player;
using Cubeburst.Play.Rewards;
using Cubeburst.Play.VoxelTargets;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Fixtures;

/// <summary>An enemy built in code: a model, two faces, the twelve body-part containers and columns of named pieces.</summary>
public sealed class EnemyFixture
{
    /// <summary>
    /// These names are the keys by which the constructor looks up the containers, so renaming one
    /// here alone makes the lookup throw.
    /// </summary>
    public static readonly string[] Parts =
        { "hips", "head", "chestTop", "chestBottom", "handR1", "handR2", "handL1", "handL2", "legR1", "legR2", "legL1", "legL2" };

    public SceneObject Root { get; }
    public Enemy Enemy { get; }
    public Material Skin { get; } = new() { color = new Color(0.9f, 0.3f, 0.2f) };
    public SceneObject Model { get; }
    public Animator Animator { get; }
    public Dictionary<string, List<SceneObject>> PiecesByPart { get; } = new();

    /// <summary>
    /// Each part's pieces stand in a column of their own, half a unit from the next part's, so a hit radius
    /// below that reaches one part only. The head column is at the enemy's origin, next to the faces.
    /// </summary>
    public EnemyFixture(IEnumerable<(string part, int count)> pieces, Action<Enemy>? configure = null, Vector3 at = default)
    {
        Model = Obj("Model", new MeshRenderer { SharedMaterial = Skin });
        var angry = Obj("Angry");
        var surprised = Obj("Surprised");
        angry.Transform.LocalPosition = surprised.Transform.LocalPosition = new Vector3(0, 0.2f, -0.1f);
        Animator = new Animator { Parameters = new[] { new AnimatorParameter { Name = "state", Type = AnimatorParameterType.Int } } };
        var container = Obj("Voxels");
        var containers = Parts.ToDictionary(p => p, p => Obj(p + "Voxels"));
        int column = 0;
        foreach (var (part, count) in pieces)
        {
            // Only parts other than the head advance the column: for head, hips, legR1 the X
            // positions are 0, 0.5 and 1.
            float x = part == "head" ? 0f : (++column) * 0.5f;
            // A part listed twice keeps one list, but its second entry gets a new column unless it
            // is the head, whose pieces would then overlap.
            var list = PiecesByPart.TryGetValue(part, out var l) ? l : PiecesByPart[part] = new List<SceneObject>();
            for (int i = 0; i < count; i++)
            {
                var piece = Piece(part, new Vector3(x, 0.2f + i * PieceSpacing, 0));
                piece.Transform.SetParent(container.Transform, keepWorldPose: false);
                list.Add(piece);
            }
        }
        Enemy = new Enemy
        {
            voxelsPercentToKill = 60, legVoxelsPercentToBreak = 50, walkingSpeed = 1f,
            standingAnimationSpeed = 0.9f, walkingAnimationSpeed = 1.1f, jumpingAnimationSpeed = 1.3f, crawlingAnimationSpeed = 0.7f,
            animator = Animator, skinnedMesh = Model, voxelsContainer = container, angryFace = angry, surprisedFace = surprised,
            hipsVoxels = containers["hips"], headVoxels = containers["head"], chestTopVoxels = containers["chestTop"],
            chestBottomVoxels = containers["chestBottom"], handR1Voxels = containers["handR1"], handR2Voxels = containers["handR2"],
            handL1Voxels = containers["handL1"], handL2Voxels = containers["handL2"], legR1Voxels = containers["legR1"],
            legR2Voxels = containers["legR2"], legL1Voxels = containers["legL1"], legL2Voxels = containers["legL2"],
        };
        // Runs after the defaults above are set, so a test can override any of them, but before
        // the root exists.
        configure?.Invoke(Enemy);
        var collider = new BoxCollider { Size = new Vector3(1, 2, 1), Center = new Vector3(0, 1, 0) };
        var parts = new List<object> { Enemy, collider, Animator, Model, angry, surprised, container };
        parts.AddRange(containers.Values);
        Root = Obj("Enemy", parts.ToArray());
        Root.Tag = "Enemy";
        // Pieces were placed by local position, so moving the root carries the whole body along
        // without changing the column spacing.
        Root.Transform.LocalPosition = at;
    }

    /// <summary>The standard body: 200 pieces, 15 on each leg.</summary>
    public static (string, int)[] Body200 =>
        new[]
        {
            ("head", 20), ("hips", 20), ("chestTop", 30), ("chestBottom", 30), ("handR1", 15), ("handR2", 15),
            ("handL1", 20), ("handL2", 20), ("legR1", 8), ("legR2", 7), ("legL1", 8), ("legL2", 7),
        };

    /// <summary>
    /// Throws for a part that was given no entry in the constructor's pieces, even if its name is
    /// in the list of parts.
    /// </summary>
    public List<SceneObject> this[string part] => PiecesByPart[part];
}
