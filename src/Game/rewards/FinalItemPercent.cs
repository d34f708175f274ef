using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Hud;

namespace Cubeburst.Play.Rewards;

/// <summary>The percent label by the reward figure: counts its progress up and always faces the camera.</summary>
public sealed class FinalItemPercent : Component
{
    public TextLabel? text;

    Game? game;
    bool animStarted;
    float animTime;
    float animDuration;
    int value0;
    int value1;
    int prevValue;

    // "0%" to "100%", made once, so a count writes without allocating.
    static readonly string?[] texts = new string?[101];

    public bool IsCounting => animStarted;

    /// <summary>The value the label last wrote.</summary>
    public int PrevValue => prevValue;

    protected override void OnCreate()
    {
        game = FindService<Game>();
        value0 = 0;
    }

    public void SetValue(int value)
    {
        UpdateText(value);
        value0 = value;
        // The label now shows this value: a count that starts here must not write it again, and one that
        // ends on an older value must still write it.
        prevValue = value;
    }

    public void SetValue(int value, float duration)
    {
        animTime = 0f;
        animDuration = duration;
        animStarted = true;
        value1 = value;
    }

    public void UpdateText(int v)
    {
        if (text == null) return;
        text.Text = v >= 0 && v < texts.Length ? texts[v] ??= NumberText.Of(v) + "%" : NumberText.Of(v) + "%";
    }

    protected override void OnUpdate()
    {
        if (!animStarted) return;
        animTime += Time.Delta;
        float t = Anim.Progress(animTime, animDuration);
        if (t > 1f)
        {
            animStarted = false;
            t = 1f;
        }
        int n = Mathx.RoundToNearest(Mathx.Lerp(value0, value1, t));
        if (n != prevValue)
        {
            UpdateText(n);
            prevValue = n;
        }
    }

    protected override void OnLateUpdate()
    {
        var cam = game?.hero?.camera;
        if (cam == null) return;
        var dir = cam.Transform.Position - Transform.Position;
        if (dir.LengthSquared() > 1e-12f) Transform.Rotation = Mathx.LookRotation(dir, System.Numerics.Vector3.UnitY);
    }
}
