using System.Numerics;
using Cubeburst.Desktop.Input;
using Cubeburst.Desktop.Settings;
using Cubeburst.Engine.Core;

namespace Cubeburst.Desktop.Autoplay;

/// <summary>
/// Plays the pointer bot's presses through the gamepad, as a player with a pad would: steers the stick until the
/// cursor is on the bot's point, then presses A, and lets go when the bot lifts its finger. The bot waits while the
/// stick is on its way (<see cref="Ready"/>), so its holds last as long with the pad as with the mouse.
/// </summary>
public sealed class PadDriver
{
    readonly Queue<PointerEvent> queue = new();
    readonly PadInput pad;

    public PadDriver(PadInput pad) => this.pad = pad;

    /// <summary>Whether the bot's last press has been played out.</summary>
    public bool Ready => queue.Count == 0;

    public void Take(PointerEvent e) => queue.Enqueue(e);

    /// <summary>Sets the pad for this frame, before the cursor steps on <paramref name="dt"/>.</summary>
    public void Drive(PadCursor cursor, float dt, Screen screen, UserSettings settings)
    {
        var at = cursor.Position;
        if (!cursor.Used && at == Vector2.Zero) at = new Vector2(screen.Width / 2f, screen.Height / 2f);
        float step = PadCursor.BaseSpeed * settings.PadSpeed * Math.Max(1, screen.Height) * dt;
        var stick = Vector2.Zero;
        while (queue.Count > 0)
        {
            var e = queue.Peek();
            if (e.Kind == PointerEventKind.Up)
            {
                pad.SetButton(PadButton.A, false);
                queue.Dequeue();
                continue;
            }
            var d = new Vector2(e.X, e.Y) - at;
            // Close enough: the cursor's pixel is the bot's.
            if (d.Length() > 0.75f)
            {
                stick = Tilt(d / step, settings.PadDeadZone);
                if (settings.PadInvertY) stick.Y = -stick.Y;
                break;
            }
            if (e.Kind == PointerEventKind.Down) pad.SetButton(PadButton.A, true);
            queue.Dequeue();
        }
        pad.SetAxis(0, stick.X);
        pad.SetAxis(1, stick.Y);
    }

    /// <summary>The raw stick that, through the dead zone, moves the cursor by <paramref name="want"/> (in full-tilt steps, capped at one).</summary>
    static Vector2 Tilt(Vector2 want, float zone)
    {
        float m = want.Length();
        if (m > 1f) { want /= m; m = 1f; }
        if (m == 0f) return Vector2.Zero;
        return want / m * MathF.Min(1f, zone + m * (1f - zone));
    }
}
