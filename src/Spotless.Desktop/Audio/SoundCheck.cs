using System.Diagnostics;
using Spotless.Engine;

namespace Spotless.Desktop.Audio;

/// <summary>
/// The --sound-check diagnostic: plays a 440 Hz tone of half a second through
/// <see cref="RaylibAudioDevice"/>, so the sound output can be heard or recorded.
/// </summary>
public static class SoundCheck
{
    /// <summary>Exit code when there is no sound output.</summary>
    public const int NoAudioExitCode = 3;

    /// <summary>Plays the tone and waits for it to end; returns the exit code.</summary>
    public static int Run(Log log)
    {
        using var device = RaylibAudioDevice.Open(log);
        if (device is null) return NoAudioExitCode;
        var clip = ToneClip.Make(440f, 0.5f);
        // The output stream needs a moment after opening before what it plays is heard whole.
        Thread.Sleep(500);
        var clock = Stopwatch.StartNew();
        var voice = device.Play(clip, 1f, loop: false);
        while (device.IsPlaying(voice) && clock.Elapsed.TotalSeconds < 5)
        {
            Thread.Sleep(5);
            device.Update();
        }
        var ended = clock.Elapsed.TotalSeconds;
        // Let the output drain what it has buffered before closing it.
        Thread.Sleep(400);
        Console.Out.WriteLine($"sound check: played {clip.LengthSeconds:0.00} s of 440 Hz; voice ended after {ended:0.00} s");
        return 0;
    }
}
