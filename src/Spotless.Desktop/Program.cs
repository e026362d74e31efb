using Spotless.Desktop.Audio;
using Spotless.Desktop.Hosting;
using Spotless.Engine;

namespace Spotless.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Spotless: {error}");
            Console.Error.WriteLine("run with --help to see the options");
            return CommandLine.UsageExitCode;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.SoundCheck)
        {
            var log = new Log();
            log.AddListener(static (level, text) => Console.Error.WriteLine($"[{level}] {text}"));
            return SoundCheck.Run(log);
        }
        if (options.BenchRender) return Bench.RenderBench.Run(options);
        if (options.BenchAds) return Bench.AdsBench.Run(options);
        // A window run with no display ends before it touches (or locks) the data folder.
        if (!options.Headless && !options.GameSoundCheck && !WindowRunner.HasDisplay())
        {
            Console.Error.WriteLine(WindowRunner.NoDisplayMessage);
            return WindowRunner.NoDisplayExitCode;
        }
        GameHost host;
        try
        {
            host = new GameHost(options, configure: GameSetup.Configure);
        }
        catch (StartupFault fault)
        {
            // Paths in the line come from the command line: printed escaped, never as terminal controls.
            Console.Error.WriteLine($"Spotless: {CommandLine.Printable(fault.Message)}");
            return fault.ExitCode;
        }
        using var signals = StopSignals.Register(host);
        try
        {
            if (options.GameSoundCheck) return GameSoundCheck.Run(host);
            return options.Headless ? HeadlessRunner.Run(host) : WindowRunner.Run(host);
        }
        finally
        {
            // However the run ended (quit, window closed, --seconds), flushed preferences are kept.
            host.Shutdown();
        }
    }
}
