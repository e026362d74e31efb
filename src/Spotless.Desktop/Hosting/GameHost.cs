using Spotless.Autoplay;
using Spotless.Desktop.Diagnostics;
using Spotless.Desktop.Rendering;
using Spotless.Desktop.Replay;
using Spotless.Engine;
using Spotless.Engine.Assets;
using Spotless.Engine.Persistence;
using Spotless.Engine.SceneFiles;
using Spotless.Game;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// The world as the executable sets it up, shared by the window and headless runs: the log (and
/// its echo), pictures from SVG, the data folder, the scenes, and when to stop. The window adds
/// its renderer and sound output on top; headless runs stay silent. The data folder is held
/// locked for the whole run, so a second copy of the game on it stops at once instead of
/// rewriting the first one's coins.
/// </summary>
public sealed class GameHost
{
    /// <summary>The scene shown when the command line names none and the game has no first scene yet.</summary>
    public const string FallbackScene = WindowCheckScene.Name;

    /// <summary>The game's first scene, used when it exists and no --scene was given.</summary>
    public const string GameFirstScene = SceneNames.Splash;

    private readonly Action<LogLevel, string> _echo;
    private readonly DataFolderLock? _lock;
    private readonly Recorder? _recorder;
    private readonly ReplaySource? _replay;
    private readonly bool _dataFolderIsTemporary;
    private string? _stopReason;
    private bool _quitNoted;

    /// <summary>
    /// Builds the world for a run with these options. <paramref name="configure"/> is where the
    /// game plugs in: it is called once, after the engine services are set and before the first
    /// scene loads, and adds the game's scene sources, its preference store (in
    /// <see cref="DataDirectory"/>) and its application services (<see cref="World.App"/>).
    /// A data folder that cannot be made or is in use, or game data the set-up cannot build,
    /// throws a <see cref="StartupFault"/>, whose line is in the log file too when that can be written.
    /// </summary>
    public GameHost(LaunchOptions options, Log? log = null, Action<GameHost>? configure = null)
    {
        Options = options;
        // A recording that cannot be replayed stops the run before anything is made.
        var replay = options.ReplayPath is { } replayPath ? RecordingFile.Read(replayPath) : null;
        if (replay is not null) ReplayRun.TakeSettings(replay.Header, options);
        World = new World(log);
        if (options.Trace)
        {
            var worldLog = World.Log;
            _echo = (level, text) => Console.Out.WriteLine(TraceLine.ForLog(worldLog.Now, level, text));
            World.Scenes.Loaded += name => Console.Out.WriteLine(TraceLine.ForScene(worldLog.Now, name));
        }
        else _echo = EchoProblems;
        World.Log.AddListener(_echo);
        // Headless runs need only the pictures' sizes; the window gets pixels from the cache or workers.
        if (options.Headless) World.Assets.SpriteLoader = SvgRasterizer.LoadSize;
        else
        {
            Pictures = PictureLoader.ForUser(World.Log, drawScale: WindowRunner.InitialHeight / 1080f);
            World.Assets.SpriteLoader = Pictures.Load;
        }
        if (replay is not null) (DataDirectory, _dataFolderIsTemporary) = ReplayRun.DataFolder(options.DataDir);
        else DataDirectory = DataFolder(options.DataDir);
        try
        {
            _lock = TakeDataFolder(DataDirectory);
            if (replay is not null)
            {
                ReplayRun.SeedDataFolder(replay.Header, DataDirectory);
                Pins = ReplayRun.Pins(replay.Header);
                _replay = new ReplaySource(replay, CommandLine.Printable(options.ReplayPath!), foreground => AppStateWatch.Report(World, foreground), () => World.App?.Quit());
            }
            // What the run starts from is read before the game's set-up reads (and may rewrite) it.
            var start = options.RecordPath is not null ? ReplayRun.StartOf(DataDirectory, options) : null;
            Pins ??= start?.Pins;
            if (Pins is { } pins) ReplayRun.Apply(pins, World);
            if (_replay is { } source) World.Scenes.Loaded += source.SceneLoaded;
            WindowCheckScene.Register(World);
            configure?.Invoke(this);
            if (start is not null)
            {
                _recorder = ReplayRun.StartRecording(options.RecordPath!, start.HeaderFor(FirstScene), World.Log);
                World.Scenes.Loaded += _recorder.SceneLoaded;
            }
        }
        catch (StartupFault fault)
        {
            Abandon(fault.Message);
            throw;
        }
        catch (SceneDataException e)
        {
            var fault = new StartupFault($"the game's data is damaged: {e.Message}", ExitCodes.DamagedGameData);
            Abandon(fault.Message);
            throw fault;
        }
        if (options.Autoplay) Player = new AutoPlayer(World) { ModesToPlay = options.AutoplayModes };
        if (!options.Headless)
        {
            Fonts = new FontCache(World.Assets.ResolvePath(WindowRunner.FontAsset), World.Log);
            Sprites = new SceneSprites(World.Assets.SoftDot);
        }
    }

    /// <summary>
    /// Gets the first scene ready while the window opens (call before the first frame, on the
    /// booting thread): its file read, its pictures asked for, and a copy built once, so the load
    /// finds its types, fields and templates loaded; the copy's pictures are looked for by the
    /// warm-up's finder (which learns the scene's types on the way) and its labels' font
    /// atlases set going at the window's starting height.
    /// </summary>
    public void PrepareFirstScene()
    {
        World.Scenes.Prepare(FirstScene);
        if (Fonts is null || Sprites is null) return;
        var sizes = new List<float>();
        var sprites = new HashSet<Sprite>();
        foreach (var root in World.Scenes.Rehearse(FirstScene))
        {
            SceneWarmUp.TextSizes(root, WindowRunner.InitialHeight, sizes);
            Sprites.Collect(root, sprites);
        }
        foreach (var size in sizes) Fonts.Prefetch(size);
    }

    private static void EchoProblems(LogLevel level, string text)
    {
        if (level != LogLevel.Info) Console.Error.WriteLine($"[{level}] {text}");
    }

    private static string DataFolder(string? given)
    {
        try
        {
            var folders = given is null ? DataFolders.ForThisUser() : null;
            var folder = given is not null ? Path.GetFullPath(given)
                : folders!.Data ?? throw new StartupFault($"the data folder cannot be found: {folders.Problem}", ExitCodes.DataFolderUnusable);
            // From the environment or the working folder: a name that is not UTF-8 text cannot be reached as given.
            if (CommandLine.LostBytes(folder))
                throw new StartupFault($"the data folder {CommandLine.Printable(folder)} cannot be used (its name holds bytes that are not UTF-8 text; "
                    + "name another with --data-dir)", ExitCodes.DataFolderUnusable);
            return folder;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new StartupFault($"the data folder '{CommandLine.Printable(given ?? "")}' is not a usable path ({e.Message})", ExitCodes.DataFolderUnusable);
        }
    }

    private static DataFolderLock TakeDataFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return DataFolderLock.TryTake(folder)
                ?? throw new StartupFault($"the data folder {folder} is in use by another copy of the game", ExitCodes.DataFolderInUse);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var why = File.Exists(folder) ? "it is a file" : e.Message;
            throw new StartupFault($"the data folder {folder} cannot be used ({why})", ExitCodes.DataFolderUnusable);
        }
    }

    /// <summary>Puts a fault's line in the log file (without echoing it: the caller prints it), then lets everything go.</summary>
    private void Abandon(string line)
    {
        Record(CommandLine.Printable(line));
        _recorder?.Dispose();
        (World.App as IDisposable)?.Dispose();
        World.Log.Dispose();
        _lock?.Dispose();
        DropTemporaryFolder();
    }

    // A replay's own data folder goes with the replay.
    private void DropTemporaryFolder()
    {
        if (!_dataFolderIsTemporary) return;
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Spotless: the replay's data folder {DataDirectory} could not be removed ({e.Message})");
        }
    }

    private void Record(string line)
    {
        World.Log.RemoveListener(_echo);
        try
        {
            if (World.Log.FilePath is null && Directory.Exists(DataDirectory))
                World.Log.OpenFile(Path.Combine(DataDirectory, GameSetup.LogFileName));
            World.Log.Error(line);
        }
        finally
        {
            World.Log.AddListener(_echo);
        }
    }

    /// <summary>
    /// Ends the run with a fault: prints <paramref name="line"/> on standard error (as the one
    /// line a script reads), puts it in the log file, and returns <paramref name="exitCode"/>.
    /// </summary>
    public int Fail(string line, int exitCode)
    {
        line = CommandLine.Printable(line);
        Console.Error.WriteLine($"Spotless: {line}");
        Record(line);
        return exitCode;
    }

    /// <summary>
    /// Asks the run to end as if the game had quit, from any thread (a signal): the runners stop
    /// at the end of the frame and the shutdown flush runs. Later requests are ignored.
    /// </summary>
    public void RequestStop(string reason)
    {
        if (Interlocked.CompareExchange(ref _stopReason, reason, null) is null) World.Log.Info($"stopping: {reason}");
    }

    /// <summary>
    /// The run's exit code once its loop has ended: a replay that went another way than its
    /// recording, or whose recording was cut short, says so; a scene the game could not fall
    /// back from is a data fault.
    /// </summary>
    public int Finish()
    {
        if (_replay is { } replay)
        {
            replay.RunEnded();
            if (replay.Fault is { } fault) return Fail(fault, replay.FaultCode);
        }
        return World.Scenes.Stranded is { } scene
            ? Fail($"the scene {scene} cannot be built and there is no scene to go to instead; see {LogFileLabel}", ExitCodes.DamagedGameData)
            : ExitCodes.Ok;
    }

    /// <summary>What a recorded or replayed run fixes that would otherwise differ from run to run; null for a plain run.</summary>
    internal RunPins? Pins { get; }

    /// <summary>Whether this run plays a recording back (its input and steps come from the file, not the runner).</summary>
    public bool Replaying => _replay is not null;

    /// <summary>The window went to the front or the background (a recording notes it before the next frame).</summary>
    internal void AppStateChanged(bool foreground) => _recorder?.AppState(foreground);

    private string LogFileLabel => World.Log.FilePath ?? "the log";

    /// <summary>The built-in player when --autoplay was given: it gives each frame's input instead of the mouse.</summary>
    public AutoPlayer? Player { get; }

    /// <summary>Where the window's pictures come from (null headless, where only sizes are read).</summary>
    public PictureLoader? Pictures { get; }

    /// <summary>The window run's font atlases, made on workers ahead of need; null headless. The renderer takes it over.</summary>
    internal FontCache? Fonts { get; }

    /// <summary>The window run's finder of the pictures a scene can draw, for its warm-up; null headless.</summary>
    internal SceneSprites? Sprites { get; }

    /// <summary>The options of this run.</summary>
    public LaunchOptions Options { get; }

    /// <summary>The running game.</summary>
    public World World { get; }

    /// <summary>The folder the preference store keeps its file in (exists).</summary>
    public string DataDirectory { get; }

    /// <summary>The scene the run starts with.</summary>
    public string FirstScene =>
        Options.Scene ?? (World.Scenes.Exists(GameFirstScene) ? GameFirstScene : FallbackScene);

    /// <summary>Stepped time so far, in seconds (the sum of capped frame times, whatever the time scale).</summary>
    public double Elapsed => World.Time.RealClock;

    /// <summary>
    /// Whether the run is over: --seconds have passed or the game asked to quit. A replay goes
    /// on to its recording's end instead (a recorded run may have gone on after a quit).
    /// </summary>
    public bool ShouldStop =>
        (Options.Seconds is { } limit && Elapsed >= limit - 1e-6) || (_replay is { } replay ? replay.Done : World.App?.QuitRequested == true)
        || Volatile.Read(ref _stopReason) is not null || World.Scenes.Stranded is not null;

    /// <summary>Asks for the first scene; false (with the reason on standard error) when there is none.</summary>
    public bool LoadFirstScene()
    {
        // Whatever a window's preparation drew, the run's random numbers start here.
        if (Pins is { } pins) World.Random = new Random(pins.Seed);
        var name = FirstScene;
        if (World.Scenes.Exists(name)) return World.Scenes.Load(name);
        Console.Error.WriteLine($"no scene named '{name}'");
        return false;
    }

    /// <summary>
    /// Runs one frame. A fault that escapes the world's own guards is logged with its stack
    /// and the loop goes on. A recording notes the frame first; a replay steps the recording's
    /// next frame instead of <paramref name="input"/> and <paramref name="realSeconds"/> (none
    /// once it is done).
    /// </summary>
    public void Step(in InputSnapshot input, float realSeconds)
    {
        if (_replay is { } replay)
        {
            if (replay.Next(World.ScreenSize, out var replayed, out var seconds)) StepWorld(in replayed, seconds);
            return;
        }
        if (_recorder is not { } recorder)
        {
            StepWorld(in input, realSeconds);
            return;
        }
        // A quit asked for since the last frame came from outside the game (the built-in player).
        if (NewQuit()) recorder.Quit();
        recorder.Frame(in input, realSeconds, World.ScreenSize);
        StepWorld(in input, realSeconds);
        NewQuit();
    }

    private bool NewQuit()
    {
        if (_quitNoted || World.App?.QuitRequested != true) return false;
        _quitNoted = true;
        return true;
    }

    private void StepWorld(in InputSnapshot input, float realSeconds)
    {
        try
        {
            World.Step(in input, realSeconds);
        }
        catch (Exception e)
        {
            World.Log.Error($"frame {World.Time.Frame} failed: {e}");
        }
    }

    /// <summary>
    /// Ends the run: waits for the preference store's last write and tries once more, releases
    /// the app services and closes the log file. Both runners call it, however the run ended.
    /// Returns <see cref="ExitCodes.Ok"/>, or <see cref="ExitCodes.DataFolderUnusable"/> (with
    /// its line) when progress could not be saved and is lost with the quit.
    /// </summary>
    public int Shutdown()
    {
        if (_recorder is { } recorder)
        {
            if (NewQuit()) recorder.Quit();
            recorder.Dispose();
        }
        var code = ExitCodes.Ok;
        try
        {
            if (World.Prefs is { } prefs && !prefs.Close())
                code = Fail($"the progress of this run could not be saved to {prefs.FilePath} ({prefs.TroubleReason}) and is lost", ExitCodes.DataFolderUnusable);
        }
        catch (Exception e)
        {
            World.Log.Error($"preferences could not be saved on quit: {e.Message}");
        }
        (World.App as IDisposable)?.Dispose();
        World.Log.Dispose();
        _lock?.Dispose();
        DropTemporaryFolder();
        return code;
    }

    /// <summary>The run's hold on its data folder, which the preference store checks before each save.</summary>
    internal DataFolderLock? FolderLock => _lock;
}
