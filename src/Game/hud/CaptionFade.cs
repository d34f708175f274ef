using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Play.Hud;

/// <summary>
/// Fades a caption out and hides it: the level's title has said its piece once the walk starts, and would
/// otherwise sit over the targets for the whole level.
/// </summary>
public sealed class CaptionFade : Component
{
    public float delay = 0.6f;
    public float duration = 0.6f;

    [NotConfigured] public bool animStarted;
    [NotConfigured] public float animTime;

    TextLabel? label;
    float alpha0 = 1f;

    protected override void OnCreate()
    {
        label = GetComponent<TextLabel>();
        if (label != null) alpha0 = label.Color.A;
    }

    /// <summary>Shows the caption at full strength, stopping a fade under way.</summary>
    public void Show()
    {
        animStarted = false;
        if (label != null) label.Color = label.Color with { A = alpha0 };
        SceneObject.SetActive(true);
    }

    public void StartFade()
    {
        if (!SceneObject.ActiveSelf) return;
        animStarted = true;
        animTime = 0f;
    }

    protected override void OnUpdate()
    {
        if (!animStarted || label == null) return;
        animTime += Time.Delta;
        float t = duration > 0f ? (animTime - delay) / duration : 1f;
        if (t > 1f)
        {
            animStarted = false;
            SceneObject.SetActive(false);
            label.Color = label.Color with { A = alpha0 };
            return;
        }
        label.Color = label.Color with { A = alpha0 * (1f - Mathx.Clamp01(t)) };
    }
}
