using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Physics;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Physics;

public class PhysicsAllocationTests
{
    /// <summary>Counts events without allocating, so the measurement sees only the physics world.</summary>
    sealed class Counter : Component
    {
        public int Contacts, Triggers;
        public Action? Hit;
        protected internal override void OnContact(in Contact contact) { Contacts++; Hit?.Invoke(); }
        protected internal override void OnTrigger(in Contact contact) => Triggers++;
    }

    /// <summary>
    /// A pooled shot: re-shot from the muzzle by teleport and a force when its life ends, stopped (kinematic,
    /// collider off) when it hits something.
    /// </summary>
    sealed class Shot : Component
    {
        public Vector3 From, Aim;
        public float Life;
        public int Shots;
        Rigidbody rb = null!;
        SphereCollider col = null!;

        protected internal override void OnStart()
        {
            rb = GetComponent<Rigidbody>()!;
            col = GetComponent<SphereCollider>()!;
            GetComponent<Counter>()!.Hit = Stop;
        }

        void Stop()
        {
            rb.IsKinematic = true;
            col.Enabled = false;
        }

        protected internal override void OnUpdate()
        {
            Life -= Runtime.Time.Delta;
            if (Life > 0f) return;
            Stop();
            col.Enabled = true;
            rb.IsKinematic = false;
            rb.Velocity = Vector3.Zero;
            Transform.Position = From;
            Transform.Rotation = Mathx.LookRotation(Aim - From);
            rb.AddForce(Vector3.Normalize(Aim - From) * 300f);
            Life = 0.7f;
            Shots++;
        }
    }

    /// <summary>A pooled coin: thrown, then kinematic and pulled (moved and shrunk by its transform), then hidden and thrown again.</summary>
    sealed class Pickup : Component
    {
        public float Angle;
        public int Pulls;
        float clock;
        Vector3 pullFrom;
        Rigidbody rb = null!;

        protected internal override void OnStart()
        {
            rb = GetComponent<Rigidbody>()!;
            Throw();
        }

        void Throw()
        {
            SceneObject.SetActive(true);
            Transform.Position = new Vector3(0f, 0.5f, 0f);
            Transform.LocalScale = Vector3.One;
            rb.IsKinematic = false;
            rb.Velocity = Vector3.Transform(new Vector3(1.5f, 2f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, Angle));
            clock = 0f;
        }

        // Runs from the driver, since a hidden coin gets no updates of its own.
        public void Tick(float dt)
        {
            clock += dt;
            if (clock < 0.6f) return;
            if (!rb.IsKinematic && clock < 0.7f) { rb.IsKinematic = true; pullFrom = Transform.Position; Pulls++; }
            float t = (clock - 0.6f) / 0.3f;
            if (t <= 1f)
            {
                Transform.Position = Vector3.Lerp(pullFrom, new Vector3(0f, 3f, -2f), t);
                Transform.LocalScale = new Vector3(1f - 0.8f * t);
            }
            else if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
            else if (clock > 1f) Throw();
        }
    }

    sealed class Driver : Component
    {
        public Pickup[] Coins = [];
        public int WallHits;
        protected internal override void OnUpdate()
        {
            float dt = Runtime.Time.Delta;
            for (int i = 0; i < Coins.Length; i++) Coins[i].Tick(dt);
            // The aiming ray meets the trigger wall.
            if (Runtime.Physics.Raycast(new Vector3(0f, 0.5f, 0f), Vector3.UnitZ, 20f, PhysicsWorld.AllLayers, out var hit) && hit.Collider!.IsTrigger) WallHits++;
        }
    }

    [Fact]
    public void ShootingAndCollectingAllocateNothingInThePhysicsWorldOnceWarm()
    {
        var rt = NewRuntime();
        var floorCounter = new Counter();
        var floor = Obj("Floor", Bodies.Box(new Vector3(20f, 1f, 20f)), floorCounter).At(0f, -0.5f, 0f);
        var wallCounter = new Counter();
        var wall = Obj("Wall", Bodies.Box(new Vector3(6f, 3f, 0.1f)), wallCounter).At(0f, 1f, 4f);
        wall.GetComponent<BoxCollider>()!.IsTrigger = true;
        var target = Obj("Target", Bodies.Box(1f)).At(1.5f, 0.5f, 7f);

        var roots = new List<SceneObject> { floor, wall, target };
        var shots = new Shot[3];
        for (int i = 0; i < shots.Length; i++)
        {
            // The first flies into the target, the others past it through the wall only.
            var from = new Vector3(i * 0.5f - 0.5f, 0.5f, 0f);
            shots[i] = new Shot { From = from, Aim = i == 0 ? new Vector3(1.5f, 0.5f, 7f) : from + new Vector3(0f, 0.5f, 7f), Life = i * 0.2f };
            roots.Add(Obj("Shot" + i, shots[i], new Rigidbody { UseGravity = false, Ccd = true, Mass = 0.4f }, Bodies.Ball(0.08f), new Counter()));
        }
        var coins = new Pickup[3];
        for (int i = 0; i < coins.Length; i++)
        {
            coins[i] = new Pickup { Angle = i * 2.1f };
            roots.Add(Obj("Coin" + i, coins[i], new Rigidbody { Mass = 0.1f, Drag = 0.2f }, Bodies.Ball(0.1f)));
        }
        var driver = new Driver { Coins = coins };
        roots.Add(Obj("Driver", driver));
        rt.Load("S", roots.ToArray());

        rt.Frames(600); // every pool, list and solver buffer reaches its size
        int shotsBefore = shots.Sum(s => s.Shots), pullsBefore = coins.Sum(c => c.Pulls);
        var targetShot = shots[0].GetComponent<Counter>()!;
        int triggersBefore = wallCounter.Triggers, landingsBefore = floorCounter.Contacts, impactsBefore = targetShot.Contacts;

        // The scene's own components allocate nothing, so whatever a frame allocates beyond the solver's step is ours.
        long ours = Allocations.Least(() => { for (int f = 0; f < 300; f++) rt.Step(1f / 60f); }, () => rt.Physics.SolverBytes);

        // The measured frames really re-shot, switched, hid and showed bodies and delivered events.
        Assert.True(shots.Sum(s => s.Shots) - shotsBefore >= 9);
        Assert.True(coins.Sum(c => c.Pulls) - pullsBefore >= 6);
        Assert.True(wallCounter.Triggers > triggersBefore);
        Assert.True(floorCounter.Contacts > landingsBefore);
        Assert.True(targetShot.Contacts > impactsBefore);
        Assert.True(driver.WallHits > 0);
        Assert.Equal(0, ours);
    }
    /// <summary>
    /// Hidden pieces on bones, as an enemy holds them: shown, carried by a moving bone (its colliders become one
    /// group), then knocked loose onto the floor with the bodies reserved for them. All of it happens for the first
    /// time mid-level, so the bodies, hosts, groups and contact room it needs must have been made with the scene.
    /// </summary>
    [Fact]
    public void PiecesShownCarriedAndKnockedLooseForTheFirstTimeAllocateNothingInThePhysicsWorld()
    {
        var rt = NewRuntime();
        const int Bones = 4, PerBone = 24;
        var bones = new SceneObject[Bones];
        var pieces = new SceneObject[Bones][];
        var rig = Obj("Rig");
        for (int b = 0; b < Bones; b++)
        {
            bones[b] = Obj("Bone" + b).At(b * 2f - 3f, 1f, 0f);
            bones[b].Transform.SetParent(rig.Transform, keepWorldPose: false);
            pieces[b] = new SceneObject[PerBone];
            for (int k = 0; k < PerBone; k++)
            {
                var piece = Obj("Piece" + k, Bodies.Box(0.2f), false).At(k % 4 * 0.2f, k / 4 * 0.2f, 0f);
                piece.Reserve<Rigidbody>();
                piece.Transform.SetParent(bones[b].Transform, keepWorldPose: false);
                pieces[b][k] = piece;
            }
        }
        var floorCounter = new Counter();
        rt.Load("S", Obj("Floor", Bodies.Box(new Vector3(20f, 1f, 20f)), floorCounter).At(0f, -0.5f, 0f), rig);
        rt.Frames(10);

        int next = 0;
        void Play()
        {
            var bone = bones[next];
            var batch = pieces[next++];
            foreach (var p in batch) p.SetActive(true);
            rt.Frames(5);
            for (int f = 0; f < 20; f++) { bone.Transform.Position += new Vector3(0f, 0.01f, 0f); rt.Step(1f / 60f); }
            for (int k = 0; k < batch.Length; k += 2) batch[k].AddComponent<Rigidbody>();
            rt.Frames(90);
        }

        Play(); // the first batch warms up the code paths
        int groupsBefore = rt.Physics.ColliderGroupCount, landingsBefore = floorCounter.Contacts;
        long ours = Allocations.Least(Play, () => rt.Physics.SolverBytes);

        // The measured batches really were carried as groups and came down on the floor.
        Assert.True(rt.Physics.ColliderGroupCount > groupsBefore);
        Assert.True(floorCounter.Contacts > landingsBefore);
        Assert.Equal(0, ours);
    }

    /// <summary>
    /// A chest's pieces hang hidden on the chest's own body until it is struck, then show all at once: the body is
    /// rebuilt with every piece's shape, the first time mid-level. The solver's list of a body's shapes must have had
    /// room for them since the scene was built, not grow a doubling at a time.
    /// </summary>
    [Fact]
    public void ABodyShowingItsManyHiddenPiecesAtOnceAllocatesNothingInThePhysicsWorld()
    {
        var rt = NewRuntime();
        const int Chests = 4, Pieces = 150;
        var chests = new SceneObject[Chests];
        var pieces = new SceneObject[Chests][];
        for (int c = 0; c < Chests; c++)
        {
            chests[c] = Obj("Chest" + c, new Rigidbody { IsKinematic = true }, Bodies.Box(1f)).At(c * 4f - 6f, 1f, 0f);
            pieces[c] = new SceneObject[Pieces];
            for (int k = 0; k < Pieces; k++)
            {
                var piece = Obj("Piece" + k, Bodies.Box(0.1f), false).At(k % 10 * 0.1f - 0.45f, k / 10 % 10 * 0.1f - 0.45f, k / 100 * 0.1f);
                piece.Reserve<Rigidbody>();
                piece.Transform.SetParent(chests[c].Transform, keepWorldPose: false);
                pieces[c][k] = piece;
            }
        }
        rt.Load("S", Bodies.Floor(), chests[0], chests[1], chests[2], chests[3]);
        rt.Frames(10);

        int next = 0;
        void Strike()
        {
            foreach (var p in pieces[next++]) p.SetActive(true);
            rt.Frames(3);
        }

        Strike(); // the first chest warms up the code paths
        long ours = Allocations.Least(Strike, () => rt.Physics.SolverBytes);

        // The pieces really joined the chest's body.
        Assert.Equal(Pieces + 1, chests[next - 1].GetComponent<Rigidbody>()!.Colliders.Count);
        Assert.Equal(0, ours);
    }
}
