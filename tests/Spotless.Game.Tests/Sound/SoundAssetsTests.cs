using System.Buffers.Binary;
using Spotless.Engine.Assets;

namespace Spotless.Game.Tests.Sound;

/// <summary>
/// The game's WAV files as built into the output: each one the sound manager plays is there, the
/// engine's loader reads it, it is plain 16-bit mono PCM the audio device can play, its length
/// suits its use, it is audible without clipping, one-shots start and end at rest and loops
/// join without a jump.
/// </summary>
public sealed class SoundAssetsTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Assets", "Sounds");

    /// <summary>Name, shortest and longest length in seconds, and whether the game repeats it.</summary>
    private static readonly (string Name, double Min, double Max, bool Loops)[] Sounds =
    [
        ("bg_music", 12, 20, true),
        ("task_complete", 0.6, 1.2, false),
        ("bubble", 0.2, 0.4, false),
        ("wrong", 0.3, 0.6, false),
        ("fix_sound", 0.2, 0.5, false),
        ("soap", 1.5, 3, true),
        ("shower", 1.5, 3, true),
        ("shower_without_paticle", 1.5, 3, true),
        ("rub", 1.5, 3, true),
        ("liquid", 1.5, 3, true),
        ("iron", 1.5, 3, true),
        ("phrase_0", 0.4, 2, false),
        ("phrase_1", 0.4, 2, false),
        ("phrase_2", 0.4, 2, false),
        ("phrase_3", 0.4, 2, false),
        ("shout_0", 0.3, 1.5, false),
        ("shout_1", 0.3, 1.5, false),
        ("shout_2", 0.3, 1.5, false),
    ];

    public static TheoryData<string, double, double, bool> Expected()
    {
        var data = new TheoryData<string, double, double, bool>();
        foreach (var s in Sounds) data.Add(s.Name, s.Min, s.Max, s.Loops);
        return data;
    }

    [Fact]
    public void Folder_holds_exactly_the_expected_sounds()
    {
        var found = Directory.GetFiles(Folder, "*.wav").Select(Path.GetFileNameWithoutExtension).Order();
        Assert.Equal(Sounds.Select(s => s.Name).Order(), found);
    }

    [Theory]
    [MemberData(nameof(Expected))]
    public void Sound_loads_as_mono_pcm_of_its_length_audible_unclipped_with_clean_edges(string name, double min, double max, bool loops)
    {
        var path = Path.Combine(Folder, name + ".wav");
        Assert.True(File.Exists(path), $"{path} is missing");
        var bytes = File.ReadAllBytes(path);

        var clip = WavClip.Load(name, bytes);
        var (format, samples) = ReadPcm(bytes);
        Assert.Equal((1, 1, 16), (format.Tag, format.Channels, format.Bits));
        Assert.Contains(format.Rate, new[] { 22050, 44100 });

        // the loader's length must agree with the samples actually in the file
        var seconds = samples.Length / (double)format.Rate;
        Assert.Equal(seconds, clip.LengthSeconds, 0.001);
        Assert.InRange(seconds, min, max);

        var peak = samples.Max(Math.Abs);
        Assert.True(peak > 0.1, $"{name} is nearly silent (peak {peak:F3})");
        Assert.True(peak < 0.95, $"{name} is clipped or has no headroom (peak {peak:F3})");

        if (!loops)
        {
            // a one-shot that starts or stops away from zero clicks
            Assert.True(Math.Abs(samples[0]) < 0.01 && Math.Abs(samples[^1]) < 0.01,
                $"{name} starts at {samples[0]:F3} and ends at {samples[^1]:F3}");
            return;
        }

        // Repeating, the last sample is followed by the first: that step must be no bigger than
        // the steps inside the sound, and the level must not drop or jump across the seam.
        var steps = new double[samples.Length - 1];
        for (var i = 0; i < steps.Length; i++) steps[i] = Math.Abs(samples[i + 1] - samples[i]);
        Array.Sort(steps);
        var seam = Math.Abs(samples[0] - samples[^1]);
        var usual = steps[(int)(steps.Length * 0.999)];
        Assert.True(seam <= usual, $"{name} jumps {seam:F3} at the loop seam (steps inside reach {usual:F3})");

        // Level in 20 ms windows: from the last window to the first it may change no more than
        // between any two neighbours inside (a loop cut mid-stroke or mid-puff fails here), and
        // neither end may be faded down.
        var window = format.Rate / 50;
        var level = new double[samples.Length / window];
        for (var i = 0; i < level.Length; i++) level[i] = Rms(samples.AsSpan(i * window, window));
        var biggestChange = 0.0;
        for (var i = 0; i + 1 < level.Length; i++) biggestChange = Math.Max(biggestChange, Math.Abs(level[i + 1] - level[i]));
        var head = level[0];
        var tail = Rms(samples.AsSpan(samples.Length - window));
        Assert.True(Math.Abs(tail - head) <= biggestChange,
            $"{name} changes level by {Math.Abs(tail - head):F4} at the loop seam (at most {biggestChange:F4} inside)");
        Assert.True(Math.Min(head, tail) > 0.2 * Rms(samples), $"{name} fades out at its loop seam");
    }

    private readonly record struct Format(short Tag, short Channels, int Rate, short Bits);

    /// <summary>The format chunk and the samples (as -1..1) of 16-bit WAV bytes, walking the chunks.</summary>
    private static (Format Format, double[] Samples) ReadPcm(byte[] wav)
    {
        var span = wav.AsSpan();
        Format? format = null;
        for (var pos = 12; pos + 8 <= span.Length;)
        {
            var id = span.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(pos + 4, 4));
            var body = span.Slice(pos + 8, Math.Min(size, span.Length - pos - 8));
            if (id.SequenceEqual("fmt "u8))
                format = new Format(
                    BinaryPrimitives.ReadInt16LittleEndian(body),
                    BinaryPrimitives.ReadInt16LittleEndian(body[2..]),
                    BinaryPrimitives.ReadInt32LittleEndian(body[4..]),
                    BinaryPrimitives.ReadInt16LittleEndian(body[14..]));
            else if (id.SequenceEqual("data"u8) && format is { } f)
            {
                var samples = new double[body.Length / 2];
                for (var i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]) / 32768.0;
                return (f, samples);
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no format and data chunks");
    }

    private static double Rms(ReadOnlySpan<double> samples)
    {
        double sum = 0;
        foreach (var s in samples) sum += s * s;
        return Math.Sqrt(sum / samples.Length);
    }
}
