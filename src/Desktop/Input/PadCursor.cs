using System.Numerics;
using Cubeburst.Desktop.Settings;
using Cubeburst.Engine.Core;

namespace Cubeburst.Desktop.Input;

/// <summary>
/// Plays the game with a gamepad as the mouse plays it: the left stick moves an aiming cursor, A or the right trigger
/// is the button (held, it charges; let go, it shoots), Start pauses and Back opens the settings; on the settings
/// screen the d-pad and A work it and B goes back. Runs once a frame on the frame's own time, so a scripted or
/// recorded pad replays exactly.
/// </summary>
public sealed class PadCursor
{
    /// <summary>How fast the cursor crosses the view at full tilt and speed 1: view heights a second.</summary>
    public const float BaseSpeed = 1.2f;

    bool held, placed;

    /// <summary>Where the cursor is, in view pixels; the middle of the view until the pad is first used.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Whether the pad has moved the cursor or pressed a button in this run (the window then draws the cursor).</summary>
    public bool Used { get; private set; }

    /// <param name="key">Answers a host key the pad pressed.</param>
    public void Step(PadInput pad, float dt, Screen screen, UserSettings settings, PointerInput pointer, bool menuOpen, Action<HostKey> key)
    {
        int w = Math.Max(1, screen.Width), h = Math.Max(1, screen.Height);
        if (!placed) { Position = new Vector2(w / 2f, h / 2f); placed = true; }
        var stick = DeadZone(new Vector2(pad.Axis(0), pad.Axis(1)), settings.PadDeadZone);
        if (settings.PadInvertY) stick.Y = -stick.Y;
        if (stick != Vector2.Zero && !menuOpen)
        {
            Used = true;
            var to = Position + stick * (BaseSpeed * settings.PadSpeed * h * dt);
            Position = Vector2.Clamp(to, Vector2.Zero, new Vector2(w - 1, h - 1));
            pointer.Push(PointerEventKind.Move, Position.X, Position.Y);
        }
        var buttons = pad.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var e = buttons[i];
            Used = true;
            if (menuOpen)
            {
                if (!e.Down) continue;
                switch (e.Button)
                {
                    case PadButton.A: key(HostKey.MenuEnter); break;
                    case PadButton.B or PadButton.Back or PadButton.Start: key(HostKey.MenuBack); break;
                    case PadButton.Up: key(HostKey.MenuUp); break;
                    case PadButton.Down: key(HostKey.MenuDown); break;
                    case PadButton.Left: key(HostKey.MenuLeft); break;
                    case PadButton.Right: key(HostKey.MenuRight); break;
                }
                continue;
            }
            switch (e.Button)
            {
                case PadButton.A or PadButton.RT:
                    bool any = pad.IsDown(PadButton.A) || pad.IsDown(PadButton.RT);
                    if (e.Down && !held) { held = true; pointer.Push(PointerEventKind.Down, Position.X, Position.Y); }
                    else if (!e.Down && held && !any) { held = false; pointer.Push(PointerEventKind.Up, Position.X, Position.Y); }
                    break;
                case PadButton.Start when e.Down: key(HostKey.Pause); break;
                case PadButton.Back when e.Down: key(HostKey.Settings); break;
            }
        }
        pad.ClearButtons();
    }

    /// <summary>A stick inside the dead zone is centred; outside, its tilt is rescaled to start from nothing at the zone's edge.</summary>
    public static Vector2 DeadZone(Vector2 v, float zone)
    {
        float m = v.Length();
        if (!(m > zone) || m == 0f) return Vector2.Zero;
        float k = MathF.Min(1f, (m - zone) / (1f - zone)) / m;
        return v * k;
    }
}
