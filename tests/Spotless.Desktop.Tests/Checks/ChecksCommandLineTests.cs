/*
 * Feeds argument lists to ChecksCommandLine.Parse and checks both outcomes: a mode with its
 * options, or null with an exact error message. An accepted result is flattened into one string,
 * the options as CommandLineTests.Describe writes them and then a tag for the mode, so a single
 * comparison covers both. The last test ties the exit code constants to the usage text.
 */
using Spotless.Checks;
using Spotless.Desktop.Tests.Hosting;

namespace Spotless.Desktop.Tests.Checks;

/// <summary>The tool's command line: one mode, then the game's own options, read as the game reads them.</summary>
public class ChecksCommandLineTests
{
    /// <summary>
    /// Each expected string ends in the mode's tag: "--bench-ads --screenshot shots" must describe
    /// as "window shot=shots@0", and "bench-ads" is appended.
    /// </summary>
    public static TheoryData<string[], string> Accepted => new()
    {
        { new[] { "--bench-render" }, "window bench" },
        { new[] { "--sound-check" }, "window sound" },
        { new[] { "--bench-ads", "--screenshot", "shots" }, "window shot=shots@0 bench-ads" },
        { new[] { "--scene", "Mode_2_0", "--bench-ads" }, "window scene=Mode_2_0 bench-ads" },
        { new[] { "--sound-check-game", "--data-dir", "/tmp/d" }, "window data=/tmp/d sound-game" },
        { new[] { "--bench-render", "--seconds", "2" }, "window seconds=2 bench" },
        { new[] { "--help" }, "window help" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void A_mode_and_the_games_options_give_their_run(string[] args, string expected)
    {
        var parsed = ChecksCommandLine.Parse(args, out var error);
        Assert.Null(error);
        var (mode, options) = Assert.NotNull(parsed);
        // Modes without an arm of their own fall through to "help", so a new mode needs an arm
        // here before a row can tell it apart.
        var tag = mode switch
        {
            CheckMode.BenchRender => "bench",
            CheckMode.BenchAds => "bench-ads",
            CheckMode.SoundCheck => "sound",
            CheckMode.GameSoundCheck => "sound-game",
            _ => "help",
        };
        Assert.Equal(expected, CommandLineTests.Describe(options) + " " + tag);
    }

    /// <summary>
    /// An empty line and one holding only game options give the same message; with two modes, the
    /// message names the second.
    /// </summary>
    public static TheoryData<string[], string> Rejected => new()
    {
        { Array.Empty<string>(), "no mode given (--bench-render, --bench-ads, --sound-check or --sound-check-game)" },
        { new[] { "--scene", "Mode_0_1" }, "no mode given (--bench-render, --bench-ads, --sound-check or --sound-check-game)" },
        { new[] { "--bench-render", "--sound-check" }, "one mode at a time: --sound-check after another" },
        { new[] { "--bench-ads", "--scene", "../x" }, "--scene needs a plain scene name (letters, digits, _ and -), not '../x'" },
        { new[] { "--sound-check", "--headless" }, "the tool's modes need a window or a sound output; leave out --headless" },
        { new[] { "--bench-render", "--fast" }, "unknown option: --fast" },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void Faulty_command_lines_name_the_fault(string[] args, string expected)
    {
        Assert.Null(ChecksCommandLine.Parse(args, out var error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void The_tools_exit_codes_are_in_its_help_and_the_readme()
    {
        // Line ends become spaces so that a phrase wrapped across two lines of the readme can
        // still match.
        var readme = File.ReadAllText(Path.Combine(CommandLineTests.Repository(), "README.md")).ReplaceLineEndings(" ");
        // The pattern wants an indented line that starts with the code and goes on to some text:
        // for a code of 3, "  3  text" matches but "  3" alone at the end does not.
        foreach (var code in new[] { ChecksCommandLine.Failed, ChecksCommandLine.NoDisplay, ChecksCommandLine.NoSoundOutput })
            Assert.Matches($"(?m)^ +{code} +\\S", ChecksCommandLine.Usage);
        Assert.Contains("(`--sound-check`, `--sound-check-game`)", readme);
    }
}
