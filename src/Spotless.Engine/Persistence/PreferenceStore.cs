using System.Buffers;
using System.Text.Json;

namespace Spotless.Engine.Persistence;

/// <summary>
/// The player's preferences: a key-value store of 32-bit integers and strings, kept in
/// <c>prefs.json</c> in the data folder.
/// </summary>
/// <remarks>
/// <para>Values are typed: reading an integer key as a string (or the reverse) gives the default,
/// and writing a key with the other setter changes its type.</para>
/// <para>Writes stay in memory until <see cref="Flush"/>, or until <see cref="FlushIfStale"/> finds
/// them older than <see cref="StaleAfterSeconds"/>. The store has no clock: the time of the first
/// unflushed write is taken as the time passed to the next <see cref="FlushIfStale"/> call, which the
/// frame loop makes at the end of every frame, so it is at most a frame late.</para>
/// <para>A flush is atomic: the file is written whole to a temporary file in the same folder
/// (created new, under a name nobody can guess), synced to disk, renamed over <c>prefs.json</c>,
/// and the folder is synced. A process killed at any moment leaves the old file or the new one.
/// A failed flush is logged as an error and the writes stay unflushed, to be tried again. No
/// write goes through a symbolic link: a link where <c>prefs.json</c> should be is refused.</para>
/// <para>A damaged file (not an object of integers and strings, larger than
/// <see cref="MaxFileBytes"/>, a link, a FIFO or a device) is set aside as <c>prefs.json.corrupt</c> (then
/// <c>.corrupt.1</c>, <c>.corrupt.2</c> and so on, never overwriting an earlier copy) with one
/// warning, and the store starts empty. A value the file gave of the other type than the reader
/// asks for (a string read by <see cref="GetInt"/> or <see cref="TryGetInt"/>, a number read by
/// <see cref="GetString"/>) is damage too: one warning per key, a copy of the file as loaded kept
/// aside the same way, and the reader gets its default. A file that exists but cannot be read (permissions)
/// is not damage: it stays where it is, an error says so, and nothing is saved this run
/// (<see cref="IsSaving"/>).</para>
/// <para>Once <see cref="WriteInBackground"/> is called, flushes are written by a worker
/// thread, with the same guarantees and in the order asked for (each write is the whole state
/// at the time), so no caller waits on the disk; <see cref="Close"/> waits for the last one and
/// tries once more on its own thread. While saves fail, <see cref="Trouble"/> says why, for the
/// player to be told; the writes stay unflushed and are tried again.</para>
/// <para>Given the run's <see cref="FolderLock"/>, each save first checks that the lock still
/// holds the folder: a folder or lock file deleted during play is made and locked again, and a
/// folder another copy of the game has taken meanwhile is never written again this run.</para>
/// <para>Strings are stored as given, but a lone UTF-16 surrogate is saved as U+FFFD.
/// Safe to call from any thread.</para>
/// </remarks>
public sealed class PreferenceStore
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "prefs.json";

    /// <summary>The name a bad file is set aside under.</summary>
    public const string CorruptFileName = FileName + ".corrupt";

    /// <summary>The largest file read; a bigger one is damage (the game's own file is a few hundred bytes).</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The most numbered copies of damaged files kept aside.</summary>
    internal const int MaxKeptCopies = 100;

    /// <summary>How old unflushed writes must be for <see cref="FlushIfStale"/> to flush them.</summary>
    public const double StaleAfterSeconds = 2.0;

    /// <summary>The longest wait between two tries of <see cref="FlushIfStale"/> after failures.</summary>
    internal const double MaxRetrySeconds = 60.0;

    private const string TempPattern = FileName + ".*.tmp";

    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal); // IntBox or string

    // An integer value held so that setting it again changes it in place: a coin added during
    // play boxes nothing.
    private sealed class IntBox(int value)
    {
        public int Value = value;

        public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
    private readonly Log _log;
    // Every change counts up; a save records the count it wrote. Unflushed while they differ.
    private long _version;
    private long _savedVersion;
    private bool Dirty => _version != _savedVersion;
    private SaveTrouble _trouble;
    private string _troubleWhy = "";
    private bool _staleRequested; // A write asked for by FlushIfStale, whose failure sets the next try back.
    private bool _staleFailed;
    // Held for the whole of a write, so writes from the worker and from Close never overlap and keep their order.
    private readonly object _io = new();
    private BackgroundWrites? _worker;
    private double _dirtySince = double.NaN; // Real time of the first unflushed write, or NaN until FlushIfStale notes it.
    private double _retryAfter = StaleAfterSeconds;
    private bool _readOnly;
    private byte[]? _loadedBytes; // The file as loaded, kept to be set aside if one of its values turns out to be damaged.
    private readonly HashSet<string> _fromFile = new(StringComparer.Ordinal); // Keys still holding the value the file gave.

    /// <summary>Opens the store in <paramref name="dataDirectory"/> (created if missing) and loads its file.</summary>
    public PreferenceStore(string dataDirectory, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        DataDirectory = Path.GetFullPath(dataDirectory);
        FilePath = Path.Combine(DataDirectory, FileName);
        // Made now, so no write, the first included, builds anything.
        _replace = FileReplace.IsSupported ? new FileReplace(DataDirectory, FileName) : null;
        _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true, NewLine = "\n" });
        try
        {
            Directory.CreateDirectory(DataDirectory);
        }
        catch (Exception e)
        {
            _log.Error(OneLine($"Preferences folder {DataDirectory} cannot be created ({e.Message}); preferences will not be saved until it can."));
            return;
        }
        DeleteLeftoverTempFiles();
        Load();
    }

    /// <summary>The folder the file is in.</summary>
    public string DataDirectory { get; }

    /// <summary>The full path of <c>prefs.json</c>.</summary>
    public string FilePath { get; }

    /// <summary>False when the file could not be read: then it is left alone and nothing is saved.</summary>
    public bool IsSaving
    {
        get { lock (_gate) return !_readOnly; }
    }

    /// <summary>Times the store has set about writing its file, failed tries included.</summary>
    public int FileWrites
    {
        get { lock (_gate) return _fileWrites; }
    }

    private int _fileWrites;

    /// <summary>True when some writes are not in the file yet.</summary>
    public bool HasUnflushedWrites
    {
        get { lock (_gate) return Dirty; }
    }

    /// <summary>Why the last save failed, while saving fails; <see cref="SaveTrouble.None"/> once one succeeds.</summary>
    public SaveTrouble Trouble
    {
        get { lock (_gate) return _trouble; }
    }

    /// <summary>
    /// True when writes are unflushed because saving failed (not merely not yet tried, nor held
    /// back because the file could not be read at start): progress a quit now would lose.
    /// </summary>
    public bool IsLosingWrites
    {
        get { lock (_gate) return Dirty && _trouble != SaveTrouble.None; }
    }

    /// <summary>What went wrong with the last failed save, in a few words for a log line; empty when none failed.</summary>
    public string TroubleReason
    {
        get { lock (_gate) return _troubleWhy; }
    }

    /// <summary>The run's hold on the data folder, checked before each save (see the remarks); none by default.</summary>
    public DataFolderLock? FolderLock { get; set; }

    /// <summary>
    /// From now on, <see cref="Flush"/> and <see cref="FlushIfStale"/> hand their write to a
    /// worker thread and return at once. Call <see cref="Close"/> at the end of the run.
    /// </summary>
    public void WriteInBackground()
    {
        lock (_gate) _worker ??= new BackgroundWrites("preferences writer", WriteQueued);
    }

    /// <summary>
    /// Ends background writing: waits for a write under way, then writes what is left on this
    /// thread, one last try. True when nothing is left unflushed (or nothing could be saved
    /// this run anyway, see <see cref="IsSaving"/>).
    /// </summary>
    public bool Close()
    {
        BackgroundWrites? worker;
        lock (_gate)
        {
            worker = _worker;
            _worker = null;
        }
        worker?.Dispose();
        WriteNow();
        return !IsLosingWrites;
    }

    /// <summary>A stand-in for the file write, for tests: null when written, else why, with the system's error number.</summary>
    internal delegate string? FileWrite(ReadOnlySpan<byte> bytes, out int errno);

    /// <summary>When set, saves go through this instead of the file system (tests: a full disk, a slow one).</summary>
    internal FileWrite? WriteOverride { get; set; }

    /// <summary>True when the key holds a value, of either type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>
    /// The key's integer, or <paramref name="defaultValue"/> when it is missing or holds a string
    /// (a string the file gave it is damage: see <see cref="TryGetInt"/>).
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => TryGetInt(key, out var number) ? number : defaultValue;

    /// <summary>
    /// The key's integer, for a reader that knows the key holds one: false when it is missing,
    /// and false with a warning (the file kept aside) when the file gave it a string.
    /// </summary>
    public bool TryGetInt(string key, out int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            value = 0;
            if (!_values.TryGetValue(key, out var stored)) return false;
            if (stored is IntBox box)
            {
                value = box.Value;
                return true;
            }
            if (_fromFile.Remove(key))
                KeepLoadedCopyLocked($"holds a string (\"{Shorten(JsonEncodedText.Encode((string)stored).ToString())}\") for key \"{Shorten(JsonEncodedText.Encode(key).ToString())}\", where a 32-bit integer belongs");
            return false;
        }
    }

    /// <summary>
    /// The key's string, or <paramref name="defaultValue"/> when it is missing or holds an integer
    /// (an integer the file gave it is damage, reported and kept aside as for <see cref="TryGetInt"/>).
    /// </summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var value)) return defaultValue;
            if (value is string text) return text;
            if (_fromFile.Remove(key))
                KeepLoadedCopyLocked($"holds a number ({value}) for key \"{Shorten(JsonEncodedText.Encode(key).ToString())}\", where a string belongs");
            return defaultValue;
        }
    }

    /// <summary>Sets the key to an integer (in memory until a flush).</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old is IntBox box)
            {
                if (box.Value == value) return;
                box.Value = value;
            }
            else Add(key, new IntBox(value));
            _fromFile.Remove(key);
            _version++;
        }
    }

    /// <summary>Sets the key to a string (in memory until a flush).</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old is string text && text == value) return;
            Add(key, value);
            _version++;
        }
    }

    // A key new to the store makes room in the flush's key list now, so no flush grows it.
    private void Add(string key, object value)
    {
        _values[key] = value;
        _keys.EnsureCapacity(_values.Count);
    }

    /// <summary>Removes the key, if present.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key)) _version++;
            _fromFile.Remove(key);
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _fromFile.Clear();
            _version++;
        }
    }

    /// <summary>
    /// Writes unflushed values to the file now (on the worker, once <see cref="WriteInBackground"/>
    /// was called). On failure an error is logged and the writes stay unflushed (see
    /// <see cref="HasUnflushedWrites"/>).
    /// </summary>
    public void Flush()
    {
        BackgroundWrites? worker;
        lock (_gate)
        {
            if (!Dirty || _readOnly) return;
            worker = _worker;
        }
        if (worker is not null) worker.Request();
        else WriteNow();
    }

    /// <summary>
    /// Called by the frame loop at the end of every frame with the real-time clock, in seconds:
    /// flushes writes that have waited <see cref="StaleAfterSeconds"/> or more. After a failed
    /// flush, it waits longer before each new try (up to a minute).
    /// </summary>
    public void FlushIfStale(double realTimeSeconds)
    {
        if (!double.IsFinite(realTimeSeconds)) return;
        BackgroundWrites? worker;
        lock (_gate)
        {
            if (!Dirty || _readOnly) return;
            worker = _worker;
            if (worker is not null && (_staleRequested || worker.Busy)) return; // Its outcome is not in yet.
            if (SetBackLocked(realTimeSeconds)) return;
            // First call since the writes (or the clock went back): they were made during this frame.
            if (double.IsNaN(_dirtySince) || realTimeSeconds < _dirtySince)
            {
                _dirtySince = realTimeSeconds;
                return;
            }
            if (realTimeSeconds - _dirtySince < _retryAfter) return;
            _staleRequested = true;
        }
        if (worker is not null)
        {
            worker.Request();
            return;
        }
        WriteNow();
        lock (_gate) SetBackLocked(realTimeSeconds);
    }

    // After a failed stale write, the next try waits twice as long; true when it did so now.
    private bool SetBackLocked(double realTimeSeconds)
    {
        if (!_staleFailed) return false;
        _staleFailed = false;
        _dirtySince = realTimeSeconds;
        _retryAfter = Math.Min(_retryAfter * 2, MaxRetrySeconds);
        return true;
    }

    private void WriteQueued() => WriteNow();

    // The whole state as it is now, written on this thread; a write under way elsewhere is waited for.
    private void WriteNow()
    {
        lock (_io)
        {
            long version;
            bool fromStale;
            ReadOnlySpan<byte> bytes;
            lock (_gate)
            {
                fromStale = _staleRequested;
                _staleRequested = false;
                if (!Dirty || _readOnly || !FolderStillOursLocked()) return;
                version = _version;
                _fileWrites++;
                // The buffer is the writers' own, and they take turns under _io: it is read outside the gate.
                bytes = SerializeLocked();
            }
            var trouble = WriteFile(bytes, out var why);
            lock (_gate)
            {
                if (trouble == SaveTrouble.None)
                {
                    _savedVersion = Math.Max(_savedVersion, version);
                    _trouble = SaveTrouble.None;
                    if (!Dirty)
                    {
                        _dirtySince = double.NaN;
                        _retryAfter = StaleAfterSeconds;
                    }
                }
                else
                {
                    _trouble = trouble;
                    _troubleWhy = why ?? "";
                    if (fromStale) _staleFailed = true;
                }
            }
        }
    }

    // A folder whose lock was lost is not written again: a second copy may be saving there now.
    private bool FolderStillOursLocked()
    {
        if (FolderLock is not { } folderLock) return true;
        var standing = folderLock.Recheck(FileName, out var why);
        if (standing == DataFolderLock.Standing.Held) return true;
        if (standing == DataFolderLock.Standing.Retaken)
        {
            _log.Warning(OneLine($"Preferences folder {DataDirectory}: {why}."));
            return true;
        }
        _readOnly = true;
        _trouble = SaveTrouble.FolderTaken;
        _troubleWhy = why ?? "";
        _log.Error(OneLine($"Preferences can no longer be saved to {FilePath}: {why}; nothing more is saved this run, so that nothing the other copy saved is overwritten."));
        return false;
    }

    private const int Enospc = 28, Edquot = 122;

    private static SaveTrouble TroubleOf(int errno) => errno is Enospc or Edquot ? SaveTrouble.DiskFull : SaveTrouble.CannotWrite;

    // Writes the file and logs a failure; None when it is on disk.
    private SaveTrouble WriteFile(ReadOnlySpan<byte> bytes, out string? why)
    {
        if (WriteOverride is { } stand)
        {
            why = stand(bytes, out var errno);
            if (why is null) return SaveTrouble.None;
            _log.Error(OneLine($"Preferences could not be saved to {FilePath} ({why}); they are kept in memory and will be saved later."));
            return TroubleOf(errno);
        }
        if (_replace is not null)
        {
            var outcome = _replace.Write(bytes, out why);
            if (outcome == FileReplace.Outcome.NotWritten)
                _log.Error(OneLine($"Preferences could not be saved to {FilePath} ({why}); they are kept in memory and will be saved later."));
            else if (outcome == FileReplace.Outcome.NotSynced)
                _log.Error(OneLine($"Preferences were written to {FilePath} but may not be on disk yet ({why}); they will be saved again later."));
            return outcome == FileReplace.Outcome.Done ? SaveTrouble.None : TroubleOf(_replace.LastErrno);
        }
        why = null;
        // Created new under a name nobody can guess: a file or link planted in advance is never written through.
        var temp = Path.Combine(DataDirectory, $"{FileName}.{Path.GetRandomFileName()}.tmp");
        var created = false;
        try
        {
            if (!Directory.Exists(DataDirectory)) Directory.CreateDirectory(DataDirectory);
            // Unbuffered: the file goes down in one write, and a stream buffer would cost 4 KB a flush.
            using (var stream = NoFollowFile.CreateNew(temp))
            {
                created = true;
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (NoFollowFile.IsLink(FilePath)) throw new IOException($"{FileName} is a symbolic link, which is not written through");
            if (NoFollowFile.IsLink(temp)) throw new IOException("the temporary file was replaced by a symbolic link");
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e)
        {
            if (created) TryDelete(temp);
            why = e.Message;
            _log.Error(OneLine($"Preferences could not be saved to {FilePath} ({e.Message}); they are kept in memory and will be saved later."));
            // Disk full as Windows reports it (ERROR_DISK_FULL, ERROR_HANDLE_DISK_FULL), or as a Unix errno.
            return e.HResult is Enospc or unchecked((int)0x80070070) or unchecked((int)0x80070027) ? SaveTrouble.DiskFull : SaveTrouble.CannotWrite;
        }
        why = DirectorySync.Fsync(DataDirectory);
        if (why is null) return SaveTrouble.None;
        _log.Error(OneLine($"Preferences were written to {FilePath} but may not be on disk yet ({why}); they will be saved again later."));
        return SaveTrouble.CannotWrite;
    }

    // Where the system calls are ours, the file is replaced without an allocation.
    private readonly FileReplace? _replace;

    // Made once and reused by every write (under the gate): a flush during play allocates nothing.
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly Utf8JsonWriter _writer;
    private readonly List<string> _keys = new();

    // A comparer passed to a sort is wrapped in a new delegate each time; a delegate made once is not.
    private static readonly Comparison<string> OrdinalOrder = string.CompareOrdinal;

    private ReadOnlySpan<byte> SerializeLocked()
    {
        _buffer.ResetWrittenCount();
        var writer = _writer;
        writer.Reset(_buffer);
        _keys.Clear();
        foreach (var key in _values.Keys) _keys.Add(key);
        _keys.Sort(OrdinalOrder);
        writer.WriteStartObject();
        for (var i = 0; i < _keys.Count; i++)
        {
            var key = _keys[i];
            if (_values[key] is IntBox box) writer.WriteNumber(key, box.Value);
            else writer.WriteString(key, (string)_values[key]);
        }
        writer.WriteEndObject();
        writer.Flush();
        _buffer.Write("\n"u8);
        return _buffer.WrittenSpan;
    }

    private void Load()
    {
        if (NoFollowFile.IsLink(FilePath))
        {
            SetAside("is a symbolic link, which is not followed");
            return;
        }
        byte[] bytes;
        try
        {
            bytes = NoFollowFile.ReadAll(FilePath, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return; // First run.
        }
        catch (FileTooLargeException e)
        {
            SetAside($"is {e.Length} bytes long, more than the {MaxFileBytes} a preferences file can be");
            return;
        }
        catch (UnsafeFileException e)
        {
            // A FIFO or a device where the file should be is no file of ours: moved aside like damage.
            SetAside($"is {e.What}, not a regular file");
            return;
        }
        catch (Exception e)
        {
            // Not damage: the file may be fine and only out of our reach. Leave it be and write nothing over it.
            _readOnly = true;
            _log.Error(OneLine($"Preferences file {FilePath} cannot be read ({e.Message}); it is left as it is, "
                + "the game starts from the defaults and saves nothing this run."));
            return;
        }
        var problem = Parse(bytes, _values);
        if (problem is null)
        {
            _loadedBytes = bytes;
            _fromFile.UnionWith(_values.Keys);
            foreach (var key in _fromFile)
                if (_values[key] is int number) _values[key] = new IntBox(number);
            _keys.EnsureCapacity(_values.Count);
            return;
        }
        _values.Clear();
        SetAside(problem);
    }

    /// <summary>Reads a file's bytes into <paramref name="into"/>: null when all is well, else what is wrong.</summary>
    internal static string? Parse(byte[] bytes, Dictionary<string, object> into)
    {
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        try
        {
            using var document = JsonDocument.Parse(bytes.AsMemory(start));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"is not a JSON object but {Kind(root.ValueKind)}";
            foreach (var property in root.EnumerateObject())
            {
                var value = property.Value;
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number))
                    into[property.Name] = number;
                else if (value.ValueKind == JsonValueKind.String)
                    into[property.Name] = value.GetString()!;
                else
                    return $"holds {Kind(value.ValueKind)} ({Shorten(value.GetRawText())}) for key \"{Shorten(JsonEncodedText.Encode(property.Name).ToString())}\", "
                        + "which is neither a 32-bit integer nor a string";
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"is not valid JSON ({e.Message})";
        }
        catch (InvalidOperationException e)
        {
            return $"is not valid UTF-8 text ({e.Message})"; // GetString on bad UTF-8.
        }
    }

    private void SetAside(string problem)
    {
        string kept;
        try
        {
            // A move renames the link itself, never its target.
            kept = KeepAside(name => File.Move(FilePath, name, overwrite: false));
        }
        catch (Exception e)
        {
            kept = $"it could not be kept aside ({e.Message})";
        }
        _log.Warning(OneLine($"Preferences file {FilePath} {problem}; starting from the defaults, {kept}."));
    }

    private void KeepLoadedCopyLocked(string problem)
    {
        var bytes = _loadedBytes!;
        string kept;
        try
        {
            kept = KeepAside(name =>
            {
                using var copy = NoFollowFile.CreateNew(name);
                copy.Write(bytes);
                copy.Flush(flushToDisk: true);
            });
        }
        catch (Exception e)
        {
            kept = $"it could not be kept aside ({e.Message})";
        }
        _log.Warning(OneLine($"Preferences file {FilePath} {problem}; that value starts from its default, {kept}."));
    }

    /// <summary>Puts a copy at the first free numbered name; says where, or throws.</summary>
    private string KeepAside(Action<string> put)
    {
        for (var n = 0; n < MaxKeptCopies; n++)
        {
            var name = n == 0 ? CorruptFileName : $"{CorruptFileName}.{n}";
            var path = Path.Combine(DataDirectory, name);
            if (File.Exists(path) || NoFollowFile.IsLink(path)) continue;
            try
            {
                put(path);
                return $"it was kept as {name}";
            }
            catch (IOException) when (File.Exists(path))
            {
                // Taken meanwhile: try the next name.
            }
        }
        throw new IOException($"{MaxKeptCopies} damaged copies are kept already");
    }

    private void DeleteLeftoverTempFiles()
    {
        try
        {
            foreach (var temp in Directory.EnumerateFiles(DataDirectory, TempPattern)) TryDelete(temp);
        }
        catch (Exception)
        {
            // Only tidying: a leftover temporary file is never read.
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception) { /* Tidying only. */ }
    }

    private static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
