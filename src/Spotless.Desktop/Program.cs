using Spotless.Desktop.Hosting;
using Spotless.Engine;

namespace Spotless.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // A closed or full standard stream must neither crash the game nor catch its files' writes.
        StandardStreams.Guard();
        ProcessLimits.RaiseSoftFileLimit();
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
        if (options.Version)
        {
            Console.Out.WriteLine(BuildInfo.Banner);
            return 0;
        }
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
        // Under a low limit on open files or address space the GL driver's set-up fails inside
        // raylib, which then crashes; asked before the game boots, whose own reads would run out too.
        if (!options.Headless && ProcessLimits.WindowProblem() is { } tooLow)
        {
            X11Display.Release();
            Console.Error.WriteLine($"Spotless: {WindowRunner.NoOpenGlLine(tooLow)}");
            return ExitCodes.NoOpenGl;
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
        StandardStreams.ReportTo(host.World.Log);
        using var signals = StopSignals.Register(host);
        var code = ExitCodes.Ok;
        try
        {
            code = HeadlessRunner.Run(host);
        }
        finally
        {
            // However the run ended (quit, window closed, --seconds), flushed preferences are kept.
            code = Quit(host, code);
        }
        return code;
    }

    // The run's own fault comes first; a clean run that could not save its progress ends with the store's.
    private static int Quit(GameHost host, int code)
    {
        var saved = host.Shutdown();
        return code == ExitCodes.Ok ? saved : code;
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
        var code = ExitCodes.Ok;
        try
        {
            code = WindowRunner.Run(booting, options, ready: host =>
            {
                StandardStreams.ReportTo(host.World.Log);
                signals = StopSignals.Register(host);
            });
        }
        catch (StartupFault fault)
        {
            code = Report(fault);
        }
        finally
        {
            signals?.Dispose();
            // However the run ended (quit, window closed, --seconds), flushed preferences are kept.
            if (booting.IsCompletedSuccessfully) code = Quit(booting.Result, code);
        }
        return code;
    }

    private static int Report(StartupFault fault)
    {
        // Paths in the line come from the command line: printed escaped, never as terminal controls.
        Console.Error.WriteLine($"Spotless: {CommandLine.Printable(fault.Message)}");
        return fault.ExitCode;
    }
}
