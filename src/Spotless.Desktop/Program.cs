using Spotless.Desktop.Hosting;
using Spotless.Engine;

namespace Spotless.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        DescriptorLimit.RaiseSoftLimit();
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Spotless: {error}");
            Console.Error.WriteLine("run with --help to see the options");
            return CommandLine.UsageExitCode;
        }
        // The SVG library's first use is a few hundred ms of JIT: paid on another core while the
        // game boots and the window opens, for the pictures the cache does not have yet.
        // Warmed at once when the picture cache is empty, as nearly every picture is then to be
        // drawn; otherwise only by the first picture the cache lacks, so a run that draws none
        // never loads the library (15 MiB resident).
        if (!options.Headless && !options.Help && Rendering.PictureCache.LooksEmpty(Rendering.PictureCache.DefaultRoot()))
            Rendering.SvgRasterizer.StartWarmUp();
        if (!options.Headless) MallocTuning.KeepLargeBlocksReturnable();
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        // A window run with no display ends before it touches (or locks) the data folder.
        if (!options.Headless && !WindowRunner.HasDisplay())
        {
            Console.Error.WriteLine(WindowRunner.NoDisplayMessage);
            return WindowRunner.NoDisplayExitCode;
        }
        if (!options.Headless) return RunWindow(options);
        // From here on the game boots: its component types are bound on another core meanwhile.
        GameSetup.BindAhead();
        GameHost host;
        try
        {
            host = new GameHost(options, configure: GameSetup.Configure);
        }
        catch (StartupFault fault)
        {
            return Report(fault);
        }
        using var signals = StopSignals.Register(host);
        try
        {
            return HeadlessRunner.Run(host);
        }
        finally
        {
            // However the run ended (quit, window closed, --seconds), flushed preferences are kept.
            host.Shutdown();
        }
    }

    // The game boots on a worker while the main thread opens the window (a hundred milliseconds
    // each); nothing else touches the world until the boot is done.
    private static int RunWindow(LaunchOptions options)
    {
        var booting = Task.Run(() =>
        {
            var host = new GameHost(options, configure: GameSetup.Configure);
            // The first scene's file read, its pictures and fonts on their way before the window is up.
            host.PrepareFirstScene();
            return host;
        });
        StopSignals? signals = null;
        try
        {
            return WindowRunner.Run(booting, options, ready: host => signals = StopSignals.Register(host));
        }
        catch (StartupFault fault)
        {
            return Report(fault);
        }
        finally
        {
            signals?.Dispose();
            // However the run ended (quit, window closed, --seconds), flushed preferences are kept.
            if (booting.IsCompletedSuccessfully) booting.Result.Shutdown();
        }
    }

    private static int Report(StartupFault fault)
    {
        // Paths in the line come from the command line: printed escaped, never as terminal controls.
        Console.Error.WriteLine($"Spotless: {CommandLine.Printable(fault.Message)}");
        return fault.ExitCode;
    }
}
