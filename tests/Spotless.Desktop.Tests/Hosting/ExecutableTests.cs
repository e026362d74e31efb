/*
 * Starts the built executable and checks how it ends where no display is needed: without a
 * display, with a bad option, and after a timed headless run. Each case waits for the process and
 * then compares its exit code and its messages.
 */
using Spotless.Desktop.Hosting;
using Spotless.Desktop.Tests.Support;

namespace Spotless.Desktop.Tests.Hosting;

/// <summary>The built executable's exits that need no display.</summary>
public class ExecutableTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData(null)]
    [InlineData(":4093")] // named, but no server answers there
    public void Without_a_display_the_window_run_says_so_in_one_line_and_exits_2(string? display)
    {
        // A live server on :4093 would let the window open and make the case meaningless, so this
        // is ruled out first.
        Assert.False(display is not null && File.Exists("/tmp/.X11-unix/X4093"), "display :4093 exists here");
        // The Wayland variable is null too, so a desktop session on the machine offers no other
        // way to open a window.
        using var game = ChildProcess.StartGame(new[] { "--seconds", "1" },
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.True(game.WaitForExit(Patience), game.Transcript);
        Assert.Equal(2, game.ExitCode);
        // The whole list is compared, so a second error line fails the test.
        Assert.Equal(new[] { WindowRunner.NoDisplayMessage }, game.Errors);
    }

    [Fact]
    public void Command_line_faults_exit_64_and_headless_runs_step_sixty_frames_a_second()
    {
        using (var bad = ChildProcess.StartGame(new[] { "--frobnicate" }))
        {
            Assert.True(bad.WaitForExit(Patience), bad.Transcript);
            Assert.Equal(64, bad.ExitCode);
            Assert.Equal("Spotless: unknown option: --frobnicate", bad.Errors[0]);
        }

        var data = Path.Combine(Path.GetTempPath(), "spotless-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var run = ChildProcess.StartGame(new[] { "--headless", "--seconds", "2", "--trace", "--data-dir", data });
            Assert.True(run.WaitForExit(Patience), run.Transcript);
            Assert.Equal(0, run.ExitCode);
            // Two seconds at sixty frames each give 120 frames.
            Assert.Contains("headless run ended after 120 frames, 2 s", run.Output.Logged("info"));
            // The test only names the folder, so its existence shows that the game created it.
            Assert.True(Directory.Exists(data));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
