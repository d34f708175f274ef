using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;

namespace Cubeburst.Bench;

/// <summary>
/// What the voxels benchmark drives: a crowd of characters whose pieces hang as triggers under moving bones,
/// and a way to knock every piece loose in one frame. <see cref="BlockyCrowd"/> builds one in code; a crowd
/// made from the enemy prefab can take its place without touching the benchmark.
/// </summary>
public interface IVoxelCrowd
{
    /// <summary>Adds <paramref name="characters"/> characters (standing and walking) to the scene as roots; returns the number of pieces.</summary>
    int Build(Scene scene, int characters);

    /// <summary>Knocks every attached piece loose and throws it, inside a frame tick, as a killing hit does.</summary>
    void KillAll();
}

/// <summary>
/// Characters of about 500 cube pieces on twelve bones (hips, chest, head, two-part arms and legs), the bones
/// swinging every frame and three of every five characters walking. Pieces are trigger boxes on "Voxel" with no
/// rigid body, each under its body part's container; detaching re-parents a piece under "Detached Voxels",
/// makes its box solid, adds a rigid body, moves it to "Detached Voxel" and throws it with an explosion force.
/// 0.5 to 1.5 s later half of the loose pieces fly kinematically towards the camera and half shrink away.
/// </summary>
public sealed class BlockyCrowd : IVoxelCrowd
{
    public const float PieceSize = 0.1f;

    /// <summary>Name, parent bone, bone position in its parent, piece grid (x, y, z) hanging below or around the bone.</summary>
    readonly record struct Part(string Name, int Parent, Vector3 Joint, (int X, int Y, int Z) Grid, Vector3 GridOffset, Vector3 Swing, float Phase);

    static readonly Part[] Parts =
    [
        new("hips", -1, new(0f, 0.95f, 0f), (6, 2, 3), new(0f, 0.1f, 0f), new(0f, 8f, 0f), 0.0f),
        new("chestBottom", 0, new(0f, 0.2f, 0f), (6, 3, 3), new(0f, 0.15f, 0f), new(5f, 0f, 0f), 0.4f),
        new("chestTop", 1, new(0f, 0.3f, 0f), (6, 3, 3), new(0f, 0.15f, 0f), new(0f, 6f, 0f), 0.8f),
        new("head", 2, new(0f, 0.3f, 0f), (5, 5, 5), new(0f, 0.25f, 0f), new(10f, 15f, 0f), 1.2f),
        new("armL1", 2, new(-0.4f, 0.2f, 0f), (2, 4, 2), new(0f, -0.2f, 0f), new(35f, 0f, 10f), 0f),
        new("armL2", 4, new(0f, -0.4f, 0f), (2, 4, 2), new(0f, -0.2f, 0f), new(25f, 0f, 0f), 0.5f),
        new("armR1", 2, new(0.4f, 0.2f, 0f), (2, 4, 2), new(0f, -0.2f, 0f), new(-35f, 0f, -10f), 0f),
        new("armR2", 6, new(0f, -0.4f, 0f), (2, 4, 2), new(0f, -0.2f, 0f), new(-25f, 0f, 0f), 0.5f),
        new("legL1", 0, new(-0.15f, 0f, 0f), (3, 5, 3), new(0f, -0.25f, 0f), new(-30f, 0f, 0f), 0f),
        new("legL2", 8, new(0f, -0.5f, 0f), (3, 5, 3), new(0f, -0.25f, 0f), new(25f, 0f, 0f), 0.7f),
        new("legR1", 0, new(0.15f, 0f, 0f), (3, 5, 3), new(0f, -0.25f, 0f), new(30f, 0f, 0f), 0f),
        new("legR2", 10, new(0f, -0.5f, 0f), (3, 5, 3), new(0f, -0.25f, 0f), new(-25f, 0f, 0f), 0.7f),
    ];

    readonly List<Piece> pieces = new();
    readonly List<SceneObject> roots = new();
    SceneObject? detached;

    public int Build(Scene scene, int characters)
    {
        var rt = scene.Runtime;
        int voxel = rt.LayerIndex("Voxel");
        detached = new SceneObject("Detached Voxels");
        scene.AddRootUnlive(detached);
        var camera = new Vector3(0f, 3f, -8f);
        int perRow = 8;
        for (int c = 0; c < characters; c++)
        {
            var root = new SceneObject("Enemy" + c);
            var home = new Vector3((c % perRow - (perRow - 1) * 0.5f) * 2.5f, 0f, (c / perRow) * 3f);
            root.Transform.LocalPosition = home;
            if (c % 5 < 3) root.AddComponent(new Walk { Home = home, Phase = c });
            var bones = new SceneObject[Parts.Length];
            for (int p = 0; p < Parts.Length; p++)
            {
                var part = Parts[p];
                var bone = new SceneObject(part.Name + "Bone");
                bone.Transform.SetParent(p == 0 ? root.Transform : bones[part.Parent].Transform, keepWorldPose: false);
                bone.Transform.LocalPosition = part.Joint;
                bone.AddComponent(new Swing { Degrees = part.Swing, Phase = part.Phase + c * 0.37f, Speed = c % 5 < 3 ? 6f : 2f });
                bones[p] = bone;
                var container = new SceneObject(part.Name + "Voxels");
                container.Transform.SetParent(bone.Transform, keepWorldPose: false);
                var (gx, gy, gz) = part.Grid;
                var size = new Vector3(gx, gy, gz) * PieceSize;
                for (int x = 0; x < gx; x++)
                    for (int y = 0; y < gy; y++)
                        for (int z = 0; z < gz; z++)
                        {
                            var o = new SceneObject(part.Name) { Layer = voxel };
                            o.Transform.SetParent(container.Transform, keepWorldPose: false);
                            o.Transform.LocalPosition = part.GridOffset - size * 0.5f + (new Vector3(x, y, z) + new Vector3(0.5f)) * PieceSize;
                            o.Transform.LocalScale = new Vector3(PieceSize);
                            o.AddComponent(new BoxCollider { IsTrigger = true });
                            var piece = new Piece { Detached = detached, Camera = camera };
                            o.AddComponent(piece);
                            pieces.Add(piece);
                        }
            }
            scene.AddRootUnlive(root);
            roots.Add(root);
        }
        return pieces.Count;
    }

    public void KillAll()
    {
        for (int i = 0; i < roots.Count; i++)
        {
            // The owner's hit: everything loose, thrown from the chest.
            var centre = roots[i].Transform.Position + new Vector3(0f, 1.3f, 0.3f);
            int first = i * (pieces.Count / roots.Count), end = first + pieces.Count / roots.Count;
            for (int k = first; k < end; k++)
            {
                pieces[k].Detach();
                pieces[k].Explode(centre, 4f, 3f, 0.5f);
            }
        }
    }

    /// <summary>Walks back and forth along x, as a character on its way to the hero.</summary>
    sealed class Walk : Component
    {
        public Vector3 Home;
        public float Phase;
        protected internal override void OnUpdate()
        {
            float t = Runtime.Time.Now;
            Transform.Position = Home + new Vector3(MathF.Sin(t * 0.8f + Phase) * 0.6f, 0f, 0f);
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Cos(t * 0.8f + Phase) > 0f ? MathF.PI * 0.5f : -MathF.PI * 0.5f);
        }
    }

    /// <summary>The animation of one bone: a swing about its own axes every frame.</summary>
    sealed class Swing : Component
    {
        public Vector3 Degrees;
        public float Phase, Speed;
        protected internal override void OnUpdate()
        {
            float s = MathF.Sin(Runtime.Time.Now * Speed + Phase);
            var d = Degrees * (s * MathF.PI / 180f);
            Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(d.Y, d.X, d.Z);
        }
    }

    /// <summary>A piece: attached, loose and thrown, then flying to the counter or shrinking away, then hidden.</summary>
    sealed class Piece : Component
    {
        public SceneObject Detached = null!;
        public Vector3 Camera;
        Rigidbody? body;
        BoxCollider box = null!;
        float timer, time, duration;
        bool flying, shrinking, exploding = true;
        Vector3 from, scale0;
        protected internal override void OnCreate() => box = GetComponent<BoxCollider>()!;

        // Attached pieces listen for bullets, as the game's do.
        protected internal override void OnTrigger(in Contact contact) { if (contact.OtherTag == "Bullet") Detach(); }

        public void Detach()
        {
            if (body != null) return;
            Transform.SetParent(Detached.Transform, keepWorldPose: true);
            box.IsTrigger = false;
            body = SceneObject.AddComponent<Rigidbody>();
            SceneObject.Layer = Runtime.LayerIndex("Detached Voxel");
            timer = Runtime.Random.Range(0.5f, 1.5f);
        }

        public void Explode(Vector3 p, float force, float radius, float up)
        {
            if (exploding) body?.AddExplosionForce(force, p, radius, up);
        }

        protected internal override void OnUpdate()
        {
            float dt = Runtime.Time.Delta;
            if (timer > 0f)
            {
                timer -= dt;
                if (timer < 0f)
                {
                    exploding = false;
                    box.Enabled = false;
                    body!.IsKinematic = true;
                    time = 0f;
                    scale0 = Transform.LocalScale;
                    from = Transform.Position;
                    if (Runtime.Random.Range(0, 100) < 50) { flying = true; duration = Runtime.Random.Range(0.5f, 1f); }
                    else { shrinking = true; duration = 0.3f; }
                }
            }
            if (flying)
            {
                time += dt;
                float t = time / duration;
                if (t > 1f) { flying = false; SceneObject.SetActive(false); t = 1f; }
                float s = MathF.Sin(MathF.PI * t);
                Transform.Position = Vector3.Lerp(from, Camera, t) + new Vector3(0f, s * 0.5f, 0f);
                Transform.LocalScale = Vector3.Lerp(scale0, scale0 * 0.3f, t);
            }
            if (shrinking)
            {
                time += dt;
                float t = time / duration;
                if (t > 1f) { shrinking = false; SceneObject.SetActive(false); t = 1f; }
                Transform.LocalScale = Vector3.Lerp(scale0, Vector3.Zero, t);
            }
        }
    }
}
