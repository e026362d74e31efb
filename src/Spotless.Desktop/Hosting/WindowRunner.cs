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
/// Runs the game in a window: 1280 x 720 to start, resizable, the game letterboxed to 16:9, F11
/// for full screen. Each frame: the window's events, one input snapshot (<see cref="IFrameInput"/>:
/// the mouse, or the built-in player with --autoplay), the world's step with the real time since
/// the last (the world caps it), the draw list and the warm-up's uploads, then the drawing,
/// presented only when it shows something the last presented frame did not. Between frames the
/// <see cref="FramePacer"/> waits: 60 steps a second, fewer when nothing happens or the window
/// is in the background. Figures, long-frame lines and the screenshot are
/// <see cref="IFrameObserver"/>s beside the loop.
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

    /// <summary>Frames a second drawn at most while the window is unfocused: what moves there is seen, not played with.</summary>
    private const double BackgroundDrawRate = 4;

    /// <summary>Where the window system cannot ask for a redraw, an unchanged frame is drawn again this often.</summary>
    private const double UnheardRefreshSeconds = 1;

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
    /// window are held until the host's log is there, then logged first. <paramref name="observers"/>
    /// watch every frame beside the run's own.
    /// </summary>
    public static int Run(Task<GameHost> booting, LaunchOptions launch, Action<GameHost>? ready = null, IReadOnlyList<IFrameObserver>? observers = null)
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
        WindowLibrary.Prepare();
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
        MouseButtonQueue.Install(log);
        WindowRefresh.Install(log);
        var keeper = new WindowKeeper(host.DataDirectory, log);
        keeper.Restore();
        if (world.App is SystemAppServices services) services.FullScreen = keeper;
        log.Info($"window open {ProcessAge.Describe()}");

        var renderer = host.Fonts is { } fonts ? new RaylibRenderer(fonts, log) : new RaylibRenderer(world.Assets.ResolvePath(FontAsset), log);
        var postcards = new WindowPostcards(world.Assets.ResolvePath(FontAsset) ?? FontAsset);
        Spotless.Game.Flow.Postcards.Of(world).Camera = postcards;
        var frame = new WindowFrame(host, renderer, host.Player is { } player ? new PlayerInput(player) : new WindowInput(), keeper, postcards);
        var watching = new List<IFrameObserver> { new FrameMetrics(renderer) };
        if (options.ScreenshotPath is { } path) watching.Add(new ScreenshotTaker(path, options.ScreenshotAt));
        if (observers is not null) watching.AddRange(observers);
        frame.Observers = watching.ToArray();
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                frame.Run();
                if (host.ShouldStop) break;
                frame.WaitForNext();
            }
        }
        finally
        {
            foreach (var observer in frame.Observers) observer.Closing(host);
            keeper.Save();
            keeper.Dispose();
            renderer.Dispose();
            frame.Audio?.Dispose();
            Raylib.CloseWindow();
        }
        return host.Finish();
    }

    /// <summary>
    /// One window's frames: input, step, draw list, warm-up, draw, as <see cref="Run()"/> reads;
    /// the observers hear each.
    /// </summary>
    private sealed class WindowFrame(GameHost host, RaylibRenderer renderer, IFrameInput input, WindowKeeper keeper, WindowPostcards postcards)
    {
        private readonly World _world = host.World;
        private readonly DrawList _list = new(), _presented = new();
        private readonly SceneWarmUp _warmUp = new(host.World, host.Pictures, host.Sprites, warmPipelines: host.FirstScene == GameHost.GameFirstScene);
        private readonly Backdrop _backdrop = new();
        private readonly AppStateWatch _appState = new(host);
        private readonly FramePacer _pacer = new();
        private readonly Stopwatch _sinceDrawn = new();
        private PointerCursor _cursor = PointerCursor.Arrow;
        private InputSnapshot _lastInput;
        private (int Width, int Height) _drawnSize;
        private bool _firstFrame = true, _foreground = true, _minimised, _redraw = true;

        public IFrameObserver[] Observers { get; set; } = [];

        /// <summary>The sound output, once the first frame is up (null until then, or when there is none).</summary>
        public RaylibAudioDevice? Audio { get; private set; }

        public void Run()
        {
            FrameTimes times = default;
            times.StartBytes = GC.GetAllocatedBytesForCurrentThread();
            times.Start = Stopwatch.GetTimestamp();
            var loads = _warmUp.Loads;
            Raylib.PollInputEvents();
            var view = Window(out var renderWidth, out var renderHeight);
            var snapshot = input.Next(in view);
            if (snapshot.Keys.Contains(Key.F11)) keeper.Toggle();
            if (snapshot.PointerHeld || snapshot.Keys.Count > 0 || snapshot with { Edges = default } != _lastInput) _pacer.NoteActivity();
            _lastInput = snapshot with { Edges = default, Keys = default };

            host.Step(in snapshot, _pacer.TakeElapsed());
            if (host.Player is null) ShowCursor(_world.Pointer.Cursor, ref _cursor);
            times.Stepped = Stopwatch.GetTimestamp();
            Prepare();
            times.Prepared = Stopwatch.GetTimestamp();
            times.Loaded = _warmUp.Loads != loads;

            // Minimised, nothing shows: the steps go on, the drawing waits for the window's return.
            if (!_minimised && MustDraw(renderWidth, renderHeight))
            {
                times.Drawn = true;
                Draw(in view, renderWidth, renderHeight, ref times);
            }
            times.Presented = Stopwatch.GetTimestamp();
            foreach (var observer in Observers) observer.Ended(host, in times);
            if (_firstFrame) AfterFirstFrame();
        }

        /// <summary>Waits for the next frame at the rate for what the last ones showed.</summary>
        public void WaitForNext() => _pacer.Wait(FramePacer.RateFor(_foreground, _pacer.QuietSeconds));

        private Letterbox Window(out int renderWidth, out int renderHeight)
        {
            keeper.Track();
            _minimised = Raylib.IsWindowMinimized();
            var foreground = Raylib.IsWindowFocused() && !_minimised;
            // Back in front, the frame is drawn again whatever it shows: the window system may have dropped it.
            if (foreground != _foreground) _redraw = true;
            _foreground = foreground;
            _appState.Update(foreground);
            renderWidth = Raylib.GetRenderWidth();
            renderHeight = Raylib.GetRenderHeight();
            var view = Letterbox.Fit(renderWidth, renderHeight);
            _world.ScreenSize = view.Size;
            return view;
        }

        private void Prepare()
        {
            try
            {
                _list.Build(_world);
                _warmUp.Run(_world, renderer, _list);
            }
            catch (Exception e)
            {
                _world.Log.Error($"frame {_world.Time.Frame} could not be prepared: {e}");
                _list.Clear();
            }
        }

        // A frame is drawn when it shows something the last presented one did not, or the last
        // one is not to be trusted: drawn incomplete, a new window size, the window system
        // asking for the contents again, an observer's capture.
        // In the background a change waits for its turn, at most BackgroundDrawRate a second:
        // the kept list still holds what was last shown, so the next turn draws it.
        private bool MustDraw(int renderWidth, int renderHeight)
        {
            var asked = _redraw | WindowRefresh.Take() | postcards.IsAsked | _drawnSize != (renderWidth, renderHeight);
            foreach (var observer in Observers) asked |= observer.WantsDrawn(host);
            if (asked) return true;
            if (!_foreground && _sinceDrawn.Elapsed.TotalSeconds < 1 / BackgroundDrawRate) return false;
            return renderer.NeedsRedraw || !_list.SameAs(_presented)
                || (!WindowRefresh.Installed && _sinceDrawn.Elapsed.TotalSeconds >= UnheardRefreshSeconds);
        }

        private void Draw(in Letterbox view, int renderWidth, int renderHeight, ref FrameTimes times)
        {
            _redraw = false;
            _pacer.NoteActivity();
            Raylib.BeginDrawing();
            times.DrawStartBytes = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                Raylib.ClearBackground(_backdrop.Of(_list, in view, renderer));
                renderer.Draw(_list, in view, renderWidth, renderHeight);
                postcards.CaptureIfAsked(in view);
            }
            catch (Exception e)
            {
                _world.Log.Error($"frame {_world.Time.Frame} could not be drawn: {e}");
                _redraw = true;
            }
            times.DrawEndBytes = GC.GetAllocatedBytesForCurrentThread();
            foreach (var observer in Observers) observer.Drawn(host);
            // EndDrawing would also wait for raylib's own frame pacing and poll the events: the
            // pacer waits here, and the events are polled at the start of the next frame.
            Rlgl.DrawRenderBatchActive();
            Raylib.SwapScreenBuffer();
            _presented.CopyFrom(_list);
            _drawnSize = (renderWidth, renderHeight);
            _sinceDrawn.Restart();
        }

        private void AfterFirstFrame()
        {
            _firstFrame = false;
            var log = _world.Log;
            log.Info($"first frame presented {ProcessAge.Describe()}");
            // The sound output opens once the first frame is up, so the first frame never waits
            // on PulseAudio or ALSA. Scenes start their components on the second frame, so no
            // sound of theirs is lost.
            Audio = RaylibAudioDevice.Open(log);
            if (Audio is { } audio)
            {
                _world.Audio = audio;
                _pacer.SecondsToWake = () => audio.SecondsToNextRestart;
                _pacer.Wake = audio.Update;
            }
            log.Info($"sound output {(Audio is null ? "absent" : "open")} {ProcessAge.Describe()}");
            GameSetup.BindAhead();
        }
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


    internal static string NoOpenGlLine(string why) => $"could not start OpenGL on display {X11Display.Name}: {why}";

    private static int NoDisplay()
    {
        Console.Error.WriteLine(NoDisplayMessage);
        return NoDisplayExitCode;
    }
}
