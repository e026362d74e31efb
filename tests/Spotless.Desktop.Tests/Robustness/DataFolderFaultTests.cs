/*
 * Starts the game as a child process that plays by itself, spoils the data folder it saves into,
 * and judges the run by its trace lines, its exit code and the prefs.json left behind. Both tests
 * wait for a telling trace line before they interfere, and use STOP and CONT to hold a running
 * game still while the folder changes. The full-disk test first goes through MountSmallDisk and
 * Fill, and returns early where no tmpfs can be mounted. A successful mount is remembered in
 * _mounted, because Dispose has to unmount it before the temporary folder can go.
 */
using System.Text.Json;
using Spotless.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests.Robustness;

/// <summary>
/// The real executable saving into a data folder that fails under it: a full disk (a small
/// tmpfs of the test's own, where the test may mount one), and the folder deleted during play
/// with a second copy of the game started on the re-made path.
/// </summary>
public sealed class DataFolderFaultTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Given to each wait separately: the deleted-folder test waits three times, so it may take
    /// nine minutes to fail.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("spotless-folder-");
    /// <summary>
    /// Stays null until a mount has succeeded, so Dispose does not unmount a plain folder.
    /// </summary>
    private string? _mounted;

    public void Dispose()
    {
        // A mount point cannot be removed while something is mounted on it, so the recursive
        // delete has to come second.
        if (_mounted is not null) Run("/bin/umount", _mounted);
        _root.Delete(recursive: true);
    }

    private static string[] Autoplay(string data, int modes) =>
        ["--headless", "--autoplay", "--autoplay-modes", modes.ToString(System.Globalization.CultureInfo.InvariantCulture), "--trace", "--data-dir", data];

    /// <summary>
    /// A null from Parse fails the pattern, so such a line counts as no match.
    /// </summary>
    private static bool SaveFailed(string line) =>
        TraceRecord.Parse(line) is { Level: "error" } r && r.Text.StartsWith("Preferences could not be saved", StringComparison.Ordinal);

    private static int Coins(string data)
    {
        // A missing file or key throws here, so a save that did not happen is not mistaken for
        // zero coins.
        using var file = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
        return file.RootElement.GetProperty("Current_Coins").GetInt32();
    }

    [Theory]
    [InlineData(false)] // The disk stays full: the quit says the progress is lost and exits 74.
    [InlineData(true)]  // Room is made during play: a retry saves it all, and the run ends well.
    public void A_full_disk_is_retried_and_a_quit_that_loses_progress_exits_74(bool roomMade)
    {
        var data = Path.Combine(_root.FullName, "disk");
        if (!MountSmallDisk(data, out var why))
        {
            // The test then counts as passed; the reason shows up in its output alone.
            output.WriteLine($"full-disk run skipped: {why}");
            return;
        }
        var filler = Path.Combine(data, "filler");
        Fill(filler);
        var folder = Path.Combine(data, "spotless");
        Directory.CreateDirectory(folder);

        using var game = ChildProcess.StartGame(Autoplay(folder, modes: 2));
        // Room is made after a save has failed; made sooner, there might be no failure to retry.
        Assert.True(game.WaitForOutput(SaveFailed, Patience), game.Transcript);
        if (roomMade)
        {
            // While stopped, the game cannot play on to its quit before the room is there.
            game.Signal("STOP");
            File.Delete(filler);
            game.Signal("CONT");
        }
        Assert.True(game.WaitForExit(Patience), game.Transcript);

        Assert.Contains(game.Output, line => TraceRecord.Parse(line) is { Level: "error" } r && r.Text.Contains("No space left on device"));
        if (roomMade)
        {
            Assert.True(game.ExitCode == 0, game.Transcript);
            // The folder was new and the disk full at the start, so these coins come from a save
            // made after the filler went.
            Assert.True(Coins(folder) > 0, game.Transcript);
        }
        else
        {
            Assert.True(game.ExitCode == 74, game.Transcript);
            var line = Assert.Single(game.Errors, l => l.StartsWith("Spotless: ", StringComparison.Ordinal));
            Assert.Contains("could not be saved", line);
            Assert.Contains("No space left on device", line);
            Assert.False(File.Exists(Path.Combine(folder, "prefs.json")));
        }
    }

    [Fact]
    public void A_folder_deleted_during_play_and_taken_by_a_second_copy_keeps_the_second_copys_coins()
    {
        var folder = Path.Combine(_root.FullName, "data");
        // Five modes against the second copy's one leave the first with more to earn, and so to
        // lose, after its folder is taken.
        using var first = ChildProcess.StartGame(Autoplay(folder, modes: 5));
        // By the second level the first one's coins are saved.
        Assert.True(first.WaitForOutput(line => TraceOutput.IsScene(line, "Mode_0_1"), Patience), first.Transcript);
        first.Signal("STOP");
        try
        {
            Directory.Delete(folder, recursive: true);
            using var second = ChildProcess.StartGame(Autoplay(folder, modes: 1));
            Assert.True(second.WaitForExit(Patience), second.Transcript);
            Assert.True(second.ExitCode == 0, second.Transcript);
        }
        finally
        {
            // In a finally block, so that a failed assertion does not leave the first game
            // suspended.
            first.Signal("CONT");
        }
        var saved = File.ReadAllBytes(Path.Combine(folder, "prefs.json"));
        Assert.True(Coins(folder) > 0);

        Assert.True(first.WaitForExit(Patience), first.Transcript);
        // Whole bytes are compared, not coins, so a rewrite with the same balance would fail too.
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(folder, "prefs.json")));
        Assert.Contains(first.Output, line => TraceRecord.Parse(line) is { Level: "error" } r && r.Text.Contains("nothing more is saved this run"));
        // Its later coins were not saved: the quit says so.
        Assert.True(first.ExitCode == 74, first.Transcript);
    }

    private bool MountSmallDisk(string where, out string why)
    {
        Directory.CreateDirectory(where);
        if (!OperatingSystem.IsLinux() || !File.Exists("/bin/mount"))
        {
            why = "no mount command here";
            return false;
        }
        var (code, text) = Run("/bin/mount", "-t", "tmpfs", "-o", "size=256k,mode=0700", "tmpfs", where);
        if (code != 0)
        {
            why = $"a tmpfs cannot be mounted here ({text.Trim()})";
            return false;
        }
        _mounted = where;
        why = "";
        return true;
    }

    private static void Fill(string path)
    {
        // Without a buffer each write goes straight to the file, so the full disk is reported by
        // Write, inside the try, and not when the stream is disposed. On the 256k mount, 64 blocks
        // of 4096 bytes are the most that fit.
        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true) file.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
    }

    private static (int Code, string Text) Run(string file, params string[] args)
    {
        using var process = ChildProcess.Start(file, args);
        process.WaitForExit(TimeSpan.FromSeconds(30));
        return (process.ExitCode, string.Join('\n', process.Errors.Concat(process.Output)));
    }
}
