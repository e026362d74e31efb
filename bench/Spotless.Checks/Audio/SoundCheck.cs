using System.Diagnostics;
using Spotless.Desktop.Audio;
using Spotless.Engine;

namespace Spotless.Checks.Audio;

/// <summary>
/// The --sound-check diagnostic, through <see cref="RaylibAudioDevice"/>: a 440 Hz tone of half
/// a second played once, then, after a short pause, a 660 Hz clip of 0.2 s played looping and
/// stopped after 0.7 s. A recording of it shows the pitch, the length, looping and stopping.
/// </summary>
public static class SoundCheck
{
    /// <summary>Exit code when there is no sound output.</summary>
    public const int NoAudioExitCode = ChecksCommandLine.NoSoundOutput;

    /// <summary>How long the looping voice is left to sound before it is stopped.</summary>
    public const double LoopSeconds = 0.7;

    /// <summary>Plays both parts and waits for them to end; returns the exit code.</summary>
    public static int Run(Log log)
    {
        using var device = RaylibAudioDevice.Open(log);
        if (device is null) return NoAudioExitCode;
        var once = ToneClip.Make(440f, 0.5f);
        var looped = ToneClip.Make(660f, 0.2f);
        // The output stream needs a moment after opening before what it plays is heard whole.
        Thread.Sleep(500);

        var clock = Stopwatch.StartNew();
        var voice = device.Play(once, 1f, loop: false);
        while (device.IsPlaying(voice) && clock.Elapsed.TotalSeconds < 5) Tick(device);
        var ended = clock.Elapsed.TotalSeconds;

        Thread.Sleep(300);
        clock.Restart();
        var loop = device.Play(looped, 1f, loop: true);
        while (clock.Elapsed.TotalSeconds < LoopSeconds) Tick(device);
        var stillPlaying = device.IsPlaying(loop);
        device.Stop(loop);
        var stopped = !device.IsPlaying(loop);

        // Let the output drain what it has buffered before closing it.
        Thread.Sleep(400);
        Console.Out.WriteLine($"sound check: 440 Hz for {once.LengthSeconds:0.00} s, voice ended after {ended:0.00} s; "
            + $"660 Hz looped {(stillPlaying ? "until" : "NOT until")} stopped at {LoopSeconds:0.0} s, {(stopped ? "stopped" : "NOT stopped")}");
        return stillPlaying && stopped ? 0 : 1;
    }

    private static void Tick(RaylibAudioDevice device)
    {
        Thread.Sleep(2);
        device.Update();
    }
}
