using Spotless.Engine;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// The two kinds of line --trace prints on standard output, each stamped with the run's game
/// seconds (three decimals): <c>12.345 scene Mode_0_1</c> when a scene has loaded, and
/// <c>12.345 log warning text</c> for every log line, its line breaks written as <c>\n</c>.
/// Outside scripts read these lines: keep the forms as they are.
/// </summary>
public static class TraceLine
{
    /// <summary>The line of a scene that has loaded.</summary>
    public static string ForScene(double seconds, string name) => $"{Engine.Log.FormatTime(seconds)} scene {name}";

    /// <summary>The line of a log line.</summary>
    public static string ForLog(double seconds, LogLevel level, string text) =>
        $"{Engine.Log.FormatTime(seconds)} log {Engine.Log.LevelName(level)} {Engine.Log.OneLine(text)}";
}
