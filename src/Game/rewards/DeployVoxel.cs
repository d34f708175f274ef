/*
 * Flies a cube from one point to another along a randomly bent path, then hides it. StartAnimation
 * picks the duration, bend and spin, and places and activates the cube; OnUpdate moves it until
 * the time is up. The same cube can be launched again, since its full size is remembered from the
 * first launch.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Play.Flow;

namespace Cubeburst.Play.Rewards;

/// <summary>A cube that flies in a shallow arc into the reward figure, growing and spinning, and vanishes on landing.</summary>
public sealed class DeployVoxel : Component
{
    bool animStarted;
    float animTime;
    [NotConfigured] public float animDuration;
    float animOffsetX;
    float animOffsetY;
    float animRotationSpeed;
    Vector3 position0;
    Vector3 position1;
    Vector3 scale0;
    Vector3 scale1;
    Vector3 savedScale;

    public bool IsFlying => animStarted;

    public void StartAnimation(Vector3 p0, Vector3 p1)
    {
        // Only a warning: the flight under way is dropped and the new one starts from p0.
        if (animStarted) Log.Write("WARNING: DeployVoxel.StartAnimation - animation already started");
        animStarted = true;
        animTime = 0f;
        // Chosen anew at each launch, so a duration set beforehand is overwritten.
        animDuration = Random.Range(0.5f, 1f);
        animOffsetX = Random.Range(-1f, 1f);
        animOffsetY = Random.Range(0.2f, 0.8f);
        animRotationSpeed = Random.Range(180f, 360f);
        position0 = p0;
        position1 = p1;
        // Zero means not recorded yet. Recording only once matters because a relaunch in
        // mid-flight would otherwise take the reduced scale as the full size, and the cube would
        // get smaller each time.
        if (Mathx.Approximately(savedScale, Vector3.Zero)) savedScale = Transform.LocalScale;
        scale0 = savedScale * 0.5f;
        scale1 = savedScale;
        Transform.Position = position0;
        Transform.LocalScale = scale0;
        SceneObject.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (!animStarted) return;
        float dt = Time.Delta;
        animTime += dt;
        float t = Anim.Progress(animTime, animDuration);
        if (t > 1f)
        {
            animStarted = false;
            Audio.Play("cube");
            // The full scale is restored before hiding. Returning here skips the movement below,
            // so the cube is not placed exactly on position1.
            Transform.LocalScale = scale1;
            SceneObject.SetActive(false);
            return;
        }
        var p = Mathx.Lerp(position0, position1, t);
        // The sine is 0 at both ends and 1 halfway, so the bend leaves the start and end points
        // alone. With animOffsetY at 0.6, the cube is 0.6 above the straight line at t = 0.5 and
        // about 0.42 at t = 0.25.
        float s = MathF.Sin(MathF.PI * t);
        Transform.Position = new Vector3(p.X + s * animOffsetX, p.Y + s * animOffsetY, p.Z);
        Transform.LocalScale = Mathx.Lerp(scale0, scale1, t);
        Transform.Rotate(Vector3.UnitY, animRotationSpeed * dt, worldSpace: true);
    }
}
