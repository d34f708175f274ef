/*
 * Checks navigation from content to movement: what a NavMeshSurface accepts, the paths found over
 * it and how a NavMeshAgent walks them. LShape builds one ground in three ways, so the same path
 * checks cover polygons, floor boxes and floor objects. Movement tests load a scene, set a
 * destination and step the runtime through WalkUntilArrived, whose callback checks limits on each
 * frame. Path queries go straight to rt.Navigation, and the content checks call OnValidate without
 * loading a scene.
 */
using System.Numerics;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Navigation;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Navigation;

public class NavigationTests
{
    const float Dt = 1f / 60f;

    // An L of two legs: x 0..10 along z 0..2, then x 8..10 up to z 10. The inside corner is (8, 0, 2).
    public static TheoryData<string> LShapes => new() { "polygons", "floors", "floor objects" };

    static SceneObject LShape(string how)
    {
        switch (how)
        {
            case "polygons":
                // Corner 4 lies partway along the first polygon's edge from x 10 to x 0, so the
                // legs must be joined over the shared stretch, x 8 to 10, and not by equal corner
                // numbers. The two outlines also run in opposite senses.
                return Obj("Ground", new NavMeshSurface
                {
                    Vertices = new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 2), new Vector3(0, 0, 2),
                                       new Vector3(8, 0, 2), new Vector3(10, 0, 10), new Vector3(8, 0, 10) },
                    // The second leg meets only part of the first leg's far edge.
                    Polygons = new[] { new[] { 0, 1, 2, 3 }, new[] { 4, 6, 5, 2 } },
                });
            case "floors":
                // A box is given by centre and full size: the first spans x 0 to 10, y -1 to 0 and
                // z 0 to 2, so its top lies at height 0, level with the polygon form.
                return Obj("Ground", new NavMeshSurface
                {
                    Floors = new[] { new NavFloorBox(new Vector3(5, -0.5f, 1), new Vector3(10, 1, 2)),
                                     new NavFloorBox(new Vector3(9, -0.5f, 6), new Vector3(2, 1, 8)) },
                });
            default:
                // The surface lists nothing itself and takes its ground from the objects below it.
                // A gets its size from its scale and B from Size and a turn, so both ways of
                // shaping a floor are tried.
                var a = Obj("A", new NavMeshFloor());
                a.Transform.LocalPosition = new Vector3(5, -0.5f, 1); a.Transform.LocalScale = new Vector3(10, 1, 2);
                var b = Obj("B", new NavMeshFloor { Size = new Vector3(8, 1, 2) });
                // Turned a quarter: its local x (8 long) runs along world z.
                b.Transform.LocalPosition = new Vector3(9, -0.5f, 6); b.Transform.LocalRotation = Mathx.Euler(0, 90, 0);
                return Obj("Ground", new NavMeshSurface(), a, b);
        }
    }

    /// <summary>
    /// Tests the two legs with a slack of 0.001. The second rectangle starts at z 0, not 2, so the
    /// legs overlap in the corner and leave no seam.
    /// </summary>
    static bool OnL(Vector3 p) =>
        (p.X >= -1e-3f && p.X <= 10.001f && p.Z >= -1e-3f && p.Z <= 2.001f) ||
        (p.X >= 7.999f && p.X <= 10.001f && p.Z >= -1e-3f && p.Z <= 10.001f);

    /// <summary>
    /// The caller must still load the object; put in as a root, its local position is also its
    /// world position.
    /// </summary>
    static NavMeshAgent Agent(out SceneObject obj, Vector3 at)
    {
        var agent = new NavMeshAgent { Speed = 4, AngularSpeed = 360, Acceleration = 10 };
        obj = Obj("Hero", agent);
        obj.Transform.LocalPosition = at;
        return agent;
    }

    /// <summary>
    /// Steps first, then runs the callback, so the arriving frame is checked too. A path is
    /// required because the remaining distance says nothing without one; false means the frames ran
    /// out.
    /// </summary>
    static bool WalkUntilArrived(Runtime rt, NavMeshAgent agent, int maxFrames, Action? perFrame = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            rt.Step(Dt);
            perFrame?.Invoke();
            if (agent.HasPath && agent.RemainingDistance < 0.1f) return true;
        }
        return false;
    }

    [Fact]
    public void AgentWalksToAReachablePointWithinItsLimits()
    {
        var rt = NewRuntime();
        var agent = Agent(out var hero, new Vector3(-4, 0, -4));
        hero.Transform.LocalRotation = Mathx.Euler(0, 180, 0); // facing away from the target
        // The floor spans -5 to 5 on both axes and has no thickness; start and target both lie
        // inside it.
        rt.Load("S", Obj("Ground", new NavMeshSurface { Floors = new[] { new NavFloorBox(Vector3.Zero, new Vector3(10, 0, 10)) } }), hero);
        rt.Step(Dt);
        Assert.False(agent.HasPath);

        var target = new Vector3(4, 0, 3);
        Assert.True(agent.SetDestination(target));
        Assert.True(agent.HasPath);
        float total = agent.RemainingDistance;
        // Nothing stands between the two points, so the path is one straight piece of about 10.63,
        // the length of (8, 0, 7).
        Assert.Equal(Vector3.Distance(hero.Transform.Position, target), total, 3);

        float last = total;
        var lastRot = hero.Transform.Rotation;
        bool first = true;
        bool arrived = WalkUntilArrived(rt, agent, 600, () =>
        {
            // At 60 frames a second the limits come to a turn of 6 degrees a frame and, from rest,
            // a speed of about 0.167 after the first. The remaining distance may not grow, even
            // while the agent is still turning round.
            float speed = agent.Velocity.Length();
            Assert.True(speed <= agent.Speed + 1e-3f, $"speed {speed}");
            if (first) Assert.True(speed <= agent.Acceleration * Dt + 1e-3f, $"first frame speed {speed}");
            Assert.True(Mathx.Angle(lastRot, hero.Transform.Rotation) <= agent.AngularSpeed * Dt + 0.01f);
            Assert.True(agent.RemainingDistance <= last + 1e-4f);
            last = agent.RemainingDistance; lastRot = hero.Transform.Rotation; first = false;
        });

        Assert.True(arrived);
        Assert.True(Vector3.Distance(hero.Transform.Position, target) < 0.1f);
        // It has turned about the vertical axis to face the way it walked.
        var travel = Vector3.Normalize(target - new Vector3(-4, 0, -4));
        // A dot product of 0.99 allows about 8 degrees between facing and travel.
        Assert.True(Vector3.Dot(hero.Transform.Forward, travel) > 0.99f);
        Assert.Equal(0f, hero.Transform.Up.Y - 1f, 4);

        agent.ResetPath();
        Assert.False(agent.HasPath);
        // Read after the reset, with the agent close to its target: ten more frames must not let
        // it glide on.
        var stopped = hero.Transform.Position;
        rt.Frames(10);
        Assert.Equal(stopped, hero.Transform.Position);
    }

    [Theory]
    [MemberData(nameof(LShapes))]
    public void PathAroundAnLTurnsTheInsideCornerWithoutCrossingTheVoid(string how)
    {
        var rt = NewRuntime();
        var agent = Agent(out var hero, new Vector3(1, 0, 1));
        rt.Load("S", LShape(how), hero);

        var corners = new List<Vector3>();
        Assert.True(rt.Navigation.TryFindPath(new Vector3(1, 0, 1), new Vector3(9, 0, 9), corners));
        // Start, bend and end. The straight line between the ends would leave the first leg at (2,
        // 0, 2), so one bend at the inside corner is the shortest way.
        Assert.Equal(3, corners.Count);
        Assert.True(Vector3.Distance(corners[1], new Vector3(8, 0, 2)) < 1e-3f, $"corner {corners[1]}");

        Assert.True(agent.SetDestination(new Vector3(9, 0, 9)));
        Assert.True(WalkUntilArrived(rt, agent, 900, () => Assert.True(OnL(hero.Transform.Position), $"off the mesh at {hero.Transform.Position}")));
        Assert.True(Vector3.Distance(hero.Transform.Position, new Vector3(9, 0, 9)) < 0.1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PathThroughAUOfTilesHugsBothInsideCornersEitherWay(bool reverse)
    {
        // Unit tiles filling 6 x 6 except the slot x 2..4, z 2..6.
        var tiles = new List<NavFloorBox>();
        // Leaves out 8 of the 36 tiles, so the path has to cross many shared edges.
        for (int x = 0; x < 6; x++)
            for (int z = 0; z < 6; z++)
                if (!(x >= 2 && x < 4 && z >= 2)) tiles.Add(new NavFloorBox(new Vector3(x + 0.5f, 0, z + 0.5f), new Vector3(1, 0, 1)));
        var rt = NewRuntime();
        rt.Load("S", Obj("Ground", new NavMeshSurface { Floors = tiles.ToArray() }));
        Vector3 a = new(1, 0, 5), b = new(5, 0, 5);
        var corners = new List<Vector3>();
        Assert.True(rt.Navigation.TryFindPath(reverse ? b : a, reverse ? a : b, corners));
        var expected = new[] { a, new Vector3(2, 0, 2), new Vector3(4, 0, 2), b };
        if (reverse) Array.Reverse(expected);
        // The count matters as much as the places: an extra corner where the path merely crosses
        // from tile to tile would fail here.
        Assert.Equal(expected.Length, corners.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], corners[i]) < 1e-3f, $"corner {i}: {corners[i]}");
    }

    [Theory]
    [InlineData(25f, 5f)]   // on a floor that does not connect
    [InlineData(5f, 40f)]   // nowhere near the mesh
    public void UnreachablePointGivesNoPathAndTheAgentStays(float x, float z)
    {
        var rt = NewRuntime();
        var agent = Agent(out var hero, new Vector3(1, 0, 1));
        rt.Load("S", Obj("Ground", new NavMeshSurface
        {
            Floors = new[] { new NavFloorBox(new Vector3(5, 0, 5), new Vector3(10, 0, 10)),
                             new NavFloorBox(new Vector3(25, 0, 5), new Vector3(10, 0, 10)) },
        }), hero);
        // Gives the agent a path and some speed first, so the refusal below has something to
        // clear.
        agent.SetDestination(new Vector3(3, 0, 3));
        rt.Frames(5);
        var before = hero.Transform.Position;

        // The second floor starts at x 20, ten beyond the first, and z 40 is thirty past the edge.
        // The agent must drop its old path as well, and not walk on to (3, 0, 3).
        Assert.False(agent.SetDestination(new Vector3(x, 0, z)));
        Assert.False(agent.HasPath);
        Assert.False(rt.Navigation.TryFindPath(before, new Vector3(x, 0, z), new List<Vector3>()));
        rt.Frames(30);
        Assert.Equal(before, hero.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void DestinationAskedBeforeTheMeshExistsIsWalkedOnceItDoes()
    {
        var rt = NewRuntime();
        var agent = Agent(out var hero, new Vector3(1, 0, 1));
        var ground = Obj("Ground", new NavMeshSurface { Floors = new[] { new NavFloorBox(new Vector3(5, 0, 5), new Vector3(10, 0, 10)) } }, false);
        rt.Load("S", hero, ground);
        // Asked while the ground is switched off. The request is remembered, since nothing asks
        // again after SetActive and the agent still arrives.
        agent.SetDestination(new Vector3(6, 0, 1));
        Assert.False(agent.HasPath);
        ground.SetActive(true);
        Assert.True(WalkUntilArrived(rt, agent, 300));
    }

    [Fact]
    public void RepeatedPathQueriesDoNotAllocate()
    {
        var rt = NewRuntime();
        rt.Load("S", LShape("polygons"));
        // Room for 16 corners and one query before the measuring let buffers grow first, so that
        // the count covers repeated queries alone.
        var corners = new List<Vector3>(16);
        rt.Navigation.TryFindPath(new Vector3(1, 0, 1), new Vector3(9, 0, 9), corners);
        // Start and goal shift a little with each query, so an answer kept from the one before
        // would not do.
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 100; i++)
                rt.Navigation.TryFindPath(new Vector3(1 + i * 0.01f, 0, 1), new Vector3(9, 0, 9 - i * 0.01f), corners);
        }));
    }

    /// <summary>
    /// Each row gives polygons, their vertices and a piece of the expected message. The dent case
    /// turns back at (2, 0, 2); the last row has a good polygon first, so the message must name the
    /// bad one by its index, 1.
    /// </summary>
    public static TheoryData<int[][], Vector3[], string> BrokenPolygons => new()
    {
        { new[] { new[] { 0, 1 } }, Square, "at least 3" },
        { new[] { new[] { 0, 1, 7 } }, Square, "index 7" },
        { new[] { new[] { 0, 1, 4, 2, 3 } }, SquareWithDent, "not convex" },
        { new[] { new[] { 0, 5, 1 } }, SquareWithDent, "degenerate" },        // three points on one line
        { new[] { new[] { 0, 2, 4, 1, 3 } }, Star, "edges cross" },           // turns one way throughout, but twice round
        { new[] { new[] { 0, 1, 2 }, new[] { 0, 0, 2 } }, Square, "polygon 1" },
    };

    static Vector3[] Square => new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 4), new Vector3(0, 0, 4) };
    static Vector3[] SquareWithDent => new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 4), new Vector3(0, 0, 4), new Vector3(2, 0, 2), new Vector3(2, 0, 0) };
    /// <summary>
    /// Five points 72 degrees apart. Visited by twos, each turn is 144 degrees and they add up to
    /// 720, so a check that all turns go one way would let it through.
    /// </summary>
    static Vector3[] Star => Enumerable.Range(0, 5).Select(i => new Vector3(2 * MathF.Cos(i * 1.2566371f), 0, 2 * MathF.Sin(i * 1.2566371f))).ToArray();

    [Theory]
    [MemberData(nameof(BrokenPolygons))]
    public void BrokenPolygonIsAContentErrorNamingTheField(int[][] polygons, Vector3[] vertices, string problem)
    {
        var surface = new NavMeshSurface { Vertices = vertices, Polygons = polygons };
        // Puts the surface on an object before it is checked; the path and field expected below
        // come through the validation context.
        Obj("Ground", surface);
        var e = Assert.Throws<ContentException>(() => surface.OnValidate(new ValidationContext("scenes/Level1.json", "/Ground", "NavMeshSurface")));
        Assert.Equal("NavMeshSurface.polygons", e.Field);
        Assert.Equal("/Ground", e.ObjectPath);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void ProperPolygonsAndFloorsPassTheContentCheck()
    {
        // The second polygon runs the opposite way round and overlaps the first; neither is an
        // error.
        var surface = new NavMeshSurface { Vertices = Square, Polygons = new[] { new[] { 0, 1, 2, 3 }, new[] { 3, 2, 1 } } };
        Obj("Ground", surface);
        surface.OnValidate(new ValidationContext("f", "/Ground", "NavMeshSurface"));
        // A width of zero is refused, whereas other tests walk on floors with a height of zero.
        var bad = new NavMeshSurface { Floors = new[] { new NavFloorBox(Vector3.Zero, new Vector3(0, 1, 3)) } };
        Obj("Ground", bad);
        Assert.Equal("NavMeshSurface.floors", Assert.Throws<ContentException>(() => bad.OnValidate(new ValidationContext("f", "/Ground", "NavMeshSurface"))).Field);
    }
}
