/*
 * Starts the built game headless as a child process on a throwaway data folder and judges it from
 * outside, by the scenes in its trace output and the files it leaves behind. Both tests go through
 * Run, which waits for a clean exit before it hands the process back, so the files are read after
 * the game has stopped writing them. xunit builds a new instance for each test case, which gives
 * each case a folder of its own.
 */
using Spotless.Desktop.Tests.Support;

namespace Spotless.Desktop.Tests.Flow;

/// <summary>The game's scene flow through the built executable, headless, from a given data folder.</summary>
public sealed class GameFlowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string _data = Path.Combine(Path.GetTempPath(), "spotless-flow-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The constructor only picks a name; the folder exists once a test or the game has made
        // it, and deleting a missing one throws.
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private ChildProcess Run(params string[] args)
    {
        var game = ChildProcess.StartGame(["--headless", "--trace", "--data-dir", _data, .. args]);
        // Callers pass --seconds so the game ends by itself; Patience only bounds a hang.
        Assert.True(game.WaitForExit(Patience), game.Transcript);
        Assert.Equal(0, game.ExitCode);
        // An exit code of 0 alone would let through a run that logged an error and carried on.
        Assert.DoesNotContain(game.Output, TraceOutput.IsError);
        return game;
    }

    [Fact]
    public void A_fresh_launch_goes_from_the_splash_to_the_menu_and_stores_the_configured_rate_us_address()
    {
        using var game = Run("--seconds", "4");
        Assert.Equal(new[] { "Splash", "MainMenu" }, game.Output.Scenes());

        var prefs = File.ReadAllText(Path.Combine(_data, "prefs.json"));
        // The shipped splash configures no page to rate the game on (its rate buttons stay hidden).
        Assert.Contains("\"RateUsLink\": \"\"", prefs);
        Assert.True(File.Exists(Path.Combine(_data, "spotless.log")));
    }

    [Theory]
    [InlineData(0, 2, 0, "Mode_2_0")]
    [InlineData(2, 0, 0, "Selection")]
    [InlineData(1, 0, 0, "MainMenu")]
    public void The_transition_scene_follows_the_stored_route(int gotoMenu, int mode, int level, string expected)
    {
        // The route has to be on disk before the launch. The row 0, 2, 0 stores mode 2 and level
        // 0, which must lead to Mode_2_0.
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, "prefs.json"),
            $"{{ \"GotoMenu\": {gotoMenu}, \"SceneLoadName1\": {mode}, \"SceneLoadName2\": {level} }}");

        using var game = Run("--scene", "Fake_Loading", "--seconds", "3");

        Assert.Contains(expected, game.Output.Scenes());
    }
}
