using System.Numerics;

namespace Cubeburst.Engine;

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

    /// <summary>Queues an event for the next frame's sampling.</summary>
    public void Push(PointerEvent e)
    {
        lock (queued) queued.Add(e);
    }

    public void Push(PointerEventKind kind, float x, float y) => Push(new PointerEvent(kind, x, y));

    internal void Sample()
    {
        WentDown = false;
        WentUp = false;
        lock (queued)
        {
            for (int i = 0; i < queued.Count; i++)
            {
                var e = queued[i];
                Position = new Vector2(e.X, e.Y);
                switch (e.Kind)
                {
                    case PointerEventKind.Down: WentDown = true; IsHeld = true; break;
                    case PointerEventKind.Up: WentUp = true; IsHeld = false; break;
                }
            }
            queued.Clear();
        }
    }
}
