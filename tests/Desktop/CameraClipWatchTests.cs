using System.Numerics;
using Cubeburst.Desktop.Reports;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Desktop;

public class CameraClipWatchTests
{
    static SceneObject Cube(string name, Vector3 at, Vector3 scale, bool piece = false, bool glass = false)
    {
        var o = Obj(name, new MeshRenderer { Mesh = Mesh.CreateCube(), SharedMaterial = new Material { transparent = glass }, IsVoxelPiece = piece });
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = scale;
        return o;
    }

    [Fact]
    public void CountsFramesInsideSolidMeshesButNotTheHerosOwnPiecesGlassOrKnockedProps()
    {
        var rt = NewRuntime();
        // The camera at the origin, inside a long thin wall panel, one loose piece, one pane, a knocked prop and the hero's gun.
        var gun = Cube("Gun", new Vector3(0, 0, 0.05f), new Vector3(0.1f));
        var hero = Obj("Hero", Obj("Camera", new Camera { Near = 0.05f }, gun));
        rt.Load("Walk", hero,
            Cube("Panel", new Vector3(0.4f, 0, 0), new Vector3(1, 2, 0.06f)),
            Cube("Piece", Vector3.Zero, new Vector3(0.2f), piece: true),
            Cube("Pane", Vector3.Zero, new Vector3(2, 2, 0.05f), glass: true),
            // A prop a shot knocked onto the walk: play put it there, not the level.
            Obj("Knocked", new Rigidbody(), Cube("Model", Vector3.Zero, new Vector3(1))),
            // Near but not within the near plane's reach: left alone.
            Cube("Crate", new Vector3(0, 0, 0.6f), new Vector3(1)));
        var watch = new CameraClipWatch(rt);
        rt.Step(1f / 60f);
        watch.Observe(hero.Transform);
        watch.Observe(hero.Transform);
        var clip = Assert.Single(watch.Clips);
        Assert.Equal(("Walk", "/Panel", 2), (clip.Scene, clip.Object, clip.Frames));
    }
}
