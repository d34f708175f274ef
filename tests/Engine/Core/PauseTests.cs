using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Physics;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Core;

public class PauseTests
{
    /// <summary>A tween and a delay timer kept the way behaviours keep them: advanced by the frame delta.</summary>
    sealed class Tween : Component
    {
        public float time, value, timer = 1f;
        public int fired, taps;
        protected internal override void OnUpdate()
        {
            time += Time.Delta;
            value = Mathx.Lerp(0f, 10f, time / 2f);
            if (timer > 0f) { timer -= Time.Delta; if (timer < 0f) fired++; }
            if (Input.WentDown) taps++;
        }
    }

    [Fact]
    public void APauseHoldsTweensTimersPhysicsAndTheGameClockWhileTheUnscaledClockGoesOn()
    {
        var rt = NewRuntime();
        var tween = new Tween();
        var body = new Rigidbody();
        var falling = Obj("Falling", body, new SphereCollider { Radius = 0.5f });
        falling.Transform.Position = new Vector3(0, 10, 0);
        rt.Load("S", Obj("Tween", tween), falling);
        rt.Frames(30);
        var before = (tween.value, tween.timer, falling.Transform.Position, body.Velocity, rt.Time.Now, rt.Time.FixedStepCount);
        float unscaled = rt.Time.UnscaledNow;

        rt.Paused = true;
        rt.Input.Push(PointerEventKind.Down, 5, 5);
        rt.Frames(120);
        rt.Input.Push(PointerEventKind.Up, 5, 5);
        rt.Frames(1);
        Assert.Equal(before, (tween.value, tween.timer, falling.Transform.Position, body.Velocity, rt.Time.Now, rt.Time.FixedStepCount));
        Assert.Equal(0f, rt.Time.Delta);
        Assert.Equal(unscaled + 121f / 60f, rt.Time.UnscaledNow, 4);

        rt.Paused = false;
        rt.Frames(1);
        Assert.Equal(0, tween.taps); // the click made while paused does not reach the game
        Assert.True(tween.value > before.value);
        Assert.True(falling.Transform.Position.Y < before.Position.Y);
        rt.Frames(28);
        Assert.Equal(0, tween.fired);
        rt.Frames(2);
        Assert.Equal(1, tween.fired); // the one-second timer fires just after a second of play, however long the pause
    }
}
