using System.Text.RegularExpressions;
using Spotless.Desktop.Hosting;
using Spotless.Desktop.Tests.Support;
using Spotless.Engine;

namespace Spotless.Desktop.Tests.Hosting;

/// <summary>What --trace prints and what spotless.log keeps: each line on the run's game-time line.</summary>
public sealed partial class TraceTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string _data = Path.Combine(Path.GetTempPath(), "spotless-trace-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{3}Z (.*)$")]
    private static partial Regex FileLine();

    [Fact]
    public void A_headless_run_traces_only_timed_scene_and_log_lines_and_the_log_file_keeps_the_same_with_the_wall_clock()
    {
        using var game = ChildProcess.StartGame(["--headless", "--seconds", "8", "--trace", "--data-dir", _data]);
        Assert.True(game.WaitForExit(Patience), game.Transcript);
        Assert.Equal(0, game.ExitCode);

        // Nothing but the two forms, and the clock never runs backwards.
        var output = game.Output.ToList();
        Assert.NotEmpty(output);
        Assert.All(output, line => Assert.True(TraceRecord.Parse(line) is not null, $"not a trace line: {line}"));
        var records = output.Records();
        for (var i = 1; i < records.Count; i++)
            Assert.True(records[i].Seconds >= records[i - 1].Seconds, $"time went down at: {output[i]}");

        // The splash is the run's first moment; the menu follows after the splash's 3 s.
        var splash = records.First(r => r is { Kind: "scene", Text: "Splash" });
        var menu = records.First(r => r is { Kind: "scene", Text: "MainMenu" });
        Assert.Equal(0.0, splash.Seconds);
        Assert.InRange(menu.Seconds, 2.9, 3.1);
        Assert.Equal(8.0, records[^1].Seconds);

        // The file holds the same lines in the same order, each behind a UTC wall-clock stamp.
        var file = File.ReadAllLines(Path.Combine(_data, "spotless.log"));
        var stamped = file.Select(l => FileLine().Match(l)).ToList();
        Assert.All(stamped, m => Assert.True(m.Success, m.Value));
        Assert.Equal(output, stamped.Select(m => m.Groups[1].Value));
    }

    [Theory]
    [InlineData(LogLevel.Warning, "two\nlines", 1.5, "1.500 log warning two\\nlines")]
    [InlineData(LogLevel.Error, "windows\r\nbreak and\rold mac", 0.0004, "0.000 log error windows\\nbreak and\\nold mac")]
    [InlineData(LogLevel.Info, "plain", 12.3456, "12.346 log info plain")]
    public void A_log_line_is_traced_on_one_line_with_three_decimals(LogLevel level, string text, double seconds, string expected)
    {
        var line = TraceLine.ForLog(seconds, level, text);
        Assert.Equal(expected, line);
        Assert.Equal(expected.Split(' ', 4)[3], TraceRecord.Parse(line)!.Text);
    }
}
