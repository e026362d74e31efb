using System.Globalization;
using Spotless.Autoplay;
using Spotless.Desktop.Hosting;
using Spotless.Engine;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests.Robustness;

/// <summary>
/// Random pointer input on every scene of the real game, in the host a headless run builds.
/// Each run picks a new seed (SPOTLESS_MONKEY_SEED replays one) and prints it when it fails.
/// After the monkey, the built-in player must still be able to play the game to its end.
/// </summary>
public sealed class MonkeyTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>Input events per scene and run.</summary>
    public const int EventsPerScene = 10_000;

    private const int StartCoins = 7;
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("spotless-monkey-");

    public void Dispose() => _data.Delete(recursive: true);

    public static TheoryData<string> Scenes()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Assets", "Scenes");
        var data = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.scene.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(file)[..^".scene.json".Length]);
        return data;
    }

    private static int BaseSeed { get; } =
        int.TryParse(Environment.GetEnvironmentVariable("SPOTLESS_MONKEY_SEED"), CultureInfo.InvariantCulture, out var seed)
            ? seed
            : Random.Shared.Next();

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Random_input_breaks_nothing_and_the_player_can_still_finish(string scene)
    {
        var seed = unchecked(BaseSeed + Fnv(scene)) & 0x7FFFFFFF;
        // The run is recorded as it goes; a failing one leaves its recording in the test's output
        // folder, and the command that plays it back is in every failure's message.
        var recording = Path.Combine(RecordingsFolder, $"monkey-{scene}-{seed}.rec");
        var replay = $"scene {scene}, seed {seed} (SPOTLESS_MONKEY_SEED={BaseSeed} replays this run; so does {ReplayCommand(recording)})";
        output.WriteLine(replay);
        var data = Path.Combine(_data.FullName, scene);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), $"{{\"Current_Coins\": {StartCoins}}}\n");

        var errors = new List<string>();
        var log = new Log();
        // Coins go down only when the player spends them (a look from the shop) or asks for a
        // reset behind its question; both say so in the log.
        var spent = false;
        log.AddListener((level, text) =>
        {
            if (level == LogLevel.Error) lock (errors) errors.Add(text);
            if (text == Spotless.Game.Settings.Progress.ResetLine || (text.StartsWith("shop: ", StringComparison.Ordinal) && text.Contains(" bought for ", StringComparison.Ordinal))) spent = true;
        });
        var host = new GameHost(new LaunchOptions { Headless = true, DataDir = data, Scene = scene, RecordPath = recording }, log, GameSetup.Configure);
        var passed = false;
        try
        {
            Assert.True(host.LoadFirstScene(), replay);
            var world = host.World;
            var monkey = new Monkey(world, seed);
            var coins = StartCoins;
            var scenes = new HashSet<string>(StringComparer.Ordinal);
            var frames = 0;
            while (monkey.Events < EventsPerScene)
            {
                var (input, seconds) = monkey.Next();
                host.Step(in input, seconds);
                frames++;
                if (world.Scenes.Current is { } now) scenes.Add(now);
                var stored = world.Prefs!.GetInt("Current_Coins", StartCoins);
                if (stored < coins && !spent) Assert.Fail($"coins fell from {coins} to {stored} at frame {frames}; {replay}");
                spent = false;
                coins = stored;
                if (frames % 20 == 0 && Unplaced(world) is { } lost) Assert.Fail($"{lost} at frame {frames}; {replay}");
                if (errors.Count > 0) Assert.Fail($"{string.Join(" | ", errors)} at frame {frames}; {replay}");
            }
            output.WriteLine($"{monkey.Events} events over {frames} frames, scenes {string.Join(", ", scenes)}, coins {StartCoins} -> {coins}");

            // The player takes over from wherever the monkey left the game.
            var letGo = monkey.LetGo();
            host.Step(in letGo, HeadlessRunner.FrameSeconds);
            var player = new AutoPlayer(world);
            for (var frame = 0; frame < 60 * 60 * 20 && !host.ShouldStop && !player.IsStuck; frame++)
            {
                var input = player.NextInput();
                host.Step(in input, HeadlessRunner.FrameSeconds);
            }
            Assert.True(world.App!.QuitRequested, $"the player did not finish: {player.Doing} in {world.Scenes.Current}; {replay}");
            Assert.True(errors.Count == 0, $"{string.Join(" | ", errors)}; {replay}");
            Assert.True(world.Prefs!.GetInt("Current_Coins") >= coins, replay);
            passed = true;
        }
        finally
        {
            host.Shutdown();
            if (passed) File.Delete(recording);
            else output.WriteLine($"the failed run is recorded in {recording}; replay it with {ReplayCommand(recording)}");
        }
    }

    /// <summary>Where a failed run's recording is kept: beside the test's own files.</summary>
    public static string RecordingsFolder { get; } = Path.Combine(AppContext.BaseDirectory, "monkey-recordings");

    /// <summary>The command that replays a recording headless, from the repository's root.</summary>
    public static string ReplayCommand(string recording) =>
        $"dotnet run --project src/Spotless.Desktop -- --headless --trace --replay '{recording}'";

    /// <summary>The first object whose position is not a finite number, or null.</summary>
    private static string? Unplaced(World world)
    {
        foreach (var root in world.Roots)
            if (Unplaced(root) is { } name) return name;
        return null;
    }

    private static string? Unplaced(SceneObject o)
    {
        var p = o.Transform.Position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return $"{o.Name} is at {p}";
        for (var i = 0; i < o.ChildCount; i++)
            if (Unplaced(o.GetChild(i)) is { } name) return name;
        return null;
    }

    // A hash of the scene's name that is the same in every process (string hashes are not).
    private static int Fnv(string text)
    {
        var hash = unchecked((int)2166136261);
        foreach (var c in text) hash = unchecked((hash ^ c) * 16777619);
        return hash;
    }
}
