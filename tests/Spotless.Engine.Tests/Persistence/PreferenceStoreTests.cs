/*
 * Checks that integers and strings put into a PreferenceStore come back from its JSON file, and
 * that trouble with that file costs neither the caller's values nor the old data unnoticed. A
 * typical test writes through one store, flushes, and opens a second store on the same folder,
 * which can know only what reached the disk. Further tests pass hand-picked times to FlushIfStale
 * to pin when a delayed or repeated save happens. Others plant leftovers, damaged content or a
 * directory at the file's path before opening. Log lines recorded by level show whether a problem
 * was reported, and how many times.
 */
using System.Text;
using System.Text.Json;
using Spotless.Engine.Persistence;

namespace Spotless.Engine.Tests.Persistence;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test and each theory case, so folder and
    /// log start fresh and counts of log lines need no reset.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly RecordingLog _log = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Every call builds another store on the same folder and log. Warnings from a later Open
    /// therefore add to those of earlier stores in the same test.
    /// </summary>
    private PreferenceStore Open() => new(_folder.Path, _log.Log);

    private string PrefsPath => _folder.File(PreferenceStore.FileName);

    private void AssertNoWarningsOrErrors()
    {
        Assert.Empty(_log.Lines(LogLevel.Warning));
        Assert.Empty(_log.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Includes both ends of the 32-bit range, where a detour through a narrower or floating type
    /// would show.
    /// </summary>
    private static readonly int[] Ints = [0, 1, -1, 42, -123_456_789, int.MinValue, int.MaxValue];

    /// <summary>
    /// Each text strains the JSON writing in its own way: escapes, both line ending styles, control
    /// characters including NUL, and an emoji that takes two UTF-16 units. They serve as keys as
    /// well as values.
    /// </summary>
    private static readonly string[] Texts =
    [
        "",
        "plain",
        "with \"double\" and 'single' quotes",
        "back\\slash and /slash",
        "unicode é ñ ✓ 漢字 😀",
        "lines\nand\r\nreturns\rand\ttabs",
        "nul \0 and control \u0001\u001f",
        "</script><!-- & -->",
    ];

    [Fact]
    public void Values_round_trip_through_a_new_instance()
    {
        var store = Open();
        var ints = Ints;
        var texts = Texts;
        for (var i = 0; i < ints.Length; i++) store.SetInt($"int {i}", ints[i]);
        for (var i = 0; i < texts.Length; i++) store.SetString($"text {i}", texts[i]);
        // Keys are arbitrary text too.
        foreach (var key in texts) store.SetString("key:" + key, key);
        store.Flush();

        var reopened = Open();
        // The default 7 is not among the integers and "default" is not among the texts, so a lost
        // entry cannot pass for a stored one.
        for (var i = 0; i < ints.Length; i++) Assert.Equal(ints[i], reopened.GetInt($"int {i}", 7));
        for (var i = 0; i < texts.Length; i++) Assert.Equal(texts[i], reopened.GetString($"text {i}", "default"));
        foreach (var key in texts) Assert.Equal(key, reopened.GetString("key:" + key));
        // Loading a file fills the store without marking anything as unflushed.
        Assert.False(reopened.HasUnflushedWrites);
        AssertNoWarningsOrErrors();
    }

    [Fact]
    public void File_is_one_json_object_of_numbers_and_strings()
    {
        var store = Open();
        store.SetInt("volume", -5);
        store.SetString("name", "a \"b\"\n");
        store.Flush();

        // Parsed with the platform's own reader rather than a second store, so a mistake shared by
        // the store's writing and reading cannot hide here.
        using var document = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        Assert.Equal(JsonValueKind.Object, document.RootElement.ValueKind);
        Assert.Equal(-5, document.RootElement.GetProperty("volume").GetInt32());
        Assert.Equal("a \"b\"\n", document.RootElement.GetProperty("name").GetString());
        // The count rules out extra entries, such as a version or type marker, beside the two
        // preferences.
        Assert.Equal(2, document.RootElement.EnumerateObject().Count());
    }

    [Fact]
    public void Delete_all_then_flush_gives_an_empty_object()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetString("b", "two");
        store.Flush();
        store.DeleteAll();
        // Deleting acts on memory at once but counts as an unflushed write, because the file still
        // holds both keys until the next Flush.
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasUnflushedWrites);
        store.Flush();

        using var document = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        Assert.Equal(JsonValueKind.Object, document.RootElement.ValueKind);
        Assert.Empty(document.RootElement.EnumerateObject());
        Assert.False(Open().HasKey("b"));
    }

    [Fact]
    public void Delete_key_removes_only_that_key()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("a");
        // Deleting a key that does not exist is allowed and leaves the others alone.
        store.DeleteKey("missing");
        store.Flush();

        var reopened = Open();
        Assert.False(reopened.HasKey("a"));
        Assert.Equal(2, reopened.GetInt("b"));
    }

    [Fact]
    public void Values_are_typed()
    {
        var store = Open();
        store.SetInt("k", 5);
        Assert.True(store.HasKey("k"));
        // Asking for the other type gives the caller's default, or the empty string or 0 without
        // one. Nothing is converted: the integer 5 is not returned as "5".
        Assert.Equal("fallback", store.GetString("k", "fallback"));
        Assert.Equal("", store.GetString("k"));

        // A key holds one value of one type, so this replaces the integer instead of standing
        // beside it.
        store.SetString("k", "five");
        Assert.Equal(9, store.GetInt("k", 9));
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal("five", store.GetString("k"));

        store.SetString("n", "12");
        Assert.Equal(-1, store.GetInt("n", -1)); // A string of digits is still a string.
        store.Flush();
        // The type has to survive the file too: "12" is saved as a JSON string and so is still no
        // integer after loading.
        var reopened = Open();
        Assert.Equal("five", reopened.GetString("k"));
        Assert.Equal(3, reopened.GetInt("k", 3));
        Assert.Equal(-1, reopened.GetInt("n", -1));
    }

    [Fact]
    public void Missing_keys_give_the_defaults()
    {
        var store = Open();
        Assert.False(store.HasKey("nope"));
        Assert.Equal(0, store.GetInt("nope"));
        Assert.Equal(17, store.GetInt("nope", 17));
        Assert.Equal("", store.GetString("nope"));
        Assert.Equal("d", store.GetString("nope", "d"));
        Assert.False(File.Exists(PrefsPath)); // A first run writes nothing.
        AssertNoWarningsOrErrors();
    }

    [Fact]
    public void Writes_stay_in_memory_until_flush()
    {
        var store = Open();
        store.SetInt("a", 1);
        Assert.True(store.HasUnflushedWrites);
        Assert.Equal(1, store.GetInt("a"));
        Assert.False(File.Exists(PrefsPath));
        // The second store sees only the disk, so it proves that the write has not left the first
        // store's memory.
        Assert.False(Open().HasKey("a"));

        store.Flush();
        Assert.False(store.HasUnflushedWrites);
        Assert.Equal(1, Open().GetInt("a"));

        store.SetInt("a", 2);
        store.SetString("b", "new");
        // Between flushes the file keeps the state of the last one: a is still 1 here although the
        // first store already answers 2.
        Assert.Equal(1, Open().GetInt("a"));
        Assert.False(Open().HasKey("b"));
        store.Flush();
        Assert.Equal(2, Open().GetInt("a"));
        Assert.Equal("new", Open().GetString("b"));
    }

    [Fact]
    public void Setting_the_same_value_is_no_write()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetString("b", "x");
        store.Flush();
        store.SetInt("a", 1);
        store.SetString("b", "x");
        // Removing a missing key changes nothing either, so it must not cause a save.
        store.DeleteKey("missing");
        Assert.False(store.HasUnflushedWrites);
        store.SetString("a", "1"); // Same digits, other type: a change.
        Assert.True(store.HasUnflushedWrites);
    }

    [Fact]
    public void Flush_if_stale_flushes_writes_about_two_seconds_old()
    {
        var store = Open();
        // With nothing unflushed this call must not start the waiting time. Had it noted 99.0, the
        // call at 101.0 would already be two seconds later and would flush too early.
        store.FlushIfStale(99.0);
        store.SetInt("a", 1);
        store.FlushIfStale(100.0); // End of the frame of the write: the time is noted.
        store.FlushIfStale(101.0);
        store.FlushIfStale(101.9);
        Assert.True(store.HasUnflushedWrites);
        Assert.False(File.Exists(PrefsPath));

        // 102.0 is exactly two seconds after the noted 100.0, so the limit itself already flushes,
        // while 101.9 did not.
        store.FlushIfStale(102.0);
        Assert.False(store.HasUnflushedWrites);
        Assert.Equal(1, Open().GetInt("a"));

        // Writes every frame do not postpone the flush: the first unflushed write counts.
        for (var t = 103.0; t < 104.95; t += 1.0 / 60)
        {
            store.SetInt("a", (int)(t * 1000));
            store.FlushIfStale(t);
        }
        Assert.True(store.HasUnflushedWrites);
        store.SetInt("a", 5);
        // Two seconds after 103.0 but only a fraction of a second after the loop's last write. If
        // each write restarted the wait, nothing would be flushed here.
        store.FlushIfStale(105.0);
        Assert.False(store.HasUnflushedWrites);
        Assert.Equal(5, Open().GetInt("a"));
        AssertNoWarningsOrErrors();
    }

    [Fact]
    public void Flush_if_stale_with_nothing_written_writes_nothing()
    {
        var store = Open();
        // Covers far more than the two second limit, so time alone is shown not to create a file.
        for (var t = 0.0; t < 10; t += 0.5) store.FlushIfStale(t);
        Assert.False(File.Exists(PrefsPath));
    }

    [Fact]
    public void Flush_if_stale_survives_a_clock_that_goes_back()
    {
        var store = Open();
        store.SetInt("a", 1);
        // Notes 1000.0 as the time of the write. Without a restart at 5.0 the age would be
        // negative and the flush would wait until the clock passed 1002.
        store.FlushIfStale(1000.0);
        store.FlushIfStale(5.0); // The clock was reset: counted from here.
        store.FlushIfStale(6.0);
        Assert.True(store.HasUnflushedWrites);
        // Two seconds after the restart at 5.0, whereas 6.0 was only one second after it.
        store.FlushIfStale(7.0);
        Assert.False(store.HasUnflushedWrites);
    }

    [Fact]
    public void Failed_flush_logs_an_error_and_keeps_the_values_unflushed()
    {
        var store = Open();
        store.SetInt("a", 1);
        // A directory at the file's path makes the final step of a save fail on every platform,
        // without relying on file permissions.
        Directory.CreateDirectory(PrefsPath); // prefs.json cannot be replaced by a file now.

        store.Flush();
        var error = Assert.Single(_log.Lines(LogLevel.Error));
        Assert.Contains(PrefsPath, error);
        Assert.True(store.HasUnflushedWrites);
        Assert.Equal(1, store.GetInt("a"));
        // A failed save must clean up its temporary file, or repeated attempts would litter the
        // folder.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp"));

        // The frame loop tries again, waiting longer after each failure.
        store.FlushIfStale(10.0);
        // The first error came from the explicit Flush and the second from this attempt, two
        // seconds after 10.0. The next attempt is due four seconds later, so 15.9 stays quiet and
        // 16.0 logs the third error.
        store.FlushIfStale(12.0);
        Assert.Equal(2, _log.Lines(LogLevel.Error).Count);
        store.FlushIfStale(15.9);
        Assert.Equal(2, _log.Lines(LogLevel.Error).Count);
        store.FlushIfStale(16.0);
        Assert.Equal(3, _log.Lines(LogLevel.Error).Count);
        Assert.True(store.HasUnflushedWrites);

        // With the obstacle gone, the attempt at 24.0, eight seconds after the last failure, saves
        // the value still held in memory. No new SetInt is needed.
        Directory.Delete(PrefsPath);
        store.FlushIfStale(24.0);
        Assert.False(store.HasUnflushedWrites);
        Assert.Equal(3, _log.Lines(LogLevel.Error).Count);
        Assert.Equal(1, Open().GetInt("a"));
    }

    [Fact]
    public void Flush_recreates_a_folder_removed_meanwhile()
    {
        var store = Open();
        store.SetString("a", "b");
        // Removes the folder after the store has opened, so Flush cannot rely on the constructor
        // having created it.
        Directory.Delete(_folder.Path, recursive: true);
        store.Flush();
        Assert.False(store.HasUnflushedWrites);
        Assert.Equal("b", Open().GetString("a"));
    }

    [Fact]
    public void Missing_data_folder_is_created()
    {
        var nested = Path.Combine(_folder.Path, "deeper", "still");
        var store = new PreferenceStore(nested, _log.Log);
        // Checked before any write: the constructor itself creates the folder, including the
        // missing level above it.
        Assert.True(Directory.Exists(nested));
        store.SetInt("x", 3);
        store.Flush();
        Assert.True(File.Exists(Path.Combine(nested, PreferenceStore.FileName)));
    }

    [Fact]
    public void Leftover_temporary_files_are_ignored_and_removed()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.Flush();
        // Cut off in mid-object and holding a different a and an extra b, so reading it in place
        // of prefs.json would show up in the values or as a warning.
        File.WriteAllText(_folder.File("prefs.json.12345.tmp"), "{\"a\": 2, \"b\"");
        File.WriteAllText(_folder.File("prefs.json.999.tmp"), "");

        var reopened = Open();
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.False(reopened.HasKey("b"));
        // Opening a store is enough to clear the leftovers; no flush is needed.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp"));
        Assert.False(File.Exists(_folder.File(PreferenceStore.CorruptFileName)));
        AssertNoWarningsOrErrors();
    }

    [Fact]
    public void Flush_leaves_no_temporary_file()
    {
        var store = Open();
        // The value changes each time, so all five flushes really write, and the listing
        // afterwards would show a temporary file left by any of them.
        for (var i = 0; i < 5; i++)
        {
            store.SetInt("i", i);
            store.Flush();
        }
        Assert.Equal([PreferenceStore.FileName], Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        // Puts the UTF-8 byte order mark in front of valid JSON, as some text editors do. It must
        // not make the file count as corrupt.
        File.WriteAllBytes(PrefsPath, [.. "\uFEFF"u8, .. "{\"a\": 3}"u8]);
        Assert.Equal(3, Open().GetInt("a"));
        AssertNoWarningsOrErrors();
    }

    /// <summary>
    /// The first argument picks the bytes from BadFile and the second is a fragment the warning
    /// must contain. A new case needs an entry in both places, since BadFile throws for an unknown
    /// name.
    /// </summary>
    [Theory]
    [InlineData("garbage bytes", "is not valid JSON")]
    [InlineData("empty file", "is not valid JSON")]
    [InlineData("truncated JSON", "is not valid JSON")]
    [InlineData("JSON array", "is not a JSON object but an array")]
    [InlineData("JSON string", "is not a JSON object but a string")]
    [InlineData("float value", "neither a 32-bit integer nor a string")]
    [InlineData("exponent value", "neither a 32-bit integer nor a string")]
    [InlineData("too large integer", "neither a 32-bit integer nor a string")]
    [InlineData("boolean value", "neither a 32-bit integer nor a string")]
    [InlineData("null value", "neither a 32-bit integer nor a string")]
    [InlineData("nested object", "neither a 32-bit integer nor a string")]
    [InlineData("nested array", "neither a 32-bit integer nor a string")]
    [InlineData("invalid UTF-8", "is not valid")]
    public void Bad_file_gives_the_defaults_one_warning_and_is_kept_as_corrupt(string name, string problem)
    {
        var bytes = BadFile(name);
        File.WriteAllBytes(PrefsPath, bytes);

        var store = Open();

        // One bad value rejects the whole file. In most cases "good": 1 is valid and comes first,
        // so a store that kept what it had read before the error would fail here and return 1
        // instead of 7 below.
        Assert.False(store.HasKey("good"));
        Assert.False(store.HasKey("a"));
        Assert.Equal(7, store.GetInt("good", 7));
        Assert.False(store.HasUnflushedWrites);
        var warning = Assert.Single(_log.Lines(LogLevel.Warning));
        Assert.Contains(PrefsPath, warning);
        Assert.Contains(problem, warning);
        Assert.Contains(PreferenceStore.CorruptFileName, warning);
        // The warning has to stay a single log line even when the file content spans several
        // lines.
        Assert.DoesNotContain('\n', warning);
        Assert.Empty(_log.Lines(LogLevel.Error));
        var corrupt = _folder.File(PreferenceStore.CorruptFileName);
        // Comparing bytes shows that the bad file was set aside unchanged, not rewritten from what
        // could be parsed.
        Assert.Equal(bytes, File.ReadAllBytes(corrupt));
        Assert.False(File.Exists(PrefsPath));

        // The next flush does not destroy the evidence.
        store.SetInt("a", 1);
        store.Flush();
        Assert.Equal(bytes, File.ReadAllBytes(corrupt));
        // The new prefs.json loads cleanly, so this Open adds no second warning and the count
        // below stays at one.
        Assert.Equal(1, Open().GetInt("a"));
        Assert.Single(_log.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The number cases mark the edge of what is accepted: 2147483648 is int.MaxValue plus one, and
    /// 1e3 is refused although it equals the whole number 1000. The invalid UTF-8 case puts bytes
    /// that never occur in UTF-8 inside an otherwise complete string.
    /// </summary>
    private static byte[] BadFile(string name) => name switch
    {
        "garbage bytes" => [0x00, 0xFF, 0x13, 0x37, 0xC3, 0x28, (byte)'{', 0x80, 0x7F, 0xFE],
        "empty file" => [],
        "truncated JSON" => Encoding.UTF8.GetBytes("{\n  \"good\": 1,\n  \"a\": \"unfinish"),
        "JSON array" => Encoding.UTF8.GetBytes("[1, 2, 3]"),
        "JSON string" => Encoding.UTF8.GetBytes("\"good\""),
        "float value" => Encoding.UTF8.GetBytes("{\"good\": 1, \"a\": 1.5}"),
        "exponent value" => Encoding.UTF8.GetBytes("{\"good\": 1, \"a\": 1e3}"),
        "too large integer" => Encoding.UTF8.GetBytes("{\"good\": 1, \"a\": 2147483648}"),
        "boolean value" => Encoding.UTF8.GetBytes("{\"good\": 1, \"a\": true}"),
        "null value" => Encoding.UTF8.GetBytes("{\"good\": 1, \"a\": null}"),
        "nested object" => Encoding.UTF8.GetBytes("{\"good\": 1, \"a\": {\"b\": 2}}"),
        "nested array" => Encoding.UTF8.GetBytes("{\"good\": 1, \"a\": [\n1,\n2]}"),
        "invalid UTF-8" => [.. "{\"good\": 1, \"a\": \""u8, 0xFF, 0xFE, .. "\"}"u8],
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Fact]
    public void An_unreadable_file_gives_the_defaults_is_left_in_place_and_nothing_is_saved_over_it()
    {
        Directory.CreateDirectory(PrefsPath); // Readable by nobody as a file, even by root.
        // Gives the directory content, so the check at the end can tell that it was neither
        // replaced nor emptied.
        File.WriteAllText(Path.Combine(PrefsPath, "inside"), "kept");
        var store = Open();
        Assert.Contains("cannot be read", Assert.Single(_log.Lines(LogLevel.Error)));
        Assert.Contains("saves nothing this run", Assert.Single(_log.Lines(LogLevel.Error)));
        Assert.Empty(_log.Lines(LogLevel.Warning));
        Assert.False(store.IsSaving);
        Assert.False(store.HasKey("a"));

        store.SetInt("a", 1);
        store.Flush();
        store.FlushIfStale(0);
        // A hundred seconds is far past the waiting time, yet the error count stays at one. Unlike
        // after a failed flush, a store that is not saving makes no further attempts, and its
        // values live in memory only.
        store.FlushIfStale(100);
        Assert.Single(_log.Lines(LogLevel.Error));
        Assert.True(store.HasUnflushedWrites);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(PrefsPath, "inside")));
        // GetFiles lists files and not directories, so the blocking prefs.json does not appear. An
        // empty result means that neither a temporary nor a corrupt copy was made.
        Assert.Empty(Directory.GetFiles(_folder.Path, "prefs.json*"));
    }
}
