using Spotless.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests.Autoplay;

/// <summary>The player in a real window: its pointer, not the mouse, drives the letterboxed game.</summary>
[Collection(LongRealProgramCollection.Name)]
public sealed class AutoplayWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    [WindowFact]
    public void In_a_window_the_player_gets_through_the_menus_and_the_first_level_in_real_time()
    {
        using var display = VirtualDisplay.Start();
        var folder = Directory.CreateTempSubdirectory("spotless-autoplay-window-");
        try
        {
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["PULSE_SERVER"] = "unix:/nonexistent" };
            using var game = ChildProcess.StartGame(["--autoplay", "--trace", "--data-dir", Path.Combine(folder.FullName, "data"), "--seconds", "100"], env);
            var reached = game.WaitForOutput(l => TraceOutput.IsScene(l, "Mode_0_1"), Patience);
            game.Interrupt();
            Assert.True(game.WaitForExit(Patience), game.Transcript);
            output.WriteLine(game.Transcript);
            Assert.True(reached, game.Transcript);
            Assert.Contains("autoplay: pressing Play in MainMenu", game.Output.Logged("info"));
            Assert.Contains("autoplay: Tool_2 done in Mode_0_0", game.Output.Logged("info"));
            Assert.DoesNotContain(game.Output, TraceOutput.IsError);
            // Every scene left had every picture and text size it can draw up before the next load:
            // what its first frame did not draw went up in the frames after.
            var records = game.Output.Records();
            var loads = records.Select((r, i) => (r, i)).Where(x => x.r.Kind == "scene").Select(x => x.i).ToList();
            for (var k = 0; k + 1 < loads.Count; k++)
            {
                var scene = records[loads[k]].Text;
                var between = records.Skip(loads[k]).Take(loads[k + 1] - loads[k]);
                Assert.True(between.Any(r => r.Kind == "log" && r.Text.StartsWith($"scene {scene} warmed up ", StringComparison.Ordinal)),
                    $"scene {scene} (the load at line {loads[k]}) was left before everything it can draw was up");
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
