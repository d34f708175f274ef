/*
 * Runs a coin through throw, pull and hiding, each step timed in OnUpdate. A start method launches
 * the body and sets pullTimer; when that runs out, physics is switched off and the coin moves to
 * the HUD icon while shrinking. On arrival it pays its value and hides its model, and half a
 * second later the object is deactivated for reuse.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Physics;
using Cubeburst.Play.Flow;

namespace Cubeburst.Play.Rewards;

/// <summary>A pooled coin: flies free for a moment, then is pulled into the HUD coin icon and pays its value.</summary>
public sealed class Coin : Component
{
    public SceneObject? model;
    public SceneObject? trail;

    [NotConfigured] public Game? game;
    Rigidbody? rigidbody;
    bool pullStarted;
    float pullTimer;
    float pullTime;
    float pullDuration;
    Vector3 position0;
    Vector3 scale0;
    Vector3 scale1;
    float hideTimer;
    int coinValue;

    public bool IsPulling => pullStarted;
    public int CoinValue => coinValue;

    protected override void OnCreate() => rigidbody = GetComponent<Rigidbody>();

    /// <summary>Throws a coin of value 1, speed 3 at 45 degrees off the vertical, fanned by <paramref name="angle"/> degrees.</summary>
    public void StartAnimation(Vector3 p, float angle)
    {
        Transform.Position = p;
        Launch(new Vector3(0f, 3f, 0f), 45f, angle);
        // Brings back the model hidden at the last payout. The object itself is not activated
        // here, so the caller has to do that for a reused coin.
        model?.SetActive(true);
        // The random delay spreads out the pulls of coins thrown together.
        pullTimer = Random.Range(1f, 1.5f);
        coinValue = 1;
    }

    /// <summary>Throws a bigger coin of value 5 from the completed reward figure.</summary>
    public void StartAnimation2(Vector3 p, float angle)
    {
        Transform.Position = p;
        float s = Random.Range(3f, 6f);
        Launch(new Vector3(0f, s, 0f), 15f, angle);
        model?.SetActive(true);
        pullTimer = Random.Range(1.5f, 2.5f);
        Transform.LocalScale = new Vector3(1.2f);
        coinValue = 5;
    }

    void Launch(Vector3 up, float tilt, float angle)
    {
        // The tilt leans the throw off the vertical, then the turn about Y fans it. A speed of 3
        // tilted by 45 degrees gives about 2.12 upwards and 2.12 sideways.
        var v = Vector3.Transform(Vector3.Transform(up, Mathx.AngleAxis(tilt, Vector3.UnitZ)), Mathx.AngleAxis(angle, Vector3.UnitY));
        if (rigidbody == null) return;
        rigidbody.IsKinematic = false;
        rigidbody.Velocity = v;
    }

    protected override void OnUpdate()
    {
        float dt = Time.Delta;
        if (pullTimer > 0f)
        {
            pullTimer -= dt;
            if (pullTimer < 0f)
            {
                pullStarted = true;
                // Physics must let go of the coin, or it would work against the position written
                // each frame below.
                if (rigidbody != null) rigidbody.IsKinematic = true;
                position0 = Transform.Position;
                scale0 = Transform.LocalScale;
                scale1 = scale0 * 0.2f;
                pullTime = 0f;
                pullDuration = 0.5f;
            }
        }
        if (pullStarted)
        {
            pullTime += dt;
            float t = Anim.Progress(pullTime, pullDuration);
            if (t > 1f)
            {
                // Clearing the flag here makes each pull pay once.
                pullStarted = false;
                hideTimer = 0.5f;
                model?.SetActive(false);
                game?.AddCoins(coinValue);
                game?.UpdateCoinsText();
                Audio.Play("coin");
                // The coin still gets its final position and scale below in this frame.
                t = 1f;
            }
            var icon = game?.ui?.coinsIcon;
            // The icon's position is read anew each frame, so a moving icon is still met. Without
            // an icon the coin shrinks where it is.
            Transform.Position = Mathx.Lerp(position0, icon != null ? icon.Position : position0, t);
            Transform.LocalScale = Mathx.Lerp(scale0, scale1, t);
        }
        if (hideTimer > 0f)
        {
            hideTimer -= dt;
            if (hideTimer < 0f)
            {
                // Undoes the shrinking before reuse. The next pull records the current scale as
                // its start, so a coin left at 0.2 would shrink on to 0.04.
                Transform.LocalScale = scale0;
                SceneObject.SetActive(false);
            }
        }
        model?.Transform.Rotate(Vector3.UnitY, 360f * dt, worldSpace: true);
    }
}
