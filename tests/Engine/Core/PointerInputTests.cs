using Cubeburst.Engine.Core;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Core;

public class PointerInputTests
{
    /// <summary>Queues <paramref name="events"/> ("d" down, "u" up, "m" move) before one frame and records what each later frame sees.</summary>
    static List<string> FramesAfter(string events, int frames)
    {
        var rt = NewRuntime();
        rt.Load("S");
        float x = 0;
        foreach (var e in events)
            rt.Input.Push(e switch { 'd' => PointerEventKind.Down, 'u' => PointerEventKind.Up, _ => PointerEventKind.Move }, ++x, 0);
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            rt.Step(1f / 60f);
            var p = rt.Input;
            seen.Add((p.WentDown ? "D" : "") + (p.WentUp ? "U" : "") + (p.IsHeld ? "h" : "") + "@" + p.Position.X);
        }
        return seen;
    }

    [Theory]
    // a click shorter than a frame: a press frame, then a release frame
    [InlineData("du", "Dh@1 U@2 @2")]
    // a double click between two frames: all four, in order
    [InlineData("dudu", "Dh@1 U@2 Dh@3 U@4 @4")]
    // moves ride along with the press before them; the release waits with its own position
    [InlineData("mdmmu", "Dh@4 U@5 @5")]
    // a held pointer that moves: one press, then just positions
    [InlineData("dmm", "Dh@3 h@3 h@3")]
    public void PressesAndReleasesQueuedBetweenFramesArriveOneAFrameInOrder(string events, string expected)
    {
        var frames = expected.Split(' ');
        Assert.Equal(frames, FramesAfter(events, frames.Length));
    }
}
