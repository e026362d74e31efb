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
        if (!options.Headless) MallocTuning.KeepLargeBlocksReturnable();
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
        // A window run boots the game on a worker while the main thread opens the window (a
        // hundred milliseconds each); nothing else touches the world until the boot is done.
        var booting = options.Headless || options.GameSoundCheck
            ? Task.FromResult(new GameHost(options, configure: GameSetup.Configure))
            : Task.Run(() =>
            {
                var host = new GameHost(options, configure: GameSetup.Configure);
                // The first scene's file read and its pictures on their way before the window is up.
                host.World.Scenes.Prepare(host.FirstScene);
                return host;
            });
        try
        {
            if (options.GameSoundCheck) return GameSoundCheck.Run(booting.Result);
            return options.Headless ? HeadlessRunner.Run(booting.Result) : WindowRunner.Run(booting, options);
        }
        finally
        {
            // However the run ended (quit, window closed, --seconds), flushed preferences are kept.
            if (booting.IsCompletedSuccessfully) booting.Result.Shutdown();
        }
    }
}
