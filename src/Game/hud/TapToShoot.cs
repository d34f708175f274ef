using Cubeburst.Engine.Core;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Play.Hud;

/// <summary>The first checkpoint's "tap to shoot" prompt; it says how to charge as the player chose to.</summary>
public sealed class TapToShoot : PulsingPrompt
{
    public const string TapToChargeText = "TAP TO AIM\nTAP AGAIN TO SHOOT";

    TextLabel? label;
    string? designed;

    public TapToShoot() : base(0.05f) { }

    protected override void OnCreate()
    {
        base.OnCreate();
        label = GetComponent<TextLabel>();
        designed = label?.Text;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (label == null || designed == null) return;
        var want = Runtime.PlayerOptions.TapToCharge ? TapToChargeText : designed;
        if (!ReferenceEquals(label.Text, want)) label.Text = want;
    }
}
