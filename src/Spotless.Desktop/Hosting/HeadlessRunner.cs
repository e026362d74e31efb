using Spotless.Engine;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// Runs the game with no window: fixed 1/60 s frames as fast as the CPU allows, no sound. The
/// pointer rests, unless the built-in player (--autoplay) gives each frame's input. A player
/// that finds itself stuck ends the run with <see cref="ExitCodes.AutoplayStuck"/>: nobody is
/// watching a headless run to notice.
/// </summary>
public static class HeadlessRunner
{
    /// <summary>Length of one headless frame.</summary>
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Steps until the host says stop; returns the exit code.</summary>
    public static int Run(GameHost host)
    {
        if (!host.LoadFirstScene()) return ExitCodes.NoSuchScene;
        // No one sees the pointer of a headless run: its hover shapes and highlights go unread.
        host.World.Pointer.TracksHover = false;
        var player = host.Player;
        var setUp = ProcessAge.Describe();
        var loop = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            var input = player?.NextInput() ?? InputSnapshot.Idle;
            host.Step(in input, FrameSeconds);
        }
        while (!host.ShouldStop && player?.IsStuck != true);
        host.World.Log.Info($"headless run ended after {host.World.Time.Frame} frames, {host.Elapsed:0.###} s");
        host.World.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"headless timing: set up {setUp}, frames took {loop.Elapsed.TotalMilliseconds:0} ms"));
        if (player?.IsStuck == true)
            return host.Fail($"the built-in player is stuck {player.StuckReason}", ExitCodes.AutoplayStuck);
        return host.Finish();
    }
}
