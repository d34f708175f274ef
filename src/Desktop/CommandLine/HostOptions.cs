using Cubeburst.Desktop.Content;

namespace Cubeburst.Desktop.CommandLine;

/// <summary>How one run goes, as the command line set it.</summary>
public sealed record HostOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    /// <summary>Seconds per frame given to the game instead of the real clock; always set in headless runs.</summary>
    public float? Dt { get; init; }
    public int Seed { get; init; }
    public string? Scene { get; init; }
    public string DataDir { get; init; } = DefaultDataDir();
    public string ContentDir { get; init; } = DefaultContent.Folder;
    /// <summary>Why <see cref="ContentDir"/> is the folder played: named, the checkout's, or beside the program.</summary>
    public ContentOrigin ContentOrigin { get; init; } = DefaultContent.Origin;
    /// <summary>--watch on or off; null leaves it to <see cref="WatchesContent"/>.</summary>
    public bool? Watch { get; init; }
    public string? InputFile { get; init; }
    public string? ReportFile { get; init; }
    /// <summary>Where the run's pointer events and frame times are written, in the --input format.</summary>
    public string? RecordFile { get; init; }
    /// <summary>Check the content folder instead of playing.</summary>
    public bool Validate { get; init; }
    /// <summary>A voxel model file to describe instead of playing.</summary>
    public string? InspectFile { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public int? Fps { get; init; }
    public string? ScreenshotFile { get; init; }
    public bool Verbose { get; init; }
    /// <summary>The pointer bot plays (<see cref="Autoplay.PointerBot"/>), after any scripted events of the frame.</summary>
    public bool Autoplay { get; init; }
    /// <summary>The bot plays through the gamepad's cursor (<see cref="Autoplay.PadDriver"/>) instead of the pointer.</summary>
    public bool AutoplayPad { get; init; }
    /// <summary>The renderer draws every voxel piece by itself (to compare against the blocks it draws otherwise).</summary>
    public bool PiecesApart { get; init; }
    /// <summary>The renderer draws all six faces of every cube (to compare against the three it draws otherwise).</summary>
    public bool WholeCubes { get; init; }
    /// <summary>Stop once this many levels have been completed (<see cref="AllLevels"/>: as many as the level lists hold).</summary>
    public int? Levels { get; init; }

    /// <summary>
    /// Whether a saved change to the scene reloads it by itself: asked with --watch, else on in a window run from a
    /// checkout, where the content played is the one the designer edits (not in screenshot runs, which are checks).
    /// </summary>
    public bool WatchesContent => Watch ?? (ContentOrigin == ContentOrigin.Checkout && !Headless && ScreenshotFile == null);

    /// <summary>The value of <see cref="Levels"/> for "--levels all".</summary>
    public const int AllLevels = -1;

    /// <summary>The frame bound of a --levels run with no --frames: ten minutes of 60 Hz frames a level, so a level the bot keeps failing still ends the run.</summary>
    public const int FramesPerLevel = 60 * 60 * 10;

    public const float DefaultDt = 1f / 60f;

    /// <summary>The frame time of this run: the one given, 1/60 s in headless and screenshot runs, else none (the real clock).</summary>
    public float? FixedDelta => Dt ?? (Headless || ScreenshotFile != null ? DefaultDt : null);

    /// <summary>Where the store, the log and screenshots go unless --data-dir says otherwise.</summary>
    public static string DefaultDataDir()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local))
            local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), ".local", "share");
        return Path.Combine(local, "cubeburst");
    }
}
