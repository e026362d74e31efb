/*
 * Checks command-line parsing in process, without launching the game. Two tables drive it:
 * accepted argument lists are paired with a short text that Describe builds from the parsed
 * options, rejected ones with the exact error message. Parse has to return either options and a
 * null error, or null and an error, and the tests hold it to both halves. A further test takes the
 * exit codes by reflection and looks each one up in the usage text and in the README, which
 * Repository finds by walking up from the test binaries.
 */
using Spotless.Desktop;

namespace Spotless.Desktop.Tests.Hosting;

public class CommandLineTests
{
    /// <summary>
    /// The expected text follows the fixed order of Describe, not the order of the arguments:
    /// "--replay run.rec --trace --seconds 3" is expected as "window seconds=3 trace
    /// replay=run.rec". A new option needs a part in Describe as well as a row here, or a wrong
    /// value for it goes unnoticed.
    /// </summary>
    public static TheoryData<string[], string> Accepted => new()
    {
        { Array.Empty<string>(), "window" },
        { new[] { "--headless", "--seconds", "2.5" }, "headless seconds=2.5" },
        { new[] { "--data-dir", "/tmp/d", "--trace", "--scene", "Mode_0_1" }, "window data=/tmp/d trace scene=Mode_0_1" },
        { new[] { "--screenshot", "a.png", "--screenshot-at", "1", "--seconds", "1.5" }, "window seconds=1.5 shot=a.png@1" },
        { new[] { "--screenshot", "a.png" }, "window shot=a.png@0" },
        { new[] { "--help" }, "window help" },
        { new[] { "--seconds", "0" }, "window seconds=0" },
        { new[] { "--headless", "--autoplay", "--trace" }, "headless trace autoplay" },
        { new[] { "--autoplay" }, "window autoplay" },
        { new[] { "--headless", "--autoplay-modes", "1" }, "headless autoplay modes=1" },
        { new[] { "--headless", "--no-ads" }, "headless no-ads" },
        { new[] { "--offline", "--require-internet" }, "window offline require-internet" },
        { new[] { "--headless", "--autoplay", "--record", "run.rec" }, "headless autoplay record=run.rec" },
        { new[] { "--replay", "run.rec", "--trace", "--seconds", "3" }, "window seconds=3 trace replay=run.rec" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Accepted_command_lines_give_their_options(string[] args, string expected)
    {
        var options = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(expected, Describe(options));
    }

    public static TheoryData<string[], string> Rejected => new()
    {
        { new[] { "--fullscreen" }, "unknown option: --fullscreen" },
        { new[] { "level1" }, "unexpected argument: level1" },
        { new[] { "--seconds" }, "--seconds needs a value" },
        { new[] { "--seconds", "--headless" }, "--seconds needs a value" },
        { new[] { "--seconds", "soon" }, "--seconds needs a number of seconds (0 or more), not 'soon'" },
        { new[] { "--seconds", "-1" }, "--seconds needs a number of seconds (0 or more), not '-1'" },
        { new[] { "--seconds", "NaN" }, "--seconds needs a number of seconds (0 or more), not 'NaN'" },
        { new[] { "--scene" }, "--scene needs a value" },
        { new[] { "--data-dir", "" }, "--data-dir needs a value" },
        { new[] { "--screenshot-at", "2" }, "--screenshot-at needs --screenshot PATH" },
        { new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs a window; leave out --headless" },
        { new[] { "--autoplay-modes", "0" }, "--autoplay-modes needs a number of modes from 1 to 5, not '0'" },
        { new[] { "--scene", "../Scenes/MainMenu" }, "--scene needs a plain scene name (letters, digits, _ and -), not '../Scenes/MainMenu'" },
        { new[] { "--scene", "Main Menu" }, "--scene needs a plain scene name (letters, digits, _ and -), not 'Main Menu'" },
        { new[] { "--scene", "Mode_0_0.scene" }, "--scene needs a plain scene name (letters, digits, _ and -), not 'Mode_0_0.scene'" },
        { new[] { "--seconds", "1\u001b[31m" }, "--seconds needs a number of seconds (0 or more), not '1\\x1B[31m'" },
        { new[] { "--x\u202Eevil\r" }, "unknown option: --x\\u202Eevil\\x0D" },
        { new[] { "--bench-render" }, "unknown option: --bench-render" },
        { new[] { "--sound-check" }, "unknown option: --sound-check" },
        { new[] { "--record" }, "--record needs a value" },
        { new[] { "--replay", "run.rec", "--autoplay" }, "--replay takes its run from the recording; leave out --autoplay" },
        { new[] { "--replay", "run.rec", "--record", "again.rec" }, "--replay takes its run from the recording; leave out --record" },
        { new[] { "--scene", "MainMenu", "--replay", "run.rec" }, "--replay takes its run from the recording; leave out --scene" },
        { new[] { "--no-ads", "--replay", "run.rec" }, "--replay takes its run from the recording; leave out --no-ads" },
    };

    [Fact]
    public void Every_exit_code_is_listed_in_the_help_and_the_readme()
    {
        var readme = File.ReadAllText(Path.Combine(Repository(), "README.md"));
        // GetFields returns the public fields, so a newly added exit code is covered without
        // touching this test. The cast below requires each of them to be an int.
        foreach (var field in typeof(ExitCodes).GetFields())
        {
            var code = (int)field.GetValue(null)!;
            // The multiline flag lets ^ match at each line start: the code must open an indented
            // line and be followed by spaces and some text, so a number in the middle of a
            // sentence does not count.
            Assert.Matches($"(?m)^ +{code} +\\S", CommandLine.Usage);
            // Line breaks turn into spaces first, so a code at the very start or end of a README
            // line still has a space on both sides.
            Assert.Contains($" {code} ", readme.ReplaceLineEndings(" "));
        }
    }

    internal static string Repository()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Spotless.slnx"))) dir = dir.Parent!;
        return dir.FullName;
    }

    [Theory]
    [MemberData(nameof(Rejected))]
    public void Faulty_command_lines_name_the_fault(string[] args, string expected)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(expected, error);
    }

    /// <summary>
    /// Turns options into one comparable line. The window or headless word is always there; the
    /// other parts appear only when set, so an option that was switched on by mistake shows up as
    /// an extra word.
    /// </summary>
    internal static string Describe(LaunchOptions o)
    {
        var parts = new List<string> { o.Headless ? "headless" : "window" };
        // Null means the option was not given, so "--seconds 0" still yields "seconds=0". The
        // invariant culture keeps 2.5 from becoming 2,5 on some machines.
        if (o.Seconds is { } s) parts.Add(FormattableString.Invariant($"seconds={s}"));
        if (o.DataDir is not null) parts.Add($"data={o.DataDir}");
        if (o.Trace) parts.Add("trace");
        if (o.Scene is not null) parts.Add($"scene={o.Scene}");
        // The time is shown only along with a path; without --screenshot-at it is expected to be
        // 0, hence "shot=a.png@0".
        if (o.ScreenshotPath is not null) parts.Add(FormattableString.Invariant($"shot={o.ScreenshotPath}@{o.ScreenshotAt}"));
        if (o.Autoplay) parts.Add("autoplay");
        // The full mode count stands for the default and is left out, so a row that passes that
        // count explicitly must not expect a "modes=" part.
        if (o.AutoplayModes != Spotless.Autoplay.AutoPlayer.ModeCount) parts.Add($"modes={o.AutoplayModes}");
        if (o.NoAds) parts.Add("no-ads");
        if (o.Offline) parts.Add("offline");
        if (o.RequireInternet) parts.Add("require-internet");
        if (o.RecordPath is not null) parts.Add($"record={o.RecordPath}");
        if (o.ReplayPath is not null) parts.Add($"replay={o.ReplayPath}");
        if (o.Help) parts.Add("help");
        return string.Join(' ', parts);
    }
}
