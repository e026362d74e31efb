using Spotless.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests.Audio;

/// <summary>
/// The background music through a real sound server: the menu in a window is heard from its
/// first second on, and with the sound switched off it is silent.
/// </summary>
[Collection(MusicCollection.Name)]
public sealed class MusicTests(ITestOutputHelper output)
{
    [AudioFact]
    public void The_menu_music_plays_from_the_start_and_the_sound_switch_silences_it()
    {
        Assert.True(Tools.Missing("Xvfb") is null, "the menu needs a window");
        using var display = VirtualDisplay.Start();
        using var capture = PulseCapture.Start();
        var data = Directory.CreateTempSubdirectory("spotless-music-");
        try
        {
            var on = PulseCapture.Levels(Record(capture, display, data));
            output.WriteLine("sound on, 0.1 s levels: " + string.Join(" ", on.Select(l => l.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture))));
            // The recording starts before the game: find where the music comes in.
            var start = on.FindIndex(l => l > 0.005);
            Assert.True(start >= 0, "the menu is silent");
            Assert.True(start < 40, $"the music starts only {start / 10.0:0.0} s into the recording");
            // From its first second on it plays without a break, at the music's loudness.
            var playing = on.Skip(start).Take(40).ToList();
            Assert.True(playing.Count == 40, $"only {playing.Count / 10.0:0.0} s of music recorded");
            Assert.True(playing.Min() > 0.004, $"the music breaks off (lowest 0.1 s level {playing.Min():0.0000})");

            // The sound switch off, as the toggle stores it: the same menu is silent.
            File.WriteAllText(Path.Combine(data.FullName, "prefs.json"), "{ \"soundOn\": 0, \"musicOn\": 1 }\n");
            var off = PulseCapture.Levels(Record(capture, display, data));
            output.WriteLine("sound off, loudest 0.1 s: " + off.Max().ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(off.Max() < 0.002, $"muted, the menu is still heard ({off.Max():0.0000})");
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private (float[] Samples, int Rate) Record(PulseCapture capture, VirtualDisplay display, DirectoryInfo data) =>
        capture.Record(() =>
        {
            var env = new Dictionary<string, string?>(capture.Environment) { ["DISPLAY"] = display.Name };
            using var game = ChildProcess.StartGame(new[] { "--scene", "MainMenu", "--seconds", "6", "--data-dir", data.FullName }, env);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), game.Transcript);
            Assert.Equal(0, game.ExitCode);
        });
}
