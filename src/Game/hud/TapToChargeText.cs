using Cubeburst.Engine.Core;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Play.Hud;

/// <summary>
/// A label that tells how to charge: its own text for players who hold, <see cref="tapText"/> for those who chose to
/// charge by a second tap, so a sign never asks them to hold.
/// </summary>
public sealed class TapToChargeText : Component
{
    public string tapText = "TAP, WAIT, TAP AGAIN:\nBIG HIT";

    TextLabel? label;
    string? designed;

    protected override void OnCreate()
    {
        label = GetComponent<TextLabel>();
        designed = label?.Text;
    }

    protected override void OnUpdate()
    {
        if (label == null || designed == null) return;
        var want = Runtime.PlayerOptions.TapToCharge ? tapText : designed;
        if (!ReferenceEquals(label.Text, want)) label.Text = want;
    }
}
