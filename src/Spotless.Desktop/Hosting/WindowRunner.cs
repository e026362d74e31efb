using System.Diagnostics;
using Raylib_cs;
using Spotless.Desktop.Audio;
using Spotless.Desktop.Rendering;
using Spotless.Engine;
using Spotless.Engine.Rendering;
using Spotless.Engine.Services;
using Spotless.Engine.UI;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// Runs the game in a window: 1280 x 720 to start, resizable, the game letterboxed to 16:9,
/// paced at 60 frames a second, F11 for full screen. Each frame: one input snapshot (raylib
/// polls input inside EndDrawing, so one per frame is all there is; with --autoplay the built-in
/// player gives it instead of the mouse), the world's step with the
/// measured frame time (the world caps it), the sound output's update, then the drawing.
/// </summary>
public static class WindowRunner
{
    /// <summary>The one line printed, on standard error, when no window can be opened.</summary>
    public const string NoDisplayMessage = "no display found; run with --headless";

    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplayExitCode = ExitCodes.NoDisplay;

    /// <summary>The window's size when it opens.</summary>
    public const int InitialWidth = 1280, InitialHeight = 720;

    /// <summary>Path of the font below the asset folder.</summary>
    public const string FontAsset = "Fonts/Quicksand-Bold.ttf";

    /// <summary>Frames that count as warm-up before allocation is measured.</summary>
    private const int WarmUpFrames = 60;

    /// <summary>A frame whose step, preparation and drawing take longer than this is logged (a visible hitch).</summary>
    private const double LongFrameMs = 25;

    /// <summary>
    /// Whether a window can be opened: on Linux, an X display (XWayland included) is named in
    /// DISPLAY and answers; Windows and macOS always have their desktop.
    /// </summary>
    public static bool HasDisplay() => !OperatingSystem.IsLinux() || X11Display.CanOpen();

    /// <summary>Opens the window and runs until it closes or the host says stop; returns the exit code.</summary>
    public static int Run(GameHost host) => Run(Task.FromResult(host), host.Options);

    /// <summary>
    /// The same with a host still being made on another thread: the window opens meanwhile and
    /// the first frame waits for the host. The window library's own lines from opening the
    /// window are held until the host's log is there, then logged first.
    /// </summary>
    public static int Run(Task<GameHost> booting, LaunchOptions launch, Action<GameHost>? ready = null)
    {
        if (launch.ScreenshotPath is { } shot && ScreenshotFolderProblem(shot) is { } problem)
            return booting.GetAwaiter().GetResult().Fail(problem, ExitCodes.CannotCreateOutput);
        if (!HasDisplay()) return NoDisplay();
        // raylib does not survive a window or context it could not make: asked first (of the X
        // display, on the check's connection, which is held until the window has its own).
        if (OperatingSystem.IsLinux() && X11Display.OpenGlProblem() is { } noGl)
        {
            X11Display.Release();
            return booting.GetAwaiter().GetResult().Fail(NoOpenGlLine(noGl), ExitCodes.NoOpenGl);
        }
        RaylibLog.Hold(launch.Trace ? TraceLogLevel.Info : TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(InitialWidth, InitialHeight, "Spotless");
        X11Display.Release();
        MouseButtonQueue.Prepare();
        GameHost host;
        try
        {
            host = booting.GetAwaiter().GetResult();
        }
        catch
        {
            // The game could not start (its fault is reported by the caller): no window stays open.
            RaylibLog.Abandon();
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            throw;
        }
        ready?.Invoke(host);
        var world = host.World;
        var log = world.Log;
        var options = host.Options;
        RaylibLog.Route(log, options.Trace ? TraceLogLevel.Info : TraceLogLevel.Error);
        if (!Raylib.IsWindowReady()) return host.Fail(NoOpenGlLine("the window could not be made"), ExitCodes.NoOpenGl);
        if (OperatingSystem.IsLinux())
        {
            if (X11Display.CurrentGlVersion() is not { } glVersion)
            {
                Raylib.CloseWindow();
                return host.Fail(NoOpenGlLine("the window has no current OpenGL context"), ExitCodes.NoOpenGl);
            }
            log.Info($"OpenGL {glVersion}");
            // A display that goes away ends the run as a quit would: saved, one line, exit 2.
            X11Display.OnLost(() =>
            {
                var code = host.Fail($"the display {X11Display.Name} went away; the game has quit", ExitCodes.NoDisplay);
                host.Shutdown();
                return code;
            });
        }
        WindowIcon.Set(log);
        if (!host.LoadFirstScene())
        {
            Raylib.CloseWindow();
            return ExitCodes.NoSuchScene;
        }
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        MouseButtonQueue.Install(log);
        var keeper = new WindowKeeper(host.DataDirectory, log);
        keeper.Restore();
        if (world.App is SystemAppServices services) services.FullScreen = keeper;
        log.Info($"window open {ProcessAge.Describe()}");

        var renderer = host.Fonts is { } fonts ? new RaylibRenderer(fonts, log) : new RaylibRenderer(world.Assets.ResolvePath(FontAsset), log);
        // The sound output opens once the first frame is up, so the first frame never waits on
        // PulseAudio or ALSA. Scenes start their components on the second frame, so no sound of
        // theirs is lost.
        RaylibAudioDevice? audio = null;
        var list = new DrawList();
        var warmUp = new SceneWarmUp(world, host.Pictures, host.Sprites, warmPipelines: host.FirstScene == GameHost.GameFirstScene);
        var backdrop = new Backdrop();
        var shotPending = options.ScreenshotPath is not null;
        var firstFrame = true;
        var cursor = PointerCursor.Arrow;
        long steadyFrames = 0, renderBytes = 0, frameBytes = 0;
        var steadyClock = new Stopwatch();
        var appState = new AppStateWatch(host);
        var postcards = new WindowPostcards(world.Assets.ResolvePath(FontAsset) ?? FontAsset);
        Spotless.Game.Flow.Postcards.Of(world).Camera = postcards;

        try
        {
            while (!Raylib.WindowShouldClose())
            {
                var frameStart = GC.GetAllocatedBytesForCurrentThread();
                var workStart = Stopwatch.GetTimestamp();
                var loadsBefore = warmUp.Loads;
                var keys = TakeKeys();
                if (keys.Contains(Key.F11)) keeper.Toggle();
                keeper.Track();
                appState.Update(foreground: Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
                var renderWidth = Raylib.GetRenderWidth();
                var renderHeight = Raylib.GetRenderHeight();
                var view = Letterbox.Fit(renderWidth, renderHeight);
                world.ScreenSize = view.Size;
                var input = (host.Player?.NextInput() ?? MouseInput(in view)) with { Keys = keys };

                host.Step(in input, Raylib.GetFrameTime());
                if (host.Player is null) ShowCursor(world.Pointer.Cursor, ref cursor);
                var stepEnd = Stopwatch.GetTimestamp();
                try
                {
                    list.Build(world);
                    warmUp.Run(world, renderer, list);
                }
                catch (Exception e)
                {
                    log.Error($"frame {world.Time.Frame} could not be prepared: {e}");
                    list.Clear();
                }

                var drawStart = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                var renderStart = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    Raylib.ClearBackground(backdrop.Of(list, in view, renderer));
                    renderer.Draw(list, in view, renderWidth, renderHeight);
                    postcards.CaptureIfAsked(in view);
                }
                catch (Exception e)
                {
                    log.Error($"frame {world.Time.Frame} could not be drawn: {e}");
                }
                var renderEnd = GC.GetAllocatedBytesForCurrentThread();
                var workMs = Stopwatch.GetElapsedTime(workStart).TotalMilliseconds;
                if (warmUp.Loads != loadsBefore)
                {
                    log.Info($"scene {world.Scenes.Current} ready in {workMs:0.0} ms on the main thread "
                        + $"(step and build {Stopwatch.GetElapsedTime(workStart, stepEnd).TotalMilliseconds:0.0} ms); "
                        + $"{renderer.TextureCount} textures, {Environment.WorkingSet >> 20} MiB resident");
                }
                else if (workMs > LongFrameMs && !firstFrame)
                    log.Info($"long frame in scene {world.Scenes.Current}: {workMs:0.0} ms (step {Stopwatch.GetElapsedTime(workStart, stepEnd).TotalMilliseconds:0.0}, "
                        + $"uploads {Stopwatch.GetElapsedTime(stepEnd, drawStart).TotalMilliseconds:0.0}, drawing {Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds:0.0} ms)");
                if (shotPending && host.Elapsed >= options.ScreenshotAt - 1e-6)
                {
                    shotPending = false;
                    Capture(options.ScreenshotPath!, log);
                }
                Raylib.EndDrawing();

                if (firstFrame)
                {
                    firstFrame = false;
                    log.Info($"first frame presented {ProcessAge.Describe()}");
                    audio = RaylibAudioDevice.Open(log);
                    if (audio is not null) world.Audio = audio;
                    log.Info($"sound output {(audio is null ? "absent" : "open")} {ProcessAge.Describe()}");
                    GameSetup.BindAhead();
                }
                if (world.Time.Frame > WarmUpFrames)
                {
                    if (steadyFrames == 0) steadyClock.Start();
                    steadyFrames++;
                    renderBytes += renderEnd - renderStart;
                    frameBytes += GC.GetAllocatedBytesForCurrentThread() - frameStart;
                }
                if (host.ShouldStop) break;
            }
        }
        finally
        {
            if (steadyFrames > 0)
            {
                log.Info($"steady frames: {steadyFrames} at {steadyFrames / steadyClock.Elapsed.TotalSeconds:0.0} fps; "
                    + $"allocated {renderBytes} bytes while rendering, {frameBytes} bytes in whole frames; "
                    + $"memory {Environment.WorkingSet >> 20} MiB resident, managed heap {GC.GetGCMemoryInfo().HeapSizeBytes >> 20} MiB, "
                    + $"{renderer.TextureCount} textures");
            }
            keeper.Save();
            keeper.Dispose();
            renderer.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
        }
        return host.Finish();
    }

    /// <summary>Makes the screenshot's folder: null when it exists now, else the line saying why it cannot.</summary>
    private static string? ScreenshotFolderProblem(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (Directory.Exists(Path.GetFullPath(path))) return $"the screenshot path {CommandLine.Printable(Path.GetFullPath(path))} is a folder";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the screenshot cannot be saved at {CommandLine.Printable(path)}: its folder cannot be made ({e.Message})";
        }
    }

    private static readonly System.Numerics.Vector2 OffScreen = new(-100_000f, -100_000f);

    // Every press and release the window saw since the last frame, in order, where the queue
    // is in place; raylib's end-of-poll state where it is not.
    private static InputSnapshot MouseInput(in Letterbox view)
    {
        var pointer = view.WindowToViewport(Raylib.GetMousePosition());
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var queued = MouseButtonQueue.Installed;
        var edges = queued ? MouseButtonQueue.Take() : default;
        bool pressed = queued ? edges.HasPress : (bool)Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = queued ? edges.HasRelease : (bool)Raylib.IsMouseButtonReleased(MouseButton.Left);
        // raylib keeps the last position when the mouse leaves the window: with nothing pressed or
        // let go, the pointer is put out of reach then, so no button stays lit under a mouse that
        // is no longer there.
        if (!held && !pressed && !released && !Raylib.IsCursorOnScreen()) pointer = OffScreen;
        return queued
            ? InputSnapshot.FromEdges(pointer, edges, heldBefore: held)
            : new InputSnapshot(pointer, held, pressed, released);
    }

    // Told only on a change: each call goes to the X server. The window system has no grab
    // hand among its standard shapes, so the four-way move arrow stands for it.
    private static void ShowCursor(PointerCursor wanted, ref PointerCursor shown)
    {
        if (wanted == shown) return;
        shown = wanted;
        Raylib.SetMouseCursor(wanted switch
        {
            PointerCursor.Hand => MouseCursor.PointingHand,
            PointerCursor.Grab => MouseCursor.ResizeAll,
            _ => MouseCursor.Default,
        });
    }

    // raylib queues key presses as they come, so a key pressed and let go within one frame
    // is still there; the state-based IsKeyPressed would miss it.
    private static KeyPresses TakeKeys()
    {
        var keys = default(KeyPresses);
        // A Shift let go within the frame is still in the queue, ahead of its Tab.
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if ((KeyboardKey)code is KeyboardKey.LeftShift or KeyboardKey.RightShift) shift = true;
            keys = keys.With((KeyboardKey)code switch
            {
                KeyboardKey.Escape => Key.Escape,
                KeyboardKey.F11 => Key.F11,
                KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
                KeyboardKey.Space => Key.Space,
                KeyboardKey.Tab when shift => Key.BackTab,
                KeyboardKey.Tab => Key.Tab,
                KeyboardKey.Left => Key.Left,
                KeyboardKey.Right => Key.Right,
                KeyboardKey.Up => Key.Up,
                KeyboardKey.Down => Key.Down,
                _ => Key.None,
            });
        }
        return keys;
    }

    internal static string NoOpenGlLine(string why) => $"could not start OpenGL on display {X11Display.Name}: {why}";

    private static int NoDisplay()
    {
        Console.Error.WriteLine(NoDisplayMessage);
        return NoDisplayExitCode;
    }

    /// <summary>Saves the frame drawn so far (the back buffer) as a PNG.</summary>
    private static void Capture(string path, Log log)
    {
        var full = Path.GetFullPath(path);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        // ExportImage, unlike TakeScreenshot, keeps the directory part of the path.
        var saved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (saved) log.Info($"screenshot saved to {CommandLine.Printable(full)}");
        else log.Error($"screenshot could not be saved to {CommandLine.Printable(full)}");
    }
}
