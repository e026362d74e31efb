using Spotless.Desktop;

namespace Spotless.Checks;

/// <summary>What the tool is asked to do.</summary>
public enum CheckMode
{
    /// <summary>Print the usage.</summary>
    Help,
    /// <summary>The renderer against plain raylib drawing.</summary>
    BenchRender,
    /// <summary>Frames of a level with and without adverts.</summary>
    BenchAds,
    /// <summary>A test tone through the sound output.</summary>
    SoundCheck,
    /// <summary>The game's own sounds on a fixed timeline.</summary>
    GameSoundCheck,
}

/// <summary>
/// The tool's command line: one mode, then any of the game's own options the mode uses
/// (--scene, --screenshot, --seconds, --data-dir, --trace), read as the game reads them.
/// </summary>
public static class ChecksCommandLine
{
    /// <summary>The tool could not run a mode for want of a display.</summary>
    public const int NoDisplay = ExitCodes.NoDisplay;

    /// <summary>A game sound check that failed, or a bench whose scene does not exist.</summary>
    public const int Failed = 1;

    /// <summary>There is no sound output (--sound-check, --sound-check-game).</summary>
    public const int NoSoundOutput = 3;

    /// <summary>The text printed by --help.</summary>
    public const string Usage =
        """
        usage: Spotless.Checks MODE [game options]
          --bench-render         measure the renderer against plain raylib drawing (--seconds: time per side)
          --bench-ads            measure frames of a level (--scene, default Mode_0_1) with no advert, banners
                                 and each full-screen advert (with --screenshot DIR: a picture of each into DIR)
          --sound-check          play a 440 Hz test tone through the sound output and exit
          --sound-check-game     play the game's effects and a work sound, muted and un-muted, and exit
          --help                 show this text
        The game's own options that a mode uses (--scene, --screenshot, --seconds, --data-dir, --trace)
        follow the mode, as the game reads them.

        exit codes:
          0   the check or measurement ran
          1   --sound-check-game failed, or the scene of --bench-ads does not exist
          2   no display for a window mode
          3   no sound output (--sound-check, --sound-check-game)
          64  the command line cannot be used
          65, 74, 75  as the game's own: damaged game data, an unusable data folder, a folder in use
        """;

    private static readonly (string Name, CheckMode Mode)[] Modes =
    [
        ("--bench-render", CheckMode.BenchRender),
        ("--bench-ads", CheckMode.BenchAds),
        ("--sound-check", CheckMode.SoundCheck),
        ("--sound-check-game", CheckMode.GameSoundCheck),
        ("--help", CheckMode.Help),
    ];

    /// <summary>The mode and the game options after it; null with <paramref name="error"/> set when the line cannot be used.</summary>
    public static (CheckMode Mode, LaunchOptions Options)? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var mode = (CheckMode?)null;
        var rest = new List<string>();
        foreach (var arg in args)
        {
            var found = Array.FindIndex(Modes, m => m.Name == arg);
            if (found < 0)
            {
                rest.Add(arg);
                continue;
            }
            if (mode is not null)
            {
                error = $"one mode at a time: {CommandLine.Printable(arg)} after another";
                return null;
            }
            mode = Modes[found].Mode;
        }
        if (mode is null)
        {
            error = "no mode given (--bench-render, --bench-ads, --sound-check or --sound-check-game)";
            return null;
        }
        var options = CommandLine.Parse(rest, out error);
        if (options is null) return null;
        if (options.RecordPath is not null || options.ReplayPath is not null)
        {
            error = "the checks run no recordings; leave out --record and --replay";
            return null;
        }
        if (options.Headless)
        {
            error = "the tool's modes need a window or a sound output; leave out --headless";
            return null;
        }
        return (mode.Value, options);
    }
}
