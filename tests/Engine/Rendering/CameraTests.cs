/*
 * Checks that the camera's separate routes between pixels and world space agree: rays cast from
 * the screen, points mapped back to it, and the view-projection matrix. Pixels start at the top
 * left with y down, while the camera's frame has x right, y up and z forward, so several checks
 * hinge on the vertical flip. The last test covers which active camera of a runtime counts as the
 * main one.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Rendering;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Rendering;

public class CameraTests
{
    /// <summary>
    /// The camera is loaded into the runtime before it is returned, so callers get one that belongs
    /// to a scene with its pose already set.
    /// </summary>
    static Camera MakeCamera(Runtime rt, Vector3 pos, Vector3 euler, float fov = 60f)
    {
        var cam = new Camera { FieldOfView = fov };
        var o = Obj("Cam", cam);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalEulerAngles = euler;
        rt.Load("S", o);
        return cam;
    }

    /// <summary>
    /// Portrait, landscape and square views are paired with different turns, so a swapped width and
    /// height or a wrong rotation order shows up.
    /// </summary>
    public static TheoryData<float, float, float, int, int> Poses => new()
    {
        { 0, 0, 0, 540, 960 },
        { 30, 45, 0, 1280, 720 },
        { -20, 200, 10, 1000, 1000 },
        { 80, 310, 0, 360, 640 },
    };

    [Theory, MemberData(nameof(Poses))]
    public void RayThroughTheCentreIsTheForwardAxisFromTheNearPlane(float pitch, float yaw, float roll, int w, int h)
    {
        var rt = NewRuntime();
        var cam = MakeCamera(rt, new Vector3(1, 2, 3), new Vector3(pitch, yaw, roll));
        var ray = cam.ScreenPointToRay(new Vector2(w / 2f, h / 2f), w, h);
        Assert.True(Vector3.Distance(cam.Transform.Forward, ray.Direction) < 1e-5f);
        Assert.True(Vector3.Distance(cam.Transform.Position + cam.Transform.Forward * cam.Near, ray.Origin) < 1e-5f);
    }

    [Theory]
    [InlineData(60f, 540, 960)]
    [InlineData(60f, 1280, 720)]
    [InlineData(90f, 800, 800)]
    [InlineData(35f, 1920, 1080)]
    public void CornerRaysSpanTheVerticalFieldOfViewAndTheAspect(float fov, int w, int h)
    {
        var rt = NewRuntime();
        var cam = MakeCamera(rt, Vector3.Zero, Vector3.Zero, fov);
        float half = fov * 0.5f * Mathx.Deg2Rad;
        // The field of view is vertical; the horizontal half angle follows from the tangents, not
        // from scaling the angle. At 60 degrees and 1280x720, tan 30 * 1.778 = 1.026, about 45.7
        // degrees.
        float halfH = MathF.Atan(MathF.Tan(half) * w / h);
        // top left, top right, bottom left, bottom right: x right, y up in the camera's frame
        foreach (var (px, sx, sy) in new[] { (new Vector2(0, 0), -1, 1), (new Vector2(w, 0), 1, 1), (new Vector2(0, h), -1, -1), (new Vector2(w, h), 1, -1) })
        {
            var d = cam.ScreenPointToRay(px, w, h).Direction;
            // Each angle is measured in its own plane, so a corner's sideways part doesn't disturb
            // its vertical angle. The 3D angle to forward would be larger than half the field.
            Assert.Equal(sy * half, MathF.Atan2(d.Y, d.Z), 4);
            Assert.Equal(sx * halfH, MathF.Atan2(d.X, d.Z), 4);
        }
        // The top edge's midpoint is exactly half the vertical field above forward.
        var top = cam.ScreenPointToRay(new Vector2(w / 2f, 0), w, h).Direction;
        Assert.Equal(fov * 0.5f, MathF.Acos(Vector3.Dot(top, Vector3.UnitZ)) * Mathx.Rad2Deg, 3);
        Assert.True(top.Y > 0);
    }

    [Theory, MemberData(nameof(Poses))]
    public void WorldToScreenPointInvertsTheRay(float pitch, float yaw, float roll, int w, int h)
    {
        var rt = NewRuntime();
        var cam = MakeCamera(rt, new Vector3(-4, 1, 7), new Vector3(pitch, yaw, roll));
        foreach (var px in new[] { new Vector2(0, 0), new Vector2(w * 0.25f, h * 0.8f), new Vector2(w - 1, 3), new Vector2(w / 2f, h / 2f) })
        {
            var ray = cam.ScreenPointToRay(px, w, h);
            // Any distance beyond the near plane would do, since all points on a ray share one
            // pixel; only the depth in s.Z changes.
            var p = ray.GetPoint(12.5f);
            var s = cam.WorldToScreenPoint(p, w, h);
            Assert.Equal(px.X, s.X, 2);
            Assert.Equal(px.Y, s.Y, 2);
            Assert.True(s.Z > cam.Near);
        }
        // A point behind the camera has a negative depth.
        Assert.True(cam.WorldToScreenPoint(cam.Transform.Position - cam.Transform.Forward, w, h).Z < 0);
    }

    [Fact]
    public void ProjectionAgreesWithTheScreenMapping()
    {
        var rt = NewRuntime();
        var cam = MakeCamera(rt, new Vector3(3, 4, 5), new Vector3(20, 60, 0));
        int w = 1280, h = 720;
        var world = cam.ScreenPointToRay(new Vector2(300, 200), w, h).GetPoint(7f);
        var clip = Vector4.Transform(new Vector4(world, 1), cam.ViewProjectionMatrix((float)w / h));
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        // Clip space runs from -1 to 1 with y up, so x is shifted and halved while y is flipped.
        // Pixel 300 of 1280 is x = -0.531, and pixel 200 of 720 is y = 0.444.
        Assert.Equal(300f, (ndc.X + 1) * 0.5f * w, 2);
        Assert.Equal(200f, (1 - ndc.Y) * 0.5f * h, 2);
        Assert.InRange(ndc.Z, -1f, 1f);
        // Near and far planes land on the ends of the depth range.
        var fwd = cam.Transform.Forward;
        // Depth runs from -1 to 1 here, not from 0 to 1. The aspect passed below is arbitrary
        // because it doesn't affect depth.
        foreach (var (dist, z) in new[] { (cam.Near, -1f), (cam.Far, 1f) })
        {
            var c = Vector4.Transform(new Vector4(cam.Transform.Position + fwd * dist, 1), cam.ViewProjectionMatrix(1.5f));
            Assert.Equal(z, c.Z / c.W, 3);
        }
    }

    [Fact]
    public void MainCameraIsTheDeepestThenTheLastActivated()
    {
        var rt = NewRuntime();
        var a = new Camera(); var b = new Camera(); var c = new Camera { Depth = -1 };
        // This object starts inactive, so its camera can't be chosen at load although it comes
        // last.
        var final = Obj("Final", new Camera(), false);
        rt.Load("S", Obj("A", a), Obj("B", b), Obj("C", c), final);
        // The first two cameras tie on depth and beat the one at -1; the later activation breaks
        // the tie.
        Assert.Same(b, Camera.MainOf(rt));
        final.SetActive(true);
        Assert.Same(final.GetComponent<Camera>(), Camera.MainOf(rt));
        final.SetActive(false);
        // Disabling the component takes a camera out of the choice just as deactivating its object
        // does below. The one at depth -1 wins only when no other is left.
        b.Enabled = false;
        Assert.Same(a, Camera.MainOf(rt));
        a.SceneObject.SetActive(false);
        Assert.Same(c, Camera.MainOf(rt));
        Assert.True(c.IsActive);
        Assert.False(a.IsActive);
    }
}
