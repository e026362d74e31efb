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
/// The game's log: information, warning and error lines, sent to the host's trace, to any
/// listeners (the command line's --trace) and, when a file is set, appended to that file.
/// Safe to call from any thread.
/// </summary>
/// <remarks>
/// Every line carries the game time of the run (see <see cref="Clock"/>) so that what happened
/// can be put on the run's own timeline. The file line is the trace line behind a wall-clock
/// stamp: <c>2026-12-24T04:39:32.123Z 12.345 log warning text</c>, and scene loads
/// (<see cref="Record"/>) as <c>... 12.345 scene Mode_0_1</c>.
/// </remarks>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private readonly List<Action<LogLevel, string>> _listeners = new();
    private StreamWriter? _file;
    private string? _filePath;
    private Func<double>? _clock;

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
    /// symbolic link at that path is not followed: the file is not opened. Never throws: returns false (and traces why)
    /// when the file cannot be opened, and logging goes on without it.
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
                // A link where the log should be is refused, never appended through.
                var stream = Persistence.NoFollowFile.OpenAppend(path);
                _file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true, NewLine = "\n" };
                _filePath = path;
                return true;
            }
            catch (Exception e)
            {
                System.Diagnostics.Trace.WriteLine($"[{LogLevel.Error}] log file {path} cannot be opened: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>Closes the log file, if any. Lines still go to the trace and the listeners.</summary>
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
            System.Diagnostics.Trace.WriteLine($"[{level}] {text}");
            if (_file is not null) WriteFileLocked($"log {LevelName(level)} {OneLine(text)}");
            foreach (var listener in _listeners) listener(level, text);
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
            if (_file is not null) WriteFileLocked($"{kind} {OneLine(text)}");
        }
    }

    private void WriteFileLocked(string line)
    {
        try
        {
            var wall = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            var game = FormatTime(_clock?.Invoke() ?? 0);
            // One call per line, so that a line reaches the file whole.
            _file!.Write($"{wall} {game} {line}\n");
        }
        catch (Exception e)
        {
            // A log that cannot be written must not take the game down: say so once, then stop using the file.
            System.Diagnostics.Trace.WriteLine($"[{LogLevel.Error}] log file {_filePath} cannot be written, no longer writing it: {e.Message}");
            CloseFileLocked();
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
