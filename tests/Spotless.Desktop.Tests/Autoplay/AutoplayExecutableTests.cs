using System.Text.Json;
using Spotless.Desktop.Tests.Support;

namespace Spotless.Desktop.Tests.Autoplay;

/// <summary>The built executable played by --autoplay, headless, from a fresh data folder.</summary>
public sealed class AutoplayExecutableTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private readonly string _data = Path.Combine(Path.GetTempPath(), "spotless-autoplay-exe-" + Guid.NewGuid().ToString("N"));

    // Reward coins of the first mode, step by step along each level script's chain:
    // Mode_0_0: the zone tool's finish (in Tool_0, once its gauge is full) and the rewards of Tool_1 and Tool_2 (Tool_11, Tool_22);
    // Mode_0_1 and Mode_0_2: Tool_00 and Tool_11; Mode_0_3: Tool_00.
    private const int FirstModeCoins = 3 + 2 + 2 + 1;

    // Reward coins of the whole game, mode by mode, counted the same way:
    // mode 0 as above; modes 1 and 3: their stand-in level's finish button, one coin each;
    // mode 2: Mode_2_0's Tool_00, Tool_11 and Tool_22; Mode_2_1's five popped bubbles and its
    // cover tool's Tool_00; Mode_2_2's Tool_00 and Tool_11;
    // mode 4: Mode_4_0's four dishes (each dish pays its own coin at its slot, the counting script
    // none); Mode_4_1's zone tool (block I) and its three cover tools (Tool_11 each); Mode_4_2's Tool_00.
    private static readonly int[] ModeCoins = [FirstModeCoins, 1, 3 + (5 + 1) + 2, 1, 4 + (1 + 3) + 1];

    private static readonly string[] GameLevels =
    [
        "Mode_0_0", "Mode_0_1", "Mode_0_2", "Mode_0_3", "Mode_1_0", "Mode_2_0", "Mode_2_1", "Mode_2_2",
        "Mode_3_0", "Mode_4_0", "Mode_4_1", "Mode_4_2",
    ];

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void Autoplay_clears_the_first_mode_level_by_level_earning_exactly_its_reward_coins()
    {
        using var game = ChildProcess.StartGame(["--headless", "--autoplay-modes", "1", "--trace", "--data-dir", _data]);
        Assert.True(game.WaitForExit(Patience), game.Transcript);
        Assert.Equal(0, game.ExitCode);
        var output = game.Output.ToList();
        Assert.DoesNotContain(output, TraceOutput.IsError);

        var levels = output.Scenes().Where(s => s.StartsWith("Mode_", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Mode_0_0", "Mode_0_1", "Mode_0_2", "Mode_0_3"], levels);
        var won = output.FindIndex(l => l.EndsWith(" log info autoplay: mode 0 cleared (win panel in Mode_0_3)", StringComparison.Ordinal));
        Assert.True(won > output.FindIndex(l => TraceOutput.IsScene(l, "Mode_0_3")), "no win panel after Mode_0_3");
        Assert.Contains("autoplay: mode 0 cleared; asking the game to quit", output.Logged("info"));

        // A fresh store starts from the managers' start_coins, 0.
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "prefs.json")));
        Assert.Equal(FirstModeCoins, prefs.RootElement.GetProperty("Current_Coins").GetInt32());
    }

    [Fact]
    public void Autoplay_plays_every_mode_in_order_through_each_level_and_earns_exactly_the_games_reward_coins()
    {
        using var game = ChildProcess.StartGame(["--headless", "--autoplay", "--trace", "--data-dir", _data]);
        Assert.True(game.WaitForExit(Patience), game.Transcript);
        Assert.Equal(0, game.ExitCode);
        var output = game.Output.ToList();
        Assert.DoesNotContain(output, TraceOutput.IsError);

        Assert.Equal(GameLevels, output.Scenes().Where(s => s.StartsWith("Mode_", StringComparison.Ordinal)));
        var info = output.Logged("info");
        for (var m = 0; m < ModeCoins.Length; m++)
        {
            var last = GameLevels.Last(l => l.StartsWith($"Mode_{m}_", StringComparison.Ordinal));
            Assert.Contains($"autoplay: mode {m} cleared (win panel in {last})", info);
        }
        Assert.Contains("autoplay: every mode cleared; asking the game to quit", info);

        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "prefs.json")));
        Assert.Equal(ModeCoins.Sum(), prefs.RootElement.GetProperty("Current_Coins").GetInt32());
    }
}
