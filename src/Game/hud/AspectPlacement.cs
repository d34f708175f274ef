using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Play.Hud;

/// <summary>
/// Pins its HUD element one way on a tall view and another on a wide one: the completed panel sits under the
/// reward figure on a phone and beside it on a monitor, so the figure just filled stays in view either way.
/// </summary>
public sealed class AspectPlacement : Component
{
    public HudAnchor tallAnchor = HudAnchor.Bottom;
    public Vector2 tallOffset;
    public HudAnchor wideAnchor = HudAnchor.Right;
    public Vector2 wideOffset;

    /// <summary>Whether the view is wide (wider than high) at the last placement.</summary>
    [NotConfigured] public bool isWide;

    HudElement? element;
    bool placed;

    protected override void OnCreate()
    {
        element = GetComponent<HudElement>();
        Place();
    }

    protected override void OnLateUpdate() => Place();

    void Place()
    {
        if (element == null) return;
        bool wide = Runtime.Screen.Width > Runtime.Screen.Height;
        if (placed && wide == isWide) return;
        placed = true;
        isWide = wide;
        element.Anchor = wide ? wideAnchor : tallAnchor;
        element.Offset = wide ? wideOffset : tallOffset;
    }
}
