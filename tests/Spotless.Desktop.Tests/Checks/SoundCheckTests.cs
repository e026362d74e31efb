using Spotless.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests.Checks;

/// <summary>
/// Real sound output: the tool's --sound-check plays a 440 Hz half-second tone, then a
/// looping 660 Hz clip that it stops, through raylib into a private PulseAudio null sink, and
/// parec records the sink's monitor.
/// </summary>
[Collection(DesktopCollection.Name)]
public class SoundCheckTests
{
    private readonly ITestOutputHelper _output;

    public SoundCheckTests(ITestOutputHelper output) => _output = output;

    [AudioFact]
    public void Tones_reach_the_sound_server_at_their_pitch_and_length_and_loops_run_until_stopped()
    {
        using var capture = PulseCapture.Start();
        var (samples, rate) = capture.Record(() =>
        {
            using var game = ChildProcess.StartChecks(new[] { "--sound-check" }, capture.Environment);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), game.Transcript);
            _output.WriteLine(game.Transcript);
            Assert.Equal(0, game.ExitCode);
        });

        var tones = Tones(samples, rate);
        foreach (var t in tones) _output.WriteLine($"tone: {t.Seconds:0.000} s at {t.Hertz:0.0} Hz");
        Assert.Equal(2, tones.Count);
        Assert.InRange(tones[0].Seconds, 0.45, 0.56);
        Assert.InRange(tones[0].Hertz, 430, 450);
        // A 0.2 s clip looping until it is stopped at 0.7 s. Each restart leaves a gap of a few
        // ms, which lowers the crossing count a little.
        Assert.InRange(tones[1].Seconds, 0.6, 0.8);
        Assert.InRange(tones[1].Hertz, 630, 675);
    }

    // Stretches of sound separated by at least 0.1 s of silence, with their length and their
    // pitch from zero crossings.
    private static List<(double Seconds, double Hertz)> Tones(float[] samples, int rate)
    {
        var peak = samples.Length == 0 ? 0 : samples.Max(Math.Abs);
        Assert.True(peak > 0.05f, $"the recording is silent (peak {peak})");
        var loud = peak * 0.25f;
        var gap = rate / 10;
        var tones = new List<(double, double)>();
        var i = 0;
        while (i < samples.Length)
        {
            while (i < samples.Length && Math.Abs(samples[i]) <= loud) i++;
            if (i == samples.Length) break;
            int first = i, last = i, quiet = 0;
            for (; i < samples.Length && quiet < gap; i++)
            {
                if (Math.Abs(samples[i]) > loud) { last = i; quiet = 0; }
                else quiet++;
            }
            var crossings = 0;
            for (var k = first + 1; k <= last; k++)
                if (samples[k - 1] < 0 != samples[k] < 0) crossings++;
            var seconds = (last - first) / (double)rate;
            if (seconds > 0.02) tones.Add((seconds, crossings / 2.0 / seconds));
        }
        return tones;
    }
}
