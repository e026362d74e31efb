using System.Buffers.Binary;

namespace Spotless.Desktop.Tests.Support;

/// <summary>
/// A private PulseAudio server whose only sink is a null sink, and a recorder of that sink's
/// monitor: what a program plays through the server comes back as samples.
/// </summary>
public sealed class PulseCapture : IDisposable
{
    private readonly DirectoryInfo _folder;
    private readonly ChildProcess _server;

    private PulseCapture(DirectoryInfo folder, ChildProcess server, Dictionary<string, string?> env)
    {
        _folder = folder;
        _server = server;
        Environment = env;
    }

    /// <summary>The environment a program needs to play through this server.</summary>
    public Dictionary<string, string?> Environment { get; }

    /// <summary>Starts the server and waits until it takes clients.</summary>
    public static PulseCapture Start()
    {
        var folder = Directory.CreateTempSubdirectory("spotless-audio-");
        var socket = Path.Combine(folder.FullName, "pulse.sock");
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = folder.FullName,
            ["PULSE_SERVER"] = "unix:" + socket,
            ["XDG_RUNTIME_DIR"] = folder.FullName,
        };
        var server = ChildProcess.Start("pulseaudio", new[]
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
        return new PulseCapture(folder, server, env);
    }

    /// <summary>The RMS level of each tenth of a second of a recording, in order.</summary>
    public static List<double> Levels((float[] Samples, int Rate) recording)
    {
        var (samples, rate) = recording;
        var bin = rate / 10;
        var levels = new List<double>();
        for (var a = 0; a + bin <= samples.Length; a += bin)
        {
            var sum = 0.0;
            for (var i = a; i < a + bin; i++) sum += samples[i] * samples[i];
            levels.Add(Math.Sqrt(sum / bin));
        }
        return levels;
    }

    /// <summary>Records the sink while <paramref name="play"/> runs; returns the first channel and its rate.</summary>
    public (float[] Samples, int Rate) Record(Action play)
    {
        var recording = Path.Combine(_folder.FullName, "out.wav");
        using var recorder = ChildProcess.Start("parec", new[] { "-d", "cap.monitor", "--file-format=wav", recording }, Environment);
        Thread.Sleep(500);
        play();
        // parec delivers in chunks and drops what it holds when interrupted: give it time.
        Thread.Sleep(1000);
        recorder.Interrupt();
        Assert.True(recorder.WaitForExit(TimeSpan.FromSeconds(10)), recorder.Transcript);
        return ReadFirstChannel(File.ReadAllBytes(recording));
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        _server.Dispose();
        try { _folder.Delete(recursive: true); }
        catch (IOException) { }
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
