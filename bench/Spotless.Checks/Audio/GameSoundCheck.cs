using System.Diagnostics;
using Spotless.Desktop.Audio;
using Spotless.Desktop.Hosting;
using Spotless.Engine;
using Spotless.Game.Sound;

namespace Spotless.Checks.Audio;

/// <summary>
/// The --sound-check-game diagnostic: the game's own sound manager, with its real clips, played
/// through <see cref="RaylibAudioDevice"/> on a fixed timeline, so a recording shows effects and
/// work sounds sounding, muting silencing them and un-muting bringing them back. The music is
/// stopped first so that only these are heard.
/// </summary>
public static class GameSoundCheck
{
    /// <summary>What happens when, in seconds from the first step.</summary>
    public static readonly (double At, string What)[] Timeline =
    [
        (0.5, nameof(Zem_SoundManager.Task_Complete)),
        (2.0, nameof(Zem_SoundManager.Soap)),
        (3.5, nameof(Zem_SoundManager.Mute_All_Sounds)),
        (4.0, nameof(Zem_SoundManager.Task_Complete)),
        (5.0, nameof(Zem_SoundManager.Un_Mute_All_Sounds)),
        (6.5, nameof(Zem_SoundManager.Task_Complete)),
        (7.5, nameof(Zem_SoundManager.Soap_Stop)),
    ];

    /// <summary>Length of the whole check, in seconds.</summary>
    public const double Length = 8.5;

    /// <summary>Runs the timeline in real time; returns the exit code.</summary>
    public static int Run(GameHost host)
    {
        var world = host.World;
        using var device = RaylibAudioDevice.Open(world.Log);
        if (device is null) return SoundCheck.NoAudioExitCode;
        world.Audio = device;
        // The output stream needs a moment after opening before what it plays is heard whole.
        Thread.Sleep(500);

        var manager = Zem_SoundManager.Of(world).Instance;
        if (manager is null)
        {
            Console.Error.WriteLine("sound check: the game has no sound manager");
            return 1;
        }
        // The music starts on the first frame: muted first, so not even a blip of it is heard.
        manager.Mute_Music();
        var input = InputSnapshot.Idle;
        host.Step(in input, 1f / 60f);
        manager.bg_Music?.Stop();

        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var next = 0;
        while (clock.Elapsed.TotalSeconds < Length)
        {
            var now = clock.Elapsed.TotalSeconds;
            while (next < Timeline.Length && Timeline[next].At <= now)
            {
                Console.Out.WriteLine($"sound check: {Timeline[next].What} at {now:0.00} s");
                manager.SceneObject.SendMessage(Timeline[next].What);
                next++;
            }
            host.Step(in input, (float)(now - last));
            last = now;
            Thread.Sleep(10);
        }
        // Let the output drain what it has buffered before closing it.
        Thread.Sleep(400);
        world.Audio = Engine.Audio.SilentAudioDevice.Instance;
        return 0;
    }
}
