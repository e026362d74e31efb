/*
 * Runs the real executable to check that a recording replays to the same trace, and that one which
 * cannot be replayed ends with the right error and exit code. A fixture records one headless run,
 * and the tests compare against its trace or make damaged variants of its bytes. Variants that
 * must stay well formed are put together again from header, records and frame count by `Build`,
 * which the postcard window test uses too. Two more tests cross over between window and headless,
 * one in each direction.
 */
using System.Buffers.Binary;
using Spotless.Desktop.Hosting;
using Spotless.Desktop.Replay;
using Spotless.Desktop.Tests.Robustness;
using Spotless.Desktop.Tests.Support;
using Spotless.Engine;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests.Replay;

/// <summary>A headless autoplay run of the first mode, recorded once for the tests that take it apart.</summary>
public sealed class RecordedRun : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("spotless-recorded-");

    /// <summary>
    /// xUnit runs this once for the whole test class. A run that times out or fails throws with its
    /// transcript, so the tests fail on the cause rather than on a missing recording.
    /// </summary>
    public RecordedRun()
    {
        var data = DataFolder = Path.Combine(_root.FullName, "data");
        Directory.CreateDirectory(data);
        // A starting coin count the replay must find in its own fresh folder.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"Current_Coins\": 42}\n");
        Path_ = Path.Combine(_root.FullName, "run.rec");
        using var game = ChildProcess.StartGame(["--headless", "--autoplay", "--autoplay-modes", "1", "--trace", "--data-dir", data, "--record", Path_]);
        if (!game.WaitForExit(TimeSpan.FromSeconds(120)) || game.ExitCode != 0) throw new InvalidOperationException(game.Transcript);
        Trace = game.Output;
        Bytes = File.ReadAllBytes(Path_);
    }

    public string Path_ { get; }

    /// <summary>The recorded run's data folder, as the run left it.</summary>
    public string DataFolder { get; }

    /// <summary>
    /// Shared by the tests of the class, so a test that alters the bytes works on a copy.
    /// </summary>
    public byte[] Bytes { get; }

    public IReadOnlyList<string> Trace { get; }

    public void Dispose() => _root.Delete(recursive: true);
}

/// <summary>--record and --replay with the real executable: equal traces, and one line and its exit code for every recording that cannot be played.</summary>
[Collection(DesktopCollection.Name)]
public sealed class ReplayTests(RecordedRun run, ITestOutputHelper output) : IClassFixture<RecordedRun>, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("spotless-replay-");

    public void Dispose() => _root.Delete(recursive: true);

    /// <summary>
    /// Gives a path without creating anything, since a replay refuses a data folder that is already
    /// in use.
    /// </summary>
    private string Fresh(string name) => Path.Combine(_root.FullName, name);

    [Fact]
    public void A_headless_replay_prints_the_recorded_runs_trace_from_its_recorded_start()
    {
        var data = Fresh("replay-data");
        using var game = ChildProcess.StartGame(["--headless", "--trace", "--data-dir", data, "--replay", run.Path_]);

        Assert.True(game.WaitForExit(Patience), game.Transcript);
        Assert.True(game.ExitCode == 0, game.Transcript);
        SameLines(run.Trace.GameLines(), game.Output.GameLines());
        Assert.Contains("Mode_0_3", game.Output.Scenes());
        // The replay started from the recorded coins (42), not from a new player's, and ended with the same.
        var recorded = Coins(run.DataFolder);
        // Equal purses would prove little if the run had earned nothing; the check for more than
        // 42 shows that coins were won along the way.
        Assert.Equal(recorded, Coins(data));
        Assert.True(recorded > 42, $"{recorded} coins");
        var file = RecordingFile.Parse(run.Bytes, "run.rec");
        Assert.True(file.Complete);
        output.WriteLine($"{run.Bytes.Length} bytes for {file.Frames} frames ({file.Frames / 60.0:0.0} s at 60 frames a second)");
    }

    // The purse as the run's preferences keep it.
    private static int Coins(string data)
    {
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        return prefs.RootElement.GetProperty("Current_Coins").GetInt32();
    }

    /// <summary>
    /// Each row holds the fault's name, the expected exit code and a part of the error line. The
    /// name picks a case in the test's switch, and one that matches no case ends up in the default,
    /// the late scene load.
    /// </summary>
    public static TheoryData<string, int, string> Faults => new()
    {
        { "not a recording", ExitCodes.RecordingDamaged, "is damaged: it is not a recording of this game" },
        { "a flipped bit", ExitCodes.RecordingDamaged, "does not match its sum" },
        { "a link", ExitCodes.RecordingDamaged, "is a symbolic link" },
        { "another format", ExitCodes.RecordingOtherVersion, "was made by another version of the game (format 2; this one reads 1)" },
        { "another game version", ExitCodes.RecordingOtherVersion, "was made by another version of the game (0.0-elsewhere; this is " },
        { "cut in its header", ExitCodes.RecordingTruncated, "is cut short before the end of its header: there is nothing to replay" },
        { "cut short", ExitCodes.RecordingTruncated, "is cut short at frame " },
        { "a scene load a frame late", ExitCodes.ReplayDiverged, "diverged at frame " },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_recording_that_cannot_be_replayed_gives_one_line_and_its_exit_code(string fault, int code, string line)
    {
        var path = Fresh("bad.rec");
        var file = RecordingFile.Parse(run.Bytes, "run.rec");
        switch (fault)
        {
            case "not a recording": File.WriteAllText(path, "{\"Current_Coins\": 1}\n"); break;
            case "a flipped bit":
                var flipped = (byte[])run.Bytes.Clone();
                // Inverts one bit, 100 bytes before the end, without sealing the block again, so
                // the stored sum no longer fits the content.
                flipped[^100] ^= 0x10;
                File.WriteAllBytes(path, flipped);
                break;
            case "a link": File.CreateSymbolicLink(path, run.Path_); break;
            case "another format":
                var other = (byte[])run.Bytes.Clone();
                // The format number is the two bytes after the magic, at offset 8. Writing 2 there
                // gives the "format 2" of the expected message.
                BinaryPrimitives.WriteUInt16LittleEndian(other.AsSpan(8), 2);
                File.WriteAllBytes(path, other);
                break;
            case "another game version":
                // Building the file anew seals the changed header with a matching sum, so the
                // version is the only thing wrong with it.
                File.WriteAllBytes(path, Build(file.Header with { GameVersion = "0.0-elsewhere" }, file.Records.AsSpan(0, file.Length), file.Frames));
                break;
            // The first 40 bytes stop inside the header block, before any frame.
            case "cut in its header": File.WriteAllBytes(path, run.Bytes[..40]); break;
            case "cut short":
                // As a killed run leaves it: whole blocks, then part of one, and no end.
                var blocks = Build(file.Header, file.Records.AsSpan(0, file.Length), file.Frames, blockBytes: 4096);
                // Blocks of about 4096 bytes make sure that whole ones come before the cut: a file
                // of 90,000 bytes would end at 60,000.
                File.WriteAllBytes(path, blocks[..(blocks.Length * 2 / 3)]);
                break;
            // The order of the records is wrong but the sums are right, so the file opens normally
            // and the fault shows only in play.
            default: File.WriteAllBytes(path, Build(file.Header, LoadOneFrameLate(file, "MainMenu"), file.Frames)); break;
        }

        using var game = ChildProcess.StartGame(["--headless", "--trace", "--data-dir", Fresh("data"), "--replay", path]);

        Assert.True(game.WaitForExit(Patience), game.Transcript);
        Assert.Equal(code, game.ExitCode);
        var said = Assert.Single(game.Errors);
        Assert.StartsWith("Spotless: ", said);
        Assert.Contains(line, said);
        var scenes = game.Output.Scenes();
        if (code == ExitCodes.RecordingTruncated && fault == "cut short")
        {
            // Played up to where the file ends: the recorded run's scenes, as far as they went.
            Assert.NotEmpty(scenes);
            // What was played must be the beginning of the recorded run's scenes, and the next
            // check requires that the cut cost at least one.
            Assert.Equal(run.Trace.Scenes().Take(scenes.Count), scenes);
            Assert.True(scenes.Count < run.Trace.Scenes().Count);
        }
        else if (code == ExitCodes.ReplayDiverged)
        {
            // The game loads MainMenu in its own time, one frame before the altered recording has
            // it, so the scene is already in the trace when the replay stops.
            Assert.Equal(["Splash", "MainMenu"], scenes);
            Assert.Matches(@"diverged at frame \d+: scene MainMenu loaded where the recording loads none$", said);
        }
        else Assert.Empty(scenes);
    }

    [Fact]
    public void A_replay_refuses_a_data_folder_that_is_not_fresh()
    {
        var data = Fresh("used");
        Directory.CreateDirectory(data);
        // An empty set of preferences is enough to make the folder count as used. The last
        // assertion checks that the refusal left it untouched.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{}");
        using var game = ChildProcess.StartGame(["--headless", "--data-dir", data, "--replay", run.Path_]);

        Assert.True(game.WaitForExit(Patience), game.Transcript);
        Assert.Equal(ExitCodes.DataFolderUnusable, game.ExitCode);
        Assert.Contains("a replay needs a fresh data folder", Assert.Single(game.Errors));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    // The recording's records with the named scene's load moved past the frame after it.
    private static byte[] LoadOneFrameLate(RecordingFile file, string scene)
    {
        // Works on a copy, so the parsed recording keeps its order.
        var records = file.Records.AsSpan(0, file.Length).ToArray();
        for (var at = 0; at < records.Length; at += RecordingFile.RecordSize(records.AsSpan(at)))
        {
            // In a load record the second byte is the length of the name, and the name follows in
            // UTF-8: for MainMenu that byte is 8 and the name fills bytes 2 to 9.
            if (records[at] != RecordingFormat.SceneLoaded || System.Text.Encoding.UTF8.GetString(records, at + 2, records[at + 1]) != scene) continue;
            var load = RecordingFile.RecordSize(records.AsSpan(at));
            var next = RecordingFile.RecordSize(records.AsSpan(at + load));
            // Were the next record another event, the swap would not delay the load by a frame.
            Assert.True(records[at + load] < RecordingFormat.SceneLoaded, "a frame follows the load");
            // Swaps two neighbours of different lengths in place, which needs the load set aside
            // first. With a load of 10 bytes at 100 and a frame of 13 after it, the frame moves to
            // 100 and the load to 113; the total length stays the same.
            var moved = records.AsSpan(at, load).ToArray();
            records.AsSpan(at + load, next).CopyTo(records.AsSpan(at));
            moved.CopyTo(records.AsSpan(at + next));
            return records;
        }
        throw new InvalidOperationException($"no load of {scene} in the recording");
    }

    /// <summary>A whole recording, as a run that ended as it should writes it, its records in blocks of about <paramref name="blockBytes"/>.</summary>
    internal static byte[] Build(RecordingHeader header, ReadOnlySpan<byte> records, long frames, int blockBytes = RecordingFormat.MaxBlockPayload / 2)
    {
        // The order is fixed: magic, format number, header block, frame blocks, then an end block
        // with the frame count. The count is written as given, so the caller has to keep it in
        // step with the records.
        using var file = new MemoryStream();
        file.Write(RecordingFormat.Magic);
        Span<byte> version = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(version, RecordingFormat.Version);
        file.Write(version);
        Block(file, RecordingFormat.HeaderBlock, RecordingFormat.EncodeHeader(header));
        while (records.Length > 0)
        {
            // Takes whole records until the block reaches its size, so a record is never split and
            // a block may run over by part of one: with 4096 and records of 13 bytes it takes 316
            // of them, 4108 bytes. The default of half the maximum leaves room for that.
            var size = 0;
            while (size < records.Length && size < blockBytes) size += RecordingFile.RecordSize(records[size..]);
            Block(file, RecordingFormat.FrameBlock, records[..size]);
            records = records[size..];
        }
        var end = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(end, frames);
        Block(file, RecordingFormat.EndBlock, end);
        return file.ToArray();
    }

    private static void Block(Stream file, byte kind, ReadOnlySpan<byte> payload)
    {
        // The payload goes in behind the space kept for the block's header and must be there
        // before sealing, because the seal includes a sum.
        var block = new byte[RecordingFormat.BlockHeaderSize + payload.Length];
        payload.CopyTo(block.AsSpan(RecordingFormat.BlockHeaderSize));
        RecordingFormat.SealBlock(block, kind);
        file.Write(block);
    }

    [WindowFact]
    public void A_window_autoplay_recording_replays_headless_with_the_same_trace()
    {
        using var display = VirtualDisplay.Start("1600x900x24");
        var recording = Fresh("window.rec");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["PULSE_SERVER"] = "unix:/nonexistent", ["XDG_CACHE_HOME"] = Fresh("cache") };
        // The time limit makes the window end by itself, so that the recording is completed and
        // the exit code can be checked.
        using var window = ChildProcess.StartGame(["--autoplay", "--trace", "--seconds", "20", "--data-dir", Fresh("window-data"), "--record", recording], env);
        // Written as it goes: by the main menu (3 s of play) frames are in the file.
        Assert.True(window.WaitForOutput(l => TraceOutput.IsScene(l, "MainMenu"), Patience), window.Transcript);
        // Parsed while the game is still writing, so the file has no end yet. One second of frames
        // is asked for out of about three, which leaves room for frames not yet written out.
        Assert.True(RecordingFile.Parse(File.ReadAllBytes(recording), "window.rec").Frames >= 60, "no frames written out by the main menu");
        Assert.True(window.WaitForExit(Patience), window.Transcript);
        Assert.True(window.ExitCode == 0, window.Transcript);

        using var replay = ChildProcess.StartGame(["--headless", "--trace", "--data-dir", Fresh("replay-data"), "--replay", recording]);

        Assert.True(replay.WaitForExit(Patience), replay.Transcript);
        Assert.True(replay.ExitCode == 0, replay.Transcript);
        Assert.Contains("Mode_0_0", replay.Output.Scenes());
        SameLines(window.Output.GameLines(), replay.Output.GameLines());
    }

    [WindowFact]
    public void A_headless_monkey_recording_replays_in_a_window_with_the_same_trace()
    {
        var recording = Fresh("monkey.rec");
        var data = Fresh("monkey-data");
        Directory.CreateDirectory(data);
        var lines = new List<string>();
        var log = new Log();
        // Log lines and scene loads go into one list in the form the executable's trace has, so
        // the two can be compared. The listener is added before the host is built, and the scene
        // handler before the first load, so that neither misses the start.
        log.AddListener((level, text) => { lock (lines) lines.Add(TraceLine.ForLog(log.Now, level, text)); });
        var host = new GameHost(new LaunchOptions { Headless = true, DataDir = data, Scene = "Selection", RecordPath = recording }, log, GameSetup.Configure);
        try
        {
            host.World.Scenes.Loaded += name => { lock (lines) lines.Add(TraceLine.ForScene(log.Now, name)); };
            Assert.True(host.LoadFirstScene());
            // The fixed seed gives the monkey the same random series in every run.
            var monkey = new Monkey(host.World, seed: 2718);
            // As the robustness suite's monkey does, on past any quit it asks for.
            while (monkey.Events < 1000)
            {
                var (input, seconds) = monkey.Next();
                host.Step(in input, seconds);
            }
        }
        finally
        {
            // Ends the recording; the file is parsed and replayed only after this.
            host.Shutdown();
        }
        output.WriteLine($"{RecordingFile.Parse(File.ReadAllBytes(recording), "monkey.rec").Frames} frames, scenes {string.Join(", ", lines.Scenes())}");

        using var display = VirtualDisplay.Start("1600x900x24");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["PULSE_SERVER"] = "unix:/nonexistent" };
        using var window = ChildProcess.StartGame(["--trace", "--data-dir", Fresh("window-data"), "--replay", recording], env);

        Assert.True(window.WaitForExit(Patience), window.Transcript);
        Assert.True(window.ExitCode == 0, window.Transcript);
        SameLines(lines.GameLines(), window.Output.GameLines());
    }

    // Equal line for line; a failure shows where the two part.
    private static void SameLines(List<string> recorded, List<string> replayed)
    {
        // Stops at the first difference or at the end of the shorter list. The traces are equal
        // only if that is the end of both: lists of 10 and 12 lines with the same first 10 part at
        // 10.
        var at = 0;
        while (at < recorded.Count && at < replayed.Count && recorded[at] == replayed[at]) at++;
        if (at == recorded.Count && at == replayed.Count) return;
        // Shows up to eight lines beginning three before the difference, or at the first line if
        // there are fewer: a difference at 10 shows 7 to 14.
        string Around(List<string> lines) => string.Join('\n', lines.Skip(Math.Max(0, at - 3)).Take(8));
        Assert.Fail($"the traces part at game line {at}:\n--- recorded ---\n{Around(recorded)}\n--- replayed ---\n{Around(replayed)}");
    }
}
