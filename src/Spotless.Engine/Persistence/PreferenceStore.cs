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
    private bool _dirty;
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
        get { lock (_gate) return _dirty; }
    }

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
            _dirty = true;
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
            _dirty = true;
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
            if (_values.Remove(key)) _dirty = true;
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
            _dirty = true;
        }
    }

    /// <summary>
    /// Writes unflushed values to the file now. On failure an error is logged and the writes stay
    /// unflushed (see <see cref="HasUnflushedWrites"/>).
    /// </summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_dirty && !_readOnly && TryWriteLocked()) MarkFlushedLocked();
        }
    }

    /// <summary>
    /// Called by the frame loop at the end of every frame with the real-time clock, in seconds:
    /// flushes writes that have waited <see cref="StaleAfterSeconds"/> or more. After a failed
    /// flush, it waits longer before each new try (up to a minute).
    /// </summary>
    public void FlushIfStale(double realTimeSeconds)
    {
        if (!double.IsFinite(realTimeSeconds)) return;
        lock (_gate)
        {
            if (!_dirty || _readOnly) return;
            // First call since the writes (or the clock went back): they were made during this frame.
            if (double.IsNaN(_dirtySince) || realTimeSeconds < _dirtySince)
            {
                _dirtySince = realTimeSeconds;
                return;
            }
            if (realTimeSeconds - _dirtySince < _retryAfter) return;
            if (TryWriteLocked())
            {
                MarkFlushedLocked();
            }
            else
            {
                _dirtySince = realTimeSeconds;
                _retryAfter = Math.Min(_retryAfter * 2, MaxRetrySeconds);
            }
        }
    }

    private void MarkFlushedLocked()
    {
        _dirty = false;
        _dirtySince = double.NaN;
        _retryAfter = StaleAfterSeconds;
    }

    private bool TryWriteLocked()
    {
        _fileWrites++;
        var bytes = SerializeLocked();
        if (_replace is not null)
        {
            var outcome = _replace.Write(bytes, out var why);
            if (outcome == FileReplace.Outcome.NotWritten)
                _log.Error(OneLine($"Preferences could not be saved to {FilePath} ({why}); they are kept in memory and will be saved later."));
            else if (outcome == FileReplace.Outcome.NotSynced)
                _log.Error(OneLine($"Preferences were written to {FilePath} but may not be on disk yet ({why}); they will be saved again later."));
            return outcome == FileReplace.Outcome.Done;
        }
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
            _log.Error(OneLine($"Preferences could not be saved to {FilePath} ({e.Message}); they are kept in memory and will be saved later."));
            return false;
        }
        var syncError = DirectorySync.Fsync(DataDirectory);
        if (syncError is null) return true;
        _log.Error(OneLine($"Preferences were written to {FilePath} but may not be on disk yet ({syncError}); they will be saved again later."));
        return false;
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
