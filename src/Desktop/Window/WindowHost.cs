using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Cubeburst.Desktop.Rendering;
using Cubeburst.Engine;

namespace Cubeburst.Desktop;

/// <summary>
/// The desktop window: opens it, runs the game a frame at a time on the real clock, feeds it the mouse as the
/// primary pointer and draws it. Must be called on the process's main thread.
/// <para>
/// Keys: Esc quits, F11 or Alt+Enter toggles fullscreen, F12 writes a screenshot into the data folder.
/// </para>
/// </summary>
public static unsafe class WindowHost
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitContentError = 3;
    public const int ExitNoDisplay = 4;

    static Action<string>? raylibSink;

    /// <summary>
    /// Runs the window until it is closed (or, with <see cref="WindowOptions.ScreenshotPath"/>, for the frames asked).
    /// <paramref name="createRuntime"/> is called once the window is open; the host adds the log file to the
    /// runtime's log, keeps <see cref="Runtime.Screen"/> at the size of the drawing area in pixels and queues the
    /// left mouse button as <see cref="PointerEvent"/>s in those same pixels before each <see cref="Runtime.Step"/>.
    /// Returns 0 when closed normally, 4 when no display can be opened, 1 when the game failed.
    /// </summary>
    public static int Run(WindowOptions options, Func<Action<string>, Runtime> createRuntime)
    {
        Directory.CreateDirectory(options.DataFolder);
        using var log = new RotatingLogFile(Path.Combine(options.DataFolder, "cubeburst.log"), echo: options.Verbose);
        log.WriteLine($"--- {DateTime.Now:yyyy-MM-dd HH:mm:ss} cubeburst starting");

        if (!DisplayProbe.TryOpen(out var problem))
        {
            Console.Error.WriteLine("cubeburst: cannot open the window: " + problem);
            log.WriteUrgent("cannot open the window: " + problem);
            return ExitNoDisplay;
        }

        raylibSink = log.WriteLine;
        Raylib.SetTraceLogCallback(&OnRaylibLog);
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);

        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint;
        if (options.VSync && options.ScreenshotPath == null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        DisplayProbe.Release();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("cubeburst: cannot open the window: the display refused an OpenGL 3.3 window");
            log.WriteUrgent("cannot open the window: no OpenGL 3.3 context");
            return ExitNoDisplay;
        }
        Raylib.SetExitKey(KeyboardKey.Escape);
        Raylib.SetWindowMinSize(90, 160);
        if (options.FpsCap > 0) Raylib.SetTargetFPS(options.FpsCap);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        log.WriteLine("gl renderer: " + GlInfo.Renderer);

        SceneRenderer? renderer = null;
        try
        {
            var runtime = createRuntime(log.WriteLine);
            renderer = new SceneRenderer(options.ContentRoot, log.WriteLine);
            return Loop(options, runtime, renderer, log);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine(e.Message);
            log.WriteUrgent("content error: " + e.Message);
            return ExitContentError;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("cubeburst: " + e.Message);
            log.WriteUrgent("fatal: " + e);
            return ExitFailed;
        }
        finally
        {
            renderer?.Dispose();
            Raylib.CloseWindow();
            log.Flush();
            raylibSink = null;
        }
    }

    static int Loop(WindowOptions options, Runtime runtime, SceneRenderer renderer, RotatingLogFile log)
    {
        bool screenshotRun = options.ScreenshotPath != null;
        float fixedDelta = options.FixedDelta > 0 ? options.FixedDelta : screenshotRun ? 1f / 60f : 0f;
        int framesLeft = Math.Max(1, options.ScreenshotFrames);
        long frame = 0;
        var pointer = new PointerFeed();
        bool wantShot = false;
        var clock = Stopwatch.StartNew();
        double last = 0;

        while (!Raylib.WindowShouldClose())
        {
            bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            if (Raylib.IsKeyPressed(KeyboardKey.F11) || alt && Raylib.IsKeyPressed(KeyboardKey.Enter)) Raylib.ToggleBorderlessWindowed();
            if (Raylib.IsKeyPressed(KeyboardKey.F12)) { wantShot = true; Screenshot.ExpectRaylibsOwn(); }

            int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
            runtime.Screen.Width = w;
            runtime.Screen.Height = h;
            pointer.Feed(runtime.Input, w, h);

            double now = clock.Elapsed.TotalSeconds;
            float dt = fixedDelta > 0 ? fixedDelta : (float)(now - last);
            last = now;
            options.BeforeFrame?.Invoke(frame, runtime);
            runtime.Step(dt);
            frame++;

            Raylib.BeginDrawing();
            renderer.Render(runtime, w, h);
            bool lastFrame = screenshotRun && --framesLeft == 0;
            if (lastFrame)
            {
                bool ok = Screenshot.Save(options.ScreenshotPath!, log);
                Raylib.EndDrawing();
                log.Flush();
                return ok ? ExitOk : ExitFailed;
            }
            if (wantShot)
            {
                wantShot = false;
                Screenshot.Save(Path.Combine(options.DataFolder, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"), log);
            }
            Raylib.EndDrawing();
            Screenshot.RemoveRaylibsOwn();
            log.Flush();
            if (!screenshotRun && options.MaxFrames is long max && frame >= max) break;
        }
        log.WriteLine("window closed");
        return ExitOk;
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

    /// <summary>Turns the left mouse button into pointer events in drawing-area pixels.</summary>
    sealed class PointerFeed
    {
        Vector2 lastPos = new(float.NaN);

        public void Feed(PointerInput input, int renderW, int renderH)
        {
            // On high-DPI screens the mouse reports window points; the game works in drawn pixels.
            int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
            var m = Raylib.GetMousePosition();
            var p = new Vector2(m.X * renderW / sw, m.Y * renderH / sh);
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.Push(PointerEventKind.Down, p.X, p.Y);
            else if (p != lastPos) input.Push(PointerEventKind.Move, p.X, p.Y);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.Push(PointerEventKind.Up, p.X, p.Y);
            lastPos = p;
        }
    }
}
