/*
 * Puts damaged files, links and wrongly typed values in the way of a PreferenceStore and checks
 * what it keeps, reports and writes. Tests plant something in the data folder, open a store on it,
 * then read back the folder, the log and a file outside that must stay unchanged. Reopening a
 * store on the same folder is how they prove what really reached the disk. The last test applies
 * the same rule about links to the data folder's lock.
 */
using System.Text;
using Spotless.Engine.Persistence;

namespace Spotless.Engine.Tests.Persistence;

/// <summary>Files that are damaged, planted, out of reach or shared: the store never loses what it was given nor writes where it should not.</summary>
public sealed class PreferenceStoreDamageTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Holds what the planted links point to, so a write that follows a link shows up here.
    /// </summary>
    private readonly TempFolder _outside = new();
    private readonly RecordingLog _log = new();

    public void Dispose()
    {
        _folder.Dispose();
        _outside.Dispose();
    }

    /// <summary>
    /// Each call reads the folder afresh, while the log is shared, so warning counts add up over
    /// the stores opened in one test.
    /// </summary>
    private PreferenceStore Open() => new(_folder.Path, _log.Log);

    private string PrefsPath => _folder.File(PreferenceStore.FileName);

    /// <summary>
    /// The 999 coins reveal a link that was read through, and the exact text reveals one that was
    /// written through.
    /// </summary>
    private string Victim()
    {
        var path = _outside.File("victim.json");
        File.WriteAllText(path, "{\"Current_Coins\": 999}\n");
        return path;
    }

    [Theory]
    [InlineData("over the size bound", "more than the 1048576")]
    [InlineData("a link out of the folder", "symbolic link")]
    [InlineData("a dangling link", "symbolic link")]
    public void Damaged_files_are_set_aside_unread_and_the_next_flush_writes_a_plain_file(string kind, string problem)
    {
        var victim = Victim();
        switch (kind)
        {
            case "over the size bound":
                // Valid JSON that exceeds the bound only by its 9 characters of wrapping, so size
                // is the only reason to reject it.
                File.WriteAllText(PrefsPath, "{\"a\": \"" + new string('x', PreferenceStore.MaxFileBytes) + "\"}");
                break;
            case "a link out of the folder":
                File.CreateSymbolicLink(PrefsPath, victim);
                break;
            default:
                // Opening this link for writing would create its target, which the last assertion
                // rules out.
                File.CreateSymbolicLink(PrefsPath, _outside.File("nothing-here"));
                break;
        }

        var store = Open();
        Assert.False(store.HasKey("Current_Coins"));
        Assert.False(store.HasKey("a"));
        Assert.Contains(problem, Assert.Single(_log.Lines(LogLevel.Warning)));

        store.SetInt("Current_Coins", 5);
        store.Flush();
        Assert.Empty(_log.Lines(LogLevel.Error));
        // LinkTarget is null for a plain file, so the flush replaced the planted entry instead of
        // writing into it.
        Assert.Null(new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(5, Open().GetInt("Current_Coins"));
        Assert.Equal("{\"Current_Coins\": 999}\n", File.ReadAllText(victim));
        Assert.False(File.Exists(_outside.File("nothing-here")));
    }

    [Fact]
    public void Every_damaged_file_keeps_a_numbered_copy_of_its_own()
    {
        var copies = new List<byte[]>();
        for (var i = 0; i < 3; i++)
        {
            var bytes = Encoding.UTF8.GetBytes($"{{\"run\": {i}, broken");
            copies.Add(bytes);
            File.WriteAllBytes(PrefsPath, bytes);
            // Opening alone moves the damaged file aside; no flush is needed, and the next round
            // can plant a new one.
            Open();
        }
        // The first copy has no number and later ones count from 1, so an earlier copy is not
        // overwritten.
        Assert.Equal(copies[0], File.ReadAllBytes(_folder.File("prefs.json.corrupt")));
        Assert.Equal(copies[1], File.ReadAllBytes(_folder.File("prefs.json.corrupt.1")));
        Assert.Equal(copies[2], File.ReadAllBytes(_folder.File("prefs.json.corrupt.2")));
        Assert.Equal(3, _log.Lines(LogLevel.Warning).Count);
    }

    [Fact]
    public void A_known_key_of_the_wrong_type_is_damage_reported_once_with_a_kept_copy_and_the_other_keys_stay()
    {
        // A string where a number belongs, a correct number, and a number where a string belongs.
        var original = "{\"Current_Coins\": \"40\", \"Music\": 1, \"RateUsLink\": 5}\n";
        File.WriteAllText(PrefsPath, original);
        var store = Open();
        // The file parses, so opening finds nothing wrong. The wrong type only shows when a key is
        // asked for with a type.
        Assert.Empty(_log.Lines(LogLevel.Warning));

        Assert.False(store.TryGetInt("Current_Coins", out _));
        // The second request fails in the same way but adds no second warning or copy.
        Assert.False(store.TryGetInt("Current_Coins", out _));
        var warning = Assert.Single(_log.Lines(LogLevel.Warning));
        Assert.Contains("\"Current_Coins\"", warning);
        Assert.Contains("prefs.json.corrupt", warning);
        Assert.Equal(original, File.ReadAllText(_folder.File(PreferenceStore.CorruptFileName)));
        Assert.True(store.TryGetInt("Music", out var music));
        Assert.Equal(1, music);

        // The plain getters see the same damage, once per key, each with a copy of its own.
        Assert.Equal(0, store.GetInt("Current_Coins"));
        // The caller's default comes back in place of the number. As this is a different damaged
        // key, it earns a warning and a copy of its own.
        Assert.Equal("none", store.GetString("RateUsLink", "none"));
        Assert.Equal(2, _log.Lines(LogLevel.Warning).Count);
        Assert.Contains("\"RateUsLink\"", _log.Lines(LogLevel.Warning)[1]);
        Assert.Equal(original, File.ReadAllText(_folder.File(PreferenceStore.CorruptFileName + ".1")));

        // A string this run wrote itself is no damage.
        store.SetString("Current_Coins", "mine");
        Assert.False(store.TryGetInt("Current_Coins", out _));
        // A key that is absent is no damage either.
        Assert.False(store.TryGetInt("Missing", out _));
        Assert.Equal(2, _log.Lines(LogLevel.Warning).Count);
    }

    [Fact]
    public void Planted_links_are_never_written_through()
    {
        var victim = Victim();
        // Opened before the links are planted, so its search for leftover temporary files cannot
        // have removed them.
        var store = Open();
        // The names a temporary file had before, and one planted after the store looked for leftovers.
        File.CreateSymbolicLink(_folder.File($"prefs.json.{Environment.ProcessId}.tmp"), victim);
        File.CreateSymbolicLink(_folder.File("prefs.json.0.tmp"), victim);
        store.SetInt("Current_Coins", 1);
        store.Flush();
        Assert.Null(new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(1, Open().GetInt("Current_Coins"));

        // A link put in place of the file while the game runs: refused, and the write is kept for later.
        File.Delete(PrefsPath);
        File.CreateSymbolicLink(PrefsPath, victim);
        // A link found at opening is set aside, but one that appears during the run makes the
        // flush fail and stays in place. The value remains pending in the store.
        store.SetInt("Current_Coins", 2);
        store.Flush();
        // A single error also shows that the first flush, with links on the temporary names,
        // succeeded without one.
        Assert.Contains("symbolic link", Assert.Single(_log.Lines(LogLevel.Error)));
        Assert.True(store.HasUnflushedWrites);
        Assert.Equal("{\"Current_Coins\": 999}\n", File.ReadAllText(victim));
        Assert.Equal(victim, new FileInfo(PrefsPath).LinkTarget);
    }

    [Fact]
    public void The_data_folder_lock_is_held_by_one_owner_at_a_time_and_never_through_a_link()
    {
        using (var first = DataFolderLock.TryTake(_folder.Path))
        {
            Assert.NotNull(first);
            // A folder in use gives null instead of an exception, even when the same process holds
            // the lock.
            Assert.Null(DataFolderLock.TryTake(_folder.Path));
        }
        // Let go, the folder can be taken again. A process that another test forks at this moment
        // shares the lock file's descriptor until it runs its program, so allow it a moment.
        DataFolderLock? again = null;
        Assert.True(SpinWait.SpinUntil(() => (again = DataFolderLock.TryTake(_folder.Path)) is not null, TimeSpan.FromSeconds(5)));
        again!.Dispose();

        using var other = new TempFolder();
        var victim = Victim();
        File.CreateSymbolicLink(Path.Combine(other.Path, DataFolderLock.FileName), victim);
        // A link under the lock's name throws, so it cannot be mistaken for a folder that is
        // merely in use.
        Assert.ThrowsAny<IOException>(() => DataFolderLock.TryTake(other.Path));
        Assert.Equal("{\"Current_Coins\": 999}\n", File.ReadAllText(victim));
    }
}
