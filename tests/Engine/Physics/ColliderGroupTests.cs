using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Physics;

/// <summary>Bodiless colliders under a moving parent (pieces under an animated bone) move with it as one body.</summary>
public class ColliderGroupTests
{
    const int Voxel = 1, Detached = 3;

    /// <summary>Slides its object along x by a step every frame, as a bone's animation moves it.</summary>
    sealed class Slide : Component
    {
        public float Speed = 0.3f;
        protected internal override void OnUpdate() => Transform.LocalPosition += new Vector3(Speed * Runtime.Time.Delta, 0f, 0f);
    }

    /// <summary>A bone at (0, 1, 0) sliding along x, with a row of 0.1 trigger pieces along z on layer 1.</summary>
    static (SceneObject Bone, SceneObject[] Pieces, EventProbe[] Probes) Bone(int n, int layer = Voxel, Vector3 at = default, float size = 0.1f, bool probes = true)
    {
        var pieces = new SceneObject[n];
        var recorders = new EventProbe[n];
        var bone = Obj("Bone", new Slide()).At(at.X, 1f + at.Y, at.Z);
        for (int i = 0; i < n; i++)
        {
            recorders[i] = new EventProbe();
            pieces[i] = Obj("Piece" + i, Bodies.Box(size, trigger: true)).At(0f, 0f, i * 0.1f).OnLayer(layer);
            if (probes) pieces[i].AddComponent(recorders[i]);
            pieces[i].Transform.SetParent(bone.Transform, keepWorldPose: false);
        }
        return (bone, pieces, recorders);
    }

    static Runtime VoxelRuntime()
    {
        var rt = NewRuntime();
        rt.Settings.SetCollision(Voxel, Voxel, false);
        rt.Settings.SetCollision(Detached, Detached, false);
        rt.Settings.SetCollision(Voxel, Detached, false);
        return rt;
    }

    [Fact]
    public void PiecesOfAMovingParentMoveAsOneBodyAndStillReportTriggersAndRays()
    {
        var rt = VoxelRuntime();
        var (bone, pieces, probes) = Bone(20);
        rt.Load("S", bone);
        rt.Frames(3);
        Assert.Equal(1, rt.Physics.ColliderGroupCount);
        Assert.Equal(20, rt.Physics.GroupedColliderCount);
        Assert.Null(pieces[0].GetComponent<BoxCollider>()!.AttachedRigidbody); // still bodiless to the game

        // A shot along x through piece 7 where the bone is now, not where it started.
        var ballProbe = new EventProbe();
        var rb = new Rigidbody { UseGravity = false, Ccd = true };
        float z = 0.7f;
        var ball = rt.CreateObject("Ball");
        ball.Tag = "Bullet";
        ball.Transform.Position = new Vector3(bone.Transform.Position.X - 1f, 1f, z);
        ball.AddComponent(rb);
        ball.AddComponent(Bodies.Ball(0.03f));
        ball.AddComponent(ballProbe);
        rb.Velocity = new Vector3(20f, 0f, 0f);
        rt.Frames(12);
        var hit = Assert.Single(probes[7].Triggers);
        Assert.Same(ball, hit.OtherObject);
        Assert.Equal("Bullet", hit.OtherTag);
        Assert.Single(ballProbe.Triggers);
        Assert.All(probes.Where((_, i) => i != 7), p => Assert.Empty(p.Triggers));
        Assert.True(ball.Transform.Position.X > bone.Transform.Position.X + 0.5f, "passes through the triggers");

        // Rays see the pieces where the bone has taken them, and a piece grown by itself at its new size.
        var x = bone.Transform.Position.X;
        Assert.True(rt.Physics.Raycast(new Vector3(x, 3f, 1.2f), -Vector3.UnitY, 5f, 1 << Voxel, out var down));
        Assert.Same(pieces[12], down.SceneObject);
        Assert.InRange(down.Point.Y, 1.04f, 1.06f);
        pieces[12].Transform.LocalScale = new Vector3(4f);
        rt.Frames(1);
        x = bone.Transform.Position.X;
        Assert.True(rt.Physics.Raycast(new Vector3(x, 3f, 1.2f), -Vector3.UnitY, 5f, 1 << Voxel, out down));
        Assert.InRange(down.Point.Y, 1.19f, 1.21f);
    }

    /// <summary>Grows its piece by its own size every frame, by scale as a piece growing into view does, or by its box's size.</summary>
    sealed class Grow : Component
    {
        public bool BySize;
        public float Factor = 0.01f;
        protected internal override void OnUpdate()
        {
            Factor += 1f;
            if (BySize) GetComponent<BoxCollider>()!.Size = new Vector3(0.1f * Factor);
            else Transform.LocalScale = new Vector3(Factor);
        }
    }

    [Theory]
    [InlineData("moving")]
    [InlineData("at rest")] // its group's body asleep: nothing files the piece but its own growth
    [InlineData("never moved")] // the pieces stand on their own, without a group
    public void APieceGrowingUnderItsBoneMeetsWhatItsNewSizeReaches(string bone)
    {
        // A ball 0.3 above piece 2's centre, riding along with the bone: the 0.1 piece reaches it from scale 5.4 on.
        var rt = VoxelRuntime();
        var (root, pieces, probes) = Bone(5);
        var slide = root.GetComponent<Slide>()!;
        if (bone == "never moved") slide.Enabled = false;
        var rb = new Rigidbody { UseGravity = false };
        var ball = Obj("Ball", rb, Bodies.Ball(0.03f)).At(0f, 1.3f, 0.2f);
        rt.Load("S", root, ball);
        if (slide.Enabled) rb.Velocity = new Vector3(slide.Speed, 0f, 0f);
        rt.Frames(3);
        if (bone == "at rest")
        {
            slide.Speed = 0f;
            rb.Velocity = Vector3.Zero;
            rt.Frames(120);
        }
        Assert.Equal(bone == "never moved" ? 0 : 1, rt.Physics.ColliderGroupCount);
        // Resized without moving, the piece that never moved is placed by nothing but its own change.
        var grow = new Grow { BySize = bone == "never moved" };
        if (grow.BySize) pieces[2].GetComponent<BoxCollider>()!.Size = new Vector3(0.001f);
        else pieces[2].Transform.LocalScale = new Vector3(0.01f);
        pieces[2].AddComponent(grow);
        for (int f = 0; f < 8; f++)
        {
            rt.Frames(1);
            if (0.05f * grow.Factor + 0.03f < 0.28f) Assert.Empty(probes[2].Triggers);
        }
        Assert.Same(ball, Assert.Single(probes[2].Triggers).OtherObject);
        Assert.All(probes.Where((_, i) => i != 2), p => Assert.Empty(p.Triggers));
    }

    [Theory]
    [InlineData(0f)]    // the bone at rest
    [InlineData(0.3f)]  // the bone sliding the same frames
    public void APieceMovedByItselfIsFoundWhereItWentWhetherItsBoneMovesOrRests(float speed)
    {
        var rt = VoxelRuntime();
        var (bone, pieces, _) = Bone(5, probes: false);
        bone.GetComponent<Slide>()!.Speed = speed;
        rt.Load("S", bone);
        rt.Frames(3);
        pieces[2].Transform.LocalPosition += new Vector3(0f, 0.5f, 0f);
        rt.Frames(2);
        Assert.Equal(5, rt.Physics.GroupedColliderCount);
        var x = bone.Transform.Position.X;
        Assert.True(rt.Physics.Raycast(new Vector3(x, 3f, 0.2f), -Vector3.UnitY, 5f, 1 << Voxel, out var hit));
        Assert.Same(pieces[2], hit.SceneObject);
        Assert.InRange(hit.Point.Y, 1.54f, 1.56f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void APieceTurnedByItselfIsFoundWhereItNowReaches(float speed)
    {
        var rt = VoxelRuntime();
        var bone = Obj("Bone", new Slide { Speed = speed }).At(0f, 1f, 0f);
        var rod = Obj("Rod", new BoxCollider { Size = new Vector3(0.8f, 0.1f, 0.1f), IsTrigger = true }).OnLayer(Voxel);
        rod.Transform.SetParent(bone.Transform, keepWorldPose: false);
        // Something else in the world, so the broad phase sorts the rod by its box before looking at its shape.
        var post = Obj("Post", Bodies.Box(0.1f)).At(10f, 0f, 0f);
        rt.Load("S", bone, post);
        rt.Frames(3);
        Assert.Equal(1, rt.Physics.GroupedColliderCount);
        rod.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        rt.Frames(2);
        // Along z now: its far end is found from above, and the place along x where that end was is empty.
        var x = bone.Transform.Position.X;
        Assert.True(rt.Physics.Raycast(new Vector3(x, 3f, 0.35f), -Vector3.UnitY, 5f, 1 << Voxel, out var hit));
        Assert.Same(rod, hit.SceneObject);
        Assert.False(rt.Physics.Raycast(new Vector3(x + 0.35f, 3f, 0f), -Vector3.UnitY, 5f, 1 << Voxel, out _));
    }

    [Fact]
    public void TriggersOfALayerThatMeetsItselfStayApartAndReportEachOther()
    {
        var rt = NewRuntime(); // layer 1 collides with itself here
        var (bone, _, probes) = Bone(3, size: 0.12f);
        rt.Load("S", bone);
        rt.Frames(5);
        Assert.Equal(0, rt.Physics.GroupedColliderCount);
        Assert.Equal(3, rt.Physics.StaticColliderCount);
        // Boxes side by side overlap: each neighbour is reported once, however the bone moves.
        Assert.Single(probes[0].Triggers);
        Assert.Equal(2, probes[1].Triggers.Count);
        Assert.Single(probes[2].Triggers);
    }

    [Fact]
    public void APieceKnockedLooseLeavesTheGroupFallsAndTouchesTheFloor()
    {
        var rt = VoxelRuntime();
        var (bone, pieces, probes) = Bone(10);
        var loose = Obj("Detached Voxels");
        var floor = Bodies.Floor();
        rt.Load("S", floor, bone, loose);
        rt.Frames(3);

        // Knocked loose as the game does it: re-parented keeping its pose, solid, a body, another layer, thrown.
        var piece = pieces[4];
        var where = piece.Transform.Position;
        piece.Transform.SetParent(loose.Transform, keepWorldPose: true);
        piece.GetComponent<BoxCollider>()!.IsTrigger = false;
        var rb = piece.AddComponent<Rigidbody>();
        piece.Layer = Detached;
        rb.AddExplosionForce(2f, where + new Vector3(0f, -0.2f, 0f), 1f);
        Assert.Same(rb, piece.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Equal(9, rt.Physics.GroupedColliderCount);
        Assert.True(rb.Velocity.Y > 0.5f, "thrown up");

        rt.Frames(90);
        Assert.InRange(piece.Transform.Position.Y, 0.04f, 0.06f);
        Assert.Same(floor, Assert.Single(probes[4].Contacts).OtherObject);
        Assert.Empty(probes[4].Triggers); // no overlap with its old neighbours, on layers that do not meet
        Assert.All(probes, p => Assert.Empty(p.Triggers));
        Assert.Equal(9, rt.Physics.GroupedColliderCount);
        Assert.InRange(pieces[5].Transform.Position.Y, 0.99f, 1.01f);

        // The rest knocked loose in one frame, the last one taking the group's body with it.
        for (int i = 0; i < pieces.Length; i++)
        {
            if (i == 4) continue;
            pieces[i].Transform.SetParent(loose.Transform, keepWorldPose: true);
            pieces[i].GetComponent<BoxCollider>()!.IsTrigger = false;
            pieces[i].AddComponent<Rigidbody>();
            pieces[i].Layer = Detached;
        }
        Assert.Equal(0, rt.Physics.ColliderGroupCount);
        rt.Frames(90);
        Assert.All(pieces, p => Assert.InRange(p.Transform.Position.Y, 0.04f, 0.06f));
        Assert.All(probes, p => Assert.Same(floor, Assert.Single(p.Contacts).OtherObject));
    }

    [Fact]
    public void AHiddenPieceLeavesAndRejoinsAndAMovedOneLeavesForItsOwnBody()
    {
        var rt = VoxelRuntime();
        var (bone, pieces, _) = Bone(4);
        rt.Load("S", bone);
        rt.Frames(3);
        pieces[0].SetActive(false);
        Assert.Equal(3, rt.Physics.GroupedColliderCount);
        pieces[0].SetActive(true); // the parent already has a group: straight back in
        Assert.Equal(4, rt.Physics.GroupedColliderCount);

        // Re-parented elsewhere, it is on its own where it was put, not carried on by the bone.
        var stand = rt.CreateObject("Stand");
        stand.Transform.Position = new Vector3(5f, 0f, 0f);
        pieces[1].Transform.SetParent(stand.Transform, keepWorldPose: false);
        rt.Frames(10);
        Assert.Equal(3, rt.Physics.GroupedColliderCount);
        Assert.True(rt.Physics.Raycast(new Vector3(5f, 2f, 0.1f), -Vector3.UnitY, 5f, 1 << Voxel, out var hit));
        Assert.Same(pieces[1], hit.SceneObject);
    }

    /// <summary>Counts events without allocating.</summary>
    sealed class Counter : Component
    {
        public int Triggers, Contacts;
        protected internal override void OnTrigger(in Contact contact) => Triggers++;
        protected internal override void OnContact(in Contact contact) => Contacts++;
    }

    /// <summary>Swings its bone back and forth and shoots a ball through the pieces every half second.</summary>
    sealed class Shooter : Component
    {
        public Rigidbody Ball = null!;
        float clock;
        protected internal override void OnUpdate()
        {
            clock += Runtime.Time.Delta;
            if (clock < 0.5f) return;
            clock = 0f;
            Ball.Transform.Position = new Vector3(-1f, 1f, 0.45f);
            Ball.Velocity = new Vector3(20f, 0f, 0f);
        }
    }

    [Fact]
    public void MovingGroupsAndShotsThroughThemAllocateNothingOnceWarm()
    {
        var rt = VoxelRuntime();
        var roots = new List<SceneObject> { Bodies.Floor() };
        var counters = new List<Counter>();
        for (int b = 0; b < 4; b++)
        {
            var (bone, pieces, _) = Bone(10, at: new Vector3(0f, b * 0.3f, 0f), probes: false);
            bone.GetComponent<Slide>()!.Speed = b % 2 == 0 ? 0.05f : -0.05f;
            foreach (var p in pieces) { var c = new Counter(); p.AddComponent(c); counters.Add(c); }
            roots.Add(bone);
        }
        var rb = new Rigidbody { UseGravity = false, Ccd = true };
        var ball = Obj("Ball", rb, Bodies.Ball(0.03f), new Counter());
        roots.Add(ball);
        roots.Add(Obj("Shooter", new Shooter { Ball = rb }));
        rt.Load("S", roots.ToArray());
        rt.Frames(300);
        Assert.Equal(4, rt.Physics.ColliderGroupCount);
        int before = counters.Sum(c => c.Triggers);

        long ours = Allocations.Least(() => rt.Frames(300), () => rt.Physics.SolverBytes);
        Assert.True(counters.Sum(c => c.Triggers) - before >= 9, "the shots went through pieces");
        Assert.Equal(0, ours);
    }

    [Fact]
    public void ABoneMovingFromTheFirstFrameFormsItsGroupWithoutAllocating()
    {
        // An enemy's bone moves from load on, before the body made for its group has fallen asleep: the pooled body
        // standing in must already have room for all the bone's pieces.
        long least = long.MaxValue;
        for (int run = 0; run < 3 && least != 0; run++)
        {
            var rt = VoxelRuntime();
            var (bone, _, _) = Bone(40, probes: false);
            rt.Load("S", Bodies.Floor(), bone);
            Assert.Equal(0, rt.Physics.ColliderGroupCount);
            least = Math.Min(least, Allocations.Least(() => rt.Frames(3), () => rt.Physics.SolverBytes, runs: 1));
            Assert.Equal(40, rt.Physics.GroupedColliderCount);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void TheBodiesPiecesLeaveWhenTheyFormAGroupSleepAtOnce()
    {
        // Each piece stands on a static body of its own until its moving bone takes it into the group's body; a
        // thousand bodies left awake would cost every step for a second after an enemy shows its pieces.
        var rt = VoxelRuntime();
        var (bone, _, _) = Bone(40, probes: false);
        rt.Load("S", bone);
        rt.Frames(5);
        Assert.Equal(40, rt.Physics.GroupedColliderCount);
        Assert.Equal(1, rt.Physics.AwakeBodyCount); // the group's own
    }

    /// <summary>Knocks every piece of the bones loose inside a frame tick and throws it, as a killing hit does.</summary>
    sealed class Burst : Component
    {
        public List<SceneObject> Pieces = new();
        public SceneObject Loose = null!;
        public bool Armed;
        protected internal override void OnUpdate()
        {
            if (!Armed) return;
            Armed = false;
            var centre = new Vector3(0f, 1.25f, 0.5f);
            foreach (var p in Pieces)
            {
                p.Transform.SetParent(Loose.Transform, keepWorldPose: true);
                p.GetComponent<BoxCollider>()!.IsTrigger = false;
                var rb = p.AddComponent<Rigidbody>();
                p.Layer = Detached;
                rb.AddExplosionForce(3f, centre, 2f, 0.5f);
            }
        }
    }

    [Fact]
    public void AWholeFigureKnockedLooseInOneFrameIsFiledOverSeveralStepsAndStillLandsOnTheFloor()
    {
        var rt = VoxelRuntime();
        var loose = Obj("Detached Voxels");
        var burst = new Burst { Loose = loose };
        var roots = new List<SceneObject> { Bodies.Floor(), loose, Obj("Killer", burst) };
        var probes = new List<EventProbe>();
        for (int b = 0; b < 20; b++)
        {
            // Rows of pieces from the floor up to 1.9, the lowest resting on it and thrown downwards.
            var (bone, pieces, pr) = Bone(10, at: new Vector3(0f, b * 0.1f - 0.95f, 0f));
            bone.GetComponent<Slide>()!.Speed = 0f;
            burst.Pieces.AddRange(pieces);
            probes.AddRange(pr);
            roots.Add(bone);
        }
        Assert.True(burst.Pieces.Count >= PhysicsWorld.BurstSize);
        rt.Load("S", roots.ToArray());
        rt.Frames(3);

        burst.Armed = true;
        rt.Frames(1);
        Assert.Equal(burst.Pieces.Count, rt.Physics.BodyCount);
        var moved = new List<int>();
        for (int f = 0; f < PhysicsWorld.BurstSpreadSteps; f++) { rt.Frames(1); moved.Add(rt.Physics.RefiledLastStep); }
        // No step re-files more than a third of them, where all would be re-filed in the first.
        Assert.All(moved, m => Assert.InRange(m, 0, burst.Pieces.Count / 3));

        rt.Frames(240);
        Assert.All(burst.Pieces, p => Assert.InRange(p.Transform.Position.Y, 0.04f, 0.06f));
        // A piece may bounce and land again; nothing but the floor is touched.
        Assert.All(probes, p => { Assert.NotEmpty(p.Contacts); Assert.All(p.Contacts, c => Assert.Equal("Floor", c.OtherObject.Name)); });
        Assert.All(probes, p => Assert.Empty(p.Triggers));
    }
}
