using System.Text.Json;
using Spotless.Desktop.Tests.Support;

namespace Spotless.Desktop.Tests.Autoplay;

/// <summary>The built executable played by --autoplay, headless, from a fresh data folder.</summary>
public sealed class AutoplayExecutableTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private readonly string _data = Path.Combine(Path.GetTempPath(), "spotless-autoplay-exe-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The level scenes of each mode played, in order, and the reward coins they pay, counted step
    /// by step along each level script's chain and each basket:
    /// <list type="bullet">
    /// <item>Mode 0: Mode_0_0 the zone tool's finish (in Tool_0, once its gauge is full) and Tool_11, Tool_22 (3); Mode_0_1 and Mode_0_2 Tool_00 and Tool_11 (2 each); Mode_0_3 Tool_00 (1).</item>
    /// <item>Mode 1: Mode_1_0 one coin per item its baskets take in (3); Mode_1_1 nothing, snapped items pay none;
    /// Mode_1_2 the coin after the spin (1); Mode_1_3 five items into their baskets (5); Mode_1_4 Tool_00 for each of its two cover tools (2).</item>
    /// <item>Mode 2: Mode_2_0 Tool_00, Tool_11 and Tool_22 (3); Mode_2_1 one coin per popped bubble (5) and its cover tool's Tool_00 (1); Mode_2_2 Tool_00 and Tool_11 (2).</item>
    /// <item>Mode 3: Mode_3_0 nothing (snapped items); Mode_3_1 Tool_00 and Tool_11 (2); Mode_3_2 Tool_000 after the pouring (1); Mode_3_3 and Mode_3_4 Tool_00 (1 each).</item>
    /// <item>Mode 4: Mode_4_0 one coin per dish, paid by the dish at its slot (4), the counting script none; Mode_4_1 the zone tool's finish (1) and Tool_11 for each of its three cover tools (3); Mode_4_2 Tool_00 (1).</item>
    /// </list>
    /// </summary>
    private static readonly (string[] Levels, int Coins)[] Modes =
    [
        (["Mode_0_0", "Mode_0_1", "Mode_0_2", "Mode_0_3"], 3 + 2 + 2 + 1),
        (["Mode_1_0", "Mode_1_1", "Mode_1_2", "Mode_1_3", "Mode_1_4"], 3 + 0 + 1 + 5 + 2),
        (["Mode_2_0", "Mode_2_1", "Mode_2_2"], 3 + (5 + 1) + 2),
        (["Mode_3_0", "Mode_3_1", "Mode_3_2", "Mode_3_3", "Mode_3_4"], 0 + 2 + 1 + 1 + 1),
        (["Mode_4_0", "Mode_4_1", "Mode_4_2"], 4 + (1 + 3) + 1),
    ];

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void Autoplay_clears_all_five_modes_level_by_level_earning_exactly_the_games_reward_coins()
    {
        using var game = ChildProcess.StartGame(["--headless", "--autoplay", "--trace", "--data-dir", _data]);
        Assert.True(game.WaitForExit(Patience), game.Transcript);
        Assert.Equal(0, game.ExitCode);
        var output = game.Output.ToList();
        Assert.DoesNotContain(output, TraceOutput.IsError);

        var levels = output.Scenes().Where(s => s.StartsWith("Mode_", StringComparison.Ordinal)).ToList();
        Assert.Equal(Modes.SelectMany(m => m.Levels), levels);
        for (var mode = 0; mode < Modes.Length; mode++)
        {
            var last = Modes[mode].Levels[^1];
            var won = output.FindIndex(l => l.EndsWith($" log info autoplay: mode {mode} cleared (win panel in {last})", StringComparison.Ordinal));
            Assert.True(won > output.FindIndex(l => TraceOutput.IsScene(l, last)), $"no win panel after {last}");
        }
        Assert.Contains("autoplay: every mode cleared; asking the game to quit", output.Logged("info"));
        // Each sorting level had one item tried on a wrong basket first: the coins below still add up.
        Assert.Equal(2, output.Logged("info").Count(l => l.Contains(", the wrong basket, once in Mode_1_", StringComparison.Ordinal)));

        // A fresh store starts from the managers' start_coins, 0.
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "prefs.json")));
        Assert.Equal(Modes.Sum(m => m.Coins), prefs.RootElement.GetProperty("Current_Coins").GetInt32());
    }
}
