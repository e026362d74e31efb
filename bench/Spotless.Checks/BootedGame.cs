using Spotless.Desktop;
using Spotless.Desktop.Hosting;

namespace Spotless.Checks;

/// <summary>The game booted as for a run, for a check that works on it; shut down (its preferences flushed) however the check ends.</summary>
internal static class BootedGame
{
    /// <summary>Boots the game with <paramref name="options"/> and runs <paramref name="check"/> on it; returns its exit code, or a start-up fault's.</summary>
    public static int Run(LaunchOptions options, Func<GameHost, int> check)
    {
        GameHost host;
        try
        {
            host = new GameHost(options, configure: GameSetup.Configure);
        }
        catch (StartupFault fault)
        {
            Console.Error.WriteLine($"Spotless: {CommandLine.Printable(fault.Message)}");
            return fault.ExitCode;
        }
        try
        {
            return check(host);
        }
        finally
        {
            host.Shutdown();
        }
    }
}
