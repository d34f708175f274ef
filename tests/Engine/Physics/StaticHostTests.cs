using System.Numerics;
using Cubeburst.Engine.Physics;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Physics;

/// <summary>The bodiless colliders of one object stand on one solver body, so loading many of them costs each one filing.</summary>
public class StaticHostTests
{
    [Fact]
    public void ManyCollidersOnOneObjectShareOneBodyAndEachStillCounts()
    {
        var rt = NewRuntime();
        var heap = Obj("Heap").At(0f, 0.5f, 0f);
        var stacked = new BoxCollider[200];
        for (int i = 0; i < stacked.Length; i++) heap.AddComponent(stacked[i] = Bodies.Box(1f));
        var side = new BoxCollider { Center = new Vector3(3f, 0f, 0f) };
        heap.AddComponent(side);
        var ball = Obj("Ball", new Rigidbody(), Bodies.Ball(0.25f)).At(0f, 3f, 0f);
        rt.Load("S", heap, ball);
        rt.Frames(1);
        Assert.Equal(201, rt.Physics.StaticColliderCount);
        Assert.Equal(1, rt.Physics.StaticBodyCount);

        // Each collider keeps its own place: a ray finds the one off to the side, a ball lands on the stack.
        Assert.True(rt.Physics.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, 10f, -1, out var hit));
        Assert.Same(side, hit.Collider);
        Assert.Equal(1f, hit.Point.Y, 3);
        rt.Frames(90);
        Assert.InRange(ball.Transform.Position.Y, 1.2f, 1.3f);

        // Moved, they all go with their object.
        heap.Transform.Position = new Vector3(10f, 0.5f, 0f);
        Assert.True(rt.Physics.Raycast(new Vector3(13f, 5f, 0f), -Vector3.UnitY, 10f, -1, out hit));
        Assert.Same(side, hit.Collider);
        Assert.False(rt.Physics.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, 10f, -1, out _));

        // A trigger on a layer that meets itself would never meet its neighbours on a shared body: it keeps one of its own.
        heap.AddComponent(Bodies.Box(0.5f, trigger: true));
        Assert.Equal(2, rt.Physics.StaticBodyCount);
        foreach (var c in stacked) c.Enabled = false;
        Assert.Equal(2, rt.Physics.StaticBodyCount);
        side.Enabled = false;
        Assert.Equal(1, rt.Physics.StaticBodyCount);
        Assert.False(rt.Physics.Raycast(new Vector3(13f, 5f, 0f), -Vector3.UnitY, 10f, -1, out _));
    }
}
