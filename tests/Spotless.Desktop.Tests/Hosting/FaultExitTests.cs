/*
 * Runs the built game as a child process, brings about one fault from outside and checks how the
 * run ends: the exit code, the error lines, the standard output and what is left in the data
 * folder. The codes tell the causes apart: 64 for arguments, 69 for a window that cannot be
 * opened, 70 for a stuck player, 74 for an unusable data folder, 75 for one in use and 2 for a
 * display lost while running. Termination by signal counts as a normal end with 0. Tests that need
 * prior state write prefs.json before the launch, and most wait for a line of output before they
 * act, so that the fault lands at a known point.
 */
using System.Diagnostics;
using System.Globalization;
using Spotless.Desktop.Tests.Support;

namespace Spotless.Desktop.Tests.Hosting;

/// <summary>The built executable under faults from outside: bad folders, two copies, signals, hostile arguments.</summary>
[Collection(DesktopCollection.Name)]
public sealed class FaultExitTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    /// <summary>
    /// xunit creates the class anew for each test case, so each theory row starts with an empty
    /// root and removes it afterwards.
    /// </summary>
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("spotless-faults-");

    public void Dispose() => _root.Delete(recursive: true);

    /// <summary>
    /// Only a path: tests that need a file in the folder create it first, the others leave that to
    /// the game.
    /// </summary>
    private string Data => Path.Combine(_root.FullName, "data");

    /// <summary>
    /// The first value picks the arguments in the switch below. "escape sequence" has no arm of its
    /// own and lands in the default one, as would a new row whose name is not added there.
    /// </summary>
    [Theory]
    [InlineData("folder is a file", 74, "is a file")]
    [InlineData("folder under a file", 74, "cannot be used")]
    [InlineData("folder named with escapes", 74, "blocker/\\x1B[2Jx\\x0A")]
    [InlineData("scene with a path", 64, "--scene needs a plain scene name (letters, digits, _ and -), not '../Scenes/MainMenu'")]
    [InlineData("escape sequence", 64, "unknown option: --x\\x1B[2J\\x1B]0;owned\\x07")]
    [InlineData("stuck player", 70, "the built-in player is stuck in scene Window_Check: waiting for the scene to change for 60 s")]
    [InlineData("held offline", 70, "the built-in player is stuck in scene Splash: waiting behind the no-internet overlay for 60 s")]
    public void Faults_end_the_run_with_a_line_and_their_exit_code(string fault, int code, string line)
    {
        var blocker = Path.Combine(_root.FullName, "blocker");
        // An empty regular file, which can serve neither as the data folder nor as the parent of
        // one.
        File.WriteAllText(blocker, "");
        string[] args = fault switch
        {
            "folder is a file" => ["--headless", "--seconds", "1", "--data-dir", blocker],
            "folder under a file" => ["--headless", "--seconds", "1", "--data-dir", Path.Combine(blocker, "spotless")],
            "folder named with escapes" => ["--headless", "--seconds", "1", "--data-dir", Path.Combine(blocker, "\u001b[2Jx\n")],
            "scene with a path" => ["--headless", "--seconds", "1", "--data-dir", Data, "--scene", "../Scenes/MainMenu"],
            // The player knows no way out of the window check scene: after a minute of game time it gives up.
            "stuck player" => ["--headless", "--autoplay", "--data-dir", Data, "--scene", "Window_Check"],
            // The overlay stops game time; the watch counts real frames, so the run still ends.
            "held offline" => ["--headless", "--autoplay", "--require-internet", "--offline", "--data-dir", Data],
            _ => ["--x\u001b[2J\u001b]0;owned\u0007"],
        };

        using var game = ChildProcess.StartGame(args);

        Assert.True(game.WaitForExit(Patience), game.Transcript);
        Assert.Equal(code, game.ExitCode);
        // A refused command line is judged by its first error line, the other faults by their
        // last, the one the run ends on.
        var said = code == 64 ? game.Errors[0] : game.Errors[^1];
        Assert.StartsWith("Spotless: ", said);
        Assert.Contains(line, said);
        // Hostile text has to be printed in escaped form. A raw line break in the folder name
        // would also split the message in two, which the single-line check for 74 would catch.
        Assert.DoesNotContain(game.Errors, e => e.Any(char.IsControl));
        if (code == 74) Assert.Single(game.Errors);
        // None of these runs passes --trace, so standard output has to stay empty.
        Assert.Empty(game.Output);
    }

    [AccountFact]
    public void An_account_without_a_usable_home_folder_exits_74_with_one_line_and_nothing_in_the_temporary_folder()
    {
        // The nobody account: HOME and the account database both name /nonexistent.
        var fallback = Path.Combine(Path.GetTempPath(), ".local", "share", "spotless");
        // The folder may be there from something else on the machine, so its absence is asserted
        // at the end only if it was absent before the run.
        var fallbackWasThere = Directory.Exists(fallback);
        // setpriv switches to user and group 65534 without supplementary groups, and env -i drops
        // the inherited environment, so no variable of the test run can point the game to a
        // folder. PATH is handed back because env needs it to find dotnet.
        using var game = ChildProcess.Start("/usr/bin/setpriv",
            ["--reuid=65534", "--regid=65534", "--clear-groups", "/usr/bin/env", "-i", "HOME=/nonexistent",
             "PATH=" + Environment.GetEnvironmentVariable("PATH"), "dotnet", GameBuild.Dll, "--headless", "--seconds", "1"]);

        Assert.True(game.WaitForExit(Patience), game.Transcript);
        Assert.Equal(74, game.ExitCode);
        Assert.Equal(["Spotless: the data folder cannot be found: no home folder: HOME is not an existing folder and the account database names none"], game.Errors);
        Assert.Empty(game.Output);
        if (!fallbackWasThere) Assert.False(Directory.Exists(fallback));
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits_75_while_the_first_keeps_its_coins()
    {
        Directory.CreateDirectory(Data);
        var prefs = Path.Combine(Data, "prefs.json");
        File.WriteAllText(prefs, "{\"Current_Coins\": 124}\n");
        // Started without --seconds, so the first copy keeps running and holding the folder until
        // it is sent a signal below.
        using var first = ChildProcess.StartGame(["--headless", "--trace", "--data-dir", Data, "--scene", "MainMenu"]);
        // Without this wait the second copy could reach the folder first and the roles would be
        // swapped.
        Assert.True(first.WaitForOutput(l => TraceOutput.IsScene(l, "MainMenu"), Patience), first.Transcript);

        using var second = ChildProcess.StartGame(["--headless", "--seconds", "2", "--data-dir", Data]);
        Assert.True(second.WaitForExit(Patience), second.Transcript);
        Assert.Equal(75, second.ExitCode);
        Assert.Equal([$"Spotless: the data folder {Data} is in use by another copy of the game"], second.Errors);

        first.Signal("TERM");
        Assert.True(first.WaitForExit(Patience), first.Transcript);
        Assert.Equal(0, first.ExitCode);
        // The coins must have survived both the refused start of the second copy and the shutdown
        // of the first.
        Assert.Contains("124", File.ReadAllText(prefs));
        var log = File.ReadAllText(Path.Combine(Data, "spotless.log"));
        Assert.Contains("is in use by another copy of the game", log);
        Assert.Contains("stopping: SIGTERM received", log);

        // Once the first copy has gone, the folder is free again.
        using var third = ChildProcess.StartGame(["--headless", "--seconds", "1", "--data-dir", Data]);
        Assert.True(third.WaitForExit(Patience), third.Transcript);
        Assert.Equal(0, third.ExitCode);
    }

    [WindowFact]
    public void Termination_signals_quit_through_the_shutdown_flush_and_keep_the_last_writes()
    {
        using var display = VirtualDisplay.Start();
        foreach (var signal in new[] { "TERM", "INT", "HUP" })
        {
            // One display serves the three runs, but each signal has its own folder, so a run
            // cannot pass on what an earlier one stored.
            var data = Path.Combine(_root.FullName, signal);
            // The sound server address names a socket that does not exist, which keeps the run off
            // the sound server of the machine.
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["PULSE_SERVER"] = "unix:/nonexistent" };
            // The splash stores the rate-us address when it starts (the shipped one is none, so an
            // address stored earlier is cleared); the store would flush it two seconds later.
            Directory.CreateDirectory(data);
            // An old address is planted so that clearing it is visible: had the file started out
            // with an empty one, the last assertion would hold even if nothing was written.
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{ \"RateUsLink\": \"https://rate.spotless.test/old\" }");
            using var game = ChildProcess.StartGame(["--trace", "--data-dir", data, "--scene", "Splash"], env);
            Assert.True(game.WaitForOutput(l => l.Contains("first frame presented", StringComparison.Ordinal), Patience), game.Transcript);
            var sent = Stopwatch.StartNew();
            // Gives the splash time to make its change, yet sends the signal ahead of the delayed
            // flush, so the cleared address on disk has to come from the shutdown. The stopwatch
            // is already running, so the ten-second limit includes this pause.
            Thread.Sleep(300);
            game.Signal(signal);

            Assert.True(game.WaitForExit(Patience), game.Transcript);
            Assert.Equal(0, game.ExitCode);
            Assert.True(sent.Elapsed < TimeSpan.FromSeconds(10), $"SIG{signal}: exit took {sent.Elapsed}");
            Assert.Contains($"stopping: SIG{signal} received", string.Join('\n', game.Output));
            Assert.Contains("\"RateUsLink\": \"\"", File.ReadAllText(Path.Combine(data, "prefs.json")));
        }
    }

    [WindowTheory]
    [InlineData("1280x720x24", "-extension GLX", "the display has no GLX extension")]
    [InlineData("1280x720x8", "", "the display has no GLX extension")]
    public void A_display_that_cannot_give_OpenGL_ends_the_run_with_one_line_and_69(string screen, string options, string why)
    {
        // The options become separate arguments. For the row with an empty text, removing empty
        // entries gives no argument at all instead of one blank one.
        using var display = VirtualDisplay.Start(screen, options.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["PULSE_SERVER"] = "unix:/nonexistent" };
        using var game = ChildProcess.StartGame(["--seconds", "2", "--data-dir", Data], env);

        Assert.True(game.WaitForExit(Patience), game.Transcript);
        Assert.Equal(69, game.ExitCode);
        Assert.Equal([$"Spotless: could not start OpenGL on display {display.Name}: {why}"], game.Errors);
        Assert.Contains($"could not start OpenGL on display {display.Name}", File.ReadAllText(Path.Combine(Data, "spotless.log")));
    }

    /// <summary>
    /// The shell counts ulimit -v in KiB and the message in whole MiB: 8000000 / 1024 = 7812.5,
    /// reported as 7812.
    /// </summary>
    [WindowTheory]
    // Enough to boot the game, too little for the display, the GL driver and the sound library
    // (under these the driver's set-up failed inside raylib, which then crashed).
    [InlineData("ulimit -n 110", "only 110 files may be open at once (ulimit -n); a window needs 128")]
    [InlineData("ulimit -v 8000000", "the address space is limited to 7812 MiB (ulimit -v); a window needs 16384")]
    public void Too_low_a_process_limit_for_a_window_ends_the_run_with_one_line_and_69(string limit, string why)
    {
        using var display = VirtualDisplay.Start();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["PULSE_SERVER"] = "unix:/nonexistent" };
        // The paths travel as $0 and $1, so the shell does not reinterpret special characters in
        // them. The && keeps the game from starting if the limit cannot be set, and exec puts it
        // in the place of the shell, so the exit code is that of the game.
        using var game = ChildProcess.Start("/bin/sh", ["-c", limit + " && exec dotnet \"$0\" --seconds 2 --data-dir \"$1\"", GameBuild.Dll, Data], env);

        Assert.True(game.WaitForExit(Patience), game.Transcript);
        Assert.Equal(69, game.ExitCode);
        Assert.Equal([$"Spotless: could not start OpenGL on display {display.Name}: {why}"], game.Errors);
    }

    [WindowFact]
    public void A_display_that_goes_away_ends_the_run_saved_with_one_line_and_2()
    {
        using var display = VirtualDisplay.Start();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["PULSE_SERVER"] = "unix:/nonexistent" };
        // The splash stores the rate-us address when it starts (the shipped one is none, so an
        // address stored earlier is cleared), in the frame after its load, before its warm-up is
        // reported; the store would flush it two seconds later.
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "prefs.json"), "{ \"RateUsLink\": \"https://rate.spotless.test/old\" }");
        using var game = ChildProcess.StartGame(["--trace", "--data-dir", Data, "--scene", "Splash"], env);
        // Waiting for the warm-up rather than the first frame makes sure the address is already
        // cleared in memory when the display is killed.
        Assert.True(game.WaitForOutput(l => l.Contains("scene Splash warmed up", StringComparison.Ordinal), Patience), game.Transcript);
        display.Kill();

        Assert.True(game.WaitForExit(Patience), game.Transcript);
        // A display lost in mid-run has its own code, distinct from the 69 of one that never gave
        // a window.
        Assert.Equal(2, game.ExitCode);
        Assert.Equal([$"Spotless: the display {display.Name} went away; the game has quit"], game.Errors);
        // The file started with the old address, so the empty one shows that the pending change
        // was saved although the window was gone.
        Assert.Contains("\"RateUsLink\": \"\"", File.ReadAllText(Path.Combine(Data, "prefs.json")));
        Assert.Contains("went away", File.ReadAllText(Path.Combine(Data, "spotless.log")));
    }
}
