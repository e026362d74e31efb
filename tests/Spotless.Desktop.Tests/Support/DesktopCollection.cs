namespace Spotless.Desktop.Tests.Support;

/// <summary>
/// Tests that run the real program in a window or through the sound server run one at a time:
/// they may share one display (the one in DISPLAY), where two windows of the same title would
/// confuse xdotool, and their timings assume a machine not busy with another game.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopCollection
{
    public const string Name = "Real program";
}
