using Spotless.Engine.Persistence;

namespace Spotless.Engine.Tests.Persistence;

/// <summary>
/// Saving when the disk will not have it, saving on a worker, and saving into a data folder
/// that was deleted or taken by another copy during the run.
/// </summary>
public sealed class PreferenceStoreSavingTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly RecordingLog _log = new();

    public void Dispose() => _folder.Dispose();

    private PreferenceStore Open() => new(_folder.Path, _log.Log);

    // A write that fails with the system error given while failing is set, and writes the real file otherwise.
    private static PreferenceStore.FileWrite Failing(Func<int> errno, string folder) => (ReadOnlySpan<byte> bytes, out int error) =>
    {
        error = errno();
        if (error != 0) return "No space left on device";
        File.WriteAllBytes(Path.Combine(folder, PreferenceStore.FileName), bytes.ToArray());
        return null;
    };

    [Theory]
    [InlineData(28, SaveTrouble.DiskFull)]   // ENOSPC
    [InlineData(122, SaveTrouble.DiskFull)]  // EDQUOT: the user's quota is the disk they have
    [InlineData(13, SaveTrouble.CannotWrite)] // EACCES
    public void A_failing_save_says_why_keeps_the_values_and_clears_once_a_retry_succeeds(int errno, SaveTrouble expected)
    {
        var failing = errno;
        var store = Open();
        store.WriteOverride = Failing(() => failing, _folder.Path);
        store.SetInt("Coins", 5);

        store.Flush();
        Assert.Equal(expected, store.Trouble);
        Assert.True(store.IsLosingWrites);
        Assert.Equal(5, store.GetInt("Coins"));
        Assert.Single(_log.Lines(LogLevel.Error));

        // The frame loop goes on trying; the first try after the disk has room saves everything.
        store.FlushIfStale(0);
        store.FlushIfStale(2);
        Assert.Equal(expected, store.Trouble);
        failing = 0;
        store.FlushIfStale(6);
        Assert.Equal(SaveTrouble.None, store.Trouble);
        Assert.False(store.IsLosingWrites);
        Assert.Equal(5, Open().GetInt("Coins"));
    }

    [Fact]
    public void Close_tries_once_more_and_says_whether_progress_is_lost()
    {
        var failing = 28;
        var store = Open();
        store.WriteOverride = Failing(() => failing, _folder.Path);
        store.WriteInBackground();
        store.SetInt("Coins", 1);
        store.Flush();

        Assert.False(store.Close());
        Assert.Equal(SaveTrouble.DiskFull, store.Trouble);
        Assert.Contains("No space left on device", store.TroubleReason);

        failing = 0;
        Assert.True(store.Close());
        Assert.Equal(1, Open().GetInt("Coins"));
        // Nothing failed, nothing to lose: an untouched store closes clean.
        Assert.True(Open().Close());
    }

    [Fact]
    public void Background_flushes_return_at_once_keep_their_order_and_close_waits_for_the_last()
    {
        using var release = new ManualResetEventSlim();
        var written = new List<int>();
        var store = Open();
        store.WriteOverride = (ReadOnlySpan<byte> bytes, out int errno) =>
        {
            errno = 0;
            release.Wait();
            var coins = System.Text.Json.JsonDocument.Parse(bytes.ToArray()).RootElement.GetProperty("Coins").GetInt32();
            lock (written) written.Add(coins);
            return null;
        };
        store.WriteInBackground();

        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var coins = 1; coins <= 50; coins++)
        {
            store.SetInt("Coins", coins);
            store.Flush(); // The disk is held up: no flush may wait for it.
        }
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"flushes waited for the disk: {clock.Elapsed}");
        Assert.True(store.HasUnflushedWrites);

        release.Set();
        Assert.True(store.Close());
        Assert.False(store.HasUnflushedWrites);
        lock (written)
        {
            Assert.Equal(50, written[^1]);
            Assert.Equal(written.OrderBy(c => c), written); // Never an older state after a newer one.
        }
    }

    [Fact]
    public void A_deleted_data_folder_is_made_and_locked_again_before_the_next_save()
    {
        if (!OperatingSystem.IsLinux()) return; // The lock file cannot be deleted while held elsewhere.
        using var folderLock = DataFolderLock.TryTake(_folder.Path)!;
        var store = Open();
        store.FolderLock = folderLock;
        store.SetInt("Coins", 3);
        Directory.Delete(_folder.Path, recursive: true);

        store.Flush();
        Assert.Equal(SaveTrouble.None, store.Trouble);
        Assert.Equal(3, Open().GetInt("Coins"));
        Assert.Contains(_log.Lines(LogLevel.Warning), line => line.Contains("made and locked again"));
        // The new lock file is held: a second copy starting now finds the folder in use.
        Assert.Null(DataFolderLock.TryTake(_folder.Path));
    }

    [Theory]
    [InlineData(true)]  // The second copy is still running.
    [InlineData(false)] // It has saved and quit.
    public void A_folder_another_copy_took_while_it_was_gone_is_never_written_again(bool secondStillRunning)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folderLock = DataFolderLock.TryTake(_folder.Path)!;
        var first = Open();
        first.FolderLock = folderLock;
        first.SetInt("Coins", 10);
        first.Flush();
        Directory.Delete(_folder.Path, recursive: true);

        // A second copy starts on the path, which it makes again, and saves its own coins.
        Directory.CreateDirectory(_folder.Path);
        var secondLock = DataFolderLock.TryTake(_folder.Path);
        Assert.NotNull(secondLock);
        var second = Open();
        second.SetInt("Coins", 99);
        second.Flush();
        if (!secondStillRunning) secondLock.Dispose();
        var secondFile = File.ReadAllBytes(_folder.File(PreferenceStore.FileName));

        first.SetInt("Coins", 11);
        first.Flush();
        first.SetInt("Coins", 12);
        first.Flush();
        Assert.Equal(secondFile, File.ReadAllBytes(_folder.File(PreferenceStore.FileName)));
        Assert.Equal(SaveTrouble.FolderTaken, first.Trouble);
        Assert.False(first.Close());
        Assert.Single(_log.Lines(LogLevel.Error), line => line.Contains("nothing more is saved this run"));
        secondLock.Dispose();
    }
}
