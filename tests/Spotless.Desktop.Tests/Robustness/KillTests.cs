using System.Diagnostics;
using System.Text.Json;
using Spotless.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests.Robustness;

/// <summary>
/// The real executable playing the game by itself, headless, killed (SIGKILL) at random moments
/// and started again on the same data folder. Whatever the moment, the preferences file parses,
/// nothing is set aside as damaged, and no coin that was in the file before a kill is missing after it.
/// </summary>
public sealed class KillTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 8;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("spotless-kill-");

    public void Dispose() => _data.Delete(recursive: true);

    private string Prefs => Path.Combine(_data.FullName, "prefs.json");

    [Fact]
    public void Kills_during_a_play_through_never_damage_the_file_nor_lose_a_flushed_coin()
    {
        var seed = Environment.TickCount & 0x7FFFFFFF;
        var replay = $"seed {seed}";
        output.WriteLine(replay);
        var random = new Random(seed);
        var flushed = 0; // The most coins ever read from the file.
        var killedWhilePlaying = 0;

        // Whole play-throughs first, to learn how long one takes on this machine: the shortest of
        // three, since a busy machine can stretch any one of them (the kills then came too late).
        var playThrough = TimeSpan.MaxValue;
        for (var run = 0; run < 3; run++)
        {
            var length = Stopwatch.StartNew();
            using var whole = ChildProcess.StartGame(["--headless", "--autoplay", "--trace", "--data-dir", _data.FullName]);
            Assert.True(whole.WaitForExit(TimeSpan.FromMinutes(3)), replay);
            Assert.True(whole.ExitCode == 0, $"{replay}\n{whole.Transcript}");
            if (length.Elapsed < playThrough) playThrough = length.Elapsed;
        }
        flushed = ReadCoins(replay);
        Assert.True(flushed > 0, "a play-through earns coins");

        for (var kill = 0; kill < Kills; kill++)
        {
            using var game = ChildProcess.StartGame(["--headless", "--autoplay", "--trace", "--data-dir", _data.FullName]);
            // Anywhere in a play-through, start-up and the first reading of the file included.
            var delay = playThrough * random.NextDouble();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < delay && !game.HasExited)
            {
                flushed = Math.Max(flushed, ReadCoins($"while running, kill {kill}; {replay}"));
                Thread.Sleep(random.Next(1, 15));
            }
            if (game.HasExited)
            {
                Assert.True(game.ExitCode == 0, $"exit {game.ExitCode} before kill {kill}; {replay}\n{game.Transcript}");
                // The machine is quicker now than when the first run was timed (the suite's
                // other tests were starting then): later kills fall within the quicker run.
                playThrough = TimeSpan.FromTicks(Math.Min(playThrough.Ticks, clock.Elapsed.Ticks));
                continue;
            }
            game.Signal("KILL");
            Assert.True(game.WaitForExit(Patience), replay);
            killedWhilePlaying++;

            var after = ReadCoins($"after kill {kill} at {delay.TotalMilliseconds:0} ms; {replay}");
            Assert.True(after >= flushed, $"kill {kill} lost coins: {flushed} were in the file, {after} after; {replay}");
            flushed = after;
            Assert.Empty(Directory.GetFiles(_data.FullName, "prefs.json.corrupt*"));
            Assert.DoesNotContain(game.Output, TraceOutput.IsError);
        }

        // A last run from the same folder finds everything in order and plays on to the end.
        using var last = ChildProcess.StartGame(["--headless", "--autoplay", "--trace", "--data-dir", _data.FullName]);
        Assert.True(last.WaitForExit(TimeSpan.FromMinutes(3)), replay);
        Assert.True(last.ExitCode == 0, $"{replay}\n{last.Transcript}");
        Assert.Empty(last.Output.Logged("warning"));
        Assert.True(ReadCoins(replay) > flushed, $"the last play-through earned nothing; {replay}");
        Assert.True(killedWhilePlaying >= Kills / 2, $"only {killedWhilePlaying} of {Kills} kills landed before the run ended; {replay}");
        output.WriteLine($"play-through {playThrough.TotalSeconds:0.0} s; {killedWhilePlaying} kills during play; {ReadCoins(replay)} coins at the end");
    }

    /// <summary>The coins in the file (0 when there is none yet); the file must parse whenever it is read.</summary>
    private int ReadCoins(string context)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Prefs);
        }
        catch (FileNotFoundException)
        {
            return 0;
        }
        try
        {
            using var document = JsonDocument.Parse(bytes);
            return document.RootElement.TryGetProperty("Current_Coins", out var coins) ? coins.GetInt32() : 0;
        }
        catch (JsonException e)
        {
            Assert.Fail($"prefs.json does not parse ({e.Message}) {context}");
            return 0;
        }
    }
}
