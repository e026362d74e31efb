using System.Buffers.Binary;
using Spotless.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests;

/// <summary>
/// Real sound output: the executable's --sound-check plays a 440 Hz half-second tone, then a
/// looping 660 Hz clip that it stops, through raylib into a private PulseAudio null sink, and
/// parec records the sink's monitor.
/// </summary>
[Collection(DesktopCollection.Name)]
public class AudioTests
{
    private readonly ITestOutputHelper _output;

    public AudioTests(ITestOutputHelper output) => _output = output;

    [AudioFact]
    public void Tones_reach_the_sound_server_at_their_pitch_and_length_and_loops_run_until_stopped()
    {
        var folder = Directory.CreateTempSubdirectory("spotless-audio-");
        try
        {
            var socket = Path.Combine(folder.FullName, "pulse.sock");
            var env = new Dictionary<string, string?>
            {
                ["HOME"] = folder.FullName,
                ["PULSE_SERVER"] = "unix:" + socket,
                ["XDG_RUNTIME_DIR"] = folder.FullName,
            };
            using var server = ChildProcess.Start("pulseaudio", new[]
            {
                "-n", "--daemonize=no", "--exit-idle-time=-1",
                "--load=module-null-sink sink_name=cap",
                $"--load=module-native-protocol-unix auth-anonymous=1 socket={socket}",
            }, env);
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (!File.Exists(socket) && DateTime.UtcNow < deadline) Thread.Sleep(20);
            Assert.True(File.Exists(socket), "pulseaudio did not start:\n" + server.Transcript);
            // A server that has only just opened its socket may still drop a client's first moments.
            Thread.Sleep(1000);

            var recording = Path.Combine(folder.FullName, "out.wav");
            using var recorder = ChildProcess.Start("parec", new[] { "-d", "cap.monitor", "--file-format=wav", recording }, env);
            Thread.Sleep(500);
            using (var game = ChildProcess.StartGame(new[] { "--sound-check" }, env))
            {
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), game.Transcript);
                _output.WriteLine(game.Transcript);
                Assert.Equal(0, game.ExitCode);
            }
            // parec delivers in chunks and drops what it holds when interrupted: give it time.
            Thread.Sleep(1000);
            recorder.Interrupt();
            Assert.True(recorder.WaitForExit(TimeSpan.FromSeconds(10)), recorder.Transcript);

            var (samples, rate) = ReadFirstChannel(File.ReadAllBytes(recording));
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
        finally
        {
            folder.Delete(recursive: true);
        }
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

    // parec writes 16-bit PCM; an interrupted recorder may leave the data size unset, so the
    // data runs to the end of the file.
    private static (float[] Samples, int Rate) ReadFirstChannel(byte[] wav)
    {
        var span = wav.AsSpan();
        int channels = 0, rate = 0, bits = 0, pos = 12;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(pos + 4, 4));
            if (id.SequenceEqual("fmt "u8))
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(pos + 10, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(pos + 12, 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(pos + 22, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                Assert.Equal(16, bits);
                var data = span[(pos + 8)..];
                var frames = data.Length / (2 * channels);
                var samples = new float[frames];
                for (var i = 0; i < frames; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2 * channels, 2)) / 32768f;
                return (samples, rate);
            }
            pos += 8 + Math.Max(0, size);
        }
        throw new InvalidDataException("no data chunk in the recording");
    }
}
