using System.Diagnostics;
using System.Reflection;
using Cubeburst.Desktop.CommandLine;
using Cubeburst.Desktop.Content;
using Cubeburst.Desktop.Data;
using Cubeburst.Desktop.GeneratedLevels;
using Cubeburst.Desktop.Input;
using Cubeburst.Desktop.Reports;
using Cubeburst.Desktop.Settings;
using Cubeburst.Desktop.Window;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Play.Flow;

namespace Cubeburst.Desktop;

/// <summary>
/// The frame loop both hosts share: feed input, step, draw. What differs is the clock (fixed or real), where input
/// comes from and whether anything is drawn. One rule for failures in either: a content error exits 3; any other
/// exception is logged with where it happened (a hook names its object, component and hook), the report is written
/// and the exit code is 1.
/// </summary>
public abstract class Host
{
    readonly Stopwatch clock = new();
    readonly Queue<HostKey> keys = new();
    readonly PadCursor padCursor = new();
    Action<HostKey>? padKey;
    Autoplay.PadDriver? padDriver;
    double lastFrameAt;
    InputRecorder? recorder;
    ContentWatch? watch;
    long reloadSavedAt;

    protected Host(HostOptions options, InputScript? script)
    {
        Options = options;
        Script = script;
    }

    public HostOptions Options { get; }
    public InputScript? Script { get; }

    /// <summary>Where component types come from; the game's assembly unless a test gives its own.</summary>
    public Assembly[] Behaviours { get; init; } = Array.Empty<Assembly>();

    public TextWriter Error { get; init; } = Console.Error;

    /// <summary>The game once built; kept after the run for a look at where it stopped.</summary>
    public GameSession? Session { get; private set; }
    protected long Frame { get; private set; }

    /// <summary>Levels, shots and hits of the run so far; null until the loop starts.</summary>
    public PlayTally? Tally { get; private set; }

    /// <summary>Volume, mute, fullscreen and window place; the window host reads and keeps them in the data folder.</summary>
    public UserSettings UserSettings { get; protected set; } = new();

    /// <summary>The gamepad: the window reads it, a script or a replay says it; its cursor plays as the mouse does.</summary>
    protected PadInput Pad { get; } = new();

    /// <summary>Where the pad's cursor is, and whether the pad has been used in this run.</summary>
    public PadCursor PadCursor => padCursor;

    /// <summary>F3: colliders, navigation, rays, frame times and counts drawn over the scene.</summary>
    public bool DebugOverlay { get; private set; }

    /// <summary>The one-line message of the last failed F5 reload, shown over the scene that kept running; null when none.</summary>
    public string? ContentProblem { get; private set; }

    /// <summary>Whether a saved change to the scene's files reloads it by itself (--watch, or a window run from a checkout).</summary>
    public bool Watching => watch != null;

    /// <summary>Whether <see cref="UserSettings"/> are saved when the player changes them (not in headless or screenshot runs).</summary>
    protected virtual bool KeepsSettings => false;

    /// <summary>A host key pressed since the last frame; answered before the next frame is stepped.</summary>
    protected void Press(HostKey key) => keys.Enqueue(key);

    /// <summary>Where the settings screen's choice will be once the keys pressed but not yet answered are: the line it moves to.</summary>
    protected int MenuLineAfterPressed()
    {
        int n = Menu.Items.Count, at = Menu.Selected;
        foreach (var k in keys)
            if (k == HostKey.MenuDown) at = (at + 1) % n;
            else if (k == HostKey.MenuUp) at = (at + n - 1) % n;
        return at;
    }

    /// <summary>Why <see cref="Open"/> refused to start, for the report of a run that never began.</summary>
    protected string? OpenProblem { get; set; }

    /// <summary>Exit code of the run once the loop has stopped of its own accord (a failed screenshot, say).</summary>
    protected int StopCode { get; set; } = ExitCode.Ok;

    /// <summary>The log's word on which content folder this run plays and why; among the first lines of every run.</summary>
    protected string ContentLine => $"content: {Options.ContentDir} ({DefaultContent.Describe(Options.ContentOrigin)})";

    int stopAsked;
    string? stopWhy;

    /// <summary>
    /// Asks the run to end before its next frame as Esc ends it (the report and the settings written), with
    /// <paramref name="exitCode"/>. Safe from any thread, a signal handler's say: the frame loop does the ending.
    /// </summary>
    public void RequestStop(int exitCode, string why)
    {
        stopWhy = why;
        Volatile.Write(ref stopAsked, exitCode);
    }

    /// <summary>Prepares the host (opens the window); a code other than 0 ends the run before the game starts.</summary>
    protected virtual int Open() => ExitCode.Ok;

    /// <summary>Where the game's debug log goes.</summary>
    protected abstract void Log(string line);

    /// <summary>A line that must be seen even when the run goes badly: flushed at once.</summary>
    protected abstract void LogUrgent(string line);

    /// <summary>Whether the log gets a failure's stack trace besides its one-line message.</summary>
    protected virtual bool KeepsStackTraces => Options.Verbose;

    /// <summary>Called once the session is built, before its first scene loads.</summary>
    protected virtual void Prepare(GameSession session) { }

    /// <summary>Whether the loop goes on to another frame (the window may have been closed).</summary>
    protected virtual bool KeepRunning => true;

    /// <summary>Queues this frame's device input (the script's events are queued before it).</summary>
    protected virtual void FeedInput(Runtime runtime) { }

    /// <summary>Draws the frame just stepped; false ends the run after it (set <see cref="StopCode"/> first).</summary>
    protected virtual bool Draw(Runtime runtime, bool lastFrame) => true;

    /// <summary>Ends the frame: waits for the display or a frame cap.</summary>
    protected virtual void EndFrame() { }

    protected virtual void Close() { }

    /// <summary>Shows a short line to the player (the window does, at its foot, for a few seconds).</summary>
    protected virtual void Notify(string text) { }

    public int Run()
    {
        using var folderLock = DataFolderLock.Take(Options.DataDir);
        if (folderLock == null)
        {
            var why = $"another copy of the game is using the data folder {Options.DataDir}; close it first, or give this one its own --data-dir";
            Error.WriteLine("cubeburst: " + why);
            ReportNotStarted(ExitCode.DataFolderInUse, why);
            return ExitCode.DataFolderInUse;
        }
        TextWriter? recording = null;
        if (Options.RecordFile != null)
        {
            // A run meant to be recorded is not played unrecorded.
            try { recording = InputRecorder.OpenFile(Options.RecordFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Error.WriteLine($"cubeburst: cannot write the recording {Options.RecordFile}: {e.Message}");
                ReportNotStarted(ExitCode.RecordingNotWritten, $"cannot write the recording {Options.RecordFile}: {e.Message}");
                return ExitCode.RecordingNotWritten;
            }
        }
        int code = Open();
        if (code != ExitCode.Ok)
        {
            recording?.Dispose();
            Close();
            ReportNotStarted(code, OpenProblem ?? "the host could not start");
            return code;
        }
        string? failure = null;
        try
        {
            Session = GameSession.Create(Options.ContentDir, Options.DataDir, Options.Seed, Log, Behaviours);
            var runtime = Session.Runtime;
            // Worker threads do not finish in the same order twice; a run on a fixed clock, a recorded run and the
            // replay of one must repeat exactly.
            bool replayable = Options.RecordFile != null || Script?.HasFrameTimes == true;
            runtime.Physics.UseMultiThreading = Options.FixedDelta == null && !replayable;
            Log(runtime.Physics.UseMultiThreading ? "physics: worker threads (real clock)"
                : Options.FixedDelta != null ? "physics: one thread (fixed frame time)" : "physics: one thread (recorded or replayed frame times)");
            if (recording != null)
            {
                recorder = new InputRecorder(runtime.Input, recording, $"--seed {Options.Seed}" + (Options.Scene != null ? " --scene " + Options.Scene : ""));
                recorder.Listen(Pad);
                recording = null;
                // The run starts with these; a replay must too (the screen's changes later are its keys).
                foreach (var (name, value) in UserSettings.PlaySettings()) recorder.Setting(0, name, value);
            }
            runtime.Audio.MasterVolume = UserSettings.MasterVolume;
            runtime.Audio.Muted = UserSettings.Muted;
            runtime.Audio.MusicOff = !UserSettings.Music;
            Session.UseGeneratedLevels(new GeneratedLevelSupply(Options.ContentDir, Log, waitForProof: Options.FixedDelta != null));
            ApplyPlayerChoices(runtime);
            Prepare(Session);
            Session.Start(Options.Scene);
            if (Options.WatchesContent)
            {
                watch = ContentWatch.TryStart(Options.ContentDir, Log);
                if (watch != null) Log($"watch: saving the scene or a file it uses reloads it, as F5 does ({Options.ContentDir})");
            }
            code = Loop(runtime);
        }
        catch (ContentException e)
        {
            LogUrgent("content error: " + e.Message);
            Error.WriteLine(e.Message);
            code = ExitCode.ContentError;
            failure = e.Message;
        }
        catch (Exception e)
        {
            // A hook's failure already says where; anything else is the host's own.
            var what = e is HookException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            LogUrgent("ERROR: " + what);
            if (KeepsStackTraces) LogUrgent(e.ToString());
            Error.WriteLine("cubeburst: " + what);
            code = ExitCode.Failed;
            failure = what;
        }
        finally
        {
            Session?.Generated?.Stop();
            // However the run ends (done, Esc, a signal, a failure), its last save is on disk before the report reads it.
            Session?.Runtime.Prefs.Flush();
            try
            {
                if (Session != null && Options.ReportFile != null) RunReport.Write(Options.ReportFile, Session, Frame, Tally);
                else if (Options.ReportFile != null) RunReport.WriteNotStarted(Options.ReportFile, code, failure ?? "the game was not built");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Error.WriteLine($"cubeburst: cannot write the report {Options.ReportFile}: {e.Message}");
                if (code == ExitCode.Ok) code = ExitCode.ReportNotWritten;
            }
            try
            {
                recording?.Dispose();
                recorder?.End(Frame);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Error.WriteLine($"cubeburst: cannot write the recording {Options.RecordFile}: {e.Message}");
                if (code == ExitCode.Ok) code = ExitCode.RecordingNotWritten;
            }
            try { recorder?.Dispose(); }
            catch (IOException) { }
            recorder = null;
            watch?.Dispose();
            watch = null;
            Close();
        }
        return code;
    }

    /// <summary>The --report of a run that stops before it builds the game; a report that cannot be written is said on standard error.</summary>
    void ReportNotStarted(int code, string reason)
    {
        if (Options.ReportFile == null) return;
        try { RunReport.WriteNotStarted(Options.ReportFile, code, reason); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Error.WriteLine($"cubeburst: cannot write the report {Options.ReportFile}: {e.Message}");
        }
    }

    int Loop(Runtime runtime)
    {
        float? fixedDelta = Options.FixedDelta;
        var bot = Options.Autoplay ? new Autoplay.PointerBot(runtime, Options.Seed) : null;
        if (bot != null && Options.AutoplayPad)
        {
            var driver = padDriver = new Autoplay.PadDriver(Pad);
            bot.Sink = driver.Take;
            bot.Ready = () => driver.Ready;
        }
        var tally = Tally = new PlayTally(runtime, watchCamera: Options.ReportFile != null);
        clock.Restart();
        lastFrameAt = 0;
        long? end = Options.Frames ?? Script?.EndFrame;
        bool boundByLevels = end == null && Options.Levels != null;
        while (end is not long n || Frame < n)
        {
            if (!KeepRunning) return StopCode;
            if (Volatile.Read(ref stopAsked) is int asked and not 0)
            {
                LogUrgent($"stopped by {stopWhy} after {Frame} frames");
                Error.WriteLine($"cubeburst: stopped by {stopWhy}");
                return asked;
            }
            Script?.Feed(Frame, runtime.Input);
            Script?.FeedPad(Frame, Pad);
            Script?.ApplyScreen(Frame, runtime.Screen);
            if (Script != null) ApplyScriptSettings(runtime);
            if (Script != null) foreach (var k in Script.KeysAt(Frame)) keys.Enqueue(k);
            bot?.Feed(Frame);
            FeedInput(runtime);
            while (keys.Count > 0) Answer(keys.Dequeue(), runtime);
            if (watch != null) ReloadOnSave(runtime);
            double now = clock.Elapsed.TotalSeconds;
            float dt = Script?.FrameTime(Frame) ?? fixedDelta ?? (float)(now - lastFrameAt);
            lastFrameAt = now;
            StepPad(dt, runtime);
            recorder?.BeforeStep(Frame, dt, runtime.Screen);
            runtime.Step(dt);
            Frame++;
            // A tap on the pause screen resumes; it comes from the pointer events, so a replay of them resumes alike.
            if (runtime.Paused && runtime.Input.TakeTapWhilePaused() && !Menu.IsOpen) SetPaused(false, "tap", record: false);
            tally.Observe();
            Session?.Generated?.Observe(runtime);
            int? goal = LevelGoal(tally);
            if (boundByLevels && goal is int g) { end = (long)g * HostOptions.FramesPerLevel; boundByLevels = false; }
            // Done once the store holds the level after the last one asked.
            bool done = goal is int want && tally.LevelsCompleted >= want && tally.MovedOn;
            if (!Draw(runtime, done || end is long m && Frame >= m)) return StopCode;
            if (reloadSavedAt != 0)
            {
                Log($"watch: {Stopwatch.GetElapsedTime(reloadSavedAt).TotalMilliseconds:0} ms from the save to the frame showing it");
                reloadSavedAt = 0;
            }
            EndFrame();
            if (done)
            {
                Log($"levels: {tally.LevelsCompleted} completed, {tally.LevelsFailed} failed in {Frame} frames");
                return StopCode;
            }
        }
        if (Options.Levels != null && StopCode == ExitCode.Ok)
        {
            var goal = LevelGoal(tally);
            string what = $"{tally.LevelsCompleted} of {(goal is int g ? g.ToString(System.Globalization.CultureInfo.InvariantCulture) : "the")} levels completed ({tally.LevelsFailed} failed) when the {Frame} frames ran out";
            LogUrgent("levels: " + what);
            Error.WriteLine("cubeburst: " + what);
            return ExitCode.LevelsNotCompleted;
        }
        return StopCode;
    }

    /// <summary>The number of levels --levels asks for; null without it, or while "all" waits for the level lists.</summary>
    int? LevelGoal(PlayTally tally) => Options.Levels switch
    {
        null => null,
        HostOptions.AllLevels => tally.ListedLevels > 0 ? tally.ListedLevels : null,
        int n => n,
    };

    /// <summary>
    /// The pad's part of the frame, on the frame's time: its cursor's moves and presses go to the game, unrecorded,
    /// and its keys are answered, unrecorded, since the recording has the pad's own lines to make them again.
    /// </summary>
    void StepPad(float dt, Runtime runtime)
    {
        padKey ??= k => Answer(k, Session!.Runtime, record: false);
        padDriver?.Drive(padCursor, dt, runtime.Screen, UserSettings);
        if (recorder != null) recorder.Ignoring = true;
        try { padCursor.Step(Pad, dt, runtime.Screen, UserSettings, runtime.Input, Menu.IsOpen, padKey); }
        finally { if (recorder != null) recorder.Ignoring = false; }
    }

    void Answer(HostKey key, Runtime runtime, bool record = true)
    {
        // A pause is recorded where it takes effect, whatever caused it; the screen's keys only while it is open.
        bool menuKey = key is >= HostKey.MenuUp and <= HostKey.MenuBack;
        if (menuKey && !Menu.IsOpen) return;
        if (key == HostKey.Pause && Menu.IsOpen) return;
        if (key != HostKey.Pause && record) recorder?.Key(Frame, key);
        switch (key)
        {
            case HostKey.Settings:
                if (Menu.IsOpen) Menu.Close(); else Menu.Open();
                break;
            case HostKey.MenuUp: Menu.Move(-1); break;
            case HostKey.MenuDown: Menu.Move(+1); break;
            case HostKey.MenuLeft: Menu.Change(-1); break;
            case HostKey.MenuRight: Menu.Change(+1); break;
            case HostKey.MenuEnter: Menu.Activate(); break;
            case HostKey.MenuBack: Menu.Back(); break;
            case HostKey.Pause: SetPaused(!runtime.Paused, record ? "P" : "the pad's Start", record); break;
            case HostKey.Mute:
                runtime.Audio.Muted = UserSettings.Muted = !UserSettings.Muted;
                Log(UserSettings.Muted ? "sound muted (M)" : "sound on (M)");
                Notify((UserSettings.Muted ? "Sound off (" : "Sound on (") + KeyBindings.Show(UserSettings.Keys[KeyAction.Mute]) + ")");
                SaveSettings();
                break;
            case HostKey.Music:
                UserSettings.Music = !UserSettings.Music;
                runtime.Audio.MusicOff = !UserSettings.Music;
                Log(UserSettings.Music ? "music on (N)" : "music off (N)");
                Notify((UserSettings.Music ? "Music on (" : "Music off (") + KeyBindings.Show(UserSettings.Keys[KeyAction.Music]) + ")");
                SaveSettings();
                break;
            case HostKey.DebugOverlay: DebugOverlay = !DebugOverlay; break;
            case HostKey.Reload: ReloadScene(); break;
        }
    }

    /// <summary>Holds the game (its clock, tweens, timers and physics) or lets it go on; <paramref name="why"/> goes in the log.</summary>
    // The settings screen holds the game as the key that opened it is recorded, so it does not record its pause.
    public void SetPaused(bool paused, string why, bool record = true)
    {
        var runtime = Session?.Runtime;
        if (runtime == null || runtime.Paused == paused) return;
        runtime.Paused = paused;
        if (record) recorder?.Key(Frame, HostKey.Pause);
        Log(paused ? $"paused ({why})" : $"resumed ({why})");
    }

    SettingsMenu? menu;
    bool pausedBeforeMenu;

    /// <summary>The settings screen: O opens it, and the game holds while it is open; the window draws it.</summary>
    public SettingsMenu Menu
    {
        get
        {
            if (menu != null) return menu;
            menu = new SettingsMenu(() => UserSettings);
            menu.Changed += item =>
            {
                if (Session?.Runtime is Runtime rt) SettingChanged(item, rt);
            };
            menu.OpenChanged += open =>
            {
                var rt = Session?.Runtime;
                if (rt == null) return;
                string where = rt.Paused ? "the pause screen" : Game.Find(rt.ActiveScene)?.state == Game.State.Lobby ? "the lobby" : "play";
                if (open)
                {
                    pausedBeforeMenu = rt.Paused;
                    SettingsOpening();
                }
                SetPaused(open || pausedBeforeMenu, "settings", record: false);
                Log(open ? $"settings opened from {where}: {Menu.Describe()}" : "settings closed");
            };
            return menu;
        }
    }

    /// <summary>The settings screen is opening: a host brings what its lines show up to date.</summary>
    protected virtual void SettingsOpening() { }

    /// <summary>
    /// A setting changed on the settings screen: the game's part takes effect here, the settings are saved; a host
    /// with more to set (the window) adds its own part.
    /// </summary>
    protected virtual void SettingChanged(SettingsItem item, Runtime runtime)
    {
        runtime.Audio.Muted = UserSettings.Muted;
        runtime.Audio.MusicOff = !UserSettings.Music;
        ApplyPlayerChoices(runtime);
        Log($"settings: {SettingsMenu.Label(item)} {Menu.Value(item)}");
        SaveSettings();
    }

    /// <summary>
    /// A settled batch of saved files: when the scene uses one of them, reloads it as F5 does (recorded as F5, so a
    /// replay reloads on the same frame). A file read only at start is named in the log instead.
    /// </summary>
    void ReloadOnSave(Runtime runtime)
    {
        var files = watch!.TakeSettled(out long savedAt);
        if (files == null) return;
        var used = ContentUse.FilesOfActiveScene(runtime, Options.ContentDir);
        string? hit = files.Contains("*") ? "*" : files.FirstOrDefault(used.Contains);
        if (hit == null)
        {
            foreach (var f in files.Distinct())
                if (f == "project.json" || f.StartsWith("sounds/", StringComparison.Ordinal) || f.StartsWith("fonts/", StringComparison.Ordinal)
                    || f.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    Log($"watch: {f} saved; project.json, the sounds, texture images and the font are read once, at start: restart to see it");
            return;
        }
        recorder?.Key(Frame, HostKey.Reload);
        ReloadScene(hit == "*" ? "content changed" : hit + " saved");
        reloadSavedAt = savedAt;
    }

    /// <summary>
    /// Builds the current scene again from the content folder, keeping the store and process-wide values. Bad
    /// content leaves the old scene running and its message in <see cref="ContentProblem"/>; false then.
    /// </summary>
    public bool ReloadScene(string why = "F5")
    {
        var runtime = Session?.Runtime;
        if (runtime == null) return false;
        var name = runtime.ActiveSceneName;
        var dropped = runtime.Assets.ForgetLoaded();
        try { runtime.LoadSceneNow(name); }
        catch (ContentException e)
        {
            runtime.Assets.Restore(dropped);
            ContentProblem = e.Message;
            LogUrgent("content error: " + e.Message);
            return false;
        }
        ContentProblem = null;
        Log($"scene {name} reloaded ({why})");
        return true;
    }

    /// <summary>Hands the game the levels and choices of <see cref="UserSettings"/> it must honour.</summary>
    protected void ApplyPlayerChoices(Runtime runtime)
    {
        runtime.Audio.SoundVolume = UserSettings.SoundVolume;
        runtime.Audio.PlayerMusicVolume = UserSettings.MusicVolume;
        runtime.PlayerOptions.ReducedMotion = UserSettings.ReducedMotion;
        runtime.PlayerOptions.TapToCharge = UserSettings.TapToCharge;
        runtime.PlayerOptions.ColourBlindPalette = UserSettings.ColourBlindPalette;
        runtime.PlayerOptions.TextScale = UserSettings.TextScale;
        runtime.PlayerOptions.LoosePieces = UserSettings.LoosePieces;
        runtime.PlayerOptions.PieceLife = UserSettings.PieceLife;
    }

    /// <summary>The script's settings for this frame, taken as the player's and handed to the game.</summary>
    void ApplyScriptSettings(Runtime runtime)
    {
        var set = Script!.SettingsAt(Frame);
        if (set.Count == 0) return;
        foreach (var (name, value) in set)
        {
            UserSettings.SetPlaySetting(name, value);
            recorder?.Setting(Frame, name, value);
            Log($"setting from the script: {name} {value}");
        }
        ApplyPlayerChoices(runtime);
    }

    /// <summary>Writes the settings when this host keeps them.</summary>
    protected void SaveSettings()
    {
        if (KeepsSettings) UserSettings.Save(Options.DataDir, Log);
    }
}
