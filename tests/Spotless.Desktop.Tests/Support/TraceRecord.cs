using System.Globalization;
using System.Text.RegularExpressions;

namespace Spotless.Desktop.Tests.Support;

/// <summary>
/// One line of what --trace prints, read back: <c>12.345 scene NAME</c> or
/// <c>12.345 log LEVEL TEXT</c>. <see cref="Parse"/> gives null for anything else.
/// </summary>
public sealed partial record TraceRecord(double Seconds, string Kind, string Level, string Text)
{
    [GeneratedRegex(@"^(\d+\.\d{3}) (?:scene (\S+)|log (info|warning|error) (.*))$")]
    private static partial Regex Form();

    /// <summary>The line read, or null when it is neither form.</summary>
    public static TraceRecord? Parse(string line)
    {
        var m = Form().Match(line);
        if (!m.Success) return null;
        var seconds = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return m.Groups[2].Success
            ? new TraceRecord(seconds, "scene", "", m.Groups[2].Value)
            : new TraceRecord(seconds, "log", m.Groups[3].Value, m.Groups[4].Value);
    }
}

/// <summary>Questions tests ask of a run's traced output.</summary>
public static partial class TraceOutput
{
    /// <summary>Every line that is one of the two forms, in order.</summary>
    public static List<TraceRecord> Records(this IEnumerable<string> output) =>
        output.Select(TraceRecord.Parse).OfType<TraceRecord>().ToList();

    /// <summary>The names of the scenes loaded, in order.</summary>
    public static List<string> Scenes(this IEnumerable<string> output) =>
        output.Records().Where(r => r.Kind == "scene").Select(r => r.Text).ToList();

    /// <summary>The texts of the log lines of one level, in order.</summary>
    public static List<string> Logged(this IEnumerable<string> output, string level) =>
        output.Records().Where(r => r.Kind == "log" && r.Level == level).Select(r => r.Text).ToList();

    /// <summary>Whether the line is an error log line.</summary>
    public static bool IsError(string line) => TraceRecord.Parse(line) is { Kind: "log", Level: "error" };

    /// <summary>Whether the line says that scene <paramref name="name"/> has loaded.</summary>
    public static bool IsScene(string line, string name) => TraceRecord.Parse(line) is { Kind: "scene" } r && r.Text == name;

    /// <summary>
    /// The lines that are the game's own, in order: what a replay reproduces. Left out are the
    /// host's (the window library, the window, its OpenGL and full screen, the sound output, timings,
    /// the screen-awake helper, which differ between a window and a headless run), the built-in player's
    /// narration (a replay has no player), and the analytics check's line, which a worker logs
    /// in whichever frame it finishes.
    /// </summary>
    public static List<string> GameLines(this IEnumerable<string> output) =>
        output.Where(line => TraceRecord.Parse(line) is { } r && (r.Kind == "scene" || !HostLine().IsMatch(r.Text))).ToList();

    [GeneratedRegex(@"^(raylib: |autoplay: |window open |first frame presented |sound output |no audio device|steady frames: |long frame |scene \S+ (ready in|warmed up) |headless (run ended|timing)|mouse button events |window (saved as|restored to) |OpenGL |full screen (on|off)$|keep(ing)? the screen awake|xdg-screensaver |the screen may sleep |Logging an Event: First Open)")]
    private static partial Regex HostLine();
}
