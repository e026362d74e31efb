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
        // The SVG library's first use is a few hundred ms of JIT: paid on another core while the
        // game boots and the window opens, for the pictures the cache does not have yet.
        if (!options.Headless && !options.Help) Rendering.SvgRasterizer.StartWarmUp();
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
        var host = new GameHost(options, configure: GameSetup.Configure);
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
