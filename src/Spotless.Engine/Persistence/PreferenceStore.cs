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
/// <para>A flush is atomic: the file is written whole to a temporary file in the same folder,
/// synced to disk, renamed over <c>prefs.json</c>, and the folder is synced. A process killed at
/// any moment leaves the old file or the new one. A failed flush is logged as an error and the
/// writes stay unflushed, to be tried again.</para>
/// <para>A file that cannot be read or is not an object of integers and strings is set aside as
/// <c>prefs.json.corrupt</c> with one warning, and the store starts empty.</para>
/// <para>Strings are stored as given, but a lone UTF-16 surrogate is saved as U+FFFD.
/// Safe to call from any thread.</para>
/// </remarks>
public sealed class PreferenceStore
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "prefs.json";

    /// <summary>The name a bad file is set aside under.</summary>
    public const string CorruptFileName = FileName + ".corrupt";

    /// <summary>How old unflushed writes must be for <see cref="FlushIfStale"/> to flush them.</summary>
    public const double StaleAfterSeconds = 2.0;

    /// <summary>The longest wait between two tries of <see cref="FlushIfStale"/> after failures.</summary>
    internal const double MaxRetrySeconds = 60.0;

    private const string TempPattern = FileName + ".*.tmp";

    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal); // int or string
    private readonly Log _log;
    private bool _dirty;
    private double _dirtySince = double.NaN; // Real time of the first unflushed write, or NaN until FlushIfStale notes it.
    private double _retryAfter = StaleAfterSeconds;

    /// <summary>Opens the store in <paramref name="dataDirectory"/> (created if missing) and loads its file.</summary>
    public PreferenceStore(string dataDirectory, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        DataDirectory = Path.GetFullPath(dataDirectory);
        FilePath = Path.Combine(DataDirectory, FileName);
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

    /// <summary>The key's integer, or <paramref name="defaultValue"/> when it is missing or holds a string.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;
    }

    /// <summary>The key's string, or <paramref name="defaultValue"/> when it is missing or holds an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;
    }

    /// <summary>Sets the key to an integer (in memory until a flush).</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old is int number && number == value) return;
            _values[key] = value;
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
            _values[key] = value;
            _dirty = true;
        }
    }

    /// <summary>Removes the key, if present.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key)) _dirty = true;
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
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
            if (_dirty && TryWriteLocked()) MarkFlushedLocked();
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
            if (!_dirty) return;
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
        var bytes = Serialize(_values);
        // Named after the process, so that two running games never write into the same temporary file.
        var temp = Path.Combine(DataDirectory, $"{FileName}.{Environment.ProcessId}.tmp");
        try
        {
            Directory.CreateDirectory(DataDirectory);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e)
        {
            TryDelete(temp);
            _log.Error(OneLine($"Preferences could not be saved to {FilePath} ({e.Message}); they are kept in memory and will be saved later."));
            return false;
        }
        var syncError = DirectorySync.Fsync(DataDirectory);
        if (syncError is null) return true;
        _log.Error(OneLine($"Preferences were written to {FilePath} but may not be on disk yet ({syncError}); they will be saved again later."));
        return false;
    }

    internal static byte[] Serialize(IReadOnlyDictionary<string, object> values)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            writer.WriteStartObject();
            foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            {
                if (values[key] is int number) writer.WriteNumber(key, number);
                else writer.WriteString(key, (string)values[key]);
            }
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return; // First run.
        }
        catch (Exception e)
        {
            SetAside($"cannot be read ({e.Message})");
            return;
        }
        var problem = Parse(bytes, _values);
        if (problem is null) return;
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
        var corrupt = Path.Combine(DataDirectory, CorruptFileName);
        string kept;
        try
        {
            File.Move(FilePath, corrupt, overwrite: true);
            kept = $"it was kept as {CorruptFileName}";
        }
        catch (Exception e)
        {
            kept = $"it could not be kept as {CorruptFileName} ({e.Message})";
        }
        _log.Warning(OneLine($"Preferences file {FilePath} {problem}; starting from the defaults, {kept}."));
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
