using System.Globalization;
using System.Text;

namespace Spotless.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Something worth knowing.</summary>
    Info,
    /// <summary>Something went wrong and was worked around.</summary>
    Warning,
    /// <summary>Something went wrong and the step was skipped.</summary>
    Error,
}

/// <summary>
/// The game's log: information, warning and error lines, sent to any listeners (the command
/// line's --trace) and, when a file is set, appended to that file; nowhere else (no system log).
/// Safe to call from any thread.
/// </summary>
/// <remarks>
/// Every line carries the game time of the run (see <see cref="Clock"/>) so that what happened
/// can be put on the run's own timeline. The file line is the trace line behind a wall-clock
/// stamp: <c>2026-12-24T04:39:32.123Z 12.345 log warning text</c>, and scene loads
/// (<see cref="Record"/>) as <c>... 12.345 scene Mode_0_1</c>.
/// The file is kept to about <see cref="MaxFileBytes"/>: a file that would grow past it is
/// renamed to the same name with <c>.1</c> added (replacing the copy before it) and a new one
/// is begun, so the log holds this run's latest lines and the ones just before them.
/// </remarks>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private readonly List<Action<LogLevel, string>> _listeners = new();
    private StreamWriter? _file;
    private string? _filePath;
    private Func<double>? _clock;
    private long _fileBytes;

    /// <summary>The size past which the file is begun again, its earlier lines kept as one copy (<c>.1</c>).</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>The size the file is kept to (<see cref="MaxFileBytes"/>; smaller in tests).</summary>
    internal long FileLimit { get; set; } = MaxFileBytes;

    /// <summary>The suffix of the one earlier copy kept.</summary>
    public const string EarlierCopySuffix = ".1";

    /// <summary>
    /// The game seconds stamped on every line: the world sets it to its stepped clock. Read on the
    /// thread that writes the line. Until it is set, lines are stamped 0.
    /// </summary>
    public Func<double>? Clock
    {
        get { lock (_gate) return _clock; }
        set { lock (_gate) _clock = value; }
    }

    /// <summary>The game seconds <see cref="Clock"/> gives now, or 0 when there is no clock.</summary>
    public double Now
    {
        get
        {
            Func<double>? clock;
            lock (_gate) clock = _clock;
            return clock?.Invoke() ?? 0;
        }
    }

    /// <summary>Game seconds as lines write them: three decimals, a dot, whatever the culture.</summary>
    public static string FormatTime(double seconds) =>
        Math.Max(0, seconds).ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>The level as lines write it: <c>info</c>, <c>warning</c> or <c>error</c>.</summary>
    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    /// <summary>
    /// The text on one line: each line break (<c>\r\n</c>, <c>\n</c> or <c>\r</c>) written as the
    /// two characters <c>\n</c>, everything else unchanged.
    /// </summary>
    public static string OneLine(string text)
    {
        if (text.IndexOfAny(LineBreaks) < 0) return text;
        return text.Replace("\r\n", "\\n", StringComparison.Ordinal)
            .Replace("\r", "\\n", StringComparison.Ordinal)
            .Replace("\n", "\\n", StringComparison.Ordinal);
    }

    private static readonly char[] LineBreaks = ['\r', '\n'];

    /// <summary>The file lines are appended to, or null when there is none.</summary>
    public string? FilePath
    {
        get { lock (_gate) return _filePath; }
    }

    /// <summary>
    /// Appends every later line to the file at <paramref name="path"/> (created with its folder
    /// if missing), as <c>yyyy-MM-ddTHH:mm:ss.fffZ seconds log level text</c> (wall clock in UTC,
    /// then game seconds), each line flushed as it is written. A file opened before is closed. A
    /// symbolic link at that path is not followed: the file is not opened. A file already past
    /// <see cref="MaxFileBytes"/> is kept as the earlier copy and a new one begun. Never throws:
    /// returns false when the file cannot be opened (the caller says so), and logging goes on without it.
    /// </summary>
    public bool OpenFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (_gate)
        {
            CloseFileLocked();
            try
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                OpenLocked(path);
                if (_fileBytes >= FileLimit) BeginAgainLocked();
                return _file is not null;
            }
            catch (Exception)
            {
                CloseFileLocked();
                return false;
            }
        }
    }

    private void OpenLocked(string path)
    {
        // A link where the log should be is refused, never appended through.
        var stream = Persistence.NoFollowFile.OpenAppend(path);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true, NewLine = "\n" };
        _filePath = path;
    }

    // The file as it is becomes the earlier copy (a rename moves a link itself, never its target), and a new one is begun.
    private void BeginAgainLocked()
    {
        var path = _filePath!;
        CloseFileLocked();
        try
        {
            File.Move(path, path + EarlierCopySuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not kept to size rather than not kept at all: the file goes on growing.
        }
        OpenLocked(path);
    }

    /// <summary>Closes the log file, if any. Lines still go to the listeners.</summary>
    public void Dispose()
    {
        lock (_gate) CloseFileLocked();
    }

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public void AddListener(Action<LogLevel, string> listener)
    {
        lock (_gate) _listeners.Add(listener);
    }

    /// <summary>Removes a listener added earlier.</summary>
    public void RemoveListener(Action<LogLevel, string> listener)
    {
        lock (_gate) _listeners.Remove(listener);
    }

    /// <summary>Writes an information line.</summary>
    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Writes an error line.</summary>
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes one line at the given level.</summary>
    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            var failure = _file is null ? null : WriteFileLocked($"log {LevelName(level)} {OneLine(text)}");
            foreach (var listener in _listeners) listener(level, text);
            if (failure is not null)
                foreach (var listener in _listeners) listener(LogLevel.Warning, failure);
        }
    }

    /// <summary>
    /// Records an event of the run that is not a log line (a scene load: <c>scene Mode_0_1</c>)
    /// in the file only, stamped like the lines. Listeners are not told: they hear such events
    /// from whoever raises them.
    /// </summary>
    public void Record(string kind, string text)
    {
        lock (_gate)
        {
            var failure = _file is null ? null : WriteFileLocked($"{kind} {OneLine(text)}");
            if (failure is not null)
                foreach (var listener in _listeners) listener(LogLevel.Warning, failure);
        }
    }

    // Null when written; else the line that says the file is given up.
    private string? WriteFileLocked(string line)
    {
        try
        {
            var wall = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            var game = FormatTime(_clock?.Invoke() ?? 0);
            var whole = $"{wall} {game} {line}\n";
            var bytes = Encoding.UTF8.GetByteCount(whole);
            if (_fileBytes > 0 && _fileBytes + bytes > FileLimit) BeginAgainLocked();
            // One call per line, so that a line reaches the file whole.
            _file!.Write(whole);
            _fileBytes += bytes;
            return null;
        }
        catch (Exception e)
        {
            // A log that cannot be written must not take the game down: say so once (to the
            // listeners: the terminal), then stop using the file.
            var failure = $"log file {_filePath} cannot be written, no longer writing it: {e.Message}";
            CloseFileLocked();
            return failure;
        }
    }

    private void CloseFileLocked()
    {
        var file = _file;
        _file = null;
        _filePath = null;
        if (file is null) return;
        try { file.Dispose(); }
        catch (Exception) { /* The file was failing already; closing it must not throw either. */ }
    }
}
