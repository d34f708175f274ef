namespace Cubeburst.Engine.Core;

/// <summary>
/// The player's choices the game itself must honour, set by the host from its settings; the game reads them here
/// and knows nothing of where they are kept.
/// </summary>
public sealed class PlayerOptions
{
    /// <summary>How much of a hit flash is left with reduced motion on.</summary>
    public const float ReducedFlash = 0.35f;

    /// <summary>No camera shake, no flashes over the screen, and a softer hit flash.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>A tap starts aiming and charging and a second tap shoots, for players who cannot hold the button.</summary>
    public bool TapToCharge { get; set; }

    /// <summary>Cues that carry meaning by colour use colours told apart without red and green.</summary>
    public bool ColourBlindPalette { get; set; }

    /// <summary>The player's text size, 1 as designed: HUD boxes that scale with the text grow or shrink by it.</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>At most this many loose pieces flying at once, under the level's own cap; 0 leaves the level's.</summary>
    public int LoosePieces { get; set; }

    /// <summary>How long loose pieces fly, a share (at most 1) of the level's time for them.</summary>
    public float PieceLife { get; set; } = 1f;

    /// <summary>The cap on loose pieces flying at once that holds: the lower of the level's and the player's, 0 for none.</summary>
    public int LoosePieceCap(int level) => level <= 0 ? Math.Max(0, LoosePieces) : LoosePieces <= 0 ? level : Math.Min(level, LoosePieces);
}
