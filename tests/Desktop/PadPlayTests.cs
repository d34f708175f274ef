/*
 * Checks the gamepad at two levels. Rig joins a PadInput, a PadCursor and a PointerInput without a
 * game, so a test sets sticks and buttons, calls Frame and reads the pointer events and host keys
 * that came out. The last test instead runs the headless host on the first level, with the bot
 * playing through the pad, and replays the recording it made. Pad state holds between frames until
 * a test changes it.
 */
using System.Numerics;
using System.Text.Json;
using Cubeburst.Desktop;
using Cubeburst.Desktop.CommandLine;
using Cubeburst.Desktop.Input;
using Cubeburst.Desktop.Settings;
using Cubeburst.Engine.Core;

namespace Cubeburst.Tests.Desktop;

/// <summary>The gamepad: its cursor as the game sees it, and a pad's play of the first level recorded and replayed.</summary>
public sealed class PadPlayTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("pad-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    /// <summary>
    /// This method hides the File class inside the type, which is why file access below is written
    /// System.IO.File.
    /// </summary>
    string File(string name) => Path.Combine(temp, name);

    /// <summary>
    /// Everything one PadCursor step needs, with a 540 x 960 view whose middle, (270, 480), is
    /// where the cursor starts. Events and Keys pile up across frames until a test clears them.
    /// </summary>
    sealed class Rig
    {
        public readonly PadInput Pad = new();
        public readonly PadCursor Cursor = new();
        public readonly PointerInput Pointer = new();
        public readonly Screen Screen = new() { Width = 540, Height = 960 };
        public readonly UserSettings Settings = new();
        public readonly List<HostKey> Keys = new();
        public readonly List<PointerEvent> Events = new();
        public bool MenuOpen;

        /// <summary>
        /// Subscribing before the first frame means Events misses nothing the cursor pushes.
        /// </summary>
        public Rig() => Pointer.Pushed += Events.Add;

        public void Frame(float dt = 0.1f) => Cursor.Step(Pad, dt, Screen, Settings, Pointer, MenuOpen, Keys.Add);
    }

    [Theory]
    // stick, dead zone, invert, speed: where the cursor is after a tenth of a second from the middle
    [InlineData(1f, 0f, 0.15f, false, 1f, 270 + 115.2f, 480f)]
    [InlineData(0.1f, 0f, 0.15f, false, 1f, 270f, 480f)]
    [InlineData(0f, 0.575f, 0.15f, false, 1f, 270f, 480 + 57.6f)]
    [InlineData(0f, 0.575f, 0.15f, true, 1f, 270f, 480 - 57.6f)]
    [InlineData(-1f, 0f, 0.15f, false, 2f, 270 - 230.4f, 480f)]
    [InlineData(-1f, 0f, 0f, false, 4f, 0f, 480f)]
    public void TheStickMovesTheCursorPastTheDeadZoneAtTheChosenSpeedAndDirectionInsideTheView(
        float x, float y, float zone, bool invert, float speed, float wantX, float wantY)
    {
        var r = new Rig();
        r.Settings.PadDeadZone = zone;
        r.Settings.PadInvertY = invert;
        r.Settings.PadSpeed = speed;
        r.Pad.SetAxis(0, x);
        r.Pad.SetAxis(1, y);
        r.Frame();
        Assert.Equal(wantX, r.Cursor.Position.X, 2);
        Assert.Equal(wantY, r.Cursor.Position.Y, 2);
        bool moved = new Vector2(wantX, wantY) != new Vector2(270, 480);
        // A cursor that stays put must push no event, and one that moves pushes a single Move.
        Assert.Equal(moved ? 1 : 0, r.Events.Count);
        if (moved) Assert.Equal((PointerEventKind.Move, r.Cursor.Position.X, r.Cursor.Position.Y), (r.Events[0].Kind, r.Events[0].X, r.Events[0].Y));
    }

    [Fact]
    public void AOrTheTriggerHoldsAndReleasesThePointerStartPausesAndOnTheSettingsScreenThePadWorksIt()
    {
        var r = new Rig();
        r.Pad.SetButton(PadButton.A, true);
        r.Frame();
        r.Pad.SetButton(PadButton.RT, true);
        // A is let go in the same frame the trigger goes down, so the hold passes from one button
        // to the other without a gap.
        r.Pad.SetButton(PadButton.A, false);
        r.Frame();
        // Still held by the trigger: one press, and its release only when both are up.
        Assert.Equal(new[] { PointerEventKind.Down }, r.Events.Select(e => e.Kind));
        r.Pad.SetButton(PadButton.RT, false);
        r.Pad.SetButton(PadButton.Start, true);
        r.Frame();
        Assert.Equal(new[] { PointerEventKind.Down, PointerEventKind.Up }, r.Events.Select(e => e.Kind));
        Assert.Equal(new[] { HostKey.Pause }, r.Keys);

        r.MenuOpen = true;
        r.Keys.Clear();
        foreach (var b in new[] { PadButton.Down, PadButton.Right, PadButton.A, PadButton.B })
        {
            r.Pad.SetButton(b, true);
            r.Frame();
            // Letting go between buttons, with a frame of its own, makes the next press a new one
            // and shows that a release sends no menu key.
            r.Pad.SetButton(b, false);
            r.Frame();
        }
        Assert.Equal(new[] { HostKey.MenuDown, HostKey.MenuRight, HostKey.MenuEnter, HostKey.MenuBack }, r.Keys);
        Assert.Equal(2, r.Events.Count); // the screen's presses are not the game's
    }

    [Fact]
    public void UnpluggingMidChargeLetsGoAndPluggingInAgainGoesOnFromTheSamePlace()
    {
        var r = new Rig();
        // With no dead zone, any deflection left over after the release would move the cursor and
        // fail the position check.
        r.Settings.PadDeadZone = 0f;
        r.Pad.SetAxis(0, 0.5f);
        r.Pad.SetButton(PadButton.A, true);
        r.Frame();
        var at = r.Cursor.Position;
        // Stands for the unplugging: it centres the stick and lets go of A, and the next frame
        // turns that into the pointer's Up.
        r.Pad.ReleaseAll();
        r.Frame();
        Assert.Equal(PointerEventKind.Up, r.Events[^1].Kind);
        Assert.Equal(at, r.Cursor.Position);
        r.Pad.SetButton(PadButton.A, true);
        r.Frame();
        Assert.Equal(new PointerEvent(PointerEventKind.Down, at.X, at.Y), r.Events[^1]);
    }

    /// <summary>
    /// Plays Tutorial1 headless in this process and returns the report's bytes. Settings and saves
    /// go to a folder named after the run, so a replay cannot pick up progress from the run it
    /// repeats.
    /// </summary>
    byte[] Run(string name, params string[] args)
    {
        var report = File(name + ".json");
        var all = args.Concat(new[] { "--headless", "--scene", "Tutorial1", "--data-dir", File(name + "-data"), "--report", report }).ToArray();
        var options = new HostCommand().Parse(all, TextWriter.Null, TextWriter.Null, out int parsed);
        Assert.True(options != null, "arguments refused: " + parsed);
        var host = new HeadlessHost(options!, InputScript.Load(options!.InputFile), TextWriter.Null) { Error = TextWriter.Null };
        Assert.Equal(ExitCode.Ok, host.Run());
        return System.IO.File.ReadAllBytes(report);
    }

    static int LevelsCompleted(byte[] report)
    {
        using var doc = JsonDocument.Parse(report);
        return doc.RootElement.GetProperty("levelsCompleted").GetInt32();
    }

    [Fact]
    public void APadsPlayCompletesTheFirstLevelHeadlessAndItsRecordingReplaysByteForByte()
    {
        // The bot plays through the pad; its recording is a pad script: stick and buttons, no pointer lines.
        var played = Run("played", "--autoplay-pad", "--levels", "1", "--record", File("pad.txt"));
        Assert.Equal(1, LevelsCompleted(played));
        // Drops blank lines and # comments, leaving only the events.
        var lines = System.IO.File.ReadAllLines(File("pad.txt")).Where(l => l.Length > 0 && l[0] != '#').ToArray();
        Assert.Contains(lines, l => l.Contains(" pad axis "));
        Assert.Contains(lines, l => l.EndsWith(" pad down A", StringComparison.Ordinal));
        // The second word tells the kinds apart: a pointer line reads "40 down 270 480", while a
        // button line has "pad" there and its "down" comes third.
        Assert.DoesNotContain(lines, l => l.Split(' ')[1] is "down" or "up" or "move");

        // No --levels is given, so the replay has to stop where the recording ends.
        var replayed = Run("replayed", "--input", File("pad.txt"), "--record", File("again.txt"));
        Assert.Equal(1, LevelsCompleted(replayed));
        Assert.Equal(System.IO.File.ReadAllBytes(File("pad.txt")), System.IO.File.ReadAllBytes(File("again.txt")));
    }
}
