/*
 * Runs GameHost headless with autoplay on and judges the player by the scenes loaded, the log
 * lines and the host's final state. Each run follows the same order: attach the log listener,
 * build the host, load the first scene, then loop over NextInput and Step until the host wants to
 * stop or a frame limit is reached, and shut down before asserting. Two of the tests also open a
 * panel in mid-run to see the player close it. The last one checks only how a scene name is turned
 * into a mode number.
 */
using Spotless.Autoplay;
using Spotless.Desktop.Hosting;
using Spotless.Engine;
using Spotless.Game.Flow;

namespace Spotless.Desktop.Tests.Autoplay;

/// <summary>The player over the real game, in process: the host a real run builds, headless frames.</summary>
public sealed class AutoPlayerGameTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row gets its own
    /// folder and no saved progress carries over from another run.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "spotless-autoplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The cases that only parse scene names build no host and leave no folder, and
        // Directory.Delete throws on a missing one.
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void From_the_splash_it_plays_every_mode_by_pointer_and_then_asks_to_quit()
    {
        var log = new Log();
        var lines = new List<(LogLevel Level, string Text)>();
        // Attached before the host is built, so that lines logged during its construction are
        // collected as well.
        log.AddListener((level, text) => lines.Add((level, text)));
        var host = new GameHost(new LaunchOptions { Headless = true, Autoplay = true, DataDir = _data }, log, GameSetup.Configure);
        var loads = new List<string>();
        // Subscribed before LoadFirstScene, because the expected list begins with that first
        // scene, Splash.
        host.World.Scenes.Loaded += loads.Add;
        var presses = 0;

        Assert.True(host.LoadFirstScene());
        // Twenty minutes of game time is far more than the whole game needs.
        for (var frame = 0; frame < 60 * 60 * 20 && !host.ShouldStop; frame++)
        {
            var input = host.Player!.NextInput();
            if (input.PointerPressed) presses++;
            host.Step(in input, HeadlessRunner.FrameSeconds);
        }
        host.Shutdown();

        var errors = lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // Checked ahead of the other results because its message carries what is needed to
        // diagnose a stalled run: the player's activity, the scenes visited and the errors.
        Assert.True(host.World.App!.QuitRequested, $"no quit; player: {host.Player!.Doing}; scenes: {string.Join(", ", loads)}; errors: {string.Join(" | ", errors)}");
        Assert.Empty(errors);
        for (var m = 0; m < AutoPlayer.ModeCount; m++) Assert.True(host.Player!.HasCleared(m), $"mode {m}");

        // Each mode is reached from the selection through the transition scene, in order.
        var expected = new List<string> { "Splash", "MainMenu", "Fake_Loading", "Selection" };
        Assert.Equal(expected, loads.Take(4));
        var levels = loads.Where(s => s.StartsWith("Mode_", StringComparison.Ordinal)).ToList();
        var firstLevels = levels.Where(s => s.EndsWith("_0", StringComparison.Ordinal)).ToList();
        // An exact list, so a mode begun again from its first level would show up as an extra
        // entry and fail, as would modes played out of order.
        Assert.Equal(new[] { "Mode_0_0", "Mode_1_0", "Mode_2_0", "Mode_3_0", "Mode_4_0" }, firstLevels);
        // One visit per mode: the selection is loaded before each mode, and the player quits after
        // the last one without loading it again.
        Assert.Equal(AutoPlayer.ModeCount, loads.Count(s => s == "Selection"));
        Assert.Equal(["Mode_0_0", "Mode_0_1", "Mode_0_2", "Mode_0_3"], levels.Take(4));
        Assert.Equal(["Mode_2_0", "Mode_2_1", "Mode_2_2"], levels.Where(s => s.StartsWith("Mode_2_", StringComparison.Ordinal)));
        Assert.Equal(["Mode_4_0", "Mode_4_1", "Mode_4_2"], levels.Where(s => s.StartsWith("Mode_4_", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.Text == "autoplay: holding Tool_0 over Target in Mode_0_0");
        Assert.Contains(lines, l => l.Text == "autoplay: Tool_1 done in Mode_0_2");
        Assert.Contains(lines, l => l.Text == "autoplay: pressing Play in MainMenu");
        Assert.Contains(lines, l => l.Text == "autoplay: pressing the card of mode 3 in Selection");
        Assert.Contains(lines, l => l.Text == "autoplay: tapping Bubble_4 in Mode_2_1");
        Assert.Contains(lines, l => l.Text == "autoplay: carrying Tool into Cupboard in Mode_4_0");
        Assert.Contains(lines, l => l.Text == "autoplay: mode 4 cleared (win panel in Mode_4_2)");
        // Every tap lands the first time: no button needs pressing twice.
        Assert.DoesNotContain(lines, l => l.Text.StartsWith("autoplay: pressing", StringComparison.Ordinal) && l.Text.EndsWith(" again", StringComparison.Ordinal));
        // Only a floor: with five modes it is 1 + 2 * 5 = 11 presses. It shows that the game was
        // driven by pointer presses and did not advance by itself.
        Assert.True(presses >= 1 + 2 * AutoPlayer.ModeCount, $"{presses} presses");
    }

    /// <summary>
    /// Each row names the GameHandler method that opens something over the level and the wording
    /// the player logs when it presses the button that closes it. AutoplayModes = 1 ends the run
    /// after the first mode.
    /// </summary>
    [Theory]
    [InlineData(nameof(GameHandler.Exit), "No on the exit panel")]
    [InlineData(nameof(GameHandler.Settings), "the settings gear, to close the settings")]
    public void An_exit_question_or_the_settings_buttons_left_open_over_a_level_are_closed_and_the_mode_is_still_cleared(string opener, string closer)
    {
        var log = new Log();
        var lines = new List<string>();
        log.AddListener((_, text) => lines.Add(text));
        var host = new GameHost(new LaunchOptions { Headless = true, Autoplay = true, AutoplayModes = 1, DataDir = _data }, log, GameSetup.Configure);
        Assert.True(host.LoadFirstScene());
        var opened = new List<string>();
        var sceneFrames = 0;
        string? scene = null;
        for (var frame = 0; frame < 60 * 60 * 10 && !host.ShouldStop; frame++)
        {
            // The count restarts at 0 and is raised straight after, so the first frame seen in a
            // scene is 1. An opening set for 2 therefore falls on the second frame, and 180 is
            // three seconds at 60 frames a second.
            if (host.World.Scenes.Current != scene) (scene, sceneFrames) = (host.World.Scenes.Current, 0);
            sceneFrames++;
            // In two levels: as soon as it starts, and three seconds into the work.
            var openAt = scene == "Mode_0_0" ? 2 : scene == "Mode_0_1" ? 180 : -1;
            if (sceneFrames == openAt && host.World.FindComponent<GameHandler>() is { } handler)
            {
                // Called directly, not through the pointer, and before NextInput, so the player
                // already faces the open panel when it chooses this frame's input.
                if (opener == nameof(GameHandler.Exit)) handler.Exit();
                else handler.Settings();
                opened.Add(scene!);
            }
            var input = host.Player!.NextInput();
            host.Step(in input, HeadlessRunner.FrameSeconds);
        }
        host.Shutdown();

        // Without this the test could pass with nothing ever opened, since a missing GameHandler
        // merely skips the opening. It also fails if either level is entered twice.
        Assert.Equal(["Mode_0_0", "Mode_0_1"], opened);
        Assert.True(host.Player!.HasCleared(0), $"player: {host.Player.Doing}");
        Assert.Contains($"autoplay: pressing {closer} in Mode_0_0", lines);
        Assert.Contains($"autoplay: pressing {closer} in Mode_0_1", lines);
        Assert.DoesNotContain(lines, l => l.Contains("Exit_Yes", StringComparison.Ordinal));
    }

    [Fact]
    public void The_menus_quit_question_left_open_over_Play_is_answered_No_and_the_player_goes_on()
    {
        var log = new Log();
        var lines = new List<string>();
        log.AddListener((_, text) => lines.Add(text));
        var host = new GameHost(new LaunchOptions { Headless = true, Autoplay = true, AutoplayModes = 1, Scene = "MainMenu", DataDir = _data }, log, GameSetup.Configure);
        var loads = new List<string>();
        host.World.Scenes.Loaded += loads.Add;
        Assert.True(host.LoadFirstScene());
        // The question opens in the menu's second frame, before the player has pressed anything.
        for (var frame = 0; frame < 60 * 20 && loads.Count < 2 && !host.ShouldStop; frame++)
        {
            if (frame == 1)
            {
                var canvas = host.World.Find("Canvas")!;
                // Single throws unless exactly one child of the canvas bears this name, so a
                // changed menu layout stops the test here.
                var panel = Enumerable.Range(0, canvas.ChildCount).Select(canvas.GetChild).Single(c => c.Name == "Exit_Panel");
                panel.GetComponent<Exit_Question>()!.Open();
            }
            var input = host.Player!.NextInput();
            host.Step(in input, HeadlessRunner.FrameSeconds);
        }
        host.Shutdown();

        Assert.Equal(["MainMenu", "Fake_Loading"], loads);
        // The whole list of presses, in order: No comes before Play, and each is pressed once. A
        // press on Play while the question still covers it would add a line.
        Assert.Equal(["autoplay: pressing No on the exit panel in MainMenu", "autoplay: pressing Play in MainMenu"],
            lines.Where(l => l.StartsWith("autoplay: pressing", StringComparison.Ordinal)));
        Assert.False(host.World.App!.QuitRequested);
    }

    /// <summary>
    /// Mode_4_12 shows that the level part may have more than one digit. A mode beyond the last, a
    /// name without a level, another scene and null all give -1 and do not throw.
    /// </summary>
    [Theory]
    [InlineData("Mode_0_3", 0)]
    [InlineData("Mode_4_12", 4)]
    [InlineData("Mode_5_0", -1)]
    [InlineData("Mode_1", -1)]
    [InlineData("Selection", -1)]
    [InlineData(null, -1)]
    public void Level_scenes_name_their_mode(string? scene, int mode) => Assert.Equal(mode, AutoPlayer.ModeOf(scene));
}
