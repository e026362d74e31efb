namespace Spotless.Desktop.Tests.Support;

/// <summary>
/// Tests that run the real program in a window or through the sound server run one at a time
/// in this collection (each starts its own display and sound server), while the rest of the
/// suite runs beside them: their timings allow for a busy machine, not for several games
/// drawing at once.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DesktopCollection
{
    public const string Name = "Real program";
}

/// <summary>
/// The longest real-program tests, each in a collection of its own so they run side by side
/// with the others rather than after them: a play-through in a window (about a minute) and the
/// menu's music recorded twice.
/// </summary>
[CollectionDefinition(Name)]
public sealed class LongRealProgramCollection
{
    public const string Name = "Real program, long: play-through";
}

/// <inheritdoc cref="LongRealProgramCollection"/>
[CollectionDefinition(Name)]
public sealed class MusicCollection
{
    public const string Name = "Real program, long: music";
}
