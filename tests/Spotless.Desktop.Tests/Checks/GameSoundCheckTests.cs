using Spotless.Checks.Audio;
using Spotless.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests.Checks;

/// <summary>
/// The game's own sounds through a real sound server: the task-complete effect and the soap
/// work loop are heard, muting silences them (an effect started while muted included), and
/// un-muting brings the still-running loop back.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class GameSoundCheckTests(ITestOutputHelper output)
{
    [AudioFact]
    public void Effects_and_work_sounds_are_heard_muting_silences_them_un_muting_brings_them_back()
    {
        using var capture = PulseCapture.Start();
        var data = Directory.CreateTempSubdirectory("spotless-sound-data-");
        try
        {
            var (samples, rate) = capture.Record(() =>
            {
                using var game = ChildProcess.StartChecks(new[] { "--sound-check-game", "--data-dir", data.FullName }, capture.Environment);
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), game.Transcript);
                output.WriteLine(game.Transcript);
                Assert.Equal(0, game.ExitCode);
            });

            // The null sink's clock does not keep exact time with the game's, so the recording is
            // read as a sequence of loud and quiet stretches (0.1 s steps) rather than at set times.
            var levels = PulseCapture.Levels((samples, rate));
            output.WriteLine("levels: " + string.Join(" ", levels.Select(l => l.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture))));
            var runs = new List<(bool Loud, List<double> Levels)>();
            foreach (var level in levels.SkipWhile(l => l < 0.008))
            {
                var loud = level >= 0.008;
                if (runs.Count == 0 || runs[^1].Loud != loud) runs.Add((loud, new List<double>()));
                runs[^1].Levels.Add(level);
            }
            // The half second between the chime and the loop may come out as a short pause: it is
            // not the muting, so it joins the sound around it.
            for (var r = runs.Count - 2; r > 0; r--)
            {
                if (runs[r].Loud || runs[r].Levels.Count > 7) continue;
                runs[r - 1].Levels.AddRange(runs[r].Levels);
                runs[r - 1].Levels.AddRange(runs[r + 1].Levels);
                runs.RemoveRange(r, 2);
            }
            Assert.True(runs.Count == 4, $"expected sound, silence, sound, silence; got {string.Join(", ", runs.Select(r => $"{(r.Loud ? "loud" : "quiet")} {r.Levels.Count / 10.0:0.0} s"))}");

            // The chime, then the soap loop running on without a break.
            var first = runs[0].Levels;
            Assert.True(first.Take(6).Max() > 0.1, "the task-complete chime opens the recording");
            Assert.True(first.Count >= 18, $"the soap loop follows the chime ({first.Count / 10.0:0.0} s of sound)");
            Assert.InRange(first[^4..].Average(), 0.015, 0.08);
            // Muted: 1.5 s of silence, though an effect was started in the middle of it.
            Assert.InRange(runs[1].Levels.Count, 10, 20);
            // Un-muted: the loop is back at once, and the last chime rings over it.
            var back = runs[2].Levels;
            Assert.InRange(back.Take(5).Average(), 0.015, 0.08);
            Assert.True(back.Max() > 0.1, "the last chime is heard over the loop");
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
