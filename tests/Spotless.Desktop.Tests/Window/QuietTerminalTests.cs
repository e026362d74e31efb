using Spotless.Desktop.Tests.Support;

namespace Spotless.Desktop.Tests.Window;

/// <summary>What a player sees in the terminal on a machine with no sound server or screensaver helper.</summary>
[Collection(DesktopCollection.Name)]
public sealed class QuietTerminalTests
{
    [WindowFact]
    public void Without_a_sound_server_one_line_says_the_game_runs_silently_and_nothing_else_is_printed()
    {
        using var display = VirtualDisplay.Start();
        var data = Directory.CreateTempSubdirectory("spotless-quiet-");
        try
        {
            // No PulseAudio here and an empty PATH for helpers: no sound, no xdg-screensaver.
            using var game = ChildProcess.StartGame(new[] { "--scene", "MainMenu", "--seconds", "3", "--data-dir", data.FullName },
                new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["PULSE_SERVER"] = "unix:/nonexistent", ["PATH"] = "/nonexistent" });
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), game.Transcript);
            Assert.Equal(0, game.ExitCode);
            Assert.Equal(new[] { "[Warning] no audio device; the game runs silently" }, game.Errors);
            Assert.Empty(game.Output);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
