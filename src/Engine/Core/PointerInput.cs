using System.Numerics;

namespace Cubeburst.Engine.Core;

public enum PointerEventKind { Down, Move, Up }

public readonly record struct PointerEvent(PointerEventKind Kind, float X, float Y);

/// <summary>The primary pointer (a finger on a phone, the left mouse button here), sampled once per frame.</summary>
public sealed class PointerInput
{
    readonly List<PointerEvent> queued = new();

    /// <summary>The pointer went down during this frame.</summary>
    public bool WentDown { get; private set; }
    /// <summary>The pointer went up during this frame.</summary>
    public bool WentUp { get; private set; }
    public bool IsHeld { get; private set; }
    /// <summary>Screen pixels, origin top left, y down.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Raised for every event queued, in order, on the thread that queued it (a recorder listens here).</summary>
    public event Action<PointerEvent>? Pushed;

    /// <summary>Queues an event for the next frame's sampling.</summary>
    public void Push(PointerEvent e)
    {
        lock (queued) queued.Add(e);
        Pushed?.Invoke(e);
    }

    public void Push(PointerEventKind kind, float x, float y) => Push(new PointerEvent(kind, x, y));

    bool pressedWhilePaused;

    /// <summary>
    /// A press and its release both came while paused (a tap on the pause screen); cleared by reading it. Neither
    /// reaches the game, so the tap that resumes does not also shoot.
    /// </summary>
    public bool TakeTapWhilePaused()
    {
        bool t = tappedWhilePaused;
        tappedWhilePaused = false;
        return t;
    }

    bool tappedWhilePaused;

    /// <summary>Takes every queued event without reporting a press or release (a paused frame): held and position stay true.</summary>
    internal void Swallow()
    {
        WentDown = false;
        WentUp = false;
        lock (queued)
        {
            foreach (var e in queued)
            {
                Position = new Vector2(e.X, e.Y);
                if (e.Kind == PointerEventKind.Down) { IsHeld = true; pressedWhilePaused = true; }
                else if (e.Kind == PointerEventKind.Up)
                {
                    IsHeld = false;
                    if (pressedWhilePaused) tappedWhilePaused = true;
                    pressedWhilePaused = false;
                }
            }
            queued.Clear();
        }
    }

    /// <summary>
    /// Takes the queued events in order up to and including the first press or release; a later press or release
    /// waits for the next frame, so a click that came and went between two frames still shows as a press and then a
    /// release.
    /// </summary>
    internal void Sample()
    {
        pressedWhilePaused = false;
        tappedWhilePaused = false;
        WentDown = false;
        WentUp = false;
        lock (queued)
        {
            int i = 0;
            for (; i < queued.Count; i++)
            {
                var e = queued[i];
                if (e.Kind != PointerEventKind.Move && (WentDown || WentUp)) break;
                Position = new Vector2(e.X, e.Y);
                switch (e.Kind)
                {
                    case PointerEventKind.Down: WentDown = true; IsHeld = true; break;
                    case PointerEventKind.Up: WentUp = true; IsHeld = false; break;
                }
            }
            queued.RemoveRange(0, i);
        }
    }
}
