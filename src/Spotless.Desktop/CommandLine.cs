/*
 * Turns the argument list into LaunchOptions, or into a single error message. Parse walks the list
 * once, with the Take helpers fetching and checking the values that follow options, and then looks
 * for options that cannot go together. The helpers share its index and move it past a value they
 * accept. Text from the user is passed through Printable before it goes into a message. Nothing
 * here prints or exits; that is left to the caller.
 */
using System.Globalization;

namespace Spotless.Desktop;

/// <summary>Reads the command line into <see cref="LaunchOptions"/>.</summary>
public static class CommandLine
{
    /// <summary>Exit code for a command line we cannot use (sysexits' EX_USAGE).</summary>
    public const int UsageExitCode = ExitCodes.Usage;

    /// <summary>The text printed by --help: the version line, then the options and exit codes.</summary>
    public static string Usage { get; } = BuildInfo.Banner + "\n" + Options;

    /// <summary>
    /// What a user is told about the options; the switch in Parse decides what is accepted, so the
    /// two have to be changed together. As a constant it is ready when Usage is initialised,
    /// whatever the order of the members.
    /// </summary>
    private const string Options =
        """
        usage: Spotless [options]
          --headless             run without a window, stepping 1/60 s frames as fast as possible
          --seconds N            stop after N seconds of game time (default: run until quit)
          --data-dir DIR         keep preferences and spotless.log in DIR (created if missing;
                                 a name in UTF-8 text)
          --trace                print the run's timeline on standard output, stamped with game
                                 seconds: "12.345 scene NAME" at each scene load and
                                 "12.345 log LEVEL TEXT" for each log line (info, warning, error)
          --scene NAME           the first scene to load
          --screenshot PATH      save the frame at --screenshot-at as a PNG (window only)
          --screenshot-at SECS   game time of the captured frame (default 0)
          --autoplay             let the built-in player play every mode by pointer input, then quit
          --autoplay-modes N     the same, for the first N modes only
          --no-ads               no adverts, no ad log lines and no analytics file
          --offline              the internet counts as not reachable
          --require-internet     turn the adverts' no-internet check on (with --offline: its overlay)
          --record FILE          write the run to FILE as it goes (window or headless), to replay it
          --replay FILE          play a recording back (window, or with --headless) in a fresh
                                 data folder seeded with the recorded starting preferences
          --version              print the version and exit
          --help                 show this text

        exit codes:
          0   the run ended as asked
          1   no scene of the name given
          2   no display for a window run, or the display went away during play
          64  the command line cannot be used
          65  the game's data is damaged (the main menu or the managers cannot be built)
          69  the display cannot give the window OpenGL (no GLX, too few colours, too low a ulimit -n or -v)
          70  the built-in player got stuck (headless)
          73  the screenshot's folder cannot be made
          74  the data folder cannot be made or used, or progress could not be saved by the quit
          75  the data folder is in use by another copy of the game
          76  the recording was made by another version of the game
          77  the recording is damaged (or not a recording)
          78  the recording is cut short (replayed up to where it ends)
          79  the replay went another way than the recording
        """;

    /// <summary>
    /// Parses the arguments. Returns the options, or null with <paramref name="error"/> set to a
    /// one-line message naming the faulty argument.
    /// </summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Stops at the first fault and returns null, so half-filled options do not get out. An
        // option given twice is no error: the later value replaces the earlier one. --help and
        // --version do not end the parse either, so a bad argument after them is still reported.
        var options = new LaunchOptions();
        error = null;
        // Remembers that the option was typed, since the time alone cannot tell: "--screenshot-at
        // 0" gives the same value as the default.
        var screenshotAtGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--headless": options.Headless = true; break;
                case "--trace": options.Trace = true; break;
                case "--autoplay": options.Autoplay = true; break;
                case "--no-ads": options.NoAds = true; break;
                case "--offline": options.Offline = true; break;
                case "--require-internet": options.RequireInternet = true; break;
                case "--help" or "-h": options.Help = true; break;
                case "--version": options.Version = true; break;
                case "--seconds":
                    // The index goes by reference, so that the value is not read again as an
                    // argument of its own on the next turn of the loop.
                    if (!TakeSeconds(args, ref i, arg, out var seconds, out error)) return null;
                    options.Seconds = seconds;
                    break;
                case "--screenshot-at":
                    if (!TakeSeconds(args, ref i, arg, out var at, out error)) return null;
                    options.ScreenshotAt = at;
                    screenshotAtGiven = true;
                    break;
                case "--data-dir":
                    if (!TakePath(args, ref i, arg, out var dir, out error)) return null;
                    options.DataDir = dir;
                    break;
                case "--autoplay-modes":
                    if (!TakeValue(args, ref i, arg, out var modes, out error)) return null;
                    // NumberStyles.None takes digits only, so "+3", "-1", " 3" and "3.0" are
                    // refused, as is a number too large for an int. The range check then drops 0
                    // and anything above ModeCount.
                    if (!int.TryParse(modes, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var count)
                        || count < 1 || count > Spotless.Autoplay.AutoPlayer.ModeCount)
                    {
                        error = $"--autoplay-modes needs a number of modes from 1 to {Spotless.Autoplay.AutoPlayer.ModeCount}, not '{Printable(modes)}'";
                        return null;
                    }
                    // Giving a count turns autoplay on by itself, so --autoplay need not be typed
                    // as well.
                    options.Autoplay = true;
                    options.AutoplayModes = count;
                    break;
                case "--scene":
                    if (!TakeValue(args, ref i, arg, out var scene, out error)) return null;
                    // Checks only the form of the name. Whether such a scene exists is not known
                    // here.
                    if (!Spotless.Engine.SceneManager.IsPlainName(scene))
                    {
                        error = $"--scene needs a plain scene name (letters, digits, _ and -), not '{Printable(scene)}'";
                        return null;
                    }
                    options.Scene = scene;
                    break;
                case "--screenshot":
                    if (!TakePath(args, ref i, arg, out var path, out error)) return null;
                    options.ScreenshotPath = path;
                    break;
                case "--record":
                    if (!TakeValue(args, ref i, arg, out var record, out error)) return null;
                    options.RecordPath = record;
                    break;
                case "--replay":
                    if (!TakeValue(args, ref i, arg, out var replay, out error)) return null;
                    options.ReplayPath = replay;
                    break;
                default:
                    // Both cases are errors, as the program takes no positional arguments; the
                    // dash only picks the wording.
                    error = arg.StartsWith('-') ? $"unknown option: {Printable(arg)}" : $"unexpected argument: {Printable(arg)}";
                    return null;
            }
        }
        // The checks on combinations wait until all arguments are read, so the order in which
        // options were typed does not matter.
        if (screenshotAtGiven && options.ScreenshotPath is null)
        {
            error = "--screenshot-at needs --screenshot PATH";
            return null;
        }
        // Names just the first conflict found, in the order ReplayConflict tests them.
        // --autoplay-modes is reported as --autoplay, because it sets the same flag. Options such
        // as --headless, --seconds, --trace and --data-dir may go with a replay.
        if (options.ReplayPath is not null && ReplayConflict(options) is { } conflict)
        {
            error = $"--replay takes its run from the recording; leave out {conflict}";
            return null;
        }
        // Runs for replays too, so --replay with both --headless and --screenshot is refused here.
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs a window; leave out --headless";
            return null;
        }
        return options;
    }

    // What a recording already says (or a replay cannot do besides).
    private static string? ReplayConflict(LaunchOptions o) =>
        o.RecordPath is not null ? "--record"
        : o.Autoplay ? "--autoplay"
        : o.Scene is not null ? "--scene"
        : o.NoAds ? "--no-ads"
        : o.Offline ? "--offline"
        : o.RequireInternet ? "--require-internet"
        : null;

    /// <summary>
    /// Text from outside made safe to print on a terminal: control and format characters (escape
    /// sequences, line breaks, direction overrides) are written as <c>\xNN</c> or <c>\uNNNN</c>.
    /// </summary>
    public static string Printable(string text)
    {
        // A first pass looks for anything to escape, so that ordinary text comes back as the same
        // string with nothing allocated.
        var clean = true;
        foreach (var c in text) clean &= !NeedsEscape(c);
        if (clean) return text;
        var builder = new System.Text.StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            if (!NeedsEscape(c)) builder.Append(c);
            else if (c < 0x100) builder.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}");
            else builder.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
        }
        return builder.ToString();
    }

    /// <summary>
    /// The control test covers U+0000 to U+001F and U+007F to U+009F. The line and paragraph
    /// separators, U+2028 and U+2029, are named separately because they belong to neither the
    /// control nor the format category, yet can break a line.
    /// </summary>
    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    /// <summary>
    /// Whether a path as the runtime decoded it stands for bytes it cannot give back: a name
    /// that is not UTF-8 text comes through with U+FFFD in place of its bad bytes, and every
    /// file call would then reach a different name (a new, empty folder) rather than the one meant.
    /// </summary>
    public static bool LostBytes(string path) => path.Contains('\uFFFD', StringComparison.Ordinal);

    // A path the runtime cannot name as given is refused rather than silently replaced.
    private static bool TakePath(IReadOnlyList<string> args, ref int i, string option, out string value, out string? error)
    {
        // Runs the general checks first, so a missing path is reported as a missing value and not
        // as bad text.
        if (!TakeValue(args, ref i, option, out value, out error)) return false;
        if (!LostBytes(value)) return true;
        error = $"{option} needs a path in UTF-8 text: '{Printable(value)}' holds bytes that are not, and could not be used as given";
        return false;
    }

    /// <summary>
    /// Fetches the argument after the option. On success the index rests on the value and the
    /// loop's own step moves past it: with "--seconds 10" at 0 and 1, it goes from 0 to 1 here and
    /// then to 2. On failure the index stays on the option, value is empty and error is set.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string option, out string value, out string? error)
    {
        value = "";
        error = null;
        // A following "--" is taken for the next option, so "--scene --trace" reports a missing
        // value. A single dash is let through, which lets "--seconds -5" reach the number check
        // and get its clearer message. A file whose name begins with two dashes can be given as
        // "./--name".
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            error = $"{option} needs a value";
            return false;
        }
        value = args[++i];
        return true;
    }

    /// <summary>
    /// Reads a value as a finite number of seconds, 0 or more. The invariant culture makes the
    /// point the decimal mark on every system, so "1.5" and "1e2" (100) are accepted and "1,5" is
    /// not.
    /// </summary>
    private static bool TakeSeconds(IReadOnlyList<string> args, ref int i, string option, out double seconds, out string? error)
    {
        seconds = 0;
        if (!TakeValue(args, ref i, option, out var text, out error)) return false;
        // "NaN" and "Infinity" parse as numbers, and a value too large for a double becomes
        // infinite, so the finite test is needed besides the parse. The sign test alone would let
        // NaN through, because comparing it with 0 gives false.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)
            || !double.IsFinite(seconds) || seconds < 0)
        {
            error = $"{option} needs a number of seconds (0 or more), not '{Printable(text)}'";
            return false;
        }
        return true;
    }
}
