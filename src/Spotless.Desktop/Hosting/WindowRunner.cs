using System.Diagnostics;
using Raylib_cs;
using Spotless.Desktop.Audio;
using Spotless.Desktop.Rendering;
using Spotless.Engine;
using Spotless.Engine.Rendering;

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

    /// <summary>Path of the font below the asset folder.</summary>
    public const string FontAsset = "Fonts/Quicksand-Bold.ttf";

    /// <summary>Frames that count as warm-up before allocation is measured.</summary>
    private const int WarmUpFrames = 60;

    /// <summary>Whether an X display (XWayland included) is named in DISPLAY and answers.</summary>
    public static bool HasDisplay() => X11Display.CanOpen();

    /// <summary>Opens the window and runs until it closes or the host says stop; returns the exit code.</summary>
    public static int Run(GameHost host)
    {
        var world = host.World;
        var log = world.Log;
        var options = host.Options;
        if (options.ScreenshotPath is { } shot && ScreenshotFolderProblem(shot) is { } problem)
            return host.Fail(problem, ExitCodes.CannotCreateOutput);
        if (!HasDisplay()) return NoDisplay();
        if (!host.LoadFirstScene()) return ExitCodes.NoSuchScene;

        // The first SVG costs a few hundred ms of JIT; pay it on another core while the window opens.
        SvgRasterizer.StartWarmUp(e => log.Warning($"picture warm-up failed: {e.Message}"));
        RaylibLog.Route(log, options.Trace ? TraceLogLevel.Info : TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "Spotless");
        if (!Raylib.IsWindowReady()) return NoDisplay();
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        log.Info($"window open {Since()} ms after process start");

        var renderer = new RaylibRenderer(world.Assets.ResolvePath(FontAsset), log);
        // The sound output opens once the first frame is up, so the first frame never waits on
        // PulseAudio or ALSA. Scenes start their components on the second frame, so no sound of
        // theirs is lost.
        RaylibAudioDevice? audio = null;
        var list = new DrawList();
        var warmUp = new SceneWarmUp(world);
        var shotPending = options.ScreenshotPath is not null;
        var firstFrame = true;
        long steadyFrames = 0, renderBytes = 0, frameBytes = 0;
        var steadyClock = new Stopwatch();
        var appState = new AppStateWatch(world);

        try
        {
            while (!Raylib.WindowShouldClose())
            {
                var frameStart = GC.GetAllocatedBytesForCurrentThread();
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                appState.Update(foreground: Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
                var renderWidth = Raylib.GetRenderWidth();
                var renderHeight = Raylib.GetRenderHeight();
                var view = Letterbox.Fit(renderWidth, renderHeight);
                world.ScreenSize = view.Size;
                var input = host.Player?.NextInput() ?? new InputSnapshot(
                    view.WindowToViewport(Raylib.GetMousePosition()),
                    Raylib.IsMouseButtonDown(MouseButton.Left),
                    Raylib.IsMouseButtonPressed(MouseButton.Left),
                    Raylib.IsMouseButtonReleased(MouseButton.Left));

                host.Step(in input, Raylib.GetFrameTime());
                try
                {
                    list.Build(world);
                    warmUp.Run(world, renderer);
                }
                catch (Exception e)
                {
                    log.Error($"frame {world.Time.Frame} could not be prepared: {e}");
                    list.Clear();
                }

                Raylib.BeginDrawing();
                var renderStart = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                    renderer.Draw(list, in view, renderWidth, renderHeight);
                }
                catch (Exception e)
                {
                    log.Error($"frame {world.Time.Frame} could not be drawn: {e}");
                }
                var renderEnd = GC.GetAllocatedBytesForCurrentThread();
                if (shotPending && host.Elapsed >= options.ScreenshotAt - 1e-6)
                {
                    shotPending = false;
                    Capture(options.ScreenshotPath!, log);
                }
                Raylib.EndDrawing();

                if (firstFrame)
                {
                    firstFrame = false;
                    log.Info($"first frame presented {Since()} ms after process start");
                    audio = RaylibAudioDevice.Open(log);
                    if (audio is not null) world.Audio = audio;
                    log.Info($"sound output {(audio is null ? "absent" : "open")} {Since()} ms after process start");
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
                    + $"allocated {renderBytes} bytes while rendering, {frameBytes} bytes in whole frames");
            }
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

    private static string Since() =>
        (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture);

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
