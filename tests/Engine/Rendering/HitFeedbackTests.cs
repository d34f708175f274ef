/*
 * Checks flashes and shakes as functions of a time passed in, so the tests can sample a whole
 * effect without running frames. Each test runs a few frames, notes the runtime's current time as
 * the start, triggers an effect and then queries moments around that start. No frame may run
 * between noting the time and triggering, or the two would no longer match.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Rendering;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Rendering;

/// <summary>Renderer flashes and camera shakes: what the drawn picture is told over time, while the game's own poses stay put.</summary>
public class HitFeedbackTests
{
    [Fact]
    public void AFlashStartsAtItsStrengthFadesOutWithinItsDurationAndIsNotCloned()
    {
        var rt = NewRuntime();
        var r = new MeshRenderer();
        rt.Load("S", Obj("Target", r));
        rt.Frames(3);
        float t0 = rt.Time.Now;
        Assert.Equal(0f, r.FlashAmountAt(t0));
        r.Flash(0.2f, 0.9f);
        Assert.Equal(0.9f, r.FlashAmountAt(t0), 5);
        float last = 1f;
        // Sampled strengths may stay level or fall but never rise, and must stay above zero until
        // the duration is over.
        for (float t = 0; t < 0.2f; t += 0.02f)
        {
            float a = r.FlashAmountAt(t0 + t);
            Assert.True(a > 0 && a <= last, $"flash {a} at {t} s after {last}");
            last = a;
        }
        Assert.Equal(0f, r.FlashAmountAt(t0 + 0.21f));
        // A time before the start gives no flash, so the effect is bounded at both ends.
        Assert.Equal(0f, r.FlashAmountAt(t0 - 0.01f));

        r.Flash(0.5f, 1f);
        // The source is at full strength when it is copied, so a zero on the copy shows that a
        // running flash isn't carried over.
        var copy = rt.Instantiate(r.SceneObject).GetComponent<MeshRenderer>()!;
        Assert.Equal(0f, copy.FlashAmountAt(t0));
        // Nonsense asks change nothing.
        r.Flash(0, 1); r.Flash(0.3f, float.NaN); r.Flash(-1, 1);
        // The flash of strength 1 is still in force: zero or negative durations and a NaN strength
        // neither replace nor cancel it.
        Assert.Equal(1f, r.FlashAmountAt(t0), 5);
    }

    [Fact]
    public void AShakeSwaysOnlyTheDrawnViewRepeatsExactlyAndAWeakerOneDoesNotCutAStrongerShort()
    {
        var rt = NewRuntime();
        var cam = new Camera();
        var o = Obj("Cam", cam);
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        o.Transform.LocalEulerAngles = new Vector3(10, 20, 0);
        rt.Load("S", o);
        rt.Frames(2);
        float t0 = rt.Time.Now;
        var pose = (o.Transform.Position, o.Transform.Rotation);
        var ray = cam.ScreenPointToRay(new Vector2(100, 200), 540, 960);

        cam.Shake(1f, 0.4f);
        cam.Shake(0.2f, 2f); // weaker: ignored while the strong one runs
        Assert.Equal(1f, cam.ShakeAmountAt(t0), 5);
        float maxSway = 0;
        for (float t = 0.01f; t < 0.4f; t += 0.01f)
        {
            var shaken = cam.DrawViewMatrix(t0 + t, 1f);
            // Asking twice for one moment must give an identical matrix, so the sway depends on
            // the time and not on how often it is drawn.
            Assert.Equal(shaken, cam.DrawViewMatrix(t0 + t, 1f));
            // Where the camera's own position lands in the drawn view: near the origin, by a few centimetres at most.
            var p = Vector3.Transform(o.Transform.Position, shaken);
            Assert.True(p.Length() < 0.2f, $"sway {p.Length()} at {t} s");
            // Transforming by the difference of the two matrices gives how far a point 5 units
            // ahead shifts in view space. This also catches a shake that only turns the view,
            // which the camera's own position would not show.
            maxSway = MathF.Max(maxSway, Vector3.Transform(o.Transform.Position + o.Transform.Forward * 5, shaken - cam.ViewMatrix).Length());
        }
        Assert.True(maxSway > 0.01f, $"the view hardly moved: {maxSway}");
        // The end is exclusive: at exactly 0.4 s the view is the plain one again. The next check
        // is mid-shake, where a second argument of 0 removes the sway entirely.
        Assert.Equal(cam.ViewMatrix, cam.DrawViewMatrix(t0 + 0.4f, 1f));
        Assert.Equal(cam.ViewMatrix, cam.DrawViewMatrix(t0 + 0.1f, 0f));
        // The game's camera never moved.
        Assert.Equal(pose, (o.Transform.Position, o.Transform.Rotation));
        Assert.Equal(ray, cam.ScreenPointToRay(new Vector2(100, 200), 540, 960));
    }

    [Fact]
    public void ReducedMotionStopsShakesAndSoftensFlashes()
    {
        var rt = NewRuntime();
        var cam = new Camera();
        var r = new MeshRenderer();
        rt.Load("S", Obj("Cam", cam), Obj("Target", r));
        rt.Frames(2);
        // The option is set before either effect is asked for. A shake then has no strength at
        // all, while a flash stays visible at a reduced level.
        rt.PlayerOptions.ReducedMotion = true;
        float t0 = rt.Time.Now;
        cam.Shake(1f, 0.4f);
        Assert.Equal(0f, cam.ShakeAmountAt(t0));
        Assert.Equal(cam.ViewMatrix, cam.DrawViewMatrix(t0 + 0.1f, 1f));
        r.Flash(0.2f, 1f);
        Assert.Equal(PlayerOptions.ReducedFlash, r.FlashAmountAt(t0), 5);
    }
}
