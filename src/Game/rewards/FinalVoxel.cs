using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Flow;

namespace Cubeburst.Play.Rewards;

/// <summary>One cube of the reward figure: hidden, shown at once, grown in or shrunk away.</summary>
public sealed class FinalVoxel : Component
{
    public const float AnimDuration = 0.2f;

    MeshRenderer? renderer;
    [NotConfigured] public float showTimer;
    bool animStarted;
    float animTime;
    float animDuration;
    Vector3 scale0;
    Vector3 scale1;
    bool isScalingDown;
    [NotConfigured] public bool isVisible;

    // The size the cube grows to, whatever size an earlier animation left it at.
    Vector3 authoredScale;
    bool authoredScaleKnown;

    public bool IsAnimating => animStarted;
    public bool IsScalingDown => isScalingDown;

    protected override void OnCreate()
    {
        TakeRenderer();
        // A cube shown while its figure was still out of the scene stays shown.
        if (renderer != null && !isVisible) renderer.Enabled = false;
    }

    void TakeRenderer()
    {
        renderer ??= GetComponent<MeshRenderer>();
        if (!authoredScaleKnown)
        {
            authoredScale = Transform.LocalScale;
            authoredScaleKnown = true;
        }
    }

    public void Show()
    {
        isVisible = true;
        TakeRenderer();
        if (renderer != null) renderer.Enabled = true;
    }

    public void ShowAnimatedAfterDelay(float delay) => showTimer = delay;

    public void ShowAnimated()
    {
        TakeRenderer();
        animStarted = true;
        animTime = 0f;
        animDuration = AnimDuration;
        // A cube grown again, or called back from shrinking, still ends at its own size.
        isScalingDown = false;
        scale0 = Vector3.Zero;
        scale1 = authoredScale;
        Transform.LocalScale = Vector3.Zero;
        if (renderer != null) renderer.Enabled = true;
        isVisible = true;
    }

    public void StartScalingDown()
    {
        TakeRenderer();
        isScalingDown = true;
        animStarted = true;
        animTime = 0f;
        animDuration = AnimDuration;
        scale0 = Transform.LocalScale;
        scale1 = Vector3.Zero;
    }

    protected override void OnUpdate()
    {
        float dt = Time.Delta;
        if (showTimer > 0f)
        {
            showTimer -= dt;
            if (showTimer < 0f) ShowAnimated();
        }
        if (!animStarted) return;
        animTime += dt;
        float t = Anim.Progress(animTime, animDuration);
        if (t > 1f)
        {
            animStarted = false;
            if (isScalingDown) SceneObject.SetActive(false);
            t = 1f;
        }
        Transform.LocalScale = Mathx.Lerp(scale0, scale1, t);
    }
}
