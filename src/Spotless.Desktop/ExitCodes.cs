namespace Spotless.Desktop;

/// <summary>
/// What the executable's exit code means; --help and the readme list the same. Apart from 1 and
/// 2, they follow the BSD sysexits numbers, so scripts can tell a usage fault from a data fault.
/// </summary>
public static class ExitCodes
{
    /// <summary>The run ended as asked (quit, --seconds, autoplay done).</summary>
    public const int Ok = 0;

    /// <summary>No scene of the name the run was to start with.</summary>
    public const int NoSuchScene = 1;

    /// <summary>A window run found no display.</summary>
    public const int NoDisplay = 2;

    /// <summary>The command line cannot be used (EX_USAGE).</summary>
    public const int Usage = 64;

    /// <summary>The game's own data is damaged: the main menu, or the managers' template, cannot be built (EX_DATAERR).</summary>
    public const int DamagedGameData = 65;

    /// <summary>The display cannot give the window an OpenGL context (no GLX, too few colours, out of resources) (EX_UNAVAILABLE).</summary>
    public const int NoOpenGl = 69;

    /// <summary>The built-in player found itself stuck in a headless run (EX_SOFTWARE).</summary>
    public const int AutoplayStuck = 70;

    /// <summary>The screenshot's folder cannot be made (EX_CANTCREAT).</summary>
    public const int CannotCreateOutput = 73;

    /// <summary>The data folder cannot be made or used (EX_IOERR).</summary>
    public const int DataFolderUnusable = 74;

    /// <summary>Another copy of the game is running on the same data folder (EX_TEMPFAIL: try again once it has quit).</summary>
    public const int DataFolderInUse = 75;

    /// <summary>The recording given to --replay was made by another version of the game.</summary>
    public const int RecordingOtherVersion = 76;

    /// <summary>The recording given to --replay is damaged (or not a recording at all).</summary>
    public const int RecordingDamaged = 77;

    /// <summary>The recording given to --replay ends without its end (the recorded run was cut short): replayed up to there.</summary>
    public const int RecordingTruncated = 78;

    /// <summary>The replayed run went another way than the recorded one (a scene load the recording does not have at that frame).</summary>
    public const int ReplayDiverged = 79;
}
