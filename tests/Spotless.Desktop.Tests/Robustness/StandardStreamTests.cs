using System.Text.Json;
using Spotless.Desktop.Tests.Support;

namespace Spotless.Desktop.Tests.Robustness;

/// <summary>
/// The real executable with a standard stream it cannot write: closed, or on a full device
/// (as a full disk under a file it appends to gives). The game plays to the end, its log file
/// keeps every line, and nothing meant for the stream lands in one of its files.
/// </summary>
public sealed class StandardStreamTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("spotless-streams-");

    public void Dispose() => _data.Delete(recursive: true);

    [Theory]
    // A damaged preferences file makes the run print a warning on standard error (or, with
    // --trace, on standard output), so the bad stream is written to early.
    [InlineData("", "2>/dev/full", "standard error cannot be written (No space left on device)")]
    [InlineData("", "2>&-", "standard error was closed when the game started")]
    [InlineData("--trace", ">/dev/full", "standard output cannot be written (No space left on device)")]
    [InlineData("--trace", ">&-", "standard output was closed when the game started")]
    [InlineData("--trace", ">&- 2>&-", "standard error was closed when the game started")]
    public void A_stream_that_cannot_be_written_is_given_up_and_the_game_plays_on(string trace, string redirect, string givenUp)
    {
        File.WriteAllText(Path.Combine(_data.FullName, "prefs.json"), "not json");
        var command = $"exec dotnet '{GameBuild.Dll}' --headless --autoplay --autoplay-modes 1 {trace} --data-dir '{_data.FullName}' {redirect}";
        using var game = ChildProcess.Start("/bin/sh", ["-c", command]);
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(3)), game.Transcript);

        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{game.Transcript}");
        var log = File.ReadAllLines(Path.Combine(_data.FullName, "spotless.log"));
        Assert.Contains(log, line => line.Contains("log warning Preferences file") && line.Contains("is not valid JSON"));
        Assert.Contains(log, line => line.EndsWith(" scene MainMenu", StringComparison.Ordinal));
        Assert.Contains(log, line => line.Contains("headless run ended"));
        Assert.Single(log, line => line.Contains(givenUp));
        // The printed lines went nowhere else: the preferences parse and the lock file is empty.
        using (JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_data.FullName, "prefs.json")))) { }
        Assert.Equal(0, new FileInfo(Path.Combine(_data.FullName, "spotless.lock")).Length);
    }
}
