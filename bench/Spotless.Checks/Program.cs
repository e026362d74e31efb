/*
 * Parses the arguments into one mode with its game options, runs it and returns its result as the
 * exit code; an unusable line is reported on stderr before any mode starts.
 */
using Spotless.Checks;
using Spotless.Checks.Audio;
using Spotless.Checks.Bench;
using Spotless.Desktop;
using Spotless.Desktop.Hosting;
using Spotless.Engine;

var parsed = ChecksCommandLine.Parse(args, out var error);
if (parsed is not { } run)
{
    Console.Error.WriteLine($"Spotless.Checks: {error}");
    Console.Error.WriteLine("run with --help to see the modes");
    return ExitCodes.Usage;
}
var (mode, options) = run;
// GameSoundCheck has no case, so it drops through to the return below the switch.
switch (mode)
{
    case CheckMode.Help:
        Console.Out.WriteLine(ChecksCommandLine.Usage);
        return ExitCodes.Ok;
    case CheckMode.SoundCheck:
        var log = new Log();
        log.AddListener(static (level, text) => Console.Error.WriteLine($"[{level}] {text}"));
        return SoundCheck.Run(log);
    case CheckMode.BenchRender:
        return RenderBench.Run(options);
    case CheckMode.BenchAds:
        return AdsBench.Run(options);
}
// The game's sound check: the game booted as for a run, its sound manager played through the output.
return BootedGame.Run(options, GameSoundCheck.Run);
