namespace Spotless.Desktop;

/// <summary>What the command line asked for. Defaults describe a plain windowed run.</summary>
public sealed class LaunchOptions
{
    /// <summary>Run with no window, stepping fixed 1/60 s frames as fast as possible.</summary>
    public bool Headless { get; set; }

    /// <summary>
    /// Stop after this many seconds of stepped time (the sum of frame times, whatever the
    /// time scale); null runs until the game quits or the window closes.
    /// </summary>
    public double? Seconds { get; set; }

    /// <summary>Folder for the preference store; null uses the default data folder.</summary>
    public string? DataDir { get; set; }

    /// <summary>Echo every log line to standard output.</summary>
    public bool Trace { get; set; }

    /// <summary>The first scene to load; null picks the default.</summary>
    public string? Scene { get; set; }

    /// <summary>Where to save a PNG of the frame at <see cref="ScreenshotAt"/> (window only).</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Stepped time, in seconds, of the frame to capture.</summary>
    public double ScreenshotAt { get; set; }

    /// <summary>
    /// The built-in player drives the pointer instead of the mouse: through the menus and every
    /// mode's levels, then it asks the game to quit.
    /// </summary>
    public bool Autoplay { get; set; }

    /// <summary>How many modes, from the first, the built-in player plays before it quits.</summary>
    public int AutoplayModes { get; set; } = Spotless.Autoplay.AutoPlayer.ModeCount;

    /// <summary>No adverts at all: the ad manager's master switch (no ad log line, no analytics file).</summary>
    public bool NoAds { get; set; }

    /// <summary>Reachability answers "not reachable", whatever the machine's interfaces say.</summary>
    public bool Offline { get; set; }

    /// <summary>Turns the ad manager's no-internet check on, so its overlay can be seen.</summary>
    public bool RequireInternet { get; set; }

    /// <summary>Write the run as it goes to this file, for --replay.</summary>
    public string? RecordPath { get; set; }

    /// <summary>Play this recording back instead of the mouse or the built-in player.</summary>
    public string? ReplayPath { get; set; }

    /// <summary>Print usage and exit.</summary>
    public bool Help { get; set; }

    /// <summary>Print the version and exit.</summary>
    public bool Version { get; set; }
}
