using Spotless.Autoplay;
using Spotless.Desktop.Diagnostics;
using Spotless.Desktop.Rendering;
using Spotless.Engine;
using Spotless.Engine.Persistence;
using Spotless.Game;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// The world as the executable sets it up, shared by the window and headless runs: the log (and
/// its echo), pictures from SVG, the data folder, the scenes, and when to stop. The window adds
/// its renderer and sound output on top; headless runs stay silent.
/// </summary>
public sealed class GameHost
{
    /// <summary>The scene shown when the command line names none and the game has no first scene yet.</summary>
    public const string FallbackScene = WindowCheckScene.Name;

    /// <summary>The game's first scene, used when it exists and no --scene was given.</summary>
    public const string GameFirstScene = SceneNames.Splash;

    /// <summary>
    /// Builds the world for a run with these options. <paramref name="configure"/> is where the
    /// game plugs in: it is called once, after the engine services are set and before the first
    /// scene loads, and adds the game's scene sources, its preference store (in
    /// <see cref="DataDirectory"/>) and its application services (<see cref="World.App"/>).
    /// </summary>
    public GameHost(LaunchOptions options, Log? log = null, Action<GameHost>? configure = null)
    {
        Options = options;
        World = new World(log);
        if (options.Trace)
        {
            var worldLog = World.Log;
            worldLog.AddListener((level, text) => Console.Out.WriteLine(TraceLine.ForLog(worldLog.Now, level, text)));
            World.Scenes.Loaded += name => Console.Out.WriteLine(TraceLine.ForScene(worldLog.Now, name));
        }
        else World.Log.AddListener(static (level, text) =>
        {
            if (level != LogLevel.Info) Console.Error.WriteLine($"[{level}] {text}");
        });
        World.Assets.SpriteLoader = SvgRasterizer.Load;
        DataDirectory = options.DataDir is { } dir ? Path.GetFullPath(dir) : DataFolders.Default();
        Directory.CreateDirectory(DataDirectory);
        WindowCheckScene.Register(World);
        configure?.Invoke(this);
        if (options.Autoplay) Player = new AutoPlayer(World) { ModesToPlay = options.AutoplayModes };
    }

    /// <summary>The built-in player when --autoplay was given: it gives each frame's input instead of the mouse.</summary>
    public AutoPlayer? Player { get; }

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

    /// <summary>Whether the run is over: --seconds have passed or the game asked to quit.</summary>
    public bool ShouldStop =>
        (Options.Seconds is { } limit && Elapsed >= limit - 1e-6) || World.App?.QuitRequested == true;

    /// <summary>Asks for the first scene; false (with the reason on standard error) when there is none.</summary>
    public bool LoadFirstScene()
    {
        var name = FirstScene;
        if (World.Scenes.Exists(name)) return World.Scenes.Load(name);
        Console.Error.WriteLine($"no scene named '{name}'");
        return false;
    }

    /// <summary>
    /// Runs one frame. A fault that escapes the world's own guards is logged with its stack
    /// and the loop goes on.
    /// </summary>
    public void Step(in InputSnapshot input, float realSeconds)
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
    /// Ends the run: flushes the preference store, releases the app services and closes the log
    /// file. Both runners call it, however the run ended.
    /// </summary>
    public void Shutdown()
    {
        try
        {
            World.Prefs?.Flush();
        }
        catch (Exception e)
        {
            World.Log.Error($"preferences could not be saved on quit: {e.Message}");
        }
        (World.App as IDisposable)?.Dispose();
        World.Log.Dispose();
    }
}
