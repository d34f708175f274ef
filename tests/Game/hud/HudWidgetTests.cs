/*
 * Tests small HUD parts one at a time: the counting voxel label, the cheer label, the frame-rate
 * text, the pulsing prompts, the charge sign and the HUD's starting visibility. Each test loads a
 * tiny scene into a fresh runtime, steps its clock by hand and reads labels, scales or active
 * flags. VoxelCounter and Cheer build scenes shared by several tests and run one frame first, so
 * the tests act on parts that have already started. Several expected numbers depend on the exact
 * count and length of the steps, so changing a step changes the result.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Hud;
using Cubeburst.Play.Player;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Play.Hud;

public class HudWidgetTests
{
    sealed class Counter
    {
        public required Runtime Rt;
        public required Voxels Voxels;
        public readonly List<string> Writes = new();

        /// <summary>Runs frames and notes the label's text each time the counter wrote it.</summary>
        public void Frames(int n)
        {
            var label = Voxels.text!;
            for (int i = 0; i < n; i++)
            {
                // The write count is compared across a single frame, so the same text written
                // again still shows up. Two writes in one frame would add the frame's final text
                // twice, as the earlier text is gone by then.
                int before = label.Writes;
                Rt.Frames(1);
                for (int k = before; k < label.Writes; k++) Writes.Add(label.Text);
            }
        }
    }

    static (Counter rt, Voxels voxels, List<string> writes) VoxelCounter()
    {
        var rt = NewRuntime();
        var label = new TextLabel();
        var voxels = new Voxels { text = label };
        rt.Load("S", Obj("Voxels", voxels, Obj("Text", label)));
        rt.Frames(1);
        voxels.SetValue(0);
        var c = new Counter { Rt = rt, Voxels = voxels };
        return (c, voxels, c.Writes);
    }

    [Fact]
    public void CountingWritesEachIntermediateNumberAtMostOnce()
    {
        var (rt, voxels, writes) = VoxelCounter();
        voxels.SetValue(3);
        writes.Clear();
        // A direct SetValue does not count as a step the animation wrote, so the timed count from
        // 3 writes "3" again before moving on. The later count down starts from 8, which the
        // animation wrote last, so its list opens with "7". 80 frames are about 1.33 s, enough for
        // the 1 s count.
        voxels.SetValue(8, 1f);
        rt.Frames(80);
        Assert.Equal(new[] { "3", "4", "5", "6", "7", "8" }, writes);
        Assert.False(voxels.IsCounting);

        // Counting down takes the same steps.
        writes.Clear();
        voxels.SetValue(5, 0.5f);
        rt.Frames(40);
        Assert.Equal(new[] { "7", "6", "5" }, writes);
    }

    [Fact]
    public void AnAnimationSkipsTheValueItLastWroteEvenIfTheLabelShowsAnother()
    {
        var (rt, voxels, writes) = VoxelCounter();
        voxels.SetValue(4, 0f);
        rt.Frames(1);
        Assert.Equal(new[] { "4" }, writes);
        voxels.SetValue(9); // the label now shows 9, the counter last wrote 4
        writes.Clear();
        voxels.SetValue(4, 0f);
        rt.Frames(2);
        Assert.Empty(writes);
        Assert.Equal("9", voxels.text!.Text);
    }

    [Fact]
    public void AZeroDurationCountEndsOnTheNextFrame()
    {
        var (rt, voxels, writes) = VoxelCounter();
        voxels.SetValue(12, 0f);
        Assert.Empty(writes);
        rt.Frames(1);
        Assert.Equal(new[] { "12" }, writes);
        Assert.False(voxels.IsCounting);
    }

    static (Runtime rt, CheerLabel label, SceneObject[] variants) Cheer()
    {
        var rt = NewRuntime();
        var variants = new[] { Obj("Head"), Obj("Barrel"), Obj("Disco") };
        var label = new CheerLabel { variants = variants };
        rt.Load("S", Obj("Cheer", label, variants[0], variants[1], variants[2]));
        rt.Frames(1);
        return (rt, label, variants);
    }

    [Fact]
    public void CheerLabelPopsHoldsShrinksAndEndsHiddenAtScaleZero()
    {
        var (rt, label, variants) = Cheer();
        label.StartAnimation(Vector3.Zero, 1);
        Assert.Equal(new[] { false, true, false }, variants.Select(v => v.ActiveSelf));
        Assert.Equal(Vector3.One, label.Transform.LocalScale);
        float peak = 0f;
        int frames = 0;
        // The frame that ends the pop already shows phase 2, so it is counted in frames but left
        // out of the peak. About 36 frames are 0.6 s, and the hold after it is about 24 frames, or
        // 0.4 s.
        while (label.Phase == 1) { rt.Frames(1); frames++; if (label.Phase == 1) peak = MathF.Max(peak, label.Transform.LocalScale.X); }
        Assert.InRange(frames, 36, 37);
        Assert.InRange(peak, 1.5f, 1.58f);
        Assert.Equal(1f, label.Transform.LocalScale.X, 4); // the pop's last frame applies t = 1
        frames = 0;
        while (label.Phase == 2) { rt.Frames(1); frames++; }
        Assert.InRange(frames, 24, 25);
        Assert.Equal(3, label.Phase);
        Assert.Equal(1f, label.Transform.LocalScale.X, 4); // no scale written on the switch
        while (label.Phase == 3) rt.Frames(1);
        Assert.False(label.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, label.Transform.LocalScale);
    }

    [Fact]
    public void CheerLabelFacesTheCameraThenTiltsAboutItsForwardDirectionTakenAsALocalAxis()
    {
        var (rt, label, _) = Cheer();
        var camera = new Camera();
        rt.CreateObject("Camera").AddComponent(camera);
        camera.Transform.Position = new Vector3(5, 3, -4);
        label.game = new Game { hero = new Hero { camera = camera } };
        var look = Mathx.LookRotation(camera.Transform.Position - label.Transform.Position);
        var forward = Mathx.Forward(look);
        float biggest = 0;
        for (int i = 0; i < 8; i++)
        {
            label.StartAnimation(Vector3.Zero, 0);
            // What was turned after facing the camera, as a rotation in the label's own frame.
            var tilt = Quaternion.Conjugate(look) * label.Transform.Rotation;
            // A quaternion and its negative are the same turn; without the flip a 3 degree tilt
            // stored with negative W would read as 357 degrees. The clamp below keeps rounding
            // just past 1 from turning Acos into NaN.
            if (tilt.W < 0) tilt = -tilt;
            float degrees = 2f * MathF.Acos(Math.Clamp(tilt.W, -1f, 1f)) * Mathx.Rad2Deg;
            Assert.InRange(degrees, 0f, 5.01f);
            // Under one degree the vector part is nearly zero and its direction is mostly rounding
            // noise, so the axis is not checked; the assertion after the loop makes sure at least
            // one start was.
            if (degrees < 1f) continue;
            var axis = Vector3.Normalize(new Vector3(tilt.X, tilt.Y, tilt.Z));
            Assert.True(MathF.Abs(Vector3.Dot(axis, forward)) > 0.999f, $"tilted about {axis}, not {forward}");
            biggest = MathF.Max(biggest, degrees);
        }
        Assert.True(biggest > 1f, "no start tilted the label by more than a degree");
    }

    [Fact]
    public void ASecondStartRestartsThePopAndAnUnknownVariantShowsNone()
    {
        var (rt, label, variants) = Cheer();
        label.StartAnimation(Vector3.Zero, 0);
        // 45 frames lie past the pop's 36 or 37 and short of the hold's end at about 60.
        rt.Frames(45); // into the hold
        Assert.Equal(2, label.Phase);
        label.StartAnimation(Vector3.Zero, 7);
        Assert.Equal(1, label.Phase);
        Assert.Equal(Vector3.One, label.Transform.LocalScale);
        Assert.All(variants, v => Assert.False(v.ActiveSelf));
    }

    [Fact]
    public void FrameRateAverageCountsEmptySlotsAsTheLastFilledOne()
    {
        var rt = NewRuntime();
        var label = new TextLabel();
        rt.Load("S", Obj("FPS", label, new FPSText()));
        rt.Step(1f / 50f);
        Assert.Equal("FPS: 50 (avg: 50)", label.Text);
        // Half a second later the next sample; slots 2 to 9 repeat the last filled one.
        for (int i = 0; i < 25; i++) rt.Step(1f / 25f);
        // The ten slots hold 50, 25 and eight repeats of 25, which sum to 275; the mean of 27.5 is
        // shown as 27.
        Assert.Equal("FPS: 25 (avg: 27)", label.Text);
    }

    [Fact]
    public void PromptsPulseWithTheGameClockAroundTheirScale()
    {
        var rt = NewRuntime();
        var play = new TapToPlay();
        var shoot = new TapToShoot();
        var p = Obj("Play", play); p.Transform.LocalScale = new Vector3(2f);
        rt.Load("S", p, Obj("Shoot", shoot));
        rt.Step(0.375f / 2f); rt.Step(0.375f / 2f); // a quarter of the 1.5 s cycle
        Assert.Equal(new Vector3(2f), p.Transform.LocalScale); // not shown: untouched
        play.Show();
        shoot.Show();
        // The prompts have been visible for 1.125 s by the end of this line, three quarters of a
        // cycle, so a pulse timed from Show would be at its low point. The scale is at its base
        // instead because the phase comes from the game clock, which has run one full cycle.
        rt.Step(1.125f / 4f); rt.Step(1.125f / 4f); rt.Step(1.125f / 4f); rt.Step(1.125f / 4f); // clock at 1.5 s
        Assert.Equal(2f, p.Transform.LocalScale.X, 4);
        rt.Step(0.1875f); rt.Step(0.1875f);
        // A quarter cycle later the pulse peaks: 2 percent of the base scale 2 gives 2.04, while
        // the shoot prompt swings 5 percent about 1.
        Assert.Equal(2.04f, p.Transform.LocalScale.X, 4);
        Assert.Equal(1.05f, shoot.Transform.LocalScale.X, 4);
        play.Hide();
        Assert.False(play.isVisible);
        Assert.False(p.ActiveSelf);
    }

    [Fact]
    public void WithReducedMotionPromptsStayStillAndTheShootPromptAndSignsSayHowTapToChargeWorks()
    {
        var rt = NewRuntime();
        var shoot = new TapToShoot();
        var label = new TextLabel { Text = "TAP TO SHOOT\nHOLD TO CHARGE" };
        var signLabel = new TextLabel { Text = "HOLD TO CHARGE" };
        var sign = new TapToChargeText { tapText = "TAP TWICE" };
        rt.Load("S", Obj("Shoot", shoot, label), Obj("Sign", signLabel, sign));
        rt.PlayerOptions.ReducedMotion = true;
        rt.PlayerOptions.TapToCharge = true;
        shoot.Show();
        // Two seconds leave the clock a third of the way into a cycle, where the pulse would give
        // a scale near 1.04, so a scale of exactly one shows that it is off.
        for (int i = 0; i < 20; i++) rt.Step(0.1f);
        Assert.Equal(Vector3.One, shoot.Transform.LocalScale);
        Assert.Equal(TapToShoot.TapToChargeText, label.Text);
        Assert.Equal("TAP TWICE", signLabel.Text);
        rt.PlayerOptions.TapToCharge = false;
        rt.Step(0.1f);
        Assert.Equal("TAP TO SHOOT\nHOLD TO CHARGE", label.Text);
        Assert.Equal("HOLD TO CHARGE", signLabel.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheHudStartsHiddenAndShowsTheFrameRateOnlyWhenAsked(bool fpsEnabled)
    {
        var rt = NewRuntime();
        var fpsLabel = new TextLabel();
        var fps = new FPSText();
        var level = new TextLabel();
        var ui = new UI { fpsText = fps, levelText = level };
        var settings = new GlobalSettings { fpsEnabled = fpsEnabled };
        rt.Load("S", Controller(settings),
            Obj("UI", ui, Obj("FPS", fpsLabel, fps), Obj("Level", level)));
        Assert.Equal(fpsEnabled, fps.SceneObject.ActiveSelf);
        Assert.False(level.SceneObject.ActiveSelf);
        // The disabled text stays inactive through these frames, so its label never gains the
        // "FPS: " prefix.
        rt.Frames(2);
        Assert.Equal(fpsEnabled, fpsLabel.Text.StartsWith("FPS: "));
    }
}
