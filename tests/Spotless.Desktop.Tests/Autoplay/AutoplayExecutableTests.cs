using System.Text.Json;
using Spotless.Desktop.Tests.Support;

namespace Spotless.Desktop.Tests.Autoplay;

/// <summary>The built executable played by --autoplay, headless, from a fresh data folder.</summary>
public sealed class AutoplayExecutableTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private readonly string _data = Path.Combine(Path.GetTempPath(), "spotless-autoplay-exe-" + Guid.NewGuid().ToString("N"));

    // Reward coins of the first mode, step by step along each level script's chain:
    // Mode_0_0: the zone tool's finish (block I) and the rewards of Tool_1 and Tool_2 (Tool_11, Tool_22);
    // Mode_0_1 and Mode_0_2: Tool_00 and Tool_11; Mode_0_3: Tool_00.
    private const int FirstModeCoins = 3 + 2 + 2 + 1;

    // A stand-in level's finish button pays one coin.
    private const int CoinsPerStandIn = 1;

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void Autoplay_clears_the_first_mode_level_by_level_earning_each_reward_coin_then_the_rest_and_quits()
    {
        using var game = ChildProcess.StartGame(["--headless", "--autoplay", "--trace", "--data-dir", _data]);
        Assert.True(game.WaitForExit(Patience), game.Transcript);
        Assert.Equal(0, game.ExitCode);
        var output = game.Output;
        Assert.DoesNotContain(output, l => l.StartsWith("[Error]", StringComparison.Ordinal));

        var levels = output.Where(l => l.StartsWith("[Info] scene loaded: Mode_", StringComparison.Ordinal))
            .Select(l => l["[Info] scene loaded: ".Length..]).ToList();
        Assert.Equal(["Mode_0_0", "Mode_0_1", "Mode_0_2", "Mode_0_3"], levels.Take(4));
        var won = output.ToList().IndexOf("[Info] autoplay: mode 0 cleared (win panel in Mode_0_3)");
        Assert.True(won > output.ToList().IndexOf("[Info] scene loaded: Mode_0_3"), "no win panel after Mode_0_3");
        Assert.Contains("[Info] autoplay: every mode cleared; asking the game to quit", output);

        // The stand-in modes each pay their one coin too; the start balance is the managers' start_coins, 0.
        var standIns = levels.Skip(4).Count(s => IsStandIn(s));
        Assert.Equal(levels.Count - 4, standIns);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "prefs.json")));
        Assert.Equal(FirstModeCoins + CoinsPerStandIn * standIns, prefs.RootElement.GetProperty("Current_Coins").GetInt32());
    }

    private static bool IsStandIn(string scene) =>
        File.ReadAllText(Path.Combine(Path.GetDirectoryName(GameBuild.Dll)!, "Assets", "Scenes", scene + ".scene.json"))
            .Contains("\"PlaceholderLevel\"", StringComparison.Ordinal);
}
