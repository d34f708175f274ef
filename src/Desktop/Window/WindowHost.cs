using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Cubeburst.Desktop.CommandLine;
using Cubeburst.Desktop.Data;
using Cubeburst.Desktop.Input;
using Cubeburst.Desktop.Rendering;
using Cubeburst.Desktop.Settings;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Flow;

namespace Cubeburst.Desktop.Window;

/// <summary>
/// The desktop window: runs the game a frame at a time on the real clock (or the fixed one asked for), feeds it the
/// left mouse button as the primary pointer in drawn pixels and draws it. Must run on the process's main thread.
/// <para>Keys: Esc quits, F11 or Alt+Enter toggles fullscreen, F12 writes a screenshot into the data folder, P pauses
/// (so does losing focus), M mutes, N turns the music off or on, F3 shows the debug overlay, F5 reloads the scene.</para>
/// </summary>
public sealed unsafe class WindowHost : Host
{
    const double NoticeSeconds = 3;

    static Action<string>? raylibSink;

    readonly WindowOptions window;
    readonly Stopwatch wall = Stopwatch.StartNew();
    readonly PointerFeed pointer = new();
    readonly PointerGate gate = new();
    bool pressClaimed;
    string settingsCaption = "", pauseKeys = "", pauseKey = "P";
    int captionsFor = -1;
    Scene? gameScene;
    Game? game;
    X11PointerEvents? xPointer;
    bool closeAsked;
    RotatingLogFile? log;
    SceneRenderer? renderer;
    Task<FontAtlas?>? fontRasterizing;
    TextRenderer? text;
    DebugOverlay? debug;
    RaylibAudio? audio;
    bool wasFocused;
    bool windowOpen;
    VsyncCheck? vsyncCheck;
    int capFps;
    double frameEndedAt;
    bool wantShot;
    string? notice;
    double noticeUntil;

    public WindowHost(HostOptions options, InputScript? script, WindowOptions? window = null) : base(options, script)
    {
        this.window = window ?? new WindowOptions();
    }

    // The log file is for the developer looking into a failure; the message on standard error stays one line.
    protected override bool KeepsStackTraces => true;

    protected override void Log(string line) => log?.WriteLine(line);

    protected override void LogUrgent(string line) => log?.WriteUrgent(line);

    // A screenshot run is a check: it neither reads the player's settings nor changes them.
    bool ScreenshotRun => Options.ScreenshotFile != null;
    protected override bool KeepsSettings => !ScreenshotRun;

    protected override int Open()
    {
        log = new RotatingLogFile(Path.Combine(Options.DataDir, "cubeburst.log"), echo: Options.Verbose);
        log.WriteLine($"--- {DateTime.Now:yyyy-MM-dd HH:mm:ss} cubeburst starting");
        log.WriteLine(ContentLine);

        if (!DisplayProbe.TryOpen(out var problem))
        {
            Error.WriteLine("cubeburst: cannot open the window: " + problem);
            log.WriteUrgent("cannot open the window: " + problem);
            OpenProblem = "cannot open the window: " + problem;
            return ExitCode.NoDisplay;
        }

        raylibSink = log.WriteLine;
        Raylib.SetTraceLogCallback(&OnRaylibLog);
        Raylib.SetTraceLogLevel(Options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);

        bool screenshotRun = ScreenshotRun;
        if (!screenshotRun) UserSettings = UserSettings.Load(Options.DataDir, log.WriteLine);
        var place = screenshotRun || Options.Width != null || Options.Height != null ? null : UserSettings.Window;
        bool vsync = Options.Fps == null && !screenshotRun && UserSettings.FrameRate == FrameRate.Vsync;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // The font needs no window: rasterised while the window opens, it is ready for the title's first frame.
        fontRasterizing = TextRenderer.StartRasterizing(Options.ContentDir);
        Raylib.InitWindow(Math.Max(64, Options.Width ?? place?.Width ?? window.Width), Math.Max(64, Options.Height ?? place?.Height ?? window.Height), window.Title);
        DisplayProbe.Release();
        if (!Raylib.IsWindowReady())
        {
            Error.WriteLine("cubeburst: cannot open the window: the display refused an OpenGL 3.3 window");
            log.WriteUrgent("cannot open the window: no OpenGL 3.3 context");
            OpenProblem = "cannot open the window: the display refused an OpenGL 3.3 window";
            return ExitCode.NoDisplay;
        }
        windowOpen = true;
        WindowIcon.Apply(Options.ContentDir, log.WriteLine);
        text = new TextRenderer(Options.ContentDir, log.WriteLine, fontRasterizing);
        fontRasterizing = null;
        // The content takes a moment to load: the window shows the title from its first frame, not a blank.
        for (int i = 0; i < 2; i++) { Raylib.BeginDrawing(); HostOverlay.DrawTitle(text, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()); Raylib.EndDrawing(); }
        // Esc is read from the key queue like every other key: the window library's own test of it looks at one poll only.
        Raylib.SetExitKey(KeyboardKey.Null);
        xPointer = X11PointerEvents.TryOpen(out var noEvents);
        log.WriteLine(xPointer != null ? $"pointer: button and moves read as X input events (window 0x{xPointer.Window:x})"
            : $"pointer: read from the window library once a poll ({noEvents})");
        Raylib.SetWindowMinSize(90, 160);
        if (place is WindowPlacement p && OnSomeMonitor(p)) Raylib.SetWindowPosition(p.X, p.Y);
        if (window.Fullscreen || UserSettings.Fullscreen && !screenshotRun) Raylib.ToggleBorderlessWindowed();
        log.WriteLine("gl renderer: " + GlInfo.Renderer);
        // The host waits out a frame cap itself, reading input as it waits (see EndFrame).
        capFps = Options.Fps ?? (screenshotRun ? 0 : CapOf(UserSettings.FrameRate));
        pointer.Target = gate;
        gate.Claim = ClaimPointer;
        if (vsync)
        {
            vsyncCheck = new VsyncCheck(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
            log.WriteLine($"vsync asked; the display refreshes at {vsyncCheck.RefreshHz} Hz");
        }
        return ExitCode.Ok;
    }

    protected override void Prepare(GameSession session)
    {
        renderer = new SceneRenderer(Options.ContentDir, log!.WriteLine, text) { MergePieces = !Options.PiecesApart, HalfCubes = !Options.WholeCubes };
        text = null;
        debug = new DebugOverlay();
        if (!ScreenshotRun) session.Runtime.Audio.Output = audio = RaylibAudio.TryOpen(log.WriteLine, Options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
    }

    protected override bool KeepRunning => !closeAsked;

    protected override void FeedInput(Runtime runtime)
    {
        runtime.Screen.Width = Math.Max(1, Raylib.GetRenderWidth());
        runtime.Screen.Height = Math.Max(1, Raylib.GetRenderHeight());
        // Devices were read at every poll since the last frame; this frame takes what they queued.
        gate.Target = runtime.Input;
        ReadPad();
    }

    protected override bool Draw(Runtime runtime, bool lastFrame)
    {
        int w = runtime.Screen.Width, h = runtime.Screen.Height;
        Raylib.BeginDrawing();
        renderer!.HudTextScale = UserSettings.TextScale;
        renderer.ColourBlindPalette = UserSettings.ColourBlindPalette;
        renderer.Shadows = UserSettings.Shadows;
        renderer.SmoothEdges = UserSettings.SmoothEdges;
        renderer.Render(runtime, w, h);
        // Until a level's camera draws, the entry scene shows the title while the level loads.
        if (RenderWorld.Of(runtime).MainCamera == null || runtime.ActiveSceneName == "Entry") HostOverlay.DrawTitle(renderer.Text, w, h);
        debug!.Tick();
        if (DebugOverlay) debug.Draw(runtime, renderer, w, h);
        float scale = UserSettings.TextScale;
        if (captionsFor != UserSettings.Keys.Version)
        {
            // Built again only when a key changes: the captions say the player's own keys.
            captionsFor = UserSettings.Keys.Version;
            settingsCaption = SettingsPainter.ButtonCaption(KeyBindings.Show(UserSettings.Keys[KeyAction.Settings]));
            pauseKeys = UserSettings.Keys.PauseLine();
            pauseKey = KeyBindings.Show(UserSettings.Keys[KeyAction.Pause]);
        }
        if (!Menu.IsOpen) DrawPadCursor(w, h);
        if (Menu.IsOpen) SettingsPainter.DrawMenu(renderer.Text, Menu, w, h, scale, UserSettings.ColourBlindPalette);
        else
        {
            if (runtime.Paused) HostOverlay.DrawPause(renderer.Text, w, h, scale, pauseKeys, pauseKey);
            if (ShowsSettingsButton(runtime)) SettingsPainter.DrawButton(renderer.Text, settingsCaption, w, h, scale);
        }
        if (ContentProblem != null) HostOverlay.DrawProblem(ContentProblem, w, h, Watching);
        if (Options.ScreenshotFile != null && lastFrame)
        {
            bool ok = Screenshot.Save(Options.ScreenshotFile, log!, out var problem);
            log!.WriteLine($"screenshot frame: {renderer.DrawCalls} draw calls, {renderer.InstancesDrawn} instances, {renderer.PiecesMerged} voxel pieces in {renderer.PieceBlocks} blocks");
            foreach (var c in renderer.Captions) log.WriteLine(CaptionLine(c, w, h));
            Raylib.EndDrawing();
            log!.Flush();
            if (!ok) Error.WriteLine($"cubeburst: cannot write the screenshot {Options.ScreenshotFile}: {problem}");
            StopCode = ok ? ExitCode.Ok : ExitCode.ScreenshotNotWritten;
            return false;
        }
        if (wantShot)
        {
            wantShot = false;
            var file = Path.Combine(Options.DataDir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            bool ok = Screenshot.Save(file, log!, out _);
            Console.WriteLine(ok ? "screenshot written: " + Path.GetFullPath(file) : "cubeburst: cannot write the screenshot " + file);
            Notify(ok ? "Screenshot saved: " + Path.GetFileName(file) : "Screenshot failed (see the log)");
        }
        if (notice != null) DrawNotice(w, h);
        Raylib.EndDrawing();
        SampleDevices();
        Screenshot.RemoveRaylibsOwn();
        log!.Flush();
        return true;
    }

    protected override void Notify(string text)
    {
        notice = text;
        noticeUntil = wall.Elapsed.TotalSeconds + NoticeSeconds;
    }

    /// <summary>Where a caption's glyphs went in the screenshot, for a check that none runs off the view.</summary>
    internal static string CaptionLine(DrawnCaption c, int w, int h) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"caption \"{c.Text.Replace('\n', '|')}\" at {c.Bounds.X:0.#} {c.Bounds.Y:0.#} size {c.Bounds.Width:0.#} {c.Bounds.Height:0.#} in {w} {h}");

    /// <summary>A short line at the foot of the window, after the screenshot was taken so it is not in it.</summary>
    void DrawNotice(int w, int h)
    {
        if (wall.Elapsed.TotalSeconds > noticeUntil) { notice = null; return; }
        int size = Math.Clamp(h / 40, 12, 40);
        int tw = Raylib.MeasureText(notice!, size);
        while (tw > w - 16 && size > 8) tw = Raylib.MeasureText(notice!, --size);
        int x = (w - tw) / 2, y = h - size * 3;
        Raylib.DrawRectangle(x - size / 2, y - size / 3, tw + size, size + size * 2 / 3, new Raylib_cs.Color(0, 0, 0, 180));
        Raylib.DrawText(notice!, x, y, size, Raylib_cs.Color.White);
    }

    protected override void EndFrame()
    {
        double now = wall.Elapsed.TotalSeconds;
        if (vsyncCheck != null && !vsyncCheck.Done)
        {
            int cap = vsyncCheck.Observe(now - frameEndedAt);
            if (cap > 0)
            {
                capFps = cap;
                log!.WriteLine($"vsync does not hold on this display; capping at {cap} frames a second from frame {Frame}");
            }
        }
        if (capFps > 0)
        {
            // Wait out the rest of the frame, reading the devices every millisecond so the game hears of them soon.
            double until = frameEndedAt + 1.0 / capFps;
            if (until < now) until = now; // a slow frame does not earn the next one a shorter wait
            while ((now = wall.Elapsed.TotalSeconds) < until && !closeAsked)
            {
                double left = until - now;
                if (left > 0.002) Thread.Sleep(1);
                Raylib.PollInputEvents();
                SampleDevices();
            }
        }
        frameEndedAt = now;
    }

    /// <summary>
    /// Reads keys and the mouse after a poll of the window's events; call after every poll. The window library
    /// keeps the keys pressed during one poll in a queue (emptied at the next), so a key pressed and released inside
    /// it still counts, and in order; its key states (IsKeyPressed) and its close flag last one poll only.
    /// </summary>
    void SampleDevices()
    {
        if (Raylib.WindowShouldClose()) closeAsked = true;
        bool altPressed = false;
        var keys = UserSettings.Keys;
        for (int code; (code = Raylib.GetKeyPressed()) != 0;)
        {
            var pressed = (KeyboardKey)code;
            if (pressed is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) { altPressed = true; continue; }
            // The settings screen waiting for a new key takes the next one (an arrow, Enter or Esc gives the wait up;
            // Esc comes back for quitting with the reset).
            if (Menu.Waiting != null)
            {
                if (KeyBindings.Reserved(pressed) || pressed == KeyboardKey.Escape) Menu.Back();
                else Menu.Capture(pressed);
                continue;
            }
            switch (pressed)
            {
                case KeyboardKey.Enter or KeyboardKey.KpEnter when altPressed || Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt):
                    ToggleFullscreen();
                    continue;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: Press(HostKey.MenuEnter); continue;
                case KeyboardKey.Up: Press(HostKey.MenuUp); continue;
                case KeyboardKey.Down: Press(HostKey.MenuDown); continue;
                case KeyboardKey.Left: Press(HostKey.MenuLeft); continue;
                case KeyboardKey.Right: Press(HostKey.MenuRight); continue;
                // On the settings screen Esc goes back, whatever key quits.
                case KeyboardKey.Escape when Menu.IsOpen: Press(HostKey.MenuBack); continue;
            }
            switch (keys.ActionOf(pressed))
            {
                case KeyAction.Quit when Menu.IsOpen: Press(HostKey.MenuBack); break;
                case KeyAction.Quit: closeAsked = true; break;
                case KeyAction.Fullscreen: ToggleFullscreen(); break;
                case KeyAction.Screenshot: wantShot = true; Screenshot.ExpectRaylibsOwn(); break;
                case KeyAction.Pause: Press(HostKey.Pause); break;
                case KeyAction.Mute: Press(HostKey.Mute); break;
                case KeyAction.Music: Press(HostKey.Music); break;
                case KeyAction.Settings: Press(HostKey.Settings); break;
                case KeyAction.DebugOverlay: Press(HostKey.DebugOverlay); break;
                case KeyAction.Reload: Press(HostKey.Reload); break;
            }
        }
        bool focused = Raylib.IsWindowFocused();
        if (wasFocused && !focused && !ScreenshotRun) SetPaused(true, "the window lost focus");
        wasFocused = focused;
        if (xPointer == null) pointer.Sample();
        else xPointer.Drain(gate);
    }

    static readonly (GamepadButton Raylib, PadButton Ours)[] PadButtons =
    {
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftFaceUp, PadButton.Up), (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left), (GamepadButton.LeftFaceRight, PadButton.Right),
        (GamepadButton.LeftTrigger2, PadButton.LT), (GamepadButton.RightTrigger2, PadButton.RT),
    };

    bool padThere;

    /// <summary>
    /// The first gamepad, read once a frame through the window library's own mapping of pads. Unplugged, its stick
    /// centres and its buttons come up (a held charge is let go); plugged in again, it goes on where it was.
    /// </summary>
    void ReadPad()
    {
        if (ScreenshotRun) return;
        bool there = Raylib.IsGamepadAvailable(0);
        if (there != padThere)
        {
            padThere = there;
            log!.WriteLine(there ? "gamepad: " + (Marshal.PtrToStringUTF8((IntPtr)Raylib.GetGamepadName(0)) ?? "a pad") + " connected" : "gamepad: disconnected");
            if (!there) Pad.ReleaseAll();
        }
        if (!there) return;
        Pad.SetAxis(0, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        Pad.SetAxis(1, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        foreach (var (rb, ours) in PadButtons) Pad.SetButton(ours, Raylib.IsGamepadButtonDown(0, rb));
    }

    /// <summary>The pad's cursor: a ring with a dot, once the pad has been used.</summary>
    void DrawPadCursor(int w, int h)
    {
        if (!PadCursor.Used) return;
        var p = PadCursor.Position;
        float r = Math.Clamp(Math.Min(w, h) / 40f, 8f, 28f);
        Raylib.DrawRing(p, r * 0.7f, r, 0, 360, 32, new Raylib_cs.Color(255, 255, 255, 230));
        Raylib.DrawRing(p, r, r * 1.2f, 0, 360, 32, new Raylib_cs.Color(20, 20, 30, 200));
        Raylib.DrawCircleV(p, r * 0.15f, Raylib_cs.Color.White);
    }

    /// <summary>The settings button is offered in the lobby and on the pause screen.</summary>
    bool ShowsSettingsButton(Runtime runtime)
    {
        if (runtime.Paused) return true;
        if (!ReferenceEquals(gameScene, runtime.ActiveScene))
        {
            gameScene = runtime.ActiveScene;
            game = Game.Find(gameScene);
        }
        return game != null && game.state == Game.State.Lobby;
    }

    /// <summary>
    /// The settings screen takes every pointer event while it is open, and the button a press on it (with its
    /// release, so the game never sees half a tap). A click, and the pointer moving onto a line, are turned into the
    /// screen's keys, so a recording has them as keys and a replay makes the same choice.
    /// </summary>
    bool ClaimPointer(PointerEventKind kind, float x, float y)
    {
        var runtime = Session?.Runtime;
        if (runtime == null) return false;
        var p = new Vector2(x, y);
        int w = runtime.Screen.Width, h = runtime.Screen.Height;
        float scale = UserSettings.TextScale;
        if (Menu.IsOpen)
        {
            var l = new SettingsLayout(w, h, scale, Menu.Items.Count);
            int row = l.RowAt(p);
            // The pointer over a line chooses it, as the arrows would (and is recorded as them); a press changes it.
            if (row >= 0 && kind is PointerEventKind.Down or PointerEventKind.Move)
                for (int d = row - MenuLineAfterPressed(); d != 0; d -= Math.Sign(d)) Press(d > 0 ? HostKey.MenuDown : HostKey.MenuUp);
            if (kind == PointerEventKind.Down)
            {
                pressClaimed = true;
                if (row >= 0) Press(l.DirectionAt(p) < 0 ? HostKey.MenuLeft : HostKey.MenuRight);
                else if (!l.InPanel(p)) Press(HostKey.MenuBack);
            }
            else if (kind == PointerEventKind.Up) pressClaimed = false;
            return true;
        }
        if (kind == PointerEventKind.Down && ShowsSettingsButton(runtime) && SettingsLayout.InButton(p, w, h, scale))
        {
            pressClaimed = true;
            Press(HostKey.Settings);
            return true;
        }
        if (kind == PointerEventKind.Up && pressClaimed)
        {
            pressClaimed = false;
            return true;
        }
        return false;
    }

    protected override void SettingChanged(SettingsItem item, Runtime runtime)
    {
        if (item == SettingsItem.Display && UserSettings.Fullscreen != IsFullscreen)
        {
            if (!IsFullscreen) RememberPlacement();
            Raylib.ToggleBorderlessWindowed();
            if (!IsFullscreen) Resize();
        }
        if (item == SettingsItem.FrameRate && Options.Fps == null) Pace(UserSettings.FrameRate);
        if (item == SettingsItem.WindowSize && !IsFullscreen) Resize();
        base.SettingChanged(item, runtime);
    }

    /// <summary>The frame cap a choice sets; vsync and "none" set none.</summary>
    static int CapOf(FrameRate rate) => rate switch
    {
        FrameRate.Cap30 => 30,
        FrameRate.Cap60 => 60,
        FrameRate.Cap120 => 120,
        FrameRate.Display => Math.Max(30, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())),
        _ => 0,
    };

    /// <summary>Paces the frames as chosen from the next one on: vsync is turned on or off and the cap set.</summary>
    void Pace(FrameRate rate)
    {
        if (rate == FrameRate.Vsync)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
            vsyncCheck = new VsyncCheck(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            vsyncCheck = null;
        }
        capFps = CapOf(rate);
        log!.WriteLine($"frame rate: {UserSettings.FrameRateNames[rate]}{(capFps > 0 ? $" (capped at {capFps} a second)" : "")}");
    }

    void ToggleFullscreen()
    {
        if (!IsFullscreen) RememberPlacement();
        Raylib.ToggleBorderlessWindowed();
        if (!IsFullscreen) Resize();
        UserSettings.Fullscreen = IsFullscreen;
        SaveSettings();
    }

    /// <summary>
    /// The window takes the size the settings keep (chosen on the screen, perhaps while in fullscreen), moved where
    /// it would run off its monitor.
    /// </summary>
    void Resize()
    {
        var (w, h) = Menu.WindowSize(UserSettings);
        if (w == Raylib.GetScreenWidth() && h == Raylib.GetScreenHeight()) return;
        Raylib.SetWindowSize(w, h);
        int m = Raylib.GetCurrentMonitor();
        var mon = Raylib.GetMonitorPosition(m);
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        var at = Raylib.GetWindowPosition();
        int x = (int)Math.Clamp(at.X, mon.X, Math.Max(mon.X, mon.X + mw - w)), y = (int)Math.Clamp(at.Y, mon.Y, Math.Max(mon.Y, mon.Y + mh - h));
        if (x != (int)at.X || y != (int)at.Y) Raylib.SetWindowPosition(x, y);
        UserSettings.Window = new WindowPlacement(x, y, w, h);
        log!.WriteLine($"window size: {w}x{h}");
    }

    /// <summary>Room a window's title bar and the desktop's panels take from a monitor's height, about.</summary>
    const int FrameRoom = 48;

    /// <summary>The sizes of <see cref="SettingsMenu.AllWindowSizes"/> that fit the window's monitor with its frame (the smallest at least).</summary>
    static (int W, int H)[] SizesThatFit()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        // The monitor's whole size is fullscreen's.
        var fit = SettingsMenu.AllWindowSizes.Where(s => s.W <= mw && s.H <= mh - FrameRoom).ToArray();
        return fit.Length > 0 ? fit : SettingsMenu.AllWindowSizes[..1];
    }

    protected override void SettingsOpening()
    {
        // The line says the size the window has now, which the player may have dragged.
        if (!IsFullscreen) RememberPlacement();
        Menu.WindowSizes = SizesThatFit();
    }

    static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    void RememberPlacement()
    {
        var at = Raylib.GetWindowPosition();
        UserSettings.Window = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Whether a kept window corner still lies on a monitor (one may have been unplugged since).</summary>
    static bool OnSomeMonitor(WindowPlacement p)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
            if (p.X >= at.X - p.Width / 2 && p.X < at.X + mw - 32 && p.Y >= at.Y && p.Y < at.Y + mh - 32) return true;
        }
        return false;
    }

    protected override void Close()
    {
        if (windowOpen && KeepsSettings)
        {
            if (!IsFullscreen) RememberPlacement();
            SaveSettings();
        }
        xPointer?.Dispose();
        xPointer = null;
        if (Session != null) Session.Runtime.Audio.Output = null;
        audio?.Dispose();
        audio = null;
        if (log != null && windowOpen) log.WriteLine("window closed");
        renderer?.Dispose();
        renderer = null;
        // Made before the renderer that would own it, when the run stops in between.
        text?.Dispose();
        text = null;
        if (fontRasterizing != null)
        {
            try { fontRasterizing.Wait(); fontRasterizing.Result?.Dispose(); }
            catch (AggregateException) { }
            fontRasterizing = null;
        }
        if (windowOpen) Raylib.CloseWindow();
        windowOpen = false;
        raylibSink = null;
        log?.Flush();
        log?.Dispose();
        log = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        var sink = raylibSink;
        if (sink == null) return;
        var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        string prefix = (TraceLogLevel)level switch
        {
            TraceLogLevel.Warning => "WARNING: raylib: ",
            TraceLogLevel.Error or TraceLogLevel.Fatal => "ERROR: raylib: ",
            _ => "raylib: ",
        };
        sink(prefix + message);
    }

    /// <summary>
    /// Turns the left mouse button into pointer events in drawing-area pixels, one reading per poll of the window's
    /// events: where the X server's own events cannot be had (other systems), a click that comes and goes inside one
    /// poll is not seen.
    /// </summary>
    sealed class PointerFeed
    {
        Vector2 lastPos = new(float.NaN);

        public PointerGate? Target { get; set; }

        public void Sample()
        {
            var input = Target;
            if (input == null) return;
            // On high-DPI screens the mouse reports window points; the game works in drawn pixels.
            int rw = Math.Max(1, Raylib.GetRenderWidth()), rh = Math.Max(1, Raylib.GetRenderHeight());
            int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
            var m = Raylib.GetMousePosition();
            var p = new Vector2(m.X * rw / sw, m.Y * rh / sh);
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.Push(PointerEventKind.Down, p.X, p.Y);
            else if (p != lastPos) input.Push(PointerEventKind.Move, p.X, p.Y);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.Push(PointerEventKind.Up, p.X, p.Y);
            lastPos = p;
        }
    }
}
