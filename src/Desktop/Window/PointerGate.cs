using Cubeburst.Engine.Core;

namespace Cubeburst.Desktop.Window;

/// <summary>
/// Where the window's pointer events go: to the host's own screens first (the settings screen, its button), which
/// may keep one, and the rest to the game.
/// </summary>
public sealed class PointerGate
{
    public PointerInput? Target { get; set; }

    /// <summary>Offered every event first; true keeps it from the game.</summary>
    public Func<PointerEventKind, float, float, bool>? Claim { get; set; }

    public void Push(PointerEventKind kind, float x, float y)
    {
        if (Claim?.Invoke(kind, x, y) == true) return;
        Target?.Push(kind, x, y);
    }
}
