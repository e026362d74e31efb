using Spotless.Desktop.Hosting;
using Spotless.Engine;
using Spotless.Engine.Ads;
using Spotless.Engine.Persistence;
using Spotless.Engine.Services;

namespace Spotless.Desktop.Replay;

/// <summary>
/// What a recorded or replayed run fixes that two runs of the same input would otherwise
/// differ in: the random seed, the internet check's answer and the local time the run starts at
/// (the game's clock then counts on from it in stepped time).
/// </summary>
internal sealed record RunPins(int Seed, bool InternetReachable, DateTime LocalStart)
{
    /// <summary>The house ad service's own random numbers, apart from the game's but fixed by the same seed.</summary>
    public Random AdsRandom() => new(unchecked(Seed * 31 + 7));
}

/// <summary>What a recording reads at the start of its run, before the game's set-up touches the data folder.</summary>
internal sealed record RecordingStart(RunPins Pins, RecordingFormat.Flags Flags, byte[]? Prefs, byte[]? AdsPolicy)
{
    /// <summary>The recording's header for a run that starts in <paramref name="firstScene"/>.</summary>
    public RecordingHeader HeaderFor(string firstScene) => new(
        RecordingFile.GameVersion, firstScene, Pins.Seed, WindowRunner.InitialWidth, WindowRunner.InitialHeight,
        Flags, Pins.LocalStart.Ticks, Prefs, AdsPolicy);
}

/// <summary>The host's side of --record and --replay: what each reads, pins and writes before the run.</summary>
internal static class ReplayRun
{
    /// <summary>The folder below the user's cache where a replay keeps its own data folder while it runs.</summary>
    public const string ReplaysFolder = "replays";

    /// <summary>What a recording made now, of a run on <paramref name="dataFolder"/> with <paramref name="options"/>, starts from.</summary>
    public static RecordingStart StartOf(string dataFolder, LaunchOptions options)
    {
        var reachable = !options.Offline && SystemAppServices.NonLoopbackInterfaceUp();
        var flags = (options.NoAds ? RecordingFormat.Flags.NoAds : 0)
            | (options.RequireInternet ? RecordingFormat.Flags.RequireInternet : 0)
            | (reachable ? RecordingFormat.Flags.InternetReachable : 0)
            | (options.Headless ? RecordingFormat.Flags.RecordedHeadless : 0);
        return new RecordingStart(new RunPins(Random.Shared.Next(), reachable, DateTime.Now), flags,
            StartingFile(dataFolder, PreferenceStore.FileName), StartingFile(dataFolder, AdFillPolicy.FileName));
    }

    // A file the run starts from, as its bytes; null when there is none (or it cannot be read,
    // which the game's own reader then meets and reports as well).
    private static byte[]? StartingFile(string folder, string name)
    {
        try
        {
            return ReplayFiles.ReadAll(Path.Combine(folder, name), RecordingFormat.MaxBlockPayload / 4);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The pins a recording's run had.</summary>
    public static RunPins Pins(RecordingHeader header) =>
        new(header.Seed, header.Has(RecordingFormat.Flags.InternetReachable), new DateTime(header.StartLocalTicks, DateTimeKind.Local));

    /// <summary>Fixes the world's random numbers and clock by <paramref name="pins"/>.</summary>
    public static void Apply(RunPins pins, World world)
    {
        world.Random = new Random(pins.Seed);
        var start = pins.LocalStart;
        world.LocalNow = () => start.AddSeconds(world.Time.RealClock);
    }

    /// <summary>Makes the replayed run's options what the recorded run's were (its first scene, adverts and internet check).</summary>
    public static void TakeSettings(RecordingHeader header, LaunchOptions options)
    {
        options.Scene = header.FirstScene;
        options.NoAds = header.Has(RecordingFormat.Flags.NoAds);
        options.RequireInternet = header.Has(RecordingFormat.Flags.RequireInternet);
        options.Offline = false;
    }

    /// <summary>
    /// A fresh data folder for a replay: <paramref name="given"/> when it is missing or empty
    /// (kept afterwards), else a new one below the user's cache that goes with the replay.
    /// </summary>
    public static (string Folder, bool Temporary) DataFolder(string? given)
    {
        if (given is not null)
        {
            var full = Path.GetFullPath(given);
            if (Directory.Exists(full) && Directory.EnumerateFileSystemEntries(full).Any())
                throw new StartupFault($"a replay needs a fresh data folder, and {CommandLine.Printable(full)} is not empty", ExitCodes.DataFolderUnusable);
            return (full, false);
        }
        var folders = DataFolders.ForThisUser();
        if (folders.Cache is not { } cache)
            throw new StartupFault($"a replay has no cache folder to make its data folder in ({folders.Problem}); give it one with --data-dir", ExitCodes.DataFolderUnusable);
        var parent = Path.Combine(cache, ReplaysFolder);
        return (Path.Combine(parent, $"run-{Environment.ProcessId}-{Path.GetRandomFileName()}"), true);
    }

    /// <summary>Puts the recorded starting preferences and advert answers into the replay's (fresh) data folder.</summary>
    public static void SeedDataFolder(RecordingHeader header, string folder)
    {
        try
        {
            if (header.Prefs is { } prefs) ReplayFiles.WriteNew(Path.Combine(folder, PreferenceStore.FileName), prefs);
            if (header.AdsPolicy is { } ads) ReplayFiles.WriteNew(Path.Combine(folder, AdFillPolicy.FileName), ads);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupFault($"the replay's data folder {folder} cannot be used ({e.Message})", ExitCodes.DataFolderUnusable);
        }
    }

    /// <summary>Opens <paramref name="path"/> and writes the recording's header; a path that cannot be written stops the run.</summary>
    public static Recorder StartRecording(string path, RecordingHeader header, Log log)
    {
        var full = Path.GetFullPath(path);
        FileStream? file = null;
        try
        {
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            file = ReplayFiles.Create(full);
            return Recorder.Start(file, full, header, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            throw new StartupFault($"the recording cannot be written at {CommandLine.Printable(full)} ({e.Message})", ExitCodes.CannotCreateOutput);
        }
    }
}
